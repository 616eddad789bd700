using System.Collections;
using DevServer.Game;
using Engine;
using GameFrameWork.Tests.Script;
using GameFrameWork.Quorvel;

namespace GameFrameWork.Tests.Net.Support;

/// <summary>
/// A clean network stack for one test: fresh connection, bus, clock, request bookkeeping and pools,
/// the worker threads polling every millisecond, the background clock under the test's hand, the
/// console captured, and (when asked) a local game server on an ephemeral port. The test thread is
/// the main thread: it dispatches with <see cref="Pump"/>.
/// </summary>
internal sealed class NetScope : IDisposable
{
    private readonly TempStore? _store;
    private readonly MainThreadScope _mainThread;
    private readonly ScriptHostScope? _host;
    private readonly bool _ownsEngine;
    private readonly (int, int, int, int, long) _savedThread;
    private readonly ManualClock _clock;
    private readonly EngineLoop _loop;
    private readonly (int, int) _savedLimits;

    /// <param name="startServer">Start a local game server.</param>
    /// <param name="host">
    /// A script host whose engine, store and console the scope uses (the caller disposes it, after the
    /// scope); without one the scope makes its own.
    /// </param>
    public NetScope(bool startServer = true, ScriptHostScope? host = null)
    {
        _host = host;
        _ownsEngine = host == null;
        _mainThread = new MainThreadScope();
        if (host == null)
        {
            _store = new TempStore();
            _clock = new ManualClock(1000);
            _loop = new EngineLoop(_clock, new NullBackend());
        }
        else
        {
            _clock = host.Clock;
            _loop = host.Loop;
        }
        _savedThread = (SocketThread.SendPassSleep, SocketThread.StepSleep, SocketThread.NotConnectedSleep,
            SocketThread.MaxSendCalls, SocketThread.BackgroundLimitTicks);
        _savedLimits = (SocketConnection.MaxReplyFrameLength, SocketConnection.MaxInflatedBodyLength);
        SocketThread.SendPassSleep = 1;
        SocketThread.StepSleep = 1;
        SocketThread.NotConnectedSleep = 1;
        SocketConnection.ResetForTests();
        AppFrame.ResetForTests();
        ServerTimeManager.ResetForTests();
        SocketRequestManager.instance.Reset();
        GameCommandBase.Destroy();
        CommandBase.ClearCustomDecompressForTests();
        TimeUtil.unscaledTime = 0;
        if (startServer)
        {
            _server = new GameServer();
            _server.Start(0);
        }
    }

    public SocketConnection Connection => SocketConnection.instance;

    private GameServer? _server;

    public GameServer Server => _server ?? throw new InvalidOperationException("no server in this scope");

    /// <summary>The engine console since the scope began: level and text of every line.</summary>
    public List<(LogLevel Level, string Text)> Console => _host?.World.Console ?? _store!.Console;

    public List<string> Warnings => Console.Where(m => m.Level == LogLevel.Warning).Select(m => m.Text).ToList();

    /// <summary>The script host the scope was given.</summary>
    public ScriptHostScope Host => _host ?? throw new InvalidOperationException("no script host in this scope");

    /// <summary>Connection events the socket handler got, in order.</summary>
    public List<SocketEvent> Events { get; } = new();

    /// <summary>Protocol events the protocol handler got, in order.</summary>
    public List<ProtocolEvent> ProtocolEvents { get; } = new();

    /// <summary>Sets both script handlers to record what they get.</summary>
    public NetScope WithHandlers()
    {
        Connection.socketEventHandler = e => Events.Add(e);
        Connection.protocolEventHandler = e => ProtocolEvents.Add(e);
        return this;
    }

    /// <summary>Moves the engine's clock, which the receive thread's background limit reads.</summary>
    public void AdvanceClock(TimeSpan by) => _clock.Advance(by.TotalSeconds);

    /// <summary>Runs engine frames of <paramref name="seconds"/> each on the scope's clock.</summary>
    public void Frames(int count, double seconds) => _loop.RunFrames(count, seconds);

    /// <summary>One frame's dispatch.</summary>
    public void Pump() => Connection.DispatchResponse();

    /// <summary>Dispatches frame after frame until the condition holds.</summary>
    public void PumpUntil(Func<bool> condition, string what) => Eventually.Until(() =>
    {
        Pump();
        return condition();
    }, what);

    /// <summary>Connects to the scope's server and dispatches until the "CONNECT" event arrived.</summary>
    public void ConnectAndWait()
    {
        int before = Events.Count(e => e.type == SocketEvent.CONNECT);
        Connection.Connect("127.0.0.1", Server.Port);
        PumpUntil(() => Events.Count(e => e.type == SocketEvent.CONNECT) > before, "connected");
    }

    /// <summary>Connects with no script handler set (no events are queued) and waits until connected.</summary>
    public void ConnectAndWaitWithoutHandlers()
    {
        Connection.Connect("127.0.0.1", Server.Port);
        Eventually.Until(() => Connection.connected, "connected");
    }

    /// <summary>The first connection event of a type, once it was dispatched.</summary>
    public SocketEvent WaitForEvent(string type)
    {
        PumpUntil(() => Events.Any(e => e.type == type), "a " + type + " event");
        return Events.First(e => e.type == type);
    }

    /// <summary>Registers a receive (and pass-through send) handler for a command on the bus.</summary>
    public List<Instruction> Receive(int moduleId, int cmd)
    {
        var received = new List<Instruction>();
        AppFrame.instance.RegisterSender(moduleId, cmd, _ => { });
        AppFrame.instance.RegisterReceiver(moduleId, cmd, i => received.Add(i));
        return received;
    }

    public static Hashtable Table(params (string Key, object? Value)[] items)
    {
        var table = new Hashtable();
        foreach ((string key, object? value) in items)
        {
            table[key] = value;
        }
        return table;
    }

    public List<string> ConsoleTexts => Console.Select(c => c.Text).ToList();

    public void Dispose()
    {
        SocketConnection.ResetForTests();
        _server?.Stop();
        (SocketThread.SendPassSleep, SocketThread.StepSleep, SocketThread.NotConnectedSleep,
            SocketThread.MaxSendCalls, SocketThread.BackgroundLimitTicks) = _savedThread;
        (SocketConnection.MaxReplyFrameLength, SocketConnection.MaxInflatedBodyLength) = _savedLimits;
        AppFrame.ResetForTests();
        ServerTimeManager.ResetForTests();
        SocketRequestManager.instance.Reset();
        GameCommandBase.Destroy();
        CommandBase.ClearCustomDecompressForTests();
        if (_ownsEngine)
        {
            _loop.Dispose();
        }
        _mainThread.Dispose();
        _store?.Dispose();
    }
}
