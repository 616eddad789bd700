using System.Buffers.Binary;
using System.Text;

namespace GameFrameWork.Quorvel;

/// <summary>
/// The bounds-checked, growing buffer in which the reader joins received bytes and decodes reply
/// frames. Reads may not pass <see cref="realLength"/>: one that would raises an
/// <see cref="IndexOutOfRangeException"/> named after the read ("ReadInt 读取越界" ...) and leaves the
/// position unchanged. Numbers are big-endian. One thread uses a buffer at a time.
/// </summary>
public class SocketByte
{
    private const int TempByteSize = 10;
    private const int LargestTempRead = 9;

    private byte[] _buf;
    private int _pos;
    private int _maxSize;
    private int _realLength;
    private byte[]? _tempByte;

    public SocketByte(int size)
    {
        _maxSize = size;
        _buf = new byte[size];
    }

    public byte[] srcBuf => _buf;

    public int position
    {
        get => _pos;
        set => _pos = value;
    }

    public int maxSize => _maxSize;

    /// <summary>Count of valid bytes from index 0.</summary>
    public int realLength => _realLength;

    /// <summary>The scratch array that reads of 9 bytes or fewer copy their bytes into; overwritten by the next read.</summary>
    public byte[] tempByte => _tempByte ??= new byte[TempByteSize];

    /// <summary>Valid length and position 0.</summary>
    public void Clear()
    {
        _realLength = 0;
        _pos = 0;
    }

    /// <summary>
    /// Copies <paramref name="bytesLength"/> bytes of <paramref name="dataBytes"/> from <paramref name="dataPos"/>
    /// into the buffer at <paramref name="startIndex"/>, growing the buffer to exactly the end of the copy when
    /// it is too small (the valid bytes are kept). The position moves to the end of the copy and the valid
    /// length to at least there.
    /// </summary>
    public void CopyIn(byte[]? dataBytes, int startIndex, int bytesLength, int dataPos)
    {
        if (dataBytes == null)
        {
            return;
        }
        int end = startIndex + bytesLength;
        if (end > _maxSize)
        {
            byte[] grown = new byte[end];
            Array.Copy(_buf, grown, _realLength);
            _buf = grown;
            _maxSize = end;
        }
        Array.Copy(dataBytes, dataPos, _buf, startIndex, bytesLength);
        _pos = end;
        if (end > _realLength)
        {
            _realLength = end;
        }
    }

    /// <summary>
    /// Appends <paramref name="count"/> bytes of <paramref name="dataBytes"/> from <paramref name="dataPos"/>
    /// behind the valid bytes. A buffer that is too small grows to at least twice its capacity (the valid
    /// bytes are kept), so bytes appended one read at a time are copied a bounded number of times. The
    /// position is not moved.
    /// </summary>
    internal void Append(byte[] dataBytes, int dataPos, int count)
    {
        int end = _realLength + count;
        if (end > _maxSize)
        {
            int grown = (int)Math.Min(Array.MaxLength, Math.Max(end, 2L * Math.Max(_maxSize, 1)));
            byte[] larger = new byte[grown];
            Buffer.BlockCopy(_buf, 0, larger, 0, _realLength);
            _buf = larger;
            _maxSize = grown;
        }
        Buffer.BlockCopy(dataBytes, dataPos, _buf, _realLength, count);
        _realLength = end;
    }

    /// <summary>
    /// Drops the bytes before the position: the valid bytes from the position on move to index 0 and the
    /// position becomes 0. Nothing moves when the position is already 0.
    /// </summary>
    internal void DropRead()
    {
        if (_pos <= 0)
        {
            return;
        }
        int rest = Math.Max(0, _realLength - _pos);
        if (rest > 0)
        {
            Buffer.BlockCopy(_buf, _pos, _buf, 0, rest);
        }
        _realLength = rest;
        _pos = 0;
    }

    /// <summary>
    /// The <paramref name="len"/> valid bytes at <paramref name="pos"/>: in a new array when <paramref name="len"/>
    /// is above 9 or <paramref name="isString"/>, otherwise in <see cref="tempByte"/> from its index 0.
    /// </summary>
    public byte[] GetData(int pos, int len, bool isString)
    {
        if (OutOfRange(pos, len))
        {
            throw new IndexOutOfRangeException("GetData 读取越界");
        }
        byte[] target = len > LargestTempRead || isString ? new byte[len] : tempByte;
        Array.Copy(_buf, pos, target, 0, len);
        return target;
    }

    public short ReadShort() => BinaryPrimitives.ReadInt16BigEndian(Take(2, "ReadShort 读取越界"));

    public int ReadInt() => BinaryPrimitives.ReadInt32BigEndian(Take(4, "ReadInt 读取越界"));

    public long ReadLong() => BinaryPrimitives.ReadInt64BigEndian(Take(8, "ReadLong 读取越界"));

    public float ReadFloat() => BinaryPrimitives.ReadSingleBigEndian(Take(4, "ReadFloat 读取越界"));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleBigEndian(Take(8, "ReadDouble 读取越界"));

    public bool ReadBoolean() => Take(1, "ReadBoolean 读取越界")[0] != 0;

    public byte ReadByte() => Take(1, "ReadSByte 读取越界")[0];

    public sbyte ReadSByte() => unchecked((sbyte)Take(1, "ReadSByte 读取越界")[0]);

    /// <summary>The UTF-8 text of the <paramref name="len"/> valid bytes at the position.</summary>
    public string ReadString(int len)
    {
        if (OutOfRange(_pos, len))
        {
            throw new IndexOutOfRangeException("ReadString 读取越界");
        }
        byte[] data = GetData(_pos, len, true);
        _pos += len;
        return Encoding.UTF8.GetString(data);
    }

    /// <summary>Adds <paramref name="length"/> to the valid length; refuses to pass the capacity.</summary>
    public void AddRealLength(int length)
    {
        long next = (long)_realLength + length;
        if (next > _maxSize)
        {
            throw new IndexOutOfRangeException("SetRealLength 设置长度超过最大上限");
        }
        _realLength = (int)next;
    }

    /// <summary>Reverses the array in place.</summary>
    public void ArrayReverse(byte[] bytes) => Array.Reverse(bytes);

    public void WriteShort(short value)
    {
        BinaryPrimitives.WriteInt16BigEndian(Slot(2), value);
        AddRealLength(2);
    }

    public void WriteInt(int value)
    {
        BinaryPrimitives.WriteInt32BigEndian(Slot(4), value);
        AddRealLength(4);
    }

    public void WriteLong(long value)
    {
        BinaryPrimitives.WriteInt64BigEndian(Slot(8), value);
        AddRealLength(8);
    }

    public void WriteFloat(float value)
    {
        BinaryPrimitives.WriteSingleBigEndian(Slot(4), value);
        AddRealLength(4);
    }

    public void WriteDouble(double value)
    {
        BinaryPrimitives.WriteDoubleBigEndian(Slot(8), value);
        AddRealLength(8);
    }

    public void WriteByte(byte value)
    {
        Slot(1)[0] = value;
        AddRealLength(1);
    }

    public void WriteBoolean(bool value)
    {
        Slot(1)[0] = value ? (byte)1 : (byte)0;
        AddRealLength(1);
    }

    /// <summary>The UTF-8 bytes of the text, without length or terminator.</summary>
    public void WriteString(string value)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(value);
        bytes.CopyTo(Slot(bytes.Length));
        AddRealLength(bytes.Length);
    }

    /// <summary>Checked read: the bytes go through <see cref="GetData"/> before the position advances.</summary>
    private byte[] Take(int count, string error)
    {
        if (OutOfRange(_pos, count))
        {
            throw new IndexOutOfRangeException(error);
        }
        byte[] data = GetData(_pos, count, false);
        _pos += count;
        return data;
    }

    /// <summary>
    /// The <paramref name="count"/> bytes at the position, which then advances; a write that does not fit
    /// the buffer raises before anything changes. The writes count their bytes as valid afterwards.
    /// </summary>
    private Span<byte> Slot(int count)
    {
        Span<byte> span = _buf.AsSpan(_pos, count);
        _pos += count;
        return span;
    }

    private bool OutOfRange(int pos, int len) => len < 0 || pos < 0 || (long)pos + len > _realLength;
}
