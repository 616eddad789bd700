using GameFrameWork;

/// <summary>
/// The one lock that guards all siege soldier and troop state. The worker holds it for its queued
/// soldier steps (once for each batch it takes); the main thread holds it for its soldier and troop
/// steps (once for the pass) and for every siege
/// operation the scripts or projectiles call. It is re-entrant, since script callbacks raised from
/// those steps call back into the same operations.
/// </summary>
public static class SiegeBattleLock
{
    /// <summary>The lock object (a monitor: re-entrant on the thread that holds it).</summary>
    public static readonly object Sync = new();

    /// <summary>True when the calling thread holds the lock.</summary>
    public static bool IsHeldByCurrentThread => Monitor.IsEntered(Sync);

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
    }
}
