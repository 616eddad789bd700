/*
 * Pins down the bytes of outgoing request frames and the decoding of incoming reply headers. The
 * request tests call SocketConnection.EncodeRequest and compare its buffer with fixed hex, with
 * fields read back at fixed offsets, or with the output of EncodeRequestThroughTree for the same
 * value. The reply tests hand raw bytes to a SocketConnection through Frames.Feed, which returns
 * true when parsing fails, and then inspect the queued Response objects. A request has 29 bytes
 * before its JSON, and a reply has 47 before its body.
 */
using System.Collections;
using System.Text;
using GameFrameWork.Quorvel;
using GameFrameWork.Tests.Net.Support;

namespace GameFrameWork.Tests.Net;

/// <summary>The request frame writer and the reply header reader, byte for byte.</summary>
public class PacketCodecTests
{
    /// <summary>
    /// In the second row the JSON text {"deviceId":"dev-1"} is 20 bytes, so the data length is 0x14
    /// and the frame length field is 21 + 20 = 41 = 0x29. That field leaves out the first 8 bytes,
    /// the magic number and the field itself, so the whole frame is 49 bytes.
    /// </summary>
    [Theory]
    // A request without data: 29 bytes, length field 21, checksum over the 17 body bytes.
    [InlineData(1, 1, 2, null, "91201314" + "00000015" + "764976EB" + "00000001" + "00000001" + "00000002" + "00" + "00000000")]
    [InlineData(3, 1, 1, "dev-1",
        "91201314" + "00000029" + "27DDF66D" + "00000003" + "00000001" + "00000001" + "00" + "00000014" +
        "7B226465766963654964223A226465762D31227D")]
    public void RequestFramesAreWrittenByteForByte(int sn, int dest, int cmd, string? deviceId, string hex)
    {
        // A null value, unlike an empty table, writes no JSON at all, so the data length is 0 and
        // the frame ends after 29 bytes.
        object? value = deviceId == null ? null : NetScope.Table(("deviceId", deviceId));
        SocketStream frame = SocketConnection.EncodeRequest(new Request { sn = sn, dest = dest, cmd = cmd, value = value });
        Assert.Equal(hex, Convert.ToHexString(frame.srcBuf!));
        // The buffer must have no spare room: an array longer than the frame would add bytes to
        // the hex above and to what is sent.
        Assert.Equal(frame.Length, frame.srcBuf!.Length);
    }

    /// <summary>
    /// The Chinese text makes byte and character counts differ: the JSON is 11 characters but 17
    /// bytes, so the frame is 46 bytes and its length field 38. A writer that counted characters
    /// would fail here.
    /// </summary>
    [Fact]
    public void RequestChecksumCoversTheBodyOnly()
    {
        SocketStream frame = SocketConnection.EncodeRequest(new Request { sn = 9, dest = 4, cmd = 5, value = NetScope.Table(("k", "服务器")) });
        byte[] bytes = frame.srcBuf!;
        // The checksum sits at offset 8, after the magic number and the length, and covers what
        // follows it from offset 12 on. Neither the first 8 bytes nor the checksum itself is
        // hashed.
        int checksum = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(8));
        Assert.Equal(HashAlgorithms.fnvHash(bytes[12..]), checksum);
        Assert.Equal(bytes.Length - 8, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(4)));
        Assert.Equal("{\"k\":\"服务器\"}", Encoding.UTF8.GetString(bytes, 29, bytes.Length - 29));
    }

    [Fact]
    public void ReplyHeaderIsReadFieldByField()
    {
        using var scope = new NetScope(startServer: false);
        var connection = new SocketConnection();
        // Offsets in this frame: magic 0, length 4, a zero word 8, sn 12, dest 16, cmd 20, format
        // 24, state 25, two big-endian doubles 26 and 34 (1.0 and 2.5), one byte 42, body length
        // 43, body 47. The length field is 39 header bytes plus 2 body bytes, 41 = 0x29.
        byte[] frame = Convert.FromHexString(
            "91201314" + "00000029" + "00000000" + "00000007" + "00000001" + "00000002" + "00" + "00"
            + "3FF0000000000000" + "4004000000000000" + "00" + "00000002" + "3432");

        Assert.False(Frames.Feed(connection, frame));

        Response reply = Assert.Single(Frames.Queued(connection));
        Assert.Equal((7, 1, 2, (sbyte)0), (reply.sn, reply.dest, reply.cmd, reply.stateCode));
        Instruction instruction = reply.instruction!;
        Assert.Equal((1, 2, "1", 0.0), (instruction.moduleId, instruction.cmd, instruction.type, instruction.sysTime));
        Assert.Equal(1.0, instruction.requestServerTime);
        Assert.Equal(1.0, instruction.requestSeverTime);
        Assert.Equal(2.5, instruction.serverDoTime);
        // This connection sent no request numbered 7, and the duration expected for such a reply
        // is -1.
        Assert.Equal(-1, instruction.socketClientVO!.duration);
        CJsonVO body = Assert.IsType<CJsonVO>(instruction.serverData);
        // The body is still raw bytes at this point; turning "42" into a number is left to
        // CJsonVO.DoHandler. Reading must stop at byteLength, because the buffer may be longer
        // than the body.
        Assert.Equal("42", Encoding.UTF8.GetString(body.bytes!, 0, body.byteLength));
    }

    [Fact]
    public void TheByte255IsTheStateMinusOne()
    {
        using var scope = new NetScope(startServer: false);
        var connection = new SocketConnection();
        byte[] frame = Frames.Reply(3, "", state: 0);
        // Offset 25 is the state byte. It is read as signed, so 0xFF gives -1 and not 255.
        frame[25] = 0xFF;
        Frames.Feed(connection, frame);
        Assert.Equal(-1, Assert.Single(Frames.Queued(connection)).stateCode);
    }

    /// <summary>
    /// 0x7FFFFFFE is the largest number handed out, and 1 follows it. Zero is skipped in both
    /// cases, so NextSn does not return it for these inputs.
    /// </summary>
    [Theory]
    [InlineData(0x7FFFFFFD, 0x7FFFFFFE)]
    [InlineData(0x7FFFFFFE, 1)]
    [InlineData(0, 1)]
    public void SequenceNumbersWrapAfterTheLargest(int last, int next)
    {
        Assert.Equal(next, SocketConnection.NextSn(last));
    }

    private enum Colour
    {
        Red = 1,
    }

    /// <summary>
    /// Stands for an object that is neither a collection nor a simple value. Its fields cover a
    /// number, a text and a null, so both encoders have to treat the three alike.
    /// </summary>
    private sealed class Plain
    {
        public int level = 3;
        public string? name = "x";
        public string? missing = null;
    }

    /// <summary>Value trees of every kind the scripts send, and the awkward corners of each.</summary>
    public static TheoryData<string, object> RequestValues()
    {
        var nested = new Hashtable { ["list"] = new ArrayList { 1, "two", new Hashtable { ["three"] = 3.5 }, new ArrayList(), null } };
        var data = new TheoryData<string, object>
        {
            { "empty table", new Hashtable() },
            { "empty list", new ArrayList() },
            { "nested", nested },
            { "root list", new ArrayList { true, false, null, "", 0 } },
            { "escapes", NetScope.Table(("q\"k", "a\"b\\c/d\b\f\n\r\t\u0001\u001f\u007f end")) },
            { "non-ASCII", NetScope.Table(("名", "服务器 é ß"), ("emoji", "a\U0001F600b")) },
            { "lone surrogates", new ArrayList { "a\ud800", "\udc00b", "x\ud800\"", "\ud800\n" } },
            { "integers", new ArrayList { int.MinValue, int.MaxValue, 0, -1, long.MinValue, long.MaxValue, 5_000_000_000L } },
            { "floats", new ArrayList { 0.1f, 1e20f, -0.0f, 1.5e-7f, float.MaxValue, float.Epsilon } },
            { "doubles", new ArrayList { 0.1, 1e-7, -0.0, double.MaxValue, 123456789.125, 1e21, double.Epsilon } },
            { "not finite", new ArrayList { 1, double.NaN, float.PositiveInfinity, double.NegativeInfinity } },
            { "number keys", new Hashtable { [1] = "one", [2.5] = "two and a half", [true] = "yes" } },
            { "colliding keys", new Hashtable { [1] = "number", ["1"] = "text" } },
            { "other value types", new ArrayList { (byte)7, (short)-3, 1.25m, 'c', Colour.Red, new DateTime(2020, 1, 2, 3, 4, 5, DateTimeKind.Utc) } },
            { "plain object", new ArrayList { new Plain() } },
            { "typed collections", new Dictionary<string, object?> { ["a"] = new List<int> { 1, 2 }, ["b"] = new object?[] { "x", null } } },
            { "large text", NetScope.Table(("t", new string('a', 70_000) + "\n" + new string('中', 30_000))) },
        };
        return data;
    }

    /// <summary>
    /// No expected text is written down for these values: the tree encoder is the reference, and a
    /// change in how one encoder writes a value must be made in the other too.
    /// </summary>
    [Theory]
    [MemberData(nameof(RequestValues))]
    public void Request_frames_match_the_frames_written_through_the_node_tree(string name, object value)
    {
        // Both encoders get the same request instance. A Hashtable lists its entries in the same
        // order each time while it is unchanged, so a difference in the bytes comes from the
        // encoders and not from key order.
        var request = new Request { sn = 77, dest = 3, cmd = 9, value = value };
        byte[] direct = SocketConnection.EncodeRequest(request).srcBuf!;
        byte[] throughTree = SocketConnection.EncodeRequestThroughTree(request).srcBuf!;
        // The whole frames are compared, header and checksum included. The message shows only the
        // JSON, which starts at byte 29.
        Assert.True(throughTree.AsSpan().SequenceEqual(direct),
            name + ": " + Encoding.UTF8.GetString(throughTree, 29, throughTree.Length - 29) + " != " + Encoding.UTF8.GetString(direct, 29, direct.Length - 29));
    }

    [Fact]
    public void A_request_nested_beyond_the_limit_fails_as_through_the_node_tree()
    {
        var root = new ArrayList();
        ArrayList inner = root;
        // Puts MaxDepth + 5 lists inside one another below the root, which is past the depth
        // limit. The loop keeps only the innermost list in hand, so building the value needs no
        // recursion.
        for (int i = 0; i < JSONNode.MaxDepth + 5; i++)
        {
            var deeper = new ArrayList();
            inner.Add(deeper);
            inner = deeper;
        }
        var request = new Request { sn = 1, dest = 1, cmd = 1, value = root };
        var expected = Assert.Throws<InvalidOperationException>(() => SocketConnection.EncodeRequestThroughTree(request));
        var actual = Assert.Throws<InvalidOperationException>(() => SocketConnection.EncodeRequest(request));
        // Callers see the same failure from either encoder, text included, so the two messages
        // have to be changed together.
        Assert.Equal(expected.Message, actual.Message);

        // The writer that refused it writes the next request whole.
        SocketStream next = SocketConnection.EncodeRequest(new Request { sn = 2, dest = 1, cmd = 1, value = NetScope.Table(("k", "v")) });
        Assert.Equal("{\"k\":\"v\"}", Encoding.UTF8.GetString(next.srcBuf!, 29, next.srcBuf!.Length - 29));
    }
}
