using System.Text;
using GameFrameWork.Quorvel;
using GameFrameWork.Tests.Net.Support;

namespace GameFrameWork.Tests.Net;

/// <summary>The request frame writer and the reply header reader, byte for byte.</summary>
public class PacketCodecTests
{
    [Theory]
    // A request without data: 29 bytes, length field 21, checksum over the 17 body bytes.
    [InlineData(1, 1, 2, null, "91201314" + "00000015" + "764976EB" + "00000001" + "00000001" + "00000002" + "00" + "00000000")]
    [InlineData(3, 1, 1, "dev-1",
        "91201314" + "00000029" + "27DDF66D" + "00000003" + "00000001" + "00000001" + "00" + "00000014" +
        "7B226465766963654964223A226465762D31227D")]
    public void RequestFramesAreWrittenByteForByte(int sn, int dest, int cmd, string? deviceId, string hex)
    {
        object? value = deviceId == null ? null : NetScope.Table(("deviceId", deviceId));
        SocketStream frame = SocketConnection.EncodeRequest(new Request { sn = sn, dest = dest, cmd = cmd, value = value });
        Assert.Equal(hex, Convert.ToHexString(frame.srcBuf!));
        Assert.Equal(frame.Length, frame.srcBuf!.Length);
    }

    [Fact]
    public void RequestChecksumCoversTheBodyOnly()
    {
        SocketStream frame = SocketConnection.EncodeRequest(new Request { sn = 9, dest = 4, cmd = 5, value = NetScope.Table(("k", "服务器")) });
        byte[] bytes = frame.srcBuf!;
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
        Assert.Equal(-1, instruction.socketClientVO!.duration);
        CJsonVO body = Assert.IsType<CJsonVO>(instruction.serverData);
        Assert.Equal("42", Encoding.UTF8.GetString(body.bytes!, 0, body.byteLength));
    }

    [Fact]
    public void TheByte255IsTheStateMinusOne()
    {
        using var scope = new NetScope(startServer: false);
        var connection = new SocketConnection();
        byte[] frame = Frames.Reply(3, "", state: 0);
        frame[25] = 0xFF;
        Frames.Feed(connection, frame);
        Assert.Equal(-1, Assert.Single(Frames.Queued(connection)).stateCode);
    }

    [Theory]
    [InlineData(0x7FFFFFFD, 0x7FFFFFFE)]
    [InlineData(0x7FFFFFFE, 1)]
    [InlineData(0, 1)]
    public void SequenceNumbersWrapAfterTheLargest(int last, int next)
    {
        Assert.Equal(next, SocketConnection.NextSn(last));
    }
}
