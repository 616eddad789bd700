using System.Text.Json;
using Engine;

namespace ContentBuilder;

/// <summary>
/// The world map's ground atlas, drawn here by code: a diamond tile frame for every ground kind
/// (water, grass, hills, forest; a few variants of each), the soft edges with which a kind reaches
/// into a neighbouring cell of a kind below it, and the pieces of the roads. Every frame is the
/// rectangle around one cell's diamond (the ground tile shows the diamond inscribed in it, two world
/// units wide and one tall), painted from world-space textures that repeat on the cell lattice, so
/// that any two tiles meet without a seam.
/// <para>
/// Kinds rank in the order of <see cref="Kinds"/>: where a cell borders (by an edge or a corner) a
/// cell of a higher kind, that kind's edge frame of the neighbour's direction
/// ("edge_KIND_DIR", DIR one of n, ne, e, se, s, sw, w, nw) is laid over the cell's tile: the higher
/// kind, whole at the shared border, gives way to the cell's own over <see cref="Feather"/> world
/// units, along its own texture's relief (forest crowns last longest). Grass meets water on a beach:
/// under the grass's edges a water cell shows "shore_DIR", sand that sinks under the water.
/// Roads are laid over the ground: "road_A_B" joins the midpoints of two of the cell's edges
/// (A, B among ne, nw, se, sw) in a smooth curve through the cell's middle, "road_A" runs from the
/// middle to one edge and "road_hub" is the middle's round, for cells where three or four roads meet
/// or a road ends.
/// </para>
/// </summary>
public static class WorldMapTerrainArt
{
    public const string AtlasPath = WorldMapArt.Folder + "/TerrainAtlas.png";
    public const string FramesPath = WorldMapArt.Folder + "/TerrainAtlasFrames.txt";

    /// <summary>A tile frame's size: twice as wide as tall, like the map's diamond cells.</summary>
    public const int TileWidth = 192;
    public const int TileHeight = 96;

    /// <summary>Pixels of a frame's texture kept around its diamond at the least, and the least space from one diamond to the next.</summary>
    public const int Bleed = 2;
    public const int Gap = 4;

    /// <summary>The atlas's size: as small as its frames allow (<see cref="Lattice"/>).</summary>
    public static int AtlasWidth => Built.Value.width;

    public static int AtlasHeight => Built.Value.height;

    /// <summary>World units over which a higher kind gives way to a lower one, from their shared border.</summary>
    public const float Feather = 0.44f;

    /// <summary>Half the width of a road, world units.</summary>
    public const float RoadHalfWidth = 0.085f;

    /// <summary>The ground kinds from the lowest to the highest rank, as the tile configuration lists them, with their variants.</summary>
    public static readonly (string name, int variants)[] Kinds = { ("water", 2), ("grass", 3), ("hills", 2), ("forest", 2) };

    /// <summary>The eight neighbours of a cell: name and the neighbour's centre from the cell's, world units.</summary>
    public static readonly (string name, float x, float y)[] Neighbours =
    {
        ("n", 0, 1), ("ne", 1, 0.5f), ("e", 2, 0), ("se", 1, -0.5f), ("s", 0, -1), ("sw", -1, -0.5f), ("w", -2, 0), ("nw", -1, 0.5f),
    };

    /// <summary>The four edges a road leaves a cell by, with their midpoints (world units from the cell's centre).</summary>
    public static readonly (string name, float x, float y)[] RoadEdges = { ("ne", 0.5f, 0.25f), ("se", 0.5f, -0.25f), ("sw", -0.5f, -0.25f), ("nw", -0.5f, 0.25f) };

    private static readonly Lazy<(List<WorldMapArt.AtlasFrame> frames, Color32[] pixels, int width, int height)> Built = new(Build);

    public static IReadOnlyList<WorldMapArt.AtlasFrame> Frames => Built.Value.frames;

    /// <summary>The atlas's pixels, bottom row first.</summary>
    public static Color32[] AtlasPixels() => Built.Value.pixels;

    public static string Description() => WorldMapArt.Describe(Frames, AtlasWidth, AtlasHeight, "TerrainAtlas.png");

    /// <summary>Every frame name with what it shows, in atlas order.</summary>
    public static IEnumerable<string> FrameNames() => Plan().Select(p => p.name);

    // ---- the textures of the kinds, in world units from the cell's centre (y up) ----

    private static readonly LatticeNoise Broad = new(11, 0.9f, 2.3f, 24);
    private static readonly LatticeNoise Middle = new(12, 3f, 7f, 40);
    private static readonly LatticeNoise Fine = new(13, 9f, 17f, 56);
    private static readonly LatticeNoise Ragged = new(14, 2.5f, 6f, 40);
    private static readonly LatticeNoise Ripples = new(15, 5f, 9f, 30);

    private static readonly Color GrassDark = MapCanvas.Rgb(74, 138, 52);
    private static readonly Color GrassLight = MapCanvas.Rgb(122, 174, 70);
    private static readonly Color GrassDry = MapCanvas.Rgb(154, 166, 84);
    private static readonly Color WaterDeep = MapCanvas.Rgb(34, 88, 150);
    private static readonly Color WaterShallow = MapCanvas.Rgb(64, 136, 184);
    private static readonly Color Sand = MapCanvas.Rgb(214, 196, 138);
    private static readonly Color WetSand = MapCanvas.Rgb(168, 160, 118);
    private static readonly Color HillLow = MapCanvas.Rgb(132, 126, 70);
    private static readonly Color HillHigh = MapCanvas.Rgb(178, 152, 104);
    private static readonly Color Rock = MapCanvas.Rgb(150, 140, 124);
    private static readonly Color ForestFloor = MapCanvas.Rgb(34, 70, 34);
    private static readonly Color[] Crowns = { MapCanvas.Rgb(40, 104, 46), MapCanvas.Rgb(54, 120, 52), MapCanvas.Rgb(70, 134, 58), MapCanvas.Rgb(46, 112, 62) };
    private static readonly Color RoadCore = MapCanvas.Rgb(190, 160, 110);
    private static readonly Color RoadRim = MapCanvas.Rgb(128, 100, 64);

    /// <summary>World size of one frame pixel.</summary>
    private const float Pixel = 2f / TileWidth;

    /// <summary>A point of a kind's texture: its colour and its relief (0..1) that edges give way along.</summary>
    private readonly record struct Ground(Color color, float relief);

    private static Ground Grass(float x, float y)
    {
        float broad = Broad.At(x, y), mid = Middle.At(x, y), fine = Fine.At(x, y);
        // Mostly the finer grain: the broad shading repeats with every cell, so it stays faint.
        Color c = MapCanvas.Mix(GrassDark, GrassLight, 0.55f + 0.1f * broad + 0.14f * mid);
        c = MapCanvas.Mix(c, GrassDry, MapCanvas.Smooth(0.3f, 0.9f, 0.4f * broad + 0.6f * mid) * 0.35f);
        c = MapCanvas.Shade(c, 1f + 0.07f * mid + 0.06f * fine);
        return new Ground(c, Math.Clamp(0.5f + 0.3f * mid + 0.2f * fine, 0f, 1f));
    }

    private static Ground Water(float x, float y)
    {
        float broad = Broad.At(x + 0.3f, y), ripple = Ripples.At(x, y), fine = Fine.At(x, y);
        Color c = MapCanvas.Mix(WaterDeep, WaterShallow, 0.5f + 0.14f * broad + 0.12f * Middle.At(x, y));
        // Light crests where the ripples ride high.
        c = MapCanvas.Mix(c, MapCanvas.Rgb(140, 190, 224), MapCanvas.Smooth(0.35f, 1.1f, ripple + 0.15f * fine) * 0.35f);
        return new Ground(c, Math.Clamp(0.4f + 0.3f * ripple, 0f, 1f));
    }

    private static float HillHeight(float x, float y) => 0.5f + 0.45f * Broad.At(x + 0.17f, y) + 0.04f * Middle.At(x, y);

    private static Ground Hills(float x, float y)
    {
        float h = HillHeight(x, y);
        const float e = 0.01f;
        float dx = (HillHeight(x + e, y) - HillHeight(x - e, y)) / (2 * e), dy = (HillHeight(x, y + e) - HillHeight(x, y - e)) / (2 * e);
        // Light from the upper left.
        float nx = -dx * 0.12f, ny = -dy * 0.12f, len = MathF.Sqrt(nx * nx + ny * ny + 1);
        float light = (nx * -0.55f + ny * 0.55f + 0.63f) / len;
        Color c = MapCanvas.Mix(HillLow, HillHigh, MapCanvas.Smooth(0.15f, 0.95f, h));
        c = MapCanvas.Mix(c, Rock, MapCanvas.Smooth(0.8f, 1.05f, h + 0.08f * Fine.At(x, y)) * 0.5f);
        c = MapCanvas.Shade(c, 0.62f + 0.6f * light + 0.04f * Fine.At(x, y) + 0.03f * Middle.At(x, y));
        return new Ground(c, Math.Clamp(h, 0f, 1f));
    }

    /// <summary>Tree crowns of the forest, places on the cell lattice (u, v in 0..1) and radii in world units.</summary>
    private static readonly (float u, float v, float r, int tint)[] CrownPlaces = MakeCrowns(21, 8);

    private static (float u, float v, float r, int tint)[] MakeCrowns(int seed, int count)
    {
        var random = new System.Random(seed);
        var list = new List<(float, float, float, int)>();
        int tries = 0;
        while (list.Count < count && tries++ < 5000)
        {
            float u = (float)random.NextDouble(), v = (float)random.NextDouble();
            float r = 0.17f + (float)random.NextDouble() * 0.07f;
            bool crowded = list.Any(c =>
            {
                (float du, float dv) = (Wrap(c.Item1 - u), Wrap(c.Item2 - v));
                (float wx, float wy) = (du + dv, 0.5f * du - 0.5f * dv);
                return MathF.Sqrt(wx * wx + wy * wy) < 0.75f * (c.Item3 + r);
            });
            if (!crowded)
            {
                list.Add((u, v, r, random.Next(Crowns.Length)));
            }
        }
        return list.ToArray();
    }

    private static float Wrap(float d) => d - MathF.Round(d);

    // A crown: a disc shaded like a ball lit from the upper left, a dark rim, a shadow to the lower right.
    private static Ground Forest(float x, float y, IReadOnlyList<(float x, float y, float r, int tint)> extra)
    {
        Color c = MapCanvas.Shade(ForestFloor, 1f + 0.1f * Middle.At(x, y));
        float relief = 0f;
        // Every crown whose copy on the lattice reaches the point, farther (higher) ones first.
        var near = new List<(float cx, float cy, float r, int tint)>();
        foreach ((float u, float v, float r, int tint) in CrownPlaces)
        {
            // The copy of the crown nearest to the point, and its neighbours on the lattice.
            float pu = x / 2 + y, pv = x / 2 - y;
            float bu = u + MathF.Round(pu - u), bv = v + MathF.Round(pv - v);
            for (int du = -1; du <= 1; du++)
            {
                for (int dv = -1; dv <= 1; dv++)
                {
                    float cu = bu + du, cv = bv + dv;
                    float cx = cu + cv, cy = 0.5f * cu - 0.5f * cv;
                    if (MathF.Abs(cx - x) < r + 0.1f && MathF.Abs(cy - y) < r + 0.1f)
                    {
                        near.Add((cx, cy, r, tint));
                    }
                }
            }
        }
        near.AddRange(extra);
        near.Sort((a, b) => b.cy.CompareTo(a.cy));
        foreach ((float cx, float cy, float r, int tint) in near)
        {
            float sx = x - (cx + 0.05f), sy = y - (cy - 0.06f);
            float shadow = 1f - MapCanvas.Smooth(r * 0.7f, r * 1.15f, MathF.Sqrt(sx * sx + sy * sy));
            c = MapCanvas.Mix(c, MapCanvas.Rgb(16, 34, 18), shadow * 0.55f);
            float dx = x - cx, dy = y - cy, d = MathF.Sqrt(dx * dx + dy * dy);
            float cover = Math.Clamp(0.5f - (d - r) / Pixel, 0f, 1f);
            if (cover <= 0f)
            {
                continue;
            }
            float k = Math.Clamp(d / r, 0f, 1f);
            float nz = MathF.Sqrt(1f - k * k);
            float light = Math.Clamp((-dx / r * 0.5f + dy / r * 0.55f) + nz * 0.7f, 0f, 1.2f);
            // Leafy lumps on the crown.
            float lumps = Fine.At(x + 0.37f, y);
            Color body = MapCanvas.Shade(Crowns[tint], 0.62f + 0.55f * light + 0.1f * lumps);
            body = MapCanvas.Mix(body, MapCanvas.Rgb(20, 52, 24), MapCanvas.Smooth(0.8f, 1f, k) * 0.6f);
            c = MapCanvas.Mix(c, body, cover);
            relief = MathF.Max(relief * (1 - cover), cover * (0.45f + 0.55f * nz));
        }
        return new Ground(c, Math.Clamp(relief, 0f, 1f));
    }

    /// <summary>A kind's texture at a point, for a variant (0 the plain texture that edges use).</summary>
    private static Ground KindAt(int kind, int variant, float x, float y) => kind switch
    {
        0 => WaterVariant(variant, x, y),
        1 => GrassVariant(variant, x, y),
        2 => HillsVariant(variant, x, y),
        _ => Forest(x, y, variant == 0 ? Array.Empty<(float, float, float, int)>() : ForestExtras[variant - 1]),
    };

    // Variants differ only well inside the diamond (Inset), so that all of them meet every neighbour alike.
    private static float Inset(float x, float y) => MapCanvas.Smooth(0.12f, 0.26f, DiamondDepth(x, y));

    /// <summary>How far a point lies inside the cell's diamond, world units (negative outside).</summary>
    private static float DiamondDepth(float x, float y) => (1f - MathF.Abs(x) - 2f * MathF.Abs(y)) / MathF.Sqrt(5f);

    private static Ground WaterVariant(int variant, float x, float y)
    {
        Ground g = Water(x, y);
        if (variant == 1)
        {
            // A darker deep in the middle.
            float deep = (1f - MapCanvas.Smooth(0.1f, 0.55f, MathF.Sqrt(x * x * 0.6f + y * y * 2.4f))) * Inset(x, y);
            g = g with { color = MapCanvas.Mix(g.color, MapCanvas.Rgb(26, 70, 128), deep * 0.6f) };
        }
        return g;
    }

    private static Ground GrassVariant(int variant, float x, float y)
    {
        Ground g = Grass(x, y);
        if (variant == 0)
        {
            return g;
        }
        // Flowers or tufts, well inside the cell.
        var random = new System.Random(100 + variant);
        Color c = g.color;
        float inset = Inset(x, y);
        for (int i = 0; i < 9; i++)
        {
            float fx = (float)(random.NextDouble() * 1.2 - 0.6), fy = (float)(random.NextDouble() * 0.5 - 0.25);
            float d = MathF.Sqrt((x - fx) * (x - fx) + (y - fy) * (y - fy) * 1.4f);
            if (variant == 1)
            {
                Color petal = i % 3 == 0 ? MapCanvas.Rgb(240, 226, 120) : i % 3 == 1 ? MapCanvas.Rgb(236, 240, 236) : MapCanvas.Rgb(210, 130, 180);
                c = MapCanvas.Mix(c, petal, Math.Clamp(0.5f - (d - 0.018f) / Pixel, 0f, 1f) * inset);
            }
            else
            {
                c = MapCanvas.Mix(c, MapCanvas.Rgb(58, 112, 40), (1f - MapCanvas.Smooth(0.02f, 0.07f, d)) * 0.7f * inset);
            }
        }
        return g with { color = c };
    }

    private static Ground HillsVariant(int variant, float x, float y)
    {
        Ground g = Hills(x, y);
        if (variant == 0)
        {
            return g;
        }
        // A few boulders.
        Color c = g.color;
        float inset = Inset(x, y);
        (float bx, float by, float r)[] stones = { (-0.3f, 0.02f, 0.06f), (0.22f, -0.06f, 0.045f), (0.05f, 0.1f, 0.035f) };
        foreach ((float bx, float by, float r) in stones)
        {
            float sx = x - bx - 0.02f, sy = y - by + 0.02f;
            c = MapCanvas.Mix(c, MapCanvas.Rgb(60, 60, 40), (1f - MapCanvas.Smooth(r * 0.6f, r * 1.3f, MathF.Sqrt(sx * sx + sy * sy))) * 0.5f * inset);
            float dx = x - bx, dy = y - by, d = MathF.Sqrt(dx * dx + dy * dy);
            float cover = Math.Clamp(0.5f - (d - r) / Pixel, 0f, 1f) * inset;
            float light = Math.Clamp(0.6f + (-dx + dy) / r * 0.4f, 0.3f, 1.2f);
            c = MapCanvas.Mix(c, MapCanvas.Shade(MapCanvas.Rgb(170, 164, 150), light), cover);
        }
        return g with { color = c };
    }

    private static readonly (float x, float y, float r, int tint)[][] ForestExtras =
    {
        new[] { (-0.25f, 0.04f, 0.2f, 2), (0.3f, -0.02f, 0.19f, 0) },
    };

    // ---- edges and roads ----

    /// <summary>Distance from a point to the diamond of the cell centred at (cx, cy), world units (0 inside).</summary>
    public static float DistanceToCell(float x, float y, float cx, float cy)
    {
        float px = x - cx, py = y - cy;
        if (MathF.Abs(px) + 2f * MathF.Abs(py) <= 1f)
        {
            return 0f;
        }
        float best = float.MaxValue;
        (float, float)[] corners = { (0, 0.5f), (1, 0), (0, -0.5f), (-1, 0) };
        for (int i = 0; i < 4; i++)
        {
            (float ax, float ay) = corners[i];
            (float bx, float by) = corners[(i + 1) % 4];
            best = MathF.Min(best, Sdf.Segment(px, py, ax, ay, bx, by));
        }
        return best;
    }

    /// <summary>
    /// How much of a higher kind's edge covers a point of the lower cell (0..1), given the point's
    /// distance from the higher cell and the higher kind's relief there: whole at the border, gone at
    /// <see cref="Feather"/>, the relief's high parts lasting longest.
    /// </summary>
    public static float EdgeCover(float distance, float relief, float x, float y)
    {
        const float w = 0.42f;
        float t = MapCanvas.Smooth(0f, 1f, distance / Feather);
        float h = Math.Clamp(0.65f * relief + 0.35f * (0.5f + 0.5f * Ragged.At(x, y)), 0f, 1f);
        float threshold = -w + t * (1f + 2f * w);
        // Whole right at the border, whatever the relief, so that it meets the higher kind's own tile.
        return MathF.Max(MapCanvas.Smooth(-w, w, h - threshold), 1f - MapCanvas.Smooth(0f, Feather * 0.15f, distance));
    }

    private static Color Edge(int kind, float x, float y, float qx, float qy)
    {
        float d = DistanceToCell(x, y, qx, qy);
        if (d >= Feather)
        {
            return new Color(0, 0, 0, 0);
        }
        Ground g = KindAt(kind, 0, x, y);
        if (kind == 1)
        {
            // Grass over water (the only kind below it) thins out well before the beach under it ends.
            float t = ShoreDepth(d, x, y);
            return MapCanvas.WithAlpha(g.color, 1f - MapCanvas.Smooth(0.1f, 0.55f, t));
        }
        return MapCanvas.WithAlpha(g.color, EdgeCover(d, g.relief, x, y));
    }

    // How far into the water a point lies from a grass cell, as a share of the feather, the shoreline ragged.
    private static float ShoreDepth(float d, float x, float y) => d / Feather * (1f + 0.2f * Ragged.At(x, y));

    /// <summary>
    /// The beach under the grass's edge on a water cell: sand, darker where the noise says it is wet,
    /// sinking softly under the water. One colour field for every direction, so that the beaches of
    /// several neighbours lie over each other in any order alike.
    /// </summary>
    private static Color Shore(float x, float y, float qx, float qy)
    {
        float d = DistanceToCell(x, y, qx, qy);
        if (d >= Feather)
        {
            return new Color(0, 0, 0, 0);
        }
        Color c = MapCanvas.Mix(Sand, WetSand, MapCanvas.Smooth(-0.3f, 0.8f, Middle.At(x, y)) * 0.6f);
        c = MapCanvas.Shade(c, 1f + 0.05f * Fine.At(x, y));
        float t = ShoreDepth(d, x, y);
        return MapCanvas.WithAlpha(c, (1f - MapCanvas.Smooth(0.25f, 1.05f, t)) * (1f - MapCanvas.Smooth(0.8f * Feather, Feather, d)));
    }

    // The road's middle line in a cell: a quadratic curve from edge midpoint a through the cell's
    // middle (its control point) to b, or a straight run from the middle to a; each continued
    // straight past the edge, so that the next cell's piece meets it.
    private static float RoadDistance(float x, float y, int a, int b)
    {
        (_, float ax, float ay) = RoadEdges[a];
        float best = Sdf.Segment(x, y, ax, ay, ax * 1.4f, ay * 1.4f);
        if (b < 0)
        {
            return MathF.Min(best, Sdf.Segment(x, y, 0, 0, ax, ay));
        }
        (_, float bx, float by) = RoadEdges[b];
        best = MathF.Min(best, Sdf.Segment(x, y, bx, by, bx * 1.4f, by * 1.4f));
        const int steps = 24;
        float px = ax, py = ay;
        for (int i = 1; i <= steps; i++)
        {
            float t = i / (float)steps, s = 1 - t;
            // Control point at the middle (0, 0).
            float qx = s * s * ax + t * t * bx, qy = s * s * ay + t * t * by;
            best = MathF.Min(best, Sdf.Segment(x, y, px, py, qx, qy));
            (px, py) = (qx, qy);
        }
        return best;
    }

    private static Color Road(float d, float x, float y)
    {
        float rim = MapCanvas.Smooth(RoadHalfWidth * 0.55f, RoadHalfWidth, d);
        Color c = MapCanvas.Mix(MapCanvas.Shade(RoadCore, 1f + 0.08f * Fine.At(x, y) + 0.05f * Middle.At(x, y)), RoadRim, rim * 0.8f);
        // Soft shoulder: the road's edge fades over a little more than a pixel into a faint shadow.
        float alpha = 1f - MapCanvas.Smooth(RoadHalfWidth, RoadHalfWidth + 1.5f * Pixel, d);
        float shoulder = (1f - MapCanvas.Smooth(RoadHalfWidth, RoadHalfWidth + 0.05f, d)) * 0.35f;
        return alpha > 0f ? MapCanvas.WithAlpha(c, alpha) : MapCanvas.WithAlpha(MapCanvas.Rgb(60, 60, 30), shoulder);
    }

    // ---- the frames ----

    private static List<(string name, Func<float, float, Color> paint)> Plan()
    {
        var plan = new List<(string, Func<float, float, Color>)>();
        for (int k = 0; k < Kinds.Length; k++)
        {
            int kind = k;
            for (int v = 0; v < Kinds[k].variants; v++)
            {
                int variant = v;
                plan.Add(($"{Kinds[k].name}_{v + 1}", (x, y) => KindAt(kind, variant, x, y).color));
            }
        }
        for (int k = 1; k < Kinds.Length; k++)
        {
            int kind = k;
            foreach ((string dir, float qx, float qy) in Neighbours)
            {
                plan.Add(($"edge_{Kinds[k].name}_{dir}", (x, y) => Edge(kind, x, y, qx, qy)));
            }
        }
        foreach ((string dir, float qx, float qy) in Neighbours)
        {
            plan.Add(($"shore_{dir}", (x, y) => Shore(x, y, qx, qy)));
        }
        for (int a = 0; a < RoadEdges.Length; a++)
        {
            for (int b = a + 1; b < RoadEdges.Length; b++)
            {
                int ea = a, eb = b;
                plan.Add(($"road_{RoadEdges[a].name}_{RoadEdges[b].name}", (x, y) => Road(RoadDistance(x, y, ea, eb), x, y)));
            }
        }
        for (int a = 0; a < RoadEdges.Length; a++)
        {
            int ea = a;
            plan.Add(($"road_{RoadEdges[a].name}", (x, y) => Road(RoadDistance(x, y, ea, -1), x, y)));
        }
        plan.Add(("road_hub", (x, y) => Road(MathF.Sqrt(x * x + y * y), x, y)));
        return plan;
    }

    /// <summary>
    /// The ground frames' places: the diamonds interlock as the cells do on the map, every other row
    /// shifted by half a step, so that a frame's rectangle reaches into its neighbours' corners while
    /// the diamonds themselves (the only part a tile shows) keep at least <see cref="Gap"/> pixels
    /// apart, edge to edge and tip to tip; of the numbers of columns, the one of the smallest page.
    /// </summary>
    internal static ((int x, int y)[] places, int width, int height) Lattice(int count)
    {
        (int stepX, int stepY, int shift) = LatticeSteps();
        (int x, int y)[]? best = null;
        int bestWidth = 0, bestHeight = 0;
        for (int columns = 1; columns <= Math.Max(1, count); columns++)
        {
            var places = new (int x, int y)[count];
            int width = 0, height = 0;
            for (int i = 0; i < count; i++)
            {
                int row = i / columns, column = i % columns;
                places[i] = (Gap + column * stepX + (row % 2) * shift, Gap + row * stepY);
                width = Math.Max(width, places[i].x + TileWidth + Gap);
                height = Math.Max(height, places[i].y + TileHeight + Gap);
            }
            if (width <= WorldMapArt.MaxAtlasSide && height <= WorldMapArt.MaxAtlasSide && (best == null || (long)width * height < (long)bestWidth * bestHeight))
            {
                (best, bestWidth, bestHeight) = (places, width, height);
            }
        }
        return best == null ? throw new InvalidOperationException("the ground frames do not fit an atlas page") : (best, bestWidth, bestHeight);
    }

    /// <summary>
    /// The lattice's steps: from a frame to the next in its row, to the next row, and the shift of every
    /// other row; the smallest (in pixels a frame) that keeps the diamonds <see cref="Gap"/> apart.
    /// </summary>
    internal static (int stepX, int stepY, int shift) LatticeSteps()
    {
        float a = TileWidth / 2f, b = TileHeight / 2f, edge = MathF.Sqrt(a * a + b * b);
        // Distance between the facing edges of two diamonds whose centres lie (dx, dy) apart (dx, dy >= 0).
        float Apart(int dx, int dy) => (dx * b + dy * a - 2 * a * b) / edge;
        (int, int, int)? best = null;
        int bestArea = int.MaxValue;
        for (int shift = TileWidth / 2; shift <= TileWidth / 2 + 4 * Gap; shift++)
        {
            for (int stepY = TileHeight / 2; stepY <= TileHeight / 2 + 4 * Gap; stepY++)
            {
                int stepX = 2 * shift - 1;
                bool apart = Apart(shift, stepY) >= Gap && Apart(stepX - shift, stepY) >= Gap
                    && stepX - TileWidth >= Gap && 2 * stepY - TileHeight >= Gap;
                if (apart && stepX * stepY < bestArea)
                {
                    best = (stepX, stepY, shift);
                    bestArea = stepX * stepY;
                }
            }
        }
        return best ?? throw new InvalidOperationException("no lattice keeps the ground frames apart");
    }

    /// <summary>Pixels painted around each frame's rectangle before the diamonds share out the page.</summary>
    private const int Margin = 6;

    private static (List<WorldMapArt.AtlasFrame>, Color32[], int, int) Build()
    {
        List<(string name, Func<float, float, Color> paint)> plan = Plan();
        ((int x, int y)[] places, int width, int height) = Lattice(plan.Count);
        var frames = plan.Select((p, i) => new WorldMapArt.AtlasFrame(p.name, places[i].x, places[i].y, TileWidth, TileHeight)).ToList();
        var canvases = new Color32[plan.Count][];
        int canvasWidth = TileWidth + 2 * Margin, canvasHeight = TileHeight + 2 * Margin;
        Parallel.For(0, plan.Count, i =>
        {
            var canvas = new MapCanvas(canvasWidth, canvasHeight);
            Func<float, float, Color> paint = plan[i].paint;
            // Frame pixel (i, j) from the frame's top-left corner lies at world x = i / W * 2 - 1, y = 0.5 - j / H.
            canvas.Paint((cx, cy) => paint((cx - Margin) / TileWidth * 2f - 1f, 0.5f - (cy - Margin) / TileHeight));
            canvases[i] = canvas.ToColor32();
        });
        // Every page pixel goes to the diamond nearest to it (in the diamonds' own measure), so that the
        // pixels along a diamond's edges, which filtering reads, are its own frame's.
        var pixels = new Color32[width * height];
        var nearest = new float[width * height];
        Array.Fill(nearest, float.MaxValue);
        float a = TileWidth / 2f, b = TileHeight / 2f;
        for (int i = 0; i < plan.Count; i++)
        {
            (int fx, int fy) = places[i];
            float cx = fx + a, cy = fy + b;
            for (int j = 0; j < canvasHeight; j++)
            {
                int row = fy - Margin + j;
                if (row < 0 || row >= height)
                {
                    continue;
                }
                for (int k = 0; k < canvasWidth; k++)
                {
                    int col = fx - Margin + k;
                    if (col < 0 || col >= width)
                    {
                        continue;
                    }
                    float d = MathF.Abs(col + 0.5f - cx) / a + MathF.Abs(row + 0.5f - cy) / b;
                    int at = (height - 1 - row) * width + col;
                    if (d < nearest[at])
                    {
                        nearest[at] = d;
                        pixels[at] = canvases[i][j * canvasWidth + k];
                    }
                }
            }
        }
        return (frames, pixels, width, height);
    }
}
