using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Nodes;
using DevServer.Protocol;

namespace DevServer.Game;

/// <summary>
/// The local game server: accepts client connections on the loopback address, cuts request frames,
/// answers them from a handler table keyed by (module id, command id) and pushes unsolicited frames.
/// Tests steer what it writes through its control members (split, join, garbage, stall, drop, false
/// length) and read back every request frame it got.
/// </summary>
public sealed class GameServer : IDisposable, IAsyncDisposable
{
    private readonly ConcurrentDictionary<(int Dest, int Cmd), CommandHandler> _handlers = new();
    private readonly List<ClientSession> _clients = [];
    private readonly Dictionary<ClientSession, Task> _clientTasks = [];
    private readonly List<RecordedRequest> _requests = [];
    private readonly object _gate = new();
    private TaskCompletionSource _changed = NewSignal();
    private CancellationTokenSource? _stop;
    private TcpListener? _listener;
    private Task? _acceptLoop;
    private int _nextClientId;
    private int _accepted;
    private long _requestCount;
    private long _framesSent;

    public GameServer(TimeProvider? time = null, bool sampleCommands = true)
    {
        Time = time ?? TimeProvider.System;
        Control = new OutputControl(Time);
        if (sampleCommands)
        {
            SampleGameCommands.Register(this);
            SampleWorldMap.Register(this);
        }
    }

    /// <summary>A line of the server's log: level and text.</summary>
    public event Action<ServerLogLevel, string>? MessageLogged;

    /// <summary>The clock of the server times and of timed stalls.</summary>
    public TimeProvider Time { get; }

    /// <summary>Also print log lines to the standard error stream.</summary>
    public bool LogToConsole { get; set; }

    public string Address { get; set; } = GameServerDefaults.Address;

    /// <summary>The bound port; 0 before <see cref="Start"/>.</summary>
    public int Port { get; private set; }

    public int ZipThreshold { get; set; } = GameServerDefaults.ZipThreshold;

    public int MaxRequestFrameLength { get; set; } = GameServerDefaults.MaxRequestFrameLength;

    public int MaxRecordedRequests { get; set; } = GameServerDefaults.MaxRecordedRequests;

    public int ReceiveBufferSize { get; set; } = GameServerDefaults.ReceiveBufferSize;

    public bool IsRunning => _listener != null;

    public IPEndPoint? EndPoint { get; private set; }

    /// <summary>Connections accepted (and listed in <see cref="Clients"/>) since the server was made.</summary>
    public int AcceptedCount => Volatile.Read(ref _accepted);

    /// <summary>Frames written whole to clients so far.</summary>
    public long FramesSent => Interlocked.Read(ref _framesSent);

    /// <summary>Request frames received so far (also those no longer kept).</summary>
    public long RequestCount => Interlocked.Read(ref _requestCount);

    /// <summary>The kept request frames, oldest first.</summary>
    public IReadOnlyList<RecordedRequest> Requests
    {
        get
        {
            lock (_gate)
            {
                return _requests.ToArray();
            }
        }
    }

    /// <summary>The open connections.</summary>
    public IReadOnlyList<ClientSession> Clients
    {
        get
        {
            lock (_gate)
            {
                return _clients.ToArray();
            }
        }
    }

    public bool IsStalled => Control.IsStalled;

    /// <summary>The chaos mode once <see cref="StartChaos"/> has started it, else null.</summary>
    public ChaosMode? Chaos { get; private set; }

    internal OutputControl Control { get; }

    /// <summary>Binds the listener and starts accepting; <see cref="Port"/> is the bound port afterwards.</summary>
    public void Start(int port = 0)
    {
        if (_listener != null)
        {
            throw new InvalidOperationException("the game server is already running");
        }
        var listener = new TcpListener(IPAddress.Parse(Address), port);
        listener.Start();
        _listener = listener;
        EndPoint = (IPEndPoint)listener.LocalEndpoint;
        Port = EndPoint.Port;
        _stop = new CancellationTokenSource();
        _acceptLoop = AcceptLoopAsync(listener, _stop.Token);
        Log(ServerLogLevel.Info, $"game server listening on {EndPoint}");
    }

    /// <summary>
    /// Starts the chaos mode: from now on, every few seconds, a fault hits the connection (see
    /// <see cref="ChaosMode"/>). It ends with the server.
    /// </summary>
    public ChaosMode StartChaos(ChaosSettings settings)
    {
        if (Chaos != null)
        {
            throw new InvalidOperationException("the chaos mode is already on");
        }
        var chaos = new ChaosMode(this, settings);
        Chaos = chaos;
        chaos.Start();
        return chaos;
    }

    /// <summary>Stops accepting, closes every connection and waits for their loops to end.</summary>
    public async Task StopAsync()
    {
        TcpListener? listener = _listener;
        if (listener == null)
        {
            return;
        }
        _listener = null;
        Chaos?.Dispose();
        _stop!.Cancel();
        listener.Stop();
        Task[] tasks;
        lock (_gate)
        {
            foreach (ClientSession client in _clients)
            {
                client.Close();
            }
            tasks = [.. _clientTasks.Values, _acceptLoop!];
        }
        try
        {
            await Task.WhenAll(tasks).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
        _stop.Dispose();
        _stop = null;
        Log(ServerLogLevel.Info, $"game server stopped");
    }

    public void Stop() => StopAsync().GetAwaiter().GetResult();

    public void Dispose() => Stop();

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    /// <summary>Registers (or replaces) the answer of one command.</summary>
    public void Handle(int dest, int cmd, CommandHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _handlers[(dest, cmd)] = handler;
    }

    public bool RemoveHandler(int dest, int cmd) => _handlers.TryRemove((dest, cmd), out _);

    /// <summary>Sends an unsolicited frame (sequence number 0) to every open connection.</summary>
    public void Push(int dest, int cmd, ServerReply reply)
    {
        byte[] frame = BuildFrame(0, dest, cmd, reply, null);
        foreach (ClientSession client in Clients)
        {
            client.Send(frame);
        }
    }

    // ---- output controls (each applies to the next frames written to any client) ----

    /// <summary>The next <paramref name="replies"/> writes go out in pieces of <paramref name="pieceSize"/> bytes, each written and flushed separately.</summary>
    public void SplitNextReplies(int pieceSize, int replies = 1, TimeSpan pieceDelay = default) =>
        Control.Split(pieceSize, replies, pieceDelay);

    /// <summary>The next <paramref name="count"/> frames of a client are held and written together in one write.</summary>
    public void JoinNextReplies(int count) => Control.Join(count);

    /// <summary>
    /// Bytes that are not a frame go out in front of the next frame; by default five bytes that start like
    /// the magic number, so a reader must skip them one at a time.
    /// </summary>
    public void SendGarbageBeforeNextReply(byte[]? garbage = null) =>
        Control.Garbage(garbage ?? [0x91, 0x20, 0x13, 0x00, 0xFF]);

    /// <summary>The next frame carries <paramref name="lengthField"/> in its length field instead of its true length.</summary>
    public void SendOversizedLengthInNextReply(int lengthField = int.MaxValue) => Control.LengthField(lengthField);

    /// <summary>Stops writing to clients until <see cref="Release"/>; requests are still read, recorded and answered into the queue.</summary>
    public void Stall() => Control.Stall(null);

    /// <summary>Stops writing for <paramref name="duration"/> of the server's clock (or until <see cref="Release"/>).</summary>
    public void Stall(TimeSpan duration) => Control.Stall(duration);

    public void Release() => Control.Release();

    /// <summary>Closes every open connection now.</summary>
    public void DropConnections()
    {
        foreach (ClientSession client in Clients)
        {
            client.Drop();
        }
    }

    /// <summary>The next write stops after <paramref name="bytesBeforeDrop"/> bytes (default: half of it) and the connection is closed.</summary>
    public void DropInNextReply(int? bytesBeforeDrop = null) => Control.DropInNextWrite(bytesBeforeDrop);

    public void ClearRequests()
    {
        lock (_gate)
        {
            _requests.Clear();
        }
    }

    /// <summary>
    /// Completes once at least <paramref name="count"/> request frames were received since the server was
    /// made and their answers are queued.
    /// </summary>
    public Task WaitForRequestsAsync(long count, CancellationToken cancellation = default) =>
        WaitUntilAsync(() => RequestCount >= count, cancellation);

    /// <summary>Completes once at least <paramref name="count"/> connections are open.</summary>
    public Task WaitForClientsAsync(int count, CancellationToken cancellation = default) =>
        WaitUntilAsync(() => Clients.Count >= count, cancellation);

    /// <summary>Completes once at least <paramref name="count"/> connections were accepted since the server was made.</summary>
    public Task WaitForAcceptedAsync(int count, CancellationToken cancellation = default) =>
        WaitUntilAsync(() => AcceptedCount >= count, cancellation);

    /// <summary>Completes once at least <paramref name="count"/> frames were written whole.</summary>
    public Task WaitForFramesSentAsync(long count, CancellationToken cancellation = default) =>
        WaitUntilAsync(() => FramesSent >= count, cancellation);

    internal void Log(ServerLogLevel level, FormattableString message)
    {
        string text = message.ToString(CultureInfo.InvariantCulture);
        if (LogToConsole)
        {
            string prefix = level switch
            {
                ServerLogLevel.Warning => "[warning] ",
                ServerLogLevel.Error => "[error] ",
                _ => "",
            };
            Console.Error.WriteLine("[DevServer] " + prefix + text);
        }
        MessageLogged?.Invoke(level, text);
    }

    internal double NowMilliseconds() => Time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Encodes the frame of a reply (zipping a long body) with the two server times.</summary>
    internal byte[] BuildFrame(int sn, int dest, int cmd, ServerReply reply, double? receivedAt)
    {
        byte[] body = reply.Body;
        bool zipped = reply.Zip ?? body.Length > ZipThreshold;
        if (zipped)
        {
            body = BodyZip.Compress(body);
        }
        double now = NowMilliseconds();
        var frame = new ReplyFrame(
            sn, dest, cmd, reply.BodyFormat, reply.StateCode,
            reply.RequestServerTime ?? receivedAt ?? now,
            reply.ServerDoTime ?? now,
            zipped, body);
        return ReplyFrameWriter.Encode(frame);
    }

    internal void CountSent(int frames)
    {
        Interlocked.Add(ref _framesSent, frames);
        Pulse();
    }

    /// <summary>
    /// One request frame from a client: record it, then answer it. It counts as received (for
    /// <see cref="WaitForRequestsAsync"/>) once its answer, if any, is queued.
    /// </summary>
    internal void OnRequest(ClientSession client, RequestFrame frame)
    {
        double receivedAt = NowMilliseconds();
        Record(new RecordedRequest(client.Id, frame, receivedAt));
        try
        {
            Answer(client, frame, receivedAt);
        }
        finally
        {
            Interlocked.Increment(ref _requestCount);
            Pulse();
        }
    }

    private void Answer(ClientSession client, RequestFrame frame, double receivedAt)
    {
        // The command's name is made only for a log line.
        string Command() => string.Create(CultureInfo.InvariantCulture, $"{frame.Dest}_{frame.Cmd}");
        void Reply(ServerReply answer) => client.Send(BuildFrame(frame.Sn, frame.Dest, frame.Cmd, answer, receivedAt));

        if (frame.Problem != null)
        {
            Log(ServerLogLevel.Warning, $"client {client.Id}: bad request frame sn {frame.Sn} command {Command()}: {frame.Problem}");
            Reply(ServerReply.Error(StateCodes.ResolveError));
            return;
        }

        JsonNode? body = null;
        if (frame.JsonBytes.Length > 0)
        {
            try
            {
                body = JsonNode.Parse(frame.JsonBytes);
            }
            catch (JsonException e)
            {
                Log(ServerLogLevel.Warning, $"client {client.Id}: request sn {frame.Sn} command {Command()} is not JSON: {e.Message}");
                Reply(ServerReply.Error(StateCodes.ResolveError));
                return;
            }
        }

        if (!_handlers.TryGetValue((frame.Dest, frame.Cmd), out CommandHandler? handler))
        {
            Log(ServerLogLevel.Warning, $"client {client.Id}: no handler for command {Command()}");
            Reply(ServerReply.Error(StateCodes.UnknownCommand));
            return;
        }

        ServerReply? reply;
        try
        {
            reply = handler(new ServerRequest(client, frame, body, receivedAt));
        }
        catch (Exception e)
        {
            Log(ServerLogLevel.Error, $"client {client.Id}: handler of command {Command()} failed: {e}");
            reply = ServerReply.Error(StateCodes.Error);
        }
        if (reply != null)
        {
            Reply(reply);
        }
    }

    private void Record(RecordedRequest request)
    {
        lock (_gate)
        {
            _requests.Add(request);
            int excess = _requests.Count - Math.Max(0, MaxRecordedRequests);
            if (excess > 0)
            {
                _requests.RemoveRange(0, excess);
            }
        }
    }

    private async Task AcceptLoopAsync(TcpListener listener, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync(stop).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            var client = new ClientSession(this, Interlocked.Increment(ref _nextClientId), socket, stop);
            Log(ServerLogLevel.Info, $"client {client.Id}: connected from {client.RemoteEndPoint}");
            lock (_gate)
            {
                if (stop.IsCancellationRequested)
                {
                    client.Close();
                    return;
                }
                _clients.Add(client);
                _clientTasks[client] = RunClientAsync(client);
                _accepted++;
            }
            Pulse();
        }
    }

    private async Task RunClientAsync(ClientSession client)
    {
        await Task.Yield();
        try
        {
            await client.RunAsync().ConfigureAwait(false);
        }
        finally
        {
            lock (_gate)
            {
                _clients.Remove(client);
                _clientTasks.Remove(client);
            }
            Pulse();
        }
    }

    private void Pulse()
    {
        TaskCompletionSource changed;
        lock (_gate)
        {
            changed = _changed;
            _changed = NewSignal();
        }
        changed.TrySetResult();
    }

    private async Task WaitUntilAsync(Func<bool> condition, CancellationToken cancellation)
    {
        while (true)
        {
            Task changed;
            lock (_gate)
            {
                changed = _changed.Task;
            }
            if (condition())
            {
                return;
            }
            await changed.WaitAsync(cancellation).ConfigureAwait(false);
        }
    }

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
