/*
 * Checks how SocketConnection finds frame boundaries in a byte stream, whatever the size of the
 * reads. Most tests push pieces through Frames.Feed, whose result is true on a parse failure, and
 * compare the sequence numbers in the reply queue. An unfinished frame stays inside the connection
 * between calls, so a case must use one connection for all its reads. Bad frame lengths and
 * leftover bytes without a header must fail and leave a console message, while a frame that is
 * merely incomplete must be waited for.
 */
using GameFrameWork.Quorvel;
using GameFrameWork.Tests.Net.Support;

namespace GameFrameWork.Tests.Net;

/// <summary>The reader cuts a received byte stream into reply frames however the reads split or join it.</summary>
public class ReplyStreamTests
{
    /// <summary>
    /// The three frames are 48, 49 and 50 bytes: a 47-byte header and a body of 1, 2 or 3 bytes.
    /// The different sizes and numbers show up a frame that is cut wrongly, lost or read twice.
    /// </summary>
    private static readonly byte[] A = Frames.Reply(1, "1");
    private static readonly byte[] B = Frames.Reply(2, "22");
    private static readonly byte[] C = Frames.Reply(3, "333");

    /// <summary>Bytes that never open a frame (a near miss of the magic number).</summary>
    private static readonly byte[] Stray = [0x91, 0x20, 0x13, 0x00, 0xFF];

    /// <summary>
    /// Nine bytes with no magic number in them. The five of Stray are kept in the hope of more
    /// data, but these make the parse fail.
    /// </summary>
    private static readonly byte[] NineStray = [0x91, 0x20, 0x13, 0x00, 0xFF, 0x01, 0x02, 0x03, 0x04];

    /// <summary>Name, the reads in order, and the replies queued after each read (sequence numbers).</summary>
    public static TheoryData<string, byte[][], int[][]> Cuts => new()
    {
        { "whole", [A], [[1]] },
        { "split inside the magic", [A[..2], A[2..]], [[], [1]] },
        { "split inside the length", [A[..6], A[6..]], [[], [1]] },
        { "split inside the header", [A[..20], A[20..]], [[], [1]] },
        { "split before the last byte", [A[..^1], A[^1..]], [[], [1]] },
        { "three pieces", [A[..3], A[3..30], A[30..]], [[], [], [1]] },
        { "byte by byte", A.Select(b => new[] { b }).ToArray(), [.. Enumerable.Repeat(Array.Empty<int>(), A.Length - 1), [1]] },
        { "three joined", [Frames.Concat(A, B, C)], [[1, 2, 3]] },
        { "joined and split", [Frames.Concat(A, B[..10]), Frames.Concat(B[10..], C)], [[1], [1, 2, 3]] },
        { "stray bytes before", [Frames.Concat(Stray, A)], [[1]] },
        { "stray bytes between", [Frames.Concat(A, Stray, B)], [[1, 2]] },
        { "stray tail kept for the next read", [Frames.Concat(A, Stray), B], [[1], [1, 2]] },
        { "stray bytes alone, then the frame", [Stray, A], [[], [1]] },
    };

    /// <summary>
    /// The expected lists are cumulative, since looking at the queue does not empty it: [[1], [1,
    /// 2, 3]] means the second read added 2 and 3. A frame decoded twice would show as a repeated
    /// number.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cuts))]
    public void FramesAreDecodedOnceWhenTheirLastByteArrives(string name, byte[][] reads, int[][] queuedAfter)
    {
        using var scope = new NetScope(startServer: false);
        var connection = new SocketConnection();
        for (int i = 0; i < reads.Length; i++)
        {
            Assert.False(Frames.Feed(connection, reads[i]), name + ": read " + i + " failed to parse");
            Assert.Equal(queuedAfter[i], Frames.Queued(connection).Select(r => r.sn).ToArray());
        }
    }

    [Fact]
    public void StrayBytesThatLeaveLessThanAHeaderFailTheParseAfterTheFramesBeforeThem()
    {
        using var scope = new NetScope(startServer: false);
        var connection = new SocketConnection();

        // Frame A is complete and is queued before the failure, so an error does not take back
        // replies already decoded.
        Assert.True(Frames.Feed(connection, Frames.Concat(A, NineStray)));

        Assert.Equal([1], Frames.Queued(connection).Select(r => r.sn));
        Assert.Contains(scope.ConsoleTexts, t => t == "读取不到数据头");
        // The reported size is that of all the bytes given, 48 + 9 = 57, and not just of the part
        // that could not be read.
        Assert.Contains(scope.ConsoleTexts, t => t.StartsWith("Socket解析发送过来的数据包错误  包大小=" + (A.Length + 9) + "  dest=1  cmd=1 : 读取不到数据头,", StringComparison.Ordinal));
    }

    /// <summary>Frames whose length field cannot be right; each fails the parse.</summary>
    public static TheoryData<string, byte[]> BadLengths
    {
        get
        {
            // A is shared by all the tests, so each case changes a clone; writing into A would
            // break the others.
            byte[] negative = (byte[])A.Clone();
            negative[4] = 0xFF;
            byte[] tooSmall = (byte[])A.Clone();
            // The length field counts what follows the first 8 bytes, and the rest of the header
            // alone takes 39. A length of 10 can therefore never be right.
            tooSmall[7] = 10;
            byte[] oversized = (byte[])A.Clone();
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(oversized.AsSpan(4), int.MaxValue);
            byte[] justOver = (byte[])A.Clone();
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(justOver.AsSpan(4), 16 * 1024 * 1024 + 1);
            return new()
            {
                { "negative", negative },
                { "shorter than the header", tooSmall },
                { "int.MaxValue", oversized },
                { "one byte over the limit", justOver },
            };
        }
    }

    /// <summary>
    /// The failure has to come at once. Waiting for int.MaxValue bytes would leave the connection
    /// silent and its buffer growing.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadLengths))]
    public void AnImpossibleFrameLengthFailsTheParseAtOnce(string name, byte[] frame)
    {
        using var scope = new NetScope(startServer: false);
        var connection = new SocketConnection();

        Assert.True(Frames.Feed(connection, frame), name);

        Assert.Empty(Frames.Queued(connection));
        Assert.Contains(scope.ConsoleTexts, t => t.StartsWith("Socket解析发送过来的数据包错误", StringComparison.Ordinal));
    }

    [Fact]
    public void AFrameUpToTheLengthLimitIsWaitedFor()
    {
        using var scope = new NetScope(startServer: false);
        // The limit applies to the length field, which leaves out the first 8 bytes: a 48-byte
        // frame has the value 40. A length equal to the limit passes.
        SocketConnection.MaxReplyFrameLength = A.Length - 8;
        var connection = new SocketConnection();

        // With one byte missing the reader must neither fail nor queue anything; the last byte
        // completes the frame.
        Assert.False(Frames.Feed(connection, A[..^1]));
        Assert.False(Frames.Feed(connection, A[^1..]));

        Assert.Single(Frames.Queued(connection));
    }

    [Fact]
    public void AFrameOfTheLargestSizeArrivingIn4KbReadsIsDecodedOnceWhenItsLastReadArrives()
    {
        using var scope = new NetScope(startServer: false);
        var connection = new SocketConnection();
        const int frameSize = 16 * 1024 * 1024;
        byte[] body = new byte[frameSize - 47];
        for (int i = 0; i < body.Length; i++)
        {
            // The pattern must differ between 4 KB blocks, or swapped reads would go unnoticed. 31
            // * 4096 is a multiple of 256, so i * 31 alone would repeat in each block; i >> 12
            // shifts each block by its index.
            body[i] = (byte)(i * 31 + (i >> 12));
        }
        // A second, small frame starts inside the last read of the large one.
        byte[] stream = Frames.Concat(Frames.ReplyBytes(1, body, format: 0, zipped: false), Frames.Reply(2, "22"));
        Assert.Equal(frameSize - 8, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(stream.AsSpan(4)));

        var read = new SocketStream();
        read.InitStream(4096);
        int reads = 0;
        // The large frame fills exactly 4096 reads of 4096 bytes. One more read of 49 bytes then
        // brings the small frame, so the expected count is 0 up to read 4095, then 1, then 2.
        for (int offset = 0; offset < stream.Length; offset += 4096)
        {
            int count = Math.Min(4096, stream.Length - offset);
            read.CopyIn(stream[offset..(offset + count)], 0, count);
            // The position says how many bytes of the buffer are new. The same buffer serves all
            // the reads, so after the short last one it still holds old bytes behind the first 49,
            // and the connection must have copied what it needs from earlier reads.
            read.position = count;
            Assert.False(connection.OnResponse(read), "read " + reads);
            reads++;
            int expected = offset + count >= stream.Length ? 2 : offset + count >= frameSize ? 1 : 0;
            Assert.True(expected == connection.GetResponsesCount, "replies after read " + reads);
        }

        List<Response> queued = Frames.Queued(connection);
        var record = Assert.IsType<CJsonVO>(queued[0].instruction!.serverData);
        Assert.Equal(body.Length, record.byteLength);
        // Comparing the full content, and not only the length, catches pieces joined in the wrong
        // order.
        Assert.True(body.AsSpan().SequenceEqual(record.bytes.AsSpan(0, record.byteLength)));
        Assert.Equal([1, 2], queued.Select(r => r.sn));
    }
}
