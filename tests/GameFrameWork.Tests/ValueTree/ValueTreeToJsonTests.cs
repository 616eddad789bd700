/*
 * Tests writing value trees and plain objects as JSON through SamePropertyObjectUtil.CopyObjToJson
 * and its table and list variants. Json gives the whole text for cases with a fixed order, and
 * Members splits a written object into a dictionary for cases where the field order is left to the
 * runtime. Several tests parse the text again to show what survives a round trip. The rest cover
 * numbers JSON cannot express, cycles, the nesting limit and null origins.
 */
using System.Collections;
using GameFrameWork.Tests.Json;
using GameFrameWork.Tests.Util;

namespace GameFrameWork.Tests.ValueTree;

public sealed class ValueTreeToJsonTests
{
    /// <summary>
    /// The null-forgiving mark fits because the tests pass a real origin here; a null origin gives
    /// null and has its own test.
    /// </summary>
    private static string Json(object origin) => SamePropertyObjectUtil.CopyObjToJson(origin)!.ToString();

    /// <summary>The members of a written object as key -> compact value text (field order is the runtime's).</summary>
    private static Dictionary<string, string> Members(object origin) =>
        ((JSONClass)SamePropertyObjectUtil.CopyObjToJson(origin)!).ToDictionary(m => m.Key, m => m.Value.ToString());

    [Fact]
    public void A_table_writes_each_kind_of_value_in_the_tables_order()
    {
        var table = new Hashtable { ["s"] = "x", ["n"] = 5L, ["d"] = 1.5, ["b"] = true, ["e"] = null };
        var parts = new Dictionary<string, string>
        {
            ["s"] = "\"s\":\"x\"",
            ["n"] = "\"n\":5",
            ["d"] = "\"d\":1.5",
            ["b"] = "\"b\":true",
            ["e"] = "\"e\":\"\"",
        };
        // A Hashtable promises no order, so the expected text is put together by walking the keys
        // of the same unchanged table that is written.
        string expected = "{" + string.Join(", ", table.Keys.Cast<string>().Select(k => parts[k])) + "}";

        Assert.Equal(expected, Json(table));
    }

    [Fact]
    public void An_empty_value_written_as_empty_text_is_dropped_when_read_back()
    {
        var table = new Hashtable { ["e"] = null };

        // The null is written as an empty text, and the parser drops such a member. A null entry
        // therefore does not survive the trip, and the count is 0.
        Assert.Equal(0, JSON.Parse(Json(table))!.Count);
    }

    [Fact]
    public void Script_array_keys_become_text_keys_of_an_object()
    {
        // The keys are doubles, and 1.0 must become the text 1 without a decimal part for the
        // lookups below to work.
        var table = new Hashtable { [1.0] = 10L, [2.0] = 20L };

        JSONNode node = SamePropertyObjectUtil.CopyObjToJson(table)!;

        Assert.IsType<JSONClass>(node);
        Assert.Equal(new[] { "1", "2" }, ((JSONClass)node).keys.OrderBy(k => k));
        Assert.Equal(10, node["1"]!.AsInt);
        Assert.Equal(20, node["2"]!.AsInt);
    }

    [Fact]
    public void Keys_with_the_same_text_form_keep_one_member()
    {
        // The int 1 and the text 1 are different keys in a Hashtable but share one text form, so
        // they collide in the JSON object.
        var table = new Hashtable { [1] = "int", ["1"] = "text" };

        JSONNode node = SamePropertyObjectUtil.CopyObjToJson(table)!;

        Assert.Equal(1, node.Count);
        // The later entry wins. Which one is later depends on the table's own order, so the
        // expected value is read from the table and not fixed.
        string last = table.Values.Cast<string>().Last();
        Assert.Equal(last, node["1"]!.Value);
    }

    /// <summary>
    /// Bool, int, long, float and double are written bare. Types such as short, char, decimal and
    /// enum values go out as quoted text, so a short 7 is not a JSON number.
    /// </summary>
    public static TheoryData<object?, string> Values => new()
    {
        { null, "[ \"\" ]" },
        { "t\"x", "[ \"t\\\"x\" ]" },
        { true, "[ true ]" },
        { 7, "[ 7 ]" },
        { 3000000000L, "[ 3000000000 ]" },
        { 0.25f, "[ 0.25 ]" },
        { -1.5, "[ -1.5 ]" },
        { (short)7, "[ \"7\" ]" },
        { 'c', "[ \"c\" ]" },
        { Rank.Captain, "[ \"Captain\" ]" },
        { 2.5m, "[ \"2.5\" ]" },
        { new ArrayList { 1, new ArrayList() }, "[ [ 1, [  ] ] ]" },
        { new Hashtable(), "[ {} ]" },
        { new Weapon { kind = "bow", damage = 3 }, "[ {\"kind\":\"bow\", \"damage\":3} ]" },
        { new List<string> { "a" }, "[ [ \"a\" ] ]" },
        { new[] { 1, 2 }, "[ [ 1, 2 ] ]" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Each_value_kind_is_written_as_the_tree_says(object? value, string expected)
    {
        // Wrapping the value in a list lets null be tested as an item; passed directly, it would
        // count as a missing origin.
        Assert.Equal(expected, Json(new ArrayList { value }));
    }

    public static TheoryData<object, string> NotFiniteNumbers => new()
    {
        { double.NaN, "NaN" },
        { double.PositiveInfinity, "Infinity" },
        { double.NegativeInfinity, "-Infinity" },
        { float.NaN, "NaN" },
        { float.NegativeInfinity, "-Infinity" },
    };

    [Theory]
    [MemberData(nameof(NotFiniteNumbers))]
    public void A_number_without_a_JSON_form_is_written_as_null_with_a_warning(object value, string shown)
    {
        using var console = new OutputCapture();

        string text = Json(new Hashtable { ["v"] = value });

        Assert.Equal("{\"v\":null}", text);
        // The bare null reads back as a node whose text is null, so the member is kept, unlike the
        // empty text written for a null reference.
        Assert.Equal("null", JSON.Parse(text)!["v"]!.Value);
        var warning = Assert.Single(console.ConsoleLines);
        Assert.Equal(Engine.LogLevel.Warning, warning.Level);
        // The spaces on both sides make the match exact: without them, Infinity would also be
        // found inside -Infinity.
        Assert.Contains(" " + shown + " ", warning.Text);
    }

    [Fact]
    public void Control_characters_in_texts_and_keys_are_escaped_and_read_back()
    {
        // Places control characters in both the key and the value, including a zero character,
        // which must not cut the text short.
        var table = new Hashtable { ["k\u0001"] = "a\u0000b\u001f\n" };

        string text = Json(table);

        Assert.Equal("{\"k\\u0001\":\"a\\u0000b\\u001f\\n\"}", text);
        Assert.DoesNotContain(text, c => c < ' ');
        Assert.Equal("a\u0000b\u001f\n", JSON.Parse(text)!["k\u0001"]!.Value);
    }

    [Fact]
    public void Numbers_are_written_with_a_decimal_point_under_any_culture()
    {
        using var culture = new CultureScope("de-DE");

        // Decimal and DateTime become quoted text, and they too must ignore the German culture:
        // the date keeps its month-first form with slashes.
        Assert.Equal("[ 1.5, 0.25, \"2.5\", \"01/02/2024 03:04:05\" ]",
            Json(new ArrayList { 1.5, 0.25f, 2.5m, new DateTime(2024, 1, 2, 3, 4, 5) }));
    }

    [Fact]
    public void A_plain_object_writes_its_public_fields_with_a_value_and_no_properties()
    {
        // The null name and the unset extra are left out altogether, and so are the properties
        // Armor, Title and ReadOnlyLevel, although two of them have values set here.
        var soldier = new Soldier
        {
            hp = 10,
            power = 3000000000L,
            speed = 1.5,
            scale = 0.5f,
            alive = true,
            name = null,
            rank = Rank.Captain,
            weapon = new Weapon { kind = "sword", damage = 4 },
            levels = { 1, 2 },
            Armor = 7,
            Title = "t",
        };

        var expected = new Dictionary<string, string>
        {
            ["hp"] = "10",
            ["power"] = "3000000000",
            ["speed"] = "1.5",
            ["scale"] = "0.5",
            ["alive"] = "true",
            ["rank"] = "\"Captain\"",
            ["weapon"] = """{"kind":"sword", "damage":4}""",
            ["levels"] = "[ 1, 2 ]",
        };
        Assert.Equal(expected, Members(soldier));
    }

    [Fact]
    public void Static_fields_and_constants_are_written_with_the_instance_fields()
    {
        // The static field, the constant and the read-only instance field are written alike, while
        // label is missing because it is null.
        var expected = new Dictionary<string, string>
        {
            ["fixedValue"] = "9",
            ["version"] = "3",
            ["Kind"] = "\"settings\"",
        };
        Assert.Equal(expected, Members(new Settings()));
    }

    [Fact]
    public void A_tree_that_holds_itself_raises_instead_of_overflowing_the_stack()
    {
        var table = new Hashtable();
        table["me"] = table;
        var list = new ArrayList();
        list.Add(list);

        Assert.Throws<InvalidOperationException>(() => SamePropertyObjectUtil.CopyObjToJson(table));
        Assert.Throws<InvalidOperationException>(() => SamePropertyObjectUtil.CopyObjToJson(list));
        // Registry has no instance field pointing to itself. The loop arises because static fields
        // are written too, so instance leads back to the same object.
        Assert.Throws<InvalidOperationException>(() => SamePropertyObjectUtil.CopyObjToJson(Registry.instance));
    }

    [Fact]
    public void Nesting_up_to_the_limit_is_written()
    {
        var root = new ArrayList();
        ArrayList current = root;
        // Starts at 1 because the root is the first level, which makes MaxDepth lists in all.
        for (int i = 1; i < JSONNode.MaxDepth; i++)
        {
            var inner = new ArrayList();
            current.Add(inner);
            current = inner;
        }

        string text = Json(root);

        // Each list writes one opening bracket, so the count proves that no level was cut off.
        // Parsing the text then shows that the reader accepts the same depth.
        Assert.Equal(JSONNode.MaxDepth, text.Count(c => c == '['));
        Assert.NotNull(JSON.Parse(text));
    }

    /// <summary>
    /// The calls are stored as delegates so that they run inside the test, after the console
    /// capture has started.
    /// </summary>
    public static TheoryData<Func<JSONNode?>, string> MissingOrigins => new()
    {
        { () => SamePropertyObjectUtil.CopyObjToJson(null), "SamePropertyObjectUtil.CopyObjToJson()中origin没有实例化" },
        { () => SamePropertyObjectUtil.HashtableToJson(null), "SamePropertyObjectUtil.HashtableToJson()中origin没有实例化" },
        { () => SamePropertyObjectUtil.ArrayToJson(null), "SamePropertyObjectUtil.ArrayToJson()中origin没有实例化" },
    };

    [Theory]
    [MemberData(nameof(MissingOrigins))]
    public void A_missing_origin_logs_a_warning_and_gives_nothing(Func<JSONNode?> write, string warning)
    {
        using var console = new OutputCapture();

        Assert.Null(write());

        Assert.Equal(new[] { (Engine.LogLevel.Warning, warning) }, console.ConsoleLines);
    }
}
