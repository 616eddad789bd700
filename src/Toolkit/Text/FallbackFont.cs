using Engine;

/// <summary>
/// The font used when no TrueType file is found: every character advances by the same share of the size,
/// so layout stays the same everywhere. Glyph images come from <see cref="glyphSource"/> when it is set,
/// else from the running backend's own font (<see cref="IBuiltinFontGlyphs"/>, the window's); a source
/// image spans the whole line (ascent and descent) and keeps its proportions, narrowed where it is wider
/// than the advance. Characters without an image are outlined boxes.
/// </summary>
public sealed class FallbackFont : IUIFont
{
    /// <summary>Optional glyph images: code point → (coverage rows top first, width, height), or null.</summary>
    public static Func<int, (byte[] coverage, int width, int height)?>? glyphSource { get; set; }

    /// <summary>Advance of every character as a share of the size.</summary>
    public static float advanceRatio { get; set; } = 0.5f;

    /// <summary>Samples per pixel side when a source image is scaled (box filter).</summary>
    private const int Supersample = 4;

    private readonly GlyphAtlas _atlas = new("Glyphs fallback", 512);
    private readonly Dictionary<(int, int), UIGlyph> _glyphs = new();
    private int _version = -1;
    private object? _sourceKey;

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

    /// <summary>Where glyph images come from now: the setting, else the running backend when it has a font.</summary>
    private static (object? key, Func<int, (byte[] coverage, int width, int height)?>? source) CurrentSource()
    {
        Func<int, (byte[] coverage, int width, int height)?>? set = glyphSource;
        if (set != null)
        {
            return (set, set);
        }
        if (EngineLoop.current?.backend is IBuiltinFontGlyphs builtin)
        {
            return (builtin, builtin.GetBuiltinGlyph);
        }
        return (null, null);
    }

    public bool GetGlyph(int codepoint, int size, out UIGlyph glyph)
    {
        (object? key, Func<int, (byte[] coverage, int width, int height)?>? source) = CurrentSource();
        if (!ReferenceEquals(key, _sourceKey))
        {
            // Other glyph images from now on: start the texture again, so every label refills.
            _sourceKey = key;
            _atlas.Clear();
        }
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
            (byte[] coverage, int width, int height)? src = source?.Invoke(codepoint);
            bool hasImage = src != null && src.Value.width > 0 && src.Value.height > 0 && src.Value.coverage.Length >= src.Value.width * src.Value.height;
            int w, h;
            float x0, y0;
            byte[] coverage;
            if (hasImage)
            {
                float scale = size / (float)src!.Value.height;
                w = Math.Clamp((int)MathF.Round(src.Value.width * scale), 1, Math.Max(1, (int)advance - 1));
                h = Math.Max(1, size);
                x0 = MathF.Floor((advance - w) * 0.5f);
                y0 = Ascent(size) - h;
                coverage = Scale(src.Value.coverage, src.Value.width, src.Value.height, w, h);
            }
            else
            {
                w = Math.Max(1, (int)advance - 1);
                h = Math.Max(1, (int)MathF.Round(size * 0.7f));
                x0 = 0f;
                y0 = 0f;
                coverage = Box(w, h);
            }
            (int x, int y)? at = _atlas.Add(coverage, w, h);
            if (at != null)
            {
                float inv = 1f / _atlas.size, invHeight = 1f / _atlas.height;
                glyph.x0 = x0;
                glyph.x1 = x0 + w;
                glyph.y0 = y0;
                glyph.y1 = y0 + h;
                glyph.uv0 = new Vector2(at.Value.x * inv, at.Value.y * invHeight);
                glyph.uv1 = new Vector2((at.Value.x + w) * inv, (at.Value.y + h) * invHeight);
                glyph.hasQuad = true;
            }
        }
        _glyphs[(codepoint, size)] = glyph;
        return true;
    }

    /// <summary>Scales a coverage image (rows top first) to <paramref name="w"/> × <paramref name="h"/>, averaging the samples of each pixel.</summary>
    private static byte[] Scale(byte[] src, int sw, int sh, int w, int h)
    {
        var result = new byte[w * h];
        for (int j = 0; j < h; j++)
        {
            for (int i = 0; i < w; i++)
            {
                int sum = 0;
                for (int sy = 0; sy < Supersample; sy++)
                {
                    int row = Math.Min(sh - 1, (int)((j + (sy + 0.5f) / Supersample) * sh / h));
                    for (int sx = 0; sx < Supersample; sx++)
                    {
                        int col = Math.Min(sw - 1, (int)((i + (sx + 0.5f) / Supersample) * sw / w));
                        sum += src[row * sw + col];
                    }
                }
                result[j * w + i] = (byte)(sum / (Supersample * Supersample));
            }
        }
        return result;
    }

    /// <summary>An outlined box: the mark of a character without an image.</summary>
    private static byte[] Box(int w, int h)
    {
        var result = new byte[w * h];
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
