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
public class PipelinedRequestBenchmarks : LoopbackBenchmarks
{
    private const int Requests = 10_000;
    private const int Command = 1;

    private byte[][] _frames = [];

    [GlobalSetup]
    public void Setup()
    {
        Start(ServerReply.Text("1"), Command);
        _frames = Enumerable.Range(1, Requests)
            .Select(sn => SocketConnection.EncodeRequest(new Request { sn = sn, dest = Module, cmd = Command }).srcBuf!)
            .ToArray();
    }

    [Benchmark(Baseline = true)]
    public long RawEchoOfTheRequests() => Echo.RoundTrip(_frames);

    [Benchmark]
    public int TenThousandPipelinedRequests() => SendAndWait(Command, Requests);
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
public class LargeReplyLoopbackBenchmarks : LoopbackBenchmarks
{
    private const int Command = 2;
    private const int PrebuiltCommand = 3;
    private const int BodySize = 1024 * 1024;

    private byte[][] _megabyte = [];

    [GlobalSetup]
    public void Setup()
    {
        byte[] body = new byte[BodySize];
        body.AsSpan().Fill((byte)'a');
        Start(new ServerReply { Body = body, Zip = false }, Command, PrebuiltCommand);
        byte[] prebuilt = DevServer.Protocol.ReplyFrameWriter.Encode(
            new DevServer.Protocol.ReplyFrame(0, Module, PrebuiltCommand, 0, 0, 1, 2, false, body));
        Server.Handle(Module, PrebuiltCommand, request =>
        {
            request.Client.SendFrame(prebuilt);
            return null;
        });
        _megabyte = [body];
    }

    [Benchmark(Baseline = true)]
    public long RawEchoOf1MiB() => Echo.RoundTrip(_megabyte);

    [Benchmark]
    public int OneMiBReply() => SendAndWait(Command, 1);

    [Benchmark]
    public int OneMiBPrebuiltReply() => SendAndWait(PrebuiltCommand, 1);
}

/// <summary>
/// The one connection against a local game server, and a raw echo beside it: the frame of the loopback
/// benchmarks.
/// </summary>
public abstract class LoopbackBenchmarks
{
    protected const int Module = 9;

    protected GameServer Server { get; private set; } = null!;

    internal RawEcho Echo { get; private set; } = null!;

    /// <summary>Starts the server answering <paramref name="reply"/> to the first command, connects, and makes the echo.</summary>
    protected void Start(ServerReply reply, params int[] commands)
    {
        Engine.Debug.PrintToStandardError = false;
        Server = Loopback.StartServer(Module, commands[0], reply);
        foreach (int command in commands)
        {
            AppFrame.instance.RegisterSender(Module, command, _ => { });
        }
        Echo = new RawEcho(SocketConnection.STREAM_BUF_LEN);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Loopback.Stop(Server);
        Echo.Dispose();
    }

    /// <summary>Queues <paramref name="count"/> requests in a burst and waits until as many replies wait in the queue.</summary>
    protected static int SendAndWait(int command, int count)
    {
        for (int i = 0; i < count; i++)
        {
            AppFrame.instance.SimpleInstrSend(Module, command, null, null, false, 0);
        }
        Loopback.WaitForReplies(count);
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
