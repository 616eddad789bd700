/*
 * Tests filling typed objects from parsed JSON through SamePropertyObjectUtil.CopyJsonValue. Most
 * tests send a JSON text through Fill, which parses it and writes into a Soldier, Camp or Roster,
 * then compare the members with the expected typed values. They fix how values convert to the
 * member type, when an existing object is reused or a new one made, and what is left behind when a
 * value does not fit.
 */
using System.Collections;
using GameFrameWork.Tests.Json;

namespace GameFrameWork.Tests.ValueTree;

public sealed class JsonToObjectTests
{
    /// <summary>
    /// Returns the same instance it was given, so a test can build and fill a target in one
    /// expression. Long values stay numbers, because the last argument is false.
    /// </summary>
    private static T Fill<T>(T target, string json)
        where T : notnull
    {
        SamePropertyObjectUtil.CopyJsonValue(JSON.Parse(json), target, false);
        return target;
    }

    [Fact]
    public void Fields_and_writable_properties_take_values_by_their_type()
    {
        // Names match by exact case: HP does not overwrite hp, which stays 12. The unknown name
        // and the read-only property are passed over without an error, so ReadOnlyLevel still
        // gives 12 * 2 = 24.
        Soldier soldier = Fill(new Soldier(), """
            {"hp":"12","power":3000000000,"speed":2.5,"scale":0.5,"alive":false,"name":"Lee",
             "Armor":4,"Title":77,"ReadOnlyLevel":99,"unknown":1,"HP":5}
            """);

        Assert.Equal(12, soldier.hp);
        Assert.Equal(3000000000L, soldier.power);
        Assert.Equal(2.5, soldier.speed);
        Assert.Equal(0.5f, soldier.scale);
        Assert.False(soldier.alive);
        Assert.Equal("Lee", soldier.name);
        Assert.Equal(4, soldier.Armor);
        Assert.Equal("77", soldier.Title);
        Assert.Equal(24, soldier.ReadOnlyLevel);
    }

    [Fact]
    public void Numbers_read_with_a_decimal_point_under_any_culture()
    {
        // German culture uses a comma as the decimal separator, so parsing by the current culture
        // would not read 2.5 as two and a half.
        using var culture = new CultureScope("de-DE");

        Soldier soldier = Fill(new Soldier(), """{"speed":2.5,"scale":"0.25"}""");

        Assert.Equal(2.5, soldier.speed);
        Assert.Equal(0.25f, soldier.scale);
    }

    [Fact]
    public void Nested_objects_and_lists_are_filled_in_place()
    {
        var weapon = new Weapon { kind = "old", damage = 1 };
        var soldier = new Soldier { weapon = weapon, levels = { 9, 9, 9 } };

        Fill(soldier, """{"weapon":{"damage":5},"levels":[1,2]}""");

        Assert.Same(weapon, soldier.weapon);
        Assert.Equal("old", weapon.kind);
        Assert.Equal(5, weapon.damage);
        // Items are replaced by index: 1 and 2 overwrite the first two nines, and the third stays
        // because the JSON array is shorter than the list.
        Assert.Equal(new[] { 1, 2, 9 }, soldier.levels);
    }

    [Fact]
    public void Empty_members_get_a_new_container_so_nested_data_is_kept()
    {
        // A new Camp has only null members, so each container must be created and also assigned
        // back, or the nested data would be lost.
        Camp camp = Fill(new Camp(), """{"weapon":{"kind":"bow"},"ids":[4,5],"payload":{"x":[1]},"Spare":{"damage":2}}""");

        Assert.Equal("bow", camp.weapon!.kind);
        Assert.Equal(new[] { 4, 5 }, camp.ids);
        // The member is declared as object and gives no type to create, so a JSON object becomes a
        // Hashtable.
        var payload = Assert.IsType<Hashtable>(camp.payload);
        Assert.Equal(new ArrayList { 1 }, payload["x"]);
        Assert.Equal(2, camp.Spare!.damage);
    }

    [Fact]
    public void Typed_lists_take_items_of_their_element_type()
    {
        Roster roster = Fill(new Roster(), """
            {"ints":[1,"2"],"longs":[3000000000,"-4"],"doubles":[0.5,1],"flags":[true,0,"false"],
             "floats":[1.25],"names":["a",5,true],"weapons":[{"kind":"axe"},{"damage":3}],
             "grid":[[1,2],[3]],"anything":[1,3000000000,"x",{"k":1},[2]],"untyped":[1.5,[1]]}
            """);

        Assert.Equal(new[] { 1, 2 }, roster.ints);
        Assert.Equal(new[] { 3000000000L, -4L }, roster.longs);
        Assert.Equal(new[] { 0.5, 1.0 }, roster.doubles);
        // The number 0 comes out as true, while the text false comes out as false, so flags do not
        // follow the usual zero-is-false rule.
        Assert.Equal(new[] { true, true, false }, roster.flags);
        Assert.Equal(new[] { 1.25f }, roster.floats);
        Assert.Equal(new[] { "a", "5", "true" }, roster.names);
        Assert.Equal("axe", roster.weapons[0].kind);
        Assert.Equal(3, roster.weapons[1].damage);
        Assert.Equal(new[] { 1, 2 }, roster.grid[0]);
        Assert.Equal(new[] { 3 }, roster.grid[1]);
        // With object as the element type there is nothing to convert to, so items take the value
        // tree's own kinds: int, long, string, Hashtable and ArrayList.
        Assert.Equal(1, roster.anything[0]);
        Assert.Equal(3000000000L, roster.anything[1]);
        Assert.Equal("x", roster.anything[2]);
        Assert.Equal(1, Assert.IsType<Hashtable>(roster.anything[3])["k"]);
        Assert.Equal(new ArrayList { 2 }, roster.anything[4]);
        Assert.Equal(1.5, roster.untyped[0]);
        Assert.Equal(new ArrayList { 1 }, roster.untyped[1]);
    }

    public static TheoryData<string, Type> Mismatches => new()
    {
        // an unreadable 64-bit text
        { """{"power":"lots"}""", typeof(FormatException) },
        { """{"power":1.5}""", typeof(FormatException) },
        // a text for an enumeration field
        { """{"rank":"Captain"}""", typeof(ArgumentException) },
        // an object value for a text list
        { """{"names":[{"a":1}]}""", typeof(MissingMethodException) },
    };

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void A_value_that_does_not_suit_its_member_raises(string json, Type error)
    {
        // Both targets run in one delegate so that one data set serves two types. A names row
        // passes Soldier, which has no such member, and raises at Roster; a power row raises at
        // Soldier already.
        Exception thrown = Record.Exception(() =>
        {
            Fill(new Soldier(), json);
            Fill(new Roster(), json);
        })!;

        Assert.IsAssignableFrom(error, thrown);
    }

    [Fact]
    public void Members_copied_before_an_error_stay()
    {
        var soldier = new Soldier();

        // Members are written in JSON order with no rollback: hp is set, power raises, and speed
        // is never reached, so it keeps 0.
        Assert.ThrowsAny<Exception>(() => Fill(soldier, """{"hp":3,"power":"bad","speed":9}"""));

        Assert.Equal(3, soldier.hp);
        Assert.Equal(0.0, soldier.speed);
    }

    [Fact]
    public void A_data_node_or_a_non_list_target_changes_nothing()
    {
        var soldier = new Soldier { hp = 1 };

        // Neither shape fits a Soldier: a bare value has no members, and an array needs a list as
        // its target. Both calls must return without raising.
        SamePropertyObjectUtil.CopyJsonValue(new JSONData(5), soldier, false);
        SamePropertyObjectUtil.CopyJsonValue(JSON.Parse("[1,2]"), soldier, false);

        Assert.Equal(1, soldier.hp);
    }
}
