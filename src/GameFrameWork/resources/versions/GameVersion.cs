using System.Collections;
using System.Globalization;
using Engine;

namespace GameFrameWork;

/// <summary>
/// The version model of the packaged, installed ("current") and server resources: a version stamp
/// per generation and, from each resource list, a table of bundle records and one of plain-file
/// records keyed by resource path. Lives for the whole process, so it survives application restarts.
/// </summary>
/// <remarks>
/// Runs on the main thread. The tables are replaced whole, never changed in place, except by
/// <see cref="AddDeCompressPackageResVO"/>.
/// </remarks>
public class GameVersion
{
    private const string ConvertResVOPrefix = "GameVersion.ConvertResVO() json数据解析错误 请检查 ：";
    private const string ConvertResVONullRow = "GameVersion.ConvertResVO() json数据解析错误 上传有问题的Json字符串：";
    private const string ConvertNotABResVONullRow = "GameVersion.ConvertNotABResVO() json数据解析错误 上传有问题的Json字符串：";
    private const string NoPackagedList = "资源文件中没有Version 版本更新文件";
    private const string NoPackagedStamp = "资源文件中没有VersionTime 版本文件";
    private const string TextExtension = ".txt";

    public static GameVersion instance { get; } = new GameVersion();

    /// <summary>File name of the version stamp.</summary>
    public static string VERSION_TIME_NAME { get; set; } = "VersionTime.txt";

    /// <summary>File name of the resource list.</summary>
    public static string VERSION_NAME { get; set; } = "Version.txt";

    /// <summary>Packaged version stamp.</summary>
    public string resVersionTime { get; set; } = "";

    /// <summary>Version stamp of the installed resources.</summary>
    public string curVersionTime { get; set; } = "";

    /// <summary>The last server stamp fetched.</summary>
    public string serverVersionTime { get; set; } = "";

    /// <summary>The installed stamp at the first configuration of this process; never replaced once set.</summary>
    public string oldVersionTime { get; set; } = "";

    internal Dictionary<string, ResVO> _curVersionConfigDic = NewTable();
    internal Dictionary<string, ResVO> _resVersionConfigDic = NewTable();
    internal Dictionary<string, ResVO> _serverVersionConfigDic = NewTable();
    internal Dictionary<string, ResVO> _curNotABVersionConfigDic = NewTable();
    internal Dictionary<string, ResVO> _resNotABVersionConfigDic = NewTable();
    internal Dictionary<string, ResVO> _serverNotABVersionConfigDic = NewTable();

    /// <summary>This start is a new installation.</summary>
    public bool _isNewApp;

    /// <summary>The installed stamp, relative to the persistent root.</summary>
    internal static string StampFilePath => PathData.URL_UNCOMPRESS_ASSET + "/" + VERSION_TIME_NAME;

    /// <summary>The installed resource list, relative to the persistent root.</summary>
    internal static string ListFilePath => PathData.URL_UNCOMPRESS_ASSET + "/" + VERSION_NAME;

    /// <summary>The packaged resource list's text, or null when the app package has none.</summary>
    internal static string? LoadPackagedList() => BuiltinResources.LoadText(WithoutExtension(VERSION_NAME));

    /// <summary>The packaged version stamp, or null when the app package has none.</summary>
    internal static string? LoadPackagedStamp() => BuiltinResources.LoadText(WithoutExtension(VERSION_TIME_NAME));

    /// <summary>The server holds newer content than the installed one.</summary>
    public bool isNeedServerDown => GetNeedServerDown(serverVersionTime);

    /// <summary>
    /// The number of a version text "a.b.c": each part weighted by a power of 10000 ("1.2.3" is
    /// 100020003). 0 for an empty text, and 0 with an INFO log when a part cannot be read or the
    /// number does not fit 32 bits.
    /// </summary>
    public int vesionForNum(string verString)
    {
        if (string.IsNullOrEmpty(verString))
        {
            return 0;
        }
        string trimmed = verString.Trim();
        try
        {
            string[] parts = trimmed.Split('.');
            long sum = 0;
            long weight = 1;
            for (int i = parts.Length - 1; i >= 0; i--)
            {
                int value = int.Parse(parts[i].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                checked
                {
                    if (value != 0)
                    {
                        sum += value * weight;
                        if (sum > int.MaxValue || sum < int.MinValue)
                        {
                            throw new OverflowException("the version number does not fit 32 bits");
                        }
                    }
                    if (i > 0)
                    {
                        weight *= 10000;
                    }
                }
            }
            return (int)sum;
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            LogManager.instance.LogInfo("GameVersion.vesionForNum版本号解析出现错误：" + trimmed + "," + e.Message + "," + e.StackTrace);
            return 0;
        }
    }

    /// <summary>
    /// False when <paramref name="nowVersionTime"/> or the installed stamp is empty; else whether it
    /// is newer than the installed stamp.
    /// </summary>
    public bool GetNeedServerDown(string nowVersionTime)
    {
        if (string.IsNullOrEmpty(nowVersionTime) || string.IsNullOrEmpty(curVersionTime))
        {
            return false;
        }
        return vesionForNum(nowVersionTime) > vesionForNum(curVersionTime);
    }

    public bool IsNewApp() => _isNewApp;

    /// <summary>Reloads the packaged stamp and returns its number.</summary>
    public int GetResourceVersionTime()
    {
        ReloadPackagedStamp();
        return vesionForNum(resVersionTime);
    }

    /// <summary>Reloads the packaged stamp and returns it.</summary>
    public string GetResourceVersion()
    {
        ReloadPackagedStamp();
        return resVersionTime;
    }

    /// <summary>
    /// The start-up configuration: decides whether this start is a new installation (and then wipes
    /// the installed content), reads the packaged and installed lists and builds the current tables.
    /// </summary>
    public void InitGameVersionConfig(bool isEditor)
    {
        _isNewApp = false;
        ResUpdate.instance.Init();
        ClearTables();
        UnCompressFile.instance.InitData();

        string? packagedStamp = LoadPackagedStamp();
        if (packagedStamp != null)
        {
            resVersionTime = packagedStamp;
        }
        else
        {
            LogManager.instance.LogWarning(NoPackagedStamp);
        }

        bool isResources = PredefineUtil.IS_RESOURCES;
        bool stampPresent = !isResources && PersistentFileUtil.IsExistFile(StampFilePath);
        curVersionTime = resVersionTime;
        if (stampPresent)
        {
            try
            {
                curVersionTime = PersistentFileUtil.ReadFile(StampFilePath);
            }
            catch (Exception e)
            {
                // An unreadable stamp counts as a missing one: the content is installed afresh.
                LogManager.instance.LogWarning("GameVersion: the installed version stamp cannot be read: " + e.Message);
                stampPresent = false;
            }
        }
        if (string.IsNullOrEmpty(oldVersionTime))
        {
            oldVersionTime = curVersionTime;
        }

        bool listPresent = PersistentFileUtil.IsExistFile(ListFilePath);
        bool repairMarker = PersistentFileUtil.IsExistFile(PathData.URL_FIXGAME_FILE);
        PersistentFileUtil.DeleteFile(PathData.URL_FIXGAME_FILE);

        Engine.Debug.Log("安装包版本：" + resVersionTime + "  当前游戏版本：" + curVersionTime + "  修复游戏的标识：" + (repairMarker ? "True" : "False"));

        bool newApp = vesionForNum(resVersionTime) > vesionForNum(curVersionTime)
            || (!stampPresent && !isResources)
            || !listPresent
            || repairMarker;

        string installedText = "";
        // A new installation opens bundles one asynchronous open per frame; otherwise synchronously.
        AssetManager.isSyncLoadAB = !newApp;
        if (newApp)
        {
            Engine.Debug.Log("新安装大包APP");
            _isNewApp = true;
            PersistentFileUtil.DeleteFile(PathData.URL_UNCOMPRESS_ASSET);
            PersistentFileUtil.DeleteFile(PathData.URL_COMPRESS_ASSET);
            PersistentFileUtil.DeleteFile(PathData.URL_CUSTOM_ASSET);
            PersistentFileUtil.InitDirectory();
            curVersionTime = resVersionTime;
        }
        else if (!isResources)
        {
            try
            {
                InstalledListJournal.Recover();
                installedText = PersistentFileUtil.ReadFile(ListFilePath);
            }
            catch (Exception e)
            {
                RepairUnreadableList(e, "");
                return;
            }
        }

        string? packagedText = LoadPackagedList();
        if (packagedText == null)
        {
            LogManager.instance.LogWarning(NoPackagedList);
            packagedText = "";
        }
        Serialization? packaged = ConvertGameVersionString(packagedText);
        _resVersionConfigDic = ConvertResVO(packaged);
        _resNotABVersionConfigDic = ConvertNotABResVO(packaged);

        if (installedText.Length > 0 || isEditor)
        {
            string listText = installedText.Length > 0 ? installedText : packagedText;
            InitCurVersionVO(listText);
            try
            {
                ResUpdate.instance.InitPersistentVersionData(listText);
            }
            catch (Exception e)
            {
                RepairUnreadableList(e, listText);
            }
            return;
        }

        // A new installation, or no installed list: the installed list starts with the packaged
        // files that lie loose in the app package. Zipped and packed bundles join it once placed.
        Dictionary<string, ResVO> packagedBundles = ConvertResVO(packaged);
        IDictionary? packageIndex = ResourceHooks.packageIndex?.Invoke();
        foreach (ResVO record in packagedBundles.Values)
        {
            if (record.isZip)
            {
                continue;
            }
            if (isResources || packageIndex == null || !packageIndex.Contains(record.name))
            {
                _curVersionConfigDic[record.name] = record;
                ResUpdate.instance.AddResVO(record);
            }
        }
        _curNotABVersionConfigDic = ConvertNotABResVO(packaged);
        foreach (ResVO record in _curNotABVersionConfigDic.Values)
        {
            if (!record.isZip)
            {
                ResUpdate.instance.AddNotABResVO(record);
            }
        }
        ResUpdate.instance.SaveVersionFile(true);
    }

    /// <summary>Parses a resource-list text; null (with warnings, the log written out) when malformed.</summary>
    public Serialization? ConvertGameVersionString(string txt)
    {
        try
        {
            return ResourceListReader.Read(txt);
        }
        catch (ArgumentException e)
        {
            LogManager.instance.LogWarning(ConvertResVOPrefix + e.Message);
            LogManager.instance.LogWarning(ConvertResVOPrefix + e.StackTrace);
            LogManager.instance.WriteLog(true);
            return null;
        }
    }

    /// <summary>
    /// The bundle rows as new records keyed by resource path (a later row replaces an earlier one);
    /// empty for null input, a null list, or a list holding a null row.
    /// </summary>
    public Dictionary<string, ResVO> ConvertResVO(Serialization? versionJsonObj)
    {
        var table = NewTable();
        if (versionJsonObj?.abList == null)
        {
            return table;
        }
        foreach (GameVersionABVO row in versionJsonObj.abList)
        {
            if (row is null)
            {
                LogNullRow(ConvertResVONullRow, versionJsonObj);
                return NewTable();
            }
            string path = row.pathName ?? "";
            var record = new ResVO();
            record.SetResData(path, row.guidName ?? "", path, row.dynamic);
            record.isCustomAsset = false;
            record.abHashStr = row.abHash ?? "";
            record.md5 = row.md5 ?? "";
            record.size = row.size;
            record.isZip = !UnCompressFile.instance.IsNoCompressFile(path);
            table[path] = record;
        }
        return table;
    }

    /// <summary>The plain-file rows as new records; empty for null input, a null list, or a null row.</summary>
    public Dictionary<string, ResVO> ConvertNotABResVO(Serialization? versionJsonObj)
    {
        var table = NewTable();
        if (versionJsonObj?.notABList == null)
        {
            return table;
        }
        foreach (GameVersionNotABVO row in versionJsonObj.notABList)
        {
            if (row is null)
            {
                LogNullRow(ConvertNotABResVONullRow, versionJsonObj);
                return NewTable();
            }
            string path = row.pathName ?? "";
            var record = new ResVO();
            record.SetResData(path, path, path, row.dynamic);
            record.isCustomAsset = true;
            record.md5 = row.md5 ?? "";
            record.abHashStr = record.md5;
            record.size = row.size;
            record.isZip = !UnCompressFile.instance.IsNoCompressFile(path);
            table[path] = record;
        }
        return table;
    }

    /// <summary>Replaces both server tables from a resource-list text.</summary>
    public void InitServerVersionVO(string serverVersion) => InitServerVersionVO(ConvertGameVersionString(serverVersion));

    /// <summary>Replaces both server tables from a parsed resource list.</summary>
    internal void InitServerVersionVO(Serialization? list)
    {
        _serverVersionConfigDic = ConvertResVO(list);
        _serverNotABVersionConfigDic = ConvertNotABResVO(list);
    }

    /// <summary>Replaces both current tables from a resource-list text.</summary>
    public void InitCurVersionVO(string curVersion)
    {
        Serialization? list = ConvertGameVersionString(curVersion);
        _curVersionConfigDic = ConvertResVO(list);
        _curNotABVersionConfigDic = ConvertNotABResVO(list);
    }

    /// <summary>The packaged list's bundle rows as new records.</summary>
    public Dictionary<string, ResVO> GetResourceByVersionTxt()
    {
        string? text = LoadPackagedList();
        if (text == null)
        {
            Engine.Debug.LogWarning(NoPackagedList);
            text = "";
        }
        return ConvertResVO(ConvertGameVersionString(text));
    }

    /// <summary>Puts a placed bundle into the current table and the installed list.</summary>
    public void AddDeCompressPackageResVO(ResVO resVO)
    {
        if (resVO == null)
        {
            return;
        }
        _curVersionConfigDic[resVO.name] = resVO;
        ResUpdate.instance.AddResVO(resVO);
    }

    public ResVO? GetCurResVO(string resourcePath) => Find(_curVersionConfigDic, resourcePath);

    public ResVO? GetCurNotABResVO(string resourcePath) => Find(_curNotABVersionConfigDic, resourcePath);

    public ResVO? GetServerResVO(string resourcePath) => Find(_serverVersionConfigDic, resourcePath);

    public ResVO? GetServerNotABResVO(string resourcePath) => Find(_serverNotABVersionConfigDic, resourcePath);

    /// <summary>The packaged bundle record.</summary>
    public ResVO? GetStreamResVO(string resourcePath) => Find(_resVersionConfigDic, resourcePath);

    /// <summary>The packaged plain-file record.</summary>
    public ResVO? GetStreamNotABResVO(string resourcePath) => Find(_resNotABVersionConfigDic, resourcePath);

    /// <summary>The current bundle record, else the packaged one.</summary>
    public ResVO? GetResVOByResourcePath(string resourcePath) => GetCurResVO(resourcePath) ?? GetStreamResVO(resourcePath);

    /// <summary>The file name of the current bundle record when non-empty, else of the packaged one.</summary>
    public string GetGuidName(string resourcePath)
    {
        string? current = GetCurResVO(resourcePath)?.guidName;
        if (!string.IsNullOrEmpty(current))
        {
            return current;
        }
        return GetStreamResVO(resourcePath)?.guidName ?? "";
    }

    /// <summary>The download name of the current bundle record when non-empty, else of the packaged one.</summary>
    public string GetWWWPath(string resourcePath)
    {
        string current = GetCurResVOWWWPath(resourcePath);
        if (current.Length > 0)
        {
            return current;
        }
        return GetStreamResVO(resourcePath)?.wwwPath ?? "";
    }

    public string GetCurResVOWWWPath(string resourcePath) => GetCurResVO(resourcePath)?.wwwPath ?? "";

    /// <summary>The first current bundle record with that file name, else the first packaged one.</summary>
    public ResVO? GetGameResVOByGuid(string guidName) =>
        FirstWhere(_curVersionConfigDic, r => r.guidName == guidName) ?? FirstWhere(_resVersionConfigDic, r => r.guidName == guidName);

    /// <summary>The first current bundle record with that download name, else the first packaged one.</summary>
    public ResVO? GetGameResVOBywwwPath(string wwwPath) =>
        FirstWhere(_curVersionConfigDic, r => r.wwwPath == wwwPath) ?? GetStreamResVOByWWWPath(wwwPath);

    public ResVO? GetStreamResVOByWWWPath(string wwwPath) => FirstWhere(_resVersionConfigDic, r => r.wwwPath == wwwPath);

    public Dictionary<string, ResVO>.KeyCollection GetCurResVOKeys() => _curVersionConfigDic.Keys;

    public Dictionary<string, ResVO>.KeyCollection GetCurNotABResVOKeys() => _curNotABVersionConfigDic.Keys;

    public Dictionary<string, ResVO>.KeyCollection GetServerResVOKeys() => _serverVersionConfigDic.Keys;

    public Dictionary<string, ResVO>.KeyCollection GetServerNotABResVOKeys() => _serverNotABVersionConfigDic.Keys;

    public ResVO[] GetResNotABVOList() => _resNotABVersionConfigDic.Values.ToArray();

    public ResVO[] GetCurNotABVOList() => _curNotABVersionConfigDic.Values.ToArray();

    public ResVO[] GetServerNotABVOList() => _serverNotABVersionConfigDic.Values.ToArray();

    /// <summary>Every current bundle record, then every current plain-file record.</summary>
    public List<ResVO> GetAllVerionInfo()
    {
        var all = new List<ResVO>(_curVersionConfigDic.Values);
        all.AddRange(_curNotABVersionConfigDic.Values);
        return all;
    }

    /// <summary>Some resource path of <paramref name="data"/> has no current bundle record.</summary>
    public bool GetNeedDecompressPackage(Hashtable data)
    {
        if (data == null || data.Count == 0)
        {
            return false;
        }
        foreach (object key in data.Keys)
        {
            if (key is not string path || !_curVersionConfigDic.ContainsKey(path))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The packaged bundle records whose path contains <paramref name="resName"/> and that are not current.</summary>
    public ResVO[] GetNeedCompressResVOByName(string resName)
    {
        if (resName == null)
        {
            return Array.Empty<ResVO>();
        }
        return _resVersionConfigDic.Values
            .Where(r => r.name.Contains(resName, StringComparison.Ordinal) && !_curVersionConfigDic.ContainsKey(r.name))
            .ToArray();
    }

    /// <summary>Button handler of the built-in alert: "checkDll" restarts the application process.</summary>
    public void GameStartAlertShow(object param)
    {
        if (param is string text && text == "checkDll")
        {
            ResourceHooks.restartProcess?.Invoke();
        }
    }

    /// <summary>Forgets all stamps and tables (a new process, for tests).</summary>
    internal void ResetForTests()
    {
        resVersionTime = "";
        curVersionTime = "";
        serverVersionTime = "";
        oldVersionTime = "";
        _isNewApp = false;
        ClearTables();
        VERSION_NAME = "Version.txt";
        VERSION_TIME_NAME = "VersionTime.txt";
    }

    private void ReloadPackagedStamp()
    {
        string? text = LoadPackagedStamp();
        if (text != null)
        {
            resVersionTime = text;
        }
    }

    private static void RepairUnreadableList(Exception e, string listText)
    {
        LogManager.instance.LogWarning("Version初始化报错堆栈：" + e.StackTrace + "!!message:" + e.Message);
        LogManager.instance.LogWarning("Version初始化报错：" + listText);
        ResourceHooks.fixGame?.Invoke(true);
    }

    private static void LogNullRow(string prefix, Serialization list)
    {
        LogManager.instance.LogWarning(prefix + JsonUtility.ToJson(list));
        LogManager.instance.WriteLog(true);
    }

    private static string WithoutExtension(string name) => name.Replace(TextExtension, "", StringComparison.Ordinal);

    private static Dictionary<string, ResVO> NewTable() => new(StringComparer.Ordinal);

    private void ClearTables()
    {
        _curVersionConfigDic = NewTable();
        _resVersionConfigDic = NewTable();
        _serverVersionConfigDic = NewTable();
        _curNotABVersionConfigDic = NewTable();
        _resNotABVersionConfigDic = NewTable();
        _serverNotABVersionConfigDic = NewTable();
    }

    private static ResVO? Find(Dictionary<string, ResVO> table, string resourcePath) =>
        resourcePath != null && table.TryGetValue(resourcePath, out ResVO? record) ? record : null;

    private static ResVO? FirstWhere(Dictionary<string, ResVO> table, Func<ResVO, bool> match)
    {
        foreach (ResVO record in table.Values)
        {
            if (match(record))
            {
                return record;
            }
        }
        return null;
    }
}
