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

    public static void Log(object? message) => Write(LogLevel.Log, message);

    public static void LogWarning(object? message) => Write(LogLevel.Warning, message);

    public static void LogError(object? message) => Write(LogLevel.Error, message);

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
