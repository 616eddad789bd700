/*
 * A float RGBA colour with arithmetic, interpolation, HTML hex parsing and conversion to and from
 * HSV. Components are not clamped by the constructors or the operators, so values outside [0, 1]
 * pass through sums and products. Hex parsing goes by way of Color32, whose implicit conversion
 * scales bytes to floats, while the == operator goes by way of Vector4.
 */
using System.Globalization;

namespace Engine;

/// <summary>A colour with float components, normally in [0, 1].</summary>
public struct Color : IEquatable<Color>
{
    public float r;
    public float g;
    public float b;
    public float a;

    public Color(float r, float g, float b, float a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public Color(float r, float g, float b)
        : this(r, g, b, 1f)
    {
    }

    public static Color red => new(1f, 0f, 0f, 1f);
    public static Color green => new(0f, 1f, 0f, 1f);
    public static Color blue => new(0f, 0f, 1f, 1f);
    public static Color white => new(1f, 1f, 1f, 1f);
    public static Color black => new(0f, 0f, 0f, 1f);
    /// <summary>
    /// Not pure (1, 1, 0): green is 235/255 and blue is 4/255, so a comparison with full red plus
    /// full green fails.
    /// </summary>
    public static Color yellow => new(1f, 0.92156863f, 0.015686275f, 1f);
    public static Color cyan => new(0f, 1f, 1f, 1f);
    public static Color magenta => new(1f, 0f, 1f, 1f);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color grey => gray;
    public static Color clear => new(0f, 0f, 0f, 0f);

    public float this[int index]
    {
        readonly get => index switch { 0 => r, 1 => g, 2 => b, 3 => a, _ => throw new IndexOutOfRangeException("Invalid Color index") };
        set
        {
            switch (index)
            {
                case 0: r = value; break;
                case 1: g = value; break;
                case 2: b = value; break;
                case 3: a = value; break;
                default: throw new IndexOutOfRangeException("Invalid Color index");
            }
        }
    }

    /// <summary>
    /// The weights add up to 1, so white gives 1 and a grey keeps its own level, apart from
    /// rounding. Alpha plays no part.
    /// </summary>
    public readonly float grayscale => 0.299f * r + 0.587f * g + 0.114f * b;
    public readonly float maxColorComponent => MathF.Max(MathF.Max(r, g), b);

    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    public static Color operator +(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);
    public static Color operator -(Color a, Color b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);
    public static Color operator *(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
    public static Color operator *(Color a, float f) => new(a.r * f, a.g * f, a.b * f, a.a * f);
    public static Color operator *(float f, Color a) => a * f;
    public static Color operator /(Color a, float f) => new(a.r / f, a.g / f, a.b / f, a.a / f);
    /// <summary>
    /// Uses the equality operator of Vector4, whereas Equals compares the four floats exactly and
    /// treats NaN as equal to NaN.
    /// </summary>
    public static bool operator ==(Color x, Color y) => (Vector4)x == (Vector4)y;
    public static bool operator !=(Color x, Color y) => !(x == y);

    public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);
    public static implicit operator Color(Vector4 v) => new(v.x, v.y, v.z, v.w);

    /// <summary>Parses "#RGB", "#RRGGBB" or "#RRGGBBAA" (the '#' is optional).</summary>
    public static bool TryParseHtmlString(string? text, out Color color)
    {
        // Set before the first return, so a failed parse leaves opaque black in the out parameter.
        color = black;
        if (string.IsNullOrEmpty(text)) return false;
        string hex = text[0] == '#' ? text[1..] : text;
        if (hex.Length == 3 || hex.Length == 4)
        {
            // Short forms double each digit, so "F80" becomes "FF8800"; a fourth digit is alpha
            // and is doubled the same way.
            hex = string.Concat(hex.Select(c => new string(c, 2)));
        }
        if ((hex.Length != 6 && hex.Length != 8)
            || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint value))
        {
            return false;
        }
        // Moves six-digit values up one byte and fills in full alpha, so both lengths share one
        // layout: FF8800 becomes FF8800FF.
        if (hex.Length == 6) value = (value << 8) | 0xFF;
        color = new Color32((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
        return true;
    }

    /// <summary>
    /// Hue comes out as a fraction of a full turn rather than in degrees, and alpha is dropped.
    /// </summary>
    public static void RGBToHSV(Color rgb, out float h, out float s, out float v)
    {
        float max = MathF.Max(rgb.r, MathF.Max(rgb.g, rgb.b));
        float min = MathF.Min(rgb.r, MathF.Min(rgb.g, rgb.b));
        float d = max - min;
        v = max;
        // Black has no saturation, and the test also avoids dividing by zero.
        s = max <= 0f ? 0f : d / max;
        // Greys have no hue; leaving here with 0 keeps the divisions below from using a zero d.
        if (d <= 0f)
        {
            h = 0f;
            return;
        }
        // The largest component picks a third of the colour wheel, and the difference of the other
        // two gives the offset within it. For (1, 0, 0.5) this yields -0.5, which becomes -0.083
        // after the division by 6 and wraps to about 0.917.
        if (max == rgb.r) h = (rgb.g - rgb.b) / d;
        else if (max == rgb.g) h = 2f + (rgb.b - rgb.r) / d;
        else h = 4f + (rgb.r - rgb.g) / d;
        h /= 6f;
        if (h < 0f) h += 1f;
    }

    public static Color HSVToRGB(float h, float s, float v)
    {
        if (s <= 0f) return new Color(v, v, v, 1f);
        // Only the fractional part of the hue counts, so 1.25 acts as 0.25. That gives hh 1.5,
        // sector 1 and f 0.5; with s and v at 1 the result is (0.5, 1, 0).
        float hh = (h - MathF.Floor(h)) * 6f;
        int i = (int)hh;
        float f = hh - i, p = v * (1f - s), q = v * (1f - s * f), t = v * (1f - s * (1f - f));
        // In each sector one component is at v, one at p, and the third rises (t) or falls (q)
        // between them. The last arm serves sector 5, from magenta back to red.
        return i switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    public readonly bool Equals(Color other) => r.Equals(other.r) && g.Equals(other.g) && b.Equals(other.b) && a.Equals(other.a);
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", r, g, b, a);
}
