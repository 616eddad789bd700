namespace Engine;

/// <summary>
/// Draws text in the world, in the object's xy plane, with the backend's built-in font. One line is
/// <see cref="characterSize"/> × <see cref="fontSize"/> / 10 world units tall.
/// </summary>
public sealed class TextRenderer : Renderer
{
    private static Material? _defaultMaterial;

    [SerializeField] private string _text = "";
    [SerializeField] private Color _color = Color.white;
    [SerializeField] private int _fontSize = 10;
    [SerializeField] private float _characterSize = 1f;
    [SerializeField] private float _lineSpacing = 1f;
    [SerializeField] private TextAnchor _anchor = TextAnchor.MiddleCenter;
    [SerializeField] private TextAlignment _alignment = TextAlignment.Center;

    public TextRenderer()
    {
        sharedMaterial = defaultMaterial;
    }

    public static Material defaultMaterial => _defaultMaterial ??= new Material(Shader.Find(Shader.UnlitTransparentName)) { name = "Text-Default" };

    /// <summary>Width of a glyph as a share of the line height, for measuring without a font.</summary>
    public static float ApproximateGlyphWidth { get; set; } = 0.6f;

    public string text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public Color color
    {
        get => _color;
        set => _color = value;
    }

    public int fontSize
    {
        get => _fontSize;
        set => _fontSize = Math.Max(1, value);
    }

    public float characterSize
    {
        get => _characterSize;
        set => _characterSize = value;
    }

    public float lineSpacing
    {
        get => _lineSpacing;
        set => _lineSpacing = value;
    }

    public TextAnchor anchor
    {
        get => _anchor;
        set => _anchor = value;
    }

    public TextAlignment alignment
    {
        get => _alignment;
        set => _alignment = value;
    }

    /// <summary>Height of one line in world units.</summary>
    public float lineHeight => _characterSize * _fontSize / 10f;

    public override Bounds localBounds
    {
        get
        {
            string[] lines = _text.Split('\n');
            float h = lineHeight * (1 + (lines.Length - 1) * _lineSpacing);
            float w = lines.Max(l => l.Length) * lineHeight * ApproximateGlyphWidth;
            Vector2 o = AnchorOffset(w, h);
            return new Bounds(new Vector3(o.x + w / 2f, o.y - h / 2f, 0f), new Vector3(w, h, 0f));
        }
    }

    /// <summary>Where the block's upper-left corner lies for a block of this size, relative to the object.</summary>
    public Vector2 AnchorOffset(float width, float height)
    {
        int column = (int)_anchor % 3, row = (int)_anchor / 3;
        float x = column switch { 0 => 0f, 1 => -width / 2f, _ => -width };
        float y = row switch { 0 => 0f, 1 => height / 2f, _ => height };
        return new Vector2(x, y);
    }
}
