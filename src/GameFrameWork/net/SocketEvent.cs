namespace GameFrameWork.Quorvel;

/// <summary>
/// One connection event for the scripts' socket handler, with the negative error numbers of the
/// connection and the error texts of the resource fetches.
/// </summary>
public class SocketEvent
{
    public const string DISCONNECT = "DISCONNECT";
    public const string CONNECT_FAIL = "CONNECT_FAIL";
    public const string CONNECT = "CONNECT";
    public const string RE_CONECT_FAIL = "RE_CONECT_FAIL";
    public const string SEND_ERROR = "SEND_ERROR";

    /// <summary>Connect was called while connected; the old connection is dropped without an event.</summary>
    public const int SOCKET_ERROR_CONNECT_CHECK = -1001;

    /// <summary>Received bytes failed to parse.</summary>
    public const int SOCKET_ERROR_RESPONSE_ERROR = -1002;

    /// <summary>Unexpected error in the send thread.</summary>
    public const int SOCKET_ERROR_SEND_ERROR = -1003;

    /// <summary>Unexpected error in the receive thread.</summary>
    public const int SOCKET_ERROR_RECEIVE_UNCATCH_ERROR = -1004;

    public const int SOCKET_ERROR_CHECK_SOCKET_RESPONSE = -1005;
    public const int SOCKET_ERROR_LONG_TIME_NO_RECEIVE = -1006;

    /// <summary>Getting the connection's stream for writing failed.</summary>
    public const int SOCKET_ERROR_SYSTEM_DISCONNECT = -1007;

    /// <summary>A frame was not written whole within the allowed number of send calls.</summary>
    public const int SOCKET_SEND_LENGTH_NOT_FIT = -1008;

    /// <summary>No address for the host and no usable literal fallback address.</summary>
    public const int SOCKET_CONNECT_GET_DNS_FAIL = -1009;

    /// <summary>The application stayed in the background longer than the limit.</summary>
    public const int SOCKET_BACK_TYPE_TIME_OUT = -10010;

    /// <summary>A frame was handed to a stopped worker pair.</summary>
    public const int SOCKET_SEND_CHECK_STOP = -10011;

    public const int SOCKET_THREAD_ERROR = -10012;

    /// <summary>A receive returned no bytes: the peer closed the connection.</summary>
    public const int SOCKET_RECEIVE_ZERO_LENGTH = -10013;

    /// <summary>The send thread is missing or has ended (minus a thread-state number when it is in a bad state).</summary>
    public const int SOCKET_SEND_THREAD_ERROR = -10000;

    /// <summary>The receive thread is missing or has ended (minus a thread-state number when it is in a bad state).</summary>
    public const int SOCKET_RECEIVE_THREAD_ERROR = -20000;

    public const string HTTP_TIME_OUT_ERROR_VERSION_TIME = "-9";
    public const string HTTP_NET_DNS_ERROR_VERSION_TIME = "-10";
    public const string HTTP_NET_DNS_ERROR_VERSION_TXT = "-11";
    public const string HTTP_NEW_DNS_ERROR_CSVERSION_TIME = "-12";

    private readonly string _type;

    public SocketEvent(string type)
    {
        _type = type;
    }

    public string type => _type;

    /// <summary>Free value for the scripts; the system never sets it.</summary>
    public object? param { get; set; }

    /// <summary>The error number (one of the constants, or the platform's socket error code); 0 unless set.</summary>
    public int errorCodeId { get; set; }

    /// <summary>True for the events that mean the connection is down.</summary>
    public bool IsDisconnect() => _type is DISCONNECT or CONNECT_FAIL or SEND_ERROR or RE_CONECT_FAIL;

    public override string ToString() => _type + " " + errorCodeId.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
