using System.Text;
using System.Text.Json;
using Engine;

namespace Toolkit.Tests.Gallery;

/// <summary>
/// Draws the gallery's atlas: a 128 × 128 page of small shapes (a sliced frame, a button, a bar, a
/// solid block, a star, a gem, a heart, a checker board, a disc), edges smoothed by 4 × 4 samples a
/// pixel, two transparent pixels between neighbours (so that filtering never reaches into the next
/// sprite), and its texture-packer description. The committed files in content/Gallery come from here.
/// </summary>
public static class GalleryArt
{
    public const int Size = 128;

    /// <summary>One sprite: its rectangle (pixels from the top-left), nine-slice borders and how a point inside it looks.</summary>
    public sealed record Piece(string name, int x, int y, int w, int h, int border, Func<float, float, Color> shade);

    private static readonly Color Clear = new(1f, 1f, 1f, 0f);

    public static readonly Piece[] Pieces =
    {
        new("frame", 0, 0, 32, 32, 8, (x, y) => RoundRect(x, y, 32, 32, 7f, 2f, new Color(1f, 1f, 1f, 0.92f), new Color(0.72f, 0.78f, 0.9f, 1f))),
        new("button", 34, 0, 32, 32, 10, (x, y) => RoundRect(x, y, 32, 32, 9f, 1.5f, Color.Lerp(Color.white, new Color(0.78f, 0.8f, 0.84f, 1f), y / 32f), new Color(0.35f, 0.38f, 0.45f, 1f))),
        new("bar", 68, 0, 16, 16, 6, (x, y) => RoundRect(x, y, 16, 16, 6f, 0f, Color.white, Color.white)),
        new("white", 86, 0, 8, 8, 0, (x, y) => Color.white),
        new("star", 0, 34, 32, 32, 0, Star),
        new("gem", 34, 34, 32, 32, 0, Gem),
        new("heart", 68, 34, 32, 32, 0, Heart),
        new("checker", 0, 68, 32, 32, 0, (x, y) => ((int)(x / 8f) + (int)(y / 8f)) % 2 == 0 ? new Color(0.55f, 0.35f, 0.85f, 1f) : new Color(0.95f, 0.95f, 1f, 1f)),
        new("disc", 34, 68, 32, 32, 0, (x, y) => Hypot(x - 16f, y - 16f) <= 15f ? Color.white : Clear),
    };

    /// <summary>The atlas pixels, bottom row first (as textures keep them).</summary>
    public static Color32[] Pixels()
    {
        var pixels = new Color32[Size * Size];
        foreach (Piece p in Pieces)
        {
            for (int j = 0; j < p.h; j++)
            {
                for (int i = 0; i < p.w; i++)
                {
                    pixels[(Size - 1 - (p.y + j)) * Size + p.x + i] = Sample(p, i, j);
                }
            }
        }
        return pixels;
    }

    /// <summary>The atlas as PNG file bytes.</summary>
    public static byte[] Png() => PngEncoder.Encode(Size, Size, Pixels());

    /// <summary>The texture-packer description (frames keyed by file name, borders for slicing).</summary>
    public static string Json()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("frames");
            foreach (Piece p in Pieces)
            {
                w.WriteStartObject(p.name + ".png");
                Box(w, "frame", ("x", p.x), ("y", p.y), ("w", p.w), ("h", p.h));
                w.WriteBoolean("rotated", false);
                w.WriteBoolean("trimmed", false);
                Box(w, "spriteSourceSize", ("x", 0), ("y", 0), ("w", p.w), ("h", p.h));
                Box(w, "sourceSize", ("w", p.w), ("h", p.h));
                if (p.border > 0)
                {
                    Box(w, "borders", ("left", p.border), ("right", p.border), ("top", p.border), ("bottom", p.border));
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteStartObject("meta");
            w.WriteString("image", "GalleryAtlas.png");
            w.WriteString("format", "RGBA8888");
            Box(w, "size", ("w", Size), ("h", Size));
            w.WriteString("scale", "1");
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray()).Replace("\r\n", "\n") + "\n";
    }

    private static void Box(Utf8JsonWriter w, string name, params (string key, int value)[] entries)
    {
        w.WriteStartObject(name);
        foreach ((string key, int value) in entries)
        {
            w.WriteNumber(key, value);
        }
        w.WriteEndObject();
    }

    /// <summary>A pixel as the average of 4 × 4 samples (colours weighted by their alpha).</summary>
    private static Color32 Sample(Piece p, int i, int j)
    {
        float r = 0f, g = 0f, b = 0f, a = 0f;
        const int n = 4;
        for (int sy = 0; sy < n; sy++)
        {
            for (int sx = 0; sx < n; sx++)
            {
                Color c = p.shade(i + (sx + 0.5f) / n, j + (sy + 0.5f) / n);
                r += c.r * c.a;
                g += c.g * c.a;
                b += c.b * c.a;
                a += c.a;
            }
        }
        if (a <= 0f)
        {
            return new Color32(255, 255, 255, 0);
        }
        return new Color32(Byte(r / a), Byte(g / a), Byte(b / a), Byte(a / (n * n)));
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static float Hypot(float x, float y) => MathF.Sqrt(x * x + y * y);

    /// <summary>A rounded rectangle filling the sprite: <paramref name="fill"/> inside, <paramref name="edge"/> within <paramref name="line"/> of the outline.</summary>
    private static Color RoundRect(float x, float y, float w, float h, float radius, float line, Color fill, Color edge)
    {
        float qx = MathF.Max(MathF.Abs(x - w * 0.5f) - (w * 0.5f - radius), 0f);
        float qy = MathF.Max(MathF.Abs(y - h * 0.5f) - (h * 0.5f - radius), 0f);
        float inside = radius - Hypot(qx, qy);
        if (inside < 0f)
        {
            return Clear;
        }
        return inside < line ? edge : fill;
    }

    private static Color Star(float x, float y)
    {
        float px = x - 16f, py = y - 16.5f;
        // Five points: full radius at the tips (every 72° from the top), the inner radius between them.
        float angle = MathF.Atan2(px, -py) + 2f * MathF.PI;
        float sector = MathF.PI / 5f;
        float t = MathF.Abs(angle % (2f * sector) - sector) / sector;
        float radius = Mathf.Lerp(6.5f, 15f, t);
        float d = Hypot(px, py);
        if (d > radius)
        {
            return Clear;
        }
        return d > radius - 1.6f ? new Color(0.8f, 0.45f, 0.05f, 1f) : new Color(1f, 0.82f, 0.2f, 1f);
    }

    private static Color Gem(float x, float y)
    {
        float px = MathF.Abs(x - 16f), py = y - 16f;
        float d = px / 13f + MathF.Abs(py) / 15f;
        if (d > 1f)
        {
            return Clear;
        }
        if (d > 0.88f)
        {
            return new Color(0.05f, 0.3f, 0.6f, 1f);
        }
        return py < 0f ? new Color(0.45f, 0.85f, 1f, 1f) : new Color(0.15f, 0.55f, 0.95f, 1f);
    }

    private static Color Heart(float x, float y)
    {
        float px = (x - 16f) / 13f, py = (16.5f - y) / 13f;
        float q = px * px + py * py - 1f;
        float v = q * q * q - px * px * py * py * py;
        if (v > 0f)
        {
            return Clear;
        }
        return v > -0.02f ? new Color(0.55f, 0.05f, 0.1f, 1f) : new Color(0.92f, 0.2f, 0.28f, 1f);
    }
}
