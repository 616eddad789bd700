using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Lunex;

namespace GameFrameWork;

/// <summary>
/// The chat texts' tag language: its patterns, the scripts' keyword substitutions and link handlers, the
/// colour and emoji look-ups in the scripts' data tables, the parser of a text into coloured and linked
/// pieces, and the layout cache shared by all rich labels. The scripts call the members on the class
/// as well as on <see cref="intance"/> (<see cref="RichLabelManagerStatics"/>).
/// </summary>
public partial class RichLabelManager : RichLabelManagerStatics
{
    /// <summary>Every pattern gives up after this long on one text (player texts reach the patterns).</summary>
    public static readonly TimeSpan MatchTimeout = TimeSpan.FromMilliseconds(200);

    /// <summary>Texts longer than this are cut before they are parsed.</summary>
    public static int MaxTextLength = 4000;

    /// <summary>A keyword substitution stops once the text would grow past this length.</summary>
    public static int MaxSubstitutedLength = 8000;

    /// <summary>Layout and format caches take no more entries once they hold more than this many.</summary>
    public const int MaxCacheEntries = 200;

    /// <summary>A keyword is substituted at most this many passes.</summary>
    public const int MaxSubstitutionPasses = 31;

    public const string DUPLICATE_KEY_MESSAGE = "RichLabelManager,添加聊天替换语法关键词重复了";

    private static Regex Pattern(string pattern) => new(pattern, RegexOptions.CultureInvariant, MatchTimeout);

    public static Regex colorReg = Pattern(@"\[#C[0-9]{1,3}\]");
    public static Regex colorEndReg = Pattern(@"\[#CEND\]");
    public static Regex linkReg = Pattern(@"\[#LINK\((.+\))\](.*)\[#LEND\]");
    public static Regex linkStarReg = Pattern(@"\[#LINK\]");
    public static Regex linkEndReg = Pattern(@"\[#LEND\]");
    public static Regex emojReg = Pattern(@"\[#\s{0,2}[0-9]+\s{0,2}\]");
    public static Regex brReg = Pattern(@"\[#BR\]");
    public static Regex nReg = Pattern(@"\n");
    public static Regex sharpReg = Pattern(@"\s*＃\s*");
    public static Regex tessraCodeReg = Pattern(@"\[c\]|\[b\]|\[i\]|\[u\]|\[s\]|\[sup\]|\[sub\]|\[url=.+?\]|\[-\]|\[/c\]|\[/b\]|\[/i\]|\[/u\]|\[/s\]|\[/sup\]|\[/sub\]|\[/u\]|\[/url\]|\[([0-9]|[A-F]|[a-f]){6}\]");

    private static readonly Dictionary<string, string> _cacheFormat = new(StringComparer.Ordinal);

    /// <summary>
    /// A row of a script data table by one attribute, as (table, attribute, value) → row fields, or null
    /// without a row. By default asked of the scripts' "BaseDataManager.getSingleBaseDataByAttr".
    /// </summary>
    public static Func<string, string, string, IReadOnlyDictionary<string, object?>?> rowSource = ScriptRow;

    public static RichLabelManager intance { get; } = new();

    public GameObject? labelObj;

    private readonly List<(string key, Func<string, object?, string>? fun)> _values = new();
    public readonly Dictionary<string, Func<string, object?, string>?> _valuesMap = new(StringComparer.Ordinal);
    public readonly Dictionary<string, LuaFunction> _linkMap = new(StringComparer.Ordinal);
    public readonly Dictionary<string, SortedList<int, RichLineVO>> _cacheValueMap = new(StringComparer.Ordinal);

    // The rich labels' line maps by cache key and layout, and the cache keys whose map the scripts gave.
    private readonly Dictionary<string, SortedList<int, RichLineVO>> _layoutMaps = new(StringComparer.Ordinal);
    private readonly HashSet<string> _givenMaps = new(StringComparer.Ordinal);

    // ---- keyword substitutions and links ----

    public new void RegisterTransKeyValues(string key, Func<string, object?, string>? fun)
    {
        if (_valuesMap.ContainsKey(key))
        {
            LogManager.instance.LogNormal(DUPLICATE_KEY_MESSAGE);
            return;
        }
        _valuesMap[key] = fun;
        _values.Add((key, fun));
    }

    /// <summary>
    /// Applies the keyword substitutions in registration order. A replacement that holds its own key
    /// ends after <see cref="MaxSubstitutionPasses"/> passes or once the text would pass
    /// <see cref="MaxSubstitutedLength"/> characters, whichever comes first.
    /// </summary>
    public new string TransString(string value, object? info)
    {
        foreach ((string key, Func<string, object?, string>? fun) in _values)
        {
            if (string.IsNullOrEmpty(key))
            {
                continue;
            }
            for (int pass = 0; pass < MaxSubstitutionPasses && value.Contains(key, StringComparison.Ordinal); pass++)
            {
                string replaced = value.Replace(key, fun == null ? "undefind" : fun(key, info) ?? "", StringComparison.Ordinal);
                if (replaced.Length > MaxSubstitutedLength)
                {
                    LogManager.instance.LogWarning("RichLabelManager.TransString: substituting " + key + " stopped at "
                        + value.Length + " characters");
                    break;
                }
                value = replaced;
            }
        }
        return value;
    }

    public new void RegisterLinkKeyHandler(string key, LuaFunction fun) => _linkMap.TryAdd(key, fun);

    public new void SendLinkKeyHandler(string key, string? parms, GameObject? labelObject, object? addInfo)
    {
        if (_linkMap.TryGetValue(key, out LuaFunction? fun))
        {
            fun.call(key, parms, labelObject, addInfo);
        }
    }

    /// <summary>
    /// Player-typed text made safe to put into a chat text: link tags are removed (also those that only
    /// appear once full-width signs are folded or toolkit codes removed), so only links that the scripts
    /// put around it are links.
    /// </summary>
    public static string FormatPlayerText(string? text)
    {
        string value = Cap(text ?? "");
        for (int round = 0; round < 64; round++)
        {
            string before = value;
            value = sharpReg.Replace(value, "#");
            value = tessraCodeReg.Replace(value, "");
            value = value.Replace("[#LINK", "", StringComparison.Ordinal).Replace("[#LEND]", "", StringComparison.Ordinal);
            if (value == before)
            {
                return value;
            }
        }
        return value.Replace("[", "", StringComparison.Ordinal);
    }

    // ---- formatting ----

    public new string FormatTessraCode(string text) => tessraCodeReg.Replace(text, "");

    /// <summary>The text without colour tags, for places that show plain text.</summary>
    public new string FormatColorCode(string text)
    {
        if (_cacheFormat.TryGetValue(text, out string? cached))
        {
            return cached;
        }
        string value = Cap(text);
        try
        {
            value = sharpReg.Replace(value, "#");
            foreach (Match m in colorReg.Matches(value).Take(21).ToList())
            {
                value = value.Replace(m.Value, "", StringComparison.Ordinal);
            }
            foreach (Match m in colorEndReg.Matches(value).Take(21).ToList())
            {
                value = value.Replace(m.Value, "", StringComparison.Ordinal);
            }
        }
        catch (RegexMatchTimeoutException e)
        {
            LogManager.instance.LogWarning("RichLabelManager.FormatColorCode: " + e.Message);
            return value;
        }
        if (_cacheFormat.Count <= MaxCacheEntries)
        {
            _cacheFormat[text] = value;
        }
        return value;
    }

    public static int formatCacheCount => _cacheFormat.Count;

    /// <summary>Colours an ordinary label that carries the localised-label component.</summary>
    public new void ForMatColor(GameObject labelObject)
    {
        UILabel? label = labelObject.GetComponent<UILabel>();
        ExtendLabel? extend = labelObject.GetComponent<ExtendLabel>();
        if (label == null || extend == null)
        {
            return;
        }
        string text = colorReg.Replace(label.text, m => "[" + GetColorById(m.Value) + "]");
        text = colorEndReg.Replace(text, "[-]");
        text = brReg.Replace(text, "\n");
        label.text = "[" + ColorToColorString(extend.defaultColor) + "]" + text + "[-]";
    }

    /// <summary>The colour of a colour id as six hexadecimal digits, white when the table has none.</summary>
    public new string GetColorById(string id)
    {
        string colorType = id.Replace("[", "").Replace("]", "");
        IReadOnlyDictionary<string, object?>? row = rowSource("ChatColor", "colorType", colorType);
        string color = row != null && row.TryGetValue("color", out object? c) && c != null && c.ToString() != ""
            ? Convert.ToString(c, System.Globalization.CultureInfo.InvariantCulture)!
            : "#FFFFFF";
        return color.Replace("#", "");
    }

    public new string ColorToColorString(Color color)
    {
        static string Hex(float v) => Math.Clamp((int)MathF.Round(v * 255f, MidpointRounding.AwayFromZero), 0, 255).ToString("X2");
        return Hex(color.r) + Hex(color.g) + Hex(color.b);
    }

    internal static IReadOnlyDictionary<string, object?>? EmojiRow(string token) =>
        rowSource("ChatEmojiSetting", "changeUnicodeDec", token.Replace(" ", ""));

    private static IReadOnlyDictionary<string, object?>? ScriptRow(string table, string attribute, string value)
    {
        LuaTable? query = LuaManager.CreatLuaTable();
        if (query == null)
        {
            return null;
        }
        try
        {
            query[attribute] = value;
            object? answer = GameGlobalData.instance.callLuaFun("BaseDataManager", "getSingleBaseDataByAttr", table, query);
            if (answer is not LuaTable row)
            {
                (answer as IDisposable)?.Dispose();
                return null;
            }
            using (row)
            {
                var fields = new Dictionary<string, object?>(StringComparer.Ordinal);
                foreach (string name in new[] { "color", "baseKey", "spriteName", "emojiSize" })
                {
                    object? field = row[name];
                    fields[name] = field is LuaVar ? null : field;
                }
                return fields;
            }
        }
        finally
        {
            query.Dispose();
        }
    }

    // ---- layout cache ----

    /// <summary>The line map of a text laid out at a width, or null.</summary>
    public new SortedList<int, RichLineVO>? GetStringMapFromCache(string text, int width) =>
        _cacheValueMap.GetValueOrDefault(CacheKey(text, width));

    /// <summary>Keeps the line map of a text laid out at a width (skipped once the cache is full); rich labels take it as it is.</summary>
    public new void AddStringToCache(string text, SortedList<int, RichLineVO> map, int width)
    {
        string key = CacheKey(text, width);
        if (Full(_cacheValueMap, key))
        {
            return;
        }
        _cacheValueMap[key] = map;
        _givenMaps.Add(key);
    }

    /// <summary>
    /// A rich label's look-up: the map it broke for its <paramref name="layout"/> (font, size and
    /// emoji height), else one the scripts gave for the text and width. A map broken with another
    /// font's widths would overflow this label's lines.
    /// </summary>
    internal SortedList<int, RichLineVO>? GetStringMapFromCache(string text, int width, string layout)
    {
        string key = CacheKey(text, width);
        if (_layoutMaps.TryGetValue(key + LayoutSeparator + layout, out SortedList<int, RichLineVO>? map))
        {
            return map;
        }
        return _givenMaps.Contains(key) ? _cacheValueMap.GetValueOrDefault(key) : null;
    }

    /// <summary>A rich label's map for its layout; it is also the text and width's map the scripts read.</summary>
    internal void AddStringToCache(string text, SortedList<int, RichLineVO> map, int width, string layout)
    {
        string key = CacheKey(text, width);
        string layoutKey = key + LayoutSeparator + layout;
        if (!Full(_layoutMaps, layoutKey))
        {
            _layoutMaps[layoutKey] = map;
        }
        if (!Full(_cacheValueMap, key))
        {
            _cacheValueMap[key] = map;
            _givenMaps.Remove(key);
        }
    }

    private const char LayoutSeparator = '\u0001';

    private static string CacheKey(string text, int width) => text + "_" + width.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static bool Full<T>(Dictionary<string, T> cache, string key) => cache.Count > MaxCacheEntries && !cache.ContainsKey(key);

    public new void ClearAllCache()
    {
        _cacheValueMap.Clear();
        _layoutMaps.Clear();
        _givenMaps.Clear();
        _cacheFormat.Clear();
    }

    public new void ClearAll()
    {
        ClearAllCache();
        _linkMap.Clear();
    }

    internal static string Cap(string text)
    {
        if (text.Length <= MaxTextLength)
        {
            return text;
        }
        LogManager.instance.LogWarning("RichLabelManager: a text of " + text.Length + " characters is cut to " + MaxTextLength);
        return text[..MaxTextLength];
    }
}
