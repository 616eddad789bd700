/// <summary>A baked clip: its frames from <see cref="pixelSegmentation"/> on in the bone texture, and its events.</summary>
public sealed class TravexClip
{
    public string name = "";
    public float length;
    public int fps;
    public TravexWrapMode wrapMode = TravexWrapMode.Loop;
    public TravexFrame[] frames = Array.Empty<TravexFrame>();

    /// <summary>The first texel of the clip in the bone texture.</summary>
    public int pixelSegmentation;

    public bool rootMotionEnabled;
    public bool individualDifferenceEnabled;
    public TravexAnimEvent[] events = Array.Empty<TravexAnimEvent>();

    /// <summary>Frames the clip plays: trunc(length × fps).</summary>
    public int FrameCount => (int)(length * fps);

    /// <summary>The frame shown at <paramref name="time"/>: the last at exactly the end, else wrapped.</summary>
    public int FrameIndexAt(float time)
    {
        int count = FrameCount;
        if (count <= 0)
        {
            return 0;
        }
        if (time == length)
        {
            return count - 1;
        }
        int i = (int)(fps * time) % count;
        return i < 0 ? i + count : i;
    }
}
