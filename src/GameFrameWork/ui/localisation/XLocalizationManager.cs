using System.Collections;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using GameFrameWork;
using Lunex;

/// <summary>
/// The process-wide access to localised texts: one table per module file of the current language
/// folder, texts with their parameter markers "[&amp;0&amp;]" … "[&amp;10&amp;]" filled, the language
/// switch, and the built-in start-up texts needed before any download. The scripts call the members
/// on the class as well as on <see cref="instance"/> (<see cref="XLocalizationManagerStatics"/>).
/// </summary>
public partial class XLocalizationManager : XLocalizationManagerStatics
{
    public const string BEFORE_ON_LOCALIZE = "BEFORE_ON_LOCALIZE";
    public const string CHANGE_LANGUAGE = "CHANGE_LANGUAGE";

    /// <summary>The built-in table of the start-up texts.</summary>
    public const string PRE_LANGUAGE_PATH = "PreLanguage/Language";

    public const string BAD_PARAMETER_MESSAGE = "动态替换文本的格式有误，请先检查";

    /// <summary>The language whose texts stand in for a language the content does not ship.</summary>
    public const string FALLBACK_LANGUAGE = "en";

    private const string LanguageFolder = "/language_F/";

    public static XLocalizationManager instance { get; private set; } = new();

    public Dictionary<string, XLocalization> mLocalDice = new(StringComparer.Ordinal);

    public string[] replaceList = Enumerable.Range(0, 11).Select(i => "[&" + i + "&]").ToArray();

    private XLocalization? _prelocalization;
    private string _preLanguageCode = "";

    // The language folders found missing, each warned about once.
    private readonly HashSet<string> _missingLanguages = new(StringComparer.Ordinal);

    /// <summary>Whether the content ships a file (a resource path); the asset manager's list by default.</summary>
    internal static Func<string, bool> fileExists = AssetManager.HasAsset;

    /// <summary>
    /// The bytes of a content text file (a resource path) when it can be read now; null, without a
    /// complaint of the asset manager, when the content does not have it or when the packed archives
    /// that hold it are not installed yet (a first start, before the install has unpacked them).
    /// </summary>
    internal static byte[]? ReadContentFile(string path)
    {
        if (!AssetManager.HasAsset(path))
        {
            return null;
        }
        string bundlePath = ResourcePaths.BundlePathOf(MaskedScriptFile.StoredPath(ResourcePaths.AlwaysJoin(path)));
        ResVO? entry = GameVersion.instance.GetResVOByResourcePath(bundlePath);
        if (entry != null && !entry.isPersistentFile && !entry.isStreamingFile)
        {
            return null;
        }
        return AssetManager.LoadTextFileByteSync(path);
    }

    // A marker "[&n&]"; replacement runs once over the original text, so a parameter text that looks like a marker stays as it is.
    private static readonly Regex Marker = new(@"\[&(\d{1,2})&\]", RegexOptions.CultureInvariant);

    // A language id is a plain folder name.
    private static readonly Regex PlainName = new("^[A-Za-z0-9_-]+$", RegexOptions.CultureInvariant);

    /// <summary>The system languages with their own start-up texts; every other one reads "en".</summary>
    private static readonly Dictionary<SystemLanguage, string> LanguageCodes = new()
    {
        [SystemLanguage.German] = "de",
        [SystemLanguage.English] = "en",
        [SystemLanguage.ChineseSimplified] = "zh-CN",
        [SystemLanguage.ChineseTraditional] = "zh-TW",
        [SystemLanguage.Russian] = "ru",
        [SystemLanguage.French] = "fr",
        [SystemLanguage.Thai] = "th",
        [SystemLanguage.Korean] = "ko",
        [SystemLanguage.Spanish] = "es",
        [SystemLanguage.Turkish] = "tr",
        [SystemLanguage.Indonesian] = "id",
        [SystemLanguage.Arabic] = "ar",
        [SystemLanguage.Portuguese] = "pt",
    };

    /// <summary>The resource path of a module file in the current language folder (".txt" optional).</summary>
    public static string ModulePath(string name) => ModulePathIn(XLocalizationTextPath.GetCurrentLgFolder(), name);

    private static string ModulePathIn(string folder, string name) =>
        XLocalizationTextPath.LgFatherFolder + LanguageFolder + folder + "/" + name.Replace(".txt", "", StringComparison.Ordinal) + ".txt";

    /// <summary>
    /// The table of a module file, made (empty, unloaded) on first request. When the content has the
    /// file in English but not in the current language, the table reads the English one (the first
    /// such file of a language is warned about).
    /// </summary>
    public new XLocalization GetModuleLocal(string name)
    {
        string path = ModulePath(name);
        if (!mLocalDice.TryGetValue(path, out XLocalization? table))
        {
            table = new XLocalization(ShippedPath(path, name));
            mLocalDice[path] = table;
        }
        return table;
    }

    private string ShippedPath(string path, string name)
    {
        string folder = XLocalizationTextPath.GetCurrentLgFolder();
        if (folder == FALLBACK_LANGUAGE || fileExists(path))
        {
            return path;
        }
        string english = ModulePathIn(FALLBACK_LANGUAGE, name);
        if (!fileExists(english))
        {
            return path;
        }
        if (_missingLanguages.Add(folder))
        {
            LogManager.instance.LogWarning("XLocalizationManager: the content has no texts in " + folder + " (" + path + "); the English texts are shown");
        }
        return english;
    }

    /// <summary>The text of a key in a module file with its parameters filled; "" for an empty key.</summary>
    public new string? GetValue(string? fileName, string? key, object? replaceStack)
    {
        if (string.IsNullOrEmpty(key))
        {
            return "";
        }
        XLocalization table = instance.GetModuleLocal(LastComponent(fileName));
        string? text = table.Get(key!);
        if (ParameterCount(replaceStack) > 0)
        {
            text = ReplaceTextLabel(text, replaceStack);
        }
        return text;
    }

    /// <summary>Fills the markers of <paramref name="text"/> with the parameters' texts.</summary>
    public new string? ReplaceTextLabel(string? text, object? replaceStack)
    {
        if (ParameterCount(replaceStack) == 0)
        {
            return text;
        }
        var texts = new List<string>();
        ParseText(replaceStack, texts);
        if (string.IsNullOrEmpty(text))
        {
            return text;
        }
        return FillMarkers(text, texts);
    }

    /// <summary>
    /// Marker i of the original text becomes parameter text i, in one pass: texts put in are not
    /// searched again, and parameters beyond the eleventh marker are ignored.
    /// </summary>
    public static string FillMarkers(string text, IReadOnlyList<string> texts)
    {
        if (texts.Count == 0)
        {
            return text;
        }
        return Marker.Replace(text, m =>
        {
            int i = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            return i < instance.replaceList.Length && i < texts.Count && m.Value == instance.replaceList[i] ? texts[i] : m.Value;
        });
    }

    /// <summary>Appends the text of each parameter of <paramref name="parmStack"/> to <paramref name="textStack"/>.</summary>
    public new void ParseText(object? parmStack, List<string> textStack)
    {
        if (parmStack == null)
        {
            return;
        }
        foreach (object? parameter in Items(parmStack))
        {
            List<object?> parts = Items(parameter);
            if (parts.Count == 1)
            {
                textStack.Add(TextOf(parts[0]));
            }
            else if (parts.Count == 3)
            {
                textStack.Add(DataRowText(TextOf(parts[0]), TextOf(parts[1]), TextOf(parts[2])));
            }
            else
            {
                LogManager.instance.Log(BAD_PARAMETER_MESSAGE, LogManager.NORMAL);
            }
        }
    }

    /// <summary>As <see cref="ParseText"/>, also recording each parameter as a <see cref="LocationParmVO"/>.</summary>
    public new void ReplaceTextByArr(object? replaceStack, List<string> textStack, List<LocationParmVO> parmStack)
    {
        if (replaceStack == null)
        {
            return;
        }
        foreach (object? parameter in Items(replaceStack))
        {
            List<object?> parts = Items(parameter);
            LocationParmVO vo;
            if (parts.Count == 1)
            {
                vo = new LocationParmVO { numberValue = TextOf(parts[0]) };
            }
            else if (parts.Count == 3)
            {
                vo = new LocationParmVO(TextOf(parts[0]), TextOf(parts[1]), TextOf(parts[2]), null);
            }
            else
            {
                LogManager.instance.Log(BAD_PARAMETER_MESSAGE, LogManager.NORMAL);
                continue;
            }
            parmStack.Add(vo);
            textStack.Add(vo.numberValue ?? DataRowText(vo.tableName!, vo.id!, vo.tableKey!));
        }
    }

    /// <summary>
    /// Drops every module table, switches the language folder, and has every component under the UI
    /// roots refresh ("BEFORE_ON_LOCALIZE" before, "CHANGE_LANGUAGE" after). Only plain names
    /// (letters, digits, "_", "-") are accepted: the id becomes part of resource paths.
    /// </summary>
    public new void ChangeLg(string? lgId)
    {
        if (lgId == null || !PlainName.IsMatch(lgId))
        {
            LogManager.instance.LogError("XLocalizationManager.ChangeLg: \"" + lgId + "\" is no language id (letters, digits, _ and - only); the language stays " + XLocalizationTextPath.GetCurrentLgId());
            return;
        }
        ClearAllText();
        XLocalizationTextPath.ChangeLg(lgId);
        // The data tables read their language overlays from the folder of the current language id.
        BaseDataManager.currentLanguage = XLocalizationTextPath.GetCurrentLgId;
        EventManager.instance.SendEvent(BEFORE_ON_LOCALIZE, null, null);
        UIRoot.Broadcast("OnLocalize");
        EventManager.instance.SendEvent(CHANGE_LANGUAGE, null, null);
    }

    public new string GetCurrentLg() => XLocalizationTextPath.GetCurrentLgId();

    /// <summary>Drops the table of a module file named with its ".txt" extension.</summary>
    public new void ClearText(string name) =>
        mLocalDice.Remove(XLocalizationTextPath.LgFatherFolder + LanguageFolder + XLocalizationTextPath.GetCurrentLgFolder() + "/" + name);

    public new void ClearAllText() => mLocalDice.Clear();

    /// <summary>An unloaded table for every ".txt" file of the current language's local folder.</summary>
    public new void LoadAllLgText()
    {
        string folder = XLocalizationTextPath.LgFatherFolder + LanguageFolder + XLocalizationTextPath.GetCurrentLgFolder();
        if (!Directory.Exists(folder))
        {
            return;
        }
        foreach (string file in Directory.GetFiles(folder, "*.txt", SearchOption.AllDirectories))
        {
            string path = file.Replace('\\', '/');
            mLocalDice[path] = new XLocalization(path);
        }
    }

    /// <summary>A built-in start-up text in the device's language, else in English.</summary>
    public new string? GetResourcesLanguage(string key)
    {
        XLocalizationManager m = this;
        if (m._prelocalization == null)
        {
            m._prelocalization = new XLocalization(PRE_LANGUAGE_PATH) { loadFunction = LoadBuiltin };
            m._preLanguageCode = GetCurrentLanguage();
        }
        string k = key + "_" + m._preLanguageCode;
        string? text = m._prelocalization.Get(k);
        if (!string.IsNullOrEmpty(text) && text != k)
        {
            return text;
        }
        return m._prelocalization.Get(key + "_en");
    }

    private static byte[]? LoadBuiltin(string path)
    {
        byte[]? bytes = BuiltinResources.LoadBytes(path);
        if (bytes == null)
        {
            Engine.Debug.Log(path + ",文件不存在 DecompressPackage.LoadFunction");
        }
        return bytes;
    }

    private static string GetCurrentLanguage()
    {
        SystemLanguage language = Application.systemLanguage;
        if (language == SystemLanguage.Chinese)
        {
            language = SystemLanguage.ChineseSimplified;
        }
        return LanguageCodes.TryGetValue(language, out string? code) ? code : "en";
    }

    // ----- parameters -----

    internal static string LastComponent(string? fileName)
    {
        string name = fileName ?? "";
        int slash = Math.Max(name.LastIndexOf('/'), name.LastIndexOf('\\'));
        return slash >= 0 ? name.Substring(slash + 1) : name;
    }

    internal static int ParameterCount(object? stack) => stack == null ? 0 : Items(stack).Count;

    /// <summary>The elements of a script array (positions 1..n), an array or a list; a single value is one element.</summary>
    internal static List<object?> Items(object? value)
    {
        var items = new List<object?>();
        switch (value)
        {
            case null:
                break;
            case string s:
                items.Add(s);
                break;
            case LuaTable table:
                int n = table.length();
                for (int i = 1; i <= n; i++)
                {
                    items.Add(table[i]);
                }
                break;
            case IList list:
                foreach (object? item in list)
                {
                    items.Add(item);
                }
                break;
            default:
                items.Add(value);
                break;
        }
        return items;
    }

    internal static string TextOf(object? value) => value switch
    {
        null => "",
        double d => LuaNumber.ToText(d),
        float f => LuaNumber.ToText(f),
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>A data row's column as text, read through the scripts' BaseDataManager; "" without global data or row.</summary>
    private static string DataRowText(string tableName, string id, string column)
    {
        object? row = GameGlobalData.instance._luaData?.callLuaFun("BaseDataManager", "getBaseDataLO", tableName, id);
        try
        {
            return row switch
            {
                LuaTable t => TextOf(t[column]),
                Hashtable h => TextOf(h[column]),
                _ => "",
            };
        }
        finally
        {
            (row as LuaVar)?.Dispose();
        }
    }

    /// <summary>A fresh manager and start-up table (tests).</summary>
    internal static void ResetForTests()
    {
        instance = new XLocalizationManager();
        XLocalization.fileSource = ReadContentFile;
        fileExists = AssetManager.HasAsset;
    }
}
