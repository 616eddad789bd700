using Engine;
using GameFrameWork;
using GameFrameWork.Quorvel;
using Lunex;

/// <summary>
/// The start-up component on the first scene's start-up object, and the one component the engine
/// calls for the whole application. Its creation step runs the ordered initialisation; its start
/// step begins the hand-off: the interpreter starts, "LuaScript/GameLuaMain.lua" runs and yields the
/// main table, and on "START_GAME_LUA_MAIN" the main table's functions are fetched and its "Start"
/// called. From then on it drives every frame: the native pumps in a fixed order and the main table's
/// "Update" (and, while the scripts enable them, "LateUpdate" and "FixedUpdate"); it turns background
/// and return into "ON_APPLICATION_PAUSE". A restart reloads the start scene, which makes a new one.
/// </summary>
public class GameStart : Behaviour
{
    /// <summary>The entry script of the game.</summary>
    public const string GAME_LUA_MAIN = "LuaScript/GameLuaMain.lua";

    /// <summary>The global shader vector set every frame from the unscaled time.</summary>
    public const string REAL_TIME_PROPERTY = "_RealTime";

    /// <summary>The built-in template of the start-up window.</summary>
    public const string GAME_START_CONTENT = "UI/GameStart/GameStartContent";

    /// <summary>The start-up window's name in the window framework.</summary>
    public const string GAME_START_CONTENT_PREFAB = "UI/GameStart/GameStartContent.prefab";

    /// <summary>The language stored by the scripts' language switch.</summary>
    public const string LOCAL_LANGUAGE_KEY = "LocalLanguageKey";

    /// <summary>The crash reporter's application id (a setting of the platform integration).</summary>
    public static string CrashReporterAppId = "";

    /// <summary>
    /// The desktop build's debug setting: keeps the frame-rate overlay (and the logging flag) although
    /// the start-up forces the shipped flags.
    /// </summary>
    public static bool ShowLogSetting;

    /// <summary>The frame rate the start-up asks the engine for.</summary>
    public static int TargetFrameRate = 30;

    /// <summary>
    /// Called with the logged error when the entry script yields no main table (it is missing, fails
    /// or defines no "main"): the game cannot run. The desktop host ends with an error exit here.
    /// </summary>
    public static Action<string>? entryScriptFailed;

    public bool isDebugDevelop = true;

    public bool isShowLog = true;

    public bool isGuid = true;

    public bool isWorldNetwork;

    /// <summary>The frame-rate overlay placed in the scene template.</summary>
    public GameObject? fpsCounter;

    private EventData? _initGameStartProgressData;
    private EventData? _startGameLuaMainData;

    // The shader property id of "_RealTime": made once per process and kept across restarts.
    private static int[]? _shaderPropertyId;

    private float _stopTime;
    private bool _isInit;
    private bool _isLoadObb;
    private bool _isStart;

    // Verdict for the first frame after a return: 0 none, 1 compare the queued replies,
    // 2 the absence reached LuaManager.maxBgTimeout, 3 it was shorter than LuaManager.bgTimeout.
    private int _checkSocketState;

    // The entry script is running; a "START_GAME_LUA_MAIN" raised meanwhile is handled once it has returned.
    private bool _runningEntryScript;
    private bool _startGameLuaMainPending;

    internal int checkSocketState => _checkSocketState;

    internal float stopTime => _stopTime;

    internal bool isInit => _isInit;

    internal bool isStart => _isStart;

    public override void Awake()
    {
        _isStart = false;
        _isInit = false;
        isDebugDevelop = false;
        isShowLog = false;
        isGuid = true;
        isWorldNetwork = true;
        isShowLog = ShowLogSetting;
        // The platform objects kept across scene loads: the latency probe and the Android bridge.
        PlatformManager.instance.InitPlatformInfo();
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        if (fpsCounter)
        {
            if (isShowLog)
            {
                DontDestroyOnLoad(fpsCounter!);
            }
            else
            {
                Destroy(fpsCounter!);
            }
        }
        Application.targetFrameRate = TargetFrameRate;
        InitGameStart();
    }

    /// <summary>The ordered initialisation; runs at most once per component.</summary>
    internal void InitGameStart()
    {
        if (_isInit)
        {
            return;
        }
        _isInit = true;
        StreamingFileUtil.InitStreamPath();
        PersistentFileUtil.InitPersistentPath();
        LocalData.data.InitData();
        LuaManager.DestoryLua();
        ResManager.instance.Init();
        PathData.Init();
        AssetManager.gameStartMono = this;
        UIAtlas.materialLoader = WebUIAtlasManager.instance;
        _shaderPropertyId ??= new[] { Shader.PropertyToID(REAL_TIME_PROPERTY) };
        PoolManager.instance.ClearPool();
        GameManager.instance.InitRestartObject();
        GameManager.WireHooks();
        LuaManager.isDebugDevelop = isDebugDevelop;
        LuaManager.isShowLog = isShowLog;
        LuaManager.isGuid = isGuid;
        LuaManager.isWorldNetwork = isWorldNetwork;
        CameraManager.instance.init();
        ServerTimeManager.instance.InitTime();
        LevelManager.instance.Init();
        _isLoadObb = ObbHttpManager.instance.NeedLoadObb(this);
        if (_isLoadObb)
        {
            // The expansion-file download holds the start-up here (the check never asks for it).
            return;
        }
        ObbHttpManager.instance.CloseObbDown();
        GameVersion.instance.InitGameVersionConfig(false);
        InitCrashReporter();
        DontDestroyOnLoad(gameObject);
        GameObject? uiRoot = GameObject.Find("UI Root");
        if (uiRoot)
        {
            DontDestroyOnLoad(uiRoot!);
        }
        GameManager.instance.gameStart = gameObject;
        GameManager.instance.uiRoot = uiRoot;
        TimeUtil.unscaledTime = Time.unscaledTime;
        TimeUtil.timeScale = Time.timeScale;
        LayerManager.instance.init();
        // The central UI passes (LateUpdate) take the place of the toolkit's per-object rect and panel updates.
        UIRect.perObjectUpdate = false;
        // Script values kept by event listeners are released with them.
        UIEventListener.releaseValue = static v => (v as LuaVar)?.Dispose();
        // The UI root's defaults, the screen size and the plug-in bridge (free space for the install).
        PlatformManager.instance.Init();
        GameGlobalData.instance.isInitGame = true;
        LuaManager.startupTime = Time.realtimeSinceStartup;
        _initGameStartProgressData = EventManager.instance.AddHandler(
            GameEventType.INIT_GAME_START_PROGRESS, OnInitStartGameProgress, null, null);
        CheckStart();
    }

    public override void Start()
    {
        _isStart = true;
        CheckStart();
    }

    /// <summary>Begins the hand-off once the initialisation and the start step have both run.</summary>
    private void CheckStart()
    {
        if (!_isInit || !_isStart || _isLoadObb)
        {
            return;
        }
        if (BuiltinResources.Load<GameObject>(GAME_START_CONTENT) is GameObject template)
        {
            // The window's creation step raises "INIT_GAME_START_PROGRESS": the hand-off begins inside this call.
            GameObject window = Instantiate(template);
            WinsManager.instance.RealyOpenWin(window, GAME_START_CONTENT_PREFAB, LayerManager.instance.MENU, null, null);
        }
        else
        {
            // An app package without the window (tests, tools): the hand-off begins here.
            LogManager.instance.LogWarning("GameStart: the start-up window " + GAME_START_CONTENT + " is missing; the start-up goes on without it");
            StartupStage.Report(StartupStage.INIT);
            if (_initGameStartProgressData != null)
            {
                OnInitStartGameProgress(null, GameEventType.INIT_GAME_START_PROGRESS, Array.Empty<object?>());
            }
            return;
        }
        StartupStage.Report(StartupStage.INIT);
    }

    /// <summary>The crash reporter: handled exceptions are reported, into persistent storage and the console.</summary>
    private static void InitCrashReporter()
    {
        string version = GameVersion.instance.curVersionTime;
        CrashReporter.debugMode = false;
        CrashReporter.autoQuitAfterReport = false;
        CrashReporter.channel = "";
        CrashReporter.version = version;
        CrashReporter.userId = PlatformManager.instance.getHardWareUniqueCode;
        CrashReporter.delay = 0f;
        CrashReporter.autoReportLevel = LogLevel.Error;
        CrashReporter.reportFolder = Path.Combine(Application.persistentDataPath, "CrashReports");
        CrashReporter.Init(CrashReporterAppId);
        CrashReporter.SetSceneData("Appversion", Application.version);
        CrashReporter.EnableExceptionHandler();
    }

    /// <summary>The first "INIT_GAME_START_PROGRESS": drops its handler, shows the first progress and goes on.</summary>
    internal void OnInitStartGameProgress(object? pSelf, string type, object?[]? parms)
    {
        if (_initGameStartProgressData != null)
        {
            EventManager.instance.DelHandler(GameEventType.INIT_GAME_START_PROGRESS, _initGameStartProgressData);
            _initGameStartProgressData = null;
        }
        StartupStage.Report(StartupStage.INIT);
        EventManager.instance.SendEvent(GameEventType.UPDATE_GAME_START_PROGRESS, null, new object?[] { 1, 0.1f, 0.1f, true });
        AssetManager.LoadAllManifest(OnLoadManifest);
    }

    /// <summary>
    /// The bundle manifest is loaded (or is missing): the first-run install of the packed archives
    /// runs on a new object "DecompressPackage" and calls <see cref="DecompressPackageCall"/> when done.
    /// </summary>
    internal void OnLoadManifest(AssetBundleManifest? manifest)
    {
        var installer = new GameObject();
        DecompressPackage install = installer.AddComponent<DecompressPackage>();
        installer.name = DecompressPackage.OBJECT_NAME;
        install.DoDecompress(DecompressPackageCall);
    }

    /// <summary>
    /// The content is in place: a new installation records the packaged version stamp as the
    /// installed one, then the interpreter starts.
    /// </summary>
    internal void DecompressPackageCall()
    {
        if (!PredefineUtil.IS_RESOURCES && GameVersion.instance._isNewApp)
        {
            PersistentFileUtil.WriteFile(GameVersion.StampFilePath, GameVersion.instance.resVersionTime);
        }
        StartupStage.Report(StartupStage.INIT_LUA);
        LuaManager.InitLua(OnInitLua);
    }

    /// <summary>The interpreter is ready: runs the entry script and keeps the main table it yields.</summary>
    internal void OnInitLua()
    {
        _startGameLuaMainData = EventManager.instance.AddHandler(GameEventType.START_GAME_LUA_MAIN, OnStartGameLuaMain, null, null);
        object? result;
        _runningEntryScript = true;
        try
        {
            result = LuaManager.luaSvr?.start(GAME_LUA_MAIN);
        }
        finally
        {
            _runningEntryScript = false;
        }
        if (result is LuaTable table)
        {
            LuaManager.mainTable = table;
        }
        else
        {
            (result as LuaVar)?.Dispose();
            string error = GAME_LUA_MAIN + " yielded no main table (its global function main must return a table)";
            LogManager.instance.LogError(error);
            entryScriptFailed?.Invoke(error);
        }
        PlatformManager.instance.InitNotchScreen();
        if (_startGameLuaMainPending)
        {
            _startGameLuaMainPending = false;
            HandOverToScripts();
        }
    }

    /// <summary>Handler of "START_GAME_LUA_MAIN": the scripts are ready.</summary>
    internal void OnStartGameLuaMain(object? pSelf, string type, object?[]? parms)
    {
        if (_startGameLuaMainData != null)
        {
            EventManager.instance.DelHandler(GameEventType.START_GAME_LUA_MAIN, _startGameLuaMainData);
        }
        if (_runningEntryScript)
        {
            _startGameLuaMainPending = true;
            return;
        }
        HandOverToScripts();
    }

    private void HandOverToScripts()
    {
        StartupStage.Report(StartupStage.INIT_LANGUAGE);
        GameGlobalData.instance.initLuaData();
        InitLanguage();
        _startGameLuaMainData = null;
        LuaTable? main = LuaManager.mainTable;
        if (main == null)
        {
            LogManager.instance.LogError("START_GAME_LUA_MAIN arrived without a main table; the scripts cannot be started");
            return;
        }
        Replace(ref LuaManager.mainUpdate, FetchFunction(main, "Update"));
        LuaManager.fixUpdateEnabled = false;
        Replace(ref LuaManager.mainFixUpdate, FetchFunction(main, "FixedUpdate"));
        LuaManager.lateUpdateEnabled = false;
        Replace(ref LuaManager.mainLateUpdate, FetchFunction(main, "LateUpdate"));
        Replace(ref LuaManager.addLuaUpdate, FetchFunction(main, "AddUpdateFun"));
        Replace(ref LuaManager.removeLuaUpdate, FetchFunction(main, "RemoveUpdateFun"));
        Replace(ref LuaManager.addLuaFixedUpdate, FetchFunction(main, "AddFixedUpdateFun"));
        Replace(ref LuaManager.removeLuaFixedUpdate, FetchFunction(main, "RemoveFixedUpdateFun"));
        Replace(ref LuaManager.addLuaLateUpdate, FetchFunction(main, "AddLateUpdateFun"));
        Replace(ref LuaManager.removeLuaLateUpdate, FetchFunction(main, "RemoveLateUpdateFun"));
        CommandRegister.Register();
        FormulaRule.instance.init(FetchFunction(main, "FormulaByString"));
        EventManager.instance.SendEvent(GameEventType.UPDATE_GAME_START_PROGRESS, null, new object?[] { 1, 1.0f, 0.1f, false });
        EventManager.instance.SendEvent(GameEventType.UPDATE_GAME_START_PROGRESS, null, new object?[] { 2, 1.0f, 0.4f, false });
        StartupStage.Report(StartupStage.RUN_LUA);
        LuaFunction? start = FetchFunction(main, "Start");
        if (start == null)
        {
            LogManager.instance.LogError(GAME_LUA_MAIN + ": the main table has no Start function; the scripts cannot be started");
            return;
        }
        try
        {
            CallAndRelease(start);
        }
        finally
        {
            start.Dispose();
        }
    }

    /// <summary>
    /// Chooses the language: the stored choice, else the system language ("Unknown" asks the
    /// platform); the scripts' language row gives the localisation to select, "en" without one.
    /// </summary>
    internal void InitLanguage()
    {
        string? name = LocalData.data.GetData(LOCAL_LANGUAGE_KEY) as string;
        if (string.IsNullOrEmpty(name))
        {
            name = Application.systemLanguage.ToString();
            if (name == "Chinese")
            {
                name = "ChineseSimplified";
            }
        }
        if (name == "Unknown")
        {
            name = PlatformManager.instance.getLanguage();
        }
        object? row = LanguageRow(name);
        if (row == null)
        {
            name = "ChineseSimplified";
            row = LanguageRow(name);
        }
        string? dataName = DataName(row);
        LuaCallResult.Release(row);
        if (!string.IsNullOrEmpty(dataName))
        {
            XLocalizationManager.instance.ChangeLg(dataName);
        }
        else
        {
            // A row without "dataName" counts as no row.
            LogManager.instance.LogWarning("languagetable is null == " + name);
            LogManager.instance.WriteLog(true);
            XLocalizationManager.instance.ChangeLg("en");
        }
        EventManager.instance.SendEvent(GameEventType.START_GAME_START_PROGRESS_TIPS, null, Array.Empty<object?>());
    }

    private static object? LanguageRow(string name) =>
        GameGlobalData.instance.callLuaFun("BaseDataManager", "getSingleBaseDataByAttr", "LanguageChange",
            new System.Collections.Hashtable { ["language"] = name }, false);

    private static string? DataName(object? row)
    {
        if (row is not LuaTable table)
        {
            return null;
        }
        object? value = table["dataName"];
        if (value is string text)
        {
            return text;
        }
        (value as LuaVar)?.Dispose();
        return null;
    }

    /// <summary>An alert-button callback that quits the application.</summary>
    public void QuitGame(object? param) => GameManager.instance.QuitGame();

    public override void Update()
    {
        if (!_isInit || !_isStart)
        {
            return;
        }
        float t = Time.unscaledTime;
        Shader.SetGlobalVector(_shaderPropertyId![0], new Vector4(t / 20f, t, 2f * t, 3f * t));
        TimeUtil.unscaledTime = t;
        TimeUtil.timeScale = Time.timeScale;
        WinsManager.instance.Update();
        AssetManager.Update();
        bool escapeReleased = Input.GetKeyUp(KeyCode.Escape);
        LuaFunction? update = LuaManager.mainUpdate;
        if (update != null)
        {
            float milliseconds = Time.unscaledDeltaTime * 1000f;
            CallAndRelease(update, (int)milliseconds, escapeReleased, ServerTimeManager.instance.curTime);
        }
        ThreadMonoBehavior.StaticUpdate();
        TravexPlayerMono.StaticUpdate();
        WorldMapUpdateManager.Update();
        if (_checkSocketState < 1)
        {
            SocketConnection.instance.DispatchResponse();
        }
        else
        {
            // The first frame after a return reports it instead of dispatching; the next frame dispatches.
            bool flag = ReturnFlag(_checkSocketState, SocketConnection.instance.GetResponsesCount);
            EventManager.instance.SendEvent(GameEventType.ON_APPLICATION_PAUSE, null, new object?[] { false, flag });
            _checkSocketState = 0;
        }
    }

    public override void LateUpdate()
    {
        UIRect.StaticUpdate();
        UIPanel.StaticLateUpdate();
        WebUIAtlasManager.instance.LoopCheck();
        if (LuaManager.lateUpdateEnabled && LuaManager.mainLateUpdate != null)
        {
            CallAndRelease(LuaManager.mainLateUpdate);
        }
    }

    public override void FixedUpdate()
    {
        if (LuaManager.fixUpdateEnabled && LuaManager.mainFixUpdate != null)
        {
            CallAndRelease(LuaManager.mainFixUpdate);
        }
    }

    public override void OnApplicationPause(bool pause)
    {
        SocketConnection.instance.backType = pause;
        if (pause)
        {
            EventManager.instance.SendEvent(GameEventType.ON_APPLICATION_PAUSE, null, new object?[] { true });
            _stopTime = Time.realtimeSinceStartup;
            return;
        }
        float now = Time.realtimeSinceStartup;
        if (_stopTime > 0)
        {
            _checkSocketState = AbsenceState(now - _stopTime);
        }
        _stopTime = now;
    }

    public override void OnDestroy()
    {
        if (fpsCounter)
        {
            Destroy(fpsCounter!);
        }
        Engine.Debug.Log("GameStart OnDestroy----------------------");
        ThreadMonoBehavior.DestroyThread();
        CameraManager.instance.Destroy();
        GameCommandBase.Destroy();
        AppFrame.instance.InitGame();
        SocketConnection.instance.ClearEvent();
        SocketConnection.instance.Disconnect(false, true, 0);
    }

    public override void OnApplicationQuit()
    {
        Engine.Debug.Log("上报数据资源清理----------------------");
        BigDataManager.instance.StopThread();
        GameManager.instance.RestartGame();
        Engine.Debug.Log("Socket数据资源清理----------------------");
        SocketConnection.instance.ClearEvent();
        SocketConnection.instance.Disconnect(false, true, 0);
        EventManager.instance.SendEvent(GameEventType.APPLICATION_QUIT, null, Array.Empty<object?>());
        Engine.Debug.Log("Obb数据资源清理----------------------");
        ObbHttpManager.instance.StopObb();
        if (LuaManager.OPEN_DYNAMIC_DOWN)
        {
            Engine.Debug.Log("DynamicDownManager数据资源清理----------------------");
            DynamicDownManager.instance.StopThread();
        }
    }

    /// <summary>The verdict for a return after <paramref name="absence"/> seconds in the background.</summary>
    internal static int AbsenceState(float absence)
    {
        if (absence >= LuaManager.maxBgTimeout)
        {
            return 2;
        }
        return absence >= LuaManager.bgTimeout ? 1 : 3;
    }

    /// <summary>The second argument of the return's "ON_APPLICATION_PAUSE" for a verdict and the queued replies.</summary>
    internal static bool ReturnFlag(int state, int queuedReplies) => state switch
    {
        2 => true,
        3 => false,
        _ => queuedReplies >= LuaManager.socketResponseCount,
    };

    /// <summary>A main-table entry as a script function: null when missing; an entry of another kind is an error.</summary>
    private static LuaFunction? FetchFunction(LuaTable main, string name)
    {
        object? entry = main[name];
        if (entry == null || entry is LuaFunction)
        {
            return (LuaFunction?)entry;
        }
        (entry as LuaVar)?.Dispose();
        throw new InvalidOperationException("the main table's \"" + name + "\" is a " + entry.GetType().Name + ", not a function");
    }

    private static void Replace(ref LuaFunction? slot, LuaFunction? value)
    {
        if (slot != null && !ReferenceEquals(slot, value))
        {
            slot.Dispose();
        }
        slot = value;
    }

    /// <summary>Calls a script function and releases whatever handles it returns.</summary>
    private static void CallAndRelease(LuaFunction function, params object?[] args) => LuaCallResult.Release(function.call(args));
}
