using Engine;

/// <summary>
/// A texture that glyph bitmaps are packed into (shelves of rows, one pixel of padding), white with the
/// coverage in alpha (an <see cref="TextureFormat.Alpha8"/> texture: one byte a pixel). It is
/// <see cref="size"/> pixels wide and starts <see cref="InitialRows"/> rows high, as a scene's texts mostly
/// fill a few shelves; when those are full it becomes square and starts again empty there, and when the
/// square is full it starts again empty as it is: each time its <see cref="version"/> changes, so that
/// every label using it refills. Pixel changes reach the texture when <see cref="Flush"/> runs.
/// </summary>
public sealed class GlyphAtlas
{
    // Weak, so an atlas (and its texture) goes with the last font that used it.
    private static readonly List<WeakReference<GlyphAtlas>> All = new();

    private int _shelfX;
    private int _shelfY;
    private int _shelfHeight;
    private bool _dirty;

    /// <summary>The rows an atlas starts with (fewer when it is narrower).</summary>
    public const int InitialRows = 128;

    public GlyphAtlas(string name, int size)
    {
        this.size = size;
        height = Math.Min(size, InitialRows);
        texture = new Texture2D(size, height, TextureFormat.Alpha8, false) { name = name, filterMode = FilterMode.Bilinear };
        ReserveSolid();
        texture.Apply();
        material = new Material(Shader.Find(UIDrawCall.ShaderName)) { name = name, mainTexture = texture };
        lock (All)
        {
            All.Add(new WeakReference<GlyphAtlas>(this));
        }
    }

    /// <summary>The texture's width in pixels, and the most rows it grows to.</summary>
    public int size { get; }

    /// <summary>The texture's rows now (texture coordinates run over these).</summary>
    public int height { get; private set; }

    public Texture2D texture { get; }

    public Material material { get; }

    public int version { get; private set; }

    /// <summary>Counts the times any glyph atlas was emptied (glyphs handed out before moved).</summary>
    public static int clearCount => _clearCount;

    private static int _clearCount;

    /// <summary>Places a coverage bitmap (rows top first); returns its lower-left pixel, or null when it can never fit.</summary>
    public (int x, int y)? Add(byte[] coverage, int w, int h)
    {
        if (w <= 0 || h <= 0)
        {
            return (0, 0);
        }
        if (w + 2 > size || h + 2 > size)
        {
            return null;
        }
        if (_shelfX + w + 1 > size)
        {
            _shelfX = 0;
            _shelfY += _shelfHeight + 1;
            _shelfHeight = 0;
        }
        if (_shelfY + h + 1 > height)
        {
            if (height < size)
            {
                // Full before it is square: square at once (one more refill of the labels, not one a doubling), empty.
                height = size;
                texture.Reinitialize(size, height);
            }
            Clear();
        }
        int x = _shelfX + 1, y = _shelfY + 1;
        if (texture.alphaPixels is byte[] alpha)
        {
            for (int j = 0; j < h; j++)
            {
                Array.Copy(coverage, j * w, alpha, (y + h - 1 - j) * size + x, w);
            }
        }
        else
        {
            // Its colour pixels were taken (rawPixels): it is an RGBA texture of white from then on.
            Color32[] px = texture.rawPixels;
            for (int j = 0; j < h; j++)
            {
                int row = (y + h - 1 - j) * size;
                for (int i = 0; i < w; i++)
                {
                    px[row + x + i] = new Color32(255, 255, 255, coverage[j * w + i]);
                }
            }
        }
        _shelfX += w + 1;
        _shelfHeight = Math.Max(_shelfHeight, h + 1);
        _dirty = true;
        return (x, y);
    }

    /// <summary>Texture coordinate of a block of full coverage kept in every atlas (for underlines).</summary>
    public Vector2 solidUv { get; private set; }

    /// <summary>Empties the texture; glyphs must be added again.</summary>
    public void Clear()
    {
        if (texture.alphaPixels is byte[] alpha)
        {
            Array.Clear(alpha);
        }
        else
        {
            Array.Fill(texture.rawPixels, new Color32(255, 255, 255, 0));
        }
        _shelfX = _shelfY = _shelfHeight = 0;
        ReserveSolid();
        version++;
        Interlocked.Increment(ref _clearCount);
        _dirty = true;
    }

    private void ReserveSolid()
    {
        var block = new byte[16];
        Array.Fill(block, (byte)255);
        (int x, int y)? at = Add(block, 4, 4);
        if (at != null)
        {
            solidUv = new Vector2((at.Value.x + 2f) / size, (at.Value.y + 2f) / height);
        }
    }

    /// <summary>Hands changed pixels to the texture.</summary>
    public void Flush()
    {
        if (_dirty)
        {
            _dirty = false;
            texture.Apply();
        }
    }

    /// <summary>Flushes every glyph atlas (the panels' pass calls this after filling).</summary>
    public static void FlushAll()
    {
        lock (All)
        {
            All.RemoveAll(w => !w.TryGetTarget(out _));
            foreach (WeakReference<GlyphAtlas> w in All)
            {
                if (w.TryGetTarget(out GlyphAtlas? a))
                {
                    a.Flush();
                }
            }
        }
    }
}
