/*
 * Writes a script value as JSON bytes into one growing array. Encode starts the recursion between
 * Value and Table, and the leaf writers append at _len after Ensure has made room. Table first
 * asks ArrayLength which of the two JSON forms fits, which costs an extra pass over the keys. The
 * caller must read Result before calling Finish, because Finish may hand the array to the settings
 * object for the next encoder to overwrite.
 */
using System.Globalization;
using Lunex.Native;
using static Lunex.Native.LuaNative;

namespace Lunex.Cjson;

/// <summary>
/// Script values to JSON text. A table whose keys are exactly the whole numbers 1 to n (holes
/// allowed within the sparse-array rule) is an array, any other table an object, an empty table
/// "{}"; nil and cjson.null write null; number keys become their text; strings are written byte for
/// byte with the usual escapes ('/' included). Nesting beyond the encode depth setting is an error.
/// </summary>
internal sealed unsafe class CjsonEncoder
{
    private readonly CjsonConfig _cfg;
    /// <summary>
    /// Only the first _len bytes belong to this run; a reused array still holds old bytes after
    /// them.
    /// </summary>
    private byte[] _buf;
    private int _len;

    /// <summary>
    /// Takes over the buffer kept in the settings when there is one; _len starts at 0, so its old
    /// content is overwritten.
    /// </summary>
    public CjsonEncoder(CjsonConfig cfg)
    {
        _cfg = cfg;
        _buf = cfg.encodeKeepBuffer && cfg.buffer != null ? cfg.buffer : new byte[256];
    }

    public ReadOnlySpan<byte> Result => _buf.AsSpan(0, _len);

    /// <summary>
    /// Called after a successful run only. An array that grew past the module's limit is dropped,
    /// so one huge result does not stay in memory.
    /// </summary>
    public void Finish()
    {
        if (_cfg.encodeKeepBuffer && _buf.Length <= CjsonModule.maxKeptBufferBytes)
        {
            _cfg.buffer = _buf;
        }
        else
        {
            _cfg.buffer = null;
        }
    }

    /// <summary>
    /// The index is made absolute because the recursion pushes values, which would shift a relative
    /// one. Depth 0 means outside any table, so the outermost table counts as level 1.
    /// </summary>
    public void Encode(IntPtr l, int idx) => Value(l, lua_absindex(l, idx), 0);

    private void Value(IntPtr l, int idx, int depth)
    {
        switch (lua_type(l, idx))
        {
            case LuaType.String:
                String(StringBytes(l, idx));
                break;
            case LuaType.Number:
                Number(l, idx);
                break;
            case LuaType.Boolean:
                Raw(lua_toboolean(l, idx) != 0 ? "true"u8 : "false"u8);
                break;
            case LuaType.Nil:
            case LuaType.None:
                Raw("null"u8);
                break;
            // Only the null pointer stands for cjson.null; any other light value falls to the
            // default case and is an error.
            case LuaType.LightUserData when lua_touserdata(l, idx) == IntPtr.Zero:
                Raw("null"u8);
                break;
            case LuaType.Table:
                Table(l, idx, depth + 1);
                break;
            default:
                throw new CjsonException("Cannot serialise " + LuaState.TypeName(l, idx) + ": type not supported");
        }
    }

    /// <summary>
    /// Serves values and table keys alike. Integers are written with all their digits; the
    /// precision setting touches floats only.
    /// </summary>
    private void Number(IntPtr l, int idx)
    {
        if (lua_isinteger(l, idx) != 0)
        {
            Ascii(lua_tointegerx(l, idx, null).ToString(CultureInfo.InvariantCulture));
            return;
        }
        double d = ToNumber(l, idx);
        if (double.IsNaN(d) || double.IsInfinity(d))
        {
            // Mode 0 refuses, mode 2 writes null, and any other mode leaves the switch and writes
            // the number's text.
            switch (_cfg.encodeInvalidNumbers)
            {
                case 0:
                    throw new CjsonException("Cannot serialise number: must not be NaN or Infinity");
                case 2:
                    Raw("null"u8);
                    return;
            }
        }
        Ascii(LuaNumber.ToText(d, _cfg.encodeNumberPrecision));
    }

    private void Table(IntPtr l, int idx, int depth)
    {
        // This limit is also what ends the recursion for a table that contains itself.
        if (depth > _cfg.encodeMaxDepth)
        {
            throw new CjsonException("Cannot serialise, excessive nesting (" + depth + ")");
        }
        if (lua_checkstack(l, 4) == 0)
        {
            throw new CjsonException("Cannot serialise, the interpreter stack is full");
        }
        long length = ArrayLength(l, idx);
        if (length > 0)
        {
            Byte((byte)'[');
            for (long i = 1; i <= length; i++)
            {
                if (i > 1)
                {
                    Byte((byte)',');
                }
                // A hole reads as nil and is written as null, so keys 1 and 3 give [a,null,c] and
                // later positions stay right.
                lua_rawgeti(l, idx, i);
                Value(l, lua_gettop(l), depth);
                lua_pop(l, 1);
            }
            Byte((byte)']');
            return;
        }
        Byte((byte)'{');
        bool first = true;
        // lua_next takes the previous key from the top and pushes the next key and value. Each
        // round must therefore pop the value alone and leave the key; nil starts the walk.
        lua_pushnil(l);
        while (lua_next(l, idx) != 0)
        {
            if (!first)
            {
                Byte((byte)',');
            }
            first = false;
            // The type is tested before any text is read, because Lua's traversal breaks when a
            // number key is turned into a string in its slot. Keys 1 and "1" in one object produce
            // the same name twice.
            switch (lua_type(l, -2))
            {
                case LuaType.String:
                    String(StringBytes(l, -2));
                    break;
                case LuaType.Number:
                    Byte((byte)'"');
                    Number(l, -2);
                    Byte((byte)'"');
                    break;
                default:
                    throw new CjsonException("Cannot serialise " + LuaState.TypeName(l, -2) + ": table key must be a number or string");
            }
            Byte((byte)':');
            Value(l, lua_gettop(l), depth);
            lua_pop(l, 1);
        }
        Byte((byte)'}');
    }

    /// <summary>n for an array with the keys 1..n (holes within the sparse rule), 0 for an object or an empty table.</summary>
    private long ArrayLength(IntPtr l, int idx)
    {
        long max = 0;
        long items = 0;
        lua_pushnil(l);
        while (lua_next(l, idx) != 0)
        {
            // One key that is not an integer of at least 1 settles the matter: 0, 1.5 or "x" makes
            // the whole table an object.
            if (lua_type(l, -2) == LuaType.Number && lua_isinteger(l, -2) != 0 && lua_tointegerx(l, -2, null) >= 1)
            {
                max = Math.Max(max, lua_tointegerx(l, -2, null));
                items++;
                lua_pop(l, 1);
                continue;
            }
            // The walk is abandoned, so the key has to go along with the value.
            lua_pop(l, 2);
            return 0;
        }
        // With ratio 2 and safe 10, keys 1 and 50 are too sparse (50 > 4 and 50 > 10), while keys
        // 1 and 8 still make an array of 8, since 8 is not above 10. Ratio 0 turns the rule off.
        if (_cfg.encodeSparseRatio > 0 && max > items * _cfg.encodeSparseRatio && max > _cfg.encodeSparseSafe)
        {
            if (!_cfg.encodeSparseConvert)
            {
                throw new CjsonException("Cannot serialise table: excessively sparse array");
            }
            // Zero makes Table write an object with the positions as quoted names.
            return 0;
        }
        return max;
    }

    private void String(ReadOnlySpan<byte> s)
    {
        // Reserves the worst case once, six bytes for each input byte plus two quotes, so the
        // writes below, and those in Two, need no check of their own.
        Ensure(s.Length * 6 + 2);
        _buf[_len++] = (byte)'"';
        foreach (byte b in s)
        {
            switch (b)
            {
                case (byte)'"': Two((byte)'"'); break;
                case (byte)'\\': Two((byte)'\\'); break;
                case (byte)'/': Two((byte)'/'); break;
                case (byte)'\b': Two((byte)'b'); break;
                case (byte)'\f': Two((byte)'f'); break;
                case (byte)'\n': Two((byte)'n'); break;
                case (byte)'\r': Two((byte)'r'); break;
                case (byte)'\t': Two((byte)'t'); break;
                default:
                    if (b < 0x20 || b == 0x7f)
                    {
                        const string Hex = "0123456789abcdef";
                        _buf[_len++] = (byte)'\\';
                        _buf[_len++] = (byte)'u';
                        _buf[_len++] = (byte)'0';
                        _buf[_len++] = (byte)'0';
                        _buf[_len++] = (byte)Hex[b >> 4];
                        _buf[_len++] = (byte)Hex[b & 15];
                    }
                    else
                    {
                        _buf[_len++] = b;
                    }
                    break;
            }
        }
        _buf[_len++] = (byte)'"';
    }

    private void Two(byte c)
    {
        _buf[_len++] = (byte)'\\';
        _buf[_len++] = c;
    }

    private void Raw(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(_buf.AsSpan(_len));
        _len += bytes.Length;
    }

    /// <summary>
    /// Narrows each character to one byte, so the text must be plain ASCII, as number texts are.
    /// </summary>
    private void Ascii(string s)
    {
        Ensure(s.Length);
        foreach (char c in s)
        {
            _buf[_len++] = (byte)c;
        }
    }

    private void Byte(byte b)
    {
        Ensure(1);
        _buf[_len++] = b;
    }

    /// <summary>
    /// Doubles the array or jumps to the exact need if that is larger: at 200 used of 256, 100 more
    /// gives 512 and 1000 more gives 1200. The field may then refer to a new array, so a span taken
    /// earlier is out of date.
    /// </summary>
    private void Ensure(int more)
    {
        if (_len + more > _buf.Length)
        {
            Array.Resize(ref _buf, Math.Max(_buf.Length * 2, _len + more));
        }
    }
}
