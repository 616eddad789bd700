/*
 * Checks how the start-up component drives the connection from the game loop: it dispatches every
 * frame, passes on pause and return, hands the server time to the scripts and closes the
 * connection on destroy or quit. The start-up scope supplies the host, with its loop, clock and
 * script files, and the network scope runs on that same host. StartGame comes first in each test,
 * since it creates the component that does this work.
 */
using Engine;
using GameFrameWork.Quorvel;
using GameFrameWork.Tests.Net.Support;
using GameFrameWork.Tests.Startup;

namespace GameFrameWork.Tests.Net;

/// <summary>What the start-up component does with the connection: dispatch, background, tear-down.</summary>
public sealed class GameStartSocketStepsTests : IDisposable
{
    /// <summary>
    /// The smallest script the start-up accepts here: main reports START_GAME_LUA_MAIN and returns
    /// a table of update functions, empty except for Update. Update logs the server time it is
    /// given, which is how a test can read that value.
    /// </summary>
    private const string Entry = """
        local M = {}
        function M.Update(ms, escape, serverTime) GameFrameWork.LogManager.instance:LogNormal('server time:' .. serverTime) end
        for _, name in ipairs({ 'FixedUpdate', 'LateUpdate', 'AddUpdateFun', 'RemoveUpdateFun', 'AddFixedUpdateFun',
                                'RemoveFixedUpdateFun', 'AddLateUpdateFun', 'RemoveLateUpdateFun', 'Start' }) do
            M[name] = function() end
        end
        function M.FormulaByString(text) return 0 end
        function main()
            GameFrameWork.EventManager.instance:SendEvent('START_GAME_LUA_MAIN', nil, nil)
            return M
        end
        """;

    private readonly StartupScope _startup = new();
    private readonly NetScope _net;

    /// <summary>
    /// The start-up scope must exist first, because the network scope borrows its host; Dispose
    /// goes the other way round. The script files have to be in place before a test calls
    /// StartGame.
    /// </summary>
    public GameStartSocketStepsTests()
    {
        _net = new NetScope(startServer: true, host: _startup.Host);
        _startup.Host.Files[GameStart.GAME_LUA_MAIN] = Entry;
        _startup.Host.Files[GameLuaGlobalData.GLOBAL_DATA_SCRIPT] = "function main() return {} end";
    }

    public void Dispose()
    {
        _net.Dispose();
        _startup.Dispose();
    }

    private void Queue(int count)
    {
        for (int i = 0; i < count; i++)
        {
            // State 1 reaches no receiver and raises no protocol event, so these items only add to
            // the count and leave it when dispatched.
            _net.Connection.responese.Enqueue(new Response { stateCode = 1 });
        }
    }

    /// <summary>
    /// The flag turns true at 120 waiting replies. The frame after a return only reports it and
    /// leaves the queue alone; the frame after that takes the usual 30, so 119 becomes 89.
    /// </summary>
    [Theory]
    [InlineData(119, false)]
    [InlineData(120, true)]
    public void TheReturnFrameComparesTheQueuedRepliesAndDispatchesNothing(int queued, bool flag)
    {
        _startup.StartGame();
        _startup.Host.Loop.SetPaused(true);
        _startup.Host.Clock.Advance(61);
        _startup.Host.Loop.SetPaused(false);
        Queue(queued);
        _startup.Events.Clear();

        _startup.Host.RunFrame();
        Assert.Equal([new object?[] { false, flag }], _startup.ArgsOf(GameEventType.ON_APPLICATION_PAUSE));
        Assert.Equal(queued, _net.Connection.GetResponsesCount);

        _startup.Host.RunFrame();
        Assert.Equal(queued - 30, _net.Connection.GetResponsesCount);
    }

    [Fact]
    public void EveryFrameDispatchesAtMostThirtyItems()
    {
        _startup.StartGame();
        Queue(45);

        _startup.Host.RunFrame();
        Assert.Equal(15, _net.Connection.GetResponsesCount);
        _startup.Host.RunFrame();
        Assert.Equal(0, _net.Connection.GetResponsesCount);
    }

    [Fact]
    public void PauseAndReturnTellTheConnection()
    {
        _startup.StartGame();

        // No frame runs in this test, so the connection must learn of both changes during the
        // SetPaused call itself.
        _startup.Host.Loop.SetPaused(true);
        Assert.True(_net.Connection.backType);
        _startup.Host.Loop.SetPaused(false);
        Assert.False(_net.Connection.backType);
    }

    [Fact]
    public void TheScriptsGetTheServerTimeEveryFrame()
    {
        _startup.StartGame();
        ServerTimeManager.instance.UpdateTime(1_700_000_000_000);
        double sentAt = Time.unscaledTimeAsDouble;

        _startup.Host.RunFrame();

        // The server time moves on with unscaled time from the moment of UpdateTime, rounded to
        // whole milliseconds: a frame of 0.02 s would add 20.
        long expected = 1_700_000_000_000 + (long)Math.Round((Time.unscaledTimeAsDouble - sentAt) * 1000);
        Assert.Contains(_startup.Host.Lines, l => l == "server time:" + expected);
    }

    [Fact]
    public void TheOneSecondTickStartsWithTheStartUp()
    {
        _startup.StartGame();
        var ticks = new List<object?>();
        ServerTimeManager.instance.AddTimeCountEvent("t", p => ticks.Add(p), "tick");

        _startup.Host.RunFrames(8);

        // The test starts no timer itself, so a tick within these frames shows that the start-up
        // did. The range leaves room for where the second falls.
        Assert.InRange(ticks.Count, 1, 2);
    }

    [Fact]
    public void DestroyingTheStartUpDropsTheHandlersAndTheConnection()
    {
        GameStart start = _startup.StartGame();
        _net.WithHandlers().ConnectAndWait();
        new GameLuaCommand(3).SetCustomDecompress(1, null, null);
        _startup.Host.Eval("GameLuaCommand(3):LuaRegisterHandler(1, nil, 'kept text', nil)");
        // Gives the tear-down something to clear, so that the count of 0 below means the queue was
        // emptied and not that it had been empty all along.
        Queue(3);

        EngineObject.DestroyImmediate(start.gameObject);

        Assert.False(_net.Connection.connected);
        Assert.Null(_net.Connection.socketEventHandler);
        Assert.Null(_net.Connection.protocolEventHandler);
        Assert.Equal(0, _net.Connection.GetResponsesCount);
        // Module 3 was registered before the destroy, so this error shows that its registration
        // went with the component.
        AppFrame.instance.SimpleInstrSend(3, 1, null, null, false, 0);
        Assert.Contains(_startup.Host.Errors, e => e == "没有注册该模块[3]");
        _startup.Host.Eval("GameLuaCommand(4):LuaRegisterHandler(1, nil, 'kept text', nil)");
    }

    [Fact]
    public void QuittingDisconnectsBeforeAPPLICATION_QUIT()
    {
        _startup.StartGame();
        _net.WithHandlers().ConnectAndWait();
        _startup.Events.Clear();
        // Starts as true so that the check also fails if the quit event never comes; the handler
        // records the connection's state at the moment of the event.
        bool connectedAtQuitEvent = true;
        EventManager.instance.AddHandler(GameEventType.APPLICATION_QUIT, (_, _, _) => connectedAtQuitEvent = _net.Connection.connected, null, null);

        _startup.Host.Loop.Quit();

        Assert.False(connectedAtQuitEvent);
        Assert.Null(_net.Connection.socketEventHandler);
        Assert.Contains(_startup.Host.Lines, l => l == "Socket数据资源清理----------------------");
        Assert.Single(_startup.ArgsOf(GameEventType.APPLICATION_QUIT));
    }
}
