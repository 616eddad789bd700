namespace Engine;

/// <summary>The playback state of one clip in an <see cref="Animation"/> component.</summary>
public sealed class AnimationState
{
    internal AnimationState(string name, AnimationClip clip)
    {
        this.name = name;
        this.clip = clip;
        wrapMode = clip.wrapMode;
    }

    public string name { get; }

    public AnimationClip clip { get; }

    /// <summary>Play time in seconds, unwrapped (the pose uses the wrapped time).</summary>
    public float time;

    public float speed = 1f;

    public float weight = 1f;

    public bool enabled;

    public WrapMode wrapMode;

    public float length => clip.length;

    public float normalizedTime
    {
        get => length <= 0f ? 0f : time / length;
        set => time = value * length;
    }

    /// <summary>The clip time the pose is sampled at.</summary>
    internal float clipTime => WrapTime.Apply(wrapMode, time, length);

    /// <summary>Whether a non-repeating play has run past its end.</summary>
    internal bool finished => wrapMode is WrapMode.Default or WrapMode.Once && time >= length;
}
