namespace GameFrameWork.Quorvel;

/// <summary>One outgoing message, numbered by the connection.</summary>
public class Request
{
    /// <summary>Sequence number; -1 until set.</summary>
    public int sn = -1;

    /// <summary>Server-clock milliseconds at sending.</summary>
    public double sendSysTime;

    /// <summary>Module id.</summary>
    public int dest;

    /// <summary>Command id.</summary>
    public int cmd;

    /// <summary>The instruction's data.</summary>
    public object? value;
}
