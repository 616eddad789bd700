using Engine;

namespace Toolkit.Tests;

/// <summary>
/// A label whose text changes to characters its font has not drawn yet: the glyphs placed for it must
/// reach the texture the frame draws with. The window backend uploads a texture again only when its
/// version changed, so the check keeps what such a backend would hold and samples the label's quads there.
/// </summary>
public sealed class GlyphUploadTests
{
    private const string FontFile = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>What a backend that caches uploads by version holds of each texture.</summary>
    private sealed class UploadCache
    {
        private readonly Dictionary<Texture2D, (int version, Color32[] pixels)> _held = new();

        public void Take(UiFixture ui)
        {
            foreach (DrawItem item in ui.UiItems())
            {
                if (item.material?.mainTexture is Texture2D t && (!_held.TryGetValue(t, out var h) || h.version != t.version))
                {
                    _held[t] = (t.version, t.GetPixels32());
                }
            }
        }

        /// <summary>Quads of a draw whose area in the held texture has no coverage at all.</summary>
        public int BlankQuads(DrawItem item)
        {
            var t = (Texture2D)item.material!.mainTexture!;
            Color32[] px = _held[t].pixels;
            Vector2[] uv = item.mesh!.uv;
            int blank = 0;
            for (int q = 0; q + 3 < uv.Length; q += 4)
            {
                float u0 = Math.Min(uv[q].x, uv[q + 2].x), u1 = Math.Max(uv[q].x, uv[q + 2].x);
                float v0 = Math.Min(uv[q].y, uv[q + 2].y), v1 = Math.Max(uv[q].y, uv[q + 2].y);
                int x0 = (int)(u0 * t.width), x1 = (int)Math.Ceiling(u1 * t.width);
                int y0 = (int)(v0 * t.height), y1 = (int)Math.Ceiling(v1 * t.height);
                int sum = 0;
                for (int y = Math.Max(0, y0); y < Math.Min(t.height, y1); y++)
                {
                    for (int x = Math.Max(0, x0); x < Math.Min(t.width, x1); x++)
                    {
                        sum += px[y * t.width + x].a;
                    }
                }
                if (sum == 0)
                {
                    blank++;
                }
            }
            return blank;
        }
    }

    [Theory]
    [InlineData("0%", "30%")]
    [InlineData("game", "Loading the game")]
    [InlineData("", "XYZ 789")]
    public void New_characters_of_a_changed_text_are_in_the_texture_the_frame_draws_with(string before, string after)
    {
        if (!File.Exists(FontFile))
        {
            return; // no font file here: the fallback font's own tests cover it
        }
        using var ui = new UiFixture();
        // A font of its own, so no other test has put these glyphs in its texture.
        TrueTypeFont font = TrueTypeFont.FromBytes("Upload test", File.ReadAllBytes(FontFile));
        UILabel label = ui.AddWidget<UILabel>("Label", 600, 40);
        label.trueTypeFont = font;
        label.fontSize = 24;
        label.text = before;
        var cache = new UploadCache();
        ui.Frame();
        cache.Take(ui);
        ui.Frame();
        cache.Take(ui);

        label.text = after;
        ui.Frame();
        cache.Take(ui);

        DrawItem draw = Assert.Single(ui.UiItems(), i => i.material?.mainTexture == font.texture);
        int quads = after.Count(c => c != ' ');
        Assert.Equal(quads * 4, draw.mesh!.vertexCount);
        Assert.Equal(0, cache.BlankQuads(draw));
    }

    [Fact]
    public void Labels_filled_before_the_glyph_texture_is_emptied_fill_again_in_that_frame()
    {
        if (!File.Exists(FontFile))
        {
            return;
        }
        using var ui = new UiFixture();
        TrueTypeFont font = TrueTypeFont.FromBytes("Emptied test", File.ReadAllBytes(FontFile));
        UILabel first = BigLabel(ui, font, "First", 0, "ABCDEFGHIJKLMNOPQRSTUVWXYZ");
        UILabel second = BigLabel(ui, font, "Second", 1, "a");
        ui.Frame(2);
        int version = font.textureVersion;

        // The second label's new characters do not fit beside the first's: the texture starts again empty.
        second.text = "bcdefghijklmnopqrstu";
        ui.Frame();

        Assert.NotEqual(version, font.textureVersion);
        foreach (UILabel label in new[] { first, second })
        {
            List<Vector2> uvs = label.geometry.uvs;
            string shown = label.text;
            Assert.Equal(shown.Length * 4, uvs.Count);
            for (int i = 0; i < shown.Length; i++)
            {
                Assert.True(font.GetGlyph(shown[i], label.finalFontSize, out UIGlyph g));
                IEnumerable<Vector2> quad = uvs.Skip(i * 4).Take(4);
                Assert.Equal((g.uv0.x, g.uv0.y, g.uv1.x, g.uv1.y), (quad.Min(u => u.x), quad.Min(u => u.y), quad.Max(u => u.x), quad.Max(u => u.y)));
            }
        }
    }

    [Fact]
    public void A_glyph_texture_that_fills_its_first_rows_grows_and_every_glyph_is_drawn_from_the_grown_one()
    {
        if (!File.Exists(FontFile))
        {
            return;
        }
        using var ui = new UiFixture();
        TrueTypeFont font = TrueTypeFont.FromBytes("Growth test", File.ReadAllBytes(FontFile));
        Assert.Equal((font.atlas.size, GlyphAtlas.InitialRows), (font.texture!.width, font.texture.height));
        UILabel label = BigLabel(ui, font, "Grows", 0, "a");
        label.fontSize = 120;
        var cache = new UploadCache();
        ui.Frame();
        cache.Take(ui);
        int version = font.textureVersion;

        // More glyphs of this size than the first rows hold: the texture grows to a square, and starts again.
        label.text = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789abcdefghijklmnopqrstuvwxyz";
        ui.Frame();
        cache.Take(ui);

        Assert.NotEqual(version, font.textureVersion);
        Assert.Equal(font.atlas.size, font.texture.width);
        Assert.Equal((font.atlas.size, font.atlas.size), (font.atlas.height, font.texture.height));
        DrawItem draw = Assert.Single(ui.UiItems(), i => i.material?.mainTexture == font.texture);
        Assert.Equal(label.text.Length * 4, draw.mesh!.vertexCount);
        Assert.Equal(0, cache.BlankQuads(draw));
        Assert.All(draw.mesh.uv, uv => Assert.True(uv.x is >= 0f and <= 1f && uv.y is >= 0f and <= 1f, $"texture coordinate {uv} outside the texture"));
    }

    private static UILabel BigLabel(UiFixture ui, TrueTypeFont font, string name, int depth, string text)
    {
        // Clamped (not resized): the text is laid out when the panels fill, not when it is set.
        UILabel label = ui.AddWidget<UILabel>(name, 8000, 300);
        label.trueTypeFont = font;
        label.overflowMethod = UILabel.Overflow.ClampContent;
        label.fontSize = 256;
        label.depth = depth;
        label.text = text;
        return label;
    }
}
