using Engine;
using GameFrameWork;

/// <summary>
/// The one lock that guards all siege soldier and troop state, and the order in which the worker's
/// soldier steps meet the main thread, so that a battle plays the same frames however fast the worker
/// runs.
/// <para>
/// The steps the main pass queues in a frame are held back until the main thread's first siege
/// operation after the pass (a script's order, a projectile's hit, an animation event, or at the latest
/// the next frame's pass); there the main thread releases them and waits until the worker has run them
/// all, in queue order. So every worker step of a frame runs after that frame's main steps and before
/// any later siege operation, and each soldier's next main step applies the results of exactly its last
/// step: in the order of the pass, never in the order the worker happened to finish. With the
/// dispatcher's synchronous test switch the release runs the steps on the main thread, so the two
/// modes play the same frames.
/// </para>
/// Main-thread operations take the lock through <see cref="Enter"/>, the per-frame steps through
/// <see cref="EnterStep"/>; the worker takes it for each soldier step. It is re-entrant, since script
/// callbacks raised from those steps call back into the same operations.
/// </summary>
public static class SiegeBattleLock
{
    /// <summary>The lock object (a monitor: re-entrant on the thread that holds it).</summary>
    public static readonly object Sync = new();

    /// <summary>Longest wait between two looks at the worker while steps are outstanding (a stopped worker drops its steps).</summary>
    private const int PollMilliseconds = 20;

    // Guards the counts below; the worker and the main thread wait on it.
    private static readonly object Gate = new();
    private static int _pending;
    private static long _openEpoch = 1;
    private static long _releasedEpoch;
    private static int _heldFrame = -1;

    // The worker the counted steps were queued for, and the era of the counts: a new worker means the
    // old one was stopped and its steps dropped, so the counts start again.
    private static Thread? _worker;
    private static int _era;

    private static bool IsWorker => Thread.CurrentThread.Name == ThreadMonoBehavior.WorkerThreadName;

    /// <summary>True when the calling thread holds the lock.</summary>
    public static bool IsHeldByCurrentThread => Monitor.IsEntered(Sync);

    /// <summary>Soldier steps queued and not yet run or dropped (diagnostics and tests).</summary>
    internal static int pendingSteps
    {
        get
        {
            lock (Gate)
            {
                return _pending;
            }
        }
    }

    /// <summary>
    /// Takes the lock for a siege operation. On the main thread, outside any other siege operation, the
    /// steps held back so far run first (see the class remarks).
    /// </summary>
    public static Scope Enter() => Take(step: false);

    /// <summary>
    /// Takes the lock for a per-frame step of the main pass: the steps this frame's pass queued stay held
    /// back; those of an earlier frame are run first.
    /// </summary>
    internal static Scope EnterStep() => Take(step: true);

    private static Scope Take(bool step)
    {
        if (!SiegeArmyBehaviorBase.InWorkerStep && !IsWorker && !Monitor.IsEntered(Sync))
        {
            RunHeldSteps(step);
        }
        Monitor.Enter(Sync);
        return new Scope(true);
    }

    /// <summary>The main pass queues <paramref name="army"/>'s worker step (under the lock, before queueing it).</summary>
    internal static void Queued(SiegeArmyBehaviorBase army)
    {
        lock (Gate)
        {
            Thread? worker = ThreadMonoBehavior._thread;
            if (!ThreadMonoBehavior.synchronousSteps && (worker == null || !ReferenceEquals(worker, _worker)))
            {
                // No worker, or another one than the counted steps were queued for: those were dropped.
                _era++;
                _pending = 0;
                _worker = worker;
            }
            if (army._stepEra != _era)
            {
                army._stepEra = _era;
                army._stepsQueued = 0;
            }
            _pending++;
            army._stepsQueued++;
            army._stepEpoch = _openEpoch;
            _heldFrame = Time.frameCount;
        }
    }

    /// <summary>The step of <paramref name="army"/> queued just now started a worker: the counted steps are that worker's.</summary>
    internal static void QueuedOn(Thread? worker)
    {
        lock (Gate)
        {
            if (_worker == null)
            {
                _worker = worker;
            }
        }
    }

    /// <summary>The soldier was destroyed: its queued steps will not run.</summary>
    internal static void Dropped(SiegeArmyBehaviorBase army)
    {
        lock (Gate)
        {
            if (army._stepEra == _era)
            {
                _pending = Math.Max(0, _pending - army._stepsQueued);
            }
            army._stepsQueued = 0;
            if (_pending == 0)
            {
                Monitor.PulseAll(Gate);
            }
        }
    }

    /// <summary>
    /// On the worker: waits until <paramref name="army"/>'s step is released. False when it must not run
    /// (its soldier was destroyed, or this worker was stopped meanwhile). On the main thread (the
    /// synchronous test switch) the step runs at once.
    /// </summary>
    internal static bool WaitForRelease(SiegeArmyBehaviorBase army)
    {
        lock (Gate)
        {
            if (IsWorker)
            {
                while (army._stepEpoch > _releasedEpoch && army._stepsQueued > 0 && army._stepEra == _era)
                {
                    if (!ReferenceEquals(ThreadMonoBehavior._thread, Thread.CurrentThread))
                    {
                        return false;
                    }
                    Monitor.Wait(Gate, PollMilliseconds);
                }
            }
            return army._stepsQueued > 0 && army._stepEra == _era;
        }
    }

    /// <summary>One step of <paramref name="army"/> has run (or was given up).</summary>
    internal static void StepDone(SiegeArmyBehaviorBase army)
    {
        lock (Gate)
        {
            if (army._stepsQueued > 0 && army._stepEra == _era)
            {
                army._stepsQueued--;
                _pending = Math.Max(0, _pending - 1);
            }
            if (_pending == 0)
            {
                Monitor.PulseAll(Gate);
            }
        }
    }

    /// <summary>Releases the held steps and waits until they have all run (main thread, outside the lock).</summary>
    private static void RunHeldSteps(bool step)
    {
        lock (Gate)
        {
            if (_pending == 0 || (step && _heldFrame == Time.frameCount))
            {
                return;
            }
            _releasedEpoch = _openEpoch++;
            Monitor.PulseAll(Gate);
        }
        if (ThreadMonoBehavior.synchronousSteps)
        {
            ThreadMonoBehavior.RunQueuedSteps();
        }
        lock (Gate)
        {
            while (_pending > 0)
            {
                if (ThreadMonoBehavior.synchronousSteps || ThreadMonoBehavior._thread == null)
                {
                    // Nothing is left to run them: a stopped worker dropped its queue.
                    _pending = 0;
                    break;
                }
                Monitor.Wait(Gate, PollMilliseconds);
            }
        }
    }

    /// <summary>
    /// Stops the shared worker and drops its queued steps without waiting for it: a worker step may be
    /// waiting for this very lock, so a thread that holds it must never wait for the worker to end.
    /// </summary>
    public static void ShutdownWorker()
    {
        if (IsHeldByCurrentThread)
        {
            LogManager.instance.LogWarning("SiegeBattleLock: worker stopped while the battle lock is held; not waiting for it");
        }
        ThreadMonoBehavior.DestroyThread();
        lock (Gate)
        {
            _pending = 0;
            Monitor.PulseAll(Gate);
        }
    }

    /// <summary>A hold of the lock; disposing it lets the lock go.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly bool _held;

        internal Scope(bool held) => _held = held;

        public void Dispose()
        {
            if (_held)
            {
                Monitor.Exit(Sync);
            }
        }
    }
}
