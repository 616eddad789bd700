/*
 * Checks the global functions that scripts rely on: the bit library, unpack and the load family,
 * require and dofile, and print. Each test runs a piece of script in a fresh ScriptHost and
 * compares what comes back, where numbers arrive as doubles and several results as an object
 * array. Script files come from the host's Files dictionary, except where a test puts its own
 * loader in place.
 */
using Scripting.Tests.Support;

namespace Scripting.Tests;

public class PreludeTests
{
    /// <summary>
    /// Results are signed 32-bit values, so lshift(1, 31) is -2147483648. Shift counts wrap at 32:
    /// a shift by 33 acts as a shift by 1 and gives 2. rshift fills with zeros, so -1 shifted by 28
    /// leaves 15, while arshift keeps the sign. Fractions are dropped (2.7 counts as 2), and a
    /// negative digit count makes tohex write capitals.
    /// </summary>
    [Theory]
    [InlineData("bit.band(0xF0, 0x3C)", 48.0)]
    [InlineData("bit.band(-1, 0xFF)", 255.0)]
    [InlineData("bit.band(7, 3, 1)", 1.0)]
    [InlineData("bit.bor(1, 2, 4)", 7.0)]
    [InlineData("bit.bor(-2147483648, 1)", -2147483647.0)]
    [InlineData("bit.bxor(5, 3)", 6.0)]
    [InlineData("bit.bxor(-1, 1)", -2.0)]
    [InlineData("bit.bnot(0)", -1.0)]
    [InlineData("bit.bnot(-1)", 0.0)]
    [InlineData("bit.lshift(1, 31)", -2147483648.0)]
    [InlineData("bit.lshift(1, 32)", 1.0)]
    [InlineData("bit.lshift(1, 33)", 2.0)]
    [InlineData("bit.lshift(0xFFFFFFFF, 4)", -16.0)]
    [InlineData("bit.rshift(-1, 28)", 15.0)]
    [InlineData("bit.rshift(-1, 31)", 1.0)]
    [InlineData("bit.rshift(-1, 32)", -1.0)]
    [InlineData("bit.rshift(256, 4)", 16.0)]
    [InlineData("bit.arshift(-256, 4)", -16.0)]
    [InlineData("bit.tobit(4294967296 + 5)", 5.0)]
    [InlineData("bit.tobit(2147483648)", -2147483648.0)]
    [InlineData("bit.band(2.7, 3)", 2.0)]
    [InlineData("bit.band('12', 4)", 4.0)]
    [InlineData("bit.tohex(255)", "000000ff")]
    [InlineData("bit.tohex(-1, -4)", "FFFF")]
    [InlineData("bit.rol(0x80000001, 1)", 3.0)]
    [InlineData("bit.ror(1, 1)", -2147483648.0)]
    public void Bit_operations_have_32_bit_results(string expression, object expected)
    {
        using var host = new ScriptHost();
        Assert.Equal(expected, host.Eval("return " + expression));
    }

    [Fact]
    public void Bit_operations_refuse_what_is_not_a_number()
    {
        using var host = new ScriptHost();
        Assert.Contains("number expected", host.Fail("return bit.band({}, 1)"));
    }

    [Fact]
    public void Unpack_and_loadstring_are_global()
    {
        using var host = new ScriptHost();
        Assert.Equal(new object?[] { 1.0, 2.0, 3.0 }, host.Eval("return unpack({ 1, 2, 3 })"));
        Assert.Equal(6.0, host.Eval("return loadstring('return 1 + 5')()"));
        // A chunk that does not compile is answered with nil and a message; it does not raise.
        Assert.Equal(new object?[] { true, true }, host.Eval("local f, e = loadstring('return +') return f == nil, type(e) == 'string'"));
        Assert.Equal(9.0, host.Eval("return load('return x', 'env', 't', { x = 9 })()"));
        // An environment passed as nil differs from one left out: the chunk has no globals, so
        // reading print raises and pcall gives false.
        Assert.Equal(false, host.Eval("return (pcall(load('return print', 'env', 't', nil)))"));
    }

    [Fact]
    public void Require_and_dofile_read_scripts_through_the_loader()
    {
        using var host = new ScriptHost();
        host.Files["LuaScript/Util"] = "loads = (loads or 0) + 1 return { twice = function(x) return x * 2 end }";
        host.Files["LuaScript/Run.lua"] = "return 'ran'";
        // The module is required twice but its body runs once, so loads stays 1.
        Assert.Equal(new object?[] { 8.0, 1.0 }, host.Eval("local u = require('LuaScript/Util') require('LuaScript/Util') return u.twice(4), loads"));
        Assert.Equal("ran", host.Eval("return dofile('LuaScript/Run.lua')"));
        Assert.Equal("function", host.Eval("return type(loadfile('LuaScript/Run.lua'))"));
        Assert.Equal(new object?[] { null, "cannot open LuaScript/None.lua" }, host.Eval("return loadfile('LuaScript/None.lua')"));
        Assert.Contains("module 'LuaScript/Missing' not found", host.Fail("require('LuaScript/Missing')"));
    }

    [Fact]
    public void A_module_that_does_not_compile_warns_and_raises_at_the_require()
    {
        using var host = new ScriptHost();
        host.Files["LuaScript/Bad"] = "return {";
        string error = host.Fail("require('LuaScript/Bad')");
        Assert.Contains("LuaScript/Bad:1:", error);
        Assert.Contains("lua实例化错误,请检查：LuaScript/Bad", host.Warnings);
    }

    [Fact]
    public void Marked_script_paths_are_read_once_per_interpreter_life()
    {
        using var host = new ScriptHost();
        int reads = 0;
        // Replaces the loader that the host installed, in order to count reads; the host's Dispose
        // clears it.
        Lunex.LuaState.defaultLoader = path =>
        {
            reads++;
            return "function main() return {} end"u8.ToArray();
        };
        // Only Item.lua is marked. Its two starts cost one read, the two starts of Other.lua cost
        // one each (3 in all), and clearing the buffer makes Item.lua be read again (4).
        Lunex.LuaState.cacheLuaBytes["LuaScript/Item.lua"] = true;
        host.Server.start("LuaScript/Item.lua");
        host.Server.start("LuaScript/Item.lua");
        Assert.Equal(1, reads);
        host.Server.start("LuaScript/Other.lua");
        host.Server.start("LuaScript/Other.lua");
        Assert.Equal(3, reads);
        Lunex.LuaState.ClearFileBuff();
        host.Server.start("LuaScript/Item.lua");
        Assert.Equal(4, reads);
    }

    [Fact]
    public void Print_goes_to_the_log()
    {
        using var host = new ScriptHost();
        host.Eval("print('a', 1, nil, true, 2.5)");
        Assert.Contains("a\t1\tnil\ttrue\t2.5", host.Logs);
    }
}
