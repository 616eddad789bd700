using System.Globalization;
using System.Text.RegularExpressions;
using Engine;

namespace EndToEnd.Tests;

/// <summary>
/// The sample game's UI samples in its real window, opened through the main menu's stored pick and
/// shot: the chat's emoji and coloured runs are drawn where its rich labels logged them, and the
/// ranking's own row, scrolled to (row 5,000 of 10,000), is drawn where the list put it with the
/// texts it logged. A window test (see WindowTestSwitch for when it runs).
/// </summary>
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
        foreach (object[] row in Emoji)
        {
            (string what, int r, int g, int b) = ((string)row[0], (int)row[1], (int)row[2], (int)row[3]);
            (int x, int y, int w, int h) = Logged(output, @"\[Chat\] " + what + @" at (-?\d+) (-?\d+) size (\d+) (\d+)");
            // The face's middle is its body colour; just outside its disc lies the chat's background.
            AssertNear(shot.At(x + w / 2, y - h / 2), r, g, b, what + " at its middle");
            AssertNear(shot.At(x + w / 2, y + 3), 31, 33, 46, what + "'s top neighbour (the panel)");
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
        Match row = Regex.Match(output, @"\[Rank\] row 5000 at (-?\d+) (-?\d+) size (\d+) (\d+): (.*?) \| (.*?) \|");
        Assert.True(row.Success, "the player's row was not logged:\n" + output);
        Assert.Equal(("#5000", "You"), (row.Groups[5].Value, row.Groups[6].Value));
        int x = Int(row, 1), y = Int(row, 2), w = Int(row, 3), h = Int(row, 4);
        // The row's gold background, between its labels; the row above (4,999) is a plain one.
        AssertNear(shot.At(x + 130, y - 4), 158, 117, 31, "row 5000's background");
        AssertNear(shot.At(x + 130, y + 50 - 4), 56, 64, 87, "row 4999's background");
        // Its rank text in the light gold of the rank labels, within the rank label's place.
        int text = GalleryWindowsSceneTest.Count(shot.At, x + 16, x + 136, y - h + 5, y - 5, c => c.r > 220 && c.g > 180 && c.b > 60 && c.b < 140);
        Assert.True(text > 30, $"row 5000's rank text has {text} pixels");
        // The name "You" in near white after it.
        int name = GalleryWindowsSceneTest.Count(shot.At, x + 150, x + 250, y - h + 5, y - 5, c => c.r > 220 && c.g > 220 && c.b > 200);
        Assert.True(name > 20, $"row 5000's name has {name} pixels");
        Assert.True(w == 640 && h == 46, "the row's size");
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public async Task The_card_pager_shows_the_third_and_fourth_cards_after_two_turns()
    {
        (WindowShot shot, string output) = await ShootAsync("menu_ui/ui_cards/cards_next/cards_next");
        Assert.Contains("[Cards] at rest at offset 600", output);
        // The view's left half shows card 3 (blue, cavalry), its right half card 4 (ochre); card 2 is gone.
        AssertNear(shot.At(-290, 200), 77, 97, 153, "card 3 at the view's left edge");
        AssertNear(shot.At(-30, 200), 77, 97, 153, "card 3's right edge");
        AssertNear(shot.At(-10, 200), 31, 33, 46, "the gap between the cards");
        AssertNear(shot.At(10, 200), 140, 115, 51, "card 4");
        AssertNear(shot.At(-310, 200), 31, 33, 46, "the panel left of the view");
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
            // The plate's dark box near its left end, and its name's light gold letters in its middle.
            Color32 box = shot.At(x - half, y);
            Assert.True(box.r < 70 && box.g < 70 && box.b < 80, $"{plate.Groups[1].Value}'s plate at its left end is {box}");
            int letters = GalleryWindowsSceneTest.Count(shot.At, x - half, x + half, y - (int)(15 * scale), y + (int)(15 * scale),
                c => c.r > 200 && c.g > 170 && c.b < 160);
            Assert.True(letters > 20, $"{plate.Groups[1].Value}'s name has {letters} pixels");
            // Just below the plate: the building whose top point it follows.
            (int r, int g, int b) = Buildings[plate.Groups[1].Value];
            AssertNear(shot.At(x, y - (int)(20 * scale) - 12), r, g, b, plate.Groups[1].Value + " below its plate");
        }
    }

    private static int Int(Match m, int group) => int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    /// <summary>The four numbers of the first log line matching <paramref name="pattern"/>.</summary>
    private static (int x, int y, int w, int h) Logged(string output, string pattern)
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
