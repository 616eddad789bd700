using Engine;
using GameFrameWork;
using GameFrameWork.Quorvel;

/// <summary>
/// Restarts the application in place (every native manager is torn down and the start scene is
/// loaded again, which runs the start-up afresh), repairs a damaged installation, restarts the whole
/// process and quits. Owns the restart overlay, a full-screen object with its own camera from the
/// start scene that hides the screen while a restart runs.
/// </summary>
public class GameManager
{
    /// <summary>The root of the restart overlay in the start scene.</summary>
    public const string RESTART_ROOT_NAME = "ResetGameObject_System";

    public const string RESTART_CHILD_NAME = "ChildGameObject";

    public const string RESTART_CAMERA_NAME = "ResetGameObject_System_Camera";

    /// <summary>The waiting panel closed before the error box opens.</summary>
    public const string WAITING_PANEL_PATH = "UI/Components/WaitingPanel/WaitingPanel.prefab";

    /// <summary>The content of the repair marker; only the file's presence matters.</summary>
    public const string FIX_GAME_TEXT = "fixgame";

    /// <summary>Text key of the built-in alert's restart button when the scripts cannot show the error box.</summary>
    public const string RESTART_BUTTON_KEY = "loading5";

    /// <summary>Delay of the restart's tear-down, in seconds of unscaled time.</summary>
    public static float RestartDelay = 0.2f;

    public static GameManager instance { get; private set; } = new();

    /// <summary>The start-up object of the running start-up.</summary>
    public GameObject? gameStart;

    /// <summary>The object named "UI Root".</summary>
    public GameObject? uiRoot;

    private GameObject? _restartObject;
    private GameObject? _restartCamera;
    private bool _restaring;

    internal bool restaring => _restaring;

    internal GameObject? restartObject => _restartObject;

    /// <summary>Schedules a soft restart; a restart already scheduled makes this call do nothing.</summary>
    public void RestartGame()
    {
        if (_restaring)
        {
            return;
        }
        _restaring = true;
        instance.ShowRestartObject();
        Engine.Debug.Log("重启游戏-----------------------------------------------");
        // Unscaled: a game paused at time scale 0 still restarts.
        Kelmo_Timer.In(RestartDelay, ReadyRestartGame, null, true);
    }

    /// <summary>The restart's tear-down; runs from the timer's frame step.</summary>
    public void ReadyRestartGame()
    {
        _restaring = false;
        EventManager.instance.SendEvent(GameEventType.APPLICATION_RESTART, null, Array.Empty<object?>());
        ExtendButton.onPublicPressEvent = null;
        Engine.Debug.Log("WebUIAtlasManager数据资源清理----------------------");
        WebUIAtlasManager.instance.DestroyAll();
        Engine.Debug.Log("WinsManager数据资源清理----------------------");
        WinsManager.instance.KillAllWin();
        Engine.Debug.Log("LevelManager数据资源清理----------------------");
        LevelManager.instance.Destroy();
        if (gameStart)
        {
            EngineObject.Destroy(gameStart);
        }
        gameStart = null;
        if (uiRoot)
        {
            EngineObject.Destroy(uiRoot);
        }
        uiRoot = null;
        // Runs inside the timer's own step: the scheduler tolerates its lists being emptied here.
        Kelmo_Timer.CancelAll();
        Kelmo_Timer.DestroyAll();
        EventManager.instance.Init();
        PoolManager.instance.ClearPool();
        CommonAssetManager.DestroyAll();
        Engine.Debug.Log("AssetManager数据资源清理----------------------");
        AssetManager.DestroyAll();
        LevelManager.instance.ResetLoginScene();
        WorldMapBaseQuad.configTable.Clear();
        SocketConnection.instance.Disconnect(false, true, 0);
        if (LuaManager.OPEN_DYNAMIC_DOWN)
        {
            DynamicDownManager.instance.StopThread();
        }
    }

    /// <summary>Shows or hides the overlay's camera.</summary>
    public void ReadyRestartGame(bool b)
    {
        if (_restartCamera)
        {
            _restartCamera!.SetActive(b);
        }
    }

    /// <summary>Finds the restart overlay of the start scene (once per process: the overlay is kept).</summary>
    public void InitRestartObject()
    {
        _restaring = false;
        if (_restartObject)
        {
            // The reloaded start scene brings its own copy of the overlay; the kept one serves.
            GameObject kept = _restartObject!.transform.parent?.gameObject ?? _restartObject!;
            foreach (GameObject copy in EngineObject.FindObjectsOfType<GameObject>(true))
            {
                if (copy.name == RESTART_ROOT_NAME && !ReferenceEquals(copy, kept) && copy.transform.parent == null)
                {
                    EngineObject.Destroy(copy);
                }
            }
            return;
        }
        GameObject? root = GameObject.Find(RESTART_ROOT_NAME);
        if (!root)
        {
            return;
        }
        _restartObject = root!.transform.Find(RESTART_CHILD_NAME)?.gameObject;
        _restartCamera = root.transform.Find(RESTART_CAMERA_NAME)?.gameObject;
        EngineObject.DontDestroyOnLoad(root);
    }

    public void ShowRestartObject()
    {
        ReadyRestartGame(true);
        if (_restartObject)
        {
            _restartObject!.SetActive(true);
        }
    }

    public void HideRestartObject()
    {
        ReadyRestartGame(false);
        if (_restartObject)
        {
            _restartObject!.SetActive(false);
        }
    }

    /// <summary>Deletes the installed content so that the next start installs it afresh; restarts when asked.</summary>
    public void FixGame(bool restart)
    {
        Engine.Debug.Log("执行 FixGame");
        try
        {
            PersistentFileUtil.DeleteFile(PathData.URL_UNCOMPRESS_ASSET);
            PersistentFileUtil.DeleteFile(PathData.URL_COMPRESS_ASSET);
            PersistentFileUtil.DeleteFile(PathData.URL_CUSTOM_ASSET);
        }
        catch (Exception e)
        {
            Engine.Debug.Log("FixGame:" + e.Message + "," + e.StackTrace);
        }
        PersistentFileUtil.DeleteFile(PathData.URL_UNCOMPRESS_ASSET + "/" + GameVersion.VERSION_NAME);
        PersistentFileUtil.InitDirectory();
        DecompressPackage.DelAllCopyFile();
        if (restart)
        {
            instance.RestartGame();
        }
    }

    /// <summary>Writes the repair marker; the repair itself happens at the next start.</summary>
    public void BtnFixGame()
    {
        PersistentFileUtil.DeleteFile(PathData.URL_FIXGAME_FILE);
        PersistentFileUtil.WriteFile(PathData.URL_FIXGAME_FILE, FIX_GAME_TEXT);
    }

    /// <summary>Restarts the application process: through the Java side when bound, else the desktop restarter.</summary>
    public void DllUpdateRestartGame()
    {
        Engine.Debug.Log("重启应用进程-----------------------------------------------");
        AndroidJavaClass? java = AndroidBright.instance?.androidCall;
        if (java != null)
        {
            java.CallStatic("DoRestart", 500);
            return;
        }
        ProcessRestarter.Restart();
    }

    /// <summary>Deletes the unpacked-asset folder.</summary>
    public void ClearAllCache() => PersistentFileUtil.DeleteFile(PathData.URL_UNCOMPRESS_ASSET);

    /// <summary>Quits: through the Java side when bound, else the engine's quit.</summary>
    public void QuitGame()
    {
        Engine.Debug.Log("关闭游戏-----------------------------------------------");
        AndroidBright? bridge = AndroidBright.instance;
        if (bridge != null)
        {
            bridge.QuitGame();
            return;
        }
        Application.Quit();
    }

    /// <summary>
    /// An error box whose button restarts: the scripts' confirm box, or the built-in alert while the
    /// scripts' global data table is not loaded (so the player is never left without a way on).
    /// </summary>
    public void ShowErrorAndRefresh(string errorTips)
    {
        Kelmo_Timer.CancelAll();
        WinsManager.instance.CloseWin(WAITING_PANEL_PATH, true);
        if (GameGlobalData.instance._luaData != null)
        {
            GameGlobalData.instance.callLuaFun("ConfirmBoxPanelManager", "OpenNoClose", errorTips, null,
                new Action<object?>(_ => RestartGame()), true);
            return;
        }
        LogManager.instance.LogWarning("ShowErrorAndRefresh without the scripts' data: the built-in alert shows " + errorTips);
        string button = XLocalizationManager.instance.GetResourcesLanguage(RESTART_BUTTON_KEY) ?? RESTART_BUTTON_KEY;
        GameAlert.CallAlertWindow(errorTips ?? "", button, _ => RestartGame(), null);
    }

    /// <summary>
    /// Points the resource subsystem's hooks at this class, the built-in alert and the start-up texts
    /// (the downloads, the hot update and the first-run install call them).
    /// </summary>
    internal static void WireHooks()
    {
        UpdateHooks.restartGame = static () => instance.RestartGame();
        UpdateHooks.btnFixGame = static () => instance.BtnFixGame();
        UpdateHooks.callAlertWindow = static (content, button, onButton) => GameAlert.CallAlertWindow(content, button, onButton, null);
        UpdateHooks.getResourcesLanguage = static key => XLocalizationManager.instance.GetResourcesLanguage(key) ?? key;
        ResourceHooks.quitGame = static () => instance.QuitGame();
        ResourceHooks.destoryAlertWindow = GameAlert.DestoryAlertWindow;
        ResourceHooks.fixGame = static restart => instance.FixGame(restart);
        ResourceHooks.restartProcess = static () => instance.DllUpdateRestartGame();
    }

    internal static void ResetForTests() => instance = new GameManager();
}
