/*
 * Follows a reply's body from the frame into a CJsonVO record and on to its decoded value. Frames
 * built by the Frames helper go through SocketConnection, which decides whether a body is taken
 * and inflates zipped ones; the record then holds the raw bytes until DoHandler converts them.
 * Other tests work on the records and pools directly, to fix how many idle objects are kept and
 * how large their buffers may be. Frames.Feed returns true when the parse fails, so Assert.True
 * there expects an error.
 */
using System.Text;
using GameFrameWork.Quorvel;
using GameFrameWork.Tests.Net.Support;

namespace GameFrameWork.Tests.Net;

/// <summary>Which reply frames carry a body, how zipped bodies inflate, and how plain bodies decode.</summary>
public class ReplyBodyTests
{
    /// <summary>
    /// Overwrites the body length at offset 43 in a copy. The frame length at offset 4 stays right,
    /// so the reader still finds the frame's end and only the body's claim is false, such as 4
    /// bytes declared where 3 follow.
    /// </summary>
    private static byte[] WithBodyLengthField(byte[] frame, int value)
    {
        byte[] copy = (byte[])frame.Clone();
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(43), value);
        return copy;
    }

    /// <summary>Name, frame, whether the reply has an instruction, and its body text (null: none).</summary>
    public static TheoryData<string, byte[], bool, string?> Bodies => new()
    {
        { "state 0 with a body", Frames.Reply(1, "hello"), true, "hello" },
        { "state 0 without a body", Frames.Reply(1, ""), true, null },
        { "state 5 keeps its body", Frames.Reply(1, "down", state: 5), true, "down" },
        { "state 3 drops its body", Frames.Reply(1, "no", state: 3), false, null },
        { "state -1", Frames.Reply(1, "err", state: -1), false, null },
        { "format 1 has no body", Frames.Reply(1, "bin", format: 1), true, null },
        { "body longer than the frame", WithBodyLengthField(Frames.Reply(1, "abc"), 4), true, null },
        { "zipped", Frames.Reply(1, "{\"a\":\"" + new string('x', 3000) + "\"}", zip: true), true, "{\"a\":\"" + new string('x', 3000) + "\"}" },
    };

    /// <summary>
    /// States 0 and 5 give an instruction, while 3 and -1 leave it null. Even with an instruction
    /// the body is missing when it is empty, when the format is 1, or when its declared length runs
    /// past the frame. None of these cases is a parse error.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bodies))]
    public void RepliesTakeTheirBodyOnlyWhenTheyMay(string name, byte[] frame, bool hasInstruction, string? body)
    {
        using var scope = new NetScope(startServer: false);
        var connection = new SocketConnection();

        // A second frame behind proves the first was consumed whole.
        Assert.False(Frames.Feed(connection, Frames.Concat(frame, Frames.Reply(2, "next"))), name);

        List<Response> queued = Frames.Queued(connection);
        Assert.Equal([1, 2], queued.Select(r => r.sn));
        Assert.Equal(hasInstruction, queued[0].instruction != null);
        // The record is null both for a reply without an instruction and for one whose instruction
        // has no body; the assertion before this tells the two apart.
        var record = queued[0].instruction?.serverData as CJsonVO;
        Assert.Equal(body, record == null ? null : Encoding.UTF8.GetString(record.bytes!, 0, record.byteLength));
    }

    [Fact]
    public void ABodyInflatingPastTheLimitFailsTheParse()
    {
        using var scope = new NetScope(startServer: false);
        // The limit is static, so it holds for all connections and must be set before the frames
        // are fed.
        SocketConnection.MaxInflatedBodyLength = 1000;
        var connection = new SocketConnection();

        Assert.True(Frames.Feed(connection, Frames.Reply(1, new string('0', 1001), zip: true)));
        Assert.Empty(Frames.Queued(connection));

        // Exactly 1000 inflated bytes are still accepted. Using the same connection also shows
        // that a failed parse does not block the next frame.
        Assert.False(Frames.Feed(connection, Frames.Reply(2, new string('0', 1000), zip: true)));
        Assert.Single(Frames.Queued(connection));
    }

    [Fact]
    public void ABodyThatIsNotZlibDataFailsTheParse()
    {
        using var scope = new NetScope(startServer: false);
        var connection = new SocketConnection();

        // The first byte of a zlib stream names its method in the low four bits, where 8 means
        // deflate. Here they are 1, so inflating fails.
        Assert.True(Frames.Feed(connection, Frames.ReplyBytes(1, [1, 2, 3, 4, 5], zipped: true)));
        Assert.Empty(Frames.Queued(connection));
    }

    /// <summary>Body text and the value it decodes to.</summary>
    public static TheoryData<string, object> PlainBodies => new()
    {
        { "42", 42 },
        { " -7 ", -7 },
        { "4.5", 4.5 },
        { "-1.5e3", -1500.0 },
        { "true", true },
        { " FALSE ", false },
        { "4.5.6", "4.5.6" },
        { "99999999999", "99999999999" },
        { " {", " {" },
        { "hello", "hello" },
        { "1,5", "1,5" },
    };

    /// <summary>
    /// Spaces around a number or a boolean are ignored, and letter case does not matter for FALSE.
    /// Text that is no number stays as it came, with its spaces. So does 99999999999, which is
    /// above int.MaxValue: it becomes neither a long nor a double.
    /// </summary>
    [Theory]
    [MemberData(nameof(PlainBodies))]
    public void PlainBodiesBecomeValues(string text, object expected)
    {
        using var scope = new NetScope(startServer: false);
        var record = new CJsonVO(1, 1);
        // The buffer is made longer than the body on purpose. For "42" byteLength is 2, and
        // decoding past it would give text instead of the number.
        record.bytes = Encoding.UTF8.GetBytes(text + "garbage past the body");
        record.byteLength = Encoding.UTF8.GetByteCount(text);

        record.DoHandler();

        Assert.Equal(expected, record.value);
        // Callers cast the boxed value, so the type counts as well: "42" must be an int and
        // "-1.5e3" a double.
        Assert.Equal(expected.GetType(), record.value!.GetType());
    }

    [Fact]
    public void ARecordWithoutBytesWarnsAndKeepsItsValue()
    {
        using var scope = new NetScope(startServer: false);
        var record = new CJsonVO(3, 4) { value = "kept" };

        record.DoHandler();

        Assert.Equal("kept", record.value);
        Assert.Contains("CsjonVO 的数据源为空 请检查 dest:3,cmd:4", scope.Warnings);
    }

    /// <summary>
    /// Only the very first byte is looked at, so a leading space makes " {" plain text. An empty
    /// body is not JSON and must not cause a read past the array.
    /// </summary>
    [Theory]
    [InlineData("{}", true)]
    [InlineData("[1]", true)]
    [InlineData(" {", false)]
    [InlineData("", false)]
    [InlineData("7", false)]
    public void JsonIsRecognisedByItsFirstByte(string text, bool isJson)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        Assert.Equal(isJson, CJsonVO.CheckIsJson(bytes, bytes.Length));
    }

    [Fact]
    public void PoolsKeepALimitedNumberOfIdleRecords()
    {
        var responses = new SocketResponsePool();
        for (int i = 0; i < 60; i++)
        {
            responses.AddVO(new Response { sn = i, dest = 1, cmd = 2, stateCode = 3 });
        }
        // The pool stops growing at 51 idle responses; the other 9 of the 60 are not kept. A
        // response taken out again must have its fields cleared, or the old sn and state would
        // show up in a new reply.
        Assert.Equal(51, responses.Count);
        Response reused = responses.GetVO();
        Assert.Equal((0, 0, 0, (sbyte)0, (Instruction?)null), (reused.sn, reused.dest, reused.cmd, reused.stateCode, reused.instruction));

        var bodies = new CJsonPool();
        for (int i = 0; i < 30; i++)
        {
            bodies.AddVO(new CJsonVO(1, 1) { bytes = new byte[8] });
        }
        Assert.Equal(21, bodies.Count);
        var notPooled = new CJsonVO(1, 1) { bytes = new byte[8], isPool = false };
        new CJsonPool().AddVO(notPooled);
        // A record with isPool false still loses its buffer when it is handed back.
        Assert.Null(notPooled.bytes);
        // The pool holds 21 records with 8-byte buffers, yet a request above DefaultBufferSize
        // returns a record without one, leaving SetBytes to allocate the right size.
        Assert.Null(bodies.GetVO(1, 1, CJsonVO.DefaultBufferSize + 1).bytes);
    }

    /// <summary>Name, the record's buffer before, the body's size.</summary>
    public static TheoryData<string, int?, int> BufferCases => new()
    {
        { "a new record, one byte", null, 1 },
        { "a new record, 100 KB", null, 100 * 1024 },
        { "a pooled record's large buffer for one byte", 100 * 1024, 1 },
        { "a pooled record's small buffer for a larger body", 64, 5000 },
        { "a buffer that fits is kept", 40, 30 },
    };

    [Theory]
    [MemberData(nameof(BufferCases))]
    public void ABodyBufferFollowsItsBodysSize(string name, int? before, int size)
    {
        var data = new SocketByte(size);
        data.CopyIn(Enumerable.Range(0, size).Select(i => (byte)i).ToArray(), 0, size, 0);
        // SetBytes is to read from the start of the data, so the position is put back to 0 after
        // the copy.
        data.position = 0;
        var record = new CJsonVO(1, 1);
        if (before is int length)
        {
            record.bytes = new byte[length];
        }
        byte[]? old = record.bytes;

        record.SetBytes(data, size);

        // The buffer must hold the body but be at most twice its size, with 16 as the smallest
        // size counted. One byte allows up to 32, so a pooled 100 KB buffer is replaced; 30 bytes
        // allow 60, so the 40-byte buffer stays.
        Assert.True(record.bytes!.Length >= size && record.bytes.Length <= 2 * Math.Max(size, 16), name + ": " + record.bytes.Length);
        Assert.True(data.srcBuf.AsSpan(0, size).SequenceEqual(record.bytes.AsSpan(0, size)), name);
        Assert.Equal(size, record.byteLength);
        Assert.Equal(name == "a buffer that fits is kept", ReferenceEquals(old, record.bytes));
    }

    /// <summary>
    /// The cap itself is still allowed. Above it only the buffer is dropped: the record goes into
    /// the pool all the same, so the count is 2.
    /// </summary>
    [Fact]
    public void APooledRecordLetsGoOfABufferAboveTheCap()
    {
        var bodies = new CJsonPool();
        var large = new CJsonVO(1, 1) { bytes = new byte[CJsonPool.MaxKeptBufferBytes + 1] };
        var small = new CJsonVO(1, 1) { bytes = new byte[CJsonPool.MaxKeptBufferBytes] };

        bodies.AddVO(large);
        bodies.AddVO(small);

        Assert.Equal(2, bodies.Count);
        Assert.Null(large.bytes);
        Assert.NotNull(small.bytes);
    }

    [Fact]
    public void QueuedOneByteRepliesHoldBuffersOfTheirSizeBeyondThePooledOnes()
    {
        using var scope = new NetScope(startServer: false);
        var connection = new SocketConnection();
        byte[] one = Frames.Reply(1, "1");

        Assert.False(Frames.Feed(connection, Frames.Concat(Enumerable.Repeat(one, 200).ToArray())));

        List<Response> queued = Frames.Queued(connection);
        Assert.Equal(200, queued.Count);
        // 32 is the bound for a one-byte body, 2 * 16. All 200 replies wait in the queue at once,
        // so a fixed large buffer for each would add up.
        Assert.All(queued, r => Assert.True(((CJsonVO)r.instruction!.serverData!).bytes!.Length <= 32));
    }
}
