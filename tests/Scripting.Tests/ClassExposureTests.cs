/*
 * Checks what scripts can reach of native classes and how values cross the border in both
 * directions. Host() registers Counter and its Mode enum; the tests then run Lua chunks against
 * them and look at the result, the error text or the native object itself. Counter.instance and
 * Counter.lastArg are static, so they outlive a host and are shared between tests: a test that
 * relies on the state of the singleton has to replace it first. Script numbers arrive in native
 * code as doubles unless the target member asks for another type.
 */
using Lunex;
using Scripting.Tests.Support;

namespace Scripting.Tests;

public class ClassExposureTests
{
    /// <summary>
    /// Counter is registered under two names so that a test can check that both lead to the same
    /// object. Hidden and the subclass returned by MakeSub are left out on purpose, as other tests
    /// need types that are not registered.
    /// </summary>
    private static ScriptHost Host() => new(
        LuaRegistration.Type<Counter>("Game.Counter"),
        LuaRegistration.Type<Counter.Mode>("Game.Counter.Mode"),
        LuaRegistration.Type<Counter>("Counter"));

    /// <summary>
    /// An unknown global reads as nil and not as an error, so null here means the name is absent.
    /// The load and loadstring rows make sure that code compiled at run time sees no more than the
    /// chunk that compiled it.
    /// </summary>
    [Theory]
    [InlineData("return luanet")]
    [InlineData("return import")]
    [InlineData("return CLRPackage")]
    [InlineData("return Hidden")]
    [InlineData("return Scripting")]
    [InlineData("return System")]
    [InlineData("return package.loadlib")]
    [InlineData("return load('return luanet or import or CLRPackage')()")]
    [InlineData("return loadstring('return luanet')()")]
    public void Only_registered_types_are_reachable(string code)
    {
        using var host = Host();
        Assert.Null(host.Eval(code));
    }

    [Fact]
    public void Native_modules_cannot_be_required()
    {
        using var host = Host();
        string error = host.Fail("require('socket.core')");
        Assert.Contains("module 'socket.core' not found", error);
    }

    /// <summary>
    /// Reading a member of the object fails, yet the script can hold it and pass it on. Record
    /// stores its argument in Counter.lastArg, where the exact type shows that the object itself
    /// came back and not a wrapper.
    /// </summary>
    [Fact]
    public void Objects_of_unregistered_types_expose_nothing_but_cross_back_as_themselves()
    {
        using var host = Host();
        Assert.Contains("unregistered type", host.Fail("local h = Counter.instance:MakeHidden() return h.secret"));
        host.Eval("Counter.Record(Counter.instance:MakeHidden())");
        Assert.IsType<Hidden>(Counter.lastArg);
    }

    /// <summary>
    /// Members inherited from Counter work on the subclass object, but Extra, which only the
    /// subclass declares, stays out of reach.
    /// </summary>
    [Fact]
    public void Objects_of_unregistered_subclasses_reach_the_scripts_as_the_registered_base()
    {
        using var host = Host();
        Assert.Equal(4.0, host.Eval("local s = Counter.instance:MakeSub() return s:Add(4)"));
        Assert.Contains("not a member", host.Fail("local s = Counter.instance:MakeSub() return s:Extra()"));
    }

    [Fact]
    public void Constructors_fields_properties_and_static_singletons()
    {
        using var host = Host();
        // The singleton is static and may carry a count from another test; the Add(3) check below
        // needs it to start at 0.
        Counter.instance = new Counter();
        Assert.Equal(5.0, host.Eval("return Counter(5).count"));
        Assert.Equal(0.0, host.Eval("return Game.Counter.New().count"));
        Assert.Equal(7.0, host.Eval("local c = Counter(5) c.count = c.count + 2 return c.count"));
        Assert.Equal("tag", host.Eval("local c = Counter() c.label = 'tag' return c.label"));
        Assert.Equal(3.0, host.Eval("return Counter.instance:Add(3)"));
        Assert.Equal(3, Counter.instance.count);
        // rawequal ignores metamethods, so reading the same native object twice must give the very
        // same Lua value, not just one that compares equal.
        Assert.Equal(true, host.Eval("return Counter.instance == Game.Counter.instance and rawequal(Counter.instance, Counter.instance)"));
        Assert.Equal(3.0, host.Eval("return Counter().fixedValue"));
        Assert.Contains("cannot be assigned", host.Fail("Counter().fixedValue = 4"));
        Assert.Contains("cannot assign a string value", host.Fail("Counter().count = 'many'"));
        Assert.Contains("'nothing' is not a member of Scripting.Tests.Support.Counter", host.Fail("return Counter().nothing"));
    }

    /// <summary>
    /// Enum members are plain numbers to a script. They turn into the enum type when assigned to
    /// the native field, and reading the field gives a number again that equals the table entry.
    /// </summary>
    [Fact]
    public void Enums_are_tables_of_values()
    {
        using var host = Host();
        Assert.Equal(new object?[] { 0.0, 5.0 }, host.Eval("return Game.Counter.Mode.Idle, Game.Counter.Mode.Busy"));
        var c = (Counter)host.Eval("local c = Counter() c.mode = Game.Counter.Mode.Busy return c")!;
        Assert.Equal(Counter.Mode.Busy, c.mode);
        Assert.Equal(true, host.Eval("local c = Counter() c.mode = Game.Counter.Mode.Busy return c.mode == Game.Counter.Mode.Busy"));
    }

    /// <summary>
    /// The overload follows the Lua value: 3 picks int while 2.5 picks double. Join accepts any
    /// number of trailing arguments, including none, and Optional(1) gives 11 because the omitted
    /// second argument counts as 10. Calling Counter.Add with a dot works when the object is passed
    /// first, so a count of 1 plus 4 gives 5.
    /// </summary>
    [Theory]
    [InlineData("return Counter():Describe(3)", "int")]
    [InlineData("return Counter():Describe(2.5)", "double")]
    [InlineData("return Counter():Describe('x')", "string")]
    [InlineData("return Counter():Describe(false)", "bool")]
    [InlineData("return Counter():Describe({})", "table")]
    [InlineData("return Counter():Describe(Counter())", "counter")]
    [InlineData("return Counter():Describe(1, 2)", "two ints")]
    [InlineData("return Counter.Join('-', 'a', 'b', 'c')", "a-b-c")]
    [InlineData("return Counter.Join('-')", "")]
    [InlineData("return Counter.Sum({ 1, 2, 3 })", 6.0)]
    [InlineData("return Counter.Optional(1)", 11.0)]
    [InlineData("return Counter.Optional(1, 2)", 3.0)]
    [InlineData("return (Counter(2) + Counter(3)).count", 5.0)]
    [InlineData("local c = Counter(1) return Counter.Add(c, 4)", 5.0)]
    [InlineData("return Counter.Apply(function(a, b) return a * b end, 3, 4)", 12.0)]
    public void Overloads_and_argument_forms(string code, object expected)
    {
        using var host = Host();
        Assert.Equal(expected, host.Eval(code));
    }

    /// <summary>
    /// The return value comes first and the out value after it. A failed parse still yields both,
    /// false and 0.
    /// </summary>
    [Fact]
    public void Out_parameters_come_back_as_extra_results()
    {
        using var host = Host();
        Assert.Equal(new object?[] { true, 12.0 }, host.Eval("return Counter.TryParse('12')"));
        Assert.Equal(new object?[] { false, 0.0 }, host.Eval("return Counter.TryParse('x')"));
    }

    /// <summary>
    /// A native exception or a failed argument conversion has to look like any script error: it
    /// carries the message, starts with the chunk position and can be caught by pcall. 2^40 is
    /// 1099511627776, far above the Int32 maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("Counter.Divide(1, 0)", "Attempted to divide by zero.")]
    [InlineData("Counter():Fail()", "counter broke")]
    [InlineData("Counter():Describe(nil, nil, nil)", "no overload of Scripting.Tests.Support.Counter.Describe takes (nil, nil, nil)")]
    [InlineData("Counter.Add(5)", "call it with ':'")]
    [InlineData("Counter.Divide(2^40, 1)", "out of range for Int32")]
    [InlineData("Counter.nothing = 1", "is not a static field or property")]
    public void Native_failures_become_script_errors_with_the_message(string code, string message)
    {
        using var host = Host();
        string error = host.Fail(code);
        Assert.Contains(message, error);
        Assert.StartsWith("chunk:1:", error);
        // The snippet runs a second time here, so it must fail in the same way when repeated.
        // Single quotes in the message are escaped because it is placed inside a Lua string in
        // single quotes, and the final true makes find search for plain text, as characters like (
        // and . would otherwise be pattern syntax.
        Assert.Equal(true, host.Eval("local ok, e = pcall(function() " + code + " end) return not ok and e:find('" + message.Replace("'", "\\'") + "', 1, true) ~= nil"));
    }

    /// <summary>
    /// The function is kept in the native field after its chunk has ended, and Fire then calls it
    /// from C#. It leaves its argument in the global seen, which is read through the host state.
    /// </summary>
    [Fact]
    public void Script_functions_assigned_to_delegate_fields_are_called_by_native_code()
    {
        using var host = Host();
        var c = (Counter)host.Eval("seen = nil local c = Counter() c.onChange = function(v) seen = v end return c")!;
        c.Fire("changed");
        Assert.Equal("changed", host.State["seen"]);
        host.Eval("Counter.instance.onChange = nil");
    }

    [Fact]
    public void Script_functions_subscribe_to_events_through_their_add_method()
    {
        using var host = Host();
        Assert.Equal(3.0, host.Eval("local c = Counter() local seen c:add_changed(function(v) seen = v end) c:RaiseChanged(3) return seen"));
    }

    /// <summary>
    /// Both nil and cjson.null arrive as null, so native code cannot tell them apart. Numbers
    /// arrive as double, whole ones included. A coroutine has no class of its own and comes as a
    /// LuaVar that is neither table nor function.
    /// </summary>
    [Fact]
    public void Script_values_arrive_as_nil_bool_double_string_handles_and_objects()
    {
        using var host = Host();
        var cases = new (string Code, Func<object?, bool> Check)[]
        {
            ("nil", v => v == null),
            ("true", v => v is true),
            ("5", v => v is double d && d == 5.0),
            ("2^53 + 1", v => v is double),
            ("0.5", v => v is double d && d == 0.5),
            ("'text'", v => v is "text"),
            ("{}", v => v is LuaTable),
            ("print", v => v is LuaFunction),
            ("Counter.instance", v => ReferenceEquals(v, Counter.instance)),
            ("require('cjson').null", v => v == null),
            ("coroutine.create(print)", v => v is LuaVar and not LuaTable and not LuaFunction),
        };
        foreach (var (code, check) in cases)
        {
            // Record overwrites Counter.lastArg, so the value must be checked before the next case
            // runs.
            host.Eval("Counter.Record(" + code + ")");
            Assert.True(check(Counter.lastArg), code + " arrived as " + (Counter.lastArg?.GetType().Name ?? "null"));
        }
    }

    [Theory]
    [InlineData("Five", "integer", "5")]
    [InlineData("Big", "integer", "9007199254740993")]
    [InlineData("Quarter", "float", "0.25")]
    [InlineData("Three", "integer", "3")]
    public void Native_numbers_reach_the_scripts_as_numbers(string method, string kind, string text)
    {
        using var host = Host();
        // Type and text are taken inside Lua, because a result returned to C# becomes a double and
        // 9007199254740993, which is 2^53 + 1, would be rounded.
        Assert.Equal(new object?[] { kind, text }, host.Eval("local v = Counter." + method + "() return math.type(v), tostring(v)"));
    }

    [Fact]
    public void Native_values_passed_to_scripts_keep_their_meaning()
    {
        using var host = Host();
        // select('#', ...) counts nil arguments too, so the leading null is not lost. The extra
        // parentheses around select keep only the first of the values it returns.
        var types = (LuaFunction)host.Eval("return function(...) local r = {} for i = 1, select('#', ...) do r[i] = type((select(i, ...))) end return table.concat(r, ',') end")!;
        var table = host.State.newTable()!;
        Assert.Equal("nil,boolean,number,number,number,number,string,table,userdata",
            types.call((object?)null, true, 1, 2L, 1.5f, 2.5, "s", table, new Counter()));
    }

    /// <summary>
    /// A path may start at a registered class and continue through a live object, and setObject
    /// converts 9 to the type of the field. A path that leads nowhere gives null; for an unknown
    /// member the reason is added to host.Errors.
    /// </summary>
    [Fact]
    public void Dotted_paths_reach_through_exposed_objects()
    {
        using var host = Host();
        Counter.instance = new Counter(4);
        Assert.Equal(4.0, host.State.getObject("Counter.instance.count"));
        host.State.setObject("Counter.instance.count", 9);
        Assert.Equal(9, Counter.instance.count);
        Assert.Null(host.State.getObject("Counter.instance.count.deeper"));
        Assert.Null(host.State.getObject("Counter.instance.nothing"));
        Assert.Contains(host.Errors, e => e.Contains("'nothing' is not a member"));
    }
}
