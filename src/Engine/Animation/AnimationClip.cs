namespace Engine;

/// <summary>
/// Curves per bone path: a transform below the animated object (path "" is the object itself, "Hips/Spine"
/// a descendant) and one of its properties "localPosition.x|y|z", "localRotation.x|y|z|w" or
/// "localScale.x|y|z". A clip also carries its length, wrap mode and events.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    private static readonly string[] Properties =
    {
        "localPosition.x", "localPosition.y", "localPosition.z",
        "localRotation.x", "localRotation.y", "localRotation.z", "localRotation.w",
        "localScale.x", "localScale.y", "localScale.z",
    };

    private readonly Dictionary<string, AnimationCurve?[]> _tracks = new(StringComparer.Ordinal);
    private readonly List<AnimationEvent> _events = new();
    private float _length = -1f;

    public AnimationClip()
    {
        name = "Clip";
    }

    public WrapMode wrapMode = WrapMode.Default;

    public float frameRate = 30f;

    public bool legacy = true;

    /// <summary>The clip length: set explicitly, or else the last key time of all curves.</summary>
    public float length
    {
        get
        {
            if (_length >= 0f)
            {
                return _length;
            }
            float end = 0f;
            foreach (AnimationCurve?[] track in _tracks.Values)
            {
                foreach (AnimationCurve? c in track)
                {
                    if (c != null)
                    {
                        end = MathF.Max(end, c.length == 0 ? 0f : c[c.length - 1].time);
                    }
                }
            }
            return end;
        }
        set => _length = value;
    }

    public AnimationEvent[] events
    {
        get => _events.ToArray();
        set
        {
            _events.Clear();
            _events.AddRange(value ?? Array.Empty<AnimationEvent>());
            _events.Sort((a, b) => a.time.CompareTo(b.time));
        }
    }

    /// <summary>The bone paths this clip animates.</summary>
    public IReadOnlyCollection<string> paths => _tracks.Keys;

    public void AddEvent(AnimationEvent evt)
    {
        _events.Add(evt);
        _events.Sort((a, b) => a.time.CompareTo(b.time));
    }

    /// <summary>Sets (or with a null curve removes) the curve of one property of the transform at <paramref name="relativePath"/>.</summary>
    public void SetCurve(string relativePath, Type type, string propertyName, AnimationCurve? curve)
    {
        int slot = Array.IndexOf(Properties, propertyName);
        if (slot < 0 || type != typeof(Transform))
        {
            Debug.LogError($"AnimationClip.SetCurve: cannot animate {type.Name}.{propertyName}");
            return;
        }
        relativePath ??= "";
        if (!_tracks.TryGetValue(relativePath, out AnimationCurve?[]? track))
        {
            if (curve == null)
            {
                return;
            }
            _tracks[relativePath] = track = new AnimationCurve?[Properties.Length];
        }
        track[slot] = curve;
    }

    public AnimationCurve? GetCurve(string relativePath, string propertyName)
    {
        int slot = Array.IndexOf(Properties, propertyName);
        return slot >= 0 && _tracks.TryGetValue(relativePath ?? "", out AnimationCurve?[]? track) ? track[slot] : null;
    }

    public void ClearCurves() => _tracks.Clear();

    /// <summary>Poses the object's transforms as the curves give them at clip time <paramref name="time"/> (no wrapping).</summary>
    public void SampleAnimation(GameObject go, float time)
    {
        foreach ((string path, AnimationCurve?[] track) in _tracks)
        {
            Transform? t = path.Length == 0 ? go.transform : go.transform.Find(path);
            if (t == null)
            {
                continue;
            }
            if (track[0] != null || track[1] != null || track[2] != null)
            {
                Vector3 p = t.localPosition;
                t.localPosition = new Vector3(Eval(track[0], time, p.x), Eval(track[1], time, p.y), Eval(track[2], time, p.z));
            }
            if (track[3] != null || track[4] != null || track[5] != null || track[6] != null)
            {
                Quaternion q = t.localRotation;
                t.localRotation = Quaternion.Normalize(new Quaternion(
                    Eval(track[3], time, q.x), Eval(track[4], time, q.y), Eval(track[5], time, q.z), Eval(track[6], time, q.w)));
            }
            if (track[7] != null || track[8] != null || track[9] != null)
            {
                Vector3 s = t.localScale;
                t.localScale = new Vector3(Eval(track[7], time, s.x), Eval(track[8], time, s.y), Eval(track[9], time, s.z));
            }
        }
    }

    /// <summary>The events whose time lies in (from, to], in time order.</summary>
    internal IEnumerable<AnimationEvent> EventsBetween(float from, float to)
    {
        foreach (AnimationEvent e in _events)
        {
            if (e.time > from && e.time <= to)
            {
                yield return e;
            }
        }
    }

    /// <summary>The events whose time lies in [from, to], for the first step of a play.</summary>
    internal IEnumerable<AnimationEvent> EventsFrom(float from, float to)
    {
        foreach (AnimationEvent e in _events)
        {
            if (e.time >= from && e.time <= to)
            {
                yield return e;
            }
        }
    }

    /// <summary>A curve through the points with straight segments (each key's slopes match its neighbours).</summary>
    public static AnimationCurve LinearCurve(IReadOnlyList<float> times, IReadOnlyList<float> values)
    {
        int n = Math.Min(times.Count, values.Count);
        var keys = new Keyframe[n];
        for (int i = 0; i < n; i++)
        {
            float inSlope = i > 0 ? Slope(times, values, i - 1, i) : 0f;
            float outSlope = i + 1 < n ? Slope(times, values, i, i + 1) : 0f;
            keys[i] = new Keyframe(times[i], values[i], inSlope, outSlope);
        }
        return new AnimationCurve(keys);
    }

    private static float Slope(IReadOnlyList<float> t, IReadOnlyList<float> v, int a, int b) =>
        t[b] > t[a] ? (v[b] - v[a]) / (t[b] - t[a]) : 0f;

    private static float Eval(AnimationCurve? c, float time, float current) => c == null ? current : c.Evaluate(time);
}
