using System.Text.RegularExpressions;

namespace EndToEnd.Tests.Modes;

/// <summary>
/// Every mode opened twice from the main menu, left once by its Back button and once by the Escape key
/// (headless, against a local game server): each switches through the scene manager, shows its Back
/// button, and leaves nothing behind: after each return the objects, cameras, input takers,
/// worker-thread components, open bundles and pooled projectiles are those of the menu before the
/// first visit, and the arena's second visit has one hero.
/// </summary>
public sealed class ModeVisitsTests
{
    [Fact]
    public async Task Every_mode_opens_twice_and_leaves_the_menu_as_it_found_it()
    {
        using var work = new ScratchFolder("mode-visits");
        (int exit, string output) = await ChildRun.RunAsync(ModeVisitsChild.Command, work["data"]);
        output = output.Replace("\r", "");
        Assert.True(exit == 0, $"the game exited with {exit}:\n{output}");
        Assert.Contains("visits done", output);
        Assert.DoesNotContain("[error]", output);

        string menu = Snapshot(output, "menu");
        foreach ((string row, string scene, string way) in ModeVisitsChild.Visits)
        {
            string name = scene + " " + (Array.IndexOf(ModeVisitsChild.Visits, (row, scene, way)) % 2 + 1) + " by " + way;
            Assert.Contains("[Modes] switching to " + scene + "\n", output);
            string inMode = Snapshot(output, "in " + name);
            Assert.True(inMode.EndsWith(" back=True", StringComparison.Ordinal), $"no Back button in {name}: {inMode}");
            Assert.True(menu == Snapshot(output, "after " + name), $"after {name} the menu holds {Snapshot(output, "after " + name)}, before the first visit {menu}");
        }
        Assert.Contains("heroes=1 ", Snapshot(output, "in ShootingArena 2 by key") + " ");
    }

    private static string Snapshot(string output, string where)
    {
        Match m = Regex.Match(output, "^snapshot " + Regex.Escape(where) + ": (.*)$", RegexOptions.Multiline);
        Assert.True(m.Success, $"no snapshot {where}:\n{output}");
        return m.Groups[1].Value;
    }
}
