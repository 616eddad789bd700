using Engine;

/// <summary>
/// A widget that shows text with a TrueType font (at a pixel size), a bitmap font, or the fallback
/// font. The text may carry colour, link and underline markup (<see cref="TextMarkup"/>). How it fits
/// its rectangle is the <see cref="overflowMethod"/>: shrink the font, clip the lines, or resize the
/// widget to the text (both ways, or the height only). Shadow and outline effects draw copies of the
/// glyphs behind them.
/// </summary>
public class UILabel : UIWidget
{
    public enum Overflow
    {
        ShrinkContent,
        ClampContent,
        ResizeFreely,
        ResizeHeight,
    }

    public enum Effect
    {
        None,
        Shadow,
        Outline,
        Outline8,
    }

    public enum Alignment
    {
        Automatic,
        Left,
        Center,
        Right,
    }

    private static readonly List<UILabel> Labels = new();

    [SerializeField] protected string mText = "";
    [SerializeField] protected TrueTypeFont? mTrueTypeFont;
    [SerializeField] protected UIFont? mFont;
    [SerializeField] protected int mFontSize = 16;
    [SerializeField] protected Overflow mOverflow = Overflow.ShrinkContent;
    [SerializeField] protected Alignment mAlignment = Alignment.Automatic;
    [SerializeField] protected Effect mEffectStyle = Effect.None;
    [SerializeField] protected Color mEffectColor = Color.black;
    [SerializeField] protected Vector2 mEffectDistance = Vector2.one;
    [SerializeField] protected float mSpacingX;
    [SerializeField] protected float mSpacingY;
    [SerializeField] protected bool mEncoding = true;
    [SerializeField] protected int mMaxLineCount;
    [SerializeField] protected int mOverflowWidth;

    [NonSerialized] private string _processedText = "";
    [NonSerialized] private List<int> _sourceIndex = new();
    [NonSerialized] private Vector2 _printedSize;
    [NonSerialized] private int _finalFontSize;
    [NonSerialized] private bool _shouldBeProcessed = true;
    [NonSerialized] private bool _processing;
    [NonSerialized] private readonly List<TextLayout.CharInfo> _chars = new();
    [NonSerialized] private readonly List<string> _urls = new();
    [NonSerialized] private Vector2 _printOffset;
    [NonSerialized] private int _fontVersion = -1;
    [NonSerialized] private int _layoutVersion;
    [NonSerialized] private int _charsVersion = -1;

    /// <summary>Enabled labels.</summary>
    public static IReadOnlyList<UILabel> all => Labels;

    public string text
    {
        get => mText;
        set
        {
            value ??= "";
            if (mText == value)
            {
                return;
            }
            mText = value;
            ProcessAndRequest();
        }
    }

    public TrueTypeFont? trueTypeFont
    {
        get => mTrueTypeFont;
        set
        {
            if (mTrueTypeFont != value)
            {
                mTrueTypeFont = value;
                mFont = null;
                ProcessAndRequest();
            }
        }
    }

    public UIFont? bitmapFont
    {
        get => mFont;
        set
        {
            mFont = value;
            ProcessAndRequest();
        }
    }

    /// <summary>The glyph source drawn with: the bitmap font, the TrueType font, the default TrueType font, or the fallback.</summary>
    public IUIFont activeFont => (IUIFont?)mFont ?? (IUIFont?)mTrueTypeFont ?? (IUIFont?)TrueTypeFont.Default ?? FallbackFont.instance;

    public int fontSize
    {
        get => mFontSize;
        set
        {
            value = Math.Clamp(value, 0, 256);
            if (mFontSize != value)
            {
                mFontSize = value;
                ProcessAndRequest();
            }
        }
    }

    /// <summary>The size drawn at (smaller than <see cref="fontSize"/> when the content was shrunk).</summary>
    public int finalFontSize
    {
        get
        {
            ProcessIfNeeded();
            return _finalFontSize;
        }
    }

    public Overflow overflowMethod
    {
        get => mOverflow;
        set
        {
            if (mOverflow != value)
            {
                mOverflow = value;
                ProcessAndRequest();
            }
        }
    }

    /// <summary>Widest line of <see cref="Overflow.ResizeFreely"/> before wrapping (0: no limit).</summary>
    public int overflowWidth
    {
        get => mOverflowWidth;
        set
        {
            if (mOverflowWidth != value)
            {
                mOverflowWidth = value;
                ProcessAndRequest();
            }
        }
    }

    public Alignment alignment
    {
        get => mAlignment;
        set
        {
            if (mAlignment != value)
            {
                mAlignment = value;
                MarkAsChanged();
            }
        }
    }

    public Effect effectStyle
    {
        get => mEffectStyle;
        set
        {
            if (mEffectStyle != value)
            {
                mEffectStyle = value;
                MarkAsChanged();
            }
        }
    }

    public Color effectColor
    {
        get => mEffectColor;
        set
        {
            if (mEffectColor != value)
            {
                mEffectColor = value;
                MarkAsChanged();
            }
        }
    }

    public Vector2 effectDistance
    {
        get => mEffectDistance;
        set
        {
            if (mEffectDistance != value)
            {
                mEffectDistance = value;
                MarkAsChanged();
            }
        }
    }

    /// <summary>Extra space between characters.</summary>
    public float spacingX
    {
        get => mSpacingX;
        set
        {
            if (mSpacingX != value)
            {
                mSpacingX = value;
                ProcessAndRequest();
            }
        }
    }

    /// <summary>Extra space between lines.</summary>
    public float spacingY
    {
        get => mSpacingY;
        set
        {
            if (mSpacingY != value)
            {
                mSpacingY = value;
                ProcessAndRequest();
            }
        }
    }

    public float floatSpacingX
    {
        get => spacingX;
        set => spacingX = value;
    }

    public float floatSpacingY
    {
        get => spacingY;
        set => spacingY = value;
    }

    /// <summary>Markup is read (otherwise it shows as typed).</summary>
    public bool supportEncoding
    {
        get => mEncoding;
        set
        {
            if (mEncoding != value)
            {
                mEncoding = value;
                ProcessAndRequest();
            }
        }
    }

    /// <summary>Most lines shown (0: any).</summary>
    public int maxLineCount
    {
        get => mMaxLineCount;
        set
        {
            if (mMaxLineCount != value)
            {
                mMaxLineCount = Math.Max(value, 0);
                ProcessAndRequest();
            }
        }
    }

    public bool multiLine
    {
        get => mMaxLineCount != 1;
        set => maxLineCount = value ? 0 : 1;
    }

    /// <summary>The text as laid out: wrapped, and cut to the lines that fit.</summary>
    public string processedText
    {
        get
        {
            ProcessIfNeeded();
            return _processedText;
        }
    }

    /// <summary>Size of the laid-out text.</summary>
    public Vector2 printedSize
    {
        get
        {
            ProcessIfNeeded();
            return _printedSize;
        }
    }

    public override Vector2 localSizeOfText => printedSize;

    public override Material? material
    {
        get => activeFont.material;
        set { }
    }

    public override Texture? mainTexture
    {
        get => activeFont.texture;
        set { }
    }

    public override int minWidth => mOverflow == Overflow.ResizeFreely ? 0 : base.minWidth;

    public override int minHeight => mOverflow is Overflow.ResizeFreely or Overflow.ResizeHeight ? 0 : base.minHeight;

    /// <summary>Layout settings for the label's current state.</summary>
    public TextSettings BuildSettings(int size) => BuildSettings(size, new TextSettings());

    /// <summary>Sets every field of <paramref name="s"/> as <see cref="BuildSettings(int)"/> makes it (a kept one is reused).</summary>
    private TextSettings BuildSettings(int size, TextSettings s)
    {
        s.font = activeFont;
        s.size = size;
        s.spacingX = mSpacingX;
        s.spacingY = mSpacingY;
        s.maxLines = mMaxLineCount;
        s.encoding = mEncoding;
        s.alignment = EffectiveAlignment();
        s.regionWidth = 0;
        s.regionHeight = 0;
        s.alignWidth = 0f;
        s.tint = Color.white;
        switch (mOverflow)
        {
            case Overflow.ResizeFreely:
                s.regionWidth = mOverflowWidth > 0 ? mOverflowWidth : 0;
                break;
            case Overflow.ResizeHeight:
                s.regionWidth = mWidth;
                break;
            default:
                s.regionWidth = mWidth;
                s.regionHeight = mHeight;
                break;
        }
        return s;
    }

    private TextSettings.Alignment EffectiveAlignment()
    {
        Alignment a = mAlignment;
        if (a == Alignment.Automatic)
        {
            float px = pivotOffset.x;
            a = px < 0.25f ? Alignment.Left : px > 0.75f ? Alignment.Right : Alignment.Center;
        }
        return a switch
        {
            Alignment.Center => TextSettings.Alignment.Center,
            Alignment.Right => TextSettings.Alignment.Right,
            _ => TextSettings.Alignment.Left,
        };
    }

    private void ProcessAndRequest()
    {
        _shouldBeProcessed = true;
        if (mOverflow is Overflow.ResizeFreely or Overflow.ResizeHeight)
        {
            ProcessText();
        }
        MarkAsChanged();
    }

    private void ProcessIfNeeded()
    {
        if (_shouldBeProcessed || _fontVersion != activeFont.textureVersion)
        {
            ProcessText();
        }
    }

    /// <summary>Lays the text out now (and resizes the widget for the resizing overflow modes).</summary>
    public void ProcessText()
    {
        if (_processing)
        {
            return;
        }
        _processing = true;
        try
        {
            _shouldBeProcessed = false;
            _fontVersion = activeFont.textureVersion;
            int size = Math.Max(0, mFontSize);
            TextSettings s = BuildSettings(size);
            bool fits = TextLayout.Wrap(mText, s, out string wrapped, _sourceIndex);
            if (!fits && mOverflow == Overflow.ShrinkContent)
            {
                for (int smaller = size - 1; smaller >= 1; smaller--)
                {
                    s = BuildSettings(smaller);
                    fits = TextLayout.Wrap(mText, s, out wrapped, _sourceIndex);
                    size = smaller;
                    if (fits)
                    {
                        break;
                    }
                }
            }
            _finalFontSize = size;
            _processedText = wrapped;
            _layoutVersion++;
            _printedSize = TextLayout.Measure(wrapped, s);
            if (mOverflow == Overflow.ResizeFreely)
            {
                SetDimensions((int)MathF.Ceiling(_printedSize.x), (int)MathF.Ceiling(_printedSize.y));
            }
            else if (mOverflow == Overflow.ResizeHeight)
            {
                SetDimensions(mWidth, (int)MathF.Ceiling(_printedSize.y));
            }
        }
        finally
        {
            _processing = false;
        }
    }

    /// <summary>Resizes the label to its text (the pixel-perfect size).</summary>
    public void AssumeNaturalSize()
    {
        Overflow before = mOverflow;
        mOverflow = Overflow.ResizeFreely;
        ProcessText();
        mOverflow = before;
        _shouldBeProcessed = true;
    }

    public override void MakePixelPerfect()
    {
        if (mOverflow == Overflow.ResizeFreely)
        {
            ProcessText();
        }
        base.MakePixelPerfect();
    }

    public override void MarkAsChanged()
    {
        if (!_processing)
        {
            _shouldBeProcessed = true;
        }
        base.MarkAsChanged();
    }

    public override void OnEnable()
    {
        if (!Labels.Contains(this))
        {
            Labels.Add(this);
        }
        base.OnEnable();
    }

    public override void OnDisable()
    {
        Labels.Remove(this);
        base.OnDisable();
    }

    public override void OnDestroy()
    {
        Labels.Remove(this);
        base.OnDestroy();
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        RefillIfGlyphsMoved();
    }

    /// <summary>Marks every label whose glyphs moved (its font's texture was emptied after it filled) to fill again.</summary>
    public static void RefillMovedGlyphs()
    {
        foreach (UILabel label in Labels)
        {
            label.RefillIfGlyphsMoved();
        }
    }

    private void RefillIfGlyphsMoved()
    {
        if (_fontVersion != activeFont.textureVersion)
        {
            // The glyph texture was rebuilt: every glyph must be placed again.
            _shouldBeProcessed = true;
            MarkAsChanged();
        }
    }

    public override void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols)
    {
        IUIFont font = activeFont;
        for (int attempt = 0; attempt < 2; attempt++)
        {
            int version = font.textureVersion;
            int start = verts.Count;
            FillText(verts, uvs, cols);
            if (font.textureVersion == version)
            {
                return;
            }
            // The glyph texture was emptied while filling: the first quads point at old places.
            verts.RemoveRange(start, verts.Count - start);
            uvs.RemoveRange(start, uvs.Count - start);
            cols.RemoveRange(start, cols.Count - start);
            _shouldBeProcessed = true;
        }
    }

    private readonly TextSettings _fillSettings = new();
    private readonly List<Vector3> _printVerts = new();
    private readonly List<Vector2> _printUvs = new();
    private readonly List<Color> _printCols = new();

    private void FillText(List<Vector3> verts, List<Vector2> uvs, List<Color> cols)
    {
        ProcessIfNeeded();
        TextSettings s = BuildSettings(_finalFontSize, _fillSettings);
        s.tint = drawingColor;
        s.alignWidth = mOverflow == Overflow.ResizeFreely ? _printedSize.x : mWidth;
        // The printed quads before placing; kept lists, emptied for each fill.
        List<Vector3> gv = _printVerts;
        List<Vector2> gu = _printUvs;
        List<Color> gc = _printCols;
        gv.Clear();
        gu.Clear();
        gc.Clear();
        _chars.Clear();
        _urls.Clear();
        TextLayout.Print(_processedText, s, gv, gu, gc, _chars, _urls, _sourceIndex);
        _charsVersion = _layoutVersion;

        // Place the block inside the rectangle: left edge, and top, middle or bottom by the pivot.
        float left = -pivotOffset.x * mWidth;
        _printOffset = new Vector2(MathF.Round(left), MathF.Round(BlockTop(_printedSize.y)));
        for (int i = 0; i < gv.Count; i++)
        {
            gv[i] = new Vector3(gv[i].x + _printOffset.x, gv[i].y + _printOffset.y, 0f);
        }

        if (mEffectStyle != Effect.None)
        {
            Color ec = mEffectColor;
            ec.a *= finalAlpha;
            float dx = mEffectDistance.x, dy = mEffectDistance.y;
            var offsets = new List<Vector2> { new(dx, -dy) };
            if (mEffectStyle is Effect.Outline or Effect.Outline8)
            {
                offsets.Add(new Vector2(-dx, dy));
                offsets.Add(new Vector2(dx, dy));
                offsets.Add(new Vector2(-dx, -dy));
            }
            if (mEffectStyle == Effect.Outline8)
            {
                offsets.Add(new Vector2(-dx, 0f));
                offsets.Add(new Vector2(dx, 0f));
                offsets.Add(new Vector2(0f, dy));
                offsets.Add(new Vector2(0f, -dy));
            }
            foreach (Vector2 o in offsets)
            {
                for (int i = 0; i < gv.Count; i++)
                {
                    verts.Add(new Vector3(gv[i].x + o.x, gv[i].y + o.y, 0f));
                    uvs.Add(gu[i]);
                    Color c = ec;
                    c.a *= gc[i].a / MathF.Max(0.0001f, finalAlpha);
                    cols.Add(c);
                }
            }
        }
        verts.AddRange(gv);
        uvs.AddRange(gu);
        cols.AddRange(gc);
    }

    // ----- queries -----

    /// <summary>Brings the characters' cells up to the current text and settings (queries may come before the next draw).</summary>
    private void EnsureLayout()
    {
        ProcessIfNeeded();
        if (_charsVersion != _layoutVersion)
        {
            var v = new List<Vector3>();
            FillText(v, new List<Vector2>(), new List<Color>());
        }
    }

    /// <summary>The link of the "[url=...]" region under a world point, or null.</summary>
    public string? GetUrlAtPosition(Vector3 worldPos)
    {
        int i = GetCharacterInfoAt(worldPos);
        if (i < 0)
        {
            return null;
        }
        return UrlOf(_chars[i]);
    }

    /// <summary>The link of the character at an index of the text, or null.</summary>
    public string? GetUrlAtCharacterIndex(int characterIndex)
    {
        EnsureLayout();
        foreach (TextLayout.CharInfo c in _chars)
        {
            if (c.index == characterIndex)
            {
                return UrlOf(c);
            }
        }
        return null;
    }

    private string? UrlOf(TextLayout.CharInfo c) => c.url >= 0 && c.url < _urls.Count ? _urls[c.url] : null;

    /// <summary>Index in <see cref="text"/> of the character under a world point (-1 for none).</summary>
    public int GetCharacterIndexAtPosition(Vector3 worldPos)
    {
        int i = GetCharacterInfoAt(worldPos);
        return i < 0 ? -1 : _chars[i].index;
    }

    private int GetCharacterInfoAt(Vector3 worldPos)
    {
        EnsureLayout();
        Vector3 local = transform.InverseTransformPoint(worldPos);
        var p = new Vector2(local.x - _printOffset.x, local.y - _printOffset.y);
        for (int i = 0; i < _chars.Count; i++)
        {
            if (_chars[i].rect.Contains(p))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>
    /// The caret's place (local space, bottom of the line) before the character at <paramref name="index"/>
    /// of <see cref="text"/>, and the line's height.
    /// </summary>
    public Vector2 GetCaretPosition(int index, out float lineHeight)
    {
        EnsureLayout();
        lineHeight = _finalFontSize + mSpacingY;
        TextLayout.CharInfo? at = null, before = null;
        foreach (TextLayout.CharInfo c in _chars)
        {
            if (c.index == index)
            {
                at = c;
            }
            if (c.index >= 0 && c.index < index && (before == null || c.index > before.Value.index))
            {
                before = c;
            }
        }
        if (at != null)
        {
            return new Vector2(at.Value.rect.x + _printOffset.x, at.Value.rect.y + _printOffset.y);
        }
        if (before != null)
        {
            return new Vector2(before.Value.rect.xMax + _printOffset.x, before.Value.rect.y + _printOffset.y);
        }
        float x = EffectiveAlignment() switch
        {
            TextSettings.Alignment.Center => mWidth * 0.5f,
            TextSettings.Alignment.Right => mWidth,
            _ => 0f,
        };
        return new Vector2(-pivotOffset.x * mWidth + x, BlockTop(lineHeight) - lineHeight);
    }

    /// <summary>
    /// The top (local y) of a block of text <paramref name="blockHeight"/> high inside the rectangle: at
    /// its top for a top pivot, its bottom for a bottom pivot, else centred (rounded).
    /// </summary>
    private float BlockTop(float blockHeight)
    {
        float py = pivotOffset.y;
        float top = -py * mHeight + mHeight;
        float slack = mHeight - blockHeight;
        return py >= 0.75f ? top : py <= 0.25f ? top - slack : top - MathF.Round(slack * 0.5f);
    }
}
