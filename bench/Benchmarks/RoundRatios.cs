namespace Benchmarks;

/// <summary>
/// Two sides timed round by round inside one process: each round times the anchor and the measured side
/// back to back, taking turns at going first, so a machine shared with other work slows both sides of a
/// round alike; the summary is the median of the per-round ratios (measured / anchor).
/// </summary>
internal sealed class RoundRatios
{
    private readonly List<double> _anchor = new(), _measured = new(), _ratios = new();

    /// <summary>Runs <paramref name="warm"/> rounds that are not counted, then <paramref name="rounds"/> that are; each side's timer answers its time for the round.</summary>
    public static RoundRatios Run(int warm, int rounds, Func<double> anchor, Func<double> measured)
    {
        var r = new RoundRatios();
        for (int round = 0; round < warm + rounds; round++)
        {
            double a, b;
            if (round % 2 == 0)
            {
                a = anchor();
                b = measured();
            }
            else
            {
                b = measured();
                a = anchor();
            }
            if (round >= warm)
            {
                r._anchor.Add(a);
                r._measured.Add(b);
                r._ratios.Add(b / a);
            }
        }
        r._anchor.Sort();
        r._measured.Sort();
        r._ratios.Sort();
        return r;
    }

    public double ratio => _ratios[_ratios.Count / 2];

    public double lowerQuartile => _ratios[_ratios.Count / 4];

    public double upperQuartile => _ratios[_ratios.Count * 3 / 4];

    /// <summary>The anchor's median time of a round.</summary>
    public double anchor => _anchor[_anchor.Count / 2];

    /// <summary>The measured side's median time of a round.</summary>
    public double measured => _measured[_measured.Count / 2];
}
