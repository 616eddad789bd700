/*
 * Exercises two animation systems: tweens made by Tween.To and its relatives, advanced by
 * TweenManager, and UITweener components, advanced by engine frames. Tests of the first kind
 * mostly pass exact time steps to TweenManager.Tick, so expected values can be worked out by hand,
 * while component tests call ui.Frame with 0.1 s frames. The tween registry is shared static
 * state, which is why a test that starts tweens first creates a UiFixture, whose constructor and
 * Dispose both reset it. The two EaseMath tests evaluate pure functions and need no fixture.
 */
using Engine;

namespace Toolkit.Tests;

public sealed class TweenTests
{
    /// <summary>
    /// With a duration of 1 the time argument is also the progress, so each row can be checked by
    /// formula: InOutQuad at 0.25 is 2 × 0.25² = 0.125, and OutSine at 1/3 is sin(30°) = 0.5. The
    /// end-point rows pin the bounce and elastic curves to exactly 0 or 1 at their limits.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutSine, 1f / 3f, 0.5f)]
    [InlineData(Ease.OutBounce, 1f, 1f)]
    [InlineData(Ease.InElastic, 0f, 0f)]
    [InlineData(Ease.OutElastic, 1f, 1f)]
    public void Eases_give_the_expected_progress(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, EaseMath.Evaluate(ease, t, 1f, EaseMath.DefaultOvershoot, 0f), 3);
    }

    [Theory]
    [InlineData(1.70158f)]
    [InlineData(3f)]
    public void Back_eases_overshoot_more_with_a_larger_overshoot(float overshoot)
    {
        // Samples the curve at 101 points to find its lowest value. The usual back formula t²((s +
        // 1)t − s) dips to −4s³ / (27(s + 1)²), about −0.1 for s = 1.70158 and −0.25 for s = 3, so
        // both clear the limits of −0.08 and −0.19 used below.
        float min = Enumerable.Range(0, 101).Select(i => EaseMath.Evaluate(Ease.InBack, i / 100f, 1f, overshoot, 0f)).Min();
        Assert.True(min < 0f);
        float expectedDip = overshoot > 2f ? -0.2f : -0.09f;
        Assert.True(min < expectedDip + 0.01f, $"dip {min}");
    }

    [Fact]
    public void Custom_ease_function_and_curve_shape_the_tween()
    {
        using var ui = new UiFixture();
        float value = 0f;
        // The function's result scales the whole change in value, so this one is a step: progress
        // 0.4 gives 0, and 0.6 after the second tick gives 1, hence 10.
        Tween a = Tween.To(() => value, v => value = v, 10f, 1f).SetEase((time, duration, _, _) => time / duration > 0.5f ? 1f : 0f);
        TweenManager.Tick(TweenUpdateType.Normal, 0.4f, 0.4f);
        Assert.Equal(0f, value);
        TweenManager.Tick(TweenUpdateType.Normal, 0.2f, 0.2f);
        Assert.Equal(10f, value);
        // Ends the first tween with 0.4 s still to run, so the tick below advances just the
        // curve-driven one.
        a.Kill();

        float v2 = 0f;
        // The curve climbs only to 0.5, so halfway through it yields 0.25, and 0.25 × 4 = 1.
        Tween.To(() => v2, v => v2 = v, 4f, 1f).SetEase(AnimationCurve.Linear(0f, 0f, 1f, 0.5f));
        TweenManager.Tick(TweenUpdateType.Normal, 0.5f, 0.5f);
        Assert.Equal(1f, v2, 3);
    }

    /// <summary>
    /// Yoyo runs every second loop backwards, so 1.25 s is 10 − 2.5 = 7.5 and two full loops end at
    /// 0. Incremental starts each loop where the last ended: 2.5 s is 2 × 10 + 5 = 25. Times beyond
    /// the last loop show the value held at the end, and −1 loops never end, so 7.25 s is a quarter
    /// into the eighth loop.
    /// </summary>
    public static IEnumerable<object[]> LoopCases => new[]
    {
        // loops, kind, time advanced, expected value (tween 0 → 10 over 1 s, linear)
        new object[] { 2, LoopType.Restart, 1.5f, 5f },
        new object[] { 2, LoopType.Yoyo, 1.25f, 7.5f },
        new object[] { 2, LoopType.Yoyo, 5f, 0f },
        new object[] { 3, LoopType.Incremental, 2.5f, 25f },
        new object[] { 3, LoopType.Incremental, 9f, 30f },
        new object[] { 2, LoopType.Restart, 9f, 10f },
        new object[] { -1, LoopType.Restart, 7.25f, 2.5f },
    };

    [Theory]
    [MemberData(nameof(LoopCases))]
    public void Loops_repeat_bounce_or_accumulate(int loops, LoopType kind, float time, float expected)
    {
        using var ui = new UiFixture();
        float value = 0f;
        Tween t = Tween.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear).SetLoops(loops, kind);
        // Advances in quarter seconds, so loop ends are crossed over several ticks, and finished
        // tweens keep being ticked. Times in LoopCases must be multiples of 0.25, or the loop runs
        // past them; the small margin prevents an extra tick from rounding.
        for (float done = 0f; done < time - 1e-4f; done += 0.25f)
        {
            TweenManager.Tick(TweenUpdateType.Normal, 0.25f, 0.25f);
        }
        Assert.Equal(expected, value, 3);
        // Each loop lasts 1 s, so a finite tween is finished once the time reaches the loop count;
        // an endless one must stay active.
        Assert.Equal(loops > 0 && time >= loops, !t.isActive);
    }

    [Theory]
    [InlineData(false, 3f, false)]
    [InlineData(true, 10f, true)]
    public void Kill_stops_with_or_without_completing(bool complete, float expectedValue, bool completedCalled)
    {
        using var ui = new UiFixture();
        float value = 0f;
        bool completed = false, killed = false;
        Tween t = Tween.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear).SetId("move")
            .OnComplete(() => completed = true).OnKill(() => killed = true);
        TweenManager.Tick(TweenUpdateType.Normal, 0.3f, 0.3f);
        // Kill finds tweens by their id and returns how many it stopped. With complete set, the
        // value jumps to 10 and OnComplete runs; without it, the value stays at the 3 reached
        // after 0.3 s. OnKill runs either way.
        Assert.Equal(1, TweenManager.Kill("move", complete));
        Assert.Equal(expectedValue, value, 3);
        Assert.Equal(completedCalled, completed);
        Assert.True(killed);
        Assert.False(t.isActive);
        // A full second would carry the tween to 10 if it were still registered, so an unchanged
        // value proves its removal.
        TweenManager.Tick(TweenUpdateType.Normal, 1f, 1f);
        Assert.Equal(expectedValue, value, 3);
    }

    [Fact]
    public void Delay_relative_speed_based_and_unscaled_updates()
    {
        using var ui = new UiFixture();
        var go = new GameObject("mover");
        go.transform.localPosition = new Vector3(5f, 0f, 0f);
        // SetSpeedBased turns the 2f from seconds into units per second, and SetRelative makes the
        // target an offset, so the move runs from 5 to 15. The first tick is used up by the delay.
        Tween rel = go.transform.LocalMoveTo(new Vector3(10f, 0f, 0f), 2f).SetRelative().SetSpeedBased().SetEase(Ease.Linear).SetDelay(0.5f);
        TweenManager.Tick(TweenUpdateType.Normal, 0.5f, 0.5f);
        Assert.Equal(5f, go.transform.localPosition.x, 3);
        TweenManager.Tick(TweenUpdateType.Normal, 2.5f, 2.5f);
        Assert.Equal(10f, go.transform.localPosition.x, 3); // 10 units at 2 units/s: halfway
        // The duration is worked out from distance and speed: 10 / 2 = 5 s, not the 2 that was
        // passed in.
        Assert.Equal(5f, rel.duration, 3);

        float scaled = 0f, unscaled = 0f;
        Tween.To(() => scaled, v => scaled = v, 1f, 1f).SetEase(Ease.Linear);
        Tween.To(() => unscaled, v => unscaled = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        // Tick takes the scaled step and then the unscaled one. A scaled step of 0, as in a paused
        // game, moves only the tween set to unscaled time.
        TweenManager.Tick(TweenUpdateType.Normal, 0f, 0.5f);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled, 3);
    }

    [Fact]
    public void Update_kinds_advance_only_in_their_phase_and_frames_drive_them()
    {
        using var ui = new UiFixture();
        float late = 0f, normal = 0f;
        Tween.To(() => late, v => late = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(TweenUpdateType.Late);
        // The variable named normal belongs to the Manual tween, so neither the Normal tick nor
        // the three frames may move it; only ManualUpdate does.
        Tween.To(() => normal, v => normal = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(TweenUpdateType.Manual);
        TweenManager.Tick(TweenUpdateType.Normal, 0.5f, 0.5f);
        Assert.Equal(0f, late);
        ui.Frame(3, 0.1);
        Assert.Equal(0.3f, late, 2);
        Assert.Equal(0f, normal);
        TweenManager.ManualUpdate(0.25f, 0.25f);
        Assert.Equal(0.25f, normal, 3);
    }

    [Fact]
    public void Step_callbacks_and_path_waypoints_are_reported()
    {
        using var ui = new UiFixture();
        var go = new GameObject("walker");
        var waypoints = new List<int>();
        int steps = 0;
        // Both legs are 10 units long, so at even speed the first second ends exactly on the first
        // waypoint. Index 0 is reported for the starting point, which is why two waypoints give
        // three reports.
        Tween t = go.transform.LocalPath(new[] { new Vector3(10, 0, 0), new Vector3(10, 10, 0) }, 2f).SetEase(Ease.Linear)
            .OnWaypointChange(i => waypoints.Add(i)).OnStepComplete(() => steps++);
        TweenManager.Tick(TweenUpdateType.Normal, 1f, 1f);
        Assert.Equal(new Vector3(10, 0, 0), go.transform.localPosition);
        TweenManager.Tick(TweenUpdateType.Normal, 1f, 1f);
        Assert.Equal(new Vector3(10, 10, 0), go.transform.localPosition);
        Assert.Equal(new[] { 0, 1, 2 }, waypoints);
        Assert.Equal(1, steps);
        Assert.False(t.isActive);
    }

    [Theory]
    // the toolkit's tweeners: style, frames of 0.1 s, expected x of a move from 0 to 10 over 1 s, still playing
    [InlineData(UITweener.Style.Once, 5, 5f, true)]
    [InlineData(UITweener.Style.Once, 12, 10f, false)]
    [InlineData(UITweener.Style.Loop, 15, 5f, true)]
    [InlineData(UITweener.Style.PingPong, 17, 3f, true)]
    [InlineData(UITweener.Style.PingPong, 25, 5f, true)]
    public void Toolkit_tweeners_play_once_loop_or_bounce(UITweener.Style style, int frames, float expectedX, bool playing)
    {
        using var ui = new UiFixture();
        var go = new GameObject("moved");
        TweenPosition tp = go.AddComponent<TweenPosition>();
        tp.from = Vector3.zero;
        tp.to = new Vector3(10, 0, 0);
        tp.style = style;
        // The expected positions are linear in time, so this relies on a curve without keys
        // leaving progress unshaped. PingPong after 17 frames is 0.7 s into the way back: 10 − 7 =
        // 3.
        tp.animationCurve = new AnimationCurve();
        int finished = 0;
        EventDelegate.Add(tp.onFinished, () => finished++);
        ui.Frame(frames, 0.1);
        Assert.Equal(expectedX, go.transform.localPosition.x, 2);
        Assert.Equal(playing, tp.enabled);
        // Looping styles never report a finish, even after whole passes; Once reports it a single
        // time and disables the component.
        Assert.Equal(playing ? 0 : 1, finished);
    }

    [Fact]
    public void A_finished_tweener_plays_back_in_reverse_to_its_start()
    {
        using var ui = new UiFixture();
        var go = new GameObject("faded");
        TweenScale ts = TweenScale.Begin(go, 0.5f, new Vector3(2, 2, 2));
        ui.Frame(8, 0.1);
        Assert.Equal(new Vector3(2, 2, 2), go.transform.localScale);
        Assert.False(ts.enabled);
        // Starts the disabled tweener again from its end. Three frames cover 0.3 of its 0.5 s, and
        // since no curve is set here, only a value strictly between the two scales is required.
        ts.PlayReverse();
        ui.Frame(3, 0.1);
        Assert.InRange(go.transform.localScale.x, 1.01f, 1.99f);
        ui.Frame(5, 0.1);
        Assert.Equal(Vector3.one, go.transform.localScale);
        Assert.False(ts.enabled);
        Assert.False(ts.isForward);
    }

    [Fact]
    public void Tweeners_begun_without_duration_jump_to_the_end_and_stop()
    {
        using var ui = new UiFixture();
        UISprite sprite = ui.AddWidget<UISprite>("Sprite", 10, 10);
        GameObject go = sprite.gameObject;
        // No frame is run in this test: with a duration of 0, Begin itself must apply the end
        // value and leave the component disabled.
        TweenPosition tp = TweenPosition.Begin(go, 0f, new Vector3(3, 4, 0));
        TweenScale ts = TweenScale.Begin(go, 0f, new Vector3(2, 2, 2));
        TweenAlpha ta = TweenAlpha.Begin(go, 0f, 0.25f);
        // Must be checked before TweenColor begins, because Color.red replaces the sprite's whole
        // color, alpha included.
        Assert.Equal(0.25f, sprite.alpha, 3);
        TweenColor tc = TweenColor.Begin(go, 0f, Color.red);
        Assert.Equal(new Vector3(3, 4, 0), go.transform.localPosition);
        Assert.Equal(new Vector3(2, 2, 2), go.transform.localScale);
        Assert.Equal(Color.red, sprite.color);
        Assert.All(new UITweener[] { tp, ts, ta, tc }, t => Assert.False(t.enabled));
    }
}
