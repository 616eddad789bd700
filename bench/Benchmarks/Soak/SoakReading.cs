using System.Globalization;

namespace Benchmarks.Soak;

/// <summary>
/// One reading of a soak run, taken in the main menu after a full collection: the minutes since the
/// start, the managed heap, the resident set, the interpreter's own memory, the process's threads and open sockets, and the counts
/// so far of the server's faults, the drops the scripts saw, their reconnects and logins, and the mode visits.
/// </summary>
public readonly record struct SoakReading(double minute, long heapBytes, long rssBytes, long luaBytes, int threads, int sockets,
    int faults, int drops, int reconnects, int logins, int visits)
{
    public const string Prefix = "soak-reading ";

    public string ToLine() => string.Create(CultureInfo.InvariantCulture,
        $"{Prefix}{minute:F2} {heapBytes} {rssBytes} {luaBytes} {threads} {sockets} {faults} {drops} {reconnects} {logins} {visits}");

    public static bool TryParse(string line, out SoakReading reading)
    {
        reading = default;
        if (!line.StartsWith(Prefix, StringComparison.Ordinal))
        {
            return false;
        }
        string[] p = line[Prefix.Length..].Trim().Split(' ');
        if (p.Length != 11)
        {
            return false;
        }
        long L(int i) => long.Parse(p[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
        int I(int i) => (int)L(i);
        reading = new SoakReading(double.Parse(p[0], CultureInfo.InvariantCulture), L(1), L(2), L(3), I(4), I(5), I(6), I(7), I(8), I(9), I(10));
        return true;
    }
}
