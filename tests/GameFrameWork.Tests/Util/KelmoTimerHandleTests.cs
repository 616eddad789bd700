/*
 * Checks what a timer handle reports and controls, from scheduling until after its event has
 * ended. Each test schedules through the static timer with a handle, steps a manual clock in
 * half-second frames, and compares the handle's figures or a log of run times with exact values.
 * The timer's state is static, so it is reset before the engine is built and again before the
 * engine is disposed. Ids therefore start afresh and the active counts belong to the running test
 * alone.
 */
using Engine;

namespace GameFrameWork.Tests.Util;

public sealed class KelmoTimerHandleTests : IDisposable
{
    /// <summary>
    /// Half a second is exact in binary floating point, so the tests can compare times without a
    /// tolerance.
    /// </summary>
    private const double Frame = 0.5;

    private readonly EngineScope _engine;

    public KelmoTimerHandleTests()
    {
        Kelmo_Timer.ResetForTests();
        _engine = new EngineScope();
        _engine.Frames(2, Frame);
    }

    public void Dispose()
    {
        Kelmo_Timer.ResetForTests();
        _engine.Dispose();
    }

    private static float Now => Time.time;

    /// <summary>
    /// Rounds to whole frames: Run(1.5) makes 3 frames, but 0.25 would make none.
    /// </summary>
    private void Run(double seconds) => _engine.Frames((int)Math.Round(seconds / Frame), Frame);

    /// <summary>
    /// Gathers the figures in one tuple, so that one assertion covers them together; the expected
    /// tuples must keep this order.
    /// </summary>
    private static (float, float, float, float, float, float, float, float, float, float, int, int) Figures(Kelmo_Timer.Handle h) =>
        (h.TimeOfInitiation, h.TimeOfFirstIteration, h.TimeOfNextIteration, h.TimeOfLastIteration, h.Delay, h.Interval,
            h.TimeUntilNextIteration, h.DurationLeft, h.DurationTotal, h.Duration, h.IterationsTotal, h.IterationsLeft);

    /// <summary>
    /// Delay 1, interval 2 and 3 iterations give runs at s + 1, s + 3 and s + 5, hence a total
    /// duration of 5. The last Run ends at s + 5.5, after the final run.
    /// </summary>
    [Fact]
    public void A_handle_reports_the_figures_of_its_event_while_it_runs_and_little_after()
    {
        var h = new Kelmo_Timer.Handle();
        float s = Now;

        Kelmo_Timer.In(1f, () => { }, 3, 2f, h, false, false);
        Assert.True(h.Active);
        Assert.Equal((s, s + 1, s + 1, s + 5, 1f, 2f, 1f, 5f, 5f, 0f, 3, 3), Figures(h));

        Run(1.5);
        // ran once at s + 1; now s + 1.5, after two visits of waiting (the run's visit adds no waiting)
        Assert.Equal((s, s + 1, s + 3, s + 5, 1f, 2f, 1.5f, 3.5f, 5f, 1f, 3, 2), Figures(h));

        Run(4);
        Assert.False(h.Active);
        // Only the total count and the delay (from clock time 0) stay.
        Assert.Equal((0f, 0f, 0f, 0f, s + 1, 0f, 0f, 0f, 0f, 0f, 3, 0), Figures(h));
        Assert.Null(h.MethodName);
    }

    /// <summary>
    /// An empty handle reads as 0 in every figure but the total count, which is 1, and its controls
    /// must do nothing rather than throw.
    /// </summary>
    [Fact]
    public void A_new_handle_refers_to_no_event()
    {
        var h = new Kelmo_Timer.Handle();

        Assert.False(h.Active);
        Assert.Equal(0, h.Id);
        Assert.Equal((0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 1, 0), Figures(h));
        Assert.Null(h.MethodInfo);
        h.Cancel();
        h.Execute();
        h.Paused = true;
        Assert.False(h.Paused);
        Kelmo_Timer.Cancel(null);
    }

    [Fact]
    public void Scheduling_again_with_the_same_handle_cancels_the_event_it_held()
    {
        var h = new Kelmo_Timer.Handle();
        var log = new List<string>();

        Kelmo_Timer.In(1f, () => log.Add("old"), h, false);
        int oldId = h.Id;
        Kelmo_Timer.In(2f, () => log.Add("new"), h, false);
        Run(3);

        Assert.Equal(new[] { "new" }, log);
        Assert.Equal(oldId + 1, h.Id);
        Assert.Equal(0, Kelmo_Timer.EditorGetStats().Active);
    }

    /// <summary>
    /// Writing 0 to Id is a cancel, not merely a way to let go of the event.
    /// </summary>
    [Fact]
    public void Cancel_through_the_handle_or_its_id_stops_the_event()
    {
        var byCancel = new Kelmo_Timer.Handle();
        var byId = new Kelmo_Timer.Handle();
        int runs = 0;
        Kelmo_Timer.In(1f, () => runs++, byCancel, false);
        Kelmo_Timer.In(1f, () => runs++, byId, false);

        byCancel.Cancel();
        byId.Id = 0;
        Run(2);

        Assert.Equal(0, runs);
        Assert.False(byCancel.Active);
        Assert.False(byId.Active);
        Assert.Equal(0, Kelmo_Timer.EditorGetStats().Active);
    }

    [Fact]
    public void Binding_an_id_finds_the_active_event_or_logs_an_error()
    {
        var first = new Kelmo_Timer.Handle();
        var second = new Kelmo_Timer.Handle();
        int runs = 0;
        Kelmo_Timer.In(1f, () => runs++, 4, first, false);

        // Both handles now refer to one event, so cancelling through the second ends the first as
        // well.
        second.Id = first.Id;
        Assert.True(second.Active);
        Assert.Equal(4, second.IterationsTotal);
        second.Cancel();
        Assert.False(first.Active);

        // No event has this id; the handle keeps the number but stays inactive.
        var stray = new Kelmo_Timer.Handle { Id = 99 };
        Assert.False(stray.Active);
        Assert.Equal(99, stray.Id);
        Assert.Contains("Error: (Kelmo_Timer.Handle) Failed to assign event with Id '99'.", _engine.Errors);
        Run(2);
        Assert.Equal(0, runs);
    }

    /// <summary>
    /// Execute at s + 1 does not call back at once: the run comes with the next frame, at s + 1.5
    /// instead of s + 10.
    /// </summary>
    [Fact]
    public void Execute_makes_the_event_due_at_its_next_visit()
    {
        var h = new Kelmo_Timer.Handle();
        var at = new List<float>();
        float s = Now;
        Kelmo_Timer.In(10f, () => at.Add(Now - s), h, false);

        Run(1);
        h.Execute();
        Run(1);

        Assert.Equal(new[] { 1.5f }, at);
    }

    /// <summary>
    /// Paused with 1 s of its 2 s left, the event sees its due time move along with the clock: 11 s
    /// after scheduling it is due at s + 12, and there it runs.
    /// </summary>
    [Fact]
    public void A_paused_event_keeps_its_remaining_time()
    {
        var h = new Kelmo_Timer.Handle();
        var at = new List<float>();
        float s = Now;
        Kelmo_Timer.In(2f, () => at.Add(Now - s), h, false);
        Run(1);

        h.Paused = true;
        Assert.True(h.Paused);
        Run(10);
        Assert.Equal(1f, h.Duration);
        Assert.Equal(s + 12f, h.TimeOfNextIteration);
        Assert.Equal(1f, h.TimeUntilNextIteration);

        h.Paused = false;
        Run(2);
        Assert.Equal(new[] { 12f }, at);
    }

    [Fact]
    public void An_old_handle_never_touches_the_event_reused_from_the_pool()
    {
        var old = new Kelmo_Timer.Handle();
        Kelmo_Timer.In(0f, () => { }, old, false);
        Run(1);
        Assert.False(old.Active);

        int runs = 0;
        var current = new Kelmo_Timer.Handle();
        Kelmo_Timer.In(1f, () => runs++, current, false);
        // Both handles hold the same pooled object, so the reference alone cannot tell the ended
        // event from the current one.
        Assert.Same(old.m_Event, current.m_Event);

        old.Cancel();
        old.Paused = true;
        old.Execute();
        old.Id = 0;
        Assert.Null(old.MethodName);
        // An Execute that got through would show here as an early run; a cancel or pause that got
        // through would show below as a missing one.
        Run(0.5);
        Assert.Equal(0, runs);
        Run(1);
        Assert.Equal(1, runs);
    }
}
