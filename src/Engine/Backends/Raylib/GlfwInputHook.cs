using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Puts our own key and mouse-button callbacks in front of the window library's, so that
/// <see cref="WindowInput"/> gets every press and release in order. The library itself keeps only the
/// state each key and button is in after a poll, so a click or key tap that begins and ends between two
/// polls (a touchpad tap, a quick click, a key sent by a tool) leaves no trace in it. Its window
/// system layer is built into the library without being exported; on Linux the functions are found
/// through the library file's symbol table and checked against exported ones. Each callback passes the
/// event on to the library's own callback, so its state stays as it was. Where the functions cannot be
/// found (another platform, a stripped library) nothing is changed and <see cref="TryInstall"/> says so.
/// </summary>
internal static unsafe class GlfwInputHook
{
    private const string Library = "raylib";
    private const string Anchor = "InitWindow";
    private const string Check = "GetWindowHandle";
    private const string CurrentContext = "glfwGetCurrentContext";
    private const string SetKeyCallback = "glfwSetKeyCallback";
    private const string SetButtonCallback = "glfwSetMouseButtonCallback";

    private static WindowInput? _sink;
    private static delegate* unmanaged<IntPtr, int, int, int, int, void> _libraryKey;
    private static delegate* unmanaged<IntPtr, int, int, int, void> _libraryButton;

    /// <summary>Installs the callbacks on the library's current window (call after it opened); false with the reason when it cannot.</summary>
    public static bool TryInstall(WindowInput sink, out string? reason)
    {
        reason = null;
        if (!OperatingSystem.IsLinux())
        {
            reason = "the window system's callbacks are reached on Linux only";
            return false;
        }
        try
        {
            if (!NativeLibrary.TryLoad(Library, typeof(Raylib_cs.Raylib).Assembly, null, out IntPtr lib)
                || !NativeLibrary.TryGetExport(lib, Anchor, out IntPtr anchor)
                || !NativeLibrary.TryGetExport(lib, Check, out IntPtr check))
            {
                reason = "the window library is not loaded";
                return false;
            }
            if (!LibraryOf(anchor, out string? path, out IntPtr loadAddress))
            {
                reason = "the window library's file was not found";
                return false;
            }
            Dictionary<string, ulong>? symbols = ElfSymbols.Read(path!, new[] { Anchor, Check, CurrentContext, SetKeyCallback, SetButtonCallback });
            if (symbols == null || symbols.Count < 5)
            {
                reason = "the window library has no symbol table for its window system functions";
                return false;
            }
            // The offsets must put the exported functions where the loader put them.
            if (loadAddress + (nint)symbols[Anchor] != anchor || loadAddress + (nint)symbols[Check] != check)
            {
                reason = "the window library's symbol table does not match the loaded library";
                return false;
            }
            var currentContext = (delegate* unmanaged<IntPtr>)(loadAddress + (nint)symbols[CurrentContext]);
            var setKey = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)(loadAddress + (nint)symbols[SetKeyCallback]);
            var setButton = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)(loadAddress + (nint)symbols[SetButtonCallback]);
            IntPtr window = currentContext();
            if (window == IntPtr.Zero || window != (IntPtr)Raylib_cs.Raylib.GetWindowHandle())
            {
                reason = "the window library's window was not found";
                return false;
            }
            _sink = sink;
            delegate* unmanaged<IntPtr, int, int, int, int, void> onKey = &OnKey;
            delegate* unmanaged<IntPtr, int, int, int, void> onButton = &OnButton;
            _libraryKey = (delegate* unmanaged<IntPtr, int, int, int, int, void>)setKey(window, (IntPtr)onKey);
            _libraryButton = (delegate* unmanaged<IntPtr, int, int, int, void>)setButton(window, (IntPtr)onButton);
            sink.eventsHooked = true;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            reason = e.Message;
            return false;
        }
    }

    /// <summary>Stops handing events to the sink (the window is closing); the library's callbacks keep being called.</summary>
    public static void Detach() => _sink = null;

    [UnmanagedCallersOnly]
    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        _sink?.KeyEvent(key, action);
        if (_libraryKey != null)
        {
            _libraryKey(window, key, scancode, action, mods);
        }
    }

    [UnmanagedCallersOnly]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        _sink?.ButtonEvent(button, action);
        if (_libraryButton != null)
        {
            _libraryButton(window, button, action, mods);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr fileName;
        public IntPtr fileBase;
        public IntPtr symbolName;
        public IntPtr symbolAddress;
    }

    /// <summary>The file and load address of the shared library that holds <paramref name="address"/> (the C library's dladdr).</summary>
    private static bool LibraryOf(IntPtr address, out string? path, out IntPtr loadAddress)
    {
        path = null;
        loadAddress = IntPtr.Zero;
        foreach (string name in new[] { "libc.so.6", "libdl.so.2" })
        {
            if (NativeLibrary.TryLoad(name, out IntPtr libc) && NativeLibrary.TryGetExport(libc, "dladdr", out IntPtr fn))
            {
                var dladdr = (delegate* unmanaged<IntPtr, DlInfo*, int>)fn;
                DlInfo info;
                if (dladdr(address, &info) == 0 || info.fileName == IntPtr.Zero)
                {
                    return false;
                }
                path = Marshal.PtrToStringUTF8(info.fileName);
                loadAddress = info.fileBase;
                return !string.IsNullOrEmpty(path) && File.Exists(path);
            }
        }
        return false;
    }
}
