using System.Net;
using System.Net.Sockets;

namespace GameFrameWork.Quorvel;

/// <summary>
/// The client's one connection to the game server. The scripts choose host and port and call
/// <see cref="Connect"/>; the instruction bus hands every outgoing instruction to <see cref="SendMsg"/>;
/// a worker pair (<see cref="SocketThread"/>) writes and reads the socket; replies and connection
/// events wait in one queue until the main thread dispatches them (<see cref="DispatchResponse"/>).
/// There is no heartbeat and no automatic reconnect: the scripts react to the events.
/// </summary>
/// <remarks>
/// Threads: <see cref="Connect"/>, <see cref="SendMsg"/>, <see cref="Disconnect"/> and the dispatch run
/// on the main thread; the connect completion on a pool thread; <see cref="OnDisconnect"/> on the main
/// thread or either worker. <see cref="OnDisconnect"/>, the connect completion and <see cref="SendMsg"/>
/// hold the connection's lock (re-entrant: a refused frame disconnects from inside a send). The client
/// records have a lock of their own; the reply queue is safe for concurrent use.
/// </remarks>
public partial class SocketConnection
{
    /// <summary>Size of one receive.</summary>
    public static int STREAM_BUF_LEN = 4096;

    /// <summary>Most queued items one dispatch hands out.</summary>
    public static int MAX_RESPONSE_HANDLE_NUM = 30;

    /// <summary>Socket send and receive buffer sizes of a new client.</summary>
    public static int SocketBufferSize = 65000;

    /// <summary>Send time-out of a new client (milliseconds).</summary>
    public static int SendTimeout = 5000;

    /// <summary>Starting capacity of each of the reader's buffers.</summary>
    public static int ReaderBufferSize = 4096;

    /// <summary>Largest reply frame length accepted; a larger one is a parse error that drops the connection.</summary>
    public static int MaxReplyFrameLength = 16 * 1024 * 1024;

    /// <summary>Largest size a zipped reply body may inflate to; a larger one is a parse error that drops the connection.</summary>
    public static int MaxInflatedBodyLength = 16 * 1024 * 1024;

    /// <summary>Host name resolution; tests put a resolver of their own here.</summary>
    internal static Func<string, IPAddress[]> ResolveHost = Dns.GetHostAddresses;

    private static SocketConnection? _instance;
    private static readonly object InstanceGate = new();

    private readonly object _lock = new();
    private readonly object _clientLock = new();
    private readonly object _parseLock = new();

    private volatile SocketEventHandler? _socketEventHandler;
    private volatile TcpClient? _client;
    private volatile bool _connected;
    private volatile bool _backType;
    private string _serverIp = "";
    private int _serverPort;
    private int _messageSn;
    private int _sendMessgeSnId;
    private SocketByte _receiveTempBuff;
    private SocketByte _packageBuff;
    private Dictionary<int, SocketClientVO> _clientDataTable = new();
    private readonly SocketResponseQueue _responses = new();
    private int _connectMaxTimes = 3;
    private int _currentConnectedTime;
    private volatile SocketThread? _socketThread;

    /// <summary>Handler of the scripts' protocol-error events.</summary>
    public volatile ProtocolEventHandler? protocolEventHandler;

    /// <summary>Id of the thread that created the connection.</summary>
    public readonly int mainThread;

    /// <summary>A literal IP address used when the host name gives no address.</summary>
    public string? serverRealIP = "";

    public delegate void SocketEventHandler(SocketEvent evt);

    public delegate void ProtocolEventHandler(ProtocolEvent evt);

    public SocketConnection()
    {
        mainThread = Environment.CurrentManagedThreadId;
        _receiveTempBuff = new SocketByte(ReaderBufferSize);
        _packageBuff = new SocketByte(ReaderBufferSize);
    }

    public static SocketConnection instance
    {
        get
        {
            SocketConnection? current = Volatile.Read(ref _instance);
            if (current != null)
            {
                return current;
            }
            lock (InstanceGate)
            {
                return _instance ??= new SocketConnection();
            }
        }
    }

    /// <summary>Handler of the scripts' connection events.</summary>
    public SocketEventHandler? socketEventHandler
    {
        get => _socketEventHandler;
        set => _socketEventHandler = value;
    }

    /// <summary>The TCP client of the current attempt or connection, or null.</summary>
    public TcpClient? socket => _client;

    public bool connected => _connected;

    /// <summary>The reply-and-event queue.</summary>
    public SocketResponseQueue responese => _responses;

    /// <summary>Number of queued replies and events.</summary>
    public int GetResponsesCount => _responses.Count;

    /// <summary>True while the application is in the background; every reply built meanwhile carries it.</summary>
    public bool backType
    {
        get => _backType;
        set => _backType = value;
    }

    /// <summary>The worker pair of the current connection.</summary>
    internal SocketThread? socketThread => _socketThread;

    /// <summary>The connection's lock.</summary>
    internal object SyncRoot => _lock;

    /// <summary>Whether the calling thread created the connection.</summary>
    public bool isMainThread() => Environment.CurrentManagedThreadId == mainThread;

    /// <summary>
    /// Starts a connection to <paramref name="serIp"/>:<paramref name="serPort"/>; the outcome arrives
    /// later as a "CONNECT", "CONNECT_FAIL" or "RE_CONECT_FAIL" event. The host name is resolved here
    /// (IPv4 and IPv6 addresses alike; the first one is used) and every attempt gets a new TCP client.
    /// </summary>
    public void Connect(string serIp, int serPort)
    {
        _serverIp = serIp;
        _serverPort = serPort;
        if (_connected)
        {
            OnDisconnect(false, true, SocketEvent.SOCKET_ERROR_CONNECT_CHECK);
        }
        Engine.Debug.Log("CONNECTING [" + serIp + ":" + Num(serPort) + "] ...");

        IPAddress? address = null;
        try
        {
            IPAddress[] addresses = ResolveHost(serIp);
            if (addresses.Length > 0)
            {
                address = addresses[0];
            }
        }
        catch (Exception e)
        {
            LogManager.instance.LogNormal("SokcetConnection.Connect,DNS获取ip地址错误" + e.Message + "," + e.StackTrace);
        }
        if (address == null && !string.IsNullOrEmpty(serverRealIP))
        {
            try
            {
                address = IPAddress.Parse(serverRealIP);
            }
            catch (Exception e)
            {
                LogManager.instance.LogNormal("SokcetConnection.Connect,serverRealIP 修改:" + e.Message + "," + e.StackTrace);
            }
        }
        if (address == null)
        {
            if (_socketEventHandler != null)
            {
                _responses.Enqueue(new SocketEvent(SocketEvent.CONNECT_FAIL) { errorCodeId = SocketEvent.SOCKET_CONNECT_GET_DNS_FAIL });
            }
            return;
        }

        lock (_lock)
        {
            TcpClient? client = null;
            try
            {
                CloseClient();
                client = new TcpClient(address.AddressFamily);
                _client = client;
                string family = address.AddressFamily == AddressFamily.InterNetworkV6 ? "ipv6" : "ipv4";
                LogManager.instance.LuaLog(family + " CONNECTING [" + address + ":" + Num(serPort) + "] ...", LogManager.NORMAL, true);
                client.NoDelay = true;
                client.SendBufferSize = SocketBufferSize;
                client.ReceiveBufferSize = SocketBufferSize;
                client.SendTimeout = SendTimeout;
                _receiveTempBuff = new SocketByte(ReaderBufferSize);
                _packageBuff = new SocketByte(ReaderBufferSize);
                TcpClient attempt = client;
                attempt.ConnectAsync(address, serPort).ContinueWith(
                    task => OnConnect(attempt, task),
                    CancellationToken.None,
                    TaskContinuationOptions.None,
                    TaskScheduler.Default);
            }
            catch (Exception e)
            {
                FailedAttempt(client, "Socket开始Connect错误: ", e);
            }
        }
    }

    /// <summary>Closes the connection; see <see cref="OnDisconnect"/>.</summary>
    public void Disconnect(bool isDispathEvent, bool isClearBufResponses, int errorId) =>
        OnDisconnect(isDispathEvent, isClearBufResponses, errorId);

    /// <summary>
    /// Drops the connection. With <paramref name="isClearBufResponses"/> the queue is emptied except
    /// for the first protocol event and the first disconnect-type connection event, which are put back
    /// only with <paramref name="isDispathEvent"/>. A "DISCONNECT" event with <paramref name="errorId"/>
    /// is queued when asked for, no disconnect-type event was put back and a socket handler is set.
    /// Request numbering restarts, pending client records are dropped, the worker pair is destroyed and
    /// the TCP client closed in every case.
    /// </summary>
    public void OnDisconnect(bool isDispathEvent, bool isClearBufResponses, int errorId)
    {
        lock (_lock)
        {
            try
            {
                bool putBackDisconnect = false;
                if (isClearBufResponses)
                {
                    putBackDisconnect = ClearResponses(isDispathEvent);
                }
                if (_connected)
                {
                    LogManager.instance.LuaLog("Socket连接断开 errorId:" + Num(errorId), LogManager.NORMAL, true);
                }
                _messageSn = 0;
                _connected = false;
                lock (_clientLock)
                {
                    _clientDataTable = new Dictionary<int, SocketClientVO>();
                }
                if (isDispathEvent && !putBackDisconnect && _socketEventHandler != null)
                {
                    _responses.Enqueue(new SocketEvent(SocketEvent.DISCONNECT) { errorCodeId = errorId });
                }
                SocketThread? pair = _socketThread;
                if (pair != null)
                {
                    _socketThread = null;
                    pair.Destroy();
                }
            }
            catch (Exception)
            {
                // The client is closed below whatever failed here.
            }
            finally
            {
                CloseClient();
            }
        }
    }

    /// <summary>Removes both script handlers.</summary>
    public void ClearEvent()
    {
        _socketEventHandler = null;
        protocolEventHandler = null;
    }

    /// <summary>Calls the socket handler at once, on the calling thread, with a "SEND_ERROR" event.</summary>
    public void SocketSendError(int errorId)
    {
        SocketEventHandler? handler = _socketEventHandler;
        handler?.Invoke(new SocketEvent(SocketEvent.SEND_ERROR) { errorCodeId = errorId });
    }

    /// <summary>Completion of a connect attempt, on a pool thread.</summary>
    private void OnConnect(TcpClient attempt, Task task)
    {
        if (task.IsFaulted || task.IsCanceled)
        {
            Exception error = task.Exception?.GetBaseException() ?? new OperationCanceledException("connect cancelled");
            lock (_lock)
            {
                if (attempt == _client)
                {
                    FailedAttempt(attempt, "Socket回调Connect后错误: ", error);
                }
            }
            return;
        }
        lock (_lock)
        {
            if (attempt != _client)
            {
                // A newer attempt or a disconnect replaced this client meanwhile.
                attempt.Close();
                return;
            }
            _currentConnectedTime = 0;
            var pair = new SocketThread();
            pair.Init(attempt.Client);
            pair.Start();
            _socketThread = pair;
            Engine.Debug.Log("SERVER [" + _serverIp + ":" + Num(_serverPort) + "] CONNECTED SUCCESS...");
            _connected = true;
            if (_socketEventHandler != null)
            {
                _responses.Enqueue(new SocketEvent(SocketEvent.CONNECT));
            }
        }
    }

    /// <summary>
    /// Counts a failed connect attempt: "CONNECT_FAIL", or "RE_CONECT_FAIL" on the attempt that
    /// reaches the limit (the count then restarts). The failed client is closed; the next attempt makes
    /// a new one. A server that refuses or cannot be reached is an everyday outcome: its console line
    /// names the socket's error alone; any other error also gets its stack trace.
    /// </summary>
    private void FailedAttempt(TcpClient? attempt, string consoleText, Exception error)
    {
        _currentConnectedTime++;
        string type = SocketEvent.CONNECT_FAIL;
        if (_currentConnectedTime >= _connectMaxTimes)
        {
            _currentConnectedTime = 0;
            type = SocketEvent.RE_CONECT_FAIL;
        }
        if (_socketEventHandler != null)
        {
            int code = error is SocketException se ? (int)se.SocketErrorCode : 0;
            _responses.Enqueue(new SocketEvent(type) { errorCodeId = code });
        }
        Engine.Debug.Log(consoleText + error.Message + (error is SocketException ? "" : error.StackTrace));
        if (attempt != null && attempt == _client)
        {
            CloseClient();
        }
    }

    /// <summary>
    /// Empties the queue as one step, keeping the first protocol event and the first disconnect-type
    /// connection event; they go back (in that order) only when <paramref name="putBack"/>. Dropped
    /// replies return to their pools. True when a disconnect-type event was put back.
    /// </summary>
    private bool ClearResponses(bool putBack)
    {
        lock (_responses.SyncRoot)
        {
            ProtocolEvent? protocol = null;
            SocketEvent? disconnect = null;
            foreach (object item in _responses.TakeAll())
            {
                switch (item)
                {
                    case ProtocolEvent p when protocol == null:
                        protocol = p;
                        break;
                    case SocketEvent e when disconnect == null && e.IsDisconnect():
                        disconnect = e;
                        break;
                    case Response r:
                        Recycle(r);
                        break;
                }
            }
            if (!putBack)
            {
                return false;
            }
            if (protocol != null)
            {
                _responses.Enqueue(protocol);
            }
            if (disconnect != null)
            {
                _responses.Enqueue(disconnect);
                return true;
            }
            return false;
        }
    }

    private static void Recycle(Response response)
    {
        if (response.instruction?.serverData is CJsonVO body)
        {
            CJsonPool.instance.AddVO(body);
        }
        SocketResponsePool.instance.AddVO(response);
    }

    private void CloseClient()
    {
        TcpClient? client = _client;
        _client = null;
        try
        {
            client?.Close();
        }
        catch (Exception)
        {
            // Closing a broken client has nothing left to report.
        }
    }

    private static string Num(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Drops the connection and makes a fresh one for the next test.</summary>
    internal static void ResetForTests()
    {
        lock (InstanceGate)
        {
            SocketConnection? old = _instance;
            _instance = null;
            if (old != null)
            {
                old.ClearEvent();
                old.OnDisconnect(false, true, 0);
            }
        }
    }
}
