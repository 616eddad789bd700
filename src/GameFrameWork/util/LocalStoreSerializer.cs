using System.Buffers.Binary;
using System.Collections;
using System.Security.Cryptography;

namespace GameFrameWork;

/// <summary>
/// The local store's file format: one value of the value-tree kinds (text, 32- and 64-bit integers,
/// doubles, floats, booleans, null, hash tables with keys of those kinds, array lists) in a closed,
/// versioned binary form. No type names are read from a file, so a file can only ever yield these
/// kinds.
/// </summary>
/// <remarks>
/// Layout, little-endian: the magic "GFLS", a version byte, the payload's length (32-bit), the
/// payload, and the MD5 digest of the payload. A file of another magic, version or length, a digest
/// that does not match, or a payload that does not decode to exactly one value is refused as a whole,
/// so a damaged or cut-off file never yields a value.
/// Payload: a tag byte per value, then for a text its length in UTF-16 code units (32-bit) and the
/// code units; for numbers their fixed-size bytes; for a table its pair count (32-bit) and each key
/// and value; for a list its item count (32-bit) and the items.
/// </remarks>
public static class LocalStoreSerializer
{
    /// <summary>Deepest nesting of tables and lists a value may have (also stops a table that holds itself).</summary>
    public static int MaxDepth = 256;

    // Room made up front for a table or list: a count read from a file only says how much may follow
    // (nested containers can each claim nearly all of it), so larger ones grow as their items arrive.
    private const int MaxInitialCapacity = 64;

    public const byte FormatVersion = 1;

    private static ReadOnlySpan<byte> Magic => "GFLS"u8;

    private const int HeaderLength = 4 + 1 + 4;
    private const int DigestLength = 16;

    private enum Tag : byte
    {
        Null = 0,
        Text = 1,
        Int32 = 2,
        Int64 = 3,
        Double = 4,
        Single = 5,
        False = 6,
        True = 7,
        Table = 8,
        List = 9,
    }

    /// <summary>The file bytes of <paramref name="value"/>.</summary>
    /// <exception cref="NotSupportedException">the value holds a kind the store cannot keep</exception>
    /// <exception cref="InvalidDataException">the value is nested deeper than <see cref="MaxDepth"/></exception>
    public static byte[] Serialize(object? value)
    {
        var payload = new MemoryStream();
        var writer = new BinaryWriter(payload);
        WriteValue(writer, value, 0);
        writer.Flush();
        byte[] body = payload.ToArray();

        byte[] file = new byte[HeaderLength + body.Length + DigestLength];
        Magic.CopyTo(file);
        file[4] = FormatVersion;
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(5), body.Length);
        body.CopyTo(file, HeaderLength);
        MD5.HashData(body, file.AsSpan(HeaderLength + body.Length));
        return file;
    }

    /// <summary>The value held by the file bytes.</summary>
    /// <exception cref="InvalidDataException">the bytes are not a whole, undamaged file of this format</exception>
    public static object? Deserialize(ReadOnlySpan<byte> file)
    {
        if (file.Length < HeaderLength + DigestLength || !file[..4].SequenceEqual(Magic))
        {
            throw new InvalidDataException("not a local store file");
        }
        if (file[4] != FormatVersion)
        {
            throw new InvalidDataException("unknown local store format version " + file[4]);
        }
        int length = BinaryPrimitives.ReadInt32LittleEndian(file[5..]);
        if (length < 0 || length != file.Length - HeaderLength - DigestLength)
        {
            throw new InvalidDataException("local store file has the wrong length");
        }
        ReadOnlySpan<byte> body = file.Slice(HeaderLength, length);
        Span<byte> digest = stackalloc byte[DigestLength];
        MD5.HashData(body, digest);
        if (!digest.SequenceEqual(file[(HeaderLength + length)..]))
        {
            throw new InvalidDataException("local store file is damaged");
        }
        var reader = new Reader(body);
        object? value = reader.ReadValue(0);
        if (!reader.AtEnd)
        {
            throw new InvalidDataException("local store file has bytes after its value");
        }
        return value;
    }

    private static void WriteValue(BinaryWriter writer, object? value, int depth)
    {
        switch (value)
        {
            case null:
                writer.Write((byte)Tag.Null);
                break;
            case string text:
                writer.Write((byte)Tag.Text);
                writer.Write(text.Length);
                foreach (char c in text)
                {
                    writer.Write((ushort)c);
                }
                break;
            case int i:
                writer.Write((byte)Tag.Int32);
                writer.Write(i);
                break;
            case long l:
                writer.Write((byte)Tag.Int64);
                writer.Write(l);
                break;
            case double d:
                writer.Write((byte)Tag.Double);
                writer.Write(d);
                break;
            case float f:
                writer.Write((byte)Tag.Single);
                writer.Write(f);
                break;
            case bool b:
                writer.Write((byte)(b ? Tag.True : Tag.False));
                break;
            case Hashtable table:
                CheckDepth(depth);
                writer.Write((byte)Tag.Table);
                writer.Write(table.Count);
                foreach (DictionaryEntry pair in table)
                {
                    WriteValue(writer, pair.Key, depth + 1);
                    WriteValue(writer, pair.Value, depth + 1);
                }
                break;
            case ArrayList list:
                CheckDepth(depth);
                writer.Write((byte)Tag.List);
                writer.Write(list.Count);
                foreach (object? item in list)
                {
                    WriteValue(writer, item, depth + 1);
                }
                break;
            default:
                throw new NotSupportedException("the local store cannot keep a value of type " + value.GetType().FullName);
        }
    }

    private static void CheckDepth(int depth)
    {
        if (depth >= MaxDepth)
        {
            throw new InvalidDataException("value is nested deeper than " + MaxDepth + " levels");
        }
    }

    private ref struct Reader
    {
        private readonly ReadOnlySpan<byte> _bytes;
        private int _position;

        public Reader(ReadOnlySpan<byte> bytes)
        {
            _bytes = bytes;
            _position = 0;
        }

        public readonly bool AtEnd => _position == _bytes.Length;

        public object? ReadValue(int depth)
        {
            var tag = (Tag)Take(1)[0];
            switch (tag)
            {
                case Tag.Null:
                    return null;
                case Tag.Text:
                {
                    int length = ReadCount(2);
                    ReadOnlySpan<byte> units = Take(length * 2);
                    return string.Create(length, units.ToArray(), static (chars, raw) =>
                    {
                        for (int i = 0; i < chars.Length; i++)
                        {
                            chars[i] = (char)BinaryPrimitives.ReadUInt16LittleEndian(raw.AsSpan(i * 2));
                        }
                    });
                }
                case Tag.Int32:
                    return BinaryPrimitives.ReadInt32LittleEndian(Take(4));
                case Tag.Int64:
                    return BinaryPrimitives.ReadInt64LittleEndian(Take(8));
                case Tag.Double:
                    return BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
                case Tag.Single:
                    return BinaryPrimitives.ReadSingleLittleEndian(Take(4));
                case Tag.False:
                    return false;
                case Tag.True:
                    return true;
                case Tag.Table:
                {
                    CheckDepth(depth);
                    int count = ReadCount(2);
                    var table = new Hashtable(Math.Min(count, MaxInitialCapacity));
                    for (int i = 0; i < count; i++)
                    {
                        object key = ReadValue(depth + 1)
                            ?? throw new InvalidDataException("local store table has a null key");
                        object? item = ReadValue(depth + 1);
                        if (table.ContainsKey(key))
                        {
                            throw new InvalidDataException("local store table repeats a key");
                        }
                        table.Add(key, item);
                    }
                    return table;
                }
                case Tag.List:
                {
                    CheckDepth(depth);
                    int count = ReadCount(1);
                    var list = new ArrayList(Math.Min(count, MaxInitialCapacity));
                    for (int i = 0; i < count; i++)
                    {
                        list.Add(ReadValue(depth + 1));
                    }
                    return list;
                }
                default:
                    throw new InvalidDataException("unknown value tag " + (byte)tag + " in local store file");
            }
        }

        // A count of elements that each take at least bytesEach bytes; never more than the bytes left.
        private int ReadCount(int bytesEach)
        {
            int count = BinaryPrimitives.ReadInt32LittleEndian(Take(4));
            if (count < 0 || (long)count * bytesEach > _bytes.Length - _position)
            {
                throw new InvalidDataException("local store file holds an impossible count");
            }
            return count;
        }

        private ReadOnlySpan<byte> Take(int length)
        {
            if (length > _bytes.Length - _position)
            {
                throw new InvalidDataException("local store file ends inside a value");
            }
            ReadOnlySpan<byte> slice = _bytes.Slice(_position, length);
            _position += length;
            return slice;
        }
    }
}
