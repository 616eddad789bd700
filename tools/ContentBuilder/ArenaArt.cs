using Engine;

namespace ContentBuilder;

/// <summary>
/// The shooting arena's images, drawn here by code: the stone textures of its walls, pillars and floor
/// (laid in world space by the arena's wall program, so each repeats without a seam), and the HUD's icons
/// that the game's UI atlas has no match for: the three guns, a heart and a skull, each with a dark outline
/// as the UI atlas's icons have (the HUD's panel and health bar come from that atlas).
/// </summary>
public static class ArenaArt
{
    public const int TextureSize = 128;
    public const int HudWidth = 160;
    public const int HudHeight = 108;

    /// <summary>A sprite of the HUD atlas: name, rectangle (top-left origin, pixels), slicing border and how it is drawn.</summary>
    public sealed record HudSprite(string Name, int X, int Y, int W, int H, int Border, Func<float, float, Color> Paint);

    /// <summary>The HUD icons' sprites, 4 pixels apart so that filtering never reaches a neighbour.</summary>
    public static readonly IReadOnlyList<HudSprite> HudSprites = new HudSprite[]
    {
        new("icon_gun_straight", 4, 4, 48, 48, 0, GunStraight),
        new("icon_gun_ballistic", 56, 4, 48, 48, 0, GunBallistic),
        new("icon_gun_homing", 108, 4, 48, 48, 0, GunHoming),
        new("icon_heart", 4, 56, 48, 48, 0, Heart),
        new("icon_skull", 56, 56, 48, 48, 0, Skull),
    };

    private static readonly Color Clear = new(0f, 0f, 0f, 0f);
    private static readonly Color Ink = Rgb(14, 16, 26);

    private static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    public static byte[] WallPng() => PngEncoder.Encode(TextureSize, TextureSize, Texture(Brick));

    public static byte[] PillarPng() => PngEncoder.Encode(TextureSize, TextureSize, Texture(Block));

    public static byte[] FloorPng() => PngEncoder.Encode(TextureSize, TextureSize, Texture(Tile));

    public static byte[] HudPng() => PngEncoder.Encode(HudWidth, HudHeight, HudPixels());

    /// <summary>The HUD atlas's pixels, bottom row first (as textures keep them).</summary>
    public static Color32[] HudPixels()
    {
        var pixels = new Color32[HudWidth * HudHeight];
        foreach (HudSprite s in HudSprites)
        {
            for (int j = 0; j < s.H; j++)
            {
                for (int i = 0; i < s.W; i++)
                {
                    pixels[(HudHeight - 1 - (s.Y + j)) * HudWidth + s.X + i] = s.Paint(i + 0.5f, j + 0.5f);
                }
            }
        }
        return pixels;
    }

    // A texture's pixels from a shade of (x, y) in pixels from the top-left corner.
    private static Color32[] Texture(Func<int, int, Color> shade)
    {
        var pixels = new Color32[TextureSize * TextureSize];
        for (int y = 0; y < TextureSize; y++)
        {
            for (int x = 0; x < TextureSize; x++)
            {
                pixels[(TextureSize - 1 - y) * TextureSize + x] = shade(x, y);
            }
        }
        return pixels;
    }

    /// <summary>A small repeatable noise in -1..1 from whole numbers.</summary>
    private static float Noise(int a, int b, int c = 0)
    {
        uint h = (uint)(a * 374761393 + b * 668265263 + c * 2147483647);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xffff) / 32767.5f - 1f;
    }

    private static Color Vary(Color c, float by) => new(Math.Clamp(c.r + by, 0f, 1f), Math.Clamp(c.g + by, 0f, 1f), Math.Clamp(c.b + by * 0.8f, 0f, 1f), 1f);

    /// <summary>Sandstone bricks, 64 × 32 pixels, every other row shifted by half a brick, in grey mortar.</summary>
    private static Color Brick(int x, int y)
    {
        int row = y / 32, shifted = (x + (row % 2) * 32) % TextureSize;
        int bx = shifted % 64, by = y % 32, id = shifted / 64;
        if (bx < 3 || by < 3)
        {
            return Vary(Rgb(84, 80, 74), Noise(x, y) * 0.03f);
        }
        float edge = bx < 6 || by < 6 ? 0.06f : bx > 60 || by > 28 ? -0.06f : 0f;
        return Vary(Rgb(176, 146, 112), Noise(row, id, 7) * 0.06f + Noise(x, y) * 0.025f + edge);
    }

    /// <summary>Large grey-blue blocks, 64 × 64 pixels, lit at their top and left edges.</summary>
    private static Color Block(int x, int y)
    {
        int bx = x % 64, by = y % 64;
        if (bx < 2 || by < 2)
        {
            return Rgb(56, 60, 72);
        }
        float edge = bx < 7 || by < 7 ? 0.08f : bx > 58 || by > 58 ? -0.08f : 0f;
        return Vary(Rgb(128, 134, 150), Noise(x / 64, y / 64, 3) * 0.05f + Noise(x, y) * 0.03f + edge);
    }

    /// <summary>Mossy floor slabs, 64 × 64 pixels, in dark grout.</summary>
    private static Color Tile(int x, int y)
    {
        int bx = x % 64, by = y % 64;
        if (bx < 2 || by < 2)
        {
            return Rgb(52, 58, 48);
        }
        float moss = Noise(x / 8, y / 8, 5) > 0.6f ? -0.05f : 0f;
        return Vary(Rgb(104, 114, 92), Noise(x / 64, y / 64, 9) * 0.05f + Noise(x, y) * 0.03f + moss);
    }

    /// <summary>How much of a pixel an edge at signed distance <paramref name="d"/> (negative inside) covers.</summary>
    private static float Cover(float d) => Math.Clamp(0.5f - d, 0f, 1f);

    private static float RoundBox(float x, float y, float left, float top, float w, float h, float r)
    {
        float cx = left + w / 2f, cy = top + h / 2f;
        float qx = MathF.Abs(x - cx) - (w / 2f - r), qy = MathF.Abs(y - cy) - (h / 2f - r);
        float outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f));
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    private static float Circle(float x, float y, float cx, float cy, float r) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    private static float Segment(float x, float y, float ax, float ay, float bx, float by, float r)
    {
        float px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        float t = Math.Clamp((px * dx + py * dy) / (dx * dx + dy * dy), 0f, 1f);
        return MathF.Sqrt((px - dx * t) * (px - dx * t) + (py - dy * t) * (py - dy * t)) - r;
    }

    // Colour c covering a fraction a of what lies below (straight, not premultiplied, colours).
    private static Color Over(Color below, Color c, float a)
    {
        if (a <= 0f)
        {
            return below;
        }
        float outA = a + below.a * (1f - a), k = below.a * (1f - a);
        return new Color((c.r * a + below.r * k) / outA, (c.g * a + below.g * k) / outA, (c.b * a + below.b * k) / outA, outA);
    }

    /// <summary>A shape of distance <paramref name="d"/> filled with <paramref name="fill"/> inside a dark outline 2 pixels wide.</summary>
    private static Color Outlined(Color below, float d, Color fill)
    {
        Color c = Over(below, Ink, Cover(d - 2f));
        return Over(c, fill, Cover(d));
    }

    /// <summary>The straight gun: a bolt flying right, its head bright, two speed lines behind it.</summary>
    private static Color GunStraight(float x, float y)
    {
        Color c = Clear;
        c = Outlined(c, Segment(x, y, 6f, 17f, 16f, 17f, 1.5f), Rgb(255, 236, 150));
        c = Outlined(c, Segment(x, y, 4f, 31f, 14f, 31f, 1.5f), Rgb(255, 236, 150));
        c = Outlined(c, Segment(x, y, 14f, 24f, 38f, 24f, 4.5f), Rgb(255, 214, 90));
        return Outlined(c, Circle(x, y, 39f, 24f, 5f), Rgb(255, 250, 220));
    }

    /// <summary>The ballistic gun: a shell at the end of a dotted arc.</summary>
    private static Color GunBallistic(float x, float y)
    {
        Color c = Clear;
        for (int i = 0; i < 4; i++)
        {
            float a = MathF.PI * (0.95f - i * 0.18f);
            c = Outlined(c, Circle(x, y, 24f + MathF.Cos(a) * 17f, 36f - MathF.Sin(a) * 22f, 2.2f), Rgb(255, 190, 110));
        }
        return Outlined(c, Circle(x, y, 36f, 30f, 7f), Rgb(255, 140, 50));
    }

    /// <summary>The homing gun: a diamond at the end of a bending path.</summary>
    private static Color GunHoming(float x, float y)
    {
        Color c = Clear;
        float path = float.MaxValue;
        for (int i = 0; i < 8; i++)
        {
            float t0 = i / 8f, t1 = (i + 1) / 8f;
            (float ax, float ay) = (6f + t0 * 26f, 38f - 22f * MathF.Sin(t0 * MathF.PI / 2f));
            (float bx, float by) = (6f + t1 * 26f, 38f - 22f * MathF.Sin(t1 * MathF.PI / 2f));
            path = MathF.Min(path, Segment(x, y, ax, ay, bx, by, 1.8f));
        }
        c = Outlined(c, path, Rgb(120, 220, 255));
        float diamond = (MathF.Abs(x - 36f) + MathF.Abs(y - 14f)) * 0.7071f - 6.5f;
        return Outlined(c, diamond, Rgb(150, 245, 255));
    }

    /// <summary>A red heart: two lobes over a point.</summary>
    private static Color Heart(float x, float y)
    {
        float lobes = MathF.Min(Circle(x, y, 17f, 18f, 9f), Circle(x, y, 31f, 18f, 9f));
        float point = (MathF.Abs(x - 24f) + (y - 16f) * 0.95f - 17f) * 0.72f;
        float d = MathF.Min(lobes, y >= 16f ? point : MathF.Max(point, 16f - y));
        return Outlined(Clear, d, Rgb(236, 70, 80));
    }

    /// <summary>A white skull with dark eyes.</summary>
    private static Color Skull(float x, float y)
    {
        float head = MathF.Min(Circle(x, y, 24f, 20f, 13f), RoundBox(x, y, 16f, 24f, 16f, 15f, 3f));
        Color c = Outlined(Clear, head, Rgb(236, 236, 230));
        float eyes = MathF.Min(Circle(x, y, 19f, 22f, 3.6f), Circle(x, y, 29f, 22f, 3.6f));
        c = Over(c, Ink, Cover(eyes));
        return Over(c, Ink, Cover(Segment(x, y, 24f, 27f, 24f, 30f, 1.2f)));
    }
}
