using Engine;

namespace ContentBuilder;

/// <summary>
/// Small tools for the art the builder paints by code (the start-up window's backdrop, the city's
/// textures): colours from 0..255 channels, blending, smooth steps, value noise in one and two
/// dimensions, and a renderer that averages several samples a pixel so that every edge comes out
/// anti-aliased. Painting coordinates have x to the right and y down from the image's top-left corner.
/// </summary>
public static class PaintKit
{
    public static Color Rgb(int r, int g, int b, float a = 1f) => new(r / 255f, g / 255f, b / 255f, a);

    /// <summary>a to b by t (clamped), alpha included.</summary>
    public static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);

    /// <summary>The colour channels times f, clamped (alpha kept).</summary>
    public static Color Scale(Color c, float f) => new(Math.Clamp(c.r * f, 0f, 1f), Math.Clamp(c.g * f, 0f, 1f), Math.Clamp(c.b * f, 0f, 1f), c.a);

    /// <summary><paramref name="top"/> with coverage <paramref name="cover"/> laid over an opaque <paramref name="under"/>.</summary>
    public static Color Over(Color under, Color top, float cover)
    {
        float k = Math.Clamp(cover * top.a, 0f, 1f);
        return new Color(under.r + (top.r - under.r) * k, under.g + (top.g - under.g) * k, under.b + (top.b - under.b) * k, under.a);
    }

    /// <summary>0 below e0, 1 above e1, a smooth curve between.</summary>
    public static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>A repeatable pseudo-random number in 0..1 for an integer lattice point.</summary>
    public static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777215f;
        }
    }

    /// <summary>Smooth value noise in 0..1 along a line.</summary>
    public static float Noise(float x, int seed)
    {
        int i = (int)MathF.Floor(x);
        float f = x - i, u = f * f * (3f - 2f * f);
        return Hash(i, 0, seed) + (Hash(i + 1, 0, seed) - Hash(i, 0, seed)) * u;
    }

    /// <summary>Smooth value noise in 0..1 over a plane.</summary>
    public static float Noise(float x, float y, int seed)
    {
        int i = (int)MathF.Floor(x), j = (int)MathF.Floor(y);
        float fx = x - i, fy = y - j;
        float ux = fx * fx * (3f - 2f * fx), uy = fy * fy * (3f - 2f * fy);
        float a = Hash(i, j, seed), b = Hash(i + 1, j, seed), c = Hash(i, j + 1, seed), d = Hash(i + 1, j + 1, seed);
        return a + (b - a) * ux + (c - a) * uy + (a - b - c + d) * ux * uy;
    }

    /// <summary>Fractal noise in 0..1 along a line: <paramref name="octaves"/> layers, each twice as fine and half as strong.</summary>
    public static float Fbm(float x, int octaves, int seed)
    {
        float sum = 0f, amp = 0.5f, norm = 0f;
        for (int o = 0; o < octaves; o++)
        {
            sum += Noise(x, seed + o * 31) * amp;
            norm += amp;
            x *= 2.03f;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    /// <summary>Fractal noise in 0..1 over a plane.</summary>
    public static float Fbm(float x, float y, int octaves, int seed)
    {
        float sum = 0f, amp = 0.5f, norm = 0f;
        for (int o = 0; o < octaves; o++)
        {
            sum += Noise(x, y, seed + o * 31) * amp;
            norm += amp;
            x = x * 2.03f + 17.1f;
            y = y * 2.03f + 5.3f;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    /// <summary>
    /// The pixels of a <paramref name="width"/> × <paramref name="height"/> image, bottom row first (as
    /// textures keep them): each the average of <paramref name="samples"/> × <paramref name="samples"/>
    /// points of <paramref name="shade"/> spread over the pixel (colours weighed by their alpha). Rows are
    /// painted in parallel.
    /// </summary>
    public static Color32[] Render(int width, int height, int samples, Func<float, float, Color> shade)
    {
        var pixels = new Color32[width * height];
        Parallel.For(0, height, j =>
        {
            for (int i = 0; i < width; i++)
            {
                float r = 0f, g = 0f, b = 0f, a = 0f, pr = 0f, pg = 0f, pb = 0f;
                for (int sy = 0; sy < samples; sy++)
                {
                    for (int sx = 0; sx < samples; sx++)
                    {
                        Color c = shade(i + (sx + 0.5f) / samples, j + (sy + 0.5f) / samples);
                        r += c.r;
                        g += c.g;
                        b += c.b;
                        pr += c.r * c.a;
                        pg += c.g * c.a;
                        pb += c.b * c.a;
                        a += c.a;
                    }
                }
                float n = samples * samples;
                // Colours weighed by their cover, so that a transparent surround does not darken an edge.
                pixels[(height - 1 - j) * width + i] = a > 0f ? new Color(pr / a, pg / a, pb / a, a / n) : new Color(r / n, g / n, b / n, 0f);
            }
        });
        return pixels;
    }
}
