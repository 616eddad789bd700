using System.Buffers.Binary;
using System.IO.Compression;

namespace Tools.Tests.DevServer.Support;

/// <summary>
/// A small reader of reply frames over a stream, written for the tests apart from the server's codec:
/// it looks for the magic and a possible length one byte at a time (keeping what it skipped), then reads the length and the
/// rest of the frame, and inflates a zipped body.
/// </summary>
public static class TestReplyReader
{
    private const uint Magic = 0x91201314;
    private const int MaxFrameLength = 64 * 1024 * 1024;

    public static async Task<TestReply> ReadAsync(Stream stream, CancellationToken cancellation)
    {
        var skipped = new List<byte>();
        byte[] head = new byte[8];
        await stream.ReadExactlyAsync(head, cancellation);
        int frameLength = BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(4));
        while (BinaryPrimitives.ReadUInt32BigEndian(head) != Magic || frameLength < 39 || frameLength > MaxFrameLength)
        {
            skipped.Add(head[0]);
            Array.Copy(head, 1, head, 0, 7);
            await stream.ReadExactlyAsync(head.AsMemory(7, 1), cancellation);
            frameLength = BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(4));
        }
        byte[] rest = new byte[frameLength];
        await stream.ReadExactlyAsync(rest, cancellation);
        return Decode(frameLength, rest, skipped.ToArray());
    }

    /// <summary>Decodes the bytes after the length field (checksum to the end).</summary>
    public static TestReply Decode(int frameLength, byte[] rest, byte[] skipped)
    {
        ReadOnlySpan<byte> r = rest;
        int bodyLength = BinaryPrimitives.ReadInt32BigEndian(r[35..]);
        byte[] wire = r.Slice(39, bodyLength).ToArray();
        bool zipped = r[34] != 0;
        return new TestReply(
            frameLength,
            Checksum: BinaryPrimitives.ReadInt32BigEndian(r),
            Sn: BinaryPrimitives.ReadInt32BigEndian(r[4..]),
            Dest: BinaryPrimitives.ReadInt32BigEndian(r[8..]),
            Cmd: BinaryPrimitives.ReadInt32BigEndian(r[12..]),
            BodyFormat: r[16],
            StateCode: unchecked((sbyte)r[17]),
            RequestServerTime: BinaryPrimitives.ReadDoubleBigEndian(r[18..]),
            ServerDoTime: BinaryPrimitives.ReadDoubleBigEndian(r[26..]),
            Zipped: zipped,
            WireBody: wire,
            Body: zipped ? Inflate(wire) : wire,
            SkippedBefore: skipped);
    }

    private static byte[] Inflate(byte[] data)
    {
        using var zlib = new ZLibStream(new MemoryStream(data), CompressionMode.Decompress);
        using var output = new MemoryStream();
        zlib.CopyTo(output);
        return output.ToArray();
    }
}
