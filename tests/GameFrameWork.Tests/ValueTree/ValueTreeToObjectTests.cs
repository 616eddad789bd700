/*
 * Tests copying a Hashtable tree into typed objects through
 * SamePropertyObjectUtil.CopyHashtableToLO. Each case fills a table, copies it into a Soldier or
 * Camp and checks the converted members, the reuse or creation of nested objects, or the exception
 * raised. The last two tests chain this step with the JSON reader and writer, one going from JSON
 * to tree to object and back to JSON, the other from tree to JSON to tree, to show which values
 * and types come through unchanged.
 */
using System.Collections;
using GameFrameWork.Tests.Json;
using GameFrameWork.Tests.Util;

namespace GameFrameWork.Tests.ValueTree;

public sealed class ValueTreeToObjectTests
{
    [Fact]
    public void Values_are_converted_to_the_member_types()
    {
        // Nearly every value has a different type from its member, for example a long for the int
        // hp and a text for the double speed. The unknown key and the read-only property must be
        // passed over without raising.
        var table = new Hashtable
        {
            ["hp"] = 12L,
            ["power"] = 5,
            ["speed"] = "2.5",
            ["scale"] = 0.5,
            ["alive"] = "True",
            ["name"] = "Lee",
            ["rank"] = "Captain",
            ["Armor"] = 3.0,
            ["Title"] = 7,
            ["unknown"] = 1,
            ["ReadOnlyLevel"] = 1,
        };
        var soldier = new Soldier();

        SamePropertyObjectUtil.CopyHashtableToLO(table, soldier);

        Assert.Equal(12, soldier.hp);
        Assert.Equal(5L, soldier.power);
        Assert.Equal(2.5, soldier.speed);
        Assert.Equal(0.5f, soldier.scale);
        Assert.True(soldier.alive);
        Assert.Equal("Lee", soldier.name);
        Assert.Equal(Rank.Captain, soldier.rank);
        Assert.Equal(3, soldier.Armor);
        Assert.Equal("7", soldier.Title);
    }

    [Fact]
    public void Texts_are_read_with_a_decimal_point_under_any_culture()
    {
        using var culture = new CultureScope("de-DE");
        var soldier = new Soldier();

        // Covers both directions under a comma culture: text to double for speed, and double to
        // text for Title.
        SamePropertyObjectUtil.CopyHashtableToLO(new Hashtable { ["speed"] = "1.5", ["Title"] = 0.25 }, soldier);

        Assert.Equal(1.5, soldier.speed);
        Assert.Equal("0.25", soldier.Title);
    }

    [Fact]
    public void Nested_tables_fill_nested_objects_and_lists_fill_typed_lists()
    {
        // The weapon exists before the copy, so its kind must survive when the table supplies
        // damage alone.
        var weapon = new Weapon { kind = "old" };
        var soldier = new Soldier { weapon = weapon };
        var extra = new Hashtable { ["a"] = 1 };
        var table = new Hashtable
        {
            ["weapon"] = new Hashtable { ["damage"] = 4L },
            ["levels"] = new ArrayList { 1L, "2", 3.0 },
            ["extra"] = extra,
            ["rank"] = 1L,
        };

        SamePropertyObjectUtil.CopyHashtableToLO(table, soldier);

        Assert.Same(weapon, soldier.weapon);
        Assert.Equal("old", weapon.kind);
        Assert.Equal(4, weapon.damage);
        // Each item is converted on its own, so a long, a text and a double all end up as int.
        Assert.Equal(new[] { 1, 2, 3 }, soldier.levels);
        // The member is itself a Hashtable, so the table is assigned and not copied. Afterwards
        // the tree and the object share it, and a change through one shows in the other.
        Assert.Same(extra, soldier.extra);
        // A number selects the enum member by its value: Captain is second in Rank, so it is 1.
        Assert.Equal(Rank.Captain, soldier.rank);
    }

    [Fact]
    public void Empty_members_get_new_objects_and_arrays()
    {
        // All members of Camp begin as null, so the nested objects and the typed list have to be
        // created from the declared member types, for the property Spare as well as for the
        // fields.
        var camp = new Camp();

        SamePropertyObjectUtil.CopyHashtableToLO(new Hashtable
        {
            ["weapon"] = new Hashtable { ["kind"] = "bow" },
            ["Spare"] = new Hashtable { ["damage"] = 2 },
            ["ids"] = new ArrayList { 4L },
            ["payload"] = new ArrayList { "kept as it is" },
        }, camp);

        Assert.Equal("bow", camp.weapon!.kind);
        Assert.Equal(2, camp.Spare!.damage);
        Assert.Equal(new[] { 4 }, camp.ids);
        // A member declared as object accepts the list as it is, so its items are not converted.
        Assert.Equal(new ArrayList { "kept as it is" }, camp.payload);
    }

    /// <summary>
    /// The rows in order: a key that is not a string, a text that is no number, null for a value
    /// type, a number above the int limit of 2147483647, a name that Rank does not have, and a
    /// number where a Weapon is needed.
    /// </summary>
    public static TheoryData<Hashtable, Type> Failures => new()
    {
        { new Hashtable { [1] = 5 }, typeof(InvalidCastException) },
        { new Hashtable { ["hp"] = "many" }, typeof(FormatException) },
        { new Hashtable { ["hp"] = null }, typeof(InvalidCastException) },
        { new Hashtable { ["hp"] = 3000000000L }, typeof(OverflowException) },
        { new Hashtable { ["rank"] = "General" }, typeof(ArgumentException) },
        { new Hashtable { ["weapon"] = 5 }, typeof(InvalidCastException) },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_key_that_is_not_a_text_or_a_value_that_does_not_convert_raises(Hashtable table, Type error)
    {
        // Record.Exception returns null when nothing is raised, and the assertion below then
        // fails, so a silent copy cannot pass. That assertion also accepts subclasses of the
        // expected type.
        Exception thrown = Record.Exception(() => SamePropertyObjectUtil.CopyHashtableToLO(table, new Soldier()))!;

        Assert.IsAssignableFrom(error, thrown);
    }

    [Fact]
    public void A_null_value_clears_a_reference_member()
    {
        // Both members start with a value, so the nulls afterwards must come from the copy. The
        // same null for an int member raises instead, as the failure cases show.
        var soldier = new Soldier { name = "x", weapon = new Weapon() };

        SamePropertyObjectUtil.CopyHashtableToLO(new Hashtable { ["name"] = null, ["weapon"] = null }, soldier);

        Assert.Null(soldier.name);
        Assert.Null(soldier.weapon);
    }

    [Theory]
    [InlineData(true, "SamePropertyObjectUtil.CopyHashtableToLO()中target没有实例化")]
    [InlineData(false, "SamePropertyObjectUtil.CopyHashtableToLO()中origin没有实例化")]
    public void Missing_arguments_are_logged_as_errors(bool missingTarget, string text)
    {
        using var console = new OutputCapture();

        // Exactly one argument is null in each case, so the logged text shows which check fired.
        SamePropertyObjectUtil.CopyHashtableToLO(missingTarget ? new Hashtable() : null, missingTarget ? null : new Soldier());

        Assert.Equal(new[] { (Engine.LogLevel.Error, text) }, console.ConsoleLines);
    }

    [Fact]
    public void Json_to_tree_to_object_to_json_keeps_every_value()
    {
        // The whole chain runs under the comma culture, so a single step that formats or parses by
        // culture would spoil 0.1 or 1.5.
        using var culture = new CultureScope("de-DE");
        // The values sit at the edges: a long beyond int, the largest int, the smallest long, and
        // a name with quotes and a line break that need escaping.
        string json = """
            {"hp":7,"power":3000000000,"speed":0.1,"scale":1.5,"alive":true,"name":"Ann \"A\"\n",
             "rank":"Captain","weapon":{"kind":"spear","damage":2147483647},"levels":[1,-2],
             "extra":{"list":[1,2.5,"t",{"deep":[false]}],"big":-9223372036854775808}}
            """;

        var tree = new Hashtable();
        SamePropertyObjectUtil.CopyJsonToHashtable(JSON.Parse(json), tree, false);
        var soldier = new Soldier();
        SamePropertyObjectUtil.CopyHashtableToLO(tree, soldier);
        JSONNode written = SamePropertyObjectUtil.CopyObjToJson(soldier)!;

        Assert.Equal(3000000000L, soldier.power);
        Assert.Equal(0.1, soldier.speed);
        Assert.Equal("Ann \"A\"\n", soldier.name);
        Assert.Equal(Rank.Captain, soldier.rank);
        Assert.Equal(2147483647, soldier.weapon!.damage);
        JSONNode original = JSON.Parse(json)!;
        foreach (KeyValuePair<string, JSONNode> member in (JSONClass)original)
        {
            // The extra member is a Hashtable, whose key order may differ from the JSON, so
            // comparing its whole text could fail without a real difference. Its two items are
            // checked one by one after the loop.
            if (member.Key != "extra")
            {
                Assert.Equal(member.Value.ToString(), written[member.Key]!.ToString());
            }
        }
        Assert.Equal(-9223372036854775808L, written["extra"]!["big"]!.AsLong);
        // Comparing text works here because a list keeps its order and the inner table has a
        // single key.
        Assert.Equal("[ 1, 2.5, \"t\", {\"deep\":[ false ]} ]", written["extra"]!["list"]!.ToString());
    }

    [Fact]
    public void Tree_to_json_to_tree_keeps_kinds_and_values()
    {
        // Pairs such as 5 and 5L, or 2.0 and the text 12, are chosen to show where the type is
        // lost in JSON and where it is kept.
        var tree = new Hashtable
        {
            ["i"] = 5,
            ["l"] = 3000000000L,
            ["small long"] = 5L,
            ["d"] = 0.1,
            ["whole double"] = 2.0,
            ["b"] = false,
            ["s"] = "12",
            ["list"] = new ArrayList { 1, "x", new ArrayList { 2 }, new Hashtable { ["k"] = true } },
        };

        string text = SamePropertyObjectUtil.CopyObjToJson(tree)!.ToString();
        var back = new Hashtable();
        SamePropertyObjectUtil.CopyJsonToHashtable(JSON.Parse(text), back, false);
        // Reads the same text a second time with the flag set, so the one difference between the
        // two tables' long entries comes from isLongToString.
        var backWithText = new Hashtable();
        SamePropertyObjectUtil.CopyJsonToHashtable(JSON.Parse(text), backWithText, true);

        Assert.Equal(5, back["i"]);
        Assert.Equal(3000000000L, back["l"]);
        Assert.Equal("3000000000", backWithText["l"]);
        // Numbers come back in the narrowest kind their text reads as.
        Assert.Equal(5, back["small long"]);
        // The double 2.0 comes back as the int 2, so code that unboxes it as a double after a
        // round trip would raise.
        Assert.Equal(2, back["whole double"]);
        Assert.Equal(0.1, back["d"]);
        Assert.Equal(false, back["b"]);
        // The quotes keep 12 a text, so it is not turned into a number on the way back.
        Assert.Equal("12", back["s"]);
        var list = Assert.IsType<ArrayList>(back["list"]);
        Assert.Equal(1, list[0]);
        Assert.Equal("x", list[1]);
        Assert.Equal(new ArrayList { 2 }, list[2]);
        Assert.Equal(true, Assert.IsType<Hashtable>(list[3])["k"]);
    }
}
