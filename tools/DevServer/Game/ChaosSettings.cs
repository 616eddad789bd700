using System.Globalization;

namespace DevServer.Game;

/// <summary>
/// The chaos mode's settings: the seed of its random numbers (the faults, their times and their
/// values), the range the pause between two faults is drawn from, the ranges of the two stalls, and
/// the faults it chooses from.
/// </summary>
public sealed record ChaosSettings(int Seed)
{
    /// <summary>The shortest pause between two faults.</summary>
    public TimeSpan MinInterval { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>The longest pause between two faults.</summary>
    public TimeSpan MaxInterval { get; init; } = TimeSpan.FromSeconds(8);

    /// <summary>
    /// A stall the client sits out: it stays under the sample client's 15 s silence limit also when a
    /// heartbeat was already waiting for 5 s as it began.
    /// </summary>
    public (TimeSpan Min, TimeSpan Max) ShortStall { get; init; } = (TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(10));

    /// <summary>
    /// A stall that outlasts the client's silence limit however its waits fall (its heartbeat goes out
    /// after 5 s without a word, then it waits 15 s), and ends before the login of the new connection
    /// has waited that long itself.
    /// </summary>
    public (TimeSpan Min, TimeSpan Max) LongStall { get; init; } = (TimeSpan.FromSeconds(21), TimeSpan.FromSeconds(28));

    /// <summary>How long the writes to a connection are held back after a garble that the next bytes would change.</summary>
    public TimeSpan HoldAfterGarble { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>The faults drawn from, each as likely as the others; all of them by default.</summary>
    public IReadOnlyList<ChaosFault> Faults { get; init; } = Enum.GetValues<ChaosFault>();

    /// <summary>The text of the option --chaos-every: "MIN-MAX" or "N" in seconds.</summary>
    public string IntervalText => Seconds(MinInterval) + "-" + Seconds(MaxInterval);

    /// <summary>
    /// The settings of the command-line options --chaos SEED (a whole number) and --chaos-every MIN-MAX
    /// (null: the default range); null without a seed, and null with <paramref name="error"/> set when a
    /// text is wrong or a range comes without a seed.
    /// </summary>
    public static ChaosSettings? FromOptions(string? seed, string? every, out string? error)
    {
        error = null;
        if (seed == null)
        {
            if (every != null)
            {
                error = "--chaos-every needs --chaos SEED";
            }
            return null;
        }
        if (!int.TryParse(seed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
        {
            error = $"--chaos: '{seed}' is not a seed (a whole number)";
            return null;
        }
        var settings = new ChaosSettings(value);
        if (every == null)
        {
            return settings;
        }
        if (!TryParseInterval(every, out TimeSpan min, out TimeSpan max, out string? why))
        {
            error = "--chaos-every: " + why;
            return null;
        }
        return settings with { MinInterval = min, MaxInterval = max };
    }

    /// <summary>
    /// Reads a pause range "MIN-MAX" (or one number "N") in seconds, 0.1 or more and MIN not above MAX;
    /// false with <paramref name="error"/> otherwise.
    /// </summary>
    public static bool TryParseInterval(string? text, out TimeSpan min, out TimeSpan max, out string? error)
    {
        min = max = TimeSpan.Zero;
        error = null;
        string[] parts = (text ?? "").Split('-');
        if (parts.Length is < 1 or > 2 || !parts.All(p => double.TryParse(p, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out _)))
        {
            error = $"'{text}' is not a range of seconds MIN-MAX (such as 3-8)";
            return false;
        }
        double low = double.Parse(parts[0], CultureInfo.InvariantCulture);
        double high = double.Parse(parts[^1], CultureInfo.InvariantCulture);
        if (low < 0.1 || high < low || high > 24 * 3600)
        {
            error = $"'{text}': the seconds must be from 0.1 to a day, MIN not above MAX";
            return false;
        }
        (min, max) = (TimeSpan.FromSeconds(low), TimeSpan.FromSeconds(high));
        return true;
    }

    private static string Seconds(TimeSpan t) => t.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture);
}
