using Engine;

/// <summary>How a text is laid out: font, size, spacing, the region it must fit and its alignment.</summary>
public sealed class TextSettings
{
    public enum Alignment
    {
        Left,
        Center,
        Right,
    }

    public IUIFont font = FallbackFont.instance;

    /// <summary>Pixel size (the height of a line without extra spacing).</summary>
    public int size = 16;

    public float spacingX;
    public float spacingY;

    /// <summary>Width lines wrap at (0: no wrapping).</summary>
    public int regionWidth;

    /// <summary>Height the lines must fit (0: any).</summary>
    public int regionHeight;

    /// <summary>Most lines (0: any).</summary>
    public int maxLines;

    public Alignment alignment = Alignment.Left;

    /// <summary>Width that alignment centres or right-aligns within (0: the widest line).</summary>
    public float alignWidth;

    /// <summary>Colour and other markup is read (otherwise brackets are plain text).</summary>
    public bool encoding = true;

    /// <summary>Colour of text without a colour code.</summary>
    public Color tint = Color.white;

    public float lineHeight => size + spacingY;
}
