namespace DevServer.Game;

/// <summary>A player city: its cell, the player's name and the city's level (1 to 25).</summary>
public sealed record MapCity(int Id, int X, int Y, string Name, int Level);

/// <summary>A resource spot: its cell, its kind ("wood", "stone", "iron" or "food") and level (1 to 5).</summary>
public sealed record MapResource(int Id, int X, int Y, string Kind, int Level);

/// <summary>
/// An army of the city <see cref="From"/> marching to the city <see cref="To"/>, over and over: each
/// march takes <see cref="PeriodMs"/> and the marches are shifted by <see cref="PhaseMs"/> against
/// the server clock's zero.
/// </summary>
public sealed record MapMarch(int Id, MapCity From, MapCity To, long PeriodMs, long PhaseMs)
{
    /// <summary>The length of the route in cell units, as the client's march line measures it (the y difference not halved).</summary>
    public double Distance => Math.Sqrt(Square(To.X - From.X) + Square(To.Y - From.Y));

    /// <summary>Cells an hour, so that the route takes one period.</summary>
    public double Speed => Distance / (PeriodMs / 3_600_000.0);

    /// <summary>Start and end (server-clock milliseconds) of the march under way at <paramref name="now"/>.</summary>
    public (double Start, double End) At(double now)
    {
        long t = (long)Math.Floor(now);
        long start = t - Mod(t + PhaseMs, PeriodMs);
        return (start, start + PeriodMs);
    }

    private static double Square(int v) => (double)v * v;

    private static long Mod(long a, long m) => ((a % m) + m) % m;
}

/// <summary>The 64-bit split-mix generator: the same numbers from the same seed on every runtime.</summary>
internal sealed class MapRandom(ulong seed)
{
    private ulong _state = seed;

    public ulong Next()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A number from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public int Range(int min, int max) => min + (int)(Next() % (ulong)(max - min + 1));

    public T Pick<T>(IReadOnlyList<T> items) => items[Range(0, items.Count - 1)];
}
