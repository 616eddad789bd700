namespace GameFrameWork.Quorvel;

/// <summary>One frame queued for the send thread.</summary>
public class SocketSendState
{
    public SocketSendState(int sendSn, Request request, SocketStream bytes)
    {
        this.sendSn = sendSn;
        this.request = request;
        this.bytes = bytes;
        createTime = DateTime.Now.Ticks / 10000;
    }

    /// <summary>Frame number; never on the wire.</summary>
    public int sendSn;

    public Request request;

    /// <summary>Local date and time of creation in milliseconds.</summary>
    public long createTime;

    /// <summary>The whole frame.</summary>
    public SocketStream bytes;
}
