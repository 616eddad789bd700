using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// The crash reporter as the desktop build has it: handled-exception reports (name, message, stack
/// text) are kept for the process and handed to the subscribers of <see cref="reported"/>. Its
/// application id is a setting.
/// </summary>
public static class CrashReporter
{
    /// <summary>The reporting service's application id.</summary>
    public static string appId = "";

    /// <summary>The user id reports carry.</summary>
    public static string userId = "";

    private static readonly ConcurrentQueue<HandledExceptionReport> Reports = new();

    /// <summary>Receives every report, on the reporting thread.</summary>
    public static event Action<HandledExceptionReport>? reported;

    /// <summary>The reports of this process, oldest first.</summary>
    public static IReadOnlyList<HandledExceptionReport> reports => Reports.ToArray();

    /// <summary>Reports a handled exception.</summary>
    public static void ReportException(string name, string message, string stackTrace)
    {
        var report = new HandledExceptionReport(name ?? "", message ?? "", stackTrace ?? "");
        Reports.Enqueue(report);
        reported?.Invoke(report);
    }

    public static void ClearReports() => Reports.Clear();
}

/// <summary>One handled-exception report.</summary>
public sealed record HandledExceptionReport(string name, string message, string stackTrace);
