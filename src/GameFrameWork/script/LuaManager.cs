using Engine;
using Lunex;

namespace GameFrameWork;

/// <summary>
/// The static owner of the embedded Lua interpreter: starts it with progress over frames
/// (<see cref="InitLua"/>), tears it down before every new start-up (<see cref="DestoryLua"/>), keeps
/// the main-table functions the frame driver and the script-driven components call, and holds the
/// run-time settings the scripts may change. Main thread only.
/// </summary>
public partial class LuaManager
{
    /// <summary>Key of the masked script files; only its low 8 bits are used. Shared with the content build.</summary>
    public static int LUA_CODE = 0x5B;

    /// <summary>Expansion-file switch for the scripts.</summary>
    public static bool USE_OBB;

    /// <summary>When true, restart and quit stop the single-file downloader.</summary>
    public static bool OPEN_DYNAMIC_DOWN = true;

    public static bool isOutNetwork = true;

    public static bool isDebugDevelop = true;

    public static bool isShowLog = true;

    public static bool isGuid = true;

    public static bool isWorldNetwork;

    /// <summary>The interpreter server; null before <see cref="InitLua"/> and after <see cref="DestoryLua"/>.</summary>
    public static LuaSvr? luaSvr;

    /// <summary>The interpreter's per-frame proxy object "LuaSvrProxy", once the interpreter is ready.</summary>
    public static GameObject? _luaGameObj;

    private static bool _isInitLua;

    /// <summary>True from <see cref="InitLua"/> until the interpreter reports that it is ready.</summary>
    public static bool isInitLua => _isInitLua;

    /// <summary>The last progress value (0 to 100) reported while the interpreter starts.</summary>
    public static int initLuaProgress;

    /// <summary>The table the entry script's global "main" returned.</summary>
    public static LuaTable? mainTable;

    /// <summary>The main table's "GetGamePublicManager" result, cached.</summary>
    public static LuaTable? gamePublicManger;

    public static LuaFunction? mainUpdate;

    public static LuaFunction? mainFixUpdate;

    public static LuaFunction? mainLateUpdate;

    public static LuaFunction? addLuaUpdate;

    public static LuaFunction? removeLuaUpdate;

    public static LuaFunction? addLuaFixedUpdate;

    public static LuaFunction? removeLuaFixedUpdate;

    public static LuaFunction? addLuaLateUpdate;

    public static LuaFunction? removeLuaLateUpdate;

    /// <summary>"FixedUpdate" is called at the fixed steps only while true; the scripts set it.</summary>
    public static bool fixUpdateEnabled;

    /// <summary>"LateUpdate" is called after the updates only while true; the scripts set it.</summary>
    public static bool lateUpdateEnabled;

    /// <summary>A slot for the scripts.</summary>
    public static LuaFunction? destoryCommonRes;

    /// <summary>The main table's "ParseJsonByCJson", cached on first use.</summary>
    internal static LuaFunction? cjsonFun;

    internal static LuaFunction? cjsonFormatFun;

    /// <summary>Seconds in the background from which the queued replies decide how a return is reported.</summary>
    public static float bgTimeout = 60f;

    /// <summary>Seconds in the background from which a return is reported as a long absence.</summary>
    public static float maxBgTimeout = 300f;

    /// <summary>Queued replies from which a return after <see cref="bgTimeout"/> counts as one with many replies.</summary>
    public static int socketResponseCount = 120;

    /// <summary>The engine's real time since application start when the start-up began.</summary>
    public static float startupTime;

    public static bool isLuaDisposed;

    /// <summary>Height of the screen notch in pixels; the screen anchors lower their top edge by it.</summary>
    public static int windowsTopAnchorSize
    {
        get => UIAnchor.windowsTopAnchorSize;
        set => UIAnchor.windowsTopAnchorSize = value;
    }

    // The proxy made for the server being started; it becomes _luaGameObj when that server is ready.
    private static GameObject? _pendingProxy;

    /// <summary>
    /// Starts a new interpreter; <paramref name="onInit"/> runs once, when it is ready. Progress goes to
    /// <see cref="initLuaProgress"/>: 0 and 2 at once, then multiples of 5 one frame apart, last 100.
    /// The caller runs <see cref="DestoryLua"/> first.
    /// </summary>
    public static void InitLua(Action? onInit)
    {
        ConnectBinding();
        _isInitLua = true;
        var server = new LuaSvr();
        luaSvr = server;
        foreach (var (name, opener) in Lua3rdDLL.DLLRegFuncs)
        {
            LuaSvr.preloadLibraries[name] = opener;
        }
        server.init(progress => initLuaProgress = progress, () =>
        {
            if (luaSvr != server)
            {
                return;
            }
            _luaGameObj = _pendingProxy;
            _pendingProxy = null;
            _isInitLua = false;
            onInit?.Invoke();
        });
    }

    /// <summary>
    /// Releases the interpreter and everything the host holds of it: the cached functions, the global
    /// data table, the main table, the interpreter itself with the script byte cache, and the proxy
    /// object. Safe to call at any time, also twice or before any <see cref="InitLua"/>.
    /// </summary>
    public static void DestoryLua()
    {
        Drop(ref addLuaUpdate);
        Drop(ref removeLuaUpdate);
        Drop(ref addLuaFixedUpdate);
        Drop(ref removeLuaFixedUpdate);
        Drop(ref addLuaLateUpdate);
        Drop(ref removeLuaLateUpdate);
        Drop(ref mainUpdate);
        Drop(ref mainFixUpdate);
        Drop(ref mainLateUpdate);
        Drop(ref destoryCommonRes);
        Drop(ref cjsonFormatFun);
        Drop(ref cjsonFun);
        GameGlobalData.instance.DisposeLuaData();
        SiegeArmyBehaviorBase.ReleaseScriptStatics();
        Drop(ref gamePublicManger);
        Drop(ref mainTable);
        if (luaSvr != null)
        {
            luaSvr.Close();
            LuaState.ClearFileBuff();
        }
        DestroyProxy(ref _luaGameObj);
        DestroyProxy(ref _pendingProxy);
        luaSvr = null;
        ScriptFileAccess.Release();
    }

    /// <summary>Seconds since the start-up driver recorded the start.</summary>
    public static float GetStartupCost() => Time.realtimeSinceStartup - startupTime;

    /// <summary>Always false in this system: no script debugger support is offered.</summary>
    public static bool IsLuaDebug() => false;

    /// <summary>
    /// Points the binding at the host: its reports go to the logger, scripts come from <see cref="ScriptFiles"/>,
    /// the scripts' files are confined by <see cref="ScriptFileAccess"/> and os.exit quits through the game's quit.
    /// </summary>
    private static void ConnectBinding()
    {
        LuaState.errorDelegate = text => LogManager.instance.LogError(text);
        LuaState.warningDelegate = text => LogManager.instance.LogWarning(text);
        LuaState.logDelegate = text => LogManager.instance.LogNormal(text);
        LuaState.defaultLoader = ScriptFiles.Load;
        ScriptFileAccess.Capture();
        LuaState.fileResolver = ScriptFileAccess.Resolve;
        LuaState.exitDelegate = code =>
        {
            LogManager.instance.LogNormal("os.exit(" + code.ToString(System.Globalization.CultureInfo.InvariantCulture) + "): the scripts quit the game");
            GameManager.instance.QuitGame();
        };
        // Destroyed scene objects and components are let go by the interpreter even while scripts
        // still hold them, which breaks the cycles of click handlers whose closures hold their window.
        LuaState.isDestroyedObject = value => value is EngineObject engineObject && engineObject.isDestroyed;
        LuaSvr.proxyFactory = server =>
        {
            DestroyProxy(ref _pendingProxy);
            var proxy = new GameObject(LuaSvr.ProxyName);
            proxy.AddComponent<LuaSvrProxy>().server = server;
            EngineObject.DontDestroyOnLoad(proxy);
            _pendingProxy = proxy;
        };
    }

    private static void Drop<T>(ref T? handle)
        where T : LuaVar
    {
        handle?.Dispose();
        handle = null;
    }

    private static void DestroyProxy(ref GameObject? proxy)
    {
        if (proxy)
        {
            EngineObject.Destroy(proxy!);
        }
        proxy = null;
    }
}
