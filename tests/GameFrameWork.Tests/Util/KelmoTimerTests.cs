/*
 * Checks the scheduler itself: when events run, in which order, how many per frame, and what
 * happens when callbacks schedule, cancel or throw. Tests schedule through the static timer,
 * advance a manual clock in half-second frames, then compare logs, counters and the timer's editor
 * statistics. A pass visits the active list from its end, so events scheduled later run earlier
 * within a frame, and several tests depend on that order. The static timer state is reset around
 * each test, because ids and pool counts are asserted as absolute numbers.
 */
using Engine;

namespace GameFrameWork.Tests.Util;

public sealed class KelmoTimerTests : IDisposable
{
    private const double Frame = 0.5;

    private readonly EngineScope _engine;

    public KelmoTimerTests()
    {
        Kelmo_Timer.ResetForTests();
        _engine = new EngineScope();
        // One frame first, so that scheduling happens at a clock time above 0.
        _engine.Frames(1, Frame);
    }

    public void Dispose()
    {
        Kelmo_Timer.ResetForTests();
        _engine.Dispose();
    }

    /// <summary>
    /// Unscaled, so that measured run times stay in real seconds when a test changes the time
    /// scale.
    /// </summary>
    private static float Now => Time.unscaledTime;

    /// <summary>Runs frames until <paramref name="seconds"/> of clock time have passed.</summary>
    private void Run(double seconds) => _engine.Frames((int)Math.Round(seconds / Frame), Frame);

    /// <summary>
    /// On game time the wait is the delay divided by the time scale: 1 / 0.5 = 2 s, and 1 / 2 = 0.5
    /// s, a single frame. At scale 0 game time stands still and the event stays waiting, while
    /// unscaled events keep to 1 s throughout.
    /// </summary>
    public static TheoryData<bool, float, double?> ClockCases => new()
    {
        // unscaled clock, time scale, seconds of real time until a 1 s event runs (null: not within 6 s)
        { false, 1f, 1.0 },
        { false, 0.5f, 2.0 },
        { false, 2f, 0.5 },
        { true, 0.5f, 1.0 },
        { true, 2f, 1.0 },
        { false, 0f, null },
        { true, 0f, 1.0 },
    };

    [Theory]
    [MemberData(nameof(ClockCases))]
    public void Events_run_on_game_time_or_on_unscaled_time(bool unscaled, float timeScale, double? after)
    {
        Time.timeScale = timeScale;
        float start = Now;
        var runs = new List<float>();

        Kelmo_Timer.In(1f, () => runs.Add(Now - start), null, unscaled);
        Run(6);

        if (after == null)
        {
            Assert.Empty(runs);
        }
        else
        {
            // Assert.Single also proves that an event without an iteration count runs once in the
            // 6 s.
            Assert.Equal(after.Value, Assert.Single(runs), 3);
        }
    }

    /// <summary>
    /// The first run comes after the delay and later ones an interval apart: delay 1 and interval 2
    /// give 1, 3, 5. Interval -1 repeats at the delay, so delay 2 gives 2, 4, 6. Iterations of 0 or
    /// -1 set no end; only the 6 s window limits those lists.
    /// </summary>
    public static TheoryData<float, int, float, double[]> RepeatCases => new()
    {
        // delay, iterations, interval, run times after scheduling within 6 s
        { 1f, 3, 2f, new[] { 1.0, 3.0, 5.0 } },
        { 1f, 1, -1f, new[] { 1.0 } },
        { 2f, 3, -1f, new[] { 2.0, 4.0, 6.0 } },
        { 2f, -1, -1f, new[] { 2.0, 4.0, 6.0 } },
        { 2f, 0, -1f, new[] { 2.0, 4.0, 6.0 } },
        { 1f, 4, 0.5f, new[] { 1.0, 1.5, 2.0, 2.5 } },
        // a negative interval other than -1 counts as 0: the event runs at every visit
        { 4.5f, 0, -0.5f, new[] { 4.5, 5.0, 5.5, 6.0 } },
        // no delay or a negative one: the first visit runs it
        { 0f, 1, -1f, new[] { 0.5 } },
        { -3f, 1, -1f, new[] { 0.5 } },
    };

    [Theory]
    [MemberData(nameof(RepeatCases))]
    public void Delays_iterations_and_intervals_decide_when_an_event_runs(float delay, int iterations, float interval, double[] expected)
    {
        // Measured on the unscaled clock although the event uses game time; the two advance alike
        // because the time scale is left at 1.
        float start = Now;
        var runs = new List<double>();

        Kelmo_Timer.In(delay, () => runs.Add(Now - start), iterations, interval, null, false, true);
        Run(6);

        Assert.Equal(expected, runs.Select(r => Math.Round(r, 3)));
    }

    /// <summary>
    /// The three overloads differ in their repeats: the token is passed once at 1 s, "twice" at 1 s
    /// and 2 s, and null at 1 s and 1.5 s. A null argument is still a valid one and must reach the
    /// callback.
    /// </summary>
    [Fact]
    public void Argument_callbacks_get_their_argument_at_every_run()
    {
        var seen = new List<object?>();
        var token = new object();

        Kelmo_Timer.In(1f, a => seen.Add(a), token, null, false);
        Kelmo_Timer.In(1f, a => seen.Add(a), "twice", 2, null, false);
        Kelmo_Timer.In(1f, a => seen.Add(a), null, 2, 0.5f, null, true);
        Run(3);

        Assert.Equal(1, seen.Count(s => ReferenceEquals(s, token)));
        Assert.Equal(2, seen.Count(s => Equals(s, "twice")));
        Assert.Equal(2, seen.Count(s => s == null));
    }

    /// <summary>
    /// A due time of 0 is a real time and must not be taken for an event that is not set.
    /// </summary>
    [Fact]
    public void An_event_due_at_clock_time_zero_runs()
    {
        // The constructor has already moved its clock past 0, so this test starts over with an
        // engine of its own.
        Kelmo_Timer.ResetForTests();
        using var engine = new EngineScope();
        int runs = 0;

        Kelmo_Timer.In(0f, () => runs++, null, false);
        Assert.Equal(0f, Time.time);
        engine.Frames(3, Frame);

        Assert.Equal(1, runs);
        Assert.Equal(0, Kelmo_Timer.EditorGetStats().Active);
    }

    /// <summary>
    /// The casts pick the overload, as a bare null would fit both delegate types. Created stays 0:
    /// the check comes before an event is made.
    /// </summary>
    [Fact]
    public void An_event_without_a_callback_is_refused_with_an_error()
    {
        Kelmo_Timer.In(1f, (Kelmo_Timer.Callback?)null, null, false);
        Kelmo_Timer.In(1f, (Kelmo_Timer.ArgCallback?)null, 1, null, false);

        Assert.Equal(2, _engine.Errors.Count(e => e == "Error: (Kelmo_Timer) Aborted event because function is null."));
        Assert.Equal(0, Kelmo_Timer.EditorGetStats().Created);
    }

    /// <summary>
    /// The object appears with the first scheduled event, not before, and the second event uses the
    /// same component. Being in the DontDestroyOnLoad scene, it outlives scene changes.
    /// </summary>
    [Fact]
    public void The_scheduler_lives_on_one_kept_Timers_object()
    {
        Assert.Null(GameObject.Find("Timers"));

        Kelmo_Timer.In(1f, () => { }, null, false);
        Kelmo_Timer.In(1f, () => { }, null, false);

        GameObject timers = Assert.IsType<GameObject>(GameObject.Find("Timers"));
        Kelmo_Timer scheduler = Assert.Single(timers.GetComponents<Kelmo_Timer>());
        Assert.True(scheduler.WasAddedCorrectly);
        Assert.Equal("DontDestroyOnLoad", timers.scene!.name);
    }

    /// <summary>
    /// The stray component is marked wrong as soon as it is added and is gone one frame later. The
    /// event on the proper scheduler must survive that removal.
    /// </summary>
    [Fact]
    public void A_scheduler_added_to_another_object_removes_itself()
    {
        Kelmo_Timer.In(5f, () => { }, null, false);
        var other = new GameObject("Other");

        Kelmo_Timer stray = other.AddComponent<Kelmo_Timer>();
        Assert.False(stray.WasAddedCorrectly);
        Run(Frame);

        Assert.True(stray.isDestroyed);
        Assert.Null(other.GetComponent<Kelmo_Timer>());
        Assert.Equal(1, Kelmo_Timer.EditorGetStats().Active);
    }

    /// <summary>
    /// The third event takes one of the two pooled objects, so Created stays at 2. Its id is still
    /// a new one, 3, which is how a reused object can be told from its former event.
    /// </summary>
    [Fact]
    public void Events_come_from_the_pool_once_they_finished()
    {
        Kelmo_Timer.In(0f, () => { }, null, false);
        Kelmo_Timer.In(0f, () => { }, null, false);
        Run(1);
        Assert.Equal(new Kelmo_Timer.Stats { Created = 2, Inactive = 2, Active = 0 }, Kelmo_Timer.EditorGetStats());

        Kelmo_Timer.In(5f, () => { }, null, false);

        Assert.Equal(new Kelmo_Timer.Stats { Created = 2, Inactive = 1, Active = 1 }, Kelmo_Timer.EditorGetStats());
        Assert.Equal(3, Kelmo_Timer.EditorGetMethodId(0));
    }

    /// <summary>
    /// CancelAll moves the events into the pool, so the created count remains; DestroyAll drops the
    /// pool too and leaves all counts at 0.
    /// </summary>
    [Fact]
    public void CancelAll_and_DestroyAll_stop_every_event()
    {
        int runs = 0;
        for (int i = 0; i < 4; i++)
        {
            Kelmo_Timer.In(1f, () => runs++, -1, null, false);
        }

        Kelmo_Timer.CancelAll();
        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(0, Kelmo_Timer.EditorGetMethodId(i)));
        Run(3);
        Assert.Equal(0, runs);
        Assert.Equal(new Kelmo_Timer.Stats { Created = 4, Inactive = 4, Active = 0 }, Kelmo_Timer.EditorGetStats());

        Kelmo_Timer.In(1f, () => runs++, -1, null, false);
        Kelmo_Timer.DestroyAll();
        Run(3);
        Assert.Equal(0, runs);
        Assert.Equal(new Kelmo_Timer.Stats(), Kelmo_Timer.EditorGetStats());
    }

    /// <summary>
    /// These counters need no reset, since xUnit builds a new instance of the class for each test.
    /// </summary>
    private int _ticks;
    private int _tocks;

    /// <summary>
    /// Cancelling by name and describing a method need a method with a real name, which a lambda
    /// does not offer.
    /// </summary>
    private void Tick() => _ticks++;

    private void Tock(object? _) => _tocks++;

    [Fact]
    public void CancelAll_by_name_stops_the_events_of_that_method_only()
    {
        int other = 0;
        Kelmo_Timer.In(1f, Tick, -1, null, false);
        Kelmo_Timer.In(1f, Tock, null, -1, null, false);
        Kelmo_Timer.In(1f, () => other++, -1, null, false);

        Kelmo_Timer.CancelAll("Tick");
        // Lambdas go by the shared name "delegate", so this cancels every event scheduled with
        // one.
        Kelmo_Timer.CancelAll("delegate");
        Run(3);

        Assert.Equal(0, _ticks);
        Assert.Equal(0, other);
        Assert.Equal(3, _tocks);
    }

    /// <summary>
    /// A null argument leaves the brackets empty, a single value is printed as it is, and an array
    /// is spread into a list in which a null element becomes empty text.
    /// </summary>
    public static TheoryData<object?, string> MethodInfoCases => new()
    {
        { null, "Tock()" },
        { 2.5, "Tock(2.5)" },
        { new object?[] { 1, null, "a" }, "Tock(1, , a)" },
    };

    [Theory]
    [MemberData(nameof(MethodInfoCases))]
    public void The_method_description_names_the_method_and_its_arguments(object? arguments, string expected)
    {
        Kelmo_Timer.In(1f, Tock, arguments, null, false);

        Assert.Equal(expected, Kelmo_Timer.EditorGetMethodInfo(0));
    }

    /// <summary>
    /// With one active event only index 0 is valid. Other indexes, negative ones included, must
    /// give a fixed text and id 0 instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    [InlineData(7)]
    public void Inspecting_past_the_active_list_answers_out_of_range(int index)
    {
        Kelmo_Timer.In(1f, () => { }, null, false);

        Assert.Equal("Argument out of range.", Kelmo_Timer.EditorGetMethodInfo(index));
        Assert.Equal(0, Kelmo_Timer.EditorGetMethodId(index));
        Assert.Equal("delegate()", Kelmo_Timer.EditorGetMethodInfo(0));
    }

    /// <summary>
    /// The canceller repeats without end, so its single log entry shows that it cancelled itself
    /// too. The event it schedules afterwards is not swept up in that cancel.
    /// </summary>
    [Fact]
    public void CancelAll_inside_a_callback_stops_every_event_but_the_ones_it_schedules_after()
    {
        var log = new List<string>();
        Kelmo_Timer.In(1f, () => log.Add("early"), -1, null, false);
        Kelmo_Timer.In(1f, () =>
        {
            log.Add("canceller");
            Kelmo_Timer.CancelAll();
            Kelmo_Timer.In(0f, () => log.Add("after"), null, false);
        }, -1, null, false);
        Kelmo_Timer.In(1f, () => log.Add("late"), -1, null, false);

        Run(4);

        // The pass walks from the end: "late" ran before the cancel, "early" was cancelled before its visit.
        Assert.Equal(new[] { "late", "canceller", "after" }, log);
    }

    /// <summary>
    /// Scheduling happens at clock time 0.5, so the first run is at 1.5. The new event has no
    /// delay, yet it waits for the frame at 2, which keeps a callback that reschedules itself from
    /// looping within one frame.
    /// </summary>
    [Fact]
    public void A_callback_that_schedules_has_the_new_event_visited_from_the_next_frame()
    {
        var log = new List<string>();
        Kelmo_Timer.In(1f, () =>
        {
            log.Add("first@" + Now.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Kelmo_Timer.In(0f, () => log.Add("second@" + Now.ToString(System.Globalization.CultureInfo.InvariantCulture)), null, false);
        }, null, false);

        Run(3);

        Assert.Equal(new[] { "first@1.5", "second@2" }, log);
    }

    /// <summary>
    /// The victim must be scheduled first: the pass starts at the end of the list, so the killer
    /// runs before the victim's visit in the same frame.
    /// </summary>
    [Fact]
    public void A_callback_that_cancels_an_event_not_yet_visited_keeps_it_from_running()
    {
        var victim = new Kelmo_Timer.Handle();
        var log = new List<string>();
        Kelmo_Timer.In(1f, () => log.Add("victim"), victim, false);
        Kelmo_Timer.In(1f, () =>
        {
            log.Add("killer");
            victim.Cancel();
        }, null, false);

        Run(3);

        Assert.Equal(new[] { "killer" }, log);
        Assert.False(victim.Active);
    }

    /// <summary>
    /// The harmless event is scheduled first and so visited last; its run proves that the
    /// exceptions before it did not end the pass. The repeating one uses up its 3 iterations
    /// despite throwing each time, with one error per throw.
    /// </summary>
    [Fact]
    public void A_throwing_callback_is_logged_once_and_counted_as_run()
    {
        int others = 0;
        int repeats = 0;
        Kelmo_Timer.In(1f, () => others++, null, false);
        Kelmo_Timer.In(1f, () => throw new InvalidOperationException("boom"), null, false);
        Kelmo_Timer.In(1f, () =>
        {
            repeats++;
            throw new InvalidOperationException("again");
        }, 3, null, false);

        Run(6);

        Assert.Equal(1, others);
        Assert.Equal(3, repeats);
        Assert.Single(_engine.Errors, e => e.StartsWith("Error: (Kelmo_Timer.Event) delegate() failed: boom", StringComparison.Ordinal));
        Assert.Equal(3, _engine.Errors.Count(e => e.Contains("failed: again", StringComparison.Ordinal)));
        Assert.Equal(0, Kelmo_Timer.EditorGetStats().Active);
    }

    /// <summary>
    /// A pass that does not fit in one frame goes on in the next, and its last frame handles only
    /// the rest: 1200 - 500 - 500 = 200. It does not wrap round to fill up the limit.
    /// </summary>
    public static TheoryData<int, int, int[]> BatchCases => new()
    {
        // events, visits per frame, events run in each of the three frames of a full pass
        { 1200, 500, new[] { 500, 500, 200 } },
        { 250, 100, new[] { 100, 100, 50 } },
        { 30, 500, new[] { 30, 30, 30 } },
    };

    [Theory]
    [MemberData(nameof(BatchCases))]
    public void At_most_MaxEventsPerFrame_events_are_visited_per_frame(int events, int limit, int[] perFrame)
    {
        Kelmo_Timer.MaxEventsPerFrame = limit;
        var runs = new int[events];
        int frameRuns = 0;
        for (int i = 0; i < events; i++)
        {
            // A for loop has one variable for all its lambdas; without this copy each callback
            // would index with the final value, past the end of the array.
            int index = i;
            // No iteration limit and interval 0 make the event run at every visit, so counting
            // runs counts visits.
            Kelmo_Timer.In(0f, () =>
            {
                runs[index]++;
                frameRuns++;
            }, 0, 0f, null, false, false);
        }
        // The first frame ends its pass early; full passes start from the end of the list after it.
        Run(Frame);
        Array.Clear(runs);

        var seen = new List<int>();
        for (int f = 0; f < 3; f++)
        {
            frameRuns = 0;
            Run(Frame);
            seen.Add(frameRuns);
        }

        Assert.Equal(perFrame, seen);
        // When all events fit in a frame, three frames are three passes; otherwise the three
        // frames share one pass, and each event must have run exactly once, with none skipped or
        // visited twice.
        int passes = events <= limit ? 3 : 1;
        Assert.All(runs, r => Assert.Equal(passes, r));
    }

    /// <summary>
    /// Time scale 0 stops game time, so a duration of 3 s can only come from the unscaled clock.
    /// The stopwatch is an event whose delay is StopwatchDelay, far longer than the test.
    /// </summary>
    [Fact]
    public void A_stopwatch_reports_its_elapsed_unscaled_time_and_never_fires()
    {
        var watch = new Kelmo_Timer.Handle();
        Time.timeScale = 0f;

        Kelmo_Timer.Start(watch);
        Run(3);

        Assert.True(watch.Active);
        Assert.Equal(3f, watch.Duration, 3);
        Assert.Equal(Kelmo_Timer.StopwatchDelay, watch.Delay, 0);
    }

    /// <summary>
    /// Emptying the lists during a step pulls them from under the pass that is walking them, and
    /// the running event must not be put back or repeated afterwards. Both kinds are tried: one
    /// that ends with this run (1) and one that would go on without end (0).
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void A_callback_may_empty_the_lists_and_schedule_anew_from_inside_the_step(int iterations)
    {
        var runs = new List<string>();
        // An event still waiting when the lists are emptied never runs.
        Kelmo_Timer.In(1.5f, () => runs.Add("dropped"), null, true);
        Kelmo_Timer.In(0.5f, () =>
        {
            runs.Add("tear-down");
            Kelmo_Timer.CancelAll();
            Kelmo_Timer.DestroyAll();
            Kelmo_Timer.In(0.5f, () => runs.Add("new"), null, true);
        }, iterations, null, true);

        Run(3);

        Assert.Equal(new[] { "tear-down", "new" }, runs);
        Assert.Equal(0, Kelmo_Timer.EditorGetStats().Active);
    }
}
