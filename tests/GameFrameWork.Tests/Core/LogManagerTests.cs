/*
 * Checks how LogManager prints messages, keeps some of them, and on WriteLog stores them as
 * periods and hands text over through the LOG_WRITE event. A test logs through Log, calls
 * WriteLog, then looks at the stored table, at GetLogByDataKey and at _handedOver, which the
 * listener from the constructor fills. The clock and the version stamp are fixed in the
 * constructor; time moves when a test assigns _now, and that decides period names and ends. These
 * settings are static or shared, so Dispose puts them back.
 */
using System.Collections;
using Engine;
using GameFrameWork;

namespace GameFrameWork.Tests.Core;

public sealed class LogManagerTests : IDisposable
{
    private const string Stamp = "1.0.3";
    private static readonly DateTime Start = new(2026, 3, 4, 5, 6, 7);

    private readonly TempStore _store;
    private readonly MainThreadScope _mainThread = new();
    private readonly List<string> _handedOver = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this reads the stamp before the
    /// constructor replaces it.
    /// </summary>
    private readonly string _oldStamp = GameVersion.instance.curVersionTime;
    private DateTime _now = Start;

    public LogManagerTests()
    {
        _store = new TempStore();
        GameVersion.instance.curVersionTime = Stamp;
        // Reads the field at each call, so assigning _now later moves the logger's clock.
        LogManager.LocalNow = () => _now;
        ListenForLogWrite();
    }

    public void Dispose()
    {
        LogManager.LocalNow = () => DateTime.Now;
        GameVersion.instance.curVersionTime = _oldStamp;
        _store.Dispose();
        _mainThread.Dispose();
    }

    /// <summary>
    /// Looked up at each use, because Restart and ResetForTests start a new run and a held
    /// reference could point to the logger of the old one.
    /// </summary>
    private static LogManager Log => LogManager.instance;

    /// <summary>
    /// A period is named after the local time text of the write that begins it, and entries carry
    /// their time in the same form; tests use this to predict both.
    /// </summary>
    private static string Name(DateTime t) => LogManager.LocalDateTimeText(t);

    private static Hashtable? StoredTable() => LocalData.data.GetData(LogManager.ERROR_LOG_FILE_KEY) as Hashtable;

    private void ListenForLogWrite() =>
        EventManager.instance.AddHandler(GameEventType.LOG_WRITE, (_, _, args) =>
        {
            lock (_handedOver)
            {
                _handedOver.Add((string)args![0]!);
            }
        }, null, null);

    /// <summary>
    /// Console level and keeping are separate matters: INFO prints as a plain Log yet is kept,
    /// RES_INFO prints alike and is not. A level unknown to the logger acts like NORMAL.
    /// </summary>
    public static TheoryData<string, bool, LogLevel> Levels => new()
    {
        { LogManager.NORMAL, false, LogLevel.Log },
        { LogManager.WARNING, true, LogLevel.Warning },
        { LogManager.ERROR, true, LogLevel.Error },
        { LogManager.INFO, true, LogLevel.Log },
        { LogManager.RES_INFO, false, LogLevel.Log },
        { "SOMETHING", false, LogLevel.Log },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_goes_to_the_console_at_its_level_and_only_warnings_errors_and_infos_are_kept(string level, bool kept, LogLevel console)
    {
        Log.Log("message", level);

        Assert.Equal(new[] { (console, "message") }, _store.Console);
        Assert.Equal(kept, Log.isNeedWriteLog);
        Log.WriteLog(false);
        string? period = Log.GetLogByDataKey(Name(Start));
        Assert.Equal(kept, period != null && period.Contains("message"));
    }

    [Fact]
    public void The_named_log_calls_use_their_levels()
    {
        Log.LogNormal("n");
        Log.LogWarning("w");
        Log.LogError("e");
        Log.LogInfo("i");
        Log.LogResInfo("r");
        Log.WriteLog(true);

        Assert.Equal(new[] { (LogLevel.Log, "n"), (LogLevel.Warning, "w"), (LogLevel.Error, "e"), (LogLevel.Log, "i"), (LogLevel.Log, "r") }, _store.Console);
        // Unlike the stored text, the handed-over one has no time, uses a plain colon and leaves
        // out the info, although infos are kept; both put the newest entry first.
        Assert.Equal(
            "version:1.0.3,ERROR:e [END]\nversion:1.0.3,WARNING:w [END]\n",
            Assert.Single(_handedOver));
    }

    [Fact]
    public void A_null_message_prints_and_keeps_nothing()
    {
        Log.LogError(null);
        Log.LuaLog(null, LogManager.WARNING, true);

        Assert.Empty(_store.Console);
        Assert.False(Log.isNeedWriteLog);
    }

    /// <summary>
    /// With the flag false, OpenAllLog decides about printing: 2 lines or none. Keeping follows the
    /// level alone, so the ERROR message sets isNeedWriteLog in both cases.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_script_message_without_the_console_flag_is_printed_only_under_OpenAllLog_and_kept_anyway(bool openAll, bool printed)
    {
        Log.OpenAllLog = openAll;
        try
        {
            Log.LuaLog("quiet", LogManager.ERROR, false);
            Log.LuaLog("quiet normal", LogManager.NORMAL, false);
        }
        finally
        {
            Log.OpenAllLog = false;
        }

        Assert.Equal(printed ? 2 : 0, _store.Console.Count);
        Assert.True(Log.isNeedWriteLog);
    }

    [Fact]
    public void A_write_with_nothing_kept_does_nothing_not_even_the_period_check()
    {
        Log.LogNormal("console only");
        Log.WriteLog(false);
        // Even the forced write hands nothing over here, while one kept info would be enough to
        // make it hand over an empty text.
        Log.WriteLog(true);

        Assert.Null(StoredTable());
        Assert.Empty(Log.logDataList);
        Assert.Empty(_handedOver);
    }

    [Fact]
    public void The_first_write_of_a_run_begins_a_period_without_handing_over_and_stores_the_table()
    {
        Log.LogWarning("first");
        Log.LogInfo("an info");
        Log.WriteLog(false);

        Assert.Empty(_handedOver);
        // The flag says that something new waits to be written; it goes back to false although the
        // entries stay kept for the next write.
        Assert.False(Log.isNeedWriteLog);
        Hashtable table = StoredTable()!;
        string name = Name(Start);
        Assert.Equal(new[] { name }, Log.logDataList);
        Assert.Same(Log._logDataList, Log.logDataList);
        // The table holds the comma-joined period names, the start of the current period in ticks,
        // and under each name the text of that period.
        Assert.Equal(name, table[LogManager.ERROR_LOG_FILE_NUM_KEY]);
        Assert.Equal(Start.Ticks, table[LogManager.ERROR_LOG_LAST_TIME_KEY]);
        string time = Name(Start);
        Assert.Equal(
            "version:1.0.3   time:" + time + ",INFO\uFF1Aan info [END]\n" +
            "version:1.0.3   time:" + time + ",WARNING\uFF1Afirst [END]\n",
            table[name]);
        Assert.Equal(table[name], Log.GetLogByDataKey(name));
    }

    [Fact]
    public void Kept_entries_are_written_again_with_later_ones_until_they_are_handed_over()
    {
        Log.LogWarning("one");
        Log.WriteLog(false);
        _now = Start.AddMinutes(1);
        Log.LogError("two");
        Log.WriteLog(false);

        // The second write rebuilt the text of the period from both kept entries. Each has the
        // time at which it was logged, not the time of the write.
        List<LogVO> entries = Log.CheckString(Log.GetLogByDataKey(Name(Start))!);
        Assert.Equal(new[] { "\uFF1Atwo", "\uFF1Aone" }, entries.Select(e => e.message));
        Assert.Equal(new[] { Name(Start.AddMinutes(1)), Name(Start) }, entries.Select(e => e.time));
        Assert.Single(Log.logDataList);
        Assert.Empty(_handedOver);
    }

    /// <summary>
    /// By time, a period ends when more than FILE_TIME ticks have passed since its start, so
    /// equality still belongs to it.
    /// </summary>
    [Theory]
    [InlineData(0L, false)]
    [InlineData(1L, true)]
    public void A_write_exactly_one_period_after_its_start_stays_in_it_and_one_tick_later_begins_a_new_one(long extraTicks, bool newPeriod)
    {
        Log.LogWarning("early");
        Log.WriteLog(false);
        DateTime later = Start.AddTicks(LogManager.FILE_TIME + extraTicks);
        _now = later;
        Log.LogWarning("late");
        Log.WriteLog(false);

        if (newPeriod)
        {
            // The late entry is handed over together with the early one, since it was already kept
            // when the write noticed the end of the period.
            Assert.Equal("version:1.0.3,WARNING:late [END]\nversion:1.0.3,WARNING:early [END]\n", Assert.Single(_handedOver));
            Assert.Equal(new[] { Name(Start), Name(later) }, Log.logDataList);
            Assert.Equal(later.Ticks, StoredTable()![LogManager.ERROR_LOG_LAST_TIME_KEY]);

            // The new period keeps its start: a write soon after stays in it and hands nothing over.
            _now = later.AddMinutes(5);
            Log.LogWarning("after");
            Log.WriteLog(false);
            Assert.Single(_handedOver);
            Assert.Equal(2, Log.logDataList.Count);
        }
        else
        {
            Assert.Empty(_handedOver);
            Assert.Equal(new[] { Name(Start) }, Log.logDataList);
        }
    }

    /// <summary>
    /// The limit applies to the stored text, with times and end marks, and 2000 characters still
    /// fit.
    /// </summary>
    [Theory]
    [InlineData(2000, false)]
    [InlineData(2001, true)]
    public void Kept_text_is_handed_over_once_it_passes_2000_characters(int localLength, bool handedOver)
    {
        string entryFrame = "version:" + Stamp + "   time:" + Name(Start) + ",WARNING\uFF1A" + " [END]\n";
        // Fills the entry up to the wanted length: what the frame takes is subtracted, so the
        // stored text is exactly 2000 or 2001 characters long.
        string message = new('m', localLength - entryFrame.Length);
        Log.LogWarning(message);
        Log.WriteLog(false);

        Assert.Equal(localLength, Log.GetLogByDataKey(Name(Start))!.Length);
        Assert.Equal(handedOver ? 1 : 0, _handedOver.Count);

        // One more entry: kept text passes the limit within the same period, while after a hand-over
        // by length the next write begins a new period and hands over at once.
        _now = Start.AddSeconds(1);
        Log.LogWarning("next");
        Log.WriteLog(false);
        // Starting at 2000, the next entry passes the limit and gives the first hand-over, in one
        // period with two entries. Starting at 2001, the first write already handed over, so this
        // is the second hand-over, from a second period with one entry.
        Assert.Equal(handedOver ? 2 : 1, _handedOver.Count);
        Assert.Equal(handedOver ? 2 : 1, Log.logDataList.Count);
        Assert.StartsWith("version:1.0.3,WARNING:next [END]\n", _handedOver[^1]);
        Assert.Equal(handedOver ? 1 : 2, Log.CheckString(Log.GetLogByDataKey(Log.logDataList[^1])!).Count);
    }

    [Fact]
    public void A_forced_write_hands_over_even_a_short_text_and_an_empty_one_when_only_infos_were_kept()
    {
        Log.LogInfo("just an info");
        Log.WriteLog(true);
        Assert.Equal(new[] { "" }, _handedOver);

        // Moves the clock so that the second period gets a name of its own; with the same name it
        // would replace the first text.
        _now = Start.AddSeconds(30);
        Log.LogWarning("short");
        Log.WriteLog(true);
        Assert.Equal(new[] { "", "version:1.0.3,WARNING:short [END]\n" }, _handedOver);

        // Each forced write ends its period: the second write began a period of its own.
        Assert.Equal(new[] { Name(Start), Name(Start.AddSeconds(30)) }, Log.logDataList);
        Assert.DoesNotContain("short", Log.GetLogByDataKey(Name(Start)));
        Assert.DoesNotContain("just an info", Log.GetLogByDataKey(Name(Start.AddSeconds(30))));
    }

    [Fact]
    public void The_21st_period_removes_the_oldest_name_and_text()
    {
        // Each forced write ends its period and each second gives a new name, so this makes 21
        // periods, one more than the 20 that are stored.
        for (int i = 0; i < 21; i++)
        {
            _now = Start.AddSeconds(i);
            Log.LogWarning("period " + i);
            Log.WriteLog(true);
        }

        var names = Enumerable.Range(1, 20).Select(i => Name(Start.AddSeconds(i))).ToList();
        Assert.Equal(names, Log.logDataList);
        Hashtable table = StoredTable()!;
        // 20 period texts plus the item of names and the item of the last start time.
        Assert.Equal(22, table.Count);
        Assert.False(table.ContainsKey(Name(Start)));
        Assert.Null(Log.GetLogByDataKey(Name(Start)));
        Assert.Equal(string.Join(",", names), table[LogManager.ERROR_LOG_FILE_NUM_KEY]);
        Assert.Equal(21, _handedOver.Count);
    }

    [Fact]
    public void A_new_run_begins_a_new_period_and_keeps_the_stored_ones()
    {
        Log.LogError("last run");
        Log.WriteLog(false);

        _store.Restart();
        // A changed time gives the new run its own period name. Nothing kept in memory by the old
        // run is carried on, so its entry appears in its own period alone.
        _now = Start.AddSeconds(3);
        Assert.Equal(new[] { Name(Start) }, Log.logDataList);
        Assert.Contains("last run", Log.GetLogByDataKey(Name(Start)));
        Log.LogError("this run");
        Log.WriteLog(false);

        Assert.Equal(new[] { Name(Start), Name(Start.AddSeconds(3)) }, Log.logDataList);
        Assert.Contains("last run", Log.GetLogByDataKey(Name(Start)));
        Assert.DoesNotContain("last run", Log.GetLogByDataKey(Name(Start.AddSeconds(3))));
        Assert.Empty(_handedOver);
    }

    [Fact]
    public void A_new_period_named_like_a_stored_one_replaces_its_text_and_adds_no_name()
    {
        Log.LogError("last run");
        Log.WriteLog(false);

        _store.Restart();
        // The clock was not moved, so this run begins a period with the stored name: the text is
        // replaced and the name is not listed twice.
        Log.LogError("this run");
        Log.WriteLog(false);

        Assert.Equal(new[] { Name(Start) }, Log.logDataList);
        Assert.DoesNotContain("last run", Log.GetLogByDataKey(Name(Start)));
        Assert.Contains("this run", Log.GetLogByDataKey(Name(Start)));
    }

    /// <summary>
    /// In the second item neither the names (5) nor the text under x (7) is a string, so both count
    /// as missing. The empty string must give no names, where a plain Split would give one empty
    /// name.
    /// </summary>
    public static TheoryData<string, object> WrongStoredItems => new()
    {
        { "table is text", "not a table" },
        { "names are a number", new Hashtable { [LogManager.ERROR_LOG_FILE_NUM_KEY] = 5, ["x"] = 7 } },
        { "names are empty", new Hashtable { [LogManager.ERROR_LOG_FILE_NUM_KEY] = "" } },
    };

    [Theory]
    [MemberData(nameof(WrongStoredItems))]
    public void Stored_items_of_the_wrong_kind_count_as_missing(string name, object stored)
    {
        LocalData.data.SetData(LogManager.ERROR_LOG_FILE_KEY, stored);
        _store.Restart();

        Assert.Empty(Log.logDataList);
        Assert.Null(Log.GetLogByDataKey("x"));
        Log.LogWarning(name);
        Log.WriteLog(false);
        Assert.Equal(new[] { Name(Start) }, Log.logDataList);
    }

    [Fact]
    public void A_damaged_stored_log_is_dropped_and_the_store_warning_kept_by_the_new_logger()
    {
        Directory.CreateDirectory(_store.Folder);
        File.WriteAllText(_store.FileOf(LogManager.ERROR_LOG_FILE_KEY), "damaged");
        _store.Restart();

        Assert.Empty(Log.logDataList);
        // No test line has logged yet: the warning about the unreadable file is itself a kept
        // entry and sets the flag.
        Assert.True(Log.isNeedWriteLog);
        Log.WriteLog(false);

        string period = Log.GetLogByDataKey(Name(Start))!;
        Assert.Contains("key=ERROR_LOG_FILE_KEY 本地持久化数据读取异常：", period);
        Assert.Equal(new[] { Name(Start) }, Log.logDataList);
        Assert.IsType<System.Collections.Hashtable>(StoredTable());
    }

    [Fact]
    public void Before_the_store_is_initialised_the_log_lives_in_memory_only()
    {
        LocalData.data.SetData(LogManager.ERROR_LOG_FILE_KEY, new Hashtable { [LogManager.ERROR_LOG_FILE_NUM_KEY] = "old" });
        // Resets store and logger after storing the name old, so the logger starts while the store
        // is not yet initialised and old is not visible to it.
        LocalData.data.ResetForTests();
        LogManager.ResetForTests();

        Assert.Empty(Log.logDataList);
        Log.LogWarning("in memory");
        Log.WriteLog(true);

        Assert.Single(_handedOver);
        Assert.Contains("in memory", Log.GetLogByDataKey(Name(Start)));
        LocalData.data.InitData();
        // The store's periods come first (older), this run's period after them.
        Assert.Equal("old," + Name(Start), StoredTable()![LogManager.ERROR_LOG_FILE_NUM_KEY]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_log_before_the_store_is_initialised_keeps_the_periods_of_earlier_runs(bool writtenBeforeInit)
    {
        Log.LogError("last run");
        Log.WriteLog(false);

        // The next run: something logs before the store is initialised (the persistent paths do).
        LocalData.data.ResetForTests();
        LogManager.ResetForTests();
        _now = Start.AddMinutes(5);
        Log.LogWarning("before the store");
        // When written, the entry already sits in a period in memory that must be joined with the
        // stored table; when not, it waits among the kept entries until the write after InitData.
        if (writtenBeforeInit)
        {
            Log.WriteLog(false);
        }
        LocalData.data.InitData();
        _now = Start.AddMinutes(6);
        Log.LogWarning("after the store");
        Log.WriteLog(false);

        // This run's period began at its first write.
        string period = Name(Start.AddMinutes(writtenBeforeInit ? 5 : 6));
        Assert.Equal(new[] { Name(Start), period }, Log.logDataList);
        Hashtable stored = StoredTable()!;
        Assert.Equal(Name(Start) + "," + period, stored[LogManager.ERROR_LOG_FILE_NUM_KEY]);
        Assert.Contains("last run", (string)stored[Name(Start)]!);
        Assert.Contains("before the store", (string)stored[period]!);
        Assert.Contains("after the store", (string)stored[period]!);

        _store.Restart();
        Assert.Contains("last run", Log.GetLogByDataKey(Name(Start)));
    }

    [Fact]
    public void The_kept_entries_are_capped_the_oldest_going_first_and_long_messages_are_cut_with_a_marker()
    {
        int oldEntries = LogManager.MaxKeptEntries, oldLength = LogManager.MaxKeptMessageLength;
        try
        {
            LogManager.MaxKeptEntries = 3;
            LogManager.MaxKeptMessageLength = 40;
            // Ten errors and one warning against a limit of 3 leave error 8, error 9 and the long
            // warning.
            for (int i = 0; i < 10; i++)
            {
                Log.LogError("error " + i);
            }
            Log.LogWarning(new string('w', 1000));
            Log.WriteLog(true);

            List<LogVO> kept = Log.CheckString(Log.GetLogByDataKey(Name(Start))!);
            Assert.Equal(3, kept.Count);
            // Stored newest first; each message begins with the separator.
            string cut = new string('w', 40 - LogManager.CutMarker.Length) + LogManager.CutMarker;
            Assert.Equal(new[] { "\uFF1A" + cut, "\uFF1Aerror 9", "\uFF1Aerror 8" }, kept.Select(e => e.message).ToArray());
            Assert.DoesNotContain("error 7", _handedOver.Single());
        }
        finally
        {
            LogManager.MaxKeptEntries = oldEntries;
            LogManager.MaxKeptMessageLength = oldLength;
        }
    }

    [Fact]
    public void A_store_failure_is_logged_as_a_warning_that_the_next_write_stores()
    {
        Log.LogWarning("first");
        // Makes saving fail. The exception must not reach the caller of WriteLog; it becomes a
        // warning, which sets isNeedWriteLog again after the write.
        LocalFile.WriteFileBytes = (_, _) => throw new IOException("device unplugged");
        Log.WriteLog(false);

        Assert.True(Log.isNeedWriteLog);
        LocalFile.WriteFileBytes = (path, bytes) => AtomicFile.WriteAllBytes(path, bytes);
        Log.WriteLog(false);

        string period = (string)StoredTable()![Name(Start)]!;
        Assert.Contains("本地持久化数据写入异常：device unplugged", period);
        Assert.Contains("first", period);
    }

    [Fact]
    public void A_forced_write_on_a_worker_thread_raises_LOG_WRITE_on_the_main_thread_at_the_next_frame()
    {
        using var main = new MainThreadScope();
        int mainThreadId = Environment.CurrentManagedThreadId;
        int? raisedOn = null;
        EventManager.instance.AddHandler(GameEventType.LOG_WRITE, (_, _, _) => raisedOn = Environment.CurrentManagedThreadId, null, null);
        Log.LogError("from a worker");

        var worker = new Thread(() => Log.WriteLog(true)) { Name = "log-test-worker" };
        worker.Start();
        // Waiting for the worker makes the next two checks certain: the table is already stored by
        // its write, but the event still waits for the main thread.
        worker.Join();
        Assert.Empty(_handedOver);
        Assert.True(StoredTable()!.ContainsKey(Name(Start)));

        MainThread.RunPending();
        Assert.Equal(new[] { "version:1.0.3,ERROR:from a worker [END]\n" }, _handedOver);
        Assert.Equal(mainThreadId, raisedOn);
    }

    [Fact]
    public void The_date_time_text_never_holds_a_comma()
    {
        string text = LogManager.LocalDateTimeText(new DateTime(2026, 12, 31, 23, 59, 58));
        // Period names are joined with commas into one item, and a comma also follows the time in
        // an entry, so a comma in the text would break both apart.
        Assert.DoesNotContain(",", text);
        Assert.Contains("2026", text);
        Assert.Contains("23:59:58", text);
    }
}
