using System.Globalization;
using Engine;

namespace EndToEnd.Tests;

/// <summary>
/// Runs the sample game in its real window from an empty data folder and checks screenshots of the
/// start-up window taken at two frames: the progress bar's filled part starts at the bar's left end
/// and grows between the shots, the tip line and the version line are drawn, and (with --show-fps)
/// the frame-rate overlay shows in the upper right corner. With SAVE_README_SCREENSHOT=1 the later
/// shot is kept as docs/startup-window.png, the picture of the README.
/// A window test (see WindowTestSwitch for when it runs).
/// </summary>
public sealed class StartupWindowTest
{
    /// <summary>The frames of the two shots: the first inside the start-up, the second some frames later.</summary>
    public static int EarlyFrames { get; set; } = 12;

    public static int LateFrames { get; set; } = 40;

    /// <summary>How far a channel may stray (out of 255) from the template's colour.</summary>
    public static int Tolerance { get; set; } = 14;

    [WindowFact]
    [Trait("Category", "Window")]
    public async Task The_start_up_window_shows_a_growing_bar_its_texts_and_the_frame_rate()
    {
        using var scratch = new ScratchFolder("startup-window");
        string work = scratch.path;
        (Shot early, _) = await RunAsync(Path.Combine(work, "data1"), EarlyFrames, Path.Combine(work, "early.png"));
        (Shot late, string lateOutput) = await RunAsync(Path.Combine(work, "data2"), LateFrames, Path.Combine(work, "late.png"));
        Assert.DoesNotContain("start-up complete", lateOutput);

        foreach (Shot shot in new[] { early, late })
        {
            // The background art and the bar's empty part at its right end.
            AssertNear(shot.At(-600, -270), 20, 28, 48, "the background");
            AssertNear(shot.At(396, -200), 56, 61, 77, "the bar's empty part");
            Assert.True(shot.Lit(-630, -130, 300, 345, c => c.r > 130 && c.g > 130 && c.b > 140) > 20, "the version line is drawn");
            Assert.True(shot.Lit(440, 635, 300, 358, c => c.r > 200 && c.g < 60 && c.b < 60) > 8, "the frame-rate overlay is drawn");
        }
        // Once the scripts run, the tip line shows the first tip.
        if (lateOutput.Contains("[GameLuaMain] Start", StringComparison.Ordinal))
        {
            Assert.True(late.Lit(-550, 550, -262, -238, c => c.r > 200 && c.g > 170 && c.b < 160) > 40, "the tip line is drawn");
        }
        int before = early.FilledWidth();
        int after = late.FilledWidth();
        Assert.True(after > before, $"the bar grows: {before} then {after} of 800 pixels");
        if (Environment.GetEnvironmentVariable("SAVE_README_SCREENSHOT") == "1")
        {
            string docs = Path.Combine(RepositoryFolder(), "docs");
            Directory.CreateDirectory(docs);
            File.Copy(Path.Combine(work, "late.png"), Path.Combine(docs, "startup-window.png"), true);
        }
    }

    private static string RepositoryFolder()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "GameClient.slnx")))
        {
            dir = Path.GetDirectoryName(dir);
        }
        return dir ?? throw new InvalidOperationException("the repository folder was not found");
    }

    private static async Task<(Shot, string)> RunAsync(string data, int frames, string shot)
    {
        WindowShot image = await WindowShot.RunAsync(data, shot, frames, "--no-dev-server", "--show-fps");
        return (new Shot(image.pixels, image.width), image.output);
    }

    private static void AssertNear(Color32 c, int r, int g, int b, string what) => WindowShot.AssertNear(c, r, g, b, Tolerance, what);

    private sealed class Shot(Color32[] pixels, int width)
    {
        // UI point (x, y) of the 1280 × 720 UI (origin in the middle, y up) to a pixel.
        public Color32 At(int x, int y) => pixels[(y + 360) * width + x + 640];

        /// <summary>Pixels of a region that pass the test.</summary>
        public int Lit(int x0, int x1, int y0, int y1, Func<Color32, bool> lit)
        {
            int n = 0;
            for (int x = x0; x < x1; x++)
            {
                for (int y = y0; y < y1; y++)
                {
                    if (lit(At(x, y)))
                    {
                        n++;
                    }
                }
            }
            return n;
        }

        /// <summary>The filled part of the bar: green columns from its left end, which must be contiguous.</summary>
        public int FilledWidth()
        {
            int width = 0;
            // The row below the bar's middle, clear of the thumb's column only where the thumb is.
            for (int x = -400; x < 400; x++)
            {
                Color32 c = At(x, -205);
                bool green = c.g > 150 && c.r < 120 && c.b < 140;
                bool thumb = c.r > 200 && c.g > 200 && c.b > 200;
                if (!green && !thumb)
                {
                    break;
                }
                width++;
            }
            return width;
        }
    }
}
