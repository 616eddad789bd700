/*
 * Exercises the chat helpers of LuaManager, called from C# and from Lua: emoji replacement, emoji
 * removal and the search for coordinate references. xUnit builds a new instance for each test, so
 * the script host and its Lua state are not shared between tests. The replacement tests start the
 * scripts with the global data table, add rows to emojiRows through Rows, call the method and then
 * read the recorded lookups through Queries. The coordinate tests need only the started entry
 * script, since a match comes back as a Lua table with startIndex and len.
 */
using System.Text;
using GameFrameWork.Tests.Script;
using Lunex;

namespace GameFrameWork.Tests.Services;

public sealed class ChatTextServiceTests : IDisposable
{
    private const string Grin = "😀"; // D83D DE00
    private const string Smile = "😃"; // D83D DE03
    private const string Joy = "😂"; // D83D DE02
    private const string Clover = "🍀"; // D83C DF40
    private const string Thinking = "🤔"; // D83E DD14, outside the handled planes

    private readonly ScriptHostScope _host = new();

    public void Dispose() => _host.Dispose();

    private void Rows(string lua) => _host.Eval(lua);

    /// <summary>
    /// Copies the Lua list emojiQueries into C#, counting from 1 because Lua sequences start there.
    /// Order and repeats are kept, so a test can check the sequence of lookups.
    /// </summary>
    private List<string> Queries()
    {
        var queries = (LuaTable)_host.State["emojiQueries"]!;
        return Enumerable.Range(1, queries.length()).Select(i => (string)queries[i]!).ToList();
    }

    /// <summary>
    /// The lookup key is the low surrogate alone, written as text: Joy asks for /ude02, finds no
    /// row and disappears; Grin asks for /ude00 and its replacement text /ud83d/ude03 is decoded
    /// into the pair for Smile.
    /// </summary>
    [Fact]
    public void ToUnicodeString_replaces_an_emoji_with_a_row_and_removes_one_without()
    {
        ServiceScripts.StartWithGlobalData(_host);
        Rows("emojiRows['/ude00'] = { replaceUnicode = '/ud83d/ude03' }");

        string result = LuaManager.ToUnicodeString("a" + Joy + "b" + Grin + "c");

        Assert.Equal("ab" + Smile + "c", result);
        Assert.Equal(new[] { "ChatEmojiSetting:/ude02:false", "ChatEmojiSetting:/ude00:false" }, Queries());
    }

    [Theory]
    [InlineData("plain text, 名字 and ü")]
    [InlineData("")]
    [InlineData(Thinking + " stays")]
    public void ToUnicodeString_leaves_text_without_handled_emoji_unchanged_and_asks_nothing(string text)
    {
        ServiceScripts.StartWithGlobalData(_host);

        Assert.Equal(text, LuaManager.ToUnicodeString(text));
        Assert.Empty(Queries());
    }

    /// <summary>
    /// Both Grins become U+4F60. Clover does have a row, but one without replaceUnicode, which
    /// counts the same as having no row.
    /// </summary>
    [Fact]
    public void ToUnicodeString_replaces_every_occurrence_and_a_row_without_a_replacement_removes()
    {
        ServiceScripts.StartWithGlobalData(_host);
        Rows("emojiRows['/ude00'] = { replaceUnicode = '/u4f60' } emojiRows['/udf40'] = { other = 1 }");

        Assert.Equal("你x你y", LuaManager.ToUnicodeString(Grin + "x" + Grin + "y" + Clover));
    }

    /// <summary>
    /// The replacement /u21 shows that fewer than four hex digits are accepted: it becomes "!".
    /// RemoveUnioceString drops Clover despite its row.
    /// </summary>
    [Fact]
    public void A_script_calls_ToUnicodeString_and_RemoveUnioceString()
    {
        ServiceScripts.StartWithGlobalData(_host);
        _host.State["chat"] = "hi" + Grin + Clover;
        Rows("emojiRows['/udf40'] = { replaceUnicode = '/u21' }");

        Assert.Equal(new object?[] { "hi!", "hi" }, _host.Eval("return LuaManager.ToUnicodeString(chat), LuaManager.RemoveUnioceString(chat)"));
    }

    public static TheoryData<string, string> Removals => new()
    {
        { "a" + Grin + "b" + Clover + "c", "abc" },
        { Grin + Grin + Joy, "" },
        { "keep " + Thinking + " 名", "keep " + Thinking + " 名" },
        { "", "" },
    };

    /// <summary>
    /// No scripts are started here, so removal must work without the global data table.
    /// </summary>
    [Theory]
    [MemberData(nameof(Removals))]
    public void RemoveUnioceString_removes_every_handled_emoji_without_asking(string text, string expected)
    {
        Assert.Equal(expected, LuaManager.RemoveUnioceString(text));
    }

    /// <summary>
    /// The text holds 103 different emoji, DE00 to DE66. Offsets 0 to 100 are handled and the last
    /// two must survive as intact surrogate pairs.
    /// </summary>
    [Fact]
    public void Only_the_first_101_emoji_are_handled()
    {
        ServiceScripts.StartWithGlobalData(_host);
        var text = new StringBuilder();
        for (int i = 0; i < 103; i++)
        {
            text.Append('\uD83D').Append((char)(0xDE00 + i));
        }
        string rest = "\uD83D" + (char)(0xDE00 + 101) + "\uD83D" + (char)(0xDE00 + 102);

        Assert.Equal(rest, LuaManager.RemoveUnioceString(text.ToString()));
        Assert.Equal(rest, LuaManager.ToUnicodeString(text.ToString()));
        Assert.Equal(101, Queries().Count);
    }

    /// <summary>
    /// Start leaves out the global data table, so the first emoji lookup fails. Text without an
    /// emoji still passes because it needs no lookup.
    /// </summary>
    [Fact]
    public void ToUnicodeString_without_the_global_data_table_is_an_error()
    {
        ServiceScripts.Start(_host);

        var error = Assert.Throws<InvalidOperationException>(() => LuaManager.ToUnicodeString("x" + Grin));

        Assert.Contains("getBaseDataByAttrToCS", error.Message, StringComparison.Ordinal);
        Assert.Equal("x", LuaManager.ToUnicodeString("x"));
    }

    // ---- coordinate references --------------------------------------------------------------

    public static TheoryData<string, int, int, int, int> XyFound => new()
    {
        { "at 12:345 now", 999, 9999, 4, 6 },
        { "12：345", 12, 345, 1, 6 },
        { "go 7 | 8", 10, 10, 4, 5 },
        { "go 7|8 or 9:9", 10, 10, 4, 3 },
        { "05:123", 10, 200, 2, 5 },
        { "x999:9999", 999, 9999, 2, 8 },
    };

    /// <summary>
    /// Positions count from 1 and the maxima are inclusive. In "05:123" the match skips the leading
    /// zero, giving start 2 and length 5; spaces around the separator count towards the length, so
    /// "7 | 8" is 5 long.
    /// </summary>
    [Theory]
    [MemberData(nameof(XyFound))]
    public void FormatXAndY_finds_the_first_reference_as_a_one_based_start_and_a_length(string text, int maxX, int maxY, int start, int length)
    {
        ServiceScripts.Start(_host);

        LuaTable found = LuaManager.FormatXAndY(text, maxX, maxY)!;

        Assert.Equal(new object?[] { (double)start, (double)length }, new[] { found["startIndex"], found["len"] });
    }

    /// <summary>
    /// When 12 exceeds a maximum of 11, the search does not fall back to the shorter "2:345". A
    /// zero x, a leading zero in y and two spaces before the separator also give null.
    /// </summary>
    [Theory]
    [InlineData("at 12:345", 11, 9999)]
    [InlineData("at 12:345", 12, 344)]
    [InlineData("0:5", 10, 10)]
    [InlineData("12:0345", 99, 9999)]
    [InlineData("12  :34", 99, 99)]
    [InlineData("no reference", 99, 99)]
    public void FormatXAndY_is_null_without_a_reference_or_beyond_the_maxima(string text, int maxX, int maxY)
    {
        ServiceScripts.Start(_host);

        Assert.Null(LuaManager.FormatXAndY(text, maxX, maxY));
    }

    /// <summary>
    /// The second row combines the variants: # for K, lower case letters, full-width colons, a pipe
    /// and a space after a separator.
    /// </summary>
    public static TheoryData<string, int, int, int, int> KxyFound => new()
    {
        { "K:1 X:12 Y:345", 999, 9999, 1, 14 },
        { "see #：7 x： 5 y|1200 there", 10, 1200, 5, 15 },
    };

    [Theory]
    [MemberData(nameof(KxyFound))]
    public void FormatKXY_finds_a_kingdom_and_coordinates(string text, int maxX, int maxY, int start, int length)
    {
        ServiceScripts.Start(_host);

        LuaTable found = LuaManager.FormatKXY(text, maxX, maxY)!;

        Assert.Equal(new object?[] { (double)start, (double)length }, new[] { found["startIndex"], found["len"] });
    }

    /// <summary>
    /// Two spaces between the parts break the match, and a plain coordinate pair without the
    /// letters is not accepted.
    /// </summary>
    [Theory]
    [InlineData("K:1 X:0 Y:3", 10, 10)]
    [InlineData("K:1 X:12 Y:345", 11, 9999)]
    [InlineData("K:1 X:12 Y:345", 12, 300)]
    [InlineData("K:1  X:12 Y:345", 99, 999)]
    [InlineData("12:345", 999, 9999)]
    public void FormatKXY_is_null_without_a_reference_or_outside_the_range(string text, int maxX, int maxY)
    {
        ServiceScripts.Start(_host);

        Assert.Null(LuaManager.FormatKXY(text, maxX, maxY));
    }

    /// <summary>
    /// The first call has a valid reference yet gives null, because no entry script has run to
    /// provide a Lua state for the table.
    /// </summary>
    [Fact]
    public void A_script_gets_the_reference_as_a_table_and_nothing_before_the_entry_script()
    {
        Assert.Null(LuaManager.FormatXAndY("12:34", 99, 99));
        ServiceScripts.Start(_host);

        Assert.Equal(new object?[] { 4.0, 5.0 }, _host.Eval("local t = LuaManager.FormatXAndY('at 12:34', 99, 99) return t.startIndex, t.len"));
    }
}
