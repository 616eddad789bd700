namespace Engine;

/// <summary>
/// Shortcuts that start tweens of common values: moves, rotations (by Euler angles, so relative
/// rotations may turn more than once) and scales of transforms, local paths, and colour and fade of
/// materials, sprites and texts. Each tween's target is the tweened object.
/// </summary>
public static class TweenExtensions
{
    public static Tween MoveTo(this Transform t, Vector3 endValue, float duration) =>
        Tween.To(() => t.position, v => t.position = v, endValue, duration).SetTarget(t);

    public static Tween LocalMoveTo(this Transform t, Vector3 endValue, float duration) =>
        Tween.To(() => t.localPosition, v => t.localPosition = v, endValue, duration).SetTarget(t);

    public static Tween RotateTo(this Transform t, Vector3 endEuler, float duration) =>
        Tween.To(() => t.eulerAngles, v => t.eulerAngles = v, endEuler, duration).SetTarget(t);

    public static Tween LocalRotateTo(this Transform t, Vector3 endEuler, float duration) =>
        Tween.To(() => t.localEulerAngles, v => t.localEulerAngles = v, endEuler, duration).SetTarget(t);

    public static Tween ScaleTo(this Transform t, Vector3 endValue, float duration) =>
        Tween.To(() => t.localScale, v => t.localScale = v, endValue, duration).SetTarget(t);

    public static Tween ScaleTo(this Transform t, float endValue, float duration) =>
        ScaleTo(t, new Vector3(endValue, endValue, endValue), duration);

    /// <summary>Moves the local position through <paramref name="path"/> (local coordinates).</summary>
    public static PathTween LocalPath(this Transform t, Vector3[] path, float duration, TweenPathType pathType = TweenPathType.Linear,
        TweenPathMode pathMode = TweenPathMode.Full3D, int resolution = 10) =>
        TweenManager.Add(new PathTween(t, path, duration, pathType, pathMode, resolution));

    public static Tween ColorTo(this Material m, Color endValue, float duration) =>
        Tween.To(() => m.color, v => m.color = v, endValue, duration).SetTarget(m);

    public static Tween FadeTo(this Material m, float endAlpha, float duration) =>
        Tween.To(() => m.color.a, a => { Color c = m.color; c.a = a; m.color = c; }, endAlpha, duration).SetTarget(m);

    public static Tween ColorTo(this SpriteRenderer r, Color endValue, float duration) =>
        Tween.To(() => r.color, v => r.color = v, endValue, duration).SetTarget(r);

    public static Tween FadeTo(this SpriteRenderer r, float endAlpha, float duration) =>
        Tween.To(() => r.color.a, a => { Color c = r.color; c.a = a; r.color = c; }, endAlpha, duration).SetTarget(r);

    public static Tween ColorTo(this TextRenderer r, Color endValue, float duration) =>
        Tween.To(() => r.color, v => r.color = v, endValue, duration).SetTarget(r);

    public static Tween FadeTo(this TextRenderer r, float endAlpha, float duration) =>
        Tween.To(() => r.color.a, a => { Color c = r.color; c.a = a; r.color = c; }, endAlpha, duration).SetTarget(r);

    /// <summary>Kills every tween whose target is this object (completing them first when asked).</summary>
    public static int KillTweens(this EngineObject target, bool complete = false) => TweenManager.Kill(target, complete);
}
