using Engine;

namespace Game;

/// <summary>
/// A scene's load leaves the collector with a great deal of free memory it keeps committed: the
/// decoded images, the bundles' bytes and the templates of the scene that went, and the loading's own
/// buffers. Some frames after each scene load, when the new scene's content has settled, one full
/// compacting collection gives that memory back to the system; later loads start the count again.
/// </summary>
public static class SettledSceneCollection
{
    /// <summary>Frames after a scene load before the collection (about three seconds at the target frame rate).</summary>
    public const int SettleFrames = 90;

    // Above zero while a count runs.
    private static int _framesLeft;

    /// <summary>Collections made so far (for tests).</summary>
    public static int collections { get; private set; }

    /// <summary>Watches the scene loads of the running engine loop (its start forgets earlier handlers).</summary>
    public static void Install()
    {
        SceneManager.sceneLoaded -= OnSceneLoaded;
        SceneManager.sceneLoaded += OnSceneLoaded;
    }

    private static void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        bool counting = _framesLeft > 0;
        _framesLeft = SettleFrames;
        if (!counting)
        {
            MainThread.Post(Tick);
        }
    }

    /// <summary>Once a frame (the main thread's queued work runs once a frame) until the count is down.</summary>
    private static void Tick()
    {
        if (--_framesLeft > 0)
        {
            MainThread.Post(Tick);
            return;
        }
        collections++;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }
}
