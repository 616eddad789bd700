using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;
using DevServer.Protocol;

namespace DevServer.Game;

/// <summary>
/// One client connection: a read loop that cuts request frames and hands them to the server, and a
/// write loop that sends queued frames in order, shaped by the server's output controls.
/// </summary>
public sealed class ClientSession
{
    private readonly GameServer _server;
    private readonly Socket _socket;
    private readonly NetworkStream _stream;
    private readonly RequestFrameReader _reader;
    private readonly Channel<byte[]> _outgoing = Channel.CreateUnbounded<byte[]>(
        new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _stop;
    // Closing may come from the session's own loops and from a server stop at once; the stop source is
    // disposed under the same gate, so a close that is still cancelling never meets a disposed source.
    private readonly object _closeGate = new();
    private int _closed;
    private long _bytesRead;
    private long _bytesWritten;
    private int _framesWaiting;
    private volatile bool _holding;

    internal ClientSession(GameServer server, int id, Socket socket, CancellationToken serverStop)
    {
        _server = server;
        Id = id;
        _socket = socket;
        _socket.NoDelay = true;
        RemoteEndPoint = socket.RemoteEndPoint as IPEndPoint;
        _stream = new NetworkStream(socket, ownsSocket: false);
        _reader = new RequestFrameReader(server.MaxRequestFrameLength);
        _stop = CancellationTokenSource.CreateLinkedTokenSource(serverStop);
    }

    /// <summary>Number of the connection on its server, from 1.</summary>
    public int Id { get; }

    public IPEndPoint? RemoteEndPoint { get; }

    public bool IsClosed => Volatile.Read(ref _closed) != 0;

    /// <summary>Bytes read from the client so far; the request frames among them are answered (their replies queued) by the time they count.</summary>
    public long BytesRead => Interlocked.Read(ref _bytesRead);

    /// <summary>Bytes written to the client so far (garbled ones as they went out); a frame's bytes count before it leaves <see cref="FramesWaiting"/>.</summary>
    public long BytesWritten => Interlocked.Read(ref _bytesWritten);

    /// <summary>Frames queued for this client and not yet written.</summary>
    public int FramesWaiting => Volatile.Read(ref _framesWaiting);

    /// <summary>
    /// Whether the writer waits for the server's clock to move on: between the pieces of a split write, or holding the
    /// next writes back behind a garbled frame (<see cref="FrameGarble.HoldsNextWrites"/>).
    /// </summary>
    public bool IsHolding => _holding;

    /// <summary>Sends an unsolicited frame (sequence number 0) to this client.</summary>
    public void Push(int dest, int cmd, ServerReply reply) => Send(_server.BuildFrame(0, dest, cmd, reply, null));

    /// <summary>Sends bytes already encoded as a frame (or anything else) to this client as they are.</summary>
    public void SendFrame(byte[] frame) => Send(frame);

    /// <summary>Closes the connection now; queued frames are not sent.</summary>
    public void Drop()
    {
        _server.Log(ServerLogLevel.Info, $"client {Id}: connection dropped by the server");
        Close();
    }

    /// <summary>Resets the connection now: closed with a linger time of 0, so the client gets a reset (RST) instead of an end.</summary>
    public void Reset()
    {
        _server.Log(ServerLogLevel.Info, $"client {Id}: connection reset by the server");
        try
        {
            _socket.LingerState = new LingerOption(true, 0);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        CloseNow(shutdown: false);
    }

    internal void Send(byte[] frame)
    {
        if (!IsClosed && _outgoing.Writer.TryWrite(frame))
        {
            Interlocked.Increment(ref _framesWaiting);
        }
    }

    internal async Task RunAsync()
    {
        CancellationToken stop = _stop.Token;
        // The reads block on a thread of their own: a client writing many small frames costs one thread
        // wake per read instead of a trip through the thread pool.
        Task reading = Task.Factory.StartNew(() => ReadLoop(stop), CancellationToken.None,
            TaskCreationOptions.LongRunning, TaskScheduler.Default);
        Task writing = WriteLoopAsync(stop);
        await Task.WhenAny(reading, writing).ConfigureAwait(false);
        Close();
        await Swallow(reading).ConfigureAwait(false);
        await Swallow(writing).ConfigureAwait(false);
        // Linked to the server's stop: until disposed it stays registered there for as long as the server runs.
        lock (_closeGate)
        {
            _stop.Dispose();
        }
    }

    internal void Close() => CloseNow(shutdown: true);

    /// <summary>Closes the connection once; <paramref name="shutdown"/> ends it cleanly first (a reset must not, or it sends the end).</summary>
    private void CloseNow(bool shutdown)
    {
        lock (_closeGate)
        {
            CloseLocked(shutdown);
        }
    }

    private void CloseLocked(bool shutdown)
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0)
        {
            return;
        }
        _outgoing.Writer.TryComplete();
        _stop.Cancel();
        if (shutdown)
        {
            try
            {
                _socket.Shutdown(SocketShutdown.Both);
            }
            catch (SocketException)
            {
            }
            catch (ObjectDisposedException)
            {
            }
        }
        _stream.Dispose();
        _socket.Dispose();
    }

    private void ReadLoop(CancellationToken stop)
    {
        byte[] buffer = new byte[_server.ReceiveBufferSize];
        try
        {
            while (!stop.IsCancellationRequested)
            {
                // Closing the session (also on a server stop) disposes the socket, which ends a pending read.
                int count = _stream.Read(buffer);
                if (count == 0)
                {
                    _server.Log(ServerLogLevel.Info, $"client {Id}: closed the connection");
                    return;
                }
                _reader.Append(buffer.AsSpan(0, count));
                while (!IsClosed)
                {
                    RequestFrame? frame = _reader.TryRead(out int skipped);
                    if (skipped > 0)
                    {
                        _server.Log(ServerLogLevel.Warning, $"client {Id}: skipped {skipped} stray bytes before a frame magic");
                    }
                    if (frame == null)
                    {
                        break;
                    }
                    _server.OnRequest(this, frame);
                }
                Interlocked.Add(ref _bytesRead, count);
            }
        }
        catch (ProtocolViolationException e)
        {
            _server.Log(ServerLogLevel.Error, $"client {Id}: {e.Message}; dropping the connection");
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            if (!IsClosed)
            {
                _server.Log(ServerLogLevel.Info, $"client {Id}: connection lost: {e.Message}");
            }
        }
    }

    private async Task WriteLoopAsync(CancellationToken stop)
    {
        ChannelReader<byte[]> queue = _outgoing.Reader;
        try
        {
            while (await queue.WaitToReadAsync(stop).ConfigureAwait(false))
            {
                await _server.Control.WaitOpenAsync(stop).ConfigureAwait(false);
                if (!queue.TryRead(out byte[]? first))
                {
                    continue;
                }
                WritePlan plan = _server.Control.TakePlan();
                while (plan.IsPlain)
                {
                    // Frames already queued behind a plain one go out in the same write while their plans are plain too.
                    (byte[] unit, int frames, byte[]? next, WritePlan? nextPlan) = JoinQueued(first, queue);
                    await _stream.WriteAsync(unit, stop).ConfigureAwait(false);
                    await _stream.FlushAsync(stop).ConfigureAwait(false);
                    CountWritten(unit.Length, frames);
                    if (next == null || nextPlan == null)
                    {
                        break;
                    }
                    first = next;
                    plan = nextPlan;
                }
                if (!plan.IsPlain && !await WriteShapedAsync(first, plan, queue, stop).ConfigureAwait(false))
                {
                    return;
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException or ChannelClosedException)
        {
            if (!IsClosed)
            {
                _server.Log(ServerLogLevel.Info, $"client {Id}: write failed: {e.Message}");
            }
        }
    }

    /// <summary>Largest write that queued frames are joined into.</summary>
    private const int JoinedWriteLimit = 64 * 1024;

    /// <summary>
    /// The first frame and the frames queued behind it, up to <see cref="JoinedWriteLimit"/> bytes, each taking
    /// its plan; a frame whose plan is not plain (or that would pass the limit) is handed back with its plan.
    /// </summary>
    private (byte[] Unit, int Frames, byte[]? Next, WritePlan? NextPlan) JoinQueued(byte[] first, ChannelReader<byte[]> queue)
    {
        List<byte[]>? joined = null;
        int total = first.Length;
        byte[]? next = null;
        WritePlan? nextPlan = null;
        while (total < JoinedWriteLimit && !_server.Control.IsStalled && queue.TryRead(out byte[]? frame))
        {
            WritePlan plan = _server.Control.TakePlan();
            if (!plan.IsPlain || total + frame.Length > JoinedWriteLimit)
            {
                (next, nextPlan) = (frame, plan);
                break;
            }
            (joined ??= [first]).Add(frame);
            total += frame.Length;
        }
        if (joined == null)
        {
            return (first, 1, next, nextPlan);
        }
        byte[] unit = new byte[total];
        int at = 0;
        foreach (byte[] frame in joined)
        {
            frame.CopyTo(unit, at);
            at += frame.Length;
        }
        return (unit, joined.Count, next, nextPlan);
    }

    /// <returns>false when the plan dropped the connection.</returns>
    private async Task<bool> WriteShapedAsync(byte[] first, WritePlan plan, ChannelReader<byte[]> queue, CancellationToken stop)
    {
        var frames = new List<byte[]>(plan.JoinCount) { plan.Garble?.Apply(first) ?? first };
        while (frames.Count < plan.JoinCount)
        {
            frames.Add(await queue.ReadAsync(stop).ConfigureAwait(false));
        }
        int garbage = plan.Garbage?.Length ?? 0;
        byte[] unit = new byte[garbage + frames.Sum(f => f.Length)];
        plan.Garbage?.CopyTo(unit, 0);
        int at = garbage;
        foreach (byte[] frame in frames)
        {
            frame.CopyTo(unit, at);
            at += frame.Length;
        }
        if (plan.LengthField is int length)
        {
            BinaryPrimitives.WriteInt32BigEndian(unit.AsSpan(garbage + 4), length);
        }

        int limit = unit.Length;
        if (plan.Drop)
        {
            limit = Math.Min(plan.DropAfter ?? unit.Length / 2, unit.Length);
        }
        int piece = plan.PieceSize > 0 ? plan.PieceSize : Math.Max(limit, 1);
        for (int offset = 0; offset < limit; offset += piece)
        {
            if (offset > 0 && plan.PieceDelay > TimeSpan.Zero)
            {
                await HoldAsync(plan.PieceDelay, stop).ConfigureAwait(false);
            }
            int count = Math.Min(piece, limit - offset);
            await _stream.WriteAsync(unit.AsMemory(offset, count), stop).ConfigureAwait(false);
            await _stream.FlushAsync(stop).ConfigureAwait(false);
            Interlocked.Add(ref _bytesWritten, count);
        }
        if (plan.Drop)
        {
            _server.Log(ServerLogLevel.Info, $"client {Id}: connection dropped after {limit} of {unit.Length} bytes");
            Close();
            return false;
        }
        // Holding from before the frames leave the count, so that the writer never looks idle with frames waiting.
        _holding = plan.HoldAfter > TimeSpan.Zero;
        CountWritten(0, frames.Count);
        if (plan.HoldAfter > TimeSpan.Zero)
        {
            // The garbled bytes reach the client on their own: what it makes of them does not depend on the next frame.
            await HoldAsync(plan.HoldAfter, stop).ConfigureAwait(false);
        }
        return true;
    }

    /// <summary>Waits <paramref name="duration"/> of the server's clock, marked as <see cref="IsHolding"/>.</summary>
    private async Task HoldAsync(TimeSpan duration, CancellationToken stop)
    {
        _holding = true;
        try
        {
            await Task.Delay(duration, _server.Time, stop).ConfigureAwait(false);
        }
        finally
        {
            _holding = false;
        }
    }

    /// <summary>Counts <paramref name="frames"/> written whole, with the last <paramref name="bytes"/> of them not yet counted.</summary>
    private void CountWritten(int bytes, int frames)
    {
        Interlocked.Add(ref _bytesWritten, bytes);
        Interlocked.Add(ref _framesWaiting, -frames);
        _server.CountSent(frames);
    }

    private static async Task Swallow(Task task)
    {
        try
        {
            await task.ConfigureAwait(false);
        }
        catch (Exception)
        {
            // The loops log what matters; a task ending by cancellation or a closed socket is expected here.
        }
    }
}
