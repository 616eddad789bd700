using System.Collections;
using Engine;

namespace GameFrameWork;

/// <summary>
/// The hot update's fetches of the server stamp and list, the comparison with the installed content
/// and the final bookkeeping.
/// </summary>
public sealed partial class ResUpdate
{
    /// <summary>Address of the server stamp.</summary>
    internal string _serverVersionTimeUrl = "";

    internal Action<string>? _completeServerVersion;

    /// <summary>Address of the server list before its version number is inserted.</summary>
    internal string _serverVersionPath = "";

    internal Action<Dictionary<string, ResVO>>? _serverVersionPathBack;

    /// <summary>The server stamp for which the last comparison with a server list succeeded ("" for none).</summary>
    internal string _comparedVersionTime = "";

    /// <summary>The device's local time in 100-nanosecond ticks, appended to the version fetches.</summary>
    internal static Func<long> localTicks = () => DateTime.Now.Ticks;

    /// <summary>The server stamp of the last successful comparison.</summary>
    internal string comparedVersionTime => _comparedVersionTime;

    /// <summary>
    /// Fetches the server stamp; <paramref name="completeFunc"/> gets its text, <paramref name="errorFunc"/>
    /// the request's error text (null when the request gave none, as for an empty body).
    /// </summary>
    public void GetServerVersionTime(string url, Action<string> completeFunc, Action<string?>? errorFunc = null)
    {
        _serverVersionTimeUrl = url ?? "";
        _completeServerVersion = completeFunc;
        string address = _serverVersionTimeUrl + "?version=" + localTicks().ToString(System.Globalization.CultureInfo.InvariantCulture);
        UpdateHooks.Host().StartRoutine(Fetch(address, completeFunc, errorFunc));
    }

    /// <summary>
    /// Fetches the server list of the stamp in <see cref="GameVersion.serverVersionTime"/>, builds the
    /// server tables, rebuilds the current tables from the installed list and compares them;
    /// <paramref name="serverVersionPathBack"/> gets the download table. A text that is not a resource
    /// list fails like a fetch (<paramref name="errorFunc"/>), so that no installed file is deleted on
    /// its account.
    /// </summary>
    public void GetServerVersion(string serverVersionPath, Action<Dictionary<string, ResVO>> serverVersionPathBack, Action<string?>? errorFunc = null)
    {
        _serverVersionPath = serverVersionPath ?? "";
        _serverVersionPathBack = serverVersionPathBack;
        string stamp = GameVersion.instance.serverVersionTime;
        int number = GameVersion.instance.vesionForNum(stamp);
        string address = _serverVersionPath.Replace(".txt", "_" + number.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".txt", StringComparison.Ordinal)
            + "?version=" + localTicks().ToString(System.Globalization.CultureInfo.InvariantCulture);
        UpdateHooks.Host().StartRoutine(Fetch(address, text =>
        {
            Serialization? list = GameVersion.instance.ConvertGameVersionString(text);
            if (!IsReadableList(list))
            {
                errorFunc?.Invoke("the server resource list of version " + stamp + " cannot be read");
                return;
            }
            GameVersion.instance.InitServerVersionVO(list);
            GameVersion.instance.InitCurVersionVO(_resText.text);
            CheckHotUpdateRes();
            ResetDeleteFile();
            _comparedVersionTime = stamp;
            serverVersionPathBack?.Invoke(_resList);
        }, errorFunc));
    }

    /// <summary>
    /// Compares the server tables with the current tables: fills the download table, deletes the
    /// local files of changed on-demand resources and puts their new rows into the installed list.
    /// </summary>
    public void CheckHotUpdateRes()
    {
        _resList = new Dictionary<string, ResVO>(StringComparer.Ordinal);
        _delList = new Dictionary<string, ResVO?>(StringComparer.Ordinal);
        _comparedVersionTime = "";
        GameVersion version = GameVersion.instance;
        // The comparison deletes the local files of changed on-demand resources.
        lock (InstallGate)
        {
            Compare(version._serverVersionConfigDic, version._curVersionConfigDic, plain: false);
            Compare(version._serverNotABVersionConfigDic, version._curNotABVersionConfigDic, plain: true);
        }
    }

    /// <summary>Current resources the server no longer lists: to be deleted, and their rows removed.</summary>
    public void ResetDeleteFile()
    {
        GameVersion version = GameVersion.instance;
        foreach ((string path, ResVO current) in version._curVersionConfigDic)
        {
            if (!version._serverVersionConfigDic.ContainsKey(path))
            {
                _delList[path] = current;
                _resText.RemoveResVO(current);
            }
        }
        foreach ((string path, ResVO current) in version._curNotABVersionConfigDic)
        {
            if (!version._serverNotABVersionConfigDic.ContainsKey(path))
            {
                _delList[path] = current;
                _resText.RemoveNotABResVO(current);
            }
        }
    }

    /// <summary>
    /// Finishes the update: deletes the files of removed resources and the folder of zipped files,
    /// saves the installed list, rebuilds the current tables and writes the server stamp as the
    /// installed one. Refused (false, logged) unless a comparison with the server list succeeded for
    /// that stamp.
    /// </summary>
    public bool HotUpdateEnd()
    {
        string stamp = GameVersion.instance.serverVersionTime;
        if (string.IsNullOrEmpty(stamp) || _comparedVersionTime != stamp)
        {
            LogManager.instance.LogError("hot update not finished: no server resource list was compared for version " + stamp);
            return false;
        }
        lock (InstallGate)
        {
            foreach (ResVO? entry in _delList.Values)
            {
                if (entry != null)
                {
                    DeleteLocalFile(entry);
                }
            }
            PersistentFileUtil.DeleteFile(PathData.URL_COMPRESS_ASSET);
            SaveVersionFile(true);
            UpdateCurVersioConfig();
            if (!PersistentFileUtil.WriteFile(GameVersion.StampFilePath, stamp))
            {
                LogManager.instance.LogError("hot update: the installed version stamp could not be written");
                return false;
            }
        }
        Engine.Debug.Log("热更新完毕");
        return true;
    }

    /// <summary>Forgets the comparison (a fresh start in tests).</summary>
    internal void ResetHotUpdateForTests()
    {
        _comparedVersionTime = "";
        _serverVersionTimeUrl = "";
        _serverVersionPath = "";
        _completeServerVersion = null;
        _serverVersionPathBack = null;
        localTicks = () => DateTime.Now.Ticks;
    }

    private void Compare(Dictionary<string, ResVO> server, Dictionary<string, ResVO> current, bool plain)
    {
        foreach ((string path, ResVO s) in server)
        {
            current.TryGetValue(path, out ResVO? c);
            if (c == null)
            {
                if (!s.dynamic)
                {
                    _resList[path] = s;
                }
                else
                {
                    _delList[path] = null;
                    AddRow(s, plain);
                }
                continue;
            }
            bool sameHash = string.Equals(s.abHashStr, c.abHashStr, StringComparison.Ordinal);
            if (!sameHash)
            {
                if (!s.dynamic)
                {
                    _resList[path] = s;
                }
                else
                {
                    DeleteLocalFile(c);
                    _delList[path] = c;
                    AddRow(s, plain);
                }
            }
            else if (!s.dynamic)
            {
                if (!c.isStreamingFile && !c.isPersistentFile)
                {
                    _resList[path] = s;
                }
            }
            else if (!plain && !string.Equals(s.md5, c.md5, StringComparison.Ordinal))
            {
                AddRow(s, plain);
            }
        }
    }

    private void AddRow(ResVO entry, bool plain)
    {
        if (plain)
        {
            _resText.AddNotABResVO(entry);
        }
        else
        {
            _resText.AddResVO(entry);
        }
    }

    private static void DeleteLocalFile(ResVO entry)
    {
        if (entry.isCustomAsset)
        {
            if (!string.IsNullOrEmpty(entry.name))
            {
                PersistentFileUtil.DeleteFile(entry.name);
            }
        }
        else if (!string.IsNullOrEmpty(entry.guidName))
        {
            PersistentFileUtil.DeleteFile(PathData.URL_UNCOMPRESS_ASSET + "/" + entry.guidName);
        }
        entry.ClearRealPathCache();
    }

    private static bool IsReadableList(Serialization? list) =>
        list?.abList != null && list.notABList != null
        && list.abList.All(r => r != null) && list.notABList.All(r => r != null);

    private static IEnumerator Fetch(string address, Action<string> complete, Action<string?>? error)
    {
        using HttpRequest request = HttpRequest.Get(address);
        yield return request;
        string? failure = request.error;
        byte[]? body = request.bytes;
        if (failure != null || body == null || body.Length == 0)
        {
            error?.Invoke(failure);
            yield break;
        }
        complete?.Invoke(request.text);
    }
}
