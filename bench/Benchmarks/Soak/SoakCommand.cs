using System.Diagnostics;
using System.Globalization;
using Benchmarks.Memory;

namespace Benchmarks.Soak;

/// <summary>
/// The benchmarks' soak mode: the sample game for a long while against its local game server in chaos
/// mode, going round every mode by itself, watched for crashes, lost connections and memory growth.
/// <code>
/// dotnet run -c Release --project bench/Benchmarks -- soak [--minutes 30] [--seed 1] [--chaos-every 3-8] [--stay 20] [--warmup 5] [--headless] [--log FILE]
/// </code>
/// runs the game (<see cref="SoakRun"/>) in a child process, in its window (an X display is needed:
/// <c>DISPLAY</c>, or under xvfb-run) unless <c>--headless</c>, writes everything the child prints to the
/// log file, passes on its readings and warnings, and ends with a table of the readings and a summary line
/// "soak: passed ..." or "soak: FAILED ...". The exit code is 0 when the game ran its time and quit, every
/// drop was followed by a reconnect and a login, the run saw faults, drops, reconnects and a visit of every
/// mode, and after the warm-up neither the managed heap nor the interpreter's memory grew by more than
/// <see cref="SoakOptions.GrowthLimitPercent"/> % over the first reading after it, none of them nor the
/// resident set was still climbing (the later half of the readings peaking more than
/// <see cref="SoakOptions.ClimbLimitPercent"/> % over the earlier half), nor did the threads or the open
/// sockets grow by more than <see cref="SoakOptions.ThreadSlack"/> and <see cref="SoakOptions.SocketSlack"/>;
/// 1 otherwise (a game that has not ended <see cref="SoakOptions.HangLimit"/> after its time is killed as
/// hung), 2 for wrong options.
/// </summary>
public static class SoakCommand
{
    public const string Command = "soak";
    public const string ChildCommand = "soak-child";

    public static int Run(string[] args)
    {
        SoakOptions? options = SoakOptions.Parse(args, out string? error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(SoakOptions.Usage);
            return 2;
        }
        if (!options.headless && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("the soak run opens the game's window: set DISPLAY (or run it under xvfb-run), or give --headless");
            return 2;
        }
        string scratch = Path.Combine(Path.GetTempPath(), "soak-run-" + Guid.NewGuid().ToString("N"));
        string log = Path.GetFullPath(options.log ?? Path.Combine(Path.GetTempPath(), "soak-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".log"));
        Console.WriteLine($"soak: {options.minutes} min {(options.headless ? "headless" : "in the window")}, chaos seed {options.seed}, a fault every "
            + $"{options.chaosEvery} s, {options.stay.TotalSeconds} s in each mode, warm-up {options.warmupMinutes} min; the game's output goes to {log}");
        try
        {
            var readings = new List<SoakReading>();
            string? failure = null;
            bool done = false;
            int exit;
            using (var logFile = new StreamWriter(log) { AutoFlush = true })
            {
                exit = RunChild(options, Path.Combine(scratch, "data"), TimeSpan.FromMinutes(options.minutes) + SoakOptions.HangLimit, line =>
                {
                    logFile.WriteLine(line);
                    if (SoakReading.TryParse(line, out SoakReading r))
                    {
                        readings.Add(r);
                        Console.WriteLine(Row(r));
                    }
                    else if (line.StartsWith("soak-failed ", StringComparison.Ordinal))
                    {
                        failure = line["soak-failed ".Length..];
                    }
                    else if (line == "soak-done")
                    {
                        done = true;
                    }
                    else if (line.StartsWith("soak-faults ", StringComparison.Ordinal) || line.StartsWith("game-", StringComparison.Ordinal))
                    {
                        Console.WriteLine("  " + line);
                    }
                });
            }
            if (exit == HungExit)
            {
                failure ??= $"the game had not ended {SoakOptions.HangLimit.TotalMinutes:F0} min after its run's time: killed as hung";
            }
            var (passed, summary) = Judge(options, readings, exit, done, failure);
            Console.WriteLine(Table(readings, options.warmupMinutes));
            Console.WriteLine(summary + "; log: " + log);
            return passed ? 0 : 1;
        }
        finally
        {
            try
            {
                Directory.Delete(scratch, true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }

    /// <summary>Whether the run passed, and its summary line.</summary>
    public static (bool passed, string summary) Judge(SoakOptions options, IReadOnlyList<SoakReading> readings, int exit, bool done, string? failure)
    {
        var faults = new List<string>();
        if (failure != null)
        {
            faults.Add(failure);
        }
        else if (!done || exit != 0)
        {
            faults.Add($"the game crashed or ended early (exit code {exit})");
        }
        if (readings.Count > 0)
        {
            // A run that met no fault, or did not go round the modes, has shown nothing.
            SoakReading end = readings[^1];
            var missing = new List<string>();
            if (end.faults == 0)
            {
                missing.Add("no fault of the server");
            }
            if (end.drops == 0 || end.reconnects == 0 || end.logins < 2)
            {
                missing.Add("no drop followed by a reconnect and a login again");
            }
            if (end.visits < ModeVisits.Modes.Length)
            {
                missing.Add($"{end.visits} mode visits, fewer than the {ModeVisits.Modes.Length} modes");
            }
            if (missing.Count > 0)
            {
                faults.Add("nothing shown: " + string.Join(", ", missing));
            }
        }
        string memory = "no reading a minute after the warm-up's";
        SoakReading? baseline = readings.Cast<SoakReading?>().FirstOrDefault(r => r!.Value.minute >= options.warmupMinutes);
        if (baseline is SoakReading b && readings[^1].minute >= b.minute + 1)
        {
            SoakReading[] after = readings.Where(r => r.minute >= b.minute).ToArray();
            SoakReading last = readings[^1];
            // Growth that levels off after the warm-up is no leak (the resident set's through the first quarter of an hour in the
            // window: the collector's regions and the native allocator's per-thread arenas filling); a memory whose later half of
            // the readings still peaks above the earlier half's is climbing.
            string Grown(string what, Func<SoakReading, long> value, bool total)
            {
                SoakReading peak = after.MaxBy(value);
                double growth = Growth(value(peak), value(b));
                if (total && growth > SoakOptions.GrowthLimitPercent)
                {
                    faults.Add(string.Create(CultureInfo.InvariantCulture, $"{what} grew {growth:F1}% by minute {peak.minute:F1}"));
                }
                SoakReading earlier = after[..(after.Length / 2)].MaxBy(value);
                SoakReading later = after[(after.Length / 2)..].MaxBy(value);
                double climb = Growth(value(later), value(earlier));
                if (climb > SoakOptions.ClimbLimitPercent)
                {
                    faults.Add(string.Create(CultureInfo.InvariantCulture,
                        $"{what} was still climbing: {climb:F1}% from its peak at minute {earlier.minute:F1} to minute {later.minute:F1}"));
                }
                return string.Create(CultureInfo.InvariantCulture,
                    $"{Mb(value(b)):F1} -> {Mb(value(last)):F1} MB (peak {growth:+0.0;-0.0}%, later half {climb:+0.0;-0.0}%)");
            }
            string Counted(string what, Func<SoakReading, int> value, int slack)
            {
                if (value(b) < 0)
                {
                    return "not read";
                }
                SoakReading peak = after.MaxBy(value);
                if (value(peak) > value(b) + slack)
                {
                    faults.Add(string.Create(CultureInfo.InvariantCulture, $"the {what} grew from {value(b)} to {value(peak)} by minute {peak.minute:F1}"));
                }
                return string.Create(CultureInfo.InvariantCulture, $"{value(b)} -> {value(last)} (peak {value(peak)})");
            }
            memory = string.Create(CultureInfo.InvariantCulture,
                $"after the warm-up (minute {b.minute:F1}) heap {Grown("the managed heap", r => r.heapBytes, true)}, RSS {Grown("the resident set", r => r.rssBytes, false)}, "
                + $"Lua {Grown("the interpreter's memory", r => r.luaBytes, true)}, threads {Counted("threads", r => r.threads, SoakOptions.ThreadSlack)}, "
                + $"sockets {Counted("open sockets", r => r.sockets, SoakOptions.SocketSlack)}");
        }
        else
        {
            faults.Add(memory);
        }
        string counts = readings.Count == 0 ? "no readings" : string.Create(CultureInfo.InvariantCulture,
            $"{readings[^1].faults} faults, {readings[^1].drops} drops, {readings[^1].reconnects} reconnects, {readings[^1].logins} logins, {readings[^1].visits} mode visits");
        bool passed = faults.Count == 0;
        return (passed, string.Create(CultureInfo.InvariantCulture,
            $"soak: {(passed ? "passed" : "FAILED (" + string.Join("; ", faults) + ")")} after {(readings.Count == 0 ? 0 : readings[^1].minute):F1} min: {counts}; {memory}"));
    }

    /// <summary>The exit code <see cref="RunChild"/> gives for a child it killed as hung.</summary>
    public const int HungExit = -999;

    /// <summary>
    /// Runs the child (this assembly, <see cref="ChildCommand"/>), passing each line it prints to <paramref name="line"/>; its exit code,
    /// or <see cref="HungExit"/> when it had not ended within <paramref name="limit"/> and was killed.
    /// </summary>
    private static int RunChild(SoakOptions options, string data, TimeSpan limit, Action<string> line)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(SoakCommand).Assembly.Location);
        start.ArgumentList.Add(ChildCommand);
        foreach (string a in options.ChildArguments())
        {
            start.ArgumentList.Add(a);
        }
        start.ArgumentList.Add(data);
        using var process = new Process { StartInfo = start };
        var gate = new object();
        void Take(object sender, DataReceivedEventArgs e)
        {
            if (e.Data != null)
            {
                lock (gate)
                {
                    line(e.Data);
                }
            }
        }
        process.OutputDataReceived += Take;
        process.ErrorDataReceived += Take;
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return HungExit;
        }
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>The child's entry: the arguments of <see cref="SoakOptions.ChildArguments"/>, then the data folder.</summary>
    public static int ChildMain(string[] args)
    {
        if (args.Length != 6)
        {
            Console.Error.WriteLine("usage: " + ChildCommand + " MINUTES SEED EVERY STAY-SECONDS window|headless DATA");
            return 2;
        }
        return SoakRun.Run(SoakOptions.FromChild(args), args[5], Console.Out);
    }

    public static string Table(IReadOnlyList<SoakReading> readings, double warmupMinutes)
    {
        var w = new StringWriter(CultureInfo.InvariantCulture);
        w.WriteLine(Header);
        foreach (SoakReading r in readings)
        {
            w.WriteLine(Row(r) + (r.minute < warmupMinutes ? "  (warm-up)" : ""));
        }
        return w.ToString().TrimEnd();
    }

    private const string Header = "minute   heap MB   RSS MB  Lua MB  threads  sockets  faults  drops  reconnects  logins  visits";

    private static string Row(SoakReading r) => string.Create(CultureInfo.InvariantCulture,
        $"{r.minute,6:F1} {Mb(r.heapBytes),9:F2} {Mb(r.rssBytes),8:F1} {Mb(r.luaBytes),7:F2} {r.threads,8} {r.sockets,8} {r.faults,7} {r.drops,6} {r.reconnects,11} {r.logins,7} {r.visits,7}");

    private static double Growth(long value, long baseline) => baseline <= 0 ? 0 : (value - baseline) * 100.0 / baseline;

    private static double Mb(long bytes) => bytes / (1024.0 * 1024.0);
}
