using System.Buffers.Binary;
using System.Text;

namespace GameFrameWork.Quorvel;

/// <summary>
/// A byte buffer whose size is fixed by <see cref="InitStream"/>, with a position and big-endian
/// typed reads and writes. It holds outgoing frames, the receive thread's read buffer and byte arrays
/// handed to the JSON helpers. It checks nothing itself: a read or write beyond the buffer raises an
/// <see cref="IndexOutOfRangeException"/> and leaves the position where it was; the buffer never
/// grows after it was made. One thread uses a stream at a time.
/// </summary>
public class SocketStream
{
    private byte[]? _buf;
    private int _pos;

    public SocketStream()
    {
    }

    /// <summary>The buffer, or null before <see cref="InitStream"/> (or after one with a size of 0 or less).</summary>
    public byte[]? srcBuf => _buf;

    /// <summary>The buffer's length; 0 without a buffer.</summary>
    public int Length => _buf?.Length ?? 0;

    public int position
    {
        get => _pos;
        set => _pos = value;
    }

    /// <summary>A new zero-filled buffer of <paramref name="size"/> bytes (none when 0 or less); position 0.</summary>
    public void InitStream(int size)
    {
        _buf = size > 0 ? new byte[size] : null;
        _pos = 0;
    }

    /// <summary>
    /// Copies <paramref name="dataBytes"/> (all of it when <paramref name="length"/> is 0) into the buffer
    /// from <paramref name="index"/> on and moves the position behind the copy. A stream without a buffer
    /// first gets one of exactly <paramref name="index"/> + length bytes; bytes that would fall beyond the
    /// buffer are dropped.
    /// </summary>
    public void CopyIn(byte[]? dataBytes, int index, int length)
    {
        if (dataBytes == null)
        {
            return;
        }
        if (length == 0)
        {
            length = dataBytes.Length;
        }
        if (_buf == null)
        {
            int size = index + length;
            _buf = size > 0 ? new byte[size] : null;
        }
        int end = Math.Min(index + length, _buf?.Length ?? 0);
        _pos = end;
        int count = end - index;
        if (count > 0)
        {
            Array.Copy(dataBytes, 0, _buf!, index, count);
        }
    }

    /// <summary>A new array holding the <paramref name="len"/> bytes at <paramref name="pos"/>; the position does not move.</summary>
    public byte[] GetData(int pos, int len)
    {
        byte[] data = new byte[len];
        if (len > 0)
        {
            At(pos, len).CopyTo(data);
        }
        return data;
    }

    /// <summary>Reverses <paramref name="bytes"/> in place.</summary>
    public void ArrayReverse(byte[] bytes) => Array.Reverse(bytes);

    public short ReadShort() => BinaryPrimitives.ReadInt16BigEndian(Take(2));

    public int ReadInt() => BinaryPrimitives.ReadInt32BigEndian(Take(4));

    public long ReadLong() => BinaryPrimitives.ReadInt64BigEndian(Take(8));

    public float ReadFloat() => BinaryPrimitives.ReadSingleBigEndian(Take(4));

    public double ReadDoubld() => BinaryPrimitives.ReadDoubleBigEndian(Take(8));

    public byte ReadByte() => Take(1)[0];

    public sbyte ReadSByte() => unchecked((sbyte)Take(1)[0]);

    public bool ReadBoolean() => Take(1)[0] != 0;

    /// <summary>The UTF-8 text of the <paramref name="len"/> bytes at the position.</summary>
    public string ReadString(int len)
    {
        if (len == 0)
        {
            return string.Empty;
        }
        return Encoding.UTF8.GetString(Take(len));
    }

    public void WriteShort(short value) => BinaryPrimitives.WriteInt16BigEndian(Put(2), value);

    public void WriteInt(int value) => BinaryPrimitives.WriteInt32BigEndian(Put(4), value);

    public void WriteLong(long value) => BinaryPrimitives.WriteInt64BigEndian(Put(8), value);

    public void WriteFloat(float value) => BinaryPrimitives.WriteSingleBigEndian(Put(4), value);

    public void WriteDouble(double value) => BinaryPrimitives.WriteDoubleBigEndian(Put(8), value);

    public void WriteByte(byte value) => Put(1)[0] = value;

    public void WriteBoolean(bool value) => Put(1)[0] = value ? (byte)1 : (byte)0;

    /// <summary>The UTF-8 bytes of <paramref name="value"/>, without length or terminator.</summary>
    public void WriteString(string value)
    {
        int count = Encoding.UTF8.GetByteCount(value);
        if (count > 0)
        {
            Encoding.UTF8.GetBytes(value, Put(count));
        }
    }

    private Span<byte> Take(int count)
    {
        Span<byte> span = At(_pos, count);
        _pos += count;
        return span;
    }

    private Span<byte> Put(int count) => Take(count);

    private Span<byte> At(int pos, int count)
    {
        if (_buf == null || pos < 0 || count < 0 || count > _buf.Length - pos)
        {
            throw new IndexOutOfRangeException("Index was outside the bounds of the array.");
        }
        return _buf.AsSpan(pos, count);
    }
}
