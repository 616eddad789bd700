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
        UpdateHooks.Host().StartRoutine(Fetch(address, (text, bytes) =>
        {
            _serverStampText = text;
            _serverStampBytes = bytes;
            completeFunc?.Invoke(text);
        }, errorFunc));
    }

    /// <summary>
    /// Fetches the server list of the stamp in <see cref="GameVersion.serverVersionTime"/>, builds the
    /// server tables, rebuilds the current tables from the installed list and compares them;
    /// <paramref name="serverVersionPathBack"/> gets the download table. A text that is not a resource
    /// list fails like a fetch (<paramref name="errorFunc"/>), so that no installed file is deleted on
    /// its account. When the app trusts signing keys the list's signature file is fetched next, and the
    /// list is read only when a trusted key signed it with the stamp as fetched; else it is refused
    /// likewise, with one error line naming the cause.
    /// </summary>
    public void GetServerVersion(string serverVersionPath, Action<Dictionary<string, ResVO>> serverVersionPathBack, Action<string?>? errorFunc = null)
    {
        _serverVersionPath = serverVersionPath ?? "";
        _serverVersionPathBack = serverVersionPathBack;
        string stamp = GameVersion.instance.serverVersionTime;
        int number = GameVersion.instance.vesionForNum(stamp);
        string address = _serverVersionPath.Replace(".txt", "_" + number.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".txt", StringComparison.Ordinal)
            + "?version=" + localTicks().ToString(System.Globalization.CultureInfo.InvariantCulture);
        UpdateHooks.Host().StartRoutine(Fetch(address, (text, bytes) =>
        {
            TrustedKeys trusted = TrustedKeys.Current;
            if (trusted.IsEmpty)
            {
                CompareServerList(stamp, text, serverVersionPathBack, errorFunc);
                return;
            }
            // A signed list is checked before anything of it is read.
            string signatureAddress = address.Insert(address.IndexOf('?', StringComparison.Ordinal), ContentSignature.EXTENSION);
            UpdateHooks.Host().StartRoutine(Fetch(signatureAddress, (_, signature) =>
            {
                string? refused = SignedListProblem(trusted, stamp, bytes, signature);
                if (refused != null)
                {
                    Refuse("the server resource list of version " + stamp + " is refused: " + refused, errorFunc);
                    return;
                }
                CompareServerList(stamp, text, serverVersionPathBack, errorFunc);
            }, error => Refuse("the server resource list of version " + stamp + " is refused: its signature file cannot be fetched ("
                + (string.IsNullOrEmpty(error) ? "empty" : error) + ")", errorFunc)));
        }, errorFunc));
    }

    // Reads a server list (its signature checked already, or none asked for), builds the server
    // tables, rebuilds the current tables from the installed list and compares them.
    private void CompareServerList(string stamp, string text, Action<Dictionary<string, ResVO>> serverVersionPathBack, Action<string?>? errorFunc)
    {
        Serialization? list = GameVersion.instance.ConvertGameVersionString(text);
        if (!IsReadableList(list))
        {
            errorFunc?.Invoke("the server resource list of version " + stamp + " cannot be read");
            return;
        }
        string? refused = ListProblem(list!);
        if (refused != null)
        {
            Refuse("the server resource list of version " + stamp + " is refused: " + refused, errorFunc);
            return;
        }
        GameVersion.instance.InitServerVersionVO(list);
        GameVersion.instance.InitCurVersionVO(_resText.text);
        CheckHotUpdateRes();
        ResetDeleteFile();
        _comparedVersionTime = stamp;
        serverVersionPathBack?.Invoke(_resList);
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

    /// <summary>
    /// Current resources the server no longer lists: to be deleted, and their rows removed. Their
    /// files are first noted in <see cref="DROPPED_FILES_PATH"/>, before any removed row can reach the
    /// installed list on disk, so that an update killed before its end leaves no file that no list
    /// names: the next comparison deletes the noted files the installed list no longer names.
    /// </summary>
    public void ResetDeleteFile()
    {
        GameVersion version = GameVersion.instance;
        DeleteFilesDroppedEarlier(version);
        var dropped = new List<ResVO>();
        foreach ((string path, ResVO current) in version._curVersionConfigDic)
        {
            if (!version._serverVersionConfigDic.ContainsKey(path))
            {
                _delList[path] = current;
                dropped.Add(current);
            }
        }
        foreach ((string path, ResVO current) in version._curNotABVersionConfigDic)
        {
            if (!version._serverNotABVersionConfigDic.ContainsKey(path))
            {
                _delList[path] = current;
                dropped.Add(current);
            }
        }
        NoteDroppedFiles();
        foreach (ResVO current in dropped)
        {
            if (current.isCustomAsset)
            {
                _resText.RemoveNotABResVO(current);
            }
            else
            {
                _resText.RemoveResVO(current);
            }
        }
    }

    /// <summary>The files of resources an unfinished update dropped, one persistent path a line.</summary>
    public const string DROPPED_FILES_PATH = PathData.URL_UNCOMPRESS_ASSET + "/DroppedFiles.txt";

    // Notes the local files of the delete table, replacing the note of an earlier comparison.
    private void NoteDroppedFiles()
    {
        var lines = new List<string>();
        foreach (ResVO? entry in _delList.Values)
        {
            string? file = entry == null ? null : LocalFileOf(entry);
            if (file != null)
            {
                lines.Add(file);
            }
        }
        if (lines.Count == 0)
        {
            PersistentFileUtil.DeleteFile(DROPPED_FILES_PATH);
        }
        else if (!PersistentFileUtil.WriteFile(DROPPED_FILES_PATH, string.Join("\n", lines)))
        {
            LogManager.instance.LogError("hot update: the files of dropped resources could not be noted in " + DROPPED_FILES_PATH);
        }
    }

    // Deletes the noted files of an earlier comparison whose update did not end, unless a current
    // record names them again.
    private static void DeleteFilesDroppedEarlier(GameVersion version)
    {
        if (!PersistentFileUtil.IsExistFile(DROPPED_FILES_PATH))
        {
            return;
        }
        string text;
        try
        {
            text = PersistentFileUtil.ReadFile(DROPPED_FILES_PATH);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogManager.instance.LogWarning("hot update: " + DROPPED_FILES_PATH + " cannot be read: " + e.Message);
            return;
        }
        var named = new HashSet<string>(StringComparer.Ordinal);
        foreach (ResVO current in version._curVersionConfigDic.Values.Concat(version._curNotABVersionConfigDic.Values))
        {
            if (LocalFileOf(current) is { } file)
            {
                named.Add(file);
            }
        }
        foreach (string line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!named.Contains(line) && PersistentFileUtil.IsExistFile(line))
            {
                LogManager.instance.LogNormal("hot update: deleting " + line + ", dropped by an update that did not end");
                PersistentFileUtil.DeleteFile(line);
            }
        }
        PersistentFileUtil.DeleteFile(DROPPED_FILES_PATH);
    }

    // The persistent path of a record's local file, or null when it has no name.
    private static string? LocalFileOf(ResVO entry)
    {
        if (entry.isCustomAsset)
        {
            return string.IsNullOrEmpty(entry.name) ? null : entry.name;
        }
        return string.IsNullOrEmpty(entry.guidName) ? null : PathData.URL_UNCOMPRESS_ASSET + "/" + entry.guidName;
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
            PersistentFileUtil.DeleteFile(DROPPED_FILES_PATH);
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
        ForgetServerStamp();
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
        if (LocalFileOf(entry) is { } file)
        {
            PersistentFileUtil.DeleteFile(file);
        }
        entry.ClearRealPathCache();
    }

    private static bool IsReadableList(Serialization? list) =>
        list?.abList != null && list.notABList != null
        && list.abList.All(r => r != null) && list.notABList.All(r => r != null);

    // Why a bundle row of the list cannot be installed (an empty file name, or a file name that an
    // earlier row holds already, so that one file would stand for two resources), or null.
    private static string? ListProblem(Serialization list)
    {
        var owners = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < list.abList!.Count; i++)
        {
            GameVersionABVO row = list.abList[i];
            string where = "bundle row " + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + " (" + row.pathName + ")";
            if (string.IsNullOrEmpty(row.guidName))
            {
                return where + " has an empty guidName";
            }
            if (owners.TryGetValue(row.guidName, out int first))
            {
                return where + " has the guidName " + row.guidName + " of bundle row "
                    + first.ToString(System.Globalization.CultureInfo.InvariantCulture) + " (" + list.abList[first].pathName + ")";
            }
            owners[row.guidName] = i;
        }
        return null;
    }

    // Fetches a text; complete gets the body as text and as the bytes received.
    private static IEnumerator Fetch(string address, Action<string, byte[]> complete, Action<string?>? error)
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
        complete?.Invoke(request.text, body);
    }
}
