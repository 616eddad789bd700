using System.Globalization;

namespace Benchmarks.Soak;

/// <summary>
/// One reading of a soak run, taken in the main menu after a full collection: the minutes since the
/// start, the managed heap, the resident set, the interpreter's own memory, and the counts so far of the server's faults, the drops
/// the scripts saw, their reconnects and logins, and the mode visits.
/// </summary>
public readonly record struct SoakReading(double minute, long heapBytes, long rssBytes, long luaBytes, int faults, int drops, int reconnects, int logins, int visits)
{
    public const string Prefix = "soak-reading ";

    public string ToLine() => string.Create(CultureInfo.InvariantCulture,
        $"{Prefix}{minute:F2} {heapBytes} {rssBytes} {luaBytes} {faults} {drops} {reconnects} {logins} {visits}");

    public static bool TryParse(string line, out SoakReading reading)
    {
        reading = default;
        if (!line.StartsWith(Prefix, StringComparison.Ordinal))
        {
            return false;
        }
        string[] p = line[Prefix.Length..].Trim().Split(' ');
        if (p.Length != 9)
        {
            return false;
        }
        long L(int i) => long.Parse(p[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
        reading = new SoakReading(double.Parse(p[0], CultureInfo.InvariantCulture), L(1), L(2), L(3), (int)L(4), (int)L(5), (int)L(6), (int)L(7), (int)L(8));
        return true;
    }
}
