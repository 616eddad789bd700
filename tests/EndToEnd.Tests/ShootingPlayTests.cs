using System.Globalization;

namespace EndToEnd.Tests;

/// <summary>The gallery's playable shooting round runs in the headless game: monsters spawn on the mesh and chase without errors.</summary>
public sealed class ShootingPlayTests
{
    [Fact]
    public async Task The_shooting_round_runs_headless_without_errors()
    {
        await using GameProcess game = GameProcess.Start("--no-dev-server", "--content", GalleryWindowTest.GalleryContent(), "--scene", "ShootingPlay",
            "--frames", 120.ToString(CultureInfo.InvariantCulture));
        string output = await game.WaitForSuccessAsync();
        Assert.DoesNotContain("error", output, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("RandomBornPos", output, StringComparison.Ordinal);
    }
}
