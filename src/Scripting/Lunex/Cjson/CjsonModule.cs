/*
 * Exposes the encoder and decoder to scripts as a table of native functions. Push builds such a
 * table around one CjsonConfig, which every function in it carries as its first upvalue; a setting
 * changed through one function is thus seen by the others of that table and by no other table. A
 * call from a script enters a small unmanaged method, passes through LuaCallbacks.Guard and ends
 * in the matching Do method, which fetches the settings with Config. The settings functions follow
 * one scheme: store the argument if it is given, then return the current value.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Lunex.Native;
using static Lunex.Native.LuaNative;

namespace Lunex.Cjson;

/// <summary>
/// The "cjson" module: decode, encode, null, new and the settings functions. require "cjson"
/// returns the module table and also sets the global "cjson" (the host's decoding helpers use it);
/// cjson.new() returns a fresh module table with its own settings.
/// </summary>
public static unsafe class CjsonModule
{
    /// <summary>The module's version text.</summary>
    public const string Version = "2.1.0";

    /// <summary>The nesting limit of encode and decode in a new module table (the scripts can change it per table).</summary>
    public static int defaultMaxDepth = 1000;

    /// <summary>The largest encode buffer a module table keeps between calls when keep_buffer is on.</summary>
    public static int maxKeptBufferBytes = 1 << 20;

    /// <summary>
    /// Pairs each script name with the address of its native entry point. The calling convention in
    /// the cast must match the attribute on the method. Push walks this list, so a new function
    /// needs only an entry here and its pair of methods.
    /// </summary>
    private static readonly (string Name, IntPtr Fn)[] Functions =
    {
        ("decode", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Decode),
        ("encode", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Encode),
        ("new", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&New),
        ("encode_sparse_array", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&EncodeSparseArray),
        ("encode_max_depth", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&EncodeMaxDepth),
        ("decode_max_depth", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&DecodeMaxDepth),
        ("encode_number_precision", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&EncodeNumberPrecision),
        ("encode_keep_buffer", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&EncodeKeepBuffer),
        ("encode_invalid_numbers", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&EncodeInvalidNumbers),
        ("decode_invalid_numbers", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&DecodeInvalidNumbers),
    };

    /// <summary>The opener placed in the preload table: a module table, also set as the global "cjson".</summary>
    public static object? OpenForRequire(LuaState state)
    {
        // Null means the interpreter could not be entered; the global is then left as it was.
        LuaTable? module = Create(state);
        if (module != null)
        {
            state.setObject("cjson", module);
        }
        return module;
    }

    /// <summary>A new module table with default settings.</summary>
    public static LuaTable? Create(LuaState state)
    {
        // A refused Enter returns before the try block, so Exit runs only for an Enter that
        // succeeded.
        if (!state.Enter("cjson"))
        {
            return null;
        }
        IntPtr l = state.ActiveL;
        // Remembered so that the finally block can drop whatever a failed Push left behind.
        int top = lua_gettop(l);
        try
        {
            Push(state, l, new CjsonConfig());
            return (LuaTable)state.MakeHandle(l, -1, LuaType.Table, pop: true);
        }
        finally
        {
            // The stack is restored before Exit, while this code still holds the interpreter.
            lua_settop(l, top);
            state.Exit();
        }
    }

    /// <summary>
    /// Leaves the finished module table on top of the stack. Create turns it into a handle, DoNew
    /// returns it to the script.
    /// </summary>
    private static void Push(LuaState s, IntPtr l, CjsonConfig cfg)
    {
        lua_checkstack(l, 8);
        // The wrapping function goes below the table, the order lua_pcall expects for a function
        // and its argument.
        lua_rawgeti(l, LUA_REGISTRYINDEX, s.RefWrapAll);
        // Sized for the listed functions plus the three plain fields set at the end, so that
        // filling it needs no rehash.
        lua_createtable(l, 0, Functions.Length + 3);
        foreach (var (name, fn) in Functions)
        {
            // The settings object is pushed anew for each function because PushCFunction takes it
            // off the stack as the one upvalue.
            s.Push(l, cfg);
            PushCFunction(l, fn, 1);
            RawSetString(l, -2, name);
        }
        // Calls the wrapper with the table as its argument; its single result takes the place of
        // both and is the module table from here on.
        if (lua_pcall(l, 1, 1, 0) != LUA_OK)
        {
            throw new InvalidOperationException("cjson module could not be made: " + ToText(l, -1));
        }
        // The same null pointer the decoder pushes. Light values compare by address, so a decoded
        // null equals cjson.null in scripts.
        lua_pushlightuserdata(l, IntPtr.Zero);
        RawSetString(l, -2, "null");
        PushString(l, "cjson");
        RawSetString(l, -2, "_NAME");
        PushString(l, Version);
        RawSetString(l, -2, "_VERSION");
    }

    /// <summary>
    /// Works only inside a function made by Push, where upvalue 1 of the running function holds the
    /// settings. The Do methods call it outside their own try blocks, so its exception goes up to
    /// Guard.
    /// </summary>
    private static CjsonConfig Config(LuaState s, IntPtr l) =>
        s.Objects.TryGet(l, UpvalueIndex(1), out object? o, out _) && o is CjsonConfig cfg
            ? cfg
            : throw new CjsonException("cjson settings are missing");

    /// <summary>
    /// Code with this attribute can be entered from native code only, which is why the work sits in
    /// a separate Do method that Guard calls with the LuaState. The other entry points below are
    /// built the same way.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Decode(IntPtr l) => LuaCallbacks.Guard(l, &DoDecode);

    private static int DoDecode(LuaState s, IntPtr l)
    {
        CjsonConfig cfg = Config(s, l);
        // Exactly one argument is accepted; an explicit nil counts as one and is refused by the
        // type test below.
        if (lua_gettop(l) != 1)
        {
            return s.PushError(l, "bad argument #1 to 'decode' (expected 1 argument)");
        }
        LuaType t = lua_type(l, 1);
        if (t == LuaType.Number)
        {
            // A number is accepted through its text. The text is pushed to slot 2, rotated down
            // into slot 1, and the number above it is cut off, so the code below finds a string in
            // slot 1 either way.
            PushString(l, ToText(l, 1)!);
            lua_rotate(l, 1, 1);
            lua_settop(l, 1);
        }
        else if (t != LuaType.String)
        {
            return s.PushError(l, "bad argument #1 to 'decode' (string expected, got " + LuaState.TypeName(l, 1) + ")");
        }
        try
        {
            // The source string stays in slot 1 while the decoder builds above it; the result ends
            // on top, where the return value 1 picks it up.
            CjsonDecoder.Decode(l, StringBytes(l, 1), cfg);
        }
        catch (CjsonException e)
        {
            return s.PushError(l, e.Message);
        }
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Encode(IntPtr l) => LuaCallbacks.Guard(l, &DoEncode);

    private static int DoEncode(LuaState s, IntPtr l)
    {
        CjsonConfig cfg = Config(s, l);
        if (lua_gettop(l) != 1)
        {
            return s.PushError(l, "bad argument #1 to 'encode' (expected 1 argument)");
        }
        // A new encoder for each call; the buffer kept in the settings is all that carries over.
        var encoder = new CjsonEncoder(cfg);
        try
        {
            encoder.Encode(l, 1);
        }
        catch (CjsonException e)
        {
            // Finish is skipped here, so the settings keep the buffer they had before the call.
            return s.PushError(l, e.Message);
        }
        // The bytes must be pushed before Finish, which may release the array for reuse by the
        // next encode.
        PushBytes(l, encoder.Result);
        encoder.Finish();
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int New(IntPtr l) => LuaCallbacks.Guard(l, &DoNew);

    /// <summary>
    /// Starts from default settings, not from those of the table it was called on, and leaves the
    /// global "cjson" alone.
    /// </summary>
    private static int DoNew(LuaState s, IntPtr l)
    {
        Push(s, l, new CjsonConfig());
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int EncodeSparseArray(IntPtr l) => LuaCallbacks.Guard(l, &DoEncodeSparseArray);

    /// <summary>
    /// Takes convert, ratio and safe, and returns all three. Nil skips an argument, so (nil, 5)
    /// changes the ratio alone. Each one is stored as soon as it is read, so an error in a later
    /// argument leaves the earlier ones in force.
    /// </summary>
    private static int DoEncodeSparseArray(LuaState s, IntPtr l)
    {
        CjsonConfig cfg = Config(s, l);
        if (OptionalSwitch(l, 1, "encode_sparse_array") is bool convert)
        {
            cfg.encodeSparseConvert = convert;
        }
        if (OptionalInteger(l, 2, 0, int.MaxValue, "encode_sparse_array") is int ratio)
        {
            cfg.encodeSparseRatio = ratio;
        }
        if (OptionalInteger(l, 3, 0, int.MaxValue, "encode_sparse_array") is int safe)
        {
            cfg.encodeSparseSafe = safe;
        }
        lua_pushboolean(l, cfg.encodeSparseConvert ? 1 : 0);
        lua_pushinteger(l, cfg.encodeSparseRatio);
        lua_pushinteger(l, cfg.encodeSparseSafe);
        return 3;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int EncodeMaxDepth(IntPtr l) => LuaCallbacks.Guard(l, &DoEncodeMaxDepth);

    private static int DoEncodeMaxDepth(LuaState s, IntPtr l)
    {
        CjsonConfig cfg = Config(s, l);
        // The minimum of 1 still lets a flat table through; at that limit a table inside a table
        // is an error.
        if (OptionalInteger(l, 1, 1, int.MaxValue, "encode_max_depth") is int n)
        {
            cfg.encodeMaxDepth = n;
        }
        lua_pushinteger(l, cfg.encodeMaxDepth);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int DecodeMaxDepth(IntPtr l) => LuaCallbacks.Guard(l, &DoDecodeMaxDepth);

    private static int DoDecodeMaxDepth(LuaState s, IntPtr l)
    {
        CjsonConfig cfg = Config(s, l);
        // The upper bound int.MaxValue is allowed because the decoder guards its own addition of 1
        // against overflow.
        if (OptionalInteger(l, 1, 1, int.MaxValue, "decode_max_depth") is int n)
        {
            cfg.decodeMaxDepth = n;
        }
        lua_pushinteger(l, cfg.decodeMaxDepth);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int EncodeNumberPrecision(IntPtr l) => LuaCallbacks.Guard(l, &DoEncodeNumberPrecision);

    private static int DoEncodeNumberPrecision(LuaState s, IntPtr l)
    {
        CjsonConfig cfg = Config(s, l);
        // Affects floats only, since the encoder writes integers in full.
        if (OptionalInteger(l, 1, 1, 14, "encode_number_precision") is int n)
        {
            cfg.encodeNumberPrecision = n;
        }
        lua_pushinteger(l, cfg.encodeNumberPrecision);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int EncodeKeepBuffer(IntPtr l) => LuaCallbacks.Guard(l, &DoEncodeKeepBuffer);

    private static int DoEncodeKeepBuffer(LuaState s, IntPtr l)
    {
        CjsonConfig cfg = Config(s, l);
        if (OptionalSwitch(l, 1, "encode_keep_buffer") is bool keep)
        {
            cfg.encodeKeepBuffer = keep;
            // Turning the setting off releases the kept array at once instead of at the next
            // encode.
            if (!keep)
            {
                cfg.buffer = null;
            }
        }
        lua_pushboolean(l, cfg.encodeKeepBuffer ? 1 : 0);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int EncodeInvalidNumbers(IntPtr l) => LuaCallbacks.Guard(l, &DoEncodeInvalidNumbers);

    private static int DoEncodeInvalidNumbers(LuaState s, IntPtr l)
    {
        CjsonConfig cfg = Config(s, l);
        // The text "null" has to be tested first, because OptionalSwitch would reject it as an
        // invalid option.
        if (lua_type(l, 1) == LuaType.String && ToText(l, 1) == "null")
        {
            cfg.encodeInvalidNumbers = 2;
        }
        else if (OptionalSwitch(l, 1, "encode_invalid_numbers") is bool allow)
        {
            cfg.encodeInvalidNumbers = allow ? 1 : 0;
        }
        // The answer has the form the function accepts, so a script can save it and pass it back
        // later. States 0 and 1 go out directly as a boolean.
        if (cfg.encodeInvalidNumbers == 2)
        {
            PushString(l, "null");
        }
        else
        {
            lua_pushboolean(l, cfg.encodeInvalidNumbers);
        }
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int DecodeInvalidNumbers(IntPtr l) => LuaCallbacks.Guard(l, &DoDecodeInvalidNumbers);

    private static int DoDecodeInvalidNumbers(LuaState s, IntPtr l)
    {
        CjsonConfig cfg = Config(s, l);
        if (OptionalSwitch(l, 1, "decode_invalid_numbers") is bool allow)
        {
            cfg.decodeInvalidNumbers = allow;
        }
        lua_pushboolean(l, cfg.decodeInvalidNumbers ? 1 : 0);
        return 1;
    }

    /// <summary>A boolean, "on"/"off" or "true"/"false" argument; null when absent.</summary>
    private static bool? OptionalSwitch(IntPtr l, int idx, string function)
    {
        // A missing argument and an explicit nil both mean "leave the setting as it is". The texts
        // must match exactly: "ON" or any other type ends in the exception at the bottom.
        switch (lua_type(l, idx))
        {
            case LuaType.None:
            case LuaType.Nil:
                return null;
            case LuaType.Boolean:
                return lua_toboolean(l, idx) != 0;
            case LuaType.String:
                switch (ToText(l, idx))
                {
                    case "on":
                    case "true":
                        return true;
                    case "off":
                    case "false":
                        return false;
                }
                break;
        }
        throw new CjsonException("bad argument #" + idx + " to '" + function + "' (invalid option)");
    }

    /// <summary>
    /// Returns null for a missing or nil argument, otherwise a whole number within the two bounds,
    /// both included.
    /// </summary>
    private static int? OptionalInteger(IntPtr l, int idx, int min, int max, string function)
    {
        LuaType t = lua_type(l, idx);
        if (t is LuaType.None or LuaType.Nil)
        {
            return null;
        }
        // Anything but a real number becomes NaN and fails the test below, so the text "5" is
        // refused too.
        double d = t == LuaType.Number ? ToNumber(l, idx) : double.NaN;
        // A float with a whole value passes, 3.0 as 3, while 2.5 fails the floor test and infinity
        // fails the upper bound. The cast below is therefore exact.
        if (double.IsNaN(d) || Math.Floor(d) != d || d < min || d > max)
        {
            throw new CjsonException("bad argument #" + idx + " to '" + function + "' (expected integer between " + min + " and " + max + ")");
        }
        return (int)d;
    }
}
