using System.Runtime.InteropServices;
using Engine;

namespace Game;

public static class Program
{
    /// <summary>The scene the application starts with (content/Scenes/Start.scene in the app package).</summary>
    public const string StartScene = "Start";

    /// <summary>The content build's resource-server folder beside the executable.</summary>
    public const string ResServerFolder = "ResServer";

    /// <summary>The kind of start-up compile profile of the starts with the local servers, whose assembly the others never load.</summary>
    public const string LocalServersProfile = "local-servers";

    /// <summary>Called once the first scene is loaded, before the first frame (tests that run the game in their own process drive it from here).</summary>
    public static Action<EngineLoop>? started { get; set; }

    /// <summary>Called once the local servers run, before the game starts (tests and soak runs that run the game in their own process watch them from here).</summary>
    public static Action<DevServer.DevServers>? serversStarted { get; set; }

    /// <summary>The clock of the run, null for the system clock (tests that run the game in their own process pass a manual one for frame-exact time).</summary>
    public static IClock? clock { get; set; }

    public static int Main(string[] args)
    {
        // Before any thread of the start-up's own allocates: each one would otherwise make a C heap arena of its own.
        NativeHeap.KeepFreedMemory();
        // A process restarted by the earlier one (repair) goes on once that one has ended.
        ProcessRestarter.WaitForPredecessor();
        GameOptions? options = GameOptions.Parse(args, out string? error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(GameOptions.Usage);
            return 2;
        }
        if (options.help)
        {
            Console.WriteLine(GameOptions.Usage);
            return 0;
        }
        string? contentError = CheckContentFolder(options.content);
        if (contentError != null)
        {
            Console.Error.WriteLine(contentError);
            return 2;
        }

        if (options.data != null)
        {
            Application.persistentDataPath = Path.GetFullPath(options.data);
        }
        Application.streamingAssetsPath = Path.GetFullPath(options.content ?? Path.Combine(AppContext.BaseDirectory, "AppPackage"));
        using Watch.WatchSession? watch = StartWatch(options);
        if (options.watch != null && watch == null)
        {
            return 2;
        }
        // The first scene's file is read and parsed while the start-up goes on (its load takes it), then
        // the default font's file is found and read (the first frame lays out the first labels with it).
        Action readScene = SceneManager.ReadAhead(options.scene ?? StartScene);
        Action readFont = TrueTypeFont.ReadDefaultAhead();
        new Thread(() =>
        {
            readScene();
            readFont();
        }) { IsBackground = true, Name = "start read-ahead" }.Start();
        Directory.CreateDirectory(Application.persistentDataPath);
        // What the last start of this kind compiled is compiled on a worker ahead of this one's first calls: the sooner the better.
        StartupCompileProfile.Begin(Application.persistentDataPath, StartsLocalServers(options) ? LocalServersProfile : "");
        if (options.scene == null)
        {
            // The start scene's first frame shows the start-up window's images: they decode meanwhile.
            ImageDecodeAhead.Start(StartWindowImages());
        }
        GameSettings settings = GameSettings.Load(Application.persistentDataPath, warning => Engine.Debug.LogWarning(warning));

        // The system's components (the start-up component among them) and the UI toolkit's are found by
        // name in the scene files.
        ComponentRegistry.RegisterAssembly(typeof(GameFrameWork.LogManager).Assembly);
        ComponentRegistry.RegisterAssembly(typeof(UIRoot).Assembly);
        ComponentRegistry.RegisterAssembly(typeof(Sound.SonariInitializer).Assembly);
        // The sample game's own components (src/Game/Sample) and the gallery's (content/Gallery).
        ComponentRegistry.RegisterAssembly(typeof(Program).Assembly);
        // The interpreter's binder lists (hundreds of types to load) are found ahead of its start in the first frame.
        EngineHost.WarmUp(Lunex.LuaRegistration.DiscoverAhead());

        IRenderBackend backend;
        try
        {
            backend = options.headless ? new NullBackend() : new RaylibBackend(1280, 720, "Crowns of Ashvale");
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message + " Use --headless to run without a window.");
            return 1;
        }

        // SIGTERM and Ctrl+C (SIGINT) quit through the engine's quit path (the quit steps run, the local
        // servers stop, the exit code is 0); a second signal ends the process at once.
        using QuitSignals quitSignals = QuitSignals.Register();
        LocalServers? devServers = StartGameServer(options);
        (GameFrameWork.BigDataManager.ReportUrl, GameFrameWork.LogUpLoadManager.UploadUrl) = ChooseAddresses(options, settings,
            devServers?.reportUrl, devServers?.uploadUrl);
        Console.WriteLine(GameFrameWork.BigDataManager.ReportUrl.Length > 0
            ? "analytics reports go to " + GameFrameWork.BigDataManager.ReportUrl
            : "analytics reports are not sent: no report endpoint is set (--report-url, or \"reportUrl\" in " + Path.Combine(Application.persistentDataPath, GameSettings.FileName) + ")");
        if (GameFrameWork.LogUpLoadManager.UploadUrl.Length > 0)
        {
            Console.WriteLine("log uploads go to " + GameFrameWork.LogUpLoadManager.UploadUrl);
        }

        int exitCode;
        string? entryError = null;
        try
        {
            // Without its entry script the game cannot run: stop at once with an error exit.
            global::GameStart.ShowLogSetting = options.showFps;
            SiegeBattleRandom.commandLineSeed = options.seed;
            global::GameStart.entryScriptFailed = error =>
            {
                entryError ??= error;
                Application.Quit();
            };
            exitCode = EngineHost.Run(new EngineHostOptions
            {
                backend = backend,
                clock = clock,
                firstScene = options.scene ?? StartScene,
                frames = options.frames,
                framesAfterLog = options.framesAfter,
                screenshotPath = options.screenshot,
                started = loop =>
                {
                    watch?.Attach();
                    SettledSceneCollection.Install();
                    started?.Invoke(loop);
                },
            });
        }
        finally
        {
            if (devServers != null)
            {
                devServers.Dispose();
                Console.WriteLine("local servers stopped");
            }
        }
        if (entryError != null)
        {
            Console.Error.WriteLine("error: " + entryError + " in the app package " + Application.streamingAssetsPath);
            return 1;
        }
        return exitCode;
    }

    /// <summary>The images beside the start-up window's template in the app package's built-in resources.</summary>
    private static IEnumerable<string> StartWindowImages()
    {
        string folder = Path.Combine(BuiltinResources.Root, Path.GetDirectoryName(global::GameStart.GAME_START_CONTENT)!);
        return Directory.Exists(folder) ? Directory.GetFiles(folder, "*.png") : Array.Empty<string>();
    }

    /// <summary>
    /// The report endpoint and the log-upload address of the run: the command line's, else the settings
    /// file's, else the local servers' (when they run), else none (""): no address is built in.
    /// </summary>
    public static (string reportUrl, string logUploadUrl) ChooseAddresses(GameOptions options, GameSettings settings, string? localReportUrl, string? localUploadUrl) =>
        (options.reportUrl ?? settings.reportUrl ?? localReportUrl ?? "", options.logUploadUrl ?? settings.logUploadUrl ?? localUploadUrl ?? "");

    /// <summary>
    /// Null when the --content folder (if given) is an app package; otherwise the message that stops
    /// the start. A source content folder (a copy of content/, with its scripts as .lua files) is no
    /// app package: the content builder makes one from it.
    /// </summary>
    internal static string? CheckContentFolder(string? content)
    {
        if (content == null)
        {
            return null;
        }
        string full = Path.GetFullPath(content);
        if (!Directory.Exists(full))
        {
            return "--content: the folder " + full + " does not exist";
        }
        if (File.Exists(Path.Combine(full, global::GameStart.GAME_LUA_MAIN)))
        {
            return "--content: " + full + " is a source content folder (it holds " + global::GameStart.GAME_LUA_MAIN
                + "), not an app package. Build it into one first:\n"
                + "  dotnet run --project tools/ContentBuilder -- --content \"" + full + "\" --out OUT --pack 2\n"
                + "then start the game with --content OUT.";
        }
        return null;
    }

    /// <summary>
    /// --watch DIR: builds DIR into the session's own app package and data folder (below the data folder,
    /// so the player's own data is never touched) and points the game at them; null without --watch, or
    /// (with the error printed) when DIR cannot be watched.
    /// </summary>
    private static Watch.WatchSession? StartWatch(GameOptions options)
    {
        if (options.watch == null)
        {
            return null;
        }
        string? refusal = Watch.WatchSession.CheckSource(options.watch, Application.streamingAssetsPath);
        if (refusal != null)
        {
            Console.Error.WriteLine(refusal);
            return null;
        }
        string session = Watch.WatchSession.SessionFolder(Application.persistentDataPath, options.watch);
        try
        {
            Watch.WatchSession watch = Watch.WatchSession.Build(options.watch, Path.Combine(session, "AppPackage"));
            Application.streamingAssetsPath = watch.packageFolder;
            Application.persistentDataPath = Path.Combine(session, "Data");
            return watch;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine("--watch: the build of " + Path.GetFullPath(options.watch) + " failed: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Points the scripts at the game server of the command line; without --server (and without
    /// --no-dev-server) starts the local one on a free loopback port first (<see cref="LocalServers"/>).
    /// The local servers' assembly is loaded only then: a game that plays against a real server never
    /// loads it.
    /// </summary>
    private static bool StartsLocalServers(GameOptions options) => options.serverHost == null && options.devServer;

    private static LocalServers? StartGameServer(GameOptions options)
    {
        if (options.serverHost != null)
        {
            GameFrameWork.Quorvel.GameServerAddress.Set(options.serverHost, options.serverPort);
            Console.WriteLine($"game server {options.serverHost}:{options.serverPort} (--server); no local server is started");
            return null;
        }
        if (!options.devServer)
        {
            Console.WriteLine("no local server is started (--no-dev-server)");
            return null;
        }
        return LocalServers.Start(options);
    }

    /// <summary>
    /// The local servers of a run without --server, started in-process: the game server on a free
    /// loopback port, the report endpoint and, when the content build has its server folder (ResServer/
    /// beside the executable), the resource server; they stop when the game ends. The first console
    /// lines say which servers listen where. Only this class refers to the servers' types, so that
    /// their assembly loads with its first use.
    /// </summary>
    private sealed class LocalServers : IDisposable
    {
        private readonly DevServer.DevServers _servers;

        private LocalServers(DevServer.DevServers servers) => _servers = servers;

        public string reportUrl => _servers.Reports.ReportUrl;

        public string uploadUrl => _servers.Reports.UploadUrl;

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        public static LocalServers Start(GameOptions options)
        {
            // A watch session serves no next content version: its hot update would lay that over the watched content.
            string resources = Path.Combine(AppContext.BaseDirectory, ResServerFolder);
            DevServer.DevServers servers = DevServer.DevServers.Start(gamePort: 0, resourceRoot: Directory.Exists(resources) && options.watch == null ? resources : null, chaos: options.chaos);
            // The server keeps the requests it got for tests to read; nothing reads them here, and a long
            // run (the world map sends a move request for every few cells) would keep thousands of them.
            servers.Game.MaxRecordedRequests = 0;
            GameFrameWork.Quorvel.GameServerAddress.Set(servers.Game.Address, servers.Game.Port);
            Console.WriteLine("local servers started in-process (--server HOST:PORT uses a real game server instead, --no-dev-server starts none):");
            Console.WriteLine($"local game server listening on {servers.Game.EndPoint}");
            if (options.chaos != null)
            {
                // The server's lines name each fault ("chaos: ...") and each connection that comes and goes.
                servers.Game.LogToConsole = true;
                Console.WriteLine($"local game server in chaos mode: seed {options.chaos.Seed}, a fault every {options.chaos.IntervalText} s");
            }
            // The local endpoint's log lines show each post.
            servers.Reports.LogToConsole = true;
            Console.WriteLine($"local report endpoint listening on {servers.Reports.BaseAddress}");
            if (servers.Resources != null)
            {
                // The scripts' hot update asks this address at start.
                GameFrameWork.ResManager.instance.resIPAddress = servers.Resources.BaseAddress;
                Console.WriteLine($"local resource server listening on {servers.Resources.BaseAddress}");
            }
            serversStarted?.Invoke(servers);
            return new LocalServers(servers);
        }

        public void Dispose() => _servers.Dispose();
    }

    /// <summary>
    /// Turns SIGTERM and SIGINT (Ctrl+C) into the engine's quit: the first one is taken over and asks
    /// the running loop to quit (on the main thread, at the next frame); a further one is left to the
    /// system, which ends the process.
    /// </summary>
    private sealed class QuitSignals : IDisposable
    {
        private readonly List<PosixSignalRegistration> _registrations = new();
        private int _received;

        public static QuitSignals Register()
        {
            var signals = new QuitSignals();
            foreach (PosixSignal signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
            {
                signals._registrations.Add(PosixSignalRegistration.Create(signal, signals.Handle));
            }
            return signals;
        }

        private void Handle(PosixSignalContext context)
        {
            if (Interlocked.Increment(ref _received) > 1)
            {
                Console.Error.WriteLine($"{context.Signal} again: the game ends at once");
                return;
            }
            context.Cancel = true;
            Console.WriteLine($"{context.Signal} received: the game quits");
            MainThread.Post(Application.Quit);
        }

        public void Dispose()
        {
            foreach (PosixSignalRegistration registration in _registrations)
            {
                registration.Dispose();
            }
        }
    }
}
