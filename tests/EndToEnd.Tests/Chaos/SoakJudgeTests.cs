using Benchmarks.Soak;

namespace EndToEnd.Tests.Chaos;

/// <summary>
/// The soak run's verdict on what its child reported: a sound ten-minute run passes, also with a resident
/// set that grows after the warm-up and then stays; a crash, a reported failure, memory still climbing
/// in the later half of the readings, threads or sockets that grow, and a run that met no
/// fault, no reconnect or not every mode (or has no reading after its warm-up) fail it, each naming
/// what it saw. The readings' lines are read back as the child wrote them.
/// </summary>
public sealed class SoakJudgeTests
{
    private static readonly SoakOptions Options = new() { minutes = 10, warmupMinutes = 5 };

    /// <summary>A flat run: a reading at the start and every minute, with the counts rising as in a real run.</summary>
    private static List<SoakReading> Flat(int minutes = 10)
    {
        var readings = new List<SoakReading> { new(0.1, 30_000_000, 300_000_000, 4_500_000, 55, 8, 0, 0, 0, 1, 0) };
        for (int m = 1; m <= minutes; m++)
        {
            // Small swings, as after real full collections.
            long swing = m % 2 == 0 ? 200_000 : -200_000;
            readings.Add(new SoakReading(m + 0.1, 32_000_000 + swing, 305_000_000 + swing, 4_800_000 + swing / 10, 56 + m % 3, 7 + m % 2,
                12 * m, 6 * m, 6 * m, 1 + 4 * m, 3 * m));
        }
        return readings;
    }

    /// <summary>The flat run with the readings from minute <paramref name="from"/> on changed by <paramref name="change"/>.</summary>
    private static List<SoakReading> From(double from, Func<SoakReading, SoakReading> change) =>
        Flat().Select(r => r.minute >= from ? change(r) : r).ToList();

    public static TheoryData<string, List<SoakReading>, int, bool, string?, string> Failing => new()
    {
        { "a crash", Flat(), 134, false, null, "the game crashed or ended early (exit code 134)" },
        { "a quit with an error code", Flat(), 1, true, null, "the game crashed or ended early (exit code 1)" },
        { "an early end", Flat(6), 0, false, null, "the game crashed or ended early (exit code 0)" },
        { "a reported failure", Flat(), 1, false, "TimeoutException: a drop has waited 121 s for its reconnect and login", "a drop has waited 121 s" },
        { "a heap climb", From(8, r => r with { heapBytes = 34_000_000 }), 0, true, null, "the managed heap grew" },
        { "a resident set climb", From(9, r => r with { rssBytes = 330_000_000 }), 0, true, null, "the resident set was still climbing: 8.1% from its peak at minute 6.1 to minute 9.1" },
        { "a heap still climbing within its bound", From(8, r => r with { heapBytes = 33_200_000 }), 0, true, null, "the managed heap was still climbing" },
        { "a resident set that climbs to the end", Flat().Select(r => r with { rssBytes = 300_000_000 + (long)(r.minute * 4_000_000) }).ToList(), 0, true, null, "the resident set was still climbing" },
        { "an interpreter climb", From(7, r => r with { luaBytes = 5_200_000 }), 0, true, null, "the interpreter's memory grew" },
        { "a thread leak", From(8, r => r with { threads = 70 }), 0, true, null, "the threads grew from 58 to 70" },
        { "a socket leak", From(8, r => r with { sockets = 14 }), 0, true, null, "the open sockets grew from 8 to 14" },
        { "no fault", Flat().Select(r => r with { faults = 0 }).ToList(), 0, true, null, "nothing shown: no fault of the server" },
        { "no reconnect", Flat().Select(r => r with { reconnects = 0, logins = 1 }).ToList(), 0, true, null, "no drop followed by a reconnect and a login again" },
        { "a mode never visited", Flat().Select(r => r with { visits = Math.Min(r.visits, 4) }).ToList(), 0, true, null, "4 mode visits, fewer than the 5 modes" },
        { "no reading after the warm-up", Flat(4), 0, true, null, "no reading a minute after the warm-up's" },
        { "only the warm-up's reading", Flat(5), 0, true, null, "no reading a minute after the warm-up's" },
        { "no reading at all", [], 0, true, null, "no readings" },
    };

    [Theory]
    [MemberData(nameof(Failing))]
    public void A_run_fails_on(string what, List<SoakReading> readings, int exit, bool done, string? failure, string named)
    {
        (bool passed, string summary) = SoakCommand.Judge(Options, Reread(readings), exit, done, failure);

        Assert.False(passed, what + " passed: " + summary);
        Assert.StartsWith("soak: FAILED (", summary);
        Assert.Contains(named, summary);
    }

    public static TheoryData<string, List<SoakReading>> Passing => new()
    {
        { "a flat run", Flat() },
        { "a resident set that grows in the earlier half and then stays", Flat().Select(r => r with { rssBytes = 300_000_000 + (long)(Math.Min(r.minute, 7.1) * 6_000_000) }).ToList() },
        { "growth just within the bounds", From(8, r => r with { heapBytes = 32_900_000, rssBytes = 312_000_000, luaBytes = 4_930_000, threads = 66, sockets = 12 }) },
        { "a socket count the system did not give", Flat().Select(r => r with { sockets = -1 }).ToList() },
    };

    [Theory]
    [MemberData(nameof(Passing))]
    public void A_sound_run_passes(string what, List<SoakReading> readings)
    {
        (bool passed, string summary) = SoakCommand.Judge(Options, Reread(readings), 0, true, null);

        Assert.True(passed, what + " failed: " + summary);
        Assert.StartsWith("soak: passed after 10.1 min: 120 faults, 60 drops, 60 reconnects, 41 logins, 30 mode visits; after the warm-up (minute 5.1) heap ", summary);
    }

    /// <summary>The readings as the parent gets them: each written as the child's line and parsed back.</summary>
    private static List<SoakReading> Reread(List<SoakReading> readings) => readings.Select(r =>
    {
        Assert.True(SoakReading.TryParse(r.ToLine(), out SoakReading back), r.ToLine());
        return back;
    }).ToList();
}
