using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using DevServer.Game;
using GameFrameWork;
using GameFrameWork.Quorvel;

namespace Benchmarks.Net;

/// <summary>
/// The connection with its shipped settings against the local game server on the loopback address:
/// requests queued in a burst go through the send thread, the server and the receive thread into the
/// reply queue. The baseline is a plain TCP echo of the same bytes, sent one frame per send call and
/// read back in reads of the client's receive size.
/// </summary>
[MemoryDiagnoser]
[MinColumn, MedianColumn]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class PipelinedRequestBenchmarks
{
    private const int Requests = 10_000;
    private const int Module = 9;
    private const int Command = 1;

    private GameServer _server = null!;
    private RawEcho _echo = null!;
    private byte[][] _frames = [];

    [GlobalSetup]
    public void Setup()
    {
        Engine.Debug.PrintToStandardError = false;
        _server = Loopback.StartServer(Module, Command, ServerReply.Text("1"));
        AppFrame.instance.RegisterSender(Module, Command, _ => { });
        _frames = Enumerable.Range(1, Requests)
            .Select(sn => SocketConnection.EncodeRequest(new Request { sn = sn, dest = Module, cmd = Command }).srcBuf!)
            .ToArray();
        _echo = new RawEcho(SocketConnection.STREAM_BUF_LEN);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Loopback.Stop(_server);
        _echo.Dispose();
    }

    [Benchmark(Baseline = true)]
    public long RawEchoOfTheRequests() => _echo.RoundTrip(_frames);

    [Benchmark]
    public int TenThousandPipelinedRequests()
    {
        for (int i = 0; i < Requests; i++)
        {
            AppFrame.instance.SimpleInstrSend(Module, Command, null, null, false, 0);
        }
        Loopback.WaitForReplies(Requests);
        return ReplyFeed.Drain(SocketConnection.instance);
    }
}

/// <summary>
/// One request answered by a 1 MiB reply (sent unzipped) over the loopback address with the shipped
/// settings, until the reply waits in the queue; the baseline is a plain TCP echo of 1 MiB read back
/// in reads of the client's receive size. The reply is built by the server for each request (its
/// checksum alone is a serial pass over the megabyte), or built once and sent as it is, which leaves
/// the client's own path.
/// </summary>
[MemoryDiagnoser]
[MinColumn, MedianColumn]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class LargeReplyLoopbackBenchmarks
{
    private const int Module = 9;
    private const int Command = 2;
    private const int PrebuiltCommand = 3;
    private const int BodySize = 1024 * 1024;

    private GameServer _server = null!;
    private RawEcho _echo = null!;
    private byte[][] _megabyte = [];

    [GlobalSetup]
    public void Setup()
    {
        Engine.Debug.PrintToStandardError = false;
        byte[] body = new byte[BodySize];
        body.AsSpan().Fill((byte)'a');
        _server = Loopback.StartServer(Module, Command, new ServerReply { Body = body, Zip = false });
        byte[] prebuilt = DevServer.Protocol.ReplyFrameWriter.Encode(
            new DevServer.Protocol.ReplyFrame(0, Module, PrebuiltCommand, 0, 0, 1, 2, false, body));
        _server.Handle(Module, PrebuiltCommand, request =>
        {
            request.Client.SendFrame(prebuilt);
            return null;
        });
        AppFrame.instance.RegisterSender(Module, Command, _ => { });
        AppFrame.instance.RegisterSender(Module, PrebuiltCommand, _ => { });
        _megabyte = [body];
        _echo = new RawEcho(SocketConnection.STREAM_BUF_LEN);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Loopback.Stop(_server);
        _echo.Dispose();
    }

    [Benchmark(Baseline = true)]
    public long RawEchoOf1MiB() => _echo.RoundTrip(_megabyte);

    [Benchmark]
    public int OneMiBReply()
    {
        AppFrame.instance.SimpleInstrSend(Module, Command, null, null, false, 0);
        Loopback.WaitForReplies(1);
        return ReplyFeed.Drain(SocketConnection.instance);
    }

    [Benchmark]
    public int OneMiBPrebuiltReply()
    {
        AppFrame.instance.SimpleInstrSend(Module, PrebuiltCommand, null, null, false, 0);
        Loopback.WaitForReplies(1);
        return ReplyFeed.Drain(SocketConnection.instance);
    }
}

/// <summary>The one connection brought up against a local game server that answers one command.</summary>
internal static class Loopback
{
    public static GameServer StartServer(int module, int command, ServerReply reply)
    {
        var server = new GameServer { MaxRecordedRequests = 0 };
        server.Handle(module, command, _ => reply);
        server.Start(0);
        bool up = false;
        SocketConnection.instance.socketEventHandler = e => up = e.type == SocketEvent.CONNECT;
        SocketConnection.instance.Connect("127.0.0.1", server.Port);
        while (!up)
        {
            SocketConnection.instance.DispatchResponse();
            Thread.Sleep(1);
        }
        SocketConnection.instance.ClearEvent();
        return server;
    }

    /// <summary>Waits, without sleeping, until <paramref name="count"/> items wait in the reply queue.</summary>
    public static void WaitForReplies(int count)
    {
        var spin = new SpinWait();
        while (SocketConnection.instance.GetResponsesCount < count)
        {
            if (!SocketConnection.instance.connected)
            {
                throw new InvalidOperationException("the connection dropped");
            }
            spin.SpinOnce(sleep1Threshold: -1);
        }
    }

    public static void Stop(GameServer server)
    {
        SocketConnection.instance.ClearEvent();
        SocketConnection.instance.Disconnect(false, true, 0);
        server.Stop();
    }
}
