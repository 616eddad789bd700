/*
 * Registers LateDerived under a dotted name and calls its methods from scripts to check overload
 * choice, inherited methods, out, optional and params parameters, and error texts. TypeBinding.For
 * gives access to the groups behind those calls: InstanceMethod and StaticMethod find a group by
 * name, HasOverloads tells whether it has been filled, and EnsureOverloads fills it. A script call
 * fills the same group that the C# lookup returned, which lets a test watch the change.
 */
using Lunex;
using Scripting.Tests.Support;

namespace Scripting.Tests;

/// <summary>
/// A method group makes its overloads on the first call: what the scripts see must not depend on
/// whether a group was called before, and two threads asking at once get one set.
/// </summary>
public class LateOverloadTests
{
    /// <summary>
    /// Holds two of the three Describe overloads; the third is in LateDerived, so a call on the
    /// derived type has to choose across both classes.
    /// </summary>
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

        /// <summary>
        /// Scripts leave out the out parameter and get it as a second result: TryHalf(7) gives
        /// false and 3.
        /// </summary>
        public bool TryHalf(int n, out int half)
        {
            half = n / 2;
            return n % 2 == 0;
        }

        /// <summary>
        /// Without a width the default of 6 applies, so 'ab' gets four dots in front.
        /// </summary>
        public string Pad(string s, int width = 6) => s.PadLeft(width, '.');

        public static int Sum(int a, int b) => a + b;
    }

    /// <summary>
    /// The dot in the name makes Derived reachable as a field of the global Late.
    /// </summary>
    private static ScriptHost Host() => new(LuaRegistration.Type<LateDerived>("Late.Derived"));

    /// <summary>
    /// "bool True" is C# text, while "true 4" passes through Lua's tostring, hence the different
    /// case. The last row calls an instance method with a dot and passes the object as first
    /// argument.
    /// </summary>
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

    /// <summary>
    /// With several overloads the error lists the argument types given; with a single one it can
    /// name the argument that is wrong. FromBase(5) has a number where the object belongs.
    /// </summary>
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
        MethodGroup pad = b.InstanceMethod("Pad")!;
        // Looking a group up does not fill it; the script call on the next line does.
        Assert.False(pad.HasOverloads);
        Assert.Equal("...ab", host.Eval("return Late.Derived():Pad('ab', 5)"));
        Assert.True(pad.HasOverloads);
        // Groups fill one by one: using Pad leaves GetHashCode untouched.
        Assert.False(b.InstanceMethod("GetHashCode")!.HasOverloads);
        // Static and instance methods are looked up separately, and a name found on the wrong side
        // or not at all gives null.
        Assert.Null(b.InstanceMethod("Sum"));
        Assert.Null(b.StaticMethod("Pad"));
        Assert.Null(b.InstanceMethod("Describe*"));
    }

    [Fact]
    public void Two_threads_asking_at_once_get_one_group_and_one_set_of_overloads()
    {
        TypeBinding b = TypeBinding.For(typeof(LateDerived));
        // Holds both threads until each has arrived, so that the lookup and the filling overlap as
        // closely as possible.
        using var start = new Barrier(2);
        var groups = new MethodGroup?[2];
        var made = new object?[2];
        // i is the lambda's own parameter, so each thread writes only its own array slot and no
        // lock is needed.
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            groups[i] = b.InstanceMethod("Equals");
            made[i] = groups[i]!.EnsureOverloads();
        })).ToList();
        threads.ForEach(t => t.Start());
        // The arrays may be read only after both threads have ended.
        threads.ForEach(t => t.Join());
        Assert.NotNull(groups[0]);
        Assert.Same(groups[0], groups[1]);
        Assert.Same(b.InstanceMethod("Equals"), groups[0]);
        Assert.NotNull(made[0]);
        Assert.Same(made[0], made[1]);
    }
}
