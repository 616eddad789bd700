using static Lunex.Native.LuaNative;

namespace Lunex;

public sealed partial class LuaState
{
    private readonly List<Func<LuaState, object?>> _openers = new();

    /// <summary>
    /// Exposes a native type to the scripts under a global name (default: its full name with nested
    /// types joined by "."; dotted names create the tables on the way): constructors as Name(...) and
    /// Name.New(...), static methods, fields and properties on the class table, instance members on its
    /// objects; an enum becomes a table of its values. Only registered types are reachable by name.
    /// </summary>
    public void RegisterType(Type type, string? luaName = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!Enter("RegisterType " + type.Name))
        {
            return;
        }
        try
        {
            Bindings.Register(type, luaName ?? TypeBinding.ScriptName(type));
        }
        finally
        {
            Exit();
        }
    }

    /// <summary>True when the type was registered in this state.</summary>
    public bool IsRegistered(Type type) => Bindings.IsRegistered(type);

    /// <summary>Puts a module opener into the interpreter's preload table, so that require(name) gets its result.</summary>
    public void SetPreload(string name, Func<LuaState, object?> opener)
    {
        if (!Enter("SetPreload " + name))
        {
            return;
        }
        IntPtr l = ActiveL;
        int top = lua_gettop(l);
        try
        {
            _openers.Add(opener);
            lua_rawgeti(l, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
            RawGetString(l, -1, "package");
            RawGetString(l, -1, "preload");
            lua_pushinteger(l, _openers.Count - 1);
            PushCFunction(l, LuaCallbacks.PreloadPtr, 1);
            WrapTop(l);
            RawSetString(l, -2, name);
        }
        finally
        {
            lua_settop(l, top);
            Exit();
        }
    }

    internal Func<LuaState, object?> Opener(int id) => _openers[id];
}
