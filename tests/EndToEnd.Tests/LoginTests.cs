using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using DevServer.Protocol;

namespace EndToEnd.Tests;

/// <summary>The sample game logs in to a game server as soon as it is connected.</summary>
public sealed class LoginTests
{
    /// <summary>Frames to run: the start-up, the connection and the login take well under a second of them.</summary>
    public static int Frames { get; set; } = 150;

    private static string FramesText => Frames.ToString(CultureInfo.InvariantCulture);

    /// <summary>The frames count from the login reply (the hot update and the connection before it take wall time).</summary>
    public static readonly string[] AfterLoginReply = { "--frames-after", "[GameLuaMain] login reply" };

    [Fact]
    public async Task With_the_local_server_the_game_logs_in_and_logs_the_reply()
    {
        await using GameProcess game = GameProcess.Start(["--dev-server", "--frames", FramesText, .. AfterLoginReply]);

        string output = await game.WaitForSuccessAsync();

        Assert.Contains("[GameLuaMain] connected; logging in as desktop-", output);
        Assert.Contains("[GameLuaMain] login reply: userId=10001 name=Player10001 serverTime=", output);
        Assert.DoesNotContain("[error]", output);
    }

    [Theory]
    [InlineData("{\"userId\":7,\"name\":\"Seven\"}", "userId=7 name=Seven serverTime=none")]
    [InlineData("{\"serverTime\":\"soon\"}", "userId=nil name=nil serverTime=none")]
    [InlineData("{\"serverTime\":1.5e300,\"userId\":{}}", "serverTime=none")]
    [InlineData("{}", "userId=nil name=nil serverTime=none")]
    [InlineData("[]", "userId=nil name=nil serverTime=none")]
    [InlineData("5", "login reply without data: 5")]
    public async Task A_login_reply_with_fields_missing_is_taken_as_far_as_it_goes(string body, string logged)
    {
        await using var server = new DevServer.Game.GameServer();
        server.Handle(1, 1, _ => DevServer.Game.ServerReply.Text(body));
        server.Start();
        await using GameProcess game = GameProcess.Start(["--server", "127.0.0.1:" + server.Port.ToString(CultureInfo.InvariantCulture), "--frames", FramesText, .. AfterLoginReply]);

        string output = await game.WaitForSuccessAsync();

        Assert.Contains(logged, output);
        Assert.DoesNotContain("[error]", output);
    }

    [Fact]
    public async Task With_any_server_the_first_request_is_a_well_formed_login_frame()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        await using GameProcess game = GameProcess.Start("--server", "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture), "--frames", FramesText);

        using var accept = new CancellationTokenSource(GameProcess.Limit);
        using Socket client = await listener.AcceptSocketAsync(accept.Token);
        byte[] frame = await ReadFrameAsync(client, accept.Token);
        (int exitCode, string output) = await game.WaitAsync();

        Assert.Equal(unchecked((int)0x91201314), BinaryPrimitives.ReadInt32BigEndian(frame));
        Assert.Equal(frame.Length - 8, BinaryPrimitives.ReadInt32BigEndian(frame.AsSpan(4)));
        Assert.Equal(FrameChecksum.Compute(frame.AsSpan(12)), BinaryPrimitives.ReadInt32BigEndian(frame.AsSpan(8)));
        RequestFrame request = RequestFrameReader.Decode(frame);
        Assert.Null(request.Problem);
        Assert.Equal((1, 1, 1, (byte)0), (request.Sn, request.Dest, request.Cmd, request.BodyFormat));
        using JsonDocument body = JsonDocument.Parse(request.JsonBytes);
        Assert.StartsWith("desktop-", body.RootElement.GetProperty("deviceId").GetString());
        Assert.True(exitCode == 0, $"the game exited with {exitCode}:\n{output}");
    }

    /// <summary>Reads one whole frame: the 8 bytes of magic and length, then as many bytes as the length says.</summary>
    private static async Task<byte[]> ReadFrameAsync(Socket client, CancellationToken cancellation)
    {
        byte[] head = new byte[8];
        await ReadExactlyAsync(client, head, cancellation);
        int length = BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(4));
        Assert.InRange(length, 21, 1 << 20);
        byte[] frame = new byte[8 + length];
        head.CopyTo(frame, 0);
        await ReadExactlyAsync(client, frame.AsMemory(8), cancellation);
        return frame;
    }

    private static async Task ReadExactlyAsync(Socket client, Memory<byte> buffer, CancellationToken cancellation)
    {
        while (buffer.Length > 0)
        {
            int read = await client.ReceiveAsync(buffer, SocketFlags.None, cancellation);
            Assert.True(read > 0, "the game closed the connection before the frame was whole");
            buffer = buffer[read..];
        }
    }
}
