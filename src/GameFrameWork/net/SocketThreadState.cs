namespace GameFrameWork.Quorvel;

/// <summary>States of a send/receive worker pair.</summary>
public static class SocketThreadState
{
    public const int DESTROY = -1;
    public const int INIT = 0;
    public const int RUNNING = 1;
}
