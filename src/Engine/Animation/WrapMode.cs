namespace Engine;

/// <summary>How a clip plays past its end. The numbers are stored in templates and kept as they are.</summary>
public enum WrapMode
{
    Default = 0,
    Once = 1,
    Loop = 2,
    PingPong = 4,
    ClampForever = 8,
}

/// <summary>Time arithmetic of the wrap modes.</summary>
public static class WrapTime
{
    /// <summary>The clip time that plays at <paramref name="time"/> for a clip of <paramref name="length"/> seconds.</summary>
    public static float Apply(WrapMode mode, float time, float length)
    {
        if (length <= 0f)
        {
            return 0f;
        }
        switch (mode)
        {
            case WrapMode.Loop:
            {
                float t = time % length;
                return t < 0f ? t + length : t;
            }
            case WrapMode.PingPong:
            {
                float period = length * 2f;
                float t = time % period;
                if (t < 0f)
                {
                    t += period;
                }
                return t <= length ? t : period - t;
            }
            default:
                return Math.Clamp(time, 0f, length);
        }
    }
}
