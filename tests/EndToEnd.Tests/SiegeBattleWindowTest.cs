using System.Globalization;
using Engine;

namespace EndToEnd.Tests;

/// <summary>
/// The sample siege battle in the game's real window. Opened from the main menu's "Battle" row through
/// the stored pick: once the battle has run a while, the shot shows the grey wall across the top, the
/// attackers' red tunics below it and the catapults' wood near the camera. Fought to its end from a
/// fixed seed (<see cref="SiegeBattleChild"/>): the HUD shows the sides' counts during the fight, the
/// result window its panel, the winner in gold on the title strip, the losses in the numbers' blue on
/// their rows and the Back button, every text at 4.5:1 or more against what it stands on; its Back
/// button leads to the main menu, drawn as before the battle. Window tests (see WindowTestSwitch for
/// when they run).
/// </summary>
public sealed class SiegeBattleWindowTest
{
    /// <summary>Frames after the battle's scene is asked for.</summary>
    public static int Frames { get; set; } = 300;

    [WindowFact]
    [Trait("Category", "Window")]
    public async Task The_battle_row_shows_the_wall_the_attackers_and_their_catapults()
    {
        (WindowShot shot, string output) = await UISamplesWindowTests.ShootWindowAsync(data => MainCityTests.StoreMenuPick(data, "menu_battle"),
            "--dev-server", "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--frames-after", "[GameUI] opening the mode");
        Assert.Contains("[SiegeBattle] fight", output);
        int wall = WindowShot.Count(shot.At, -640, 640, 150, 260, c => c.r > 100 && Math.Abs(c.r - c.g) < 25 && Math.Abs(c.g - c.b) < 30);
        int tunics = WindowShot.Count(shot.At, -640, 640, -360, 150, c => c.r > 90 && c.r > c.g + 50 && c.r > c.b + 50);
        // The catapults' wood, redder than the dirt roads beside it.
        int wood = WindowShot.Count(shot.At, -640, 640, -360, -60, c => c.r > 90 && c.r > c.g + 30 && c.g > c.b + 20 && c.b < 90);
        Assert.True(wall > 20000, $"the wall shows {wall} grey pixels across the top");
        Assert.True(tunics > 500, $"the attackers show {tunics} red pixels");
        Assert.True(wood > 300, $"the catapults show {wood} pixels of wood");
    }

    /// <summary>Channel difference from which two shots' pixels count as different.</summary>
    private const int PixelTolerance = 24;

    [WindowFact]
    [Trait("Category", "Window")]
    public async Task The_result_window_shows_the_winner_and_the_losses_and_its_back_button_returns_to_the_menu()
    {
        using var work = new ScratchFolder("siege-window");
        (int exit, string output) = await ChildRun.RunAsync(SiegeBattleChild.Command, work["data"], "20240", work["shots"]);
        Assert.True(exit == 0, $"the game exited with {exit}:\n{output}");
        Assert.Contains("siege visits done", output);
        string Shot(string name) => Path.Combine(work["shots"], name + ".png");

        WindowShot fight = WindowShot.Load(Shot("fight"), output);
        ReadmePicture.Save(fight, "siege-battle");
        // The HUD's plate at the top right (beside its texts) and its counts on it.
        WindowShot.AssertNear(fight.At(610, 345), 20, 23, 36, 20, "the HUD's plate");
        AssertReadable(fight, 280, 606, 286, 346, "the HUD's counts");

        WindowShot result = WindowShot.Load(Shot("result"), output);
        WindowShot.AssertNear(result.At(-250, -110), 46, 54, 77, 12, "the result window's panel");
        WindowShot.AssertNear(result.At(-262, 185), 51, 59, 94, 12, "the result window's title strip");
        WindowShot.AssertNear(result.At(-115, -160), 71, 79, 107, 12, "the Back button's face");
        int gold = result.Count(-270, 270, 165, 205, c => c.r > 200 && c.g > 160 && c.b < 150);
        Assert.True(gold > 150, $"the winner's title shows {gold} gold pixels");
        int numbers = result.Count(0, 280, -20, 95, c => WindowShot.Near(c, 158, 212, 247, 40));
        Assert.True(numbers > 80, $"the losses show {numbers} pixels in the numbers' blue");
        AssertReadable(result, -260, 260, 165, 205, "the title");
        AssertReadable(result, -262, -40, 50, 82, "the troops row's name");
        AssertReadable(result, 30, 230, -6, 22, "the soldiers lost");
        AssertReadable(result, -250, 250, -72, -40, "the seed");
        AssertReadable(result, -110, 110, -180, -140, "the Back button's label");

        // Its Back button: back in the main menu, drawn as before the battle.
        int back = output.IndexOf("[SiegeBattle] result window: back to the menu", StringComparison.Ordinal);
        Assert.True(back >= 0 && output.IndexOf("[GameUI] back from the mode SiegeBattle to the main menu", back, StringComparison.Ordinal) > back,
            "the result window's Back button did not lead back to the menu:\n" + output);
        WindowShot menu = WindowShot.Load(Shot("menu"), output), after = WindowShot.Load(Shot("after 1"), output);
        int different = Enumerable.Range(0, menu.pixels.Length).Count(i => !WindowShot.Near(after.pixels[i], menu.pixels[i].r, menu.pixels[i].g, menu.pixels[i].b, PixelTolerance));
        Assert.True(different < 0.005 * menu.pixels.Length, $"after the result window's Back {different} pixels of the menu differ from the menu before the battle");
    }

    /// <summary>
    /// The text in the region reads at 4.5:1 or more against the face it stands on: the face is the
    /// region's commonest colour, the text the pixels most unlike it (the cores of its letters, the
    /// most contrasting hundredth of the region, at least 20 pixels).
    /// </summary>
    private static void AssertReadable(WindowShot shot, int x0, int x1, int y0, int y1, string what)
    {
        var region = new List<Color32>();
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                region.Add(shot.At(x, y));
            }
        }
        Color32 face = region.GroupBy(c => (c.r / 8, c.g / 8, c.b / 8)).OrderByDescending(g => g.Count()).First().First();
        double[] ratios = region.Select(c => Contrast(c, face)).OrderByDescending(r => r).ToArray();
        double text = ratios[Math.Max(20, ratios.Length / 100) - 1];
        Assert.True(text >= 4.5, $"{what} reads at {text:0.00}:1 on {face}");
    }

    private static double Contrast(Color32 a, Color32 b)
    {
        static double Channel(byte v)
        {
            double c = v / 255.0;
            return c <= 0.03928 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        }
        static double Luminance(Color32 c) => 0.2126 * Channel(c.r) + 0.7152 * Channel(c.g) + 0.0722 * Channel(c.b);
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }
}
