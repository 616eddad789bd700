/*
 * Collects tween settings so that one set can be applied to many tweens. Each setter stores its
 * value in a nullable field and returns the same instance, so calls chain and a later call
 * overwrites an earlier one. ApplyTo then copies over just the fields that are not null, and the
 * tween keeps its own value for the rest. Applying changes nothing here, so the same instance can
 * be used again.
 */
namespace Engine;

/// <summary>A reusable set of tween settings, applied with <see cref="Tween.SetAs(TweenParams)"/>.</summary>
public sealed class TweenParams
{
    /// <summary>
    /// Null means "not given", so SetId(null) leaves a tween's id as it is and does not clear it;
    /// the target works the same way.
    /// </summary>
    private object? _id;
    private object? _target;
    private float? _delay;
    private (int count, LoopType type)? _loops;
    /// <summary>
    /// The first number is the overshoot when it stands alone, or the amplitude when the second,
    /// the period, is present too.
    /// </summary>
    private (Ease ease, float? a, float? b)? _ease;
    private EaseFunction? _customEase;
    private AnimationCurve? _curve;
    private bool? _relative;
    private bool? _speedBased;
    private bool? _autoKill;
    private bool? _recyclable;
    private (TweenUpdateType type, bool independent)? _update;
    private Action? _onStart, _onPlay, _onPause, _onRewind, _onUpdate, _onStepComplete, _onComplete, _onKill;
    private Action<int>? _onWaypointChange;

    public TweenParams SetId(object? id) { _id = id; return this; }

    public TweenParams SetTarget(object? target) { _target = target; return this; }

    public TweenParams SetDelay(float delay) { _delay = delay; return this; }

    public TweenParams SetLoops(int loops, LoopType type = LoopType.Restart) { _loops = (loops, type); return this; }

    /// <summary>
    /// An ease takes one of three forms: named, function or curve. Each overload clears the other
    /// two, so the last call wins and ApplyTo never has two forms to choose between.
    /// </summary>
    public TweenParams SetEase(Ease ease) { _ease = (ease, null, null); _customEase = null; _curve = null; return this; }

    public TweenParams SetEase(Ease ease, float overshoot) { _ease = (ease, overshoot, null); _customEase = null; _curve = null; return this; }

    public TweenParams SetEase(Ease ease, float amplitude, float period) { _ease = (ease, amplitude, period); _customEase = null; _curve = null; return this; }

    public TweenParams SetEase(EaseFunction function) { _customEase = function; _curve = null; _ease = null; return this; }

    public TweenParams SetEase(AnimationCurve curve) { _curve = curve; _customEase = null; _ease = null; return this; }

    public TweenParams SetRelative(bool value = true) { _relative = value; return this; }

    public TweenParams SetSpeedBased(bool value = true) { _speedBased = value; return this; }

    public TweenParams SetAutoKill(bool value = true) { _autoKill = value; return this; }

    public TweenParams SetRecyclable(bool value = true) { _recyclable = value; return this; }

    /// <summary>
    /// Keeps a phase chosen earlier: Late followed by SetUpdate(true) gives (Late, true). With no
    /// earlier choice the phase becomes Normal.
    /// </summary>
    public TweenParams SetUpdate(bool independentUpdate) { _update = (_update?.type ?? TweenUpdateType.Normal, independentUpdate); return this; }

    /// <summary>
    /// Replaces both parts, so leaving out the flag turns an earlier true back to false.
    /// </summary>
    public TweenParams SetUpdate(TweenUpdateType type, bool independentUpdate = false) { _update = (type, independentUpdate); return this; }

    /// <summary>
    /// Holds a single callback, as do the setters below: a second call replaces the first and does
    /// not add to it.
    /// </summary>
    public TweenParams OnStart(Action a) { _onStart = a; return this; }

    public TweenParams OnPlay(Action a) { _onPlay = a; return this; }

    public TweenParams OnPause(Action a) { _onPause = a; return this; }

    public TweenParams OnRewind(Action a) { _onRewind = a; return this; }

    public TweenParams OnUpdate(Action a) { _onUpdate = a; return this; }

    public TweenParams OnStepComplete(Action a) { _onStepComplete = a; return this; }

    public TweenParams OnComplete(Action a) { _onComplete = a; return this; }

    public TweenParams OnKill(Action a) { _onKill = a; return this; }

    public TweenParams OnWaypointChange(Action<int> a) { _onWaypointChange = a; return this; }

    /// <summary>Writes the settings that were given onto a tween.</summary>
    internal void ApplyTo(Tween t)
    {
        if (_id != null) t.SetId(_id);
        if (_target != null) t.SetTarget(_target);
        if (_delay != null) t.SetDelay(_delay.Value);
        if (_loops != null) t.SetLoops(_loops.Value.count, _loops.Value.type);
        if (_ease != null)
        {
            (Ease e, float? a, float? b) = _ease.Value;
            // The stored numbers pick the overload: (ease, 2, null) goes to the overshoot call,
            // (ease, 1, 0.3) to the amplitude and period call.
            if (a != null && b != null) t.SetEase(e, a.Value, b.Value);
            else if (a != null) t.SetEase(e, a.Value);
            else t.SetEase(e);
        }
        if (_customEase != null) t.SetEase(_customEase);
        if (_curve != null) t.SetEase(_curve);
        // The test is for null and not for true, so an explicit false is also written and can
        // switch a setting off.
        if (_relative != null) t.SetRelative(_relative.Value);
        if (_speedBased != null) t.SetSpeedBased(_speedBased.Value);
        if (_autoKill != null) t.SetAutoKill(_autoKill.Value);
        if (_recyclable != null) t.SetRecyclable(_recyclable.Value);
        if (_update != null) t.SetUpdate(_update.Value.type, _update.Value.independent);
        // Plain assignment, so a callback given here replaces one the tween already had.
        if (_onStart != null) t.onStart = _onStart;
        if (_onPlay != null) t.onPlay = _onPlay;
        if (_onPause != null) t.onPause = _onPause;
        if (_onRewind != null) t.onRewind = _onRewind;
        if (_onUpdate != null) t.onUpdate = _onUpdate;
        if (_onStepComplete != null) t.onStepComplete = _onStepComplete;
        if (_onComplete != null) t.onComplete = _onComplete;
        if (_onKill != null) t.onKill = _onKill;
        if (_onWaypointChange != null) t.onWaypointChange = _onWaypointChange;
    }
}
