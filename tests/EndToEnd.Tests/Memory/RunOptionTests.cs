/*
 * Feeds whole command lines to the parsers of the three runs and compares what comes back as plain
 * text. Two theory tables hold the cases, one of lines that must parse and one of lines that must
 * be refused. Both tests go through Read, which picks the parser by the line's first word and
 * returns the flattened options together with the error, so each test can check that the other
 * half is null.
 */
using System.Globalization;
using Benchmarks.Memory;
using Benchmarks.Soak;

namespace EndToEnd.Tests.Memory;

/// <summary>
/// The command lines of the memory, window-memory and soak runs, read by their one shared option
/// reader: each option's value lands where it belongs (numbers in the invariant culture), and a missing
/// or wrong value or an unknown word is refused with a message naming it, never with an exception or
/// a value quietly changed.
/// </summary>
public sealed class RunOptionTests
{
    /// <summary>
    /// A bare command word pins the defaults. The memory rows also pin that kinds match without
    /// regard to case, keep the order typed and collapse duplicates: "windows" given twice yields
    /// one Windows.
    /// </summary>
    public static TheoryData<string, string> Accepted => new()
    {
        { "memory", "cycles 500 warmup 500 every 50 scripts False window - kinds Reconnects,Windows,Scenes,ModeVisits" },
        { "memory windows --cycles 20 --warmup 0 --every 5 windows", "cycles 20 warmup 0 every 5 scripts False window - kinds Windows" },
        { "memory ModeVisits reconnects --scripts-reconnect --window UI/Login/LoginWin.prefab", "cycles 500 warmup 500 every 50 scripts True window UI/Login/LoginWin.prefab kinds ModeVisits,Reconnects" },
        { "window-memory", "seconds 60 rounds 1 scenes menu,city,map,siege,arena published True" },
        { "window-memory --seconds 0.5 --rounds 3 --scenes map,arena --no-publish", "seconds 0.5 rounds 3 scenes map,arena published False" },
        { "soak", "minutes 30 seed 1 every 3-8 stay 20 warmup 5 headless False log -" },
        { "soak --minutes 2.5 --seed -7 --chaos-every 1-2 --stay 0.5 --warmup 1 --headless --log run.log", "minutes 2.5 seed -7 every 1-2 stay 0.5 warmup 1 headless True log run.log" },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void A_command_line_is_read_into_its_options(string line, string expected)
    {
        CultureInfo culture = CultureInfo.CurrentCulture;
        // German uses the comma for decimals and the dot for grouping, so a culture-dependent
        // parse would turn "2.5" into 25 and the soak row would fail.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            (string? read, string? error) = Read(line);
            // Checked before the text, so that a line refused by mistake fails with the parser's
            // own message.
            Assert.Null(error);
            Assert.Equal(expected, read);
        }
        finally
        {
            // Restored even when an assertion throws, or later code on this thread would run under
            // the German culture.
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// Each reason is only the beginning of the message. Several rows sit on a limit: zero minutes
    /// is refused, and so is a warm-up equal to the run's length.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "memory --cycles", "--cycles needs a whole number of at least 0" },
        { "memory --cycles ten", "--cycles needs a whole number of at least 0, not ten" },
        { "memory --every 0", "--every needs a whole number of at least 1, not 0" },
        { "memory --warmup -1", "--warmup needs a whole number of at least 0, not -1" },
        { "memory --window", "--window needs a window's path" },
        { "memory 2", "unknown argument 2" },
        { "memory sceens", "unknown argument sceens" },
        { "window-memory --seconds -1", "--seconds needs a number of at least 0, not -1" },
        { "window-memory --seconds 1,5", "--seconds needs a number of at least 0, not 1,5" },
        { "window-memory --rounds 0", "--rounds needs a whole number of at least 1, not 0" },
        { "window-memory --scenes map,town", "--scenes: no scene \"town\"" },
        { "window-memory --scenes", "--scenes needs a list of scenes" },
        { "window-memory --seconds 5 --fast", "unknown argument --fast" },
        { "soak --minutes 0", "--minutes needs a number above 0, not 0" },
        { "soak --minutes NaN", "--minutes needs a number above 0, not NaN" },
        { "soak --seed 1.5", "--seed needs a whole number, not 1.5" },
        { "soak --chaos-every 8-3", "--chaos-every: " },
        { "soak --chaos-every", "--chaos-every needs an interval of seconds (MIN-MAX)" },
        { "soak --log", "--log needs a file" },
        { "soak --minutes 5 --warmup 5", "the warm-up (5 min) must end before the run (5 min)" },
        { "soak headless", "unknown argument headless" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_wrong_command_line_is_refused_with_its_reason(string line, string reason)
    {
        (string? read, string? error) = Read(line);
        Assert.Null(read);
        Assert.NotNull(error);
        Assert.StartsWith(reason, error);
    }

    /// <summary>The options of the command line as one line of text, or its error.</summary>
    private static (string? read, string? error) Read(string line)
    {
        // Splits at each single space without quoting, so a value in the tables cannot contain a
        // space; a lone command word leaves an empty argument array.
        string[] words = line.Split(' ');
        string[] args = words[1..];
        string? error;
        // A parser that returns null fails its type pattern, which makes the text null while the
        // out argument keeps the reason. An absent window or log is written as "-".
        string? read = words[0] switch
        {
            "memory" => MemoryCommand.Parse(args, out error) is MemoryCommand.Options m
                ? Invariant($"cycles {m.cycles} warmup {m.warmup} every {m.every} scripts {m.scriptsReconnect} window {m.window ?? "-"} kinds {string.Join(",", m.kinds)}")
                : null,
            "window-memory" => WindowMemoryCommand.Parse(args, out error) is WindowMemoryCommand.Options w
                ? Invariant($"seconds {w.seconds} rounds {w.rounds} scenes {string.Join(",", w.scenes)} published {w.published}")
                : null,
            "soak" => SoakOptions.Parse(args, out error) is SoakOptions s
                ? Invariant($"minutes {s.minutes} seed {s.seed} every {s.chaosEvery} stay {s.stay.TotalSeconds} warmup {s.warmupMinutes} headless {s.headless} log {s.log ?? "-"}")
                : null,
            _ => throw new ArgumentException(line),
        };
        return (read, error);
    }

    /// <summary>
    /// Taking a FormattableString delays the formatting until here; a string parameter would
    /// already have been formatted in the German culture, giving "0,5" for 0.5.
    /// </summary>
    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
