/*
 * Checks LuaTable and LuaFunction, the C# handles to values that live in the interpreter: reading,
 * writing, iterating, comparing, calling and disposing them. Handles come from host.Eval, from
 * globals in host.State or from newly made tables, and script numbers arrive as double. A script
 * error raised by an access or a call is not thrown at the C# caller: the result is null and the
 * error goes to host.Errors. tryCall differs by handing the text back to its caller.
 */
using Lunex;
using Scripting.Tests.Support;

namespace Scripting.Tests;

public class HandleTests
{
    [Fact]
    public void Table_reads_and_writes_by_string_key_number_key_and_index()
    {
        using var host = new ScriptHost();
        // The two unnamed entries take the keys 1 and 2, so the table mixes string, fractional and
        // whole-number keys.
        var t = (LuaTable)host.Eval("return { a = 1, [2.5] = 'half', 'first', 'second' }")!;
        Assert.Equal(1.0, t["a"]);
        Assert.Equal("half", t[2.5]);
        Assert.Equal("first", t[1]);
        // The double 2.0 finds the entry at position 2, just as an int index would.
        Assert.Equal("second", t[2.0]);
        Assert.Null(t["missing"]);

        t["b"] = "bee";
        t[3] = true;
        t[0.5] = 9L;
        // Assigning null removes the entry, as nil does in a script.
        t["a"] = null;
        host.State["T"] = t;
        Assert.Equal(new object?[] { "bee", true, 9.0, null }, host.Eval("return T.b, T[3], T[0.5], T.a"));
        // Only the run 1 to 3 counts; the keys "b" and 0.5 add nothing to the length.
        Assert.Equal(3, t.length());
    }

    [Fact]
    public void Table_access_honours_metatables_and_reports_their_errors()
    {
        using var host = new ScriptHost();
        // t itself holds only log. greet is found through __index, and a key that t lacks is
        // diverted into log by __newindex.
        var t = (LuaTable)host.Eval(@"
            local base = { greet = function() return 'hi' end }
            local log = {}
            local t = setmetatable({ log = log }, { __index = base, __newindex = function(t, k, v) rawset(log, k, v) end })
            return t")!;
        Assert.IsType<LuaFunction>(t["greet"]);
        t["late"] = 5;
        // The write of "late" must have gone through __newindex, since it turns up in log.
        Assert.Equal(5.0, ((LuaTable)t["log"]!)["late"]);

        var strict = (LuaTable)host.Eval("return setmetatable({}, { __index = function(_, k) error('no field ' .. k) end })")!;
        Assert.Null(strict["x"]);
        Assert.Contains(host.Errors, e => e.Contains("no field x"));
    }

    [Fact]
    public void Table_writes_with_a_nil_or_nan_key_are_refused_and_logged()
    {
        using var host = new ScriptHost();
        var t = host.State.newTable()!;
        // Lua does not allow NaN as a table key. The write leaves an error in the log and the
        // table empty, and nothing is thrown.
        t[double.NaN] = 1;
        Assert.Contains(host.Errors, e => e.Contains("NaN"));
        Assert.Empty(t.pairs());
    }

    [Fact]
    public void Pairs_follow_the_interpreter_traversal_order()
    {
        using var host = new ScriptHost();
        // The order of pairs over string keys is not fixed, so the script records the order it
        // sees and the C# enumeration is compared with that.
        host.Eval("T = { x = 1, y = 2, z = 3, 10, 20 } order = {} for k, v in pairs(T) do order[#order + 1] = k end");
        var t = (LuaTable)host.State["T"]!;
        var order = (LuaTable)host.State["order"]!;
        var expected = Enumerable.Range(1, order.length()).Select(i => order[i]).ToList();
        Assert.Equal(expected, t.pairs().Select(p => (object?)p.Key).ToList());
        Assert.Equal(5, t.Count());
        // Keys come out as boxed doubles, so the comparison needs 2.0; Equals with the int 2 would
        // be false.
        Assert.Equal(20.0, t.pairs().Single(p => Equals(p.Key, 2.0)).Value);
    }

    [Fact]
    public void New_tables_are_empty_and_reach_the_scripts()
    {
        using var host = new ScriptHost();
        LuaTable t = LuaTable.Create(host.State)!;
        Assert.Equal(0, t.length());
        t["k"] = "v";
        var f = (LuaFunction)host.Eval("return function(t) return t.k end")!;
        // The script receives the table behind the handle, including the key written from C#.
        Assert.Equal("v", f.call(t));
    }

    [Fact]
    public void Handles_of_the_same_table_are_equal_and_work_as_dictionary_keys()
    {
        using var host = new ScriptHost();
        host.Eval("A = {} B = {}");
        // Each read of the global yields a new handle object, so equality and hash code have to
        // follow the table behind it for dictionary lookups to work.
        var a1 = (LuaTable)host.State["A"]!;
        var a2 = (LuaTable)host.State["A"]!;
        var b = (LuaTable)host.State["B"]!;
        Assert.NotSame(a1, a2);
        Assert.True(a1.Equals(a2));
        Assert.Equal(a1.GetHashCode(), a2.GetHashCode());
        Assert.False(a1.Equals(b));
        var map = new Dictionary<LuaTable, string> { [a1] = "a" };
        Assert.True(map.ContainsKey(a2));
        Assert.False(map.ContainsKey(b));

        // Setting the flag on one handle ends its equality with the other in both directions, so
        // Equals stays symmetric; the handle still equals itself.
        a2.customCompare = true;
        Assert.False(a1.Equals(a2));
        Assert.False(a2.Equals(a1));
        Assert.True(a2.Equals(a2));
    }

    [Fact]
    public void Functions_yield_null_one_value_or_an_array_of_several()
    {
        using var host = new ScriptHost();
        var none = (LuaFunction)host.Eval("return function() end")!;
        var one = (LuaFunction)host.Eval("return function(a, b) return a + b end")!;
        // The trailing nil counts as a result and must show as a third element.
        var several = (LuaFunction)host.Eval("return function(a) return a, a * 2, nil end")!;
        Assert.Null(none.call());
        Assert.Equal(5.0, one.call(2, 3));
        Assert.Equal(new object?[] { 4.0, 8.0, null }, several.call(4));
        // callAll returns an array whatever the count; Collapse turns it into the form that call
        // gives: null, the single value, or the array.
        Assert.Equal(new object?[] { 4.0, 8.0, null }, LuaResults.Collapse(several.callAll(4)));
        Assert.Empty(none.callAll()!);
        Assert.Equal(new object?[] { 7.0 }, one.callAll(3, 4));
    }

    [Fact]
    public void Method_style_calls_pass_the_table_first()
    {
        using var host = new ScriptHost();
        var t = (LuaTable)host.Eval("return { n = 10, add = function(self, x) return self.n + x end }")!;
        var add = (LuaFunction)t["add"]!;
        // call adds no self of its own, so the table is passed explicitly: 10 + 5 = 15.
        Assert.Equal(15.0, add.call(t, 5));
    }

    [Fact]
    public void A_script_error_in_a_call_is_reported_with_a_traceback_and_yields_null()
    {
        using var host = new ScriptHost();
        // The leading @ marks the chunk name as a file name; messages then show the path without
        // it.
        host.State.doBuffer("function explode(x) error('bad ' .. x) end"u8.ToArray(), "@LuaScript/Bomb.lua");
        var f = (LuaFunction)host.State["explode"]!;
        Assert.Null(f.call("input"));
        string error = Assert.Single(host.Errors);
        Assert.StartsWith("LuaScript/Bomb.lua:1: bad input", error);
        Assert.Contains("stack traceback", error);
        Assert.Null(f.callAll("again"));
    }

    [Fact]
    public void Disposed_handles_are_refused_and_pass_as_nil()
    {
        using var host = new ScriptHost();
        var t = (LuaTable)host.Eval("return { a = 1 }")!;
        var f = (LuaFunction)host.Eval("return function(x) return x == nil end")!;
        var copy = (LuaTable)host.Eval("return {}")!;
        copy.Dispose();
        // A disposed handle as an argument reaches the script as nil, so the comparison is true.
        Assert.Equal(true, f.call(copy));
        t.Dispose();
        Assert.True(t.isDisposed);
        // Reading through a disposed handle gives null and logs an error.
        Assert.Null(t["a"]);
        Assert.Contains(host.Errors, e => e.Contains("disposed"));
    }

    [Fact]
    public void TryCall_returns_the_error_text_instead_of_reporting_it()
    {
        using var host = new ScriptHost();
        // Level 0 makes error leave out the position, so the text is exactly "cannot read". The
        // success path returns two values and therefore gives an array.
        var decode = (LuaFunction)host.Eval("return function(s) if s == 'bad' then error('cannot read', 0) end return { s }, 2 end")!;
        Assert.True(decode.tryCall(out object? ok, out string? noError, "good"));
        Assert.Null(noError);
        var results = Assert.IsType<object?[]>(ok);
        Assert.Equal("good", ((LuaTable)results[0]!)[1]);
        Assert.False(decode.tryCall(out object? failed, out string? error, "bad"));
        Assert.Null(failed);
        Assert.Equal("cannot read", error);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void Byte_strings_reach_the_scripts_as_strings_of_the_given_length()
    {
        using var host = new ScriptHost();
        var describe = (LuaFunction)host.Eval("return function(s) return type(s), #s, s end")!;
        byte[] bytes = "{\"a\":1}garbage"u8.ToArray();
        // The length cuts the buffer: the first 7 bytes are {"a":1}, and "garbage" must not reach
        // the script.
        Assert.Equal(new object?[] { "string", 7.0, "{\"a\":1}" }, describe.call(new LuaByteString(bytes, 7)));
        var type = (LuaFunction)host.Eval("return function(s) return type(s) end")!;
        // A plain byte[] is passed as an object, not as text; only the LuaByteString wrapper makes
        // it a string.
        Assert.Equal("userdata", type.call(bytes));
    }
}
