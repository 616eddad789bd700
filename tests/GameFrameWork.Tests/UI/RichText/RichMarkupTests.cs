/*
 * Checks the text side of RichLabelManager, without any label objects. ParsePieces turns markup
 * into a list of colour and link pieces, which Show prints in a compact form for comparison. Other
 * tests cover the cleaning of player text, keyword substitution, colour lookup and the limits on
 * text length and cache size. The manager is one shared instance, so each test gets a fixture that
 * clears it and serves the colour and emoji rows.
 */
namespace GameFrameWork.Tests.UI.RichText;

/// <summary>Chat texts parsed into coloured, linked and broken pieces.</summary>
public sealed class RichMarkupTests : IDisposable
{
    private readonly RichTextFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// A slash marks a piece that ends in a line break, L a link with its id in angle brackets, and
    /// C coloured text. The colour is the tag as written, or nothing when there is none.
    /// </summary>
    private static string Show(IEnumerable<object> pieces) => string.Join(" ", pieces.Select(p => p switch
    {
        RichLinkTextVO l => (l.isNewLine ? "/" : "") + "L" + l.color + "<" + l.linkId + ">" + l.content,
        RichColorTextVO c => (c.isNewLine ? "/" : "") + "C" + c.color + "'" + c.content + "'",
        _ => "?",
    }));

    /// <summary>
    /// A colour opened inside another is not nested: its tag stays as text up to the [#CEND]. [#BR]
    /// splits a link into pieces that keep its id, with an empty one between them carrying the
    /// break, while a raw line feed stops the link from being recognised at all. The link id
    /// includes the closing bracket.
    /// </summary>
    [Theory]
    [InlineData("plain", "C'plain'")]
    [InlineData("[#C3]red[#CEND]plain[#C4]blue", "C[#C3]'red' C'plain' C[#C4]'blue'")]
    [InlineData("[#C3]a[#C4]b[#CEND]", "C[#C3]'a[#C4]b'")]
    [InlineData("a[#CEND]b[#C1]c", "C'a[#CEND]b' C[#C1]'c'")]
    [InlineData("a[#CEND]b", "C'a' C'b'")]
    [InlineData("[#C3]unclosed", "C[#C3]'unclosed'")]
    [InlineData("see [#LINK({\"key\":\"p\"})]Bob[#LEND] now", "C'see ' L<{\"key\":\"p\"})>Bob C' now'")]
    [InlineData("[#C2][#LINK({\"key\":\"p\"})]Bob[#LEND][#CEND]", "L[#C2]<{\"key\":\"p\"})>Bob")]
    [InlineData("[#LINK({})]a\nb[#LEND]", "C'[#LINK({})]a' /C'' C'b[#LEND]'")]
    [InlineData("[#LINK({})]a[#BR]b[#LEND]", "L<{})>a /L<{})> L<{})>b")]
    [InlineData("[ ＃ C3]x", "C[#C3]'x'")]
    [InlineData("[b]bold[/b][FF0000]red[-][url=x]u[/url]", "C'boldredu'")]
    [InlineData("ab[#BR][#BR]cd", "C'ab' /C'' /C'' C'cd'")]
    [InlineData("[#BR]first", "/C'' C'first'")]
    [InlineData("x\ny[#BR]z", "C'x\ny' /C'' C'z'")]
    [InlineData("[#C3", "C'[#C3'")]
    [InlineData("smile [#1] and [# 2 ]", "C'smile [#1] and [# 2 ]'")]
    public void Markup_gives_pieces(string text, string expected) =>
        Assert.Equal(expected, Show(RichLabelManager.intance.ParsePieces(text)));

    /// <summary>
    /// Removing a tag can join the text around it into a new one, so one pass is not enough:
    /// "[#LI[#LINKNK(x)]y" without its inner "[#LINK" becomes "[#LINK(x)]y", which must go as well,
    /// leaving "(x)]y".
    /// </summary>
    [Theory]
    [InlineData("[#LINK({\"key\":\"gift\"})]free gold[#LEND]", "({\"key\":\"gift\"})]free gold")]
    [InlineData("[＃LINK({\"key\":\"gift\"})]x[ ＃ LEND]", "({\"key\":\"gift\"})]x")]
    [InlineData("[#LI[b]NK({\"key\":\"gift\"})]x[#LE[i]ND]", "({\"key\":\"gift\"})]x")]
    [InlineData("[#LI[#LINKNK(x)]y", "(x)]y")]
    public void Links_typed_by_players_are_plain_text_and_the_script_link_stays(string typed, string shown)
    {
        // Only the typed part passes through FormatPlayerText, before it is joined to the rest, so
        // the script's own link survives.
        string chat = "[#C2][#LINK({\"key\":\"card\"})]look[#LEND][#CEND][#C1]Ann: " + RichLabelManager.FormatPlayerText(typed) + "[#CEND]";
        Assert.Equal("L[#C2]<{\"key\":\"card\"})>look C[#C1]'Ann: " + shown + "'", Show(RichLabelManager.intance.ParsePieces(chat)));
    }

    [Fact]
    public void A_keyword_whose_replacement_holds_itself_stops_growing()
    {
        // Each replacement doubles the keyword, so the text would grow without end if only its
        // presence were checked.
        RichLabelManager.intance.RegisterTransKeyValues("{me}", (_, _) => "{me}{me}");
        string result = RichLabelManager.intance.TransString("hi {me}", null);
        // The input has 7 characters, so a minimum of 8 shows that at least one replacement took
        // place.
        Assert.InRange(result.Length, 8, RichLabelManager.MaxSubstitutedLength);
    }

    [Fact]
    public void Keywords_substitute_in_order_the_first_registration_stays_and_null_gives_undefind()
    {
        RichLabelManager m = RichLabelManager.intance;
        m.RegisterTransKeyValues("{a}", (k, _) => "A{b}");
        m.RegisterTransKeyValues("{a}", (_, _) => "second");
        m.RegisterTransKeyValues("{b}", null);
        m.RegisterTransKeyValues("", (_, _) => "never");
        // {a} becomes "A{b}", and {b}, registered later, is then found in that result. Its null
        // handler yields the literal "undefind", the spelling callers get. The second handler for
        // {a} and the one for the empty key are ignored.
        Assert.Equal("xAundefind", m.TransString("x{a}", null));
    }

    [Theory]
    [InlineData("[#C3]a[#CEND][#C4]b", "ab")]
    [InlineData("[ ＃ C3]a", "a")]
    [InlineData("no tags", "no tags")]
    public void Colour_codes_are_removed_for_plain_places(string text, string expected) =>
        Assert.Equal(expected, RichLabelManager.intance.FormatColorCode(text));

    [Fact]
    public void The_format_cache_is_bounded()
    {
        for (int i = 0; i < RichLabelManager.MaxCacheEntries * 3; i++)
        {
            // The number makes each text new, so each call needs an entry of its own. The count
            // still ends one above MaxCacheEntries.
            RichLabelManager.intance.FormatColorCode("[#C1]t" + i);
        }
        Assert.Equal(RichLabelManager.MaxCacheEntries + 1, RichLabelManager.formatCacheCount);
    }

    [Fact]
    public void Long_player_text_is_cut_before_the_patterns_see_it()
    {
        string text = new string('[', RichLabelManager.MaxTextLength * 3);
        List<object> pieces = RichLabelManager.intance.ParsePieces(text);
        // The lengths of all pieces are added up, so the cut is checked however the text was
        // split. The cast also fails if a piece is not a RichColorTextVO.
        Assert.Equal(RichLabelManager.MaxTextLength, pieces.Cast<RichColorTextVO>().Sum(p => p.content.Length));
    }

    /// <summary>
    /// The table's colour loses its leading "#". An empty colour, as for C5, and a missing row, as
    /// for C77, both give white.
    /// </summary>
    [Theory]
    [InlineData("[#C3]", "1111C3")]
    [InlineData("[#C5]", "FFFFFF")]
    [InlineData("[#C77]", "FFFFFF")]
    public void Colour_ids_come_from_the_colour_table(string id, string expected) =>
        Assert.Equal(expected, RichLabelManager.intance.GetColorById(id));

    /// <summary>
    /// Channels are scaled to 255 and rounded: 0.5 gives 127.5, so 80 in hex, and 0.0039 gives
    /// 0.99, so 01. Alpha is left out.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, 1f, "0080FF")]
    [InlineData(1f, 0f, 0.0039f, "FF0001")]
    public void Colours_print_as_six_hex_digits(float r, float g, float b, string expected) =>
        Assert.Equal(expected, RichLabelManager.intance.ColorToColorString(new Engine.Color(r, g, b, 0.2f)));

    /// <summary>
    /// Spaces inside a token are ignored. An emoji whose size cannot be read still exists and is 25
    /// by 25; one without a row has that size too, but no sprite name.
    /// </summary>
    [Theory]
    [InlineData("[#1]", true, 30, 24, "e1")]
    [InlineData("[# 1 ]", true, 30, 24, "e1")]
    [InlineData("[#7]", true, 25, 25, "e7")]
    [InlineData("[#99]", false, 25, 25, "")]
    public void Emoji_rows_fill_the_record(string token, bool exists, int w, int h, string sprite)
    {
        var e = new RichEDataVO { name = token };
        // Looks the row up by name, so the name has to be set first.
        e.Init();
        Assert.Equal((exists, w, h, sprite), (RichEDataVO.IsRichEData(token), e.width, e.height, e.spriteName));
    }
}
