using System.Text.Json;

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

    [Fact]
    public async Task The_world_map_sends_its_map_move_request_to_the_server_and_takes_the_reply()
    {
        string output = await RunAsync("World");

        // The view starts centred on cell (20, 40); the city at (16, 36) and two trees are within 6 cells.
        string? line = output.Replace("\r", "").Split('\n').FirstOrDefault(l => l.StartsWith("request 20/1 ", StringComparison.Ordinal));
        Assert.True(line != null, "no map-move request reached the server:\n" + output);
        using JsonDocument body = JsonDocument.Parse(line["request 20/1 ".Length..]);
        Assert.Equal((1, 20, 40), (body.RootElement.GetProperty("k").GetInt32(), body.RootElement.GetProperty("x").GetInt32(), body.RootElement.GetProperty("y").GetInt32()));
        int[] keys = body.RootElement.GetProperty("coordIds").EnumerateArray().Select(k => k.GetInt32()).ToArray();
        Assert.Equal(85, keys.Length);
        Assert.Contains((16 << 16) | 36, keys);
        Assert.Contains("[WorldMap] map move reply 1: 85 cells, 3 objects", output);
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
