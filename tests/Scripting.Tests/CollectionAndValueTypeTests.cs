/*
 * Checks how scripts work with static classes, collections, value types and arrays of native code.
 * Host() registers the types under the names the Lua chunks use; results are then checked as Lua
 * values or as the native objects handed back. Indexes into native lists and arrays start at 0,
 * unlike those of Lua tables.
 */
using System.Collections;
using Lunex;
using Scripting.Tests.Support;

namespace Scripting.Tests;

public class CollectionAndValueTypeTests
{
    /// <summary>
    /// StaticTools is passed as a Type because C# does not allow a static class as a type argument.
    /// </summary>
    private static ScriptHost Host() => new(
        LuaRegistration.Type(typeof(StaticTools), "StaticTools"),
        LuaRegistration.Type<Point>("Point"),
        LuaRegistration.Type<ArrayList>("System.Collections.ArrayList"),
        LuaRegistration.Type<Hashtable>("System.Collections.Hashtable"),
        LuaRegistration.Type<ICollection>("System.Collections.ICollection"),
        LuaRegistration.Type<List<int>>("System.Collections.Generic.List_int"));

    [Fact]
    public void Static_classes_expose_their_members_and_no_constructor()
    {
        using var host = Host();
        Assert.Equal(new object?[] { "tools", 8.0 }, host.Eval("return StaticTools.Name, StaticTools.Twice(4)"));
        Assert.Contains("has no public constructor", host.Fail("StaticTools()"));
    }

    [Fact]
    public void The_untyped_list_and_hash_table_work_with_members_and_indexers()
    {
        using var host = Host();
        Assert.Equal(new object?[] { 2.0, "b", 1.0, true },
            host.Eval(@"local list = System.Collections.ArrayList()
                        list:Add('a') list:Add('b')
                        local ht = System.Collections.Hashtable()
                        ht['key'] = 1
                        return list.Count, list[1], ht['key'], ht:ContainsKey('key')"));
        // The untyped list keeps what the script sends, a double and a table handle, while
        // List<int> below has both 3 and 4.0 converted to int.
        var list = (ArrayList)host.Eval("local l = System.Collections.ArrayList() l:Add(5) l:Add({}) return l")!;
        Assert.Equal(5.0, list[0]);
        Assert.IsType<LuaTable>(list[1]);
        var typed = (List<int>)host.Eval("local l = System.Collections.Generic.List_int() l:Add(3) l:Add(4.0) return l")!;
        Assert.Equal(new[] { 3, 4 }, typed);
    }

    /// <summary>
    /// Queue itself is not registered; its Count is found through ICollection.
    /// </summary>
    [Fact]
    public void Objects_of_unregistered_classes_reach_the_scripts_through_a_registered_interface()
    {
        using var host = Host();
        var f = (LuaFunction)host.Eval("return function(c) return c.Count end")!;
        Assert.Equal(3.0, f.call(new Queue(new[] { 1, 2, 3 })));
    }

    /// <summary>
    /// The sum is (4, 6), and the length of (3, 4) is 5. Equality goes by value, as the two points
    /// compared are built separately. Writing p.x must change the value the script holds, not a
    /// temporary copy.
    /// </summary>
    [Fact]
    public void Value_types_are_built_read_written_compared_and_combined()
    {
        using var host = Host();
        Assert.Equal(new object?[] { 4.0, 6.0, 5.0, true, "(-1, -2)" }, host.Eval(@"
            local p = Point(1, 2) + Point(3, 4)
            local q = Point(3, 4)
            return p.x, p.y, q.Length, Point(1, 2) == Point(1, 2), tostring(-Point(1, 2))"));
        var moved = (Point)host.Eval("local p = Point.New() p.x = 7 return p")!;
        Assert.Equal(7f, moved.x);
        Assert.Equal(0f, moved.y);
    }

    [Fact]
    public void Arrays_from_native_code_have_a_length_and_zero_based_items()
    {
        using var host = Host();
        var f = (LuaFunction)host.Eval("return function(a) a[0] = 'changed' return a.Length, a[1] end")!;
        var array = new object?[] { "x", "y" };
        // The array is wrapped in another one so that it arrives as a single argument; passed
        // directly, its items would be spread out as arguments.
        Assert.Equal(new object?[] { 2.0, "y" }, f.call(new object?[] { array }));
        Assert.Equal("changed", array[0]);
        // With an empty array the script fails at a[0]. The call then returns null and does not
        // throw, and the message is found in host.Errors.
        Assert.Null(f.call(new object?[] { new object?[0] }));
        Assert.Contains(host.Errors, e => e.Contains("array index 0 is out of range"));
    }
}
