using Lunex.Native;
using static Lunex.Native.LuaNative;

namespace Lunex;

public sealed partial class LuaState
{
    /// <summary>
    /// The script value at <paramref name="idx"/> as a native value: nil → null, boolean → bool,
    /// number → double, string → string, table → <see cref="LuaTable"/>, function → <see cref="LuaFunction"/>,
    /// userdata of a native object → that object, the null light value (cjson.null) → null.
    /// </summary>
    internal object? ToObject(IntPtr l, int idx)
    {
        LuaType t = lua_type(l, idx);
        switch (t)
        {
            case LuaType.None:
            case LuaType.Nil:
                return null;
            case LuaType.Boolean:
                return lua_toboolean(l, idx) != 0;
            case LuaType.Number:
                return ToNumber(l, idx);
            case LuaType.String:
                return System.Text.Encoding.UTF8.GetString(StringBytes(l, idx));
            case LuaType.LightUserData:
                IntPtr p = lua_touserdata(l, idx);
                return p == IntPtr.Zero ? null : p;
            case LuaType.UserData:
                if (Objects.TryGet(l, idx, out object? o, out _))
                {
                    return o;
                }
                // An object the host destroyed reads as nil.
                return Objects.IsReleased(l, idx) ? null : MakeHandle(l, idx, t, pop: false);
            default:
                return MakeHandle(l, idx, t, pop: false);
        }
    }

    /// <summary>A handle of the reference value at idx (table, function, userdata, thread).</summary>
    internal LuaVar MakeHandle(IntPtr l, int idx, LuaType t, bool pop)
    {
        IntPtr identity = lua_topointer(l, idx);
        if (!pop)
        {
            lua_pushvalue(l, idx);
        }
        int reference = luaL_ref(l, LUA_REGISTRYINDEX);
        return t switch
        {
            LuaType.Table => new LuaTable(this, reference, identity),
            LuaType.Function => new LuaFunction(this, reference, identity),
            _ => new LuaVar(this, reference, identity),
        };
    }

    /// <summary>
    /// Pushes a native value: whole numbers (and doubles without a fraction) as integers, other
    /// numbers as floats, text as strings, null as nil, handles as their values, enums as numbers,
    /// anything else as userdata of the nearest registered type.
    /// </summary>
    internal void Push(IntPtr l, object? value)
    {
        switch (value)
        {
            case null:
                lua_pushnil(l);
                return;
            case string s:
                PushString(l, s);
                return;
            case bool b:
                lua_pushboolean(l, b ? 1 : 0);
                return;
            case double d:
                PushDouble(l, d);
                return;
            case int i:
                lua_pushinteger(l, i);
                return;
            case float f:
                PushDouble(l, f);
                return;
            case long n:
                lua_pushinteger(l, n);
                return;
            case LuaVar v:
                v.PushTo(l, this);
                return;
            case Enum e:
                lua_pushinteger(l, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case IntPtr ptr:
                lua_pushlightuserdata(l, ptr);
                return;
            case LuaByteString text:
                PushBytes(l, text.bytes.AsSpan(0, text.length));
                return;
        }
        switch (Type.GetTypeCode(value.GetType()))
        {
            case TypeCode.SByte:
            case TypeCode.Byte:
            case TypeCode.Int16:
            case TypeCode.UInt16:
            case TypeCode.UInt32:
            case TypeCode.Char:
                lua_pushinteger(l, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case TypeCode.UInt64:
                ulong u = (ulong)value;
                if (u <= long.MaxValue)
                {
                    lua_pushinteger(l, (long)u);
                }
                else
                {
                    lua_pushnumber(l, u);
                }
                return;
            case TypeCode.Decimal:
                PushDouble(l, (double)(decimal)value);
                return;
        }
        Objects.Push(this, l, value);
    }

    internal static void PushDouble(IntPtr l, double d)
    {
        if (LuaNumber.IsIntegral(d, out long integer) && !(d == 0 && double.IsNegative(d)))
        {
            lua_pushinteger(l, integer);
        }
        else
        {
            lua_pushnumber(l, d);
        }
    }

    /// <summary>Pushes the private error marker and a message; a native function returns this pair to raise a script error.</summary>
    internal int PushError(IntPtr l, string message)
    {
        lua_rawgeti(l, LUA_REGISTRYINDEX, RefErr);
        PushString(l, message);
        return 2;
    }

    internal int PushError(IntPtr l, Exception e) => PushError(l, MessageOf(e));

    /// <summary>
    /// The message of an exception (of the one a reflection call wrapped); its type name when the
    /// message cannot be read, so nothing thrown here escapes a native callback.
    /// </summary>
    internal static string MessageOf(Exception e)
    {
        while (e is System.Reflection.TargetInvocationException { InnerException: { } inner })
        {
            e = inner;
        }
        try
        {
            return e.Message ?? e.GetType().FullName ?? "exception";
        }
        catch (Exception)
        {
            return e.GetType().FullName ?? "exception";
        }
    }

    /// <summary>Wraps the C function on top of the stack so that its error marker raises a script error.</summary>
    internal void WrapTop(IntPtr l)
    {
        lua_rawgeti(l, LUA_REGISTRYINDEX, RefWrap);
        lua_insert(l, -2);
        if (lua_pcall(l, 1, 1, 0) != LUA_OK)
        {
            throw new InvalidOperationException("wrap failed: " + ToText(l, -1));
        }
    }

    /// <summary>
    /// Wraps the C function on top of the stack in a wrapper of a fixed shape: <paramref name="arity"/>
    /// arguments (-1 for any number) and <paramref name="kind"/> 0 (no result), 1 (one) or 2 (any number).
    /// </summary>
    internal void WrapTop(IntPtr l, int arity, int kind)
    {
        lua_rawgeti(l, LUA_REGISTRYINDEX, RefWrapN);
        lua_insert(l, -2);
        lua_pushinteger(l, arity);
        lua_pushinteger(l, kind);
        if (lua_pcall(l, 3, 1, 0) != LUA_OK)
        {
            throw new InvalidOperationException("wrap failed: " + ToText(l, -1));
        }
    }

    /// <summary>The script type name of the value at idx, for messages.</summary>
    internal static string TypeName(IntPtr l, int idx) => lua_type(l, idx) switch
    {
        LuaType.None => "no value",
        LuaType.Nil => "nil",
        LuaType.Boolean => "boolean",
        LuaType.LightUserData => "userdata",
        LuaType.Number => "number",
        LuaType.String => "string",
        LuaType.Table => "table",
        LuaType.Function => "function",
        LuaType.UserData => "userdata",
        LuaType.Thread => "thread",
        _ => "?",
    };
}
