using Engine;

namespace ContentBuilder;

/// <summary>
/// Drawing of UI art by code: shapes as signed distances (negative inside, in pixels), colours laid
/// over each other with straight alpha, every pixel the average of 4 × 4 samples so that edges come
/// out smooth. Sprite coordinates have x to the right and y down from the sprite's top-left corner.
/// </summary>
public static class UiPainter
{
    public static readonly Color Clear = new(0f, 0f, 0f, 0f);

    /// <summary>A colour from 0..255 channels.</summary>
    public static Color Rgb(int r, int g, int b, float a = 1f) => new(r / 255f, g / 255f, b / 255f, a);

    /// <summary><paramref name="c"/> with its alpha multiplied by <paramref name="f"/>.</summary>
    public static Color Fade(Color c, float f) => new(c.r, c.g, c.b, c.a * Math.Clamp(f, 0f, 1f));

    /// <summary>The colour channels times <paramref name="f"/> (alpha kept).</summary>
    public static Color Shade(Color c, float f) => new(Math.Clamp(c.r * f, 0f, 1f), Math.Clamp(c.g * f, 0f, 1f), Math.Clamp(c.b * f, 0f, 1f), c.a);

    /// <summary><paramref name="top"/> laid over <paramref name="under"/> (straight alpha).</summary>
    public static Color Over(Color top, Color under)
    {
        float a = top.a + under.a * (1f - top.a);
        if (a <= 0f)
        {
            return Clear;
        }
        float k = under.a * (1f - top.a);
        return new Color((top.r * top.a + under.r * k) / a, (top.g * top.a + under.g * k) / a, (top.b * top.a + under.b * k) / a, a);
    }

    /// <summary>Distance to a rectangle with rounded corners (left, top, width, height, corner radius).</summary>
    public static float RoundBox(float x, float y, float left, float top, float width, float height, float radius)
    {
        float hw = width * 0.5f, hh = height * 0.5f;
        float r = MathF.Min(radius, MathF.Min(hw, hh));
        float qx = MathF.Abs(x - left - hw) - (hw - r);
        float qy = MathF.Abs(y - top - hh) - (hh - r);
        float outside = Hypot(MathF.Max(qx, 0f), MathF.Max(qy, 0f));
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    public static float Circle(float x, float y, float cx, float cy, float radius) => Hypot(x - cx, y - cy) - radius;

    /// <summary>Distance to a line from a to b drawn <paramref name="halfWidth"/> to each side, with round ends.</summary>
    public static float Segment(float x, float y, float ax, float ay, float bx, float by, float halfWidth)
    {
        float px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        float len = dx * dx + dy * dy;
        float t = len > 0f ? Math.Clamp((px * dx + py * dy) / len, 0f, 1f) : 0f;
        return Hypot(px - dx * t, py - dy * t) - halfWidth;
    }

    /// <summary>Distance to a closed polygon (points as x, y pairs; either winding).</summary>
    public static float Polygon(float x, float y, params float[] points)
    {
        int n = points.Length / 2;
        float best = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            float xi = points[2 * i], yi = points[2 * i + 1], xj = points[2 * j], yj = points[2 * j + 1];
            best = MathF.Min(best, Segment(x, y, xj, yj, xi, yi, 0f));
            if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi)
            {
                inside = !inside;
            }
        }
        return inside ? -best : best;
    }

    /// <summary>Shapes joined (the nearer one counts).</summary>
    public static float Union(float a, float b) => MathF.Min(a, b);

    /// <summary>The first shape with the second cut away.</summary>
    public static float Cut(float a, float b) => MathF.Max(a, -b);

    /// <summary>1 inside a shape and 0 outside (the 4 × 4 samples of a pixel smooth the edge).</summary>
    public static float Inside(float d) => d <= 0f ? 1f : 0f;

    /// <summary>A soft fall-off outside a shape: 1 on and inside it, a Gaussian of the distance beyond.</summary>
    public static float Soft(float d, float sigma) => d <= 0f ? 1f : MathF.Exp(-d * d / (2f * sigma * sigma));

    public static float Hypot(float x, float y) => MathF.Sqrt(x * x + y * y);

    /// <summary>Relative luminance of an sRGB colour (0 black, 1 white), by the WCAG rule.</summary>
    public static double Luminance(Color32 c)
    {
        static double Linear(byte v)
        {
            double s = v / 255.0;
            return s <= 0.03928 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * Linear(c.r) + 0.7152 * Linear(c.g) + 0.0722 * Linear(c.b);
    }

    /// <summary>The contrast ratio of two colours, 1 to 21 (WCAG asks 4.5 for body text).</summary>
    public static double Contrast(Color32 a, Color32 b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>
    /// The pixels of a <paramref name="width"/> × <paramref name="height"/> sprite, top row first: each
    /// the alpha-weighted average of 4 × 4 samples of <paramref name="shade"/>. Fully transparent pixels
    /// take the colour of their visible neighbours, so that filtering at an edge never pulls in a
    /// foreign colour.
    /// </summary>
    public static Color32[] Render(int width, int height, Func<float, float, Color> shade)
    {
        const int n = 4;
        var pixels = new Color32[width * height];
        for (int j = 0; j < height; j++)
        {
            for (int i = 0; i < width; i++)
            {
                float r = 0f, g = 0f, b = 0f, a = 0f;
                for (int sy = 0; sy < n; sy++)
                {
                    for (int sx = 0; sx < n; sx++)
                    {
                        Color c = shade(i + (sx + 0.5f) / n, j + (sy + 0.5f) / n);
                        r += c.r * c.a;
                        g += c.g * c.a;
                        b += c.b * c.a;
                        a += c.a;
                    }
                }
                pixels[j * width + i] = a <= 0f
                    ? new Color32(0, 0, 0, 0)
                    : new Color32(Byte(r / a), Byte(g / a), Byte(b / a), Byte(a / (n * n)));
            }
        }
        Bleed(pixels, width, height);
        return pixels;
    }

    /// <summary>Gives transparent pixels next to visible ones the average colour of those (alpha stays 0).</summary>
    private static void Bleed(Color32[] pixels, int width, int height)
    {
        var source = (Color32[])pixels.Clone();
        for (int j = 0; j < height; j++)
        {
            for (int i = 0; i < width; i++)
            {
                if (source[j * width + i].a != 0)
                {
                    continue;
                }
                int r = 0, g = 0, b = 0, count = 0;
                for (int dy = -1; dy <= 1; dy++)
                {
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int x = i + dx, y = j + dy;
                        if (x >= 0 && y >= 0 && x < width && y < height && source[y * width + x].a != 0)
                        {
                            Color32 c = source[y * width + x];
                            r += c.r;
                            g += c.g;
                            b += c.b;
                            count++;
                        }
                    }
                }
                if (count > 0)
                {
                    pixels[j * width + i] = new Color32((byte)(r / count), (byte)(g / count), (byte)(b / count), 0);
                }
            }
        }
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
