namespace GameFrameWork.Quorvel;

/// <summary>A reply whose state code is an error, for the scripts' protocol handler.</summary>
public class ProtocolEvent
{
    public const string PROTOCOL_STATE_ERROR = "PROTOCOL_STATE_ERROR";

    public ProtocolEvent(string type, int state, string? errorDesc, Response? response)
    {
        this.type = type;
        this.state = state;
        this.errorDesc = errorDesc;
        this.response = response;
    }

    public string type { get; }

    /// <summary>The state code as a signed number (-1 for the byte 255).</summary>
    public int state { get; }

    /// <summary>The text of the state.</summary>
    public string? errorDesc { get; }

    /// <summary>The reply; for state 5 it carries the instruction with the decoded body.</summary>
    public Response? response { get; }
}
