using System.Globalization;
using System.Text.RegularExpressions;

namespace EndToEnd.Tests;

/// <summary>
/// The sample game's siege battle from the main menu, headless against a local game server and from
/// a fixed --seed (<see cref="SiegeBattleChild"/>): the armies of the battle table are mustered from
/// the scene's templates, march, fight to the end; the result window names the side left standing and
/// the troops and soldiers each side lost as the troops' own accounts give them, with the seed; the
/// winners cheer at least a body apart from each other and from the catapults; left by the result
/// window's Back button and entered again, the battle is mustered once more, the same; after each
/// return the menu holds what it held before. The same seed fights the same battle again.
/// </summary>
public sealed class SiegeBattleTests
{
    /// <summary>The battle table's armies (LuaScript/Battle/SiegeArmies.lua): troops and soldiers per side.</summary>
    private static readonly Dictionary<string, (int troops, int soldiers)> Mustered = new()
    {
        ["attack"] = (6, 76),
        ["defend"] = (3, 38),
    };

    [Theory]
    [InlineData(20240)]
    [InlineData(7)]
    public async Task The_battle_is_fought_to_its_end_the_result_tells_the_losses_and_the_winners_cheer_apart(int seed)
    {
        string output = await RunAsync(seed);

        Assert.Contains("[GameUI] opening the mode SiegeBattle", output);
        Assert.Contains($"SiegeBattleRandom: the battle's random seed is {seed} (--seed)", output);
        Assert.Contains("[SiegeBattle] fight", output);
        Assert.DoesNotContain("[error]", output);

        // Mustered once a visit, both times as the table says.
        Assert.Equal(2, Regex.Matches(output, @"\[SiegeBattle\] mustered: ").Count);
        foreach (int visit in new[] { 1, 2 })
        {
            foreach ((string side, (int troops, int soldiers)) in Mustered)
            {
                Assert.Equal((troops, soldiers), Side(output, $"mustered {visit}", side));
            }
        }

        // The result window against the troops still standing.
        (int troops, int soldiers) attack = Side(output, "standing", "attack"), defend = Side(output, "standing", "defend");
        Match result = Regex.Match(output, @"^result title=(.*) troops=(\S+)\|(\S+) soldiers=(\S+)\|(\S+) seed=(.*)$", RegexOptions.Multiline);
        Assert.True(result.Success, "no result line:\n" + output);
        Assert.True((attack.troops == 0) != (defend.troops == 0), $"one side stands: attack {attack}, defend {defend}");
        Assert.Equal(defend.troops == 0 ? "The attackers win" : "The defenders win", result.Groups[1].Value);
        Assert.Equal(Mustered["attack"].troops - attack.troops, Number(result.Groups[2].Value));
        Assert.Equal(Mustered["defend"].troops - defend.troops, Number(result.Groups[3].Value));
        Assert.Equal(Mustered["attack"].soldiers - attack.soldiers, Number(result.Groups[4].Value));
        Assert.Equal(Mustered["defend"].soldiers - defend.soldiers, Number(result.Groups[5].Value));
        Assert.Equal("Replay with --seed " + seed.ToString(CultureInfo.InvariantCulture), result.Groups[6].Value);

        // Every standing troop's soldiers a body apart from their mates, the other troops and the catapults.
        MatchCollection distances = Regex.Matches(output, @"^distance (\S+) soldiers=(\d+) mates=(\S+)/(\S+) others=(\S+)/(\S+) catapults=(\S+)/(\S+)$", RegexOptions.Multiline);
        Assert.Equal(defend.troops == 0 ? attack.troops - 1 : defend.troops, distances.Count);
        foreach (Match d in distances)
        {
            foreach (int clearance in new[] { 4, 6, 8 })
            {
                string value = d.Groups[clearance].Value;
                Assert.True(value == "-" || double.Parse(value, CultureInfo.InvariantCulture) >= 0, "bodies overlap: " + d.Value);
            }
        }

        // The soldiers marched, fought and fell, and the winners all cheer (as counted before the way back).
        List<int[]> motions = Motions(output[..output.IndexOf("[SiegeBattle] result window: back to the menu", StringComparison.Ordinal)]);
        Assert.Contains(motions, m => m[1] > 0);
        Assert.Contains(motions, m => m[2] > 0);
        Assert.Equal(attack.soldiers + defend.soldiers, motions[^1][3]);

        string menu = Snapshot(output, "menu");
        Assert.Equal(menu, Snapshot(output, "after 1"));
        Assert.Equal(menu, Snapshot(output, "after 2"));
        Assert.Contains("siege visits done", output);
    }

    [Fact]
    public async Task The_same_seed_fights_the_same_battle()
    {
        string[] runs = await Task.WhenAll(RunAsync(20240), RunAsync(20240));
        string[][] lines = runs.Select(o => Regex.Matches(o, @"^(\[SiegeBattle\] (troop dead|result:|soldiers:).*|distance .*|standing .*)$", RegexOptions.Multiline)
            .Select(m => m.Value).ToArray()).ToArray();
        Assert.NotEmpty(lines[0]);
        Assert.Equal(lines[0], lines[1]);
    }

    private static async Task<string> RunAsync(int seed)
    {
        using var work = new ScratchFolder("siege-battle");
        (int exit, string output) = await ChildRun.RunAsync(SiegeBattleChild.Command, work["data"], seed.ToString(CultureInfo.InvariantCulture));
        output = output.Replace("\r", "");
        Assert.True(exit == 0, $"the game exited with {exit}:\n{output}");
        return output;
    }

    private static int Number(string text) => int.Parse(text, NumberStyles.AllowThousands, CultureInfo.InvariantCulture);

    /// <summary>Troops and soldiers of a side on the line that begins with <paramref name="head"/>.</summary>
    private static (int troops, int soldiers) Side(string output, string head, string side)
    {
        Match m = Regex.Match(output, "^" + Regex.Escape(head) + @"\b.*?" + side + @" troops=(\d+) soldiers=(\d+)", RegexOptions.Multiline);
        Assert.True(m.Success, $"no line {head} with {side}:\n{output}");
        return (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    /// <summary>stand, run, attack, win, dead of every "[SiegeBattle] soldiers:" line, in order.</summary>
    private static List<int[]> Motions(string output) =>
        Regex.Matches(output, @"\[SiegeBattle\] soldiers: stand=(\d+) run=(\d+) attack=(\d+) win=(\d+) dead=(\d+)")
            .Select(m => Enumerable.Range(1, 5).Select(g => int.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture)).ToArray())
            .ToList();

    private static string Snapshot(string output, string where)
    {
        Match m = Regex.Match(output, "^snapshot " + Regex.Escape(where) + ": (.*)$", RegexOptions.Multiline);
        Assert.True(m.Success, $"no snapshot {where}:\n{output}");
        return m.Groups[1].Value;
    }
}
