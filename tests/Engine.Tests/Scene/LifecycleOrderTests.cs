/*
 * Checks the order in which the engine runs component callbacks, by comparing a shared text log
 * with an expected list. Probes write their callbacks to Log, and the tests add markers such as
 * "returned" to show whether a callback came inside a call or after it. Most of the sequences sit
 * in the Cases table, which one theory runs by name; the other tests cover whole frames, fixed
 * steps, errors, quitting and threads. Log and Probe.LogFrameSteps are static, so Dispose turns
 * the flag on again after each test.
 */
using Engine;

namespace Engine.Tests;

public sealed class LifecycleOrderTests : EngineTest
{
    /// <summary>
    /// The delegates sit in a static field and so take the test instance as a parameter, which they
    /// need for Frames. Entries are set through the indexer: a second entry with the same name
    /// would silently replace the first.
    /// </summary>
    private static readonly Dictionary<string, (Action<LifecycleOrderTests> run, string[] expected)> Cases = new()
    {
        ["AddComponent on an active object creates then enables inside the call"] = (t =>
        {
            MakeProbe("a");
            Log.Add("returned");
        }, new[] { "a:Awake", "a:OnEnable", "returned" }),

        ["AddComponent on an inactive object waits for activation"] = (t =>
        {
            Probe p = MakeProbe("a", active: false);
            Log.Add("added");
            p.gameObject.SetActive(true);
        }, new[] { "added", "a:Awake", "a:OnEnable" }),

        ["a disabled component is created but enabled only when enabled"] = (t =>
        {
            Probe p = MakeProbe("a", active: false);
            p.enabled = false;
            p.gameObject.SetActive(true);
            Log.Add("active");
            p.enabled = true;
        }, new[] { "a:Awake", "active", "a:OnEnable" }),

        ["an object under an inactive parent waits for the parent"] = (t =>
        {
            var parent = new GameObject("p");
            parent.SetActive(false);
            Probe child = MakeProbe("c");
            // Drops the Awake and OnEnable of the active child, so the expected list starts with
            // the OnDisable that SetParent causes before it returns.
            Log.Clear();
            child.transform.SetParent(parent.transform);
            Log.Add("parented");
            parent.SetActive(true);
        }, new[] { "c:OnDisable", "parented", "c:OnEnable" }),

        ["Start runs before the first fixed step and update"] = (t =>
        {
            MakeProbe("a");
            t.Frames();
        }, new[] { "a:Awake", "a:OnEnable", "a:Start", "a:FixedUpdate", "a:Update", "a:LateUpdate" }),

        ["a component added during Update starts in the next frame"] = (t =>
        {
            Probe a = MakeProbe("a");
            Probe.LogFrameSteps = false;
            a.onUpdate = p =>
            {
                // Limits the adding to the first frame. Awake and OnEnable of b come inside
                // MakeProbe, while its first update reports frame 2, so b got no update in the
                // frame that added it.
                if (Time.frameCount == 1)
                {
                    Log.Add("adding");
                    MakeProbe("b").onUpdate = _ => Log.Add($"b:Update@{Time.frameCount}");
                }
            };
            t.Frames(2);
        }, new[] { "a:Awake", "a:OnEnable", "a:Start", "adding", "b:Awake", "b:OnEnable", "b:Start", "b:Update@2" }),

        ["Destroy waits for the end of the frame, then disables and destroys"] = (t =>
        {
            Probe a = MakeProbe("a");
            t.Frames();
            Log.Clear();
            a.onUpdate = p => EngineObject.Destroy(p.gameObject);
            // The object is destroyed from its own Update, yet its LateUpdate still runs in this
            // frame.
            t.Frames();
            Log.Add(a.isDestroyed ? "gone" : "alive");
        }, new[] { "a:FixedUpdate", "a:Update", "a:LateUpdate", "a:OnDisable", "a:OnDestroy", "gone" }),

        ["DestroyImmediate disables and destroys inside the call"] = (t =>
        {
            Probe a = MakeProbe("a");
            EngineObject.DestroyImmediate(a.gameObject);
            Log.Add("returned");
        }, new[] { "a:Awake", "a:OnEnable", "a:OnDisable", "a:OnDestroy", "returned" }),

        ["a component that never became active is destroyed without its destroy step"] = (t =>
        {
            Probe a = MakeProbe("a", active: false);
            EngineObject.DestroyImmediate(a.gameObject);
            // The probe logged neither Awake nor OnDestroy, so this marker is the only entry.
            Log.Add(a.isDestroyed ? "gone" : "alive");
        }, new[] { "gone" }),

        ["deactivate and reactivate: disable, then enable without a second creation or start"] = (t =>
        {
            Probe a = MakeProbe("a");
            Probe.LogFrameSteps = false;
            t.Frames();
            a.gameObject.SetActive(false);
            a.gameObject.SetActive(true);
            t.Frames();
        }, new[] { "a:Awake", "a:OnEnable", "a:Start", "a:OnDisable", "a:OnEnable" }),

        ["Instantiate creates and enables every copy inside the call"] = (t =>
        {
            Probe a = MakeProbe("a");
            new GameObject("child").AddComponent<Probe>().transform.SetParent(a.transform);
            Log.Clear();
            // Only the copied root gets the "(Clone)" ending; the copied child keeps its name, and
            // its callbacks follow those of the root.
            EngineObject.Instantiate(a.gameObject);
            Log.Add("returned");
        }, new[] { "a(Clone):Awake", "a(Clone):OnEnable", "child:Awake", "child:OnEnable", "returned" }),

        ["a disabled component gets no update and no start until enabled"] = (t =>
        {
            Probe a = MakeProbe("a");
            a.enabled = false;
            // This frame adds nothing to the log: Start is held back, not lost, and comes in the
            // first frame after enabling.
            t.Frames();
            Log.Add("enable");
            a.enabled = true;
            t.Frames();
        }, new[] { "a:Awake", "a:OnEnable", "a:OnDisable", "enable", "a:OnEnable", "a:Start", "a:FixedUpdate", "a:Update", "a:LateUpdate" }),
    };

    public static TheoryData<string> Scenarios => new(Cases.Keys);

    public override void Dispose()
    {
        Probe.LogFrameSteps = true;
        base.Dispose();
    }

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Steps_run_in_the_engine_order(string scenario)
    {
        (Action<LifecycleOrderTests> run, string[] expected) = Cases[scenario];
        run(this);
        Assert.Equal(expected, Log);
    }

    [Fact]
    public void A_frame_runs_main_thread_work_fixed_steps_updates_late_updates_routines_render_and_destroys_in_order()
    {
        Probe a = MakeProbe("a");
        Probe b = MakeProbe("b");
        // Logs b:OnDisable here, before the log is cleared, which is why the later destruction of
        // b shows only OnDestroy.
        b.enabled = false;
        a.StartRoutine(LogEachFrame());
        Frames();
        Log.Clear();
        Backend.LogRender = true;
        MainThread.Post(() => Log.Add("main"));
        EngineObject.Destroy(b.gameObject);
        Frames();
        Assert.Equal(new[] { "main", "a:FixedUpdate", "a:Update", "a:LateUpdate", "routine", "render", "b:OnDestroy" }, Log);
    }

    private static System.Collections.IEnumerator LogEachFrame()
    {
        while (true)
        {
            // Yields before logging, so an entry stands for a resume and not for the start of the
            // routine.
            yield return null;
            Log.Add("routine");
        }
    }

    /// <summary>
    /// The step is 0.02 s and the remainder carries over: three frames of 0.033 s make 0.099 s,
    /// which holds 4 steps, where a remainder dropped each frame would give 3. Two frames of 0.01 s
    /// reach exactly one step. A frame of 5 s would need 250 steps without the cap, but gets 16.
    /// </summary>
    [Theory]
    [InlineData(0.033, 1, 1)]
    [InlineData(0.033, 3, 4)]
    [InlineData(0.01, 1, 0)]
    [InlineData(0.01, 2, 1)]
    [InlineData(0.1, 1, 5)]
    [InlineData(5.0, 1, 16)]
    public void Fixed_steps_follow_the_elapsed_game_time_with_a_cap(double frameSeconds, int frames, int expectedSteps)
    {
        Probe a = MakeProbe("a");
        int steps = 0;
        a.onFixedUpdate = _ => steps++;
        Loop.RunFrames(frames, frameSeconds);
        Assert.Equal(expectedSteps, steps);
    }

    [Fact]
    public void Inside_a_fixed_step_time_reports_the_fixed_clock()
    {
        Probe a = MakeProbe("a");
        var seen = new List<(float time, float delta)>();
        a.onFixedUpdate = _ => seen.Add((Time.time, Time.deltaTime));
        // 0.05 s holds two whole steps, ending at 0.02 and 0.04; after the frame Time.time is back
        // on the frame's own clock.
        Loop.RunFrame(0.05);
        Assert.Equal(new[] { (0.02f, 0.02f), (0.04f, 0.02f) }, seen);
        Assert.Equal(0.05f, Time.time, 4);
    }

    [Fact]
    public void A_failing_step_is_logged_and_the_other_components_still_run()
    {
        var errors = new List<string>();
        Debug.MessageLogged += OnLog;
        try
        {
            Probe a = MakeProbe("a");
            Probe b = MakeProbe("b");
            a.onUpdate = _ => throw new InvalidOperationException("boom");
            Frames();
            Assert.Contains("b:Update", Log);
            Assert.Contains(errors, e => e.Contains("boom"));
        }
        finally
        {
            // The event is static, so the handler must come off even when an assertion throws. A
            // named local function gives -= an equal delegate to remove.
            Debug.MessageLogged -= OnLog;
        }

        void OnLog(LogLevel level, string text)
        {
            if (level == LogLevel.Error)
            {
                errors.Add(text);
            }
        }
    }

    [Fact]
    public void Pause_focus_and_quit_reach_every_live_component()
    {
        MakeProbe("a");
        // This probe never becomes active, so it must be absent from the messages and from the
        // teardown that Quit performs.
        MakeProbe("off", active: false);
        Log.Clear();
        Loop.SetPaused(true);
        Loop.SetPaused(false);
        Loop.SetFocus(false);
        Loop.Quit();
        Assert.Equal(new[] { "a:Pause(True)", "a:Pause(False)", "a:Focus(False)", "a:Quit", "a:OnDisable", "a:OnDestroy" }, Log);
        Assert.True(Loop.isStopped);
    }

    [Fact]
    public void Application_Quit_stops_the_loop_after_the_frame()
    {
        Probe a = MakeProbe("a");
        Probe.LogFrameSteps = false;
        a.onUpdate = _ => Application.Quit();
        Frames();
        Assert.True(Loop.isStopped);
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "a:Start", "a:Quit", "a:OnDisable", "a:OnDestroy" }, Log);
    }

    [Fact]
    public async Task Destroyed_state_is_visible_from_another_thread()
    {
        Probe a = MakeProbe("a");
        // Destroys the component only. Its object lives on, so the last assertion can still ask it
        // for a Probe and get null.
        EngineObject.DestroyImmediate(a);
        bool seen = await Task.Run(() => a.isDestroyed);
        Assert.True(seen);
        Assert.False(a);
        Assert.Null(a.gameObject.GetComponent<Probe>());
    }
}
