namespace GameFrameWork.Quorvel;

/// <summary>
/// Client-side data of one request: kept by the connection under the request's sequence number
/// until its reply arrives, and carried into the reply's <see cref="GameFrameWork.Instruction"/>.
/// </summary>
public class SocketClientVO
{
    /// <summary>Data of the caller that travels with the request and comes back on its reply without going to the server.</summary>
    public object? clientData;

    /// <summary>Whether the wait panel of the request shows a loading indicator.</summary>
    public bool isShowLoading;

    /// <summary>The request's wait time: 0 none, below 0 a pending-wait entry, above 0 a minimum interval (milliseconds).</summary>
    public int duration;

    /// <summary>Server-clock milliseconds at which the request was sent.</summary>
    public double clientSendTime;
}
