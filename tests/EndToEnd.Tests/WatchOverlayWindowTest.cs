using System.Globalization;
using Engine;
using Game.Watch;

namespace EndToEnd.Tests;

/// <summary>
/// A script error in a watch session shows over the game in its real window: the module is broken on
/// disk while the login window is open, and the screenshot taken after the report shows the overlay's
/// text across the top of the window. A window test (see WindowTestSwitch for when it runs).
/// </summary>
public sealed class WatchOverlayWindowTest
{
    public static int Frames { get; set; } = 20;

    [WindowFact]
    [Trait("Category", "Window")]
    public async Task A_script_error_shows_in_the_overlay_over_the_game()
    {
        using ScratchFolder scratch = WatchModeTests.CopyContent("watch-overlay");
        string module = Path.Combine(scratch["content"], WatchModeTests.Module);
        string original = File.ReadAllText(module);
        string shotFile = scratch["shot.png"];
        string output;
        await using (GameProcess game = GameProcess.StartWindow(scratch["data"], "--watch", scratch["content"],
            "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--frames-after", "[watch] script error", "--screenshot", shotFile))
        {
            await game.WaitForLineAsync("[GameUI] login window open");
            WatchModeTests.Save(module, WatchModeTests.ModuleWith(original, "local broken = = 1"));
            output = await game.WaitForSuccessAsync();
        }
        WindowShot shot = WindowShot.Load(shotFile, output);
        Color32 red = ErrorOverlay.TextColor;
        bool OverlayText(Color32 c) => WindowShot.Near(c, red.r, red.g, red.b, 60);

        // The heading and the error's line (file, line, message) fill the top of the window from the left.
        int heading = shot.Count(-630, 0, 325, 352, OverlayText);
        int error = shot.Count(-630, -200, 300, 326, OverlayText);
        Assert.True(heading > 400, $"the overlay's heading shows {heading} pixels of its colour");
        Assert.True(error > 300, $"the error's line shows {error} pixels of the overlay's colour");
        // Below the overlay the login window is drawn as ever: the overlay's colour is nowhere on its panel.
        int below = shot.Count(-250, 250, -170, 110, OverlayText);
        Assert.True(below < 20, $"{below} pixels of the overlay's colour below it");
    }
}
