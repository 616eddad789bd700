/*
 * Exercises GameGlobalData, which finds values and functions by dotted path in a table returned by
 * a script's main. The constructor only installs that script and starts the interpreter; a test
 * calls initLuaData itself when it needs the table, since the state before loading is tested too.
 * After that, getLuaData reads a value at a path, and callLuaFun calls a function of the table at
 * a path.
 */
using System.Collections;
using Lunex;

namespace GameFrameWork.Tests.Script;

public sealed class GameGlobalDataTests : IDisposable
{
    /// <summary>
    /// The data mixes the containers a path can cross: script tables, a Hashtable holding a script
    /// table, and an ArrayList. Assigning nil to Holder stores nothing; the tests that need it put
    /// a PlainHolder there from C#. The Manager functions declare self because callLuaFun passes
    /// the table as the first argument.
    /// </summary>
    private const string GlobalData = """
        local native = System.Collections.Hashtable()
        native:Add('inner', { answer = 7 })
        local data = {
            Manager = {
                name = 'manager',
                Nothing = function(self) end,
                One = function(self, a) return a end,
                Two = function(self, a, b) return a, b end,
                Self = function(self) return self.name end,
                Args = function(self, a, b, c, d, e, f) return tostring(a) .. tostring(b) .. tostring(c) .. tostring(d) .. tostring(e) .. tostring(f) end,
                Kinds = function(self, a, b, c, d) return type(a) .. ',' .. type(b) .. ',' .. type(c) .. ',' .. type(d) end,
                Fails = function(self) error('manager failed') end,
            },
            Deep = { Er = { Est = { value = 'deep', Fun = function(self) return self.value end } } },
            UserDeviceInfo = { isGpuSkin = true, memoryLevel = 2 },
            Native = native,
            List = System.Collections.ArrayList(),
            Holder = nil,
            [''] = 'empty key',
            NotTable = 5,
        }
        data.List:Add({ x = 1 })
        function main() return data end
        """;

    private readonly ScriptHostScope _host = new();

    public GameGlobalDataTests()
    {
        _host.Files[GameLuaGlobalData.GLOBAL_DATA_SCRIPT] = GlobalData;
        _host.StartInterpreter();
    }

    public void Dispose() => _host.Dispose();

    public sealed class PlainHolder
    {
        /// <summary>
        /// The path step "table" is resolved by the name of this public field, so renaming it
        /// breaks the "Holder.table.leaf" row.
        /// </summary>
        public Hashtable table = new() { ["leaf"] = "from a field" };
    }

    [Fact]
    public void Before_the_global_data_table_is_loaded_every_call_gives_null_and_calls_nothing()
    {
        Assert.Null(GameGlobalData.instance.callLuaFun("Manager", "One", 1));
        Assert.Null(GameGlobalData.instance.getLuaData("UserDeviceInfo.memoryLevel"));
        // No read of the script shows that neither the interpreter's start nor the two calls load
        // the data on their own.
        Assert.Equal(0, _host.Files.ReadsOf(GameLuaGlobalData.GLOBAL_DATA_SCRIPT));
        Assert.Empty(_host.Errors);
    }

    public static TheoryData<string, object?[], object?> Results => new()
    {
        { "Nothing", Array.Empty<object?>(), null },
        { "One", new object?[] { 5 }, 5.0 },
        { "One", new object?[] { null }, null },
        { "Two", new object?[] { "a", true }, new object?[] { "a", true } },
        { "Self", Array.Empty<object?>(), "manager" },
        { "Args", new object?[] { 1, 2, 3, 4, 5, 6 }, "123456" },
        { "Kinds", new object?[] { new Hashtable(), 2.5f, false, null }, "userdata,number,boolean,nil" },
        { "Fails", Array.Empty<object?>(), null },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void A_call_gives_null_for_no_result_the_value_for_one_and_an_array_for_several(string function, object?[] args, object? expected)
    {
        GameGlobalData.instance.initLuaData();
        GameGlobalData data = GameGlobalData.instance;

        // The arguments are written out one by one so that the overload for that number of
        // arguments is chosen. The rows use 0, 1, 2, 4 and 6; a row with another count needs a new
        // case here.
        object? result = args.Length switch
        {
            0 => data.callLuaFun("Manager", function),
            1 => data.callLuaFun("Manager", function, args[0]),
            2 => data.callLuaFun("Manager", function, args[0], args[1]),
            4 => data.callLuaFun("Manager", function, args[0], args[1], args[2], args[3]),
            6 => data.callLuaFun("Manager", function, args[0], args[1], args[2], args[3], args[4], args[5]),
            _ => throw new ArgumentException("no overload for " + args.Length),
        };

        // Numbers come back as doubles, so the argument 5 returns as 5.0. Two results arrive as an
        // object array, which is compared element by element.
        Assert.Equal(expected, result);
        // "Nothing" and "Fails" both return null; only the logged error tells a function without a
        // result from one that raised.
        Assert.Equal(function == "Fails", _host.Errors.Any(e => e.Contains("manager failed", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_dotted_path_names_a_table_deep_inside_the_global_data_table()
    {
        GameGlobalData.instance.initLuaData();

        // Fun returns self.value, so "deep" proves that the innermost table, Est, was passed as
        // self and not one of its parents.
        Assert.Equal("deep", GameGlobalData.instance.callLuaFun("Deep.Er.Est", "Fun"));
    }

    public static TheoryData<string, object?> Paths => new()
    {
        { "UserDeviceInfo.memoryLevel", 2.0 },
        { "UserDeviceInfo.isGpuSkin", true },
        { "Native.inner.answer", 7.0 },
        { "Deep.Missing.value", null },
        { "Missing", null },
        { "", "empty key" },
        { "Holder.table.leaf", "from a field" },
        // Through a plain value (number, text, boolean): as through a missing table.
        { "NotTable.x", null },
        { "Manager.name.x", null },
        { "UserDeviceInfo.isGpuSkin.x.y", null },
        { "Native.inner.answer.x", null },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void A_dotted_path_walks_script_tables_hash_tables_and_public_fields(string path, object? expected)
    {
        // The load must come first, because Holder is written into the loaded table. Only the
        // "Holder.table.leaf" row reads it: script table, then object field, then Hashtable key.
        GameGlobalData.instance.initLuaData();
        ((LuaTable)GameGlobalData.instance._luaData!._gameLuaData!)["Holder"] = new PlainHolder();

        Assert.Equal(expected, GameGlobalData.instance.getLuaData(path));
    }

    [Theory]
    [InlineData("List.x")]
    [InlineData("List.0.x")]
    public void A_list_inside_a_dotted_path_raises(string path)
    {
        GameGlobalData.instance.initLuaData();

        // The row with 0 in its path shows that an index does not help either: a list in the
        // middle of a path raises whatever follows it. The message is compared in full.
        var error = Assert.Throws<NotSupportedException>(() => GameGlobalData.instance.getLuaData(path));
        Assert.Equal("ArrayList不支持.操作", error.Message);
        // callLuaFun lets this exception out to its caller, unlike other unusable paths, which it
        // answers with null and a logged error.
        Assert.Throws<NotSupportedException>(() => GameGlobalData.instance.callLuaFun(path, "Fun"));
    }

    [Fact]
    public void A_path_step_into_an_object_without_that_field_is_an_error()
    {
        GameGlobalData.instance.initLuaData();
        ((LuaTable)GameGlobalData.instance._luaData!._gameLuaData!)["Holder"] = new PlainHolder();

        // An absent key in a table or Hashtable reads as null, but an absent field of a C# object
        // raises.
        Assert.Throws<MissingFieldException>(() => GameGlobalData.instance.getLuaData("Holder.missing"));
    }

    [Theory]
    [InlineData("NotTable", "Fun")]
    [InlineData("Missing.Table", "Fun")]
    [InlineData("NotTable.x", "Fun")]
    [InlineData("Manager.name.x", "Fun")]
    [InlineData("UserDeviceInfo.memoryLevel.x", "Fun")]
    [InlineData("Manager", "Missing")]
    [InlineData("Manager", "name")]
    public void A_path_without_a_table_or_a_table_without_the_function_gives_null_with_an_error(string path, string function)
    {
        GameGlobalData.instance.initLuaData();

        // The rows fail at different points: a path that ends at a number or passes through a
        // plain value or a missing table, and a table whose member is absent or is a text instead
        // of a function.
        Assert.Null(GameGlobalData.instance.callLuaFun(path, function));

        Assert.Contains(_host.Errors, e => e.Contains(path, StringComparison.Ordinal));
    }

    [Fact]
    public void The_table_is_gone_after_DisposeLuaData_and_after_DestoryLua()
    {
        GameGlobalData.instance.initLuaData();
        GameGlobalData.instance.DisposeLuaData();
        Assert.Null(GameGlobalData.instance.callLuaFun("Manager", "Self"));

        // Loaded a second time so that DestoryLua has a table to drop; without this, the checks
        // below would only see what DisposeLuaData had already removed.
        GameGlobalData.instance.initLuaData();
        LuaManager.DestoryLua();
        Assert.Null(GameGlobalData.instance._luaData);
        Assert.Null(GameGlobalData.instance.getLuaData("UserDeviceInfo.memoryLevel"));
    }

    [Fact]
    public void A_global_data_script_whose_main_gives_no_table_leaves_no_table()
    {
        // Replacing the script this late still works because it is not read until initLuaData
        // runs.
        _host.Files[GameLuaGlobalData.GLOBAL_DATA_SCRIPT] = "function main() return 5 end";

        GameGlobalData.instance.initLuaData();

        // The holder object exists after the failed load and only its table is null, so code that
        // reads _luaData has to check both levels.
        Assert.Null(GameGlobalData.instance._luaData!._gameLuaData);
        Assert.Null(GameGlobalData.instance.callLuaFun("Manager", "Self"));
        // One error for both steps together: the load and the later call must not each log one.
        Assert.Single(_host.Errors);
    }
}
