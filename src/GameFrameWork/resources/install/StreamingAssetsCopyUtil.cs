using System.Collections;
using System.Collections.Concurrent;
using Engine;

namespace GameFrameWork;

/// <summary>
/// Copies of app-package files into persistent storage through the platform bridge: starts a copy,
/// reports its progress, queues each finished copy as its result text ({"fileName",
/// "targetFileName", "errorMessage", "errorStack"}, both error texts empty on success) for the
/// first-run install to take once per frame, and answers whether a path names an app-package file.
/// Also offers an in-process copy for platforms whose app-package files are ordinary files.
/// </summary>
public static class StreamingAssetsCopyUtil
{
    /// <summary>The callback of the in-process copy: the result map.</summary>
    public delegate void CallBackDelegate(object message);

    /// <summary>Bytes read at a time by the in-process copy.</summary>
    public static int CopyBufferBytes = 1 << 20;

    private static readonly object QueueGate = new();
    private static ConcurrentQueue<string?>? _queue;
    private static readonly ConcurrentDictionary<string, float> _progressMap = new(StringComparer.Ordinal);
    private static volatile List<string>? _androidAssetsList;
    private static readonly EventManager.EventHandler ResultHandler = WriteFileFromStreamingAssetCall;

    /// <summary>The finished copies' result texts (null for a result that was not a text); made on first use.</summary>
    public static ConcurrentQueue<string?> queue
    {
        get
        {
            if (_queue == null)
            {
                lock (QueueGate)
                {
                    _queue ??= new ConcurrentQueue<string?>();
                }
            }
            return _queue;
        }
    }

    /// <summary>
    /// Starts copying the app-package file <paramref name="fileName"/> to the full path
    /// <paramref name="targetFileName"/> through the bridge; its result arrives on <see cref="queue"/>.
    /// Without the bridge nothing happens and no result ever arrives.
    /// </summary>
    public static void CopyFile(string fileName, string targetFileName)
    {
        // Checked on every call: after the event bus was reset (a restart) the next copy registers again.
        if (!EventManager.instance.IsRegister(GameEventType.WRITE_FILE_FROM_STEAMINGASSEET, ResultHandler, null, null))
        {
            EventManager.instance.AddHandler(GameEventType.WRITE_FILE_FROM_STEAMINGASSEET, ResultHandler, null, null);
            _ = queue;
        }
        AndroidBright? bridge = AndroidBright.instance;
        if (bridge)
        {
            bridge!.CopyFileByStreamingAsset(fileName, targetFileName, -1);
        }
    }

    /// <summary>The bridge's progress 0..1 of the copy of <paramref name="fileName"/>; -1 without the bridge.</summary>
    public static float GetCopyFileProgress(string fileName)
    {
        AndroidBright? bridge = AndroidBright.instance;
        return bridge ? bridge!.GetCopyFileProgress(fileName) : -1f;
    }

    /// <summary>Handler of "WRITE_FILE_FROM_STEAMINGASSEET": queues the second argument (the result text).</summary>
    public static void WriteFileFromStreamingAssetCall(object? pSelf, string eventType, object?[]? args)
    {
        if (eventType != GameEventType.WRITE_FILE_FROM_STEAMINGASSEET || args == null || args.Length < 2)
        {
            return;
        }
        queue.Enqueue(args[1] as string);
    }

    /// <summary>
    /// True when an entry of the app package's file list (its "ABAsset" and sound-bank folders, read
    /// once per process from the bridge) occurs anywhere in <paramref name="filePath"/>; always false
    /// without the bridge.
    /// </summary>
    public static bool FileIsInStreamingAssets(string filePath)
    {
        List<string>? list = _androidAssetsList;
        if (list == null)
        {
            AndroidBright? bridge = AndroidBright.instance;
            list = bridge ? bridge!.GetAllFileFromAssets("") : new List<string>();
            _androidAssetsList = list;
        }
        if (string.IsNullOrEmpty(filePath))
        {
            return false;
        }
        foreach (string entry in list)
        {
            if (filePath.Contains(entry, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The in-process copy: <paramref name="obj"/> is a map with "oriFile" (source path),
    /// "targetFileName" (target path), "fileName" (the name that keys progress and result) and
    /// "callBack" (a <see cref="CallBackDelegate"/>), which always receives the result map.
    /// </summary>
    public static void EditorAndIOSCopyFile(object obj)
    {
        if (obj is not IDictionary map)
        {
            return;
        }
        string source = map["oriFile"] as string ?? "";
        string target = map["targetFileName"] as string ?? "";
        string fileName = map["fileName"] as string ?? "";
        string errorMessage = "";
        string errorStack = "";
        string partial = target + ".copying";
        try
        {
            using (var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read))
            {
                int total = (int)Math.Min(int.MaxValue, input.Length);
                using (var output = new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    byte[] buffer = new byte[Math.Max(1, CopyBufferBytes)];
                    _progressMap[fileName] = 0f;
                    long copied = 0;
                    int read;
                    while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
                    {
                        output.Write(buffer, 0, read);
                        copied += read;
                        _progressMap[fileName] = total > 0 ? (float)copied / total : 1f;
                    }
                    output.Flush(flushToDisk: true);
                }
            }
            AtomicFile.Replace(partial, target);
        }
        catch (Exception e)
        {
            LogManager.instance.LogWarning("文件流拷贝文件错误：" + e.Message + "," + e.StackTrace);
            errorMessage = e.Message;
            errorStack = e.StackTrace ?? e.GetType().FullName ?? "";
            TryDelete(partial);
        }
        var result = new Hashtable
        {
            ["fileName"] = fileName,
            ["targetFileName"] = target,
            ["errorMessage"] = errorMessage,
            ["errorStack"] = errorStack,
        };
        (map["callBack"] as CallBackDelegate)?.Invoke(result);
    }

    /// <summary>Queues the result map of an in-process copy as a result text.</summary>
    public static void EditorCopyComplete(object obj) => queue.Enqueue(LuaManager.ObjectToJsonString(obj));

    /// <summary>The same as <see cref="EditorCopyComplete"/>.</summary>
    public static void IOSCopyComplete(object obj) => EditorCopyComplete(obj);

    /// <summary>Forgets the queue, the file list and the progress (a new process, for tests).</summary>
    internal static void ResetForTests()
    {
        lock (QueueGate)
        {
            _queue = null;
        }
        _androidAssetsList = null;
        _progressMap.Clear();
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
