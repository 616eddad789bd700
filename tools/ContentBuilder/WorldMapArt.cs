using System.Text.Json;
using Engine;

namespace ContentBuilder;

/// <summary>
/// The sample world map's images, drawn here by code: the map atlas of what stands on the cells
/// (cities of five sizes by level, the hills that stand on hill cells, the four kinds of resource
/// spot, and an army in each of the four owner colours) with its frame description in the JSON (Hash) form the quads read, the ground
/// atlas (<see cref="WorldMapTerrainArt"/>), the march lines' texture and the fog's cloud. They go
/// into one bundle ("Scenes/WorldMap_A"), which the world-map scene refers to.
/// </summary>
public static class WorldMapArt
{
    public const string Folder = "Scenes/WorldMap_A";
    public const string AtlasPath = Folder + "/MapAtlas.png";
    public const string FramesPath = Folder + "/MapAtlasFrames.txt";
    public const string LinePath = Folder + "/MarchLine.png";
    public const string FogPath = Folder + "/FogCloud.png";

    /// <summary>The atlas's size: as small as its frames allow (<see cref="Pack"/>).</summary>
    public static int AtlasWidth => Built.Value.width;

    public static int AtlasHeight => Built.Value.height;

    /// <summary>The longest side an atlas may have: a size every device's GPU takes.</summary>
    public const int MaxAtlasSide = 4096;
    public const int LineSize = 128;
    public const int FogSize = 128;

    /// <summary>Transparent pixels left around every frame so that filtering never reaches a neighbour.</summary>
    public const int Gap = 4;

    /// <summary>
    /// City sizes by level band: frame name, the town's diamond ground reaching this many pixels
    /// along each axis from its middle (4 times as wide and twice as tall), and the frame's size.
    /// </summary>
    public static readonly (string name, int half, int w, int h)[] Cities =
    {
        ("city1", 27, 132, 112), ("city2", 31, 150, 118), ("city3", 36, 172, 150), ("city4", 41, 194, 172), ("city5", 46, 216, 206),
    };

    /// <summary>Owners' colours, in the order of the march line's bands (line types 1 to 4) and of the armies ("army1" to "army4").</summary>
    public static readonly Color32[] OwnerColours =
    {
        new(64, 148, 240, 255), new(224, 66, 54, 255), new(240, 190, 52, 255), new(164, 96, 224, 255),
    };

    /// <summary>Resource spots by kind.</summary>
    public static readonly string[] Resources = { "res_wood", "res_stone", "res_iron", "res_food" };

    /// <summary>A frame of an atlas: name and rectangle (top-left origin, pixels).</summary>
    public sealed record AtlasFrame(string Name, int X, int Y, int W, int H);

    /// <summary>A sprite to draw: name, size, and the painter that draws it on a canvas of that size.</summary>
    private sealed record Sprite(string Name, int W, int H, Action<MapCanvas> Draw);

    private static readonly Lazy<(List<AtlasFrame> frames, Color32[] pixels, int width, int height)> Built = new(Build);

    private static readonly Lazy<List<(string relative, byte[] bytes)>> Made = new(() => new List<(string, byte[])>
    {
        (AtlasPath, PngEncoder.Encode(AtlasWidth, AtlasHeight, AtlasPixels())),
        (FramesPath, System.Text.Encoding.UTF8.GetBytes(Description())),
        (WorldMapTerrainArt.AtlasPath, PngEncoder.Encode(WorldMapTerrainArt.AtlasWidth, WorldMapTerrainArt.AtlasHeight, WorldMapTerrainArt.AtlasPixels())),
        (WorldMapTerrainArt.FramesPath, System.Text.Encoding.UTF8.GetBytes(WorldMapTerrainArt.Description())),
        (LinePath, PngEncoder.Encode(LineSize, LineSize, LinePixels())),
        (FogPath, FogCloud().Png()),
    });

    public static IReadOnlyList<AtlasFrame> Frames => Built.Value.frames;

    /// <summary>The generated files of the world map, by path below the content folder (made once a process).</summary>
    public static IEnumerable<(string relative, byte[] bytes)> Files() => Made.Value;

    /// <summary>The atlas's pixels, bottom row first (as textures keep them).</summary>
    public static Color32[] AtlasPixels() => Built.Value.pixels;

    /// <summary>The frame description of the map atlas.</summary>
    public static string Description() => Describe(Frames, AtlasWidth, AtlasHeight, "MapAtlas.png");

    /// <summary>A frame description of an atlas: every frame untrimmed and unrotated.</summary>
    public static string Describe(IEnumerable<AtlasFrame> list, int width, int height, string image)
    {
        var frames = new Dictionary<string, object>();
        foreach (AtlasFrame f in list)
        {
            frames[f.Name] = new Dictionary<string, object>
            {
                ["frame"] = new Dictionary<string, int> { ["x"] = f.X, ["y"] = f.Y, ["w"] = f.W, ["h"] = f.H },
                ["rotated"] = false,
                ["trimmed"] = false,
                ["spriteSourceSize"] = new Dictionary<string, int> { ["x"] = 0, ["y"] = 0, ["w"] = f.W, ["h"] = f.H },
                ["sourceSize"] = new Dictionary<string, int> { ["w"] = f.W, ["h"] = f.H },
            };
        }
        return JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["frames"] = frames,
            ["meta"] = new Dictionary<string, object>
            {
                ["app"] = "ContentBuilder",
                ["image"] = image,
                ["size"] = new Dictionary<string, int> { ["w"] = width, ["h"] = height },
                ["scale"] = "1",
            },
        });
    }

    /// <summary>Where a sprite stands on its cell: the anchor (pixels from the frame's top-left corner) put on the cell's centre.</summary>
    public static (int x, int y) Anchor(string frame)
    {
        foreach ((string name, int half, int w, int h) in Cities)
        {
            if (name == frame)
            {
                return (w / 2, h - half - 8);
            }
        }
        if (frame.StartsWith("hill", StringComparison.Ordinal))
        {
            return (HillW / 2, HillH - 30);
        }
        return frame.StartsWith("army", StringComparison.Ordinal) ? (ArmyW / 2, ArmyH - 12) : (ResourceW / 2, ResourceH - 26);
    }

    private static readonly Color Ink = MapCanvas.Rgb(34, 26, 22, 0.9f);

    private static List<Sprite> Sprites()
    {
        var list = new List<Sprite>();
        for (int i = 0; i < Cities.Length; i++)
        {
            int band = i;
            (string name, int half, int w, int h) = Cities[i];
            list.Add(new Sprite(name, w, h, c => City(c, band)));
        }
        for (int i = 0; i < HillShapes.Length; i++)
        {
            int shape = i;
            list.Add(new Sprite("hill_" + (i + 1), HillW, HillH, c => Hill(c, shape)));
        }
        list.Add(new Sprite("res_wood", ResourceW, ResourceH, Wood));
        list.Add(new Sprite("res_stone", ResourceW, ResourceH, Stone));
        list.Add(new Sprite("res_iron", ResourceW, ResourceH, Iron));
        list.Add(new Sprite("res_food", ResourceW, ResourceH, Food));
        for (int i = 0; i < OwnerColours.Length; i++)
        {
            Color32 o = OwnerColours[i];
            Color owner = new(o.r / 255f, o.g / 255f, o.b / 255f, 1f);
            list.Add(new Sprite("army" + (i + 1), ArmyW, ArmyH, c => Army(c, owner)));
        }
        return list;
    }

    private static (List<AtlasFrame>, Color32[], int, int) Build()
    {
        List<Sprite> sprites = Sprites();
        ((int x, int y)[] places, int width, int height) = Pack(sprites.Select(s => (s.W, s.H)).ToList(), Gap);
        var frames = sprites.Select((s, i) => new AtlasFrame(s.Name, places[i].x, places[i].y, s.W, s.H)).ToList();
        var canvases = new MapCanvas[sprites.Count];
        Parallel.For(0, sprites.Count, i =>
        {
            var canvas = new MapCanvas(sprites[i].W, sprites[i].H);
            sprites[i].Draw(canvas);
            canvases[i] = canvas;
        });
        var pixels = new Color32[width * height];
        for (int i = 0; i < sprites.Count; i++)
        {
            canvases[i].CopyTo(pixels, width, height, frames[i].X, frames[i].Y);
        }
        return (frames, pixels, width, height);
    }

    /// <summary>
    /// Places rectangles on an atlas page as small as shelves allow: each one <paramref name="gap"/>
    /// pixels from its neighbours and from the page's edges, in rows from the top-left corner, tallest
    /// first (in their order among equals). Every page width up to <see cref="MaxAtlasSide"/> is tried and
    /// the one of the fewest pixels kept (the narrower among equals), since a texture costs its whole page
    /// in memory, whatever part of it its frames use. Its places are in the order of <paramref name="sizes"/>.
    /// </summary>
    public static ((int x, int y)[] places, int width, int height) Pack(IReadOnlyList<(int w, int h)> sizes, int gap)
    {
        int[] order = Enumerable.Range(0, sizes.Count).OrderByDescending(i => sizes[i].h).ThenBy(i => i).ToArray();
        int narrowest = sizes.Count == 0 ? 1 : sizes.Max(s => s.w) + 2 * gap;
        (int x, int y)[]? best = null;
        int bestWidth = 0, bestHeight = 0;
        var places = new (int x, int y)[sizes.Count];
        for (int width = narrowest; width <= MaxAtlasSide; width++)
        {
            int x = gap, y = gap, shelf = 0;
            foreach (int i in order)
            {
                if (x + sizes[i].w + gap > width)
                {
                    x = gap;
                    y += shelf + gap;
                    shelf = 0;
                }
                places[i] = (x, y);
                x += sizes[i].w + gap;
                shelf = Math.Max(shelf, sizes[i].h);
            }
            int height = y + shelf + gap;
            if (height <= MaxAtlasSide && (best == null || (long)width * height < (long)bestWidth * bestHeight))
            {
                best = ((int x, int y)[])places.Clone();
                bestWidth = width;
                bestHeight = height;
            }
        }
        return best == null ? throw new InvalidOperationException("the frames do not fit an atlas page") : (best, bestWidth, bestHeight);
    }

    // ---- drawing helpers: flat shapes with a thin dark outline, in the map's diamond projection ----

    /// <summary>A polygon in one colour (or a painter) with a thin dark outline.</summary>
    private static void Poly(MapCanvas c, Color color, float[] p, float outline = 1.1f) => Poly(c, (_, _) => color, p, outline);

    private static void Poly(MapCanvas c, Func<float, float, Color> paint, float[] p, float outline = 1.1f)
    {
        (float x0, float y0, float x1, float y1) = Sdf.Bounds(p);
        if (outline > 0)
        {
            c.Fill((x, y) => Sdf.Polygon(x, y, p) - outline, Ink, x0 - 2, y0 - 2, x1 + 2, y1 + 2);
        }
        c.Fill((x, y) => Sdf.Polygon(x, y, p), paint, x0, y0, x1, y1);
    }

    private static void Ellipse(MapCanvas c, Func<float, float, Color> paint, float cx, float cy, float rx, float ry, float outline = 1.1f)
    {
        if (outline > 0)
        {
            c.Fill((x, y) => Sdf.Ellipse(x, y, cx, cy, rx, ry) - outline, Ink, cx - rx - 2, cy - ry - 2, cx + rx + 2, cy + ry + 2);
        }
        c.Fill((x, y) => Sdf.Ellipse(x, y, cx, cy, rx, ry), paint, cx - rx, cy - ry, cx + rx, cy + ry);
    }

    private static void Line(MapCanvas c, Color color, float ax, float ay, float bx, float by, float width) =>
        c.Fill((x, y) => Sdf.Segment(x, y, ax, ay, bx, by, width / 2), color, MathF.Min(ax, bx) - width, MathF.Min(ay, by) - width, MathF.Max(ax, bx) + width, MathF.Max(ay, by) + width);

    /// <summary>A soft shadow on the ground: an ellipse of radii rx, ry fading out around (gx, gy).</summary>
    private static void GroundShadow(MapCanvas c, float gx, float gy, float rx, float ry, float strength = 0.35f) =>
        c.Shadow((x, y) => Sdf.Ellipse(x, y, gx, gy, rx, ry), MapCanvas.Rgb(12, 24, 10, strength), MathF.Max(6, rx * 0.2f), gx - rx, gy - ry, gx + rx, gy + ry);

    // Diamond-projection points: ground point g moved s along the lower-right axis, t along the
    // lower-left axis (both a pixel wide and half a pixel tall a step) and h up.
    private static (float x, float y) P(float gx, float gy, float s, float t, float h = 0) => (gx + s - t, gy + 0.5f * s + 0.5f * t - h);

    private static float[] Pts(params (float x, float y)[] points) => points.SelectMany(p => new[] { p.x, p.y }).ToArray();

    /// <summary>
    /// A house or keep: a box of half-sizes a (lower-right axis) and b (lower-left axis) and height h
    /// on ground point (gx, gy), its two faces that look at the viewer lit from the left, under a roof
    /// (gabled along the longer axis, or a pyramid when <paramref name="pyramid"/>).
    /// </summary>
    private static void House(MapCanvas c, float gx, float gy, float a, float b, float h, Color wall, Color roof, float roofH, bool pyramid = false)
    {
        var front = P(gx, gy, a, b);
        var right = P(gx, gy, a, -b);
        var left = P(gx, gy, -a, b);
        var back = P(gx, gy, -a, -b);
        (float x, float y) Up((float x, float y) p, float dh) => (p.x, p.y - dh);
        // Faces: the lower-left one lit, the lower-right one in shade.
        Poly(c, (x, y) => MapCanvas.Shade(wall, 1.08f - 0.1f * (y - (front.y - h)) / MathF.Max(1, h)), Pts(left, front, Up(front, h), Up(left, h)));
        Poly(c, MapCanvas.Shade(wall, 0.74f), Pts(front, right, Up(right, h), Up(front, h)));
        // A door and windows on the lit face.
        float[] door = Pts(P(gx, gy, -0.15f * a, b, 0), P(gx, gy, 0.15f * a, b, 0), P(gx, gy, 0.15f * a, b, MathF.Min(h * 0.55f, 9)), P(gx, gy, -0.15f * a, b, MathF.Min(h * 0.55f, 9)));
        Poly(c, MapCanvas.Rgb(70, 44, 28), door, 0);
        if (h > 14)
        {
            for (int i = -1; i <= 1; i += 2)
            {
                float s = i * 0.55f * a;
                float[] window = Pts(P(gx, gy, s - 2.2f, b, h * 0.62f), P(gx, gy, s + 2.2f, b, h * 0.62f), P(gx, gy, s + 2.2f, b, h * 0.62f + 5), P(gx, gy, s - 2.2f, b, h * 0.62f + 5));
                Poly(c, MapCanvas.Rgb(252, 222, 130), window, 0.6f);
            }
        }
        Color lit = MapCanvas.Shade(roof, 1.12f), dark = MapCanvas.Shade(roof, 0.72f), mid = roof;
        const float over = 1.12f;
        var rf = P(gx, gy, a * over, b * over, h);
        var rr = P(gx, gy, a * over, -b * over, h);
        var rl = P(gx, gy, -a * over, b * over, h);
        var rb = P(gx, gy, -a * over, -b * over, h);
        if (pyramid)
        {
            var apex = P(gx, gy, 0, 0, h + roofH);
            Poly(c, mid, Pts(rb, rr, apex));
            Poly(c, mid, Pts(rb, rl, apex));
            Poly(c, RoofTiles(lit, apex.y), Pts(rl, rf, apex));
            Poly(c, RoofTiles(dark, apex.y), Pts(rf, rr, apex));
        }
        else if (a >= b)
        {
            // Ridge along the lower-right axis.
            var r0 = P(gx, gy, -a * over, 0, h + roofH);
            var r1 = P(gx, gy, a * over, 0, h + roofH);
            Poly(c, mid, Pts(rb, rr, r1, r0));
            Poly(c, MapCanvas.Shade(wall, 0.66f), Pts(rf, rr, r1));
            Poly(c, RoofTiles(lit, r0.y), Pts(rl, rf, r1, r0));
        }
        else
        {
            var r0 = P(gx, gy, 0, -b * over, h + roofH);
            var r1 = P(gx, gy, 0, b * over, h + roofH);
            Poly(c, mid, Pts(rb, rl, r1, r0));
            Poly(c, MapCanvas.Shade(wall, 0.9f), Pts(rl, rf, r1));
            Poly(c, RoofTiles(dark, r0.y), Pts(rf, rr, r0, r1));
        }
    }

    // Roof tiles: rows a shade darker every few pixels.
    private static Func<float, float, Color> RoofTiles(Color roof, float top) =>
        (x, y) => MapCanvas.Shade(roof, 1f - 0.12f * MapCanvas.Smooth(0.55f, 1f, ((y - top) / 4.5f) % 1f));

    /// <summary>A round tower on ground point (gx, gy): radius r, height h, a cone roof of height roofH (0 for a crenellated top), a flag on top when given.</summary>
    private static void Tower(MapCanvas c, float gx, float gy, float r, float h, Color stone, Color roof, float roofH, Color? flag = null)
    {
        Func<float, float, Color> round(Color baseColour, float ox) => (x, y) =>
        {
            float k = Math.Clamp((x - ox) / r, -1f, 1f);
            float light = 1.12f - 0.42f * (k + 1f) / 2f - 0.15f * k * k;
            // Courses of stone.
            float course = MapCanvas.Smooth(0.8f, 1f, ((gy - y) / 6f) % 1f) * 0.1f;
            return MapCanvas.Shade(baseColour, light - course);
        };
        float top = gy - h;
        c.Fill((x, y) => MathF.Min(Sdf.Box(x, y, gx - r, top, gx + r, gy), Sdf.Ellipse(x, y, gx, gy, r, r * 0.5f)) - 1.1f, Ink, gx - r - 2, top - 2, gx + r + 2, gy + r);
        c.Fill((x, y) => MathF.Min(Sdf.Box(x, y, gx - r, top, gx + r, gy), Sdf.Ellipse(x, y, gx, gy, r, r * 0.5f)), round(stone, gx), gx - r, top, gx + r, gy + r);
        // A slit window.
        c.Fill((x, y) => Sdf.Box(x, y, gx - r * 0.35f - 1.4f, top + h * 0.3f, gx - r * 0.35f + 1.4f, top + h * 0.3f + 7, 1.2f), MapCanvas.Rgb(40, 30, 26));
        if (roofH > 0)
        {
            float rr = r * 1.3f;
            float[] cone = Pts((gx - rr, top), (gx, top - roofH), (gx + rr, top));
            c.Fill((x, y) => MathF.Min(Sdf.Polygon(x, y, cone), Sdf.Ellipse(x, y, gx, top, rr, rr * 0.45f)) - 1.1f, Ink, gx - rr - 2, top - roofH - 2, gx + rr + 2, top + rr);
            c.Fill((x, y) => MathF.Min(Sdf.Polygon(x, y, cone), Sdf.Ellipse(x, y, gx, top, rr, rr * 0.45f)), round(roof, gx - rr * 0.2f), gx - rr, top - roofH, gx + rr, top + rr);
            if (flag is Color f)
            {
                float fy = top - roofH;
                Line(c, Ink, gx, fy + 1, gx, fy - 14, 1.6f);
                Poly(c, (x, y) => MapCanvas.Shade(f, 1.05f - 0.2f * (x - gx) / 12f), Pts((gx + 0.5f, fy - 14), (gx + 12, fy - 12), (gx + 10, fy - 9.5f), (gx + 13, fy - 7), (gx + 0.5f, fy - 7.5f)), 0.8f);
            }
        }
        else
        {
            // Crenellated top: a rim and merlons.
            Ellipse(c, (x, y) => MapCanvas.Shade(stone, 0.8f), gx, top, r * 1.08f, r * 0.5f);
            Ellipse(c, (x, y) => MapCanvas.Shade(stone, 0.55f), gx, top, r * 0.78f, r * 0.34f, 0);
            for (int i = 0; i < 5; i++)
            {
                float ang = MathF.PI * (0.1f + 0.2f * i);
                float mx = gx - MathF.Cos(ang) * r * 0.9f, my = top + MathF.Sin(ang) * r * 0.42f;
                c.Fill((x, y) => Sdf.Box(x, y, mx - 2.3f, my - 5, mx + 2.3f, my, 0.6f) - 0.9f, Ink);
                c.Fill((x, y) => Sdf.Box(x, y, mx - 2.3f, my - 5, mx + 2.3f, my, 0.6f), MapCanvas.Shade(stone, 1.05f - 0.3f * i / 4f));
            }
        }
    }

    /// <summary>A stretch of wall from ground point p to q, height h; merlons on top; a gate in the middle when asked.</summary>
    private static void Wall(MapCanvas c, (float x, float y) p, (float x, float y) q, float h, Color stone, float light, bool gate, bool wooden)
    {
        float[] face = Pts(p, q, (q.x, q.y - h), (p.x, p.y - h));
        if (wooden)
        {
            // A palisade: stakes with pointed tops.
            float len = MathF.Sqrt((q.x - p.x) * (q.x - p.x) + (q.y - p.y) * (q.y - p.y));
            int stakes = Math.Max(3, (int)(len / 5.5f));
            for (int i = 0; i < stakes; i++)
            {
                float s0 = i / (float)stakes, s1 = (i + 1) / (float)stakes, sm = (s0 + s1) / 2;
                (float x, float y) A(float s, float up) => (p.x + (q.x - p.x) * s, p.y + (q.y - p.y) * s - up);
                float tip = h + 3 + (i % 2) * 1.5f;
                Poly(c, MapCanvas.Shade(stone, light * (0.92f + 0.12f * (i % 3) / 2f)), Pts(A(s0, 0), A(s1, 0), A(s1, h), A(sm, tip), A(s0, h)), 0.8f);
            }
        }
        else
        {
            Poly(c, (x, y) =>
            {
                // Blocks: courses of stone a little darker at their joints.
                float row = ((p.y - y) / 5.5f) % 1f;
                return MapCanvas.Shade(stone, light * (1f - 0.1f * MapCanvas.Smooth(0.82f, 1f, row)));
            }, face);
            int merlons = Math.Max(3, (int)(MathF.Abs(q.x - p.x) / 7f));
            for (int i = 0; i < merlons; i++)
            {
                float s0 = (i + 0.2f) / merlons, s1 = (i + 0.75f) / merlons;
                (float x, float y) A(float s, float up) => (p.x + (q.x - p.x) * s, p.y + (q.y - p.y) * s - up);
                Poly(c, MapCanvas.Shade(stone, light * 1.04f), Pts(A(s0, h), A(s1, h), A(s1, h + 4.5f), A(s0, h + 4.5f)), 0.8f);
            }
        }
        if (gate)
        {
            var pts = new List<(float, float)>();
            float gh = h * 0.78f;
            (float x, float y) A(float s, float up) => (p.x + (q.x - p.x) * s, p.y + (q.y - p.y) * s - up);
            pts.Add(A(0.6f, 0));
            for (int i = 0; i <= 8; i++)
            {
                float ang = MathF.PI * i / 8f;
                pts.Add(A(0.5f + 0.1f * MathF.Cos(ang), gh * 0.65f + gh * 0.35f * MathF.Sin(ang)));
            }
            pts.Add(A(0.4f, 0));
            Poly(c, MapCanvas.Rgb(54, 36, 24), Pts(pts.ToArray()), 1.3f);
        }
    }

    // ---- the sprites ----

    private static readonly (Color wall, Color stone, Color roof, Color flag)[] CityColours =
    {
        (MapCanvas.Rgb(206, 180, 136), MapCanvas.Rgb(150, 108, 66), MapCanvas.Rgb(170, 84, 50), MapCanvas.Rgb(220, 70, 50)),
        (MapCanvas.Rgb(214, 190, 150), MapCanvas.Rgb(172, 156, 132), MapCanvas.Rgb(186, 70, 50), MapCanvas.Rgb(220, 70, 50)),
        (MapCanvas.Rgb(220, 200, 164), MapCanvas.Rgb(178, 166, 146), MapCanvas.Rgb(64, 96, 170), MapCanvas.Rgb(70, 120, 220)),
        (MapCanvas.Rgb(226, 210, 178), MapCanvas.Rgb(192, 180, 160), MapCanvas.Rgb(58, 84, 158), MapCanvas.Rgb(236, 190, 52)),
        (MapCanvas.Rgb(240, 232, 214), MapCanvas.Rgb(232, 222, 200), MapCanvas.Rgb(214, 160, 40), MapCanvas.Rgb(150, 40, 160)),
    };

    /// <summary>
    /// A town on its diamond of ground, bigger and richer by band: a palisade and houses (band 0), a
    /// stone wall with two towers (1), four towers and a keep (2), taller walls and a bigger keep (3),
    /// white walls, golden roofs and a spired keep (4).
    /// </summary>
    private static void City(MapCanvas c, int band)
    {
        (string _, int half, int w, int h) = Cities[band];
        (int ax, int ay) = Anchor(Cities[band].name);
        (Color wall, Color stone, Color roof, Color flag) = CityColours[band];
        float gx = ax, gy = ay, a = half;
        var random = new System.Random(300 + band);

        GroundShadow(c, gx, gy + 2, a * 1.25f, a * 0.66f);
        // The town's ground: trodden earth and cobbles, a grassy rim.
        float[] plot = Pts(P(gx, gy, a * 1.05f, a * 1.05f), P(gx, gy, a * 1.05f, -a * 1.05f), P(gx, gy, -a * 1.05f, -a * 1.05f), P(gx, gy, -a * 1.05f, a * 1.05f));
        c.Fill((x, y) => Sdf.Polygon(x, y, plot) - 3f, MapCanvas.Rgb(92, 130, 60, 0.8f), gx - a * 2.2f, gy - a * 1.2f, gx + a * 2.2f, gy + a * 1.2f);
        c.Fill((x, y) => Sdf.Polygon(x, y, plot), (x, y) =>
        {
            float cob = (MathF.Sin(x * 0.9f) * MathF.Sin(y * 1.7f) + 1) / 2;
            return MapCanvas.Mix(MapCanvas.Rgb(164, 140, 104), MapCanvas.Rgb(146, 124, 92), cob * 0.6f);
        }, gx - a * 2.2f, gy - a * 1.2f, gx + a * 2.2f, gy + a * 1.2f);

        float wallH = band == 0 ? 11 : 12 + band * 3;
        bool wooden = band == 0;
        var left = P(gx, gy, -a, a);
        var top = P(gx, gy, -a, -a);
        var right = P(gx, gy, a, -a);
        var bottom = P(gx, gy, a, a);
        float towerR = 6 + band * 1.2f, towerH = wallH + 12 + band * 3;
        Color towerRoof = roof;
        Color? towerFlag = band >= 3 ? flag : null;

        // Back walls (their inner faces), the back tower.
        Wall(c, left, top, wallH, stone, 0.72f, false, wooden);
        Wall(c, top, right, wallH, stone, 0.9f, false, wooden);
        if (band >= 2)
        {
            Tower(c, top.x, top.y, towerR, towerH, stone, towerRoof, band >= 3 ? 16 + band * 2 : 0, towerFlag);
        }
        else if (band == 0)
        {
            // A wooden watchtower.
            Line(c, MapCanvas.Rgb(96, 64, 36), top.x - 5, top.y, top.x - 5, top.y - 28, 2.4f);
            Line(c, MapCanvas.Rgb(96, 64, 36), top.x + 5, top.y, top.x + 5, top.y - 28, 2.4f);
            House(c, top.x, top.y - 26, 6, 6, 7, stone, roof, 8, pyramid: true);
        }

        // Houses inside, farther ones first; a keep in the middle from band 2 on.
        var buildings = new List<(float s, float t, Action draw)>();
        int houses = 3 + band * 2;
        var spots = new List<(float s, float t)>();
        for (int i = 0, tries = 0; i < houses && tries < 400; tries++)
        {
            float s = (float)(random.NextDouble() * 1.5 - 0.75) * a, t = (float)(random.NextDouble() * 1.5 - 0.75) * a;
            if (band >= 2 && MathF.Abs(s) < a * 0.42f && MathF.Abs(t) < a * 0.42f)
            {
                continue;
            }
            if (spots.Any(p => MathF.Abs(p.s - s) < 15 && MathF.Abs(p.t - t) < 15))
            {
                continue;
            }
            spots.Add((s, t));
            i++;
        }
        Color[] roofs = band == 4
            ? new[] { MapCanvas.Rgb(214, 160, 40), MapCanvas.Rgb(196, 120, 50), MapCanvas.Rgb(230, 180, 60) }
            : new[] { roof, MapCanvas.Rgb(176, 80, 48), MapCanvas.Rgb(150, 96, 60), MapCanvas.Rgb(190, 110, 60) };
        foreach ((float s, float t) in spots)
        {
            (float hx, float hy) = P(gx, gy, s, t);
            bool along = random.Next(2) == 0;
            float ha = along ? 8 + random.Next(3) : 6, hb = along ? 6 : 8 + random.Next(3);
            float hh = 9 + random.Next(4) + band;
            Color hr = roofs[random.Next(roofs.Length)];
            buildings.Add((s, t, () => House(c, hx, hy, ha, hb, hh, wall, hr, 8 + band)));
        }
        if (band >= 2)
        {
            float k = 11 + band * 3, kh = 24 + band * 9;
            buildings.Add((0, 0, () =>
            {
                House(c, gx, gy, k, k, kh, wall, roof, 14 + band * 3, pyramid: true);
                if (band == 4)
                {
                    // The spire of the grand keep.
                    Tower(c, gx, gy + k * 0.1f - kh - 6, 7, 10, wall, roof, 26, flag);
                }
                else
                {
                    var apex = P(gx, gy, 0, 0, kh + 14 + band * 3);
                    Line(c, Ink, apex.x, apex.y + 1, apex.x, apex.y - 14, 1.6f);
                    Poly(c, flag, Pts((apex.x + 0.5f, apex.y - 14), (apex.x + 13, apex.y - 11), (apex.x + 0.5f, apex.y - 7)), 0.8f);
                }
            }));
        }
        foreach ((float s, float t, Action draw) in buildings.OrderBy(b => b.s + b.t))
        {
            draw();
        }

        // Side towers, the front walls with the gate, the front tower.
        if (band >= 1)
        {
            Tower(c, left.x, left.y, towerR, towerH, stone, towerRoof, band >= 3 ? 16 + band * 2 : band == 1 ? 12 : 0, towerFlag);
            Tower(c, right.x, right.y, towerR, towerH, stone, towerRoof, band >= 3 ? 16 + band * 2 : band == 1 ? 12 : 0, towerFlag);
        }
        Wall(c, left, bottom, wallH, stone, 1.06f, true, wooden);
        Wall(c, bottom, right, wallH, stone, 0.78f, false, wooden);
        if (band >= 2)
        {
            Tower(c, bottom.x, bottom.y, towerR, towerH, stone, towerRoof, band >= 3 ? 16 + band * 2 : 0, towerFlag);
        }
    }

    private const int HillW = 200;
    private const int HillH = 112;

    /// <summary>The mounds of each hill shape: centre x from the anchor, height, half-width (pixels), back ones first.</summary>
    private static readonly (float x, float h, float r)[][] HillShapes =
    {
        new[] { (-38f, 44f, 46f), (30f, 58f, 54f), (-4f, 34f, 50f) },
        new[] { (20f, 66f, 58f), (-44f, 40f, 44f), (52f, 30f, 36f) },
        new[] { (-20f, 52f, 52f), (40f, 40f, 44f), (6f, 28f, 58f) },
    };

    /// <summary>
    /// Hills standing on a hill cell: grassy mounds lit from the upper left, their feet fading into
    /// the ground, a few rocks; each shape its own heap of mounds.
    /// </summary>
    private static void Hill(MapCanvas c, int shape)
    {
        (int ax, int ay) = (HillW / 2, HillH - 30);
        GroundShadow(c, ax + 14, ay + 4, 86, 20, 0.25f);
        var lumps = new LatticeNoise(60 + shape, 0.08f, 0.2f, 24);
        foreach ((float dx, float h, float r) in HillShapes[shape])
        {
            float mx = ax + dx, top = ay - h;
            // The mound: the upper half of an ellipse whose foot lies a little below the ground line, fading out there.
            float ry = h + 10, cy = ay + 10;
            c.Fill((x, y) => MathF.Max(Sdf.Ellipse(x, y, mx, cy, r, ry), y - (ay + 14)), (x, y) =>
            {
                float nx = (x - mx) / r, ny = (y - cy) / ry;
                float light = Math.Clamp(0.68f - 0.62f * nx - 0.3f * ny, 0.15f, 1.15f);
                float up = Math.Clamp((ay + 10 - y) / (h + 10), 0f, 1f);
                Color grass = MapCanvas.Mix(MapCanvas.Rgb(142, 136, 74), MapCanvas.Rgb(176, 146, 102), MapCanvas.Smooth(0.2f, 0.9f, up) * 0.8f);
                grass = MapCanvas.Shade(grass, 0.62f + 0.55f * light + 0.05f * lumps.At(x, y));
                // The foot melts into the ground.
                float foot = 1f - MapCanvas.Smooth(ay - 4, ay + 14, y);
                return MapCanvas.WithAlpha(grass, foot);
            }, mx - r, top - 2, mx + r, ay + 16);
            // A dark line along the lit crest's far side for shape.
            c.Fill((x, y) => MathF.Max(MathF.Abs(Sdf.Ellipse(x, y, mx, cy, r, ry)) - 0.9f, MathF.Max(y - (ay - h * 0.35f), mx - r * 0.2f - x)), MapCanvas.Rgb(60, 62, 36, 0.55f), mx - r, top - 2, mx + r, ay);
            // Rocks near the top.
            var random = new System.Random(70 + shape * 7 + (int)dx);
            for (int i = 0; i < 2; i++)
            {
                float rx = mx + (float)(random.NextDouble() - 0.3) * r * 0.7f, rockY = top + h * (0.25f + 0.3f * (float)random.NextDouble());
                float s = 4f + (float)random.NextDouble() * 3f;
                Poly(c, MapCanvas.Rgb(170, 160, 140), Pts((rx - s, rockY), (rx - s * 0.4f, rockY - s * 0.8f), (rx + s * 0.6f, rockY - s * 0.6f), (rx + s, rockY + s * 0.2f)), 0.9f);
            }
        }
    }

    private const int ResourceW = 124;
    private const int ResourceH = 108;

    // A patch of ground the spot stands on.
    private static void Patch(MapCanvas c, Color ground, float rx, float ry)
    {
        (int ax, int ay) = (ResourceW / 2, ResourceH - 26);
        GroundShadow(c, ax, ay + 2, rx * 1.1f, ry * 1.1f, 0.3f);
        c.Fill((x, y) => Sdf.Ellipse(x, y, ax, ay, rx, ry), (x, y) => MapCanvas.Shade(ground, 1f + 0.08f * MathF.Sin(x * 0.7f) * MathF.Sin(y * 1.1f)), ax - rx, ay - ry, ax + rx, ay + ry);
    }

    private static void Conifer(MapCanvas c, float x0, float y0, float s)
    {
        Line(c, MapCanvas.Rgb(96, 62, 36), x0, y0, x0, y0 - 8 * s, 3.2f * s);
        for (int i = 0; i < 3; i++)
        {
            float baseY = y0 - 6 * s - i * 9 * s, width = (15 - i * 3.5f) * s, height = 17 * s;
            Color g = MapCanvas.Rgb(44 + i * 10, 112 + i * 10, 52);
            Poly(c, (x, y) => MapCanvas.Shade(g, 1.15f - 0.4f * (x - (x0 - width)) / (2 * width)), Pts((x0 - width, baseY), (x0, baseY - height), (x0 + width, baseY), (x0, baseY + 3 * s)), 1f);
        }
    }

    private static void RoundTree(MapCanvas c, float x0, float y0, float r)
    {
        Line(c, MapCanvas.Rgb(100, 66, 38), x0, y0, x0, y0 - r, 4f);
        float cy = y0 - r * 1.5f;
        Ellipse(c, (x, y) =>
        {
            float k = ((x - x0) - (y - cy)) / (2 * r);
            return MapCanvas.Shade(MapCanvas.Rgb(70, 140, 58), 1.1f - 0.45f * (k + 0.5f));
        }, x0, cy, r, r * 0.92f);
        for (int i = 0; i < 3; i++)
        {
            float lx = x0 - r * 0.35f + i * r * 0.3f, ly = cy - r * 0.3f + (i % 2) * r * 0.2f;
            c.Fill((x, y) => Sdf.Circle(x, y, lx, ly, r * 0.18f), MapCanvas.Rgb(120, 186, 90, 0.55f));
        }
    }

    private static void Wood(MapCanvas c)
    {
        Patch(c, MapCanvas.Rgb(84, 136, 56), 50, 20);
        float ax = ResourceW / 2f, ay = ResourceH - 26;
        Conifer(c, ax - 28, ay - 2, 1.05f);
        RoundTree(c, ax + 22, ay - 4, 15);
        Conifer(c, ax + 2, ay - 10, 1.25f);
        // A pile of logs in front.
        for (int i = 0; i < 3; i++)
        {
            float lx = ax - 14 + i * 9 - (i == 2 ? 4.5f : 0), ly = ay + 10 - (i == 2 ? 7 : 0);
            c.Fill((x, y) => Sdf.Box(x, y, lx - 9, ly - 3.5f, lx + 9, ly + 3.5f, 3.5f) - 1f, Ink);
            c.Fill((x, y) => Sdf.Box(x, y, lx - 9, ly - 3.5f, lx + 9, ly + 3.5f, 3.5f), (x, y) => MapCanvas.Shade(MapCanvas.Rgb(150, 100, 56), 1.1f - 0.3f * (y - ly + 3.5f) / 7f));
            Ellipse(c, (x, y) => MapCanvas.Rgb(214, 176, 120), lx + 8.2f, ly, 2.6f, 3.3f, 0.8f);
        }
    }

    // Faceted rocks: a lit top, a lit left and a shaded right face.
    private static void Boulder(MapCanvas c, float x0, float y0, float r, Color stone, Color? ore = null)
    {
        float[] outline = Pts((x0 - r, y0), (x0 - r * 0.8f, y0 - r * 0.7f), (x0 - r * 0.2f, y0 - r * 1.05f), (x0 + r * 0.6f, y0 - r * 0.85f), (x0 + r, y0 - r * 0.2f), (x0 + r * 0.8f, y0 + r * 0.25f), (x0 - r * 0.6f, y0 + r * 0.3f));
        Poly(c, MapCanvas.Shade(stone, 0.72f), outline, 1.2f);
        Poly(c, MapCanvas.Shade(stone, 1.0f), Pts((x0 - r, y0), (x0 - r * 0.8f, y0 - r * 0.7f), (x0 - r * 0.15f, y0 - r * 0.55f), (x0 + r * 0.05f, y0 + r * 0.28f), (x0 - r * 0.6f, y0 + r * 0.3f)), 0);
        Poly(c, MapCanvas.Shade(stone, 1.22f), Pts((x0 - r * 0.8f, y0 - r * 0.7f), (x0 - r * 0.2f, y0 - r * 1.05f), (x0 + r * 0.6f, y0 - r * 0.85f), (x0 - r * 0.15f, y0 - r * 0.55f)), 0);
        if (ore is Color o)
        {
            (float dx, float dy, float s)[] bits = { (-0.45f, -0.1f, 0.2f), (0.35f, -0.35f, 0.16f), (-0.05f, 0.05f, 0.13f), (0.5f, 0.02f, 0.12f) };
            foreach ((float dx, float dy, float s) in bits)
            {
                float bx = x0 + dx * r, by = y0 + dy * r, br = s * r;
                c.Shadow((x, y) => Sdf.Circle(x, y, bx, by, br), MapCanvas.WithAlpha(o, 0.45f), br * 1.4f, bx - br, by - br, bx + br, by + br);
                Poly(c, (x, y) => MapCanvas.Shade(o, 1.15f - 0.4f * (x - bx + br) / (2 * br)), Pts((bx - br, by), (bx - br * 0.3f, by - br), (bx + br, by - br * 0.4f), (bx + br * 0.5f, by + br * 0.7f)), 0.8f);
            }
        }
    }

    private static void Stone(MapCanvas c)
    {
        Patch(c, MapCanvas.Rgb(140, 136, 104), 48, 19);
        float ax = ResourceW / 2f, ay = ResourceH - 26;
        Color stone = MapCanvas.Rgb(176, 168, 152);
        Boulder(c, ax + 20, ay - 6, 17, stone);
        Boulder(c, ax - 14, ay - 10, 24, stone);
        Boulder(c, ax + 4, ay + 6, 13, MapCanvas.Rgb(190, 180, 160));
        // A cut block.
        House(c, ax - 32, ay + 6, 6, 5, 8, MapCanvas.Rgb(200, 190, 170), MapCanvas.Rgb(200, 190, 170), 0.01f);
    }

    private static void Iron(MapCanvas c)
    {
        Patch(c, MapCanvas.Rgb(110, 100, 84), 48, 19);
        float ax = ResourceW / 2f, ay = ResourceH - 26;
        Color slate = MapCanvas.Rgb(104, 98, 110);
        Color ore = MapCanvas.Rgb(236, 120, 48);
        Boulder(c, ax - 6, ay - 12, 30, slate);
        // The mine's mouth in the big rock: a timber frame around the dark.
        float mx = ax - 10, my = ay - 2;
        Poly(c, MapCanvas.Rgb(24, 20, 24), Pts((mx - 9, my), (mx - 9, my - 13), (mx, my - 18), (mx + 9, my - 13), (mx + 9, my)), 0);
        Line(c, MapCanvas.Rgb(130, 88, 48), mx - 10, my, mx - 10, my - 15, 3.2f);
        Line(c, MapCanvas.Rgb(130, 88, 48), mx + 10, my, mx + 10, my - 15, 3.2f);
        Line(c, MapCanvas.Rgb(150, 100, 56), mx - 12, my - 15, mx + 12, my - 15, 3.4f);
        Boulder(c, ax + 24, ay + 2, 14, slate, ore);
        Boulder(c, ax - 30, ay + 4, 11, slate, ore);
    }

    private static void Food(MapCanvas c)
    {
        float ax = ResourceW / 2f, ay = ResourceH - 26;
        GroundShadow(c, ax, ay + 2, 56, 26, 0.3f);
        // A field of ripe wheat in rows along the lower-right axis, on a diamond.
        float a = 36;
        float[] field = Pts(P(ax, ay, a, a * 0.7f), P(ax, ay, a, -a * 0.7f), P(ax, ay, -a, -a * 0.7f), P(ax, ay, -a, a * 0.7f));
        Poly(c, (x, y) =>
        {
            // t along the lower-left axis.
            float t = (y - ay) - 0.5f * (x - ax);
            float row = (t / 5f) % 1f;
            row = row < 0 ? row + 1 : row;
            float ridge = MathF.Sin(row * MathF.PI);
            return MapCanvas.Mix(MapCanvas.Rgb(176, 134, 44), MapCanvas.Rgb(238, 204, 92), ridge);
        }, field, 1.2f);
        // A haystack at the back corner, a fence post or two.
        (float hx, float hy) = P(ax, ay, -a * 0.35f, -a * 0.95f);
        Ellipse(c, (x, y) => MapCanvas.Shade(MapCanvas.Rgb(222, 184, 82), 1.12f - 0.4f * ((x - hx) / 28f + 0.5f)), hx, hy - 8, 14, 13);
        Line(c, MapCanvas.Rgb(170, 130, 50, 0.8f), hx - 9, hy - 6, hx + 9, hy - 10, 1.2f);
        Line(c, MapCanvas.Rgb(170, 130, 50, 0.8f), hx - 10, hy - 1, hx + 11, hy - 4, 1.2f);
        for (int i = 0; i < 4; i++)
        {
            (float fx, float fy) = P(ax, ay, -a + i * a * 0.66f, a * 0.7f + 5);
            Line(c, MapCanvas.Rgb(120, 84, 50), fx, fy, fx, fy - 8, 2.2f);
        }
        (float f0x, float f0y) = P(ax, ay, -a, a * 0.7f + 5);
        (float f1x, float f1y) = P(ax, ay, a, a * 0.7f + 5);
        Line(c, MapCanvas.Rgb(140, 100, 60), f0x, f0y - 5, f1x, f1y - 5, 1.8f);
    }

    private const int ArmyW = 104;
    private const int ArmyH = 88;

    /// <summary>An army on the march (facing right): three soldiers with spears and round shields in the owner's colour, the first carrying the banner.</summary>
    private static void Army(MapCanvas c, Color owner)
    {
        float ax = ArmyW / 2f, ay = ArmyH - 12;
        GroundShadow(c, ax, ay, 40, 11, 0.4f);
        (float x, float y)[] men = { (ax - 24, ay - 6), (ax + 2, ay + 2), (ax + 24, ay - 4) };
        Color dark = MapCanvas.Shade(owner, 0.6f);
        for (int i = 0; i < men.Length; i++)
        {
            (float mx, float my) = men[i];
            // Legs in stride.
            Line(c, MapCanvas.Rgb(70, 52, 40), mx - 2, my - 12, mx - 6, my, 3.6f);
            Line(c, MapCanvas.Rgb(70, 52, 40), mx + 2, my - 12, mx + 5, my, 3.6f);
            // The body: a tunic in the owner's colour.
            Poly(c, (x, y) => MapCanvas.Shade(owner, 1.1f - 0.35f * (x - mx + 7) / 14f), Pts((mx - 7, my - 12), (mx - 5, my - 28), (mx + 5, my - 28), (mx + 7, my - 12)), 1.1f);
            Line(c, MapCanvas.Rgb(90, 64, 40), mx - 6, my - 15, mx + 6, my - 15, 2f);
            // The head with a helmet.
            Ellipse(c, (x, y) => MapCanvas.Rgb(232, 190, 150), mx + 1, my - 33, 5, 5.4f, 1f);
            c.Fill((x, y) => MathF.Max(Sdf.Circle(x, y, mx + 1, my - 34, 6), y - (my - 34)) - 1f, Ink);
            c.Fill((x, y) => MathF.Max(Sdf.Circle(x, y, mx + 1, my - 34, 6), y - (my - 34)), (x, y) => MapCanvas.Shade(MapCanvas.Rgb(176, 180, 190), 1.2f - 0.5f * (x - mx + 5) / 12f));
            // The spear, held forward and up.
            Line(c, MapCanvas.Rgb(120, 84, 50), mx + 4, my - 8, mx + 14, my - 50, 2f);
            Poly(c, MapCanvas.Rgb(210, 214, 224), Pts((mx + 13.2f, my - 49), (mx + 16.5f, my - 57), (mx + 16.8f, my - 48.5f)), 0.7f);
            // The round shield in front.
            Ellipse(c, (x, y) => MapCanvas.Mix(MapCanvas.Shade(owner, 1.15f - 0.3f * (x - mx) / 10f), dark, MapCanvas.Smooth(4.5f, 6.5f, MathF.Sqrt((x - mx - 7) * (x - mx - 7) + (y - my + 19) * (y - my + 19)))), mx + 7, my - 19, 7.5f, 8.5f, 1.2f);
            c.Fill((x, y) => Sdf.Circle(x, y, mx + 7, my - 19, 1.8f), MapCanvas.Rgb(236, 220, 160));
            if (i == 2)
            {
                // The banner.
                Line(c, MapCanvas.Rgb(110, 76, 44), mx - 4, my - 10, mx - 6, my - 66, 2.2f);
                Poly(c, (x, y) => MapCanvas.Shade(owner, 1.12f - 0.35f * (x - (mx - 26)) / 20f), Pts((mx - 6, my - 66), (mx - 28, my - 63), (mx - 24, my - 56), (mx - 29, my - 49), (mx - 6, my - 51)), 1.1f);
                c.Fill((x, y) => Sdf.Circle(x, y, mx - 15, my - 58, 3f), MapCanvas.Rgb(250, 246, 230));
            }
        }
    }

    /// <summary>
    /// The march line's texture, 128 × 128, bottom row first: four bands of 32 rows (line types 1 to 4
    /// from the texture's bottom, one an owner colour), each a soft-edged stripe with a dark border, a
    /// light middle line and chevrons pointing along the line (+u), two to a repeat.
    /// </summary>
    public static Color32[] LinePixels()
    {
        var canvas = new MapCanvas(LineSize, LineSize);
        const int band = LineSize / 4;
        for (int b = 0; b < 4; b++)
        {
            Color32 o = OwnerColours[b];
            var colour = new Color(o.r / 255f, o.g / 255f, o.b / 255f, 1f);
            // Band b of the texture's bottom-up rows lies at canvas rows (3 - b) * 32 .. +32 (the canvas is top-down).
            float top = (3 - b) * band, mid = top + band / 2f;
            canvas.Fill((x, y) => Sdf.Box(x, y, -2, top + 5, LineSize + 2, top + band - 5, 3f) - 1.6f, MapCanvas.Rgb(20, 18, 24, 0.85f), -2, top, LineSize + 2, top + band);
            canvas.Fill((x, y) => Sdf.Box(x, y, -2, top + 5, LineSize + 2, top + band - 5, 3f), (x, y) => MapCanvas.Shade(colour, 1.05f - 0.25f * MathF.Abs(y - mid) / (band / 2f)), -2, top, LineSize + 2, top + band);
            for (int k = -1; k <= 2; k++)
            {
                float cx = k * LineSize / 2f + 20;
                float[] chevron = Pts((cx - 9, top + 8), (cx + 3, mid), (cx - 9, top + band - 8), (cx - 3, top + band - 8), (cx + 9, mid), (cx - 3, top + 8));
                canvas.Fill((x, y) => Sdf.Polygon(x, y, chevron), MapCanvas.Rgb(255, 255, 250, 0.9f), cx - 12, top, cx + 12, top + band);
            }
        }
        var pixels = new Color32[LineSize * LineSize];
        canvas.CopyTo(pixels, LineSize, LineSize, 0, 0);
        return pixels;
    }

    /// <summary>The fog's cloud: a soft round puff (alpha) with lighter tops and darker folds (colour), for the fog patches' texture.</summary>
    public static MapCanvas FogCloud()
    {
        var canvas = new MapCanvas(FogSize, FogSize);
        var lumps = new LatticeNoise(41, 1.5f, 4f, 40);
        var folds = new LatticeNoise(42, 4f, 9f, 40);
        canvas.Paint((x, y) =>
        {
            float u = x / FogSize * 2 - 1, v = y / FogSize * 2 - 1;
            float r = MathF.Sqrt(u * u + v * v);
            float n = lumps.At(u * 0.5f, v * 0.5f) * 0.5f + folds.At(u * 0.5f, v * 0.5f) * 0.25f;
            float alpha = 1f - MapCanvas.Smooth(0.1f + 0.1f * n, 1f, r + 0.08f * n);
            float shade = 0.86f + 0.1f * n - 0.06f * v;
            return new Color(shade, shade, shade + 0.02f, alpha);
        });
        return canvas;
    }
}
