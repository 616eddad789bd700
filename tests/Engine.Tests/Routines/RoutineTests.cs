/*
 * Checks when routines take their steps and what ends them. Host makes a probe and spends frame 1
 * on it, so routines started by a test usually log their first step at frame 1, and each Frames
 * call moves the count on. The iterators write entries such as "step1@4", step and frame number,
 * and the tests compare the whole sequence, which fixes both order and timing. The constructor
 * silences the probe's own frame entries through a static flag, and Dispose restores it.
 */
using System.Collections;
using Engine;

namespace Engine.Tests;

public sealed class RoutineTests : EngineTest
{
    private sealed class Request : IAsyncRequest
    {
        /// <summary>
        /// Set by hand in the test to decide in which frame the waiting routine may go on.
        /// </summary>
        public bool isDone { get; set; }
    }

    /// <summary>
    /// Logs one entry more than there are waits: step0 comes before the first yield, and step i + 1
    /// after wait i.
    /// </summary>
    private static IEnumerator Steps(object?[] waits)
    {
        Log.Add($"step0@{Time.frameCount}");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            Log.Add($"step{i + 1}@{Time.frameCount}");
        }
    }

    public RoutineTests()
    {
        Probe.LogFrameSteps = false;
    }

    /// <summary>
    /// xUnit makes a new instance for each test, so the flag is off only while a test of this class
    /// runs.
    /// </summary>
    public override void Dispose()
    {
        Probe.LogFrameSteps = true;
        base.Dispose();
    }

    private Probe Host()
    {
        Probe p = MakeProbe("host");
        Frames();
        // Drops what the probe logged while starting, so that the log holds only entries made
        // afterwards.
        Log.Clear();
        return p;
    }

    /// <summary>
    /// At 0.02 s a frame, a wait of 0.05 s has 0.04 behind it at frame 3 and 0.06 at frame 4, so it
    /// ends at 4. Each wait is a factory, so it is created when the test starts the routine and not
    /// when the data is listed.
    /// </summary>
    public static TheoryData<string, Func<object?>, int[]> Waits => new()
    {
        // each frame is 0.02 s; frame 1 is spent making the host, the routine starts between frames 1 and 2
        { "next frame", () => null, new[] { 1, 2 } },
        { "scaled seconds", () => new WaitForSeconds(0.05f), new[] { 1, 4 } },
        { "real seconds", () => new WaitForSecondsRealtime(0.05f), new[] { 1, 4 } },
        { "any other value waits a frame", () => 42, new[] { 1, 2 } },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void The_first_step_runs_at_once_and_the_next_when_the_wait_is_over(string kind, Func<object?> wait, int[] frames)
    {
        Probe host = Host();
        Routine r = host.StartRoutine(Steps(new[] { wait() }));
        Frames(5);
        Assert.True(r.isDone, kind);
        Assert.Equal(new[] { $"step0@{frames[0]}", $"step1@{frames[1]}" }, Log);
    }

    [Fact]
    public void Scaled_waits_follow_the_time_scale_and_real_waits_do_not()
    {
        Probe host = Host();
        // Each frame now adds 0.01 s of scaled time, so 0.04 s takes four frames and ends at 5.
        // The real wait still gains 0.02 s a frame and passes 0.05 at frame 4.
        Time.timeScale = 0.5f;
        host.StartRoutine(Steps(new object?[] { new WaitForSeconds(0.04f) }));
        host.StartRoutine(RealStep());
        Frames(5);
        Assert.Equal(new[] { "step0@1", "real@4", "step1@5" }, Log);
    }

    private static IEnumerator RealStep()
    {
        yield return new WaitForSecondsRealtime(0.05f);
        Log.Add($"real@{Time.frameCount}");
    }

    [Fact]
    public void WaitUntil_and_a_request_resume_once_they_are_done()
    {
        Probe host = Host();
        bool flag = false;
        var request = new Request();
        host.StartRoutine(Steps(new object?[] { new WaitUntil(() => flag), request }));
        Frames(2);
        // Set after frame 3, so the condition is first found true in frame 4. The request is then
        // finished after frame 5 and seen in frame 6.
        flag = true;
        Frames(2);
        request.isDone = true;
        Frames();
        Assert.Equal(new[] { "step0@1", "step1@4", "step2@6" }, Log);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_drawing_in_the_same_frame()
    {
        Probe host = Host();
        Backend.LogRender = true;
        // Starts the routine inside the update of frame 2, so that "render" must fall between its
        // two steps in that same frame.
        host.onUpdate = p =>
        {
            if (Time.frameCount == 2)
            {
                p.StartRoutine(Steps(new object?[] { new WaitForEndOfFrame() }));
            }
        };
        Frames();
        Assert.Equal(new[] { "step0@2", "render", "step1@2" }, Log);
    }

    [Fact]
    public void A_nested_routine_runs_to_its_end_before_the_outer_one_goes_on()
    {
        Probe host = Host();
        host.StartRoutine(Outer());
        Frames(3);
        Assert.Equal(new[] { "outer", "inner0@1", "inner1@2", "outer-after@2" }, Log);
    }

    private static IEnumerator Outer()
    {
        Log.Add("outer");
        // Yielding an enumerator runs it as a nested routine. Its first step comes at once in
        // frame 1, and the outer one resumes in frame 2, where the inner one ends, without losing
        // a frame.
        yield return Inner();
        Log.Add($"outer-after@{Time.frameCount}");
    }

    private static IEnumerator Inner()
    {
        Log.Add($"inner0@{Time.frameCount}");
        yield return null;
        Log.Add($"inner1@{Time.frameCount}");
    }

    [Fact]
    public void Waiting_for_another_routine()
    {
        Probe host = Host();
        Routine first = host.StartRoutine(Steps(new object?[] { null, null }));
        // Started after the routine it waits for, and resumes in frame 3, the same frame in which
        // that one ends.
        host.StartRoutine(WaitFor(first));
        Frames(4);
        Assert.Equal(new[] { "step0@1", "step1@2", "step2@3", "after-first@3" }, Log);
    }

    private static IEnumerator WaitFor(Routine other)
    {
        yield return other;
        Log.Add($"after-first@{Time.frameCount}");
    }

    public static TheoryData<string> Stoppers => new() { "StopRoutine", "StopRoutine(enumerator)", "StopAllRoutines", "destroy", "deactivate", "destroy component" };

    [Theory]
    [MemberData(nameof(Stoppers))]
    public void A_stopped_routine_runs_no_further_step(string how)
    {
        Probe host = Host();
        // Three waits leave steps to come in every case, so a stop that failed would show up as
        // more entries.
        IEnumerator e = Steps(new object?[] { null, null, null });
        Routine r = host.StartRoutine(e);
        Frames();
        switch (how)
        {
            case "StopRoutine": host.StopRoutine(r); break;
            case "StopRoutine(enumerator)": host.StopRoutine(e); break;
            case "StopAllRoutines": host.StopAllRoutines(); break;
            case "destroy": EngineObject.Destroy(host.gameObject); break;
            case "deactivate": host.gameObject.SetActive(false); break;
            case "destroy component": EngineObject.DestroyImmediate(host); break;
        }
        Frames(3);
        Assert.True(r.isDone);
        // a deferred destroy happens at the end of the frame: that frame's routine phase still runs
        string[] expected = how == "destroy" ? new[] { "step0@1", "step1@2", "step2@3" } : new[] { "step0@1", "step1@2" };
        // Keeps only the routine's entries, leaving out anything else in the log.
        Assert.Equal(expected, Log.Where(l => l.StartsWith("step")));
    }

    [Fact]
    public void Disabling_the_component_does_not_stop_its_routines()
    {
        Probe host = Host();
        host.StartRoutine(Steps(new object?[] { null }));
        // Only the component is switched off; its object stays active, unlike in the "deactivate"
        // case above.
        host.enabled = false;
        Frames();
        Assert.Contains("step1@2", Log);
    }

    [Fact]
    public void A_routine_on_an_inactive_object_does_not_start()
    {
        Probe host = Host();
        host.gameObject.SetActive(false);
        Routine r = host.StartRoutine(Steps(new object?[] { null }));
        // The caller still gets a routine object, already done, and not even step0 has run.
        Assert.True(r.isDone);
        Assert.DoesNotContain(Log, l => l.StartsWith("step"));
    }

    [Fact]
    public void A_failing_step_ends_the_routine_and_is_logged()
    {
        Probe host = Host();
        string? error = null;
        // Keeps the first error only: other levels yield null, which leaves the variable open for
        // a later error.
        Action<LogLevel, string> onLog = (l, t) => error ??= l == LogLevel.Error ? t : null;
        Debug.MessageLogged += onLog;
        try
        {
            Routine r = host.StartRoutine(Failing());
            Frames(2);
            Assert.True(r.isDone);
            Assert.Contains("bad step", error);
            Assert.Equal(new[] { "before" }, Log);
        }
        finally
        {
            // The event is static, so the handler would go on listening during other tests if it
            // stayed attached.
            Debug.MessageLogged -= onLog;
        }
    }

    private static IEnumerator Failing()
    {
        Log.Add("before");
        yield return null;
        // Thrown on the second step, so the failure happens inside a frame and not in the
        // StartRoutine call.
        throw new InvalidOperationException("bad step");
    }
}
