/*
 * Pins down which components are stepped, in which order and with which callback. The constructor
 * clears ThreadMonoBehavior's static state, makes steps synchronous and adds a LoopDriver, which
 * calls StaticUpdate in each engine frame. Tests either run whole frames, or queue a step with
 * AddUpdateToThread and run it later with RunQueuedSteps, which leaves room to change the
 * component in between. Dispose clears the static state again so that it does not reach the next
 * test.
 */
using Engine;
using GameFrameWork.Tests.Util;

namespace GameFrameWork.Tests.Core;

/// <summary>The central loop and the worker steps, run synchronously through the dispatcher's test switch.</summary>
public sealed class ThreadMonoBehaviorTests : IDisposable
{
    private readonly EngineScope _engine;

    public ThreadMonoBehaviorTests()
    {
        ThreadMonoBehavior.ResetForTests();
        ThreadMonoBehavior.synchronousSteps = true;
        _engine = new EngineScope();
        new GameObject("Driver").AddComponent<LoopDriver>();
    }

    public void Dispose()
    {
        _engine.Dispose();
        ThreadMonoBehavior.ResetForTests();
    }

    /// <summary>
    /// With active false the object is switched off before the component is added, so the component
    /// joins the loop only when the test activates it. Tests use this to choose the enable order.
    /// </summary>
    private static Stepper MakeStepper(string label, bool subscribe = true, bool active = true)
    {
        var go = new GameObject(label);
        if (!active)
        {
            go.SetActive(false);
        }
        Stepper s = go.AddComponent<Stepper>();
        s.label = label;
        if (subscribe)
        {
            s.Subscribe();
        }
        return s;
    }

    [Fact]
    public void Each_enabled_component_has_one_step_per_frame_in_enable_order_with_the_frame_times()
    {
        var order = new List<string>();
        // Created first but enabled after b, so the expected "b", "a" can only come from enable
        // order, not from creation order.
        Stepper a = MakeStepper("a", active: false);
        Stepper b = MakeStepper("b");
        a.gameObject.SetActive(true);
        a.onStep = s => order.Add(s.label);
        b.onStep = s => order.Add(s.label);
        Time.timeScale = 0.5f;

        _engine.Frames(3, 0.1);

        Assert.Equal(new[] { "b", "a", "b", "a", "b", "a" }, order);
        Assert.All(a.Steps.Concat(b.Steps), s =>
        {
            // The frame lasts 0.1 s and timeScale is 0.5, so the scaled time is 0.05 while the
            // unscaled time stays 0.1.
            Assert.Equal(0.05f, s.Delta, 4);
            Assert.Equal(0.1f, s.Unscaled, 4);
        });
        Assert.Null(ThreadMonoBehavior._thread);
    }

    [Fact]
    public void A_component_without_a_worker_step_is_stepped_on_the_main_thread_and_starts_no_worker()
    {
        // Synchronous mode has no worker thread anyway; with it off, the null check on _thread
        // below really shows that nobody asked for one.
        ThreadMonoBehavior.synchronousSteps = false;
        MainThreadOnly only = new GameObject("only").AddComponent<MainThreadOnly>();
        Stepper plain = MakeStepper("plain", subscribe: false);

        _engine.Frames(4, 0.1);

        Assert.Equal(4, only.calls);
        Assert.Empty(plain.Steps);
        Assert.Null(ThreadMonoBehavior._thread);
        Assert.True(ThreadMonoBehavior._updateList.IsEmpty);
    }

    [Fact]
    public void A_pass_walks_the_list_as_it_was_when_the_pass_began()
    {
        var calls = new List<string>();
        Stepper first = MakeStepper("first");
        Stepper second = MakeStepper("second");
        Stepper late = MakeStepper("late", active: false);
        foreach (Stepper s in new[] { first, second, late })
        {
            Stepper self = s;
            s.onCustomUpdate = _ => calls.Add(self.label);
        }
        // Replaces the recorder set in the loop above and edits the list in mid-pass. In frame 1
        // second is still called although it was just disabled, and late is not called yet; frame
        // 2 calls first and late.
        first.onCustomUpdate = _ =>
        {
            calls.Add("first");
            if (Time.frameCount == 1)
            {
                second.enabled = false;
                late.gameObject.SetActive(true);
            }
        };

        _engine.Frames(2, 0.1);

        Assert.Equal(new[] { "first", "second", "first", "late" }, calls);
        Assert.Single(second.Steps);
        Assert.Single(late.Steps);
    }

    public static TheoryData<string, bool> LeaveCases => new()
    {
        // how the component leaves after its step was queued, whether the queued step still runs
        { "disable", true },
        { "deactivate", true },
        { "destroy", false },
        { "destroy the object", false },
    };

    [Theory]
    [MemberData(nameof(LeaveCases))]
    public void A_queued_step_runs_for_a_component_that_still_exists(string leave, bool runs)
    {
        Stepper s = MakeStepper("s");
        // Queued by hand, without a frame, so that the component can leave between queueing and
        // running.
        s.AddUpdateToThread();

        s.Leave(leave);
        ThreadMonoBehavior.RunQueuedSteps();

        Assert.Equal(runs ? 1 : 0, s.Steps.Count);
        // Holds in all four cases: leaving the loop is immediate, even where the step queued
        // earlier still runs.
        Assert.DoesNotContain(s, ThreadMonoBehavior._monos);
    }

    [Fact]
    public void A_destroyed_component_leaves_the_loop_and_drops_its_worker_step()
    {
        Stepper s = MakeStepper("s");

        EngineObject.DestroyImmediate(s);

        Assert.Empty(ThreadMonoBehavior._monos);
        Assert.Null(s.CurrentStep);
        // With the callback gone there is nothing to queue, so the call must leave the list empty
        // and not throw.
        s.AddUpdateToThread();
        Assert.True(ThreadMonoBehavior._updateList.IsEmpty);
    }

    [Fact]
    public void A_queued_step_keeps_the_callback_it_was_queued_with()
    {
        Stepper s = MakeStepper("s");
        var other = new List<float>();
        s.AddUpdateToThread();

        // The callback is fixed when the step is queued; swapping it now affects later steps only,
        // so the old one runs and other stays empty.
        s.SetUpdateFun((dt, _) => other.Add(dt));
        ThreadMonoBehavior.RunQueuedSteps();
        Assert.Single(s.Steps);
        Assert.Empty(other);

        s.ClearUpdateFun();
        s.AddUpdateToThread();
        Assert.Equal(0, ThreadMonoBehavior.RunQueuedSteps());
    }

    [Fact]
    public void A_failing_step_is_logged_in_two_lines_every_frame_and_the_others_go_on()
    {
        Stepper bad = MakeStepper("bad");
        Stepper good = MakeStepper("good");
        bad.onStep = _ => throw new InvalidOperationException("boom");
        // Drops lines written during set-up, because the test counts the console lines exactly.
        _engine.ClearConsole();

        _engine.Frames(2, 0.1);

        Assert.Equal(2, good.Steps.Count);
        // Stepper records a step before it calls onStep, so the failing steps are counted too. Two
        // show that one failure does not take the component out of the loop.
        Assert.Equal(2, bad.Steps.Count);
        string[] lines = _engine.Lines.ToArray();
        Assert.Equal(4, lines.Length);
        // Lines come in pairs, 0 and 1 from the first frame, 2 and 3 from the second: first the
        // bare message, then a text that names the failing method.
        for (int i = 0; i < 4; i += 2)
        {
            Assert.Equal("ThreadMonoBehavior异常：boom", lines[i]);
            Assert.StartsWith("ThreadMonoBehavior异常：", lines[i + 1], StringComparison.Ordinal);
            Assert.Contains(nameof(Stepper.Step), lines[i + 1], StringComparison.Ordinal);
        }
        Assert.Empty(_engine.Errors);
    }

    [Fact]
    public void DestroyThread_drops_every_queued_step()
    {
        Stepper s = MakeStepper("s");
        for (int i = 0; i < 50; i++)
        {
            s.AddUpdateToThread();
        }

        ThreadMonoBehavior.DestroyThread();

        Assert.Equal(0, ThreadMonoBehavior.RunQueuedSteps());
        Assert.Empty(s.Steps);
    }
}
