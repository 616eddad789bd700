namespace GameFrameWork.Quorvel;

/// <summary>The packet magic and the reply state codes, readable by the scripts.</summary>
public class ResponseType
{
    /// <summary>Magic number that opens every frame (0x91201314).</summary>
    public const int PACKET_HEAD_ID = unchecked((int)0x91201314);

    /// <summary>Bytes of magic plus length field: the least the reader needs before it can start a frame.</summary>
    public const int PACKET_HEAD_ID_LENGTH = 8;

    public const int RESPONSE_CODE_ERROR = -1;
    public const int RESPONSE_CODE_SUCCESS = 0;
    public const int RESPONSE_CODE_RESOLVE_ERROR = 2;
    public const int RESPONSE_CODE_NO_RIGHT = 3;
    public const int RESPONSE_CODE_AUTH_CODE_ERROR = 4;
    public const int RESPONSE_CODE_SERVER_CLOSED = 5;
    public const int RESPONSE_CODE_TIME_OUT = 6;
    public const int UNKNOWN_CMD = 7;
    public const int UNKNOWN_SERVER = 8;
    public const int NETWORK_ERROR = 9;

    /// <summary>
    /// The protocol-event text of an error state (-1 and 2 to 9); null for success and for every code
    /// that produces no protocol event.
    /// </summary>
    public static string? GetStateErrorDesc(int state) => state switch
    {
        RESPONSE_CODE_ERROR => "ERROR(程序异常)",
        RESPONSE_CODE_RESOLVE_ERROR => "命令解析错误",
        RESPONSE_CODE_NO_RIGHT => "没有权限",
        RESPONSE_CODE_AUTH_CODE_ERROR => "验证码错",
        RESPONSE_CODE_SERVER_CLOSED => "服务器维护",
        RESPONSE_CODE_TIME_OUT => "超时",
        UNKNOWN_CMD => "命令未定义",
        UNKNOWN_SERVER => "找不到服务器",
        NETWORK_ERROR => "网络异常",
        _ => null,
    };
}
