/// <summary>
/// The soldier motions. Each value's name is also the name of the animation clip that plays it, and
/// the scripts pass the numbers.
/// </summary>
public enum SiegeMotionType
{
    stand = 0,
    attack = 1,
    run = 2,
    die = 3,
    win = 4,
    Standup = 5,
    hit = 6,
    attack01 = 7,
    attack02 = 8,
    attack03 = 9,
    readyIn = 10,
    readyOut = 11,
}

/// <summary>Name tests on <see cref="SiegeMotionType"/>.</summary>
public static class SiegeMotion
{
    private static readonly string[] Names = Enum.GetNames<SiegeMotionType>();
    private static readonly bool[] Attack = Enum.GetValues<SiegeMotionType>().Select(m => m.ToString().Contains("attack", StringComparison.Ordinal)).ToArray();

    /// <summary>The clip name of a motion (its value's text for a number outside the list).</summary>
    public static string Name(SiegeMotionType motion) =>
        (int)motion >= 0 && (int)motion < Names.Length ? Names[(int)motion] : ((int)motion).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>An attack motion is one whose name contains "attack".</summary>
    public static bool IsAttackMotion(SiegeMotionType motion) =>
        (int)motion >= 0 && (int)motion < Attack.Length ? Attack[(int)motion] : Name(motion).Contains("attack", StringComparison.Ordinal);

    /// <summary>The motion named by a clip name; false for a name that is not a motion.</summary>
    public static bool TryParse(string? clipName, out SiegeMotionType motion)
    {
        motion = SiegeMotionType.stand;
        if (string.IsNullOrEmpty(clipName))
        {
            return false;
        }
        int i = Array.IndexOf(Names, clipName);
        if (i < 0)
        {
            return false;
        }
        motion = (SiegeMotionType)i;
        return true;
    }
}
