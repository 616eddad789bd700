/*
 * Serves glyph quads, texture coordinates and kerning to labels from a table of pixel metrics.
 * LoadDescription fills the serialized lists, and GetGlyph and Kerning build dictionaries from
 * them at first use, so whoever changes a list must also drop its dictionary. Metrics are stored
 * at defaultSize and multiplied by Scale for the requested size. When a replacement is set, the
 * atlas, glyph and kerning lookups are passed on to it. LoadDescription does not notify labels;
 * MarkAsChanged does that.
 */
using System.Globalization;
using Engine;

/// <summary>
/// A bitmap font whose glyphs are pixels of one sprite of an atlas, described in the common text
/// format of bitmap-font tools ("common lineHeight= base=", "char id= x= y= width= height= xoffset=
/// yoffset= xadvance=", "kerning first= second= amount="). Glyphs scale with the requested size.
/// </summary>
public sealed class UIFont : Behaviour, IUIFont
{
    private static readonly LiveInstances<UIFont> Fonts = new();

    [Serializable]
    public sealed class Glyph
    {
        public int id;
        public int x;
        public int y;
        public int width;
        public int height;
        public int offsetX;
        public int offsetY;
        public int advance;
    }

    [SerializeField] private UIAtlas? mAtlas;
    [SerializeField] private string mSpriteName = "";
    [SerializeField] private UIFont? mReplacement;
    /// <summary>
    /// Pixel size at which the stored metrics hold; Scale divides by it.
    /// </summary>
    public int defaultSize = 16;
    /// <summary>
    /// Distance in pixels from the top of the line down to the baseline, at defaultSize.
    /// </summary>
    public int baseOffset = 13;
    public int lineHeight = 16;
    public List<Glyph> glyphs = new();
    /// <summary>
    /// One pair per entry: x is the first codepoint, y the second, z the advance change in pixels
    /// at defaultSize.
    /// </summary>
    public List<Vector3> kernings = new();

    /// <summary>
    /// Null means "build from the list at the next lookup"; not serialized, since the lists hold
    /// the data.
    /// </summary>
    [NonSerialized] private Dictionary<int, Glyph>? _byId;
    [NonSerialized] private Dictionary<(int, int), int>? _kern;

    public UIFont()
    {
        Fonts.Add(this);
    }

    /// <summary>Every bitmap font that exists (in scenes or templates).</summary>
    public static List<UIFont> all => Fonts.Alive();

    public UIAtlas? atlas
    {
        get => mReplacement != null ? mReplacement.atlas : mAtlas;
        set
        {
            if (mReplacement != null)
            {
                // The replacement takes the atlas and notifies its labels; this font's own mAtlas
                // stays as it was.
                mReplacement.atlas = value;
                return;
            }
            mAtlas = value;
            MarkAsChanged();
        }
    }

    public string spriteName
    {
        get => mReplacement != null ? mReplacement.spriteName : mSpriteName;
        set
        {
            mSpriteName = value ?? "";
            MarkAsChanged();
        }
    }

    /// <summary>Another font that this one stands for.</summary>
    public UIFont? replacement
    {
        get => mReplacement;
        // Choosing the font itself stores null, because GetGlyph and the atlas getter would
        // otherwise call themselves without end.
        set => mReplacement = value == this ? null : value;
    }

    public string fontName => name;

    public Texture? texture => atlas?.texture;

    public Material? material => atlas?.spriteMaterial;

    /// <summary>
    /// Constant, as looking up a glyph here never moves others in the texture, unlike TrueTypeFont,
    /// which reports its glyph atlas's version.
    /// </summary>
    public int textureVersion => 0;

    /// <summary>Labels using the font (or a font replaced by it) refill.</summary>
    public void MarkAsChanged()
    {
        _byId = null;
        foreach (UILabel label in UILabel.all)
        {
            if (label.bitmapFont != null && (label.bitmapFont == this || label.bitmapFont.replacement == this))
            {
                label.bitmapFont = label.bitmapFont;
                label.MarkAsChanged();
            }
        }
    }

    /// <summary>Reads the glyph table from a bitmap-font description text.</summary>
    public void LoadDescription(string text)
    {
        // Glyphs and pairs are replaced as a whole, while the header values keep their present
        // setting when the text does not give them.
        glyphs.Clear();
        kernings.Clear();
        foreach (string raw in text.Split('\n'))
        {
            // Trimming also removes the '\r' left by Windows line ends.
            string line = raw.Trim();
            Dictionary<string, string> f = Fields(line);
            if (line.StartsWith("common ", StringComparison.Ordinal))
            {
                lineHeight = Int(f, "lineHeight", lineHeight);
                baseOffset = Int(f, "base", baseOffset);
            }
            else if (line.StartsWith("info ", StringComparison.Ordinal))
            {
                // The size may be written as negative: "size=-32" is stored as 32, which keeps
                // Scale usable.
                defaultSize = Math.Abs(Int(f, "size", defaultSize));
            }
            else if (line.StartsWith("char ", StringComparison.Ordinal))
            {
                glyphs.Add(new Glyph
                {
                    id = Int(f, "id", 0), x = Int(f, "x", 0), y = Int(f, "y", 0), width = Int(f, "width", 0), height = Int(f, "height", 0),
                    offsetX = Int(f, "xoffset", 0), offsetY = Int(f, "yoffset", 0), advance = Int(f, "xadvance", 0),
                });
            }
            else if (line.StartsWith("kerning ", StringComparison.Ordinal))
            {
                kernings.Add(new Vector3(Int(f, "first", 0), Int(f, "second", 0), Int(f, "amount", 0)));
            }
        }
        _byId = null;
        _kern = null;
    }

    private static Dictionary<string, string> Fields(string line)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string part in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=');
            // Skips parts without a key, such as the leading word "char". A quoted value
            // containing spaces is cut at the first one, which does not matter for the integers
            // read here.
            if (eq > 0)
            {
                d[part[..eq]] = part[(eq + 1)..].Trim('"');
            }
        }
        return d;
    }

    /// <summary>
    /// A missing key and a value that is no whole number, such as "12.5", both give the fallback.
    /// </summary>
    private static int Int(Dictionary<string, string> f, string key, int fallback) =>
        f.TryGetValue(key, out string? v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : fallback;

    public float Ascent(int size) => baseOffset * Scale(size);

    public bool TryGetSolidUv(out Vector2 uv)
    {
        uv = default;
        return false;
    }

    /// <summary>
    /// The cast avoids integer division: size 24 with defaultSize 16 gives 1.5. A defaultSize of 0
    /// or less leaves metrics unscaled.
    /// </summary>
    private float Scale(int size) => defaultSize > 0 ? size / (float)defaultSize : 1f;

    public bool GetGlyph(int codepoint, int size, out UIGlyph glyph)
    {
        if (mReplacement != null)
        {
            return mReplacement.GetGlyph(codepoint, size, out glyph);
        }
        // Grouping lets a repeated id through, where ToDictionary alone would throw; the last
        // entry wins.
        _byId ??= glyphs.GroupBy(g => g.id).ToDictionary(g => g.Key, g => g.Last());
        glyph = default;
        if (!_byId.TryGetValue(codepoint, out Glyph? g))
        {
            return false;
        }
        float s = Scale(size);
        // Set before the quad is considered, so a space, with no width or height, still returns
        // true and moves the pen.
        glyph.advance = g.advance * s;
        UISpriteData? sprite = atlas?.GetSprite(mSpriteName);
        Texture? tex = texture;
        if (g.width > 0 && g.height > 0 && tex != null)
        {
            // Glyph positions are relative to the sprite's corner; without a sprite they count
            // from the texture's own corner.
            int sx = sprite?.x ?? 0, sy = sprite?.y ?? 0;
            // Turns a downward offset into a height above the baseline. With baseOffset 13,
            // offsetY 3, height 12 and scale 1, the top is 10 and the bottom -2, two pixels below
            // the baseline.
            float top = (baseOffset - g.offsetY) * s;
            glyph.x0 = g.offsetX * s;
            glyph.x1 = (g.offsetX + g.width) * s;
            glyph.y1 = top;
            glyph.y0 = top - g.height * s;
            // Atlas and glyph positions count from the top; texture coordinates from the bottom.
            float px0 = sx + g.x, py0 = sy + g.y;
            // uv0 belongs to the lower left corner (x0, y0) and uv1 to the upper right. For py0 64
            // and height 16 in a texture 256 high, v runs from 0.6875 to 0.75.
            glyph.uv0 = new Vector2(px0 / tex.width, 1f - (py0 + g.height) / tex.height);
            glyph.uv1 = new Vector2((px0 + g.width) / tex.width, 1f - py0 / tex.height);
            glyph.hasQuad = true;
        }
        return true;
    }

    public float Kerning(int previous, int codepoint, int size)
    {
        if (mReplacement != null)
        {
            return mReplacement.Kerning(previous, codepoint, size);
        }
        // The floats are cast back to whole codepoints to form the key, and the last entry of a
        // repeated pair wins.
        _kern ??= kernings.GroupBy(k => ((int)k.x, (int)k.y)).ToDictionary(k => k.Key, k => (int)k.Last().z);
        // The pair is ordered, so "AV" and "VA" are separate entries; a pair not listed adds
        // nothing.
        return _kern.TryGetValue((previous, codepoint), out int a) ? a * Scale(size) : 0f;
    }
}
