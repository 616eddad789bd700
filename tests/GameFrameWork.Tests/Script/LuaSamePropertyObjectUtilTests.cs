/*
 * Checks the conversions between script tables, native value trees, plain objects and JSON against
 * a real interpreter. The constructor runs the Main script, whose returned table supplies the
 * CreatLuaArray factory that list conversions need, and whose global dump function gives the
 * checks their text. Towards native code, Lua builds a table from an expression and the tree is
 * compared; towards the scripts, Dump renders the converted table. Tests that swap
 * LuaManager.mainTable put it back in a finally block, because it is static.
 */
using System.Collections;
using GameFrameWork.Tests.Util;
using Lunex;

namespace GameFrameWork.Tests.Script;

public sealed class LuaSamePropertyObjectUtilTests : IDisposable
{
    // The main table's script array type, and a canonical text of any script value for the checks:
    // keys sorted, each prefixed by its kind (s text, n number, b boolean), arrays shown by their content.
    private const string Main = """
        local Array = {}
        Array.__index = Array
        function Array:SetContent(content)
            self.content = content
            self.fills = (self.fills or 0) + 1
        end
        function main()
            return { CreatLuaArray = function() return setmetatable({}, Array) end }
        end
        function dump(v)
            if type(v) ~= 'table' then
                return type(v) .. ':' .. tostring(v)
            end
            if getmetatable(v) == Array then
                return 'array' .. (v.fills == 1 and '' or '(fills ' .. tostring(v.fills) .. ')') .. dump(v.content)
            end
            local keys = {}
            for k in pairs(v) do keys[#keys + 1] = k end
            table.sort(keys, function(a, b) return type(a) .. tostring(a) < type(b) .. tostring(b) end)
            local parts = {}
            for _, k in ipairs(keys) do
                parts[#parts + 1] = type(k):sub(1, 1) .. tostring(k) .. '=' .. dump(v[k])
            end
            return '{' .. table.concat(parts, ',') .. '}'
        end
        """;

    private readonly ScriptHostScope _host = new();

    /// <summary>
    /// Main has to run before any conversion: it defines the dump global, and the table its main
    /// function returns becomes LuaManager.mainTable, where the array factory is looked up.
    /// </summary>
    public LuaSamePropertyObjectUtilTests() => _host.StartWithMain("LuaScript/Main.lua", Main);

    public void Dispose() => _host.Dispose();

    public sealed class Plain
    {
        /// <summary>
        /// An int reaches the scripts as a number, while the long below arrives as text.
        /// </summary>
        public int level = 3;
        public string? name = "hero";
        /// <summary>
        /// Stays null, so the expected dump has no key for it: a null member leaves no entry in the
        /// script table.
        /// </summary>
        public string? empty;
        /// <summary>
        /// This is 2^53 + 1, the first whole number a double cannot hold. As a script number it
        /// would be rounded to 9007199254740992, and the text form keeps the last digit.
        /// </summary>
        public long big = 9007199254740993L;
        public ArrayList tags = new() { "a" };
        /// <summary>
        /// Static fields are copied along with the instance ones, hence sshared in the expected
        /// dumps.
        /// </summary>
        public static bool shared = true;
    }

    /// <summary>
    /// Renders a script value as text by calling the script's own dump function. Keys are sorted by
    /// type name and text, so the result does not depend on the order of pairs. An array whose
    /// SetContent ran any number of times but once shows its fill count, so a plain "array{...}" in
    /// an expectation also proves that the content was set exactly once.
    /// </summary>
    private string Dump(object? value)
    {
        var dump = (LuaFunction)_host.State.getObject("dump")!;
        return (string)dump.call(value)!;
    }

    /// <summary>
    /// Takes an expression, not statements, because "return " is put before it; code that needs
    /// locals is wrapped in a function called on the spot. Eval fails the test if the script logs
    /// an error, and the cast fails if the result is not a table.
    /// </summary>
    private LuaTable Lua(string expression) => (LuaTable)_host.Eval("return " + expression)!;

    // ---- script table to value tree ----

    public static TheoryData<string, object> ScriptToTree => new()
    {
        { "{ a = 5, b = 2.5, c = 'x', d = true }", new Hashtable { ["a"] = 5L, ["b"] = 2.5, ["c"] = "x", ["d"] = true } },
        { "{ e = { 1, 2 } }", new Hashtable { ["e"] = new Hashtable { [1.0] = 1L, [2.0] = 2L } } },
        { "{ z = -0.0, big = 2^53, huge = 1e300, third = 1/3, neg = -7 }",
            new Hashtable { ["z"] = 0L, ["big"] = 9007199254740992L, ["huge"] = 1e300, ["third"] = 1.0 / 3, ["neg"] = -7L } },
        { "{ inf = math.huge, nan = 0/0 }", new Hashtable { ["inf"] = double.PositiveInfinity, ["nan"] = double.NaN } },
        { "{ [1] = 'a', [3] = 'c', [2.5] = 'h' }", new Hashtable { [1.0] = "a", [3.0] = "c", [2.5] = "h" } },
        { "{ n = nil, t = {} }", new Hashtable { ["t"] = new Hashtable() } },
        { "{ deep = { deeper = { deepest = 1.5 } } }",
            new Hashtable { ["deep"] = new Hashtable { ["deeper"] = new Hashtable { ["deepest"] = 1.5 } } } },
    };

    /// <summary>
    /// Values and keys are treated differently. A whole value becomes a long, so 5 gives 5L and
    /// -0.0 gives 0L, while 1e300 is beyond the long range and stays a double. Number keys stay
    /// doubles, so { 1, 2 } becomes a Hashtable with the keys 1.0 and 2.0, not an ArrayList. An
    /// entry set to nil does not exist in the script table and so is missing from the tree.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScriptToTree))]
    public void A_script_table_becomes_a_value_tree_with_whole_numbers_as_64_bit_integers(string table, object expected)
    {
        ValueTreeAssert.Same(expected, LuaSamePropertyObjectUtil.CopyLuaTableToObj(Lua(table)));
    }

    [Fact]
    public void Native_lists_and_tables_inside_a_script_table_are_converted_and_other_values_pass_unchanged()
    {
        // The native list and hash table are created from the script, so the converter meets them
        // as objects inside a script table. It has to walk into them as well: the 4 in the list
        // becomes 4L and the nested script table becomes a Hashtable.
        LuaTable table = Lua("""
            (function()
                local list = System.Collections.ArrayList()
                list:Add(4) list:Add({ k = 1 })
                local hash = System.Collections.Hashtable()
                hash:Add('h', 2.5)
                return { list = list, hash = hash, fn = print }
            end)()
            """);

        var tree = (Hashtable)LuaSamePropertyObjectUtil.CopyLuaTableToObj(table)!;

        ValueTreeAssert.Same(new ArrayList { 4L, new Hashtable { ["k"] = 1L } }, tree["list"]);
        ValueTreeAssert.Same(new Hashtable { ["h"] = 2.5 }, tree["hash"]);
        // A function has no tree form and is handed over as the LuaFunction it is.
        Assert.IsType<LuaFunction>(tree["fn"]);
    }

    [Fact]
    public void A_missing_script_table_gives_null()
    {
        Assert.Null(LuaSamePropertyObjectUtil.CopyLuaTableToObj(null));
    }

    /// <summary>
    /// The exception type matters: a real stack overflow cannot be caught in .NET and would end the
    /// whole test process, so the converter has to notice the cycle itself.
    /// </summary>
    [Fact]
    public void A_script_table_holding_itself_raises_instead_of_overflowing_the_stack()
    {
        LuaTable table = Lua("(function() local t = {} t.self = t return t end)()");

        Assert.Throws<InvalidOperationException>(() => LuaSamePropertyObjectUtil.CopyLuaTableToObj(table));
    }

    // ---- value tree or object to script table ----

    public static TheoryData<string, object, string> TreeToScript => new()
    {
        { "table", new Hashtable { ["a"] = 5L, ["b"] = 2.5, ["c"] = "x", ["d"] = true, ["e"] = new Hashtable { [1.0] = 1L, [2.0] = 2L } },
            "{sa=string:5,sb=number:2.5,sc=string:x,sd=boolean:true,se={s1=string:1,s2=string:2}}" },
        { "numbers", new Hashtable { ["i"] = 7, ["f"] = 1.5f, ["n"] = null!, [2.5] = "key" },
            "{s2.5=string:key,sf=number:1.5,si=number:7}" },
        { "list with a hole", new ArrayList { 7, null, "z" }, "array{n1=number:7,n3=string:z}" },
        { "nested list", new Hashtable { ["l"] = new ArrayList { new ArrayList { 9L } } }, "{sl=array{n1=array{n1=string:9}}}" },
        { "empty list", new ArrayList(), "array{}" },
        { "plain object", new Plain(),
            "{sbig=string:9007199254740993,slevel=number:3,sname=string:hero,sshared=boolean:true,stags=array{n1=string:a}}" },
        { "plain object in a list", new ArrayList { new Plain { name = null, tags = new ArrayList() } },
            "array{n1={sbig=string:9007199254740993,slevel=number:3,sshared=boolean:true,stags=array{}}}" },
    };

    /// <summary>
    /// The rows fix how each kind arrives. An int or float becomes a number, a long becomes text
    /// (5L gives string:5), and every Hashtable key becomes text (1.0 gives s1). A list index moves
    /// up by one for the script, and a null leaves a hole: { 7, null, "z" } fills positions 1 and 3
    /// only.
    /// </summary>
    [Theory]
    [MemberData(nameof(TreeToScript))]
    public void A_value_tree_or_object_becomes_a_script_table(string name, object tree, string expected)
    {
        // Uses Assert.True so that the row's name becomes the failure message.
        Assert.True(expected == Dump(LuaSamePropertyObjectUtil.CopyObjToLuaTable(tree)), name);
    }

    /// <summary>
    /// The place of the object decides its treatment. At the top level or inside a list, a plain
    /// object is copied member by member, but as a Hashtable value it is passed by reference, so
    /// the scripts see the same instance.
    /// </summary>
    [Fact]
    public void A_plain_object_inside_a_table_reaches_the_scripts_as_a_reference_to_it()
    {
        var plain = new Plain();

        var table = (LuaTable)LuaSamePropertyObjectUtil.CopyObjToLuaTable(new Hashtable { ["p"] = plain })!;

        Assert.Same(plain, table["p"]);
    }

    /// <summary>
    /// The trip loses types: 5 becomes 5L in the tree and then the text "5", and the keys 1 and 2
    /// come back as "1" and "2". Only fractions, texts and booleans return as they were, so a
    /// script that saves and reloads a table must expect this.
    /// </summary>
    [Fact]
    public void The_script_to_tree_to_script_round_trip_turns_whole_numbers_into_texts()
    {
        object? tree = LuaSamePropertyObjectUtil.CopyLuaTableToObj(Lua("{ a = 5, b = 2.5, c = 'x', d = true, e = { 1, 2 } }"));

        Assert.Equal("{sa=string:5,sb=number:2.5,sc=string:x,sd=boolean:true,se={s1=string:1,s2=string:2}}",
            Dump(LuaSamePropertyObjectUtil.CopyHashtableToLuaTable((Hashtable)tree!)));
    }

    // ---- JSON to script table ----

    [Theory]
    [InlineData("[1, 2147483648, 0.5]", "array{n1=number:1,n2=string:2147483648,n3=number:0.5}")]
    [InlineData("{\"1\": \"a\", \"n\": null, \"o\": {\"b\": true}, \"l\": [], \"q\": \"7\"}",
        "{s1=string:a,sl=array{},so={sb=boolean:true},sq=string:7}")]
    [InlineData("[[1, [2]], {\"x\": -2147483649}]", "array{n1=array{n1=number:1,n2=array{n1=number:2}},n2={sx=string:-2147483649}}")]
    [InlineData("[null, 3]", "array{n2=number:3}")]
    public void A_json_tree_becomes_script_tables_and_arrays_with_numbers_beyond_32_bits_as_texts(string json, string expected)
    {
        // The limit is the int range: 2147483648 and -2147483649 lie one step outside it and
        // become texts. A null array element leaves its position empty, so [null, 3] has only
        // position 2, and a null object member is left out. Object keys stay texts even when they
        // look like numbers.
        Assert.Equal(expected, Dump(LuaSamePropertyObjectUtil.CopyJsonToLuaTable(JSON.Parse(json))));
    }

    /// <summary>
    /// With isString set, the content stays text, so "5" is not turned into a number. With it
    /// cleared, the content is interpreted: null gives null, and text that is no number gives 0.0
    /// without an exception.
    /// </summary>
    public static TheoryData<JSONNode, object?> JsonScalars => new()
    {
        { new JSONData("text"), "text" },
        { new JSONData("5"), "5" },
        { new JSONData(true), true },
        { new JSONData(12), 12 },
        { new JSONData(4294967296L), "4294967296" },
        { new JSONData(0.25), 0.25 },
        { new JSONData("null") { isString = false }, null },
        { new JSONData("abc") { isString = false }, 0.0 },
    };

    [Theory]
    [MemberData(nameof(JsonScalars))]
    public void A_json_value_becomes_its_script_value(JSONNode node, object? expected)
    {
        Assert.Equal(expected, LuaSamePropertyObjectUtil.CopyJsonToLuaTable(node));
    }

    // ---- failures ----

    public static TheoryData<string, Func<object?>> MissingArguments => new()
    {
        { "LuaSamePropertyObjectUtil.CopyObjToLuaTable()中origin没有实例化", () => LuaSamePropertyObjectUtil.CopyObjToLuaTable(null) },
        { "LuaSamePropertyObjectUtil.CopyHashtableToLuaTable()中origin没有实例化", () => LuaSamePropertyObjectUtil.CopyHashtableToLuaTable(null) },
        { "LuaSamePropertyObjectUtil.CopyArrayListToLuaTable()中origin没有实例化", () => LuaSamePropertyObjectUtil.CopyArrayListToLuaTable(null) },
        { "LuaSamePropertyObjectUtil.CopyClassToLuaTable()中origin没有实例化", () => LuaSamePropertyObjectUtil.CopyClassToLuaTable(null) },
        { "LuaSamePropertyObjectUtil.CopyJsonToLuaTable()中origin没有实例化", () => LuaSamePropertyObjectUtil.CopyJsonToLuaTable(null) },
    };

    /// <summary>
    /// The conversions are passed as delegates because the theory data is static. They must run
    /// inside the test, after the constructor has set up the console capture and the interpreter.
    /// </summary>
    [Theory]
    [MemberData(nameof(MissingArguments))]
    public void A_missing_argument_is_logged_as_an_error_and_gives_null(string text, Func<object?> convert)
    {
        Assert.Null(convert());

        // Exactly one error may appear, and it names the method that was called, so a null is
        // reported at the entry point and not again by an inner conversion.
        Assert.Equal(text, Assert.Single(_host.Errors));
    }

    /// <summary>
    /// Even a Hashtable with no list in it gives null here, so the main table is a precondition for
    /// every conversion tried below, not just for arrays.
    /// </summary>
    [Fact]
    public void Without_a_main_table_no_script_table_can_be_made()
    {
        LuaTable main = LuaManager.mainTable!;
        LuaManager.mainTable = null;
        try
        {
            Assert.Null(LuaSamePropertyObjectUtil.CopyObjToLuaTable(new Hashtable { ["a"] = 1 }));
            Assert.Null(LuaSamePropertyObjectUtil.CopyObjToLuaTable(new ArrayList { 1 }));
            Assert.Null(LuaSamePropertyObjectUtil.CopyJsonToLuaTable(JSON.Parse("{\"a\": [1]}")));
            Assert.Null(LuaManager.CreatLuaArray());
        }
        finally
        {
            LuaManager.mainTable = main;
        }
    }

    /// <summary>
    /// The three main tables break the factory in different ways: there is none, it returns a
    /// number, or it returns a table without SetContent. In each case the elements must still
    /// arrive, as a plain table with positions from 1.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{ CreatLuaArray = function() return 5 end }")]
    [InlineData("{ CreatLuaArray = function() return {} end }")]
    public void Without_a_script_array_a_list_arrives_as_the_plain_table_with_a_warning(string mainTable)
    {
        LuaTable main = LuaManager.mainTable!;
        LuaManager.mainTable = Lua(mainTable);
        try
        {
            // Dump still works with the replaced main table, because it finds its function among
            // the interpreter's globals.
            Assert.Equal("{n1=number:1,n2=string:2}", Dump(LuaSamePropertyObjectUtil.CopyArrayListToLuaTable(new ArrayList { 1, 2L })));
            Assert.Single(_host.Warnings);
        }
        finally
        {
            LuaManager.mainTable = main;
        }
    }

    // ---- the local store's conversion ----

    [Fact]
    public void The_local_store_hands_a_value_to_the_scripts_as_a_script_table_once_it_is_initialised()
    {
        // 3L must show up as text and the nested list as a script array, so the store follows the
        // same rules as the converter.
        var value = new Hashtable { ["count"] = 3L, ["names"] = new ArrayList { "a", "b" } };

        Assert.Equal("{scount=string:3,snames=array{n1=string:a,n2=string:b}}", Dump(LocalData.data.GetDataLua(value)));

        // Only the store is reset; the interpreter and the main table stay alive. The null that
        // follows therefore comes from the store's own state, not from a failed conversion.
        LocalData.data.ResetForTests();
        Assert.Null(LocalData.data.GetDataLua(value));
    }
}
