using Engine;

/// <summary>
/// The font used when no TrueType file is found: every character advances by the same share of the size,
/// so layout stays the same everywhere. Glyph images come from <see cref="glyphSource"/> when a window
/// backend offers its own font; otherwise each glyph is an outlined box.
/// </summary>
public sealed class FallbackFont : IUIFont
{
    /// <summary>Optional glyph images: code point → (coverage rows top first, width, height), or null.</summary>
    public static Func<int, (byte[] coverage, int width, int height)?>? glyphSource { get; set; }

    /// <summary>Advance of every character as a share of the size.</summary>
    public static float advanceRatio { get; set; } = 0.5f;

    private readonly GlyphAtlas _atlas = new("Glyphs fallback", 512);
    private readonly Dictionary<(int, int), UIGlyph> _glyphs = new();
    private int _version = -1;

    public static FallbackFont instance { get; } = new();

    public string fontName => "fallback";

    public Texture? texture => _atlas.texture;

    public Material? material => _atlas.material;

    public int textureVersion => _atlas.version;

    public float Ascent(int size) => MathF.Round(size * 0.8f);

    public float Kerning(int previous, int codepoint, int size) => 0f;

    public bool TryGetSolidUv(out Vector2 uv)
    {
        uv = _atlas.solidUv;
        return true;
    }

    public bool GetGlyph(int codepoint, int size, out UIGlyph glyph)
    {
        if (_version != _atlas.version)
        {
            _glyphs.Clear();
            _version = _atlas.version;
        }
        if (_glyphs.TryGetValue((codepoint, size), out glyph))
        {
            return true;
        }
        float advance = MathF.Max(1f, MathF.Round(size * advanceRatio));
        glyph = new UIGlyph { advance = advance };
        if (size > 0 && codepoint > ' ' && !char.IsWhiteSpace((char)Math.Min(codepoint, 0xFFFF)))
        {
            int w = Math.Max(1, (int)advance - 1), h = Math.Max(1, (int)MathF.Round(size * 0.7f));
            byte[] coverage = Image(codepoint, w, h);
            (int x, int y)? at = _atlas.Add(coverage, w, h);
            if (at != null)
            {
                float inv = 1f / _atlas.size;
                glyph.x0 = 0f;
                glyph.x1 = w;
                glyph.y0 = 0f;
                glyph.y1 = h;
                glyph.uv0 = new Vector2(at.Value.x * inv, at.Value.y * inv);
                glyph.uv1 = new Vector2((at.Value.x + w) * inv, (at.Value.y + h) * inv);
                glyph.hasQuad = true;
            }
        }
        _glyphs[(codepoint, size)] = glyph;
        return true;
    }

    private static byte[] Image(int codepoint, int w, int h)
    {
        var result = new byte[w * h];
        (byte[] coverage, int width, int height)? src = glyphSource?.Invoke(codepoint);
        if (src != null && src.Value.width > 0 && src.Value.height > 0)
        {
            // Scale the offered image into the cell (nearest sample).
            for (int j = 0; j < h; j++)
            {
                int sj = j * src.Value.height / h;
                for (int i = 0; i < w; i++)
                {
                    int si = i * src.Value.width / w;
                    result[j * w + i] = src.Value.coverage[sj * src.Value.width + si];
                }
            }
            return result;
        }
        for (int j = 0; j < h; j++)
        {
            for (int i = 0; i < w; i++)
            {
                bool edge = i == 0 || j == 0 || i == w - 1 || j == h - 1;
                result[j * w + i] = edge ? (byte)255 : (byte)0;
            }
        }
        return result;
    }
}
