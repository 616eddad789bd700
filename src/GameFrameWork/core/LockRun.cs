/// <summary>
/// Holds the lock of a run of steps that share one: moving on to a step of another lock (or of none)
/// lets the held one go first. A per-frame loop over many components whose steps all take the same lock
/// takes it once instead of once a step, so that another thread waiting for it is not woken at every step.
/// </summary>
internal struct LockRun : IDisposable
{
    private object? _held;

    /// <summary>Holds <paramref name="wanted"/> (null: no lock), letting the lock held so far go when it differs.</summary>
    public void Hold(object? wanted)
    {
        if (ReferenceEquals(_held, wanted))
        {
            return;
        }
        if (_held != null)
        {
            object was = _held;
            _held = null;
            Monitor.Exit(was);
        }
        if (wanted != null)
        {
            bool taken = false;
            Monitor.Enter(wanted, ref taken);
            if (taken)
            {
                _held = wanted;
            }
        }
    }

    /// <summary>Lets the held lock go.</summary>
    public void Dispose() => Hold(null);
}
