using System.Collections;
using System.Globalization;
using System.Text;

namespace GameFrameWork;

/// <summary>
/// Configuration tables (base data): JSON files of rows read through the asset manager, each table
/// overlaid with the texts of the current language, answering queries by row id and by attribute
/// values. A table is built on its first query and stays built; its overlay is applied then and again
/// at every "BEFORE_ON_LOCALIZE" after <see cref="Init"/>. Attribute results are cached per table and
/// query and never cleared. Main thread only.
/// </summary>
public class BaseDataManager
{
    /// <summary>Folder of the base files: folder + table name + ".json".</summary>
    public const string BASE_DATA_FOLDER = "GameData/basedb_A/basedata/";

    /// <summary>Folder of the language overlays: folder + language id + "/" + table name + ".json".</summary>
    public const string LANGUAGE_FOLDER = "GameData/basedb_A/";

    /// <summary>Suffix of the key under which a table's row list is kept.</summary>
    public const string ARY_SUFFIX = "_Ary";

    private const string WARNING = "WARNING";

    /// <summary>
    /// The current language id, the folder name of the overlays; the localisation sets it. While it is
    /// null (or gives no id) no overlay is read.
    /// </summary>
    public static Func<string?>? currentLanguage;

    /// <summary>Table name → parsed base file, held until the table is built.</summary>
    public Hashtable _allBaseDataDic = new();

    /// <summary>Table name → parsed language overlay or null, held until it is applied.</summary>
    public Hashtable _allLanguageDataDic = new();

    /// <summary>Table name → (row id → row); table name + "_Ary" → the rows in file order.</summary>
    public Hashtable _allDataDic = new();

    /// <summary>Table name → (query text → list of matching rows).</summary>
    public Hashtable _allAtrDataAryDic = new();

    /// <summary>Table name → (query text → first matching row or null).</summary>
    public Hashtable _allAtrDataDic = new();

    /// <summary>Applies the overlays of the new language to every built table before a language change is shown.</summary>
    public void Init() => EventManager.instance.AddHandler(FrameWorkEventType.BEFORE_ON_LOCALIZE, OnLocalize, null, null);

    public void OnLocalize(object? pSelf, string type, object?[]? parms)
    {
        foreach (string name in _allDataDic.Keys.Cast<string>().ToList())
        {
            if (name.EndsWith(ARY_SUFFIX, StringComparison.Ordinal) && _allDataDic.ContainsKey(name[..^ARY_SUFFIX.Length]))
            {
                continue;
            }
            LoadLanguageFile(name);
            InitLanguage(name);
        }
    }

    /// <summary>Reads the table's overlay of the current language; a missing or empty overlay file is skipped silently.</summary>
    public void LoadLanguageFile(string loName)
    {
        _allLanguageDataDic[loName] = null;
        string? language = currentLanguage?.Invoke();
        if (string.IsNullOrEmpty(language))
        {
            return;
        }
        string path = LANGUAGE_FOLDER + language + "/" + loName + ".json";
        if (!AssetManager.HasAsset(path))
        {
            return;
        }
        string? text = AssetManager.LoadTextFileStringSync(path);
        if (!string.IsNullOrEmpty(text))
        {
            _allLanguageDataDic[loName] = Parse(loName, path, text);
        }
    }

    /// <summary>Reads the table's base file (null when its text is empty or missing), then its overlay.</summary>
    public void InitBaseData(string loName)
    {
        string path = BASE_DATA_FOLDER + loName + ".json";
        string? text = AssetManager.LoadTextFileStringSync(path);
        if (string.IsNullOrEmpty(text))
        {
            _allBaseDataDic[loName] = null;
        }
        else
        {
            JSONNode? node = Parse(loName, path, text);
            if (node != null)
            {
                _allBaseDataDic[loName] = node;
            }
        }
        LoadLanguageFile(loName);
    }

    /// <summary>
    /// Copies the fields of the table's overlay into its rows by id, then drops the overlay; only for a
    /// built table (not a row list). An overlay id that names no row is logged and skipped.
    /// </summary>
    public void InitLanguage(string loName)
    {
        if (loName.Contains(ARY_SUFFIX, StringComparison.Ordinal) || _allDataDic[loName] is not Hashtable rows
            || _allLanguageDataDic[loName] is not JSONClass overlay)
        {
            return;
        }
        foreach (KeyValuePair<string, JSONNode> member in overlay)
        {
            if (rows[member.Key] is Hashtable row)
            {
                SamePropertyObjectUtil.CopyJsonToHashtable(member.Value, row, false);
            }
            else
            {
                LogManager.instance.Log("基础数据表" + loName + "的语言数据主键值" + member.Key + "不存在", WARNING);
            }
        }
        _allLanguageDataDic.Remove(loName);
    }

    /// <summary>
    /// The table's id map (<paramref name="isMap"/> true) or row list, built on first use. A table
    /// without a base file logs a warning and gives null once; later calls give the empty map or list.
    /// </summary>
    public object? getBaseDataMap(string loName, bool isMap)
    {
        string aryName = loName + ARY_SUFFIX;
        if (_allDataDic.ContainsKey(loName))
        {
            return isMap ? _allDataDic[loName] : _allDataDic[aryName];
        }
        var map = new Hashtable();
        var list = new ArrayList();
        _allDataDic[loName] = map;
        _allDataDic[aryName] = list;
        if (!_allBaseDataDic.ContainsKey(loName))
        {
            InitBaseData(loName);
        }
        if (!_allBaseDataDic.ContainsKey(loName))
        {
            LogManager.instance.Log("基础数据表" + loName + "不存在", WARNING);
            return null;
        }
        if (_allBaseDataDic[loName] is not JSONNode node)
        {
            LogManager.instance.Log("基础数据表" + loName + "的json文件不存在", WARNING);
            return null;
        }
        string keyName = node["key"]?.Value ?? "";
        if (node["data"] is JSONClass data)
        {
            foreach (KeyValuePair<string, JSONNode> member in data)
            {
                var row = new Hashtable();
                SamePropertyObjectUtil.CopyJsonToHashtable(member.Value, row, false);
                string id = Text(row[keyName]);
                if (map.ContainsKey(id))
                {
                    LogManager.instance.Log("基础数据表" + loName + "基础数据主键值" + id + "重复", WARNING);
                }
                else
                {
                    map[id] = row;
                }
                list.Add(row);
            }
        }
        _allBaseDataDic.Remove(loName);
        InitLanguage(loName);
        return isMap ? map : list;
    }

    /// <summary>The row with that id, or null; a missing id is logged as a warning.</summary>
    public Hashtable? getBaseDataLO(string loName, string baseId)
    {
        if (getBaseDataMap(loName, true) is not Hashtable map)
        {
            return null;
        }
        if (map[baseId ?? ""] is Hashtable row)
        {
            return row;
        }
        LogManager.instance.Log("基础数据表" + loName + "基础数据主键值为" + baseId + "不存在", WARNING);
        return null;
    }

    /// <summary>The row with that id, or null, without a log.</summary>
    public Hashtable? getBaseDataLONoLog(string loName, string baseId) =>
        getBaseDataMap(loName, true) is Hashtable map ? map[baseId ?? ""] as Hashtable : null;

    /// <summary>The number of rows; 0 without a table.</summary>
    public int getBaseDataNum(string loName) => getBaseDataMap(loName, false) is ArrayList list ? list.Count : 0;

    /// <summary>Whether the id names a row.</summary>
    public bool checkBaseDataLO(string loName, string baseId) =>
        getBaseDataMap(loName, true) is Hashtable map && map.ContainsKey(baseId ?? "");

    /// <summary>The rows in file order, or null.</summary>
    public ArrayList? getBaseDataLOAry(string loName) => getBaseDataMap(loName, false) as ArrayList;

    /// <summary>
    /// The rows whose fields match every entry of <paramref name="parms"/> (values compared as text),
    /// possibly none; null for no attributes or a table without rows. Cached per query text.
    /// </summary>
    public ArrayList? getBaseDataByAttr(string loName, Hashtable? parms)
    {
        if (parms == null)
        {
            return null;
        }
        string query = QueryText(parms);
        Hashtable cache = CacheOf(_allAtrDataAryDic, loName);
        if (cache.ContainsKey(query))
        {
            return cache[query] as ArrayList;
        }
        ArrayList? rows = getBaseDataLOAry(loName);
        if (rows == null || rows.Count == 0)
        {
            return null;
        }
        var found = new ArrayList();
        foreach (Hashtable row in rows)
        {
            if (Matches(row, parms))
            {
                found.Add(row);
            }
        }
        cache[query] = found;
        return found;
    }

    /// <summary>The first row that matches every entry of <paramref name="parms"/>, or null; cached per query text.</summary>
    public Hashtable? getSingleBaseDataByAttr(string loName, Hashtable? parms)
    {
        if (parms == null)
        {
            return null;
        }
        string query = QueryText(parms);
        Hashtable cache = CacheOf(_allAtrDataDic, loName);
        if (cache.ContainsKey(query))
        {
            return cache[query] as Hashtable;
        }
        ArrayList? rows = getBaseDataLOAry(loName);
        if (rows == null || rows.Count == 0)
        {
            return null;
        }
        Hashtable? first = null;
        foreach (Hashtable row in rows)
        {
            if (Matches(row, parms))
            {
                first = row;
                break;
            }
        }
        cache[query] = first;
        return first;
    }

    /// <summary>A new object of the type filled from the row by its public member names.</summary>
    public T CreatLOByHashtabel<T>(Hashtable loData) where T : new()
    {
        var lo = new T();
        SamePropertyObjectUtil.CopyHashtableToLO(loData, lo);
        return lo;
    }

    private static Hashtable CacheOf(Hashtable caches, string loName)
    {
        if (caches[loName] is not Hashtable cache)
        {
            cache = new Hashtable();
            caches[loName] = cache;
        }
        return cache;
    }

    private static string QueryText(Hashtable parms)
    {
        var text = new StringBuilder();
        foreach (DictionaryEntry entry in parms)
        {
            text.Append(Text(entry.Key)).Append(':').Append(Text(entry.Value)).Append(',');
        }
        return text.ToString();
    }

    private static bool Matches(Hashtable row, Hashtable parms)
    {
        foreach (DictionaryEntry entry in parms)
        {
            if (!row.ContainsKey(entry.Key) || Text(row[entry.Key]) != Text(entry.Value))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The text of a value: numbers in the invariant culture, whole doubles without a fraction ("5").</summary>
    private static string Text(object? value) => value switch
    {
        null => "",
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };

    /// <summary>The parsed file, or null (logged as an error) when it is not JSON the reader accepts.</summary>
    private static JSONNode? Parse(string loName, string path, string text)
    {
        try
        {
            return JSON.Parse(text);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            LogManager.instance.LogError("基础数据表" + loName + "的json文件无法读取: " + path + ", " + e.Message);
            return null;
        }
    }
}
