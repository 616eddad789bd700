/*
 * Turns elapsed time into eased progress with pure functions that keep no state. Evaluate reduces
 * time and duration to a clamped fraction t, then picks a formula by ease; the elastic and bounce
 * kinds go through the Elastic and BounceOut helpers. Tween.EasedValue calls it only when the
 * tween has neither a custom function nor a curve. The in-out kinds switch formula at t = 0.5, and
 * both halves must give 0.5 there or the motion jumps.
 */
namespace Engine;

/// <summary>The ease curves: progress 0..1 in, eased progress out (back and elastic kinds leave 0..1 on the way).</summary>
public static class EaseMath
{
    /// <summary>Overshoot of the back eases when none is given.</summary>
    public const float DefaultOvershoot = 1.70158f;

    private const float HalfPi = MathF.PI / 2f;
    private const float TwoPi = MathF.PI * 2f;

    /// <summary>
    /// The eased value of <paramref name="ease"/> at <paramref name="time"/> of <paramref name="duration"/>.
    /// <paramref name="overshootOrAmplitude"/> is the back eases' overshoot or the elastic eases' amplitude;
    /// <paramref name="period"/> is the elastic period (0: the usual one).
    /// </summary>
    public static float Evaluate(Ease ease, float time, float duration, float overshootOrAmplitude, float period)
    {
        // A cycle without length counts as finished, which also keeps the division below from a
        // zero duration.
        if (duration <= 0f)
        {
            return 1f;
        }
        float t = Math.Clamp(time / duration, 0f, 1f);
        // A tween starts out with DefaultOvershoot here, so an elastic ease with no amplitude set
        // runs with 1.70158.
        float s = overshootOrAmplitude;
        switch (ease)
        {
            case Ease.Linear:
            // Custom has no formula of its own and falls back to linear, for a tween set to it
            // without a function or curve.
            case Ease.Custom:
                return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return -t * (t - 2f);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t;
            case Ease.InCubic: return t * t * t;
            // The Out powers mirror the In ones as 1 - In(1 - t). An odd power keeps the sign of
            // u, hence the plus: t = 0.5 gives -0.125 + 1 = 0.875.
            case Ease.OutCubic: { float u = t - 1f; return u * u * u + 1f; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f + 4f * (t - 1f) * (t - 1f) * (t - 1f);
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { float u = t - 1f; return 1f - u * u * u * u; }
            case Ease.InOutQuart: { if (t < 0.5f) { return 8f * t * t * t * t; } float u = t - 1f; return 1f - 8f * u * u * u * u; }
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: { float u = t - 1f; return u * u * u * u * u + 1f; }
            case Ease.InOutQuint: { if (t < 0.5f) { return 16f * t * t * t * t * t; } float u = t - 1f; return 1f + 16f * u * u * u * u * u; }
            // The power is still 2^-10, about 0.001, at t = 0, so the end is pinned to land
            // exactly on 0; OutExpo does the same at 1.
            case Ease.InExpo: return t <= 0f ? 0f : MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, -20f * t + 10f);
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: { float u = t - 1f; return MathF.Sqrt(1f - u * u); }
            case Ease.InOutCirc:
                return t < 0.5f ? 0.5f * (1f - MathF.Sqrt(1f - 4f * t * t)) : 0.5f * (MathF.Sqrt(1f - (2f * t - 2f) * (2f * t - 2f)) + 1f);
            // Negative while t is below s / (s + 1), about 0.63 for the default overshoot: t = 0.5
            // gives about -0.088.
            case Ease.InBack: return t * t * ((s + 1f) * t - s);
            case Ease.OutBack: { float u = t - 1f; return u * u * ((s + 1f) * u + s) + 1f; }
            case Ease.InOutBack:
            {
                // Both halves must use the same k: u = 1 and v = -1 then each give 0.5, whatever
                // the overshoot.
                float k = s * 1.525f;
                if (t < 0.5f)
                {
                    float u = 2f * t;
                    return 0.5f * (u * u * ((k + 1f) * u - k));
                }
                float v = 2f * t - 2f;
                return 0.5f * (v * v * ((k + 1f) * v + k) + 2f);
            }
            // The period is a fraction of the duration, not seconds, because Elastic works on t.
            case Ease.InElastic: return Elastic(t, s, period > 0f ? period : 0.3f, In: true);
            case Ease.OutElastic: return Elastic(t, s, period > 0f ? period : 0.3f, In: false);
            case Ease.InOutElastic:
            {
                // Each half runs at double speed, so a period of 0.45 spans 0.225 of the whole
                // duration.
                float p = period > 0f ? period : 0.45f;
                return t < 0.5f ? 0.5f * Elastic(2f * t, s, p, In: true) : 0.5f + 0.5f * Elastic(2f * t - 1f, s, p, In: false);
            }
            case Ease.InBounce: return 1f - BounceOut(1f - t);
            case Ease.OutBounce: return BounceOut(t);
            case Ease.InOutBounce: return t < 0.5f ? 0.5f * (1f - BounceOut(1f - 2f * t)) : 0.5f * BounceOut(2f * t - 1f) + 0.5f;
            default:
                return t;
        }
    }

    private static float Elastic(float t, float amplitude, float period, bool In)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        float a = amplitude;
        float s;
        if (a < 1f)
        {
            // Asin(1 / a) has no result for an amplitude below 1. It is raised to 1, where the
            // formula in the other branch comes to period / 4.
            a = 1f;
            s = period / 4f;
        }
        else
        {
            // This phase shift makes the sine equal -1 / a at zero offset, so the wave meets 0 or
            // 1 exactly at its undamped end.
            s = period / TwoPi * MathF.Asin(1f / a);
        }
        if (In)
        {
            float u = t - 1f;
            return -(a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * TwoPi / period));
        }
        return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * TwoPi / period) + 1f;
    }

    /// <summary>
    /// Four parabolas that meet at height 1, each later one with a higher low point (0, 0.75,
    /// 0.9375, 0.984375). t = 0.5 falls in the second and gives about 0.0156 + 0.75 = 0.766.
    /// </summary>
    private static float BounceOut(float t)
    {
        if (t < 1f / 2.75f)
        {
            return 7.5625f * t * t;
        }
        if (t < 2f / 2.75f)
        {
            t -= 1.5f / 2.75f;
            return 7.5625f * t * t + 0.75f;
        }
        if (t < 2.5f / 2.75f)
        {
            t -= 2.25f / 2.75f;
            return 7.5625f * t * t + 0.9375f;
        }
        t -= 2.625f / 2.75f;
        return 7.5625f * t * t + 0.984375f;
    }
}
