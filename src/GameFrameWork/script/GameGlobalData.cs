using GameFrameWork;

/// <summary>
/// The native side's way into the scripts' global data table (<see cref="GameLuaGlobalData"/>): dotted
/// paths to its values and method-style calls of its tables' functions. Every call gives null while no
/// global data table is loaded. Main thread only.
/// </summary>
public class GameGlobalData
{
    public static readonly GameGlobalData instance = new();

    /// <summary>The holder of the loaded global data table, or null.</summary>
    public GameLuaGlobalData? _luaData;

    /// <summary>Set once by the start-up sequence.</summary>
    public bool isInitGame;

    /// <summary>A flag for the scripts.</summary>
    public bool IsSceneMove;

    /// <summary>Loads the global data table; a previous holder is replaced (the host releases it first).</summary>
    public void initLuaData() => _luaData = new GameLuaGlobalData();

    /// <summary>Releases the global data table.</summary>
    public void DisposeLuaData()
    {
        if (_luaData != null)
        {
            _luaData.Dispose();
            _luaData = null;
        }
    }

    public object? getLuaData(string dataSrc) => _luaData?.getLuaData(dataSrc);

    public object? callLuaFun(string tablePath, string funName) => _luaData?.callLuaFun(tablePath, funName);

    public object? callLuaFun(string tablePath, string funName, object? parm1) =>
        _luaData?.callLuaFun(tablePath, funName, parm1);

    public object? callLuaFun(string tablePath, string funName, object? parm1, object? parm2) =>
        _luaData?.callLuaFun(tablePath, funName, parm1, parm2);

    public object? callLuaFun(string tablePath, string funName, object? parm1, object? parm2, object? parm3) =>
        _luaData?.callLuaFun(tablePath, funName, parm1, parm2, parm3);

    public object? callLuaFun(string tablePath, string funName, object? parm1, object? parm2, object? parm3, object? parm4) =>
        _luaData?.callLuaFun(tablePath, funName, parm1, parm2, parm3, parm4);

    public object? callLuaFun(string tablePath, string funName, object? parm1, object? parm2, object? parm3, object? parm4,
        object? parm5) =>
        _luaData?.callLuaFun(tablePath, funName, parm1, parm2, parm3, parm4, parm5);

    public object? callLuaFun(string tablePath, string funName, object? parm1, object? parm2, object? parm3, object? parm4,
        object? parm5, object? parm6) =>
        _luaData?.callLuaFun(tablePath, funName, parm1, parm2, parm3, parm4, parm5, parm6);
}
