/*
 * Checks the LuaManager helpers that create script tables, cache the public manager, compare
 * objects, split text and fill or read native lists. The first tests follow the interpreter's
 * life: before it starts, after the entry script has supplied its main table, and after
 * DestoryLua. The remaining ones call the helpers directly from C# or through Lua chunks, which
 * shows how values change type when they cross between the two sides.
 */
using System.Collections;
using Engine;
using GameFrameWork.Tests.Script;
using Lunex;

namespace GameFrameWork.Tests.Services;

public sealed class TableServiceTests : IDisposable
{
    private readonly ScriptHostScope _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Covers two states: no interpreter at all, and an interpreter whose entry script has not run.
    /// Both must give null quietly, without a logged error.
    /// </summary>
    [Fact]
    public void Before_the_entry_script_has_run_no_script_table_array_or_public_manager_is_made()
    {
        Assert.Null(LuaManager.CreatLuaTable());
        Assert.Null(LuaManager.CreatLuaArray());
        Assert.Null(LuaManager.GetLuaGamePublicManager());

        _host.StartInterpreter();

        Assert.Null(LuaManager.CreatLuaTable());
        Assert.Null(LuaManager.CreatLuaArray());
        Assert.Null(LuaManager.GetLuaGamePublicManager());
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void The_public_manager_is_asked_for_once_and_again_after_DestoryLua()
    {
        ServiceScripts.Start(_host);

        LuaTable? first = LuaManager.GetLuaGamePublicManager();
        LuaTable? second = LuaManager.GetLuaGamePublicManager();
        Assert.Same(first, second);
        // The script counts its calls in publicAsks, so 1 after two requests proves that the
        // second answer came from the kept table.
        Assert.Equal(1.0, _host.State["publicAsks"]);

        LuaManager.DestoryLua();
        Assert.Null(LuaManager.gamePublicManger);
        ServiceScripts.Start(_host);

        // The second start runs the entry script anew and sets its counter back to 0, so 1 here
        // means the new script was asked and no old table was reused.
        Assert.Equal(1.0, LuaManager.GetLuaGamePublicManager()!["asks"]);
    }

    /// <summary>
    /// A wrong answer counts as no answer: the caller gets null and the next request asks the
    /// script again, hence two asks.
    /// </summary>
    [Fact]
    public void A_public_manager_answer_that_is_not_a_table_is_not_kept()
    {
        _host.StartWithMain("LuaScript/Main.lua", """
            asks = 0
            function main() return { GetGamePublicManager = function() asks = asks + 1 return 'not a table' end } end
            """);

        Assert.Null(LuaManager.GetLuaGamePublicManager());
        Assert.Null(LuaManager.GetLuaGamePublicManager());
        Assert.Equal(2.0, _host.State["asks"]);
    }

    /// <summary>
    /// The isArray field is set only by the entry script's own CreatLuaArray, so seeing it proves
    /// that the array was made there. Numbers come back to C# as doubles.
    /// </summary>
    [Fact]
    public void Script_tables_and_arrays_are_made_in_the_main_state_from_a_script()
    {
        ServiceScripts.Start(_host);

        object? result = _host.Eval("""
            local t = LuaManager.CreatLuaTable()
            t.x = 5
            local a = LuaManager.CreatLuaArray()
            return type(t), t.x, a.isArray
            """);

        Assert.Equal(new object?[] { "table", 5.0, true }, result);
    }

    /// <summary>
    /// The native object must keep its identity when it is handed to Lua and back twice. A second
    /// empty Hashtable has the same content but is another object, so isEqual gives false.
    /// </summary>
    [Fact]
    public void CheckLuaTableSame_is_true_for_the_same_table_and_isEqual_only_for_the_same_object()
    {
        ServiceScripts.Start(_host);
        var shared = new Hashtable();
        _host.State["shared"] = shared;

        object? result = _host.Eval("""
            local t, u = {}, {}
            return LuaManager.CheckLuaTableSame(t, t), LuaManager.CheckLuaTableSame(t, u),
                LuaManager.isEqual(shared, shared), LuaManager.isEqual(shared, System.Collections.Hashtable())
            """);

        Assert.Equal(new object?[] { true, false, true, false }, result);
    }

    /// <summary>
    /// Outer spaces are trimmed before splitting, and a trailing separator leaves an empty last
    /// piece. An empty or null text gives an empty list, not a list with one empty piece.
    /// </summary>
    public static TheoryData<string?, string?, string[]> Splits => new()
    {
        { "  a,b,,c  ", ",", new[] { "a", "b", "", "c" } },
        { "1::2::", "::", new[] { "1", "2", "" } },
        { "whole", ";", new[] { "whole" } },
        { "", ",", Array.Empty<string>() },
        { null, ",", Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Splits))]
    public void StringSplit_trims_and_keeps_empty_pieces(string? text, string? separator, string[] expected)
    {
        ArrayList pieces = LuaManager.StringSplit(text, separator);

        Assert.Equal(expected, pieces.Cast<string>());
    }

    [Fact]
    public void A_script_gets_its_split_pieces_as_a_list()
    {
        ServiceScripts.Start(_host);

        // Native lists keep their zero-based index in Lua, so l[1] is the empty piece between the
        // two commas.
        Assert.Equal(new object?[] { 3.0, "", "c" }, _host.Eval("local l = LuaManager.StringSplit(' a,,c ', ',') return l.Count, l[1], l[2]"));
    }

    /// <summary>
    /// Negative zero becomes plain 0. The literal 9007199254740993.0 is already rounded to the even
    /// neighbour as a double, so the long ends in 2. The last row is exactly -2^63, the lowest
    /// value that still fits.
    /// </summary>
    public static TheoryData<double, object> Numbers => new()
    {
        { 3.0, 3L },
        { -0.0, 0L },
        { 2.5, 2.5 },
        { -7.25, -7.25 },
        { 9007199254740993.0, 9007199254740992L },
        { -9.2233720368547758E18, long.MinValue },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void AddNumParmToAry_appends_whole_numbers_as_64_bit_integers_and_others_as_doubles(double number, object expected)
    {
        var list = new ArrayList();

        LuaManager.AddNumParmToAry(list, number);

        object item = Assert.Single(list)!;
        // The boxed type is checked on its own because it is part of the contract: 3.0 must be
        // stored as a long and 2.5 as a double.
        Assert.IsType(expected.GetType(), item);
        Assert.Equal(expected, item);
    }

    /// <summary>
    /// The first row is 2^63, just one above the highest long. Infinity is treated as a whole
    /// number out of range and is not stored as a double. The list must stay empty after the
    /// failure.
    /// </summary>
    [Theory]
    [InlineData(9.2233720368547758E18)]
    [InlineData(1e30)]
    [InlineData(double.NegativeInfinity)]
    public void AddNumParmToAry_refuses_whole_numbers_outside_the_64_bit_range(double number)
    {
        var list = new ArrayList();

        Assert.Throws<OverflowException>(() => LuaManager.AddNumParmToAry(list, number));
        Assert.Empty(list);
    }

    [Fact]
    public void A_script_fills_a_list_with_numbers_and_64_bit_texts()
    {
        ServiceScripts.Start(_host);

        // Small numbers can pass as Lua numbers, but the highest long has to go in as text because
        // a double would round it up to 2^63.
        var list = Assert.IsType<ArrayList>(_host.Eval("""
            local l = System.Collections.ArrayList()
            LuaManager.AddNumParmToAry(l, 3)
            LuaManager.AddNumParmToAry(l, 0.5)
            LuaManager.AddLongToArrayList('9223372036854775807', l)
            LuaManager.AddLongToArrayList('-42', l)
            return l
            """));

        Assert.Equal(new object[] { 3L, 0.5, long.MaxValue, -42L }, list.Cast<object>());
    }

    /// <summary>
    /// The second row is one above the highest long. An empty text is an error too and does not
    /// count as 0.
    /// </summary>
    [Theory]
    [InlineData("12x")]
    [InlineData("9223372036854775808")]
    [InlineData("")]
    public void AddLongToArrayList_of_a_text_that_is_no_64_bit_integer_is_a_script_error(string text)
    {
        ServiceScripts.Start(_host);

        object? result = _host.Eval("local ok = pcall(LuaManager.AddLongToArrayList, '" + text + "', System.Collections.ArrayList()) return ok");

        Assert.Equal(false, result);
    }

    [Fact]
    public void GetArrayItem_and_GetVectorArray_read_native_arrays_and_lists()
    {
        ServiceScripts.Start(_host);
        _host.State["names"] = new[] { "a", "b", "c" };
        var vectors = new ArrayList { new Vector3(1, 2, 3), new Vector3(-1, 0, 0.5f) };
        _host.State["vectors"] = vectors;

        // The array has three items with indexes 0 to 2, so index 3 is the first invalid one and
        // must raise an error that pcall can catch.
        object? result = _host.Eval("""
            local ok, err = pcall(LuaManager.GetArrayItem, names, 3)
            return LuaManager.GetArrayItem(names, 0), LuaManager.GetArrayItem(names, 2), ok, LuaManager.GetVectorArray(vectors)
            """);

        var all = Assert.IsType<object?[]>(result);
        Assert.Equal(new object?[] { "a", "c", false }, all.Take(3));
        Assert.Equal(new[] { new Vector3(1, 2, 3), new Vector3(-1, 0, 0.5f) }, Assert.IsType<Vector3[]>(all[3]));
    }

    [Fact]
    public void GetVectorArray_with_an_item_that_is_not_a_vector_is_an_error()
    {
        var error = Assert.Throws<InvalidCastException>(() => LuaManager.GetVectorArray(new ArrayList { new Vector3(1, 1, 1), 5.0 }));

        // The message gives the zero-based position, so the second entry is item 1.
        Assert.Contains("item 1", error.Message, StringComparison.Ordinal);
    }
}
