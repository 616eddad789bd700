namespace Engine;

/// <summary>A TrueType or OpenType font file of the content; the text renderers rasterise it.</summary>
public sealed class Font : EngineObject
{
    public Font(byte[] fontData)
    {
        this.fontData = fontData ?? Array.Empty<byte>();
    }

    /// <summary>The font file's bytes.</summary>
    public byte[] fontData { get; }
}
