using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Benchmarks.WorldMap;

namespace Benchmarks.Rendering;

/// <summary>
/// The whole-frame scenes beside their raw program round by round inside one process: after both sides
/// have run <see cref="WholeFrameBenchmarkBase.WarmUpFrames"/> frames, each round draws a few engine
/// frames and a few raw frames back to back (taking turns at going first), so a machine shared with
/// other work slows both sides of a round alike; the summary is the median of the per-round ratios.
/// Each scene runs in a process of its own (the scenes' objects and windows would otherwise meet).
/// Needs a display: <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project
/// bench/Benchmarks -- frame-ratio [--rounds 200] [--scene crowd|atlas|scrolling|map]</c>.
/// </summary>
public static class FrameRatioCommand
{
    public const string Command = "frame-ratio";

    /// <summary>Frames of each side in a round.</summary>
    private const int FramesPerSide = 3;

    private static readonly (string name, string row, Func<WholeFrameBenchmarkBase> make)[] Scenes =
    {
        ("crowd", "500 city figures", () => new CrowdFrameBenchmarks()),
        ("atlas", "5,000 atlas quads + 2,000 tinted", () => new WindowFrameBenchmarks { Scene = "AtlasQuads" }),
        ("scrolling", "scrolling mesh", () => new WindowFrameBenchmarks { Scene = "ScrollingMesh" }),
        ("map", "world map", () => new WorldMapWindowFrameBenchmarks()),
    };

    public static int Run(string[] args)
    {
        int rounds = 200;
        string? scene = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--rounds" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out rounds) && rounds > 0)
            {
                i++;
                continue;
            }
            if (args[i] == "--scene" && i + 1 < args.Length && Array.Exists(Scenes, s => s.name == args[i + 1]))
            {
                scene = args[++i];
                continue;
            }
            Console.Error.WriteLine($"usage: {Command} [--rounds N] [--scene {string.Join('|', Scenes.Select(s => s.name))}]");
            return 2;
        }
        if (scene != null)
        {
            Engine.Debug.PrintToStandardError = false;
            Measure(Array.Find(Scenes, s => s.name == scene), rounds);
            return 0;
        }
        int failed = 0;
        foreach ((string name, _, _) in Scenes)
        {
            failed += RunChild(name, rounds) == 0 ? 0 : 1;
        }
        return failed == 0 ? 0 : 1;
    }

    private static int RunChild(string scene, int rounds)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
        {
            start.ArgumentList.Add(typeof(FrameRatioCommand).Assembly.Location);
        }
        foreach (string a in new[] { Command, "--scene", scene, "--rounds", rounds.ToString(CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(a);
        }
        using Process child = Process.Start(start) ?? throw new InvalidOperationException("the scene's process did not start");
        child.WaitForExit();
        if (child.ExitCode != 0)
        {
            Console.Error.WriteLine($"{scene}: its process ended with {child.ExitCode}");
        }
        return child.ExitCode;
    }

    private static void Measure((string name, string row, Func<WholeFrameBenchmarkBase> make) scene, int rounds)
    {
        WholeFrameBenchmarkBase bench = scene.make();
        // The raw side's setup builds the scene and copies one collected frame; the engine's side then
        // draws the same scene as it goes on.
        bench.SetupRaw();
        try
        {
            int sink = 0;
            for (int i = 0; i < WholeFrameBenchmarkBase.WarmUpFrames; i++)
            {
                sink += bench.WholeFrame() + bench.Raw();
            }
            RoundRatios r = RoundRatios.Run(0, rounds, () => Time(bench.Raw, ref sink), () => Time(bench.WholeFrame, ref sink));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{scene.name} ({scene.row}): whole frame / raw per round: median {r.ratio:F3} x (quartiles {r.lowerQuartile:F3} - {r.upperQuartile:F3}; "
                + $"{rounds} rounds of {FramesPerSide} frames a side); medians: raw {r.anchor * 1e3:F2} ms, whole frame {r.measured * 1e3:F2} ms a frame"));
            GC.KeepAlive(sink);
        }
        finally
        {
            // Each scene's own clean-up (the window closed, its caches dropped).
            bench.GetType().GetMethods().FirstOrDefault(m => m.GetCustomAttribute<GlobalCleanupAttribute>() != null)?.Invoke(bench, null);
        }
    }

    private static double Time(Func<int> frame, ref int sink)
    {
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < FramesPerSide; i++)
        {
            sink += frame();
        }
        return Stopwatch.GetElapsedTime(start).TotalSeconds / FramesPerSide;
    }
}
