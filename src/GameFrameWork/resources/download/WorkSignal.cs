namespace GameFrameWork;

/// <summary>
/// The wake-up of a worker thread's idle wait: producers <see cref="Set"/> it whenever they queue
/// work, and the worker's <see cref="Wait"/> ends at once when work was queued since its last wait
/// (or while it waits), when its token is cancelled, or else after the idle length.
/// </summary>
internal sealed class WorkSignal
{
    private readonly AutoResetEvent _signal = new(false);

    /// <summary>Work was queued: a waiting worker wakes, a worker about to wait does not wait.</summary>
    public void Set() => _signal.Set();

    /// <summary>Waits at most <paramref name="milliseconds"/>; true when woken by <see cref="Set"/>.</summary>
    public bool Wait(int milliseconds, CancellationToken token)
    {
        if (token.IsCancellationRequested)
        {
            return false;
        }
        int woke = WaitHandle.WaitAny(new[] { _signal, token.WaitHandle }, Math.Max(0, milliseconds));
        return woke == 0;
    }
}
