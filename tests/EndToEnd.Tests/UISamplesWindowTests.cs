using System.Globalization;
using System.Text.RegularExpressions;
using ContentBuilder;
using Engine;

namespace EndToEnd.Tests;

/// <summary>
/// The sample game's UI samples in its real window, opened through the main menu's stored pick and
/// shot: the chat's emoji and coloured runs are drawn where its rich labels logged them, and the
/// ranking's own row, scrolled to (row 5,000 of 10,000), is drawn where the list put it with the
/// texts it logged. Each window is also looked at as a player sees it: its panel's edge and shadow
/// from the game's UI atlas, each button's text readable (contrast of at least 4.5:1 measured from
/// the pixels) and its pressed look while the mouse button is held on it, and nothing of the main
/// menu showing around the samples window. A window test (see WindowTestSwitch for when it
/// runs); with UI_SHOTS set to a folder the looks' screenshots are saved there.
/// </summary>
[Collection(PlayerWindowCollection.Name)]
public sealed class UISamplesWindowTests
{
    /// <summary>Frames of a run: the login, the menu and the sample's windows take well under them.</summary>
    public static int Frames { get; set; } = 240;

    private const int Tolerance = 16;

    public static TheoryData<string, int, int, int> Emoji => new()
    {
        { "message 1 emoji emoji_smile", 250, 200, 40 },
        { "message 2 emoji emoji_angry", 220, 60, 50 },
        { "message 5 emoji emoji_alien", 140, 90, 210 },
    };

    [WindowFact]
    [Trait("Category", "Window")]
    public async Task The_chat_draws_its_emoji_and_coloured_runs_where_the_layout_puts_them()
    {
        (WindowShot shot, string output) = await ShootAsync("menu_ui/ui_chat");
        ReadmePicture.Save(shot, "chat");
        foreach (object[] row in Emoji)
        {
            (string what, int r, int g, int b) = ((string)row[0], (int)row[1], (int)row[2], (int)row[3]);
            (int x, int y, int w, int h) = Logged(output, @"\[Chat\] " + what + @" at (-?\d+) (-?\d+) size (\d+) (\d+)");
            // The face's middle is its body colour; just outside its disc lies the chat's background.
            AssertNear(shot.At(x + w / 2, y - h / 2), r, g, b, what + " at its middle");
            Color32 inset = WindowLook.Drawn("panel_inset", 200, 200, 100, 100);
            AssertNear(shot.At(x + w / 2, y + 3), inset.r, inset.g, inset.b, what + "'s top neighbour (the messages' sunken area)");
        }
        // The senders' names: link runs in their "ChatColor" colours (gold for #C2, blue for #C5).
        foreach ((string message, Func<Color32, bool> lit) in new (string, Func<Color32, bool>)[]
        {
            ("message 1", c => c.r > 200 && c.g > 170 && c.b < 90),
            ("message 2", c => c.r < 110 && c.g > 130 && c.b > 200),
        })
        {
            (int x, int y, int w, int h) = Logged(output, @"\[Chat\] " + message + @" run at (-?\d+) (-?\d+) size (\d+) (\d+): \[u\]");
            int inside = GalleryWindowsSceneTest.Count(shot.At, x, x + w, y - h, y, lit);
            int besides = GalleryWindowsSceneTest.Count(shot.At, x + w + 40, x + 2 * w + 40, y - h, y, lit);
            Assert.True(inside > 40, $"{message}'s name run has {inside} pixels of its colour");
            Assert.True(besides < inside / 4, $"{message}'s colour reaches past its run: {besides} pixels");
        }
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public async Task The_ranking_draws_row_5000_where_the_list_put_it_after_the_scroll()
    {
        (WindowShot shot, string output) = await ShootAsync("menu_ui/ui_rank/rank_mine");
        ReadmePicture.Save(shot, "ranking");
        Match row = Regex.Match(output, @"\[Rank\] row 5000 at (-?\d+) (-?\d+) size (\d+) (\d+): (.*?) \| (.*?) \|");
        Assert.True(row.Success, "the player's row was not logged:\n" + output);
        Assert.Equal(("#5,000", "You"), (row.Groups[5].Value, row.Groups[6].Value));
        int x = Int(row, 1), y = Int(row, 2), w = Int(row, 3), h = Int(row, 4);
        Assert.True(w == 640 && h == 46, "the row's size");
        // The row's gold background between its labels; the row above (4,999) is a plain one.
        Color32 gold = WindowLook.Drawn("row_gold", w, h, 165, 23), plain = WindowLook.Drawn("row", w, h, 165, 23);
        AssertNear(shot.At(x + 165, y - 23), gold.r, gold.g, gold.b, "row 5000's background");
        AssertNear(shot.At(x + 165, y + 50 - 23), plain.r, plain.g, plain.b, "row 4999's background");
        // Its rank text in cream within the rank label's place, and readable there.
        int text = GalleryWindowsSceneTest.Count(shot.At, x + 56, x + 180, y - h + 5, y - 5, c => c.r > 220 && c.g > 200 && c.b > 130);
        Assert.True(text > 30, $"row 5000's rank text has {text} pixels");
        WindowLook.TextReading rank = WindowLook.ReadText(shot.At, x + 56, x + 180, y - h + 6, y - 6);
        Assert.True(rank.ratio >= 4.5, "row 5000's rank: " + rank);
        // The name "You" in near white after it.
        int name = GalleryWindowsSceneTest.Count(shot.At, x + 186, x + 290, y - h + 5, y - 5, c => c.r > 220 && c.g > 220 && c.b > 200);
        Assert.True(name > 20, $"row 5000's name has {name} pixels");
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public async Task The_card_pager_shows_the_third_and_fourth_cards_after_two_turns()
    {
        (WindowShot shot, string output) = await ShootAsync("menu_ui/ui_cards/cards_next/cards_next");
        Assert.Contains("[Cards] at rest at offset 600", output);
        // The view (its top-left corner at -300, 235) shows card 3 (blue, cavalry) on its left, card 4
        // (ochre) on its right: the atlas's grey card tinted by the card's colour; card 2 is gone.
        Color blue = new(0.36f, 0.46f, 0.82f, 1f), ochre = new(0.62f, 0.47f, 0.2f, 1f);
        Color32 card3 = WindowLook.Drawn("card", 280, 370, 12, 135, blue), card3Right = WindowLook.Drawn("card", 280, 370, 266, 135, blue);
        Color32 card4 = WindowLook.Drawn("card", 280, 370, 12, 135, ochre), gap = WindowLook.Drawn("panel_inset", 620, 396, 300, 200);
        AssertNear(shot.At(-288, 100), card3.r, card3.g, card3.b, "card 3 at the view's left edge");
        AssertNear(shot.At(-34, 100), card3Right.r, card3Right.g, card3Right.b, "card 3's right edge");
        AssertNear(shot.At(-10, 100), gap.r, gap.g, gap.b, "the gap between the cards");
        AssertNear(shot.At(12, 100), card4.r, card4.g, card4.b, "card 4");
    }

    /// <summary>The unlit colours of the HUD scene's buildings (Scenes/UIHud.scene).</summary>
    private static readonly Dictionary<string, (int r, int g, int b)> Buildings = new()
    {
        ["Keep"] = (191, 179, 153),
        ["Barracks"] = (179, 89, 64),
        ["Tower"] = (128, 128, 153),
    };

    [WindowFact]
    [Trait("Category", "Window")]
    public async Task The_hud_draws_each_name_plate_where_it_placed_it()
    {
        (WindowShot shot, string output) = await ShootAsync("menu_ui/ui_hud");
        MatchCollection plates = Regex.Matches(output, @"\[Hud\] plate (\w+) at (-?\d+) (-?\d+) scale (\d+\.\d+)");
        Assert.Equal(3, plates.Count);
        foreach (Match plate in plates)
        {
            int x = Int(plate, 2), y = Int(plate, 3);
            float scale = float.Parse(plate.Groups[4].Value, CultureInfo.InvariantCulture);
            int half = (int)(80 * scale);
            // The plate's dark face near its left end, and its name's light gold letters in its middle.
            Color32 box = shot.At(x - half + (int)(8 * scale), y);
            Assert.True(box.r < 70 && box.g < 70 && box.b < 80, $"{plate.Groups[1].Value}'s plate at its left end is {box}");
            int letters = GalleryWindowsSceneTest.Count(shot.At, x - half, x + half, y - (int)(15 * scale), y + (int)(15 * scale),
                c => c.r > 200 && c.g > 170 && c.b < 160);
            Assert.True(letters > 20, $"{plate.Groups[1].Value}'s name has {letters} pixels");
            // Just below the plate: the building whose top point it follows.
            (int r, int g, int b) = Buildings[plate.Groups[1].Value];
            AssertNear(shot.At(x, y - (int)(20 * scale) - 12), r, g, b, plate.Groups[1].Value + " below its plate");
        }
    }

    /// <summary>Each restyled window: the stored pick that opens it, its name in its look lines, the line that says it stands.</summary>
    public static TheoryData<string, string, string> Looks => new()
    {
        { "menu_ui", "UISamples", "[UISamples] samples window open" },
        { "menu_ui/ui_chat", "ChatWin", "[Chat] chat window open" },
        { "menu_ui/ui_chat/chat_link", "PlayerCard", "[Chat] player card of" },
        { "menu_ui/ui_rank", "RankWin", "[Rank] ranking window open" },
        { "menu_ui/ui_cards", "CardsWin", "[Cards] cards window open" },
        { "menu_ui/ui_table", "TableWin", "[Table] table window open" },
        { "menu_ui/ui_hud", "HudWin", "[Hud] plate Tower at" },
    };

    [WindowTheory]
    [Trait("Category", "Window")]
    [MemberData(nameof(Looks))]
    public async Task A_window_shows_its_panel_edge_and_buttons_that_read_and_look_pressed_while_held(string pick, string window, string open)
    {
        await using WindowPlayer player = WindowPlayer.Start(data => MainCityTests.StoreMenuPick(data, pick), "--dev-server");
        await CheckLookAsync(player, window, open, panel: window != "HudWin");
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public async Task The_built_in_alert_shows_its_panel_edge_and_a_button_that_reads_and_looks_pressed_while_held()
    {
        await using WindowPlayer player = WindowPlayer.StartChild(BuiltinAlertChild.Command);
        await CheckLookAsync(player, BuiltinAlertChild.Window, "[UISamples] " + BuiltinAlertChild.Window + " open");
    }

    /// <summary>
    /// Once <paramref name="open"/> is written (from the output line <paramref name="from"/> on): the panel's edge and shadow (when the window has a
    /// panel), and for each button (of those named in <paramref name="only"/>, when given) the contrast
    /// of its label, its face, and while the mouse button is held on it its pressed face (let go
    /// elsewhere, so that the window stays), all from the window's look lines. Over a
    /// <paramref name="movingScene"/> a shot is steady once the buttons are.
    /// </summary>
    internal static async Task CheckLookAsync(WindowPlayer player, string window, string open, bool panel = true, int from = 0, bool movingScene = false,
        Func<int, int, Color32>? under = null, params string[] only)
    {
        await player.WaitForAsync(open, from);
        string output = player.game.OutputSoFar;
        // The last look lines of each button (a window opened again logs them anew).
        Match[] buttons = Regex.Matches(output, @"\[UISamples\] " + window
            + @" button (\w+) (\w+) at (-?\d+) (-?\d+) size (\d+) (\d+) label (-?\d+) (-?\d+) size (\d+) (\d+)(?: pressed (\w+))?")
            .GroupBy(m => m.Groups[1].Value).Select(g => g.Last())
            .Where(m => only.Length == 0 || only.Contains(m.Groups[1].Value)).ToArray();
        Assert.True(buttons.Length > 0, "the window's buttons were not logged:\n" + output);
        // Once the window is drawn: its first button's face stands where it was logged.
        Match first = buttons[0];
        (int firstX, int firstY) = (Int(first, 3) - Int(first, 5) / 2 + 12, Int(first, 4));
        Color32 firstFace = WindowLook.Drawn(first.Groups[2].Value, Int(first, 5), Int(first, 6), 12, Int(first, 6) / 2);
        (int, int, int, int)? still = null;
        if (movingScene)
        {
            still = (buttons.Min(b => Int(b, 3) - Int(b, 5) / 2), buttons.Max(b => Int(b, 3) + Int(b, 5) / 2),
                buttons.Min(b => Int(b, 4) - Int(b, 6) / 2), buttons.Max(b => Int(b, 4) + Int(b, 6) / 2));
        }
        WindowShot shot = await player.SteadyShotAsync(s => WindowShot.Near(s.At(firstX, firstY), firstFace.r, firstFace.g, firstFace.b, Tolerance), still);
        Save(shot, window);

        if (panel)
        {
            (int px, int py, int pw, int ph) = Logged(output, PanelLine(window));
            WindowLook.AssertPanelEdge(shot.At, px, py, pw, ph, window + "'s panel", under);
        }
        foreach (Match b in buttons)
        {
            string name = b.Groups[1].Value, sprite = b.Groups[2].Value;
            int x = Int(b, 3), y = Int(b, 4), w = Int(b, 5), h = Int(b, 6);
            // The label's place inside the button's face (which lies 4 pixels inside the sprite's rectangle).
            int lx0 = Math.Max(Int(b, 7) - Int(b, 9) / 2, x - w / 2 + 8), lx1 = Math.Min(Int(b, 7) + Int(b, 9) / 2, x + w / 2 - 8);
            int ly0 = Math.Max(Int(b, 8) - Int(b, 10) / 2, y - h / 2 + 8), ly1 = Math.Min(Int(b, 8) + Int(b, 10) / 2, y + h / 2 - 8);
            WindowLook.TextReading normal = WindowLook.ReadText(shot.At, lx0, lx1, ly0, ly1);
            Assert.True(normal.ratio >= 4.5 && normal.textPixels > 20, $"{window}'s {name}: {normal}");
            // A face pixel left of the label, one of the sprite's left border drawn as it is.
            (int fx, int fy) = (x - w / 2 + 12, y);
            string pressedSprite = b.Groups[11].Success ? b.Groups[11].Value : sprite + "_pressed";
            Color32 face = WindowLook.Drawn(sprite, w, h, 12, h / 2), pressedFace = WindowLook.Drawn(pressedSprite, w, h, 12, h / 2);
            AssertNear(shot.At(fx, fy), face.r, face.g, face.b, $"{window}'s {name} before the press");

            int mark = player.game.LineCount;
            await player.MoveAsync(x, y);
            await player.DownAsync();
            await player.WaitForAsync($"[UISamples] {window} button {name} pressed", mark);
            WindowShot held = await player.SteadyShotAsync(s => WindowShot.Near(s.At(fx, fy), pressedFace.r, pressedFace.g, pressedFace.b, Tolerance), still);
            Save(held, window + "-" + name + "-pressed");
            WindowLook.TextReading pressed = WindowLook.ReadText(held.At, lx0, lx1, ly0, ly1);
            Assert.True(pressed.ratio >= 4.5 && pressed.textPixels > 20, $"{window}'s {name} while held: {pressed}");
            // Let go away from the button, so that the press is no click and the window stays.
            await player.MoveAsync(-620, -340);
            await player.UpAsync();
            await player.WaitForAsync($"[UISamples] {window} button {name} released", mark);
        }
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public async Task Nothing_of_the_main_menu_shows_around_the_samples_window_and_what_lies_around_it_is_dimmed()
    {
        (WindowShot shot, string output) = await ShootAsync("menu_ui");
        (int px, int py, int pw, int ph) = Logged(output, PanelLine("UISamples"));
        int top = py + ph / 2, right = px + pw / 2;
        // Above the samples window, past its shadow, up to the top of the screen, and beside it: the
        // menu's scene dimmed and nothing else, no cut piece of the menu's title or panel.
        WindowLook.AssertDimmedBackdrop(shot.At, -300, 300, top + 4, 360, 0.6, "above the samples window");
        WindowLook.AssertDimmedBackdrop(shot.At, right + 4, 640, -360, 360, 0.6, "beside the samples window");
    }

    /// <summary>The look line of a window's panel (its centre and size).</summary>
    private static string PanelLine(string window) => @"\[UISamples\] " + window + @" panel at (-?\d+) (-?\d+) size (\d+) (\d+)";

    /// <summary>Keeps a shot of a window's look in the folder UI_SHOTS names (when it does).</summary>
    internal static void Save(WindowShot shot, string name)
    {
        string? folder = Environment.GetEnvironmentVariable("UI_SHOTS");
        if (string.IsNullOrEmpty(folder))
        {
            return;
        }
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, name + ".png"), PngEncoder.Encode(shot.width, shot.height, shot.pixels));
    }

    internal static int Int(Match m, int group) => int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    /// <summary>The four numbers of the first log line matching <paramref name="pattern"/>.</summary>
    internal static (int x, int y, int w, int h) Logged(string output, string pattern)
    {
        Match m = Regex.Match(output, pattern);
        Assert.True(m.Success, "nothing logged as " + pattern + ":\n" + output);
        return (Int(m, 1), Int(m, 2), Int(m, 3), Int(m, 4));
    }

    private static void AssertNear(Color32 c, int r, int g, int b, string what) =>
        Assert.True(Math.Abs(c.r - r) <= Tolerance && Math.Abs(c.g - g) <= Tolerance && Math.Abs(c.b - b) <= Tolerance,
            $"{what} is {c}, not ({r}, {g}, {b})");

    /// <summary>A window run with a stored menu pick and a screenshot at its last frame.</summary>
    private static Task<(WindowShot shot, string output)> ShootAsync(string pick) =>
        ShootWindowAsync(data => MainCityTests.StoreMenuPick(data, pick), ["--dev-server", "--frames", Frames.ToString(CultureInfo.InvariantCulture), .. MainCityTests.AfterMenuOpens]);

    /// <summary>
    /// The game in its window with these options and a screenshot at its last frame (its data folder
    /// prepared first, when asked).
    /// </summary>
    internal static async Task<(WindowShot shot, string output)> ShootWindowAsync(Action<string>? prepareData, params string[] options)
    {
        string work = Path.Combine(Path.GetTempPath(), "ui-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            string data = Path.Combine(work, "data"), file = Path.Combine(work, "shot.png");
            Directory.CreateDirectory(work);
            prepareData?.Invoke(data);
            string output;
            await using (GameProcess game = GameProcess.StartWindow(data, options.Concat(new[] { "--screenshot", file }).ToArray()))
            {
                output = await game.WaitForSuccessAsync();
            }
            return (WindowShot.Load(file, output), output);
        }
        finally
        {
            if (Directory.Exists(work))
            {
                Directory.Delete(work, true);
            }
        }
    }
}
