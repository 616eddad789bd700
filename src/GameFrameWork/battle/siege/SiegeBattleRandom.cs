using System.Globalization;
using System.Security.Cryptography;
using GameFrameWork;

/// <summary>
/// The random numbers of siege battles (hesitation times, encircling angles, scatter moves, the spread
/// of projectiles and hits, the turns of the fallen), apart from every other random draw of the game,
/// so that a battle started from the same seed draws the same numbers. A battle begins when its first
/// troop is created while no troop lives: its seed is the one the scripts set before
/// (<see cref="SiegeBattleData.SetRandomSeed"/>), else the command line's (<see cref="commandLineSeed"/>),
/// else a new one, and it is logged, so that any battle can be replayed. Drawn on the main thread.
/// </summary>
public static class SiegeBattleRandom
{
    /// <summary>The seed every battle of this run starts from (the host's --seed), or null.</summary>
    public static int? commandLineSeed;

    private static readonly object Gate = new();
    private static ulong _state;
    private static int _seed;
    private static int? _pendingSeed;
    private static int _liveTroops;

    /// <summary>The seed the current battle's numbers were last started from.</summary>
    public static int seed
    {
        get
        {
            lock (Gate)
            {
                return _seed;
            }
        }
    }

    /// <summary>
    /// Seeds the battle's numbers: at once while a battle runs, otherwise for the next battle's start.
    /// </summary>
    public static void SetSeed(int value)
    {
        lock (Gate)
        {
            if (_liveTroops > 0)
            {
                Start(value, "set by the scripts");
            }
            else
            {
                _pendingSeed = value;
            }
        }
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max)
    {
        lock (Gate)
        {
            float unit = (float)((Next() >> 40) % 16777217UL / 16777216.0);
            return min + (max - min) * unit;
        }
    }

    /// <summary>An int in [min, max): the maximum is excluded; min when the range is empty.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }
        lock (Gate)
        {
            return (int)(min + (long)(Next() % (ulong)((long)max - min)));
        }
    }

    /// <summary>A troop was created: the first one while none lives begins a battle.</summary>
    internal static void TroopCreated()
    {
        lock (Gate)
        {
            if (_liveTroops++ > 0)
            {
                return;
            }
            if (_pendingSeed is int given)
            {
                _pendingSeed = null;
                Start(given, "set by the scripts");
            }
            else if (commandLineSeed is int fixedSeed)
            {
                Start(fixedSeed, "--seed");
            }
            else
            {
                Start(RandomNumberGenerator.GetInt32(int.MinValue, int.MaxValue), "picked");
            }
        }
    }

    /// <summary>A troop was destroyed: the last one ends the battle.</summary>
    internal static void TroopDestroyed()
    {
        lock (Gate)
        {
            if (_liveTroops > 0)
            {
                _liveTroops--;
            }
        }
    }

    /// <summary>No battle, no seed waiting (between battles and tests).</summary>
    internal static void Reset()
    {
        lock (Gate)
        {
            _liveTroops = 0;
            _pendingSeed = null;
            _seed = 0;
            _state = 0;
        }
    }

    private static void Start(int value, string source)
    {
        _seed = value;
        _state = (ulong)(uint)value * 0x9E3779B97F4A7C15UL ^ 0xD1B54A32D192ED03UL;
        LogManager.instance.LogNormal("SiegeBattleRandom: the battle's random seed is "
            + value.ToString(CultureInfo.InvariantCulture) + " (" + source + ")");
    }

    /// <summary>The next 64 bits (SplitMix64: every seed gives its own well-mixed sequence).</summary>
    private static ulong Next()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
