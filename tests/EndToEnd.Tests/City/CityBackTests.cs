namespace EndToEnd.Tests.City;

/// <summary>
/// The way back from the main city: the city shows a back button, and both a click on it and the
/// Escape key take the player to the main menu over the menu's backdrop scene, the button gone.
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
}
