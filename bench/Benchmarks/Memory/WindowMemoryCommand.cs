using System.Diagnostics;
using System.Globalization;

namespace Benchmarks.Memory;

/// <summary>
/// The game's resident set in its window against a bare window's, in one run:
/// <code>
/// xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Benchmarks -- window-memory [--seconds 60] [--rounds 1] [--scenes menu,city,map,siege,arena] [--no-publish]
/// </code>
/// starts the local game server as a process of its own (tools/DevServer on a free port of 127.0.0.1),
/// then in each round runs the bare window (bench/BareWindow: a 1280 x 720 window drawing a cleared
/// frame) for the seconds, and the game once for each scene, each in a fresh process with
/// <c>--server</c> pointing at that server (so no server runs inside the game), on the game's own
/// runtime settings: from the login to the main menu and into the scene, where it stays for the seconds
/// (<see cref="WindowMemoryChild"/>). Each side reads its memory at the end (<see cref="ProcessMemory"/>);
/// the table shows where it is, and each scene's ratio to the bare window of the same round (the median
/// over the rounds). A run before the measured ones installs the content into the data folder, so that
/// the measured starts are the ones a player makes after the first.
/// <para>
/// The game runs twice in each scene: as built (the Release build beside this program, its code compiled
/// on first call) and as shipped, published for this machine's runtime with the project's publish
/// settings (its code compiled ahead of time), unless <c>--no-publish</c>. The published run's
/// assemblies are laid over a copy of this program's folder, so that the same driver steps the
/// published game's own assemblies; its rows are named SCENE/pub.
/// </para>
/// </summary>
public static class WindowMemoryCommand
{
    public const string Command = "window-memory";
    public const string ChildCommand = "window-memory-child";

    public const string Usage = "usage: window-memory [--seconds 60] [--rounds 1] [--scenes menu,city,map,siege,arena] [--no-publish]";

    /// <summary>The suffix of the published game's rows.</summary>
    public const string PublishedSuffix = "/pub";

    /// <summary>The goal: every scene's resident set at most this many times the bare window's.</summary>
    public const double Goal = 1.5;

    public const string Anchor = "bare";

    /// <summary>The run's options: seconds in each scene, rounds, the scenes, whether the published game runs too.</summary>
    public sealed record Options(double seconds, int rounds, IReadOnlyList<string> scenes, bool published);

    /// <summary>The options of the command line, or null with <paramref name="error"/> set.</summary>
    public static Options? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new Options(60, 1, WindowMemoryChild.Scenes.Keys.ToList(), true);
        var r = new OptionReader(args);
        while (r.Next(out string a))
        {
            switch (a)
            {
                case "--seconds":
                    o = o with { seconds = r.Number(0) };
                    break;
                case "--rounds":
                    o = o with { rounds = r.Whole(1) };
                    break;
                case "--scenes":
                    string[] scenes = (r.Text("a list of scenes") ?? "").Split(',');
                    if (r.error == null && scenes.FirstOrDefault(s => !WindowMemoryChild.Scenes.ContainsKey(s)) is string unknown)
                    {
                        r.Fail($"--scenes: no scene \"{unknown}\" (the scenes: {string.Join(",", WindowMemoryChild.Scenes.Keys)})");
                    }
                    o = o with { scenes = scenes };
                    break;
                case "--no-publish":
                    o = o with { published = false };
                    break;
                default:
                    r.Unknown();
                    break;
            }
        }
        error = r.error;
        return error == null ? o : null;
    }

    public static int Run(string[] args)
    {
        if (Parse(args, out string? error) is not Options options)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        (double seconds, int rounds, IReadOnlyList<string> scenes, bool publish) = options;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("the window-memory run opens windows: set DISPLAY (or run it under xvfb-run)");
            return 2;
        }
        string bin = AppContext.BaseDirectory;
        string scratch = Path.Combine(Path.GetTempPath(), "window-memory-" + Guid.NewGuid().ToString("N"));
        string data = Path.Combine(scratch, "data");
        Directory.CreateDirectory(data);
        Process? server = null;
        try
        {
            var games = new List<(string folder, string suffix)> { (bin, "") };
            if (publish)
            {
                Console.WriteLine("publishing the game (Release, " + System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier + ") ...");
                string published = Path.Combine(scratch, "published");
                if (!GamePublish.Run(published))
                {
                    return 1;
                }
                games.Add((LayOver(bin, published, Path.Combine(scratch, "published-run")), PublishedSuffix));
            }
            server = StartServer(bin, out int port);
            Console.WriteLine($"window-memory: game server on 127.0.0.1:{port} (its own process); {rounds} round(s) of {seconds:F0} s in each of: {Anchor}, "
                + string.Join(", ", games.SelectMany(g => scenes.Select(scene => scene + g.suffix))));
            Console.WriteLine("installing the content into the run's data folder ...");
            if (RunGame(bin, "menu", 0, data, port, (_, _) => { }) is not ProcessMemory)
            {
                Console.WriteLine("window-memory: FAILED (the installing run did not reach the main menu)");
                return 1;
            }
            var table = new List<(int round, string what, ProcessMemory m)>();
            void Print(int round, string what, ProcessMemory m, long lua, double frameMs)
            {
                long anchor = table.FirstOrDefault(r => r.round == round && r.what == Anchor).m.rss;
                table.Add((round, what, m));
                Console.WriteLine(Row(what, m, lua, frameMs, what == Anchor || anchor <= 0 ? null : m.rss / (double)anchor));
            }
            Console.WriteLine(Header);
            bool failed = false;
            for (int round = 0; round < rounds; round++)
            {
                ProcessMemory? bare = RunBare(bin, seconds);
                if (bare is not ProcessMemory b)
                {
                    Console.WriteLine("window-memory: FAILED (the bare window gave no reading)");
                    return 1;
                }
                Print(round, Anchor, b, 0, 0);
                foreach ((string folder, string suffix) in games)
                {
                    foreach (string scene in scenes)
                    {
                        long lua = 0;
                        double frameMs = 0;
                        ProcessMemory? m = RunGame(folder, scene, seconds, data, port, (l, f) => (lua, frameMs) = (l, f));
                        if (m is ProcessMemory g)
                        {
                            Print(round, scene + suffix, g, lua, frameMs);
                        }
                        else
                        {
                            Console.WriteLine($"{scene + suffix}: the game gave no reading");
                            failed = true;
                        }
                    }
                }
            }
            double bareMb = Median(table.Where(r => r.what == Anchor).Select(r => (double)r.m.rss).ToList()) / Mb;
            foreach ((_, string suffix) in games)
            {
                var ratios = scenes.Select(scene => (scene, ratio: Median(table.Where(r => r.what == scene + suffix).Select(r =>
                    r.m.rss / (double)table.First(x => x.round == r.round && x.what == Anchor).m.rss).ToList()))).Where(s => !double.IsNaN(s.ratio)).ToList();
                if (ratios.Count > 0)
                {
                    (string worst, double most) = ratios.MaxBy(s => s.ratio);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"window-memory ({(suffix == PublishedSuffix ? "published" : "build")}): {string.Join(", ", ratios.Select(s => $"{s.scene} {s.ratio:F2} x"))} the bare window "
                        + $"({bareMb:F1} MB); worst {worst} {most:F2} x (goal <= {Goal:F1} x)"));
                }
            }
            return failed ? 1 : 0;
        }
        finally
        {
            if (server != null)
            {
                try
                {
                    server.Kill(entireProcessTree: true);
                    server.WaitForExit();
                }
                catch (InvalidOperationException)
                {
                }
                server.Dispose();
            }
            try
            {
                Directory.Delete(scratch, true);
            }
            catch (IOException)
            {
            }
        }
    }

    private const double Mb = 1024.0 * 1024.0;

    private const string Header = "what          RSS MB  x bare   anon    JIT   libs   dlls  files  GC cmt GC heap  C used  C free  Lua MB frame ms methods";

    private static string Row(string what, ProcessMemory m, long lua, double frameMs, double? ratio) => string.Create(CultureInfo.InvariantCulture,
        $"{what,-12} {m.rss / Mb,7:F1} {(ratio is double r ? r.ToString("F2", CultureInfo.InvariantCulture) + " x" : "-"),7} {m.anonymous / Mb,6:F1} {m.jitCode / Mb,6:F1} "
        + $"{m.nativeLibraries / Mb,6:F1} {m.assemblies / Mb,6:F1} {m.otherFiles / Mb,6:F1} {m.gcCommitted / Mb,7:F1} {m.gcHeap / Mb,7:F1} "
        + $"{m.mallocInUse / Mb,7:F1} {m.mallocFree / Mb,7:F1} {lua / Mb,7:F2} {(frameMs > 0 ? frameMs.ToString("F1", CultureInfo.InvariantCulture) : "-"),8} {m.compiledMethods,7}");

    /// <summary>
    /// A copy of this program's folder <paramref name="bin"/> with the published game's files laid over it,
    /// in <paramref name="into"/>: the driver beside the published assemblies, run on the published game's settings.
    /// </summary>
    private static string LayOver(string bin, string published, string into)
    {
        void Copy(string from, string to)
        {
            foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            {
                string target = Path.Combine(to, Path.GetRelativePath(from, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target, overwrite: true);
            }
        }
        Copy(bin, into);
        Copy(published, into);
        return into;
    }

    private static double Median(List<double> values)
    {
        if (values.Count == 0)
        {
            return double.NaN;
        }
        values.Sort();
        return values.Count % 2 == 1 ? values[values.Count / 2] : (values[values.Count / 2 - 1] + values[values.Count / 2]) / 2;
    }

    /// <summary>The local game server (tools/DevServer beside this assembly) on a free port; waits for its listening line.</summary>
    private static Process StartServer(string bin, out int port)
    {
        Process server = Start(Path.Combine(bin, "DevServer.dll"), "--port", "0");
        const string Listening = "game server listening on ";
        var listening = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var errors = new System.Text.StringBuilder();
        // Its further output is read and dropped, so that it never blocks.
        server.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null)
            {
                listening.TrySetException(new InvalidOperationException("the game server ended without listening: " + errors));
            }
            else if (e.Data.Contains(Listening, StringComparison.Ordinal)
                && int.TryParse(e.Data[(e.Data.LastIndexOf(':') + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out int p))
            {
                listening.TrySetResult(p);
            }
        };
        server.ErrorDataReceived += (_, e) =>
        {
            lock (errors)
            {
                errors.AppendLine(e.Data);
            }
        };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        if (!listening.Task.Wait(TimeSpan.FromMinutes(1)))
        {
            server.Kill(entireProcessTree: true);
            throw new TimeoutException("the game server did not listen within a minute");
        }
        port = listening.Task.Result;
        return server;
    }

    private static ProcessMemory? RunBare(string bin, double seconds) =>
        RunChild(Start(Path.Combine(bin, "BareWindow.dll"), seconds.ToString(CultureInfo.InvariantCulture)), Anchor, (_, _) => { });

    /// <summary>
    /// The game in a process of its own, on the game's runtime settings (its runtimeconfig file) with this
    /// assembly's entry point driving it: <see cref="WindowMemoryChild"/>.
    /// </summary>
    private static ProcessMemory? RunGame(string bin, string scene, double seconds, string data, int port, Action<long, double> extras) =>
        RunChild(Start("exec", "--runtimeconfig", Path.Combine(bin, "Game.runtimeconfig.json"), "--depsfile", Path.Combine(bin, "Benchmarks.deps.json"),
            Path.Combine(bin, Path.GetFileName(typeof(WindowMemoryCommand).Assembly.Location)), ChildCommand, scene, seconds.ToString(CultureInfo.InvariantCulture), data,
            port.ToString(CultureInfo.InvariantCulture)), scene, extras);

    private static Process Start(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        return Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
    }

    /// <summary>
    /// Waits for the child's end; its reading named <paramref name="what"/>, passing on its failure and error
    /// lines; <paramref name="extras"/> gets its interpreter's memory and median frame.
    /// </summary>
    private static ProcessMemory? RunChild(Process process, string what, Action<long, double> extras)
    {
        long lua = 0;
        double frameMs = 0;
        using (process)
        {
            ProcessMemory? reading = null;
            var gate = new object();
            void Take(object sender, DataReceivedEventArgs e)
            {
                if (e.Data == null)
                {
                    return;
                }
                lock (gate)
                {
                    if (ProcessMemory.TryParse(e.Data, out string name, out ProcessMemory m) && name == what)
                    {
                        reading = m;
                    }
                    else if (e.Data.StartsWith(WindowMemoryChild.ScriptMemoryPrefix, StringComparison.Ordinal)
                        && long.TryParse(e.Data[WindowMemoryChild.ScriptMemoryPrefix.Length..], NumberStyles.Integer, CultureInfo.InvariantCulture, out long bytes))
                    {
                        lua = bytes;
                    }
                    else if (e.Data.StartsWith(WindowMemoryChild.FrameTimePrefix, StringComparison.Ordinal)
                        && double.TryParse(e.Data[WindowMemoryChild.FrameTimePrefix.Length..], NumberStyles.Float, CultureInfo.InvariantCulture, out double ms))
                    {
                        frameMs = ms;
                    }
                    else if (e.Data.StartsWith(WindowMemoryChild.FailedPrefix, StringComparison.Ordinal) || e.Data.StartsWith("game-error", StringComparison.Ordinal)
                        || e.Data.StartsWith("Unhandled", StringComparison.Ordinal))
                    {
                        Console.WriteLine("  " + what + ": " + e.Data);
                    }
                }
            }
            process.OutputDataReceived += Take;
            process.ErrorDataReceived += Take;
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            process.WaitForExit();
            lock (gate)
            {
                if (process.ExitCode != 0)
                {
                    Console.WriteLine($"  {what}: exit code {process.ExitCode}");
                    return null;
                }
                extras(lua, frameMs);
                return reading;
            }
        }
    }
}
