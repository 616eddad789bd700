using System.Globalization;

namespace Benchmarks.Soak;

/// <summary>
/// The soak run's options: <c>--minutes N</c> (30), <c>--seed N</c> (1), <c>--chaos-every MIN-MAX</c>
/// (seconds between the server's faults, 3-8), <c>--stay SECONDS</c> in each mode (20),
/// <c>--warmup MINUTES</c> before the memory is held to its bound (5), <c>--headless</c>, <c>--log FILE</c>.
/// </summary>
public sealed record SoakOptions
{
    public const string Usage = "usage: soak [--minutes 30] [--seed 1] [--chaos-every 3-8] [--stay 20] [--warmup 5] [--headless] [--log FILE]";

    /// <summary>How far the managed heap and the interpreter's memory may grow after the warm-up, in percent of the first reading after it.</summary>
    public const double GrowthLimitPercent = 5;

    /// <summary>
    /// How far the peak of the later half of the readings after the warm-up may lie over the earlier half's, in percent, for the
    /// heap, the interpreter's memory and the resident set: more is a memory still climbing.
    /// </summary>
    public const double ClimbLimitPercent = 2.5;

    /// <summary>How many threads above the first reading after the warm-up the process may have later (the runtime's pools come and go).</summary>
    public const int ThreadSlack = 8;

    /// <summary>How many open sockets above the first reading after the warm-up the process may have later (a connection being replaced, the resource server's kept connections).</summary>
    public const int SocketSlack = 4;

    /// <summary>How long after its time the game may take to end (its last visit, the last drop's recovery, its quit) before it counts as hung.</summary>
    public static readonly TimeSpan HangLimit = TimeSpan.FromMinutes(15);

    public double minutes { get; init; } = 30;

    public int seed { get; init; } = 1;

    public string chaosEvery { get; init; } = "3-8";

    public TimeSpan stay { get; init; } = TimeSpan.FromSeconds(20);

    public double warmupMinutes { get; init; } = 5;

    public bool headless { get; init; }

    public string? log { get; init; }

    /// <summary>The options, or null with <paramref name="error"/> set.</summary>
    public static SoakOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new SoakOptions();
        var r = new Memory.OptionReader(args);
        while (r.Next(out string a))
        {
            switch (a)
            {
                case "--minutes":
                    o = o with { minutes = r.Number(0, above: true) };
                    break;
                case "--seed":
                    o = o with { seed = r.Whole() };
                    break;
                case "--chaos-every":
                    string? every = r.Text("an interval of seconds (MIN-MAX)");
                    if (every != null && !DevServer.Game.ChaosSettings.TryParseInterval(every, out _, out _, out string? why))
                    {
                        r.Fail(a + ": " + why);
                    }
                    o = o with { chaosEvery = every ?? "" };
                    break;
                case "--stay":
                    o = o with { stay = TimeSpan.FromSeconds(r.Number(0, above: true)) };
                    break;
                case "--warmup":
                    o = o with { warmupMinutes = r.Number(0, above: true) };
                    break;
                case "--headless":
                    o = o with { headless = true };
                    break;
                case "--log":
                    o = o with { log = r.Text("a file") };
                    break;
                default:
                    r.Unknown();
                    break;
            }
        }
        error = r.error;
        if (error != null)
        {
            return null;
        }
        if (o.warmupMinutes >= o.minutes)
        {
            error = string.Create(CultureInfo.InvariantCulture, $"the warm-up ({o.warmupMinutes} min) must end before the run ({o.minutes} min)");
            return null;
        }
        return o;
    }

    /// <summary>The child's arguments after its command: MINUTES SEED EVERY STAY-SECONDS window|headless.</summary>
    public IEnumerable<string> ChildArguments()
    {
        yield return minutes.ToString(CultureInfo.InvariantCulture);
        yield return seed.ToString(CultureInfo.InvariantCulture);
        yield return chaosEvery;
        yield return stay.TotalSeconds.ToString(CultureInfo.InvariantCulture);
        yield return headless ? "headless" : "window";
    }

    /// <summary>The options <see cref="ChildArguments"/> wrote.</summary>
    public static SoakOptions FromChild(IReadOnlyList<string> args) => new()
    {
        minutes = double.Parse(args[0], CultureInfo.InvariantCulture),
        seed = int.Parse(args[1], CultureInfo.InvariantCulture),
        chaosEvery = args[2],
        stay = TimeSpan.FromSeconds(double.Parse(args[3], CultureInfo.InvariantCulture)),
        headless = args[4] == "headless",
    };
}
