namespace Engine;

/// <summary>
/// A backend whose window system brings a font of its own (a small bitmap font): text that has no
/// font file can still be drawn readably with its glyph images.
/// </summary>
public interface IBuiltinFontGlyphs
{
    /// <summary>
    /// The image of a character in the built-in font: coverage 0..255 in rows from the top, its width
    /// and its height (the height is the font's full line: ascent and descent). Null when the font
    /// has no such character or no window is open.
    /// </summary>
    (byte[] coverage, int width, int height)? GetBuiltinGlyph(int codepoint);
}
