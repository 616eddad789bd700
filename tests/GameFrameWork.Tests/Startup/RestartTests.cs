/*
 * Starts the sample game's Start scene in a test host, then restarts, repairs or quits it and
 * checks what remains. The constructor fixes the language and content folder, loads the scene and
 * runs frames until the scripts own the game, so a test begins with one finished start. The
 * managers are process-wide singletons that outlive a scene, which is why their state can be
 * compared across a restart. Requests are made on those managers and then carried through by
 * running host frames. Console lines serve as evidence of what ran and in which order.
 */
using Engine;

namespace GameFrameWork.Tests.Startup;

/// <summary>The sample game's start scene restarted in place, repaired and quit.</summary>
public sealed class RestartTests : IDisposable
{
    /// <summary>
    /// Prefix of the line logged when the scripts start; Starts counts it to tell a second start
    /// from the first.
    /// </summary>
    private const string StartMark = "[GameLuaMain] Start";

    private readonly StartupScope _scope = new(new AppPackageScriptFiles());

    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the language from before
    /// the switch to English, and Dispose puts that value back.
    /// </summary>
    private readonly SystemLanguage _language = Application.systemLanguage;

    public RestartTests()
    {
        // The built-in start-up texts follow the device's language; the expected texts are the English ones.
        Application.systemLanguage = SystemLanguage.English;
        // The start scene's sound object: its component type comes from the sound assembly.
        _ = typeof(Sound.SonariInitializer).Assembly;
        Application.streamingAssetsPath = GameFrameWork.Tests.Resources.SampleContent.RepositoryFolder();
        SceneManager.LoadScene("Start");
        // A non-null mainUpdate marks the hand-off to the scripts. RunUntil allows 100 frames
        // before it fails with this text.
        _scope.RunUntil(() => LuaManager.mainUpdate != null, "the hand-off of the sample game");
        // RestartAndWait runs the same two extra frames, so states before and after a restart are
        // taken at the same distance from the hand-off.
        _scope.Host.RunFrames(2);
    }

    public void Dispose()
    {
        _scope.Dispose();
        Application.systemLanguage = _language;
    }

    /// <summary>
    /// Counts over the whole console, so the number grows: 1 after the constructor, 2 after one
    /// restart.
    /// </summary>
    private int Starts() => _scope.Host.Lines.Count(l => l.StartsWith(StartMark, StringComparison.Ordinal));

    /// <summary>
    /// The isDestroyed filter keeps objects torn down by a restart out of the count, even if the
    /// search still returns them.
    /// </summary>
    private static int LiveObjects() => EngineObject.FindObjectsOfType<GameObject>(true).Count(go => !go.isDestroyed);

    /// <summary>
    /// Sorted and without removing duplicates, so an object leaked by a restart shows up as a
    /// repeated name when two lists are compared.
    /// </summary>
    private static List<string> Names() => EngineObject.FindObjectsOfType<GameObject>(true).Where(g => !g.isDestroyed).Select(g => g.name).OrderBy(n => n).ToList();

    private void RestartAndWait()
    {
        // Taken before the request, because mainUpdate can still be set from the first run. Only a
        // new start mark proves that the scripts ran again, and mainUpdate then proves that the
        // hand-off was completed.
        int before = Starts();
        GameManager.instance.RestartGame();
        _scope.RunUntil(() => Starts() > before && LuaManager.mainUpdate != null, "the second start");
        _scope.Host.RunFrames(2);
    }

    /// <summary>
    /// Checks the state the constructor left, with no further frames. Assert.Same matters here: the
    /// managers must hold the loaded scene's own objects, not copies.
    /// </summary>
    [Fact]
    public void The_start_up_opens_its_window_on_the_menu_layer_and_the_restart_overlay_is_found_and_hidden()
    {
        Windows? window = WinsManager.instance.GetWin(GameStart.GAME_START_CONTENT_PREFAB);

        Assert.IsType<GameStartProgress>(window);
        Assert.Same(LayerManager.instance.MENU, window!.layerType);
        Assert.NotNull(GameManager.instance.restartObject);
        Assert.False(GameManager.instance.restartObject!.activeSelf);
        Assert.Same(GameObject.Find("GameStart"), GameManager.instance.gameStart);
        Assert.Same(GameObject.Find("UI Root"), GameManager.instance.uiRoot);
    }

    [Fact]
    public void The_full_bar_sets_the_login_state_which_closes_the_start_up_window_and_opens_the_login_window()
    {
        // The console line is the signal that the scripts have reacted to the login state; the
        // checks below would be too early without this wait.
        _scope.RunUntil(() => _scope.Host.Lines.Any(l => l.StartsWith("[GameUI] opening the login window", StringComparison.Ordinal)),
            "the login window");
        _scope.Host.RunFrames(2);

        // Script numbers reach C# as doubles, so the expected value is 1.0 and not the integer 1.
        Assert.Equal(1.0, GameGlobalData.instance.getLuaData("LoginData.loginState"));
        Assert.False(WinsManager.instance.isWindowShowing(GameStart.GAME_START_CONTENT_PREFAB));
        // The second argument of a progress event is converted to double, whatever numeric type it
        // was boxed in. Just the number of reports is checked afterwards, not their values.
        double[] targets = _scope.ArgsOf(GameEventType.UPDATE_GAME_START_PROGRESS)
            .Select(a => Convert.ToDouble(a[1], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(4, targets.Length);
        Assert.Empty(_scope.Host.Errors);
    }

    /// <summary>
    /// Two requests in a row must give one restart: one event, one new start mark, new scene
    /// objects and the same number of live objects as before.
    /// </summary>
    [Fact]
    public void A_restart_tears_down_reloads_the_start_scene_and_starts_the_scripts_again_without_leaks()
    {
        int objectsAfterFirst = LiveObjects();
        var names = Names();
        // Keeps the first scene's component so that it can be seen to be destroyed, and told apart
        // from the one found later under the same name.
        GameStart first = GameObject.Find("GameStart")!.GetComponent<GameStart>()!;
        var restarts = new List<string>();
        EventManager.instance.AddHandler(GameEventType.APPLICATION_RESTART, (_, type, _) => restarts.Add(type), null, null);

        GameManager.instance.RestartGame();
        // Comes while the first request is still scheduled and must add nothing. Were it honoured,
        // restarts would hold two entries and Starts could reach 3.
        GameManager.instance.RestartGame();
        Assert.True(GameManager.instance.restartObject!.activeSelf, "the overlay shows while the restart is scheduled");
        // The waiting is written out here instead of using RestartAndWait, since the overlay has
        // to be checked between the request and the first frame. No frame has run yet, so this is
        // still 1.
        int before = Starts();
        _scope.RunUntil(() => Starts() > before && LuaManager.mainUpdate != null, "the second start");
        _scope.Host.RunFrames(2);

        Assert.Single(restarts);
        Assert.Equal(2, Starts());
        Assert.True(first.isDestroyed);
        GameStart second = GameObject.Find("GameStart")!.GetComponent<GameStart>()!;
        Assert.NotSame(first, second);
        Assert.IsType<GameStartProgress>(WinsManager.instance.GetWin(GameStart.GAME_START_CONTENT_PREFAB));
        Assert.False(GameManager.instance.restartObject!.activeSelf, "the new start-up window hid the overlay");
        // On a mismatch the message shows the names from before and after the restart, which
        // points to the object that leaked or went missing.
        Assert.True(objectsAfterFirst == LiveObjects(), string.Join(",", names) + "\n--\n" + string.Join(",", Names()));
        Assert.Empty(_scope.Host.Errors);
    }

    [Fact]
    public void A_restart_drops_the_press_hook_and_the_atlas_descriptions_and_the_camera_manager_follows_the_reloaded_scene()
    {
        Camera? firstCamera = CameraManager.instance.main_camera;
        Assert.Same(GameObject.FindWithTag(CameraManager.MainCameraTag), firstCamera?.gameObject);
        // The hook is static, so reloading the scene does not clear it; the restart's tear-down
        // has to.
        ExtendButton.onPublicPressEvent = (_, _, _) => { };
        // A hook set again by a script's restart handler is dropped too: the tear-down tells the scripts first.
        EventManager.instance.AddHandler(GameEventType.APPLICATION_RESTART,
            (_, _, _) => ExtendButton.onPublicPressEvent = (_, _, _) => { }, null, null);
        WorldMapBaseQuad.configTable["WorldMapAtlas"] = "an atlas description";

        RestartAndWait();

        Assert.Null(ExtendButton.onPublicPressEvent);
        Assert.Empty(WorldMapBaseQuad.configTable);
        Camera? camera = CameraManager.instance.main_camera;
        Assert.NotNull(camera);
        Assert.NotSame(firstCamera, camera);
        // Guards against the manager keeping a reference to the camera that went away with the
        // first scene.
        Assert.False(camera!.gameObject.isDestroyed);
        Assert.Same(GameObject.FindWithTag(CameraManager.MainCameraTag), camera.gameObject);
    }

    /// <summary>
    /// A delay measured in scaled time would never elapse at scale 0, so this passes only if the
    /// restart does not wait on such a delay. The finally block resets the process-wide scale even
    /// when the wait fails.
    /// </summary>
    [Fact]
    public void A_restart_at_time_scale_zero_still_happens()
    {
        Time.timeScale = 0f;
        try
        {
            RestartAndWait();
        }
        finally
        {
            Time.timeScale = 1f;
        }

        Assert.Equal(2, Starts());
    }

    [Fact]
    public void A_scene_switch_left_unfinished_does_not_swallow_the_restart()
    {
        // A bundle-backed switch whose content never arrives.
        LevelManager.instance.LoadLevel("Nowhere", null, false);
        // Confirms the precondition: the switch is really pending when the restart is requested.
        // The restart must then clear the flag as well as start the scripts again.
        Assert.True(LevelManager.instance.isSceneChange);

        RestartAndWait();

        Assert.Equal(2, Starts());
        Assert.False(LevelManager.instance.isSceneChange);
    }

    [Fact]
    public void Repair_writes_its_marker_once_and_restarts_the_process_through_the_restarter()
    {
        var delays = new List<int>();
        // Swaps the static restart action for one that records the requested delay, so the test
        // process itself keeps running.
        ProcessRestarter.restart = delays.Add;
        var window = (GameStartProgress)WinsManager.instance.GetWin(GameStart.GAME_START_CONTENT_PREFAB)!;

        // The repair is asked for twice, through the manager and through the window. The recorded
        // delays must still be a single 500, not two.
        GameManager.instance.BtnFixGame();
        window.DoFix(null);

        string marker = Path.Combine(Application.persistentDataPath, PathData.URL_FIXGAME_FILE);
        Assert.True(File.Exists(marker));
        Assert.Single(Directory.GetFiles(Application.persistentDataPath, PathData.URL_FIXGAME_FILE));
        // Through the Java side's "DoRestart": the new process goes on no sooner than 500 ms later.
        Assert.Equal(new[] { 500 }, delays);
    }

    [Fact]
    public void FixGame_deletes_the_installed_content_and_recreates_the_folders()
    {
        string root = Application.persistentDataPath;
        string list = Path.Combine(root, PathData.URL_UNCOMPRESS_ASSET, GameVersion.VERSION_NAME);
        // Gives the clean-up something to delete, so the empty folder checked at the end means
        // something.
        File.WriteAllText(Path.Combine(root, PathData.URL_UNCOMPRESS_ASSET, "stale.bytes"), "x");
        // Shows that the start-up had written the version file, so its absence afterwards is the
        // work of FixGame.
        Assert.True(File.Exists(list));

        GameManager.instance.FixGame(false);

        Assert.False(File.Exists(list));
        Assert.True(Directory.Exists(Path.Combine(root, PathData.URL_UNCOMPRESS_ASSET)));
        Assert.Empty(Directory.GetFiles(Path.Combine(root, PathData.URL_UNCOMPRESS_ASSET)));
        // With false, the clean-up alone leaves the restart flag unset.
        Assert.False(GameManager.instance.restaring);
    }

    [Fact]
    public void ShowErrorAndRefresh_without_the_scripts_data_shows_the_built_in_alert_whose_button_restarts()
    {
        // Without the script data the error cannot be shown by the scripts, which leads to the
        // built-in alert.
        GameGlobalData.instance.DisposeLuaData();

        GameManager.instance.ShowErrorAndRefresh("broken");
        _scope.Host.RunFrames(2);

        var alert = Assert.IsType<GameAlert>(WinsManager.instance.GetWin(GameAlert.WINDOW_PATH));
        Assert.Equal("broken", alert.TxtContent!.text);
        Assert.Equal("OK", alert.ButtonLabel!.text);
        // Calls the click handler directly, as a press would. No frame follows, so the check
        // covers the scheduling of the restart, not its execution.
        UIEventListener.Get(alert.Btn!.gameObject).onClick!(alert.Btn.gameObject);
        Assert.True(GameManager.instance.restaring);
    }

    [Fact]
    public void The_resource_alerts_and_texts_reach_the_built_in_alert_and_its_quit_button_quits()
    {
        var installer = new GameObject("DecompressPackage").AddComponent<DecompressPackage>();

        // The placeholder in the English text is filled with 500MB, giving the sentence expected
        // below. With this alert type the button quits, unlike the error alert's button, which
        // restarts.
        installer.CallAlertWindow(installer.GetLanguageText("loading4").Replace("[&0&]", "500MB", StringComparison.Ordinal), "",
            "SDCardNotEnough");
        _scope.Host.RunFrames(2);

        var alert = Assert.IsType<GameAlert>(WinsManager.instance.GetWin(GameAlert.WINDOW_PATH));
        Assert.Equal("Not enough free space: the game needs 500MB", alert.TxtContent!.text);
        Assert.Equal("OK", alert.ButtonLabel!.text);
        UIEventListener.Get(alert.Btn!.gameObject).onClick!(alert.Btn.gameObject);
        // The quit shows in the loop's state after a frame has run, not right after the click.
        _scope.Host.RunFrame();
        Assert.True(_scope.Host.Loop.isStopped);
    }

    [Fact]
    public void Quitting_schedules_a_restart_and_quit_without_a_bridge_uses_the_engine()
    {
        GameStart start = GameObject.Find("GameStart")!.GetComponent<GameStart>()!;

        start.OnApplicationQuit();
        Assert.True(GameManager.instance.restaring);
        int i = _scope.Host.Lines.ToList().FindIndex(l => l.StartsWith("上报数据资源清理", StringComparison.Ordinal));
        int j = _scope.Host.Lines.ToList().FindIndex(l => l.StartsWith("重启游戏", StringComparison.Ordinal));
        int k = _scope.Host.Lines.ToList().FindIndex(l => l.StartsWith("Socket数据资源清理", StringComparison.Ordinal));
        // FindIndex gives -1 for a missing line. Testing i alone against 0 is enough, because i <
        // j < k then puts the other two above 0 as well: 3, 5, 9 passes, while 3, -1, 9 fails.
        Assert.True(i >= 0 && i < j && j < k, $"quit steps in order: {i} {j} {k}");

        start.QuitGame(null);
        _scope.Host.RunFrame();
        Assert.True(_scope.Host.Loop.isStopped);
    }
}
