using Engine;

namespace Toolkit.Tests;

/// <summary>The fallback font's glyphs taken from a backend that has a font of its own (as the window's has).</summary>
public sealed class FallbackFontTests
{
    /// <summary>A headless backend with a 10-pixel bitmap font of three characters.</summary>
    private sealed class FontBackend : IRenderBackend, IBuiltinFontGlyphs
    {
        private readonly NullBackend _inner = new(1280, 720);

        public int asked { get; private set; }

        public int width => _inner.width;

        public int height => _inner.height;

        public float dpi => _inner.dpi;

        public bool closeRequested => _inner.closeRequested;

        public void Attach(EngineLoop loop) => _inner.Attach(loop);

        public void PollEvents() => _inner.PollEvents();

        public void Render(RenderFrame frame) => _inner.Render(frame);

        public void RenderPass(CameraPass pass) => _inner.RenderPass(pass);

        public Color32[]? ReadPixels(RenderTexture? source, out int w, out int h) => _inner.ReadPixels(source, out w, out h);

        public void Blit(Texture? source, RenderTexture? dest, Material? material) => _inner.Blit(source, dest, material);

        public void ReleaseTexture(Texture texture) => _inner.ReleaseTexture(texture);

        public void Dispose() => _inner.Dispose();

        public (byte[] coverage, int width, int height)? GetBuiltinGlyph(int codepoint)
        {
            asked++;
            string[]? rows = codepoint switch
            {
                // rows top first; the baseline is under the eighth row
                'i' => new[] { ".", "#", ".", "#", "#", "#", "#", "#", ".", "." },
                'A' => new[] { ".....", ".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#", ".....", "....." },
                'W' => new[] { ".......", "#.....#", "#.....#", "#..#..#", "#..#..#", "#..#..#", "#..#..#", ".##.##.", ".......", "......." },
                _ => null,
            };
            if (rows == null)
            {
                return null;
            }
            int w = rows[0].Length;
            var coverage = new byte[w * rows.Length];
            for (int j = 0; j < rows.Length; j++)
            {
                for (int i = 0; i < w; i++)
                {
                    coverage[j * w + i] = rows[j][i] == '#' ? (byte)255 : (byte)0;
                }
            }
            return (coverage, w, rows.Length);
        }
    }

    [Theory]
    // character, size, expected quad (x0, y0, x1, y1): the image spans the line from 0.2 below to 0.8 above the baseline
    [InlineData('i', 20, 4f, -4f, 6f, 16f)]
    [InlineData('A', 20, 0f, -4f, 9f, 16f)] // 10 wide at this size: narrowed to the advance less a pixel
    [InlineData('W', 20, 0f, -4f, 9f, 16f)]
    [InlineData('A', 10, 0f, -2f, 4f, 8f)]
    [InlineData('你', 20, 0f, 0f, 9f, 14f)] // not in the font: an outlined box on the baseline
    public void Glyphs_come_from_the_backends_font_in_proportion(char c, int size, float x0, float y0, float x1, float y1)
    {
        var backend = new FontBackend();
        using var loop = new EngineLoop(new ManualClock(), backend);
        Assert.True(FallbackFont.instance.GetGlyph(c, size, out UIGlyph g));
        Assert.True(g.hasQuad);
        Assert.Equal(MathF.Round(size * FallbackFont.advanceRatio), g.advance);
        Assert.Equal((x0, y0, x1, y1), (g.x0, g.y0, g.x1, g.y1));
    }

    /// <summary>Coverage of the glyph's pixel column <paramref name="i"/>, row <paramref name="j"/> from the top.</summary>
    private static int Coverage(UIGlyph g, int i, int j)
    {
        Texture2D tex = (Texture2D)FallbackFont.instance.texture!;
        int x = (int)MathF.Round(g.uv0.x * tex.width), y = (int)MathF.Round(g.uv0.y * tex.height);
        int h = (int)(g.y1 - g.y0);
        return ((Color32)tex.GetPixel(x + i, y + h - 1 - j)).a;
    }

    [Fact]
    public void The_image_is_scaled_into_the_glyph_texture_and_a_set_source_wins()
    {
        var backend = new FontBackend();
        using var loop = new EngineLoop(new ManualClock(), backend);
        Assert.True(FallbackFont.instance.GetGlyph('i', 20, out UIGlyph dot));
        // Twice the size: source row 1 (the dot) is rows 2-3, row 2 (the gap) rows 4-5.
        Assert.Equal(255, Coverage(dot, 0, 2));
        Assert.Equal(0, Coverage(dot, 1, 4));
        Assert.Equal(255, Coverage(dot, 1, 10));
        Assert.Equal(0, Coverage(dot, 0, 18));
        int asked = backend.asked;
        FallbackFont.instance.GetGlyph('i', 20, out _);
        Assert.Equal(asked, backend.asked);

        try
        {
            FallbackFont.glyphSource = cp => (new byte[] { 255, 255, 255, 255 }, 2, 2);
            Assert.True(FallbackFont.instance.GetGlyph('i', 20, out UIGlyph square));
            Assert.Equal((0f, -4f, 9f, 16f), (square.x0, square.y0, square.x1, square.y1));
            Assert.Equal(255, Coverage(square, 3, 4));
            Assert.Equal(asked, backend.asked);
        }
        finally
        {
            FallbackFont.glyphSource = null;
        }
        Assert.True(FallbackFont.instance.GetGlyph('i', 20, out UIGlyph again));
        Assert.Equal(2f, again.x1 - again.x0);
    }

    [Fact]
    public void Without_a_font_anywhere_characters_are_boxes_and_labels_still_lay_out()
    {
        using var loop = new EngineLoop(new ManualClock(), new NullBackend());
        Assert.True(FallbackFont.instance.GetGlyph('A', 20, out UIGlyph g));
        Assert.Equal((0f, 0f, 9f, 14f), (g.x0, g.y0, g.x1, g.y1));
        Assert.Equal(255, Coverage(g, 0, 5));
        Assert.Equal(0, Coverage(g, 4, 5));
        Assert.True(FallbackFont.instance.GetGlyph(' ', 20, out UIGlyph space));
        Assert.False(space.hasQuad);
        Assert.Equal(10f, space.advance);
    }
}
