using Engine;

namespace ContentBuilder;

/// <summary>
/// A small painter for the world map's images: a canvas of colours (premultiplied by their alpha,
/// row 0 at the top, x right and y down, in pixels) on which shapes are laid with smooth edges. A
/// shape is given by its signed distance in pixels (negative inside); a pixel is covered by
/// clamp(0.5 - distance) of it, so every edge is anti-aliased over about one pixel whatever the shape.
/// </summary>
public sealed class MapCanvas
{
    private readonly float[] _px;

    public MapCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Lays <paramref name="paint"/> (straight alpha) over every pixel.</summary>
    public void Paint(Func<float, float, Color> paint)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                Over(x, y, paint(x + 0.5f, y + 0.5f), 1f);
            }
        }
    }

    /// <summary>
    /// Lays <paramref name="paint"/> over the pixels inside <paramref name="distance"/> (pixels,
    /// negative inside), edges smoothed; only the pixels within the box (when given) are looked at.
    /// </summary>
    public void Fill(Func<float, float, float> distance, Func<float, float, Color> paint, float x0 = 0, float y0 = 0, float x1 = float.MaxValue, float y1 = float.MaxValue)
    {
        int ix0 = Math.Max(0, (int)MathF.Floor(x0) - 1), iy0 = Math.Max(0, (int)MathF.Floor(y0) - 1);
        int ix1 = Math.Min(Width, (int)MathF.Min(Width, MathF.Ceiling(x1) + 1)), iy1 = Math.Min(Height, (int)MathF.Min(Height, MathF.Ceiling(y1) + 1));
        for (int y = iy0; y < iy1; y++)
        {
            for (int x = ix0; x < ix1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float cover = Math.Clamp(0.5f - distance(px, py), 0f, 1f);
                if (cover > 0f)
                {
                    Over(x, y, paint(px, py), cover);
                }
            }
        }
    }

    /// <summary>The same with one colour.</summary>
    public void Fill(Func<float, float, float> distance, Color color, float x0 = 0, float y0 = 0, float x1 = float.MaxValue, float y1 = float.MaxValue) =>
        Fill(distance, (_, _) => color, x0, y0, x1, y1);

    /// <summary>A soft shadow: <paramref name="color"/> fading out over <paramref name="blur"/> pixels outside <paramref name="distance"/>.</summary>
    public void Shadow(Func<float, float, float> distance, Color color, float blur, float x0, float y0, float x1, float y1)
    {
        int ix0 = Math.Max(0, (int)(x0 - blur)), iy0 = Math.Max(0, (int)(y0 - blur));
        int ix1 = Math.Min(Width, (int)(x1 + blur) + 1), iy1 = Math.Min(Height, (int)(y1 + blur) + 1);
        for (int y = iy0; y < iy1; y++)
        {
            for (int x = ix0; x < ix1; x++)
            {
                float d = distance(x + 0.5f, y + 0.5f);
                float cover = 1f - Smooth(-blur * 0.5f, blur, d);
                if (cover > 0f)
                {
                    Over(x, y, color, cover);
                }
            }
        }
    }

    private void Over(int x, int y, Color c, float cover)
    {
        int i = (y * Width + x) * 4;
        float a = Math.Clamp(c.a * cover, 0f, 1f);
        float keep = 1f - a;
        _px[i] = c.r * a + _px[i] * keep;
        _px[i + 1] = c.g * a + _px[i + 1] * keep;
        _px[i + 2] = c.b * a + _px[i + 2] * keep;
        _px[i + 3] = a + _px[i + 3] * keep;
    }

    /// <summary>
    /// The canvas as 8-bit colours, row 0 at the top. Fully transparent pixels take the colour of the
    /// drawn pixels next to them (a few pixels out), so that filtering at an edge blends towards the
    /// edge's own colour and never towards black.
    /// </summary>
    public Color32[] ToColor32()
    {
        var rgb = new Color[Width * Height];
        var known = new bool[Width * Height];
        for (int i = 0; i < rgb.Length; i++)
        {
            float a = _px[i * 4 + 3];
            if (a > 1e-4f)
            {
                rgb[i] = new Color(_px[i * 4] / a, _px[i * 4 + 1] / a, _px[i * 4 + 2] / a, a);
                known[i] = true;
            }
        }
        for (int pass = 0; pass < 4; pass++)
        {
            var next = (bool[])known.Clone();
            for (int y = 0; y < Height; y++)
            {
                for (int x = 0; x < Width; x++)
                {
                    int i = y * Width + x;
                    if (known[i])
                    {
                        continue;
                    }
                    float r = 0, g = 0, b = 0;
                    int n = 0;
                    for (int dy = -1; dy <= 1; dy++)
                    {
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx, ny = y + dy;
                            if (nx >= 0 && ny >= 0 && nx < Width && ny < Height && known[ny * Width + nx])
                            {
                                Color c = rgb[ny * Width + nx];
                                r += c.r;
                                g += c.g;
                                b += c.b;
                                n++;
                            }
                        }
                    }
                    if (n > 0)
                    {
                        rgb[i] = new Color(r / n, g / n, b / n, 0);
                        next[i] = true;
                    }
                }
            }
            known = next;
        }
        var result = new Color32[rgb.Length];
        for (int i = 0; i < rgb.Length; i++)
        {
            Color c = rgb[i];
            result[i] = new Color32(Byte(c.r), Byte(c.g), Byte(c.b), Byte(known[i] ? _px[i * 4 + 3] : 0));
        }
        return result;
    }

    /// <summary>Copies the canvas into an image kept bottom row first (as textures keep them) with its top-left corner at (x, y).</summary>
    public void CopyTo(Color32[] image, int imageWidth, int imageHeight, int x, int y)
    {
        Color32[] own = ToColor32();
        for (int j = 0; j < Height; j++)
        {
            int row = y + j;
            if (row < 0 || row >= imageHeight)
            {
                continue;
            }
            for (int i = 0; i < Width; i++)
            {
                int col = x + i;
                if (col >= 0 && col < imageWidth)
                {
                    image[(imageHeight - 1 - row) * imageWidth + col] = own[j * Width + i];
                }
            }
        }
    }

    /// <summary>The canvas bottom row first, as PNG bytes.</summary>
    public byte[] Png()
    {
        var image = new Color32[Width * Height];
        CopyTo(image, Width, Height, 0, 0);
        return PngEncoder.Encode(Width, Height, image);
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Hermite step from 0 at <paramref name="a"/> to 1 at <paramref name="b"/>.</summary>
    public static float Smooth(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    public static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);

    /// <summary>A colour made lighter (f above 1) or darker (below 1), alpha kept.</summary>
    public static Color Shade(Color c, float f) => new(Math.Clamp(c.r * f, 0f, 1f), Math.Clamp(c.g * f, 0f, 1f), Math.Clamp(c.b * f, 0f, 1f), c.a);

    public static Color Rgb(int r, int g, int b, float a = 1f) => new(r / 255f, g / 255f, b / 255f, a);

    public static Color WithAlpha(Color c, float a) => new(c.r, c.g, c.b, a);
}

/// <summary>Signed distances (pixels, negative inside) of the shapes the map's images are made of.</summary>
public static class Sdf
{
    public static float Circle(float x, float y, float cx, float cy, float r) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    /// <summary>An ellipse, close to the true distance near its outline (enough for smooth edges).</summary>
    public static float Ellipse(float x, float y, float cx, float cy, float rx, float ry)
    {
        float dx = (x - cx) / rx, dy = (y - cy) / ry;
        float k = MathF.Sqrt(dx * dx + dy * dy);
        if (k < 1e-6f)
        {
            return -MathF.Min(rx, ry);
        }
        // The gradient's length turns the level value into pixels.
        float gx = dx / rx, gy = dy / ry;
        float g = MathF.Sqrt(gx * gx + gy * gy) / k;
        return (k - 1f) / g;
    }

    /// <summary>A box from (x0, y0) to (x1, y1) with corners rounded by <paramref name="radius"/>.</summary>
    public static float Box(float x, float y, float x0, float y0, float x1, float y1, float radius = 0f)
    {
        float cx = (x0 + x1) / 2, cy = (y0 + y1) / 2;
        float hx = (x1 - x0) / 2 - radius, hy = (y1 - y0) / 2 - radius;
        float qx = MathF.Abs(x - cx) - hx, qy = MathF.Abs(y - cy) - hy;
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    }

    /// <summary>Distance to the segment (ax, ay)-(bx, by), less <paramref name="radius"/>: a capsule.</summary>
    public static float Segment(float x, float y, float ax, float ay, float bx, float by, float radius = 0f)
    {
        float vx = bx - ax, vy = by - ay, wx = x - ax, wy = y - ay;
        float len = vx * vx + vy * vy;
        float t = len <= 0 ? 0 : Math.Clamp((wx * vx + wy * vy) / len, 0f, 1f);
        float dx = wx - vx * t, dy = wy - vy * t;
        return MathF.Sqrt(dx * dx + dy * dy) - radius;
    }

    /// <summary>A polygon (x, y pairs, either winding; it may be concave).</summary>
    public static float Polygon(float x, float y, params float[] p)
    {
        int n = p.Length / 2;
        float best = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            float xi = p[2 * i], yi = p[2 * i + 1], xj = p[2 * j], yj = p[2 * j + 1];
            best = MathF.Min(best, Segment(x, y, xj, yj, xi, yi));
            if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi)
            {
                inside = !inside;
            }
        }
        return inside ? -best : best;
    }

    /// <summary>The bounds of a polygon's points: x0, y0, x1, y1.</summary>
    public static (float x0, float y0, float x1, float y1) Bounds(float[] p)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < p.Length; i += 2)
        {
            x0 = MathF.Min(x0, p[i]);
            x1 = MathF.Max(x1, p[i]);
            y0 = MathF.Min(y0, p[i + 1]);
            y1 = MathF.Max(y1, p[i + 1]);
        }
        return (x0, y0, x1, y1);
    }
}

/// <summary>
/// Smooth noise in world units that repeats on the map's cell lattice (steps (1, 0.5) and (1, -0.5)):
/// a sum of waves whose wave numbers are whole on that lattice, so a tile painted from it matches its
/// neighbours' at every shared edge, whatever kind they show. Values lie in about -1..1.
/// </summary>
public sealed class LatticeNoise
{
    private readonly (float kx, float ky, float phase, float amp)[] _waves;

    /// <param name="seed">picks the waves</param>
    /// <param name="minCycles">the fewest cycles a world unit</param>
    /// <param name="maxCycles">the most cycles a world unit</param>
    /// <param name="count">how many waves</param>
    public LatticeNoise(int seed, float minCycles, float maxCycles, int count = 48)
    {
        var random = new System.Random(seed);
        var waves = new List<(float, float, float, float)>();
        int limit = (int)MathF.Ceiling(maxCycles * 2) + 2;
        var candidates = new List<(int m, int n)>();
        for (int m = -limit; m <= limit; m++)
        {
            for (int n = -limit; n <= limit; n++)
            {
                // A wave of phase 2 pi (m u + n v) with u = x / 2 + y and v = x / 2 - y.
                float kx = (m + n) / 2f, ky = m - n;
                float k = MathF.Sqrt(kx * kx + ky * ky);
                // One of each pair of opposite waves.
                if (k >= minCycles && k <= maxCycles && (m > 0 || (m == 0 && n > 0)))
                {
                    candidates.Add((m, n));
                }
            }
        }
        for (int i = 0; i < count && candidates.Count > 0; i++)
        {
            int pick = random.Next(candidates.Count);
            (int m, int n) = candidates[pick];
            candidates.RemoveAt(pick);
            waves.Add(((m + n) / 2f, m - n, (float)(random.NextDouble() * Math.PI * 2), 0.6f + (float)random.NextDouble() * 0.4f));
        }
        float total = waves.Sum(w => w.Item4 * w.Item4);
        float norm = 1f / MathF.Sqrt(MathF.Max(total, 1e-6f) / 2f) / 1.6f;
        _waves = waves.Select(w => (w.Item1, w.Item2, w.Item3, w.Item4 * norm)).ToArray();
    }

    /// <summary>The noise at world point (x, y) (y up).</summary>
    public float At(float x, float y)
    {
        float s = 0;
        foreach ((float kx, float ky, float phase, float amp) in _waves)
        {
            s += amp * MathF.Cos(2f * MathF.PI * (kx * x + ky * y) + phase);
        }
        return s;
    }

    /// <summary>The noise mapped to 0..1.</summary>
    public float At01(float x, float y) => Math.Clamp(0.5f + 0.5f * At(x, y), 0f, 1f);
}
