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
    private static Ahead? _ahead;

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
            throw new InvalidDataException(NotAFont(fontName));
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
                    _default = TryTakeAhead(out TrueTypeFont? found) ? found : FindDefault();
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
            _ahead = null;
        }
    }

    /// <summary>
    /// Readies the finding and reading of the default font's file ahead of <see cref="Default"/> (the
    /// first label's layout) and returns that reading, for the caller to run on a worker thread, so that
    /// <see cref="Default"/> only makes the font from its bytes. <see cref="Default"/> takes what was read
    /// when the settings (<see cref="fontPath"/>, the app package, the folders and the preferred files)
    /// are still those of this call, and logs what the search met then, as its own search would;
    /// otherwise, or when the reading failed, it searches itself; when the reading has not begun by
    /// then, it does it. Nothing to run once the font was searched.
    /// </summary>
    public static Action ReadDefaultAhead()
    {
        lock (Gate)
        {
            if (_searched)
            {
                return static () => { };
            }
            var ahead = new Ahead(CurrentSettings());
            _ahead = ahead;
            return ahead.reading.Run;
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
            Debug.LogError(LoadError(path, e.Message));
            return null;
        }
    }

    /// <summary>A font from the bytes of a TrueType file.</summary>
    public static TrueTypeFont FromBytes(string fontName, byte[] bytes) => new(fontName, bytes ?? throw new ArgumentNullException(nameof(bytes)));

    private static TrueTypeFont? FindDefault() =>
        Search(CurrentSettings(), Load, warning => Debug.LogWarning(warning));

    /// <summary>The search settings as they are now; equal settings give equal searches.</summary>
    private static SearchSettings CurrentSettings() => new(
        fontPath,
        new[] { Path.Combine(Application.streamingAssetsPath, "Fonts") }.Concat(systemFontFolders).ToArray(),
        preferredFiles.ToArray());

    /// <summary>
    /// The search of the default font: the setting's file, then the preferred files of each folder,
    /// then the first TrueType file of each folder in name order; <paramref name="tryLoad"/> opens a
    /// file (null when it cannot: the search goes on).
    /// </summary>
    private static T? Search<T>(SearchSettings settings, Func<string, T?> tryLoad, Action<string> warn)
        where T : class
    {
        if (!string.IsNullOrEmpty(settings.fontPath))
        {
            if (File.Exists(settings.fontPath))
            {
                T? f = tryLoad(settings.fontPath);
                if (f != null)
                {
                    return f;
                }
            }
            else
            {
                warn($"The font \"{settings.fontPath}\" does not exist; searching the usual folders.");
            }
        }
        foreach (string folder in settings.folders)
        {
            if (!Directory.Exists(folder))
            {
                continue;
            }
            foreach (string file in settings.preferredFiles)
            {
                string p = Path.Combine(folder, file);
                if (File.Exists(p))
                {
                    T? f = tryLoad(p);
                    if (f != null)
                    {
                        return f;
                    }
                }
            }
        }
        foreach (string folder in settings.folders)
        {
            if (!Directory.Exists(folder))
            {
                continue;
            }
            string? any = Directory.EnumerateFiles(folder, "*.ttf", SearchOption.AllDirectories).OrderBy(x => x, StringComparer.Ordinal).FirstOrDefault();
            if (any != null)
            {
                T? f = tryLoad(any);
                if (f != null)
                {
                    return f;
                }
            }
        }
        return null;
    }

    /// <summary>
    /// The font of the read-ahead, when there was one with the settings of now: false (search again)
    /// without one, with other settings, when it failed or when its bytes make no font after all.
    /// </summary>
    private static bool TryTakeAhead(out TrueTypeFont? font)
    {
        font = null;
        Ahead? ahead = _ahead;
        _ahead = null;
        if (ahead == null)
        {
            return false;
        }
        (FontFile? found, List<(bool error, string text)> messages)? read = ahead.reading.Take();
        if (read == null || !ahead.settings.Equals(CurrentSettings()))
        {
            return false;
        }
        if (read.Value.found is FontFile found)
        {
            try
            {
                font = new TrueTypeFont(Path.GetFileNameWithoutExtension(found.path), found.bytes);
            }
            catch (InvalidDataException)
            {
                return false;
            }
        }
        foreach ((bool error, string text) in read.Value.messages)
        {
            if (error)
            {
                Debug.LogError(text);
            }
            else
            {
                Debug.LogWarning(text);
            }
        }
        return true;
    }

    private static string NotAFont(string fontName) => $"\"{fontName}\" is not a TrueType font.";

    private static string LoadError(string path, string why) => $"The font \"{path}\" could not be loaded: {why}";

    /// <summary>Whether the bytes hold a TrueType font (what the constructor checks).</summary>
    private static bool IsFont(byte[] bytes)
    {
        fixed (byte* p = bytes)
        {
            if (p == null)
            {
                return false;
            }
            int offset = StbTrueType.stbtt_GetFontOffsetForIndex(p, 0);
            return offset >= 0 && StbTrueType.stbtt_InitFont(new StbTrueType.stbtt_fontinfo(), p, offset) != 0;
        }
    }

    /// <summary>The settings a search of the default font depends on.</summary>
    private sealed record SearchSettings(string? fontPath, string[] folders, string[] preferredFiles)
    {
        public bool Equals(SearchSettings? other) =>
            other != null && fontPath == other.fontPath && folders.SequenceEqual(other.folders) && preferredFiles.SequenceEqual(other.preferredFiles);

        public override int GetHashCode() => HashCode.Combine(fontPath, folders.Length, preferredFiles.Length);
    }

    /// <summary>A search made ahead: the file it chose and the messages it would have logged; null when it failed.</summary>
    private sealed class Ahead
    {
        public readonly SearchSettings settings;
        public readonly Shared.WorkAhead<(FontFile? found, List<(bool error, string text)> messages)?> reading;

        public Ahead(SearchSettings settings)
        {
            this.settings = settings;
            reading = new Shared.WorkAhead<(FontFile?, List<(bool, string)>)?>(Run);
        }

        private (FontFile?, List<(bool, string)>)? Run()
        {
            var messages = new List<(bool error, string text)>();
            try
            {
                return (Search(settings, path => Read(path, messages), warning => messages.Add((false, warning))), messages);
            }
            catch (Exception)
            {
                // The search itself failed (a folder that cannot be listed): the late search meets the same and reports it.
                return null;
            }
        }

        private static FontFile? Read(string path, List<(bool error, string text)> messages)
        {
            try
            {
                byte[] bytes = File.ReadAllBytes(path);
                if (IsFont(bytes))
                {
                    return new FontFile(path, bytes);
                }
                messages.Add((true, LoadError(path, NotAFont(Path.GetFileNameWithoutExtension(path)))));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                messages.Add((true, LoadError(path, e.Message)));
            }
            return null;
        }
    }

    private sealed record FontFile(string path, byte[] bytes);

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
