using System.Globalization;
using System.Text.RegularExpressions;

namespace EndToEnd.Tests;

/// <summary>
/// The sample game's siege battle from the main menu: with the "Battle" row kept as the stored pick,
/// the headless game logs in, opens the menu, picks the row through its script and loads the battle;
/// its scripts march the attackers up and order the fight, and the soldiers' motions change from count
/// to count (running while they march, attacking or fallen once they fight). The battle starts from the
/// command line's seed and logs it.
/// </summary>
public sealed class SiegeBattleTests
{
    public static int Frames { get; set; } = 700;

    [Fact]
    public async Task The_battle_row_opens_the_siege_where_troops_march_and_fight()
    {
        string data = Path.Combine(Path.GetTempPath(), "siege-" + Guid.NewGuid().ToString("N"));
        try
        {
            MainCityTests.StoreMenuPick(data, "menu_battle");
            string output;
            await using (GameProcess game = GameProcess.StartWithData(data, ["--dev-server", "--seed", "20240", "--frames", Frames.ToString(CultureInfo.InvariantCulture), .. MainCityTests.AfterMenuOpens]))
            {
                output = await game.WaitForSuccessAsync();
            }

            Assert.True(output.Contains("[GameUI] picking the stored row menu_battle", StringComparison.Ordinal), "the row was not picked:\n" + output);
            Assert.Contains("[GameUI] opening the mode SiegeBattle", output);
            Assert.Contains("[SiegeBattle] march: 6 attacking troops, 3 defending", output);
            Assert.Contains("SiegeBattleRandom: the battle's random seed is 20240 (--seed)", output);
            Assert.Contains("[SiegeBattle] fight", output);
            Assert.DoesNotContain("[error]", output);
            List<int[]> counts = Counts(output);
            Assert.True(counts.Count >= 3, "fewer than three soldier counts:\n" + output);
            Assert.Contains(counts, c => c[1] > 0);                 // running
            Assert.Contains(counts, c => c[2] > 0 || c[4] > 0);     // attacking or fallen
            Assert.True(counts.Distinct(new CountsComparer()).Count() >= 2, "the soldiers' motions never changed:\n" + output);
        }
        finally
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, true);
            }
        }
    }

    /// <summary>stand, run, attack, win, dead of every "[SiegeBattle] soldiers:" line, in order.</summary>
    private static List<int[]> Counts(string output) =>
        Regex.Matches(output, @"\[SiegeBattle\] soldiers: stand=(\d+) run=(\d+) attack=(\d+) win=(\d+) dead=(\d+)")
            .Select(m => Enumerable.Range(1, 5).Select(g => int.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture)).ToArray())
            .ToList();

    private sealed class CountsComparer : IEqualityComparer<int[]>
    {
        public bool Equals(int[]? x, int[]? y) => x != null && y != null && x.SequenceEqual(y);

        public int GetHashCode(int[] obj) => obj.Aggregate(17, (h, v) => h * 31 + v);
    }
}
