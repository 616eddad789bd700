/*
 * Provides a TimeProvider whose time changes only through Advance. Code under test creates timers,
 * which wait in a list; a test can await WaitForPendingTimersAsync until enough are registered,
 * then call Advance to move the time and fire those that are due. One lock guards the time, the
 * list and the current change signal.
 */
namespace Tools.Tests.DevServer.Support;

/// <summary>A clock that stands still until the test moves it; its timers fire when it passes them.</summary>
public sealed class ManualTimeProvider(DateTimeOffset start) : TimeProvider
{
    private readonly object _gate = new();
    private readonly List<ManualTimer> _timers = [];
    private DateTimeOffset _now = start;
    /// <summary>
    /// Stands for the next change of the timer list and is replaced on every Pulse. Continuations
    /// run asynchronously so that a waiting test does not resume inside the code that just set a
    /// timer.
    /// </summary>
    private TaskCompletionSource _changed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public override DateTimeOffset GetUtcNow()
    {
        lock (_gate)
        {
            return _now;
        }
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new ManualTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>Completes once at least <paramref name="count"/> timers wait for the clock to move.</summary>
    public async Task WaitForPendingTimersAsync(int count, CancellationToken cancellation)
    {
        while (true)
        {
            Task changed;
            lock (_gate)
            {
                if (_timers.Count >= count)
                {
                    return;
                }
                // Taken under the same lock as the count. A timer added after the lock is released
                // pulses this very task, so the wakeup cannot be missed.
                changed = _changed.Task;
            }
            await changed.WaitAsync(cancellation);
        }
    }

    private void Pulse()
    {
        TaskCompletionSource changed;
        lock (_gate)
        {
            changed = _changed;
            _changed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        // Completed outside the lock and after the swap, so a woken waiter that checks again finds
        // a fresh signal to wait on.
        changed.TrySetResult();
    }

    /// <summary>
    /// Fires timers in the order they were set, and each callback sees the final time. With timers
    /// due at 5 s and 10 s, advancing by 7 s fires the first and leaves the second with 3 s to go.
    /// </summary>
    public void Advance(TimeSpan by)
    {
        List<ManualTimer> due;
        lock (_gate)
        {
            _now += by;
            due = _timers.Where(t => t.Due <= _now).ToList();
            foreach (ManualTimer t in due)
            {
                // Removed before firing, so a callback that calls Change on its own timer
                // registers it anew without losing it. A timer fires once per Change; the period
                // is not used.
                _timers.Remove(t);
            }
        }
        // Callbacks run outside the lock, so they can wait on other threads that need the clock.
        foreach (ManualTimer t in due)
        {
            t.Fire();
        }
    }

    private sealed class ManualTimer(ManualTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        public DateTimeOffset Due { get; private set; }

        /// <summary>
        /// Replaces any earlier due time, and an infinite one only takes the timer off the list. A
        /// due time of zero does not fire at once but at the next Advance.
        /// </summary>
        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (owner._gate)
            {
                owner._timers.Remove(this);
                if (dueTime != Timeout.InfiniteTimeSpan)
                {
                    Due = owner._now + dueTime;
                    owner._timers.Add(this);
                }
            }
            owner.Pulse();
            return true;
        }

        public void Fire() => callback(state);

        public void Dispose()
        {
            lock (owner._gate)
            {
                owner._timers.Remove(this);
            }
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
