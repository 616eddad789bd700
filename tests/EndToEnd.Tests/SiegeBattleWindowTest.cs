using System.Globalization;
using Engine;

namespace EndToEnd.Tests;

/// <summary>
/// The sample siege battle in the game's real window, opened from the main menu's "Battle" row through
/// the stored pick: once the battle has run a while, the shot shows the grey wall across the top, the
/// attackers' red tunics below it and the catapults' wood near the camera. A window test (see WindowTestSwitch for when it runs).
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
}
