using System.Collections;

/// <summary>
/// Battle-wide state of a siege battle, written by the scripts and read by every siege component.
/// <see cref="gridSizeY"/> is the siege distance unit (every attack distance is a multiple of it) and
/// <see cref="isBattling"/> gates fighting, projectile flight and the return of projectiles to their pools.
/// An instance carries nothing; the scripts may construct one.
/// </summary>
public class SiegeBattleData
{
    public static float gridSizeX;

    public static volatile float gridSizeY;

    public static IList defendList = new ArrayList();

    public static IList attackList = new ArrayList();

    public static volatile bool isBattling;

    /// <summary>
    /// Seeds the battle's random numbers (<see cref="SiegeBattleRandom"/>): at once while a battle runs,
    /// otherwise from the start of the next battle. Two battles from the same seed, staged and ordered
    /// alike, play the same frames.
    /// </summary>
    public static void SetRandomSeed(int seed) => SiegeBattleRandom.SetSeed(seed);

    /// <summary>The seed the current battle's random numbers started from (0 before any battle), for the scripts to show.</summary>
    public static int randomSeed => SiegeBattleRandom.seed;

    /// <summary>Back to the start values (between battles and tests).</summary>
    internal static void Reset()
    {
        SiegeBattleRandom.Reset();
        gridSizeX = 0f;
        gridSizeY = 0f;
        defendList = new ArrayList();
        attackList = new ArrayList();
        isBattling = false;
    }
}
