using System.Collections;
using System.Globalization;
using Engine;

namespace GameFrameWork;

/// <summary>
/// One HTTP GET of one resource-list entry, stepped once per frame on the host of the asynchronous
/// steps. A transfer whose progress does not change for longer than <see cref="STALL_SECONDS"/> is
/// restarted, at most <see cref="MAX_RESTARTS"/> times, each restart with a fresh stall window; then
/// it fails as a time-out. A body is checked against the entry's size (and, for plain files, MD5)
/// before it is accepted.
/// </summary>
public class DownRequest
{
    /// <summary>Seconds without progress after which a transfer counts as stalled.</summary>
    public static float STALL_SECONDS = 10f;

    /// <summary>Restarts of a stalled transfer before it fails.</summary>
    public static int MAX_RESTARTS = 2;

    /// <summary>Opens the HTTP request of an attempt (tests replace it).</summary>
    internal static Func<string, HttpRequest> openRequest = url => HttpRequest.Get(url);

    public Action<DownRequest>? completeFunction;
    public Action<DownRequest, RequestErorr>? errorFunction;
    public Action<DownRequest, float, int>? processFunction;

    internal float _lastUpdateTime;
    internal float _lastProgress;
    internal int _restartTimeCount;
    private Behaviour? _host;
    private Routine? _step;
    private HttpRequest? _http;

    public string requestURL = "";
    public ResVO? resVO;
    private byte[]? _model;
    private double _startTime;

    /// <summary>Seconds the successful attempt took; 0 until then.</summary>
    public double useTime;

    /// <summary>The entry's size, for the speed report.</summary>
    public int fileSize;

    /// <summary>The caller fills the fields and calls <see cref="StartLoad"/>.</summary>
    public DownRequest()
    {
    }

    /// <summary>Stores the arguments and starts the transfer at once.</summary>
    public DownRequest(string url, ResVO res, Action<DownRequest>? complete, Action<DownRequest, RequestErorr>? error, Action<DownRequest, float, int>? process)
    {
        requestURL = url ?? "";
        resVO = res;
        fileSize = res?.size ?? 0;
        completeFunction = complete;
        errorFunction = error;
        processFunction = process;
        StartLoad();
    }

    /// <summary>The downloaded body.</summary>
    public byte[]? model => _model;

    /// <summary>True while an attempt is running.</summary>
    internal bool isRunning => _step != null && !_step.isDone;

    /// <summary>Starts (or restarts) the transfer step.</summary>
    public void StartLoad()
    {
        StopLoad();
        _host = UpdateHooks.Host();
        _step = _host.StartRoutine(Transfer());
    }

    /// <summary>Stops the transfer step and discards its HTTP request.</summary>
    internal void StopLoad()
    {
        Routine? step = _step;
        _step = null;
        if (step != null && _host)
        {
            _host!.StopRoutine(step);
        }
        DiscardHttp();
    }

    /// <summary>The speed report entry: seconds "_" bytes; the empty text without a duration.</summary>
    public string GetSpeedReport()
    {
        if (!(useTime > 0))
        {
            return "";
        }
        return useTime.ToString("G15", CultureInfo.InvariantCulture) + "_" + fileSize.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Sends a speed report: the request's own when given, else <paramref name="valueReport"/>.</summary>
    public static void ReportToServer(DownRequest? request, string? valueReport)
    {
        try
        {
            if (request != null)
            {
                valueReport = request.GetSpeedReport();
            }
            if (!string.IsNullOrEmpty(valueReport))
            {
                UpdateHooks.SendDownSpeedReport(valueReport);
            }
        }
        catch (Exception)
        {
        }
    }

    /// <summary>More than <see cref="STALL_SECONDS"/> have passed since the progress last changed.</summary>
    internal static bool IsStalled(float now, float lastUpdateTime) => now - lastUpdateTime > STALL_SECONDS;

    private void DiscardHttp()
    {
        HttpRequest? http = _http;
        _http = null;
        http?.Dispose();
    }

    private IEnumerator Transfer()
    {
        while (true)
        {
            string url = requestURL;
            if (resVO != null && resVO.isCustomAsset)
            {
                url += "?version=" + GameVersion.instance.serverVersionTime;
            }
            DiscardHttp();
            HttpRequest http = openRequest(url);
            _http = http;
            useTime = 0;
            _startTime = Time.unscaledTimeAsDouble;
            bool stalled = false;
            while (!http.isDone)
            {
                float progress = http.progress;
                float now = Time.unscaledTime;
                if (progress != _lastProgress)
                {
                    _lastProgress = progress;
                    _lastUpdateTime = now;
                }
                else if (_lastUpdateTime <= 0)
                {
                    _lastUpdateTime = now;
                }
                if (IsStalled(now, _lastUpdateTime))
                {
                    stalled = true;
                    break;
                }
                processFunction?.Invoke(this, progress, 1);
                yield return null;
            }
            if (stalled)
            {
                DiscardHttp();
                if (_restartTimeCount < MAX_RESTARTS)
                {
                    _restartTimeCount++;
                    // A restarted attempt gets a whole stall window of its own.
                    _lastUpdateTime = Time.unscaledTime;
                    continue;
                }
                _step = null;
                errorFunction?.Invoke(this, new RequestErorr("", "下载超时") { isOverTime = true });
                yield break;
            }
            string? error = http.error;
            byte[]? body = http.bytes;
            DiscardHttp();
            _step = null;
            if (error != null || body == null || body.Length == 0)
            {
                errorFunction?.Invoke(this, new RequestErorr(error, ""));
                yield break;
            }
            _model = body;
            useTime = Time.unscaledTimeAsDouble - _startTime;
            if (resVO != null && body.Length != resVO.size)
            {
                errorFunction?.Invoke(this, new RequestErorr("", "文件大小下载不一致"));
                yield break;
            }
            if (resVO != null && resVO.isCustomAsset && !string.Equals(Md5Hex.Of(body), resVO.md5, StringComparison.Ordinal))
            {
                errorFunction?.Invoke(this, new RequestErorr("", "MD5校验不一致"));
                yield break;
            }
            completeFunction?.Invoke(this);
            yield break;
        }
    }
}
