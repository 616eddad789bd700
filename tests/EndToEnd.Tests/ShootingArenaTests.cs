using System.Globalization;
using System.Text.RegularExpressions;

namespace EndToEnd.Tests;

/// <summary>
/// The sample's shooting arena played headless by a fixed input script (<see cref="ShootingArenaChild"/>) against
/// a local game server: the monsters land on the navigation mesh, walk up to the hero and stop at their range,
/// the bullets fly and hit, the HUD counts the kills and names the gun Tab put in the hand, no agent complains
/// of being off the mesh, and the arena entered a second time has one hero.
/// </summary>
public sealed class ShootingArenaTests
{
    /// <summary>How far inside its range a monster may come (agents give way to each other and turn; the hero is shoved by strikes).</summary>
    private const float RangeTolerance = 0.35f;

    [Fact]
    public async Task A_scripted_round_spawns_on_the_mesh_keeps_the_monsters_at_their_range_and_counts_in_the_hud()
    {
        using var work = new ScratchFolder("shooting-arena");
        (int exit, string output) = await ChildRun.RunAsync(ShootingArenaChild.Command, work["data"]);
        output = output.Replace("\r", "");
        Assert.True(exit == 0, $"the game exited with {exit}:\n{output}");
        Assert.Contains("arena done", output);

        MatchCollection spawns = Regex.Matches(output, @"^arena spawn (\S+) on-mesh=(\w+)$", RegexOptions.Multiline);
        Assert.True(spawns.Count >= 5, $"only {spawns.Count} monsters spawned:\n{output}");
        Assert.All(spawns, m => Assert.True(m.Groups[2].Value == "True", $"{m.Groups[1].Value} stood off the mesh"));

        MatchCollection closest = Regex.Matches(output, @"^arena closest (\S+) (\S+) (\S+)$", RegexOptions.Multiline);
        Assert.True(closest.Count >= 1, "no monster came up to the hero:\n" + output);
        foreach (Match m in closest)
        {
            float d = Float(m.Groups[2].Value), range = Float(m.Groups[3].Value);
            Assert.True(d >= range - RangeTolerance, $"{m.Groups[1].Value} came {d} from the hero, inside its range {range}");
        }

        Assert.True(Int(output, @"arena flying max (\d+)") >= 1, "no bullet was seen in flight");
        Assert.True(Int(output, @"arena hits (\d+)") >= 3, "the bullets hit fewer than three times");
        int kills = Int(output, @"arena round kills (\d+)");
        Assert.True(kills >= 1, "nothing was killed");
        Assert.Contains("arena hud kills Kills " + kills.ToString("N0", CultureInfo.GetCultureInfo("en-US")) + "\n", output);
        // Whether a monster strikes before the followers and the guns bring it down varies from run to
        // run (the spawns' angles are drawn at random); the hero stands the round.
        int health = Int(output, @"arena hud health (\d+)");
        Assert.True(health is > 0 and <= 100, $"the HUD shows the health {health}: the hero fell");

        string[] guns = { "Rifle", "Mortar", "Seeker", "Rifle" };
        for (int i = 0; i < guns.Length; i++)
        {
            Assert.Contains($"arena gun {i}: {guns[i]}\n", output);
        }

        Assert.Contains("arena log errors 0\n", output);
        Assert.DoesNotContain("SetDestination", output);
        Assert.DoesNotContain("[error]", output);
        Assert.Contains("arena second visit heroes=1 followers=2\n", output);
    }

    private static float Float(string text) => float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);

    private static int Int(string output, string pattern)
    {
        Match m = Regex.Match(output, "^" + pattern + "$", RegexOptions.Multiline);
        Assert.True(m.Success, $"no line {pattern}:\n{output}");
        return int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }
}
