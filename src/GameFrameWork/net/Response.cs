namespace GameFrameWork.Quorvel;

/// <summary>One incoming reply as it waits in the connection's queue.</summary>
public class Response
{
    public int dest;
    public int cmd;
    public int sn;
    public sbyte stateCode;

    /// <summary>The reply instruction (state codes 0 and 5 only).</summary>
    public GameFrameWork.Instruction? instruction;

    /// <summary>True: the record may go back to its pool.</summary>
    public bool isPool = true;

    public void Dispose()
    {
        dest = 0;
        cmd = 0;
        sn = 0;
        instruction = null;
    }
}
