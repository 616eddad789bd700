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
/// The runtime loads every assembly a profile names, so a kind of start that loads assemblies the
/// others never load (the local servers') keeps a profile of its own. A file the runtime cannot read
/// (half written by a crash, or made for other assemblies or another runtime version) is passed over,
/// which only costs that start its head start, and the new one replaces it.
/// </summary>
public static class StartupCompileProfile
{
    private static int _state;

    /// <summary>The profile's file in the data folder for a kind of start: "startup.jitprofile" for the plain one (""), else "startup-KIND.jitprofile".</summary>
    public static string FileName(string kind) => kind.Length == 0 ? "startup.jitprofile" : "startup-" + kind + ".jitprofile";

    /// <summary>
    /// Starts playing and recording the profile of the <paramref name="kind"/> of start in
    /// <paramref name="folder"/> (an existing, writable folder); once per process: the runtime takes
    /// the first folder it is given.
    /// </summary>
    public static void Begin(string folder, string kind = "")
    {
        if (Interlocked.CompareExchange(ref _state, 1, 0) != 0)
        {
            return;
        }
        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(FileName(kind));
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
