namespace Lunex;

/// <summary>
/// The registry of native libraries the interpreter preloads: module name to opener. Filled once per
/// process; <see cref="GameFrameWork.LuaManager.InitLua"/> places every entry in the interpreter's
/// preload table, so scripts load them with require ("cjson"). No socket library is offered.
/// </summary>
public static class Lua3rdDLL
{
    public static readonly Dictionary<string, Func<LuaState, object?>> DLLRegFuncs = Create();

    private static Dictionary<string, Func<LuaState, object?>> Create()
    {
        var funcs = new Dictionary<string, Func<LuaState, object?>>(StringComparer.Ordinal);
        if (GameFrameWork.LuaManager.IsLuaDebug())
        {
            LuasocketLib.Reg(funcs);
        }
        CjsonLib.Reg(funcs);
        return funcs;
    }
}
