using System.Globalization;
using Engine;

namespace EndToEnd.Tests;

/// <summary>
/// Opens the game's real window on the current display for some frames and checks its screenshot.
/// Runs only when WINDOW_SMOKE is "1" (CI runs it under a virtual X server); otherwise it passes at once.
/// </summary>
public sealed class WindowSmokeTest
{
    /// <summary>Frames the window runs before its screenshot is taken.</summary>
    public static int Frames { get; set; } = 30;

    [Fact]
    [Trait("Category", "Window")]
    public async Task The_window_shows_the_start_scene()
    {
        if (Environment.GetEnvironmentVariable("WINDOW_SMOKE") != "1")
        {
            return;
        }
        string work = Path.Combine(Path.GetTempPath(), "window-smoke-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            string shot = Path.Combine(work, "shot.png");
            await using (GameProcess game = GameProcess.StartWindow(Path.Combine(work, "data"),
                "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot))
            {
                await game.WaitForSuccessAsync();
            }
            Assert.True(File.Exists(shot), "the screenshot was saved");

            var image = new Texture2D(1, 1);
            Assert.True(image.LoadImage(File.ReadAllBytes(shot)), "the screenshot is a PNG file");
            Assert.Equal(1280, image.width);
            int distinct = image.GetPixels32().Select(c => (c.r, c.g, c.b)).Distinct().Count();
            Assert.True(distinct >= 3, $"the screenshot shows only {distinct} colours");
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }
}
