using System.Runtime.InteropServices;
using Engine;
using StbTrueTypeSharp;

/// <summary>
/// A TrueType font: metrics and glyph bitmaps at any pixel size (a size is the height from the
/// highest ascender to the lowest descender), rendered on demand into a shared glyph texture.
/// <see cref="Default"/> is the font found by the <see cref="fontPath"/> setting, then in the app
/// package's "Fonts" folder, then in the system's font folders; without one, labels use
/// <see cref="FallbackFont"/>.
/// </summary>
public sealed unsafe class TrueTypeFont : EngineObject, IUIFont
{
    private static readonly object Gate = new();
    private static TrueTypeFont? _default;
    private static bool _searched;

    private readonly IntPtr _data;
    private readonly StbTrueType.stbtt_fontinfo _info = new();
    private readonly Dictionary<(int cp, int size), UIGlyph> _glyphs = new();
    private readonly int _ascent;
    private readonly int _descent;
    private readonly int _lineGap;
    private int _glyphVersion = -1;

    private TrueTypeFont(string fontName, byte[] bytes)
    {
        name = fontName;
        _data = Marshal.AllocHGlobal(bytes.Length);
        Marshal.Copy(bytes, 0, _data, bytes.Length);
        int offset = StbTrueType.stbtt_GetFontOffsetForIndex((byte*)_data, 0);
        if (offset < 0 || StbTrueType.stbtt_InitFont(_info, (byte*)_data, offset) == 0)
        {
            Marshal.FreeHGlobal(_data);
            _data = IntPtr.Zero;
            throw new InvalidDataException($"\"{fontName}\" is not a TrueType font.");
        }
        int a, d, g;
        StbTrueType.stbtt_GetFontVMetrics(_info, &a, &d, &g);
        _ascent = a;
        _descent = d;
        _lineGap = g;
        atlas = new GlyphAtlas("Glyphs " + fontName, atlasSize);
    }

    ~TrueTypeFont()
    {
        if (_data != IntPtr.Zero)
        {
            Marshal.FreeHGlobal(_data);
        }
    }

    /// <summary>A font file to use before any other (null: search).</summary>
    public static string? fontPath { get; set; }

    /// <summary>Font files tried first in each folder, in order.</summary>
    public static List<string> preferredFiles { get; } = new() { "DejaVuSans.ttf", "LiberationSans-Regular.ttf", "NotoSans-Regular.ttf", "Arial.ttf", "arial.ttf" };

    /// <summary>System folders searched after the app package's "Fonts" folder.</summary>
    public static List<string> systemFontFolders { get; } = new()
    {
        "/usr/share/fonts/truetype/dejavu",
        "/usr/share/fonts/truetype",
        "/usr/share/fonts",
        "/usr/local/share/fonts",
        "/System/Library/Fonts",
        "/Library/Fonts",
        "C:/Windows/Fonts",
    };

    /// <summary>Side of each font's glyph texture in pixels.</summary>
    public static int atlasSize { get; set; } = 1024;

    /// <summary>The font found by the setting, the app package or the system; null when there is none.</summary>
    public static TrueTypeFont? Default
    {
        get
        {
            lock (Gate)
            {
                if (!_searched)
                {
                    _searched = true;
                    _default = FindDefault();
                }
                return _default;
            }
        }
    }

    /// <summary>Searches for the default font again (after the setting or folders changed).</summary>
    public static void ResetDefault()
    {
        lock (Gate)
        {
            _searched = false;
            _default = null;
        }
    }

    public GlyphAtlas atlas { get; }

    public string fontName => name;

    public Texture? texture => atlas.texture;

    public Material? material => atlas.material;

    public int textureVersion => atlas.version;

    /// <summary>Loads a font file; null (and a logged error) when it cannot be read.</summary>
    public static TrueTypeFont? Load(string path)
    {
        try
        {
            return new TrueTypeFont(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Debug.LogError($"The font \"{path}\" could not be loaded: {e.Message}");
            return null;
        }
    }

    /// <summary>A font from the bytes of a TrueType file.</summary>
    public static TrueTypeFont FromBytes(string fontName, byte[] bytes) => new(fontName, bytes ?? throw new ArgumentNullException(nameof(bytes)));

    private static TrueTypeFont? FindDefault()
    {
        var folders = new List<string>();
        if (!string.IsNullOrEmpty(fontPath))
        {
            if (File.Exists(fontPath))
            {
                TrueTypeFont? f = Load(fontPath);
                if (f != null)
                {
                    return f;
                }
            }
            else
            {
                Debug.LogWarning($"The font \"{fontPath}\" does not exist; searching the usual folders.");
            }
        }
        folders.Add(Path.Combine(Application.streamingAssetsPath, "Fonts"));
        folders.AddRange(systemFontFolders);
        foreach (string folder in folders)
        {
            if (!Directory.Exists(folder))
            {
                continue;
            }
            foreach (string file in preferredFiles)
            {
                string p = Path.Combine(folder, file);
                if (File.Exists(p))
                {
                    TrueTypeFont? f = Load(p);
                    if (f != null)
                    {
                        return f;
                    }
                }
            }
        }
        foreach (string folder in folders)
        {
            if (!Directory.Exists(folder))
            {
                continue;
            }
            string? any = Directory.EnumerateFiles(folder, "*.ttf", SearchOption.AllDirectories).OrderBy(x => x, StringComparer.Ordinal).FirstOrDefault();
            if (any != null)
            {
                TrueTypeFont? f = Load(any);
                if (f != null)
                {
                    return f;
                }
            }
        }
        return null;
    }

    private float Scale(int size) => StbTrueType.stbtt_ScaleForPixelHeight(_info, size);

    public float Ascent(int size) => _ascent * Scale(size);

    /// <summary>Line gap of the font at a size (not used for line spacing; labels space lines by their size).</summary>
    public float LineGap(int size) => _lineGap * Scale(size);

    public float Descent(int size) => _descent * Scale(size);

    public bool HasGlyph(int codepoint) => StbTrueType.stbtt_FindGlyphIndex(_info, codepoint) != 0;

    public bool GetGlyph(int codepoint, int size, out UIGlyph glyph)
    {
        if (_glyphVersion != atlas.version)
        {
            _glyphs.Clear();
            _glyphVersion = atlas.version;
        }
        if (_glyphs.TryGetValue((codepoint, size), out glyph))
        {
            return true;
        }
        if (size <= 0)
        {
            glyph = default;
            return false;
        }
        float scale = Scale(size);
        int advance, lsb;
        StbTrueType.stbtt_GetCodepointHMetrics(_info, codepoint, &advance, &lsb);
        int ix0, iy0, ix1, iy1;
        StbTrueType.stbtt_GetCodepointBitmapBox(_info, codepoint, scale, scale, &ix0, &iy0, &ix1, &iy1);
        int w = ix1 - ix0, h = iy1 - iy0;
        glyph = new UIGlyph { advance = advance * scale };
        if (w > 0 && h > 0 && !char.IsWhiteSpace((char)Math.Min(codepoint, 0xFFFF)))
        {
            var bitmap = new byte[w * h];
            fixed (byte* p = bitmap)
            {
                StbTrueType.stbtt_MakeCodepointBitmap(_info, p, w, h, w, scale, scale, codepoint);
            }
            int version = atlas.version;
            (int x, int y)? at = atlas.Add(bitmap, w, h);
            if (atlas.version != version)
            {
                // The texture was emptied to make room: every glyph must be placed again.
                _glyphs.Clear();
                _glyphVersion = atlas.version;
            }
            if (at != null)
            {
                float inv = 1f / atlas.size, invHeight = 1f / atlas.height;
                glyph.x0 = ix0;
                glyph.x1 = ix1;
                glyph.y0 = -iy1;
                glyph.y1 = -iy0;
                glyph.uv0 = new Vector2(at.Value.x * inv, at.Value.y * invHeight);
                glyph.uv1 = new Vector2((at.Value.x + w) * inv, (at.Value.y + h) * invHeight);
                glyph.hasQuad = true;
            }
        }
        _glyphs[(codepoint, size)] = glyph;
        return true;
    }

    public float Kerning(int previous, int codepoint, int size) =>
        previous <= 0 ? 0f : StbTrueType.stbtt_GetCodepointKernAdvance(_info, previous, codepoint) * Scale(size);

    public bool TryGetSolidUv(out Vector2 uv)
    {
        uv = atlas.solidUv;
        return true;
    }

    protected override void OnAssetDestroyed() => _glyphs.Clear();
}
