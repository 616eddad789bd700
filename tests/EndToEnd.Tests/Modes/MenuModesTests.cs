namespace EndToEnd.Tests.Modes;

/// <summary>
/// The sample game, headless against a local game server, opens its modes from the main menu's rows
/// through the row script: the mode's scene loads over the start scene. (The world map is switched to
/// by the scene manager with its scene table: tests/EndToEnd.Tests/WorldMap.)
/// </summary>
public sealed class MenuModesTests
{
    [Theory]
    [InlineData("Shooting", "ShootingArena")]
    public async Task A_menu_row_loads_its_mode_scene_over_the_start_scene(string row, string scene)
    {
        string output = await RunAsync(row);

        Assert.Contains("[GameUI] opening the mode " + scene, output);
        Assert.Contains("scene loaded: " + scene + " Additive", output);
        Assert.DoesNotContain("[error]", output);
    }

    private static async Task<string> RunAsync(string row)
    {
        string data = Path.Combine(Path.GetTempPath(), "menu-modes-" + Guid.NewGuid().ToString("N"));
        try
        {
            (int exit, string output) = await ChildRun.RunAsync(ModeChild.Command, row, data);
            Assert.True(exit == 0, $"the game exited with {exit}:\n{output}");
            Assert.Contains("clicking the menu row " + row + "\n", output.Replace("\r", ""));
            return output;
        }
        finally
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, true);
            }
        }
    }
}
