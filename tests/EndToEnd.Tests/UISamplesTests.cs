using System.Globalization;
using System.Text.RegularExpressions;

namespace EndToEnd.Tests;

/// <summary>
/// The sample game opens its UI samples from the main menu: with a stored pick of the menu's "UI
/// samples" row followed by a sample's row (and a row of that sample), the headless game logs in,
/// clicks the rows through the menu's own handler and the sample windows show what they should.
/// </summary>
public sealed class UISamplesTests
{
    public static int Frames { get; set; } = 260;

    /// <summary>The local-store key of the sample scripts' language choice.</summary>
    private const string LanguageKey = "LocalLanguageKey";

    /// <summary>A headless run with a stored pick; everything it wrote.</summary>
    internal static Task<string> RunAsync(string pick, params string[] more) => RunInAsync(null, pick, more);

    /// <summary>A headless run in a stored language (the sample's own choice when null) with a stored pick.</summary>
    internal static async Task<string> RunInAsync(string? language, string pick, params string[] more)
    {
        string data = Path.Combine(Path.GetTempPath(), "ui-samples-" + Guid.NewGuid().ToString("N"));
        try
        {
            MainCityTests.StoreMenuPick(data, pick);
            if (language != null)
            {
                GameProcess.StoreLocal(data, LanguageKey, language);
            }
            await using GameProcess game = GameProcess.StartWithData(data,
                new[] { "--dev-server", "--frames", Frames.ToString(CultureInfo.InvariantCulture) }.Concat(MainCityTests.AfterMenuOpens).Concat(more).ToArray());
            return await game.WaitForSuccessAsync();
        }
        finally
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, true);
            }
        }
    }

    [Fact]
    public async Task The_chat_shows_coloured_runs_and_emoji_and_its_player_link_opens_the_card()
    {
        string output = await RunAsync("menu_ui/ui_chat/chat_link");

        Assert.Contains("[GameUI] picking the stored row menu_ui", output);
        Assert.Contains("[UISamples] opening UI/Chat/ChatWin.prefab", output);
        Assert.Contains("[Chat] chat window open", output);
        Assert.DoesNotContain("[error]", output);
        // The sender's name: a link run in the gold of "#C2" from the "ChatColor" table.
        Assert.Matches(@"\[Chat\] message 1 run at -?\d+ -?\d+ size \d+ \d+: \[u\]\[FFD700\]\[url=\{[^\n\]]*""name"":""Bera""[^\n\]]*\}\)\]Bera\[/url\]", output);
        // The emoji of "[#1]" from the "ChatEmojiSetting" table, at its size from the table.
        Assert.Matches(@"\[Chat\] message 1 emoji emoji_smile at -?\d+ -?\d+ size 32 32", output);
        // Three emoji in a row on message 5, side by side.
        MatchCollection row = Regex.Matches(output, @"\[Chat\] message 5 emoji (\w+) at (-?\d+) (-?\d+)");
        Assert.Equal(new[] { "emoji_sad", "emoji_ghost", "emoji_alien" }, row.Select(m => m.Groups[1].Value));
        Assert.Single(row.Select(m => m.Groups[3].Value).Distinct());
        int[] xs = row.Select(m => int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(new[] { xs[0], xs[0] + 32, xs[0] + 64 }, xs);
        // The system message's amount with English's thousands separator.
        Assert.Matches(@"\[Chat\] message 3 run[^\n]*\]12,000\[", output);
        // A link typed by a player is no link: its markup is gone and its text is plain.
        Assert.DoesNotMatch(@"\[Chat\] message 4 run[^\n]*url=[^\n]*Admin", output);
        Assert.Matches(@"\[Chat\] message 4 run[^\n]*\]free ", output);
        // The long message breaks into lines.
        Assert.Matches(@"\[Chat\] message 6: [2-9] lines", output);
        // The stored pick clicks the first message's link: the card of its player opens.
        Assert.Contains("[Chat] player link Bera (10002)", output);
        Assert.Contains("[Chat] player card of Bera (10002)", output);
    }

    [Theory]
    [InlineData("en", "#5,000", "1,135,000")]
    [InlineData("de", "#5.000", "1.135.000")]
    public async Task The_ranking_scrolls_to_row_5000_and_reuses_a_handful_of_items(string language, string rank, string score)
    {
        string output = await RunInAsync(language, "menu_ui/ui_rank/rank_mine");

        Assert.Contains("[Rank] ranking window open", output);
        Assert.DoesNotContain("[error]", output);
        Match row = Regex.Match(output, @"\[Rank\] row 5000 at (-?\d+) (-?\d+) size 640 46: (.*?) \| (.*?) \| (.*?); (\d+) items for 10000 rows");
        Assert.True(row.Success, "the player's row was not shown:\n" + output);
        // The rank and the score with the language's thousands separator.
        Assert.Equal((rank, "You", score), (row.Groups[3].Value, row.Groups[4].Value, row.Groups[5].Value));
        // In the middle of the view (its top at 250, 480 high, so its middle at 10): the row's top 25 above it.
        Assert.InRange(int.Parse(row.Groups[2].Value, CultureInfo.InvariantCulture), 33, 37);
        // Ten rows fit the view; two more on each side exist as items, never thousands.
        Assert.InRange(int.Parse(row.Groups[6].Value, CultureInfo.InvariantCulture), 10, 16);
    }

    [Fact]
    public async Task The_card_pager_springs_a_whole_card_on_for_each_next()
    {
        string output = await RunAsync("menu_ui/ui_cards/cards_next/cards_next");

        Assert.Contains("[Cards] cards window open", output);
        Assert.DoesNotContain("[error]", output);
        Assert.Contains("[Cards] card 1 of 12 at the left edge", output);
        Assert.Contains("[Cards] card 3 of 12 at the left edge", output);
        Assert.DoesNotContain("[Cards] card 4 of 12", output);
        // It comes to rest with card 3 at the left edge: two cards on (each 300 wide).
        Match rest = Regex.Matches(output, @"\[Cards\] at rest at offset (-?\d+)").Last();
        Assert.InRange(int.Parse(rest.Groups[1].Value, CultureInfo.InvariantCulture), 598, 603);
    }

    [Theory]
    [InlineData("en", "12,400", "88,250", "41,900", "1,135,000", "#5,000")]
    [InlineData("de", "12.400", "88.250", "41.900", "1.135.000", "#5.000")]
    public async Task The_simple_table_stacks_its_rows_by_the_given_heights_and_writes_its_numbers_in_the_language(
        string language, string troops, string food, string wood, string power, string rank)
    {
        string output = await RunInAsync(language, "menu_ui/ui_table");

        Assert.DoesNotContain("[error]", output);
        // Heights 36, 36, 36, 72, 36, 36 with a gap of 4.
        int[] tops = Regex.Matches(output, @"\[Table\] row \d \(\w+\) at (-?\d+)").Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(new[] { 0, -40, -80, -120, -196, -236 }, tops);
        Assert.Contains("[Table] total 252", output);
        string[] values = Regex.Matches(output, @"\[Table\] row \d value (.*)").Select(m => m.Groups[1].Value).ToArray();
        Assert.Equal(new[] { troops, food, wood, "two lines high", power, rank }, values);
    }

    [Fact]
    public async Task The_hud_puts_name_plates_over_the_buildings_of_its_scene()
    {
        string output = await RunAsync("menu_ui/ui_hud");

        Assert.DoesNotContain("[error]", output);
        Assert.Contains("[Hud] hud window open", output);
        var plates = Regex.Matches(output, @"\[Hud\] plate (\w+) at (-?\d+) (-?\d+) scale (\d+\.\d+)")
            .ToDictionary(m => m.Groups[1].Value, m => (x: int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), y: int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture)));
        Assert.Equal(new[] { "Barracks", "Keep", "Tower" }, plates.Keys.Order());
        // The keep stands left of the barracks, the tower right of it; all on the screen.
        Assert.True(plates["Keep"].x < plates["Barracks"].x && plates["Barracks"].x < plates["Tower"].x, string.Join(" ", plates));
        Assert.All(plates.Values, p => Assert.True(Math.Abs(p.x) < 640 && Math.Abs(p.y) < 360, string.Join(" ", plates)));
    }
}
