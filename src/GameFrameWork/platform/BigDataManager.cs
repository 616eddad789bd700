using System.Collections;
using System.Net;
using System.Text;
using Engine;

namespace GameFrameWork;

/// <summary>
/// Posts analytics reports to the report endpoint. Callers hand a map of fields with a report type
/// ("type"); the reporter adds a header that identifies the device and the installation, queues a
/// copy and posts it from its own worker thread, one report at a time, posting again (at most three
/// more times) while the server answers a status below 400 other than 200. The form body is
/// URL-encoded, so values holding "&amp;", "=", "+" or "%" arrive as they were sent.
/// </summary>
public class BigDataManager
{
    /// <summary>The game identifier sent in every report.</summary>
    public static string GAME_ID = "Kelvarn";

    /// <summary>
    /// The report endpoint's host (a setting); the endpoint is https://host/log/ . Empty: no endpoint
    /// is configured and reports are dropped (logged once).
    /// </summary>
    public static string ReportHost = "";

    /// <summary>A full endpoint address that replaces the https one (the local report endpoint of the dev server); empty for none.</summary>
    public static string ReportUrl = "";

    /// <summary>Retries after the first post while the server answers an unexpected status.</summary>
    public static int MaxRetries = 3;

    /// <summary>The worker's wait after a post while reports are still queued (ends at once: work is waiting).</summary>
    public static int QueuedWaitMs = 100;

    /// <summary>The worker's idle wait; a new report ends it early.</summary>
    public static int IdleWaitMs = 800;

    /// <summary>How long one post may take before it counts as a transport error.</summary>
    public static int PostTimeoutMs = 100000;

    private static readonly object InstanceGate = new();
    private static BigDataManager? _instance;

    private readonly string _url;
    private readonly string _methName = "POST";
    private readonly string _contentType = "application/x-www-form-urlencoded";
    private readonly string _deviceId;
    private readonly string _appVersionCode;
    private readonly string _packageName;
    private string _gameVersionCode = "";
    private string _adId = "";
    private volatile string _headInfo = "";
    private readonly System.Collections.Concurrent.ConcurrentQueue<Hashtable> _sendQueue = new();
    private readonly AutoResetEvent _signal = new(false);
    private readonly object _startGate = new();
    private volatile Thread? _thread;
    private volatile bool _isEnd;
    private bool _loggedNoEndpoint;

    public BigDataManager()
    {
        HttpTransport.MaxConnectionsPerServer = 20;
        _url = ReportUrl.Length > 0 ? ReportUrl : ReportHost.Length > 0 ? "https://" + ReportHost + "/log/" : "";
        PlatformManager platform = PlatformManager.instance;
        _deviceId = platform.getHardWareUniqueCode;
        _appVersionCode = platform.GetAppPackageVersion();
        _packageName = platform.GetAppPackageName();
    }

    /// <summary>The one reporter, made on first use.</summary>
    public static BigDataManager instance
    {
        get
        {
            lock (InstanceGate)
            {
                return _instance ??= new BigDataManager();
            }
        }
    }

    /// <summary>The endpoint this reporter posts to.</summary>
    internal string url => _url;

    internal string headInfo => _headInfo;

    internal int queuedCount => _sendQueue.Count;

    internal Thread? worker => _thread;

    /// <summary>Forgets the one reporter (its worker is stopped) so that the next use makes a new one with the current settings.</summary>
    internal static void ResetInstance()
    {
        lock (InstanceGate)
        {
            _instance?.StopThread();
            _instance = null;
        }
    }

    /// <summary>Queues a copy of <paramref name="map"/> (which holds "type") and makes sure one worker runs.</summary>
    public void Send(Hashtable map)
    {
        ArgumentNullException.ThrowIfNull(map);
        bool changed = false;
        lock (_startGate)
        {
            if (_gameVersionCode.Length == 0)
            {
                _gameVersionCode = GameVersion.instance.curVersionTime ?? "";
                changed = true;
            }
            if (_adId.Length == 0)
            {
                _adId = PlatformManager.instance.GetAdId() ?? "";
                changed = true;
            }
            if (changed || _headInfo.Length == 0)
            {
                _headInfo = BuildHead();
            }
        }
        Hashtable copy;
        lock (map.SyncRoot)
        {
            copy = new Hashtable(map);
        }
        _sendQueue.Enqueue(copy);
        _signal.Set();
        EnsureWorker();
    }

    /// <summary>A start-up stage report (type "16").</summary>
    public void SendSetupRegisterData(int progress, string name)
    {
        Send(new Hashtable
        {
            ["type"] = BigDataType.SETUP_REGISTER,
            ["progress"] = progress.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["name"] = name,
        });
    }

    /// <summary>A download speed report (type "23"); an empty text is ignored, a failure only logged.</summary>
    public void SendDownSpeedReport(string? report)
    {
        if (string.IsNullOrEmpty(report))
        {
            return;
        }
        try
        {
            Send(new Hashtable { ["report"] = report, ["type"] = BigDataType.DOWN_SPEED });
        }
        catch (Exception e)
        {
            Engine.Debug.Log("SendDownSpeedReport" + e.Message);
        }
    }

    /// <summary>Ends the worker for good: later reports are queued but never posted.</summary>
    public void StopThread()
    {
        _isEnd = true;
        _thread = null;
        _signal.Set();
    }

    /// <summary>Forgets the worker.</summary>
    public void AbortThread()
    {
        _thread = null;
        _signal.Set();
    }

    /// <summary>The thread-state number: aborted 256, abort requested 128, stopped 16, stop requested 1, suspended 64, suspend requested 2, else 0.</summary>
    public int CheckThreadState(Thread thread)
    {
        System.Threading.ThreadState st = thread.ThreadState;
        int[] order = { 256, 128, 16, 1, 64, 2 };
        return order.FirstOrDefault(flag => ((int)st & flag) != 0);
    }

    /// <summary>
    /// One step of the worker: posts the oldest queued report, if any (errors swallowed), and answers
    /// how long the worker waits before the next step.
    /// </summary>
    internal int Step()
    {
        if (_sendQueue.TryDequeue(out Hashtable? report))
        {
            try
            {
                Post(report);
            }
            catch (Exception e)
            {
                Engine.Debug.LogWarning("BigDataManager: a report was dropped: " + e.Message);
            }
        }
        return _sendQueue.IsEmpty ? IdleWaitMs : QueuedWaitMs;
    }

    private void EnsureWorker()
    {
        if (_isEnd)
        {
            return;
        }
        lock (_startGate)
        {
            Thread? current = _thread;
            if (current != null && current.IsAlive && CheckThreadState(current) == 0)
            {
                return;
            }
            var worker = new Thread(WorkerLoop) { IsBackground = true, Name = "BigDataManager" };
            _thread = worker;
            worker.Start();
        }
    }

    private void WorkerLoop()
    {
        Thread self = Thread.CurrentThread;
        try
        {
            while (!_isEnd && ReferenceEquals(_thread, self))
            {
                int wait = Step();
                if (_isEnd)
                {
                    break;
                }
                // A queued report ends the wait at once (the signal is set whenever one is queued).
                _signal.WaitOne(wait);
            }
        }
        catch (Exception e) when (e is ThreadInterruptedException or ObjectDisposedException)
        {
            // The worker ends; the next report starts another.
        }
        finally
        {
            lock (_startGate)
            {
                if (ReferenceEquals(_thread, self))
                {
                    _thread = null;
                }
            }
        }
    }

    /// <summary>Posts one report, and again while the status asks for a retry and retries are left.</summary>
    private void Post(Hashtable report)
    {
        while (true)
        {
            string type = report["type"] as string ?? "";
            report.Remove("type");
            int count = 0;
            if (report.ContainsKey("count"))
            {
                count = (int)report["count"]! + 1;
                report.Remove("count");
            }
            if (_url.Length == 0)
            {
                if (!_loggedNoEndpoint)
                {
                    _loggedNoEndpoint = true;
                    Engine.Debug.Log("BigDataManager: no report endpoint is set (BigDataManager.ReportUrl or ReportHost); reports are not posted");
                }
                return;
            }
            string body = _headInfo + "dataType=" + HttpForm.Escape(type) + "&info=" + HttpForm.Escape(LuaManager.ObjectToJsonString(report));
            bool retry;
            try
            {
                int status = BlockingHttpClient.Post(_url, Encoding.UTF8.GetBytes(body), _contentType, HttpVersion.Version10, PostTimeoutMs);
                retry = status < 400 && status != 200;
            }
            catch (IOException e)
            {
                Engine.Debug.Log("BigDataManager " + _methName + " " + _url + ": " + e.Message);
                retry = false;
            }
            if (!retry || count > MaxRetries - 1)
            {
                return;
            }
            report["count"] = count;
            report["type"] = type;
        }
    }

    private string BuildHead()
    {
        var head = new Hashtable
        {
            ["deviceId"] = _deviceId,
            ["appVersion"] = _appVersionCode,
            ["gameVersion"] = _gameVersionCode,
            ["packageName"] = _packageName,
            ["adId"] = _adId,
            ["gameId"] = GAME_ID,
        };
        return "headInfo=" + HttpForm.Escape(LuaManager.ObjectToJsonString(head)) + "&";
    }
}
