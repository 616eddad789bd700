using System.Collections;
using System.Text.RegularExpressions;
using Lunex;

namespace GameFrameWork;

/// <summary>
/// Emoji in chat text. The text is worked on in its escaped form (<see cref="ToEscapedForm"/>), where
/// an emoji of the supported planes is a surrogate pair whose high half is D83C or D83D.
/// </summary>
public partial class LuaManager
{
    /// <summary>At most this many emoji of one text are handled; those after stay as they are.</summary>
    public static int MaxEmojiMatches = 101;

    /// <summary>The configuration table whose rows name the replacement of an emoji.</summary>
    public const string EMOJI_TABLE = "ChatEmojiSetting";

    private static readonly Regex EmojiPattern = new("(\\\\ud83[c-d])(\\\\u[d-e][0-9a-zA-Z]{1,3})", RegexOptions.CultureInvariant);

    /// <summary>
    /// Chat text with each supported emoji replaced by the "replaceUnicode" of its row in the scripts'
    /// emoji table (looked up by its low half, "/u" + four hexadecimal digits), or removed when it has
    /// no row. Needs the global data table, whose "BaseDataManager.getBaseDataByAttrToCS" must answer
    /// with a native list (an error otherwise).
    /// </summary>
    public static string ToUnicodeString(string? str)
    {
        string escaped = ToEscapedForm(str);
        foreach (Match match in EmojiMatches(escaped))
        {
            string key = match.Groups[2].Value.Replace('\\', '/');
            escaped = escaped.Replace(match.Value, EmojiReplacement(key), StringComparison.Ordinal);
        }
        return FromUnicodeString(escaped);
    }

    /// <summary>Chat text with every supported emoji removed.</summary>
    public static string RemoveUnioceString(string? str)
    {
        string escaped = ToEscapedForm(str);
        foreach (Match match in EmojiMatches(escaped))
        {
            escaped = escaped.Replace(match.Value, "", StringComparison.Ordinal);
        }
        return FromUnicodeString(escaped);
    }

    private static IEnumerable<Match> EmojiMatches(string escaped) =>
        EmojiPattern.Matches(escaped).Where(m => m.Groups[1].Success && m.Groups[2].Success).Take(MaxEmojiMatches).ToList();

    /// <summary>The escaped replacement of one emoji, by its key, from the scripts' emoji table; "" without a row.</summary>
    private static string EmojiReplacement(string key)
    {
        LuaTable? query = CreatLuaTable();
        object? answer;
        try
        {
            if (query != null)
            {
                query["unicode"] = key;
            }
            answer = GameGlobalData.instance.callLuaFun("BaseDataManager", "getBaseDataByAttrToCS", EMOJI_TABLE, query, false);
        }
        finally
        {
            query?.Dispose();
        }
        if (answer is not IList rows)
        {
            (answer as LuaVar)?.Dispose();
            throw new InvalidOperationException("ToUnicodeString: BaseDataManager.getBaseDataByAttrToCS(\"" + EMOJI_TABLE
                + "\") gave " + (answer?.GetType().Name ?? "nothing") + ", not a list");
        }
        if (rows.Count == 0 || rows[0] is not LuaTable row)
        {
            return "";
        }
        return row["replaceUnicode"] is string replacement ? replacement.Replace('/', '\\') : "";
    }
}
