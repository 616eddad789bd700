using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using DevServer.Game;
using GameFrameWork;
using GameFrameWork.Quorvel;

namespace Benchmarks.Net;

/// <summary>
/// 10,000 requests through the instruction bus to the local game server over loopback and their
/// replies dispatched back to a receive handler, as the main thread does frame by frame. Measured
/// with the worker threads' idle waits as shipped (they end when a frame is queued or bytes arrive) and
/// with the waits at 0 (the threads poll without waiting at all).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1)]
public class RoundTripBenchmarks
{
    private const int Requests = 10_000;
    private const int Module = 9;
    private const int Command = 1;

    private GameServer _server = null!;
    private int _received;
    private (int, int, int) _savedSleeps;

    /// <summary>True: the shipped idle waits; false: every wait 0.</summary>
    [Params(true, false)]
    public bool ShippedSleeps { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Engine.Debug.PrintToStandardError = false;
        _savedSleeps = (SocketThread.SendPassSleep, SocketThread.StepSleep, SocketThread.NotConnectedSleep);
        if (!ShippedSleeps)
        {
            SocketThread.SendPassSleep = 0;
            SocketThread.StepSleep = 0;
            SocketThread.NotConnectedSleep = 0;
        }
        _server = Loopback.StartServer(Module, Command, ServerReply.Text("1"));
        AppFrame.instance.RegisterSender(Module, Command, _ => { });
        AppFrame.instance.RegisterReceiver(Module, Command, _ => _received++);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Loopback.Stop(_server);
        (SocketThread.SendPassSleep, SocketThread.StepSleep, SocketThread.NotConnectedSleep) = _savedSleeps;
    }

    [Benchmark(OperationsPerInvoke = Requests)]
    public int TenThousandRequests()
    {
        _received = 0;
        for (int i = 0; i < Requests; i++)
        {
            AppFrame.instance.SimpleInstrSend(Module, Command, null, null, false, 0);
        }
        while (_received < Requests)
        {
            SocketConnection.instance.DispatchResponse();
            if (!SocketConnection.instance.connected)
            {
                throw new InvalidOperationException("the connection dropped");
            }
            Thread.Yield();
        }
        return _received;
    }
}
