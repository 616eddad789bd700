namespace Engine;

/// <summary>
/// A colour over 0..1 from colour keys and alpha keys, evaluated separately: blended linearly between
/// neighbouring keys (or, in <see cref="GradientMode.Fixed"/>, the value of the first key at or after the
/// time), held before the first and after the last key. Without keys, white and opaque.
/// </summary>
[Serializable]
public sealed class Gradient
{
    public GradientColorKey[] colorKeys = { new(Color.white, 0f), new(Color.white, 1f) };

    public GradientAlphaKey[] alphaKeys = { new(1f, 0f), new(1f, 1f) };

    public GradientMode mode = GradientMode.Blend;

    public void SetKeys(GradientColorKey[] colors, GradientAlphaKey[] alphas)
    {
        colorKeys = (colors ?? Array.Empty<GradientColorKey>()).OrderBy(k => k.time).ToArray();
        alphaKeys = (alphas ?? Array.Empty<GradientAlphaKey>()).OrderBy(k => k.time).ToArray();
    }

    public Color Evaluate(float time)
    {
        Color c = Pick(colorKeys, time, k => k.time, k => k.color, Color.LerpUnclamped, Color.white);
        float a = Pick(alphaKeys, time, k => k.time, k => k.alpha, (x, y, f) => x + (y - x) * f, 1f);
        return new Color(c.r, c.g, c.b, a);
    }

    private T Pick<TKey, T>(TKey[]? keys, float time, Func<TKey, float> timeOf, Func<TKey, T> valueOf, Func<T, T, float, T> lerp, T none)
    {
        if (keys == null || keys.Length == 0)
        {
            return none;
        }
        TKey[] k = keys.OrderBy(timeOf).ToArray();
        if (time <= timeOf(k[0]))
        {
            return valueOf(k[0]);
        }
        for (int i = 1; i < k.Length; i++)
        {
            float t1 = timeOf(k[i]);
            if (time <= t1)
            {
                if (mode == GradientMode.Fixed)
                {
                    return valueOf(k[i]);
                }
                float t0 = timeOf(k[i - 1]);
                float f = t1 > t0 ? (time - t0) / (t1 - t0) : 1f;
                return lerp(valueOf(k[i - 1]), valueOf(k[i]), f);
            }
        }
        return valueOf(k[^1]);
    }
}
