using System.Collections.Concurrent;
using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// The crash reporter as the desktop build has it: handled-exception reports (name, message, stack
/// text) are kept for the process and handed to the subscribers of <see cref="reported"/>. Its
/// application id is a setting. Each report also goes to the console as an error and, once
/// <see cref="reportFolder"/> is set, into a file of its own there (persistent storage).
/// </summary>
public static class CrashReporter
{
    /// <summary>The reporting service's application id.</summary>
    public static string appId = "";

    /// <summary>The user id reports carry.</summary>
    public static string userId = "";

    /// <summary>The folder the reports are written into; null: no files.</summary>
    public static string? reportFolder;

    public static bool debugMode;

    /// <summary>Whether the application quits after a report (never on the desktop build's default).</summary>
    public static bool autoQuitAfterReport;

    public static string channel = "";

    public static string version = "";

    public static float delay;

    /// <summary>The lowest level reported automatically.</summary>
    public static LogLevel autoReportLevel = LogLevel.Error;

    /// <summary>Key-value pairs every report carries.</summary>
    public static readonly ConcurrentDictionary<string, string> sceneData = new(StringComparer.Ordinal);

    public static bool isStarted { get; private set; }

    public static bool exceptionHandlerEnabled { get; private set; }

    private static readonly ConcurrentQueue<HandledExceptionReport> Reports = new();
    private static int _fileCount;

    /// <summary>Receives every report, on the reporting thread.</summary>
    public static event Action<HandledExceptionReport>? reported;

    /// <summary>The reports of this process, oldest first.</summary>
    public static IReadOnlyList<HandledExceptionReport> reports => Reports.ToArray();

    /// <summary>Reports a handled exception.</summary>
    public static void ReportException(string name, string message, string stackTrace)
    {
        Record(new HandledExceptionReport(name ?? "", message ?? "", stackTrace ?? ""), true);
    }

    private static void Record(HandledExceptionReport report, bool toConsole)
    {
        Reports.Enqueue(report);
        if (toConsole)
        {
            Debug.Write(LogLevel.Error, "CrashReporter: " + report.name + ": " + report.message);
        }
        WriteReportFile(report);
        reported?.Invoke(report);
    }

    /// <summary>Starts reporting under the application id.</summary>
    public static void Init(string applicationId)
    {
        appId = applicationId ?? "";
        isStarted = true;
    }

    public static void SetSceneData(string key, string value) => sceneData[key] = value ?? "";

    /// <summary>Turns the handler on: every exception the engine logs becomes a report.</summary>
    public static void EnableExceptionHandler()
    {
        if (exceptionHandlerEnabled)
        {
            return;
        }
        exceptionHandlerEnabled = true;
        Debug.ExceptionLogged += OnExceptionLogged;
    }

    public static void DisableExceptionHandler()
    {
        exceptionHandlerEnabled = false;
        Debug.ExceptionLogged -= OnExceptionLogged;
    }

    // The exception is in the console already.
    private static void OnExceptionLogged(Exception e) =>
        Record(new HandledExceptionReport(e.GetType().Name, e.Message, e.StackTrace ?? ""), false);

    private static void WriteReportFile(HandledExceptionReport report)
    {
        string? folder = reportFolder;
        if (string.IsNullOrEmpty(folder))
        {
            return;
        }
        var text = new StringBuilder();
        text.Append("time: ").Append(DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture)).Append('\n');
        text.Append("appId: ").Append(appId).Append("\nuserId: ").Append(userId).Append("\nversion: ").Append(version)
            .Append("\nchannel: ").Append(channel).Append('\n');
        foreach (KeyValuePair<string, string> pair in sceneData.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            text.Append(pair.Key).Append(": ").Append(pair.Value).Append('\n');
        }
        text.Append("name: ").Append(report.name).Append("\nmessage: ").Append(report.message).Append("\n\n").Append(report.stackTrace).Append('\n');
        string file = Path.Combine(folder, "crash_" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture) + "_" +
            Interlocked.Increment(ref _fileCount).ToString(CultureInfo.InvariantCulture) + ".txt");
        try
        {
            Directory.CreateDirectory(folder);
            AtomicFile.WriteAllText(file, text.ToString(), new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Write(LogLevel.Warning, "CrashReporter: the report could not be written to " + file + ": " + e.Message);
        }
    }

    public static void ClearReports() => Reports.Clear();

    internal static void ResetForTests()
    {
        DisableExceptionHandler();
        Reports.Clear();
        reportFolder = null;
        isStarted = false;
        sceneData.Clear();
        appId = "";
        userId = "";
        version = "";
        channel = "";
    }
}

/// <summary>One handled-exception report.</summary>
public sealed record HandledExceptionReport(string name, string message, string stackTrace);
