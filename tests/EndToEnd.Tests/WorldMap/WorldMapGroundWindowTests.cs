using ContentBuilder;
using DevServer.Game;
using Engine;

namespace EndToEnd.Tests.WorldMap;

/// <summary>
/// The sample world map's ground and fog in its real window, checked by the pixels of its
/// screenshots: where the view opens, the cells of each kind of ground (from the tile configuration
/// the content builder bundles) show that kind's colours, a lake's shore blends into the grass over
/// many pixels instead of changing at the tiles' border, and the fog's border fades from the ground
/// into thick fog. Cells near what the server puts on the map, and near march lines, are left out.
/// A window test: skipped, with the reason, where no display is.
/// </summary>
public sealed class WorldMapGroundWindowTests
{
    // The view opens on world (200, -50); the fog's first area starts at world x 216: 16 units east.
    private const string Steps = "replies;frames:5;report:start;shot:start;pan:-960:0;replies;frames:3;report:fog;shot:fog";

    private static readonly SampleWorldMap Map = SampleWorldMap.Default;

    [WindowFact]
    [Trait("Category", "Window")]
    public async Task The_ground_shows_its_kinds_blended_at_their_borders_and_the_fog_fades_in_at_its_edge()
    {
        using var scratch = new ScratchFolder("world-map-ground");
        string shots = Path.Combine(scratch.path, "shots");
        string output = await WorldMapTests.RunAsync("window", Steps, shots);
        WindowShot start = WindowShot.Load(Path.Combine(shots, "start.png"), output);
        (float x, float y, float size, float aspect) view = WorldMapTests.View(output, "start");
        List<float[]> lines = SampleWorldMapWindowTests.Lines(output, "start");

        // Cells whose middle nothing else covers: no city, spot or army near, no road through them.
        var roads = WorldMapTiles.Roads.ToHashSet();
        var things = Map.Cities.Select(c => (c.X, c.Y)).Concat(Map.Resources.Select(r => (r.X, r.Y))).ToList();
        bool Clear(int x, int y)
        {
            (float sx, float sy) = WorldMapTests.Screen(view, x, -0.5f * y);
            return sx > 40 && sx < 1240 && sy > 40 && sy < 680 && !roads.Contains((x, y))
                && things.All(t => Distance(WorldMapTests.Screen(view, t.Item1, -0.5f * t.Item2), (sx, sy)) > 110)
                && lines.All(l => SegmentDistance((sx, sy), (l[0], l[1]), (l[2], l[3])) > 45);
        }
        var cells = new List<(int x, int y)>();
        for (int y = 86; y <= 114; y++)
        {
            for (int x = 186 + (y & 1); x <= 214; x += 2)
            {
                if (Clear(x, y))
                {
                    cells.Add((x, y));
                }
            }
        }

        // At least three kinds of ground in view, each in its own colours: the middle of a cell whose
        // eight neighbours are of its kind too (nothing of another kind reaches into it).
        string[] kinds = WorldMapTiles.Ground;
        var looks = new Dictionary<string, Vector3>();
        foreach (IGrouping<int, (int x, int y)> kind in cells.Where(c => WorldMapTiles.Neighbours(c.x, c.y).All(n => WorldMapTiles.KindAt(n.x, n.y) == WorldMapTiles.KindAt(c.x, c.y)))
            .GroupBy(c => WorldMapTiles.KindAt(c.x, c.y)))
        {
            var sum = new Vector3(0, 0, 0);
            foreach ((int x, int y) in kind)
            {
                (float sx, float sy) = WorldMapTests.Screen(view, x, -0.5f * y);
                sum += Mean(start, sx - 8, sx + 8, sy - 4, sy + 4);
            }
            looks[kinds[kind.Key]] = sum / kind.Count();
        }
        Assert.True(looks.Count >= 3, "fewer than three kinds of ground in view: " + string.Join(", ", looks.Keys));
        foreach ((string a, Vector3 ca) in looks)
        {
            foreach ((string b, Vector3 cb) in looks.Where(l => string.CompareOrdinal(l.Key, a) > 0))
            {
                Assert.True(Vector3.Distance(ca, cb) > 40, $"{a} {ca} and {b} {cb} look alike");
            }
        }
        if (looks.TryGetValue("water", out Vector3 water))
        {
            Assert.True(water.z > water.y && water.z > water.x + 50, "water " + water);
        }
        Assert.True(looks.TryGetValue("grass", out Vector3 grass) && grass.y > grass.x + 20 && grass.y > grass.z + 40, "grass " + grass);
        if (looks.TryGetValue("forest", out Vector3 forest))
        {
            Assert.True(forest.y > forest.z && forest.x + forest.y + forest.z < grass.x + grass.y + grass.z - 40, $"forest {forest} against grass {grass}");
        }

        // The lake's shore: from a water cell's middle to its grass neighbour's, the colour changes
        // (through the beach's sand) over many pixels, no pixel to the next taking a large share of it.
        var shores = cells.Where(c => WorldMapTiles.KindAt(c.x, c.y) == WorldMapTiles.Water)
            .SelectMany(c => WorldMapTiles.EdgeNeighbours(c.x, c.y).Where(n => WorldMapTiles.KindAt(n.x, n.y) == WorldMapTiles.Grass && cells.Contains(n)).Select(n => (water: c, grass: n)))
            .ToList();
        Assert.True(shores.Count > 0, "no lake shore in view");
        int blended = 0;
        var notes = new List<string>();
        foreach ((var w, var g) in shores)
        {
            (float wx, float wy) = WorldMapTests.Screen(view, w.x, -0.5f * w.y);
            (float gx, float gy) = WorldMapTests.Screen(view, g.x, -0.5f * g.y);
            Vector3[] profile = Profile(start, (wx, wy), (gx, gy));
            float total = profile.Max(a => profile.Max(b => Vector3.Distance(a, b)));
            float step = 0;
            for (int i = 1; i < profile.Length; i++)
            {
                step = MathF.Max(step, Vector3.Distance(profile[i], profile[i - 1]));
            }
            notes.Add($"({w.x}, {w.y}) to ({g.x}, {g.y}): colours {total:0} apart, the largest step from a pixel to the next {step:0}");
            if (total > 60 && step < 0.3f * total)
            {
                blended++;
            }
        }
        Assert.True(blended >= Math.Max(1, shores.Count * 2 / 3), "the shores in view:\n" + string.Join("\n", notes));

        // The fog's western border at the middle of the view: ground on the left, fog on the right,
        // and a ramp between them (each column's middle value over a band of rows, against stray labels).
        WindowShot fog = WindowShot.Load(Path.Combine(shots, "fog.png"), output);
        (float x, float y, float size, float aspect) fogView = WorldMapTests.View(output, "fog");
        float border = WorldMapTests.Screen(fogView, WorldMapTiles.Fog[0][0], fogView.y).x;
        float[] misty = Enumerable.Range(0, 1280).Select(x => Median(Enumerable.Range(300, 120).Select(y => Fogness(At(fog, x, y))))).ToArray();
        float ground = misty.Skip((int)border - 320).Take(40).Average(), thick = misty.Skip((int)border + 200).Take(40).Average();
        Assert.True(ground < -25 && thick > 0, $"ground {ground:0} left of the fog's border at {border:0}, fog {thick:0} inside it");
        int low = -1, high = -1;
        for (int x = (int)border - 320; x < (int)border + 240; x++)
        {
            float share = (misty[x] - ground) / (thick - ground);
            if (low < 0 && share > 0.2f)
            {
                low = x;
            }
            if (high < 0 && share > 0.8f)
            {
                high = x;
            }
        }
        Assert.True(low >= 0 && high - low >= 40, $"the fog thickens from x {low} to {high}: not a soft edge");
        for (int x = low; x + 4 <= high; x++)
        {
            Assert.True(MathF.Abs(misty[x + 4] - misty[x]) < 0.3f * (thick - ground), $"the fog's edge steps at x {x}");
        }
    }

    // How much a pixel looks like the fog (blue-grey) rather than the ground (green): blue above green.
    private static float Fogness(Color32 c) => c.b - c.g;

    private static float Median(IEnumerable<float> values)
    {
        float[] sorted = values.OrderBy(v => v).ToArray();
        return sorted[sorted.Length / 2];
    }

    private static Color32 At(WindowShot shot, float x, float y) =>
        shot.At(Math.Clamp((int)MathF.Round(x), 0, 1279) - 640, Math.Clamp((int)MathF.Round(y), 0, 719) - 360);

    private static Vector3 Colour(Color32 c) => new(c.r, c.g, c.b);

    private static Vector3 Mean(WindowShot shot, float x0, float x1, float y0, float y1)
    {
        var sum = new Vector3(0, 0, 0);
        int n = 0;
        for (float y = y0; y < y1; y++)
        {
            for (float x = x0; x < x1; x++)
            {
                sum += Colour(At(shot, x, y));
                n++;
            }
        }
        return sum / n;
    }

    // The colours along the line from a to b a pixel apart, each the mean of 7 pixels across the line.
    private static Vector3[] Profile(WindowShot shot, (float x, float y) a, (float x, float y) b)
    {
        float length = Distance(a, b);
        float ux = (b.x - a.x) / length, uy = (b.y - a.y) / length;
        var profile = new Vector3[(int)length + 1];
        for (int i = 0; i < profile.Length; i++)
        {
            var sum = new Vector3(0, 0, 0);
            for (int k = -3; k <= 3; k++)
            {
                sum += Colour(At(shot, a.x + ux * i - uy * k, a.y + uy * i + ux * k));
            }
            profile[i] = sum / 7;
        }
        return profile;
    }

    private static float Distance((float x, float y) a, (float x, float y) b) => MathF.Sqrt((a.x - b.x) * (a.x - b.x) + (a.y - b.y) * (a.y - b.y));

    private static float SegmentDistance((float x, float y) p, (float x, float y) a, (float x, float y) b)
    {
        float vx = b.x - a.x, vy = b.y - a.y, len = vx * vx + vy * vy;
        float t = len <= 0 ? 0 : Math.Clamp(((p.x - a.x) * vx + (p.y - a.y) * vy) / len, 0f, 1f);
        return Distance(p, (a.x + vx * t, a.y + vy * t));
    }
}
