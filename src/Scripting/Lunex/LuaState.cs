using System.Collections.Concurrent;
using Lunex.Native;
using static Lunex.Native.LuaNative;

namespace Lunex;

/// <summary>
/// One interpreter state: the interpreter's stack and registry, the value conversions in both
/// directions, the objects handed to the scripts and the types registered for them.
/// Every call is made on the thread that created the state; calls from any other thread, and calls
/// after <see cref="Close"/>, are refused and logged without touching the interpreter.
/// </summary>
public sealed partial class LuaState : IDisposable
{
    private static readonly ConcurrentDictionary<IntPtr, LuaState> States = new();

    [ThreadStatic] private static IntPtr t_lastL;
    [ThreadStatic] private static LuaState? t_lastState;

    /// <summary>Where the binding reports script errors (text with a traceback) and refused calls.</summary>
    public static Action<string> errorDelegate = DefaultSink;

    /// <summary>Where the binding reports warnings (a script module that does not compile).</summary>
    public static Action<string> warningDelegate = DefaultSink;

    /// <summary>Where the binding reports plain log lines (a script file that cannot be found).</summary>
    public static Action<string> logDelegate = DefaultSink;

    private readonly int _ownerThreadId;
    private readonly ConcurrentQueue<int> _pendingRelease = new();
    private volatile bool _closed;
    private volatile bool _closing;
    private bool _closeRequested;
    private int _depth;

    internal IntPtr MainL;
    internal IntPtr ActiveL;
    internal readonly ObjectTable Objects = new();
    internal readonly BindingCache Bindings;

    internal int RefErr;
    internal int RefUdCache;
    internal int RefCheck;
    internal int RefWrap;
    internal int RefWrapN;
    internal int RefWrapAll;
    internal int RefMsgh;
    internal int RefGet;
    internal int RefSet;
    internal int RefInstanceMeta;
    internal int RefClassMeta;

    /// <summary>Creates and opens a new interpreter with the standard libraries, the binding's helpers and the prelude.</summary>
    public LuaState()
    {
        _ownerThreadId = Environment.CurrentManagedThreadId;
        Bindings = new BindingCache(this);
        MainL = luaL_newstate();
        if (MainL == IntPtr.Zero)
        {
            throw new InvalidOperationException("the interpreter could not be created");
        }
        ActiveL = MainL;
        States[MainL] = this;
        IntPtr l = MainL;
        SetCollectorPace(l);
        luaL_openlibs(l);

        lua_createtable(l, 0, 0);
        RefErr = luaL_ref(l, LUA_REGISTRYINDEX);

        lua_createtable(l, 0, 0);
        lua_createtable(l, 0, 1);
        PushString(l, "v");
        RawSetString(l, -2, "__mode");
        lua_setmetatable(l, -2);
        RefUdCache = luaL_ref(l, LUA_REGISTRYINDEX);

        RunSetupChunk(LuaScripts.Bootstrap, "=lunex", () =>
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, RefErr);
            return 1;
        }, 1);
        RefCheck = RefField(l, "check");
        RefWrap = RefField(l, "wrap");
        RefWrapN = RefField(l, "wrapn");
        RefWrapAll = RefField(l, "wrapall");
        RefMsgh = RefField(l, "msgh");
        RefGet = RefField(l, "get");
        RefSet = RefField(l, "set");
        RefInstanceMeta = RefField(l, "instanceMeta");
        RefClassMeta = RefField(l, "classMeta");
        lua_pop(l, 1);

        RunSetupChunk(LuaScripts.Prelude, "=prelude", () =>
        {
            PushCFunction(l, LuaCallbacks.SearcherPtr);
            PushCFunction(l, LuaCallbacks.FileLoaderPtr);
            lua_rawgeti(l, LUA_REGISTRYINDEX, RefCheck);
            PushCFunction(l, LuaCallbacks.PrintPtr);
            PushCFunction(l, LuaCallbacks.ResolveFilePtr);
            lua_rawgeti(l, LUA_REGISTRYINDEX, RefWrap);
            PushCFunction(l, LuaCallbacks.ExitPtr);
            return 7;
        }, 0);
    }

    /// <summary>True after <see cref="Close"/>.</summary>
    public bool isClosed => _closed || _closing;

    /// <summary>The managed id of the thread that owns this state.</summary>
    public int ownerThreadId => _ownerThreadId;

    private static void DefaultSink(string text) => Console.Error.WriteLine(text);

    private void RunSetupChunk(string source, string name, Func<int> pushArgs, int results)
    {
        IntPtr l = MainL;
        if (LoadBuffer(l, System.Text.Encoding.UTF8.GetBytes(source), name, "t") != LUA_OK)
        {
            throw new InvalidOperationException("binding setup failed: " + ToText(l, -1));
        }
        int n = pushArgs();
        if (lua_pcall(l, n, results, 0) != LUA_OK)
        {
            throw new InvalidOperationException("binding setup failed: " + ToText(l, -1));
        }
    }

    private static int RefField(IntPtr l, string name)
    {
        RawGetString(l, -1, name);
        return luaL_ref(l, LUA_REGISTRYINDEX);
    }

    internal static LuaState? FromPtr(IntPtr l)
    {
        LuaState? s = t_lastState;
        if (l == t_lastL && s != null && !s._closed)
        {
            return s;
        }
        if (!States.TryGetValue(l, out s))
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, LUA_RIDX_MAINTHREAD);
            IntPtr main = lua_tothread(l, -1);
            lua_pop(l, 1);
            if (!States.TryGetValue(main, out s))
            {
                return null;
            }
        }
        t_lastL = l;
        t_lastState = s;
        return s;
    }

    /// <summary>
    /// Checks that a call may go into the interpreter: the state is open and the caller is its owner
    /// thread. A refused call is logged with the operation's name.
    /// </summary>
    internal bool Enter(string operation)
    {
        if (_closed || _closing)
        {
            errorDelegate("Lua call refused (" + operation + "): the interpreter is closed");
            return false;
        }
        if (Environment.CurrentManagedThreadId != _ownerThreadId)
        {
            errorDelegate("Lua call refused (" + operation + "): called on thread " + Environment.CurrentManagedThreadId
                + " (" + (Thread.CurrentThread.Name ?? "unnamed") + "), the interpreter belongs to thread " + _ownerThreadId);
            return false;
        }
        _depth++;
        return true;
    }

    /// <summary>Ends an operation begun by a successful <see cref="Enter"/>; a close asked for meanwhile happens now.</summary>
    internal void Exit()
    {
        if (--_depth == 0 && _closeRequested)
        {
            CloseNow();
        }
    }

    internal bool IsOwnerThread => Environment.CurrentManagedThreadId == _ownerThreadId;

    // ---- handle release -------------------------------------------------------------------

    /// <summary>Releases a registry reference now on the owner thread, otherwise at the next <see cref="ReleasePendingHandles"/>.</summary>
    internal void Release(int reference, bool fromFinalizer)
    {
        if (_closed || reference <= 0)
        {
            return;
        }
        if (!fromFinalizer && !_closing && IsOwnerThread)
        {
            luaL_unref(MainL, LUA_REGISTRYINDEX, reference);
        }
        else
        {
            _pendingRelease.Enqueue(reference);
        }
    }

    /// <summary>Number of handles waiting to be released on the owner thread.</summary>
    public int pendingReleaseCount => _pendingRelease.Count;

    /// <summary>Releases the handles dropped on other threads or by the collector since the last call. Owner thread only.</summary>
    public void ReleasePendingHandles()
    {
        if (_closed || _closing || !IsOwnerThread)
        {
            return;
        }
        while (_pendingRelease.TryDequeue(out int reference))
        {
            luaL_unref(MainL, LUA_REGISTRYINDEX, reference);
        }
    }

    // ---- chunks and globals ---------------------------------------------------------------

    /// <summary>
    /// Compiles text bytes as a chunk named <paramref name="chunkName"/> (for a file, "@" + its path) and
    /// runs it protected. Results: null for none, the value for one, an object[] for several; null
    /// after an error, which goes to <see cref="errorDelegate"/> with a traceback.
    /// </summary>
    public object? doBuffer(byte[] bytes, string chunkName)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (!Enter("doBuffer " + chunkName))
        {
            return null;
        }
        IntPtr l = ActiveL;
        int top = lua_gettop(l);
        try
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, RefMsgh);
            if (LoadBuffer(l, bytes, chunkName, "t") != LUA_OK)
            {
                errorDelegate(ToText(l, -1) ?? "chunk could not be compiled: " + chunkName);
                return null;
            }
            return CallOnStack(l, top, 0, ResultMode.Collapse, out _);
        }
        finally
        {
            lua_settop(l, top);
            Exit();
        }
    }

    /// <summary>Runs source text; see <see cref="doBuffer"/>.</summary>
    public object? doString(string code, string chunkName = "=chunk") =>
        doBuffer(System.Text.Encoding.UTF8.GetBytes(code), chunkName);

    /// <summary>A global value, or a value found by a dotted path through tables and exposed objects ("a.b.c").</summary>
    public object? getObject(string path)
    {
        if (!Enter("getObject " + path))
        {
            return null;
        }
        IntPtr l = ActiveL;
        int top = lua_gettop(l);
        try
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
            foreach (string part in path.Split('.'))
            {
                if (lua_type(l, -1) is not (LuaType.Table or LuaType.UserData))
                {
                    return null;
                }
                PushString(l, part);
                if (!GetOnStack(l))
                {
                    return null;
                }
            }
            return ToObject(l, -1);
        }
        finally
        {
            lua_settop(l, top);
            Exit();
        }
    }

    /// <summary>Sets a global value, or a value at a dotted path whose leading tables exist.</summary>
    public void setObject(string path, object? value)
    {
        if (!Enter("setObject " + path))
        {
            return;
        }
        IntPtr l = ActiveL;
        int top = lua_gettop(l);
        try
        {
            string[] parts = path.Split('.');
            lua_rawgeti(l, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
            for (int i = 0; i < parts.Length - 1; i++)
            {
                PushString(l, parts[i]);
                if (!GetOnStack(l) || lua_type(l, -1) is not (LuaType.Table or LuaType.UserData))
                {
                    errorDelegate("setObject " + path + ": '" + parts[i] + "' is not a table");
                    return;
                }
            }
            PushString(l, parts[^1]);
            Push(l, value);
            SetOnStack(l);
        }
        finally
        {
            lua_settop(l, top);
            Exit();
        }
    }

    /// <summary>Global get/set by name or dotted path.</summary>
    public object? this[string path]
    {
        get => getObject(path);
        set => setObject(path, value);
    }

    /// <summary>A new empty table; null when the call is refused.</summary>
    public LuaTable? newTable()
    {
        if (!Enter("newTable"))
        {
            return null;
        }
        try
        {
            IntPtr l = ActiveL;
            lua_createtable(l, 0, 0);
            return (LuaTable)MakeHandle(l, -1, LuaType.Table, pop: true);
        }
        finally
        {
            Exit();
        }
    }

    // ---- protected access helpers (stack based) -------------------------------------------

    /// <summary>
    /// Stack: ..., table, key → ..., value. Honours metatables through a protected call; a table
    /// without a metatable is read raw. False (and an error logged) when the access raised an error.
    /// </summary>
    internal bool GetOnStack(IntPtr l)
    {
        if (lua_getmetatable(l, -2) == 0)
        {
            if (lua_type(l, -2) != LuaType.Table)
            {
                lua_pop(l, 2);
                lua_pushnil(l);
                return true;
            }
            lua_rawget(l, -2);
            lua_remove(l, -2);
            return true;
        }
        lua_pop(l, 1);
        int tableIdx = lua_absindex(l, -2);
        lua_rawgeti(l, LUA_REGISTRYINDEX, RefMsgh);
        lua_rawgeti(l, LUA_REGISTRYINDEX, RefGet);
        lua_pushvalue(l, tableIdx);
        lua_pushvalue(l, tableIdx + 1);
        if (lua_pcall(l, 2, 1, tableIdx + 2) != LUA_OK)
        {
            errorDelegate(ToText(l, -1) ?? "table read failed");
            lua_settop(l, tableIdx - 1);
            return false;
        }
        // stack: table, key, msgh, value
        lua_rotate(l, tableIdx, 1);
        lua_settop(l, tableIdx);
        return true;
    }

    /// <summary>Stack: ..., table, key, value → ... (the three popped). Honours metatables like <see cref="GetOnStack"/>.</summary>
    internal bool SetOnStack(IntPtr l)
    {
        int tableIdx = lua_absindex(l, -3);
        LuaType kt = lua_type(l, tableIdx + 1);
        if (kt == LuaType.Nil || (kt == LuaType.Number && double.IsNaN(ToNumber(l, tableIdx + 1))))
        {
            errorDelegate("table write refused: the key is nil or NaN");
            lua_settop(l, tableIdx - 1);
            return false;
        }
        if (lua_getmetatable(l, tableIdx) == 0)
        {
            if (lua_type(l, tableIdx) != LuaType.Table)
            {
                errorDelegate("write refused: a " + TypeName(l, tableIdx) + " value cannot be indexed");
                lua_settop(l, tableIdx - 1);
                return false;
            }
            lua_rawset(l, tableIdx);
            lua_pop(l, 1);
            return true;
        }
        lua_pop(l, 1);
        lua_rawgeti(l, LUA_REGISTRYINDEX, RefMsgh);
        lua_rawgeti(l, LUA_REGISTRYINDEX, RefSet);
        lua_pushvalue(l, tableIdx);
        lua_pushvalue(l, tableIdx + 1);
        lua_pushvalue(l, tableIdx + 2);
        bool ok = lua_pcall(l, 3, 0, tableIdx + 3) == LUA_OK;
        if (!ok)
        {
            errorDelegate(ToText(l, -1) ?? "table write failed");
        }
        lua_settop(l, tableIdx - 1);
        return ok;
    }

    internal enum ResultMode
    {
        Collapse,
        All,
    }

    /// <summary>
    /// Stack: ..., msgh (at base+1), function, nargs arguments. Calls protected and converts the results.
    /// Leaves the stack at <paramref name="baseTop"/> on return. <paramref name="ok"/> is false after an error.
    /// </summary>
    internal object? CallOnStack(IntPtr l, int baseTop, int nargs, ResultMode mode, out bool ok)
    {
        int status = lua_pcall(l, nargs, LUA_MULTRET, baseTop + 1);
        if (status != LUA_OK)
        {
            errorDelegate(ToText(l, -1) ?? "(error object is not a string)");
            lua_settop(l, baseTop);
            ok = false;
            return null;
        }
        ok = true;
        int first = baseTop + 2;
        object? result = Results(l, first, lua_gettop(l) - first + 1, mode);
        lua_settop(l, baseTop);
        return result;
    }

    /// <summary>
    /// The <paramref name="n"/> values from stack index <paramref name="first"/> on: all of them as an
    /// array, or collapsed (null for none, the value for one, an array for several).
    /// </summary>
    internal object? Results(IntPtr l, int first, int n, ResultMode mode)
    {
        if (mode == ResultMode.Collapse && n <= 1)
        {
            return n == 1 ? ToObject(l, first) : null;
        }
        object?[] all = n == 0 ? Array.Empty<object?>() : new object?[n];
        for (int i = 0; i < n; i++)
        {
            all[i] = ToObject(l, first + i);
        }
        return all;
    }

    // ---- life ------------------------------------------------------------------------------

    /// <summary>Closes the interpreter. Later calls through this state or its handles are refused and logged.</summary>
    public void Close()
    {
        if (_closed || _closing)
        {
            return;
        }
        if (!IsOwnerThread)
        {
            errorDelegate("Lua close refused: called on thread " + Environment.CurrentManagedThreadId
                + ", the interpreter belongs to thread " + _ownerThreadId);
            return;
        }
        _closing = true;
        if (_depth > 0)
        {
            // Asked from inside a running call (a script closing its own interpreter): the
            // interpreter is closed when that call has returned.
            _closeRequested = true;
            return;
        }
        CloseNow();
    }

    private void CloseNow()
    {
        _closeRequested = false;
        try
        {
            lua_close(MainL);
        }
        finally
        {
            _closed = true;
            States.TryRemove(MainL, out _);
            t_lastState = null;
            t_lastL = IntPtr.Zero;
            Objects.Clear();
            _pendingRelease.Clear();
            MainL = IntPtr.Zero;
            ActiveL = IntPtr.Zero;
        }
    }

    public void Dispose() => Close();
}
