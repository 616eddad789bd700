/*
 * Checks the drawn UI atlas at three stages: the raw pixels of the page, the template that lists
 * its sprites, and a content build that bundles both. The pixel tests share one copy of the page
 * and read it through At, which turns a piece's top-left coordinates into an index of the
 * bottom-up pixel array. GameUiAtlas.Pieces is the reference for rectangles, borders, margins and
 * radii. The build test also swaps process-wide engine settings and puts them back when it ends.
 */
using ContentBuilder;
using Engine;
using GameFrameWork;

namespace Tools.Tests.ContentBuilderTests;

/// <summary>
/// The game's UI atlas that the content builder draws: every sprite on its page with space around
/// it, its slicing borders in the atlas template, faces without transparent holes whose middles
/// stretch without seams, pressed buttons that look pressed, the style guide's text colours readable
/// on their sprites, and the build that bundles it (and its built-in copy) only where a template names it.
/// </summary>
public sealed class GameUiAtlasTests
{
    /// <summary>
    /// Drawn once for all cases and only read afterwards. The rows run from the bottom up while
    /// pieces are measured from the top, so a piece's row y is found at Size - 1 - y.
    /// </summary>
    private static readonly Color32[] Page = GameUiAtlas.Pixels();

    /// <summary>A pixel of a piece, from its top-left corner.</summary>
    private static Color32 At(GameUiAtlas.Piece p, int i, int j) => Page[(GameUiAtlas.Size - 1 - (p.y + j)) * GameUiAtlas.Size + p.x + i];

    /// <summary>
    /// A border on one axis is enough: a piece with by of 0 is sliced sideways only.
    /// </summary>
    private static bool Sliced(GameUiAtlas.Piece p) => p.bx > 0 || p.by > 0;

    [Fact]
    public void Every_sprite_lies_on_the_page_apart_from_the_others_and_nothing_is_drawn_between_them()
    {
        IReadOnlyList<GameUiAtlas.Piece> pieces = GameUiAtlas.Pieces;
        // Names must be unique because Find and the atlas look sprites up by name alone.
        Assert.Equal(pieces.Count, pieces.Select(p => p.name).Distinct().Count());
        // Marked in top-down rows like the pieces, unlike Page, so the check of the empty pixels
        // below has to flip y.
        var covered = new bool[GameUiAtlas.Size * GameUiAtlas.Size];
        foreach (GameUiAtlas.Piece p in pieces)
        {
            Assert.True(p.x >= GameUiAtlas.Gap && p.y >= GameUiAtlas.Gap && p.x + p.width + GameUiAtlas.Gap <= GameUiAtlas.Size
                && p.y + p.height + GameUiAtlas.Gap <= GameUiAtlas.Size, $"{p.name} at {p.x}, {p.y} leaves the page's margin");
            foreach (GameUiAtlas.Piece q in pieces.Where(q => q != p))
            {
                // Two rectangles are apart when Gap clear pixels separate them on at least one
                // axis. With a gap of 2, a piece at x 10 and 20 wide needs its right-hand
                // neighbour to start at 32 or later, unless they are apart vertically.
                bool apart = p.x + p.width + GameUiAtlas.Gap <= q.x || q.x + q.width + GameUiAtlas.Gap <= p.x
                    || p.y + p.height + GameUiAtlas.Gap <= q.y || q.y + q.height + GameUiAtlas.Gap <= p.y;
                Assert.True(apart, $"{p.name} and {q.name} are closer than {GameUiAtlas.Gap} pixels");
            }
            for (int j = 0; j < p.height; j++)
            {
                for (int i = 0; i < p.width; i++)
                {
                    covered[(p.y + j) * GameUiAtlas.Size + p.x + i] = true;
                }
            }
        }
        for (int y = 0; y < GameUiAtlas.Size; y++)
        {
            for (int x = 0; x < GameUiAtlas.Size; x++)
            {
                if (!covered[y * GameUiAtlas.Size + x])
                {
                    // Only alpha is checked, since the colour of a fully transparent pixel does
                    // not show.
                    Assert.Equal(0, Page[(GameUiAtlas.Size - 1 - y) * GameUiAtlas.Size + x].a);
                }
            }
        }
        // The 1 by 1 size is only a start: LoadImage replaces it with the size of the decoded
        // image.
        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(GameUiAtlas.Png()));
        // Comparing the whole array proves that the PNG keeps every pixel and the same row order
        // as Pixels.
        Assert.Equal(Page, image.GetPixels32());
    }

    [Fact]
    public void The_atlas_template_lists_each_sprite_with_its_rectangle_and_borders_that_keep_its_corners_whole()
    {
        GameObject template = Templates.Load(GameUiAtlas.Template("Builtin/WhiteTexture"), "atlas");
        UIAtlas atlas = template.GetComponent<UIAtlas>()!;
        // Only the expected names are sorted here, so the template itself must list its sprites in
        // ordinal order.
        Assert.Equal(GameUiAtlas.Pieces.Select(p => p.name).Order(StringComparer.Ordinal), atlas.spriteList.Select(s => s.name));
        foreach (GameUiAtlas.Piece p in GameUiAtlas.Pieces)
        {
            UISpriteData s = atlas.GetSprite(p.name)!;
            Assert.Equal((p.x, p.y, p.width, p.height), (s.x, s.y, s.width, s.height));
            // Left and right share bx, bottom and top share by, so a piece's slicing is
            // symmetrical.
            Assert.Equal((p.bx, p.by, p.bx, p.by), (s.borderLeft, s.borderBottom, s.borderRight, s.borderTop));
            if (Sliced(p))
            {
                // The borders hold the shadow band and the rounded corners; something is left to stretch.
                Assert.True(p.bx >= p.margin + p.radius && (p.by == 0 || p.by >= p.margin + p.radius), $"{p.name}'s borders cut its corners");
                // The borders on both sides must leave at least one pixel between them: a piece 48
                // wide with bx 16 keeps 16 to stretch.
                Assert.True(2 * p.bx < p.width && 2 * p.by < p.height, $"{p.name} has no middle to stretch");
            }
        }
    }

    /// <summary>
    /// Taken from the pieces themselves, so a new solid piece is tested without being added here.
    /// </summary>
    public static TheoryData<string> SolidPieces => new(GameUiAtlas.Pieces.Where(p => p.solid).Select(p => p.name));

    [Theory]
    [MemberData(nameof(SolidPieces))]
    public void A_panel_buttons_or_rows_face_is_opaque_and_its_middle_stretches_without_a_seam(string name)
    {
        GameUiAtlas.Piece p = GameUiAtlas.Find(name)!;
        // The radius is rounded up to whole pixels, so a column or row touched even partly by a
        // corner counts as corner.
        int m = p.margin, r = (int)MathF.Ceiling(p.radius);
        // The face without its rounded corners: the cross of its two bands.
        for (int j = m + 1; j < p.height - m - 1; j++)
        {
            for (int i = m + 1; i < p.width - m - 1; i++)
            {
                // A pixel is in the cross when its row or its column is clear of the corners. For
                // a width of 40, a margin of 4 and a radius of 6, columns 10 to 29 count in every
                // row of the loop.
                bool inCross = (j >= m + r && j < p.height - m - r) || (i >= m + r && i < p.width - m - r);
                if (inCross)
                {
                    Assert.True(At(p, i, j).a == 255, $"{name} is see-through at {i}, {j}: {At(p, i, j)}");
                }
            }
        }
        if (p.bx > 0)
        {
            // Stretched sideways, every row of the middle keeps one colour.
            for (int j = 0; j < p.height; j++)
            {
                // Each pixel is compared with the first one past the left border, not with its
                // neighbour, so a slow drift across the row cannot pass.
                Color32 first = At(p, p.bx, j);
                for (int i = p.bx; i < p.width - p.bx; i++)
                {
                    Color32 c = At(p, i, j);
                    // One step per channel is allowed for rounding; alpha is held to the same
                    // limit, which covers the shadow rows too.
                    Assert.True(Math.Abs(c.r - first.r) <= 1 && Math.Abs(c.g - first.g) <= 1 && Math.Abs(c.b - first.b) <= 1 && Math.Abs(c.a - first.a) <= 1,
                        $"{name}'s middle changes along row {j}: {first} then {c} at {i}");
                }
            }
        }
    }

    [Theory]
    [InlineData("btn_blue")]
    [InlineData("btn_red")]
    [InlineData("btn_green")]
    [InlineData("btn_gold")]
    [InlineData("btn_slate")]
    [InlineData("btn_round")]
    public void A_pressed_button_is_darker_than_the_normal_one(string name)
    {
        // The pressed sprite is found by name, so each button listed above needs a partner ending
        // in _pressed.
        GameUiAtlas.Piece normal = GameUiAtlas.Find(name)!, pressed = GameUiAtlas.Find(name + "_pressed")!;
        // Range takes a start and a count, so this averages rows 18 to 29 of column 24. At does
        // not check bounds, so the piece must be larger than that.
        double Face(GameUiAtlas.Piece p) => Enumerable.Range(18, 12).Average(j => UiPainter.Luminance(At(p, 24, j)));
        // The pressed face must lose more than 15 percent of its luminance: from 0.20 it has to
        // fall below 0.17.
        Assert.True(Face(pressed) < Face(normal) * 0.85, $"{name}: pressed {Face(pressed):F3}, normal {Face(normal):F3}");
    }

    /// <summary>The style guide's text colours on each sprite (content/README.md).</summary>
    public static TheoryData<string, int, int, int> GuideTexts => new()
    {
        { "panel", 237, 240, 245 },
        { "panel", 255, 217, 110 },
        { "panel", 179, 191, 219 },
        { "title_strip", 255, 217, 110 },
        { "panel_inset", 237, 240, 245 },
        { "panel_inset", 255, 64, 64 },
        { "row", 237, 240, 245 },
        { "row", 255, 217, 110 },
        { "row", 158, 212, 247 },
        { "row_alt", 237, 240, 245 },
        { "row_alt", 158, 212, 247 },
        { "row_gold", 255, 237, 184 },
        { "row_gold", 237, 240, 245 },
        { "input", 237, 240, 245 },
        { "input", 150, 158, 180 },
        { "plate", 255, 224, 143 },
        { "btn_blue", 237, 240, 245 },
        { "btn_blue_pressed", 237, 240, 245 },
        { "btn_red", 237, 240, 245 },
        { "btn_red_pressed", 237, 240, 245 },
        { "btn_green", 237, 240, 245 },
        { "btn_green_pressed", 237, 240, 245 },
        { "btn_slate", 237, 240, 245 },
        { "btn_slate_pressed", 237, 240, 245 },
        { "btn_gold", 43, 28, 8 },
        { "btn_gold_pressed", 43, 28, 8 },
        { "btn_disabled", 196, 198, 204 },
    };

    [Theory]
    [MemberData(nameof(GuideTexts))]
    public void The_style_guides_text_colour_reads_on_every_pixel_of_its_sprites_face(string name, int r, int g, int b)
    {
        GameUiAtlas.Piece p = GameUiAtlas.Find(name)!;
        var text = new Color32((byte)r, (byte)g, (byte)b, 255);
        // The face inside its outline and bevel (4 pixels) and between its rounded corners, where text stands.
        int inset = p.margin + 4, side = p.margin + (int)MathF.Ceiling(p.radius);
        double worst = double.MaxValue;
        for (int j = inset; j < p.height - inset; j++)
        {
            for (int i = side; i < p.width - side; i++)
            {
                // The least readable pixel decides, because an average could hide a bright or dark
                // patch behind a letter.
                worst = Math.Min(worst, UiPainter.Contrast(text, At(p, i, j)));
            }
        }
        Assert.True(worst >= 4.5, $"text {text} on {name} reaches only {worst:F2}:1");
    }

    [Fact]
    public void The_build_bundles_the_atlas_only_for_content_that_names_it_and_a_built_in_copy_for_the_built_in_template()
    {
        Dictionary<string, string> files = BuiltContent.DefaultFiles();
        files["Resources/DeCompress.txt"] = "UI";
        // One template outside Resources names the bundled atlas, the other, under Resources,
        // names the built-in copy, so a single build covers both routes.
        files["UI/Win/Win.prefab"] = "{\"name\": \"Win\", \"components\": [{\"type\": \"UISprite\", \"fields\": {\"mAtlas\": {\"asset\": \""
            + GameUiAtlas.TemplateReference + "\"}, \"mSpriteName\": \"panel\"}}]}";
        files["Resources/UI/Alert/Alert.prefab"] = "{\"name\": \"Alert\", \"components\": [{\"type\": \"UISprite\", \"fields\": {\"mAtlas\": {\"asset\": \""
            + GameUiAtlas.BuiltinTemplateReference + "\"}, \"mSpriteName\": \"btn_blue\"}}]}";
        using var built = new BuiltContent(files);
        // The resolver and the package path are process-wide, so the old values are kept for the
        // finally block; otherwise later tests would read from this build.
        IAssetResolver? oldResolver = AssetResolver.current;
        string oldPackage = Application.streamingAssetsPath;
        // Must be set before any template loads, since references to assets in other bundles are
        // resolved through it.
        AssetResolver.current = ContentResolver.instance;
        try
        {
            // The window's bundle depends on the atlas's; read with both open, its sprite draws from the page.
            AssetBundle Open(string bundle)
            {
                GameVersionABVO row = built.Row("Assets/ResourcesData/" + bundle);
                // The file name on disk is derived from the row's path, guid name and hash, so it
                // is computed through ResVO rather than written out.
                return AssetBundle.LoadFromFile(Path.Combine(built.App, new ResVO { name = row.pathName, guidName = row.guidName, abHashStr = row.abHash }.pathGuid))!;
            }
            AssetBundle atlasBundle = Open(GameUiAtlas.Folder);
            AssetBundle winBundle = Open("UI/Win/Win.prefab");
            UISprite sprite = winBundle.LoadAsset<GameObject>("Assets/ResourcesData/UI/Win/Win.prefab")!.GetComponent<UISprite>()!;
            Assert.NotNull(sprite.atlas);
            // The full page size shows that the real texture was reached through the reference.
            Assert.Equal((GameUiAtlas.Size, GameUiAtlas.Size), (sprite.atlas!.texture!.width, sprite.atlas.texture.height));
            Assert.Equal(GameUiAtlas.Find("panel")!.bx, sprite.atlas.GetSprite("panel")!.borderLeft);
            // Unloading with true also destroys the loaded objects, so the built-in check below
            // cannot be answered by the bundles.
            winBundle.Unload(true);
            atlasBundle.Unload(true);

            // The built-in copy answers the built-in template's reference without any bundle.
            string resources = Path.Combine(built.App, "Resources", GameUiAtlas.BuiltinFolder);
            Assert.Equal(GameUiAtlas.Png(), File.ReadAllBytes(Path.Combine(resources, GameUiAtlas.TextureName)));
            // Built-in resources are looked up under this path, so it has to point at the built
            // package before the load.
            Application.streamingAssetsPath = built.App;
            UISprite button = BuiltinResources.Load<GameObject>("UI/Alert/Alert")!.GetComponent<UISprite>()!;
            Assert.Equal(GameUiAtlas.Size, button.atlas!.texture!.width);
            Assert.NotNull(button.atlas.GetSprite("btn_blue"));
        }
        finally
        {
            Application.streamingAssetsPath = oldPackage;
            // Drops what was loaded from this build, so that it does not linger after the package
            // is gone.
            BuiltinResources.UnloadUnusedAssets();
            AssetResolver.current = oldResolver;
        }

        // Content whose templates do not name the atlas gets neither.
        using var plain = new BuiltContent();
        // The default files name neither reference, so no bundle row and no built-in folder may
        // appear.
        Assert.DoesNotContain(plain.Bundles, r => r.pathName.Contains("GameUi", StringComparison.Ordinal));
        Assert.False(Directory.Exists(Path.Combine(plain.App, "Resources", GameUiAtlas.BuiltinFolder)));
    }
}
