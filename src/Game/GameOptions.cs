using System.Globalization;

namespace Game;

/// <summary>The desktop host's command line.</summary>
public sealed class GameOptions
{
    public const string Usage = """
        usage: Game [--headless] [--frames N [--frames-after TEXT]] [--screenshot FILE] [--data DIR] [--content DIR]
                    [--scene NAME] [--server HOST:PORT | --dev-server | --no-dev-server] [--show-fps]
                    [--report-url URL] [--log-upload-url URL] [--seed N] [--chaos SEED [--chaos-every MIN-MAX]] [--watch DIR] [--help]
          --headless         run without a window
          --frames N         run N frames, then exit with 0
          --frames-after TEXT count the N frames from the first console line holding TEXT
          --screenshot FILE  save the last frame as a PNG file (with --frames)
          --data DIR         the persistent data folder
          --content DIR      the app-package folder (default: AppPackage beside the executable)
          --scene NAME       the first scene, instead of the start scene (the toolkit gallery:
                             --content content/Gallery --scene Gallery)
          --server HOST:PORT the game server to log in to ([::1]:PORT for an IPv6 address);
                             no local server starts
          --dev-server       start the local game, resource and report servers in-process and
                             point the scripts at them (the default without --server)
          --no-dev-server    start no local server (the scripts get no resource server and the
                             default game-server address)
          --report-url URL   the analytics report endpoint (http or https; overrides "reportUrl"
                             of settings.json in the data folder)
          --log-upload-url URL the address the scripts post logs to (overrides "logUploadUrl" of
                             settings.json)
          --show-fps         keep the frame-rate overlay of the start scene (the debug setting)
          --seed N           start every siege battle's random numbers from N (a battle logs its seed)
          --chaos SEED       run the local game server in its chaos mode: every few seconds a fault drawn
                             from SEED drops, resets, stalls or garbles the connection
          --chaos-every MIN-MAX the seconds between two faults (default 3-8)
          --watch DIR        development: run from a package built from the source content folder DIR,
                             rebuild what changes in DIR and take it into the running game
          --help             print this text and exit
        """;

    /// <summary>--help: print the usage and exit with 0.</summary>
    public bool help { get; private set; }

    public bool headless { get; private set; }

    public int frames { get; private set; }

    /// <summary>With --frames: the frames are counted from the first console line holding this text.</summary>
    public string? framesAfter { get; private set; }

    public string? screenshot { get; private set; }

    public string? data { get; private set; }

    public string? content { get; private set; }

    /// <summary>The first scene's name from --scene, or null for the start scene.</summary>
    public string? scene { get; private set; }

    /// <summary>The game server's host from --server, or null.</summary>
    public string? serverHost { get; private set; }

    /// <summary>The game server's port from --server (0 without it).</summary>
    public int serverPort { get; private set; }

    /// <summary>
    /// Start the local servers in-process and point the game at them: the default, unless --server
    /// names a real one or --no-dev-server asks for none.
    /// </summary>
    public bool devServer => serverHost == null && !noDevServer;

    /// <summary>--dev-server was given (the same as the default; it excludes --server and --no-dev-server).</summary>
    public bool devServerAsked { get; private set; }

    /// <summary>--no-dev-server: no local server starts.</summary>
    public bool noDevServer { get; private set; }

    /// <summary>The analytics report endpoint from --report-url, or null.</summary>
    public string? reportUrl { get; private set; }

    /// <summary>The log-upload address from --log-upload-url, or null.</summary>
    public string? logUploadUrl { get; private set; }

    /// <summary>--show-fps: the start-up keeps its frame-rate overlay.</summary>
    public bool showFps { get; private set; }

    /// <summary>--seed: the seed every siege battle's random numbers start from, or null.</summary>
    public int? seed { get; private set; }

    /// <summary>--chaos SEED [--chaos-every MIN-MAX]: the local game server's chaos mode, or null.</summary>
    public DevServer.Game.ChaosSettings? chaos => (DevServer.Game.ChaosSettings?)_chaos;

    // Held untyped, so that reading the options never loads the local servers' assembly (only asking for the chaos mode does).
    private object? _chaos;

    /// <summary>--watch DIR: the source content folder the game is built from and watches, or null.</summary>
    public string? watch { get; private set; }

    /// <summary>The options, or null with <paramref name="error"/> set when the command line is wrong.</summary>
    public static GameOptions? Parse(string[] args, out string? error)
    {
        var o = new GameOptions();
        error = null;
        string? chaosSeed = null;
        string? chaosEvery = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    return null;
                }
                return args[++i];
            }
            switch (a)
            {
                case "--headless":
                    o.headless = true;
                    break;
                case "--frames":
                    string? n = Value();
                    if (n == null || !int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out int count) || count <= 0)
                    {
                        error = "--frames needs a positive whole number";
                        return null;
                    }
                    o.frames = count;
                    break;
                case "--frames-after":
                    o.framesAfter = Value() ?? Fail("--frames-after needs a text", out error);
                    break;
                case "--screenshot":
                    o.screenshot = Value() ?? Fail("--screenshot needs a file name", out error);
                    break;
                case "--data":
                    o.data = Value() ?? Fail("--data needs a folder", out error);
                    break;
                case "--content":
                    o.content = Value() ?? Fail("--content needs a folder", out error);
                    break;
                case "--scene":
                    o.scene = Value() ?? Fail("--scene needs a scene name", out error);
                    break;
                case "--server":
                    string? address = Value();
                    if (address == null)
                    {
                        error = "--server needs HOST:PORT";
                        return null;
                    }
                    if (!GameFrameWork.Quorvel.GameServerAddress.TryParse(address, out string host, out int port, out string? why))
                    {
                        error = "--server: " + why;
                        return null;
                    }
                    o.serverHost = host;
                    o.serverPort = port;
                    break;
                case "--dev-server":
                    o.devServerAsked = true;
                    break;
                case "--no-dev-server":
                    o.noDevServer = true;
                    break;
                case "--report-url":
                    o.reportUrl = WebAddress(a, Value(), out error);
                    break;
                case "--log-upload-url":
                    o.logUploadUrl = WebAddress(a, Value(), out error);
                    break;
                case "--show-fps":
                    o.showFps = true;
                    break;
                case "--seed":
                    string? seedText = Value();
                    if (seedText == null || !int.TryParse(seedText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seedValue))
                    {
                        error = "--seed needs a whole number (a 32-bit integer)";
                        return null;
                    }
                    o.seed = seedValue;
                    break;
                case "--chaos":
                    chaosSeed = Value() ?? Fail("--chaos needs a seed (a whole number)", out error);
                    break;
                case "--chaos-every":
                    chaosEvery = Value() ?? Fail("--chaos-every needs a range of seconds MIN-MAX", out error);
                    break;
                case "--watch":
                    o.watch = Value() ?? Fail("--watch needs a source content folder (such as content/)", out error);
                    break;
                case "--help":
                case "-h":
                    o.help = true;
                    break;
                default:
                    error = $"unknown option {a}";
                    return null;
            }
            if (error != null)
            {
                return null;
            }
        }
        if (o.devServerAsked && o.serverHost != null)
        {
            error = "--server and --dev-server exclude each other";
            return null;
        }
        if (o.devServerAsked && o.noDevServer)
        {
            error = "--dev-server and --no-dev-server exclude each other";
            return null;
        }
        o._chaos = chaosSeed == null && chaosEvery == null ? null : ReadChaos(chaosSeed, chaosEvery, out error);
        if (error != null)
        {
            return null;
        }
        if (o._chaos != null && !o.devServer)
        {
            error = "--chaos is a mode of the local game server: it excludes --server and --no-dev-server";
            return null;
        }
        if (o.watch != null && o.content != null)
        {
            error = "--watch and --content exclude each other: the watch mode builds its own app package from its folder";
            return null;
        }
        if (o.framesAfter != null && o.frames == 0)
        {
            error = "--frames-after needs --frames";
            return null;
        }
        if (o.screenshot != null && o.frames == 0)
        {
            error = "--screenshot needs --frames (the last frame is saved)";
            return null;
        }
        return o;
    }

    /// <summary>
    /// True when <paramref name="text"/> is an absolute http or https address; otherwise false with
    /// <paramref name="why"/> saying what is wrong.
    /// </summary>
    /// <summary>The chaos settings of --chaos and --chaos-every, apart so that a run without them never loads the local servers' assembly.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static object? ReadChaos(string? seed, string? every, out string? error) =>
        DevServer.Game.ChaosSettings.FromOptions(seed, every, out error);

    public static bool IsWebAddress(string? text, out string? why)
    {
        why = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            why = "the address is empty";
            return false;
        }
        if (!Uri.TryCreate(text, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || uri.Host.Length == 0)
        {
            why = $"'{text}' is not an http or https address";
            return false;
        }
        return true;
    }

    private static string? WebAddress(string option, string? value, out string? error)
    {
        if (value == null)
        {
            error = option + " needs an address (http:// or https://)";
            return null;
        }
        error = IsWebAddress(value, out string? why) ? null : option + ": " + why;
        return error == null ? value : null;
    }

    private static string? Fail(string message, out string? error)
    {
        error = message;
        return null;
    }
}
