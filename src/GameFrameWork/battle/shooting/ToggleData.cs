using Engine;

namespace GameFrameWork;

/// <summary>One shrinking dot of an arena path: it scales from <see cref="FromVal"/> to <see cref="ToVal"/> over <see cref="TotalTime"/> seconds, then is destroyed.</summary>
public class ToggleData
{
    public Transform? child;
    public float TotalTime;
    public float LeaveTime;
    public float FromVal;
    public float ToVal;

    public ToggleData(Transform child, float totalTime, float fromVal, float toVal)
    {
        this.child = child;
        TotalTime = totalTime;
        FromVal = fromVal;
        ToVal = toVal;
    }

    /// <summary>One frame of shrinking (frame time); nothing once the dot is gone.</summary>
    public void Tick()
    {
        if (child == null || child.isDestroyed)
        {
            return;
        }
        LeaveTime += Time.deltaTime;
        // A length of 0 or less finishes the dot at once (no division by zero).
        float done = TotalTime > 0f ? LeaveTime / TotalTime : float.PositiveInfinity;
        float s = Mathf.Lerp(FromVal, ToVal, MathF.Min(done, 1f));
        child.localScale = new Vector3(s, s, s);
        if (done > 1f)
        {
            EngineObject.Destroy(child.gameObject);
            child = null;
        }
    }
}
