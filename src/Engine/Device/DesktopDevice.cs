using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Engine;

/// <summary>The facts the desktop implementations of the phone's Java classes answer with.</summary>
public static class DesktopDevice
{
    /// <summary>The application's version code: the build's revision number (1 when the build has none).</summary>
    public static int versionCode = DetectVersionCode();

    /// <summary>The notch height in pixels the desktop reports (a desktop window has none).</summary>
    public static int notchHeight;

    /// <summary>The advertising id the desktop reports.</summary>
    public static string advertisingId = "unknow";

    private static readonly ConcurrentQueue<string> Recorded = new();
    private static readonly object ClipboardGate = new();
    private static string _clipboard = "";

    /// <summary>The calls the desktop answers with nothing (vibrations, notch queries, system bars, SDK functions), oldest first.</summary>
    public static IReadOnlyList<string> recordedCalls => Recorded.ToArray();

    /// <summary>Records a call that has no effect on the desktop.</summary>
    public static void Record(string call) => Recorded.Enqueue(call);

    public static void ClearRecordedCalls() => Recorded.Clear();

    /// <summary>The device id: the machine's stable id.</summary>
    public static string DeviceId() => SystemInfo.deviceUniqueIdentifier;

    /// <summary>The language of the user's culture ("en", "zh", ...).</summary>
    public static string Language() => CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;

    /// <summary>The country of the user's culture ("US", ...); "" when the culture names none.</summary>
    public static string Country()
    {
        try
        {
            string name = CultureInfo.CurrentCulture.Name;
            return name.Length == 0 ? "" : new RegionInfo(name).TwoLetterISORegionName;
        }
        catch (ArgumentException)
        {
            return "";
        }
    }

    /// <summary>
    /// The memory figures in kilobytes: the managed heap, then the process's whole memory, which holds
    /// the heap. The whole is the working set, but never less than the heap: the heap counts memory
    /// the system has not made resident yet (a large new array is resident only once written), and the
    /// two are read at different moments, so the working set alone can read below its part.
    /// </summary>
    public static int[] MemoryFigures()
    {
        long heap = GC.GetTotalMemory(false) / 1024;
        long total = Math.Max(heap, Environment.WorkingSet / 1024);
        return new[] { (int)Math.Min(int.MaxValue, heap), (int)Math.Min(int.MaxValue, total) };
    }

    /// <summary>The memory threshold in megabytes: the memory available to the process.</summary>
    public static float[] MemoryThreshold() => new[] { (float)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024.0 * 1024.0)) };

    /// <summary>
    /// Puts a text on the clipboard: the window's clipboard while a window is open, otherwise a
    /// clipboard kept in memory for the process.
    /// </summary>
    public static void SetClipboard(string text)
    {
        lock (ClipboardGate)
        {
            _clipboard = text ?? "";
        }
        if (Graphics.backend is RaylibBackend)
        {
            try
            {
                Raylib_cs.Raylib.SetClipboardText(text ?? "");
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                Debug.LogWarning("The window's clipboard is not available: " + e.Message);
            }
        }
    }

    /// <summary>The clipboard's text (the window's while a window is open).</summary>
    public static string GetClipboard()
    {
        if (Graphics.backend is RaylibBackend)
        {
            try
            {
                return Raylib_cs.Raylib.GetClipboardText_() ?? "";
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                Debug.LogWarning("The window's clipboard is not available: " + e.Message);
            }
        }
        lock (ClipboardGate)
        {
            return _clipboard;
        }
    }

    /// <summary>
    /// The size in bytes of the installed package <paramref name="pack"/>: the app package's files for
    /// this application's identifier, 0 for any other package (none is installed on the desktop).
    /// </summary>
    public static long PackageSize(string pack)
    {
        if (pack != Application.identifier)
        {
            return 0;
        }
        try
        {
            string root = Application.streamingAssetsPath;
            return Directory.Exists(root) ? Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length) : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("The app package cannot be measured: " + e.Message);
            return 0;
        }
    }

    /// <summary>
    /// The free bytes of the disk holding <see cref="Application.persistentDataPath"/>; -1 when the disk
    /// cannot be asked.
    /// </summary>
    public static long FreeBytes()
    {
        try
        {
            string full = Path.GetFullPath(Application.persistentDataPath);
            string? root = Path.GetPathRoot(full);
            return string.IsNullOrEmpty(root) ? -1 : new DriveInfo(root).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return -1;
        }
    }

    /// <summary>
    /// The files below the app-package folder <paramref name="folder"/>, as paths relative to it with
    /// "/"; empty when the folder is missing or leaves the app package.
    /// </summary>
    public static string[] AppPackageFiles(string folder)
    {
        string root = Application.streamingAssetsPath;
        string? dir = SafePath.Resolve(root, folder);
        if (dir == null || !Directory.Exists(dir))
        {
            return Array.Empty<string>();
        }
        try
        {
            return Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(dir, f).Replace('\\', '/'))
                .OrderBy(f => f, StringComparer.Ordinal)
                .ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("The app-package folder " + folder + " cannot be listed: " + e.Message);
            return Array.Empty<string>();
        }
    }

    private static int DetectVersionCode()
    {
        Version? v = (Assembly.GetEntryAssembly() ?? typeof(DesktopDevice).Assembly).GetName().Version;
        return v != null && v.Revision > 0 ? v.Revision : 1;
    }
}
