using System.Diagnostics;
using System.Globalization;

namespace Benchmarks.Memory;

/// <summary>
/// The benchmarks' memory mode: long runs of the sample game that show whether memory stays flat.
/// <code>
/// dotnet run -c Release --project bench/Benchmarks -- memory [reconnects|windows|scenes|all] [--cycles 500] [--warmup 500] [--every 50]
///     [--scripts-reconnect] [--window UI/Login/LoginWin.prefab]
/// </code>
/// builds the sample's content with the memory probes (<see cref="MemoryProbeContent"/>) once, then runs
/// each kind of cycle in a process of its own (<see cref="MemoryRunChild"/>) and prints its readings:
/// the managed heap after a full collection and the resident set, every <c>--every</c> cycles, with the
/// change against the reading at the end of the <c>--warmup</c> cycles that run before the measured ones.
/// <c>--scripts-reconnect</c> leaves the reconnect to the scripts; <c>--window</c> cycles one of the
/// sample's windows instead of the probe window.
/// The runtime's own warm-up (the tiered compiler's second compilations, native arenas of the socket
/// threads) grows the resident set through the first few hundred cycles of these fast runs.
/// </summary>
public static class MemoryCommand
{
    public const string Command = "memory";
    public const string ChildCommand = "memory-child";

    public const string Usage = "usage: memory [reconnects|windows|scenes|all] [--cycles N] [--warmup N] [--every N] [--scripts-reconnect] [--window PATH]";

    /// <summary>The run's options: the kinds of cycle (each once, in order), the counts, the reconnect by the scripts, the cycled window.</summary>
    public sealed record Options(IReadOnlyList<MemoryCycleKind> kinds, int cycles, int warmup, int every, bool scriptsReconnect, string? window);

    /// <summary>The options of the command line (every kind when it names none), or null with <paramref name="error"/> set.</summary>
    public static Options? Parse(IReadOnlyList<string> args, out string? error)
    {
        var kinds = new List<MemoryCycleKind>();
        var o = new Options(kinds, cycles: 500, warmup: 500, every: 50, scriptsReconnect: false, window: null);
        var r = new OptionReader(args);
        while (r.Next(out string a))
        {
            switch (a)
            {
                case "all":
                    kinds.AddRange(Enum.GetValues<MemoryCycleKind>());
                    break;
                case "--cycles":
                    o = o with { cycles = r.Whole(0) };
                    break;
                case "--every":
                    o = o with { every = r.Whole(1) };
                    break;
                case "--warmup":
                    o = o with { warmup = r.Whole(0) };
                    break;
                case "--scripts-reconnect":
                    o = o with { scriptsReconnect = true };
                    break;
                case "--window":
                    o = o with { window = r.Text("a window's path") };
                    break;
                default:
                    if (a.Length == 0 || !char.IsLetter(a[0]) || !Enum.TryParse(a, ignoreCase: true, out MemoryCycleKind kind) || !Enum.IsDefined(kind))
                    {
                        r.Unknown();
                        break;
                    }
                    kinds.Add(kind);
                    break;
            }
        }
        error = r.error;
        if (error != null)
        {
            return null;
        }
        return o with { kinds = kinds.Count == 0 ? Enum.GetValues<MemoryCycleKind>() : kinds.Distinct().ToList() };
    }

    public static int Run(string[] args)
    {
        if (Parse(args, out string? error) is not Options options)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        (IReadOnlyList<MemoryCycleKind> kinds, int cycles, int warmup, int every, bool scriptsReconnect, string? window) = options;

        string scratch = Path.Combine(Path.GetTempPath(), "memory-run-" + Guid.NewGuid().ToString("N"));
        try
        {
            Console.WriteLine("building the sample's content with the memory probes ...");
            string package = BuildPackage(scratch);
            int worst = 0;
            foreach (MemoryCycleKind kind in kinds)
            {
                Console.WriteLine($"{kind}: {warmup} cycles of warm-up, then {cycles} measured, a reading every {every}");
                var (exit, readings, failure) = RunChild(kind, warmup, cycles, every, package, Path.Combine(scratch, "data-" + kind), scriptsReconnect,
                    window, line => Console.WriteLine("  " + line));
                if (exit != 0)
                {
                    Console.WriteLine($"{kind}: the run failed (exit code {exit}){(failure == null ? "" : ": " + failure)}");
                    worst = 1;
                }
                Console.WriteLine(MemoryReading.Table(readings, warmup));
            }
            return worst;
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
        }
    }

    /// <summary>The repository's content folder, found above the running assembly.</summary>
    public static string ContentFolder()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "GameClient.slnx")))
            {
                return Path.Combine(d.FullName, "content");
            }
        }
        throw new DirectoryNotFoundException("no GameClient.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>Builds the sample's content with the probes laid over it into <paramref name="scratch"/>/package.</summary>
    public static string BuildPackage(string scratch)
    {
        string overlay = MemoryProbeContent.Write(Path.Combine(scratch, "overlay"));
        string package = Path.Combine(scratch, "package");
        ContentBuilder.ContentBuild.Run(new ContentBuilder.BuildOptions
        {
            contentFolder = ContentFolder(),
            overlayFolder = overlay,
            appPackageFolder = package,
            packArchives = 2,
        });
        return package;
    }

    /// <summary>
    /// Runs one kind in a child process of this assembly (the entry point's <see cref="ChildCommand"/>),
    /// passing each line it prints to <paramref name="line"/>; its exit code, readings and failure text.
    /// </summary>
    public static (int exit, List<MemoryReading> readings, string? failure) RunChild(MemoryCycleKind kind, int warmup, int cycles, int every,
        string package, string data, bool scriptsReconnect, string? window, Action<string> line)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in ChildArguments(kind, warmup, cycles, every, package, data, scriptsReconnect, window))
        {
            start.ArgumentList.Add(a);
        }
        var readings = new List<MemoryReading>();
        string? failure = null;
        using var process = new Process { StartInfo = start };
        void Take(object sender, DataReceivedEventArgs e)
        {
            if (e.Data == null)
            {
                return;
            }
            lock (readings)
            {
                if (MemoryReading.TryParse(e.Data, out MemoryReading r))
                {
                    readings.Add(r);
                }
                else if (e.Data.StartsWith("memory-failed ", StringComparison.Ordinal))
                {
                    failure = e.Data["memory-failed ".Length..];
                }
                line(e.Data);
            }
        }
        process.OutputDataReceived += Take;
        process.ErrorDataReceived += Take;
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        process.WaitForExit();
        lock (readings)
        {
            return (process.ExitCode, readings, failure);
        }
    }

    /// <summary>The child's command line: this assembly, then <see cref="ChildCommand"/> KIND WARMUP CYCLES EVERY PACKAGE DATA [scripts] [window=PATH].</summary>
    public static IEnumerable<string> ChildArguments(MemoryCycleKind kind, int warmup, int cycles, int every, string package, string data,
        bool scriptsReconnect, string? window = null)
    {
        yield return typeof(MemoryCommand).Assembly.Location;
        yield return ChildCommand;
        yield return kind.ToString();
        yield return warmup.ToString(CultureInfo.InvariantCulture);
        yield return cycles.ToString(CultureInfo.InvariantCulture);
        yield return every.ToString(CultureInfo.InvariantCulture);
        yield return package;
        yield return data;
        if (scriptsReconnect)
        {
            yield return "scripts";
        }
        if (window != null)
        {
            yield return WindowOption + window;
        }
    }

    private const string WindowOption = "window=";

    /// <summary>The child's entry: the arguments <see cref="ChildArguments"/> wrote after the command.</summary>
    public static int ChildMain(string[] args)
    {
        if (args.Length < 6 || !Enum.TryParse(args[0], out MemoryCycleKind kind))
        {
            Console.Error.WriteLine("usage: " + ChildCommand + " KIND WARMUP CYCLES EVERY PACKAGE DATA [scripts] [window=PATH]");
            return 2;
        }
        int Number(int i) => int.Parse(args[i], CultureInfo.InvariantCulture);
        string[] options = args[6..];
        string? window = options.FirstOrDefault(o => o.StartsWith(WindowOption, StringComparison.Ordinal))?[WindowOption.Length..];
        return MemoryRunChild.Run(kind, Number(1), Number(2), Number(3), args[4], args[5], options.Contains("scripts"), window, Console.Out);
    }
}
