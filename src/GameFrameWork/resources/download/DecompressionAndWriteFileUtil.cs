using System.Collections;
using System.Collections.Concurrent;
using Engine;

namespace GameFrameWork;

/// <summary>
/// The writer: decodes zipped content files, checks their MD5 against their entry, stores them in
/// persistent storage and enters them into the installed resource list, all on one worker thread.
/// The rows of files stored one after another are journaled (<see cref="InstalledListJournal"/>)
/// and the complete list is saved once for the burst, before its files are answered. On the main thread it reads app-package files one at a time and delivers its
/// answers and warnings once per frame. It lives on the object "ResCompress" and removes itself after
/// a long idle time; the next use creates it again. Work queued at any time is kept until a writer
/// has handled it (the queues outlive the component), except at quit.
/// </summary>
public class DecompressionAndWriteFileUtil : Behaviour
{
    /// <summary>Name of the writer's scene object.</summary>
    public const string OBJECT_NAME = "ResCompress";

    /// <summary>
    /// The worker's idle wait when it has nothing to do, in milliseconds; queued work ends it at once.
    /// </summary>
    public static int IdleSleepMs = 100;

    /// <summary>
    /// Files stored one after another whose rows are journaled before the complete installed list is
    /// saved and they are answered; fewer when no further file waits.
    /// </summary>
    public static int BurstRows = 8;

    /// <summary>Idle worker passes after which the writer removes itself.</summary>
    public static int IdleDestroyCount = 3000;

    /// <summary>Game time between two app-package reads, in seconds.</summary>
    public static float NextReadDelay = 0.01f;

    /// <summary>Longest wait for a stopping worker, in milliseconds.</summary>
    public static int StopJoinMs = 5000;

    /// <summary>Cleared when a writer is created; the scripts may read and set it.</summary>
    public static bool isNeedToDestory;

    private static DecompressionAndWriteFileUtil? _instance;
    private static int _destoryTimeCount;

    private static readonly List<FileHandleVO> _wwwList = new();
    private static readonly ConcurrentQueue<FileHandleVO> _decompressionList = new();
    private static readonly ConcurrentQueue<FileHandleVO> _callBackList = new();
    private static readonly ConcurrentQueue<string> _saveVersionList = new();
    private static readonly ConcurrentQueue<string> _logList = new();
    private static readonly ConcurrentQueue<ResVO> _resVOList = new();
    private static readonly WorkSignal _workArrived = new();
    private static int _workerBusy;

    private Thread? _thread;
    private CancellationTokenSource? _threadToken;
    private volatile bool _isThreadEnd = true;
    private bool _wwwReading;

    /// <summary>The live writer; created (with its worker) when there is none.</summary>
    public static DecompressionAndWriteFileUtil instance
    {
        get
        {
            if (!_instance)
            {
                CreatUtilObj();
            }
            return _instance!;
        }
    }

    /// <summary>The live writer or null, without creating one.</summary>
    internal static DecompressionAndWriteFileUtil? current => _instance ? _instance : null;

    /// <summary>Idle passes counted since the last work.</summary>
    internal static int destoryTimeCount => Volatile.Read(ref _destoryTimeCount);

    /// <summary>Queues an entry to be entered into the installed resource list.</summary>
    public void AddResVOAndWriteFile(ResVO resVO)
    {
        if (resVO != null)
        {
            _resVOList.Enqueue(resVO);
            _workArrived.Set();
        }
    }

    /// <summary>Queues a resource-list text to be saved to the installed list file.</summary>
    public void AddVersionSave(string versionString)
    {
        if (!string.IsNullOrEmpty(versionString))
        {
            _saveVersionList.Enqueue(versionString);
            _workArrived.Set();
        }
    }

    /// <summary>
    /// Stores the bytes of the built-in text asset at <paramref name="resourceFilePath"/> as
    /// "ABAsset/" + <paramref name="fileName"/> (not decoded).
    /// </summary>
    public void AddDecompressFile(string resourceFilePath, string fileName, ResVO resVO, bool isWriteVersionNow, Action<string, ResVO?>? completeback)
    {
        byte[]? bytes = BuiltinResources.LoadBytes(resourceFilePath);
        if (bytes == null)
        {
            LogManager.instance.LogWarning("StreamingAsset不存在，文件地址：" + resourceFilePath + "  资源路径：" + (resVO?.name ?? ""));
            return;
        }
        QueueForWorker(new FileHandleVO
        {
            srcData = bytes,
            srcFileName = fileName ?? "",
            resVO = resVO,
            isZip = false,
            isWriteVersionNow = isWriteVersionNow,
            fileCompleteBack = completeback,
        });
    }

    /// <summary>Decodes (when zipped), checks and stores downloaded data.</summary>
    public void AddDecompressFile(byte[] srcData, ResVO resVO, bool isWriteVersionNow, Action<string, ResVO?>? completeback,
        Action<string, ResVO?>? errorback, bool isZip, bool isDynamicRes)
    {
        FileHandleVO item = CreateFileVO(resVO, isWriteVersionNow, completeback, errorback);
        item.srcData = srcData;
        item.isDynamicRes = isDynamicRes;
        item.isZip = resVO != null && !resVO.isCustomAsset && (isZip || resVO.isZip);
        QueueForWorker(item);
    }

    /// <summary>Reads the entry's file from the app package, then decodes and stores it.</summary>
    public void AddDecompressFile(ResVO resVO, Action<string, ResVO?>? completeBack) => AddDecompressFile(resVO, false, completeBack);

    /// <summary>Reads the entry's file from the app package, then decodes and stores it.</summary>
    public void AddDecompressFile(ResVO resVO, bool isWriteVersionNow, Action<string, ResVO?>? completeBack) =>
        AddDecompressFile(resVO, isWriteVersionNow, completeBack, null);

    /// <summary>The same, answering a file that cannot be read or stored through <paramref name="errorBack"/>.</summary>
    internal void AddDecompressFile(ResVO resVO, bool isWriteVersionNow, Action<string, ResVO?>? completeBack, Action<string, ResVO?>? errorBack)
    {
        FileHandleVO item = CreateFileVO(resVO, isWriteVersionNow, completeBack, errorBack);
        _wwwList.Add(item);
        if (_wwwList.Count == 1)
        {
            CheckNextWWWList();
        }
    }

    /// <summary>
    /// Stores data that has no entry under <paramref name="filePath"/> + "/" + <paramref name="fileName"/>
    /// (the folder is created first). Such items are written without a check and answered.
    /// </summary>
    public void AddCustomDecompressFile(byte[] srcData, string filePath, string fileName, Action<string, ResVO?>? completeback)
    {
        var item = new FileHandleVO { srcData = srcData, srcFileName = fileName ?? "", resVO = null, fileCompleteBack = completeback };
        if (!string.IsNullOrEmpty(filePath))
        {
            string? folder = PersistentFileUtil.Resolve(filePath);
            if (folder != null)
            {
                Directory.CreateDirectory(folder);
            }
            item.saveFilePath = filePath;
        }
        QueueForWorker(item);
    }

    /// <summary>Reads a downloaded file from an absolute path on the worker, then decodes and stores it.</summary>
    public void CopyDecompressFile(string persistentFilePath, ResVO resVO, bool isWriteVersionNow, bool isDynamicRes, Action<string, ResVO?>? completeBack) =>
        CopyDecompressFile(persistentFilePath, resVO, isWriteVersionNow, isDynamicRes, completeBack, null);

    /// <summary>The same, answering a refused file through <paramref name="errorBack"/>.</summary>
    internal void CopyDecompressFile(string persistentFilePath, ResVO resVO, bool isWriteVersionNow, bool isDynamicRes,
        Action<string, ResVO?>? completeBack, Action<string, ResVO?>? errorBack)
    {
        FileHandleVO item = CreateFileVO(resVO, isWriteVersionNow, completeBack, errorBack);
        item.persistentFilePath = persistentFilePath ?? "";
        item.isDynamicRes = isDynamicRes;
        if (resVO != null && resVO.isCustomAsset)
        {
            item.srcFileName = resVO.name;
            item.isZip = false;
        }
        QueueForWorker(item);
    }

    public override void Awake()
    {
        StartWorker();
    }

    public override void Update()
    {
        bool answered = false;
        while (_callBackList.TryDequeue(out FileHandleVO? item))
        {
            answered = true;
            Volatile.Write(ref _destoryTimeCount, 0);
            Action<string, ResVO?>? answer = item.isDecompressOk ? item.fileCompleteBack : item.fileErrorBack;
            try
            {
                answer?.Invoke(item.srcFileName, item.resVO);
            }
            catch (Exception e)
            {
                LogManager.instance.LogError("DecompressionAndWriteFileUtil answer: " + e.Message + "，堆栈：" + e.StackTrace);
            }
        }
        if (answered)
        {
            // A worker that waited for these answers to be taken goes back to counting idle passes.
            _workArrived.Set();
        }
        while (_logList.TryDequeue(out string? log))
        {
            Volatile.Write(ref _destoryTimeCount, 0);
            if (!string.IsNullOrEmpty(log))
            {
                LogManager.instance.LogWarning(log);
            }
        }
        if (Volatile.Read(ref _destoryTimeCount) > IdleDestroyCount && IsIdle())
        {
            DestoryUtilObj();
        }
    }

    public override void OnDestroy()
    {
        StopWorker();
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    public override void OnApplicationQuit()
    {
        StopWorker();
        DropQueuedWork();
        _instance = null;
    }

    /// <summary>Stops the worker without forgetting the writer.</summary>
    public void StopDecompressionThread() => StopWorker();

    /// <summary>Handles everything queued for the worker on the calling thread (a test switch).</summary>
    internal static void RunWorkerPassesForTests()
    {
        while (RunPass(CancellationToken.None) == PassResult.Worked)
        {
        }
    }

    /// <summary>Forgets the writer and all queued work (a fresh engine in tests).</summary>
    internal static void ResetForTests()
    {
        _instance?.StopWorker();
        _instance = null;
        DropQueuedWork();
        Volatile.Write(ref _destoryTimeCount, 0);
        IdleSleepMs = 100;
        IdleDestroyCount = 3000;
        NextReadDelay = 0.01f;
        BurstRows = 8;
    }

    private static FileHandleVO CreateFileVO(ResVO resVO, bool isWriteVersionNow, Action<string, ResVO?>? complete, Action<string, ResVO?>? error)
    {
        var item = new FileHandleVO
        {
            resVO = resVO,
            isWriteVersionNow = isWriteVersionNow,
            fileCompleteBack = complete,
            fileErrorBack = error,
        };
        if (resVO == null)
        {
            return item;
        }
        if (resVO.isCustomAsset)
        {
            item.streamingFilePath = resVO.name;
            item.saveFilePath = "";
        }
        else
        {
            item.streamingFilePath = resVO.pathGuid;
        }
        item.srcFileName = resVO.guidName;
        item.isZip = resVO.isZip;
        return item;
    }

    private static void CreatUtilObj()
    {
        Volatile.Write(ref _destoryTimeCount, 0);
        isNeedToDestory = false;
        var go = new GameObject(OBJECT_NAME);
        DontDestroyOnLoad(go);
        _instance = go.AddComponent<DecompressionAndWriteFileUtil>();
    }

    // Idle for long: the writer goes. Work queued meanwhile (or left by a race with the worker) makes a new one at once.
    private void DestoryUtilObj()
    {
        StopWorker();
        _instance = null;
        Destroy(gameObject);
        if (!IsIdle() || _wwwList.Count > 0)
        {
            CreatUtilObj();
        }
    }

    // Every item for the worker goes through here, so that a waiting worker wakes at once.
    private static void QueueForWorker(FileHandleVO item)
    {
        _decompressionList.Enqueue(item);
        _workArrived.Set();
    }

    private static bool IsIdle() =>
        _decompressionList.IsEmpty && _saveVersionList.IsEmpty && _resVOList.IsEmpty && _callBackList.IsEmpty
        && _logList.IsEmpty && _wwwList.Count == 0 && Volatile.Read(ref _workerBusy) == 0;

    private static void DropQueuedWork()
    {
        _wwwList.Clear();
        _decompressionList.Clear();
        _callBackList.Clear();
        _saveVersionList.Clear();
        _logList.Clear();
        _resVOList.Clear();
    }

    private void StartWorker()
    {
        StopWorker();
        var token = new CancellationTokenSource();
        _threadToken = token;
        _isThreadEnd = false;
        _thread = new Thread(() => ThreadDecompressByte(token.Token)) { Name = "ResCompress writer", IsBackground = true };
        _thread.Start();
    }

    private void StopWorker()
    {
        _isThreadEnd = true;
        CancellationTokenSource? token = _threadToken;
        Thread? thread = _thread;
        _threadToken = null;
        _thread = null;
        if (token == null)
        {
            return;
        }
        token.Cancel();
        if (thread != null && thread != Thread.CurrentThread)
        {
            thread.Join(StopJoinMs);
        }
        token.Dispose();
    }

    // App-package reads, one at a time, on the host of the asynchronous steps.
    private void CheckNextWWWList()
    {
        if (_wwwList.Count == 0 || _wwwReading)
        {
            return;
        }
        _wwwReading = true;
        UpdateHooks.Host().StartRoutine(WWWFile(_wwwList[0]));
    }

    private IEnumerator WWWFile(FileHandleVO item)
    {
        string url = StreamingFileUtil.GetStreamFileReadPath(item.streamingFilePath);
        using (HttpRequest request = HttpRequest.Get(url))
        {
            yield return request;
            byte[]? body = request.bytes;
            if (request.error != null || body == null || body.Length == 0)
            {
                LogManager.instance.LogWarning("StreamingAsset不存在，文件地址：" + url + "  资源路径：" + (item.resVO?.name ?? ""));
                if (item.fileErrorBack != null)
                {
                    item.isDecompressOk = false;
                    _callBackList.Enqueue(item);
                }
            }
            else
            {
                item.srcData = body;
                QueueForWorker(item);
            }
        }
        _wwwList.Remove(item);
        _wwwReading = false;
        if (_wwwList.Count > 0)
        {
            Kelmo_Timer.In(NextReadDelay, () => (_instance ?? instance).CheckNextWWWList(), null, false);
        }
    }

    private void ThreadDecompressByte(CancellationToken token)
    {
        while (!token.IsCancellationRequested && !_isThreadEnd)
        {
            PassResult result = RunPass(token);
            if (result == PassResult.Worked)
            {
                continue;
            }
            // Nothing to do: an idle pass counts towards the writer's removal, a pass with answers
            // still waiting for the main thread does not. Either way the wait ends as soon as work is
            // queued, so no queued file waits for it.
            if (result == PassResult.Idle)
            {
                Interlocked.Increment(ref _destoryTimeCount);
            }
            _workArrived.Wait(IdleSleepMs, token);
        }
    }

    private enum PassResult
    {
        Idle,
        Worked,
        WaitingAnswers,
    }

    private static PassResult RunPass(CancellationToken token)
    {
        Interlocked.Exchange(ref _workerBusy, 1);
        try
        {
            if (_saveVersionList.TryDequeue(out string? versionText))
            {
                Volatile.Write(ref _destoryTimeCount, 0);
                ResUpdate.WriteVersionText(versionText);
                return PassResult.Worked;
            }
            bool worked = false;
            var handled = new List<FileHandleVO>();
            while (!token.IsCancellationRequested && _decompressionList.TryDequeue(out FileHandleVO? item))
            {
                worked = true;
                Volatile.Write(ref _destoryTimeCount, 0);
                HandleItem(item);
                handled.Add(item);
                if (handled.Count >= BurstRows)
                {
                    AnswerBurst(handled);
                }
            }
            AnswerBurst(handled);
            while (!token.IsCancellationRequested && _resVOList.TryDequeue(out ResVO? entry))
            {
                worked = true;
                Volatile.Write(ref _destoryTimeCount, 0);
                try
                {
                    EnterEntry(entry, entry.writeVersionNow);
                    if (entry.isUpdateCurVersioConfig)
                    {
                        ResUpdate.instance.UpdateCurVersioConfig();
                    }
                }
                catch (Exception e)
                {
                    _logList.Enqueue("DecompressionAndWriteFileUtil:" + e.Message + "，堆栈：" + e.StackTrace);
                }
            }
            if (worked)
            {
                return PassResult.Worked;
            }
            return _callBackList.IsEmpty ? PassResult.Idle : PassResult.WaitingAnswers;
        }
        finally
        {
            Interlocked.Exchange(ref _workerBusy, 0);
        }
    }

    // Answers the files handled since the last answer, after the rows journaled for them have gone
    // into the complete list: an answered file is in the list on disk.
    private static void AnswerBurst(List<FileHandleVO> handled)
    {
        if (InstalledListJournal.hasRows)
        {
            lock (ResUpdate.InstallGate)
            {
                ResUpdate.instance.SaveVersionFile(true);
            }
        }
        foreach (FileHandleVO item in handled)
        {
            _callBackList.Enqueue(item);
        }
        handled.Clear();
    }

    private static void HandleItem(FileHandleVO item)
    {
        try
        {
            if (!string.IsNullOrEmpty(item.persistentFilePath))
            {
                item.srcData = File.ReadAllBytes(item.persistentFilePath);
            }
            byte[] data = item.srcData ?? throw new InvalidDataException("no data to write for " + item.srcFileName);
            if (item.isZip)
            {
                data = LZCompresser.DecompressForByte(data);
            }
            string target = string.IsNullOrEmpty(item.saveFilePath) ? item.srcFileName : item.saveFilePath + "/" + item.srcFileName;
            ResVO? entry = item.resVO;
            if (entry == null)
            {
                // Data without an entry (the scripts' custom files) is stored as given.
                item.isDecompressOk = WriteInstalled(target, data);
                return;
            }
            if (!PredefineUtil.IS_RESOURCES)
            {
                string md5 = Md5Hex.Of(data);
                if (!string.Equals(md5, entry.md5, StringComparison.Ordinal))
                {
                    _logList.Enqueue("写入文件md5异常:" + item.srcFileName + ",下载文件的md5：" + md5 + ",版本文件的md5：" + entry.md5);
                    item.isDecompressOk = false;
                    return;
                }
            }
            lock (ResUpdate.InstallGate)
            {
                if (!WriteInstalled(target, data))
                {
                    item.isDecompressOk = false;
                    return;
                }
                if (!item.isDynamicRes)
                {
                    EnterEntry(entry, item.isWriteVersionNow, journal: true);
                }
            }
        }
        catch (Exception e)
        {
            _logList.Enqueue("DecompressionAndWriteFileUtil:" + e.Message + "，堆栈：" + e.StackTrace);
            item.isDecompressOk = false;
        }
    }

    private static bool WriteInstalled(string target, byte[] data)
    {
        if (PersistentFileUtil.Resolve(target) == null)
        {
            return false;
        }
        lock (ResUpdate.InstallGate)
        {
            return PersistentFileUtil.WriteFile(target, data);
        }
    }

    // Enters the row and, with saveNow, makes it part of the list on disk: with journal as one
    // appended journal row (the pass folds the journal into the list before it answers),
    // otherwise (or when the row cannot be appended) by saving the complete list. The file is in
    // place before either.
    private static void EnterEntry(ResVO entry, bool saveNow, bool journal = false)
    {
        lock (ResUpdate.InstallGate)
        {
            if (entry.isCustomAsset)
            {
                ResUpdate.instance.AddNotABResVO(entry);
            }
            else
            {
                ResUpdate.instance.AddResVO(entry);
            }
            if (saveNow && !(journal && InstalledListJournal.Append(entry)))
            {
                ResUpdate.instance.SaveVersionFile(true);
            }
        }
    }
}
