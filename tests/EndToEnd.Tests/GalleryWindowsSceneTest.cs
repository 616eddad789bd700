using Engine;

namespace EndToEnd.Tests;

/// <summary>
/// Opens the gallery's window scene (content/Gallery, scene "Windows": the login window and the
/// built-in alert as their templates lay them out) in the game's real window and checks the colours
/// of their boxes and buttons and that their texts are drawn. A window test (see WindowTestSwitch for when it runs).
/// </summary>
public sealed class GalleryWindowsSceneTest
{
    public static int Frames { get; set; } = 20;

    public static int Tolerance { get; set; } = 14;

    [WindowFact]
    [Trait("Category", "Window")]
    public async Task The_gallery_shows_the_login_window_and_the_alert()
    {
        using var work = new ScratchFolder("gallery-windows");
        WindowShot shot = await WindowShot.RunAsync(work["data"], work["shot.png"], Frames, "--no-dev-server", "--content", GalleryFolder(), "--scene", "Windows");
        Color32 At(int x, int y) => shot.At(x, y);

        // The login window (left, at x -330, scale 0.95): panel, title bar, button.
        AssertNear(At(-567, -95), 64, 51, 82, "the login panel");
        AssertNear(At(-567, 162), 26, 33, 51, "the login title bar");
        AssertNear(At(-439, -57), 77, 158, 77, "the login button");
        // The alert (right, at x 330, scale 0.9): its box and its two buttons.
        AssertNear(At(78, 90), 30, 35, 50, "the alert box");
        AssertNear(At(231 - 70, -81), 92, 153, 255, "the alert's first button");
        AssertNear(At(429 + 70, -81), 140, 148, 168, "the alert's second button");
        // Texts: the login title's yellow and the alert message's light pixels.
        Assert.True(shot.Count(-570, -90, 150, 175, c => c.r > 170 && c.g > 140 && c.b < 140) > 100, "the login title is drawn");
        Assert.True(shot.Count(200, 460, 10, 80, c => c.r + c.g + c.b > 500) > 100, "the alert message is drawn");
    }

    /// <summary>Pixels of a region of a pixel lookup that pass <paramref name="lit"/>.</summary>
    internal static int Count(Func<int, int, Color32> at, int x0, int x1, int y0, int y1, Func<Color32, bool> lit) =>
        WindowShot.Count(at, x0, x1, y0, y1, lit);

    private static void AssertNear(Color32 c, int r, int g, int b, string what) => WindowShot.AssertNear(c, r, g, b, Tolerance, what);

    /// <summary>content/Gallery of the source tree, laid out as an app package.</summary>
    private static string GalleryFolder() => GalleryWindowTest.GalleryContent();
}
