using Lunex;
using Scripting.Tests.Support;

namespace Scripting.Tests;

/// <summary>
/// A method group makes its overloads on the first call: what the scripts see must not depend on
/// whether a group was called before, and two threads asking at once get one set.
/// </summary>
public class LateOverloadTests
{
    public class LateBase
    {
        public string Describe(int n) => "int " + n;

        public string Describe(string s) => "string " + s;

        public string FromBase() => "base";

        public static string Join(string sep, params string[] parts) => string.Join(sep, parts);
    }

    public sealed class LateDerived : LateBase
    {
        public string Describe(bool b) => "bool " + b;

        public bool TryHalf(int n, out int half)
        {
            half = n / 2;
            return n % 2 == 0;
        }

        public string Pad(string s, int width = 6) => s.PadLeft(width, '.');

        public static int Sum(int a, int b) => a + b;
    }

    private static ScriptHost Host() => new(LuaRegistration.Type<LateDerived>("Late.Derived"));

    [Theory]
    [InlineData("return Late.Derived():Describe(3)", "int 3")]
    [InlineData("return Late.Derived():Describe('x')", "string x")]
    [InlineData("return Late.Derived():Describe(true)", "bool True")]
    [InlineData("return Late.Derived():FromBase()", "base")]
    [InlineData("local ok, h = Late.Derived():TryHalf(8) return tostring(ok) .. ' ' .. h", "true 4")]
    [InlineData("local ok, h = Late.Derived():TryHalf(7) return tostring(ok) .. ' ' .. h", "false 3")]
    [InlineData("return Late.Derived():Pad('ab')", "....ab")]
    [InlineData("return Late.Derived():Pad('ab', 3)", ".ab")]
    [InlineData("return Late.Derived.Join('-', 'a', 'b', 'c')", "a-b-c")]
    [InlineData("return tostring(Late.Derived.Sum(2, 5))", "7")]
    [InlineData("local d = Late.Derived() return Late.Derived.FromBase(d)", "base")]
    public void Groups_called_late_resolve_their_overloads(string code, string expected)
    {
        using var host = Host();
        Assert.Equal(expected, host.Eval(code));
    }

    [Theory]
    [InlineData("return Late.Derived():Describe({})", "no overload of Scripting.Tests.LateOverloadTests.LateDerived.Describe takes (table)")]
    [InlineData("return Late.Derived.Sum(1)", "bad argument #2 to 'Sum'")]
    [InlineData("return Late.Derived.FromBase(5)", "method 'FromBase' needs an object of Scripting.Tests.LateOverloadTests.LateDerived")]
    public void Groups_called_late_give_the_same_errors(string code, string expected)
    {
        using var host = Host();
        Assert.Contains(expected, host.Fail(code));
    }

    [Fact]
    public void Registration_leaves_the_overloads_unmade_until_a_call()
    {
        using var host = Host();
        TypeBinding b = TypeBinding.For(typeof(LateDerived));
        MethodGroup pad = b.InstanceMethods["Pad"];
        Assert.False(pad.HasOverloads);
        Assert.Equal("...ab", host.Eval("return Late.Derived():Pad('ab', 5)"));
        Assert.True(pad.HasOverloads);
        Assert.False(b.InstanceMethods["GetHashCode"].HasOverloads);
    }

    [Fact]
    public void Two_threads_asking_at_once_get_one_set_of_overloads()
    {
        MethodGroup g = TypeBinding.For(typeof(LateDerived)).InstanceMethods["Equals"];
        Assert.False(g.HasOverloads);
        using var start = new Barrier(2);
        object? seen1 = null, seen2 = null;
        var t1 = new Thread(() => { start.SignalAndWait(); seen1 = g.EnsureOverloads(); });
        var t2 = new Thread(() => { start.SignalAndWait(); seen2 = g.EnsureOverloads(); });
        t1.Start();
        t2.Start();
        t1.Join();
        t2.Join();
        Assert.NotNull(seen1);
        Assert.Same(seen1, seen2);
        Assert.Same(seen1, g.EnsureOverloads());
    }
}
