/*
 * Checks SocketStream, a big-endian byte stream whose only bound is the length of its array; it
 * keeps no separate count of valid bytes. InitStream sets the size and rewinds, and typed reads
 * and writes past the end raise without changing anything. CopyIn behaves differently: it drops
 * what does not fit, or creates a buffer of the needed size when there is none. Tests therefore
 * set position themselves before reading back what they wrote or copied.
 */
using System.Text;
using GameFrameWork.Quorvel;

namespace GameFrameWork.Tests.Net;

public class SocketStreamTests
{
    private const int Offset = 3;

    /// <summary>
    /// The casts unbox, so the value must have exactly the type that is named.
    /// </summary>
    private static void Write(SocketStream s, string type, object value)
    {
        switch (type)
        {
            case "Short": s.WriteShort((short)value); break;
            case "Int": s.WriteInt((int)value); break;
            case "Long": s.WriteLong((long)value); break;
            case "Float": s.WriteFloat((float)value); break;
            case "Double": s.WriteDouble((double)value); break;
            case "Byte": s.WriteByte((byte)value); break;
            case "SByte": s.WriteByte(unchecked((byte)(sbyte)value)); break;
            case "Boolean": s.WriteBoolean((bool)value); break;
            default: throw new ArgumentOutOfRangeException(nameof(type));
        }
    }

    /// <summary>
    /// The bool arm has no common type with the numbers, so each arm is boxed as its own type.
    /// Without it every number would come back as a double and the comparisons would fail.
    /// </summary>
    private static object Read(SocketStream s, string type) => type switch
    {
        "Short" => s.ReadShort(),
        "Int" => s.ReadInt(),
        "Long" => s.ReadLong(),
        "Float" => s.ReadFloat(),
        "Double" => s.ReadDoubld(),
        "Byte" => s.ReadByte(),
        "SByte" => s.ReadSByte(),
        "Boolean" => s.ReadBoolean(),
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    [Theory]
    [MemberData(nameof(TypedValues.All), MemberType = typeof(TypedValues))]
    public void TypedValueAtTheBufferEndIsBigEndianAndReadsBack(string type, object value, string hex)
    {
        int size = TypedValues.SizeOf(type);
        var stream = new SocketStream();
        // The buffer ends exactly where the value does, so a bound that is one too strict would
        // raise here.
        stream.InitStream(Offset + size);
        stream.position = Offset;

        Write(stream, type, value);

        Assert.Equal(stream.Length, stream.position);
        Assert.Equal(hex, Convert.ToHexString(stream.srcBuf!, Offset, size));
        stream.position = Offset;
        Assert.Equal(value, Read(stream, type));
        Assert.Equal(stream.Length, stream.position);
    }

    [Theory]
    [MemberData(nameof(TypedValues.All), MemberType = typeof(TypedValues))]
    public void TypedValuePastTheEndRaisesAndKeepsThePosition(string type, object value, string hex)
    {
        // The shared data rows carry the hex text, which this test has no use for.
        _ = hex;
        int size = TypedValues.SizeOf(type);
        var stream = new SocketStream();
        // One byte too short for the value. For single-byte types this puts the position right at
        // the end of the buffer.
        stream.InitStream(Offset + size - 1);
        stream.position = Offset;

        Assert.Throws<IndexOutOfRangeException>(() => Write(stream, type, value));
        Assert.Equal(Offset, stream.position);
        Assert.Throws<IndexOutOfRangeException>(() => Read(stream, type));
        Assert.Equal(Offset, stream.position);
        // All bytes are still zero, so the bound is checked before the first byte is stored and no
        // partial value is left behind.
        Assert.All(stream.srcBuf!, b => Assert.Equal(0, b));
    }

    [Fact]
    public void TextIsWrittenAsBareUtf8AndReadBackByByteLength()
    {
        const string text = "服务器 ok";
        // Three characters of three bytes plus " ok" make 12 bytes. The position ends at 12, which
        // shows that no length prefix is written, so a reader must know the byte count.
        int count = Encoding.UTF8.GetByteCount(text);
        var stream = new SocketStream();
        stream.InitStream(count);

        stream.WriteString(text);

        Assert.Equal(count, stream.position);
        Assert.Equal(Encoding.UTF8.GetBytes(text), stream.srcBuf);
        stream.position = 0;
        Assert.Equal(text, stream.ReadString(count));
        Assert.Equal(count, stream.position);
        Assert.Throws<IndexOutOfRangeException>(() => stream.ReadString(1));
    }

    [Fact]
    public void StreamWithoutBufferHasLengthZeroAndReadsEmptyText()
    {
        var stream = new SocketStream();
        // A size of zero leaves srcBuf null instead of an empty array, so Length and the reads
        // have to cope with null.
        stream.InitStream(0);

        Assert.Null(stream.srcBuf);
        Assert.Equal(0, stream.Length);
        Assert.Equal("", stream.ReadString(0));
        Assert.Throws<IndexOutOfRangeException>(() => stream.ReadByte());
    }

    [Fact]
    public void InitStreamGivesAZeroFilledBufferAndRewinds()
    {
        var stream = new SocketStream();
        stream.InitStream(4);
        // Fills the old buffer with 0xFF bytes, so any that survived the next InitStream would
        // show up.
        stream.WriteInt(-1);

        stream.InitStream(6);

        Assert.Equal(0, stream.position);
        Assert.Equal(new byte[6], stream.srcBuf);
    }

    /// <summary>
    /// A length of 0 means all the data. In the first row only 8 - 4 = 4 bytes fit, so 1 to 4 are
    /// kept. Without a buffer one is made of index plus count, such as 2 + 3 = 5. In the last row
    /// index 6 lies past the end: nothing is copied and the position stops at 4.
    /// </summary>
    public static TheoryData<int?, byte[], int, int, int, string> CopyInCases => new()
    {
        // buffer size (null: none), data, index, length, expected position, expected buffer
        { 8, Bytes(10), 4, 10, 8, "0000000001020304" },
        { 8, Bytes(3), 2, 0, 5, "0000010203000000" },
        { 8, Bytes(4), 0, 2, 2, "0102000000000000" },
        { null, Bytes(3), 2, 0, 5, "0000010203" },
        { null, Bytes(5), 1, 2, 3, "000102" },
        { 4, Bytes(2), 6, 2, 4, "00000000" },
    };

    [Theory]
    [MemberData(nameof(CopyInCases))]
    public void CopyInFillsFromIndexAndDropsWhatDoesNotFit(int? size, byte[] data, int index, int length, int position, string buffer)
    {
        var stream = new SocketStream();
        // A null size skips InitStream, so that CopyIn has to create the buffer.
        if (size is int n)
        {
            stream.InitStream(n);
        }

        stream.CopyIn(data, index, length);

        Assert.Equal(position, stream.position);
        Assert.Equal(buffer, Convert.ToHexString(stream.srcBuf!));
    }

    [Fact]
    public void CopyInWithoutDataDoesNothing()
    {
        var stream = new SocketStream();
        stream.InitStream(4);
        stream.position = 2;

        // Null data returns early; otherwise the position would have gone from 2 to index 0.
        stream.CopyIn(null, 0, 0);

        Assert.Equal(2, stream.position);
        Assert.Equal(new byte[4], stream.srcBuf);
    }

    [Fact]
    public void GetDataCopiesWithoutMovingThePosition()
    {
        var stream = new SocketStream();
        // There is no InitStream call, so CopyIn makes a buffer of exactly 6 bytes.
        stream.CopyIn(Bytes(6), 0, 0);
        stream.position = 1;

        byte[] data = stream.GetData(2, 3);

        Assert.Equal(new byte[] { 3, 4, 5 }, data);
        Assert.Equal(1, stream.position);
        // Changing the result must not reach the stream, which shows that GetData returns a copy.
        data[0] = 99;
        Assert.Equal(3, stream.srcBuf![2]);
        // The range would end at 7, one past the 6 bytes held.
        Assert.Throws<IndexOutOfRangeException>(() => stream.GetData(4, 3));
    }

    [Fact]
    public void ArrayReverseReversesInPlace()
    {
        // The method changes the array it is given, so a caller that still needs the old order
        // must copy it first.
        byte[] bytes = [1, 2, 3, 4];
        new SocketStream().ArrayReverse(bytes);
        Assert.Equal(new byte[] { 4, 3, 2, 1 }, bytes);
    }

    [Fact]
    public void ReadBooleanIsTrueForAnyNonZeroByte()
    {
        var stream = new SocketStream();
        stream.CopyIn([0x00, 0x02, 0x80], 0, 0);
        // CopyIn left the position at 3, behind the data, so it has to be rewound.
        stream.position = 0;

        // Array elements are evaluated from left to right, so the three reads take 0x00, 0x02 and
        // 0x80 in that order.
        Assert.Equal(new[] { false, true, true }, new[] { stream.ReadBoolean(), stream.ReadBoolean(), stream.ReadBoolean() });
    }

    /// <summary>1, 2, ... n.</summary>
    private static byte[] Bytes(int n) => Enumerable.Range(1, n).Select(i => (byte)i).ToArray();
}
