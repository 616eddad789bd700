using System.Collections;
using System.Globalization;
using System.Reflection;
using GameFrameWork;
using GameFrameWork.Quorvel;
using Lunex;

/// <summary>
/// The command module the scripts build on: each command has a script send handler, a script
/// receive handler and a log text. On every send it logs the request (with <see cref="LogManager.OpenAllLog"/>),
/// opens the wait panel "CommandWait_" + command key and calls the script's send handler; on every
/// reply it closes that wait panel, logs the reply and calls the script's receive handler. Negative
/// result codes become floating error texts. Main thread only.
/// </summary>
public class GameCommandBase : CommandBase
{
    /// <summary>Prefix of the send log texts.</summary>
    public const string SEND_TF = "【发送】";

    /// <summary>Prefix of the receive log texts.</summary>
    public const string RECEIVE_TF = "【接收】";

    /// <summary>Prefix of every wait key.</summary>
    public const string WAIT_KEY_PREFIX = "CommandWait_";

    private const string WaitingPanelManager = "WaitingPanelManager";
    private const string FlyWordManager = "FlyWordManager";
    private static readonly string TwelveSpaces = new(' ', 12);

    /// <summary>Every log text registered by any module since the last <see cref="Destroy"/>.</summary>
    private static readonly List<string> _allTxtList = new();

    protected readonly Dictionary<int, AppFrame.SendHandler?> _sendDic = new();
    protected readonly Dictionary<int, AppFrame.SendHandler?> _receiveDic = new();
    protected readonly Dictionary<int, string> _sendTxtDic = new();
    protected readonly Dictionary<int, string> _receiveTxtDic = new();

    public GameCommandBase(int moduldId)
        : base(moduldId)
    {
    }

    /// <summary>
    /// Keeps the script handlers of a command (a command is registered once per module object), checks
    /// and keeps its log text (a text may be registered once across all modules), then puts the
    /// module's default handlers on the bus.
    /// </summary>
    protected override void RegisterHandler(int cmd, AppFrame.SendHandler? receiveHandler, string? logTxt, AppFrame.SendHandler? sendHandler)
    {
        _sendDic.Add(cmd, sendHandler);
        _receiveDic.Add(cmd, receiveHandler);
        if (!string.IsNullOrEmpty(logTxt))
        {
            if (_allTxtList.Contains(logTxt))
            {
                throw new InvalidOperationException("重复的接口日志！！！： =>" + logTxt);
            }
            _allTxtList.Add(logTxt);
            string key = CommandKey.Of(_moduleId, cmd);
            _sendTxtDic[cmd] = SEND_TF + "【" + key + "】" + logTxt;
            _receiveTxtDic[cmd] = RECEIVE_TF + "【" + key + "】" + logTxt;
        }
        AppFrame.instance.RegisterSender(_moduleId, cmd, _defaultSendHandler);
        AppFrame.instance.RegisterReceiver(_moduleId, cmd, _defaultReceiveHandler);
    }

    protected override void DefaultSendHandler(Instruction instruction)
    {
        if (LogManager.instance.OpenAllLog && _sendTxtDic.TryGetValue(instruction.cmd, out string? text))
        {
            LogManager.instance.LogNormal(text + TwelveSpaces + Now());
        }
        CallScripts(WaitingPanelManager, "Open", true, WaitKey(instruction), "", instruction.isShowLoading, instruction);
        if (_sendDic.TryGetValue(instruction.cmd, out AppFrame.SendHandler? handler) && handler != null)
        {
            handler(instruction);
        }
    }

    protected override void DefaultReceiveHandler(Instruction instruction)
    {
        CallScripts(WaitingPanelManager, "Close", WaitKey(instruction), instruction.isShowLoading, instruction);
        if (LogManager.instance.OpenAllLog && instruction.serverData != null
            && ResultCode(instruction.serverData) is int result && result < 0)
        {
            LogManager.instance.LogNormal("moduld：" + Num(_moduleId) + " cmd：" + Num(instruction.cmd) + " 返回错误代码： code=" + Num(result));
        }
        if (LogManager.instance.OpenAllLog && _receiveTxtDic.TryGetValue(instruction.cmd, out string? text))
        {
            LogManager.instance.LogNormal((instruction.backType ? "【后台消息】" : "") + " " + text + TwelveSpaces + Now()
                + "             字节长度：" + Num(instruction.byteLength));
        }
        if (_receiveDic.TryGetValue(instruction.cmd, out AppFrame.SendHandler? handler) && handler != null)
        {
            handler(instruction);
        }
    }

    /// <summary>
    /// Floats the text of a negative result for the player when <paramref name="flyTxt"/>; true exactly
    /// when the result is 0. A <paramref name="customMouduleId"/> of 0 or below means this module.
    /// </summary>
    public virtual bool FlyErrorCode(int result, bool flyTxt, int customMouduleId)
    {
        if (result < 0 && flyTxt)
        {
            string? text = ErrorCodeManager.instance.GetErrorCodeTxt(customMouduleId, _moduleId, result);
            CallScripts(FlyWordManager, "Show", text);
        }
        return result == 0;
    }

    /// <summary>Closes every wait panel; the reply dispatch calls it before every connection or protocol event.</summary>
    public static void ClearWait() => CallScripts(WaitingPanelManager, "CloseAll");

    /// <summary>Forgets every registered log text, so that the next start-up's modules may register them again.</summary>
    public static void Destroy() => _allTxtList.Clear();

    private static string WaitKey(Instruction instruction) => WAIT_KEY_PREFIX + CommandKey.Of(instruction.moduleId, instruction.cmd);

    /// <summary>
    /// The result code a reply carries: a script table's item "result" read from its text, a value
    /// tree's item "result", or another object's public property or field "result" holding an int.
    /// </summary>
    private static int? ResultCode(object serverData)
    {
        switch (serverData)
        {
            case LuaTable table:
                object? item = table["result"];
                string text = Convert.ToString(item, CultureInfo.InvariantCulture) ?? "";
                (item as LuaVar)?.Dispose();
                if (text.Length == 0)
                {
                    return null;
                }
                try
                {
                    return int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
                }
                catch (Exception e)
                {
                    Engine.Debug.Log("asdasda" + e.Message);
                    return null;
                }
            case IDictionary tree:
                if (!tree.Contains("result"))
                {
                    return null;
                }
                return int.TryParse(Convert.ToString(tree["result"], CultureInfo.InvariantCulture), NumberStyles.Integer,
                    CultureInfo.InvariantCulture, out int code) ? code : null;
            default:
                Type type = serverData.GetType();
                object? member = type.GetProperty("result", BindingFlags.Public | BindingFlags.Instance)?.GetValue(serverData)
                    ?? type.GetField("result", BindingFlags.Public | BindingFlags.Instance)?.GetValue(serverData);
                return member is int value ? value : null;
        }
    }

    /// <summary>A call into a table of the scripts' global data; whatever it returns is released.</summary>
    private static void CallScripts(string table, string function, params object?[] args)
    {
        LuaCallResult.Release(args.Length switch
        {
            0 => GameGlobalData.instance.callLuaFun(table, function),
            1 => GameGlobalData.instance.callLuaFun(table, function, args[0]),
            2 => GameGlobalData.instance.callLuaFun(table, function, args[0], args[1]),
            3 => GameGlobalData.instance.callLuaFun(table, function, args[0], args[1], args[2]),
            4 => GameGlobalData.instance.callLuaFun(table, function, args[0], args[1], args[2], args[3]),
            _ => GameGlobalData.instance.callLuaFun(table, function, args[0], args[1], args[2], args[3], args[4]),
        });
    }

    private static string Now() => DateTime.Now.ToString(CultureInfo.InvariantCulture);

    private static string Num(int value) => value.ToString(CultureInfo.InvariantCulture);
}
