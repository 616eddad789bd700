namespace GameFrameWork;

/// <summary>
/// The one logger of the system. Every subsystem and the scripts log through
/// <see cref="instance"/>; messages go to the engine console at their level.
/// </summary>
public sealed class LogManager
{
    public const string NORMAL = "NORMAL";
    public const string WARNING = "WARNING";
    public const string ERROR = "ERROR";
    public const string INFO = "INFO";
    public const string RES_INFO = "RESINFO";

    private static readonly Lazy<LogManager> Instance = new(() => new LogManager(), LazyThreadSafetyMode.ExecutionAndPublication);

    public static LogManager instance => Instance.Value;

    /// <summary>Send every script message to the console.</summary>
    public bool OpenAllLog;

    private LogManager()
    {
    }

    public void LogNormal(object? logMsg) => LuaLog(logMsg, NORMAL, true);

    public void LogWarning(object? logMsg) => LuaLog(logMsg, WARNING, true);

    public void LogError(object? logMsg) => LuaLog(logMsg, ERROR, true);

    public void LogInfo(object? logMsg) => LuaLog(logMsg, INFO, true);

    public void LogResInfo(object? logMsg) => LuaLog(logMsg, RES_INFO, true);

    public void Log(object? logMsg, string logType) => LuaLog(logMsg, logType, true);

    public void LuaLog(object? logMsg, string logType, bool orvexLog)
    {
        if (logMsg == null)
        {
            return;
        }
        if (!OpenAllLog && !orvexLog)
        {
            return;
        }
        switch (logType)
        {
            case WARNING:
                Engine.Debug.LogWarning(logMsg);
                break;
            case ERROR:
                Engine.Debug.LogError(logMsg);
                break;
            default:
                Engine.Debug.Log(logMsg);
                break;
        }
    }

    /// <summary>Writes the kept messages out when some were kept since the last write.</summary>
    public void WriteLog(bool rightWrite)
    {
    }
}
