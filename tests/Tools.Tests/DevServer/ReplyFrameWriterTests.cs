/*
 * Pins the byte layout of reply frames and the zipping of their bodies. Encoded frames are
 * compared with hex written out by hand, read back through the test reader, or written into a
 * buffer that is too small. All numbers are big-endian.
 */
using System.Text;
using DevServer.Protocol;
using Tools.Tests.DevServer.Support;

namespace Tools.Tests.DevServer;

public class ReplyFrameWriterTests
{
    /// <summary>
    /// The length field leaves out the marker and itself: 47 bytes of head plus 2 of body, minus 8,
    /// is 41, or 0x29. Without a body it is 39, or 0x27.
    /// </summary>
    [Theory]
    // sn 7, module 1, command 1, state 0, times 1.5 and 2.5, not zipped, body "ok"
    [InlineData(7, 1, 1, 0, 1.5, 2.5, "ok",
        "91201314" + "00000029" + "775D83CD" + "00000007" + "00000001" + "00000001" + "00" + "00" +
        "3FF8000000000000" + "4004000000000000" + "00" + "00000002" + "6F6B")]
    // state -1 goes out as the byte FF; server times in milliseconds since 1970; no body
    [InlineData(9, 2, 3, -1, 1700000000000.0, 1700000000123.0, "",
        "91201314" + "00000027" + "4ED65E63" + "00000009" + "00000002" + "00000003" + "00" + "FF" +
        "4278BCFE56800000" + "4278BCFE5687B000" + "00" + "00000000")]
    public void ReplyFrameMatchesTheWireLayout(int sn, int dest, int cmd, sbyte state, double t1, double t2, string body, string hex)
    {
        var reply = new ReplyFrame(sn, dest, cmd, 0, state, t1, t2, false, Encoding.UTF8.GetBytes(body));

        Assert.Equal(hex, Convert.ToHexString(ReplyFrameWriter.Encode(reply)));
    }

    [Fact]
    public void ZippedBodyHasAZlibHeaderAndInflatesBack()
    {
        byte[] json = Encoding.UTF8.GetBytes("{\"list\":[" + string.Join(",", Enumerable.Range(0, 500)) + "]}");
        byte[] zipped = BodyZip.Compress(json);
        byte[] frame = ReplyFrameWriter.Encode(new ReplyFrame(1, 1, 1, 0, 0, 0, 0, true, zipped));

        // The reader expects the bytes after marker and length, hence the 8.
        TestReply reply = TestReplyReader.Decode(frame.Length - 8, frame[8..], []);

        Assert.Equal(0x78, zipped[0]);
        // A zlib header is valid only if its first two bytes, read as one big-endian number,
        // divide by 31.
        Assert.Equal(0, (zipped[0] * 256 + zipped[1]) % 31);
        Assert.True(reply.Zipped);
        Assert.Equal(json, reply.Body);
        Assert.Equal(json, BodyZip.Decompress(zipped));
    }

    [Fact]
    public void EncodeIntoAShortSpanRaises()
    {
        var reply = new ReplyFrame(1, 1, 1, 0, 0, 0, 0, false, new byte[10]);
        // The frame needs 47 + 10 = 57 bytes and the buffer has 56.
        Assert.Throws<ArgumentException>(() => ReplyFrameWriter.Encode(reply, new byte[ReplyFrameWriter.SizeOf(reply) - 1]));
    }
}
