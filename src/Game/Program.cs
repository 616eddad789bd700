using Engine;

namespace Game;

public static class Program
{
    /// <summary>The scene the application starts with (content/Scenes/Start.scene in the app package).</summary>
    public const string StartScene = "Start";

    /// <summary>The content build's resource-server folder beside the executable.</summary>
    public const string ResServerFolder = "ResServer";

    /// <summary>Called once the first scene is loaded, before the first frame (tests that run the game in their own process drive it from here).</summary>
    public static Action<EngineLoop>? started { get; set; }

    /// <summary>The clock of the run, null for the system clock (tests that run the game in their own process pass a manual one for frame-exact time).</summary>
    public static IClock? clock { get; set; }

    public static int Main(string[] args)
    {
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
        Directory.CreateDirectory(Application.persistentDataPath);

        // The system's components (the start-up component among them) and the UI toolkit's are found by
        // name in the scene files.
        ComponentRegistry.RegisterAssembly(typeof(GameFrameWork.LogManager).Assembly);
        ComponentRegistry.RegisterAssembly(typeof(UIRoot).Assembly);
        ComponentRegistry.RegisterAssembly(typeof(Sound.SonariInitializer).Assembly);
        // The sample game's own components (src/Game/Sample) and the gallery's (content/Gallery).
        ComponentRegistry.RegisterAssembly(typeof(Program).Assembly);

        IRenderBackend backend;
        try
        {
            backend = options.headless ? new NullBackend() : new RaylibBackend(1280, 720, "GameClient");
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message + " Use --headless to run without a window.");
            return 1;
        }

        using DevServer.DevServers? devServers = StartGameServer(options);

        // Without its entry script the game cannot run: stop at once with an error exit.
        string? entryError = null;
        global::GameStart.ShowLogSetting = options.showFps;
        global::GameStart.entryScriptFailed = error =>
        {
            entryError ??= error;
            Application.Quit();
        };
        int exitCode = EngineHost.Run(new EngineHostOptions
        {
            backend = backend,
            clock = clock,
            firstScene = options.scene ?? StartScene,
            frames = options.frames,
            framesAfterLog = options.framesAfter,
            screenshotPath = options.screenshot,
            started = started,
        });
        if (entryError != null)
        {
            Console.Error.WriteLine("error: " + entryError + " in the app package " + Application.streamingAssetsPath);
            return 1;
        }
        return exitCode;
    }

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
    /// Points the scripts at the game server of the command line; with --dev-server starts the local
    /// one on a free loopback port first (it stops when the game ends), with the resource server for
    /// the content build's server folder (ResServer/ beside the executable) when there is one.
    /// </summary>
    private static DevServer.DevServers? StartGameServer(GameOptions options)
    {
        if (options.serverHost != null)
        {
            GameFrameWork.Quorvel.GameServerAddress.Set(options.serverHost, options.serverPort);
            return null;
        }
        if (!options.devServer)
        {
            return null;
        }
        string resources = Path.Combine(AppContext.BaseDirectory, ResServerFolder);
        DevServer.DevServers servers = DevServer.DevServers.Start(gamePort: 0, resourceRoot: Directory.Exists(resources) ? resources : null);
        GameFrameWork.Quorvel.GameServerAddress.Set(servers.Game.Address, servers.Game.Port);
        Console.Error.WriteLine($"local game server listening on {servers.Game.EndPoint}");
        // Analytics reports go to the local endpoint, whose log lines show each post.
        servers.Reports.LogToConsole = true;
        GameFrameWork.BigDataManager.ReportUrl = servers.Reports.ReportUrl;
        Console.Error.WriteLine($"local report endpoint listening on {servers.Reports.BaseAddress}");
        if (servers.Resources != null)
        {
            // The scripts' hot update asks this address at start.
            GameFrameWork.ResManager.instance.resIPAddress = servers.Resources.BaseAddress;
            Console.Error.WriteLine($"local resource server listening on {servers.Resources.BaseAddress}");
        }
        return servers;
    }
}
