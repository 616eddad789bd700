namespace EndToEnd.Tests.City;

/// <summary>
/// The way back from the main city: the city shows a back button, and both a click on it and the
/// Escape key take the player to the main menu over the menu's backdrop scene, the button gone. The
/// Escape key also takes the player back from the world map, the siege battle and the shooting arena,
/// which then open again from the menu.
/// </summary>
public sealed class CityBackTests
{
    [Theory]
    [InlineData("key")]
    [InlineData("button")]
    public async Task The_player_goes_back_from_the_city_to_the_main_menu(string way)
    {
        string data = Path.Combine(Path.GetTempPath(), "city-back-" + Guid.NewGuid().ToString("N"));
        try
        {
            (int exit, string output) = await ChildRun.RunAsync(CityBackChild.Command, way, data);
            output = output.Replace("\r", "");
            Assert.True(exit == 0, $"the game exited with {exit}:\n{output}");
            Assert.Contains("[GameUI] city back button shown", output);
            Assert.Contains("going back by " + way + "\n", output);
            Assert.DoesNotContain("back button missing", output);
            Assert.Contains("[GameUI] back from the main city to the main menu", output);
            Assert.Contains("scene loaded: Menu Single", output);
            Assert.Contains("after going back: scene Menu, main menu shown True, back button shown False", output);
            Assert.DoesNotContain("[error]", output);
        }
        finally
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, true);
            }
        }
    }

    [Theory]
    [InlineData("menu_battle", "SiegeBattle")]
    [InlineData("menu_shooting", "ShootingArena")]
    public async Task The_escape_key_takes_the_player_from_a_mode_back_to_the_main_menu(string row, string scene)
    {
        using var work = new ScratchFolder("mode-back");
        (int exit, string output) = await ChildRun.RunAsync(ModeBackChild.Command, row, scene, work["data"]);
        output = output.Replace("\r", "");
        Assert.True(exit == 0, $"the game exited with {exit}:\n{output}");
        Assert.Contains("[GameUI] opening the mode " + scene, output);
        Assert.Contains("going back by key\n", output);
        Assert.Contains("[GameUI] back from the mode " + scene + " to the main menu", output);
        Assert.Contains("after going back: mode scene loaded False, active scene " + (scene == "SiegeBattle" ? "Menu" : "Start") + ", main menu shown True", output);
        // The mode opens again from the menu, as new.
        Assert.Contains("opening again: row found", output);
        Assert.Contains("after coming again: mode scene loaded True", output);
        Assert.DoesNotContain("[error]", output);
    }
}
