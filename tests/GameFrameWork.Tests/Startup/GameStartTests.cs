/*
 * Runs the GameStart component from creation through the script hand-off, the frame loop,
 * background returns and teardown. The constructor puts an entry script and a global-data script
 * into the scope's files; creating the component and running frames then loads them.
 * START_GAME_LUA_MAIN triggers the hand-off, which fetches the main table's functions into
 * LuaManager and calls Start. Script functions and events leave marks that Order() returns as one
 * sequence, and most assertions compare slices of it. LuaManager, Time and the other singletons
 * are static, so tests set the switches they depend on after start-up or put them back.
 */
using Engine;
using GameFrameWork.Tests.Core;
using Lunex;

namespace GameFrameWork.Tests.Startup;

public sealed class GameStartTests : IDisposable
{
    // An entry script whose main-table functions mark their calls on the console ("order:" + name).
    private const string Entry = """
        local LogManager = GameFrameWork.LogManager
        local function mark(text) LogManager.instance:LogNormal('order:' .. text) end
        local M = {}
        function M.Update(ms, escape, serverTime)
            mark('Update')
            LogManager.instance:LogNormal('args:' .. math.type(ms) .. ':' .. ms .. ':' .. tostring(escape) .. ':' .. serverTime
                .. ':' .. GameFrameWork.TimeUtil.unscaledTime)
            if failUpdate then error('update broke') end
        end
        function M.FixedUpdate() mark('FixedUpdate') end
        function M.LateUpdate() mark('LateUpdate') end
        local hooks = {}
        for _, name in ipairs({ 'AddUpdateFun', 'RemoveUpdateFun', 'AddFixedUpdateFun', 'RemoveFixedUpdateFun',
                                'AddLateUpdateFun', 'RemoveLateUpdateFun' }) do
            M[name] = function() end
        end
        function M.FormulaByString(text) return 42 end
        function M.Start() mark('Start') end
        function main()
            if withoutLate then M.LateUpdate = nil end
            if sendReadyFromMain then GameFrameWork.EventManager.instance:SendEvent('START_GAME_LUA_MAIN', nil, nil) end
            return M
        end
        """;

    /// <summary>
    /// Manager.Ping lets a test prove that the global data is loaded and callable from C#. The
    /// BaseDataManager answers any language query with the row for en, so the language choice made
    /// at start-up finds a result.
    /// </summary>
    private const string GlobalData = "function main() return { Manager = { Ping = function(self) return 'pong' end }, " +
        "BaseDataManager = { getSingleBaseDataByAttr = function(self, name, attr) return { dataName = 'en' } end } } end";

    private readonly StartupScope _scope = new();

    public GameStartTests()
    {
        // By default the script sends START_GAME_LUA_MAIN from inside main(), before main() has
        // returned its table. Tests that need to control the moment replace this text with the
        // plain Entry.
        _scope.Host.Files[GameStart.GAME_LUA_MAIN] = "sendReadyFromMain = true\n" + Entry;
        _scope.Host.Files[GameLuaGlobalData.GLOBAL_DATA_SCRIPT] = GlobalData;
    }

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Split at colons, an args line gives the word args, the number type, the milliseconds, the
    /// escape flag, the server time and the unscaled time, at indexes 0 to 5.
    /// </summary>
    private List<string> ArgsLines() => _scope.Host.Lines.Where(l => l.StartsWith("args:", StringComparison.Ordinal)).ToList();

    [Fact]
    public void Creation_forces_the_flags_copies_them_and_sets_up_the_engine()
    {
        // The template holds the opposite of each expected flag, so the assertions fail if
        // creation merely keeps the serialised values.
        GameObject template = Templates.Load("""
            { "name": "GameStart",
              "components": [ { "type": "GameStart", "fields": {
                  "isDebugDevelop": true, "isShowLog": true, "isGuid": false, "isWorldNetwork": false, "fpsCounter": { "ref": "Fps" } } } ],
              "children": [ { "name": "Fps" } ] }
            """);
        // Both statics are set to the opposite of the expected result, since an earlier test may
        // have left them true.
        LuaManager.isWorldNetwork = false;
        GameGlobalData.instance.isInitGame = false;

        var start = ((GameObject)EngineObject.Instantiate(template)).GetComponent<GameStart>()!;
        // The reference is taken before the frame runs, so the destroyed object can still be
        // tested afterwards.
        GameObject fps = start.fpsCounter!;
        _scope.Host.RunFrame();

        Assert.Equal((false, false, true, true), (start.isDebugDevelop, start.isShowLog, start.isGuid, start.isWorldNetwork));
        Assert.Equal((false, false, true, true), (LuaManager.isDebugDevelop, LuaManager.isShowLog, LuaManager.isGuid, LuaManager.isWorldNetwork));
        // An engine object converts to false once it is destroyed, even though the C# reference is
        // not null.
        Assert.False(fps);
        Assert.Equal(30, Application.targetFrameRate);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
        Assert.True(GameGlobalData.instance.isInitGame);
        Assert.True(start.isInit);
        Assert.True(start.isStart);
    }

    [Fact]
    public void The_hand_off_runs_the_entry_script_loads_the_global_data_fetches_the_functions_and_calls_Start()
    {
        // Both switches are turned on beforehand to show that start-up turns them off again.
        LuaManager.fixUpdateEnabled = true;
        LuaManager.lateUpdateEnabled = true;

        _scope.StartGame();

        Assert.NotNull(LuaManager.mainTable);
        Assert.All(new[]
        {
            LuaManager.mainUpdate, LuaManager.mainFixUpdate, LuaManager.mainLateUpdate, LuaManager.addLuaUpdate,
            LuaManager.removeLuaUpdate, LuaManager.addLuaFixedUpdate, LuaManager.removeLuaFixedUpdate,
            LuaManager.addLuaLateUpdate, LuaManager.removeLuaLateUpdate,
        }, Assert.NotNull);
        Assert.False(LuaManager.fixUpdateEnabled);
        Assert.False(LuaManager.lateUpdateEnabled);
        Assert.Equal(42.0, FormulaRule.instance.formulaByString("x"));
        Assert.Equal("pong", GameGlobalData.instance.callLuaFun("Manager", "Ping"));
        // Progress reports are filtered out because they are interleaved with the hand-off. What
        // remains shows that the event comes before Start and that no Update has run yet.
        Assert.Equal(new[] { "START_GAME_LUA_MAIN", "Start" }, _scope.Order().Where(o => o != GameEventType.UPDATE_GAME_START_PROGRESS));
        // By the progress window's rules these reports mean a pre-ready level of 0.1 * 0.1 = 0.01,
        // then a target of 0.1, then 0.1 + 0.4 = 0.5.
        Assert.Equal(new[]
        {
            new object?[] { 1, 0.1f, 0.1f, true },
            new object?[] { 1, 1.0f, 0.1f, false },
            new object?[] { 2, 1.0f, 0.4f, false },
        }, _scope.ArgsOf(GameEventType.UPDATE_GAME_START_PROGRESS));
        Assert.Empty(_scope.Host.Errors);
    }

    [Fact]
    public void Before_START_GAME_LUA_MAIN_the_frames_call_no_script_function()
    {
        // Without the first line added by the constructor, main() returns its table but sends no
        // event, so the hand-off stays pending.
        _scope.Host.Files[GameStart.GAME_LUA_MAIN] = Entry;
        _scope.Create();
        _scope.RunUntil(() => LuaManager.mainTable != null, "the entry script");
        // With the switches on, the missing fixed and late calls can only be due to the pending
        // hand-off.
        LuaManager.fixUpdateEnabled = true;
        LuaManager.lateUpdateEnabled = true;
        _scope.Host.RunFrames(5);
        Assert.DoesNotContain(_scope.Order(), o => o != GameEventType.UPDATE_GAME_START_PROGRESS);
        Assert.Null(GameGlobalData.instance._luaData);

        EventManager.instance.SendEvent(GameEventType.START_GAME_LUA_MAIN, null, null);
        // The repeated event must not run the hand-off again: Start is expected once, and the
        // single frame after it gives one Update.
        EventManager.instance.SendEvent(GameEventType.START_GAME_LUA_MAIN, null, null);
        _scope.Host.RunFrame();

        List<string> order = _scope.Order();
        Assert.Single(order, "Start");
        Assert.Single(order, "Update");
        Assert.Equal("pong", GameGlobalData.instance.callLuaFun("Manager", "Ping"));
    }

    [Theory]
    [InlineData(0.25, 250)]
    [InlineData(0.05, 50)]
    [InlineData(0.0166, 16)]
    public void Update_gets_the_frame_time_in_whole_milliseconds_the_escape_release_and_the_server_time(double frame, int milliseconds)
    {
        _scope.StartGame();
        // Lines from start-up frames are skipped, leaving exactly the four frames below.
        int before = ArgsLines().Count;

        // The frames are, in turn: no key, key held, key released, and server time known. Escape
        // is reported for the release, so just the third frame reads true. The server time stays 0
        // until the first UpdateTime.
        _scope.Host.Loop.RunFrame(frame);
        InputSimulation.PressKey(KeyCode.Escape);
        _scope.Host.Loop.RunFrame(frame);
        InputSimulation.ReleaseKey(KeyCode.Escape);
        _scope.Host.Loop.RunFrame(frame);
        ServerTimeManager.instance.UpdateTime(1_700_000_000_000);
        _scope.Host.Loop.RunFrame(frame);

        List<string> args = ArgsLines().Skip(before).ToList();
        Assert.Equal(4, args.Count);
        // The clock moves on with the frame after UpdateTime, so 250 ms later it reads
        // 1,700,000,000,250. One millisecond less is accepted for rounding.
        Assert.InRange(ServerTimeManager.instance.curTime, 1_700_000_000_000 + milliseconds - 1, 1_700_000_000_000 + milliseconds);
        // Milliseconds are cut, not rounded: 0.0166 s is 16.6 ms and arrives as 16. The script
        // must also see a Lua integer, not a float.
        Assert.All(args, a => Assert.StartsWith("args:integer:" + milliseconds + ":", a));
        Assert.Equal(new[] { "false", "false", "true", "false" }, args.Select(a => a.Split(':')[3]));
        Assert.Equal(new[] { "0", "0", "0", ServerTimeManager.instance.curTime.ToString(System.Globalization.CultureInfo.InvariantCulture) },
            args.Select(a => a.Split(':')[4]));
        Assert.Equal(Time.unscaledTime, double.Parse(args[^1].Split(':')[5], System.Globalization.CultureInfo.InvariantCulture), 1e-9);
    }

    [Fact]
    public void Every_frame_sets_the_real_time_shader_vector_and_the_time_copies()
    {
        _scope.Create();
        // A time scale other than 1 separates scaled from unscaled time; the vector has to follow
        // the unscaled one.
        Time.timeScale = 0.5f;
        _scope.Host.RunFrames(3);

        float t = Time.unscaledTime;
        Assert.Equal(new Vector4(t / 20f, t, 2f * t, 3f * t), Shader.GetGlobalVector(GameStart.REAL_TIME_PROPERTY));
        Assert.Equal(t, TimeUtil.unscaledTime);
        Assert.Equal(0.5f, TimeUtil.timeScale);
        // The time scale is static and would slow down later tests if it stayed at 0.5.
        Time.timeScale = 1f;
    }

    [Theory]
    [InlineData(false, false, false, 0, 0)]
    [InlineData(true, false, false, 1, 0)]
    [InlineData(false, true, false, 0, 1)]
    [InlineData(true, true, false, 1, 1)]
    [InlineData(true, true, true, 1, 0)]
    public void Fixed_step_and_late_calls_happen_only_while_enabled(bool fixEnabled, bool lateEnabled, bool withoutLate, int fixedPerStep, int latePerFrame)
    {
        if (withoutLate)
        {
            // The switch goes in front of the current text, which keeps the constructor's
            // sendReadyFromMain line.
            _scope.Host.Files[GameStart.GAME_LUA_MAIN] = "withoutLate = true\n" + _scope.Host.Files.Text(GameStart.GAME_LUA_MAIN);
        }
        _scope.StartGame();
        // The switches are set after StartGame because start-up resets both to false.
        LuaManager.fixUpdateEnabled = fixEnabled;
        LuaManager.lateUpdateEnabled = lateEnabled;
        int orderBefore = _scope.Order().Count;

        for (int i = 0; i < 4; i++)
        {
            // A 0.04 s frame holds two fixed steps of 0.02 s, so four frames give 8 fixed calls
            // but 4 late calls.
            _scope.Host.Loop.RunFrame(0.04);
        }

        List<string> order = _scope.Order().Skip(orderBefore).ToList();
        Assert.Equal(4, order.Count(o => o == "Update"));
        Assert.Equal(8 * fixedPerStep, order.Count(o => o == "FixedUpdate"));
        Assert.Equal(4 * latePerFrame, order.Count(o => o == "LateUpdate"));
        // In the row without LateUpdate the switch is on but the function is missing, which must
        // be skipped silently.
        Assert.Empty(_scope.Host.Errors);
    }

    [Fact]
    public void Enabling_the_fixed_step_from_a_script_starts_the_calls_at_the_next_fixed_step()
    {
        _scope.StartGame();
        _scope.Host.Loop.RunFrame(0.04);
        Assert.DoesNotContain("FixedUpdate", _scope.Order());

        _scope.Host.Eval("GameFrameWork.LuaManager.fixUpdateEnabled = true");
        // A frame of 0.02 s holds exactly one fixed step, and that step comes before the frame's
        // Update. Hence FixedUpdate is second to last and Update is last.
        _scope.Host.Loop.RunFrame(0.02);

        Assert.Equal("FixedUpdate", _scope.Order()[^2]);
        Assert.Equal("Update", _scope.Order()[^1]);
    }

    [Fact]
    public void A_script_error_in_Update_is_logged_with_its_traceback_and_the_frame_loop_goes_on()
    {
        _scope.StartGame();
        LuaManager.lateUpdateEnabled = true;
        _scope.Host.Eval("failUpdate = true");
        int before = _scope.Order().Count;

        _scope.Host.RunFrames(3);

        List<string> errors = _scope.Host.Errors.ToList();
        // One error per frame shows that the failing function is called again in the next frame
        // and is not dropped after its first failure.
        Assert.Equal(3, errors.Count);
        Assert.All(errors, e => Assert.Contains("update broke", e));
        Assert.All(errors, e => Assert.Contains("traceback", e));
        List<string> order = _scope.Order().Skip(before).ToList();
        // LateUpdate still follows each failed Update, so the error does not cut the rest of the
        // frame short.
        Assert.Equal(new[] { "Update", "LateUpdate", "Update", "LateUpdate", "Update", "LateUpdate" }, order);
    }

    /// <summary>
    /// Taken together the pairs give the order FixedUpdate, Update, worker component, return event,
    /// LateUpdate.
    /// </summary>
    [Theory]
    [InlineData("FixedUpdate", "Update")]
    [InlineData("Update", "ThreadMonoBehavior")]
    [InlineData("ThreadMonoBehavior", GameEventType.ON_APPLICATION_PAUSE)]
    [InlineData("Update", GameEventType.ON_APPLICATION_PAUSE)]
    [InlineData(GameEventType.ON_APPLICATION_PAUSE, "LateUpdate")]
    [InlineData("Update", "LateUpdate")]
    public void In_the_frame_after_a_return_the_calls_come_in_the_driver_order(string earlier, string later)
    {
        _scope.StartGame();
        new GameObject("worker component").AddComponent<Stepper>().onCustomUpdate = _ => Debug.Log("order:ThreadMonoBehavior");
        LuaManager.fixUpdateEnabled = true;
        LuaManager.lateUpdateEnabled = true;
        _scope.Host.Loop.SetPaused(true);
        _scope.Host.Clock.Advance(5);
        // Resuming only prepares the report of the return; the event itself is sent in the next
        // frame. The pause event was sent at once, so it lies before the count taken below.
        _scope.Host.Loop.SetPaused(false);
        int before = _scope.Order().Count;

        _scope.Host.Loop.RunFrame(0.04);

        List<string> frame = _scope.Order().Skip(before).ToList();
        Assert.Single(frame, GameEventType.ON_APPLICATION_PAUSE);
        Assert.Single(frame, "ThreadMonoBehavior");
        // The last earlier mark is compared with the first later one because a 0.04 s frame runs
        // FixedUpdate twice, and both must precede Update.
        Assert.True(frame.LastIndexOf(earlier) >= 0 && frame.LastIndexOf(earlier) < frame.IndexOf(later), string.Join(",", frame));
    }

    /// <summary>
    /// P pauses and R resumes at the given second. An absence below bgTimeout gives state 3, from
    /// bgTimeout on state 1, and from 300 s on state 2. P1 R60.9 is 59.9 s away and gives 3, P1 R61
    /// is exactly 60 s and gives 1, and P1 R301 is exactly 300 s and gives 2. A resume without a
    /// pause gives 0, and a second resume replaces the first verdict, as in P1 R2 R400.
    /// </summary>
    [Theory]
    [InlineData("P1 R60.9", 60f, 3, false)]
    [InlineData("P1 R61", 60f, 1, false)]
    [InlineData("P1 R300.9", 60f, 1, false)]
    [InlineData("P1 R301", 60f, 2, true)]
    [InlineData("R10", 60f, 0, false)]
    [InlineData("P1 P31 R91", 60f, 1, false)]
    [InlineData("P1 R11 R71", 60f, 1, false)]
    [InlineData("P1 R2 R400", 60f, 2, true)]
    [InlineData("P1 R11", 10f, 1, false)]
    public void A_return_from_the_background_is_reported_in_the_next_frame_by_the_absence(string steps, float bgTimeout, int state, bool flag)
    {
        GameStart start = _scope.Create();
        _scope.Host.RunFrame();
        LuaManager.bgTimeout = bgTimeout;
        int pauses = 0;
        foreach (string step in steps.Split(' '))
        {
            double at = double.Parse(step[1..], System.Globalization.CultureInfo.InvariantCulture);
            // Steps name absolute times, so the clock advances by the difference. The times must
            // rise, and start-up must have used less than the first one.
            _scope.Host.Clock.Advance(at - Time.realtimeSinceStartupAsDouble);
            _scope.Host.Loop.SetPaused(step[0] == 'P');
            pauses += step[0] == 'P' ? 1 : 0;
        }

        Assert.Equal(state, start.checkSocketState);
        // Pausing is reported immediately with true, while the return waits for the next frame.
        Assert.Equal(pauses, _scope.ArgsOf(GameEventType.ON_APPLICATION_PAUSE).Count(a => a.SequenceEqual(new object?[] { true })));
        _scope.Events.Clear();

        _scope.Host.RunFrame();
        // The second frame proves that the return is reported once and not repeated.
        _scope.Host.RunFrame();

        var expected = state == 0 ? Array.Empty<object?[]>() : new[] { new object?[] { false, flag } };
        Assert.Equal(expected, _scope.ArgsOf(GameEventType.ON_APPLICATION_PAUSE));
        Assert.Equal(0, start.checkSocketState);
    }

    /// <summary>
    /// State 1 gives true from 120 queued replies on, so 119 is still false. State 2 is true even
    /// with none queued, and state 3 is false even with 500.
    /// </summary>
    [Theory]
    [InlineData(1, 0, false)]
    [InlineData(1, 119, false)]
    [InlineData(1, 120, true)]
    [InlineData(2, 0, true)]
    [InlineData(3, 500, false)]
    public void The_return_verdict_compares_the_queued_replies_only_after_a_middle_absence(int state, int queued, bool flag)
    {
        Assert.Equal(flag, GameStart.ReturnFlag(state, queued));
    }

    [Fact]
    public void A_new_installation_records_the_packaged_version_stamp_and_a_later_start_keeps_the_installed_one()
    {
        _scope.Host.World.Builtin("VersionTime.txt", "1.0.5");
        GameStart first = _scope.StartGame();
        Assert.True(GameVersion.instance._isNewApp);
        Assert.Equal("1.0.5", _scope.Host.World.InstalledText("ABAsset/VersionTime.txt"));

        // The installed stamp now differs from the packaged 1.0.5, so a second start that copied
        // the stamp again would be noticed.
        _scope.Host.World.Installed("ABAsset/VersionTime.txt", "1.0.9");
        EngineObject.Destroy(first.gameObject);
        // Destruction takes effect in a frame, so the old start-up is gone before the next one
        // begins.
        _scope.Host.RunFrame();
        EventManager.instance.Init();
        _scope.StartGame();

        Assert.False(GameVersion.instance._isNewApp);
        Assert.Equal("1.0.9", _scope.Host.World.InstalledText("ABAsset/VersionTime.txt"));
    }

    [Fact]
    public void Destroying_the_start_up_component_ends_the_worker_thread_and_drops_the_handlers()
    {
        GameStart start = _scope.StartGame();
        // Subscribing starts the shared worker thread, which the next assertion confirms;
        // otherwise the null check after the teardown would prove nothing.
        new GameObject("worker component").AddComponent<Stepper>().Subscribe();
        Assert.NotNull(ThreadMonoBehavior._thread);
        int received = 0;
        AppFrame.instance.RegisterReceiver(7, 1, _ => received++);
        GameFrameWork.Quorvel.SocketConnection.instance.socketEventHandler = _ => { };

        EngineObject.Destroy(start.gameObject);
        _scope.Host.RunFrame();

        Assert.Null(ThreadMonoBehavior._thread);
        Assert.Null(GameFrameWork.Quorvel.SocketConnection.instance.socketEventHandler);
        // The instruction carries the same 7 and 1 as the receiver registered above, so it would
        // be counted if the registration had survived.
        AppFrame.instance.SendSocketInstruction(new Instruction(7, 1, null, "1", 0, null, false, 0, ""));
        Assert.Equal(0, received);
        Assert.Contains("GameStart OnDestroy----------------------", _scope.Host.Lines);
    }

    [Fact]
    public void Quitting_drops_the_socket_handlers_and_sends_APPLICATION_QUIT()
    {
        _scope.Create();
        _scope.Host.RunFrame();
        GameFrameWork.Quorvel.SocketConnection.instance.socketEventHandler = _ => { };

        _scope.Host.Loop.Quit();

        // The comparison covers the whole list: one event, with an empty argument array rather
        // than null.
        Assert.Equal(new[] { Array.Empty<object?>() }, _scope.ArgsOf(GameEventType.APPLICATION_QUIT));
        Assert.Null(GameFrameWork.Quorvel.SocketConnection.instance.socketEventHandler);
        Assert.Contains("Socket数据资源清理----------------------", _scope.Host.Lines);
    }

    [Fact]
    public void A_new_start_up_runs_on_a_fresh_interpreter_and_keeps_the_settings_the_scripts_changed()
    {
        GameStart first = _scope.StartGame();
        LuaTable oldMain = LuaManager.mainTable!;
        // The two settings are treated differently on the next start: bgTimeout keeps the script's
        // 20, lateUpdateEnabled goes back to false.
        _scope.Host.Eval("GameFrameWork.LuaManager.bgTimeout = 20 GameFrameWork.LuaManager.lateUpdateEnabled = true");
        EngineObject.Destroy(first.gameObject);
        _scope.Host.RunFrame();
        EventManager.instance.Init();

        _scope.StartGame();

        Assert.NotSame(oldMain, LuaManager.mainTable);
        // The old table belongs to the previous interpreter and must not be used after the
        // restart.
        Assert.True(oldMain.isDisposed);
        Assert.Equal(20f, LuaManager.bgTimeout);
        Assert.False(LuaManager.lateUpdateEnabled);
        Assert.Equal("pong", GameGlobalData.instance.callLuaFun("Manager", "Ping"));
        Assert.Empty(_scope.Host.Errors);
    }

    [Fact]
    public void An_entry_script_without_a_main_table_is_logged_and_the_frames_go_on()
    {
        // The script sends the ready event but defines no main(), so the hand-off runs without a
        // table to fetch from.
        _scope.Host.Files[GameStart.GAME_LUA_MAIN] = "GameFrameWork.EventManager.instance:SendEvent('START_GAME_LUA_MAIN', nil, nil)";
        _scope.Create();
        _scope.RunUntil(() => _scope.Host.Errors.Count() >= 2, "the error reports");
        _scope.Host.RunFrames(3);

        Assert.Null(LuaManager.mainTable);
        Assert.Null(LuaManager.mainUpdate);
        Assert.Contains(_scope.Host.Errors, e => e.Contains("no main table", StringComparison.Ordinal));
    }

    [Fact]
    public void A_main_table_entry_that_is_not_a_function_fails_the_fetch()
    {
        // This main() sends no event, so the test can send it itself and catch the exception,
        // which passes through SendEvent to the caller.
        _scope.Host.Files[GameStart.GAME_LUA_MAIN] = "function main() return { Update = 5, Start = function() end } end";
        _scope.Create();
        _scope.RunUntil(() => LuaManager.mainTable != null, "the entry script");

        Assert.Throws<InvalidOperationException>(() => EventManager.instance.SendEvent(GameEventType.START_GAME_LUA_MAIN, null, null));
        Assert.Null(LuaManager.mainUpdate);
    }
}
