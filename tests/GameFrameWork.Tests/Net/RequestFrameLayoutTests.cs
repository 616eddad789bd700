/*
 * Builds request frames by hand from SocketStream and HashAlgorithms, without SocketConnection,
 * and compares them with fixed hex. This tells a fault in the buffers or the checksum from one in
 * the request encoder. The remaining tests fix the protocol constants and the text for each reply
 * state.
 */
using System.Text;
using GameFrameWork.Quorvel;

namespace GameFrameWork.Tests.Net;

/// <summary>Request frames composed from the byte buffers and the checksum match the wire layout byte for byte.</summary>
public class RequestFrameLayoutTests
{
    private static byte[] Compose(int sn, int dest, int cmd, string? json)
    {
        byte[] text = json == null ? [] : Encoding.UTF8.GetBytes(json);
        var body = new SocketStream();
        // 17 is three ints, the format byte and the data length: 12 + 1 + 4. The size must be
        // exact, because the checksum below runs over the whole array and spare bytes would change
        // it.
        body.InitStream(17 + text.Length);
        body.WriteInt(sn);
        body.WriteInt(dest);
        body.WriteInt(cmd);
        body.WriteByte(0);
        body.WriteInt(text.Length);
        body.CopyIn(text, 17, text.Length);

        var frame = new SocketStream();
        frame.InitStream(29 + text.Length);
        frame.WriteInt(ResponseType.PACKET_HEAD_ID);
        // 21 is the 4-byte checksum plus the 17 fixed body bytes; the magic number and this field
        // are not counted.
        frame.WriteInt(21 + text.Length);
        frame.WriteInt(HashAlgorithms.fnvHash(body.srcBuf!));
        frame.CopyIn(body.srcBuf, 12, body.Length);
        // CopyIn must move the position to the end of what it copied, 12 + body length, which here
        // is the end of the frame.
        Assert.Equal(frame.Length, frame.position);
        return frame.srcBuf!;
    }

    [Theory]
    // A request without data: 29 bytes, length field 21, checksum over the 17 body bytes.
    [InlineData(1, 1, 2, null, "91201314" + "00000015" + "764976EB" + "00000001" + "00000001" + "00000002" + "00" + "00000000")]
    [InlineData(3, 1, 1, "{\"deviceId\":\"dev-1\"}",
        "91201314" + "00000029" + "27DDF66D" + "00000003" + "00000001" + "00000001" + "00" + "00000014" +
        "7B226465766963654964223A226465762D31227D")]
    public void FrameMatchesTheWireLayout(int sn, int dest, int cmd, string? json, string hex)
    {
        Assert.Equal(hex, Convert.ToHexString(Compose(sn, dest, cmd, json)));
    }

    [Fact]
    public void MagicAndHeaderLengthConstants()
    {
        Assert.Equal(unchecked((int)0x91201314), ResponseType.PACKET_HEAD_ID);
        Assert.Equal(-1860168940, ResponseType.PACKET_HEAD_ID);
        // 8 covers the magic number and the length field together, not the magic number alone.
        Assert.Equal(8, ResponseType.PACKET_HEAD_ID_LENGTH);
    }

    /// <summary>
    /// States 0 and 1 have no error text, and neither do values outside the table, such as 10 and
    /// -2; these give null and do not throw.
    /// </summary>
    [Theory]
    [InlineData(-1, "ERROR(程序异常)")]
    [InlineData(0, null)]
    [InlineData(1, null)]
    [InlineData(2, "命令解析错误")]
    [InlineData(3, "没有权限")]
    [InlineData(4, "验证码错")]
    [InlineData(5, "服务器维护")]
    [InlineData(6, "超时")]
    [InlineData(7, "命令未定义")]
    [InlineData(8, "找不到服务器")]
    [InlineData(9, "网络异常")]
    [InlineData(10, null)]
    [InlineData(-2, null)]
    public void StateCodesHaveTheirProtocolEventTexts(int state, string? text)
    {
        Assert.Equal(text, ResponseType.GetStateErrorDesc(state));
    }
}
