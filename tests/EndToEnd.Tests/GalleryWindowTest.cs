using Engine;

namespace EndToEnd.Tests;

/// <summary>
/// Builds the toolkit gallery (content/Gallery, an app package of its own) with the content builder,
/// opens it in the game's real window (--content PACKAGE --scene Gallery) and checks its screenshot: the scroll list's panel clips the rows below its region, the atlas
/// sprites show their colours, the labels show text. A window test (see WindowTestSwitch for when it runs).
/// </summary>
public sealed class GalleryWindowTest
{
    /// <summary>Frames the window runs before its screenshot is taken.</summary>
    public static int Frames { get; set; } = 30;

    /// <summary>How far a channel may stray (out of 255) where two pixels should look alike.</summary>
    public static int Tolerance { get; set; } = 10;

    [WindowFact]
    [Trait("Category", "Window")]
    public async Task The_window_shows_the_toolkit_gallery()
    {
        using var work = new ScratchFolder("gallery-window");
        string package = work["package"];
        ContentBuilder.ContentBuild.Run(new ContentBuilder.BuildOptions { contentFolder = GalleryContent(), appPackageFolder = package });
        Assert.True(File.Exists(Path.Combine(package, "Scenes", "Gallery.scene")), "the gallery's package has its scene");
        WindowShot shot = await WindowShot.RunAsync(work["data"], work["shot.png"], Frames, "--no-dev-server", "--content", package, "--scene", "Gallery");
        // UI point (x, y) of the gallery (1280 × 720 UI pixels, origin in the middle) to a pixel.
        Color32 At(int x, int y) => shot.At(x, y);

        // The seventh row of the list reaches below the clip region (at y -270): there the list's frame
        // shows, as beside the rows; inside the region the row is drawn.
        Color32 clipped = At(-140, -276), frame = At(-560, -276), row = At(-140, 200);
        Assert.True(Near(clipped, frame), $"the row shows outside the clip region: {clipped} against the frame {frame}");
        Assert.False(Near(row, frame), $"a row inside the region is not drawn: {row} against the frame {frame}");

        // Sprites drawn from the atlas texture: the star's yellow, the gem's blue, the heart's red.
        Color32 star = At(130, 190), gem = At(230, 196), heart = At(330, 190);
        Assert.True(star.r > 200 && star.g > 150 && star.b < 110, $"the star is {star}");
        Assert.True(gem.b > 200 && gem.r < 150, $"the gem is {gem}");
        Assert.True(heart.r > 180 && heart.g < 110 && heart.b < 120, $"the heart is {heart}");

        // The title's text: light pixels in its line.
        int lit = shot.Count(-200, 200, 290, 322, c => c.r + c.g + c.b > 500);
        Assert.True(lit > 300, $"the title shows {lit} light pixels");
    }

    /// <summary>content/Gallery of the source tree (found upwards from the test's build folder).</summary>
    internal static string GalleryContent()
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

    private static bool Near(Color32 a, Color32 b) => WindowShot.Near(a, b.r, b.g, b.b, Tolerance);
}
