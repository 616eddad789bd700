/*
 * Runs the Start scene with the sample game's real scripts and checks both sides of the border
 * between C# and Lua. The constructor points the asset resolver and content folder at the sample,
 * registers the component assemblies, loads the scene and runs frames up to the hand-off. Tests
 * then call script functions through LuaManager and GameGlobalData, or evaluate small Lua snippets
 * in the host, and compare what comes back. Values cross as doubles, LuaTable or ArrayList, so
 * expected types matter as much as expected values. The last test follows one texture across a
 * scene switch.
 */
using System.Collections;
using Engine;
using Lunex;

namespace GameFrameWork.Tests.Startup;

/// <summary>The start scene with the sample game's own scripts, read from the repository's content folder.</summary>
public sealed class SampleGameTests : IDisposable
{
    private readonly StartupScope _scope = new(new AppPackageScriptFiles());
    /// <summary>
    /// Read before the constructor installs its own resolver, and may be null; Dispose puts back
    /// exactly this value.
    /// </summary>
    private readonly IAssetResolver? _oldResolver = AssetResolver.current;

    public SampleGameTests()
    {
        // The scenes' images come from the app package's built-in resources, whatever an earlier test left answering.
        AssetResolver.current = ContentResolver.instance;
        // The start scene's sound object: its component type comes from the sound assembly.
        _ = typeof(Sound.SonariInitializer).Assembly;
        Application.streamingAssetsPath = ContentFolder();
        // The start scene names components of the sound and toolkit assemblies, which load lazily:
        // register them as the game's host does, so the test does not depend on what ran before it.
        ComponentRegistry.RegisterAssembly(typeof(LogManager).Assembly);
        ComponentRegistry.RegisterAssembly(typeof(UIRoot).Assembly);
        ComponentRegistry.RegisterAssembly(typeof(Sound.SonariInitializer).Assembly);
        SceneManager.LoadScene("Start");
        // Stops at the hand-off without extra frames, so tests that count frames start from that
        // point.
        _scope.RunUntil(() => LuaManager.mainUpdate != null, "the hand-off of the sample game");
    }

    public void Dispose()
    {
        // The scope goes first, so the sample's resolver is still in place while the host shuts
        // down.
        _scope.Dispose();
        AssetResolver.current = _oldResolver;
    }

    private static string ContentFolder() => GameFrameWork.Tests.Resources.SampleContent.RepositoryFolder();

    /// <summary>
    /// Turns a script row into a Hashtable so that columns can be read by name. A null row fails
    /// the type check, so callers that expect no row must test for null first.
    /// </summary>
    private Hashtable Row(object? row) => (Hashtable)LuaSamePropertyObjectUtil.CopyLuaTableToObj(Assert.IsType<LuaTable>(row))!;

    [Fact]
    public void The_start_scene_hands_the_game_to_the_sample_scripts()
    {
        GameObject? startUp = GameObject.Find("GameStart");
        Assert.NotNull(startUp!.GetComponent<GameStart>());
        Assert.NotNull(startUp.GetComponent<WinDisposeManager>());
        Assert.Contains(_scope.Host.Lines, l => l.StartsWith("[GameLuaMain] Start", StringComparison.Ordinal));
        // The start-up's three reports and the scripts' last stage.
        Assert.Equal(4, _scope.ArgsOf(GameEventType.UPDATE_GAME_START_PROGRESS).Count());
        Assert.True(LuaManager.fixUpdateEnabled && LuaManager.lateUpdateEnabled);
        Assert.True(!_scope.Host.Errors.Any(), string.Join("\n", _scope.Host.Errors));
    }

    [Fact]
    public void The_sample_logs_its_frame_calls_about_once_a_second()
    {
        // A report covers 4 frames and 1000 ms, which makes a host frame 250 ms; 8 frames
        // therefore give exactly 2 reports. Only the start of the line is compared, leaving the
        // rest free to vary.
        _scope.Host.RunFrames(8);

        string[] reports = _scope.Host.Lines.Where(l => l.Contains(" frames in ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, reports.Length);
        Assert.All(reports, r => Assert.StartsWith("[GameLuaMain] 4 frames in 1000 ms, 4 late updates, ", r));
    }

    [Fact]
    public void The_sample_main_table_offers_the_services_the_host_asks_for()
    {
        LuaTable main = LuaManager.mainTable!;

        Assert.Equal(8.0, FormulaRule.instance.formulaByString("2 * (3 + 1)"));
        // The formula service must refuse text that is not arithmetic: a library call raises an
        // exception instead of being run.
        Assert.Throws<InvalidOperationException>(() => FormulaRule.instance.formulaByString("os.exit()"));
        var parsed = Assert.IsType<LuaTable>(((LuaFunction)main["ParseJsonByCJson"]!).call("{\"a\": [1, 2]}"));
        // Lua arrays count from 1, so index 2 is the second element of [1, 2].
        Assert.Equal(2.0, ((LuaTable)parsed["a"]!)[2]);
        var array = LuaSamePropertyObjectUtil.CopyArrayListToLuaTable(new ArrayList { "x", null, "z" })!;
        // The list has a null in the middle, which a Lua table cannot store as an element. The
        // explicit count keeps the true length of 3.
        Assert.Equal(3.0, array["count"]);
        var manager = LuaManager.mainTable!["GetGamePublicManager"] as LuaFunction;
        Assert.IsType<LuaTable>(manager!.call());
    }

    [Fact]
    public void The_sample_hooks_run_the_functions_of_script_owners_until_they_are_removed()
    {
        // The table is passed as self to both functions, so the counters on it show how often the
        // hooks ran.
        var owner = (LuaTable)_scope.Host.Eval("owner = { n = 0, late = 0 } return owner")!;
        var update = (LuaFunction)_scope.Host.Eval("return function(self, ms) self.n = self.n + 1 end")!;
        var late = (LuaFunction)_scope.Host.Eval("return function(self) self.late = self.late + 1 end")!;
        LuaManager.addLuaUpdate!.call(update, owner);
        LuaManager.addLuaLateUpdate!.call(late, owner);
        _scope.Host.RunFrames(2);
        // The two removals take different arguments: the update hook is found by its owner alone,
        // the late one by function and owner.
        LuaManager.removeLuaUpdate!.call(owner);
        LuaManager.removeLuaLateUpdate!.call(late, owner);
        _scope.Host.RunFrames(2);

        // Two frames ran with the hooks and two after their removal, so 2 is right; 4 would mean
        // that a removal had no effect.
        Assert.Equal(2.0, owner["n"]);
        Assert.Equal(2.0, owner["late"]);
    }

    /// <summary>
    /// A row holds the table name, the attributes to match with a flag, and the expected dataName.
    /// Null stands for no match, both for an unknown language and for an unknown table.
    /// </summary>
    public static TheoryData<string, object?[], string?> LanguageRows => new()
    {
        { "LanguageChange", new object?[] { new Hashtable { ["language"] = "English" }, false }, "en" },
        { "LanguageChange", new object?[] { new Hashtable { ["language"] = "ChineseSimplified" }, false }, "cn" },
        { "LanguageChange", new object?[] { new Hashtable { ["language"] = "Klingon" }, false }, null },
        { "Missing", new object?[] { new Hashtable(), false }, null },
    };

    [Theory]
    [MemberData(nameof(LanguageRows))]
    public void The_sample_configuration_answers_row_queries(string table, object?[] args, string? dataName)
    {
        object? row = GameGlobalData.instance.callLuaFun("BaseDataManager", "getSingleBaseDataByAttr", table, args[0], args[1]);

        // The null test comes first because Row fails on null; a missing row is thereby compared
        // as null with the expected value.
        Assert.Equal(dataName, row == null ? null : Row(row)["dataName"]);
    }

    [Fact]
    public void The_sample_global_data_answers_the_calls_of_the_native_side()
    {
        GameGlobalData data = GameGlobalData.instance;

        // This query hands back an ArrayList of rows, while getBaseDataLO below returns a single
        // row.
        var rows = Assert.IsType<ArrayList>(data.callLuaFun("BaseDataManager", "getBaseDataByAttrToCS", "ChatColor",
            _scope.Host.Eval("return { colorType = '#C2' }"), false));
        Assert.Equal("#FFD700", Row(Assert.Single(rows.Cast<object?>()))["color"]);
        // A query without a match gives an empty list, not null, so native callers can loop over
        // it directly.
        Assert.Empty(Assert.IsType<ArrayList>(data.callLuaFun("BaseDataManager", "getBaseDataByAttrToCS", "ChatEmojiSetting",
            _scope.Host.Eval("return { unicode = '/ud83d' }"), false)));
        Assert.Equal("#FFFFFF", Row(data.callLuaFun("BaseDataManager", "getBaseDataLO", "ChatColor", "1"))["color"]);

        data.callLuaFun("WaitingPanelManager", "Open", true, "CommandWait_1_2", "", true, null);
        Assert.Equal(1.0, data.getLuaData("WaitingPanelManager.count"));
        data.callLuaFun("WaitingPanelManager", "Close", "CommandWait_1_2", true, null);
        // Opens a second wait after the first was closed, so CloseAll has something to close when
        // the count is checked for 0.
        data.callLuaFun("WaitingPanelManager", "Open", true, "CommandWait_1_3", "", false, null);
        data.callLuaFun("WaitingPanelManager", "CloseAll");
        Assert.Equal(0.0, data.getLuaData("WaitingPanelManager.count"));

        data.callLuaFun("FlyWordManager", "Show", "no gold");
        Assert.Equal("no gold", data.getLuaData("FlyWordManager.last"));
        data.callLuaFun("ConfirmBoxPanelManager", "OpenNoClose", "restart?", null, null, true);
        // The dotted path is followed through nested script tables: the manager, its open box,
        // then the text.
        Assert.Equal("restart?", data.getLuaData("ConfirmBoxPanelManager.open.text"));
        data.callLuaFun("LoginData", "SetLoginState", 1);
        // The integer 1 passed in comes back as the double 1.0.
        Assert.Equal(1.0, data.getLuaData("LoginData.loginState"));
        Assert.Equal(2.0, data.getLuaData("UserDeviceInfo.memoryLevel"));
        Assert.Equal(false, data.getLuaData("UserDeviceInfo.isGpuSkin"));
        Assert.Empty(_scope.Host.Errors);
    }

    /// <summary>Every full-window image the scene's renderers and the toolkit's textures show.</summary>
    private static Texture[] BackdropsShown() => EngineObject.FindObjectsOfType<MeshRenderer>(true)
        .Select(r => r.sharedMaterial?.mainTexture)
        .Concat(EngineObject.FindObjectsOfType<UITexture>(true).Select(u => u.mainTexture))
        .OfType<Texture>()
        .Where(t => t.width == 1280 && t.height == 720)
        .Distinct(ReferenceEqualityComparer.Instance).Cast<Texture>().ToArray();

    [Fact]
    public void The_start_scene_its_window_and_the_menu_show_one_copy_of_the_backdrop()
    {
        MeshRenderer background = GameObject.Find("Background")!.GetComponent<MeshRenderer>()!;
        Texture backdrop = Assert.IsType<Texture2D>(background.sharedMaterial!.mainTexture);
        // Single throws unless exactly one texture sits on an object named Bg, so a duplicated
        // window would fail here too.
        Texture window = EngineObject.FindObjectsOfType<UITexture>(true).Single(u => u.gameObject.name == "Bg").mainTexture!;
        Assert.Same(backdrop, window);

        // The menu's scene comes while the start-up window is still open; the scene switch's clean-up runs.
        // The sample's own menu scene, over a stand-in an earlier test may have registered by that name.
        SceneManager.RegisterScene("Menu", File.ReadAllText(Path.Combine(ContentFolder(), "Scenes", "Menu.scene")));
        SceneManager.LoadScene("Menu");
        // The new scene becomes active in a later frame, so the test waits for its name before
        // looking at objects.
        _scope.RunUntil(() => SceneManager.GetActiveScene().name == "Menu", "the menu's scene");
        _scope.Host.RunFrames(2);

        // Both scenes name their object Background. Once the old renderer is known to be
        // destroyed, the search below can be relied on to find the menu's own.
        Assert.True(background.isDestroyed);
        Texture menu = GameObject.Find("Background")!.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture!;
        Assert.Same(backdrop, menu);
        Assert.False(menu.isDestroyed);
        // Textures are told apart by reference, so a second 1280 by 720 copy with the same pixels
        // would add an element and fail the test.
        Assert.Equal(new[] { backdrop }, BackdropsShown());
    }
}
