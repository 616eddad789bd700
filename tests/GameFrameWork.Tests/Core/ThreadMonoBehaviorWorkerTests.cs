/*
 * Exercises the actual worker thread, from its start on the first subscription to its end when the
 * last subscriber leaves or DestroyThread is called. There is no LoopDriver here: each test calls
 * StaticUpdate itself, which queues one step for each enabled subscriber, and then waits on step
 * counts, _idleWaits or the thread's end. A worker that has ended is replaced by a new Thread on
 * demand, so tests keep the old Thread object to compare. Static state is reset before and after
 * each test.
 */
using Engine;
using GameFrameWork.Tests.Util;

namespace GameFrameWork.Tests.Core;

/// <summary>The real worker thread: its start, idling, end, stop and restart. Waits are for events, never for time.</summary>
public sealed class ThreadMonoBehaviorWorkerTests : IDisposable
{
    /// <summary>
    /// Only bounds a hang; a passing wait goes on as soon as its condition holds.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly EngineScope _engine;

    public ThreadMonoBehaviorWorkerTests()
    {
        ThreadMonoBehavior.ResetForTests();
        // Keeps idle rounds short, so a test that counts several of them finishes quickly.
        ThreadMonoBehavior.IdleSleepMilliseconds = 1;
        _engine = new EngineScope();
    }

    public void Dispose()
    {
        _engine.Dispose();
        ThreadMonoBehavior.ResetForTests();
    }

    /// <summary>
    /// Turns a hang into a failed assertion that names what was missing.
    /// </summary>
    private static void WaitUntil(Func<bool> condition, string what) =>
        Assert.True(SpinWait.SpinUntil(condition, Patience), "timed out waiting for " + what);

    private static Stepper MakeStepper(string label)
    {
        Stepper s = new GameObject(label).AddComponent<Stepper>();
        s.label = label;
        s.Subscribe();
        return s;
    }

    /// <summary>
    /// Fails when there is no worker, since null is not a Thread; callers may use the result
    /// without a check.
    /// </summary>
    private static Thread CurrentWorker() => Assert.IsType<Thread>(ThreadMonoBehavior._thread);

    [Fact]
    public void Steps_run_on_the_named_worker_which_idles_while_a_subscriber_is_left()
    {
        Stepper s = MakeStepper("s");
        // Taken before any StaticUpdate: subscribing an enabled component is enough to start the
        // worker.
        Thread worker = CurrentWorker();

        ThreadMonoBehavior.StaticUpdate();
        WaitUntil(() => s.Steps.Count == 1, "the first step");
        int idle = Volatile.Read(ref ThreadMonoBehavior._idleWaits);
        // Three more idle rounds show that the worker stays alive with an empty queue, so the
        // second step must land on the same thread.
        WaitUntil(() => Volatile.Read(ref ThreadMonoBehavior._idleWaits) >= idle + 3, "idle rounds");
        ThreadMonoBehavior.StaticUpdate();
        WaitUntil(() => s.Steps.Count == 2, "the second step");

        Assert.Same(worker, s.LastWorker);
        Assert.Same(worker, ThreadMonoBehavior._thread);
        Assert.Equal(ThreadMonoBehavior.WorkerThreadName, worker.Name);
        Assert.True(worker.IsBackground);
        Assert.True(ThreadMonoBehavior._isThreadRun);
    }

    [Fact]
    public void A_queued_step_ends_the_idle_wait_at_once()
    {
        // An idle wait far longer than the test's patience: only the queued step can end it.
        ThreadMonoBehavior.IdleSleepMilliseconds = int.MaxValue;
        // Counted before the worker starts: it may reach its first (endless) idle wait at once.
        int idle = Volatile.Read(ref ThreadMonoBehavior._idleWaits);
        Stepper s = MakeStepper("s");
        // Without this wait the worker might find the step before it ever goes idle, and the
        // wake-up would not be tested.
        WaitUntil(() => Volatile.Read(ref ThreadMonoBehavior._idleWaits) > idle, "the worker waiting idle");

        // Repeated, because the worker goes back to an endless wait after each step and has to be
        // woken each time.
        for (int frame = 1; frame <= 3; frame++)
        {
            ThreadMonoBehavior.StaticUpdate();
            WaitUntil(() => s.Steps.Count == frame, "step " + frame);
        }
    }

    public static TheoryData<string, string> EndCases => new()
    {
        // how the last subscriber leaves, how the worker comes back
        { "disable", "enable and queue" },
        { "disable", "subscribe" },
        { "destroy the object", "subscribe" },
        { "deactivate", "enable and queue" },
    };

    [Theory]
    [MemberData(nameof(EndCases))]
    public void The_worker_ends_when_the_last_subscriber_leaves_and_comes_back_on_demand(string leave, string back)
    {
        Stepper a = MakeStepper("a");
        Stepper b = MakeStepper("b");
        Thread first = CurrentWorker();
        ThreadMonoBehavior.StaticUpdate();
        WaitUntil(() => a.Steps.Count == 1 && b.Steps.Count == 1, "the first steps");

        b.enabled = false;
        // Join(0) only asks whether the thread has ended. It must not have, because a is still
        // subscribed.
        Assert.False(first.Join(0));
        a.Leave(leave);
        Assert.True(first.Join(Patience));
        // Read straight after the join with no further wait, so the shared state must already be
        // cleared when the thread is gone.
        Assert.Null(ThreadMonoBehavior._thread);
        Assert.False(ThreadMonoBehavior._isThreadRun);

        Stepper again = a;
        if (back == "subscribe")
        {
            // A destroyed component cannot come back, so that case needs a new one; otherwise a
            // itself returns.
            again = leave == "destroy the object" ? MakeStepper("again") : a;
            again.enabled = true;
            again.gameObject.SetActive(true);
            again.Subscribe();
        }
        else
        {
            // No Subscribe here: the callback has to survive disabling and deactivation, so that
            // enabling and the next StaticUpdate are enough to get a worker. Setting both switches
            // undoes either way of leaving.
            again.enabled = true;
            again.gameObject.SetActive(true);
        }
        ThreadMonoBehavior.StaticUpdate();

        // When a returns it already has one step from the first worker, so its new step is number
        // 2; a fresh component starts at 1.
        WaitUntil(() => again.Steps.Count == (ReferenceEquals(again, a) ? 2 : 1), "a step on the new worker");
        Assert.NotSame(first, again.LastWorker);
        Assert.Same(ThreadMonoBehavior._thread, again.LastWorker);
    }

    [Fact]
    public void DestroyThread_lets_the_running_step_finish_as_the_last_and_drops_the_queue()
    {
        using var inStep = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        Stepper blocker = MakeStepper("blocker");
        Stepper queued = MakeStepper("queued");
        // Holds the worker inside one step, so that the 50 steps queued below cannot start before
        // the stop.
        blocker.onStep = _ =>
        {
            inStep.Set();
            release.Wait(Patience);
        };
        Thread worker = CurrentWorker();
        blocker.AddUpdateToThread();
        // The step must have begun before DestroyThread, or it could be dropped with the rest of
        // the queue and the single blocker step would be missing.
        Assert.True(inStep.Wait(Patience));
        for (int i = 0; i < 50; i++)
        {
            queued.AddUpdateToThread();
        }

        ThreadMonoBehavior.DestroyThread();
        // Released only after DestroyThread has returned, so the stop must not wait for the
        // running step; if it did, it would block until the step's own wait ran out.
        release.Set();

        Assert.True(worker.Join(Patience));
        Assert.Single(blocker.Steps);
        Assert.Empty(queued.Steps);
        Assert.True(ThreadMonoBehavior._updateList.IsEmpty);
        Assert.Null(ThreadMonoBehavior._thread);
    }

    [Fact]
    public void A_quick_stop_and_start_never_leaves_two_workers_stepping()
    {
        int running = 0;
        int overlaps = 0;
        var workers = new HashSet<Thread>();
        Stepper a = MakeStepper("a");
        Stepper b = MakeStepper("b");
        // Shared by both components: a count above 1 on entry means that two steps overlap, which
        // a single stepping worker cannot cause. The spin lengthens each step, so an overlap is
        // more likely to be seen.
        Action<Stepper> busy = _ =>
        {
            if (Interlocked.Increment(ref running) > 1)
            {
                Interlocked.Increment(ref overlaps);
            }
            Thread.SpinWait(20000);
            Interlocked.Decrement(ref running);
        };
        a.onStep = busy;
        b.onStep = busy;

        // Each round queues steps, stops the worker and subscribes at once, so the new worker may
        // start while the old one is still in a step.
        for (int round = 0; round < 300; round++)
        {
            ThreadMonoBehavior.StaticUpdate();
            ThreadMonoBehavior.StaticUpdate();
            ThreadMonoBehavior.DestroyThread();
            a.Subscribe();
            workers.Add(CurrentWorker());
        }
        // How many steps ran before each stop depends on timing, so the check is for growth and
        // not for a fixed count.
        int before = b.Steps.Count;
        ThreadMonoBehavior.StaticUpdate();
        WaitUntil(() => b.Steps.Count > before, "a step after the last start");

        Assert.Equal(0, Volatile.Read(ref overlaps));
        Thread last = CurrentWorker();
        // Each replaced worker has to end, while the last stays alive because a and b are still
        // subscribed.
        Assert.All(workers.Where(w => w != last), w => Assert.True(w.Join(Patience)));
        Assert.True(last.IsAlive);
    }

    [Fact]
    public void Steps_of_components_sharing_a_lock_run_under_it_on_both_threads_and_leave_it_free()
    {
        object battle = new(), other = new();
        // Filled from the main thread and the worker, hence a concurrent queue. Monitor.IsEntered
        // answers for the calling thread only, so each entry tells what that thread held during
        // its step.
        var seen = new System.Collections.Concurrent.ConcurrentQueue<(string who, string where, bool battle, bool other)>();
        LockedStepper Make(string label, object l)
        {
            LockedStepper s = new GameObject(label).AddComponent<LockedStepper>();
            s.label = label;
            s.sharedLock = l;
            s.onCustomUpdate = x => seen.Enqueue((x.label, "main", Monitor.IsEntered(battle), Monitor.IsEntered(other)));
            s.onStep = x => seen.Enqueue((x.label, "worker", Monitor.IsEntered(battle), Monitor.IsEntered(other)));
            s.Subscribe();
            return s;
        }
        // Two neighbours share one lock and the third uses another, so a pass must both keep to a
        // lock and change it. The entries for c require that battle was let go before c is
        // stepped.
        LockedStepper a = Make("a", battle), b = Make("b", battle), c = Make("c", other);
        Stepper free = MakeStepper("free");

        ThreadMonoBehavior.StaticUpdate();
        Assert.False(Monitor.IsEntered(battle) || Monitor.IsEntered(other), "the pass left a lock held");
        WaitUntil(() => a.Steps.Count == 1 && b.Steps.Count == 1 && c.Steps.Count == 1 && free.Steps.Count == 1, "every worker step");

        foreach (string where in new[] { "main", "worker" })
        {
            Assert.Contains(("a", where, true, false), seen);
            Assert.Contains(("b", where, true, false), seen);
            Assert.Contains(("c", where, false, true), seen);
        }
        // The worker has let both locks go once its steps are done.
        Assert.True(Monitor.TryEnter(battle, Patience), "the worker kept the shared lock");
        Monitor.Exit(battle);
        // Waits instead of trying once, since a step is counted before it ends and the worker may
        // still be inside the lock.
        Assert.True(Monitor.TryEnter(other, Patience), "the worker kept the other lock");
        Monitor.Exit(other);
    }

    [Fact]
    public async Task A_main_step_that_throws_leaves_the_shared_lock_free()
    {
        object battle = new();
        LockedStepper s = new GameObject("s").AddComponent<LockedStepper>();
        s.sharedLock = battle;
        // Stepper calls this from CustomUpdate on the main thread, so the exception leaves through
        // StaticUpdate while the lock is in use.
        s.onCustomUpdate = _ => throw new InvalidOperationException("step failed");

        Assert.Throws<InvalidOperationException>(ThreadMonoBehavior.StaticUpdate);

        // Asked before the await, because the code after it may continue on another thread, where
        // the answer would say nothing about this one.
        Assert.False(Monitor.IsEntered(battle));
        // A monitor can be entered again by its owner, so only an attempt from another thread
        // proves that the lock is free.
        bool takenElsewhere = await Task.Run(() =>
        {
            bool taken = Monitor.TryEnter(battle);
            if (taken)
            {
                Monitor.Exit(battle);
            }
            return taken;
        });
        Assert.True(takenElsewhere, "another thread cannot take the lock");
    }
}
