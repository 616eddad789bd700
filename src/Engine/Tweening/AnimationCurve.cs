/*
 * Keeps its keys in ascending time order so that Evaluate can find the pair around a time by
 * walking the list. The constructor that takes keyframes and AddKey both sort after filling the
 * list, and the factories go through that constructor. Code that edits keys directly has to keep
 * the order itself.
 */
namespace Engine;

/// <summary>
/// A curve through keys (time, value, slopes), evaluated with cubic Hermite segments; before the first
/// key and after the last the curve holds the end values.
/// </summary>
[Serializable]
public sealed class AnimationCurve
{
    public List<Keyframe> keys = new();

    public AnimationCurve()
    {
    }

    public AnimationCurve(params Keyframe[] keyframes)
    {
        keys = new List<Keyframe>(keyframes ?? Array.Empty<Keyframe>());
        Sort();
    }

    public int length => keys.Count;

    public Keyframe this[int index] => keys[index];

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float slope = timeEnd != timeStart ? (valueEnd - valueStart) / (timeEnd - timeStart) : 0f;
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>A curve that starts and ends flat.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart, 0f, 0f), new Keyframe(timeEnd, valueEnd, 0f, 0f));

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public int AddKey(Keyframe key)
    {
        keys.Add(key);
        Sort();
        // Sorting may have moved the key, so its index is looked up afterwards; among equal keys
        // this is the first.
        return keys.IndexOf(key);
    }

    public float Evaluate(float time)
    {
        int n = keys.Count;
        if (n == 0)
        {
            return 0f;
        }
        if (n == 1 || time <= keys[0].time)
        {
            return keys[0].value;
        }
        if (time >= keys[n - 1].time)
        {
            return keys[n - 1].value;
        }
        int i = 1;
        // Stops at the first key not before time: with keys at 0, 1 and 2, time 1.5 gives i = 2,
        // the segment from 1 to 2.
        while (i < n - 1 && keys[i].time < time)
        {
            i++;
        }
        Keyframe a = keys[i - 1], b = keys[i];
        float dt = b.time - a.time;
        if (dt <= 0f)
        {
            return b.value;
        }
        float t = (time - a.time) / dt;
        float t2 = t * t, t3 = t2 * t;
        float h00 = 2f * t3 - 3f * t2 + 1f;
        float h10 = t3 - 2f * t2 + t;
        float h01 = -2f * t3 + 3f * t2;
        float h11 = t3 - t2;
        // Slopes are per unit of time while t runs 0..1, so dt scales them: Linear(0, 0, 2, 10) at
        // time 1 gives 1.25 + 5 - 1.25 = 5.
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    private void Sort() => keys.Sort((x, y) => x.time.CompareTo(y.time));
}
