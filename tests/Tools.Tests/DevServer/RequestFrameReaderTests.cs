/*
 * Feeds bytes to a RequestFrameReader and checks which request frames come out, how many stray
 * bytes were skipped and which problems were noted. Tests append one or more pieces, then Drain
 * calls TryRead until it returns null, so a test sees each complete frame buffered so far. The
 * input is either fixed hex or built by TestRequests.Build, and some tests patch or corrupt it. A
 * bad checksum, body format or JSON length still yields a frame carrying a Problem, whereas a
 * length above the limit throws.
 */
using System.Net;
using DevServer.Protocol;
using Tools.Tests.DevServer.Support;

namespace Tools.Tests.DevServer;

public class RequestFrameReaderTests
{
    private const string LoginJson = "{\"deviceId\":\"dev-1\"}";

    /// <summary>
    /// Sixteen bytes is less than the 29 of the shortest request frame, so a test that appends a
    /// whole frame also needs the buffer to grow. The default limit is 1 &lt;&lt; 20, or 1,048,576
    /// bytes.
    /// </summary>
    private static RequestFrameReader NewReader(int max = 1 << 20) => new(max, initialCapacity: 16);

    /// <summary>
    /// Sums the skipped count of every TryRead, including the last one that returns null, because
    /// stray bytes can be passed over without a frame following them.
    /// </summary>
    private static List<RequestFrame> Drain(RequestFrameReader reader, out int skipped)
    {
        var frames = new List<RequestFrame>();
        skipped = 0;
        while (true)
        {
            RequestFrame? frame = reader.TryRead(out int s);
            skipped += s;
            if (frame == null)
            {
                return frames;
            }
            frames.Add(frame);
        }
    }

    /// <summary>
    /// The hex fixes the big-endian layout independently of TestRequests: magic at 0, length at 4,
    /// checksum at 8, sn at 12, dest at 16, cmd at 20, body format at 24, JSON length at 25 and
    /// text from 29. The length counts what follows it: 0x15 is 21 for the 29-byte frame without
    /// JSON, and 0x29 is 41 with the 20 bytes of LoginJson.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 2, null, "91201314000000157649" + "76EB0000000100000001000000020000000000")]
    [InlineData(3, 1, 1, LoginJson,
        "912013140000002927DDF66D00000003000000010000000100000000147B226465766963654964223A226465762D31227D")]
    public void ClientWrittenFrameDecodes(int sn, int dest, int cmd, string? json, string hex)
    {
        var reader = NewReader();
        reader.Append(Convert.FromHexString(hex));

        RequestFrame frame = Assert.Single(Drain(reader, out int skipped));

        Assert.Equal(0, skipped);
        Assert.Equal((sn, dest, cmd), (frame.Sn, frame.Dest, frame.Cmd));
        // A request without JSON decodes to an empty string, not to null.
        Assert.Equal(json ?? "", frame.Json);
        Assert.True(frame.ChecksumValid);
        Assert.Null(frame.Problem);
        Assert.Equal(hex, Convert.ToHexString(frame.Raw));
        // Nothing may stay buffered, or the next frame would start with leftovers of this one.
        Assert.Equal(0, reader.Buffered);
    }

    [Fact]
    public void FrameSplitAtEveryByteIsDecodedOnceWhenItsLastByteArrives()
    {
        byte[] frame = TestRequests.Build(5, 2, 9, LoginJson);
        // Cuts run from 1 to Length - 1, so both pieces hold at least one byte and the split falls
        // once inside every field.
        for (int cut = 1; cut < frame.Length; cut++)
        {
            var reader = NewReader();
            reader.Append(frame.AsSpan(0, cut));
            Assert.Empty(Drain(reader, out _));
            reader.Append(frame.AsSpan(cut));
            RequestFrame decoded = Assert.Single(Drain(reader, out int skipped));
            Assert.Equal(0, skipped);
            Assert.Equal(5, decoded.Sn);
            Assert.Equal(LoginJson, decoded.Json);
        }
    }

    [Fact]
    public void FramesFedOneByteAtATimeAreDecodedInOrder()
    {
        byte[] stream = [.. TestRequests.Build(1, 1, 1, "{}"), .. TestRequests.Build(2, 1, 2), .. TestRequests.Build(3, 4, 5, "[1,2]")];
        var reader = NewReader();
        var frames = new List<RequestFrame>();

        foreach (byte b in stream)
        {
            // Draining after each byte shows that an incomplete frame gives null without losing
            // what is already buffered.
            reader.Append([b]);
            frames.AddRange(Drain(reader, out _));
        }

        Assert.Equal([1, 2, 3], frames.Select(f => f.Sn));
        Assert.Equal(["{}", "", "[1,2]"], frames.Select(f => f.Json));
    }

    [Fact]
    public void SeveralFramesInOnePieceAreDecodedInOrder()
    {
        var reader = NewReader();
        reader.Append([.. TestRequests.Build(7, 1, 1), .. TestRequests.Build(8, 1, 2), .. TestRequests.Build(9, 1, 3)]);

        Assert.Equal([7, 8, 9], Drain(reader, out _).Select(f => f.Sn));
    }

    /// <summary>
    /// None of these may be taken for a frame, even where a real magic number starts them. The
    /// fourth row has length 5, below the 21 bytes that the fixed fields after the length need.
    /// </summary>
    public static TheoryData<byte[]> StrayBytes => new()
    {
        { [0x00] },
        { [0x91, 0x20, 0x13] },                          // the start of a magic number
        { [0x91, 0x20, 0x13, 0x14, 0xFF, 0xFF, 0xFF, 0xFF] }, // a magic with a negative length
        { [0x91, 0x20, 0x13, 0x14, 0x00, 0x00, 0x00, 0x05] }, // a magic whose length is too small for a request
        { Enumerable.Repeat((byte)0xAB, 100).ToArray() },
    };

    [Theory]
    [MemberData(nameof(StrayBytes))]
    public void StrayBytesBeforeAFrameAreSkippedOneAtATime(byte[] garbage)
    {
        var reader = NewReader();
        reader.Append([.. garbage, .. TestRequests.Build(4, 1, 2)]);

        RequestFrame frame = Assert.Single(Drain(reader, out int skipped));

        // The count must match exactly: for the eight bytes of a false magic and length, 8 are
        // skipped and the frame right behind them is still found.
        Assert.Equal(garbage.Length, skipped);
        Assert.Equal(garbage.Length, reader.SkippedBytes);
        Assert.Equal(4, frame.Sn);
    }

    [Fact]
    public void FewerThanEightBytesAreKeptForTheNextPiece()
    {
        var reader = NewReader();
        // The 0x55 cannot start a frame, yet it is not skipped: nothing is judged until the eight
        // bytes of magic and length are there, so all 5 stay buffered.
        reader.Append([0x55, 0x91, 0x20, 0x13, 0x14]);

        Assert.Empty(Drain(reader, out int skipped));
        Assert.Equal(0, skipped);
        Assert.Equal(5, reader.Buffered);
    }

    [Fact]
    public void BadChecksumIsFlaggedAndTheFrameStillCut()
    {
        var reader = NewReader();
        reader.Append([.. TestRequests.Build(6, 1, 1, LoginJson, checksum: 12345), .. TestRequests.Build(7, 1, 2)]);

        List<RequestFrame> frames = Drain(reader, out _);

        // The length field is still right, so the reader knows where frame 6 ends and frame 7
        // decodes normally.
        Assert.Equal([6, 7], frames.Select(f => f.Sn));
        Assert.False(frames[0].ChecksumValid);
        Assert.Equal(12345, frames[0].Checksum);
        Assert.Contains("checksum", frames[0].Problem);
        Assert.Equal(LoginJson, frames[0].Json);
        Assert.True(frames[1].ChecksumValid);
    }

    [Theory]
    [InlineData(30, "does not fit")]  // longer than the frame
    [InlineData(-1, "does not fit")]
    [InlineData(2, "bytes follow")]   // shorter: bytes left over after the text
    public void JsonLengthThatDisagreesWithTheFrameIsAProblem(int jsonLength, string problem)
    {
        // The text is 7 bytes long, so a claimed 30 runs past the frame, -1 is no length at all,
        // and 2 leaves 5 bytes over.
        byte[] frame = TestRequests.Build(6, 1, 1, "{\"a\":1}");
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(25), jsonLength);
        // Must come after the JSON length is patched: the checksum covers everything from byte 12
        // on, and a stale one would report a checksum problem instead of the one under test.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(8), FrameChecksum.Compute(frame.AsSpan(12)));
        var reader = NewReader();
        reader.Append(frame);

        RequestFrame decoded = Assert.Single(Drain(reader, out _));

        Assert.True(decoded.ChecksumValid);
        Assert.Contains(problem, decoded.Problem);
    }

    [Fact]
    public void NonZeroBodyFormatIsAProblem()
    {
        var reader = NewReader();
        reader.Append(TestRequests.Build(6, 1, 1, format: 1));

        RequestFrame decoded = Assert.Single(Drain(reader, out _));

        Assert.Equal(1, decoded.BodyFormat);
        Assert.Contains("format", decoded.Problem);
    }

    [Fact]
    public void LengthFieldAboveTheLimitRaises()
    {
        var reader = NewReader(max: 1000);
        // Magic plus length 0x3E9, which is 1001 and one above the limit. These eight bytes are
        // enough to raise, so the reader does not wait for the body.
        byte[] head = Convert.FromHexString("91201314000003E9");
        reader.Append(head);

        var error = Assert.Throws<ProtocolViolationException>(() => reader.TryRead(out _));
        Assert.Contains("1001", error.Message);
    }

    [Fact]
    public void FrameLargerThanTheStartingBufferGrowsIt()
    {
        // The numbers 0 to 4999 with commas and brackets make 23,891 bytes, far above the starting
        // 16 and well below the limit.
        string json = "[" + string.Join(",", Enumerable.Range(0, 5000)) + "]";
        var reader = NewReader();
        reader.Append(TestRequests.Build(1, 1, 1, json));

        Assert.Equal(json, Assert.Single(Drain(reader, out _)).Json);
    }
}
