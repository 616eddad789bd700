using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Keeps the C library's heap from handing freed memory back to the system at once. A software GL
/// driver allocates and frees several megabytes of working buffers every frame; with the C library's
/// default thresholds the top of the heap is given back after each frame and faulted in again page by
/// page during the next one, which costs more than the drawing. It also holds the heap to a few
/// arenas: by default every thread that allocates while another does gets an arena of its own (up to
/// eight per core), and each one keeps its own pages and free memory, though the game's threads other
/// than the main one allocate little. The arenas are held to that number only from the call on, so a
/// process calls <see cref="KeepFreedMemory"/> before it starts threads of its own: threads that allocated
/// earlier keep the arenas they made (address space reserved for the whole run). Only the GNU C library
/// has the settings; elsewhere this does nothing.
/// <para>
/// Kept that way, the heap also keeps whatever a load freed: the GL driver's shader compiler, the
/// interpreter and the decoders free tens of megabytes of working memory after a scene's first frames,
/// in pieces below the top of the heap that no threshold gives back. <see cref="GiveBackFreePages"/>,
/// called now and then (every few hundred frames), hands the whole free pages among them back to the
/// system; the next frames fault in again only the few the driver's per-frame buffers use.
/// </para>
/// </summary>
public static unsafe class NativeHeap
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

    /// <summary>Free memory left at the top of the heap when free pages are given back: room for a frame's buffers.</summary>
    public const int TrimPadBytes = 4 * 1024 * 1024;

    private static bool _done;
    private static delegate* unmanaged<nuint, int> _trim;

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
        if (NativeLibrary.TryGetExport(libc, "malloc_trim", out IntPtr trim))
        {
            _trim = (delegate* unmanaged<nuint, int>)trim;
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

    /// <summary>
    /// Gives the heap's whole free pages back to the system, keeping <see cref="TrimPadBytes"/> at its top;
    /// false when nothing was given back or the C library has no such call.
    /// </summary>
    public static bool GiveBackFreePages() => _trim != null && _trim((nuint)TrimPadBytes) != 0;
}
