/*
 * Walks the tokens of a UTF-8 text once and builds the matching value on the script stack without
 * recursion. Decode drives the loop: PushText and PushNumber put a scalar on top, and Attach moves
 * a finished value into the container below it. The list of frames mirrors the containers still
 * open on the stack, so both must grow and shrink together. Malformed text reaches the caller as a
 * CjsonException, with Describe turning the reader's zero-based positions into ones counted from
 * 1.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Lunex.Native;
using static Lunex.Native.LuaNative;

namespace Lunex.Cjson;

/// <summary>
/// JSON text to script values on the interpreter's stack: objects become tables with string keys,
/// arrays tables with the positions 1 to n, null the light value cjson.null, whole numbers integers
/// (exact up to 64 bits), other numbers floats; \u escapes and surrogate pairs become UTF-8.
/// Nesting deeper than the decode depth setting is an error, never a deep recursion.
/// </summary>
internal static class CjsonDecoder
{
    public static void Decode(IntPtr l, ReadOnlySpan<byte> json, CjsonConfig cfg)
    {
        // The reader is allowed one level more than the setting, so that the depth check in the
        // loop fires first with its own message: with a limit of 1000 the reader accepts level
        // 1001 and the loop refuses it. The test against int.MaxValue keeps the addition from
        // overflowing.
        var options = new JsonReaderOptions
        {
            AllowTrailingCommas = false,
            CommentHandling = JsonCommentHandling.Disallow,
            MaxDepth = cfg.decodeMaxDepth >= int.MaxValue - 1 ? int.MaxValue : cfg.decodeMaxDepth + 1,
        };
        var reader = new Utf8JsonReader(json, options);
        int baseTop = lua_gettop(l);
        // One entry per open container: the next free position for an array, -1 for an object.
        var frames = new List<long>();
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                    case JsonTokenType.StartArray:
                        if (frames.Count + 1 > cfg.decodeMaxDepth)
                        {
                            throw new CjsonException("Found too many nested data structures (" + (frames.Count + 1)
                                + ") at character " + (reader.TokenStartIndex + 1));
                        }
                        // An open object keeps its table and a waiting key on the stack while a
                        // nested value is built above them, so room is claimed again at each
                        // level.
                        if (lua_checkstack(l, 4) == 0)
                        {
                            throw new CjsonException("the interpreter stack is full at character " + (reader.TokenStartIndex + 1));
                        }
                        lua_createtable(l, 0, 0);
                        frames.Add(reader.TokenType == JsonTokenType.StartArray ? 1 : -1);
                        break;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        // The frame goes first so that Attach sees the parent: in [[5]] the inner
                        // table is then stored at position 1 of the outer one.
                        frames.RemoveAt(frames.Count - 1);
                        Attach(l, frames);
                        break;
                    case JsonTokenType.PropertyName:
                        // The key waits on the stack, without Attach, until its value is complete.
                        PushText(l, ref reader);
                        break;
                    case JsonTokenType.String:
                        PushText(l, ref reader);
                        Attach(l, frames);
                        break;
                    case JsonTokenType.Number:
                        PushNumber(l, reader.ValueSpan);
                        Attach(l, frames);
                        break;
                    case JsonTokenType.True:
                    case JsonTokenType.False:
                        lua_pushboolean(l, reader.TokenType == JsonTokenType.True ? 1 : 0);
                        Attach(l, frames);
                        break;
                    case JsonTokenType.Null:
                        // A nil would leave no entry in the table; this value keeps the key or
                        // position, and the encoder writes it back as null.
                        lua_pushlightuserdata(l, IntPtr.Zero);
                        Attach(l, frames);
                        break;
                }
            }
        }
        catch (JsonException e)
        {
            lua_settop(l, baseTop);
            throw new CjsonException(Describe(e));
        }
        catch (InvalidOperationException e)
        {
            // CopyString throws this for escapes that form no valid text, such as a lone
            // surrogate.
            lua_settop(l, baseTop);
            throw new CjsonException("invalid string at character " + (reader.TokenStartIndex + 1) + ": " + e.Message);
        }
        if (lua_gettop(l) != baseTop + 1)
        {
            lua_settop(l, baseTop);
            throw new CjsonException("Expected value but found T_END at character 1");
        }
    }

    private static void Attach(IntPtr l, List<long> frames)
    {
        // With no container open the value is the document's root and stays on the stack as the
        // result.
        if (frames.Count == 0)
        {
            return;
        }
        long index = frames[^1];
        if (index > 0)
        {
            lua_rawseti(l, -2, index);
            frames[^1] = index + 1;
        }
        else
        {
            // The stack holds table, key, value; the call pops the last two. A repeated key
            // overwrites the earlier value.
            lua_rawset(l, -3);
        }
    }

    private static void PushText(IntPtr l, ref Utf8JsonReader reader)
    {
        if (!reader.ValueIsEscaped)
        {
            PushBytes(l, reader.ValueSpan);
            return;
        }
        byte[] rented = ArrayPool<byte>.Shared.Rent(Math.Max(16, reader.ValueSpan.Length));
        try
        {
            int n = reader.CopyString(rented);
            PushBytes(l, rented.AsSpan(0, n));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private static void PushNumber(IntPtr l, ReadOnlySpan<byte> token)
    {
        // The spelling decides the type: 12 becomes an integer, 12.0 and 1e3 become floats.
        bool whole = token.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0;
        if (whole && long.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long integer))
        {
            lua_pushinteger(l, integer);
            return;
        }
        // Whole numbers outside the 64-bit range also land here, so 9223372036854775808 becomes a
        // float and loses exactness.
        double d = double.Parse(token, NumberStyles.Float, CultureInfo.InvariantCulture);
        LuaState.PushDouble(l, d);
    }

    private static string Describe(JsonException e)
    {
        string message = e.Message;
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut > 0)
        {
            message = message[..cut];
        }
        long position = (e.BytePositionInLine ?? 0) + 1;
        string where = e.LineNumber is > 0 ? "line " + (e.LineNumber + 1) + ", character " + position : "character " + position;
        return "invalid JSON at " + where + ": " + message.Trim();
    }
}
