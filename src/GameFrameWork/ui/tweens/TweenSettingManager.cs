/*
 * Forwards tween settings to the tween passed in, so that scripts reach them as plain calls on one
 * shared object. The object keeps no state: each setting call goes straight to the tween's own
 * method and returns that method's result, which the next call can take. Overloads that leave out
 * a flag pass true. The waypoint callback is wrapped, because the tween hands its handler an
 * argument, and a null callback stays null. The path call differs: it makes a tween and returns an
 * identifier, so no further setting can be chained to it.
 */
using Engine;

namespace GameFrameWork;

/// <summary>
/// The tween settings as one call each for the scripts: each takes a tween made through the tween
/// bindings, sets one thing and returns the same tween, so calls chain.
/// </summary>
public class TweenSettingManager
{
    public static TweenSettingManager instance { get; } = new();

    /// <summary>
    /// Here and in the callback setters below, a null action is passed on unchanged, so its meaning
    /// is left to the tween.
    /// </summary>
    public Tween OnComplete(Tween t, Action? action) => t.OnComplete(action);

    public Tween OnKill(Tween t, Action? action) => t.OnKill(action);

    public Tween OnPause(Tween t, Action? action) => t.OnPause(action);

    public Tween OnPlay(Tween t, Action? action) => t.OnPlay(action);

    public Tween OnRewind(Tween t, Action? action) => t.OnRewind(action);

    public Tween OnStart(Tween t, Action? action) => t.OnStart(action);

    public Tween OnStepComplete(Tween t, Action? action) => t.OnStepComplete(action);

    public Tween OnUpdate(Tween t, Action? action) => t.OnUpdate(action);

    /// <summary>The waypoint index is not passed on.</summary>
    public Tween OnWaypointChange(Tween t, Action? action) => t.OnWaypointChange(action == null ? null : _ => action());

    public Tween SetAs(Tween t, TweenParams tweenParams) => t.SetAs(tweenParams);

    public Tween SetAs(Tween t, Tween asTween) => t.SetAs(asTween);

    /// <summary>
    /// The short form can only switch the setting on; switching it off needs the overload with the
    /// flag.
    /// </summary>
    public Tween SetAutoKill(Tween t) => t.SetAutoKill(true);

    public Tween SetAutoKill(Tween t, bool autoKillOnCompletion) => t.SetAutoKill(autoKillOnCompletion);

    public Tween SetDelay(Tween t, float delay) => t.SetDelay(delay);

    public Tween SetEase(Tween t, Ease ease) => t.SetEase(ease);

    public Tween SetEase(Tween t, EaseFunction customEase) => t.SetEase(customEase);

    public Tween SetEase(Tween t, AnimationCurve animCurve) => t.SetEase(animCurve);

    public Tween SetEase(Tween t, Ease ease, float overshoot) => t.SetEase(ease, overshoot);

    /// <summary>
    /// The two floats are amplitude, then period, and swapping them still compiles. With a single
    /// float the overload above is chosen, and the number counts as the overshoot.
    /// </summary>
    public Tween SetEase(Tween t, Ease ease, float amplitude, float period) => t.SetEase(ease, amplitude, period);

    public Tween SetId(Tween t, object? id) => t.SetId(id);

    public Tween SetLoops(Tween t, int loops) => t.SetLoops(loops);

    /// <summary>
    /// Spelled without the final "s", but it ends in the same SetLoops call as the method above,
    /// with the loop type added.
    /// </summary>
    public Tween SetLoop(Tween t, int loops, LoopType loopType) => t.SetLoops(loops, loopType);

    public Tween SetRecyclable(Tween t) => t.SetRecyclable(true);

    public Tween SetRecyclable(Tween t, bool recyclable) => t.SetRecyclable(recyclable);

    public Tween SetRelative(Tween t) => t.SetRelative(true);

    public Tween SetRelative(Tween t, bool isRelative) => t.SetRelative(isRelative);

    public Tween SetSpeedBased(Tween t) => t.SetSpeedBased(true);

    public Tween SetSpeedBased(Tween t, bool isSpeedBased) => t.SetSpeedBased(isSpeedBased);

    public Tween SetTarget(Tween t, object? target) => t.SetTarget(target);

    public Tween SetUpdate(Tween t, bool isIndependentUpdate) => t.SetUpdate(isIndependentUpdate);

    public Tween SetUpdate(Tween t, TweenUpdateType updateType) => t.SetUpdate(updateType);

    public Tween SetUpdate(Tween t, TweenUpdateType updateType, bool isIndependentUpdate) => t.SetUpdate(updateType, isIndependentUpdate);

    /// <summary>Moves a transform along local points; gives the new tween's identifier (null unless one was given).</summary>
    public object? DOLocalPath(Transform target, Vector3[] path, float duration, TweenPathType pathType, TweenPathMode pathMode,
        int resolution) => target.LocalPath(path, duration, pathType, pathMode, resolution).id;
}
