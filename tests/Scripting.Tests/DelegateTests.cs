/*
 * Turns script functions into C# delegates with ToDelegate and checks which signatures work, how
 * arguments and results are converted, and what the caller sees when the script fails. Each test
 * makes its own ScriptHost, gets a LuaFunction from it and calls the delegate while that host is
 * still open. Script errors land in host.Errors instead of being thrown at the caller.
 */
using Lunex;
using Scripting.Tests.Support;

namespace Scripting.Tests;

public class DelegateTests
{
    public delegate void PairHandler(object a, object b);

    public delegate void FloatPair(float x, float y);

    public delegate string Namer(int id);

    [Fact]
    public void Functions_become_delegates_of_the_kinds_the_host_uses()
    {
        using var host = new ScriptHost();
        // Joins the arguments of one call into one log entry, so the nth call below fills log[n].
        // select('#', ...) supplies the count, and the inner parentheses keep just one of the
        // values select returns.
        host.Eval("log = {} function record(...) local t = {} for i = 1, select('#', ...) do t[i] = tostring((select(i, ...))) end log[#log + 1] = table.concat(t, ',') end");
        var record = (LuaFunction)host.State["record"]!;

        record.ToDelegate<Action>()();
        record.ToDelegate<Action<object>>()("one");
        record.ToDelegate<PairHandler>()("a", 2);
        record.ToDelegate<FloatPair>()(0.5f, 2f);
        record.ToDelegate<Action<int, bool, double>>()(1, true, 2.5);
        record.ToDelegate<Action<string, int, long, float>>()("x", 1, 2L, 0.5f);
        // More parameters than the small callers take: the compiled path.
        record.ToDelegate<Action<int, int, int, int, int>>()(1, 2, 3, 4, 5);

        // Whole floats lose their fraction on the way through the script: 2f is logged as "2",
        // while 0.5f stays "0.5".
        Assert.Equal(new object?[] { "", "one", "a,2", "0.5,2", "1,true,2.5", "x,1,2,0.5", "1,2,3,4,5" },
            host.Eval("return log[1], log[2], log[3], log[4], log[5], log[6], log[7]"));
    }

    [Fact]
    public void Delegate_results_are_converted_to_the_return_type()
    {
        using var host = new ScriptHost();
        // Returns two values; a delegate has room for one, so 'ignored' must be dropped.
        var add = (LuaFunction)host.Eval("return function(a, b) return a + b, 'ignored' end")!;
        Assert.Equal(7, add.ToDelegate<Func<int, int, int>>()(3, 4));
        Assert.Equal(1.5f, add.ToDelegate<Func<float, float, float>>()(1f, 0.5f));
        // The sum is the number 5 in the script and becomes text because the delegate returns
        // string.
        Assert.Equal("5", add.ToDelegate<Func<int, int, string>>()(2, 3));
        var sum = (LuaFunction)host.Eval("return function(...) local n = 0 for _, v in ipairs({...}) do n = n + v end return n end")!;
        Assert.Equal(10.0, sum.ToDelegate<Func<int, int, int, int, double>>()(1, 2, 3, 4));
        Assert.Equal(15L, sum.ToDelegate<Func<int, int, int, int, int, long>>()(1, 2, 3, 4, 5));
        var name = (LuaFunction)host.Eval("return function(id) return 'n' .. id end")!;
        Assert.Equal("n7", ((Namer)name.ToDelegate(typeof(Namer)))(7));
        var nothing = (LuaFunction)host.Eval("return function() end")!;
        // With no script result, the return type's default is used: 0 for int, null for LuaTable.
        Assert.Equal(0, nothing.ToDelegate<Func<int>>()());
        Assert.Null(nothing.ToDelegate<Func<LuaTable>>()());
    }

    [Fact]
    public void A_failing_delegate_reports_the_error_and_returns_the_default()
    {
        using var host = new ScriptHost();
        var bad = (LuaFunction)host.Eval("return function() error('inside delegate') end")!;
        Assert.Equal(0, bad.ToDelegate<Func<int>>()());
        Assert.Contains(host.Errors, e => e.Contains("inside delegate"));
    }

    [Fact]
    public void Delegates_with_ref_parameters_are_not_supported()
    {
        using var host = new ScriptHost();
        var f = (LuaFunction)host.Eval("return function() end")!;
        // The refusal comes from the conversion itself; no delegate is called.
        Assert.Throws<NotSupportedException>(() => f.ToDelegate(typeof(RefHandler)));
    }

    public delegate void RefHandler(ref int value);
}
