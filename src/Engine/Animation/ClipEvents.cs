namespace Engine;

/// <summary>Raises a clip's events whose times a play step passed, as method calls by name on an object.</summary>
internal static class ClipEvents
{
    // A step that spans more passes than this (a huge frame) fires the events of this many passes only.
    private const int MaxPasses = 64;

    /// <summary>
    /// Fires the events of <paramref name="clip"/> passed while the play time went from
    /// <paramref name="from"/> to <paramref name="to"/> (unwrapped seconds); <paramref name="includeStart"/>
    /// also fires events lying exactly at <paramref name="from"/> (the first step of a play).
    /// </summary>
    public static void Fire(GameObject target, AnimationClip clip, WrapMode mode, float from, float to, bool includeStart)
    {
        if (clip.events.Length == 0 || to < from)
        {
            return;
        }
        float length = clip.length;
        if (length <= 0f)
        {
            return;
        }
        if (mode != WrapMode.Loop && mode != WrapMode.PingPong)
        {
            float a = MathF.Min(from, length), b = MathF.Min(to, length);
            Call(target, includeStart ? clip.EventsFrom(a, b) : clip.EventsBetween(a, b));
            return;
        }
        int first = (int)MathF.Floor(from / length), last = (int)MathF.Floor(to / length);
        last = Math.Min(last, first + MaxPasses);
        for (int pass = first; pass <= last; pass++)
        {
            float start = pass * length;
            float a = MathF.Max(from, start) - start, b = MathF.Min(to, start + length) - start;
            bool fromStart = (includeStart && pass == first) || pass > first;
            Call(target, fromStart ? clip.EventsFrom(a, b) : clip.EventsBetween(a, b));
        }
    }

    private static void Call(GameObject target, IEnumerable<AnimationEvent> events)
    {
        foreach (AnimationEvent e in events.ToList())
        {
            if (target.isDestroyed)
            {
                return;
            }
            target.SendMessage(e.functionName, e.stringParameter, SendMessageOptions.DontRequireReceiver);
        }
    }
}
