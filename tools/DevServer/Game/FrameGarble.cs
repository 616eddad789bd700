using System.Buffers.Binary;
using DevServer.Protocol;

namespace DevServer.Game;

/// <summary>
/// How the chaos mode garbles one reply frame: the fault and the values drawn for it when it was
/// chosen, so that a seed gives the same bytes however the writes fall. <see cref="Apply"/> changes
/// only what the fault names; where the body changes, the checksum is made to match it again.
/// </summary>
public sealed class FrameGarble
{
    // Offsets in a reply frame.
    private const int LengthAt = 4;
    private const int ChecksumAt = 8;
    private const int BodyAt = 12;
    private const int ZippedAt = 42;
    private const int BodyLengthAt = 43;

    private FrameGarble(ChaosFault fault, int value, byte[] bytes)
    {
        Fault = fault;
        Value = value;
        Bytes = bytes;
    }

    public ChaosFault Fault { get; }

    /// <summary>
    /// The number drawn: the false magic (<see cref="ChaosFault.WrongMagic"/>), the false length
    /// (<see cref="ChaosFault.ShortLength"/>), the bytes promised beyond the frame
    /// (<see cref="ChaosFault.LongLength"/>), the bits flipped in the checksum
    /// (<see cref="ChaosFault.BadChecksum"/>), the body length announced for an empty body
    /// (<see cref="ChaosFault.TruncatedBody"/>).
    /// </summary>
    public int Value { get; }

    /// <summary>The bytes drawn: the body that is no zlib data, or the random bytes sent instead of the frame.</summary>
    public byte[] Bytes { get; }

    /// <summary>
    /// Whether the bytes written after the garbled ones would change how the client takes them (it skips
    /// stray bytes up to the next magic), so the writer holds the connection's next writes back a while.
    /// </summary>
    public bool HoldsNextWrites => Fault is ChaosFault.WrongMagic or ChaosFault.RandomBytes;

    /// <summary>Whether <paramref name="fault"/> garbles a frame (rather than ending or stalling the connection).</summary>
    public static bool Garbles(ChaosFault fault) => fault >= ChaosFault.WrongMagic;

    /// <summary>Draws the values of a garble from <paramref name="random"/>.</summary>
    public static FrameGarble Draw(ChaosFault fault, Random random)
    {
        if (!Garbles(fault))
        {
            throw new ArgumentOutOfRangeException(nameof(fault), fault, "not a garble of a frame");
        }
        int value = fault switch
        {
            ChaosFault.WrongMagic => OtherThanMagic(random),
            ChaosFault.ShortLength => random.Next(0, PacketLayout.ChecksumLength + PacketLayout.ReplyHeadLength),
            ChaosFault.LongLength => random.Next(1, 65536),
            ChaosFault.BadChecksum => random.Next(1, int.MaxValue),
            ChaosFault.TruncatedBody => random.Next(1, 65),
            _ => 0,
        };
        byte[] bytes = fault switch
        {
            ChaosFault.NotZlib => NotZlibBody(random),
            ChaosFault.RandomBytes => WithoutMagic(random, random.Next(8, 257)),
            _ => [],
        };
        return new FrameGarble(fault, value, bytes);
    }

    /// <summary>The bytes to write instead of <paramref name="frame"/> (a whole reply frame).</summary>
    public byte[] Apply(ReadOnlySpan<byte> frame)
    {
        if (frame.Length < PacketLayout.ReplyFrameHeadLength)
        {
            throw new ArgumentException("not a whole reply frame", nameof(frame));
        }
        byte[] result;
        switch (Fault)
        {
            case ChaosFault.WrongMagic:
                result = frame.ToArray();
                BinaryPrimitives.WriteInt32BigEndian(result, Value);
                return result;
            case ChaosFault.ShortLength:
                result = frame.ToArray();
                BinaryPrimitives.WriteInt32BigEndian(result.AsSpan(LengthAt), Value);
                return result;
            case ChaosFault.LongLength:
                result = frame.ToArray();
                BinaryPrimitives.WriteInt32BigEndian(result.AsSpan(LengthAt), frame.Length - PacketLayout.PrefixLength + Value);
                return result;
            case ChaosFault.BadChecksum:
                result = frame.ToArray();
                BinaryPrimitives.WriteInt32BigEndian(result.AsSpan(ChecksumAt), BinaryPrimitives.ReadInt32BigEndian(frame[ChecksumAt..]) ^ Value);
                return result;
            case ChaosFault.TruncatedBody:
            {
                // The frame carries the first half of its body and says so in its length; the body length
                // field keeps the whole body's (an empty body announces Value bytes).
                int bodyLength = frame.Length - PacketLayout.ReplyFrameHeadLength;
                result = frame[..(PacketLayout.ReplyFrameHeadLength + bodyLength / 2)].ToArray();
                BinaryPrimitives.WriteInt32BigEndian(result.AsSpan(BodyLengthAt), bodyLength > 0 ? bodyLength : Value);
                return Sealed(result);
            }
            case ChaosFault.NotZlib:
                result = new byte[PacketLayout.ReplyFrameHeadLength + Bytes.Length];
                frame[..PacketLayout.ReplyFrameHeadLength].CopyTo(result);
                Bytes.CopyTo(result, PacketLayout.ReplyFrameHeadLength);
                result[ZippedAt] = 1;
                BinaryPrimitives.WriteInt32BigEndian(result.AsSpan(BodyLengthAt), Bytes.Length);
                return Sealed(result);
            default:
                return (byte[])Bytes.Clone();
        }
    }

    public override string ToString() => Fault switch
    {
        ChaosFault.WrongMagic => $"a wrong magic (0x{Value:X8})",
        ChaosFault.ShortLength => $"a length field of {Value}, too short for a reply head",
        ChaosFault.LongLength => $"a length field {Value} bytes longer than the frame",
        ChaosFault.BadChecksum => "a checksum that does not match its body",
        ChaosFault.TruncatedBody => "half of its body",
        ChaosFault.NotZlib => $"a zipped flag over {Bytes.Length} bytes that are no zlib data",
        _ => $"{Bytes.Length} random bytes instead of the frame",
    };

    /// <summary>Sets the length field and the checksum to what the frame now holds.</summary>
    private static byte[] Sealed(byte[] frame)
    {
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(LengthAt), frame.Length - PacketLayout.PrefixLength);
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(ChecksumAt), FrameChecksum.Compute(frame.AsSpan(BodyAt)));
        return frame;
    }

    private static int OtherThanMagic(Random random)
    {
        int value;
        do
        {
            value = random.Next(int.MinValue, int.MaxValue);
        }
        while (value == PacketLayout.Magic);
        return value;
    }

    /// <summary>Random bytes whose first one names no zlib method (a zlib stream opens with method 8).</summary>
    private static byte[] NotZlibBody(Random random)
    {
        byte[] body = WithoutMagic(random, random.Next(8, 65));
        body[0] = (byte)(body[0] & 0xF0);
        return body;
    }

    /// <summary><paramref name="count"/> random bytes in which the magic does not occur.</summary>
    private static byte[] WithoutMagic(Random random, int count)
    {
        byte[] bytes = new byte[count];
        random.NextBytes(bytes);
        for (int i = 0; i + 4 <= bytes.Length; i++)
        {
            if (BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(i)) == PacketLayout.Magic)
            {
                bytes[i] ^= 0xFF;
            }
        }
        return bytes;
    }
}
