using GameFrameWork.Quorvel;

namespace GameFrameWork;

/// <summary>
/// One message on the instruction bus: a request being sent (type "0") or a reply received (type
/// "1"), addressed by module id and command id. Every instruction owns its client record from the
/// start; <see cref="clientData"/> and <see cref="clientSendTime"/> read and write through it.
/// </summary>
public class Instruction
{
    /// <summary>Name given at construction; the system passes "" and never reads it.</summary>
    public string socketName;

    public Instruction(int mId, int key, object? serverData, string type, double sysTime, object? clientData,
        bool isShowLoading, int duration, string sName)
    {
        socketClientVO = new SocketClientVO
        {
            clientData = clientData,
            isShowLoading = isShowLoading,
            duration = duration,
        };
        moduleId = mId;
        cmd = key;
        this.serverData = serverData;
        this.sysTime = sysTime;
        socketName = sName ?? "";
        this.type = type ?? "";
    }

    /// <summary>Module id; on the wire the destination of the request.</summary>
    public int moduleId { get; set; }

    /// <summary>Command id within the module.</summary>
    public int cmd { get; set; }

    /// <summary><see cref="InstructionType.TYPE_SEND"/> or <see cref="InstructionType.TYPE_RESIVE"/>.</summary>
    public string type { get; set; }

    /// <summary>A server time in milliseconds; above 0 it resets the server clock when the bus handles the instruction.</summary>
    public double sysTime { get; set; }

    /// <summary>Free flag for the scripts.</summary>
    public bool sended { get; set; }

    /// <summary>The payload: request data on a send, the decoded body on a reply.</summary>
    public object? serverData { get; set; }

    /// <summary>The client-side record of the request.</summary>
    public SocketClientVO? socketClientVO { get; set; }

    /// <summary>
    /// Reads and writes <see cref="SocketClientVO.clientData"/>. When the scripts dropped the record it
    /// reads null, and a write gives the instruction a new record.
    /// </summary>
    public object? clientData
    {
        get => socketClientVO?.clientData;
        set => Record().clientData = value;
    }

    /// <summary>Reads and writes <see cref="SocketClientVO.clientSendTime"/> (0 without a record).</summary>
    public double clientSendTime
    {
        get => socketClientVO?.clientSendTime ?? 0;
        set => Record().clientSendTime = value;
    }

    /// <summary>On a reply: the first server time of the reply packet.</summary>
    public double requestServerTime { get; set; }

    /// <summary>The same value under the name the reply packet gives it.</summary>
    public double requestSeverTime
    {
        get => requestServerTime;
        set => requestServerTime = value;
    }

    /// <summary>On a reply: the second server time of the reply packet.</summary>
    public double serverDoTime { get; set; }

    /// <summary>On a reply: true when it arrived while the application was in the background.</summary>
    public bool backType { get; set; }

    /// <summary>On a reply: the byte length of the reply body.</summary>
    public int byteLength { get; set; }

    /// <summary>The instruction's show-loading flag (false without a record).</summary>
    internal bool isShowLoading => socketClientVO?.isShowLoading ?? false;

    private SocketClientVO Record() => socketClientVO ??= new SocketClientVO();
}
