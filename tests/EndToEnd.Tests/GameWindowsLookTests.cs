using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using EndToEnd.Tests.Modes;

namespace EndToEnd.Tests;

/// <summary>
/// The sample game's own windows looked at as a player sees them, in the real window driven with
/// xdotool: the login window, the main menu (in both languages), the shared mode window with its Back
/// button and its loading indicator, and the connection indicator. For each: its panel's edge and
/// shadow from the game's UI atlas, every text readable on what it stands on (a contrast of at least
/// 4.5:1 measured from the pixels), each button's face and its pressed look while the mouse button is
/// held on it (<see cref="UISamplesWindowTests.CheckLookAsync"/>). The windows tell where their parts
/// stand in their look lines (LuaScript/UI/Samples/Look.lua). A window test (see WindowTestSwitch for
/// when it runs); with UI_SHOTS set to a folder the shots are saved there.
/// </summary>
[Collection(PlayerWindowCollection.Name)]
public sealed class GameWindowsLookTests
{
    private const int Tolerance = 16;

    [WindowFact]
    [Trait("Category", "Window")]
    public async Task Logging_in_opening_a_mode_and_coming_back_shows_each_window_drawn_from_the_atlas_and_readable()
    {
        await using WindowPlayer player = WindowPlayer.Start(_ => { }, "--dev-server");

        // The login window with its login button (the local server is reachable).
        await player.WaitForAsync("[GameLuaMain] login reply");
        await UISamplesWindowTests.CheckLookAsync(player, "LoginWin", "[GameUI] login window open", under: WindowLook.Backdrop, only: "LoginBtn");
        WindowShot login = await player.SteadyShotAsync();
        ReadmePicture.Save(login, "login");
        foreach (string part in new[] { "Title", "Text", "Status" })
        {
            AssertReads(login, player.game.OutputSoFar, "LoginWin", part);
        }

        // A click on the login button: after its pause the main menu, its rows and the language button.
        int mark = player.game.LineCount;
        await ClickAsync(player, "LoginWin", "LoginBtn");
        await UISamplesWindowTests.CheckLookAsync(player, "MainMenu", "[GameUI] main menu open", from: mark, under: WindowLook.Backdrop);
        WindowShot menu = await player.SteadyShotAsync();
        UISamplesWindowTests.Save(menu, "MainMenu");
        ReadmePicture.Save(menu, "main-menu");
        AssertReads(menu, player.game.OutputSoFar, "MainMenu", "Title");

        // The main city's row: the mode's window with its Back button (the city stands by the time
        // the window opens), which leads back to the menu.
        mark = player.game.LineCount;
        await ClickAsync(player, "MainMenu", "City");
        await UISamplesWindowTests.CheckLookAsync(player, "ModeWin", "[GameUI] mode window shown for MainCity", panel: false, from: mark, movingScene: true);
        mark = player.game.LineCount;
        await ClickAsync(player, "ModeWin", "BackBtn");
        await player.WaitForAsync("[GameUI] main menu open", mark);

        // The language button: every text of the menu in German, still readable.
        mark = player.game.LineCount;
        await ClickAsync(player, "MainMenu", "LanguageBtn");
        await player.WaitForAsync("[GameUI] language de", mark);
        string output = player.game.OutputSoFar;
        WindowShot german = await player.SteadyShotAsync(s => !s.pixels.AsSpan().SequenceEqual(menu.pixels));
        UISamplesWindowTests.Save(german, "MainMenu-de");
        AssertReads(german, output, "MainMenu", "Title");
        foreach (Match row in Regex.Matches(output, ButtonLine("MainMenu", @"\w+")))
        {
            (int x, int y, int w, int h) = Label(row);
            WindowLook.TextReading text = WindowLook.ReadText(german.At, x - w / 2, x + w / 2, y - h / 2, y + h / 2);
            Assert.True(text.ratio >= 4.5 && text.textPixels > 20, $"the menu's {row.Groups[1].Value} in German: {text}");
        }
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public async Task An_unreachable_server_shows_a_readable_retry_button_and_the_indicators_pill_with_its_icon()
    {
        await using WindowPlayer player = WindowPlayer.Start(_ => { }, "--server", "127.0.0.1:" + LoginWindowTest.ClosedPort().ToString(CultureInfo.InvariantCulture));

        await UISamplesWindowTests.CheckLookAsync(player, "LoginWin", "[Connection] indicator net_failed", under: WindowLook.Backdrop, only: "RetryBtn");
        WindowShot shot = await player.SteadyShotAsync();
        UISamplesWindowTests.Save(shot, "ConnectionIndicator");
        string output = player.game.OutputSoFar;
        AssertReads(shot, output, "LoginWin", "Status");

        // The pill at the lower right, as wide as its text: its face in the middle, its light text on it,
        // its icon at its left end (a white cross on a red disc), and the backdrop just past its right end.
        (int x, int y, int w, int h) = UISamplesWindowTests.Logged(output, @"\[Connection\] indicator net_failed at (-?\d+) (-?\d+) size (\d+) (\d+)");
        Assert.True(x + w / 2 <= 630 && x - w / 2 > 0 && y - h / 2 > -360, $"the pill at {x} {y} size {w} {h} is not at the lower right");
        WindowLook.TextReading text = WindowLook.ReadText(shot.At, x - w / 2 + 44, x + w / 2 - 12, y - h / 2 + 6, y + h / 2 - 6);
        Assert.True(text.ratio >= 4.5 && text.textPixels > 60, "the indicator's text: " + text);
        Color32 face = WindowLook.Drawn("plate", w, h, w / 2, h / 2);
        WindowShot.AssertNear(text.background, face.r, face.g, face.b, Tolerance, "the pill's face behind its text");
        int red = shot.Count(x - w / 2 + 10, x - w / 2 + 40, y - 14, y + 14, c => c.r > 150 && c.g < 90 && c.b < 90);
        int white = shot.Count(x - w / 2 + 10, x - w / 2 + 40, y - 14, y + 14, c => c.r > 200 && c.g > 200 && c.b > 200);
        Assert.True(red > 100 && white > 20, $"the pill's icon shows {red} red and {white} white pixels");
        // Its gold rim ends the pill at its logged right end; nothing of it lies past.
        static bool Rim(Color32 c) => c.r > 150 && c.g > 110 && c.b < 120 && c.r > c.b + 60;
        int rim = shot.Count(x + w / 2 - 6, x + w / 2, y - 10, y + 10, Rim), past = shot.Count(x + w / 2 + 3, x + w / 2 + 10, y - 10, y + 10, Rim);
        Assert.True(rim > 5 && past == 0, $"the pill's rim: {rim} pixels at its end, {past} past it");
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public async Task While_a_modes_bundle_loads_its_window_shows_the_progress_bar_with_its_percentage_then_the_back_button()
    {
        await using WindowPlayer player = WindowPlayer.StartChild(ModeLoadingChild.Command);

        string line = await player.WaitForAsync("[GameUI] mode loading ");
        await player.WaitForAsync("[GameUI] mode window shown for MainCity");
        string output = player.game.OutputSoFar;
        Assert.Contains("holding the scene bundle", output);
        int percent = int.Parse(Regex.Match(line, @"mode loading (\d+)%").Groups[1].Value, CultureInfo.InvariantCulture);
        // The city's bundle is held, its dependencies are open: the bar stands part of the way.
        Assert.InRange(percent, 1, 99);
        (int px, int py, int pw, int ph) = Part(output, "ModeWin", "Loading");
        Color32 panelFace = WindowLook.Drawn("panel", pw, ph, pw / 2, 30);
        WindowShot shot = await player.SteadyShotAsync(s => WindowShot.Near(s.At(px, py + ph / 2 - 30), panelFace.r, panelFace.g, panelFace.b, Tolerance));
        UISamplesWindowTests.Save(shot, "ModeWin-loading");

        WindowLook.AssertPanelEdge(shot.At, px, py, pw, ph, "the loading indicator's panel", WindowLook.Backdrop);
        AssertReads(shot, output, "ModeWin", "LoadingLabel");
        AssertReads(shot, output, "ModeWin", "Percent");
        // Along the bar's middle: the green fill from the frame's left end for its share of the
        // track, then the frame's dark inside.
        (int fx, int fy, int fw, int fh) = Part(output, "ModeWin", "BarFrame");
        int left = fx - fw / 2 + 3, track = fw - 6;
        int green = Enumerable.Range(left, track).Count(x => Green(shot.At(x, fy)));
        Assert.InRange(green, track * percent / 100 - 6, track * percent / 100 + 6);
        Color32 inside = WindowLook.Drawn("bar_frame", fw, fh, fw - 20, fh / 2);
        WindowShot.AssertNear(shot.At(fx + fw / 2 - 20, fy), inside.r, inside.g, inside.b, Tolerance, "the bar's empty end");
        Assert.All(Enumerable.Range(left + 2, 10), x => Assert.True(Green(shot.At(x, fy)), $"the fill's start at {x}: {shot.At(x, fy)}"));

        // Once the bundle is given back the mode comes up and shows its Back button instead.
        int mark = player.game.LineCount;
        File.WriteAllText(Path.Combine(player.data, "release"), "");
        await UISamplesWindowTests.CheckLookAsync(player, "ModeWin", "[GameUI] mode back button shown", panel: false, from: mark, movingScene: true);
        WindowShot ready = await player.ShotAsync();
        Assert.False(WindowShot.Near(ready.At(px, py + ph / 2 - 30), panelFace.r, panelFace.g, panelFace.b, 4), "the loading indicator stays");
    }

    private static bool Green(Color32 c) => c.g > 120 && c.g > c.r + 40 && c.g > c.b + 40;

    /// <summary>Clicks a window's button where it says it stands: the mouse button held until the game took the press, then let go there.</summary>
    private static async Task ClickAsync(WindowPlayer player, string window, string name)
    {
        (int x, int y, _, _) = Button(player.game.OutputSoFar, window, name);
        int mark = player.game.LineCount;
        await player.MoveAsync(x, y);
        await player.DownAsync();
        await player.WaitForAsync($"[UISamples] {window} button {name} pressed", mark);
        await player.UpAsync();
    }

    /// <summary>The look line of a window's button: its name, sprite, centre and size, its label's centre and size.</summary>
    private static string ButtonLine(string window, string name) =>
        @"\[UISamples\] " + window + " button (" + name + @") (\w+) at (-?\d+) (-?\d+) size (\d+) (\d+) label (-?\d+) (-?\d+) size (\d+) (\d+)";

    private static (int x, int y, int w, int h) Button(string output, string window, string name) =>
        UISamplesWindowTests.Logged(output, @"\[UISamples\] " + window + " button " + name + @" \w+ at (-?\d+) (-?\d+) size (\d+) (\d+)");

    private static (int x, int y, int w, int h) Label(Match button) =>
        (UISamplesWindowTests.Int(button, 7), UISamplesWindowTests.Int(button, 8), UISamplesWindowTests.Int(button, 9), UISamplesWindowTests.Int(button, 10));

    private static (int x, int y, int w, int h) Part(string output, string window, string part) =>
        UISamplesWindowTests.Logged(output, @"\[UISamples\] " + window + " part " + part + @" at (-?\d+) (-?\d+) size (\d+) (\d+)");

    /// <summary>The text of a window's part reads at 4.5:1 or more on what lies behind it.</summary>
    private static void AssertReads(WindowShot shot, string output, string window, string part)
    {
        (int x, int y, int w, int h) = Part(output, window, part);
        WindowLook.TextReading text = WindowLook.ReadText(shot.At, x - w / 2, x + w / 2, y - h / 2, y + h / 2);
        Assert.True(text.ratio >= 4.5 && text.textPixels > 20, $"{window}'s {part}: {text}");
    }
}
