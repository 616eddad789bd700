using System.Buffers;
using System.Buffers.Text;
using System.Collections;
using System.Globalization;
using System.Text;

namespace GameFrameWork.Quorvel;

/// <summary>
/// Writes a request's value tree straight as the UTF-8 JSON text of its frame, in the compact form the
/// JSON node tree writes (objects "{"k":v, "k":v}", arrays "[ v, v ]", null as "", numbers in the
/// invariant culture), without building the node tree or the text first. Trees it does not write the
/// same way on its own (plain objects and other value types, keys whose texts collide, numbers without
/// a JSON form) are declined, and the caller goes through the node tree instead.
/// One writer per thread; its buffer is reused from request to request.
/// </summary>
internal sealed class RequestJsonWriter
{
    [ThreadStatic]
    private static RequestJsonWriter? _current;

    private byte[] _buffer = new byte[4096];
    private int _length;
    private HashSet<string>? _keyTexts;

    /// <summary>The writer of the calling thread.</summary>
    public static RequestJsonWriter current => _current ??= new RequestJsonWriter();

    /// <summary>The bytes written so far, from the start of the buffer.</summary>
    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);

    /// <summary>
    /// Clears the buffer and writes the tree; false (nothing usable written) when the tree is one to
    /// go through the node tree.
    /// </summary>
    /// <exception cref="InvalidOperationException">the tree nests deeper than the node tree allows</exception>
    public bool TryWrite(object root)
    {
        _length = 0;
        switch (root)
        {
            case IDictionary table:
                return WriteTable(table, 0);
            case IList list:
                return WriteList(list, 0);
            default:
                return false;
        }
    }

    private bool WriteTable(IDictionary table, int depth)
    {
        SamePropertyObjectUtil.CheckDepth(depth);
        Byte((byte)'{');
        bool first = true;
        bool otherKeys = false;
        foreach (DictionaryEntry entry in table)
        {
            if (!first)
            {
                Raw(", "u8);
            }
            first = false;
            string key;
            if (entry.Key is string text)
            {
                key = text;
            }
            else
            {
                otherKeys = true;
                key = Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? "";
            }
            Byte((byte)'"');
            Text(key);
            Raw("\":"u8);
            if (!WriteValue(entry.Value, depth + 1))
            {
                return false;
            }
        }
        Byte((byte)'}');
        // Keys of other types may share a text (1 and "1"): the node tree keeps one member for them.
        return !otherKeys || KeyTextsDiffer(table);
    }

    private bool KeyTextsDiffer(IDictionary table)
    {
        HashSet<string> texts = _keyTexts ??= new HashSet<string>(StringComparer.Ordinal);
        texts.Clear();
        foreach (object key in table.Keys)
        {
            if (!texts.Add(Convert.ToString(key, CultureInfo.InvariantCulture) ?? ""))
            {
                return false;
            }
        }
        return true;
    }

    private bool WriteList(IList list, int depth)
    {
        SamePropertyObjectUtil.CheckDepth(depth);
        Raw("[ "u8);
        bool first = true;
        foreach (object? item in list)
        {
            if (!first)
            {
                Raw(", "u8);
            }
            first = false;
            if (!WriteValue(item, depth + 1))
            {
                return false;
            }
        }
        Raw(" ]"u8);
        return true;
    }

    private bool WriteValue(object? value, int depth)
    {
        switch (value)
        {
            case null:
                Raw("\"\""u8);
                return true;
            case IDictionary table:
                return WriteTable(table, depth);
            case IList list:
                return WriteList(list, depth);
            case string text:
                Byte((byte)'"');
                Text(text);
                Byte((byte)'"');
                return true;
            case bool b:
                Raw(b ? "true"u8 : "false"u8);
                return true;
            case int i:
                Number(i);
                return true;
            case long l:
                Number(l);
                return true;
            case float f when float.IsFinite(f):
                Number(f);
                return true;
            case double d when double.IsFinite(d):
                Number(d);
                return true;
            default:
                return false;
        }
    }

    private void Number<T>(T value) where T : IUtf8SpanFormattable
    {
        Room(32);
        if (!value.TryFormat(_buffer.AsSpan(_length), out int written, default, CultureInfo.InvariantCulture))
        {
            throw new InvalidOperationException("a number did not fit its room");
        }
        _length += written;
    }

    /// <summary>A text's characters, escaped as the JSON writer escapes them, in UTF-8.</summary>
    private void Text(string value)
    {
        ReadOnlySpan<char> rest = value;
        while (!rest.IsEmpty)
        {
            int stop = rest.IndexOfAny(JSONNode.EscapedChars);
            ReadOnlySpan<char> plain = stop < 0 ? rest : rest[..stop];
            if (!plain.IsEmpty)
            {
                Utf8(plain);
            }
            if (stop < 0)
            {
                return;
            }
            Escape(rest[stop]);
            rest = rest[(stop + 1)..];
        }
    }

    private void Utf8(ReadOnlySpan<char> chars)
    {
        // ASCII runs copy one byte a character; anything else goes through the encoder (a lone
        // surrogate becomes the replacement character, as the whole text's encoding makes it).
        Room(chars.Length);
        if (Ascii.FromUtf16(chars, _buffer.AsSpan(_length), out int done) == OperationStatus.Done)
        {
            _length += done;
            return;
        }
        _length += done;
        chars = chars[done..];
        Room(Encoding.UTF8.GetMaxByteCount(chars.Length));
        _length += Encoding.UTF8.GetBytes(chars, _buffer.AsSpan(_length));
    }

    // The escapes of the node tree's writer, byte for byte.
    private void Escape(char c)
    {
        Room(6);
        _buffer[_length++] = (byte)'\\';
        int shortEscape = JSONNode.ShortEscapeChars.IndexOf(c);
        if (shortEscape >= 0)
        {
            _buffer[_length++] = (byte)JSONNode.ShortEscapeLetters[shortEscape];
        }
        else if (c is '"' or '\\')
        {
            _buffer[_length++] = (byte)c;
        }
        else
        {
            _buffer[_length++] = (byte)'u';
            _buffer[_length++] = (byte)'0';
            _buffer[_length++] = (byte)'0';
            _buffer[_length++] = (byte)JSONNode.HexDigits[c >> 4];
            _buffer[_length++] = (byte)JSONNode.HexDigits[c & 0xF];
        }
    }

    private void Byte(byte b)
    {
        if (_length == _buffer.Length)
        {
            Room(1);
        }
        _buffer[_length++] = b;
    }

    private void Raw(ReadOnlySpan<byte> bytes)
    {
        Room(bytes.Length);
        bytes.CopyTo(_buffer.AsSpan(_length));
        _length += bytes.Length;
    }

    /// <summary>Lets go of a buffer grown for an unusually large request.</summary>
    public void Trim()
    {
        if (_buffer.Length > KeptBufferBytes)
        {
            _buffer = new byte[4096];
        }
        _length = 0;
    }

    private const int KeptBufferBytes = 1 << 20;

    private void Room(int more)
    {
        int needed = _length + more;
        if (needed <= _buffer.Length)
        {
            return;
        }
        Array.Resize(ref _buffer, Math.Max(needed, _buffer.Length * 2));
    }
}
