namespace EndToEnd.Tests.Modes;

/// <summary>
/// The sample game, headless against a local game server, opens its modes from the main menu's rows
/// through the row script: the scene manager switches to the mode's scene from its bundle, and the
/// world map asks the server for the cells in view.
/// </summary>
public sealed class MenuModesTests
{
    [Theory]
    [InlineData("World", "WorldMap")]
    [InlineData("Shooting", "ShootingArena")]
    public async Task A_menu_row_switches_to_its_mode_scene(string row, string scene)
    {
        string output = await RunAsync(row);

        Assert.Contains("[GameUI] opening the mode " + scene, output);
        Assert.Contains("[Modes] switching to " + scene, output);
        Assert.Contains("scene loaded: " + scene + " Single", output);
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
