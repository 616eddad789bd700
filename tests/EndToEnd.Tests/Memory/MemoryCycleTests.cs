using Benchmarks.Memory;
using Lunex;

namespace EndToEnd.Tests.Memory;

/// <summary>
/// Whether a long run (the memory runs: "memory" of bench/Benchmarks) is flat: runs with MEMORY_LONG=1,
/// else each long test reports itself skipped with the reason.
/// </summary>
public sealed class LongTheoryAttribute : TheoryAttribute
{
    public LongTheoryAttribute()
    {
        if (Environment.GetEnvironmentVariable("MEMORY_LONG") != "1")
        {
            Skip = "a long memory run (minutes): set MEMORY_LONG=1 to run it";
        }
    }
}

/// <summary>
/// The sample game's memory through repeated cycles, each kind in a child process: the server drops
/// the connection and the client connects again and logs in; a script window (whose click handler's
/// closure keeps its own table, which keeps the window) opens, closes and is disposed; the scene
/// manager switches between two plain scenes; the player visits every mode from the main menu in turn
/// (main city, world map, siege battle, shooting arena, name plates) and comes back by the Back button
/// or the Escape key. After a warm-up the managed heap stays flat and the interpreter lets go of what
/// the scripts dropped.
/// </summary>
public sealed class MemoryCycleTests : IClassFixture<MemoryCycleTests.Package>
{
    private readonly Package _package;

    public MemoryCycleTests(Package package) => _package = package;

    /// <summary>The sample's content with the memory probes, built once for the class.</summary>
    public sealed class Package : IDisposable
    {
        private readonly ScratchFolder _folder = new("memory-cycles");

        public Package() => path = MemoryCommand.BuildPackage(_folder.path);

        public string path { get; }

        public string Data(string name) => _folder["data-" + name + "-" + Guid.NewGuid().ToString("N")];

        public void Dispose() => _folder.Dispose();
    }

    public static TheoryData<MemoryCycleKind> Kinds => new(Enum.GetValues<MemoryCycleKind>());

    /// <summary>
    /// The runtime of the children: without the tiered compiler, whose second compilations of hot code
    /// grow the resident set for the first thousand or so cycles of these fast runs and would hide or
    /// fake a leak of the game's own (the benchmarks' memory mode shows them with the usual runtime).
    /// </summary>
    private static readonly Dictionary<string, string> FlatRuntime = new() { ["DOTNET_TieredCompilation"] = "0" };

    /// <summary>Runs one kind; its readings, after checking that the run went through.</summary>
    private async Task<List<MemoryReading>> RunAsync(MemoryCycleKind kind, int warmup, int cycles, int every)
    {
        string[] args = MemoryCommand.ChildArguments(kind, warmup, cycles, every, _package.path, _package.Data(kind.ToString()), false)
            .Skip(1).ToArray();
        var (exit, output) = await ChildRun.RunAsync(FlatRuntime, args);
        var readings = new List<MemoryReading>();
        foreach (string line in output.Split('\n'))
        {
            if (MemoryReading.TryParse(line, out MemoryReading r))
            {
                readings.Add(r);
            }
        }
        Assert.True(exit == 0, "the run failed:\n" + output);
        Assert.Equal(warmup + cycles, readings[^1].cycle);
        return readings;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Repeated_cycles_keep_nothing_of_the_earlier_ones(MemoryCycleKind kind)
    {
        // A mode visit takes a few dozen frames and loads a bundle: fewer of them, each round all the modes.
        // A mode's window kept by a script after the visit cost about 2 KB a visit; the visits themselves
        // leave up to about 1.3 KB a visit of their own (seen under either language) that later
        // collections have not given back within 40 visits.
        (int warmup, int cycles, int every, int bound) = kind == MemoryCycleKind.ModeVisits ? (20, 40, 10, 1536) : (100, 200, 50, 2048);
        List<MemoryReading> readings = await RunAsync(kind, warmup, cycles, every);

        MemoryReading baseline = MemoryReading.Baseline(readings, warmup);
        MemoryReading last = readings[^1];
        string table = MemoryReading.Table(readings, warmup);
        // A window kept by its script cost about 11 KB a cycle, a reconnect's events and replies kept by
        // the interpreter about 1 KB; what is left is the noise of the runtime's own caches.
        Assert.True((last.heapBytes - baseline.heapBytes) / (double)cycles < bound, "the managed heap grows:\n" + table);
        Assert.All(readings.Where(r => r.cycle >= warmup), r => Assert.True(r.scriptObjects <= 4 * LuaState.collectorObjectSlack,
            "the interpreter keeps " + r.scriptObjects + " native objects at cycle " + r.cycle + ":\n" + table));
        Assert.True(MemoryReading.Growth(last.rssBytes, baseline.rssBytes) < 10, "the resident set grows:\n" + table);
    }

    [LongTheory]
    [MemberData(nameof(Kinds))]
    public async Task The_heap_and_the_resident_set_stay_flat_through_500_cycles_after_the_warm_up(MemoryCycleKind kind)
    {
        const int Warmup = 500;
        List<MemoryReading> readings = await RunAsync(kind, Warmup, 500, 50);

        MemoryReading baseline = MemoryReading.Baseline(readings, Warmup);
        string table = MemoryReading.Table(readings, Warmup);
        Assert.All(readings.Where(r => r.cycle >= Warmup), r =>
        {
            Assert.True(Math.Abs(MemoryReading.Growth(r.heapBytes, baseline.heapBytes)) <= 5, "the managed heap moves at cycle " + r.cycle + ":\n" + table);
            Assert.True(Math.Abs(MemoryReading.Growth(r.rssBytes, baseline.rssBytes)) <= 5, "the resident set moves at cycle " + r.cycle + ":\n" + table);
        });
    }
}
