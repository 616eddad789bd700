using System.Runtime;

namespace Engine;

/// <summary>
/// The start-up's compile profile. The published game is precompiled, but not all of it can be:
/// generic code of the framework's collections over the engine's own types, among others, is compiled
/// when first called, most of it in the first frame. The runtime records which methods it compiled into
/// a file in the data folder (<see cref="FileName"/>), and at the next start compiles them again on a
/// worker thread of its own, in the order they were needed, ahead of the main thread's first calls.
/// <see cref="Begin"/> plays the last profile and records a new one; <see cref="EngineHost.Run"/> saves
/// it (<see cref="Save"/>) in the spare time of the second frame, after the first frame's compiling.
/// A file the runtime cannot read (half written by a crash, or made by another runtime version) is
/// passed over, which only costs that start its head start, and the new one replaces it.
/// </summary>
public static class StartupCompileProfile
{
    /// <summary>The profile's file in the data folder.</summary>
    public const string FileName = "startup.jitprofile";

    private static int _state;

    /// <summary>
    /// Starts playing and recording the profile in <paramref name="folder"/> (an existing, writable
    /// folder); once per process: the runtime takes the first folder it is given.
    /// </summary>
    public static void Begin(string folder)
    {
        if (Interlocked.CompareExchange(ref _state, 1, 0) != 0)
        {
            return;
        }
        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(FileName);
    }

    /// <summary>Ends the recording and writes the profile (a few milliseconds); nothing without <see cref="Begin"/>, or the second time.</summary>
    public static void Save()
    {
        if (Interlocked.CompareExchange(ref _state, 2, 1) == 1)
        {
            // An empty name ends the recording, which writes the file.
            ProfileOptimization.StartProfile(null);
        }
    }
}
