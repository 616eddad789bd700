/*
 * Sends one script table through the methods, fields and properties of a registered class and
 * checks that the same table comes back, whatever its __eq does. Keeper is the class the scripts
 * see; its static field outlives a single host, so the table test empties it at the end. The
 * remaining tests check that an exception with a broken message still becomes a script error, and
 * that os and io lack the functions that start processes but keep others.
 */
using Lunex;
using Scripting.Tests.Support;

namespace Scripting.Tests;

/// <summary>
/// Native functions hand failures back as a private marker; what a C# member returns must never be
/// taken for it, and no exception, however broken, may escape a native callback.
/// </summary>
public class ErrorMarkerTests
{
    /// <summary>Holds a script table and hands it back through every kind of member.</summary>
    public sealed class Keeper
    {
        /// <summary>
        /// Shared by all hosts of the run. A handle left here would point into an interpreter that
        /// has since been closed.
        /// </summary>
        public static LuaTable? staticField;

        public LuaTable? field;

        public static LuaTable? StaticProperty => staticField;

        public LuaTable? Property => this.field;

        public static LuaTable? StaticGet() => staticField;

        public LuaTable? Get() => field;

        /// <summary>
        /// Hands back the middle argument, so the table travels between two nils.
        /// </summary>
        public static LuaTable? Pick(LuaTable? a, LuaTable? b, LuaTable? c) => b;

        /// <summary>
        /// Takes the arguments as an array: Echo(t, 1, 2) arrives with three elements and returns
        /// t; an empty array gives null.
        /// </summary>
        public static object? Echo(params object?[] values) => values.Length > 0 ? values[0] : null;

        public static void Keep(LuaTable table) => staticField = table;

        public static void ThrowUnreadable() => throw new UnreadableException();
    }

    /// <summary>An exception whose message itself cannot be read.</summary>
    public sealed class UnreadableException : Exception
    {
        /// <summary>
        /// Whoever builds the error text from this exception gets a second exception, so the text
        /// has to come from elsewhere; the test expects the type name.
        /// </summary>
        public override string Message => throw new InvalidOperationException("the message is broken too");
    }

    private static ScriptHost Host() => new(LuaRegistration.Type<Keeper>("Keeper"));

    /// <summary>
    /// Each row pairs a behaviour of __eq with the expression that reads the table back.
    /// </summary>
    public static TheoryData<string, string> Reads => new()
    {
        { "returns true", "k:Get()" },
        { "returns true", "k.field" },
        { "returns true", "k.Property" },
        { "returns true", "Keeper.StaticGet()" },
        { "returns true", "Keeper.staticField" },
        { "returns true", "Keeper.StaticProperty" },
        { "returns true", "Keeper.Pick(nil, t, nil)" },
        { "returns true", "Keeper.Echo(t, 1, 2)" },
        { "raises", "k:Get()" },
        { "raises", "k.Property" },
        { "raises", "Keeper.staticField" },
        { "raises", "Keeper.Echo(t)" },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void A_table_with_an_eq_metamethod_handed_back_by_a_member_is_a_value_not_an_error(string eq, string read)
    {
        using var host = Host();
        // A result check that compared with == could run this metamethod: one form would claim
        // equality with a foreign value, the other would raise in the middle of the check.
        string metamethod = eq == "raises" ? "function() error('__eq was called') end" : "function() return true end";

        // Both the instance field and the static field are filled before the read, so each row
        // finds t. rawequal bypasses __eq, which keeps the test's own comparison from setting it
        // off, and reading tag shows that v is still usable as a table.
        object? same = host.Eval($$"""
            local t = setmetatable({ tag = 'mine' }, { __eq = {{metamethod}} })
            local k = Keeper()
            k.field = t
            Keeper.Keep(t)
            local v = {{read}}
            return rawequal(v, t) and v.tag == 'mine'
            """);

        Assert.Equal(true, same);
        // Released here, while the host is still open; the host is disposed only when the method
        // ends.
        Keeper.staticField?.Dispose();
        Keeper.staticField = null;
    }

    [Fact]
    public void An_exception_whose_message_cannot_be_read_is_a_script_error_named_by_its_type()
    {
        using var host = Host();

        string error = host.Fail("Keeper.ThrowUnreadable()");

        Assert.Contains(typeof(UnreadableException).FullName!, error);
        // pcall returns false plus the error, and the comparison uses only the first, so true
        // means the script could catch the failure.
        Assert.Equal(true, host.Eval("return pcall(Keeper.ThrowUnreadable) == false"));
    }

    [Theory]
    [InlineData("return os.execute")]
    [InlineData("return io.popen")]
    public void Scripts_cannot_start_processes(string code)
    {
        using var host = Host();
        // The function is plain nil to a script, so calling it fails with an error that names the
        // missing field.
        Assert.Null(host.Eval(code));
        Assert.Contains("'execute'", host.Fail("os.execute('echo started')"));
        Assert.Contains("'popen'", host.Fail("io.popen('echo started')"));
    }

    [Fact]
    public void The_rest_of_os_and_io_stays()
    {
        using var host = Host();
        // A missing function would show as "nil" at its place in the joined text.
        Assert.Equal("function,function,function,function,function,userdata",
            host.Eval("return table.concat({ type(os.time), type(os.clock), type(os.date), type(io.open), type(io.write), type(io.stdout) }, ',')"));
    }
}
