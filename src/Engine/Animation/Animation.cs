using System.Collections;

namespace Engine;

/// <summary>
/// The legacy clip component: named clip states on the object, played one at a time. Each frame the
/// playing state advances by the frame time x its speed, raises the clip events it passed and poses the
/// object's transforms; a clip that does not repeat stops at its end. <see cref="Sample"/> poses at the
/// current times without advancing (what bakers use).
/// </summary>
public sealed class Animation : Behaviour, IEnumerable
{
    private readonly List<AnimationState> _states = new();

    /// <summary>The default clip, played by <see cref="Play()"/> and at start when <see cref="playAutomatically"/>.</summary>
    public AnimationClip? clip;

    /// <summary>Clips set in the template; they become states at creation.</summary>
    public AnimationClip[] clips = Array.Empty<AnimationClip>();

    public bool playAutomatically = true;

    public WrapMode wrapMode = WrapMode.Default;

    public bool isPlaying => _states.Exists(s => s.enabled);

    public AnimationState? this[string name] => _states.Find(s => s.name == name);

    public override void Awake()
    {
        foreach (AnimationClip c in clips)
        {
            if (c != null && this[c.name] == null)
            {
                AddClip(c, c.name);
            }
        }
        if (clip != null && this[clip.name] == null)
        {
            AddClip(clip, clip.name);
        }
    }

    public override void Start()
    {
        if (playAutomatically && clip != null)
        {
            Play(clip.name);
        }
    }

    public void AddClip(AnimationClip newClip, string newName)
    {
        _states.RemoveAll(s => s.name == newName);
        var state = new AnimationState(newName, newClip);
        if (state.wrapMode == WrapMode.Default)
        {
            state.wrapMode = wrapMode;
        }
        _states.Add(state);
    }

    public void RemoveClip(string clipName) => _states.RemoveAll(s => s.name == clipName);

    public AnimationClip? GetClip(string name) => this[name]?.clip;

    public int GetClipCount() => _states.Count;

    /// <summary>Plays the default clip.</summary>
    public bool Play() => clip != null && Play(clip.name);

    /// <summary>Plays a state from time 0 alone, stopping all others; false when there is no such state.</summary>
    public bool Play(string animation)
    {
        AnimationState? state = this[animation];
        if (state == null)
        {
            return false;
        }
        foreach (AnimationState s in _states)
        {
            s.enabled = false;
        }
        state.enabled = true;
        state.time = 0f;
        _firstStep = true;
        return true;
    }

    public bool IsPlaying(string name) => this[name]?.enabled == true;

    public void Stop()
    {
        foreach (AnimationState s in _states)
        {
            s.enabled = false;
            s.time = 0f;
        }
    }

    public void Stop(string name)
    {
        AnimationState? s = this[name];
        if (s != null)
        {
            s.enabled = false;
            s.time = 0f;
        }
    }

    /// <summary>Poses the object at the current time of every playing state.</summary>
    public void Sample()
    {
        foreach (AnimationState s in _states)
        {
            if (s.enabled)
            {
                s.clip.SampleAnimation(gameObject, s.clipTime);
            }
        }
    }

    private bool _firstStep;

    public override void Update() => Advance(Time.deltaTime);

    /// <summary>One play step of <paramref name="deltaTime"/> seconds.</summary>
    internal void Advance(float deltaTime)
    {
        bool includeStart = _firstStep;
        _firstStep = false;
        foreach (AnimationState s in _states.ToArray())
        {
            if (!s.enabled)
            {
                continue;
            }
            float from = s.time;
            s.time += deltaTime * s.speed;
            ClipEvents.Fire(gameObject, s.clip, s.wrapMode, from, s.time, includeStart);
            s.clip.SampleAnimation(gameObject, s.clipTime);
            if (s.finished)
            {
                s.enabled = false;
            }
        }
    }

    public IEnumerator GetEnumerator() => _states.ToArray().GetEnumerator();
}
