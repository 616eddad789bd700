using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Benchmarks.Navigation;

/// <summary>
/// The arena paths of <see cref="ArenaPathBenchmarks"/> measured in rounds inside one process: each round runs the
/// anchor and the engine on the same query back to back (taking turns at going first), so a machine shared with
/// other work slows both sides of a round alike, and the summary is the median of the per-round ratios
/// (<c>path-ratio [--rounds 200]</c>).
/// </summary>
public static class ArenaPathRatioCommand
{
    public const string Command = "path-ratio";

    public static int Run(string[] args)
    {
        int rounds = 200;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--rounds" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out rounds) && rounds > 0)
            {
                i++;
                continue;
            }
            Console.Error.WriteLine($"usage: {Command} [--rounds N]");
            return 2;
        }
        Engine.Debug.PrintToStandardError = false;
        foreach (string mesh in ArenaPathBenchmarks.Meshes)
        {
            var bench = new ArenaPathBenchmarks { Mesh = mesh };
            bench.Setup();
            try
            {
                Measure(mesh, bench, rounds);
            }
            finally
            {
                bench.Cleanup();
            }
        }
        return 0;
    }

    private static void Measure(string mesh, ArenaPathBenchmarks bench, int rounds)
    {
        // Both sides compiled at their final tier first, then enough calls a side that a round lasts a few
        // milliseconds; the first rounds warm up further and are not counted.
        int sink = 0;
        for (int i = 0; i < 50; i++)
        {
            Time(bench.LeanSearch, 1000, ref sink);
            Time(bench.CalculatePath, 1000, ref sink);
        }
        double once = Time(bench.LeanSearch, 1000, ref sink);
        int calls = (int)Math.Clamp(0.002 / Math.Max(once, 1e-9), 100, 100_000);
        int warm = Math.Max(10, rounds / 10);
        RoundRatios r = RoundRatios.Run(warm, rounds, () => Time(bench.LeanSearch, calls, ref sink), () => Time(bench.CalculatePath, calls, ref sink));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{mesh}: engine / anchor per round: median {r.ratio:F3} x (quartiles {r.lowerQuartile:F3} - {r.upperQuartile:F3}; "
            + $"{rounds} rounds of {calls} calls a side); medians: anchor {r.anchor * 1e6:F3} us, engine {r.measured * 1e6:F3} us a path; goal <= 1.0 x"));
        // The paths' results are kept, so that no side's work can be left out as unused.
        GC.KeepAlive(sink);
    }

    private static double Time(Func<int> path, int calls, ref int sink)
    {
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < calls; i++)
        {
            sink += path();
        }
        return Stopwatch.GetElapsedTime(start).TotalSeconds / calls;
    }
}
