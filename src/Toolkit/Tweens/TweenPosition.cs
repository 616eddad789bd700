/*
 * Moves an object between two points, with worldSpace choosing which transform position the value
 * property reads and writes.
 */
using Engine;

/// <summary>Tweens the local (or world) position.</summary>
public sealed class TweenPosition : UITweener
{
    public Vector3 from;
    public Vector3 to;
    public bool worldSpace;

    public Vector3 value
    {
        get => worldSpace ? transform.position : transform.localPosition;
        set
        {
            if (worldSpace)
            {
                transform.position = value;
            }
            else
            {
                transform.localPosition = value;
            }
        }
    }

    /// <summary>
    /// The weighted sum is not clamped here: from 0 to 10, a factor of 1.1 gives 11.
    /// </summary>
    protected override void OnUpdate(float factor, bool isFinished) => value = from * (1f - factor) + to * factor;

    public static TweenPosition Begin(GameObject go, float duration, Vector3 pos, bool worldSpace = false)
    {
        var t = Begin<TweenPosition>(go, duration);
        // Must be set before from is read, because value depends on it.
        t.worldSpace = worldSpace;
        t.from = t.value;
        t.to = pos;
        t.FinishIfInstant();
        return t;
    }

    public void SetStartToCurrentValue() => from = value;

    public void SetEndToCurrentValue() => to = value;
}
