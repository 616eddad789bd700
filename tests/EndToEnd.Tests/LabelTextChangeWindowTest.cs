using System.Globalization;
using Engine;

namespace EndToEnd.Tests;

/// <summary>
/// Opens the gallery's "LabelTextChange" scene in the game's real window: two labels change their texts
/// after a few frames to characters not shown before ("WWWWMMMM" for "game", "3333%" for "0%"); the
/// screenshot must show the new characters. Runs only when WINDOW_SMOKE is "1".
/// </summary>
public sealed class LabelTextChangeWindowTest
{
    public static int Frames { get; set; } = 20;

    [Fact]
    [Trait("Category", "Window")]
    public async Task Characters_a_label_gains_when_its_text_changes_are_drawn()
    {
        if (Environment.GetEnvironmentVariable("WINDOW_SMOKE") != "1")
        {
            return;
        }
        string work = Path.Combine(Path.GetTempPath(), "label-text-change-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            string shot = Path.Combine(work, "shot.png");
            string output;
            await using (GameProcess game = GameProcess.StartWindow(Path.Combine(work, "data"), "--content", GalleryWindowTest.GalleryContent(),
                "--scene", "LabelTextChange", "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot))
            {
                output = await game.WaitForSuccessAsync();
            }
            Assert.True(File.Exists(shot), "the screenshot was saved:\n" + output);
            var image = new Texture2D(1, 1);
            Assert.True(image.LoadImage(File.ReadAllBytes(shot)), "the screenshot is a PNG file");
            Color32[] px = image.GetPixels32();
            Color32 At(int x, int y) => px[(y + 360) * image.width + x + 640];
            static bool Lit(Color32 c) => c.r + c.g + c.b > 450;

            // The status line (left edge at x 0, centred on y 100): eight wide letters, all new.
            int status = GalleryWindowsSceneTest.Count(At, 0, 250, 85, 115, Lit);
            Assert.True(status > 800, $"the new status text shows {status} light pixels");
            // The four new digits in front of the "%" the label showed before (x 0 to 90, centred on y -100).
            int digits = GalleryWindowsSceneTest.Count(At, 0, 88, -115, -85, Lit);
            Assert.True(digits > 300, $"the new digits show {digits} light pixels");
            // Nothing is drawn between the lines.
            Assert.Equal(0, GalleryWindowsSceneTest.Count(At, 0, 250, -40, 40, Lit));
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }
}
