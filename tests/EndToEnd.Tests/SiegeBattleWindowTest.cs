using System.Globalization;
using Engine;

namespace EndToEnd.Tests;

/// <summary>
/// The sample siege battle in the game's real window. Opened from the main menu's "Battle" row through
/// the stored pick: once the battle has run a while, the shot shows the grey wall across the top, the
/// attackers' red tunics below it and the catapults' wood near the camera. Fought to its end from a
/// fixed seed (<see cref="SiegeBattleChild"/>): the HUD shows the sides' counts on a panel of the game's
/// UI atlas (its outline, bevel and shadow) during the fight, the result window its panel, the winner
/// in gold on the title strip, the losses in the numbers' blue on their rows and the Back button, every
/// text at 4.5:1 or more against what it stands on (measured from the pixels); held down, the Back
/// button shows its pressed face, and let go it leads to the main menu, drawn as before the battle.
/// With UI_SHOTS set to a folder the HUD's and the result window's shots are saved there. Window tests (see WindowTestSwitch for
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
        UISamplesWindowTests.Save(fight, "SiegeHud");
        // The HUD's panel at the top right: its face's outline, bevel and shadow, its names and counts.
        WindowLook.AssertPanelEdge(fight.At, Hud.x, Hud.y, Hud.w, Hud.h, "the HUD's panel");
        foreach ((string what, int x0, int x1, int y) in new[]
        {
            ("the attackers' name", 234, 340, 322), ("the attackers' counts", 420, 598, 322),
            ("the defenders' name", 234, 340, 278), ("the defenders' counts", 420, 598, 278),
        })
        {
            AssertReads(fight, x0, x1, y - 14, y + 14, what);
        }
        int sword = fight.Count(192, 226, 304, 340, c => c.r > 150 && c.g > 150 && c.b > 160);
        Assert.True(sword > 40, $"the attackers' sword icon shows {sword} pixels of its blade");

        WindowShot result = WindowShot.Load(Shot("result"), output);
        UISamplesWindowTests.Save(result, "SiegeResult");
        // The panel: its edge along a row clear of the rows and the button (a 560 × 440 face), its
        // bottom's shadow over the dimmed field.
        WindowLook.AssertPanelEdge(result.At, 0, -100, 588, 468 - 200, "the result window's panel");
        AssertDrawn(result, "title_strip", 0, 185, 560, 52, 18, "the result window's title strip");
        AssertDrawn(result, "row", 0, 66, 540, 52, 8, "the troops row");
        AssertDrawn(result, "btn_slate", BackButton.x, BackButton.y, 260, 56, 10, "the Back button's face");
        int gold = result.Count(-270, 270, 165, 205, c => c.r > 200 && c.g > 160 && c.b < 150);
        Assert.True(gold > 150, $"the winner's title shows {gold} gold pixels");
        int numbers = result.Count(0, 280, -20, 95, c => WindowShot.Near(c, 158, 212, 247, 40));
        Assert.True(numbers > 80, $"the losses show {numbers} pixels in the numbers' blue");
        AssertReads(result, -260, 260, 165, 205, "the title");
        AssertReads(result, -262, -40, 50, 82, "the troops row's name");
        AssertReads(result, 30, 230, -6, 22, "the soldiers lost");
        AssertReads(result, -250, 250, -72, -40, "the seed");
        AssertReads(result, -80, 110, -176, -144, "the Back button's label");

        // While the mouse button is held on Back: its pressed face, its label still readable.
        WindowShot held = WindowShot.Load(Shot("back held"), output);
        UISamplesWindowTests.Save(held, "SiegeResult-BackBtn-pressed");
        AssertDrawn(held, "btn_slate_pressed", BackButton.x, BackButton.y, 260, 56, 10, "the held Back button's face");
        Color32 up = result.At(BackButton.x - 120, BackButton.y), down = held.At(BackButton.x - 120, BackButton.y);
        Assert.True(down.r + down.g + down.b < up.r + up.g + up.b - 25, $"the held Back button's face {down} is not darker than its face {up}");
        AssertReads(held, -80, 110, -176, -144, "the held Back button's label");

        // Its Back button: back in the main menu, drawn as before the battle.
        int back = output.IndexOf("[SiegeBattle] result window: back to the menu", StringComparison.Ordinal);
        Assert.True(back >= 0 && output.IndexOf("[GameUI] back from the mode SiegeBattle to the main menu", back, StringComparison.Ordinal) > back,
            "the result window's Back button did not lead back to the menu:\n" + output);
        WindowShot menu = WindowShot.Load(Shot("menu"), output), after = WindowShot.Load(Shot("after 1"), output);
        int different = Enumerable.Range(0, menu.pixels.Length).Count(i => !WindowShot.Near(after.pixels[i], menu.pixels[i].r, menu.pixels[i].g, menu.pixels[i].b, PixelTolerance));
        Assert.True(different < 0.005 * menu.pixels.Length, $"after the result window's Back {different} pixels of the menu differ from the menu before the battle");
    }

    /// <summary>The HUD panel's widget (UI/Siege/SiegeHud.prefab): its middle and size, its 440 × 100 face in the atlas's shadow band.</summary>
    private static readonly (int x, int y, int w, int h) Hud = (398, 300, 468, 128);

    /// <summary>The middle of the result window's Back button (UI/Siege/SiegeResult.prefab).</summary>
    private static readonly (int x, int y) BackButton = (0, -160);

    /// <summary>The text in the region reads at 4.5:1 or more against what it stands on, measured from the pixels.</summary>
    private static void AssertReads(WindowShot shot, int x0, int x1, int y0, int y1, string what)
    {
        WindowLook.TextReading text = WindowLook.ReadText(shot.At, x0, x1, y0, y1);
        Assert.True(text.ratio >= 4.5 && text.textPixels > 20, $"{what}: {text}");
    }

    /// <summary>
    /// The widget of the atlas's <paramref name="sprite"/> (its middle, its size) shows the sprite as the
    /// atlas draws it <paramref name="fromLeft"/> pixels in from its left end, on its middle row.
    /// </summary>
    private static void AssertDrawn(WindowShot shot, string sprite, int x, int y, int w, int h, int fromLeft, string what)
    {
        Color32 drawn = WindowLook.Drawn(sprite, w, h, fromLeft, h / 2);
        WindowShot.AssertNear(shot.At(x - w / 2 + fromLeft, y), drawn.r, drawn.g, drawn.b, 12, what);
    }
}
