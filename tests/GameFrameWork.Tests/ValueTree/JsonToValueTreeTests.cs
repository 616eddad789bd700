/*
 * Tests turning parsed JSON into a tree of Hashtable and ArrayList values, mainly through
 * SamePropertyObjectUtil.CopyJsonToHashtable. Read covers the plain path of parsing a text and
 * filling an empty table, while other tests pass in a table that already has items to see what is
 * reused, replaced or kept. The remaining cases cover missing arguments, which are logged and not
 * raised, and the nesting limit, which stops a cyclic tree but lets the deepest allowed one
 * through.
 */
using System.Collections;
using GameFrameWork.Tests.Json;
using GameFrameWork.Tests.Util;

namespace GameFrameWork.Tests.ValueTree;

public sealed class JsonToValueTreeTests
{
    /// <summary>
    /// Starts from an empty table, so whatever the result holds came from the JSON. isLongToString
    /// makes values that need 64 bits come back as text.
    /// </summary>
    private static Hashtable Read(string json, bool isLongToString = false)
    {
        var table = new Hashtable();
        SamePropertyObjectUtil.CopyJsonToHashtable(JSON.Parse(json), table, isLongToString);
        return table;
    }

    /// <summary>
    /// An unquoted whole number takes the first kind that holds it: 2147483647 is the largest int,
    /// so 2147483648 is a long, and 9223372036854775808 is one past the largest long, so it becomes
    /// a double. The flag changes the long rows alone. Quoted values stay text even when they look
    /// like numbers, and an unquoted word that is not recognised, such as abc or NULL, reads as
    /// 0.0.
    /// </summary>
    public static TheoryData<string, object?, object?> Scalars => new()
    {
        // JSON value, tree value, tree value with isLongToString
        { "5", 5, 5 },
        { "-2147483648", int.MinValue, int.MinValue },
        { "2147483648", 2147483648L, "2147483648" },
        { "-2147483649", -2147483649L, "-2147483649" },
        { "9223372036854775807", long.MaxValue, "9223372036854775807" },
        { "9223372036854775808", 9223372036854775808.0, 9223372036854775808.0 },
        { "2.5", 2.5, 2.5 },
        { "1e3", 1000.0, 1000.0 },
        { "-0.0", -0.0, -0.0 },
        { "\"7\"", "7", "7" },
        { "\"3000000000\"", "3000000000", "3000000000" },
        { "\"true\"", "true", "true" },
        { "\"null\"", "null", "null" },
        { "true", true, true },
        { "False", false, false },
        { "null", null, null },
        { "abc", 0.0, 0.0 },
        { "NULL", 0.0, 0.0 },
    };

    [Theory]
    [MemberData(nameof(Scalars))]
    public void Scalars_follow_the_number_rules(string json, object? expected, object? expectedWithLongText)
    {
        Hashtable table = Read("{\"v\":" + json + "}");
        Hashtable withText = Read("{\"v\":" + json + "}", isLongToString: true);

        Assert.Equal(expected, table["v"]);
        // The type is checked as well as the value, because callers unbox these items and a boxed
        // 5 of type long cannot be cast to int. The null-conditional calls let the null row
        // compare null with null.
        Assert.Equal(expected?.GetType(), table["v"]?.GetType());
        Assert.Equal(expectedWithLongText, withText["v"]);
        Assert.Equal(expectedWithLongText?.GetType(), withText["v"]?.GetType());
        // A Hashtable returns null for an absent key too, so this check is what proves that a JSON
        // null is stored and not skipped.
        Assert.True(table.ContainsKey("v"));
    }

    [Fact]
    public void Scalars_read_with_a_decimal_point_under_any_culture()
    {
        // The comma culture must not affect either the plain fraction or the exponent form.
        using var culture = new CultureScope("de-DE");

        Assert.Equal(2.5, Read("""{"v":2.5}""")["v"]);
        Assert.Equal(-1.25e-3, Read("""{"v":-1.25E-3}""")["v"]);
    }

    [Fact]
    public void Objects_become_tables_and_arrays_become_lists()
    {
        Hashtable table = Read("""{"o":{"a":1,"in":{"b":[true]}},"l":[1,"x",{"k":2},[3,[4]],null],"e":{},"z":[]}""");

        var o = Assert.IsType<Hashtable>(table["o"]);
        Assert.Equal(1, o["a"]);
        var inner = Assert.IsType<Hashtable>(o["in"]);
        Assert.Equal(new ArrayList { true }, inner["b"]);
        var l = Assert.IsType<ArrayList>(table["l"]);
        Assert.Equal(5, l.Count);
        Assert.Equal(1, l[0]);
        Assert.Equal("x", l[1]);
        Assert.Equal(2, Assert.IsType<Hashtable>(l[2])["k"]);
        // Arrays nested in arrays become nested lists.
        var nested = Assert.IsType<ArrayList>(l[3]);
        Assert.Equal(3, nested[0]);
        Assert.Equal(new ArrayList { 4 }, nested[1]);
        // A null in an array keeps its place, so the positions and the count of five match the
        // JSON.
        Assert.Null(l[4]);
        Assert.Empty(Assert.IsType<Hashtable>(table["e"]));
        Assert.Empty(Assert.IsType<ArrayList>(table["z"]));
    }

    [Fact]
    public void Existing_items_are_filled_in_place_and_other_keys_kept()
    {
        var weapon = new Weapon { kind = "old" };
        var nested = new Hashtable { ["keep"] = 1, ["b"] = 0 };
        var list = new ArrayList { "first", "second", "third" };
        // The table mixes a plain object, a nested table, a list and a text, so one call shows how
        // each kind of existing item is treated.
        var table = new Hashtable { ["w"] = weapon, ["n"] = nested, ["l"] = list, ["other"] = "stays", ["s"] = "old" };

        SamePropertyObjectUtil.CopyJsonToHashtable(
            JSON.Parse("""{"w":{"kind":"axe","damage":9},"n":{"b":2},"l":[1,2],"s":"new"}"""), table, false);

        // Containers and objects are filled in place, so references held elsewhere see the new
        // values. The text under s is simply replaced.
        Assert.Same(weapon, table["w"]);
        Assert.Equal("axe", weapon.kind);
        Assert.Equal(9, weapon.damage);
        Assert.Same(nested, table["n"]);
        Assert.Equal(1, nested["keep"]);
        Assert.Equal(2, nested["b"]);
        Assert.Same(list, table["l"]);
        // The JSON array has two items and the list three, so the last one is left as it was.
        Assert.Equal(new ArrayList { 1, 2, "third" }, list);
        Assert.Equal("stays", table["other"]);
        Assert.Equal("new", table["s"]);
    }

    [Fact]
    public void A_table_under_a_null_item_is_created()
    {
        // The keys exist but hold null, so there is nothing to fill in place and new containers
        // must be stored under them.
        var table = new Hashtable { ["o"] = null, ["l"] = null };

        SamePropertyObjectUtil.CopyJsonToHashtable(JSON.Parse("""{"o":{"a":1},"l":[1]}"""), table, false);

        Assert.Equal(1, Assert.IsType<Hashtable>(table["o"])["a"]);
        Assert.Equal(new ArrayList { 1 }, table["l"]);
    }

    [Fact]
    public void Only_an_object_fills_a_table()
    {
        // The existing entry shows that an array or a bare value neither clears the table nor adds
        // to it.
        var table = new Hashtable { ["a"] = 1 };

        SamePropertyObjectUtil.CopyJsonToHashtable(JSON.Parse("[1,2]"), table, false);
        SamePropertyObjectUtil.CopyJsonToHashtable(new JSONData(5), table, false);

        Assert.Equal(new Hashtable { ["a"] = 1 }, table);
    }

    [Fact]
    public void An_array_fills_a_list_through_CopyJsonValue()
    {
        var list = new ArrayList();

        // The true flag has to reach the items of the list: 3000000000 comes back as text while 1
        // stays an int.
        SamePropertyObjectUtil.CopyJsonValue(JSON.Parse("""[1,3000000000,"s",{"a":null}]"""), list, true);

        Assert.Equal(1, list[0]);
        Assert.Equal("3000000000", list[1]);
        Assert.Equal("s", list[2]);
        Assert.Equal(new Hashtable { ["a"] = null }, list[3]);
    }

    /// <summary>
    /// CopyJsonToHashtable logs errors, while CopyJsonValue logs warnings. The lookup of an absent
    /// key must be treated like a null origin, and the last row shows that the target is checked
    /// before the origin, since one message appears when both are null.
    /// </summary>
    public static TheoryData<Action, string, Engine.LogLevel> MissingArguments => new()
    {
        { () => SamePropertyObjectUtil.CopyJsonToHashtable(new JSONClass(), null, false), "SamePropertyObjectUtil.CopyToHashtable()中target没有实例化", Engine.LogLevel.Error },
        { () => SamePropertyObjectUtil.CopyJsonToHashtable(null, new Hashtable(), false), "SamePropertyObjectUtil.CopyValue()中origin没有实例化", Engine.LogLevel.Error },
        { () => SamePropertyObjectUtil.CopyJsonToHashtable(new JSONClass()["missing"], new Hashtable(), false), "SamePropertyObjectUtil.CopyValue()中origin没有实例化", Engine.LogLevel.Error },
        { () => SamePropertyObjectUtil.CopyJsonValue(new JSONArray(), null, false), "SamePropertyObjectUtil.CopyJsonValue()中target没有实例化", Engine.LogLevel.Warning },
        { () => SamePropertyObjectUtil.CopyJsonValue(null, new ArrayList(), false), "SamePropertyObjectUtil.CopyJsonValue()中origin没有实例化", Engine.LogLevel.Warning },
        { () => SamePropertyObjectUtil.CopyJsonValue(null, null, false), "SamePropertyObjectUtil.CopyJsonValue()中target没有实例化", Engine.LogLevel.Warning },
    };

    [Theory]
    [MemberData(nameof(MissingArguments))]
    public void Missing_arguments_are_logged_and_nothing_happens(Action copy, string text, Engine.LogLevel level)
    {
        // The capture has to start before the call, and comparing with a one-item array also
        // proves that nothing else was logged.
        using var console = new OutputCapture();

        copy();

        Assert.Equal(new[] { (level, text) }, console.ConsoleLines);
    }

    [Fact]
    public void A_json_tree_that_holds_itself_raises_instead_of_overflowing_the_stack()
    {
        var root = new JSONClass();
        // The root is its own child, so walking it has no end. A stack overflow would kill the
        // test process, whereas this exception can be caught.
        root["me"] = root;

        Assert.Throws<InvalidOperationException>(() => SamePropertyObjectUtil.CopyJsonToHashtable(root, new Hashtable(), false));
    }

    [Fact]
    public void A_tree_at_the_parse_limit_converts()
    {
        int depth = JSONNode.MaxDepth;
        // Builds one object per level around the value 1; a depth of 2 gives {"a":{"a":1}}.
        string json = string.Concat(Enumerable.Repeat("{\"a\":", depth)) + "1" + new string('}', depth);

        Hashtable table = Read(json);

        // The table from Read is already level one, so depth - 1 steps reach the innermost table.
        // A depth of 3 takes two steps.
        for (int i = 1; i < depth; i++)
        {
            table = (Hashtable)table["a"]!;
        }
        Assert.Equal(1, table["a"]);
    }
}
