using System.Collections;
using Lunex;

/// <summary>
/// Holder of the global data table: the script table that the global function "main" of
/// "LuaScript/Datas/GameLuaGlobalData.lua" returns, with the scripts' managers and shared data under
/// names. Dotted paths reach tables and values inside it; functions of its tables are called
/// method-style. Main thread only.
/// </summary>
public class GameLuaGlobalData
{
    /// <summary>The script file that yields the global data table.</summary>
    public const string GLOBAL_DATA_SCRIPT = "LuaScript/Datas/GameLuaGlobalData.lua";

    /// <summary>The message of the error raised when a dotted path runs into a list.</summary>
    public const string LIST_IN_PATH_ERROR = "ArrayList不支持.操作";

    /// <summary>The global data table; null after <see cref="Dispose"/>.</summary>
    public LuaTable? _gameLuaData;

    /// <summary>Starts the global data script through the interpreter and keeps the table its "main" returns.</summary>
    public GameLuaGlobalData()
    {
        LuaSvr? server = GameFrameWork.LuaManager.luaSvr;
        if (server == null)
        {
            GameFrameWork.LogManager.instance.LogWarning("GameLuaGlobalData: no interpreter, " + GLOBAL_DATA_SCRIPT + " was not started");
            return;
        }
        object? result = server.start(GLOBAL_DATA_SCRIPT);
        if (result is LuaTable table)
        {
            _gameLuaData = table;
        }
        else if (result != null)
        {
            (result as LuaVar)?.Dispose();
            GameFrameWork.LogManager.instance.LogError(GLOBAL_DATA_SCRIPT + ": main returned a " + result.GetType().Name + ", not a table");
        }
    }

    /// <summary>Releases the global data table.</summary>
    public void Dispose()
    {
        _gameLuaData?.Dispose();
        _gameLuaData = null;
    }

    /// <summary>
    /// The value at a dotted path inside the global data table: script tables are read by the piece as
    /// a text key, hash tables by item, other objects by public field; null as soon as a step gives
    /// null or meets a plain value (a number, text or boolean), as for a missing table. A list on the
    /// way raises an error ("ArrayList不支持.操作").
    /// </summary>
    public object? getLuaData(string dataSrc)
    {
        LuaTable? root = _gameLuaData;
        if (root == null)
        {
            return null;
        }
        object? current = root;
        foreach (string piece in (dataSrc ?? "").Split('.'))
        {
            object? next = current switch
            {
                LuaTable table => table[piece],
                Hashtable hash => hash[piece],
                IList => throw new NotSupportedException(LIST_IN_PATH_ERROR),
                string or bool or decimal => null,
                _ when current!.GetType().IsPrimitive => null,
                _ => GameFrameWork.ObjectUtil.GetFiled(current!, piece),
            };
            if (!ReferenceEquals(current, root) && current is LuaTable passed)
            {
                passed.Dispose();
            }
            current = next;
            if (current == null)
            {
                return null;
            }
        }
        return current;
    }

    public object? callLuaFun(string tablePath, string funName) => Call(tablePath, funName, Array.Empty<object?>());

    public object? callLuaFun(string tablePath, string funName, object? parm1) =>
        Call(tablePath, funName, new[] { parm1 });

    public object? callLuaFun(string tablePath, string funName, object? parm1, object? parm2) =>
        Call(tablePath, funName, new[] { parm1, parm2 });

    public object? callLuaFun(string tablePath, string funName, object? parm1, object? parm2, object? parm3) =>
        Call(tablePath, funName, new[] { parm1, parm2, parm3 });

    public object? callLuaFun(string tablePath, string funName, object? parm1, object? parm2, object? parm3, object? parm4) =>
        Call(tablePath, funName, new[] { parm1, parm2, parm3, parm4 });

    public object? callLuaFun(string tablePath, string funName, object? parm1, object? parm2, object? parm3, object? parm4,
        object? parm5) =>
        Call(tablePath, funName, new[] { parm1, parm2, parm3, parm4, parm5 });

    public object? callLuaFun(string tablePath, string funName, object? parm1, object? parm2, object? parm3, object? parm4,
        object? parm5, object? parm6) =>
        Call(tablePath, funName, new[] { parm1, parm2, parm3, parm4, parm5, parm6 });

    /// <summary>
    /// Calls the function <paramref name="funName"/> of the table at <paramref name="tablePath"/> with
    /// that table first. Null when it returns nothing or fails, its value for one result, an array for
    /// several. A path that leads to no table, or a table without that function, is logged as an error
    /// and gives null.
    /// </summary>
    private object? Call(string tablePath, string funName, object?[] args)
    {
        if (_gameLuaData == null)
        {
            return null;
        }
        object? found = getLuaData(tablePath);
        if (found is not LuaTable table)
        {
            (found as LuaVar)?.Dispose();
            GameFrameWork.LogManager.instance.LogError("GameLuaGlobalData.callLuaFun: \"" + tablePath + "\" is not a script table (" + funName + ")");
            return null;
        }
        try
        {
            object? entry = table[funName];
            if (entry is not LuaFunction function)
            {
                (entry as LuaVar)?.Dispose();
                GameFrameWork.LogManager.instance.LogError("GameLuaGlobalData.callLuaFun: \"" + tablePath + "\" has no function \"" + funName + "\"");
                return null;
            }
            try
            {
                return function.call(table, args);
            }
            finally
            {
                function.Dispose();
            }
        }
        finally
        {
            if (!ReferenceEquals(table, _gameLuaData))
            {
                table.Dispose();
            }
        }
    }
}
