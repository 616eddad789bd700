using System.Globalization;
using Engine;

namespace EndToEnd.Tests;

/// <summary>
/// Runs the sample game in its real window from an empty data folder and checks screenshots of the
/// start-up window taken at two frames: the backdrop is a painting (many colours, not tinted
/// rectangles), the game's title reads against it (its contrast measured from the pixels), the bar
/// shows its gold-rimmed frame and its filled part starts at the bar's left end and grows between the
/// shots, the tip line and the version line are drawn, and the frame-rate overlay shows in the upper
/// right corner with --show-fps (the first shot) and not without it (the later one). With
/// SAVE_README_SCREENSHOT=1 the later shot is kept as docs/startup-window.png, the picture of the README.
/// A window test (see WindowTestSwitch for when it runs).
/// </summary>
public sealed class StartupWindowTest
{
    /// <summary>The frames of the two shots: the first inside the first-run install, the second after it, while the scripts start.</summary>
    public static int EarlyFrames { get; set; } = 12;

    public static int LateFrames { get; set; } = 60;

    /// <summary>How far a channel may stray (out of 255) from the template's colour.</summary>
    public static int Tolerance { get; set; } = 14;

    /// <summary>Columns of the bar fill's rounded left end, in the row read, that are its outline rather than its green.</summary>
    public const int FillCap = 6;

    [WindowFact]
    [Trait("Category", "Window")]
    public async Task The_start_up_window_shows_a_growing_bar_its_texts_and_the_frame_rate()
    {
        using var scratch = new ScratchFolder("startup-window");
        string work = scratch.path;
        (Shot early, _) = await RunAsync(Path.Combine(work, "data1"), EarlyFrames, Path.Combine(work, "early.png"), showFps: true);
        (Shot late, string lateOutput) = await RunAsync(Path.Combine(work, "data2"), LateFrames, Path.Combine(work, "late.png"), showFps: false);
        Assert.DoesNotContain("start-up complete", lateOutput);

        foreach (Shot shot in new[] { early, late })
        {
            // The backdrop: the near hills at the bottom left, and the sky, mountains and castle above the bar in many colours.
            AssertNear(shot.At(-600, -270), 11, 13, 21, "the backdrop's near hills");
            int colours = shot.Colours(-640, 640, -40, 160);
            Assert.True(colours >= 300, $"the backdrop above the bar shows {colours} distinct colours");
            // The title, gold on the dusk sky, reads at 4.5:1 or more.
            (int letters, double contrast) title = shot.Reading(-340, 340, 200, 270, c => c.r > 200 && c.g > 150 && c.b < 170);
            Assert.True(title.letters > 1500 && title.contrast >= 4.5, $"the title: {title.letters} pixels of its letters at a contrast of {title.contrast:F2}");
            // The bar: the gold rim along its frame's top and the channel's dark empty part at its right end.
            Assert.True(shot.Lit(-390, 390, -187, -184, c => c.r > 150 && c.g > 110 && c.b < 120) > 1500, "the bar's frame shows its gold rim");
            AssertNear(shot.At(396, -205), 28, 32, 48, "the bar's empty part");
            Assert.True(shot.Lit(-630, -130, 300, 345, c => c.r > 130 && c.g > 130 && c.b > 140) > 20, "the version line is drawn");
        }
        // The frame-rate overlay shows with --show-fps only.
        int overlay = early.Lit(440, 635, 300, 358, RedOverlay), without = late.Lit(440, 635, 300, 358, RedOverlay);
        Assert.True(overlay > 8, $"with --show-fps the frame-rate overlay shows {overlay} red pixels");
        Assert.True(without <= 8, $"without --show-fps the frame-rate overlay still shows {without} red pixels");
        // Once the scripts run, the tip line shows the first tip.
        if (lateOutput.Contains("[GameLuaMain] Start", StringComparison.Ordinal))
        {
            (int letters, double contrast) tip = late.Reading(-550, 550, -262, -238, c => c.r > 200 && c.g > 170 && c.b < 160);
            Assert.True(tip.letters > 40 && tip.contrast >= 4.5, $"the tip line: {tip.letters} pixels at a contrast of {tip.contrast:F2}");
        }
        int before = early.FilledWidth();
        int after = late.FilledWidth();
        Assert.True(after > before, $"the bar grows: {before} then {after} of 800 pixels");
        ReadmePicture.Save(WindowShot.Load(Path.Combine(work, "late.png"), lateOutput), "startup-window");
    }

    private static bool RedOverlay(Color32 c) => c.r > 200 && c.g < 60 && c.b < 60;

    private static async Task<(Shot, string)> RunAsync(string data, int frames, string shot, bool showFps)
    {
        WindowShot image = await WindowShot.RunAsync(data, shot, frames, showFps ? ["--no-dev-server", "--show-fps"] : ["--no-dev-server"]);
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

        /// <summary>The distinct colours of a region (each channel to 5 bits).</summary>
        public int Colours(int x0, int x1, int y0, int y1)
        {
            var seen = new HashSet<int>();
            for (int x = x0; x < x1; x++)
            {
                for (int y = y0; y < y1; y++)
                {
                    Color32 c = At(x, y);
                    seen.Add((c.r >> 3) << 10 | (c.g >> 3) << 5 | c.b >> 3);
                }
            }
            return seen.Count;
        }

        /// <summary>
        /// Text of a region: how many pixels pass <paramref name="letter"/>, and the contrast ratio (WCAG)
        /// of their mean colour against the median, by luminance, of the other pixels (the background).
        /// </summary>
        public (int letters, double contrast) Reading(int x0, int x1, int y0, int y1, Func<Color32, bool> letter)
        {
            double r = 0, g = 0, b = 0;
            var ground = new List<double>();
            int n = 0;
            for (int x = x0; x < x1; x++)
            {
                for (int y = y0; y < y1; y++)
                {
                    Color32 c = At(x, y);
                    if (letter(c))
                    {
                        r += c.r;
                        g += c.g;
                        b += c.b;
                        n++;
                    }
                    else
                    {
                        ground.Add(Luminance(c));
                    }
                }
            }
            if (n == 0 || ground.Count == 0)
            {
                return (n, 1);
            }
            ground.Sort();
            double text = Luminance(new Color32((byte)(r / n), (byte)(g / n), (byte)(b / n), 255)), back = ground[ground.Count / 2];
            return (n, (Math.Max(text, back) + 0.05) / (Math.Min(text, back) + 0.05));
        }

        /// <summary>Relative luminance of a colour, 0 black to 1 white.</summary>
        private static double Luminance(Color32 c)
        {
            static double Linear(byte v) => v / 255.0 <= 0.03928 ? v / 255.0 / 12.92 : Math.Pow((v / 255.0 + 0.055) / 1.055, 2.4);
            return 0.2126 * Linear(c.r) + 0.7152 * Linear(c.g) + 0.0722 * Linear(c.b);
        }

        /// <summary>The filled part of the bar: green columns from its left end, which must be contiguous.</summary>
        public int FilledWidth()
        {
            // The row below the bar's middle, clear of the thumb's column only where the thumb is; the
            // fill's rounded left end (its outline) is counted as filled.
            int width = FillCap;
            for (int x = -400 + FillCap; x < 400; x++)
            {
                Color32 c = At(x, -205);
                bool green = c.g > 150 && c.r < 120 && c.b < 140;
                // The thumb: white, and at its soft edges white over the fill.
                bool thumb = c.r > 120 && c.g > 180 && c.b > 120;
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
