using System.Collections.Concurrent;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The desktop form of the platform's copy of an app-package file into the data folder: each copy
/// runs on a worker thread of its own, reports its progress by source name, and ends with the bridge
/// message "WriteFileByFileStream_" + a JSON result {"fileName", "targetFileName", "errorMessage",
/// "errorStack"} sent to the object "AndroidBright" (method "CustomEvent") on the main thread. The
/// source is a path inside the app package and the target a path inside the data folder; anything
/// else fails the copy. The target is written beside itself and renamed into place, so it is either
/// whole or absent.
/// </summary>
public static class DesktopAppPackageCopy
{
    /// <summary>The name the result message starts with.</summary>
    public const string ResultName = "WriteFileByFileStream";

    /// <summary>The bridge object and method that receive the result.</summary>
    public static string BridgeObject = "AndroidBright";

    public static string BridgeMethod = "CustomEvent";

    /// <summary>Bytes copied at a time.</summary>
    public static int ChunkBytes = 1 << 20;

    /// <summary>Test switch: the copy runs inside <see cref="Start"/> (its result is still delivered on the main thread).</summary>
    public static bool synchronous;

    private static readonly ConcurrentDictionary<string, float> Progress = new(StringComparer.Ordinal);
    private static CancellationTokenSource _stop = new();
    private static int _copies;

    /// <summary>Starts copying the app-package file <paramref name="source"/> to the full path <paramref name="target"/>.</summary>
    public static void Start(string source, string target)
    {
        source ??= "";
        target ??= "";
        Progress[source] = 0f;
        CancellationToken token = _stop.Token;
        if (synchronous)
        {
            Run(source, target, token);
            return;
        }
        var worker = new Thread(() => Run(source, target, token))
        {
            IsBackground = true,
            Name = "AppPackageCopy-" + Interlocked.Increment(ref _copies).ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        worker.Start();
    }

    /// <summary>The fraction 0..1 of the copy of <paramref name="source"/> done so far; 0 for a copy never started.</summary>
    public static float ProgressOf(string source) => Progress.TryGetValue(source ?? "", out float done) ? done : 0f;

    /// <summary>Stops the running copies (each fails with "The copy was stopped.") and forgets all progress.</summary>
    public static void StopAll()
    {
        CancellationTokenSource old = Interlocked.Exchange(ref _stop, new CancellationTokenSource());
        old.Cancel();
        old.Dispose();
        Progress.Clear();
    }

    private static void Run(string source, string target, CancellationToken token)
    {
        string errorMessage = "";
        string errorStack = "";
        try
        {
            Copy(source, target, token);
        }
        catch (Exception e)
        {
            errorMessage = e is OperationCanceledException ? "The copy was stopped." : e.Message;
            errorStack = e.StackTrace ?? e.GetType().FullName ?? "";
        }
        string result = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["fileName"] = source,
            ["targetFileName"] = target,
            ["errorMessage"] = errorMessage,
            ["errorStack"] = errorStack,
        });
        JavaSideMessages.Send(BridgeObject, BridgeMethod, ResultName + "_" + result);
    }

    private static void Copy(string source, string target, CancellationToken token)
    {
        string from = SafePath.Resolve(Application.streamingAssetsPath, source)
            ?? throw new UnauthorizedAccessException("The source " + source + " is not a file of the app package.");
        if (!Path.IsPathFullyQualified(target) || !SafePath.IsInside(Application.persistentDataPath, target)
            || Path.GetFullPath(target).TrimEnd(Path.DirectorySeparatorChar) == Path.GetFullPath(Application.persistentDataPath).TrimEnd(Path.DirectorySeparatorChar))
        {
            throw new UnauthorizedAccessException("The target " + target + " is not a file of the data folder.");
        }
        string to = Path.GetFullPath(target);
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        // A fixed name beside the target: a copy cut short is overwritten by the next one.
        string partial = to + ".copying";
        try
        {
            using (var input = new FileStream(from, FileMode.Open, FileAccess.Read, FileShare.Read))
            using (var output = new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                long total = input.Length;
                long copied = 0;
                byte[] buffer = new byte[Math.Max(1, ChunkBytes)];
                int read;
                while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
                {
                    token.ThrowIfCancellationRequested();
                    output.Write(buffer, 0, read);
                    copied += read;
                    Progress[source] = total > 0 ? (float)((double)copied / total) : 1f;
                }
                output.Flush(flushToDisk: true);
            }
            token.ThrowIfCancellationRequested();
            AtomicFile.Replace(partial, to);
            Progress[source] = 1f;
        }
        finally
        {
            if (File.Exists(partial))
            {
                File.Delete(partial);
            }
        }
    }
}
