namespace GameFrameWork;

/// <summary>
/// Downloads one batch of resource-list entries, <see cref="MAX_LOAD_REQUEST"/> files at a time,
/// and hands each body to the writer thread, which decodes, checks and stores it. With no write
/// backlog (<see cref="MAX_WRITE_BACKLOG"/> 0) the next file starts when the writer has answered;
/// with one, transfers go on while up to that many files wait for the writer. The manifest bundle
/// starts only when every other file is stored. It reports each finished file, the progress and
/// the batch's first failure (after which no transfer starts) to its user, and whether the batch
/// has ended. Main thread only.
/// </summary>
public class DownQueuest
{
    /// <summary>Text of the error for a file the writer refused.</summary>
    public const string DECOMPRESS_ERROR = "解压出现错误";

    /// <summary>Text of the error for an entry whose local path would leave persistent storage.</summary>
    public const string REFUSED_PATH_ERROR = "资源路径无效";

    /// <summary>The script bundle, whose refusal by the writer marks the installation for repair.</summary>
    public const string LUA_SCRIPT_BUNDLE = "Assets/ResourcesData/LuaScript";

    public int MAX_LOAD_REQUEST = 1;

    /// <summary>
    /// Downloaded files that may wait for the writer while the next transfers run; 0: a transfer
    /// starts only when the writer has answered for the files before it.
    /// </summary>
    public int MAX_WRITE_BACKLOG;

    /// <summary>The hot update's transfers at once and write backlog.</summary>
    public const int HOT_UPDATE_TRANSFERS = 6;

    /// <inheritdoc cref="HOT_UPDATE_TRANSFERS"/>
    public const int HOT_UPDATE_WRITE_BACKLOG = 12;

    /// <summary>On-demand content (the group schedulers): stored without entering the installed list.</summary>
    public bool isDynamicRes;

    internal Dictionary<string, DownRequest> _waitList = new(StringComparer.Ordinal);
    internal Dictionary<string, DownRequest> _downList = new(StringComparer.Ordinal);
    internal Dictionary<string, DownRequest> _decompressList = new(StringComparer.Ordinal);
    internal Dictionary<string, DownRequest> _completeList = new(StringComparer.Ordinal);
    internal Dictionary<string, DownRequest> _errorList = new(StringComparer.Ordinal);

    // Waiting requests in the order they were queued.
    private readonly List<string> _waitOrder = new();

    public int allResTime;

    private Action<ResCompleteVO, DownRequest?>? _completeFunc;
    private Action<DownRequest, float, int>? _progressFunc;
    private Action<DownRequest, RequestErorr>? _errorFunc;

    // The batch's first failure has been reported: later ones (of transfers that ran beside it, or
    // of files the writer still held) only join the failed requests.
    private bool _failureReported;

    /// <summary>Nothing waits, transfers, is with the writer, or failed.</summary>
    public bool isEnd => _waitList.Count == 0 && _downList.Count == 0 && _decompressList.Count == 0 && _errorList.Count == 0;

    /// <summary>Forgets the previous batch (running transfers are stopped).</summary>
    public void Init()
    {
        foreach (DownRequest request in _downList.Values)
        {
            request.StopLoad();
        }
        _waitList.Clear();
        _waitOrder.Clear();
        _downList.Clear();
        _decompressList.Clear();
        _completeList.Clear();
        _errorList.Clear();
        _failureReported = false;
    }

    /// <summary>Starts a batch: every entry, the manifest bundle last.</summary>
    public void OnStartDownAssets(string ip, Dictionary<string, ResVO> list, Action<ResCompleteVO, DownRequest?>? complete,
        Action<DownRequest, float, int>? progress, Action<DownRequest, RequestErorr>? error)
    {
        _completeFunc = complete;
        _progressFunc = progress;
        _errorFunc = error;
        _failureReported = false;
        allResTime = list?.Count ?? 0;
        if (list == null || list.Count == 0)
        {
            try
            {
                _completeFunc?.Invoke(new ResCompleteVO(true, 0), null);
            }
            catch (Exception e)
            {
                LogManager.instance.LogWarning("exception:" + e.Message);
            }
            return;
        }
        var entries = new List<ResVO>(list.Values);
        // A stable sort: the manifest bundle after every other entry, the others as they came.
        List<ResVO> sorted = entries.OrderBy(r => r, Comparer<ResVO>.Create(SortHandler)).ToList();
        foreach (ResVO entry in sorted)
        {
            DownAsset(GetUrl(ip, entry), entry);
        }
    }

    /// <summary>The entry named "ABAsset" sorts after every other; all others are equal.</summary>
    internal static int SortHandler(ResVO a, ResVO b)
    {
        bool am = a.name == PathData.MAIN_FEAST_NAME;
        bool bm = b.name == PathData.MAIN_FEAST_NAME;
        return am == bm ? 0 : am ? 1 : -1;
    }

    /// <summary>
    /// The server address of an entry: base + resource path (plain file), base + "AB/" + download name
    /// with the file name's extension replaced by ".zip" (zipped bundle), or base + "ABAsset/" +
    /// download name.
    /// </summary>
    public static string GetUrl(string ip, ResVO entry)
    {
        string b = ip ?? "";
        if (entry.isCustomAsset)
        {
            return b + entry.name;
        }
        string download = entry.wwwPath;
        if (entry.isZip)
        {
            string ext = Path.GetExtension(entry.guidName ?? "");
            string zipped = ext.Length > 0 ? download.Replace(ext, ".zip", StringComparison.Ordinal) : download + ".zip";
            return b + PathData.URL_COMPRESS_ASSET + "/" + zipped;
        }
        return b + PathData.URL_UNCOMPRESS_ASSET + "/" + download;
    }

    /// <summary>The path under the persistent root where an entry's file is installed.</summary>
    internal static string InstalledPath(ResVO entry) =>
        entry.isCustomAsset ? entry.name : PathData.URL_UNCOMPRESS_ASSET + "/" + entry.guidName;

    internal void DownAsset(string url, ResVO entry)
    {
        url = (url ?? "").Trim();
        if (url.Length == 0)
        {
            _completeFunc?.Invoke(new ResCompleteVO(isEnd, allResTime), null);
            return;
        }
        if (_completeList.TryGetValue(url, out DownRequest? done))
        {
            _completeFunc?.Invoke(new ResCompleteVO(isEnd, allResTime), done);
            return;
        }
        if (_downList.ContainsKey(url) || _waitList.ContainsKey(url))
        {
            return;
        }
        if (!RootedPath.IsInside(InstalledPath(entry), "persistent storage (resource " + entry.name + ")"))
        {
            var refused = new DownRequest { requestURL = url, resVO = entry, fileSize = entry.size };
            _errorList[url] = refused;
            _errorFunc?.Invoke(refused, new RequestErorr("", REFUSED_PATH_ERROR));
            return;
        }
        var request = new DownRequest
        {
            requestURL = url,
            resVO = entry,
            fileSize = entry.size,
            completeFunction = RequestComplete,
            errorFunction = RequestError,
            processFunction = RequestProgress,
        };
        if (!MayStart(entry))
        {
            _waitList[url] = request;
            _waitOrder.Add(url);
            return;
        }
        if (isDynamicRes)
        {
            LogManager.DebugLog("动态开始加载 资源：name:" + entry.name + ",url:" + url);
        }
        // Listed before it starts: a transfer may be answered in its first step already, which takes
        // it off the list again.
        _downList[url] = request;
        request.StartLoad();
    }

    internal void CheckStartDown()
    {
        while (_waitOrder.Count > 0)
        {
            string url = _waitOrder[0];
            if (!_waitList.TryGetValue(url, out DownRequest? request))
            {
                _waitOrder.RemoveAt(0);
                continue;
            }
            if (!MayStart(request.resVO))
            {
                return;
            }
            _waitOrder.RemoveAt(0);
            _waitList.Remove(url);
            _downList[url] = request;
            request.StartLoad();
        }
    }

    // Whether a transfer may start now: a free transfer place, the writer not too far behind, no
    // failure in the batch, and for the manifest bundle nothing else left to store.
    private bool MayStart(ResVO? entry)
    {
        if (_downList.Count >= MAX_LOAD_REQUEST || _decompressList.Count > MAX_WRITE_BACKLOG || _failureReported)
        {
            return false;
        }
        return entry?.name != PathData.MAIN_FEAST_NAME || (_downList.Count == 0 && _decompressList.Count == 0);
    }

    internal void RequestComplete(DownRequest request)
    {
        ResVO entry = request.resVO!;
        if (isDynamicRes)
        {
            LogManager.DebugLog("动态加载成功 资源：name:" + entry.name + ",url:" + request.requestURL);
        }
        _downList.Remove(request.requestURL);
        _decompressList[entry.guidName] = request;
        // The answers name the request: one for a request of an earlier batch (or one replaced
        // since) finds nothing to do, except a refused script bundle, which always leads to repair.
        DecompressionAndWriteFileUtil.instance.AddDecompressFile(request.model!, entry, true,
            (name, answered) => { if (IsWithWriter(name, request)) { DecompressCallBack(name, answered); } },
            (name, answered) =>
            {
                if (IsWithWriter(name, request) || answered?.name == LUA_SCRIPT_BUNDLE)
                {
                    DecompressErrorBack(name, answered);
                }
            },
            entry.isZip, isDynamicRes);
        CheckStartDown();
    }

    internal void RequestError(DownRequest request, RequestErorr error)
    {
        _errorList[request.requestURL] = request;
        _downList.Remove(request.requestURL);
        ReportFailure(request, error);
    }

    private bool IsWithWriter(string fileName, DownRequest request) =>
        _decompressList.TryGetValue(fileName, out DownRequest? held) && ReferenceEquals(held, request);

    // The batch's first failure reaches the user and no further transfer starts; transfers that
    // run beside it finish (their files are stored), and a later failure is only kept.
    private void ReportFailure(DownRequest request, RequestErorr error)
    {
        if (_failureReported)
        {
            return;
        }
        _failureReported = true;
        _errorFunc?.Invoke(request, error);
    }

    // After the batch's failure the transfers still running beside it report no progress.
    internal void RequestProgress(DownRequest request, float value, int total)
    {
        if (!_failureReported)
        {
            _progressFunc?.Invoke(request, value, total);
        }
    }

    internal void DecompressCallBack(string fileName, ResVO? entry)
    {
        if (!_decompressList.Remove(fileName, out DownRequest? request))
        {
            return;
        }
        if (isDynamicRes)
        {
            LogManager.DebugLog("动态资源解压成功 资源：name:" + entry?.name + ",url:" + request.requestURL);
        }
        _completeList[request.requestURL] = request;
        CheckStartDown();
        _completeFunc?.Invoke(new ResCompleteVO(isEnd, allResTime), request);
    }

    internal void DecompressErrorBack(string fileName, ResVO? entry)
    {
        if (entry != null && entry.name == LUA_SCRIPT_BUNDLE)
        {
            UpdateHooks.BtnFixGame();
            UpdateHooks.RestartGame();
            return;
        }
        if (!_decompressList.Remove(fileName, out DownRequest? request))
        {
            return;
        }
        _errorList[request.requestURL] = request;
        ReportFailure(request, new RequestErorr("", DECOMPRESS_ERROR));
    }
}
