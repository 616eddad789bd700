using System.Globalization;
using System.Text.RegularExpressions;
using Engine;

namespace EndToEnd.Tests;

/// <summary>
/// The gallery's siege field (content/Gallery/Scenes/RenderSiegeField.scene) in the game's real window:
/// at the window pixels the scene logs, the soldiers of the formation and the far soldier (in its
/// low-detail mesh) show their red tunics, the
/// projectile's tail its bright yellow and the wall its grey stone, each unlike the ground and the sky.
/// A window test (see WindowTestSwitch for when it runs).
/// </summary>
public sealed class SiegeFieldWindowTests : IClassFixture<RenderGalleryWindowTests.Package>
{
    /// <summary>Frames the scene runs before its screenshot: the projectile is well into its flight by then.</summary>
    public static int Frames { get; set; } = 12;

    private readonly RenderGalleryWindowTests.Package _package;

    public SiegeFieldWindowTests(RenderGalleryWindowTests.Package package) => _package = package;

    public static TheoryData<string, string, Func<Color32, bool>> Regions => new()
    {
        { "soldier", "a red tunic", c => c.r > 90 && c.r > c.g + 50 && c.r > c.b + 50 },
        { "far", "a far soldier's red tunic", c => c.r > 90 && c.r > c.g + 50 && c.r > c.b + 50 },
        { "tail", "the bright yellow tail", c => c.r > 200 && c.g > 180 && c.b < 150 },
        { "wall", "grey stone", c => c.r > 100 && Math.Abs(c.r - c.g) < 25 && Math.Abs(c.g - c.b) < 30 },
    };

    [WindowTheory]
    [Trait("Category", "Window")]
    [MemberData(nameof(Regions))]
    public async Task The_siege_field_shows_soldiers_in_formation_a_projectiles_tail_and_the_wall(string what, string looks, Func<Color32, bool> expected)
    {
        string shot = Path.Combine(_package.work, "siege-" + what + ".png");
        string output;
        await using (GameProcess game = GameProcess.StartWindow(Path.Combine(_package.work, "data-siege-" + what), "--no-dev-server", "--content", _package.folder, "--scene", "RenderSiegeField",
            "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot))
        {
            output = await game.WaitForSuccessAsync();
        }
        Assert.True(File.Exists(shot), "the screenshot was saved:\n" + output);
        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(File.ReadAllBytes(shot)), "the screenshot is a PNG file");
        Assert.Equal((1280, 720), (image.width, image.height));
        Color32[] pixels = image.GetPixels32();
        MatchCollection logs = Regex.Matches(output, @"\[SiegeField\] " + what + @" (-?\d+) (-?\d+)");
        Assert.True(logs.Count > 0, "the scene did not log where its " + what + " is:\n" + output);
        int x = int.Parse(logs[^1].Groups[1].Value, CultureInfo.InvariantCulture), y = int.Parse(logs[^1].Groups[2].Value, CultureInfo.InvariantCulture);
        Assert.InRange(x, 3, 1276);
        Assert.InRange(y, 3, 716);
        // A point of the 5 x 5 pixels around the logged one shows the colour (edges and the tail's width vary by a pixel or two).
        var around = new List<Color32>();
        for (int dy = -2; dy <= 2; dy++)
        {
            for (int dx = -2; dx <= 2; dx++)
            {
                around.Add(pixels[(y + dy) * 1280 + x + dx]);
            }
        }
        Assert.True(around.Any(expected), $"no pixel near ({x}, {y}) shows {looks}: {string.Join(" ", around.Take(5))} ...");
        if (what == "far")
        {
            MatchCollection meshes = Regex.Matches(output, @"\[SiegeField\] far-mesh (\S+)");
            Assert.True(meshes.Count > 0, "the scene did not log the far soldier's mesh:\n" + output);
            Assert.EndsWith("_lod1", meshes[^1].Groups[1].Value);
        }
    }
}
