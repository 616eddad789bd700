using System.Globalization;
using System.Text.RegularExpressions;
using Engine;

namespace EndToEnd.Tests;

/// <summary>
/// The sample game reaches its main city from the main menu: with the menu's "Main city" row kept as
/// the stored pick, the headless game logs in, opens the main menu, clicks the row through its script,
/// loads the city scene and logs its walking figures' positions, which change from log to log.
/// </summary>
public sealed class MainCityTests
{
    /// <summary>Frames to run: the login, the menu and the city's load take well under half of them.</summary>
    public static int Frames { get; set; } = 400;

    /// <summary>
    /// Frames of the sample flows count from the main menu's opening (after the hot update and the
    /// login, which take wall time), so a loaded machine cannot end a run before the menu's work.
    /// </summary>
    public static readonly string[] AfterMenuOpens = { "--frames-after", "[GameUI] opening the main menu" };

    /// <summary>The local-store key of the sample scripts' stored menu pick.</summary>
    public const string AutoPickKey = "SampleAutoPick";

    [Fact]
    public async Task After_the_login_the_menus_city_row_opens_the_main_city_and_its_figures_walk()
    {
        string data = Path.Combine(Path.GetTempPath(), "main-city-" + Guid.NewGuid().ToString("N"));
        try
        {
            StoreMenuPick(data, "menu_city");
            string output;
            await using (GameProcess game = GameProcess.StartWithData(data, ["--dev-server", "--frames", Frames.ToString(CultureInfo.InvariantCulture), .. AfterMenuOpens]))
            {
                output = await game.WaitForSuccessAsync();
            }

            Assert.True(output.Contains("[GameUI] opening the mode MainCity", StringComparison.Ordinal), "the city was not opened:\n" + output);
            Assert.Contains("[GameLuaMain] login reply: userId=10001", output);
            Assert.Contains("[GameUI] opening the main menu", output);
            Assert.Contains("[GameUI] picking the stored row menu_city", output);
            Assert.Contains("[MainCity] loaded: 3 figures walking, lighting day", output);
            Assert.DoesNotContain("[error]", output);
            List<float[]> logs = FigurePositions(output);
            Assert.True(logs.Count >= 3, "the city logged its figures fewer than three times:\n" + output);
            for (int figure = 0; figure < 3; figure++)
            {
                Assert.True(Math.Abs(logs[^1][figure] - logs[0][figure]) > 1f || Math.Abs(logs[1][figure] - logs[0][figure]) > 1f,
                    $"figure {figure} stayed at x {logs[0][figure]}:\n" + output);
            }
        }
        finally
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, true);
            }
        }
    }

    /// <summary>The x positions of every "[MainCity] figures at" line, in order.</summary>
    private static List<float[]> FigurePositions(string output) =>
        Regex.Matches(output, @"\[MainCity\] figures at((?: -?\d+\.\d)+)")
            .Select(m => m.Groups[1].Value.Split(' ', StringSplitOptions.RemoveEmptyEntries)
                .Select(x => float.Parse(x, CultureInfo.InvariantCulture)).ToArray())
            .ToList();

    /// <summary>Writes the menu pick into the game's local store before its start.</summary>
    internal static void StoreMenuPick(string data, string key) => GameProcess.StoreLocal(data, AutoPickKey, key);
}
