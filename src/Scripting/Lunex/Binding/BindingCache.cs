using Lunex.Native;
using static Lunex.Native.LuaNative;

namespace Lunex;

/// <summary>A type's binding inside one state: its instance metatable, its method table and, when registered, its class table.</summary>
internal sealed class StateBinding
{
    public readonly TypeBinding Binding;
    public readonly int MetaRef;
    public readonly int MethodsRef;
    public int ClassRef;

    public StateBinding(TypeBinding binding, int metaRef, int methodsRef)
    {
        Binding = binding;
        MetaRef = metaRef;
        MethodsRef = methodsRef;
    }
}

/// <summary>
/// The types a state exposes. Only registered types are reachable by name; an object of another
/// type reaches the scripts as userdata of its nearest registered base class or interface, or as an
/// opaque value that exposes nothing (it still crosses back to native code as itself).
/// </summary>
internal sealed class BindingCache
{
    private readonly LuaState _state;
    private readonly Dictionary<Type, StateBinding> _registered = new();
    private readonly Dictionary<Type, StateBinding> _resolved = new();
    private readonly Dictionary<TypeBinding, StateBinding> _metas = new();

    public BindingCache(LuaState state) => _state = state;

    public int RegisteredCount => _registered.Count;

    public bool IsRegistered(Type type) => _registered.ContainsKey(type);

    public StateBinding ForRuntimeType(Type type)
    {
        if (_resolved.TryGetValue(type, out StateBinding? sb))
        {
            return sb;
        }
        sb = Resolve(type);
        _resolved[type] = sb;
        return sb;
    }

    private StateBinding Resolve(Type type)
    {
        if (_registered.TryGetValue(type, out StateBinding? sb))
        {
            return sb;
        }
        if (type.IsArray)
        {
            return MetaFor(TypeBinding.Arrays);
        }
        for (Type? t = type.BaseType; t != null; t = t.BaseType)
        {
            if (_registered.TryGetValue(t, out sb))
            {
                return sb;
            }
        }
        foreach (Type i in type.GetInterfaces())
        {
            if (_registered.TryGetValue(i, out sb))
            {
                return sb;
            }
        }
        return MetaFor(TypeBinding.Opaque);
    }

    /// <summary>Builds (once) the instance metatable of a binding in this state.</summary>
    public StateBinding MetaFor(TypeBinding b)
    {
        if (_metas.TryGetValue(b, out StateBinding? sb))
        {
            return sb;
        }
        IntPtr l = _state.ActiveL;
        int top = lua_gettop(l);
        lua_checkstack(l, 16);
        lua_rawgeti(l, LUA_REGISTRYINDEX, _state.RefInstanceMeta);
        PushString(l, b.DisplayName);
        // The method table fills on lookups (PushLookedUpMethod): it starts empty.
        lua_createtable(l, 0, 0);
        lua_pushvalue(l, -1);
        int methodsRef = luaL_ref(l, LUA_REGISTRYINDEX);
        PushCFunction(l, LuaCallbacks.ObjGetPtr);
        PushCFunction(l, LuaCallbacks.ObjSetPtr);
        PushCFunction(l, LuaCallbacks.ObjGcPtr);
        PushCFunction(l, LuaCallbacks.ObjToStringPtr);
        PushCFunction(l, LuaCallbacks.ObjEqPtr);
        PushCFunction(l, LuaCallbacks.ObjCallPtr);
        lua_createtable(l, 0, b.Operators.Count);
        foreach (var (meta, g) in b.Operators)
        {
            PushString(l, meta);
            lua_pushinteger(l, g.Id);
            PushCFunction(l, LuaCallbacks.MethodPtr, 1);
            lua_rawset(l, -3);
        }
        if (lua_pcall(l, 9, 1, 0) != LUA_OK)
        {
            string message = ToText(l, -1) ?? "?";
            lua_settop(l, top);
            throw new InvalidOperationException("metatable of " + b.DisplayName + " could not be made: " + message);
        }
        int metaRef = luaL_ref(l, LUA_REGISTRYINDEX);
        lua_settop(l, top);
        sb = new StateBinding(b, metaRef, methodsRef);
        _metas[b] = sb;
        return sb;
    }

    /// <summary>Pushes the script wrapper of a method group.</summary>
    public void PushMethod(IntPtr l, MethodGroup g)
    {
        lua_pushinteger(l, g.Id);
        PushCFunction(l, LuaCallbacks.MethodPtr, 1);
        _state.WrapTop(l, g.FixedArity, g.ResultKind);
    }

    /// <summary>
    /// Pushes the wrapper of a method group looked up by name and keeps it in the table at
    /// <paramref name="table"/>, so the next lookup of the name finds it there.
    /// </summary>
    public void PushLookedUpMethod(IntPtr l, int table, MethodGroup g)
    {
        table = lua_absindex(l, table);
        lua_checkstack(l, 8);
        PushMethod(l, g);
        lua_pushvalue(l, -1);
        RawSetString(l, table, g.Name);
    }

    /// <summary>Exposes a type under a global name; nested names ("A.B.C") create or reuse the tables on the way.</summary>
    public void Register(Type type, string luaName)
    {
        IntPtr l = _state.ActiveL;
        int top = lua_gettop(l);
        lua_checkstack(l, 16);
        try
        {
            string[] parts = luaName.Split('.');
            lua_rawgeti(l, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
            for (int i = 0; i < parts.Length; i++)
            {
                if (RawGetString(l, -1, parts[i]) != LuaType.Table)
                {
                    lua_pop(l, 1);
                    lua_createtable(l, 0, 0);
                    lua_pushvalue(l, -1);
                    RawSetString(l, -3, parts[i]);
                }
                lua_remove(l, -2);
            }
            int table = lua_gettop(l);
            TypeBinding b = TypeBinding.For(type);
            if (b.Kind == BindingKind.Enum)
            {
                foreach (object value in Enum.GetValues(type))
                {
                    lua_pushinteger(l, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                    RawSetString(l, table, Enum.GetName(type, value)!);
                }
                return;
            }

            // Static methods are added to the class table when first looked up (LuaCallbacks.StaticGet).
            StateBinding sb = MetaFor(b);
            if (b.Constructors != null)
            {
                lua_pushinteger(l, b.Id);
                PushCFunction(l, LuaCallbacks.CtorPtr, 1);
                _state.WrapTop(l);
                RawSetString(l, table, "New");
            }
            lua_rawgeti(l, LUA_REGISTRYINDEX, _state.RefClassMeta);
            PushString(l, b.DisplayName);
            lua_pushinteger(l, b.Id);
            PushCFunction(l, LuaCallbacks.StaticGetPtr, 1);
            lua_pushinteger(l, b.Id);
            PushCFunction(l, LuaCallbacks.StaticSetPtr, 1);
            lua_pushinteger(l, b.Id);
            PushCFunction(l, LuaCallbacks.CtorPtr, 1);
            if (lua_pcall(l, 4, 1, 0) != LUA_OK)
            {
                throw new InvalidOperationException("class table of " + luaName + " could not be made: " + ToText(l, -1));
            }
            lua_setmetatable(l, table);
            lua_pushvalue(l, table);
            if (sb.ClassRef > 0)
            {
                luaL_unref(l, LUA_REGISTRYINDEX, sb.ClassRef);
            }
            sb.ClassRef = luaL_ref(l, LUA_REGISTRYINDEX);
            _registered[type] = sb;
            _resolved.Clear();
        }
        finally
        {
            lua_settop(l, top);
        }
    }
}
