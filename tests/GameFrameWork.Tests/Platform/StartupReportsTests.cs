/*
 * Starts the whole game over a scripted host and watches what it asks of the platform services.
 * The stage reports are posted by a thread of BigDataManager to a local server, so the test waits
 * for five of them before comparing their order. Quitting the host's loop must end that thread and
 * clear the worker.
 */
using DevServer.Reports;
using Engine;
using GameFrameWork.Tests.Startup;

namespace GameFrameWork.Tests.Platform;

/// <summary>What the start-up asks of the platform services: the platform objects, the stage reports, the notch, and the report thread's end at quit.</summary>
public sealed class StartupReportsTests : IAsyncLifetime
{
    /// <summary>
    /// The least a start needs here: a module table whose update functions do nothing, and a main
    /// that sends the START_GAME_LUA_MAIN event and returns the table.
    /// </summary>
    private const string Entry = """
        local M = {}
        for _, name in ipairs({ 'Update', 'FixedUpdate', 'LateUpdate', 'AddUpdateFun', 'RemoveUpdateFun', 'AddFixedUpdateFun',
                                'RemoveFixedUpdateFun', 'AddLateUpdateFun', 'RemoveLateUpdateFun', 'Start' }) do
            M[name] = function() end
        end
        function M.FormulaByString(text) return 1 end
        function main()
            GameFrameWork.EventManager.instance:SendEvent('START_GAME_LUA_MAIN', nil, nil)
            return M
        end
        """;

    private StartupScope _scope = null!;
    private ReportServer _server = null!;

    public Task InitializeAsync()
    {
        JavaClassRegistry.RegisterDesktopClasses();
        DesktopDevice.ClearRecordedCalls();
        BigDataManager.ResetInstance();
        _server = ReportServer.Start();
        // Set after the reset and before the game starts, so the first stage report already goes
        // to the local server.
        BigDataManager.ReportUrl = _server.ReportUrl;
        _scope = new StartupScope();
        _scope.Host.Files[GameStart.GAME_LUA_MAIN] = Entry;
        _scope.Host.Files[GameLuaGlobalData.GLOBAL_DATA_SCRIPT] = "function main() return {} end";
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        _scope.Dispose();
        BigDataManager.ResetInstance();
        BigDataManager.ReportUrl = "";
        AndroidBright.instance = null;
        await _server.DisposeAsync();
    }

    [Fact]
    public void The_start_up_reports_its_stages_in_order_asks_for_the_notch_and_stops_the_report_thread_at_quit()
    {
        _scope.StartGame();

        Assert.NotNull(AndroidBright.instance);
        Assert.NotNull(GameObject.Find(PingManager.OBJECT_NAME));
        Assert.Contains("GetNotchHeight", DesktopDevice.recordedCalls);
        GameFrameWork.Tests.Net.Support.Eventually.Until(() => _server.Posts.Count >= 5, "five stage reports");
        // Progress 0 is reported twice, so five reports cover four stages.
        Assert.Equal(new[] { "0", "0", "1", "2", "3" }, _server.Posts.Select(p => JSONNode.Parse(p.Field("info")!)!["progress"]!.Value));
        // Kept before quitting, because the property is null afterwards and the thread could no
        // longer be joined.
        Thread worker = BigDataManager.instance.worker!;

        _scope.Host.Loop.Quit();

        Assert.True(worker.Join(TimeSpan.FromSeconds(30)), "the report thread ends at quit");
        Assert.Null(BigDataManager.instance.worker);
    }
}
