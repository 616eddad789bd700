/*
 * Checks how the server clock moves on from the last server time and what its once-per-second tick
 * does. The clock is a singleton that NetScope resets, and most tests set TimeUtil.unscaledTime by
 * hand and call TimeCount directly, so no real time passes. A tick runs the registered callbacks,
 * asks for a fresh server time when the last one is too old, and writes the kept log. One test
 * runs engine frames instead, to check the timer that drives the tick.
 */
using GameFrameWork.Tests.Net.Support;

namespace GameFrameWork.Tests.Net;

/// <summary>The server clock estimate and its per-second tick.</summary>
public class ServerTimeManagerTests
{
    /// <summary>
    /// Returns a live list that grows each time the event is raised, so a test can look at it after
    /// every tick.
    /// </summary>
    private static List<string> RecordRefreshRequests()
    {
        var requests = new List<string>();
        EventManager.instance.AddHandler(GameEventType.GAME_SERVER_TIME_UPDATE, (_, type, _) => requests.Add(type), null, null);
        return requests;
    }

    [Fact]
    public void TheClockRunsOnWithTheFrameTimeAndNotWithinAFrame()
    {
        using var scope = new NetScope(startServer: false);
        ServerTimeManager clock = ServerTimeManager.instance;
        TimeUtil.unscaledTime = 10f;
        Assert.Equal(0, clock.curTime);

        clock.UpdateTime(1_700_000_000_000);
        // 2.5 seconds after the update at 10, so 2500 ms are added. The second read gives the same
        // value because only the frame time moves the clock.
        TimeUtil.unscaledTime = 12.5f;
        Assert.Equal(1_700_000_002_500, clock.curTime);
        Assert.Equal(1_700_000_002_500, clock.curTime);

        // Zero and negative values do not replace the known server time.
        clock.UpdateTime(0);
        clock.UpdateTime(-3);
        Assert.Equal(1_700_000_002_500, clock.curTime);
    }

    [Fact]
    public void WithoutAnyServerTimeTheScriptsAreNeverAsked()
    {
        using var scope = new NetScope(startServer: false);
        List<string> requests = RecordRefreshRequests();

        for (int second = 0; second < 100; second++)
        {
            // Reaches 5940 seconds, far beyond the 15-second limit, so only the missing server
            // time can explain the silence.
            TimeUtil.unscaledTime = second * 60f;
            ServerTimeManager.instance.TimeCount();
        }

        Assert.Empty(requests);
    }

    [Fact]
    public void TheScriptsAreAskedOnceWhenTheTimeIsOlderThanTheLimitUntilTheyAnswer()
    {
        using var scope = new NetScope(startServer: false);
        ServerTimeManager clock = ServerTimeManager.instance;
        List<string> requests = RecordRefreshRequests();
        // The scope has set unscaledTime to 0, so from here the age of the server time equals
        // unscaledTime.
        clock.UpdateTime(5000);

        // Exactly 15 seconds is not yet too old; 15.001 is. The tick at 40 adds nothing, because
        // the first request is still unanswered.
        TimeUtil.unscaledTime = 15f;
        clock.TimeCount();
        Assert.Empty(requests);
        TimeUtil.unscaledTime = 15.001f;
        clock.TimeCount();
        TimeUtil.unscaledTime = 40f;
        clock.TimeCount();
        Assert.Single(requests);

        // A zero counts as an answer but leaves the time alone. The time is still 40 seconds old,
        // so the next tick asks again, and the clock reads 5000 + 40 * 1000.
        clock.UpdateTime(0);
        clock.TimeCount();
        Assert.Equal(2, requests.Count);
        Assert.Equal(5000 + 40_000, clock.curTime);
    }

    [Fact]
    public void PerSecondCallbacksRunFromASnapshotOfTheKeys()
    {
        using var scope = new NetScope(startServer: false);
        ServerTimeManager clock = ServerTimeManager.instance;
        var calls = new List<string>();
        clock.AddTimeCountEvent("a", p => calls.Add("a:" + p), "old");
        // Registering "a" again replaces both the callback and its argument, so "old" never
        // appears in the calls.
        clock.AddTimeCountEvent("a", p =>
        {
            calls.Add("a:" + p);
            clock.RemoveTimeCountEvent("b");
            clock.AddTimeCountEvent("c", q => calls.Add("c:" + q), 3);
        }, 1);
        clock.AddTimeCountEvent("b", p => calls.Add("b:" + p), 2);
        clock.RemoveTimeCountEvent("never registered");

        // The snapshot holds a and b. Running a removes b, which is then skipped, and adds c,
        // which was not in the snapshot and waits for the next tick.
        clock.TimeCount();
        Assert.Equal(["a:1"], calls);

        clock.TimeCount();
        Assert.Equal(["a:1", "a:1", "c:3"], calls);
    }

    [Fact]
    public void AFailingCallbackEndsThatTick()
    {
        using var scope = new NetScope(startServer: false);
        ServerTimeManager clock = ServerTimeManager.instance;
        List<string> requests = RecordRefreshRequests();
        clock.UpdateTime(1);
        // At 100 seconds a refresh is due, so an empty request list after the exception shows that
        // callbacks run before the age check.
        TimeUtil.unscaledTime = 100f;
        clock.AddTimeCountEvent("bad", _ => throw new InvalidOperationException("boom"), null);

        Assert.Throws<InvalidOperationException>(clock.TimeCount);
        Assert.Empty(requests);

        // The failure leaves nothing blocked: once the callback is gone, the next tick sends the
        // request that was due.
        clock.RemoveTimeCountEvent("bad");
        clock.TimeCount();
        Assert.Single(requests);
    }

    [Fact]
    public void TheTickRunsEverySecondOfUnscaledTimeAndInitTimeRestartsItWithoutDoubling()
    {
        using var scope = new NetScope(startServer: false);
        // Timers are cleared before the test and again in the finally block, so none carry over
        // between tests.
        Kelmo_Timer.ResetForTests();
        try
        {
            var ticks = new List<double>();
            ServerTimeManager.instance.AddTimeCountEvent("count", _ => ticks.Add(Engine.Time.unscaledTimeAsDouble), null);
            // With the time scale at 0 a timer on scaled time would never fire.
            Engine.Time.timeScale = 0f;
            scope.Frames(1, 0.25);
            double start = Engine.Time.unscaledTimeAsDouble;

            ServerTimeManager.instance.InitTime();
            scope.Frames(8, 0.25);
            // Eight frames of 0.25 s make 2 seconds, so this restart falls at 2.0. Had the first
            // timer survived, 3.0 and 4.0 would each be recorded twice.
            ServerTimeManager.instance.InitTime();
            scope.Frames(8, 0.25);

            Assert.Equal([1.0, 2.0, 3.0, 4.0], ticks.Select(t => Math.Round(t - start, 2)));
        }
        finally
        {
            Kelmo_Timer.ResetForTests();
        }
    }

    [Fact]
    public void TheTickWritesTheKeptLog()
    {
        using var scope = new NetScope(startServer: false);
        // The warning sets isNeedWriteLog and the tick clears it; the test looks at this flag, not
        // at the written text.
        LogManager.instance.LogWarning("kept");
        Assert.True(LogManager.instance.isNeedWriteLog);

        ServerTimeManager.instance.TimeCount();

        Assert.False(LogManager.instance.isNeedWriteLog);
    }
}
