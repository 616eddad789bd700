using static Lunex.Native.LuaNative;

namespace Lunex;

/// <summary>
/// A handle of a script function. Calls run protected: an error is reported to
/// <see cref="LuaState.errorDelegate"/> with a traceback and the call yields null.
/// Results follow <see cref="LuaResults.Collapse"/>: null for none, the value for one, an object[]
/// for several. Note that a single array argument must be wrapped (<c>call(new object[] { array })</c>)
/// or it is taken as the argument list.
/// </summary>
public sealed class LuaFunction : LuaVar
{
    internal LuaFunction(LuaState state, int reference, IntPtr identity) : base(state, reference, identity)
    {
    }

    /// <summary>Calls the function with the arguments in order.</summary>
    public object? call(params object?[]? args) => Invoke(null, false, args, LuaState.ResultMode.Collapse);

    /// <summary>Calls the function method-style: the table first, then the arguments.</summary>
    public object? call(LuaTable self, params object?[]? args) => Invoke(self, true, args, LuaState.ResultMode.Collapse);

    /// <summary>Calls the function and returns all its results (null after an error or a refused call).</summary>
    public object?[]? callAll(params object?[]? args) => (object?[]?)Invoke(null, false, args, LuaState.ResultMode.All);

    /// <summary>
    /// Calls the function protected without a traceback and without reporting anything: true with the
    /// results (by the usual rule), or false with the interpreter's error text (or the refusal's reason).
    /// </summary>
    public bool tryCall(out object? result, out string? error, params object?[]? args)
    {
        result = null;
        if (!Enter("function call", out LuaState s))
        {
            error = "the call was refused";
            return false;
        }
        IntPtr l = s.ActiveL;
        int top = lua_gettop(l);
        try
        {
            int nargs = args?.Length ?? 0;
            if (lua_checkstack(l, nargs + 4) == 0)
            {
                error = "too many arguments (" + nargs + ")";
                return false;
            }
            PushTo(l, s);
            if (args != null)
            {
                foreach (object? arg in args)
                {
                    s.Push(l, arg);
                }
            }
            if (lua_pcall(l, nargs, LUA_MULTRET, 0) != LUA_OK)
            {
                error = Native.LuaNative.ToText(l, -1) ?? "(error object is a " + LuaState.TypeName(l, -1) + " value)";
                return false;
            }
            result = s.Results(l, top + 1, lua_gettop(l) - top, LuaState.ResultMode.Collapse);
            error = null;
            return true;
        }
        finally
        {
            lua_settop(l, top);
            s.Exit();
        }
    }

    /// <summary>A delegate of the given type that calls this function (see <see cref="LuaDelegateFactory"/>).</summary>
    public T ToDelegate<T>() where T : Delegate => (T)LuaDelegateFactory.Create(typeof(T), this);

    /// <summary>A delegate of the given type that calls this function.</summary>
    public Delegate ToDelegate(Type delegateType) => LuaDelegateFactory.Create(delegateType, this);

    private object? Invoke(object? self, bool withSelf, object?[]? args, LuaState.ResultMode mode)
    {
        if (!Enter("function call", out LuaState s))
        {
            return null;
        }
        IntPtr l = s.ActiveL;
        int top = lua_gettop(l);
        try
        {
            int nargs = (args?.Length ?? 0) + (withSelf ? 1 : 0);
            if (lua_checkstack(l, nargs + 4) == 0)
            {
                LuaState.errorDelegate("function call refused: too many arguments (" + nargs + ")");
                return null;
            }
            lua_rawgeti(l, LUA_REGISTRYINDEX, s.RefMsgh);
            PushTo(l, s);
            if (withSelf)
            {
                s.Push(l, self);
            }
            if (args != null)
            {
                for (int i = 0; i < args.Length; i++)
                {
                    s.Push(l, args[i]);
                }
            }
            return s.CallOnStack(l, top, nargs, mode, out _);
        }
        finally
        {
            lua_settop(l, top);
            s.Exit();
        }
    }
}
