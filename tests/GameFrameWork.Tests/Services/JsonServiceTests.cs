/*
 * Tests the JSON functions of LuaManager along two routes. GetJsonData and ObjectToJsonString
 * convert between text and C# trees of Hashtable and ArrayList and are called here without
 * starting any scripts. The other decoders give Lua tables, through the main table's
 * ParseJsonByCJson or the global cjson module, and need ServiceScripts.Start first. Byte list
 * variants are called from Lua with an ArrayList of numbers. Since failures give null or an empty
 * text rather than an exception, except for byte values out of range, many tests also check the
 * warnings or errors that the host has collected.
 */
using System.Collections;
using System.Text;
using GameFrameWork.Tests.Script;
using GameFrameWork.Tests.Util;
using Lunex;

namespace GameFrameWork.Tests.Services;

public sealed class JsonServiceTests : IDisposable
{
    private readonly ScriptHostScope _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The host's warnings pile up during a test. Skipping those already seen leaves only the ones
    /// from the latest call.
    /// </summary>
    private List<string> WarningsAfter(int before) => _host.Warnings.Skip(before).ToList();

    /// <summary>
    /// The number rules: a whole number that fits 32 bits becomes int, a larger one long, and a
    /// fraction or an exponent makes it double, so 1e3 is 1000.0. A quoted "5" stays a string, and
    /// a null member keeps its key.
    /// </summary>
    public static TheoryData<string, object> Trees => new()
    {
        { "{}", new Hashtable() },
        { "[]", new ArrayList() },
        {
            """{"i":7,"neg":-2147483648,"big":3000000000,"d":1.5,"e":1e3,"s":"5","t":true,"n":null}""",
            new Hashtable { ["i"] = 7, ["neg"] = int.MinValue, ["big"] = 3000000000L, ["d"] = 1.5, ["e"] = 1000.0, ["s"] = "5", ["t"] = true, ["n"] = null }
        },
        {
            """[1,"a",[2,9223372036854775807],{"k":false,"inner":{"x":-0.25}}]""",
            new ArrayList { 1, "a", new ArrayList { 2, long.MaxValue }, new Hashtable { ["k"] = false, ["inner"] = new Hashtable { ["x"] = -0.25 } } }
        },
    };

    [Theory]
    [MemberData(nameof(Trees))]
    public void GetJsonData_reads_objects_and_arrays_into_trees_with_the_number_rules(string json, object expected)
    {
        ValueTreeAssert.Same(expected, LuaManager.GetJsonData(json));
        Assert.Empty(_host.Warnings);
    }

    /// <summary>
    /// Missing or empty text counts as no data rather than as an error, so nothing is logged.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void GetJsonData_of_no_text_is_null_without_a_log(string? json)
    {
        Assert.Null(LuaManager.GetJsonData(json));
        Assert.Empty(_host.Warnings);
    }

    /// <summary>
    /// The root must be an object or an array, so even a valid lone value such as 5 is refused. The
    /// first warning ends with the source text and the second names the failing method.
    /// </summary>
    [Theory]
    [InlineData("5")]
    [InlineData("true")]
    [InlineData("1.5")]
    [InlineData("\"lone\"")]
    [InlineData("{\"a\":\"open}")]
    [InlineData("{\"a\":1}]")]
    public void GetJsonData_of_a_bare_token_or_malformed_text_logs_two_warnings_and_is_null(string json)
    {
        Assert.Null(LuaManager.GetJsonData(json));

        List<string> warnings = _host.Warnings.ToList();
        Assert.Equal(2, warnings.Count);
        Assert.EndsWith(",json:" + json, warnings[0], StringComparison.Ordinal);
        Assert.Contains("GetJsonData", warnings[1], StringComparison.Ordinal);
    }

    /// <summary>
    /// One level more than JSONNode.MaxDepth is handled like malformed text: two warnings and null
    /// instead of an exception.
    /// </summary>
    [Fact]
    public void GetJsonData_beyond_the_readers_depth_limit_logs_and_is_null()
    {
        string json = new string('[', JSONNode.MaxDepth + 1) + new string(']', JSONNode.MaxDepth + 1);

        Assert.Null(LuaManager.GetJsonData(json));
        Assert.Equal(2, _host.Warnings.Count());
    }

    /// <summary>
    /// Arrays have a space inside the brackets, objects have none inside the braces, and items are
    /// separated by a comma and a space. The Hashtables hold one key each; with several, the
    /// expected text would depend on an order that Hashtable does not guarantee.
    /// </summary>
    public static TheoryData<object, string> Texts => new()
    {
        { new ArrayList { 1, "a\"b", 2.5, true, 3000000000L }, "[ 1, \"a\\\"b\", 2.5, true, 3000000000 ]" },
        { new Hashtable { ["level"] = new ArrayList { new Hashtable { ["x"] = 1 } } }, "{\"level\":[ {\"x\":1} ]}" },
        { new PlainRecord(), "{\"name\":\"hero\", \"level\":3}" },
    };

    public sealed class PlainRecord
    {
        public string name = "hero";
        public int level = 3;
        /// <summary>
        /// Stays null and is absent from the expected text: null fields of a plain object are left
        /// out, not written as null.
        /// </summary>
        public string? missing;
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void ObjectToJsonString_writes_the_compact_form(object value, string expected)
    {
        Assert.Equal(expected, LuaManager.ObjectToJsonString(value));
        Assert.Empty(_host.Warnings);
    }

    /// <summary>
    /// Null counts as a failure too. The table that contains itself would never end by itself; the
    /// writer's limit on nesting stops it, and the caller gets an empty text.
    /// </summary>
    [Fact]
    public void ObjectToJsonString_failures_log_two_warnings_and_give_an_empty_text()
    {
        var selfHolding = new Hashtable();
        selfHolding["me"] = selfHolding;

        Assert.Equal("", LuaManager.ObjectToJsonString(null));
        List<string> first = WarningsAfter(0);
        Assert.Equal("", LuaManager.ObjectToJsonString(selfHolding));
        List<string> second = WarningsAfter(first.Count);

        Assert.Equal(2, first.Count);
        Assert.Equal(2, second.Count);
        Assert.Contains("nesting deeper", second[0], StringComparison.Ordinal);
        Assert.Contains("ObjectToJsonString", second[1], StringComparison.Ordinal);
    }

    /// <summary>
    /// Eight threads each make 200 round trips. The id is 2^53 + 1, which a double cannot hold
    /// exactly, so a detour through double would show up as a wrong value.
    /// </summary>
    [Fact]
    public void GetJsonData_and_ObjectToJsonString_give_the_same_answers_on_many_threads_at_once()
    {
        const string json = """{"id":9007199254740993,"name":"名字","items":[1,2.5,{"ok":true}]}""";
        var failures = new List<string>();
        var threads = Enumerable.Range(0, 8).Select(n => new Thread(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                var tree = LuaManager.GetJsonData(json) as Hashtable;
                string back = tree == null ? "" : LuaManager.ObjectToJsonString(tree["items"]);
                if (tree == null || (long)tree["id"]! != 9007199254740993L || (string)tree["name"]! != "名字" || back != "[ 1, 2.5, {\"ok\":true} ]")
                {
                    // Workers only record failures, because an exception thrown on a plain thread
                    // would end the process instead of failing the test. List is not thread-safe,
                    // hence the lock.
                    lock (failures)
                    {
                        failures.Add("thread " + n + " run " + i + ": " + back);
                    }
                }
            }
        }) { Name = "json worker " + n }).ToList();

        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Empty(failures);
        Assert.Empty(_host.Warnings);
    }

    // ---- byte lists, called from the scripts -------------------------------------------------

    private static string ByteList(IEnumerable<int> values) => "local l = System.Collections.ArrayList() "
        + string.Concat(values.Select(v => "l:Add(" + v + ") ")) + " ";

    /// <summary>
    /// UTF-8 bytes as signed values: ü is C3 BC and becomes -61, -68.
    /// </summary>
    private static IEnumerable<int> Signed(string text) => Encoding.UTF8.GetBytes(text).Select(b => (int)(sbyte)b);

    /// <summary>
    /// The same bytes as values from 0 to 255: ü becomes 195, 188.
    /// </summary>
    private static IEnumerable<int> Unsigned(string text) => Encoding.UTF8.GetBytes(text).Select(b => (int)b);

    [Fact]
    public void A_script_reads_json_from_signed_bytes_above_127_given_as_negative_numbers()
    {
        ServiceScripts.Start(_host);
        string json = """{"名":[1,"ü"]}""";
        // Guards the test itself: without a negative value in the list, the signed conversion
        // would not be exercised.
        Assert.Contains(Signed(json), v => v < 0);

        object? tree = _host.Eval(ByteList(Signed(json)) + "return LuaManager.GetJsonDataByLuaByteAry(l)");
        // Index 2 is the second item, "ü", because the decoded array is a Lua table that counts
        // from 1.
        object? table = _host.Eval(ByteList(Signed(json)) + "local t = LuaManager.GetLuaJsonDataByLuaByteAry(l) return t['名'][2]");

        ValueTreeAssert.Same(new Hashtable { ["名"] = new ArrayList { 1, "ü" } }, tree);
        Assert.Equal("ü", table);
    }

    /// <summary>
    /// Unlike the JSON readers, which take signed bytes, this function expects 0 to 255, so the
    /// same text needs the other helper.
    /// </summary>
    [Fact]
    public void A_script_reads_text_from_unsigned_bytes()
    {
        ServiceScripts.Start(_host);

        Assert.Equal("名字 ok", _host.Eval(ByteList(Unsigned("名字 ok")) + "return LuaManager.GetSinplePropertyByLuaByteAry(l)"));
    }

    /// <summary>
    /// The JSON readers give null for an empty list, while the text reader gives an empty string;
    /// none of them logs a warning.
    /// </summary>
    [Theory]
    [InlineData("GetJsonDataByLuaByteAry", null)]
    [InlineData("GetLuaJsonDataByLuaByteAry", null)]
    [InlineData("GetSinplePropertyByLuaByteAry", "")]
    public void An_empty_byte_list_gives_null_or_the_empty_text(string function, string? expected)
    {
        ServiceScripts.Start(_host);

        Assert.Equal(expected, _host.Eval("return LuaManager." + function + "(System.Collections.ArrayList())"));
        Assert.Empty(_host.Warnings);
    }

    /// <summary>
    /// Each value lies just outside its range: -128 to 127 for the JSON reader, 0 to 255 for the
    /// text reader. The leading 123 is valid for both, so the error must come from the second item.
    /// </summary>
    [Theory]
    [InlineData("GetJsonDataByLuaByteAry", 128)]
    [InlineData("GetJsonDataByLuaByteAry", -129)]
    [InlineData("GetSinplePropertyByLuaByteAry", -1)]
    [InlineData("GetSinplePropertyByLuaByteAry", 256)]
    public void A_byte_value_out_of_range_is_a_script_error(string function, int value)
    {
        ServiceScripts.Start(_host);

        object? result = _host.Eval(ByteList(new[] { 123, value }) + "local ok, err = pcall(LuaManager." + function + ", l) return ok, tostring(err)");

        // A script that returns several values reaches C# as an object array, here the pcall
        // status and the error text.
        var pair = Assert.IsType<object?[]>(result);
        Assert.Equal(false, pair[0]);
        Assert.Contains("too large or too small", (string)pair[1]!, StringComparison.Ordinal);
    }

    // ---- the scripts' decoder and the cjson module ------------------------------------------

    [Fact]
    public void GetLuaJsonData_decodes_through_the_main_tables_ParseJsonByCJson_fetched_once()
    {
        ServiceScripts.Start(_host);

        var table = Assert.IsType<LuaTable>(LuaManager.GetLuaJsonData("""{"a":{"b":[10,20]}}"""));
        LuaFunction? first = LuaManager.GetParseJsonByCJson();

        // Index 2 picks 20 from the Lua array, and Lua numbers arrive as double.
        Assert.Equal(20.0, ((LuaTable)((LuaTable)table["a"]!)["b"]!)[2]);
        // The same instance on a second request shows that the function is cached and not looked
        // up again.
        Assert.Same(first, LuaManager.GetParseJsonByCJson());
        Assert.Null(LuaManager.GetLuaJsonData(""));
        Assert.Null(LuaManager.GetLuaJsonData(null));
    }

    [Fact]
    public void ParseJsonByCJson_is_fetched_again_from_the_new_main_table_after_DestoryLua()
    {
        ServiceScripts.Start(_host);
        LuaFunction? before = LuaManager.GetParseJsonByCJson();
        // Destroying the interpreter must also drop the cached function, which belongs to the old
        // Lua state. Until scripts start again there is nothing to fetch, so the getter gives
        // null.
        LuaManager.DestoryLua();

        Assert.Null(LuaManager.GetParseJsonByCJson());
        ServiceScripts.Start(_host);
        LuaFunction? after = LuaManager.GetParseJsonByCJson();

        Assert.NotNull(before);
        Assert.NotNull(after);
        Assert.NotSame(before, after);
        Assert.Equal(1.0, ((LuaTable)LuaManager.GetLuaJsonData("[1]")!)[1]);
    }

    /// <summary>
    /// Only the interpreter runs, with no main table to supply the parser. The first warning names
    /// the missing function.
    /// </summary>
    [Fact]
    public void GetLuaJsonData_without_a_main_table_logs_two_warnings_and_is_null()
    {
        _host.StartInterpreter();

        Assert.Null(LuaManager.GetLuaJsonData("[1]"));

        List<string> warnings = _host.Warnings.ToList();
        Assert.Equal(2, warnings.Count);
        Assert.Contains("ParseJsonByCJson", warnings[0], StringComparison.Ordinal);
    }

    /// <summary>
    /// The decode error is raised inside the script function and reported once as an error. The
    /// null that follows is not logged again as a warning.
    /// </summary>
    [Fact]
    public void GetLuaJsonData_of_malformed_json_is_null_with_the_script_error_reported()
    {
        ServiceScripts.Start(_host);

        Assert.Null(LuaManager.GetLuaJsonData("{\"a\":"));

        Assert.Single(_host.Errors);
        Assert.Empty(_host.Warnings);
    }

    /// <summary>
    /// Unlike GetJsonData, this route accepts a lone value: '7' decodes to the number 7.
    /// </summary>
    [Fact]
    public void StringToCJson_decodes_with_the_global_cjson_module_from_a_script()
    {
        ServiceScripts.Start(_host);

        object? result = _host.Eval("""
            local t = LuaManager.StringToCJson('{"a":[1,2,3],"s":"x"}')
            return t.a[3], t.s, LuaManager.StringToCJson('7')
            """);

        Assert.Equal(new object?[] { 3.0, "x", 7.0 }, result);
    }

    [Fact]
    public void StringToCJson_and_ByteToCJson_log_the_decode_error_with_the_source_and_give_null()
    {
        ServiceScripts.Start(_host);
        byte[] bytes = Encoding.UTF8.GetBytes("[1,{\"名\": tail not read");

        Assert.Null(LuaManager.StringToCJson("{\"a\": }"));
        // The length is counted in bytes, since 名 takes three in UTF-8. It cuts the text before
        // the tail, and the logged source must end at the same place.
        Assert.Null(LuaManager.ByteToCJson(bytes, Encoding.UTF8.GetByteCount("[1,{\"名\": ")));

        List<string> errors = _host.Errors.ToList();
        Assert.Equal(2, errors.Count);
        Assert.StartsWith("StringToCJson 转换错误：", errors[0], StringComparison.Ordinal);
        // The two messages differ in punctuation: an ASCII colon stands before the source here, a
        // full-width one in the ByteToCJson message below.
        Assert.EndsWith(",数据源字符串为:{\"a\": }", errors[0], StringComparison.Ordinal);
        Assert.StartsWith("ByteToCJson 转换错误：", errors[1], StringComparison.Ordinal);
        Assert.EndsWith(",数据源字符串为：[1,{\"名\": ", errors[1], StringComparison.Ordinal);
    }

    [Fact]
    public void ByteToCJson_decodes_only_the_first_len_bytes()
    {
        ServiceScripts.Start(_host);
        byte[] buffer = new byte[64];
        int length = Encoding.UTF8.GetBytes("""{"名":[5]}""", buffer);
        // A stray brace right after the JSON would make the text malformed, so decoding succeeds
        // only if reading stops at the given length.
        buffer[length] = (byte)'}';

        var table = Assert.IsType<LuaTable>(LuaManager.ByteToCJson(buffer, length));

        Assert.Equal(5.0, ((LuaTable)table["名"]!)[1]);
        Assert.Empty(_host.Errors);
    }

    /// <summary>
    /// The entry script returns an empty main table and sets no cjson global. The failure is logged
    /// in the same form as a decode error and does not reach the caller as an exception.
    /// </summary>
    [Fact]
    public void Without_the_global_cjson_the_decoders_log_an_error_and_give_null()
    {
        _host.StartWithMain("LuaScript/Bare.lua", "function main() return {} end");

        Assert.Null(LuaManager.StringToCJson("[1]"));

        string error = Assert.Single(_host.Errors);
        Assert.StartsWith("StringToCJson 转换错误：", error, StringComparison.Ordinal);
        Assert.Contains("cjson", error, StringComparison.Ordinal);
    }
}
