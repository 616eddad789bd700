using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace GameFrameWork;

/// <summary>
/// The one logger of the system. Every subsystem and the scripts log through
/// <see cref="instance"/>; messages go to the engine console at their level. Warnings, errors and
/// infos are also kept and, at each <see cref="WriteLog"/>, stored in the persisted error log (the
/// local-store table under <see cref="ERROR_LOG_FILE_KEY"/>) as periods of at most two hours. When
/// the kept entries are handed over, "LOG_WRITE" carries the text of the warnings and errors to the
/// scripts on the main thread.
/// </summary>
/// <remarks>
/// Safe to call from any thread. Locks are taken in one order only: the write lock, then the state
/// lock, then (inside the local store) the store's own lock; the store logs its failures after
/// releasing its lock, and nothing here calls out to the event bus while holding a lock.
/// </remarks>
public sealed class LogManager
{
    public const string NORMAL = "NORMAL";
    public const string WARNING = "WARNING";
    public const string ERROR = "ERROR";
    public const string INFO = "INFO";
    public const string RES_INFO = "RESINFO";

    public const string ERROR_LOG_FILE_KEY = "ERROR_LOG_FILE_KEY";
    public const string ERROR_LOG_FILE_NUM_KEY = "ERROR_LOG_FILE_NUM_KEY";
    public const string ERROR_LOG_LAST_TIME_KEY = "ERROR_LOG_LAST_TIME_KEY";

    /// <summary>Length of a log period in ticks (two hours).</summary>
    public static long FILE_TIME = 72_000_000_000L;

    /// <summary>Most periods the persisted error log holds.</summary>
    public static int MaxLogPeriods = 20;

    /// <summary>Kept text longer than this many characters is handed over at the next write.</summary>
    public static int HandOverTextLength = 2000;

    /// <summary>Most entries kept between two hand-overs; past it the oldest are dropped first.</summary>
    public static int MaxKeptEntries = 500;

    /// <summary>Longest message text kept; a longer one is cut and ends with <see cref="CutMarker"/>.</summary>
    public static int MaxKeptMessageLength = 2000;

    /// <summary>Ends a kept message that was cut to <see cref="MaxKeptMessageLength"/>.</summary>
    public const string CutMarker = " ...[cut]";

    /// <summary>Separator written after every entry of a period text.</summary>
    private const string EntryEnd = " [END]\n";

    private static readonly Regex EntryPattern =
        new(@"version:(\d+.\d+.\d)\s+time:([^,]+),([^\uFF1A]+)(.+)", RegexOptions.CultureInvariant);

    private static readonly object CreateGate = new();
    private static volatile LogManager? _instance;

    /// <summary>The device's local clock; tests put a fake one here.</summary>
    internal static Func<DateTime> LocalNow = () => DateTime.Now;

    public static LogManager instance => _instance ?? Create();

    /// <summary>Send every script message to the console.</summary>
    public volatile bool OpenAllLog;

    // Guards the kept entries and their flag, the table, the name list and the period state.
    private readonly object _gate = new();

    // One write at a time, so that the tables reach the store in the order they were built.
    private readonly object _writeGate = new();

    private Hashtable _localLog = new();
    private List<string> _logDataListValue = new();
    private long _creatLogFileTime;
    private string _lastFileName = "";

    // Entries kept since the last hand-over, oldest first (the texts list them newest first).
    private readonly List<LogVO> _errorLogList = new();
    private bool _isNeedWriteLog;

    // The stored table was read (or merged in); false while the logger was made before the store.
    private bool _storedLoaded;

    private LogManager()
    {
    }

    /// <summary>Names of the stored periods, oldest first.</summary>
    public List<string> _logDataList
    {
        get
        {
            lock (_gate)
            {
                return _logDataListValue;
            }
        }
        set
        {
            lock (_gate)
            {
                _logDataListValue = value ?? new List<string>();
            }
        }
    }

    /// <summary>The same list as <see cref="_logDataList"/>.</summary>
    public List<string> logDataList => _logDataList;

    /// <summary>An entry was kept since the last write.</summary>
    public bool isNeedWriteLog
    {
        get
        {
            lock (_gate)
            {
                return _isNeedWriteLog;
            }
        }
        set
        {
            lock (_gate)
            {
                _isNeedWriteLog = value;
            }
        }
    }

    public void LogNormal(object? logMsg) => LuaLog(logMsg, NORMAL, true);

    public void LogWarning(object? logMsg) => LuaLog(logMsg, WARNING, true);

    public void LogError(object? logMsg) => LuaLog(logMsg, ERROR, true);

    public void LogInfo(object? logMsg) => LuaLog(logMsg, INFO, true);

    public void LogResInfo(object? logMsg) => LuaLog(logMsg, RES_INFO, true);

    public void Log(object? logMsg, string logType) => LuaLog(logMsg, logType, true);

    /// <summary>
    /// Keeps warnings, errors and infos, and writes the message to the console when
    /// <paramref name="orvexLog"/> or <see cref="OpenAllLog"/> is set. A null message does nothing.
    /// </summary>
    public void LuaLog(object? logMsg, string logType, bool orvexLog)
    {
        if (logMsg == null)
        {
            return;
        }
        string text = logMsg.ToString() ?? "";
        if (logType is WARNING or ERROR or INFO)
        {
            var entry = new LogVO();
            entry.Init(LocalDateTimeText(LocalNow()), logType, KeptText(text));
            lock (_gate)
            {
                _errorLogList.Add(entry);
                int over = _errorLogList.Count - Math.Max(1, MaxKeptEntries);
                if (over > 0)
                {
                    _errorLogList.RemoveRange(0, over);
                }
                _isNeedWriteLog = true;
            }
        }
        if (!OpenAllLog && !orvexLog)
        {
            return;
        }
        switch (logType)
        {
            case WARNING:
                Engine.Debug.LogWarning(text);
                break;
            case ERROR:
                Engine.Debug.LogError(text);
                break;
            default:
                Engine.Debug.Log(text);
                break;
        }
    }

    /// <summary>
    /// Stores the entries kept since the last hand-over in the current period and hands them over
    /// ("LOG_WRITE") when the write is forced, begins a new period after more than two hours, or the
    /// kept text passes the hand-over length. Does nothing when nothing was kept since the last write.
    /// </summary>
    public void WriteLog(bool rightWrite)
    {
        string? handOver = null;
        lock (_writeGate)
        {
            Hashtable toStore;
            lock (_gate)
            {
                if (!_isNeedWriteLog)
                {
                    return;
                }
                _isNeedWriteLog = false;

                DateTime now = LocalNow();
                bool begins = false;
                bool countsAsNew = false;
                if (string.IsNullOrEmpty(_lastFileName))
                {
                    _creatLogFileTime = now.Ticks;
                    begins = true;
                }
                else if (now.Ticks - _creatLogFileTime > FILE_TIME)
                {
                    _creatLogFileTime = now.Ticks;
                    begins = true;
                    countsAsNew = true;
                }
                if (begins)
                {
                    _lastFileName = LocalDateTimeText(now);
                    _localLog[ERROR_LOG_LAST_TIME_KEY] = _creatLogFileTime;
                }

                var local = new StringBuilder();
                var upload = new StringBuilder();
                for (int i = _errorLogList.Count - 1; i >= 0; i--)
                {
                    LogVO entry = _errorLogList[i];
                    local.Append(entry.toLocalString()).Append(EntryEnd);
                    if (entry.logType != INFO)
                    {
                        upload.Append(entry.toString()).Append(EntryEnd);
                    }
                }
                string localText = local.ToString();
                _localLog[_lastFileName] = localText;

                bool namesChanged = false;
                if (!_logDataListValue.Contains(_lastFileName))
                {
                    _logDataListValue.Add(_lastFileName);
                    namesChanged = true;
                }
                while (_logDataListValue.Count > MaxLogPeriods)
                {
                    string oldest = _logDataListValue[0];
                    _logDataListValue.RemoveAt(0);
                    if (oldest != null)
                    {
                        _localLog.Remove(oldest);
                    }
                    namesChanged = true;
                }
                if (namesChanged)
                {
                    _localLog[ERROR_LOG_FILE_NUM_KEY] = string.Join(",", _logDataListValue);
                }
                toStore = (Hashtable)_localLog.Clone();

                if (rightWrite || countsAsNew || localText.Length > HandOverTextLength)
                {
                    handOver = upload.ToString();
                    if (rightWrite || !countsAsNew)
                    {
                        _creatLogFileTime = 0;
                    }
                    _errorLogList.Clear();
                }
            }
            LocalData.data.SetData(ERROR_LOG_FILE_KEY, toStore);
        }
        if (handOver != null)
        {
            string text = handOver;
            Engine.MainThread.RunOrPost(() =>
                EventManager.instance.SendEvent(GameEventType.LOG_WRITE, null, new object?[] { text }));
        }
    }

    // A message as it is kept: cut to the kept length, the cut marked.
    private static string KeptText(string text)
    {
        int max = Math.Max(CutMarker.Length + 1, MaxKeptMessageLength);
        if (text.Length <= max)
        {
            return text;
        }
        int keep = max - CutMarker.Length;
        if (char.IsHighSurrogate(text[keep - 1]))
        {
            keep--;
        }
        return string.Concat(text.AsSpan(0, keep), CutMarker);
    }

    /// <summary>
    /// Called once the local store is initialised: a logger made before it (something logged first)
    /// merges the stored periods of earlier runs in, older than its own, so its next write does not
    /// replace them. A period of this run whose name a stored one shares keeps this run's text.
    /// </summary>
    internal static void OnStoreReady() => _instance?.MergeStored();

    private void MergeStored()
    {
        lock (_writeGate)
        {
            Hashtable toStore;
            lock (_gate)
            {
                if (_storedLoaded || !LocalData.data.isInitialised)
                {
                    return;
                }
                _storedLoaded = true;
                if (LocalData.data.GetData(ERROR_LOG_FILE_KEY) is not Hashtable stored)
                {
                    return;
                }
                var names = new List<string>();
                if (stored[ERROR_LOG_FILE_NUM_KEY] is string storedNames && storedNames.Length > 0)
                {
                    names.AddRange(storedNames.Split(',').Where(n => !_logDataListValue.Contains(n)));
                }
                foreach (string name in names)
                {
                    if (!_localLog.ContainsKey(name) && stored[name] != null)
                    {
                        _localLog[name] = stored[name];
                    }
                }
                if (!_localLog.ContainsKey(ERROR_LOG_LAST_TIME_KEY) && stored[ERROR_LOG_LAST_TIME_KEY] != null)
                {
                    _localLog[ERROR_LOG_LAST_TIME_KEY] = stored[ERROR_LOG_LAST_TIME_KEY];
                }
                bool ownPeriods = _logDataListValue.Count > 0;
                names.AddRange(_logDataListValue);
                _logDataListValue = names;
                while (_logDataListValue.Count > MaxLogPeriods)
                {
                    _localLog.Remove(_logDataListValue[0]);
                    _logDataListValue.RemoveAt(0);
                }
                _localLog[ERROR_LOG_FILE_NUM_KEY] = string.Join(",", _logDataListValue);
                if (!ownPeriods)
                {
                    return;
                }
                // This run already wrote periods the store never got: store the merged table now.
                toStore = (Hashtable)_localLog.Clone();
            }
            LocalData.data.SetData(ERROR_LOG_FILE_KEY, toStore);
        }
    }

    /// <summary>The stored text of the period named <paramref name="dataKey"/>, or null.</summary>
    public string? GetLogByDataKey(string dataKey)
    {
        if (dataKey == null)
        {
            return null;
        }
        lock (_gate)
        {
            return _localLog[dataKey] as string;
        }
    }

    /// <summary>Parses a period's stored text back into entries, in the order they are stored.</summary>
    public List<LogVO> CheckString(string logContent)
    {
        var result = new List<LogVO>();
        if (string.IsNullOrEmpty(logContent))
        {
            return result;
        }
        foreach (string piece in logContent.Split(EntryEnd, StringSplitOptions.RemoveEmptyEntries))
        {
            Match match = EntryPattern.Match(piece);
            if (!match.Success || match.Groups.Count < 5)
            {
                continue;
            }
            var entry = new LogVO();
            entry.Init(match.Groups[1].Value, match.Groups[2].Value, match.Groups[3].Value, match.Groups[4].Value);
            entry.oriMessage = match.Value;
            result.Add(entry);
        }
        return result;
    }

    /// <summary>
    /// Raises the engine analytics custom event <paramref name="dataType"/> with the pairs of the script
    /// table. A key that is not a text fails the call with a cast error; a failure of the analytics
    /// service is logged as an info ("LogManager.AnalyticsData,error:" and its message).
    /// </summary>
    public void AnalyticsData(string dataType, Lunex.LuaTable? data)
    {
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        List<KeyValuePair<object, object?>> pairs = data?.pairs() ?? new List<KeyValuePair<object, object?>>();
        try
        {
            foreach (KeyValuePair<object, object?> pair in pairs)
            {
                map[(string)pair.Key] = pair.Value;
            }
            try
            {
                Engine.AnalyticsResult result = Engine.Analytics.CustomEvent(dataType, map);
                if (result != Engine.AnalyticsResult.Ok)
                {
                    LogInfo("LogManager.AnalyticsData,error:" + result);
                }
            }
            catch (Exception e)
            {
                LogInfo("LogManager.AnalyticsData,error:" + e.Message);
            }
        }
        finally
        {
            foreach (KeyValuePair<object, object?> pair in pairs)
            {
                (pair.Key as Lunex.LuaVar)?.Dispose();
                (pair.Value as Lunex.LuaVar)?.Dispose();
            }
        }
    }

    /// <summary>Has no effect.</summary>
    public static void DebugLog(string str)
    {
    }

    /// <summary>
    /// The local date-time text that names periods and stamps entries: short date, one blank, long
    /// time, in the invariant culture (it never contains ",", which joins the period names).
    /// </summary>
    internal static string LocalDateTimeText(DateTime now) =>
        now.ToString("d", CultureInfo.InvariantCulture) + " " + now.ToString("T", CultureInfo.InvariantCulture);

    /// <summary>Forgets the instance, so the next use builds a new one from the store (as a new run does).</summary>
    internal static void ResetForTests()
    {
        lock (CreateGate)
        {
            _instance = null;
        }
    }

    private static LogManager Create()
    {
        lock (CreateGate)
        {
            LogManager? existing = _instance;
            if (existing != null)
            {
                return existing;
            }
            var created = new LogManager();
            // Published before the stored table is read, so that a warning the store logs while
            // reading lands in this instance; other threads wait on the state lock meanwhile.
            lock (created._gate)
            {
                _instance = created;
                created.LoadStored();
            }
            return created;
        }
    }

    private void LoadStored()
    {
        _storedLoaded = LocalData.data.isInitialised;
        if (LocalData.data.GetData(ERROR_LOG_FILE_KEY) is Hashtable stored)
        {
            _localLog = stored;
        }
        if (_localLog[ERROR_LOG_FILE_NUM_KEY] is string names && names.Length > 0)
        {
            _logDataListValue = new List<string>(names.Split(','));
        }
    }
}
