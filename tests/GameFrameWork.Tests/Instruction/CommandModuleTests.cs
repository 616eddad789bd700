using System.Collections;
using System.Text.RegularExpressions;
using GameFrameWork.Tests.Net.Support;
using GameFrameWork.Tests.Script;

namespace GameFrameWork.Tests.InstructionBus;

/// <summary>Command modules made by the scripts: logging, wait panels, script handlers, error texts.</summary>
public sealed class CommandModuleTests : IDisposable
{
    // The scripts' wait panels and floating words, marking every call on the console ("rec:" ...).
    private const string GlobalData = """
        local LogManager = GameFrameWork.LogManager
        function rec(...)
            local parts = {}
            for i = 1, select('#', ...) do parts[i] = tostring((select(i, ...))) end
            LogManager.instance:LogNormal('rec:' .. table.concat(parts, '|'))
        end
        local W = {}
        function W:Open(show, key, text, loading, ins) rec('Open', show, key, '[' .. text .. ']', loading, ins.cmd) end
        function W:Close(key, loading, ins) rec('Close', key, loading, ins.cmd) end
        function W:CloseAll() rec('CloseAll') end
        local F = {}
        function F:Show(text) rec('Show', text) end
        function main() return { WaitingPanelManager = W, FlyWordManager = F } end
        """;

    private readonly ScriptHostScope _host = new();
    private readonly NetScope _net;

    public CommandModuleTests()
    {
        // The net scope is built on the host made by the field initializer, so both share one
        // console; Dispose releases them in the reverse order.
        _net = new NetScope(startServer: false, host: _host);
        _host.Files[GameLuaGlobalData.GLOBAL_DATA_SCRIPT] = GlobalData;
        _host.StartInterpreter();
        GameGlobalData.instance.initLuaData();
    }

    public void Dispose()
    {
        _net.Dispose();
        _host.Dispose();
    }

    /// <summary>A module 7 with command 1001 logged as "login", whose script handlers mark their calls.</summary>
    private void LoginModule(bool withHandlers = true) => _host.Eval(withHandlers
        ? "m7 = GameLuaCommand(7) m7:LuaRegisterHandler(1001, function(i) rec('receive', i.cmd) end, 'login', function(i) rec('send', i.cmd) end)"
        : "m7 = GameLuaCommand(7) m7:LuaRegisterHandler(1001, nil, 'login', nil)");

    private List<string> Lines(string prefix = "") =>
        _host.Lines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Strips the marker, leaving only the calls made by the scripts, in the order they happened.
    /// </summary>
    private List<string> Recorded() => Lines("rec:").Select(l => l["rec:".Length..]).ToList();

    /// <summary>
    /// The loading flag is true, which is why the Close calls record "true". The byte length of 17
    /// is the number expected in the receive log line.
    /// </summary>
    private static Instruction Reply(int moduleId, int cmd, object? data = null, bool background = false) =>
        new(moduleId, cmd, data, InstructionType.TYPE_RESIVE, 0, null, true, -1, "") { backType = background, byteLength = 17 };

    private const string Time = @"\d\d/\d\d/\d{4} \d\d:\d\d:\d\d";

    [Fact]
    public void ASendIsLoggedOpensItsWaitPanelAndThenReachesTheScript()
    {
        LoginModule();
        LogManager.instance.OpenAllLog = true;

        AppFrame.instance.SimpleInstrSend(7, 1001, null, null, true, 0);

        // Lines printed during setup are skipped up to the send log. The rest must be exactly the
        // log, the panel opening and the script handler, in that order.
        List<string> lines = _host.Lines.SkipWhile(l => !l.StartsWith("【发送】", StringComparison.Ordinal)).ToList();
        Assert.Matches(new Regex("^【发送】【7_1001】login {12}" + Time + "$"), lines[0]);
        Assert.Equal(["rec:Open|true|CommandWait_7_1001|[]|true|1001", "rec:send|1001"], lines.Skip(1));
    }

    [Fact]
    public void WithoutOpenAllLogNothingIsLoggedButThePanelStillOpens()
    {
        LoginModule();

        AppFrame.instance.SimpleInstrSend(7, 1001, null, null, false, 0);

        Assert.Empty(Lines("【"));
        // The false here is only the loading flag handed to the panel manager; Open is called
        // regardless of it.
        Assert.Equal(["Open|true|CommandWait_7_1001|[]|false|1001", "send|1001"], Recorded());
    }

    [Theory]
    [InlineData(false, "^ 【接收】【7_1001】login {12}" + Time + " {13}字节长度：17$")]
    [InlineData(true, "^【后台消息】 【接收】【7_1001】login {12}" + Time + " {13}字节长度：17$")]
    public void AReplyClosesItsWaitPanelFirstThenIsLoggedAndReachesTheScript(bool background, string logLine)
    {
        LoginModule();
        LogManager.instance.OpenAllLog = true;

        AppFrame.instance.SendSocketInstruction(Reply(7, 1001, background: background));

        // Starting from the close call makes the order strict: a log line printed earlier would be
        // skipped, and the match on the second line would then fail.
        List<string> lines = _host.Lines.SkipWhile(l => !l.StartsWith("rec:Close", StringComparison.Ordinal)).ToList();
        Assert.Equal("rec:Close|CommandWait_7_1001|true|1001", lines[0]);
        Assert.Matches(new Regex(logLine), lines[1]);
        Assert.Equal("rec:receive|1001", lines[2]);
    }

    [Fact]
    public void EmptyScriptHandlersLeaveTheWaitPanelWork()
    {
        LoginModule(withHandlers: false);

        AppFrame.instance.SimpleInstrSend(7, 1001, null, null, false, 0);
        AppFrame.instance.SendSocketInstruction(Reply(7, 1001));

        // Neither "send" nor "receive" is recorded, yet the panel is opened and closed, so that
        // work does not depend on script handlers.
        Assert.Equal(["Open|true|CommandWait_7_1001|[]|false|1001", "Close|CommandWait_7_1001|true|1001"], Recorded());
    }

    /// <summary>The reply data, and the console line its result code gives (null: none).</summary>
    public static TheoryData<string, string?> ResultCodes => new()
    {
        { "script:{ result = -2 }", "moduld：7 cmd：1001 返回错误代码： code=-2" },
        { "script:{ result = 3 }", null },
        { "script:{ result = -1.5 }", "asdasda" },
        { "script:{ result = '' }", null },
        { "script:{ other = -2 }", null },
        { "tree:-4", "moduld：7 cmd：1001 返回错误代码： code=-4" },
        { "tree:x", null },
        { "object:-6", "moduld：7 cmd：1001 返回错误代码： code=-6" },
    };

    /// <summary>
    /// The result is read from three kinds of data: a Lua table, a Hashtable and a plain object.
    /// Whole negative numbers give the error code line, -1.5 gives a different text, and positive,
    /// textual or absent results give none.
    /// </summary>
    [Theory]
    [MemberData(nameof(ResultCodes))]
    public void NegativeResultCodesAreLogged(string data, string? line)
    {
        LoginModule();
        LogManager.instance.OpenAllLog = true;
        // Splits at the first colon: "tree:-4" gives kind "tree" and value "-4".
        string kind = data[..data.IndexOf(':')];
        string value = data[(data.IndexOf(':') + 1)..];
        object serverData = kind switch
        {
            "script" => _host.Eval("return " + value)!,
            "tree" => new Hashtable { ["result"] = value == "x" ? "x" : (object)long.Parse(value, System.Globalization.CultureInfo.InvariantCulture) },
            _ => new WithResult { result = int.Parse(value, System.Globalization.CultureInfo.InvariantCulture) },
        };

        AppFrame.instance.SendSocketInstruction(Reply(7, 1001, serverData));

        List<string> codes = _host.Lines.Where(l => l.StartsWith("moduld：", StringComparison.Ordinal) || l.StartsWith("asdasda", StringComparison.Ordinal)).ToList();
        if (line == null)
        {
            Assert.Empty(codes);
        }
        else
        {
            // Only the start is compared, because the logged line may go on after the code.
            Assert.StartsWith(line, Assert.Single(codes));
        }
        // A bad result code does not hold the reply back: the script handler still receives it
        // once.
        Assert.Single(Recorded(), "receive|1001");
    }

    public sealed class WithResult
    {
        /// <summary>
        /// The lower-case name matches the "result" key used in the other two kinds of data.
        /// </summary>
        public int result { get; set; }
    }

    [Fact]
    public void ALogTextMayBeRegisteredOnceAcrossModulesUntilDestroy()
    {
        LoginModule();

        // pcall turns the raised error into a return value, so the message can be checked here
        // instead of failing the Eval.
        object? error = _host.Eval("local ok, err = pcall(function() GameLuaCommand(8):LuaRegisterHandler(1, nil, 'login', nil) end) return err");
        Assert.Contains("重复的接口日志！！！： =>login", Assert.IsType<string>(error));
        // The refused registration must leave nothing on the bus, so module 8 is still unknown to
        // a send.
        AppFrame.instance.SimpleInstrSend(8, 1, null, null, false, 0);
        Assert.Contains(_host.Errors, e => e == "没有注册该模块[8]");

        // Destroy forgets the registered log texts; without it, reusing 'login' for module 9 would
        // raise as it did for module 8.
        GameCommandBase.Destroy();
        _host.Eval("GameLuaCommand(9):LuaRegisterHandler(1, nil, 'login', nil)");
        AppFrame.instance.SimpleInstrSend(9, 1, null, null, false, 0);
        Assert.Contains("Open|true|CommandWait_9_1|[]|false|1", Recorded());
    }

    [Fact]
    public void ACommandIsRegisteredOncePerModuleObjectAndASecondObjectTakesTheBusOver()
    {
        LoginModule();

        // The log text 'again' is new, so the refusal can only come from command 1001 already
        // being registered on this object.
        object? error = _host.Eval("local ok, err = pcall(function() m7:LuaRegisterHandler(1001, nil, 'again', nil) end) return err");
        Assert.IsType<string>(error);
        // The bus logs the take-over as an error, so this runs without the no-error check of Eval.
        _host.State.doString("other = GameLuaCommand(7) other:LuaRegisterHandler(1001, nil, nil, function(i) rec('other send') end)");
        AppFrame.instance.SimpleInstrSend(7, 1001, null, null, false, 0);

        Assert.Contains(_host.Errors, e => e == "已经注册该指令【7_1001】");
        // The last call comes from the second object, so its handler has replaced the one
        // registered by m7.
        Assert.Equal("other send", Recorded().Last());
    }

    /// <summary>
    /// The text shown is a module number and the result. For -3 the prefix is -1, for -12000 it is
    /// the module's own 7, and a custom module puts its own number there: 2001_-3. The call answers
    /// true only for result 0, and nothing floats for 0, for a positive result or when fly is
    /// false.
    /// </summary>
    [Theory]
    [InlineData(-3, true, 0, false, "Show|-1_-3")]
    [InlineData(-3, false, 0, false, null)]
    [InlineData(0, true, 0, true, null)]
    [InlineData(5, true, 0, false, null)]
    [InlineData(-12000, true, 0, false, "Show|7_-12000")]
    [InlineData(-3, true, 2001, false, "Show|2001_-3")]
    public void ErrorCodesFloatTheirTextForNegativeResults(int result, bool fly, int customModule, bool answer, string? shown)
    {
        LoginModule();
        // An "ErrorCode.txt" without rows: each result shows its key.
        XLocalizationManager.ResetForTests();
        XLocalizationManager.instance.GetModuleLocal("ErrorCode.txt").loadFunction = _ => System.Text.Encoding.UTF8.GetBytes("KEY,en\n");

        // A customModule of 0 selects the call without a module argument. The bool is lowered
        // because C# prints "True", while Lua only knows "true".
        object? got = _host.Eval(customModule == 0
            ? $"return m7:FlyErrorCode({result}, {fly.ToString().ToLowerInvariant()})"
            : $"return m7:FlyErrorCodeByCustomMid({result}, {fly.ToString().ToLowerInvariant()}, {customModule})");

        Assert.Equal(answer, got);
        Assert.Equal(shown == null ? [] : [shown], Recorded());
    }

    [Fact]
    public void CustomDecompressListsAreKeptPerCommand()
    {
        var module = new GameLuaCommand(12);
        // A command with no lists set answers empty lists rather than null.
        Assert.Empty(CommandBase.getCustomDecompress(12, 3));
        Assert.Empty(CommandBase.customDecompressMarks(12, 3));

        module.SetCustomDecompress(3, new ArrayList { "a" }, new ArrayList { 1 });
        // The second call replaces the lists instead of adding to them. The static lookups find
        // them by module 12 and command 3, and command 4 stays empty.
        module.SetCustomDecompress(3, new ArrayList { "b" }, new ArrayList { 2 });

        Assert.Equal(new ArrayList { 2 }, CommandBase.getCustomDecompress(12, 3));
        Assert.Equal(new ArrayList { "b" }, CommandBase.customDecompressMarks(12, 3));
        Assert.Empty(CommandBase.getCustomDecompress(12, 4));
    }

    [Fact]
    public void ConnectionAndProtocolEventsCloseEveryWaitPanelBeforeTheyReachTheScripts()
    {
        _net.Connection.socketEventHandler = e => _host.Eval("rec('socket " + e.type + "')");
        _net.Connection.protocolEventHandler = e => _host.Eval("rec('protocol " + e.state + "')");
        // The events are only queued here; nothing is handled until Pump runs.
        _net.Connection.responese.Enqueue(new GameFrameWork.Quorvel.SocketEvent(GameFrameWork.Quorvel.SocketEvent.CONNECT));
        _net.Connection.responese.Enqueue(new GameFrameWork.Quorvel.ProtocolEvent(GameFrameWork.Quorvel.ProtocolEvent.PROTOCOL_STATE_ERROR, 3, "没有权限", null));

        _net.Pump();

        // CloseAll is recorded once per event, each time ahead of the handler for that event.
        Assert.Equal(["CloseAll", "socket CONNECT", "CloseAll", "protocol 3"], Recorded());
    }

    [Fact]
    public void WithoutTheGlobalDataTableTheScriptCallsDoNothing()
    {
        LoginModule();
        // This removes the table holding both panel managers. The script handlers are registered
        // separately, so they still run, while the Open, Close and CloseAll calls are skipped
        // without an error.
        GameGlobalData.instance.DisposeLuaData();

        AppFrame.instance.SimpleInstrSend(7, 1001, null, null, false, 0);
        AppFrame.instance.SendSocketInstruction(Reply(7, 1001));
        GameCommandBase.ClearWait();

        Assert.Equal(["send|1001", "receive|1001"], Recorded());
        Assert.Empty(_host.Errors);
    }
}
