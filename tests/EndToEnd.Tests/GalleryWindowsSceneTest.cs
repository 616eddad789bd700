using System.Globalization;
using Engine;

namespace EndToEnd.Tests;

/// <summary>
/// Opens the gallery's window scene (content/Gallery, scene "Windows": the login window and the
/// built-in alert as their templates lay them out) in the game's real window and checks the colours
/// of their boxes and buttons and that their texts are drawn. Runs only when WINDOW_SMOKE is "1".
/// </summary>
public sealed class GalleryWindowsSceneTest
{
    public static int Frames { get; set; } = 20;

    public static int Tolerance { get; set; } = 14;

    [Fact]
    [Trait("Category", "Window")]
    public async Task The_gallery_shows_the_login_window_and_the_alert()
    {
        if (Environment.GetEnvironmentVariable("WINDOW_SMOKE") != "1")
        {
            return;
        }
        string work = Path.Combine(Path.GetTempPath(), "gallery-windows-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            string shot = Path.Combine(work, "shot.png");
            string output;
            await using (GameProcess game = GameProcess.StartWindow(Path.Combine(work, "data"), "--content", GalleryFolder(), "--scene", "Windows",
                "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot))
            {
                output = await game.WaitForSuccessAsync();
            }
            Assert.True(File.Exists(shot), "the screenshot was saved:\n" + output);
            var image = new Texture2D(1, 1);
            Assert.True(image.LoadImage(File.ReadAllBytes(shot)), "the screenshot is a PNG file");
            Color32[] px = image.GetPixels32();
            Color32 At(int x, int y) => px[(y + 360) * image.width + x + 640];

            // The login window (left, at x -330, scale 0.95): panel, title bar, button.
            AssertNear(At(-567, -95), 64, 51, 82, "the login panel");
            AssertNear(At(-567, 162), 26, 33, 51, "the login title bar");
            AssertNear(At(-439, -57), 77, 158, 77, "the login button");
            // The alert (right, at x 330, scale 0.9): its box and its two buttons.
            AssertNear(At(78, 90), 30, 35, 50, "the alert box");
            AssertNear(At(231 - 70, -81), 92, 153, 255, "the alert's first button");
            AssertNear(At(429 + 70, -81), 140, 148, 168, "the alert's second button");
            // Texts: the login title's yellow and the alert message's light pixels.
            Assert.True(Count(At, -570, -90, 150, 175, c => c.r > 170 && c.g > 140 && c.b < 140) > 100, "the login title is drawn");
            Assert.True(Count(At, 200, 460, 10, 80, c => c.r + c.g + c.b > 500) > 100, "the alert message is drawn");
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }

    internal static int Count(Func<int, int, Color32> at, int x0, int x1, int y0, int y1, Func<Color32, bool> lit)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                n += lit(at(x, y)) ? 1 : 0;
            }
        }
        return n;
    }

    private static void AssertNear(Color32 c, int r, int g, int b, string what) =>
        Assert.True(Math.Abs(c.r - r) <= Tolerance && Math.Abs(c.g - g) <= Tolerance && Math.Abs(c.b - b) <= Tolerance,
            $"{what} is {c}, not ({r}, {g}, {b})");

    /// <summary>content/Gallery of the source tree, laid out as an app package.</summary>
    private static string GalleryFolder()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "GameClient.slnx")))
            {
                return Path.Combine(d.FullName, "content", "Gallery");
            }
        }
        throw new DirectoryNotFoundException("The solution folder was not found above " + AppContext.BaseDirectory);
    }
}
