using System.Net.Sockets;

namespace GameFrameWork.Quorvel;

/// <summary>
/// The worker pair of one connection: a send thread that writes queued frames to the socket and a
/// receive thread that reads the socket in chunks and hands them to the reader. The pair also drops
/// a connection kept in the background too long. Every failure of either thread ends in one
/// disconnect of the connection: only the first disconnect of a pair gets through.
/// </summary>
/// <remarks>
/// The threads are never interrupted or joined: <see cref="Stop"/> sets the end flag and cancels the
/// pair's token, and each thread ends at its next check (a receive thread waiting for data ends when
/// the connection closes the socket).
/// <para>
/// The pauses of both loops are idle waits of the lengths below: the send thread's waits end as soon as a
/// frame is queued (and it never pauses while frames wait), the receive thread's as soon as the
/// socket has bytes to read (so it never pauses while bytes wait), and both end on a stop.
/// </para>
/// </remarks>
public class SocketThread
{
    /// <summary>Bytes taken by one receive.</summary>
    public static int ReceiveSize = 4096;

    /// <summary>Send calls allowed for one frame before the connection is dropped.</summary>
    public static int MaxSendCalls = 100;

    /// <summary>Idle wait between send passes (milliseconds); a queued frame ends it.</summary>
    public static int SendPassSleep = 30;

    /// <summary>
    /// Idle wait after each frame sent (a queued frame ends it; none happens while frames wait), and after
    /// each receive, where it counts twice (bytes to read end it) (milliseconds).
    /// </summary>
    public static int StepSleep = 10;

    /// <summary>Wait of either thread while the socket is missing or not connected (milliseconds).</summary>
    public static int NotConnectedSleep = 500;

    /// <summary>Send time-out set on the socket (milliseconds).</summary>
    public static int SendTimeout = 5000;

    /// <summary>Time in the background (100 ns ticks) after which the connection is dropped: 180 s.</summary>
    public static long BackgroundLimitTicks = 1_800_000_000L;

    /// <summary>Spins of the send thread's idle wait before it blocks.</summary>
    private const int FrameWaitSpins = 200;

    /// <summary>Platform socket error code that the threads ignore.</summary>
    public const int IgnoredSocketError = 9999;


    private SocketConnection? _owner;
    private int _state = SocketThreadState.INIT;
    private Thread? _sendThread;
    private Thread? _receiveThread;
    private volatile bool _isEnd;
    private CancellationTokenSource _stop = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<SocketSendState> _sendQueue = new();
    // Spins a little before it blocks, so a burst queued frame by frame does not cost a thread wake per frame.
    private readonly ManualResetEventSlim _frameQueued = new(false, FrameWaitSpins);
    private SocketStream _receive = new();
    private volatile Socket? _mSocket;
    private long _backTime;
    private long _nowTime;
    private long _disTime;
    private readonly long _checkOutTime;
    private int _sendCount;
    private long _queuedBytes;
    private long _readBytes;

    /// <summary>Byte count of the last receive (0 while a receive is pending).</summary>
    public int hasCount;

    public SocketThread()
    {
        _receive.InitStream(ReceiveSize);
        _checkOutTime = BackgroundLimitTicks;
    }

    /// <summary>When the receive thread first saw the background flag (ticks); 0 while in the foreground.</summary>
    public long backTime
    {
        get => Interlocked.Read(ref _backTime);
        set => Interlocked.Exchange(ref _backTime, value);
    }

    public int state => Volatile.Read(ref _state);

    /// <summary>The connection this pair works for (the one connection unless set).</summary>
    internal SocketConnection Owner
    {
        get => _owner ?? SocketConnection.instance;
        set => _owner = value;
    }

    internal int QueuedFrames => _sendQueue.Count;

    /// <summary>The two threads, while the pair knows them (until it is stopped).</summary>
    internal (Thread? send, Thread? receive) threads => (_sendThread, _receiveThread);

    internal bool IsEnded => _isEnd;

    /// <summary>Bytes of the frames queued for sending on this pair so far (a test's view of what is on its way).</summary>
    internal long QueuedBytes => Interlocked.Read(ref _queuedBytes);

    /// <summary>Bytes received on this pair so far whose parse has ended (replies queued, or the parse error reported).</summary>
    internal long ReadBytes => Interlocked.Read(ref _readBytes);

    public void Init(Socket sock)
    {
        Volatile.Write(ref _state, SocketThreadState.INIT);
        _mSocket = sock;
        ClearQueue();
        sock.SendTimeout = SendTimeout;
    }

    /// <summary>Starts the send thread, then the receive thread.</summary>
    public void Start()
    {
        _isEnd = false;
        _stop = new CancellationTokenSource();
        CancellationToken token = _stop.Token;
        _sendThread = new Thread(() => SendLoop(token)) { Name = "Socket send", IsBackground = true };
        _receiveThread = new Thread(() => ReceiveLoop(token)) { Name = "Socket receive", IsBackground = true };
        // Running before the threads start, so that a failure in their first pass gets its disconnect.
        Volatile.Write(ref _state, SocketThreadState.RUNNING);
        _sendThread.Start();
        _receiveThread.Start();
    }

    /// <summary>Ends both loops at their next check, empties the queue and forgets both threads; waits for nothing.</summary>
    public void Stop()
    {
        _isEnd = true;
        _stop.Cancel();
        ClearQueue();
        _sendThread = null;
        _receiveThread = null;
    }

    /// <summary>Forgets the socket and stops; the connection's disconnect calls this.</summary>
    public void Destroy()
    {
        _mSocket = null;
        Volatile.Write(ref _state, SocketThreadState.DESTROY);
        Stop();
    }

    /// <summary>
    /// Disconnects the connection, only while the pair is running: the test and the switch away from
    /// running are one step, so of two threads failing together only one disconnect gets through.
    /// </summary>
    public void Disconnect(bool isDispathEvent, bool isClearBufResponses, int errorId)
    {
        if (Interlocked.CompareExchange(ref _state, SocketThreadState.DESTROY, SocketThreadState.RUNNING) != SocketThreadState.RUNNING)
        {
            return;
        }
        Owner.OnDisconnect(isDispathEvent, isClearBufResponses, errorId);
    }

    /// <summary>Queues a frame for the send thread, or refuses it and drops the connection (main thread).</summary>
    public void SendToSocketAync(SocketSendState sendState)
    {
        int reason;
        Thread? send = _sendThread;
        Thread? receive = _receiveThread;
        int s;
        if (_isEnd)
        {
            ClearQueue();
            reason = SocketEvent.SOCKET_SEND_CHECK_STOP;
        }
        else if (send == null || !send.IsAlive)
        {
            ClearQueue();
            reason = SocketEvent.SOCKET_SEND_THREAD_ERROR;
        }
        else if ((s = CheckThreadState(send)) != 0)
        {
            ClearQueue();
            reason = SocketEvent.SOCKET_SEND_THREAD_ERROR - s;
        }
        else if (receive == null || !receive.IsAlive)
        {
            reason = SocketEvent.SOCKET_RECEIVE_THREAD_ERROR;
        }
        else if ((s = CheckThreadState(receive)) != 0)
        {
            ClearQueue();
            reason = SocketEvent.SOCKET_RECEIVE_THREAD_ERROR - s;
        }
        else
        {
            Interlocked.Add(ref _queuedBytes, sendState.bytes.Length);
            _sendQueue.Enqueue(sendState);
            _frameQueued.Set();
            return;
        }
        Owner.OnDisconnect(true, true, reason);
    }

    /// <summary>The same as <see cref="SendToSocketAync"/>.</summary>
    public void SendToSocketByMainThread(SocketSendState sendState) => SendToSocketAync(sendState);

    /// <summary>
    /// The thread-state number of a thread: aborted 256, abort requested 128, stopped 16, stop
    /// requested 1, suspended 64, suspend requested 2 (first match), 0 when healthy.
    /// </summary>
    public int CheckThreadState(Thread thread)
    {
        System.Threading.ThreadState st = thread.ThreadState;
        foreach (System.Threading.ThreadState flag in ThreadStateOrder)
        {
            if ((st & flag) != 0)
            {
                return (int)flag;
            }
        }
        return 0;
    }

    /// <summary>The states <see cref="CheckThreadState"/> looks for, first match first; each answers its own flag value.</summary>
    private static readonly System.Threading.ThreadState[] ThreadStateOrder =
    {
        System.Threading.ThreadState.Aborted,
        System.Threading.ThreadState.AbortRequested,
        System.Threading.ThreadState.Stopped,
        System.Threading.ThreadState.StopRequested,
        System.Threading.ThreadState.Suspended,
        System.Threading.ThreadState.SuspendRequested,
    };

    public void ClearQueue() => _sendQueue.Clear();

    private void SendLoop(CancellationToken token)
    {
        while (!_isEnd)
        {
            Socket? socket = _mSocket;
            if (socket == null || !socket.Connected)
            {
                ClearQueue();
                WaitForFrame(token, NotConnectedSleep);
            }
            else
            {
                while (!_isEnd && _sendQueue.TryDequeue(out SocketSendState? frame))
                {
                    SendFrame(socket, frame);
                    WaitForFrame(token, StepSleep);
                }
            }
            WaitForFrame(token, SendPassSleep);
        }
    }

    /// <summary>
    /// The send thread's idle wait: up to <paramref name="milliseconds"/>, ended by a queued frame or a
    /// stop; no wait at all while a frame is queued.
    /// </summary>
    private void WaitForFrame(CancellationToken token, int milliseconds)
    {
        if (milliseconds <= 0)
        {
            return;
        }
        // Reset before looking at the queue: a frame queued after the look sets the signal again.
        _frameQueued.Reset();
        if (!_sendQueue.IsEmpty || _isEnd)
        {
            return;
        }
        try
        {
            _frameQueued.Wait(milliseconds, token);
        }
        catch (OperationCanceledException)
        {
            // A stop ends the wait; the loop sees the end flag.
        }
    }

    private void SendFrame(Socket socket, SocketSendState frame)
    {
        try
        {
            byte[] bytes = frame.bytes.srcBuf ?? [];
            int length = frame.bytes.Length;
            int offset = 0;
            _sendCount = 0;
            while (offset < length && _sendCount < MaxSendCalls)
            {
                _sendCount++;
                offset += socket.Send(bytes, offset, length - offset, SocketFlags.None);
            }
            if (offset != length)
            {
                Disconnect(true, true, SocketEvent.SOCKET_SEND_LENGTH_NOT_FIT);
            }
        }
        catch (SocketException e)
        {
            ClearQueue();
            int code = (int)e.SocketErrorCode;
            if (code != IgnoredSocketError)
            {
                Disconnect(true, true, code);
            }
        }
        catch (Exception)
        {
            ClearQueue();
            Disconnect(true, true, SocketEvent.SOCKET_ERROR_SEND_ERROR);
        }
    }

    private void ReceiveLoop(CancellationToken token)
    {
        while (!_isEnd)
        {
            if (Owner.backType)
            {
                if (backTime == 0)
                {
                    backTime = NowTicks();
                }
                _nowTime = NowTicks();
                _disTime = _nowTime - backTime;
                if (_disTime > _checkOutTime)
                {
                    backTime = _nowTime;
                    Disconnect(true, true, SocketEvent.SOCKET_BACK_TYPE_TIME_OUT);
                    Sleep(token, StepSleep);
                    return;
                }
            }
            else
            {
                backTime = 0;
            }

            Socket? socket = _mSocket;
            if (socket == null || !socket.Connected)
            {
                Sleep(token, NotConnectedSleep);
                Sleep(token, StepSleep);
            }
            else
            {
                ReceiveOnce(socket);
                // The pause after the receive and the one at the end of the pass, as one wait on the socket;
                // none after a receive that filled the whole buffer, since more bytes are most likely waiting.
                if (hasCount < _receive.Length)
                {
                    WaitForBytes(socket, 2L * StepSleep);
                }
            }
        }
    }

    /// <summary>
    /// The receive thread's idle wait: up to <paramref name="milliseconds"/> on the socket itself, ended at
    /// once when bytes are there to read (or the socket is closed or fails, which the next receive reports);
    /// no wait at all while bytes are waiting. Closing the socket on a stop ends it too.
    /// </summary>
    private void WaitForBytes(Socket socket, long milliseconds)
    {
        if (milliseconds <= 0 || _isEnd)
        {
            return;
        }
        try
        {
            // Readable at once when bytes are already there.
            socket.Poll((int)Math.Min(int.MaxValue, milliseconds * 1000), SelectMode.SelectRead);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // A closed or failed socket: the loop's next check or receive reports it.
        }
    }

    private void ReceiveOnce(Socket socket)
    {
        try
        {
            if (_receive.position >= 1)
            {
                // A clean buffer for the next receive: the bytes of the last one are zeroed in place.
                Array.Clear(_receive.srcBuf!, 0, Math.Min(_receive.position, _receive.Length));
                _receive.position = 0;
            }
            hasCount = 0;
            int count = socket.Receive(_receive.srcBuf!, 0, _receive.Length, SocketFlags.None);
            hasCount = count;
            if (count < 1)
            {
                Disconnect(true, true, SocketEvent.SOCKET_RECEIVE_ZERO_LENGTH);
                return;
            }
            if (Volatile.Read(ref _state) != SocketThreadState.RUNNING)
            {
                return;
            }
            _receive.position = count;
            if (Owner.OnResponse(_receive))
            {
                Disconnect(true, true, SocketEvent.SOCKET_ERROR_RESPONSE_ERROR);
            }
            // Counted once the bytes' outcome stands: their replies queued, or the connection dropped.
            Interlocked.Add(ref _readBytes, count);
        }
        catch (SocketException e)
        {
            int code = (int)e.SocketErrorCode;
            if (code != IgnoredSocketError)
            {
                Disconnect(true, true, code);
            }
        }
        catch (Exception)
        {
            Disconnect(true, true, SocketEvent.SOCKET_ERROR_RECEIVE_UNCATCH_ERROR);
        }
    }

    /// <summary>The engine's clock in 100 ns ticks (it may be read from any thread).</summary>
    private static long NowTicks() => (long)(Engine.Time.clock.Now * TimeSpan.TicksPerSecond);

    private static void Sleep(CancellationToken token, int milliseconds)
    {
        if (milliseconds > 0)
        {
            token.WaitHandle.WaitOne(milliseconds);
        }
    }
}
