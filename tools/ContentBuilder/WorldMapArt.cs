using System.Text.Json;
using Engine;

namespace ContentBuilder;

/// <summary>
/// The sample world map's images, drawn here by code: the map atlas (ground tiles, cities of three
/// sizes, the four resource spots and the army marker) with its frame description in the JSON (Hash)
/// form the quads read, and the march lines' texture. They go into one bundle
/// ("Scenes/WorldMap_A"), which the world-map scene refers to.
/// </summary>
public static class WorldMapArt
{
    public const string Folder = "Scenes/WorldMap_A";
    public const string AtlasPath = Folder + "/MapAtlas.png";
    public const string FramesPath = Folder + "/MapAtlasFrames.txt";
    public const string LinePath = Folder + "/MarchLine.png";

    public const int AtlasWidth = 1024;
    public const int AtlasHeight = 512;
    public const int LineSize = 64;

    /// <summary>Ground frames are twice as wide as tall, like the map's diamond cells.</summary>
    public const int GroundWidth = 240;
    public const int GroundHeight = 120;

    /// <summary>Transparent pixels left around every frame so that filtering never reaches a neighbour.</summary>
    public const int Gap = 4;

    /// <summary>Ground kinds and their colours, in the order of the tile configuration's "ground" list.</summary>
    public static readonly (string name, Color32 color)[] Grounds =
    {
        ("grass", new Color32(78, 146, 64, 255)),
        ("meadow", new Color32(112, 170, 76, 255)),
        ("sand", new Color32(212, 192, 124, 255)),
        ("dirt", new Color32(152, 118, 82, 255)),
    };

    /// <summary>City sizes: wall, roof and flag colours.</summary>
    public static readonly (string name, Color32 wall, Color32 roof)[] Cities =
    {
        ("city1", new Color32(176, 140, 96, 255), new Color32(170, 60, 45, 255)),
        ("city2", new Color32(170, 170, 176, 255), new Color32(60, 90, 170, 255)),
        ("city3", new Color32(236, 232, 220, 255), new Color32(222, 170, 40, 255)),
    };

    /// <summary>Resource spots by kind.</summary>
    public static readonly string[] Resources = { "res_wood", "res_stone", "res_iron", "res_food" };

    /// <summary>The march line's bands (line types 1 to 4, from the texture's bottom).</summary>
    public static readonly Color32[] LineBands =
    {
        new(80, 170, 255, 255), new(240, 84, 70, 255), new(250, 212, 72, 255), new(236, 236, 236, 255),
    };

    private static readonly Color32 Clear = new(0, 0, 0, 0);
    private static readonly Color32 Ink = new(36, 30, 28, 255);

    /// <summary>A frame of the atlas: name, rectangle (top-left origin, pixels) and how it is drawn.</summary>
    public sealed record AtlasFrame(string Name, int X, int Y, int W, int H, Func<float, float, Color32> Paint);

    private static readonly Lazy<List<AtlasFrame>> Layout = new(MakeLayout);

    public static IReadOnlyList<AtlasFrame> Frames => Layout.Value;

    /// <summary>The generated files of the world map, by path below the content folder.</summary>
    public static IEnumerable<(string relative, byte[] bytes)> Files()
    {
        yield return (AtlasPath, PngEncoder.Encode(AtlasWidth, AtlasHeight, AtlasPixels()));
        yield return (FramesPath, System.Text.Encoding.UTF8.GetBytes(Description()));
        yield return (LinePath, PngEncoder.Encode(LineSize, LineSize, LinePixels()));
    }

    /// <summary>The atlas's pixels, bottom row first (as textures keep them).</summary>
    public static Color32[] AtlasPixels()
    {
        var pixels = new Color32[AtlasWidth * AtlasHeight];
        Array.Fill(pixels, Clear);
        foreach (AtlasFrame f in Frames)
        {
            for (int j = 0; j < f.H; j++)
            {
                for (int i = 0; i < f.W; i++)
                {
                    pixels[(AtlasHeight - 1 - (f.Y + j)) * AtlasWidth + f.X + i] = f.Paint(i + 0.5f, j + 0.5f);
                }
            }
        }
        return pixels;
    }

    /// <summary>The frame description: every frame untrimmed and unrotated.</summary>
    public static string Description()
    {
        var frames = new Dictionary<string, object>();
        foreach (AtlasFrame f in Frames)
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
                ["image"] = "MapAtlas.png",
                ["size"] = new Dictionary<string, int> { ["w"] = AtlasWidth, ["h"] = AtlasHeight },
                ["scale"] = "1",
            },
        });
    }

    /// <summary>
    /// The march line's texture, bottom row first: four bands of 16 rows, each a dark edge, the band's
    /// colour and a darker chevron pointing along the line (+u), one to a repeat.
    /// </summary>
    public static Color32[] LinePixels()
    {
        var pixels = new Color32[LineSize * LineSize];
        for (int y = 0; y < LineSize; y++)
        {
            int band = y / 16, row = y % 16;
            for (int x = 0; x < LineSize; x++)
            {
                Color32 c = LineBands[band];
                if (row < 2 || row > 13)
                {
                    c = Ink;
                }
                else if ((x + Math.Abs(row - 7) * 5) % 64 < 18)
                {
                    c = Shade(c, 0.62f);
                }
                pixels[y * LineSize + x] = c;
            }
        }
        return pixels;
    }

    private static List<AtlasFrame> MakeLayout()
    {
        var list = new List<(string name, int w, int h, Func<float, float, Color32> paint)>();
        foreach ((string name, Color32 color) in Grounds)
        {
            list.Add((name, GroundWidth, GroundHeight, (x, y) => GroundPixel(color, x, y)));
        }
        for (int i = 0; i < Cities.Length; i++)
        {
            (string name, Color32 wall, Color32 roof) = Cities[i];
            int size = i;
            list.Add((name, 176, 152, (x, y) => CityPixel(size, wall, roof, x, y)));
        }
        list.Add(("res_wood", 112, 96, WoodPixel));
        list.Add(("res_stone", 112, 96, (x, y) => RockPixel(new Color32(150, 150, 156, 255), default, x, y)));
        list.Add(("res_iron", 112, 96, (x, y) => RockPixel(new Color32(92, 88, 96, 255), new Color32(226, 120, 50, 255), x, y)));
        list.Add(("res_food", 112, 96, FoodPixel));
        list.Add(("army", 64, 64, ArmyPixel));

        // Shelves from the top-left corner, a gap around each frame.
        var frames = new List<AtlasFrame>();
        int px = Gap, py = Gap, shelf = 0;
        foreach ((string name, int w, int h, Func<float, float, Color32> paint) in list)
        {
            if (px + w + Gap > AtlasWidth)
            {
                px = Gap;
                py += shelf + Gap;
                shelf = 0;
            }
            frames.Add(new AtlasFrame(name, px, py, w, h, paint));
            px += w + Gap;
            shelf = Math.Max(shelf, h);
        }
        if (py + shelf + Gap > AtlasHeight)
        {
            throw new InvalidOperationException("the world-map frames do not fit the atlas");
        }
        return frames;
    }

    // The whole rectangle in the ground's colour (the tile's diamond takes the rectangle's edge
    // midpoints as its corners), a darker line along the diamond's edges and a little grain.
    private static Color32 GroundPixel(Color32 color, float x, float y)
    {
        float d = Math.Abs(x / (GroundWidth / 2f) - 1f) + Math.Abs(y / (GroundHeight / 2f) - 1f);
        uint h = (uint)(int)x * 374761393u + (uint)(int)y * 668265263u;
        h = (h ^ (h >> 13)) * 1274126177u;
        float grain = 0.96f + (h >> 28) / 15f * 0.08f;
        return Shade(color, d > 0.96f ? 0.88f : grain);
    }

    // A walled town seen from the front: a ground shadow, a wall with a gate, towers (two, three or
    // four by size) with pointed roofs, the tallest in the middle carrying a flag.
    private static Color32 CityPixel(int size, Color32 wall, Color32 roof, float x, float y)
    {
        const float w = 176, h = 152;
        float cx = w / 2, baseY = h - 26;
        float sx = (x - cx) / 70f, sy = (y - (baseY + 6)) / 16f;
        Color32 c = sx * sx + sy * sy <= 1f ? new Color32(20, 30, 16, 110) : Clear;
        if (Math.Abs(x - cx) <= 62 && y >= baseY - 40 && y <= baseY)
        {
            c = Outline(x, y, cx - 62, baseY - 40, cx + 62, baseY) ? Ink : (((int)x / 8 + (int)y / 8) % 2 == 0 ? wall : Shade(wall, 0.9f));
            if (Math.Abs(x - cx) <= 10 && y >= baseY - 22)
            {
                c = Ink;
            }
        }
        int towers = size + 2;
        for (int t = 0; t < towers; t++)
        {
            float tx = cx - 52 + 104f * t / (towers - 1);
            bool middle = towers % 2 == 1 && t == towers / 2;
            float top = baseY - (middle ? 78 : 60);
            if (Math.Abs(x - tx) <= 12 && y >= top && y <= baseY - 4)
            {
                c = Outline(x, y, tx - 12, top, tx + 12, baseY - 4) ? Ink : Shade(wall, 1.06f);
            }
            // The roof: a triangle over the tower.
            float roofTop = top - 26;
            if (y >= roofTop && y < top && Math.Abs(x - tx) <= 15 * (y - roofTop) / 26f)
            {
                c = Math.Abs(x - tx) > 15 * (y - roofTop) / 26f - 2 ? Ink : roof;
            }
            if (middle || (towers % 2 == 0 && t == towers / 2))
            {
                if (Math.Abs(x - tx) <= 1 && y >= roofTop - 18 && y < roofTop)
                {
                    c = Ink;
                }
                if (x > tx + 1 && x <= tx + 17 && y >= roofTop - 18 && y < roofTop - 8)
                {
                    c = roof;
                }
            }
        }
        return c;
    }

    private static Color32 WoodPixel(float x, float y)
    {
        Color32 c = Ellipse(x, y, 56, 84, 50, 10) ? new Color32(20, 30, 16, 110) : Clear;
        (float tx, float ty, float r)[] trees = { (34, 44, 22), (78, 40, 24), (56, 58, 24) };
        foreach ((float tx, float ty, float r) in trees)
        {
            if (Math.Abs(x - tx) <= 4 && y >= ty && y <= ty + r + 8)
            {
                c = new Color32(100, 64, 36, 255);
            }
            float d = MathF.Sqrt((x - tx) * (x - tx) + (y - ty) * (y - ty));
            if (d <= r)
            {
                c = d > r - 2.5f ? Ink : Shade(new Color32(38, 110, 44, 255), 1.1f - 0.3f * (y - ty + r) / (2 * r));
            }
        }
        return c;
    }

    private static Color32 RockPixel(Color32 stone, Color32 vein, float x, float y)
    {
        Color32 c = Ellipse(x, y, 56, 82, 50, 11) ? new Color32(20, 30, 16, 110) : Clear;
        (float rx, float ry, float a, float b)[] rocks = { (36, 62, 26, 20), (76, 60, 28, 24), (56, 44, 24, 22) };
        foreach ((float rx, float ry, float a, float b) in rocks)
        {
            float e = (x - rx) * (x - rx) / (a * a) + (y - ry) * (y - ry) / (b * b);
            if (e <= 1f)
            {
                c = e > 0.86f ? Ink : Shade(stone, 1.15f - 0.35f * (y - ry + b) / (2 * b));
                if (vein.a > 0 && Math.Abs((x - rx) - 0.6f * (y - ry)) < 2.2f && e < 0.6f)
                {
                    c = vein;
                }
            }
        }
        return c;
    }

    private static Color32 FoodPixel(float x, float y)
    {
        Color32 c = Clear;
        if (Ellipse(x, y, 56, 54, 52, 34))
        {
            c = Ellipse(x, y, 56, 54, 49, 31) ? new Color32(222, 190, 74, 255) : Ink;
            if (((int)(x + y * 0.5f)) % 10 < 3 && Ellipse(x, y, 56, 54, 46, 28))
            {
                c = new Color32(176, 132, 40, 255);
            }
        }
        return c;
    }

    // A round shield: dark rim, red face, a white chevron pointing up.
    private static Color32 ArmyPixel(float x, float y)
    {
        float d = MathF.Sqrt((x - 32) * (x - 32) + (y - 32) * (y - 32));
        if (d > 29)
        {
            return Clear;
        }
        if (d > 25)
        {
            return Ink;
        }
        float v = y - 22 - Math.Abs(x - 32) * 0.8f;
        return v >= 0 && v <= 10 && Math.Abs(x - 32) < 16 ? new Color32(250, 250, 245, 255) : new Color32(206, 48, 40, 255);
    }

    private static bool Ellipse(float x, float y, float cx, float cy, float a, float b) =>
        (x - cx) * (x - cx) / (a * a) + (y - cy) * (y - cy) / (b * b) <= 1f;

    private static bool Outline(float x, float y, float x0, float y0, float x1, float y1) =>
        x - x0 < 2.5f || x1 - x < 2.5f || y - y0 < 2.5f || y1 - y < 2.5f;

    private static Color32 Shade(Color32 c, float f) =>
        new((byte)Math.Clamp(c.r * f, 0, 255), (byte)Math.Clamp(c.g * f, 0, 255), (byte)Math.Clamp(c.b * f, 0, 255), c.a);
}
