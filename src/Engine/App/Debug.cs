namespace Engine;

/// <summary>Severity of a line written to the engine console.</summary>
public enum LogLevel
{
    Log,
    Warning,
    Error,
}

/// <summary>
/// The engine console. Every line goes to the process's standard error stream and to
/// <see cref="MessageLogged"/>, which tests and hosts use to watch the console.
/// Safe to call from any thread.
/// </summary>
public static class Debug
{
    private static readonly object Gate = new();

    /// <summary>Raised after a line was written, on the thread that wrote it.</summary>
    public static event Action<LogLevel, string>? MessageLogged;

    /// <summary>When false the console lines are not printed (they still reach <see cref="MessageLogged"/>).</summary>
    public static bool PrintToStandardError { get; set; } = true;

    /// <summary>True in development builds.</summary>
    public static bool isDebugBuild { get; set; }

    public static void Log(object? message) => Write(LogLevel.Log, message);

    public static void LogWarning(object? message) => Write(LogLevel.Warning, message);

    public static void LogError(object? message) => Write(LogLevel.Error, message);

    public static void LogFormat(string format, params object?[] args) =>
        Write(LogLevel.Log, string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));

    public static void LogWarningFormat(string format, params object?[] args) =>
        Write(LogLevel.Warning, string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));

    public static void LogErrorFormat(string format, params object?[] args) =>
        Write(LogLevel.Error, string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));

    /// <summary>Logs an exception with its stack trace as an error.</summary>
    public static void LogException(Exception exception)
    {
        Write(LogLevel.Error, exception.ToString());
        ExceptionLogged?.Invoke(exception);
    }

    /// <summary>Raised after an exception was logged (the crash reporter's exception handler listens).</summary>
    public static event Action<Exception>? ExceptionLogged;

    /// <summary>Logs an error when the condition is false.</summary>
    public static void Assert(bool condition, object? message = null)
    {
        if (!condition)
        {
            Write(LogLevel.Error, "Assertion failed" + (message == null ? "" : ": " + message));
        }
    }

    public static void Write(LogLevel level, object? message)
    {
        string text = message?.ToString() ?? "Null";
        if (PrintToStandardError)
        {
            string prefix = level switch
            {
                LogLevel.Warning => "[warning] ",
                LogLevel.Error => "[error] ",
                _ => "",
            };
            lock (Gate)
            {
                Console.Error.WriteLine(prefix + text);
            }
        }
        MessageLogged?.Invoke(level, text);
    }
}
