/*
 * Binds the interpreter's C functions and adds the helpers that the handle classes import
 * statically: the C macros rewritten as methods, string transfer, raw access to named fields and
 * chunk loading. It holds no state of its own; everything travels over the stack of the state
 * pointer passed as the first argument. Callers push operands, make the call, read the result and
 * put the stack back to its earlier height, as LuaTable does with lua_gettop and lua_settop. Text
 * goes in through PushString and PushBytes and comes back through ToText and StringBytes.
 */
using System.Runtime.InteropServices;
using System.Security;

namespace Lunex.Native;

/// <summary>Value types of the interpreter (lua_type).</summary>
internal enum LuaType
{
    /// <summary>
    /// Returned for an index beyond the top of the stack, so a missing argument can be told apart
    /// from an explicit nil.
    /// </summary>
    None = -1,
    Nil = 0,
    Boolean = 1,
    LightUserData = 2,
    Number = 3,
    String = 4,
    Table = 5,
    Function = 6,
    UserData = 7,
    Thread = 8,
}

/// <summary>
/// The Lua 5.4 C interface of the interpreter library that ships with the NLua package (its native
/// "lua54" library), called directly so that every string crosses as UTF-8 bytes and no call from
/// managed code can raise an interpreter error (every call that may fail runs under a protected call).
/// </summary>
/// <remarks>
/// Calls marked with SuppressGCTransition are the ones that never allocate, never run script code
/// and never call back into managed code (plain stack reads and writes, raw integer-keyed reads).
/// </remarks>
[SuppressUnmanagedCodeSecurity]
internal static unsafe class LuaNative
{
    private const string Lib = "lua54";

    public const int LUA_OK = 0;
    /// <summary>
    /// As nresults of a protected call, it keeps however many results the function returns; the
    /// caller then has to compare stack heights to count them.
    /// </summary>
    public const int LUA_MULTRET = -1;
    public const int LUAI_MAXSTACK = 1000000;
    /// <summary>
    /// A pseudo-index, -1001000, which lies below any real stack position. It is derived from the
    /// stack limit, so both constants must match the values the native library was built with.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -LUAI_MAXSTACK - 1000;
    public const int LUA_RIDX_MAINTHREAD = 1;
    /// <summary>
    /// An integer key in the registry table, not a stack index: read it with lua_rawgeti on
    /// LUA_REGISTRYINDEX.
    /// </summary>
    public const int LUA_RIDX_GLOBALS = 2;
    public const int LUA_NOREF = -2;
    /// <summary>
    /// What luaL_ref returns for nil. It is negative, so LuaVar's test for a reference above zero
    /// skips the release.
    /// </summary>
    public const int LUA_REFNIL = -1;

    /// <summary>
    /// Upvalues sit just below the registry index and count from 1: UpvalueIndex(1) is -1001001.
    /// </summary>
    public static int UpvalueIndex(int i) => LUA_REGISTRYINDEX - i;

    /// <summary>
    /// The return value is the number of results the callback left on top of the stack. A delegate
    /// turned into a function pointer must stay referenced for as long as the interpreter can call
    /// it, because the native side does not keep it alive.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate int CFunction(IntPtr l);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern IntPtr luaL_newstate();

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void luaL_openlibs(IntPtr l);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_close(IntPtr l);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    [SuppressGCTransition]
    public static extern int lua_gettop(IntPtr l);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    [SuppressGCTransition]
    public static extern void lua_settop(IntPtr l, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    [SuppressGCTransition]
    public static extern void lua_pushvalue(IntPtr l, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    [SuppressGCTransition]
    public static extern void lua_rotate(IntPtr l, int idx, int n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    [SuppressGCTransition]
    public static extern int lua_absindex(IntPtr l, int idx);

    /// <summary>
    /// Makes room for n more slots and returns 0 when it cannot. Pushes do not grow the stack
    /// themselves, so this comes before a series of them. It may reallocate the stack.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_checkstack(IntPtr l, int n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    [SuppressGCTransition]
    public static extern LuaType lua_type(IntPtr l, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    [SuppressGCTransition]
    public static extern double lua_tonumberx(IntPtr l, int idx, int* isnum);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    [SuppressGCTransition]
    public static extern long lua_tointegerx(IntPtr l, int idx, int* isnum);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    [SuppressGCTransition]
    public static extern int lua_isinteger(IntPtr l, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    [SuppressGCTransition]
    public static extern int lua_toboolean(IntPtr l, int idx);

    /// <summary>Converts numbers in place (it may allocate), so it is only used on strings.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern IntPtr lua_tolstring(IntPtr l, int idx, out UIntPtr len);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    [SuppressGCTransition]
    public static extern ulong lua_rawlen(IntPtr l, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    [SuppressGCTransition]
    public static extern IntPtr lua_touserdata(IntPtr l, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    [SuppressGCTransition]
    public static extern IntPtr lua_tothread(IntPtr l, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    [SuppressGCTransition]
    public static extern IntPtr lua_topointer(IntPtr l, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    [SuppressGCTransition]
    public static extern int lua_rawequal(IntPtr l, int idx1, int idx2);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    [SuppressGCTransition]
    public static extern void lua_pushnil(IntPtr l);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    [SuppressGCTransition]
    public static extern void lua_pushnumber(IntPtr l, double n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    [SuppressGCTransition]
    public static extern void lua_pushinteger(IntPtr l, long n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern IntPtr lua_pushlstring(IntPtr l, byte* s, UIntPtr len);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    [SuppressGCTransition]
    public static extern void lua_pushboolean(IntPtr l, int b);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_pushcclosure(IntPtr l, IntPtr fn, int n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    [SuppressGCTransition]
    public static extern void lua_pushlightuserdata(IntPtr l, IntPtr p);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_createtable(IntPtr l, int narr, int nrec);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern IntPtr lua_newuserdatauv(IntPtr l, UIntPtr size, int nuvalue);

    /// <summary>
    /// Returns 0 and pushes nothing when the value has no metatable, so pop only after a nonzero
    /// result.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_getmetatable(IntPtr l, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_setmetatable(IntPtr l, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern LuaType lua_rawget(IntPtr l, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    [SuppressGCTransition]
    public static extern LuaType lua_rawgeti(IntPtr l, int idx, long n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_rawset(IntPtr l, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_rawseti(IntPtr l, int idx, long n);

    /// <summary>
    /// Pops a key and pushes the next key and value, or pushes nothing and returns 0 at the end.
    /// Start with nil, and leave the key in place between rounds, popping only the value, as
    /// LuaTable.pairs does.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_next(IntPtr l, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_pcallk(IntPtr l, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int luaL_loadbufferx(IntPtr l, byte* buff, UIntPtr sz, byte* name, byte* mode);

    /// <summary>
    /// Pops the value on top and stores it in table t under an integer that luaL_unref later frees
    /// for reuse, so a reference must not be used after its release.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int luaL_ref(IntPtr l, int t);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void luaL_unref(IntPtr l, int t, int reference);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_gc(IntPtr l, int what, int data);

    /// <summary>The collector call with three arguments (its incremental mode's settings: pause, step multiplier, step size).</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, EntryPoint = "lua_gc")]
    public static extern int lua_gc(IntPtr l, int what, int a, int b, int c);

    /// <summary>
    /// No continuation is passed, so the called code cannot yield across this call. On failure the
    /// function and its arguments are replaced by a single error value.
    /// </summary>
    public static int lua_pcall(IntPtr l, int nargs, int nresults, int msgh) =>
        lua_pcallk(l, nargs, nresults, msgh, IntPtr.Zero, IntPtr.Zero);

    /// <summary>
    /// A negative top counts from the current one: popping 1 sets it to -2, which drops one slot.
    /// </summary>
    public static void lua_pop(IntPtr l, int n) => lua_settop(l, -n - 1);

    public static void lua_insert(IntPtr l, int idx) => lua_rotate(l, idx, 1);

    public static void lua_remove(IntPtr l, int idx)
    {
        // Rotating by -1 brings the slot to the top and shifts the others down: a, b, c with idx 1
        // becomes b, c, a, and the pop leaves b, c.
        lua_rotate(l, idx, -1);
        lua_pop(l, 1);
    }

    public static void PushBytes(IntPtr l, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            // Pinning an empty span yields a null pointer, so a real address is passed along with
            // length 0.
            byte dummy = 0;
            lua_pushlstring(l, p == null ? &dummy : p, (UIntPtr)bytes.Length);
        }
    }

    public static void PushString(IntPtr l, string s)
    {
        // This is an upper bound of three bytes for each char plus one spare: 169 chars give 510
        // and use the stack buffer, 170 give 513 and go through an array.
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            Span<byte> buffer = stackalloc byte[max];
            int n = System.Text.Encoding.UTF8.GetBytes(s, buffer);
            PushBytes(l, buffer[..n]);
        }
        else
        {
            PushBytes(l, System.Text.Encoding.UTF8.GetBytes(s));
        }
    }

    /// <summary>The bytes of the string at idx; only call on a value of type string.</summary>
    public static ReadOnlySpan<byte> StringBytes(IntPtr l, int idx)
    {
        // The span points into the interpreter's own memory, so it is valid only while the string
        // stays reachable there; copy the bytes before popping the value.
        IntPtr p = lua_tolstring(l, idx, out UIntPtr len);
        return p == IntPtr.Zero ? ReadOnlySpan<byte>.Empty : new ReadOnlySpan<byte>((void*)p, checked((int)len));
    }

    /// <summary>The string at idx as text (UTF-8); numbers are formatted without changing the stack slot.</summary>
    public static string? ToText(IntPtr l, int idx)
    {
        LuaType t = lua_type(l, idx);
        if (t == LuaType.String)
        {
            return System.Text.Encoding.UTF8.GetString(StringBytes(l, idx));
        }
        if (t == LuaType.Number)
        {
            // Integers are read as long because a double would lose digits beyond 2^53.
            return lua_isinteger(l, idx) != 0
                ? lua_tointegerx(l, idx, null).ToString(System.Globalization.CultureInfo.InvariantCulture)
                : LuaNumber.ToText(lua_tonumberx(l, idx, null));
        }
        return null;
    }

    /// <summary>
    /// Gives 0 for a value that is not convertible, which looks the same as a real 0; a numeric
    /// string is converted.
    /// </summary>
    public static double ToNumber(IntPtr l, int idx) => lua_tonumberx(l, idx, null);

    public static void PushCFunction(IntPtr l, IntPtr fn, int upvalues = 0) => lua_pushcclosure(l, fn, upvalues);

    public static LuaType RawGetString(IntPtr l, int tableIdx, string key)
    {
        // The index is made absolute before the key is pushed: a table at -1 would otherwise be
        // mistaken for the key now on top. The result, nil included, replaces the key, so the
        // caller has one slot to pop.
        tableIdx = lua_absindex(l, tableIdx);
        PushString(l, key);
        return lua_rawget(l, tableIdx);
    }

    public static void RawSetString(IntPtr l, int tableIdx, string key)
    {
        // value on top
        tableIdx = lua_absindex(l, tableIdx);
        // lua_rawset expects the key below the value, so the key is pushed and then moved under
        // it. Both are popped and the table stays. A relative tableIdx counts the value already on
        // top, so a table just beneath it is -2.
        PushString(l, key);
        lua_insert(l, -2);
        lua_rawset(l, tableIdx);
    }

    public static int LoadBuffer(IntPtr l, ReadOnlySpan<byte> chunk, string name, string mode)
    {
        // C reads the name and mode up to a zero byte, which managed strings do not supply. The
        // chunk has an explicit length and may contain zeros.
        byte[] nameBytes = System.Text.Encoding.UTF8.GetBytes(name + "\0");
        byte[] modeBytes = System.Text.Encoding.ASCII.GetBytes(mode + "\0");
        fixed (byte* c = chunk)
        fixed (byte* n = nameBytes)
        fixed (byte* m = modeBytes)
        {
            byte dummy = 0;
            // This only compiles: LUA_OK leaves the chunk on the stack as a function still to be
            // called, and any other status leaves an error message there instead.
            return luaL_loadbufferx(l, c == null ? &dummy : c, (UIntPtr)chunk.Length, n, m);
        }
    }
}
