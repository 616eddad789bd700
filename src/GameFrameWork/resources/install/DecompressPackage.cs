using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using Engine;

namespace GameFrameWork;

/// <summary>
/// The first-run install of the packed archives of the app package: on the first start after an
/// installation, an app update or a repair it copies the archives into persistent storage, decodes
/// them on the thread pool, splits each decoded piece into the bundle files of "ABAsset", records
/// what it placed in the installed-package list and the installed version files, and then calls the
/// start-up back. Meanwhile it feeds the start-up window's progress and tips; a failure for good
/// shows the built-in alert, whose button quits. One component per start-up, on the object
/// "DecompressPackage"; destroying it (a restart or quit) cancels the install's running work.
/// </summary>
/// <remarks>
/// Main thread, except the decode jobs (<see cref="DecompressLZMAFile"/>), which hand their results,
/// error texts, states and progress over through the synchronised queues and values below.
/// </remarks>
public partial class DecompressPackage : Behaviour
{
    public const int STATE_NONE = -1;
    public const int STATE_COPY_STREAMING_BEGIN = 0;
    public const int STATE_COPY_STREAMING_END = 1;
    public const int STATE_LZMA_BEGIN = 2;
    public const int STATE_LZMA_END = 3;
    public const int STATE_COPY_STREAMING_ERROR = -11;
    public const int STATE_LZMA_ERROR = -21;
    public const int STATE_DECOMPRESS_ERROR = -31;

    /// <summary>A name is an archive's when it contains this.</summary>
    public const string LZMA_NAME = "ABAsset.pkglzma";

    /// <summary>Pieces are this + "_" + the archive's number.</summary>
    public const string PACKAGE_NAME = "ABAsset.pkg";

    /// <summary>The installed-package list in the folder "ABAsset".</summary>
    public const string PACKAGE_VERSION = "PackageVersion.txt";

    /// <summary>The object the start-up creates for the install.</summary>
    public const string OBJECT_NAME = "DecompressPackage";

    // Report types of the analytics reporter.
    internal const string REPORT_DEVICE_INFO = "1";
    internal const string REPORT_DECOMPRESS_START = "10";
    internal const string REPORT_DECOMPRESS_END = "11";
    internal const string REPORT_DECOMPRESS_INFO = "17";

    // Click parameters of the installer's alerts.
    internal const string CLICK_SD_CARD = "SDCardNotEnough";
    internal const string CLICK_STREAMING = "streaming";
    internal const string CLICK_LZMA = "lzma";
    internal const string CLICK_DECOMPRESS = "decompress";

    /// <summary>Delay between the decision and the first copies, in seconds of unscaled time.</summary>
    public static float StartDelay = 0.3f;

    /// <summary>
    /// Seconds a started copy may go without an answer and without its progress changing before it
    /// counts as a failed attempt (the platform may never answer).
    /// </summary>
    public static float CopyTimeOut = 60f;

    /// <summary>Pause of a decode job between attempts, and after a failed creation of a bundle file, in milliseconds.</summary>
    public static int RetrySleepMs = 200;

    /// <summary>Bytes copied at a time when a piece is split.</summary>
    public static int SplitBufferBytes = 1 << 20;

    /// <summary>Free bytes an install needs (500 MiB).</summary>
    public static long MinFreeBytes = 524_288_000L;

    /// <summary>Below this many free bytes one decode job runs at a time (800 MiB).</summary>
    public static long OneJobBelowBytes = 838_860_800L;

    /// <summary>Below this many free bytes two decode jobs run at a time (1.5 GiB).</summary>
    public static long TwoJobsBelowBytes = 1_610_612_736L;

    /// <summary>The most decode jobs at a time (with plenty of space, bounded by the processors too).</summary>
    public static int MaxJobs = 4;

    /// <summary>Leftover pieces 0 to this - 1 are deleted before an install and by the repair.</summary>
    public static int MaxPieceNumber = 100;

    /// <summary>Error texts joined into one report per frame.</summary>
    public static int MaxErrorTextsPerFrame = 10;

    /// <summary>Failed creations of bundle files in one piece after which its split gives up.</summary>
    public static int MaxCreateFailures = 10;

    /// <summary>The progress and tips also go to the engine console (the start-up window turns this off while it shows them).</summary>
    public static bool LogStartupProgress = true;

    /// <summary>Test switch: decode jobs run inside <see cref="LzmaPackage"/> instead of on the thread pool.</summary>
    internal static bool runJobsInline;

    /// <summary>The component, set when it is created.</summary>
    public static DecompressPackage? instance;

    private Action? _callBack;
    private int _state = STATE_NONE;
    private int _packageCount;
    private int _tryMaxCount;
    private int _tryCount;
    private int _hasCopyCount;
    private List<DecompressPackageBigInfo> _copyList = new();
    private readonly List<DecompressPackageBigInfo> _copyNowList = new();
    private List<DecompressPackageBigInfo> _lzmaList = new();
    private readonly List<DecompressPackageBigInfo> _lzmaNowList = new();
    private readonly List<LzmaProgress> _lzmaProgressList = new();
    private int _hasLzmaCount;
    private readonly ConcurrentQueue<ArchiveDecodeResult> _lzmaQueue = new();
    private int _maxThread = 4;
    private Dictionary<string, ResVO>? _versionDic;
    private long _startTime;
    private readonly ConcurrentQueue<string> _errorQueue = new();
    private volatile bool _diskFull;
    private Dictionary<string, GameVersionABVO> _packageDict = new(StringComparer.Ordinal);

    // Ends the install's decode jobs when the component goes away before they are done.
    private readonly CancellationTokenSource _cancel = new();
    private readonly Kelmo_Timer.Handle _startHandle = new();

    // Copies started and not answered yet, by archive name: only their answers count.
    private readonly Dictionary<string, CopyWatch> _copyOutstanding = new(StringComparer.Ordinal);

    private bool _alertRaised;
    private bool _finished;
    private int _loggedStage = int.MinValue;
    private int _loggedTenth = int.MinValue;
    private string? _loggedTip;

    /// <summary>Some failure so far reported that the disk is full.</summary>
    public bool diskFull => _diskFull;

    /// <summary>The current state (one of the STATE_ constants).</summary>
    internal int state => Volatile.Read(ref _state);

    internal int maxThread => _maxThread;

    internal int tryCount => _tryCount;

    internal int tryMaxCount => _tryMaxCount;

    internal int packageCount => _packageCount;

    internal IReadOnlyDictionary<string, GameVersionABVO> packageDict => _packageDict;

    /// <summary>Decode results waiting for the main thread.</summary>
    internal int waitingResults => _lzmaQueue.Count;

    public override void Awake()
    {
        instance = this;
    }

    public override void OnDestroy()
    {
        _cancel.Cancel();
        Kelmo_Timer.Cancel(_startHandle);
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    /// <summary>
    /// The entry point: keeps the callback and either starts the install or, when nothing needs
    /// installing, calls back at once. During an install a second call only replaces the callback.
    /// </summary>
    public void DoDecompress(Action callBack)
    {
        _callBack = callBack;
        if (PredefineUtil.IS_RESOURCES)
        {
            AllDoComplete();
            return;
        }
        if (state != STATE_NONE)
        {
            return;
        }
        DecompressPackageFileManager index = DecompressPackageFileManager.instance;
        index.InitFileInfo();
        if (index.indexFault is string unreadable)
        {
            // The package carries an index it cannot read: going on would start the game without its content.
            LogManager.instance.LogError(unreadable);
            _errorQueue.Enqueue(unreadable);
            SetState(STATE_DECOMPRESS_ERROR);
            return;
        }
        if (!GetNeedDecompressPackage(index.data))
        {
            AllDoComplete();
            return;
        }
        _copyList = index.GetPackageStreamingList();
        _packageCount = _copyList.Count;
        _tryMaxCount = 3 * _packageCount;
        DelAllCopyFile();
        _versionDic?.Clear();
        _versionDic = GameVersion.instance.GetResourceByVersionTxt();
        SetState(STATE_COPY_STREAMING_BEGIN);

        long free = AndroidFrameWorkManager.instance.getSDAvailableSize();
        Engine.Debug.Log("可用的内存空间：" + free.ToString(CultureInfo.InvariantCulture));
        SendDeviceReport(free);

        string? problem = ArchiveListProblem(_copyList);
        if (problem != null)
        {
            // Nothing could ever be copied: end in the copy stage's error instead of waiting for ever.
            LogManager.instance.LogError(problem);
            SetState(STATE_COPY_STREAMING_ERROR);
            return;
        }
        List<string> faults = PackedFileProblems(_copyList);
        if (faults.Count > 0)
        {
            // Such files could never be placed: the split's error, before anything is copied.
            foreach (string fault in faults)
            {
                LogManager.instance.LogError(fault);
                _errorQueue.Enqueue(fault);
            }
            SetState(STATE_DECOMPRESS_ERROR);
            return;
        }
        if (free >= MinFreeBytes)
        {
            _maxThread = JobsFor(free, SystemInfo.processorCount);
            UpLoadInfo("DecompressStart", 0L, REPORT_DECOMPRESS_START);
            _startTime = DateTime.Now.Ticks;
            Kelmo_Timer.In(StartDelay, StartPackage, _startHandle, true);
            return;
        }
        CallAlertWindow(GetLanguageText("loading4").Replace("[&0&]", "500MB", StringComparison.Ordinal), "", CLICK_SD_CARD);
        UpLoadInfo("unenough", free, REPORT_DECOMPRESS_INFO);
    }

    /// <summary>
    /// The decode jobs at a time for <paramref name="free"/> bytes of free space: 1 below 800 MiB,
    /// 2 below 1.5 GiB, else the processor count within 2 to <see cref="MaxJobs"/>.
    /// </summary>
    internal static int JobsFor(long free, int processors)
    {
        if (free < OneJobBelowBytes)
        {
            return 1;
        }
        if (free < TwoJobsBelowBytes)
        {
            return 2;
        }
        return Math.Clamp(processors, 2, Math.Max(2, MaxJobs));
    }

    /// <summary>The name of the piece an archive decodes into: "ABAsset.pkg_" + the archive's number.</summary>
    internal static string PieceName(int index) => PACKAGE_NAME + "_" + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Deletes the leftover pieces "ABAsset.pkg_0" to "ABAsset.pkg_99" below the persistent root, and
    /// the unfinished pieces a crash left beside them; a failure is written to the engine console and
    /// ends the deletion.
    /// </summary>
    public static void DelAllCopyFile()
    {
        try
        {
            string root = PersistentFileUtil.PERSISTENT_ASSETS_PATH;
            string[] unfinished = Directory.Exists(root) ? Directory.GetFiles(root, PACKAGE_NAME + "_*.tmp") : Array.Empty<string>();
            for (int n = 0; n < MaxPieceNumber; n++)
            {
                string name = PieceName(n);
                string piece = PersistentFileUtil.GetPersistentFilePath(name);
                if (File.Exists(piece))
                {
                    File.Delete(piece);
                }
                foreach (string partial in unfinished.Where(f => Path.GetFileName(f).StartsWith(name + ".", StringComparison.Ordinal)))
                {
                    File.Delete(partial);
                }
            }
        }
        catch (Exception e)
        {
            Engine.Debug.Log("DecompressPackage.DelAllCopyFile" + e.Message + "," + e.StackTrace);
        }
    }

    /// <summary>A text of the built-in start-up table.</summary>
    public string GetLanguageText(string key) => UpdateHooks.GetResourcesLanguage(key);

    /// <summary>
    /// The installer's alert: a missing button text becomes "loading5"; after a disk-full failure the
    /// "loading13" text is appended and a "disFull" report sent. The button calls <see cref="ClickAlertBtn"/>.
    /// </summary>
    public void CallAlertWindow(string content, string btnContent, string clickParam)
    {
        if (string.IsNullOrEmpty(btnContent))
        {
            btnContent = GetLanguageText("loading5");
        }
        if (_diskFull)
        {
            content += GetLanguageText("loading13");
            UpLoadInfo(new Hashtable { ["disFull"] = true }, REPORT_DECOMPRESS_INFO);
        }
        UpdateHooks.CallAlertWindow(AlertTextKey(clickParam), content, btnContent, _ => ClickAlertBtn(clickParam));
    }

    // The start-up text each of the installer's alerts shows, by its click parameter.
    private static string AlertTextKey(string clickParam) => clickParam switch
    {
        CLICK_SD_CARD => "loading4",
        CLICK_STREAMING => "loading6",
        CLICK_LZMA => "loading7",
        CLICK_DECOMPRESS => "loading8",
        _ => clickParam,
    };

    /// <summary>The alert's button: for the installer's click parameters, closes the alert and quits.</summary>
    public void ClickAlertBtn(object? param)
    {
        if (param is CLICK_SD_CARD or CLICK_STREAMING or CLICK_LZMA or CLICK_DECOMPRESS)
        {
            ResourceHooks.destoryAlertWindow?.Invoke();
            ResourceHooks.QuitGame();
        }
    }

    /// <summary>Sends <paramref name="info"/> as a report of <paramref name="gameInfoUpType"/>.</summary>
    public void UpLoadInfo(Hashtable info, string gameInfoUpType)
    {
        info["type"] = gameInfoUpType;
        SendReport(info);
    }

    /// <summary>Sends the report {key: value, "type": type}.</summary>
    public void UpLoadInfo(string key, long value, string gameInfoUpType) =>
        SendReport(new Hashtable { [key] = value, ["type"] = gameInfoUpType });

    /// <summary>Writes the message to the engine console and sends it as an "error" report.</summary>
    public void UploadErrorMessageInMainThread(string message)
    {
        Engine.Debug.LogWarning(message);
        UpLoadInfo(new Hashtable { ["error"] = "version:" + GameVersion.instance.curVersionTime + ",ERROR:" + message }, REPORT_DECOMPRESS_INFO);
    }

    /// <summary>Queues an error text for the report from the main thread (any thread).</summary>
    public void UpLoadErrorMessage(string message) => _errorQueue.Enqueue(message);

    /// <summary>Calls the start-up back, then closes the built-in alert.</summary>
    public void AllDoComplete()
    {
        _callBack?.Invoke();
        ResourceHooks.destoryAlertWindow?.Invoke();
    }

    /// <summary>Uppercase hexadecimal MD5 of a file; the empty text (with an error text queued) when it cannot be read.</summary>
    public string GetFileMd5(string path)
    {
        try
        {
            return Md5Hex.OfFile(path);
        }
        catch (Exception e)
        {
            _errorQueue.Enqueue("获取md5文件出现异常： path= " + path + "," + e.Message + "," + e.StackTrace);
            return "";
        }
    }

    /// <summary>Uppercase hexadecimal MD5 of the rest of an open stream; the empty text (with an error text queued) on failure.</summary>
    public string GetFileMd5(Stream stream)
    {
        try
        {
            return Convert.ToHexString(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            _errorQueue.Enqueue("获取md5文件出现异常： path= " + (stream as FileStream)?.Name + "," + e.Message + "," + e.StackTrace);
            return "";
        }
    }

    public override void Update()
    {
        if (_finished)
        {
            return;
        }
        ReportErrors();
        switch (state)
        {
            case STATE_COPY_STREAMING_BEGIN:
                if (!TakeCopyResult())
                {
                    CheckCopyTimeOuts();
                    SendCopyProgress();
                }
                break;
            case STATE_COPY_STREAMING_END:
                BeginDecoding();
                break;
            case STATE_LZMA_BEGIN:
                TakeDecodeResult();
                break;
            case STATE_LZMA_END:
                Complete();
                return;
            case STATE_COPY_STREAMING_ERROR:
            case STATE_LZMA_ERROR:
            case STATE_DECOMPRESS_ERROR:
                RaiseErrorAlert();
                break;
        }
        if (state == STATE_LZMA_BEGIN)
        {
            SendProgress(7, DecodeProgress(), 1.0f, false);
            SendTips(DecodeTip());
        }
    }

    /// <summary>
    /// A text names a disk-full failure: the platform's "Disk full" or the runtime's own texts for a
    /// full disk.
    /// </summary>
    internal static bool IsDiskFull(string? text) =>
        text != null && (text.Contains("Disk full", StringComparison.Ordinal)
            || text.Contains("No space left on device", StringComparison.Ordinal)
            || text.Contains("not enough space on the disk", StringComparison.Ordinal));

    /// <summary>Sets the state; from a decode job, only while the install still runs.</summary>
    private void SetState(int value) => Volatile.Write(ref _state, value);

    // Up to ten waiting error texts, joined, as one console line and one report.
    private void ReportErrors()
    {
        if (_errorQueue.IsEmpty)
        {
            return;
        }
        var joined = new System.Text.StringBuilder();
        for (int i = 0; i < MaxErrorTextsPerFrame && _errorQueue.TryDequeue(out string? text); i++)
        {
            joined.Append(text).Append('\n');
        }
        UploadErrorMessageInMainThread(joined.ToString());
    }

    // The error states last until the application quits: the alert is raised once, not every frame.
    private void RaiseErrorAlert()
    {
        if (_alertRaised)
        {
            return;
        }
        _alertRaised = true;
        string click = state switch
        {
            STATE_COPY_STREAMING_ERROR => CLICK_STREAMING,
            STATE_LZMA_ERROR => CLICK_LZMA,
            _ => CLICK_DECOMPRESS,
        };
        CallAlertWindow(GetLanguageText(AlertTextKey(click)), "", click);
    }

    private float DecodeProgress()
    {
        float sum = 0.01f;
        float share = _packageCount > 0 ? 1f / _packageCount : 0f;
        lock (_lzmaProgressList)
        {
            foreach (LzmaProgress record in _lzmaProgressList)
            {
                sum += record.progress * share;
            }
        }
        return sum;
    }

    private string DecodeTip() =>
        CountedText("loading2", FilesWritten(), DecompressPackageFileManager.instance.data.Count) + (_maxThread == 1 ? "," + GetLanguageText("loading12") : "");

    /// <summary>The copy tip: the archives copied so far out of all of them.</summary>
    private string CopyTip() => CountedText("loading1", _hasCopyCount, _packageCount);

    /// <summary>
    /// A start-up text that counts: its markers "[&amp;0&amp;]" and "[&amp;1&amp;]" take the count and
    /// the total; a text without them is followed by the count.
    /// </summary>
    private string CountedText(string key, long count, long total)
    {
        string text = GetLanguageText(key);
        string done = count.ToString(CultureInfo.InvariantCulture);
        if (!text.Contains("[&0&]", StringComparison.Ordinal))
        {
            return key == "loading1" ? text + done : text;
        }
        return XLocalizationManager.FillMarkers(text, new[] { done, total.ToString(CultureInfo.InvariantCulture) });
    }

    // The files of the pieces written so far (those begun, by the split's progress records).
    private long FilesWritten()
    {
        long written = 0;
        lock (_lzmaProgressList)
        {
            foreach (LzmaProgress record in _lzmaProgressList)
            {
                if (record.state == 1)
                {
                    written += (long)Math.Round(record.fraction * record.totalInSzie);
                }
            }
        }
        return written;
    }

    /// <summary>The completion: progress and tip, the installed-package list and version files, the callback, the report.</summary>
    private void Complete()
    {
        _finished = true;
        SendProgress(7, 0.01f, 1.0f, true);
        SendTips(" ");
        if (SavePackageVersion().Length > 0)
        {
            WriteInstalledVersion();
        }
        AllDoComplete();
        UpLoadInfo("DecompressFinish", (DateTime.Now.Ticks - _startTime) / 10_000_000L, REPORT_DECOMPRESS_END);
        Destroy(this);
    }

    // The packaged list becomes the installed one. The stamp goes last: until it is written a crash
    // leaves a new installation, which installs again from the start.
    private void WriteInstalledVersion()
    {
        GameVersion version = GameVersion.instance;
        string? listText = GameVersion.LoadPackagedList();
        if (listText == null)
        {
            LogManager.instance.LogWarning("资源文件中没有Version 版本更新文件; the installed resource list is left as it was");
        }
        else if (!ResUpdate.WriteVersionText(listText))
        {
            LogManager.instance.LogError("DecompressPackage: the installed resource list could not be written");
        }
        if (!PersistentFileUtil.WriteFile(GameVersion.StampFilePath, version.resVersionTime))
        {
            LogManager.instance.LogError("DecompressPackage: the installed version stamp could not be written");
        }
        version.curVersionTime = version.resVersionTime;
        if (listText == null)
        {
            return;
        }
        version.InitCurVersionVO(listText);
        foreach (ResVO record in version._resVersionConfigDic.Values)
        {
            record.ClearRealPathCache();
        }
        ResUpdate.instance.Init();
        try
        {
            ResUpdate.instance.InitPersistentVersionData(listText);
        }
        catch (InvalidDataException e)
        {
            LogManager.instance.LogWarning("DecompressPackage: the packaged resource list is not readable: " + e.Message);
        }
    }

    private void SendDeviceReport(long free)
    {
        var report = new Hashtable
        {
            ["model"] = SystemInfo.deviceModel,
            ["deviceName"] = SystemInfo.deviceName,
            ["cpu"] = System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture.ToString(),
            ["cpuCount"] = SystemInfo.processorCount,
            ["cpuFrequency"] = 0,
            ["system"] = SystemInfo.operatingSystem,
            ["gpu"] = "",
            ["memory"] = (float)(Math.Ceiling(SystemInfo.systemMemorySize / 512.0) * 512.0),
            ["AvailableSize"] = free,
        };
        if (free < MinFreeBytes)
        {
            report["lowSDCardUse"] = 0;
        }
        UpLoadInfo(report, REPORT_DEVICE_INFO);
    }

    /// <summary>Hands the report to the analytics client.</summary>
    internal static void SendReport(Hashtable report) => UpdateHooks.SendReport(report);

    private void SendProgress(int stage, float value, float weight, bool flag)
    {
        EventManager.instance.SendEvent(GameEventType.UPDATE_GAME_START_PROGRESS, null, new object?[] { stage, value, weight, flag });
        if (!LogStartupProgress)
        {
            return;
        }
        int tenth = (int)Math.Floor(Math.Clamp(value, 0f, 1f) * 10f);
        if (stage != _loggedStage || tenth != _loggedTenth)
        {
            _loggedStage = stage;
            _loggedTenth = tenth;
            Engine.Debug.Log("first-run install: stage " + stage.ToString(CultureInfo.InvariantCulture) + ", "
                + (Math.Clamp(value, 0f, 1f) * 100f).ToString("0", CultureInfo.InvariantCulture) + "%");
        }
    }

    private void SendTips(string text)
    {
        EventManager.instance.SendEvent(GameEventType.UPDATE_GAME_START_PROGRESS_TIPS, null, new object?[] { text });
        if (LogStartupProgress && text != _loggedTip)
        {
            _loggedTip = text;
            Engine.Debug.Log("first-run install tip: " + text);
        }
    }

    // Why the archives of the index cannot be installed, or null.
    private static string? ArchiveListProblem(List<DecompressPackageBigInfo> archives)
    {
        if (archives.Count == 0)
        {
            return "PackageFileInfo lists packed files but no archive; the first-run install cannot place them";
        }
        foreach (DecompressPackageBigInfo archive in archives)
        {
            if (!RootedPath.IsInside(archive.fileName, "persistent storage"))
            {
                return "PackageFileInfo names an archive outside persistent storage: " + archive.fileName;
            }
        }
        return null;
    }

    // A copy being waited for: when it started or last moved, and its last progress.
    private sealed class CopyWatch
    {
        public float since;
        public float lastProgress = float.NaN;
    }
}
