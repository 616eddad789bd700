using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Benchmarks.Memory;
using Lunex;

namespace Benchmarks.Host;

/// <summary>
/// The start-up run: how long the sample game takes from its process start to the scripts' Start
/// (their line "[GameLuaMain] Start: the scripts own the game"), warm (the first-run install done by
/// an unmeasured start), headless, without the local servers.
/// <code>
/// dotnet run -c Release --project bench/Benchmarks -- startup [--rounds 15] [--game DIR]... [--no-publish] [--no-build-output] [--dev-server]
/// </code>
/// The game is published (Release, this machine's runtime, with the project's publish settings) into a
/// scratch folder, unless <c>--no-publish</c>; the Release build beside this program is run too unless
/// <c>--no-build-output</c>; <c>--game DIR</c> adds a game folder of one's own (another build to compare).
/// The anchor, started in every round beside the games, is the floor the design sets: a bare process
/// that starts the interpreter with no class registrations, its spread steps one a frame at 30 frames
/// a second, then runs a one-line script. Each round runs the anchor and every game once; the summary
/// gives the medians and the median of the per-round ratios game / anchor.
/// </summary>
public static class StartupCommand
{
    public const string Command = "startup";
    public const string AnchorCommand = "startup-anchor";

    public const string Usage = "usage: startup [--rounds N] [--game DIR]... [--no-publish] [--no-build-output] [--dev-server]";

    /// <summary>The scripts' line that ends the measured time.</summary>
    public const string StartLine = "[GameLuaMain] Start: the scripts own the game";

    /// <summary>The anchor's line that ends its measured time.</summary>
    public const string AnchorLine = "startup-anchor: the interpreter is ready";

    public const int FrameRate = 30;

    /// <summary>A start that has not reached its line by then counts as failed.</summary>
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);

    public static int Run(string[] args)
    {
        int rounds = 15;
        bool publish = true, buildOutput = true, devServer = false;
        var games = new List<(string name, string folder)>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--rounds" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0:
                    rounds = n;
                    i++;
                    break;
                case "--game" when i + 1 < args.Length:
                    string folder = Path.GetFullPath(args[++i]);
                    games.Add((Path.GetFileName(folder.TrimEnd(Path.DirectorySeparatorChar)), folder));
                    break;
                case "--no-publish":
                    publish = false;
                    break;
                case "--no-build-output":
                    buildOutput = false;
                    break;
                case "--dev-server":
                    devServer = true;
                    break;
                default:
                    Console.Error.WriteLine("unknown argument " + args[i]);
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        string scratch = Path.Combine(Path.GetTempPath(), "startup-run-" + Guid.NewGuid().ToString("N"));
        try
        {
            if (buildOutput)
            {
                games.Insert(0, ("build", AppContext.BaseDirectory));
            }
            if (publish)
            {
                string published = Path.Combine(scratch, "published");
                Console.WriteLine("publishing the game (Release, " + RuntimeInformation.RuntimeIdentifier + ") ...");
                if (!GamePublish.Run(published))
                {
                    return 1;
                }
                games.Insert(0, ("published", published));
            }
            if (games.Count == 0)
            {
                Console.Error.WriteLine("no game to run");
                return 2;
            }
            string[] gameArgs = devServer ? new[] { "--headless" } : new[] { "--headless", "--no-dev-server" };
            var anchor = new Runner("anchor", DotnetCommand(typeof(StartupCommand).Assembly.Location, AnchorCommand), AnchorLine);
            var runners = new List<Runner>();
            for (int g = 0; g < games.Count; g++)
            {
                string data = Path.Combine(scratch, "data-" + g);
                runners.Add(new Runner(games[g].name, GameCommand(games[g].folder, gameArgs.Concat(new[] { "--data", data })), StartLine));
            }

            // Warm: the first start installs the content into the data folder and fills the file cache.
            foreach (Runner r in runners.Prepend(anchor))
            {
                if (r.Measure() == null)
                {
                    Console.Error.WriteLine(r.name + ": the warm-up start failed: " + r.failure);
                    return 1;
                }
            }
            Console.WriteLine($"{rounds} rounds; each: the anchor, then {string.Join(", ", runners.Select(r => r.name))}"
                + (devServer ? " (with the local servers)" : " (without the local servers)"));
            var ratios = runners.ToDictionary(r => r, _ => new List<double>());
            var seconds = runners.Prepend(anchor).ToDictionary(r => r, _ => new List<double>());
            for (int round = 1; round <= rounds; round++)
            {
                double? a = anchor.Measure();
                if (a == null)
                {
                    Console.Error.WriteLine("anchor failed: " + anchor.failure);
                    return 1;
                }
                seconds[anchor].Add(a.Value);
                var line = new List<string> { $"round {round,2}: anchor {a.Value:F3} s" };
                foreach (Runner r in runners)
                {
                    double? t = r.Measure();
                    if (t == null)
                    {
                        Console.Error.WriteLine(r.name + " failed: " + r.failure);
                        return 1;
                    }
                    seconds[r].Add(t.Value);
                    ratios[r].Add(t.Value / a.Value);
                    line.Add($"{r.name} {t.Value:F3} s ({t.Value / a.Value:F2} x)");
                }
                Console.WriteLine(string.Join(", ", line));
            }
            Console.WriteLine();
            Console.WriteLine($"anchor (the interpreter's spread start at {FrameRate} fps in a bare process): median {Median(seconds[anchor]):F3} s");
            foreach (Runner r in runners)
            {
                List<double> q = ratios[r];
                Console.WriteLine($"{r.name}: process start to the scripts' Start, median {Median(seconds[r]):F3} s; "
                    + $"ratio to the anchor median {Median(q):F2} x (min {q.Min():F2}, max {q.Max():F2})");
            }
            return 0;
        }
        finally
        {
            try
            {
                if (Directory.Exists(scratch))
                {
                    Directory.Delete(scratch, true);
                }
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// The anchor's process: the interpreter's start with no class registrations, one step a frame
    /// at <see cref="FrameRate"/>, paced as the engine paces its frames; then a one-line script.
    /// </summary>
    public static int AnchorMain()
    {
        var clock = new Engine.SystemClock();
        double frameLength = 1.0 / FrameRate;
        bool ready = false;
        using var server = new LuaSvr(Array.Empty<Action<LuaState>>());
        server.init(null, () => ready = true);
        int frames = 0;
        while (!ready)
        {
            double frameStart = clock.Now;
            server.Step();
            frames++;
            if (!ready)
            {
                Engine.EngineHost.WaitUntil(clock, frameStart + frameLength);
            }
        }
        server.mainState!.doString("anchorReady = true");
        Console.WriteLine($"{AnchorLine} after {frames} frames");
        Console.Out.Flush();
        return 0;
    }

    /// <summary>The game's own launcher in the folder where there is one, else "dotnet Game.dll".</summary>
    private static ProcessStartInfo GameCommand(string folder, IEnumerable<string> args)
    {
        string launcher = Path.Combine(folder, OperatingSystem.IsWindows() ? "Game.exe" : "Game");
        ProcessStartInfo start = File.Exists(launcher)
            ? new ProcessStartInfo(launcher)
            : DotnetCommand(Path.Combine(folder, "Game.dll"));
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        return start;
    }

    private static ProcessStartInfo DotnetCommand(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet");
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        return start;
    }

    private static double Median(List<double> values)
    {
        double[] sorted = values.Order().ToArray();
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    /// <summary>Starts one kind of process and times it from the start to its line.</summary>
    private sealed class Runner(string name, ProcessStartInfo start, string line)
    {
        public readonly string name = name;
        public string? failure;

        /// <summary>The seconds from the process start to the line, or null (<see cref="failure"/> says why).</summary>
        public double? Measure()
        {
            start.UseShellExecute = false;
            start.RedirectStandardOutput = true;
            start.RedirectStandardError = true;
            var seen = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
            var tail = new Queue<string>();
            Stopwatch clock = new();
            using var process = new Process { StartInfo = start };
            void Take(object sender, DataReceivedEventArgs e)
            {
                if (e.Data == null)
                {
                    // The output ended: the line never came (it comes before the end when it comes).
                    seen.TrySetCanceled();
                    return;
                }
                if (e.Data.Contains(line, StringComparison.Ordinal))
                {
                    seen.TrySetResult(clock.Elapsed.TotalSeconds);
                }
                lock (tail)
                {
                    tail.Enqueue(e.Data);
                    if (tail.Count > 20)
                    {
                        tail.Dequeue();
                    }
                }
            }
            process.OutputDataReceived += Take;
            process.ErrorDataReceived += (sender, e) =>
            {
                if (e.Data != null)
                {
                    Take(sender, e);
                }
            };
            clock.Start();
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            double? result = null;
            try
            {
                if (seen.Task.Wait(StartLimit))
                {
                    result = seen.Task.Result;
                }
                else
                {
                    failure = "no \"" + line + "\" within " + StartLimit.TotalSeconds + " s";
                }
            }
            catch (AggregateException)
            {
                // The process ended before its line; its output has been read once it has exited.
                process.WaitForExit();
                lock (tail)
                {
                    failure = "it ended (exit code " + process.ExitCode + ") before \"" + line + "\":\n" + string.Join("\n", tail);
                }
            }
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }
            return result;
        }
    }
}
