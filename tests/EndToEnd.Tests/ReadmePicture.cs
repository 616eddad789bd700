using Engine;

namespace EndToEnd.Tests;

/// <summary>
/// The README's pictures: with SAVE_README_SCREENSHOT=1 a window test keeps the shot it checked as
/// docs/NAME.png (written atomically), recompressed by ImageMagick where it is installed. A shot whose
/// PNG file would still be larger than <see cref="MaxBytes"/> is kept at half its size (each pixel the
/// mean of four).
/// </summary>
internal static class ReadmePicture
{
    public const string Switch = "SAVE_README_SCREENSHOT";

    /// <summary>The largest picture kept at the window's full size.</summary>
    public const int MaxBytes = 400 * 1024;

    public static bool Wanted => Environment.GetEnvironmentVariable(Switch) == "1";

    /// <summary>Keeps <paramref name="shot"/> as docs/<paramref name="name"/>.png when the switch is on.</summary>
    public static void Save(WindowShot shot, string name) => Save(shot.pixels, shot.width, shot.height, name);

    /// <summary>Keeps a shot's pixels (rows from the bottom) as docs/<paramref name="name"/>.png when the switch is on.</summary>
    public static void Save(Color32[] pixels, int width, int height, string name)
    {
        if (!Wanted)
        {
            return;
        }
        byte[] png = PngEncoder.Encode(width, height, pixels);
        png = Squeezed(png) ?? png;
        if (png.Length > MaxBytes)
        {
            (Color32[] half, int w, int h) = Halve(pixels, width, height);
            png = PngEncoder.Encode(w, h, half);
            png = Squeezed(png) ?? png;
        }
        AtomicFile.WriteAllBytes(Path.Combine(RepositoryFolder(), "docs", name + ".png"), png);
    }

    /// <summary>
    /// The picture recompressed by ImageMagick's convert (opaque, best compression), which writes far
    /// smaller files than the game's quick encoder; null where convert is not installed or fails.
    /// </summary>
    private static byte[]? Squeezed(byte[] png)
    {
        using var work = new ScratchFolder("readme-picture");
        File.WriteAllBytes(work["in.png"], png);
        try
        {
            using var convert = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("convert")
            {
                ArgumentList = { work["in.png"], "-alpha", "off", "-define", "png:compression-level=9", work["out.png"] },
                UseShellExecute = false,
                RedirectStandardError = true,
            });
            if (convert == null)
            {
                return null;
            }
            convert.StandardError.ReadToEnd();
            convert.WaitForExit();
            return convert.ExitCode == 0 && File.Exists(work["out.png"]) ? File.ReadAllBytes(work["out.png"]) : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    /// <summary>The image at half its width and height, each pixel the mean of the four it stands for.</summary>
    internal static (Color32[] pixels, int width, int height) Halve(Color32[] pixels, int width, int height)
    {
        int w = width / 2, h = height / 2;
        var half = new Color32[w * h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                Color32 a = pixels[2 * y * width + 2 * x], b = pixels[2 * y * width + 2 * x + 1];
                Color32 c = pixels[(2 * y + 1) * width + 2 * x], d = pixels[(2 * y + 1) * width + 2 * x + 1];
                half[y * w + x] = new Color32((byte)((a.r + b.r + c.r + d.r + 2) / 4), (byte)((a.g + b.g + c.g + d.g + 2) / 4),
                    (byte)((a.b + b.b + c.b + d.b + 2) / 4), (byte)((a.a + b.a + c.a + d.a + 2) / 4));
            }
        }
        return (half, w, h);
    }

    /// <summary>The repository's folder (the one holding GameClient.slnx), found up from the tests' folder.</summary>
    internal static string RepositoryFolder()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "GameClient.slnx")))
        {
            dir = Path.GetDirectoryName(dir);
        }
        return dir ?? throw new InvalidOperationException("the repository folder was not found");
    }
}
