using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Keeps the C library's heap from handing freed memory back to the system at once. A software GL
/// driver allocates and frees several megabytes of working buffers every frame; with the C library's
/// default thresholds the top of the heap is given back after each frame and faulted in again page by
/// page during the next one, which costs more than the drawing. It also holds the heap to a few
/// arenas: by default every thread that allocates while another does gets an arena of its own (up to
/// eight per core), and each one keeps its own pages and free memory, though the game's threads other
/// than the main one allocate little. Only the GNU C library has the settings; elsewhere this does nothing.
/// </summary>
internal static unsafe class NativeHeap
{
    /// <summary>Free memory at the top of the heap kept before any is given back.</summary>
    public const int TrimThresholdBytes = 64 * 1024 * 1024;

    /// <summary>Extra memory asked for whenever the heap grows.</summary>
    public const int TopPadBytes = 16 * 1024 * 1024;

    /// <summary>The most arenas the heap makes (the main one among them).</summary>
    public const int MaxArenas = 2;

    private const int TrimThresholdParameter = -1;
    private const int TopPadParameter = -2;
    private const int ArenaMaxParameter = -8;

    private static bool _done;

    /// <summary>Sets the thresholds once per process (later calls do nothing).</summary>
    public static void KeepFreedMemory()
    {
        if (_done)
        {
            return;
        }
        _done = true;
        if (!OperatingSystem.IsLinux()
            || !NativeLibrary.TryLoad("libc.so.6", out IntPtr libc)
            || !NativeLibrary.TryGetExport(libc, "mallopt", out IntPtr fn))
        {
            return;
        }
        var mallopt = (delegate* unmanaged<int, int, int>)fn;
        if (mallopt(TrimThresholdParameter, TrimThresholdBytes) == 0 || mallopt(TopPadParameter, TopPadBytes) == 0)
        {
            Debug.LogWarning("The C library refused the heap thresholds; freed memory goes back to the system at once.");
        }
        if (mallopt(ArenaMaxParameter, MaxArenas) == 0)
        {
            Debug.LogWarning("The C library refused the number of heap arenas; each thread may keep an arena of its own.");
        }
    }
}
