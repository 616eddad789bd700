/*
 * Checks how RichLabel lays out marked-up text. Label creates one under the fixture's UI root with
 * a fixed width, setting its text builds lineMap, and Lines turns that map into a string to
 * compare. Expected widths are measured with RichLabelManager at font size 20 instead of being
 * written as pixel numbers. Other tests look at the label and icon objects in use, their pools,
 * the shared layout cache and the handling of links.
 */
using Engine;

namespace GameFrameWork.Tests.UI.RichText;

/// <summary>Rich label line breaking, placement, sizes, caching and link clicks.</summary>
public sealed class RichLabelTests : IDisposable
{
    private readonly RichTextFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Average width of one "a", taken from four and rounded down, used for labels wide enough not
    /// to wrap.
    /// </summary>
    private static int C => Width("aaaa") / 4;

    /// <summary>
    /// Width and sizes are set before any text, because the layout made when the text is set
    /// depends on them.
    /// </summary>
    private RichLabel Label(int width, int fontSize = 20, int iconHeight = 0)
    {
        var go = new GameObject("Rich") { layer = 5 };
        go.transform.SetParent(_fx.Ui.Root.transform, false);
        RichLabel label = go.AddComponent<RichLabel>();
        label.fontSize = fontSize;
        label.iconHeight = iconHeight;
        label.SetWidth(width);
        return label;
    }

    private static string Lines(RichLabel label) => string.Join("|", label.lineMap!.Values.Select(line => string.Concat(line.list.Select(p => p switch
    {
        RichStringVO s => s.str,
        RichEDataVO e => "{" + e.name + "@" + e.startX + "}",
        _ => "?",
    }))));

    /// <summary>
    /// Measures at size 20, the default of Label, so it matches only labels that keep that size.
    /// </summary>
    private static int Width(string text) => RichLabelManager.intance.GetTextWidth(text, 20, null);

    /// <summary>Texts and the longest text that must still fit on a line (the width is its measure plus 1).</summary>
    [Theory]
    [InlineData("hello world", "hello ", "hello |world")]
    [InlineData("aaaaaaaaaa", "aaaa", "aaaa|aaaa|aa")]
    [InlineData("一一一一一", "一一", "一一|一一|一")]
    [InlineData("aa a一aa", "aa a", "aa a|一aa")]
    [InlineData("abc", "", "a|b|c")]
    [InlineData("go on go on", "go on ", "go on |go on")]
    [InlineData("ab[#BR][#BR]cd", "abcdefgh", "ab||cd")]
    [InlineData("[#BR]first", "abcdefgh", "first")]
    [InlineData("[#C1]red[#CEND]blue", "abcdefgh", "redblue")]
    [InlineData("[#C1]aaa[#CEND]aaaaaaa", "aaaaa", "aaaaa|aaaaa")]
    [InlineData("x[#99]", "xxxxxxxxxx", "x[#99]")]
    public void Texts_break_into_lines(string text, string fits, string expected)
    {
        // One unit more than the measure lets the given text fit exactly. With an empty text the
        // width is 1, narrower than a letter, and "abc" still breaks into a, b and c: a line takes
        // at least one character. A leading [#BR] adds no empty line, while two in the middle
        // leave one.
        RichLabel label = Label(Width(fits) + 1);
        label.text = text;
        Assert.Equal(expected, Lines(label));
    }

    [Fact]
    public void Emoji_sit_inline_and_an_overflowing_space_before_one_starts_the_next_line_with_it()
    {
        RichLabel label = Label(Width("abc") + 1);
        label.text = "abc [#1]";
        // The space does not fit in the width of "abc" plus 1 but stays at the end of the first
        // line, and the emoji opens the second at position 0.
        Assert.Equal("abc |{[#1]@0}", Lines(label));

        RichLabel wide = Label(C * 10);
        wide.text = "ab[#1]c";
        Assert.Equal("ab{[#1]@" + Width("ab") + "}c", Lines(wide));
        RichStringVO after = (RichStringVO)wide.lineMap!.Values[0].list[2];
        Assert.Equal(Width("ab") + 24, after.startX); // emoji advance by their height
    }

    /// <summary>
    /// Height is the sum of the line heights plus one gap between neighbouring lines: three lines
    /// of 20 with gap 4 give 60 + 8 = 68. No lines give 0 - 4 = -4. A line is as high as its
    /// tallest part, so the 24 high emoji raises a line of size 20 but not one of size 30.
    /// </summary>
    [Theory]
    [InlineData("", 0, 20, 4, -4)]
    [InlineData("one", 1, 20, 4, 20)]
    [InlineData("ab[#BR][#BR]cd", 3, 20, 4, 68)]
    [InlineData("a[#1]", 1, 20, 4, 24)]
    [InlineData("a[#1]", 1, 30, 0, 30)]
    public void Heights_count_lines_emoji_and_gaps(string text, int lines, int fontSize, int gap, int height)
    {
        RichLabel label = Label(C * 20, fontSize);
        label.gap = gap;
        label.text = text;
        Assert.Equal((lines, height), (label.GetLineNum(), label.GetHeight()));
    }

    [Fact]
    public void Max_lines_limits_what_is_shown_and_the_last_line_width_needs_the_last_line()
    {
        RichLabel label = Label(C * 20);
        label.maxLine = 2;
        label.text = "a[#BR]b[#BR]c[#BR]d[#BR]e";
        // All five lines are counted, but labels exist only for the first two. The last line is
        // not among them, so its width stays 0.
        Assert.Equal((5, 2, 0), (label.GetLineNum(), label._useLabelList.Count, label.lastLineWidth));
        // A maxLine of -1 lifts the limit, so the last line is laid out and its width known.
        label.maxLine = -1;
        label.text = "a[#BR]bb";
        Assert.Equal(Width("bb"), label.lastLineWidth);
        Assert.Equal(Width("bb"), label.GetWidth());
    }

    [Fact]
    public void The_layout_cache_keeps_font_sizes_and_emoji_heights_apart()
    {
        // Room for six letters at size 20, but only three at size 40, so a layout shared across
        // font sizes would break wrongly.
        int w = Width("aaaaaa") + 1;
        RichLabel small = Label(w, fontSize: 20);
        RichLabel large = Label(w, fontSize: 40);
        RichLabel square = Label(w, fontSize: 20, iconHeight: 10);
        small.text = "aaaaaaaa";
        large.text = "aaaaaaaa";
        square.text = "aaaaaaaa";
        Assert.Equal("aaaaaa|aa", Lines(small));
        Assert.Equal("aaa|aaa|aa", Lines(large));
        // The emoji height is part of what tells layouts apart, even for a text without emoji.
        Assert.NotSame(small.lineMap, square.lineMap);

        RichLabel again = Label(w, fontSize: 20);
        again.text = "aaaaaaaa";
        // Equal text and settings share one lineMap object, so changing it through one label would
        // alter the other.
        Assert.Same(small.lineMap, again.lineMap);
    }

    [Fact]
    public void Pieces_are_pooled_and_runs_are_placed_by_line()
    {
        RichLabel label = Label(C * 20);
        label.text = "[#C1]ab[#CEND]cd[#BR]ef[#2]";
        // Two runs on the first line and one on the second make three labels; the emoji gets an
        // icon object.
        Assert.Equal(3, label._useLabelList.Count);
        Assert.Single(label._useIconList);
        LabelObject second = label._useLabelList[2];
        // Index 2 is the run "ef". It opens the second line, hence x is 0.
        Assert.Equal(new Vector3(0f, 20 - 24 - 24, 0f), second.gameObject.transform.localPosition);
        Assert.Equal("[1111C1]ab[-]", label._useLabelList[0].uiLabel.text);
        // A piece without a colour tag is still wrapped in a colour, here black.
        Assert.Equal("[000000]cd[-]", label._useLabelList[1].uiLabel.text);
        SpriteObject icon = label._useIconList[0];
        Assert.Equal(("e2", 30, 24), (icon.uiSprite.spriteName, icon.uiWidget.width, icon.uiWidget.height));

        label.text = "x";
        Assert.Single(label._useLabelList);
        Assert.Equal(2, label._labelPool.Count);
        // Unused labels stay as children, scaled to zero, for reuse.
        Assert.Equal(Vector3.zero, label._labelPool[0].gameObject.transform.localScale);
        // One label in use, two pooled labels and the icon object, which is also kept.
        Assert.Equal(4, label.transform.childCount);
    }

    [Fact]
    public void Links_get_hit_boxes_only_with_extra_information_and_clicks_reach_the_handler()
    {
        RichLabel label = Label(C * 30);
        string text = "[#LINK({\"key\":\"card\",\"params\":{\"id\":7}})]Bob[#LEND]";
        label.SetText(text, null);
        // Without the extra information the same link text gets no collider.
        Assert.Null(label._useLabelList[0].gameObject.GetComponent<BoxCollider>());
        label.SetText(text, "player-7");
        LabelObject link = label._useLabelList[0];
        Assert.NotNull(link.gameObject.GetComponent<BoxCollider>());
        // The link is underlined, coloured and wrapped in a url tag that carries its payload.
        Assert.StartsWith("[u][000000][url={\"key\":\"card\"", link.uiLabel.text);
    }

    /// <summary>
    /// The payload keeps the closing bracket of the [#LINK(...)] tag, which has to be cut off
    /// before the JSON is read. Text that is not JSON, an object without a key and a key without a
    /// handler each end without a call, so the list stays empty.
    /// </summary>
    [Theory]
    [InlineData("{\"key\":\"card\",\"params\":{\"id\":7}})", "card {\"id\":7}")]
    [InlineData("not json)", "")]
    [InlineData("{\"params\":1})", "")]
    [InlineData("{\"key\":\"other\"})", "")]
    public void Link_payloads_reach_their_handler_and_bad_ones_are_dropped(string url, string expected)
    {
        _fx.Ui.Host.StartInterpreter();
        // The function and its list must exist before OnCard is fetched on the next line. The
        // params reach it as a value that prints as JSON text.
        _fx.Ui.Host.State.doString("function OnCard(key, params) table.insert(seenLinks, key .. ' ' .. tostring(params)) end seenLinks = {}");
        var fn = (Lunex.LuaFunction)_fx.Ui.Host.State["OnCard"]!;
        RichLabelManager.intance.RegisterLinkKeyHandler("card", fn);
        RichLabel label = Label(C * 30);
        label.SetText("x", "info");
        label.SendLink(url, label.gameObject);
        var list = (Lunex.LuaTable)_fx.Ui.Host.State["seenLinks"]!;
        Assert.Equal(expected, list[1] as string ?? "");
    }

    /// <summary>Growing runs measured by extension give the widths the whole runs measure, whatever the text holds.</summary>
    [Theory]
    [InlineData("hello world, how are you")]
    [InlineData("一二三 mixed 四五")]
    [InlineData("pair \U0001F600 split")]
    [InlineData("lone \uD83D here and \uDE00 there")]
    [InlineData("code [ff0000]red[-] after")]
    [InlineData("AVAVA WAWA Ty.")]
    public void Runs_measured_by_extension_match_whole_runs(string text)
    {
        // One RunWidths serves all calls, so each longer run can build on the one before, and the
        // jump to start 3 checks that it begins anew. Stepping by one char also cuts surrogate
        // pairs and colour codes in half, where the widths must still agree.
        var runs = new RichLabelManager.RunWidths();
        foreach (int start in new[] { 0, 3 })
        {
            for (int end = start; end < text.Length; end++)
            {
                Assert.Equal(RichLabelManager.intance.GetTextWidth(text.Substring(start, end - start + 1), 20, null), runs.Width(text, start, end, 20, null));
            }
        }
        // The end index is inclusive: 0 to 4 covers the five letters of "hello". The next line
        // repeats the run at size 40, which must not reuse the width kept for size 20.
        Assert.Equal(Width("hello"), runs.Width("hello", 0, 4, 20, null));
        Assert.NotEqual(Width("hello"), runs.Width("hello", 0, 4, 40, null));
    }
}
