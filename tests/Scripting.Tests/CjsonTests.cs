/*
 * Pins down how the cjson module behaves inside a script host: decoding, encoding, error texts,
 * nesting limits, settings and what native code gets to see. The tests run Lua chunks through Eval
 * for a result or through Fail for the error text, and compare that with the expected value.
 * Globals and module settings last as long as the host, so chunks evaluated one after another
 * build on each other, while a new host starts from the defaults. Lua numbers come back from Eval
 * as doubles, which is why expected values are written 4.0 and not 4.
 */
using Lunex;
using Scripting.Tests.Support;

namespace Scripting.Tests;

public class CjsonTests
{
    /// <summary>
    /// The chunk stores the module in a global, so later chunks on the same host can use cjson
    /// without requiring it again. The caller owns the host and must dispose it.
    /// </summary>
    private static ScriptHost Host()
    {
        var host = new ScriptHost();
        host.Eval("cjson = require('cjson')");
        return host;
    }

    [Theory]
    [InlineData("{\"a\":1}")]
    [InlineData("[1,2,3]")]
    [InlineData("[1,null,3]")]
    [InlineData("{\"list\":[{\"x\":[true,false]},[]],\"name\":\"n\"}")]
    [InlineData("[1.5,-0.25,1e+20,123456789012]")]
    [InlineData("[9007199254740993,-9223372036854775808,9223372036854775807]")]
    [InlineData("[\"\\u00e9\\u4f60\\ud83d\\ude00\"]")]
    [InlineData("[\"line\\nbreak\\ttab \\\"quoted\\\" back\\\\slash\"]")]
    [InlineData("\"top-level string\"")]
    [InlineData("42")]
    [InlineData("null")]
    public void Decode_then_encode_gives_the_same_value_back(string json)
    {
        using var host = Host();
        // Passing the JSON as a global keeps it out of the Lua source, so its quotes and
        // backslashes need no second level of escaping.
        host.State["text"] = json;
        // The first loop finds keys of a that are missing or different in b; the second finds keys
        // that only b has. Without it, a value that gained a key on the way would still pass.
        Assert.Equal(true, host.Eval(@"
            local function same(a, b)
              if type(a) ~= type(b) then return false end
              if type(a) ~= 'table' then return a == b end
              for k, v in pairs(a) do if not same(v, b[k]) then return false end end
              for k in pairs(b) do if a[k] == nil then return false end end
              return true
            end
            local v = cjson.decode(text)
            return same(v, cjson.decode(cjson.encode(v)))"));
    }

    /// <summary>
    /// Escapes pass through two languages: four backslashes in the C# literal are two in the Lua
    /// source and one in the JSON. The 17-digit integer is checked with math.type and tostring
    /// inside Lua, since it is above 2^53 and could lose digits as a double on its way out. The
    /// 30-digit number does not fit 64 bits and is expected as a double.
    /// </summary>
    [Theory]
    [InlineData("return cjson.decode('{\"a\":{\"b\":[10,20]}}').a.b[2]", 20.0)]
    [InlineData("return #cjson.decode('[1,2,3,4]')", 4.0)]
    [InlineData("return cjson.decode('[1,null]')[2] == cjson.null", true)]
    [InlineData("return cjson.decode('{\"k\":null}').k == cjson.null", true)]
    [InlineData("return cjson.decode('\"\\\\u00e9\"')", "é")]
    [InlineData("return cjson.decode('\"\\\\ud83d\\\\ude00\"')", "😀")]
    [InlineData("return cjson.decode('[\"\\\\/\"]')[1]", "/")]
    [InlineData("return math.type(cjson.decode('[12345678901234567]')[1])", "integer")]
    [InlineData("return tostring(cjson.decode('[12345678901234567]')[1])", "12345678901234567")]
    [InlineData("return tostring(cjson.decode('[5.0]')[1])", "5")]
    [InlineData("return cjson.decode('[0.5]')[1]", 0.5)]
    [InlineData("return cjson.decode('[123456789012345678901234567890]')[1]", 1.2345678901234568E+29)]
    [InlineData("return cjson.decode(' { \"spaced\" : true } ').spaced", true)]
    [InlineData("return cjson.decode('{\"1\":\"string key\"}')['1']", "string key")]
    public void Decode(string code, object expected)
    {
        using var host = Host();
        Assert.Equal(expected, host.Eval(code));
    }

    /// <summary>
    /// Positive integer keys give an array with gaps filled by null, so a lone key 5 yields four
    /// nulls first; keys such as 0 or 2.5 turn the table into an object with string keys. Floats
    /// are cut to 14 significant digits, as 1/3 shows, but integers are written in full, so
    /// 9007199254740993 keeps all 16 digits.
    /// </summary>
    [Theory]
    [InlineData("{}", "{}")]
    [InlineData("{ 1, 2, 3 }", "[1,2,3]")]
    [InlineData("{ [1] = 'a', [2] = 'b' }", "[\"a\",\"b\"]")]
    [InlineData("{ 1, nil, 3 }", "[1,null,3]")]
    [InlineData("{ a = 1 }", "{\"a\":1}")]
    [InlineData("{ [5] = 'x' }", "[null,null,null,null,\"x\"]")]
    [InlineData("{ [2.5] = 'x' }", "{\"2.5\":\"x\"}")]
    [InlineData("{ [0] = 'zero' }", "{\"0\":\"zero\"}")]
    [InlineData("{ cjson.null }", "[null]")]
    [InlineData("{ true, false }", "[true,false]")]
    [InlineData("{ 0.1, 1/3, 1e300, 3.0, -7 }", "[0.1,0.33333333333333,1e+300,3,-7]")]
    [InlineData("{ 9007199254740993 }", "[9007199254740993]")]
    [InlineData("{ 'a/b', 'q\"', 'tab\\t', '\\1', 'é' }", "[\"a\\/b\",\"q\\\"\",\"tab\\t\",\"\\u0001\",\"é\"]")]
    [InlineData("'plain'", "\"plain\"")]
    [InlineData("nil", "null")]
    public void Encode(string lua, string json)
    {
        using var host = Host();
        Assert.Equal(json, host.Eval("return cjson.encode(" + lua + ")"));
    }

    /// <summary>
    /// Messages are matched as fragments, so a row fixes only the part it spells out. Character
    /// positions count from 1: in {a:1} the offending a is character 2. The table that contains
    /// itself has no end, and it is the depth limit that stops the encoder, at level 1001. Key 100
    /// with a single item is refused as too sparse, whereas key 5 in the Encode rows is padded.
    /// </summary>
    [Theory]
    [InlineData("cjson.decode('{\"a\":')", "invalid JSON at character")]
    [InlineData("cjson.decode('[1,]')", "invalid JSON at character")]
    [InlineData("cjson.decode('{a:1}')", "invalid JSON at character 2")]
    [InlineData("cjson.decode('[1] x')", "invalid JSON")]
    [InlineData("cjson.decode('')", "invalid JSON")]
    [InlineData("cjson.decode('[\"\\\\ud800\"]')", "invalid")]
    [InlineData("cjson.decode('[NaN]')", "invalid JSON")]
    [InlineData("cjson.decode({})", "bad argument #1 to 'decode' (string expected, got table)")]
    [InlineData("cjson.decode()", "bad argument #1 to 'decode' (expected 1 argument)")]
    [InlineData("cjson.encode(print)", "Cannot serialise function: type not supported")]
    [InlineData("cjson.encode({ [true] = 1 })", "Cannot serialise boolean: table key must be a number or string")]
    [InlineData("cjson.encode({ [100] = 1 })", "Cannot serialise table: excessively sparse array")]
    [InlineData("cjson.encode(0/0)", "Cannot serialise number: must not be NaN or Infinity")]
    [InlineData("cjson.encode({ math.huge })", "Cannot serialise number: must not be NaN or Infinity")]
    [InlineData("local t = {} t[1] = t cjson.encode(t)", "Cannot serialise, excessive nesting (1001)")]
    [InlineData("cjson.encode_max_depth(0)", "bad argument #1 to 'encode_max_depth'")]
    [InlineData("cjson.encode_number_precision(15)", "expected integer between 1 and 14")]
    public void Errors_are_script_errors_with_clear_messages(string code, string message)
    {
        using var host = Host();
        Assert.Contains(message, host.Fail(code));
    }

    /// <summary>
    /// The default limit is 1000 levels, so 1000 brackets decode and 1001 do not. The input with
    /// 100000 brackets must also report 1001, which shows that decoding stops at the first level
    /// over the limit and does not descend through the rest.
    /// </summary>
    [Theory]
    [InlineData(1000, true)]
    [InlineData(1001, false)]
    [InlineData(100000, false)]
    public void Decode_nesting_is_limited_by_the_depth_setting(int depth, bool decodes)
    {
        using var host = Host();
        host.State["text"] = new string('[', depth) + new string(']', depth);
        if (decodes)
        {
            Assert.Equal(true, host.Eval("return type(cjson.decode(text)) == 'table'"));
        }
        else
        {
            Assert.Contains("Found too many nested data structures (1001)", host.Fail("cjson.decode(text)"));
        }
    }

    /// <summary>
    /// The steps share one host and must stay in this order, because a setting made in one chunk is
    /// still in force in the next.
    /// </summary>
    [Fact]
    public void Settings_change_behaviour_and_report_their_values()
    {
        using var host = Host();
        Assert.Equal(new object?[] { false, 2.0, 10.0 }, host.Eval("return cjson.encode_sparse_array()"));
        // Key 100 is an error under the default settings; with conversion switched on, the same
        // table becomes an object.
        Assert.Equal("{\"100\":1}", host.Eval("cjson.encode_sparse_array(true) return cjson.encode({ [100] = 1 })"));
        Assert.Equal("[1,2,3]", host.Eval("return cjson.encode({ 1, 2, 3 })"));
        Assert.Equal("[0.333]", host.Eval("cjson.encode_number_precision(3) return cjson.encode({ 1/3 })"));
        // Encoding 0/0 gives [null], whose first five characters are "[null"; adding a comma, the
        // inf from the second setting and a bracket makes [null,inf].
        Assert.Equal("[null,inf]", host.Eval("cjson.encode_invalid_numbers('null') local a = cjson.encode({ 0/0 }) cjson.encode_invalid_numbers(true) return a:sub(1, 5) .. ',' .. cjson.encode(math.huge) .. ']'"));
        // A setter returns the value now in force. With a limit of 2, the three brackets in the
        // next chunk fail at level 3.
        Assert.Equal(2.0, host.Eval("return cjson.decode_max_depth(2)"));
        Assert.Contains("Found too many nested data structures (3)", host.Fail("cjson.decode('[[[1]]]')"));
        Assert.Equal("[1]", host.Eval("cjson.encode_max_depth(1) return cjson.encode({ 1 })"));
        Assert.Contains("excessive nesting (2)", host.Fail("cjson.encode({ {} })"));
        Assert.Equal(new object?[] { false, true }, host.Eval("return cjson.encode_keep_buffer(false), cjson.decode_invalid_numbers()"));
    }

    /// <summary>
    /// Lowering the limit of the new module to 3 must leave the first at 1000. The null marker is
    /// shared all the same, so a comparison with cjson.null works on values decoded by either
    /// module.
    /// </summary>
    [Fact]
    public void New_gives_a_module_with_its_own_settings()
    {
        using var host = Host();
        Assert.Equal(new object?[] { 3.0, 1000.0, "[1,2]" },
            host.Eval("local other = cjson.new() other.decode_max_depth(3) return other.decode_max_depth(), cjson.decode_max_depth(), other.encode(other.decode('[1,2]'))"));
        Assert.Equal(true, host.Eval("return cjson.new().null == cjson.null"));
    }

    /// <summary>
    /// Uses bare hosts, because Host() would already have required the module. rawget looks at the
    /// global table without metamethods, so it shows that the name is really absent before the
    /// require. The second host proves that the preload entry is set up again after an earlier host
    /// was disposed.
    /// </summary>
    [Fact]
    public void The_module_is_preloaded_at_every_start_and_becomes_global_when_required()
    {
        using (var host = new ScriptHost())
        {
            Assert.Equal(new object?[] { "function", null }, host.Eval("return type(package.preload.cjson), rawget(_G, 'cjson')"));
            Assert.Equal(true, host.Eval("local m = require('cjson') return m == cjson and m.decode ~= nil"));
            Assert.Null(host.Eval("return package.preload.socket"));
        }
        using (var again = new ScriptHost())
        {
            Assert.Equal("function", again.Eval("return type(package.preload.cjson)"));
        }
    }

    /// <summary>
    /// A JSON null is a real value in the Lua table, so the list has length 2, although native code
    /// reads its second item as null.
    /// </summary>
    [Fact]
    public void Decoded_values_reach_native_code_as_tables_doubles_and_null()
    {
        using var host = Host();
        var t = (LuaTable)host.Eval("return cjson.decode('{\"n\":3,\"list\":[1,null],\"s\":\"x\"}')")!;
        Assert.Equal(3.0, t["n"]);
        Assert.Equal("x", t["s"]);
        var list = (LuaTable)t["list"]!;
        Assert.Equal(1.0, list[1]);
        Assert.Null(list[2]);
        Assert.Equal(2, list.length());
    }
}
