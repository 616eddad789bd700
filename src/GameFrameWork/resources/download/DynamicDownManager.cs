using System.Collections;
using System.Collections.Concurrent;
using Engine;

namespace GameFrameWork;

/// <summary>
/// Downloads single files one at a time on a worker thread of its own into the persistent folder
/// "DynamicDown", checks their size and MD5, and hands the results to the main thread one per frame
/// (<see cref="Update"/>). Each worker has its own stop token: a stopped worker takes no further item,
/// so at most one worker takes items at any time. In low-speed mode it pauses after every chunk.
/// </summary>
public class DynamicDownManager
{
    /// <summary>The read chunk in bytes.</summary>
    public const int bytebuff = 10240;

    /// <summary>
    /// The worker's idle wait when its queue is empty (a queued request ends it at once), and its pause
    /// after each chunk in low-speed mode (leaving low-speed mode ends it), in milliseconds.
    /// </summary>
    public static int IdleSleepMs = 2000;

    /// <summary>Pause before another attempt on a failed item (ms).</summary>
    public static int RetrySleepMs = 200;

    /// <summary>Retries of a failed item before its failure is reported.</summary>
    public static int MaxRetries = 3;

    /// <summary>Time-out for the reply's head (ms).</summary>
    public static int RequestTimeoutMs = 5000;

    /// <summary>Read and write time-out of the body (ms).</summary>
    public static int ReadWriteTimeoutMs = 2000;

    private static DynamicDownManager? _instance;
    private static readonly object InstanceGate = new();

    private readonly ConcurrentQueue<DyanamicDownVO> _dataQueue = new();
    private readonly ConcurrentQueue<DyanamicDownVO> _callBackQueue = new();
    private readonly Hashtable _removeDict = Hashtable.Synchronized(new Hashtable());
    private readonly object _takeGate = new();
    private readonly WorkSignal _workArrived = new();
    private readonly WorkSignal _speedRaised = new();
    private Thread? _thread;
    private CancellationTokenSource? _threadToken;
    private volatile bool _isEnd;
    private DyanamicDownVO? _curData;
    private volatile bool _lowSpeed;
    private readonly byte[] readBytes = new byte[bytebuff];

    private DynamicDownManager()
    {
        try
        {
            Directory.CreateDirectory(PersistentFileUtil.DYNAMIC_DOWN_PATH);
            DirectoryUtil.DeleteFileOrFolder(PersistentFileUtil.DYNAMIC_DOWN_PATH, null);
        }
        catch (Exception e)
        {
            Engine.Debug.Log("DynamicDownManager" + e.Message + "," + e.StackTrace);
        }
    }

    public static DynamicDownManager instance
    {
        get
        {
            lock (InstanceGate)
            {
                return _instance ??= new DynamicDownManager();
            }
        }
    }

    /// <summary>Low-speed mode: the worker pauses after every chunk that does not complete the file.</summary>
    public bool lowSpeed => _lowSpeed;

    /// <summary>True while a worker thread runs.</summary>
    internal bool hasWorker => _thread is { IsAlive: true };

    /// <summary>Items finished and waiting for <see cref="Update"/>.</summary>
    internal int finishedCount => _callBackQueue.Count;

    /// <summary>Queues a request and makes sure a worker runs.</summary>
    public void AddData(string url, ResVO resVO, Action<ResVO?, string>? complete, Action<ResVO?>? progress, Action<ResVO?, RequestErorr>? erorr)
    {
        _isEnd = false;
        _dataQueue.Enqueue(new DyanamicDownVO { url = url ?? "", resVO = resVO, complete = complete, progress = progress, error = erorr });
        _workArrived.Set();
        CheckLoad();
    }

    /// <summary>Delivers at most one finished item (main thread, once per frame).</summary>
    public void Update()
    {
        if (!_callBackQueue.TryDequeue(out DyanamicDownVO? item))
        {
            return;
        }
        if (!item.isError)
        {
            item.complete?.Invoke(item.resVO, item.GetFileName());
            return;
        }
        UpdateHooks.SendReport(new Hashtable
        {
            ["type"] = "18",
            ["fileName"] = item.resVO?.name ?? "null",
            ["url"] = item.url,
            ["error"] = item.requestError.error,
            ["overCount"] = item.requestError.SetOverTimeCount(),
        });
        item.error?.Invoke(item.resVO, item.requestError);
    }

    public void SetLowSpeed(bool value)
    {
        _lowSpeed = value;
        if (!value)
        {
            _speedRaised.Set();
        }
    }

    /// <summary>Marks (or unmarks) an entry whose waiting requests are dropped.</summary>
    public void RemoveData(ResVO resVO, bool isRemove)
    {
        if (resVO == null || string.IsNullOrEmpty(resVO.name))
        {
            return;
        }
        if (isRemove)
        {
            _removeDict[resVO.name] = resVO;
        }
        else
        {
            _removeDict.Remove(resVO.name);
        }
    }

    /// <summary>Stops the downloader: the queues are emptied and the worker ends at its next look at its token.</summary>
    public void StopThread()
    {
        lock (_takeGate)
        {
            _dataQueue.Clear();
            _callBackQueue.Clear();
            _removeDict.Clear();
            _isEnd = true;
            _curData = null;
            AbortThread();
        }
    }

    /// <summary>Forgets the worker (its token is cancelled, so it takes nothing more).</summary>
    public void AbortThread()
    {
        CancellationTokenSource? token = _threadToken;
        _threadToken = null;
        _thread = null;
        token?.Cancel();
    }

    internal ThreadState CheckThreadState(Thread thread) => thread.ThreadState;

    internal void CheckLoad()
    {
        lock (_takeGate)
        {
            Thread? thread = _thread;
            if (thread != null && thread.IsAlive && _threadToken is { IsCancellationRequested: false })
            {
                return;
            }
            AbortThread();
            var token = new CancellationTokenSource();
            _threadToken = token;
            _thread = new Thread(() => ThreadHandler(token.Token)) { Name = "DynamicDown worker", IsBackground = true };
            _thread.Start();
        }
    }

    /// <summary>Waits until the worker has ended (tests).</summary>
    internal bool JoinWorkerForTests(int milliseconds)
    {
        Thread? thread = _thread;
        return thread == null || thread.Join(milliseconds);
    }

    /// <summary>A new manager for the current persistent root (tests).</summary>
    internal static void ResetForTests()
    {
        lock (InstanceGate)
        {
            _instance?.StopThread();
            _instance = null;
        }
        IdleSleepMs = 2000;
        RetrySleepMs = 200;
        MaxRetries = 3;
        RequestTimeoutMs = 5000;
        ReadWriteTimeoutMs = 2000;
    }

    private void ThreadHandler(CancellationToken token)
    {
        while (!token.IsCancellationRequested && !_isEnd)
        {
            DyanamicDownVO? item;
            lock (_takeGate)
            {
                if (token.IsCancellationRequested)
                {
                    return;
                }
                if (!_dataQueue.TryDequeue(out item))
                {
                    item = null;
                }
                else if (item.resVO != null && _removeDict.ContainsKey(item.resVO.name))
                {
                    // Dropped without an answer; the next request, when one waits, is taken at once.
                    _curData = null;
                    continue;
                }
                _curData = item;
            }
            if (item == null)
            {
                _workArrived.Wait(IdleSleepMs, token);
                continue;
            }
            while (true)
            {
                Exception? failure = TryDownload(item, token);
                if (token.IsCancellationRequested)
                {
                    return;
                }
                if (failure == null)
                {
                    Finish(item, token);
                    break;
                }
                if (item.errorCount < MaxRetries)
                {
                    item.errorCount++;
                    Sleep(token, RetrySleepMs);
                    if (token.IsCancellationRequested)
                    {
                        return;
                    }
                    continue;
                }
                item.DoError("", failure.Message + "\n" + failure.StackTrace);
                Finish(item, token);
                break;
            }
            // No pause after an item: the next waiting request starts at once, an empty queue idles above.
        }
    }

    private void Finish(DyanamicDownVO item, CancellationToken token)
    {
        lock (_takeGate)
        {
            if (!token.IsCancellationRequested)
            {
                _callBackQueue.Enqueue(item);
                _curData = null;
            }
        }
    }

    // One attempt; null on success, else the failure. A cancelled attempt returns an exception too.
    private Exception? TryDownload(DyanamicDownVO item, CancellationToken token)
    {
        BlockingHttpResponse? response = null;
        FileStream? file = null;
        try
        {
            string target = item.GetFileName();
            if (target.Length == 0)
            {
                throw new IOException("资源路径无效");
            }
            response = BlockingHttpClient.Get(item.url, RequestTimeoutMs, ReadWriteTimeoutMs, -1, token);
            long length = response.contentLength;
            if (File.Exists(target))
            {
                File.Delete(target);
            }
            string? folder = Path.GetDirectoryName(target);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            file = new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.Read, bufferSize: 0);
            long total = 0;
            if (!_isEnd)
            {
                while (true)
                {
                    int read = response.body.Read(readBytes, 0, bytebuff);
                    if (read <= 0)
                    {
                        break;
                    }
                    file.Write(readBytes, 0, read);
                    total += read;
                    if (total >= length)
                    {
                        break;
                    }
                    if (_lowSpeed)
                    {
                        LowSpeedPause(token);
                    }
                    if (_isEnd || token.IsCancellationRequested)
                    {
                        return new OperationCanceledException();
                    }
                }
            }
            file.Flush();
            file.Dispose();
            file = null;
            response.Dispose();
            response = null;
            if (total != length)
            {
                throw new IOException("文件大小下载不一致");
            }
            ResVO? entry = item.resVO;
            if (entry != null && (entry.isCustomAsset || !entry.isZip))
            {
                string md5 = PersistentFileUtil.GetFileMD5(target);
                if (!string.Equals(md5, entry.md5, StringComparison.Ordinal))
                {
                    throw new IOException("MD5校验不一致");
                }
            }
            return null;
        }
        catch (Exception e)
        {
            return e;
        }
        finally
        {
            file?.Dispose();
            response?.Abort();
        }
    }

    // The pause after a chunk in low-speed mode; it ends early when the mode is left (or the worker stops).
    private void LowSpeedPause(CancellationToken token)
    {
        long end = Environment.TickCount64 + IdleSleepMs;
        while (_lowSpeed && !token.IsCancellationRequested)
        {
            long left = end - Environment.TickCount64;
            if (left <= 0)
            {
                return;
            }
            _speedRaised.Wait((int)left, token);
        }
    }

    private static void Sleep(CancellationToken token, int milliseconds)
    {
        if (milliseconds > 0)
        {
            token.WaitHandle.WaitOne(milliseconds);
        }
    }
}
