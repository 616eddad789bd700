/*
 * Checks text layout, markup, labels, sprite geometry, atlases and caret positions. The layout
 * tests mostly use the fallback font through Fixed, so wrap points can be worked out by hand.
 * Atlas builds a two-sprite atlas that the sprite tests fill from by calling OnFill directly,
 * without a frame. Label tests go through a UiFixture and compare queries with the label's own
 * size or caret positions. The remaining tests cover how long atlases and fonts stay listed or in
 * memory, so they depend on destruction and garbage collection.
 */
using Engine;

namespace Toolkit.Tests;

public sealed class TextAndSpriteTests
{
    // The fallback font advances every character by half the size: layout is exact.
    private static TextSettings Fixed(int width, int height = 0, int size = 10) =>
        new() { font = FallbackFont.instance, size = size, regionWidth = width, regionHeight = height };

    /// <summary>
    /// At size 10 a character takes 5, so a width of 40 holds 8 and a width of 30 holds 6. "hello
    /// world" needs 55 and breaks at its space, while "abcdefghij" has no space and is cut after 6.
    /// Markup takes no width: "red words" is measured as 9 characters, not 17. Blank lines are
    /// kept.
    /// </summary>
    [Theory]
    [InlineData("hello world", 40, "hello\nworld")]
    [InlineData("hello world", 200, "hello world")]
    [InlineData("abcdefghij", 30, "abcdef\nghij")]
    [InlineData("[FF0000]red words[-] end", 30, "[FF0000]red\nwords[-]\nend")]
    [InlineData("你好世界朋友", 20, "你好世界\n朋友")]
    [InlineData("a\n\nb", 100, "a\n\nb")]
    public void Text_wraps_at_spaces_or_between_characters(string text, int width, string expected)
    {
        TextLayout.Wrap(text, Fixed(width), out string wrapped);
        Assert.Equal(expected, wrapped);
    }

    /// <summary>
    /// In "abcdefghij" the break after "f" is new, hence the -1 between 5 and 6. In "ab cdefgh" the
    /// break takes the place of the space at index 2, and "cdefgh" fills the 30 exactly without
    /// being cut.
    /// </summary>
    [Theory]
    [InlineData("hello world", 40, "0,1,2,3,4,5,6,7,8,9,10")]
    [InlineData("abcdefghij", 30, "0,1,2,3,4,5,-1,6,7,8,9")]
    [InlineData("ab cdefgh", 30, "0,1,2,3,4,5,6,7,8")]
    [InlineData("a\nb", 100, "0,1,2")]
    public void Wrapped_characters_map_back_to_the_source(string text, int width, string expected)
    {
        // A break made from a space or a newline keeps its source index; an inserted one is -1.
        var sourceIndex = new List<int>();
        TextLayout.Wrap(text, Fixed(width), out string wrapped, sourceIndex);
        // There is one entry for each wrapped character, so a position in the wrapped text can be
        // used directly as an index into the list.
        Assert.Equal(wrapped.Length, sourceIndex.Count);
        Assert.Equal(expected, string.Join(",", sourceIndex));
    }

    /// <summary>
    /// A height of 20 holds two lines of 10. The first text needs three lines at 8 characters each,
    /// so "four" is dropped and the result is false, yet the lines that fit are still returned.
    /// </summary>
    [Theory]
    [InlineData("one two three four", 40, 20, false, "one two\nthree")]
    [InlineData("one two", 40, 20, true, "one two")]
    public void Lines_are_limited_by_the_height(string text, int width, int height, bool fits, string expected)
    {
        bool result = TextLayout.Wrap(text, Fixed(width, height), out string wrapped);
        Assert.Equal(fits, result);
        Assert.Equal(expected, wrapped);
    }

    /// <summary>
    /// Brackets go only when they form a known tag. "[zz]" is no tag, "[12345]" has five digits
    /// where a colour in these texts has six, and "[-" is never closed, so all three stay as text.
    /// </summary>
    [Theory]
    [InlineData("[00FF00]go[-]", "go")]
    [InlineData("[b]bold[/b] [url=x]link[/url] [u]u[/u]", "bold link u")]
    [InlineData("[sub]a[/sub][sup]b[/sup][c]c[/c][i]d[/i][s]e[/s]", "abcde")]
    [InlineData("[zz] [12345] [-", "[zz] [12345] [-")]
    public void Markup_is_stripped_and_unknown_brackets_stay(string text, string plain)
    {
        Assert.Equal(plain, TextMarkup.StripSymbols(text));
    }

    [Fact]
    public void Printing_colours_underlines_and_links()
    {
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var cols = new List<Color>();
        var chars = new List<TextLayout.CharInfo>();
        var urls = new List<string>();
        // Letters sit at indices 0, 9, 24 and 25 of the source, because the tags between them are
        // counted as well.
        TextLayout.Print("a[FF0000]b[-][url=go][u]cd[/u][/url]", Fixed(0), verts, uvs, cols, chars, urls);
        // a, b, c, d glyph quads and one underline under "cd".
        Assert.Equal(5 * 4, verts.Count);
        Assert.Equal(Color.white, cols[0]);
        // Each quad has four vertices, so entry 4 is the first colour of the second letter, "b".
        Assert.Equal(new Color(1, 0, 0, 1), cols[4]);
        Assert.Equal(new[] { "go" }, urls);
        // The value is an index into urls, with -1 for a character outside a link. The underline
        // adds a quad but no entry here.
        Assert.Equal(new[] { -1, -1, 0, 0 }, chars.Select(c => c.url).ToArray());
        Assert.Equal(new[] { 0, 9, 24, 25 }, chars.Select(c => c.index).ToArray());
        // "c" comes after two letters of 5 each; the tags move nothing.
        Assert.Equal(10f, chars[2].rect.x, 3);
    }

    [Fact]
    public void Labels_resize_to_their_text_and_find_links_at_a_point()
    {
        using var ui = new UiFixture();
        UILabel label = ui.AddWidget<UILabel>("Label", 10, 10);
        label.rawPivot = UIPivot.TopLeft;
        label.overflowMethod = UILabel.Overflow.ResizeFreely;
        label.fontSize = 20;
        label.text = "see [url=42]this[/url]";
        // The width is compared with the label's own measurement, rounded up, because the font in
        // use isn't fixed here.
        Assert.Equal((int)MathF.Ceiling(label.printedSize.x), label.width);
        Assert.Equal(20, label.height);
        ui.Frame(2);
        // The pivot is the top left, so x runs right and y runs down from 0. The link ends the
        // text, so 5 units in from the right edge falls on it, and y = -10 is the middle of the
        // 20-high line.
        float linkX = label.width - 5;
        Assert.Equal("42", label.GetUrlAtPosition(label.transform.TransformPoint(new Vector3(linkX, -10, 0))));
        Assert.Null(label.GetUrlAtPosition(label.transform.TransformPoint(new Vector3(2, -10, 0))));
        Assert.NotEmpty(ui.panel.drawCalls);
    }

    /// <summary>
    /// The text is too long for one line of 100 at size 20. Shrinking lowers the font size until
    /// the whole text fits on one line, while clamping keeps the size and alters the text.
    /// </summary>
    [Theory]
    [InlineData(UILabel.Overflow.ShrinkContent, 100, 20, "one two three four", true)]
    [InlineData(UILabel.Overflow.ClampContent, 100, 20, "one two three four", false)]
    public void Overflow_shrinks_or_clamps(UILabel.Overflow overflow, int w, int h, string text, bool shrinks)
    {
        using var ui = new UiFixture();
        UILabel label = ui.AddWidget<UILabel>("Label", w, h);
        label.overflowMethod = overflow;
        label.fontSize = 20;
        label.text = text;
        Assert.Equal(shrinks, label.finalFontSize < 20);
        Assert.Equal(shrinks, !label.processedText.Contains('\n') && label.processedText == text);
        // In both modes the printed text stays within the label's height, with a little room for
        // rounding.
        Assert.True(label.printedSize.y <= h + 0.01f);
    }

    [Fact]
    public void A_real_TrueType_font_is_found_and_measures_text()
    {
        TrueTypeFont? font = TrueTypeFont.Default;
        if (font == null)
        {
            return; // no font installed here: labels use the fallback
        }
        var s = new TextSettings { font = font, size = 20 };
        float wide = TextLayout.MeasureLine("WWWW", s), narrow = TextLayout.MeasureLine("iiii", s);
        // Four wide letters against four narrow ones show that real advances are used, since the
        // fallback font would give both the same width.
        Assert.True(wide > narrow * 1.5f);
        Assert.True(font.GetGlyph('A', 20, out UIGlyph g) && g.hasQuad && g.x1 > g.x0);
    }

    private static UIAtlas Atlas(GameObject host)
    {
        UIAtlas atlas = host.AddComponent<UIAtlas>();
        // The icon was trimmed from 60 x 60 to 50 x 50 at offset 5, so 60 - 5 - 50 = 5 remains as
        // padding on the right and bottom too. The box has borders of 10, which leaves an 80 x 80
        // centre.
        Assert.True(atlas.LoadTexturePacker("""
            { "frames": {
                "box.png": { "frame": { "x": 0, "y": 0, "w": 100, "h": 100 }, "borders": { "left": 10, "right": 10, "top": 10, "bottom": 10 } },
                "icon.png": { "frame": { "x": 100, "y": 0, "w": 50, "h": 50 }, "trimmed": true,
                              "spriteSourceSize": { "x": 5, "y": 5, "w": 50, "h": 50 }, "sourceSize": { "w": 60, "h": 60 } } },
              "meta": { "size": { "w": 200, "h": 100 } } }
            """));
        atlas.spriteMaterial = new Material(UIDrawCall.ShaderName) { mainTexture = new Texture2D(200, 100) };
        return atlas;
    }

    [Fact]
    public void Atlases_read_texture_packer_descriptions()
    {
        using var ui = new UiFixture();
        UIAtlas atlas = Atlas(ui.rootObject);
        // Sprite names lose the file extension on loading.
        Assert.Equal(new[] { "box", "icon" }, atlas.GetListOfSprites());
        UISpriteData icon = atlas.GetSprite("icon")!;
        Assert.Equal((5, 5, 5, 5), (icon.paddingLeft, icon.paddingTop, icon.paddingRight, icon.paddingBottom));
        Assert.Equal(10, atlas.GetSprite("box")!.borderLeft);
        // Valid JSON without frames gives null and an error text instead of an exception.
        Assert.Null(UIAtlas.ParseTexturePacker("{ \"nothing\": 1 }", out string? error));
        Assert.NotNull(error);

        // A name given twice finds its first sprite; sprites added to the list are found.
        atlas.spriteList.Add(new UISpriteData { name = "box", width = 7 });
        Assert.Equal(100, atlas.GetSprite("box")!.width);
        Assert.Equal(100, atlas.GetSprite("box")!.width);
        // This sprite is added after lookups have already been made, so anything kept from them
        // must not hide it.
        atlas.spriteList.Add(new UISpriteData { name = "late", width = 3 });
        Assert.Equal(3, atlas.GetSprite("late")!.width);
        Assert.Equal(100, atlas.GetSprite("box")!.width);
    }

    /// <summary>
    /// The sprite is 100 x 100 around its centre, so a quarter horizontally ends at -50 + 25 = -25,
    /// and inverted it covers 25 to 50. Radial360 starts at the top and runs clockwise: 0.25 is the
    /// upper right quadrant, and 0.5 adds the lower right as a second quad. Radial180 at 0.5 gives
    /// the left half.
    /// </summary>
    public static IEnumerable<object[]> FillCases => new[]
    {
        // kind, direction, amount, invert, quads, bounds (x0, y0, x1, y1) of the vertices
        new object[] { UIBasicSprite.Type.Simple, UIBasicSprite.FillDirection.Horizontal, 1f, false, 1, new[] { -50f, -50f, 50f, 50f } },
        new object[] { UIBasicSprite.Type.Sliced, UIBasicSprite.FillDirection.Horizontal, 1f, false, 9, new[] { -50f, -50f, 50f, 50f } },
        new object[] { UIBasicSprite.Type.Filled, UIBasicSprite.FillDirection.Horizontal, 0.25f, false, 1, new[] { -50f, -50f, -25f, 50f } },
        new object[] { UIBasicSprite.Type.Filled, UIBasicSprite.FillDirection.Horizontal, 0.25f, true, 1, new[] { 25f, -50f, 50f, 50f } },
        new object[] { UIBasicSprite.Type.Filled, UIBasicSprite.FillDirection.Vertical, 0.5f, false, 1, new[] { -50f, -50f, 50f, 0f } },
        new object[] { UIBasicSprite.Type.Filled, UIBasicSprite.FillDirection.Radial360, 0.25f, false, 1, new[] { 0f, 0f, 50f, 50f } },
        new object[] { UIBasicSprite.Type.Filled, UIBasicSprite.FillDirection.Radial360, 0.5f, false, 2, new[] { 0f, -50f, 50f, 50f } },
        new object[] { UIBasicSprite.Type.Filled, UIBasicSprite.FillDirection.Radial360, 0.125f, false, 1, new[] { 0f, 0f, 50f, 50f } },
        new object[] { UIBasicSprite.Type.Filled, UIBasicSprite.FillDirection.Radial180, 0.5f, false, 1, new[] { -50f, -50f, 0f, 50f } },
        new object[] { UIBasicSprite.Type.Tiled, UIBasicSprite.FillDirection.Horizontal, 1f, false, 2, new[] { -50f, -50f, 50f, 50f } },
    };

    [Theory]
    [MemberData(nameof(FillCases))]
    public void Sprites_fill_their_geometry_by_kind(UIBasicSprite.Type type, UIBasicSprite.FillDirection dir, float amount, bool invert, int quads, float[] bounds)
    {
        using var ui = new UiFixture();
        UIAtlas atlas = Atlas(ui.rootObject);
        UISprite s = ui.AddWidget<UISprite>("S", type == UIBasicSprite.Type.Tiled ? 160 : 100, type == UIBasicSprite.Type.Tiled ? 80 : 100);
        s.atlas = atlas;
        s.spriteName = "box";
        s.type = type;
        s.fillDirection = dir;
        s.fillAmount = amount;
        s.invert = invert;
        if (type == UIBasicSprite.Type.Tiled)
        {
            s.SetDimensions(100, 100);
            s.transform.localPosition = Vector3.zero;
        }
        var v = new List<Vector3>();
        s.OnFill(v, new List<Vector2>(), new List<Color>());
        if (type == UIBasicSprite.Type.Tiled)
        {
            // Tiles of the centre part (80 × 80): 2 × 2.
            Assert.Equal(4 * 4, v.Count);
            return;
        }
        Assert.Equal(quads * 4, v.Count);
        Assert.Equal(bounds[0], v.Min(p => p.x), 2);
        Assert.Equal(bounds[1], v.Min(p => p.y), 2);
        Assert.Equal(bounds[2], v.Max(p => p.x), 2);
        Assert.Equal(bounds[3], v.Max(p => p.y), 2);
    }

    [Fact]
    public void Radial_fill_at_an_eighth_reaches_the_diagonal()
    {
        using var ui = new UiFixture();
        UISprite s = ui.AddWidget<UISprite>("S", 100, 100);
        s.atlas = Atlas(ui.rootObject);
        s.spriteName = "box";
        s.type = UIBasicSprite.Type.Filled;
        s.fillDirection = UIBasicSprite.FillDirection.Radial360;
        s.fillAmount = 0.125f;
        var v = new List<Vector3>();
        s.OnFill(v, new List<Vector2>(), new List<Color>());
        // An eighth of a turn is 45 degrees, so going clockwise from the top the wedge ends on the
        // line to the corner (50, 50).
        Assert.Contains(v, p => MathF.Abs(p.x - 50f) < 0.01f && MathF.Abs(p.y - 50f) < 0.01f);
        // Nothing may reach below the centre, which would mean the fill had run past a quarter
        // turn.
        Assert.DoesNotContain(v, p => p.y < -0.01f);
    }

    [Fact]
    public void Atlases_and_bitmap_fonts_are_listed_until_destroyed()
    {
        using var ui = new UiFixture();
        var go = new GameObject("Assets");
        UIAtlas atlas = go.AddComponent<UIAtlas>();
        UIFont font = go.AddComponent<UIFont>();
        // Adding the component is enough to list it; no frame has run yet.
        Assert.Contains(atlas, UIAtlas.all);
        Assert.Contains(font, UIFont.all);
        EngineObject.DestroyImmediate(atlas);
        Assert.DoesNotContain(atlas, UIAtlas.all);
        // Destroying one component must not take its neighbour on the same object off its list.
        Assert.Contains(font, UIFont.all);
        // Destroying the object removes its remaining components from their lists as well.
        EngineObject.DestroyImmediate(go);
        Assert.DoesNotContain(font, UIFont.all);
    }

    [Fact]
    public void A_glyph_atlas_no_font_uses_any_more_can_be_collected()
    {
        using var ui = new UiFixture();
        // The atlas is made in another method, so that this one holds just the weak reference and
        // no local keeps the atlas alive.
        WeakReference dropped = MakeAndDropGlyphAtlas();
        // An object with a finalizer outlives the first collection, so finalizers are awaited and
        // a second pass frees what they release.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // Flushing again checks that the shared pass still works once an atlas has been dropped.
        GlyphAtlas.FlushAll();
        Assert.False(dropped.IsAlive);
    }

    /// <summary>
    /// Inlined into the caller, the local could stay reachable there until the test ends, and the
    /// atlas would never be collected.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference MakeAndDropGlyphAtlas()
    {
        var atlas = new GlyphAtlas("dropped", 64);
        // The bytes hold one value per pixel: 2 x 2 = 4.
        Assert.NotNull(atlas.Add(new byte[4], 2, 2));
        GlyphAtlas.FlushAll();
        return new WeakReference(atlas);
    }

    /// <summary>
    /// The caret's y is the bottom of the line, which is 20 high. From the top that is -20;
    /// centred, the line spans 10 to -10; at the bottom it rests on 0. x is 0 in each case, as the
    /// empty line starts at the left edge or sits on the centre.
    /// </summary>
    [Theory]
    [InlineData(UIPivot.TopLeft, 0f, -20f)]
    [InlineData(UIPivot.Center, 0f, -10f)]
    [InlineData(UIPivot.BottomLeft, 0f, 0f)]
    public void The_caret_of_an_empty_label_stands_where_its_first_line_would(UIPivot pivot, float x, float y)
    {
        using var ui = new UiFixture();
        UILabel label = ui.AddWidget<UILabel>("Label", 100, 40);
        label.rawPivot = pivot;
        label.fontSize = 20;
        ui.Frame();
        Vector2 caret = label.GetCaretPosition(0, out float lineHeight);
        Assert.Equal(20f, lineHeight);
        Assert.Equal(new Vector2(x, y), caret);
    }

    [Fact]
    public void Caret_and_link_queries_follow_a_text_change_made_in_the_same_frame()
    {
        using var ui = new UiFixture();
        UILabel label = ui.AddWidget<UILabel>("Label", 300, 40);
        label.rawPivot = UIPivot.TopLeft;
        label.fontSize = 20;
        // Asking before any text or frame must already give a full line height, not 0.
        label.GetCaretPosition(0, out float lineHeight);
        Assert.Equal(20f, lineHeight);
        label.text = "ab";
        ui.Frame();

        // No frame runs between this change and the queries below, so they have to lay the new
        // text out themselves and not answer from "ab".
        label.text = "ab[url=7]cd[/url]";
        // After "d" (index 10) the caret is further right than after "b".
        Assert.True(label.GetCaretPosition(11, out _).x > label.GetCaretPosition(2, out _).x);
        // Index 10 is the gap just before "d", so 2 units further right lands on that letter,
        // inside the link.
        Vector2 d = label.GetCaretPosition(10, out _);
        Assert.Equal("7", label.GetUrlAtPosition(label.transform.TransformPoint(new Vector3(d.x + 2, -10, 0))));
    }
}
