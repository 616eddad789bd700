/*
 * Maps script values to native parameters in two steps that share one classification. The
 * constructor sorts the native type into a Kind, and For caches one converter per type. Score then
 * ranks a stack value without converting it, and Convert produces the native value or throws.
 * Nullable and array types hand their underlying or element type to an inner converter. Converters
 * keep no state between calls: the script state and stack index come in each time.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Lunex.Native;
using static Lunex.Native.LuaNative;

namespace Lunex;

/// <summary>
/// Converts a script value on the stack to one native parameter type, and scores how well it fits
/// (-1: it does not fit) so that overloads can be told apart.
/// </summary>
internal sealed unsafe class ArgConverter
{
    /// <summary>
    /// A new kind needs a branch in the constructor and a case in both Score and Convert; without a
    /// case it is treated as Value, which accepts only a wrapped object.
    /// </summary>
    private enum Kind
    {
        Object,
        String,
        Bool,
        Integral,
        Floating,
        Decimal,
        Char,
        Enum,
        Table,
        Function,
        Var,
        Delegate,
        Array,
        Nullable,
        Reference,
        Value,
    }

    private static readonly ConcurrentDictionary<Type, ArgConverter> Cache = new();

    public readonly Type Type;
    private readonly Kind _kind;
    /// <summary>
    /// Tells the integer widths apart within Integral, and float from double within Floating.
    /// </summary>
    private readonly TypeCode _code;
    /// <summary>
    /// Set only for Nullable (the underlying type) and Array (the element type).
    /// </summary>
    private readonly ArgConverter? _inner;

    private ArgConverter(Type type)
    {
        Type = type;
        _code = Type.GetTypeCode(type);
        Type? nullable = System.Nullable.GetUnderlyingType(type);
        if (nullable != null)
        {
            _kind = Kind.Nullable;
            _inner = For(nullable);
        }
        else if (type == typeof(object))
        {
            _kind = Kind.Object;
        }
        else if (type == typeof(string))
        {
            _kind = Kind.String;
        }
        else if (type == typeof(bool))
        {
            _kind = Kind.Bool;
        }
        else if (type.IsEnum)
        {
            // Tested before the integer range below because the type code of an enum is that of
            // its underlying type; an int-based enum would otherwise be classed as Integral and
            // yield a plain int.
            _kind = Kind.Enum;
        }
        else if (type == typeof(char))
        {
            _kind = Kind.Char;
        }
        else if (type == typeof(decimal))
        {
            _kind = Kind.Decimal;
        }
        else if (type == typeof(double) || type == typeof(float))
        {
            _kind = Kind.Floating;
        }
        else if (_code is >= TypeCode.SByte and <= TypeCode.UInt64)
        {
            // The type codes from SByte to UInt64 are consecutive and cover exactly the eight
            // integer types; Char lies just below them and Single just above.
            _kind = Kind.Integral;
        }
        else if (type == typeof(LuaTable))
        {
            _kind = Kind.Table;
        }
        else if (type == typeof(LuaFunction))
        {
            _kind = Kind.Function;
        }
        else if (type == typeof(LuaVar))
        {
            _kind = Kind.Var;
        }
        else if (typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate))
        {
            // The two abstract base types are left out because they have no signature to build a
            // delegate from; they fall through to Reference.
            _kind = Kind.Delegate;
        }
        else if (type.IsArray && type.GetArrayRank() == 1)
        {
            // Arrays of higher rank fall through to Reference, so a script table does not convert
            // to them.
            _kind = Kind.Array;
            _inner = For(type.GetElementType()!);
        }
        else if (type.IsValueType)
        {
            _kind = Kind.Value;
        }
        else
        {
            _kind = Kind.Reference;
        }
    }

    /// <summary>
    /// The constructor calls back here for the inner type, so int?[] also caches int? and int. Two
    /// threads may both build a converter for a new type, but only one is kept.
    /// </summary>
    public static ArgConverter For(Type type) => Cache.GetOrAdd(type, t => new ArgConverter(t));

    /// <summary>How well the value fits: -1 not at all, 1 loosely (nil, coercion), 2 well, 3 exactly.</summary>
    public int Score(LuaState s, IntPtr l, int idx)
    {
        LuaType t = lua_type(l, idx);
        switch (_kind)
        {
            case Kind.Object:
                // Fits anything, at the lowest passing score, so that a more specific parameter
                // type outranks it.
                return 1;
            case Kind.String:
                return t switch { LuaType.String => 3, LuaType.Number => 1, LuaType.Nil or LuaType.None => 1, _ => -1 };
            case Kind.Bool:
                return t == LuaType.Boolean ? 3 : -1;
            case Kind.Integral:
                if (t != LuaType.Number)
                {
                    return -1;
                }
                // A whole number such as 3 or 3.0 scores 3 and outranks a double parameter, which
                // scores 2; 3.5 scores 1 and loses to it. The size of the number is not looked at
                // here; Convert checks the range.
                return lua_isinteger(l, idx) != 0 || Math.Floor(ToNumber(l, idx)) == ToNumber(l, idx) ? 3 : 1;
            case Kind.Floating:
            case Kind.Decimal:
                return t == LuaType.Number ? 2 : -1;
            case Kind.Char:
                return t == LuaType.Number ? 2 : t == LuaType.String && lua_rawlen(l, idx) == 1 ? 2 : -1;
            case Kind.Enum:
                return t == LuaType.Number ? 3 : t == LuaType.String ? 1 : UserdataScore(s, l, idx);
            case Kind.Table:
                return t == LuaType.Table ? 3 : NilScore(t);
            case Kind.Function:
                return t == LuaType.Function ? 3 : NilScore(t);
            case Kind.Var:
                return t is LuaType.Table or LuaType.Function or LuaType.UserData or LuaType.Thread ? 2 : NilScore(t);
            case Kind.Delegate:
                return t == LuaType.Function ? 3 : t == LuaType.UserData ? UserdataScore(s, l, idx) : NilScore(t);
            case Kind.Array:
                return t == LuaType.Table ? 2 : t == LuaType.UserData ? UserdataScore(s, l, idx) : NilScore(t);
            case Kind.Nullable:
                // Nil scores 2 here against 1 for reference types, so int? outranks string when
                // nil is passed.
                return t is LuaType.Nil or LuaType.None ? 2 : _inner!.Score(s, l, idx);
            case Kind.Reference:
                // An object the host destroyed passes as nil.
                return t == LuaType.UserData ? (s.Objects.IsReleased(l, idx) ? 1 : UserdataScore(s, l, idx)) : NilScore(t);
            default:
                return t == LuaType.UserData ? UserdataScore(s, l, idx) : -1;
        }
    }

    private static int NilScore(LuaType t) => t is LuaType.Nil or LuaType.None ? 1 : -1;

    /// <summary>
    /// Instances of derived types pass as well, so a subclass object scores 3 for a base class
    /// parameter just as it does for its own class.
    /// </summary>
    private int UserdataScore(LuaState s, IntPtr l, int idx) =>
        s.Objects.TryGet(l, idx, out object? o, out _) && Type.IsInstanceOfType(o) ? 3 : -1;

    /// <summary>The native value; throws <see cref="LuaBindingException"/> when the value does not fit.</summary>
    public object? Convert(LuaState s, IntPtr l, int idx)
    {
        LuaType t = lua_type(l, idx);
        switch (_kind)
        {
            case Kind.Object:
                return s.ToObject(l, idx);
            case Kind.String:
                if (t is LuaType.Nil or LuaType.None)
                {
                    return null;
                }
                return ToText(l, idx) ?? throw Mismatch(l, idx);
            case Kind.Bool:
                return t == LuaType.Boolean ? lua_toboolean(l, idx) != 0 : throw Mismatch(l, idx);
            case Kind.Integral:
                return t == LuaType.Number ? ToIntegral(l, idx) : throw Mismatch(l, idx);
            case Kind.Floating:
                if (t != LuaType.Number)
                {
                    throw Mismatch(l, idx);
                }
                double d = ToNumber(l, idx);
                // The cast to object keeps the float boxed as a float. Without it the conditional
                // would widen both branches to double, and a float parameter would receive a boxed
                // double.
                return _code == TypeCode.Single ? (object)(float)d : d;
            case Kind.Decimal:
                return t == LuaType.Number ? (decimal)ToNumber(l, idx) : throw Mismatch(l, idx);
            case Kind.Char:
                if (t == LuaType.Number)
                {
                    return (char)(long)ToNumber(l, idx);
                }
                string? text = t == LuaType.String ? ToText(l, idx) : null;
                return text is { Length: 1 } ? text[0] : throw Mismatch(l, idx);
            case Kind.Enum:
                if (t == LuaType.Number)
                {
                    // The number need not match a named member, so combined flag values pass.
                    return System.Enum.ToObject(Type, (long)ToNumber(l, idx));
                }
                // Names are case-sensitive. The parser also takes numeric text and comma-separated
                // names.
                if (t == LuaType.String && System.Enum.TryParse(Type, ToText(l, idx), false, out object? named))
                {
                    return named;
                }
                return FromUserdata(s, l, idx);
            case Kind.Table:
            case Kind.Function:
            case Kind.Var:
                if (t is LuaType.Nil or LuaType.None)
                {
                    return null;
                }
                object? handle = s.ToObject(l, idx);
                // A null handle is an instance of nothing, so it ends as a mismatch too.
                return Type.IsInstanceOfType(handle) ? handle : throw Mismatch(l, idx);
            case Kind.Delegate:
                if (t is LuaType.Nil or LuaType.None)
                {
                    return null;
                }
                if (t == LuaType.Function)
                {
                    return LuaDelegateFactory.Create(Type, (LuaFunction)s.ToObject(l, idx)!);
                }
                return FromUserdata(s, l, idx);
            case Kind.Array:
                if (t is LuaType.Nil or LuaType.None)
                {
                    return null;
                }
                // A table is copied into a new array, so native writes do not reach the script's
                // table; a wrapped array is passed as the same object.
                return t == LuaType.Table ? TableToArray(s, l, idx) : FromUserdata(s, l, idx);
            case Kind.Nullable:
                return t is LuaType.Nil or LuaType.None ? null : _inner!.Convert(s, l, idx);
            case Kind.Reference:
                // Agrees with Score, which ranks a released object like nil.
                if (t is LuaType.Nil or LuaType.None || s.Objects.IsReleased(l, idx))
                {
                    return null;
                }
                return FromUserdata(s, l, idx);
            default:
                // Structs have no null form, so nil gets no branch of its own as it does for
                // references.
                return FromUserdata(s, l, idx);
        }
    }

    private object FromUserdata(LuaState s, IntPtr l, int idx)
    {
        if (s.Objects.TryGet(l, idx, out object? o, out _) && Type.IsInstanceOfType(o))
        {
            return o!;
        }
        throw Mismatch(l, idx);
    }

    private object ToIntegral(IntPtr l, int idx)
    {
        // Script integers stay in 64-bit arithmetic because a double is exact only up to 2^53:
        // 9007199254740993 would come out as 9007199254740992.
        if (lua_isinteger(l, idx) != 0)
        {
            long n = lua_tointegerx(l, idx, null);
            // The arms share no common numeric type, so each result is boxed as its own type,
            // which is what the parameter needs. Dropping the ulong arm would widen all the others
            // to long. The last arm is UInt64, the one integer code not listed above it.
            return _code switch
            {
                TypeCode.Int32 => n is >= int.MinValue and <= int.MaxValue ? (int)n : throw Range(n),
                TypeCode.Int64 => n,
                TypeCode.Int16 => n is >= short.MinValue and <= short.MaxValue ? (short)n : throw Range(n),
                TypeCode.UInt16 => n is >= 0 and <= ushort.MaxValue ? (ushort)n : throw Range(n),
                TypeCode.Byte => n is >= 0 and <= byte.MaxValue ? (byte)n : throw Range(n),
                TypeCode.SByte => n is >= sbyte.MinValue and <= sbyte.MaxValue ? (sbyte)n : throw Range(n),
                TypeCode.UInt32 => n is >= 0 and <= uint.MaxValue ? (uint)n : throw Range(n),
                _ => n >= 0 ? (ulong)n : throw Range(n),
            };
        }
        // The fraction is cut toward zero before the range check, so for a byte 255.9 gives 255
        // and -0.5 gives 0, while 256 throws. NaN fails every comparison and throws as well.
        double d = Math.Truncate(ToNumber(l, idx));
        // The 64-bit upper bounds are exclusive because long.MaxValue and ulong.MaxValue have no
        // exact double; the nearest ones, 2^63 and 2^64, are already out of range.
        return _code switch
        {
            TypeCode.Int32 => d is >= int.MinValue and <= int.MaxValue ? (int)d : throw Range(d),
            TypeCode.Int64 => d >= -9.2233720368547758E18 && d < 9.2233720368547758E18 ? (long)d : throw Range(d),
            TypeCode.Int16 => d is >= short.MinValue and <= short.MaxValue ? (short)d : throw Range(d),
            TypeCode.UInt16 => d is >= 0 and <= ushort.MaxValue ? (ushort)d : throw Range(d),
            TypeCode.Byte => d is >= 0 and <= byte.MaxValue ? (byte)d : throw Range(d),
            TypeCode.SByte => d is >= sbyte.MinValue and <= sbyte.MaxValue ? (sbyte)d : throw Range(d),
            TypeCode.UInt32 => d is >= 0 and <= uint.MaxValue ? (uint)d : throw Range(d),
            _ => d >= 0 && d < 1.8446744073709552E19 ? (ulong)d : throw Range(d),
        };
    }

    private Array TableToArray(LuaState s, IntPtr l, int idx)
    {
        // Each element is pushed on the stack in the loop, which would shift a relative index: -1
        // would then mean the element instead of the table.
        idx = lua_absindex(l, idx);
        // The raw length ignores a __len metamethod and counts the sequence part only, so string
        // keys are left out and an empty table gives an empty array.
        int n = (int)Math.Min(lua_rawlen(l, idx), int.MaxValue);
        Array array = Array.CreateInstance(Type.GetElementType()!, n);
        for (int i = 0; i < n; i++)
        {
            // Script sequences start at 1 and the array at 0. The raw read bypasses __index.
            lua_rawgeti(l, idx, i + 1);
            try
            {
                // Nested tables recurse through the inner converter, as for int[][]. One element
                // that does not fit fails the whole array.
                array.SetValue(_inner!.Convert(s, l, -1), i);
            }
            finally
            {
                // Runs also when the element does not convert, so the stack is back at its earlier
                // height before the exception leaves.
                lua_pop(l, 1);
            }
        }
        return array;
    }

    /// <summary>
    /// Takes an object so that the long and the double path can share it; the invariant culture
    /// keeps the decimal point the same on every system.
    /// </summary>
    private LuaBindingException Range(object value) =>
        new("number " + System.Convert.ToString(value, CultureInfo.InvariantCulture) + " is out of range for " + Type.Name);

    private LuaBindingException Mismatch(IntPtr l, int idx) =>
        new("cannot convert a " + LuaState.TypeName(l, idx) + " value to " + Type.Name);
}

/// <summary>An argument or assignment the binding cannot carry out; it becomes a script error with this message.</summary>
public sealed class LuaBindingException : Exception
{
    public LuaBindingException(string message) : base(message)
    {
    }
}
