using System.Globalization;
using System.Text.RegularExpressions;
using Engine;

namespace EndToEnd.Tests.WorldMap;

/// <summary>
/// The sample game's world map in its real window, switched to through the scene manager against the
/// local game server, checked by the pixels of its screenshots: the cities of the first replies with
/// their name plates, a march line between two of them, and the map's corners after long drags past
/// each edge (the view stays on the ground: no empty space, nothing of another scene). Positions come
/// from the child's report of the view and of what the map shows.
/// A window test: skipped, with the reason, where no display is.
/// </summary>
public sealed class SampleWorldMapWindowTests
{
    private const string Steps = "replies;frames:5;report:start;shot:start;"
        + "pan:100000:-100000;replies;frames:3;report:nw;shot:nw;"
        + "pan:-100000:0;replies;frames:3;report:ne;shot:ne;"
        + "wheel:-30;frames:3;pan:0:100000;replies;frames:3;report:se;shot:se;"
        + "pan:100000:0;replies;frames:3;report:sw;shot:sw";

    // The world-map camera's clear colour and the start scene's title band: neither may show.
    private static readonly Color32 ClearColour = new(26, 51, 89, 255);

    /// <summary>The start scene's backdrop (the start-up art), which fills the window where it shows; rows from the bottom, as <c>Pixel</c> counts them.</summary>
    private static readonly Lazy<Color32[]> StartBackdrop = new(ContentBuilder.StartupArt.BackdropPixels);

    [WindowFact]
    [Trait("Category", "Window")]
    public async Task The_map_shows_the_cities_with_their_names_a_march_line_and_ground_to_every_corner()
    {
        using var scratch = new ScratchFolder("world-map-window");
        string shots = Path.Combine(scratch.path, "shots");
        string output = await WorldMapTests.RunAsync("window", Steps, shots);
        WindowShot Shot(string name) => WindowShot.Load(Path.Combine(shots, name + ".png"), output);
        static Color32 Pixel(WindowShot shot, float x, float y) => shot.At((int)MathF.Round(x) - 640, (int)MathF.Round(y) - 360);

        // The cities on screen: a plate with light text where the label is, the town above it.
        WindowShot start = Shot("start");
        ReadmePicture.Save(start, "world-map");
        var cities = WorldMapTests.Labels(output, "start").Where(l => l.text.Contains("  Lv ", StringComparison.Ordinal)
            && l.x > 80 && l.x < 1200 && l.y > 20 && l.y < 640).ToList();
        Assert.True(cities.Count >= 3, "fewer than three cities in view:\n" + output);
        foreach ((string text, float x, float y) in cities)
        {
            int light = Count(start, x - 24, x + 24, y - 7, y + 7, c => c.r > 200 && c.g > 200 && c.b > 170);
            int plate = Count(start, x - 24, x + 24, y - 9, y + 9, c => c.r < 100 && c.g < 100 && c.b < 80);
            Assert.True(light > 20 && plate > 60, $"the name plate of {text} at ({x}, {y}): {light} light and {plate} plate pixels");
            int town = Count(start, x - 30, x + 30, y + 12, y + 75, c => c.r > c.g || c.b > c.g);
            Assert.True(town > 150, $"the town of {text} above its plate: {town} pixels");
        }

        // A march line between two cities on screen: its band in its owner's colour along the route.
        List<float[]> lines = Lines(output, "start").Where(p => p.Take(4).All(v => v > 20) && p[0] < 1260 && p[2] < 1260 && p[1] < 700 && p[3] < 700).ToList();
        Assert.True(lines.Count > 0, "no march line with both ends in view:\n" + output);
        Assert.True(lines.Select(p => p[4]).Distinct().Count() >= 2, "the march lines in view all have one colour");
        foreach (float[] p in lines)
        {
            Func<Color32, bool> owner = OwnerColours[(int)p[4] - 1];
            int shown = 0, samples = 0;
            for (float t = 0.2f; t <= 0.8f; t += 0.05f, samples++)
            {
                float x = p[0] + (p[2] - p[0]) * t, y = p[1] + (p[3] - p[1]) * t;
                shown += Count(start, x - 3, x + 3, y - 3, y + 3, owner) > 0 ? 1 : 0;
            }
            Assert.True(shown >= samples * 0.7, $"the march line of colour {p[4]} from ({p[0]}, {p[1]}) to ({p[2]}, {p[3]}) shows at {shown} of {samples} points");
        }

        // Past each edge: ground to every corner, and nowhere the clear colour or the start scene.
        foreach (string corner in new[] { "nw", "ne", "se", "sw" })
        {
            WindowShot shot = Shot(corner);
            // Patches, not single pixels: a small town's roof may have a pixel of the clear colour's shade.
            int foreign = 0;
            for (int by = 0; by < 720; by += 4)
            {
                for (int bx = 0; bx < 1280; bx += 4)
                {
                    if (Count(shot, bx, bx + 4, by, by + 4, c => WindowShot.Near(c, ClearColour.r, ClearColour.g, ClearColour.b, 12)) == 16
                        || StartSceneShows(shot, bx, by))
                    {
                        foreign++;
                    }
                }
            }
            Assert.True(foreign == 0, $"{corner}: {foreign} patches of empty space or of the start scene");
            foreach ((float x, float y) in new[] { (0f, 0f), (1260f, 0f), (0f, 700f), (1260f, 700f) })
            {
                int ground = Count(shot, x, x + 20, y, y + 20, c => c.g >= c.b + 20);
                Assert.True(ground > 300, $"{corner}: the corner at ({x}, {y}) is not ground ({ground} of 400 pixels)");
            }
        }
        (float x, float y, float size, float aspect) se = WorldMapTests.View(output, "se");
        Assert.Equal((399 - se.size * se.aspect, -99.5f + se.size), (se.x, se.y), new NearTo(0.01f));
        Assert.Equal(12f, se.size);

        // A 4 × 4 patch just as the start scene's backdrop has it there.
        static bool StartSceneShows(WindowShot shot, int bx, int by)
        {
            Color32[] backdrop = StartBackdrop.Value;
            for (int y = by; y < by + 4; y++)
            {
                for (int x = bx; x < bx + 4; x++)
                {
                    Color32 b = backdrop[y * 1280 + x];
                    if (!WindowShot.Near(Pixel(shot, x, y), b.r, b.g, b.b, 12))
                    {
                        return false;
                    }
                }
            }
            return true;
        }

        static int Count(WindowShot shot, float x0, float x1, float y0, float y1, Func<Color32, bool> lit)
        {
            int n = 0;
            for (int y = (int)Math.Max(0, y0); y < Math.Min(720, y1); y++)
            {
                for (int x = (int)Math.Max(0, x0); x < Math.Min(1280, x1); x++)
                {
                    n += lit(Pixel(shot, x, y)) ? 1 : 0;
                }
            }
            return n;
        }
    }

    /// <summary>The owners' colours of the march lines (line types 1 to 4): blue, red, gold, violet.</summary>
    private static readonly Func<Color32, bool>[] OwnerColours =
    {
        c => c.b > 170 && c.b > c.r + 70,
        c => c.r > 170 && c.r > c.g + 70 && c.r > c.b + 70,
        c => c.r > 170 && c.g > 120 && c.b < c.g - 60,
        c => c.b > 160 && c.r > c.g + 30 && c.b > c.g + 60,
    };

    /// <summary>The march lines a report printed: window pixels of both ends (from the lower left) and the line type.</summary>
    internal static List<float[]> Lines(string output, string report) =>
        Regex.Matches(output, "^line " + report + @" (-?\d+)\|(-?\d+)\|(-?\d+)\|(-?\d+)\|(\d+)$", RegexOptions.Multiline)
            .Select(m => Enumerable.Range(1, 5).Select(i => float.Parse(m.Groups[i].Value, CultureInfo.InvariantCulture)).ToArray())
            .ToList();

    private sealed class NearTo(float slack) : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => Math.Abs(a.Item1 - b.Item1) <= slack && Math.Abs(a.Item2 - b.Item2) <= slack;

        public int GetHashCode((float, float) obj) => 0;
    }
}
