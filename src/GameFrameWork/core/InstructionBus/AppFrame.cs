using GameFrameWork.Quorvel;

namespace GameFrameWork;

/// <summary>
/// The instruction bus: routes every request the client sends and every successful reply that
/// comes back by (module id, command id) to a handler. Two two-level tables, one for sending and
/// one for receiving. Main thread only; the tables are not locked.
/// </summary>
public class AppFrame
{
    /// <summary>A send or receive handler: takes one instruction.</summary>
    public delegate void SendHandler(Instruction instruction);

    private static AppFrame? _instance;

    private Dictionary<int, Dictionary<int, SendHandler?>> _sendHandlerDic = new();
    private Dictionary<int, Dictionary<int, SendHandler?>> _receiveHandlerDic = new();

    public AppFrame()
    {
        InitGame();
    }

    /// <summary>The one bus the socket client reaches; created on first use.</summary>
    public static AppFrame instance => _instance ??= new AppFrame();

    /// <summary>Drops every handler: both tables are replaced by new empty ones.</summary>
    public void InitGame()
    {
        _sendHandlerDic = new Dictionary<int, Dictionary<int, SendHandler?>>();
        _receiveHandlerDic = new Dictionary<int, Dictionary<int, SendHandler?>>();
    }

    /// <summary>Routes sends of (moduleId, cmd) to the handler; the last registration wins.</summary>
    public void RegisterSender(int moduleId, int cmd, SendHandler? handler) => Register(_sendHandlerDic, moduleId, cmd, handler);

    /// <summary>Routes replies of (moduleId, cmd) to the handler; the last registration wins.</summary>
    public void RegisterReceiver(int moduleId, int cmd, SendHandler? handler) => Register(_receiveHandlerDic, moduleId, cmd, handler);

    /// <summary>Builds one instruction stamped with the server clock and sends it. Always answers 0.</summary>
    public int SimpleInstrSend(int moduleId, int cmd, object? data, object? clientData, bool showLoading, int duration)
    {
        var instruction = new Instruction(moduleId, cmd, data, InstructionType.TYPE_SEND, 0, clientData, showLoading, duration, "");
        instruction.clientSendTime = ServerTimeManager.instance.curTime;
        SendInstruction(instruction);
        return 0;
    }

    /// <summary>
    /// Delivers a received instruction to its receive handler. Replies for an unregistered module or
    /// command are dropped silently; an entry without a handler logs a warning.
    /// </summary>
    public void SendSocketInstruction(Instruction instruction)
    {
        if (!_receiveHandlerDic.TryGetValue(instruction.moduleId, out Dictionary<int, SendHandler?>? module)
            || !module.TryGetValue(instruction.cmd, out SendHandler? handler))
        {
            return;
        }
        if (handler == null)
        {
            LogManager.instance.Log("没有注册该指令[" + CommandKey.Of(instruction.moduleId, instruction.cmd) + "]", LogManager.WARNING);
            return;
        }
        ProcessInstruction(handler, instruction);
    }

    /// <summary>
    /// Runs the send handler, then hands the instruction to the socket client. An unregistered module
    /// is logged and dropped; an unregistered command of a registered module raises an error.
    /// </summary>
    private void SendInstruction(Instruction instruction)
    {
        if (!_sendHandlerDic.TryGetValue(instruction.moduleId, out Dictionary<int, SendHandler?>? module))
        {
            LogManager.instance.Log("没有注册该模块[" + instruction.moduleId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]", LogManager.ERROR);
            return;
        }
        if (!module.TryGetValue(instruction.cmd, out SendHandler? handler))
        {
            throw new ArgumentException("没有注册该指令[" + CommandKey.Of(instruction.moduleId, instruction.cmd) + "]");
        }
        if (ProcessInstruction(handler, instruction))
        {
            SocketConnection.instance.SendMsg(instruction);
        }
    }

    /// <summary>Applies the server-clock rule and calls the handler; false when there was no handler to call.</summary>
    private static bool ProcessInstruction(SendHandler? handler, Instruction instruction)
    {
        if (handler == null)
        {
            LogManager.instance.Log("没有注册该指令[" + CommandKey.Of(instruction.moduleId, instruction.cmd) + "]", LogManager.ERROR);
        }
        if (instruction.sysTime > 0)
        {
            ServerTimeManager.instance.UpdateTime(instruction.sysTime);
        }
        if (handler == null)
        {
            return false;
        }
        handler(instruction);
        return true;
    }

    private static void Register(Dictionary<int, Dictionary<int, SendHandler?>> table, int moduleId, int cmd, SendHandler? handler)
    {
        if (!table.TryGetValue(moduleId, out Dictionary<int, SendHandler?>? module))
        {
            module = new Dictionary<int, SendHandler?>();
            table[moduleId] = module;
        }
        if (module.TryGetValue(cmd, out SendHandler? existing) && existing != null)
        {
            LogManager.instance.Log("已经注册该指令【" + CommandKey.Of(moduleId, cmd) + "】", LogManager.ERROR);
        }
        module[cmd] = handler;
    }

    /// <summary>A fresh bus for the next test.</summary>
    internal static void ResetForTests() => _instance = null;
}
