/*
 * Glides a panel to a target a step per update while its clip offset moves by the same amount the
 * other way, so the clip window stays put and the content slides through it. Begin sets up and
 * enables the component, which disables itself on arrival.
 */
using Engine;

/// <summary>Moves a panel (and the opposite way its clip offset) to a target position with a spring; then calls <see cref="onFinished"/>.</summary>
public sealed class SpringPanel : Behaviour
{
    public delegate void OnFinished(object? parmSelf);

    public Vector3 target = Vector3.zero;
    public float strength = 10f;

    /// <summary>Passed to <see cref="onFinished"/>.</summary>
    [NonSerialized] public object? parmSelf;

    [NonSerialized] public OnFinished? onFinished;

    /// <summary>Starts (or retargets) the spring of <paramref name="go"/>'s panel.</summary>
    public static SpringPanel Begin(GameObject go, Vector3 pos, float strength)
    {
        SpringPanel sp = go.GetComponent<SpringPanel>() ?? go.AddComponent<SpringPanel>();
        sp.target = pos;
        sp.strength = strength;
        // Drops the handler of an earlier spring, so callers set theirs after Begin returns.
        sp.onFinished = null;
        sp.enabled = true;
        return sp;
    }

    public override void Update() => AdvanceTowardsPosition();

    private void AdvanceTowardsPosition()
    {
        UIPanel? panel = GetComponent<UIPanel>();
        if (panel == null)
        {
            enabled = false;
            return;
        }
        float delta = Time.unscaledDeltaTime;
        bool finished = false;
        Vector3 before = transform.localPosition;
        Vector3 after = UIMath.SpringLerp(before, target, strength, delta);
        // A squared distance under 0.01 is a distance under 0.1, close enough to snap to the
        // target.
        if ((after - target).sqrMagnitude < 0.01f)
        {
            after = target;
            enabled = false;
            finished = true;
        }
        transform.localPosition = after;
        Vector3 offset = after - before;
        Vector2 co = panel.clipOffset;
        co.x -= offset.x;
        co.y -= offset.y;
        panel.clipOffset = co;
        GetComponent<UIScrollView>()?.UpdateScrollbars(false);
        if (finished)
        {
            // Runs last, with the component already disabled, so a handler that calls Begin again
            // leaves the new spring running.
            onFinished?.Invoke(parmSelf);
        }
    }
}
