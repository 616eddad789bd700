namespace Engine;

/// <summary>
/// The engine's seeded random source (use it qualified, <c>Engine.Random</c>, beside <c>System.Random</c>).
/// One process-wide generator; <see cref="InitState"/> makes its sequence repeatable.
/// </summary>
public static class Random
{
    private static readonly object Gate = new();
    private static System.Random _generator = new();

    /// <summary>Restarts the sequence from a seed.</summary>
    public static void InitState(int seed)
    {
        lock (Gate)
        {
            _generator = new System.Random(seed);
        }
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float value
    {
        get
        {
            lock (Gate)
            {
                return (float)(_generator.Next(0, 16777217) / 16777216.0);
            }
        }
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => min + (max - min) * value;

    /// <summary>An int in [min, max): the maximum is excluded; min when the range is empty.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min) return min;
        lock (Gate)
        {
            return _generator.Next(min, max);
        }
    }

    public static Vector2 insideUnitCircle
    {
        get
        {
            float angle = Range(0f, 2f * MathF.PI);
            float r = MathF.Sqrt(value);
            return new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
        }
    }

    public static Vector3 onUnitSphere
    {
        get
        {
            float z = Range(-1f, 1f);
            float angle = Range(0f, 2f * MathF.PI);
            float r = MathF.Sqrt(1f - z * z);
            return new Vector3(MathF.Cos(angle) * r, MathF.Sin(angle) * r, z);
        }
    }

    public static Vector3 insideUnitSphere => onUnitSphere * MathF.Cbrt(value);

    public static Quaternion rotation
    {
        get
        {
            float u1 = value, u2 = value * 2f * MathF.PI, u3 = value * 2f * MathF.PI;
            float a = MathF.Sqrt(1f - u1), b = MathF.Sqrt(u1);
            return new Quaternion(a * MathF.Sin(u2), a * MathF.Cos(u2), b * MathF.Sin(u3), b * MathF.Cos(u3));
        }
    }

    public static Color ColorHSV(float hueMin, float hueMax, float saturationMin, float saturationMax, float valueMin, float valueMax) =>
        Color.HSVToRGB(Range(hueMin, hueMax), Range(saturationMin, saturationMax), Range(valueMin, valueMax));
}
