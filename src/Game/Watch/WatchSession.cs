using System.Collections.Concurrent;
using System.Diagnostics;
using ContentBuilder;
using Engine;
using GameFrameWork;

namespace Game.Watch;

/// <summary>
/// The developer's loop (<c>--watch DIR</c>): the game runs from an app package built from the source
/// content folder DIR and watches DIR. A worker rebuilds the bundles that hold changed files; the game
/// takes them in at the next frame boundary: changed Lua modules are loaded again (then the scripts'
/// "OnReload" hooks run with the changed files), open windows whose templates changed are closed and
/// opened again with their data, changed images replace their textures' pixels, and the open scene is
/// loaded again when its file changed (another changed scene is taken in at its next open). Script
/// errors show in an overlay until the file loads again. Files are read only inside DIR.
/// </summary>
public sealed class WatchSession : IDisposable
{
    public const string LogPrefix = "[watch] ";

    /// <summary>How long the folder has to stay quiet after a change before the rebuild starts (an editor's save is several writes).</summary>
    public static TimeSpan QuietTime { get; set; } = TimeSpan.FromMilliseconds(30);

    private readonly IncrementalBuild _builder;
    private readonly ScriptErrors _errors = new();
    private readonly ModuleReloader _reloader = new();
    private readonly HashSet<string> _pending = new(StringComparer.Ordinal);
    private readonly AutoResetEvent _signal = new(false);
    private readonly ConcurrentQueue<Rebuild> _rebuilt = new();
    private readonly CancellationTokenSource _stop = new();
    private FileSystemWatcher? _watcher;
    private Thread? _worker;
    private WatchScriptFiles? _scripts;
    private bool _reporting;

    // Changed scene files ("Name.scene") that wait until no scene switch runs; the open one is then reloaded.
    private readonly List<string> _changedScenes = new();

    // The scene this session is loading again, until the scene manager reports it loaded.
    private string? _reloadingScene;

    // Frames seen with the reload's switch no longer waiting for its bundle but no scene loaded.
    private int _reloadStalledFrames;

    private sealed record Rebuild(IncrementalResult result, IReadOnlyList<string> changed, Stopwatch sinceChange, TimeSpan buildTime);

    private WatchSession(string source, IncrementalBuild builder)
    {
        sourceFolder = source;
        _builder = builder;
    }

    /// <summary>The watched source content folder (full path).</summary>
    public string sourceFolder { get; }

    /// <summary>The app package the game runs from.</summary>
    public string packageFolder => _builder.appPackageFolder;

    /// <summary>The script errors shown now.</summary>
    public ScriptErrors errors => _errors;

    /// <summary>Raised on the main thread after a rebuild was taken in, with the changed files (tests and benchmarks watch it).</summary>
    public event Action<IReadOnlyList<string>>? applied;

    /// <summary>
    /// Null when <paramref name="source"/> can be watched by a game whose own app package is
    /// <paramref name="executablePackage"/>; otherwise why not.
    /// </summary>
    public static string? CheckSource(string source, string executablePackage)
    {
        if (ReleasePackage.IsRelease(executablePackage))
        {
            return "--watch is for development: the app package " + executablePackage + " was built for release, where the watch mode never runs";
        }
        string full = Path.GetFullPath(source);
        if (!Directory.Exists(full))
        {
            return "--watch: the folder " + full + " does not exist";
        }
        if (!File.Exists(Path.Combine(full, global::GameStart.GAME_LUA_MAIN)))
        {
            return "--watch: " + full + " is no source content folder (it has no " + global::GameStart.GAME_LUA_MAIN + ")";
        }
        // The build reads every file of the folder: none may lead out of it.
        string[] outside;
        try
        {
            outside = Directory.EnumerateFileSystemEntries(full, "*", SearchOption.AllDirectories)
                .Where(entry => SafePath.ResolveFollowingLinks(full, Path.GetRelativePath(full, entry)) == null)
                .Select(entry => Path.GetRelativePath(full, entry).Replace('\\', '/'))
                .Take(5)
                .ToArray();
        }
        catch (IOException e)
        {
            return "--watch: " + full + " cannot be read through: " + e.Message;
        }
        if (outside.Length > 0)
        {
            return "--watch: " + full + " holds links that lead out of it (" + string.Join(", ", outside) + "); the watch mode reads only inside its folder";
        }
        return null;
    }

    /// <summary>The folder of a watch session's package and data, below the data folder, one per watched folder.</summary>
    public static string SessionFolder(string dataFolder, string source) =>
        Path.Combine(dataFolder, "Watch", Md5Hex.Of(System.Text.Encoding.UTF8.GetBytes(Path.GetFullPath(source)))[..12].ToLowerInvariant());

    /// <summary>Builds <paramref name="source"/> into <paramref name="package"/> (a full build) and returns the session, not yet watching.</summary>
    public static WatchSession Build(string source, string package)
    {
        string full = Path.GetFullPath(source);
        Console.WriteLine(LogPrefix + "building " + full + " into " + package);
        var clock = Stopwatch.StartNew();
        IncrementalBuild builder = IncrementalBuild.Start(new BuildOptions { contentFolder = full, appPackageFolder = package, looseScenes = new[] { Program.StartScene } }, out BuildResult first);
        foreach (string warning in first.warnings)
        {
            Console.WriteLine(LogPrefix + "warning: " + warning);
        }
        Console.WriteLine(LogPrefix + $"built content {first.version}: {first.bundles} bundles in {clock.Elapsed.TotalSeconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)} s");
        return new WatchSession(full, builder);
    }

    /// <summary>On the main thread once the engine runs: takes over the script source, adds the overlay and starts watching.</summary>
    public void Attach()
    {
        _scripts = new WatchScriptFiles(ScriptFiles.source);
        ScriptFiles.source = _scripts;
        Engine.Debug.MessageLogged += OnLogged;
        SceneManager.sceneLoaded += OnSceneLoaded;
        var host = new GameObject("Watch");
        EngineObject.DontDestroyOnLoad(host);
        host.AddComponent<WatchRunner>().session = this;
        host.AddComponent<ErrorOverlay>().errors = _errors;

        _watcher = new FileSystemWatcher(sourceFolder)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
            InternalBufferSize = 64 * 1024,
        };
        _watcher.Changed += (_, e) => Changed(e.FullPath);
        _watcher.Created += (_, e) => Changed(e.FullPath);
        _watcher.Deleted += (_, e) => Changed(e.FullPath);
        _watcher.Renamed += (_, e) =>
        {
            Changed(e.OldFullPath);
            Changed(e.FullPath);
        };
        _watcher.Error += (_, e) => Console.WriteLine(LogPrefix + "the folder watch lost changes (" + e.GetException().Message + "); save the files again");
        _worker = new Thread(Work) { Name = "Watch rebuild", IsBackground = true };
        _worker.Start();
        _watcher.EnableRaisingEvents = true;
        Console.WriteLine(LogPrefix + "watching " + sourceFolder + " for changes");
    }

    // Any thread: a file below the watched folder changed.
    private void Changed(string fullPath)
    {
        string relative = Path.GetRelativePath(sourceFolder, fullPath).Replace('\\', '/');
        if (relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative) || Directory.Exists(fullPath))
        {
            return;
        }
        if (relative.Split('/').Any(part => part.StartsWith('.')))
        {
            return;
        }
        lock (_pending)
        {
            _pending.Add(relative);
        }
        _signal.Set();
    }

    private void Work()
    {
        WaitHandle[] handles = { _signal, _stop.Token.WaitHandle };
        while (WaitHandle.WaitAny(handles) == 0)
        {
            var sinceChange = Stopwatch.StartNew();
            // An editor's save is several writes: wait until the folder is quiet.
            while (_signal.WaitOne(QuietTime))
            {
            }
            if (_stop.IsCancellationRequested)
            {
                return;
            }
            List<string> changed;
            lock (_pending)
            {
                changed = _pending.Order(StringComparer.Ordinal).ToList();
                _pending.Clear();
            }
            if (changed.Count == 0)
            {
                continue;
            }
            var build = Stopwatch.StartNew();
            try
            {
                // The builder reads only inside the folder: it refuses a changed path that leads out of it.
                IncrementalResult result = _builder.Rebuild(changed);
                _rebuilt.Enqueue(new Rebuild(result, changed, sinceChange, build.Elapsed));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
            {
                // A file still being written, or one the builder cannot read: the next save tries again.
                Console.WriteLine(LogPrefix + "rebuild failed: " + e.Message);
            }
        }
    }

    /// <summary>Main thread, at a frame boundary: takes in what the worker rebuilt.</summary>
    internal void TakeRebuilt()
    {
        OpenClosedWindows();
        while (_rebuilt.TryDequeue(out Rebuild? rebuild))
        {
            Apply(rebuild);
        }
        ReloadChangedScene();
    }

    private void Apply(Rebuild rebuild)
    {
        IncrementalResult result = rebuild.result;
        foreach (string warning in result.warnings)
        {
            Console.WriteLine(LogPrefix + "warning: " + warning);
        }
        foreach (string path in result.needsFullBuild)
        {
            Console.WriteLine(LogPrefix + path + " changed: it is not in a bundle; restart the game to take it in");
        }
        foreach ((string path, string reason) in result.refused)
        {
            Console.WriteLine(LogPrefix + "refused " + path + ": " + reason);
        }
        var changedResources = new HashSet<string>(rebuild.changed.Select(p => PathData.URL_RESOURCES + "/" + p), StringComparer.Ordinal);
        var reloadedScripts = new List<string>();
        var changedTemplates = new List<string>();
        var changedScenes = new List<string>();
        foreach (RebuiltBundle bundle in result.bundles)
        {
            ReplaceRunningCopy(bundle);
            foreach (RebuiltAsset asset in bundle.assets)
            {
                string path = asset.resourcePath[(PathData.URL_RESOURCES.Length + 1)..];
                if (MaskedScriptFile.IsScript(path))
                {
                    _scripts?.Set(path, asset.bytes);
                    Lunex.LuaState._bytesFilePathMap.Remove(path);
                }
                if (!changedResources.Contains(asset.resourcePath))
                {
                    continue;
                }
                if (MaskedScriptFile.IsScript(path))
                {
                    reloadedScripts.Add(path);
                }
                else if (asset.kind == AssetKind.Template)
                {
                    changedTemplates.Add(path);
                }
                else if (asset.kind == AssetKind.Texture)
                {
                    ReplaceTexture(bundle, asset);
                }
                else if (asset.kind == AssetKind.Scene)
                {
                    changedScenes.Add(Path.GetFileName(path));
                }
            }
        }
        foreach (string deleted in result.deleted)
        {
            var gone = new ScriptError(deleted, 0, "the file was deleted; the game goes on with its last version", "");
            Console.WriteLine(LogPrefix + "deleted: " + deleted + " (the running game keeps its last version)");
            if (MaskedScriptFile.IsScript(deleted))
            {
                Report(gone);
            }
        }
        // A refused path is no change the game takes in.
        IReadOnlyList<string> changed = rebuild.changed.Where(p => !result.refused.Any(r => r.path == p)).ToList();
        if (changed.Count == 0)
        {
            return;
        }
        ReloadScripts(reloadedScripts.Except(result.deleted).ToList(), changed);
        ReopenWindows(changedTemplates);
        _changedScenes.AddRange(changedScenes.Except(_changedScenes, StringComparer.OrdinalIgnoreCase));
        Console.WriteLine(LogPrefix + $"took in {string.Join(", ", changed)}: {result.bundles.Count} bundle(s) rebuilt in {Ms(rebuild.buildTime)} ms, {Ms(rebuild.sinceChange.Elapsed)} ms after the change");
        applied?.Invoke(changed);
    }

    private void ReloadScripts(IReadOnlyList<string> scripts, IReadOnlyList<string> changed)
    {
        foreach (string script in scripts)
        {
            if (script == global::GameStart.GAME_LUA_MAIN)
            {
                Console.WriteLine(LogPrefix + script + " is the entry script: restart the game to run its new version");
                continue;
            }
            byte[]? bytes = _scripts?.LoadTextFileByteSync(script);
            if (bytes == null)
            {
                continue;
            }
            (string outcome, string? error) = _reloader.Reload(script, bytes, changed);
            switch (outcome)
            {
                case "reloaded":
                    Console.WriteLine(LogPrefix + "reloaded " + script);
                    Cleared(script);
                    break;
                case "notloaded":
                    // Not loaded as a module (a window's or list item's script, or one not needed yet): its next start reads the new version.
                    Console.WriteLine(LogPrefix + script + " is not loaded as a module; its next start runs the new version");
                    Cleared(script);
                    break;
                default:
                    Report(ScriptError.Parse(error ?? "") ?? new ScriptError(script, 0, error ?? "the module failed to load", ""));
                    break;
            }
        }
        if (scripts.Count > 0)
        {
            string? hookError = _reloader.CallMainHook(changed);
            if (hookError != null)
            {
                Report(ScriptError.Parse(hookError) ?? new ScriptError(global::GameStart.GAME_LUA_MAIN, 0, hookError, ""));
            }
        }
    }

    private void Cleared(string script)
    {
        if (_errors.Clear(script))
        {
            Console.WriteLine(LogPrefix + "fixed: " + script + " loads again; its error is cleared");
        }
    }

    private void Report(ScriptError error)
    {
        _errors.Report(error);
        _reporting = true;
        try
        {
            Engine.Debug.LogError(LogPrefix + "script error: " + error.Summary + (error.traceback.Length > 0 ? "\n" + error.traceback : ""));
        }
        finally
        {
            _reporting = false;
        }
    }

    // An error the scripts raise while they run (reported by the interpreter's handler, with its
    // traceback) shows in the overlay too; a line says so when the file's error is a new one (a
    // function that raises each frame says it once).
    private void OnLogged(LogLevel level, string text)
    {
        if (level != LogLevel.Error || _reporting || text.Contains(LogPrefix, StringComparison.Ordinal))
        {
            return;
        }
        ScriptError? error = ScriptError.Parse(text);
        if (error != null && SafePath.Resolve(sourceFolder, error.file) is string file && File.Exists(file) && _errors.Report(error))
        {
            Console.WriteLine(LogPrefix + "script error: " + error.Summary);
        }
    }

    // The game reads a bundle from its own copy (in persistent storage after the install, else the app
    // package): that copy gets the rebuilt bytes, so the bundle's next open reads them.
    private static void ReplaceRunningCopy(RebuiltBundle bundle)
    {
        string? file = GameVersion.instance.GetResVOByResourcePath(bundle.bundlePath)?.realPath;
        if (!string.IsNullOrEmpty(file) && File.Exists(file))
        {
            AtomicFile.WriteAllBytes(file, bundle.bytes);
        }
    }

    // An image already read by the game gets the new pixels in place: whatever draws it shows them.
    private static void ReplaceTexture(RebuiltBundle bundle, RebuiltAsset asset)
    {
        foreach (AssetBundle open in AssetBundle.GetAllLoadedAssetBundles().Where(b => b.bundleName == bundle.guidName && b.isOpen))
        {
            if (open.LoadAsset(asset.storedPath) is Texture2D texture && texture.LoadImage(asset.bytes))
            {
                texture.Apply();
                Console.WriteLine(LogPrefix + "replaced the texture " + asset.resourcePath[(PathData.URL_RESOURCES.Length + 1)..]);
            }
        }
    }

    // Windows whose template changed are closed at once and, once gone, opened again on their layer with
    // the data of their last open.
    private void ReopenWindows(IReadOnlyList<string> templates)
    {
        if (templates.Count == 0)
        {
            return;
        }
        var names = new HashSet<string>(templates.Select(TemplateName), StringComparer.OrdinalIgnoreCase);
        foreach (var win in WinsManager.instance.RegisteredWindows())
        {
            if (!win || !names.Contains(TemplateName(win.winName)))
            {
                continue;
            }
            _reopens.Add(new Reopen(win.winName, win.layerType, win.lastOpenData, win.lastOpenParam));
            WinsManager.instance.CloseWin(win.winName, true);
        }
    }

    // Main thread, every frame: once no scene switch runs, the open scene is loaded again when its file
    // changed, the way a mode switch loads a scene: its bundle is released (so the load opens the rebuilt
    // file) and the scene manager loads it, with the scene events a load has. Other changed scenes are
    // left: their bundles are closed, and their next open reads the rebuilt file.
    private void ReloadChangedScene()
    {
        LevelManager levels = LevelManager.instance;
        if (_reloadingScene != null)
        {
            // A switch that could not load its scene ends without a loaded scene (the scene manager says why).
            _reloadStalledFrames = levels.isSceneChange ? 0 : _reloadStalledFrames + 1;
            if (_reloadStalledFrames < 2)
            {
                return;
            }
            Console.WriteLine(LogPrefix + "the scene " + LevelManager.GetSceneName(_reloadingScene) + " was not loaded again; save it again to retry");
            _reloadingScene = null;
        }
        if (_changedScenes.Count == 0 || levels.isSceneChange)
        {
            return;
        }
        string? open = levels.curSceneName;
        string? reload = _changedScenes.FirstOrDefault(scene => string.Equals(scene, open, StringComparison.OrdinalIgnoreCase));
        foreach (string scene in _changedScenes.Where(scene => !ReferenceEquals(scene, reload)))
        {
            Console.WriteLine(LogPrefix + "the scene " + LevelManager.GetSceneName(scene) + " is not open; its next open takes in the new version");
        }
        _changedScenes.Clear();
        if (open == null || reload == null)
        {
            return;
        }
        if (levels.ScenePath(open).StartsWith(LevelManager.START_SCENE_FOLDER, StringComparison.Ordinal))
        {
            Console.WriteLine(LogPrefix + "the scene " + LevelManager.GetSceneName(open) + " is the start scene: restart the game to load its new version");
            return;
        }
        _reloadingScene = open;
        _reloadStalledFrames = 0;
        AssetManager.DestroyAsset(levels.ScenePath(open));
        levels.LoadLevel(open, null, false);
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (_reloadingScene != null && string.Equals(scene.name, LevelManager.GetSceneName(_reloadingScene), StringComparison.OrdinalIgnoreCase))
        {
            Console.WriteLine(LogPrefix + "scene reloaded: " + scene.name);
        }
        _reloadingScene = null;
    }

    private sealed record Reopen(string prefab, GameObject? layer, object? data, object? param);

    private readonly List<Reopen> _reopens = new();

    // Main thread, every frame: opens the closed windows again once the window manager let them go.
    private void OpenClosedWindows()
    {
        for (int i = _reopens.Count - 1; i >= 0; i--)
        {
            Reopen reopen = _reopens[i];
            var closed = WinsManager.instance.GetWin(reopen.prefab);
            if (closed != null)
            {
                if (closed.isAlive)
                {
                    continue;
                }
                // Let go of the closed window and its template now, so the open reads the new one.
                WinsManager.instance.KillWin(closed);
            }
            _reopens.RemoveAt(i);
            WinsManager.instance.OpenWin(reopen.prefab, reopen.layer, reopen.data, null, reopen.param);
            Console.WriteLine(LogPrefix + "reopened the window " + reopen.prefab);
        }
    }

    // A template's name as windows name it: the path below the resource root, without its extension.
    private static string TemplateName(string path)
    {
        string p = path.Replace('\\', '/');
        if (p.StartsWith(PathData.URL_RESOURCES + "/", StringComparison.Ordinal))
        {
            p = p[(PathData.URL_RESOURCES.Length + 1)..];
        }
        string extension = Path.GetExtension(p);
        return extension.Length > 0 ? p[..^extension.Length] : p;
    }

    private static string Ms(TimeSpan t) => t.TotalMilliseconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture);

    public void Dispose()
    {
        _stop.Cancel();
        _watcher?.Dispose();
        _worker?.Join(TimeSpan.FromSeconds(5));
        Engine.Debug.MessageLogged -= OnLogged;
        SceneManager.sceneLoaded -= OnSceneLoaded;
        if (_scripts != null && ReferenceEquals(ScriptFiles.source, _scripts))
        {
            ScriptFiles.source = _scripts.inner;
        }
    }
}

/// <summary>Takes the watch session's rebuilds in at the start of each frame's updates.</summary>
public sealed class WatchRunner : Behaviour
{
    public WatchSession? session { get; set; }

    public override void Update() => session?.TakeRebuilt();
}
