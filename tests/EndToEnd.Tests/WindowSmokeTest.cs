namespace EndToEnd.Tests;

/// <summary>
/// Opens the game's real window on the current display for some frames and checks its screenshot.
/// A window test (see WindowTestSwitch for when it runs).
/// </summary>
public sealed class WindowSmokeTest
{
    /// <summary>Frames the window runs before its screenshot is taken.</summary>
    public static int Frames { get; set; } = 30;

    [WindowFact]
    [Trait("Category", "Window")]
    public async Task The_window_shows_the_start_scene()
    {
        using var work = new ScratchFolder("window-smoke");
        WindowShot shot = await WindowShot.RunAsync(work["data"], work["shot.png"], Frames, "--no-dev-server");

        int distinct = shot.pixels.Select(c => (c.r, c.g, c.b)).Distinct().Count();
        Assert.True(distinct >= 3, $"the screenshot shows only {distinct} colours");
    }
}
