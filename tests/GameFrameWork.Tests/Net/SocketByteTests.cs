/*
 * Checks SocketByte, a big-endian byte buffer that keeps three numbers apart: capacity (maxSize),
 * count of valid bytes (realLength) and cursor (position). Reads are bounded by the valid bytes
 * and move the cursor only when they succeed. CopyIn can enlarge the buffer, whereas typed writes
 * and AddRealLength cannot pass the capacity. The typed theories take a type name, a boxed value
 * and its wire bytes in hex from TypedValues, and the Read and Write helpers pick the matching
 * call by name.
 */
using System.Text;
using GameFrameWork.Quorvel;

namespace GameFrameWork.Tests.Net;

public class SocketByteTests
{
    /// <summary>
    /// A start other than 0 makes a read that ignored the position fail.
    /// </summary>
    private const int Offset = 3;

    /// <summary>
    /// Each result must be boxed as its own type, since the tests compare it with a boxed value.
    /// The bool arm ensures this: without it the numeric arms would share the type double and all
    /// be converted to it.
    /// </summary>
    private static object Read(SocketByte b, string type) => type switch
    {
        "Short" => b.ReadShort(),
        "Int" => b.ReadInt(),
        "Long" => b.ReadLong(),
        "Float" => b.ReadFloat(),
        "Double" => b.ReadDouble(),
        "Byte" => b.ReadByte(),
        "SByte" => b.ReadSByte(),
        "Boolean" => b.ReadBoolean(),
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    /// <summary>
    /// The casts unbox, so the value must have exactly the named type; an int passed as "Short"
    /// raises InvalidCastException.
    /// </summary>
    private static void Write(SocketByte b, string type, object value)
    {
        switch (type)
        {
            case "Short": b.WriteShort((short)value); break;
            case "Int": b.WriteInt((int)value); break;
            case "Long": b.WriteLong((long)value); break;
            case "Float": b.WriteFloat((float)value); break;
            case "Double": b.WriteDouble((double)value); break;
            case "Byte": b.WriteByte((byte)value); break;
            // Signed bytes go out through WriteByte with their bits unchanged, so -1 becomes 0xFF.
            case "SByte": b.WriteByte(unchecked((byte)(sbyte)value)); break;
            case "Boolean": b.WriteBoolean((bool)value); break;
            default: throw new ArgumentOutOfRangeException(nameof(type));
        }
    }

    /// <summary>
    /// ReadByte reports itself under the name ReadSByte, so both byte types expect the same
    /// message.
    /// </summary>
    private static string ReadError(string type) => type switch
    {
        "Byte" or "SByte" => "ReadSByte 读取越界",
        _ => "Read" + type + " 读取越界",
    };

    [Theory]
    [MemberData(nameof(TypedValues.All), MemberType = typeof(TypedValues))]
    public void ReadAtTheEndOfTheValidBytesThenOnePastRaises(string type, object value, string hex)
    {
        // The buffer is larger than the valid bytes: reads are bounded by the valid length, not the capacity.
        var buffer = new SocketByte(64);
        byte[] wire = Convert.FromHexString(hex);
        // CopyIn takes source, target index, length and source start. Three zero bytes go first
        // and the value follows at index 3, so the valid bytes end exactly where the value does.
        buffer.CopyIn(new byte[Offset], 0, Offset, 0);
        buffer.CopyIn(wire, Offset, wire.Length, 0);
        buffer.position = Offset;

        Assert.Equal(value, Read(buffer, type));
        // Reading right up to the valid end is allowed.
        Assert.Equal(buffer.realLength, buffer.position);

        // One byte further on, the value is one byte short, and the failed read must leave the
        // position where it was.
        buffer.position = Offset + 1;
        var error = Assert.Throws<IndexOutOfRangeException>(() => Read(buffer, type));
        Assert.Equal(ReadError(type), error.Message);
        Assert.Equal(Offset + 1, buffer.position);
    }

    [Theory]
    [MemberData(nameof(TypedValues.All), MemberType = typeof(TypedValues))]
    public void WritesAreBigEndianAndCountAsValid(string type, object value, string hex)
    {
        int size = TypedValues.SizeOf(type);
        // The capacity is exactly the value's size, so the whole of srcBuf can be compared with
        // the expected hex.
        var buffer = new SocketByte(size);

        Write(buffer, type, value);

        Assert.Equal(size, buffer.position);
        Assert.Equal(size, buffer.realLength);
        Assert.Equal(hex, Convert.ToHexString(buffer.srcBuf));
        buffer.position = 0;
        Assert.Equal(value, Read(buffer, type));
    }

    [Fact]
    public void ReadIntWithThreeValidBytesLeftRaisesAndKeepsThePosition()
    {
        var buffer = new SocketByte(4096);
        buffer.CopyIn([1, 2, 3, 4, 5], 0, 5, 0);
        // Three valid bytes remain and an int needs four. The 4096-byte capacity would have had
        // room, so the valid length must be what stops the read.
        buffer.position = 2;

        var error = Assert.Throws<IndexOutOfRangeException>(() => buffer.ReadInt());

        Assert.Equal("ReadInt 读取越界", error.Message);
        Assert.Equal(2, buffer.position);
    }

    [Fact]
    public void ByteFFReadsAs255UnsignedAndMinusOneSigned()
    {
        var buffer = new SocketByte(4);
        // Both bytes have the same bits; only the chosen read decides between 255 and -1.
        buffer.CopyIn([0xFF, 0xFF], 0, 2, 0);
        buffer.position = 0;

        Assert.Equal(255, buffer.ReadByte());
        Assert.Equal(-1, buffer.ReadSByte());
    }

    [Fact]
    public void TextReadsByByteLengthAndIsBounded()
    {
        // Five characters of three UTF-8 bytes each give 15 bytes, so CopyIn also has to grow the
        // 8-byte buffer.
        byte[] text = Encoding.UTF8.GetBytes("命令未定义");
        var buffer = new SocketByte(8);
        buffer.CopyIn(text, 0, text.Length, 0);
        buffer.position = 0;

        Assert.Equal("命令未定义", buffer.ReadString(text.Length));
        // From position 1 the text would end at 16, one past the 15 valid bytes.
        buffer.position = 1;
        var error = Assert.Throws<IndexOutOfRangeException>(() => buffer.ReadString(text.Length));
        Assert.Equal("ReadString 读取越界", error.Message);
        Assert.Equal(1, buffer.position);
        // A length of zero gives an empty string and raises nothing.
        Assert.Equal("", buffer.ReadString(0));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void TextOfAnImpossibleLengthIsOutOfBounds(int len)
    {
        var buffer = new SocketByte(8);
        buffer.CopyIn(new byte[8], 0, 8, 0);
        buffer.position = 4;

        var error = Assert.Throws<IndexOutOfRangeException>(() => buffer.ReadString(len));
        Assert.Equal("ReadString 读取越界", error.Message);
    }

    [Fact]
    public void CopyInPastTheCapacityGrowsToExactlyTheEndAndKeepsTheValidBytes()
    {
        var buffer = new SocketByte(4096);
        buffer.CopyIn([0xAA, 0xBB, 0xCC, 0xDD], 0, 4, 0);
        byte[] big = Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray();

        // Copies from source index 4 to target index 4, ending at 4 + 4996 = 5000. The buffer
        // grows to just that size, with no spare room.
        buffer.CopyIn(big, 4, 4996, 4);

        Assert.Equal(5000, buffer.maxSize);
        Assert.Equal(5000, buffer.srcBuf.Length);
        Assert.Equal(5000, buffer.realLength);
        Assert.Equal(5000, buffer.position);
        // The first four bytes come from the earlier copy and survived the growth; 4 and 5 come
        // from the second source.
        Assert.Equal(new byte[] { 0xAA, 0xBB, 0xCC, 0xDD, 4, 5 }, buffer.srcBuf[..6]);
        // Source bytes wrap at 256, so the last one is 4999 - 19 * 256 = 135.
        Assert.Equal((byte)(4999 & 0xFF), buffer.srcBuf[4999]);
    }

    [Fact]
    public void CopyIn5000BytesIntoA4096ByteBufferGrowsIt()
    {
        var buffer = new SocketByte(4096);
        byte[] big = new byte[5000];
        big[4999] = 7;

        buffer.CopyIn(big, 0, big.Length, 0);

        Assert.Equal(5000, buffer.maxSize);
        Assert.Equal(5000, buffer.realLength);
        Assert.Equal(7, buffer.srcBuf[4999]);
    }

    [Fact]
    public void CopyInBelowTheValidEndKeepsTheValidLength()
    {
        var buffer = new SocketByte(16);
        buffer.CopyIn(new byte[10], 0, 10, 0);

        // Takes two bytes from source index 1, the 8 and the 7, and puts them at 2 and 3. The copy
        // ends at 4, below the valid end of 10, so the valid length stays while the position moves
        // to 4.
        buffer.CopyIn([9, 8, 7, 6], 2, 2, 1);

        Assert.Equal(10, buffer.realLength);
        Assert.Equal(4, buffer.position);
        Assert.Equal(new byte[] { 0, 0, 8, 7, 0 }, buffer.srcBuf[..5]);
    }

    [Fact]
    public void CopyInWithoutDataDoesNothing()
    {
        var buffer = new SocketByte(4);
        // With a null source the length of 10 is ignored too: the 4-byte buffer does not grow.
        buffer.CopyIn(null, 0, 10, 0);

        Assert.Equal(0, buffer.position);
        Assert.Equal(0, buffer.realLength);
        Assert.Equal(4, buffer.maxSize);
    }

    [Theory]
    [InlineData(9, false, true)]
    [InlineData(10, false, false)]
    [InlineData(4, true, false)]
    public void GetDataUsesTheScratchArrayOnlyForShortNonTextReads(int len, bool isString, bool scratch)
    {
        var buffer = new SocketByte(32);
        byte[] data = Enumerable.Range(1, 20).Select(i => (byte)i).ToArray();
        buffer.CopyIn(data, 0, data.Length, 0);
        buffer.position = 5;

        byte[] got = buffer.GetData(2, len, isString);

        Assert.Equal(scratch, ReferenceEquals(got, buffer.tempByte));
        // Only the first len bytes count, as the scratch array is longer than the data asked for.
        Assert.Equal(data[2..(2 + len)], got[..len]);
        Assert.Equal(scratch ? 10 : len, got.Length);
        Assert.Equal(5, buffer.position);
    }

    [Fact]
    public void GetDataPastTheValidLengthRaises()
    {
        var buffer = new SocketByte(32);
        buffer.CopyIn(new byte[6], 0, 6, 0);

        // The range would end at 7, past the 6 valid bytes though well inside the capacity of 32.
        var error = Assert.Throws<IndexOutOfRangeException>(() => buffer.GetData(4, 3, false));
        Assert.Equal("GetData 读取越界", error.Message);
    }

    [Fact]
    public void ScratchArrayIsOverwrittenByTheNextShortRead()
    {
        var buffer = new SocketByte(8);
        buffer.CopyIn([0, 0, 1, 2, 0, 0, 3, 4], 0, 8, 0);
        buffer.position = 0;

        buffer.ReadInt();
        // The range makes a copy. A reference to tempByte itself would show the second int's bytes
        // after the next read.
        byte[] first = buffer.tempByte[..4];
        buffer.ReadInt();

        Assert.Equal(new byte[] { 0, 0, 1, 2 }, first);
        Assert.Equal(new byte[] { 0, 0, 3, 4 }, buffer.tempByte[..4]);
    }

    [Fact]
    public void ClearEmptiesTheValidBytesAndRewinds()
    {
        var buffer = new SocketByte(8);
        buffer.CopyIn(new byte[8], 0, 8, 0);

        // Clearing resets the valid length and the position but keeps the capacity, so the buffer
        // can be filled again while reads fail at once.
        buffer.Clear();

        Assert.Equal(0, buffer.realLength);
        Assert.Equal(0, buffer.position);
        Assert.Equal(8, buffer.maxSize);
        Assert.Throws<IndexOutOfRangeException>(() => buffer.ReadByte());
    }

    [Fact]
    public void AddRealLengthRefusesToPassTheCapacity()
    {
        var buffer = new SocketByte(8);
        // Filling up to the capacity is accepted; one more byte is refused and the length stays at
        // 8.
        buffer.AddRealLength(8);

        var error = Assert.Throws<IndexOutOfRangeException>(() => buffer.AddRealLength(1));

        Assert.Equal("SetRealLength 设置长度超过最大上限", error.Message);
        Assert.Equal(8, buffer.realLength);
    }

    [Fact]
    public void WriteThatWouldPassTheCapacityInValidBytesRaisesAfterWriting()
    {
        var buffer = new SocketByte(8);
        buffer.CopyIn(new byte[6], 0, 6, 0);
        buffer.position = 0;

        // A write adds its size to the valid length even when it lands on valid bytes: 6 + 4 = 10
        // exceeds 8. The check comes last, so whoever catches the error finds the bytes written
        // and the position moved, but the length still 6.
        var error = Assert.Throws<IndexOutOfRangeException>(() => buffer.WriteInt(0x01020304));

        Assert.Equal("SetRealLength 设置长度超过最大上限", error.Message);
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, buffer.srcBuf[..4]);
        Assert.Equal(4, buffer.position);
        Assert.Equal(6, buffer.realLength);
    }

    [Fact]
    public void ReplyHeaderFieldsReadInWireOrder()
    {
        // checksum, sn 9, module 2, command 3, format 0, state 0xFF, two server times, not zipped, length 0
        byte[] frame = Convert.FromHexString(
            "4ED65E63" + "00000009" + "00000002" + "00000003" + "00" + "FF" +
            "4278BCFE56800000" + "4278BCFE5687B000" + "00" + "00000000");
        // Each read starts where the last one ended, so one wrong width would shift every later
        // field. The widths add up to 39 bytes: five ints, two single bytes, two doubles and a
        // boolean.
        var buffer = new SocketByte(4096);
        buffer.CopyIn(frame, 0, frame.Length, 0);
        buffer.position = 0;

        Assert.Equal(0x4ED65E63, buffer.ReadInt());
        Assert.Equal(9, buffer.ReadInt());
        Assert.Equal(2, buffer.ReadInt());
        Assert.Equal(3, buffer.ReadInt());
        Assert.Equal(0, buffer.ReadByte());
        Assert.Equal(-1, buffer.ReadSByte());
        Assert.Equal(1700000000000.0, buffer.ReadDouble());
        Assert.Equal(1700000000123.0, buffer.ReadDouble());
        Assert.False(buffer.ReadBoolean());
        Assert.Equal(0, buffer.ReadInt());
        Assert.Equal(frame.Length, buffer.position);
        // Only the valid length ends the frame here; the buffer itself has room for 4096 bytes.
        Assert.Throws<IndexOutOfRangeException>(() => buffer.ReadByte());
    }
}
