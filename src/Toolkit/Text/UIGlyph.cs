using Engine;

/// <summary>
/// One glyph of a font at one size: its advance and its quad relative to the pen on the baseline
/// (y up), with the quad's texture coordinates in the font's texture.
/// </summary>
public struct UIGlyph
{
    public float advance;
    public float x0;
    public float y0;
    public float x1;
    public float y1;
    public Vector2 uv0;
    public Vector2 uv1;

    /// <summary>False for glyphs that draw nothing (spaces).</summary>
    public bool hasQuad;
}

/// <summary>A source of glyphs for labels: a TrueType font, a bitmap font or the fixed-advance fallback.</summary>
public interface IUIFont
{
    string fontName { get; }

    /// <summary>The texture the glyph quads sample (null: none yet).</summary>
    Texture? texture { get; }

    /// <summary>The material labels draw with.</summary>
    Material? material { get; }

    /// <summary>Changes whenever glyphs already handed out moved in the texture (labels must refill).</summary>
    int textureVersion { get; }

    /// <summary>Distance from the top of a line to the baseline at a pixel size.</summary>
    float Ascent(int size);

    /// <summary>The glyph of a code point at a pixel size; false when the font cannot show it at all.</summary>
    bool GetGlyph(int codepoint, int size, out UIGlyph glyph);

    /// <summary>Extra advance between two code points.</summary>
    float Kerning(int previous, int codepoint, int size);

    /// <summary>A texture coordinate of solid coverage (for underlines); false when the font has none.</summary>
    bool TryGetSolidUv(out Vector2 uv);
}
