using System.Collections;
using System.Globalization;
using Engine;

namespace GameFrameWork;

/// <summary>
/// The download of the expansion file ("main." + version code + "." + application id + ".obb") that
/// holds the built-in resources when they are missing: a configuration server names the
/// content-delivery address, a checksum list there gives the file's MD5, and the file is fetched on a
/// thread-pool thread with resumable byte ranges and bounded retries, checked and moved into place.
/// The start-up only shows and closes its window and stops a running download at quit; nothing in
/// the system starts it (<see cref="DoObb"/> is the entry point for whoever decides to).
/// </summary>
/// <remarks>
/// The two configuration requests run on the main thread as routines; the download loop, its retries
/// and the final check on one pool thread, which publishes its end through the volatile flags.
/// </remarks>
public class ObbHttpManager
{
    /// <summary>Download buffer in bytes.</summary>
    public static int bytebuff = 10240;

    /// <summary>Read/write time-out of every request, in milliseconds.</summary>
    public static int ReadWriteTimeOut = 2000;

    /// <summary>Time-out of every request, in milliseconds.</summary>
    public static int TimeOutWait = 5000;

    /// <summary>Failed attempts tolerated per download address (the next failure after them ends the download).</summary>
    public static int MaxTryTime = 120;

    /// <summary>Size queries in a row that may come back without a size before the download gives up.</summary>
    public static int MaxSizeQueries = 21;

    /// <summary>The version code when no bridge object exists.</summary>
    public static int DefaultVersionCode = 12;

    /// <summary>
    /// Base address of the configuration server (ending with "/"); "server.json?" and a time value are
    /// appended. Set by the platform integration.
    /// </summary>
    public static string ConfigAddress = "";

    /// <summary>Failed attempts per download address.</summary>
    public static Dictionary<string, int> TryNumDic = new(StringComparer.Ordinal);

    internal const string ConfigError = "Failed to acquire server json config. Please try again.";
    internal const string Md5ConfigError = "Failed to acquire MD5 info json config. Please try again.";
    internal const string SizeError = "Unable to acquire file info. Please try again.";
    internal const string LoadErrorPrefix = "Failed to load. Please try again. Error info: ";
    internal const string LoadErrorNoInfo = "Failed to load. Please try again. ";
    internal const string Md5Mismatch = "MD5 doesn't match. Please try again.";
    internal const string StoppedLine = "结束加载------------";

    public static ObbHttpManager instance { get; } = new ObbHttpManager();

    /// <summary>Fraction 0..1 of the file received.</summary>
    public float progress;

    /// <summary>KB/s of the current attempt.</summary>
    public int speed;

    private volatile bool _exitGame;
    private volatile bool _loadSuccess;
    private volatile bool _loadFail;
    private volatile string _errorString = "";
    private long _startTime;
    private long _hasLoad;

    /// <summary>The file's size from the size query; 0 while not known.</summary>
    public long size;

    public string obbName = "";
    public string obbTempPath = "";
    public string obbRealPath = "";
    public string fileMd5 = "";
    public string obbCdn = "";

    /// <summary>The start-up component that carries the configuration requests.</summary>
    public GameStart? gameStart;

    public ObbDownWin? obbWin;
    public GameObject? obbWinObject;

    /// <summary>The open partial file of the current attempt.</summary>
    internal FileStream? fs;

    private int _getFileTime;

    /// <summary>Stop request, and the mark that the download ended.</summary>
    public bool exitGame
    {
        get => _exitGame;
        set => _exitGame = value;
    }

    /// <summary>The file is complete and in place (or was not needed).</summary>
    public bool loadSuccess
    {
        get => _loadSuccess;
        set => _loadSuccess = value;
    }

    /// <summary>The download failed for good; <see cref="errorString"/> says why.</summary>
    public bool loadFail
    {
        get => _loadFail;
        set => _loadFail = value;
    }

    public string errorString
    {
        get => _errorString;
        set => _errorString = value ?? "";
    }

    /// <summary>
    /// The start-up's check: keeps <paramref name="mono"/> and shows the download window when the UI
    /// root has one ("ObbContent"); always false, so the start-up goes on.
    /// </summary>
    public bool NeedLoadObb(GameStart mono)
    {
        gameStart = mono;
        Transform? child = GameObject.Find("UI Root")?.transform.Find("ObbContent");
        if (child != null)
        {
            child.gameObject.SetActive(true);
            obbWinObject = child.gameObject;
            obbWin = child.gameObject.GetComponent<ObbDownWin>();
        }
        return false;
    }

    /// <summary>Closes the download window when there is one and forgets it and the start-up component.</summary>
    public void CloseObbDown()
    {
        obbWinObject = null;
        if (obbWin)
        {
            obbWin!.CloseWin();
        }
        gameStart = null;
        obbWin = null;
    }

    /// <summary>Stops a running download.</summary>
    public void StopObb() => exitGame = true;

    /// <summary>
    /// Starts the check and the download: false when the built-in resources are complete (nothing to
    /// do), true when the configuration request was started.
    /// </summary>
    public bool DoObb()
    {
        exitGame = false;
        loadSuccess = false;
        loadFail = false;
        errorString = "";
        AndroidBright? bridge = AndroidBright.instance;
        int versionCode = bridge ? bridge!.getVersionCode() : DefaultVersionCode;
        obbName = "main." + versionCode.ToString(CultureInfo.InvariantCulture) + "." + Application.identifier + ".obb";
        string folder = ExpansionFolder();
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Debug.LogWarning("ObbHttpManager: the expansion-file folder cannot be created: " + e.Message);
        }
        obbTempPath = folder + "/" + obbName + ".temp";
        obbRealPath = folder + "/" + obbName;
        if (GameVersion.LoadPackagedStamp() != null)
        {
            Engine.Debug.Log("resources 资源 完整 不需要做任何处理");
            loadSuccess = true;
            return false;
        }
        Engine.Debug.Log("resources 资源 不完整 需要重新下载obb文件");
        Host().StartRoutine(GetConfig(ConfigAddress + "server.json?" + Ticks()));
        return true;
    }

    /// <summary>The configuration request: the content-delivery address, then the checksum list.</summary>
    public IEnumerator GetConfig(string url)
    {
        using HttpRequest request = HttpRequest.Get(url);
        yield return request;
        if (request.error != null)
        {
            ConfigFailed(ConfigError, request.error);
            yield break;
        }
        string cdn = (LuaManager.GetJsonData(request.text) as Hashtable)?["cdn"] as string ?? "";
        if (!IsWebAddress(cdn))
        {
            // Only a web address may come from the server: a path would have the download read local files.
            ConfigFailed(ConfigError, "the configuration names no http or https address as \"cdn\": " + cdn);
            yield break;
        }
        obbCdn = cdn;
        Host().StartRoutine(GetObbConfig(obbCdn + "obb.json?" + Ticks()));
    }

    /// <summary>The checksum-list request: the file's MD5, then the download on a pool thread.</summary>
    public IEnumerator GetObbConfig(string url)
    {
        using HttpRequest request = HttpRequest.Get(url);
        yield return request;
        if (request.error != null)
        {
            ConfigFailed(ConfigError, request.error);
            yield break;
        }
        fileMd5 = "";
        if ((LuaManager.GetJsonData(request.text) as Hashtable)?["md5"] is IList entries)
        {
            foreach (object? entry in entries)
            {
                if (entry is Hashtable row && row["name"] as string == obbName)
                {
                    fileMd5 = row["hash"] as string ?? "";
                    break;
                }
            }
        }
        if (fileMd5.Length == 0)
        {
            LoadError(Md5ConfigError);
            Engine.Debug.LogError("obb目标文件的md5获取失败 请检查 是否配置错误: obbName:" + obbName);
            yield break;
        }
        ThreadPool.QueueUserWorkItem(StartDown, new Hashtable { ["url"] = obbCdn + obbName + "?" + Ticks(), ["path"] = obbTempPath });
    }

    /// <summary>The pool thread's entry: <see cref="DowLoadFile"/> with the data's "url" and "path".</summary>
    public void StartDown(object? data)
    {
        if (data is not Hashtable map)
        {
            return;
        }
        try
        {
            DowLoadFile(map["url"] as string ?? "", map["path"] as string ?? "");
        }
        catch (Exception e)
        {
            // Nothing may end the pool thread: an unforeseen failure ends the download for good.
            CloseFs();
            LoadError(LoadErrorPrefix + e.Message);
        }
    }

    /// <summary>
    /// The download of <paramref name="url"/> into <paramref name="savepath"/>, resuming at the end of
    /// the partial file; failed attempts start over at once, up to the address's failure limit.
    /// </summary>
    public void DowLoadFile(string url, string savepath)
    {
        while (true)
        {
            CloseFs();
            long offset;
            if (File.Exists(savepath))
            {
                fs = new FileStream(savepath, FileMode.Open, FileAccess.Write, FileShare.Read);
                offset = fs.Seek(0, SeekOrigin.End);
            }
            else
            {
                string? folder = Path.GetDirectoryName(savepath);
                if (!string.IsNullOrEmpty(folder))
                {
                    Directory.CreateDirectory(folder);
                }
                fs = new FileStream(savepath, FileMode.Create, FileAccess.Write, FileShare.Read);
                offset = 0;
            }
            string sizeError = "";
            if (size == 0)
            {
                size = GetFileContentLength(url, out sizeError);
            }
            if (size == 0)
            {
                CloseFs();
                Engine.Debug.Log("重新进行文件长度获取");
                _getFileTime++;
                if (_getFileTime >= MaxSizeQueries)
                {
                    LoadError(SizeError + sizeError);
                    return;
                }
                continue;
            }
            if (offset == size)
            {
                CloseFs();
                LoadComplete();
                return;
            }
            _getFileTime = 0;
            Engine.Debug.Log("开始执行下载了---");
            if (TryDownload(url, ref offset, out Exception? failure))
            {
                return;
            }
            if (exitGame)
            {
                // The partial file is whole on disk before the stop is announced.
                CloseFs();
                Engine.Debug.Log(StoppedLine);
                return;
            }
            CloseFs();
            lock (TryNumDic)
            {
                if (!TryNumDic.TryGetValue(url, out int failures))
                {
                    TryNumDic[url] = 1;
                }
                else if (failures > MaxTryTime)
                {
                    LoadError(failure != null ? LoadErrorPrefix + failure.Message : LoadErrorNoInfo);
                    return;
                }
                else
                {
                    TryNumDic[url] = failures + 1;
                }
            }
        }
    }

    /// <summary>
    /// The size of the file at <paramref name="url"/> from the announced length of its answer (the
    /// request is aborted before the body); 0 with <paramref name="errorString"/> set on failure.
    /// </summary>
    public long GetFileContentLength(string url, out string errorString)
    {
        errorString = "";
        Engine.Debug.Log("获取文件大小");
        try
        {
            using BlockingHttpResponse answer = BlockingHttpClient.Get(url, TimeOutWait, ReadWriteTimeOut);
            long length = answer.contentLength;
            answer.Abort();
            return Math.Max(0, length);
        }
        catch (Exception e)
        {
            errorString = e.Message + "," + e.StackTrace;
            Engine.Debug.Log("获取文件大小失败" + errorString);
            return 0;
        }
    }

    /// <summary>The final check: a file with the listed MD5 is moved into place; any other is deleted.</summary>
    public void LoadComplete()
    {
        try
        {
            if (Md5Hex.OfFile(obbTempPath) == fileMd5)
            {
                AtomicFile.Replace(obbTempPath, obbRealPath);
                Engine.Debug.Log("下载成功 弹出提示");
                loadSuccess = true;
                exitGame = true;
                return;
            }
            File.Delete(obbTempPath);
            LoadError(Md5Mismatch);
            Engine.Debug.Log("下载失败 弹出提示");
        }
        catch (Exception e)
        {
            Engine.Debug.LogWarning("ObbHttpManager.LoadComplete: " + e.Message + "," + e.StackTrace);
        }
    }

    /// <summary>Ends the download for good with <paramref name="message"/>.</summary>
    public void LoadError(string message)
    {
        // The message first: the window reads it as soon as it sees the failure, on another thread.
        errorString = message;
        loadFail = true;
        exitGame = true;
    }

    /// <summary>
    /// The expansion-file folder: the persistent root with "data/" + application id + "/files" in
    /// place of "obb/" + application id (the persistent root itself where it has no such part).
    /// </summary>
    internal static string ExpansionFolder()
    {
        string id = Application.identifier;
        return PersistentFileUtil.PERSISTENT_ASSETS_PATH.Replace("data/" + id + "/files", "obb/" + id, StringComparison.Ordinal);
    }

    /// <summary>Forgets every state (a new process, for tests).</summary>
    internal void ResetForTests()
    {
        CloseFs();
        exitGame = loadSuccess = loadFail = false;
        errorString = "";
        progress = 0;
        speed = 0;
        size = 0;
        _getFileTime = 0;
        obbName = obbTempPath = obbRealPath = fileMd5 = obbCdn = "";
        gameStart = null;
        obbWin = null;
        obbWinObject = null;
        lock (TryNumDic)
        {
            TryNumDic.Clear();
        }
    }

    // One attempt's transfer; true when the download ended here (complete, checked, or stopped).
    private bool TryDownload(string url, ref long offset, out Exception? failure)
    {
        failure = null;
        BlockingHttpResponse? answer = null;
        try
        {
            answer = BlockingHttpClient.Get(url, TimeOutWait, ReadWriteTimeOut, offset > 0 ? offset : -1);
            long total = answer.contentLength >= 0 ? answer.contentLength + offset : size;
            _startTime = DateTime.Now.Ticks;
            _hasLoad = 0;
            byte[] buffer = new byte[Math.Max(1, bytebuff)];
            while (offset < total)
            {
                if (exitGame)
                {
                    fs!.Flush();
                    CloseFs();
                    lock (TryNumDic)
                    {
                        TryNumDic.Remove(url);
                    }
                    Engine.Debug.Log(StoppedLine);
                    return true;
                }
                int read = answer.body.Read(buffer, 0, buffer.Length);
                if (read <= 0)
                {
                    throw new IOException("the transfer ended after " + offset.ToString(CultureInfo.InvariantCulture) + " of "
                        + total.ToString(CultureInfo.InvariantCulture) + " bytes");
                }
                _hasLoad += read;
                long seconds = (DateTime.Now.Ticks - _startTime) / TimeSpan.TicksPerSecond;
                speed = (int)(_hasLoad / 1024 / Math.Max(1, seconds));
                fs!.Write(buffer, 0, read);
                offset += read;
                progress = (float)offset / total;
            }
            fs!.Flush();
            CloseFs();
            if (offset > total)
            {
                throw new IOException("received " + offset.ToString(CultureInfo.InvariantCulture) + " bytes of a file of "
                    + total.ToString(CultureInfo.InvariantCulture));
            }
            lock (TryNumDic)
            {
                TryNumDic.Remove(url);
            }
            answer.Abort();
            answer = null;
            LoadComplete();
            return true;
        }
        catch (Exception e)
        {
            failure = e;
            return false;
        }
        finally
        {
            answer?.Abort();
        }
    }

    private void ConfigFailed(string message, string detail)
    {
        LoadError(message);
        Engine.Debug.Log("www获取obb的配置文件失败:" + detail);
    }

    private void CloseFs()
    {
        FileStream? open = fs;
        fs = null;
        if (open == null)
        {
            return;
        }
        try
        {
            open.Dispose();
        }
        catch (Exception e)
        {
            Engine.Debug.Log("关闭流文件失败 " + e.Message);
        }
    }

    // The start-up component when it is still there, else the subsystem's routine host.
    private Behaviour Host() => gameStart ? gameStart! : UpdateHooks.Host();

    private static bool IsWebAddress(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private static string Ticks() => DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture);
}
