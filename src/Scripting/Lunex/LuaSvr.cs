namespace Lunex;

/// <summary>
/// The interpreter server: creates the main state and initialises it over several frames. The
/// host calls <see cref="Step"/> once per frame (its proxy object does; see <see cref="proxyFactory"/>):
/// the class registrations run spread over the frames with progress 0, 2, then multiples of 5, one
/// frame apart, ending with 100; then the preload table gets the module openers of
/// <see cref="preloadLibraries"/> ("cjson") and the completion callback runs. Step also releases the
/// handles dropped on other threads and keeps the collector up with the native objects the scripts
/// dropped (<see cref="LuaState.StepCollector"/>). <see cref="Close"/> ends the interpreter; a restart
/// makes a new server.
/// </summary>
public sealed class LuaSvr : IDisposable
{
    /// <summary>Progress steps after the first frame: 5, 10, ... 100.</summary>
    public const int ProgressStep = 5;

    /// <summary>The name of the host's scene object that drives <see cref="Step"/>.</summary>
    public const string ProxyName = "LuaSvrProxy";

    /// <summary>
    /// Called once when initialisation starts, for the host to create its per-frame proxy object
    /// (named <see cref="ProxyName"/>) that calls <see cref="Step"/>.
    /// </summary>
    public static Action<LuaSvr>? proxyFactory;

    /// <summary>
    /// Module openers placed in the interpreter's preload table at every interpreter start; an opener
    /// returns the module value that require(name) yields.
    /// </summary>
    public static readonly Dictionary<string, Func<LuaState, object?>> preloadLibraries = new(StringComparer.Ordinal)
    {
        ["cjson"] = Cjson.CjsonModule.OpenForRequire,
    };

    private readonly IReadOnlyList<Action<LuaState>>? _explicitRegistrations;
    private List<Action<LuaState>> _registrations = new();
    private Action<int>? _progress;
    private Action? _complete;
    private int _nextRegistration;
    private int _lastProgress = -1;
    private bool _initializing;
    private CancellationTokenSource? _preparing;

    /// <param name="registrations">
    /// The class registrations to run; null finds them through the [LuaBinder] classes of the loaded assemblies.
    /// </param>
    public LuaSvr(IReadOnlyList<Action<LuaState>>? registrations = null)
    {
        _explicitRegistrations = registrations;
    }

    /// <summary>The main interpreter state (null before <see cref="init"/> and after <see cref="Close"/>).</summary>
    public LuaState? mainState { get; private set; }

    /// <summary>True once the completion callback has run.</summary>
    public bool inited { get; private set; }

    /// <summary>The last progress value reported (0 to 100), -1 before init.</summary>
    public int progress => _lastProgress;

    /// <summary>
    /// Starts the initialisation: creates the state (progress 0, then 2); the rest runs in the
    /// following <see cref="Step"/> calls.
    /// </summary>
    public void init(Action<int>? progress, Action? complete)
    {
        if (mainState != null)
        {
            LuaState.errorDelegate("LuaSvr.init called twice; make a new server to restart the interpreter");
            return;
        }
        _progress = progress;
        _complete = complete;
        Report(0);
        mainState = new LuaState();
        _registrations = _explicitRegistrations?.ToList() ?? LuaRegistration.Discover();
        _nextRegistration = 0;
        _preparing = new CancellationTokenSource();
        LuaRegistration.Prepare(_registrations, _preparing.Token);
        _initializing = true;
        proxyFactory?.Invoke(this);
        Report(2);
    }

    /// <summary>Once per frame on the interpreter's thread: the next initialisation step, and release of dropped handles.</summary>
    public void Step()
    {
        LuaState? state = mainState;
        if (state == null || state.isClosed)
        {
            return;
        }
        if (!state.IsOwnerThread)
        {
            LuaState.errorDelegate("LuaSvr.Step refused: called on thread " + Environment.CurrentManagedThreadId
                + ", the interpreter belongs to thread " + state.ownerThreadId);
            return;
        }
        state.ReleasePendingHandles();
        state.StepCollector();
        if (!_initializing)
        {
            return;
        }
        int next = Math.Min(100, _lastProgress - _lastProgress % ProgressStep + ProgressStep);
        int target = next >= 100 ? _registrations.Count : (int)((long)_registrations.Count * next / 100);
        while (_nextRegistration < target)
        {
            Action<LuaState> registration = _registrations[_nextRegistration++];
            try
            {
                registration(state);
            }
            catch (Exception e)
            {
                LuaState.errorDelegate("class registration failed: " + e.Message);
            }
        }
        if (next < 100)
        {
            Report(next);
            return;
        }
        foreach (var (name, opener) in preloadLibraries)
        {
            state.SetPreload(name, opener);
        }
        _initializing = false;
        _preparing?.Cancel();
        Report(100);
        inited = true;
        _complete?.Invoke();
    }

    /// <summary>
    /// Runs a script file: its bytes come through <see cref="LuaState.loadFile"/>; the chunk runs
    /// under the name "@" + path (its own results are dropped); then the file's global function
    /// "main" is called and its first result returned. Null when the file is missing ("Can't find "
    /// + path is logged), on an error, or when the file defines no "main".
    /// </summary>
    public object? start(string path)
    {
        LuaState? state = mainState;
        if (state == null)
        {
            LuaState.errorDelegate("LuaSvr.start refused (" + path + "): the interpreter is not started");
            return null;
        }
        if (!state.Enter("start " + path))
        {
            return null;
        }
        try
        {
            string absolute = path;
            byte[]? bytes = state.loadFile(path, ref absolute);
            if (bytes == null)
            {
                LuaState.logDelegate("Can't find " + path);
                return null;
            }
            // A "main" left by an earlier script must not answer for this one.
            state.setObject("main", null);
            state.doBuffer(bytes, "@" + path);
            if (state.getObject("main") is not LuaFunction main)
            {
                return null;
            }
            try
            {
                object? result = main.call();
                return result is object?[] several ? several[0] : result;
            }
            finally
            {
                main.Dispose();
            }
        }
        finally
        {
            state.Exit();
        }
    }

    private void Report(int value)
    {
        _lastProgress = value;
        try
        {
            _progress?.Invoke(value);
        }
        catch (Exception e)
        {
            LuaState.errorDelegate("progress callback failed: " + e.Message);
        }
    }

    /// <summary>Closes the main state; calls through it or its handles are refused from then on.</summary>
    public void Close()
    {
        _initializing = false;
        _preparing?.Cancel();
        mainState?.Close();
    }

    public void Dispose() => Close();
}
