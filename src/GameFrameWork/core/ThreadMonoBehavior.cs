using System.Collections.Concurrent;
using Engine;
using GameFrameWork;

/// <summary>
/// Base of scene components whose per-frame work is driven by one central loop
/// (<see cref="StaticUpdate"/>, called once per frame by the start-up component) instead of their
/// own engine update, and which may hand a step to the one shared worker thread. Each frame the
/// main-thread step <see cref="CustomUpdate"/> of every enabled component runs, in the order they
/// were enabled; the base version queues the component's worker step with the frame's times, and
/// the worker runs the queued steps one after another in queue order. Results go back through the
/// component's own fields, which its next main-thread step applies.
/// <para>
/// When the queue is empty the worker waits up to <see cref="IdleSleepMilliseconds"/> for work (a queued
/// step ends the wait at once, and it never waits while a step is queued) and ends by itself once no
/// component is enabled; queueing or <see cref="SetUpdateFun"/> starts a new one.
/// Each worker has its own stop token, and a new worker waits for the one before it to finish its
/// last step, so steps never run on two threads at once.
/// </para>
/// </summary>
public class ThreadMonoBehavior : Behaviour
{
    /// <summary>The name of the worker thread.</summary>
    public const string WorkerThreadName = "ThreadMonoBehavior";

    /// <summary>Longest idle wait of the worker when it finds the queue empty (about one frame at 30 frames per second); a queued step ends it.</summary>
    public static int IdleSleepMilliseconds = 33;

    /// <summary>The enabled components, in the order they were enabled. Changed on the main thread under <see cref="Gate"/>.</summary>
    internal static readonly List<ThreadMonoBehavior> _monos = new();

    /// <summary>Worker steps waiting for the worker.</summary>
    internal static readonly ConcurrentQueue<ThreadUpdateData> _updateList = new();

    /// <summary>The current worker, or null.</summary>
    internal static volatile Thread? _thread;

    /// <summary>The current worker's run flag.</summary>
    internal static volatile bool _isThreadRun;

    /// <summary>
    /// Test switch: no worker thread is started, and <see cref="StaticUpdate"/> runs the queued steps
    /// on the calling thread right after its pass (see <see cref="RunQueuedSteps"/>).
    /// </summary>
    internal static bool synchronousSteps;

    /// <summary>
    /// Most steps the worker takes from the queue at one pass through the gate: taking them one at a time,
    /// the worker's tight loop keeps the gate from the main thread.
    /// </summary>
    private const int StepsTakenAtOnce = 64;

    /// <summary>Times a worker found the queue empty and waited (diagnostics).</summary>
    internal static int _idleWaits;

    /// <summary>Set when a step is queued; the idle worker waits on it.</summary>
    private static readonly ManualResetEventSlim StepQueued = new(false);

    // Guards the registration list, the worker's start and end, and each dequeue, so that a worker's
    // decision to end and a new subscription or a stop never cross.
    private static readonly object Gate = new();
    private static CancellationTokenSource? _workerStop;
    private static Thread? _lastWorker;

    /// <summary>The component's worker step (deltaTime, unscaledDeltaTime), or null.</summary>
    protected Action<float, float>? _onUpdateFun;

    private volatile bool _isDestroyedForWorker;

    public override void OnEnable()
    {
        lock (Gate)
        {
            _monos.Add(this);
        }
    }

    public override void OnDisable()
    {
        lock (Gate)
        {
            _monos.Remove(this);
        }
    }

    /// <summary>
    /// The lock this component's main-thread and worker steps take, or null. Components next to each other
    /// in the pass that share one run their steps under a single hold of it (the main-thread pass, and
    /// each batch of steps the worker takes) instead of the two threads trading it at every step.
    /// </summary>
    protected internal virtual object? stepLock => null;

    /// <summary>The main-thread step; the base queues this frame's worker step. Subclasses apply the last worker results first.</summary>
    public virtual void CustomUpdate() => AddUpdateToThread();

    /// <summary>Leaves the loop and drops the worker step; steps already queued for this component are dropped too.</summary>
    public override void OnDestroy()
    {
        _isDestroyedForWorker = true;
        lock (Gate)
        {
            _monos.Remove(this);
        }
        _onUpdateFun = null;
    }

    /// <summary>Sets the worker step and starts the worker when none runs.</summary>
    public void SetUpdateFun(Action<float, float>? updateFun)
    {
        _onUpdateFun = updateFun;
        InitThread();
    }

    public void ClearUpdateFun() => _onUpdateFun = null;

    /// <summary>Queues this frame's worker step when the component has one (and makes sure a worker runs).</summary>
    public void AddUpdateToThread()
    {
        Action<float, float>? step = _onUpdateFun;
        if (step == null)
        {
            return;
        }
        _updateList.Enqueue(new ThreadUpdateData
        {
            target = this,
            deltaTime = Time.deltaTime,
            unscaledDeltaTime = Time.unscaledDeltaTime,
            onUpdateFun = step,
        });
        // Setting a set signal is cheap, but setting it while the worker wakes from it makes both wait on
        // its inner lock: a pass of thousands of steps sets it once. The worker clears it before it looks
        // at the queue, so a step queued before that look is seen, and one queued after finds it clear.
        if (!StepQueued.IsSet)
        {
            StepQueued.Set();
        }
        InitThread();
    }

    /// <summary>
    /// Once per frame on the main thread: the main-thread step of every enabled component, over the
    /// list as it was when the pass began.
    /// </summary>
    public static void StaticUpdate()
    {
        PooledCopy<ThreadMonoBehavior> pass;
        lock (Gate)
        {
            pass = new PooledCopy<ThreadMonoBehavior>(_monos);
        }
        using (pass)
        using (var run = new LockRun())
        {
            foreach (ThreadMonoBehavior mono in pass.items)
            {
                run.Hold(mono.stepLock);
                mono.CustomUpdate();
            }
        }
        if (synchronousSteps)
        {
            RunQueuedSteps();
        }
    }

    /// <summary>Starts a worker when none runs.</summary>
    public static void InitThread()
    {
        // Every queued step asks: while a worker runs, the answer needs no gate.
        if (_thread != null)
        {
            return;
        }
        lock (Gate)
        {
            if (_thread != null || synchronousSteps)
            {
                return;
            }
            var stop = new CancellationTokenSource();
            Thread? previous = _lastWorker;
            var worker = new Thread(() => ThreadExecuteUpdate(stop, previous))
            {
                Name = WorkerThreadName,
                IsBackground = true,
            };
            _workerStop = stop;
            _thread = worker;
            _lastWorker = worker;
            _isThreadRun = true;
            worker.Start();
        }
    }

    /// <summary>
    /// Stops the worker and drops every queued step. A step that is running when this is called is
    /// the worker's last one.
    /// </summary>
    public static void DestroyThread()
    {
        lock (Gate)
        {
            while (_updateList.TryDequeue(out _))
            {
            }
            _isThreadRun = false;
            if (_thread != null)
            {
                _workerStop?.Cancel();
                _workerStop = null;
                _thread = null;
            }
        }
    }

    /// <summary>
    /// Runs the queued steps on the calling thread, through the same step as the worker (used with
    /// <see cref="synchronousSteps"/>). Returns the number of steps taken from the queue.
    /// </summary>
    internal static int RunQueuedSteps()
    {
        int taken = 0;
        while (_updateList.TryDequeue(out ThreadUpdateData? item))
        {
            taken++;
            RunStep(item);
        }
        return taken;
    }

    /// <summary>The worker's loop: queued steps at full speed, a sleep when the queue is empty, the end when nobody is left.</summary>
    private static void ThreadExecuteUpdate(CancellationTokenSource stop, Thread? previous)
    {
        CancellationToken token = stop.Token;
        try
        {
            // The worker before this one may still be finishing its last step.
            previous?.Join();
            var taken = new List<ThreadUpdateData>(StepsTakenAtOnce);
            while (!token.IsCancellationRequested)
            {
                taken.Clear();
                lock (Gate)
                {
                    if (token.IsCancellationRequested)
                    {
                        return;
                    }
                    while (taken.Count < StepsTakenAtOnce && _updateList.TryDequeue(out ThreadUpdateData? item))
                    {
                        taken.Add(item);
                    }
                    if (taken.Count == 0 && _monos.Count == 0)
                    {
                        DestroyThread();
                        return;
                    }
                }
                if (taken.Count > 0)
                {
                    using (var run = new LockRun())
                    {
                        foreach (ThreadUpdateData item in taken)
                        {
                            // A stop drops the steps taken but not begun, as it drops the queued ones.
                            if (token.IsCancellationRequested)
                            {
                                return;
                            }
                            run.Hold(item.target?.stepLock);
                            RunStep(item);
                        }
                    }
                    continue;
                }
                Interlocked.Increment(ref _idleWaits);
                WaitForStep(token);
            }
        }
        finally
        {
            stop.Dispose();
        }
    }

    /// <summary>
    /// The idle worker's wait: up to <see cref="IdleSleepMilliseconds"/>, ended by a queued step or a stop;
    /// no wait at all while a step is queued.
    /// </summary>
    private static void WaitForStep(CancellationToken token)
    {
        // Reset before looking at the queue: a step queued after the look sets the signal again.
        StepQueued.Reset();
        if (!_updateList.IsEmpty)
        {
            return;
        }
        try
        {
            StepQueued.Wait(Math.Max(0, IdleSleepMilliseconds), token);
        }
        catch (OperationCanceledException)
        {
            // A stop ends the wait; the loop sees it.
        }
    }

    private static void RunStep(ThreadUpdateData item)
    {
        ThreadMonoBehavior? target = item.target;
        Action<float, float>? step = item.onUpdateFun;
        if (target is null || target._isDestroyedForWorker || target.isDestroyed || step == null)
        {
            return;
        }
        try
        {
            step(item.deltaTime, item.unscaledDeltaTime);
        }
        catch (Exception e)
        {
            LogManager.instance.LogNormal("ThreadMonoBehavior异常：" + e.Message);
            LogManager.instance.LogNormal("ThreadMonoBehavior异常：" + e.StackTrace);
        }
    }

    /// <summary>Stops the worker, waits for every worker to end and forgets all registrations.</summary>
    internal static void ResetForTests()
    {
        Thread? last;
        lock (Gate)
        {
            DestroyThread();
            last = _lastWorker;
        }
        last?.Join(TimeSpan.FromSeconds(30));
        lock (Gate)
        {
            _monos.Clear();
            _lastWorker = null;
        }
        synchronousSteps = false;
        IdleSleepMilliseconds = 33;
        _idleWaits = 0;
    }
}
