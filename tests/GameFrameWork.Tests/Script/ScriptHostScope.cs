using Engine;
using GameFrameWork.Tests.Resources;
using Lunex;

namespace GameFrameWork.Tests.Script;

/// <summary>
/// One test's world for the Lua host: a fresh engine on a manual clock, fresh persistent storage and
/// app package with the store, logger, event bus and resource roots reset (console captured), scripts
/// served from memory, and the host's static state (the interpreter, the cached functions and the
/// settings) put back as it was afterwards.
/// </summary>
internal sealed class ScriptHostScope : IDisposable
{
    /// <summary>Frame length the helpers run frames with.</summary>
    public const double Frame = 0.25;

    private readonly IScriptFileSource _oldSource = ScriptFiles.source;
    private readonly Action<string> _oldError = LuaState.errorDelegate;
    private readonly Action<string> _oldWarning = LuaState.warningDelegate;
    private readonly Action<string> _oldLog = LuaState.logDelegate;
    private readonly string _oldStreaming = Application.streamingAssetsPath;
    private readonly int _oldTargetFrameRate = Time.targetFrameRate;

    public ScriptHostScope(IScriptFileSource? source = null)
    {
        World = new ResourceWorld();
        Clock = new ManualClock();
        Loop = new EngineLoop(Clock, new NullBackend());
        ScriptFiles.source = source ?? Files;
        ResetHost();
    }

    public ResourceWorld World { get; }

    public ManualClock Clock { get; }

    public EngineLoop Loop { get; }

    public MemoryScriptFiles Files { get; } = new();

    public IEnumerable<string> Errors => World.Console.Where(m => m.Level == LogLevel.Error).Select(m => m.Text);

    public IEnumerable<string> Warnings => World.Warnings;

    public IEnumerable<string> Lines => World.Console.Select(m => m.Text);

    public LuaState State => LuaManager.luaSvr!.mainState!;

    /// <summary>Runs one frame of <see cref="Frame"/> seconds.</summary>
    public void RunFrame() => Loop.RunFrame(Frame);

    public void RunFrames(int count) => Loop.RunFrames(count, Frame);

    /// <summary>Starts the interpreter and runs frames until it is ready; returns the frames it took.</summary>
    public int StartInterpreter()
    {
        bool ready = false;
        LuaManager.InitLua(() => ready = true);
        int frames = 0;
        while (!ready)
        {
            Assert.True(frames++ < 100, "the interpreter did not become ready");
            RunFrame();
        }
        return frames;
    }

    /// <summary>Starts the interpreter and runs a script file as the entry script, keeping its table as the main table.</summary>
    public LuaTable StartWithMain(string path, string source)
    {
        Files[path] = source;
        StartInterpreter();
        object? main = LuaManager.luaSvr!.start(path);
        LuaManager.mainTable = Assert.IsType<LuaTable>(main);
        return LuaManager.mainTable;
    }

    /// <summary>Runs script code that must succeed.</summary>
    public object? Eval(string code)
    {
        int before = Errors.Count();
        object? result = State.doString(code);
        Assert.True(Errors.Count() == before, "script failed: " + string.Join("\n", Errors.Skip(before)));
        return result;
    }

    public void Dispose()
    {
        try
        {
            ResetHost();
            Loop.Dispose();
        }
        finally
        {
            ScriptFiles.source = _oldSource;
            LuaState.errorDelegate = _oldError;
            LuaState.warningDelegate = _oldWarning;
            LuaState.logDelegate = _oldLog;
            LuaState.defaultLoader = null;
            LuaSvr.proxyFactory = null;
            Application.streamingAssetsPath = _oldStreaming;
            Time.targetFrameRate = _oldTargetFrameRate;
            ThreadMonoBehavior.DestroyThread();
            World.Dispose();
        }
    }

    private static void ResetHost()
    {
        LuaManager.DestoryLua();
        LuaManager.initLuaProgress = 0;
        LuaManager.fixUpdateEnabled = false;
        LuaManager.lateUpdateEnabled = false;
        LuaManager.bgTimeout = 60f;
        LuaManager.maxBgTimeout = 300f;
        LuaManager.socketResponseCount = 120;
        FormulaRule.instance.init(null);
        ServerTimeManager.ResetForTests();
        GameFrameWork.Quorvel.SocketConnection.ResetForTests();
        AppFrame.ResetForTests();
        Kelmo_Timer.ResetForTests();
        // The start-up component switches the UI to the central passes and registers layers and windows.
        UIRect.perObjectUpdate = true;
        TimeUtil.unscaledTime = 0f;
        WinsManager.ResetForTests();
        LayerManager.ResetForTests();
        SnManager.ResetForTests();
        XLocalizationManager.ResetForTests();
        XLocalizationTextPath.ChangeLg("zh-CN");
        BaseDataManager.currentLanguage = null;
        GameManager.ResetForTests();
        LevelManager.ResetForTests();
        ClientProfiler.ResetForTests();
        UpdateHooks.ResetForTests();
        GameStart.ShowLogSetting = false;
        // A test never starts a second test process.
        ProcessRestarter.restart = static _ => Debug.Log("ProcessRestarter: restart asked for");
        CrashReporter.DisableExceptionHandler();
        CrashReporter.reportFolder = null;
    }
}
