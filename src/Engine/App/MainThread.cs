using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// The engine's main thread: which thread it is, and a queue of work that other threads hand to it.
/// The engine loop runs the queued work once per frame, before the frame's updates.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Pending = new();
    private static volatile Thread? _thread;

    /// <summary>Marks the calling thread as the main thread. The engine loop calls this when it starts.</summary>
    public static void Capture() => _thread = Thread.CurrentThread;

    /// <summary>Forgets the main thread once its loop stopped; until the next capture every thread counts as main.</summary>
    public static void Release() => _thread = null;

    /// <summary>True on the main thread, and on any thread before a main thread was captured.</summary>
    public static bool IsMainThread
    {
        get
        {
            Thread? main = _thread;
            return main == null || main == Thread.CurrentThread;
        }
    }

    /// <summary>Queues work for the main thread; safe from any thread.</summary>
    public static void Post(Action work) => Pending.Enqueue(work);

    /// <summary>Runs the work on the calling thread when it is the main thread, else queues it.</summary>
    public static void RunOrPost(Action work)
    {
        if (IsMainThread)
        {
            work();
        }
        else
        {
            Post(work);
        }
    }

    /// <summary>Runs the work queued so far (work queued meanwhile waits for the next call). Main thread only.</summary>
    public static void RunPending()
    {
        int count = Pending.Count;
        for (int i = 0; i < count && Pending.TryDequeue(out Action? work); i++)
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                Debug.LogError("main-thread work failed: " + e);
            }
        }
    }
}
