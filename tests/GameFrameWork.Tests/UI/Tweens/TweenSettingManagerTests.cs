/*
 * Checks that TweenSettingManager's setters and callbacks change how a real tween runs, by
 * stepping tweens by hand instead of waiting for engine frames. Each test builds a tween on a
 * fresh object, switches it to manual update, then drives it with Run and reads the transform. The
 * tween manager is static, so Dispose kills the remaining tweens before it tears down the UI
 * world.
 */
using Engine;

namespace GameFrameWork.Tests.UI.Tweens;

/// <summary>The scripts' one-call tween settings reach real tweens, which then run with them.</summary>
public sealed class TweenSettingManagerTests : IDisposable
{
    private readonly UiWorld _ui = new();
    private readonly TweenSettingManager _m = TweenSettingManager.instance;

    public void Dispose()
    {
        TweenManager.KillAll();
        _ui.Dispose();
    }

    private Tween Move(out Transform t)
    {
        t = new GameObject("Moved").transform;
        return t.LocalMoveTo(new Vector3(10f, 0f, 0f), 1f);
    }

    private static void Run(float seconds, int steps = 8)
    {
        for (int i = 0; i < steps; i++)
        {
            // Both arguments get the same step, so the result does not depend on which of the two
            // the tween reads.
            TweenManager.ManualUpdate(seconds / steps, seconds / steps);
        }
    }

    [Fact]
    public void Chained_settings_and_callbacks_drive_the_tween()
    {
        var log = new List<string>();
        Tween tween = Move(out Transform t);
        // The calls run from the inside out, id first and update mode last, which works because
        // each setter hands back the tween it was given.
        Tween same = _m.SetUpdate(_m.SetEase(_m.SetLoop(_m.SetDelay(_m.SetId(tween, "walk"), 0.5f), 2, LoopType.Yoyo), Ease.Linear),
            TweenUpdateType.Manual, true);
        _m.OnStart(tween, () => log.Add("start"));
        _m.OnStepComplete(tween, () => log.Add("step"));
        _m.OnComplete(tween, () => log.Add("complete"));
        // A second OnComplete replaces the first, so the log ends with "complete2" and never holds
        // "complete".
        _m.OnComplete(tween, () => log.Add("complete2"));
        Assert.Same(tween, same);
        Assert.Equal(("walk", 0.5f, 2, LoopType.Yoyo, Ease.Linear, true), (tween.id, tween.delay, tween.loops, tween.loopType, tween.ease,
            tween.isIndependentUpdate));

        // Eight steps of 0.0625 s use up exactly the 0.5 s delay, so x is still 0. The next 0.5 s
        // is half of the first loop (x = 5), and the last 1.5 s finishes it and plays the yoyo
        // loop back to 0.
        Run(0.5f);
        Assert.Equal(0f, t.localPosition.x, 3);
        Run(0.5f);
        Assert.Equal(5f, t.localPosition.x, 1);
        Run(1.5f, 12);
        Assert.Equal(0f, t.localPosition.x, 1);
        Assert.Equal(new[] { "start", "step", "step", "complete2" }, log);
    }

    [Theory]
    [InlineData("relative")]
    [InlineData("speed")]
    [InlineData("recycle")]
    [InlineData("autokill")]
    public void Switches_default_to_on_and_take_an_explicit_value(string which)
    {
        Tween a = Move(out _);
        Tween b = Move(out _);
        Func<Tween, bool> read;
        switch (which)
        {
            case "relative":
                _m.SetRelative(a);
                _m.SetRelative(b, false);
                read = x => x.isRelative;
                break;
            case "speed":
                _m.SetSpeedBased(a);
                _m.SetSpeedBased(b, false);
                read = x => x.isSpeedBased;
                break;
            case "recycle":
                _m.SetRecyclable(a);
                _m.SetRecyclable(b, false);
                read = x => x.isRecyclable;
                break;
            default:
                _m.SetAutoKill(a);
                _m.SetAutoKill(b, false);
                read = x => x.autoKill;
                break;
        }
        // Tween a was set without a value and b with false, so the pair proves both the default
        // and the explicit argument.
        Assert.Equal((true, false), (read(a), read(b)));
    }

    [Fact]
    public void A_local_path_runs_through_its_points_and_waypoint_callbacks_get_no_index()
    {
        var go = new GameObject("Walker");
        int waypoints = 0;
        object? id = _m.DOLocalPath(go.transform, new[] { new Vector3(0f, 10f, 0f), new Vector3(10f, 10f, 0f) }, 1f,
            TweenPathType.Linear, TweenPathMode.Full3D, 10);
        Tween path = Assert.Single(TweenManager.TweensByTarget(go.transform));
        Assert.Equal(path.id, id);
        _m.SetUpdate(_m.SetEase(_m.OnWaypointChange(path, () => waypoints++), Ease.Linear), TweenUpdateType.Manual);
        // Twenty steps of 0.0505 s pass the 1 s duration, so the walker must stand exactly on the
        // last point.
        Run(1.01f, 20);
        Assert.Equal(new Vector3(10f, 10f, 0f), go.transform.localPosition);
        Assert.True(waypoints >= 1);
    }
}
