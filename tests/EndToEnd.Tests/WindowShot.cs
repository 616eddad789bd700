using System.Globalization;
using Engine;

namespace EndToEnd.Tests;

/// <summary>
/// A screenshot of the game's 1280 × 720 window read back from its PNG file, with the output of the
/// run that took it. Points are window pixels from the middle of the window, y up (the UI's own
/// coordinates on the 1280 × 720 design size). The window tests take their shots through
/// <see cref="RunAsync"/> (the game started in its window, the last frame saved) or read a shot that
/// a child process saved with <see cref="Load"/>.
/// </summary>
internal sealed class WindowShot
{
    public const int WindowWidth = 1280;

    public const int WindowHeight = 720;

    private WindowShot(Color32[] pixels, int width, int height, string output)
    {
        this.pixels = pixels;
        this.width = width;
        this.height = height;
        this.output = output;
    }

    /// <summary>The pixels, rows from the bottom.</summary>
    public Color32[] pixels { get; }

    public int width { get; }

    public int height { get; }

    /// <summary>What the run that took the shot printed.</summary>
    public string output { get; }

    /// <summary>
    /// Starts the game in its window on <paramref name="data"/> with <paramref name="options"/>, runs
    /// <paramref name="frames"/> frames, saves the last one as <paramref name="file"/> and reads it;
    /// the run must end with 0.
    /// </summary>
    public static async Task<WindowShot> RunAsync(string data, string file, int frames, params string[] options)
    {
        string output;
        await using (GameProcess game = GameProcess.StartWindow(data,
            [.. options, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", file]))
        {
            output = await game.WaitForSuccessAsync();
        }
        return Load(file, output);
    }

    /// <summary>Reads a saved shot, which must be a 1280 × 720 PNG file.</summary>
    public static WindowShot Load(string file, string output = "")
    {
        Assert.True(File.Exists(file), "the screenshot " + file + " was saved:\n" + output);
        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(File.ReadAllBytes(file)), "the screenshot is a PNG file");
        Assert.Equal((WindowWidth, WindowHeight), (image.width, image.height));
        return new WindowShot(image.GetPixels32(), image.width, image.height, output);
    }

    /// <summary>The pixel at (x, y) from the middle, y up.</summary>
    public Color32 At(int x, int y) => pixels[(y + height / 2) * width + x + width / 2];

    /// <summary>The pixel lookup as a function, for helpers that take one.</summary>
    public Func<int, int, Color32> lookup => At;

    /// <summary>Pixels of the region x0..x1 × y0..y1 (ends excluded) that pass <paramref name="lit"/>.</summary>
    public int Count(int x0, int x1, int y0, int y1, Func<Color32, bool> lit) => Count(At, x0, x1, y0, y1, lit);

    /// <summary>Pixels of a region of any pixel lookup that pass <paramref name="lit"/>.</summary>
    public static int Count(Func<int, int, Color32> at, int x0, int x1, int y0, int y1, Func<Color32, bool> lit)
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

    /// <summary>Every channel of <paramref name="c"/> within <paramref name="tolerance"/> of (r, g, b).</summary>
    public static bool Near(Color32 c, int r, int g, int b, int tolerance) =>
        Math.Abs(c.r - r) <= tolerance && Math.Abs(c.g - g) <= tolerance && Math.Abs(c.b - b) <= tolerance;

    /// <summary>Asserts that <paramref name="c"/> is near (r, g, b), naming <paramref name="what"/> when it is not.</summary>
    public static void AssertNear(Color32 c, int r, int g, int b, int tolerance, string what) =>
        Assert.True(Near(c, r, g, b, tolerance), $"{what}: {c} is not near ({r}, {g}, {b})");
}
