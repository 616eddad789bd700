using StbImageSharp;

namespace Engine;

/// <summary>
/// A 2D image kept as 8-bit RGBA pixels in memory, row 0 at the bottom (texture coordinate (0, 0) is
/// the lower-left corner). PNG and JPEG files decode with <see cref="LoadImage"/>; <see cref="Apply"/>
/// tells the backend that the pixels changed. Float textures (<see cref="TextureFormat.RGBAHalf"/>,
/// <see cref="TextureFormat.RGBAFloat"/>) hold their raw bytes instead (<see cref="LoadRawTextureData"/>),
/// have no mip maps and sample with point filtering unless told otherwise.
/// A texture whose pixels are still those decoded from its image file lets the window backend drop
/// them once they are on the GPU (<see cref="ReleaseUploadedPixels"/>): it keeps the file's bytes and
/// decodes them again when its pixels are read or uploaded again, so it stays readable throughout.
/// An <see cref="TextureFormat.Alpha8"/> texture keeps one byte a pixel (<see cref="alphaPixels"/>) and
/// reads as white with that alpha, on the GPU too: the layout of glyph coverage, a quarter of the memory.
/// </summary>
public sealed class Texture2D : Texture
{
    private static Texture2D? _white;
    private static Texture2D? _black;
    /// <summary>The 8-bit pixels; null while dropped after an upload (decoded again from <see cref="_image"/> when needed).</summary>
    private Color32[]? _pixels;
    private byte[]? _raw;
    /// <summary>The alpha of each pixel of an <see cref="TextureFormat.Alpha8"/> texture (white in colour), or null.</summary>
    private byte[]? _alpha;
    /// <summary>The image file the pixels were decoded from, while they are unchanged since; null otherwise.</summary>
    private byte[]? _image;

    public Texture2D(int width, int height)
        : this(width, height, TextureFormat.RGBA32, false)
    {
    }

    public Texture2D(int width, int height, TextureFormat textureFormat, bool mipChain)
    {
        if (!IsValidSize(width, height))
        {
            throw new ArgumentException($"A texture of {width} x {height} pixels cannot be made.");
        }
        this.width = width;
        this.height = height;
        format = textureFormat;
        if (IsFloatFormat(textureFormat))
        {
            _raw = new byte[width * height * BytesPerPixel(textureFormat)];
            _pixels = Array.Empty<Color32>();
            filterMode = FilterMode.Point;
        }
        else if (textureFormat == TextureFormat.Alpha8)
        {
            _alpha = new byte[width * height];
        }
        else
        {
            _pixels = new Color32[width * height];
        }
    }

    /// <summary>A texture whose values are not colour-corrected (all textures here are; the flag is kept for callers).</summary>
    public Texture2D(int width, int height, TextureFormat textureFormat, bool mipChain, bool linear)
        : this(width, height, textureFormat, mipChain)
    {
    }

    /// <summary>True for the half and full float layouts.</summary>
    public bool isFloat => _raw != null;

    /// <summary>The raw bytes of a float texture (for backends), or null for an 8-bit one.</summary>
    public byte[]? rawData => _raw;

    public static bool IsFloatFormat(TextureFormat f) => f == TextureFormat.RGBAHalf || f == TextureFormat.RGBAFloat;

    private static int BytesPerPixel(TextureFormat f) => f switch
    {
        TextureFormat.RGBAFloat => 16,
        TextureFormat.RGBAHalf => 8,
        TextureFormat.Alpha8 => 1,
        _ => 4,
    };

    /// <summary>
    /// The alpha array itself of an <see cref="TextureFormat.Alpha8"/> texture, bottom row first, for fast
    /// writers (writes show after <see cref="Apply"/>); null for any other layout.
    /// </summary>
    public byte[]? alphaPixels => _alpha;

    /// <summary>White with the alpha <paramref name="a"/>: how an <see cref="TextureFormat.Alpha8"/> pixel reads.</summary>
    private static Color32 Coverage(byte a) => new(255, 255, 255, a);

    private Color32[] ExpandAlpha()
    {
        var pixels = new Color32[_alpha!.Length];
        for (int i = 0; i < pixels.Length; i++)
        {
            pixels[i] = Coverage(_alpha[i]);
        }
        return pixels;
    }

    /// <summary>
    /// Fills the texture from raw bytes in its own layout (bottom row first): for the float layouts four
    /// little-endian halves or floats a pixel, for <see cref="TextureFormat.Alpha8"/> one alpha byte, for the
    /// other 8-bit ones RGBA bytes. Bytes of the wrong length are refused (logged) and the texture stays as it was.
    /// </summary>
    public void LoadRawTextureData(byte[] data)
    {
        int expected = width * height * BytesPerPixel(format);
        if (data == null || data.Length != expected)
        {
            Debug.LogError($"LoadRawTextureData: {data?.Length ?? 0} bytes given, {expected} needed for a {width} x {height} {format} texture.");
            return;
        }
        if (_raw != null || _alpha != null)
        {
            Buffer.BlockCopy(data, 0, _raw ?? _alpha!, 0, data.Length);
        }
        else
        {
            Color32[] pixels = WritablePixels();
            for (int i = 0; i < pixels.Length; i++)
            {
                pixels[i] = new Color32(data[i * 4], data[i * 4 + 1], data[i * 4 + 2], data[i * 4 + 3]);
            }
        }
        version++;
    }

    /// <summary>A copy of the texture's bytes in its own layout.</summary>
    public byte[] GetRawTextureData()
    {
        if (_raw != null || _alpha != null)
        {
            return (byte[])(_raw ?? _alpha!).Clone();
        }
        Color32[] pixels = Pixels;
        var bytes = new byte[pixels.Length * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            bytes[i * 4] = pixels[i].r;
            bytes[i * 4 + 1] = pixels[i].g;
            bytes[i * 4 + 2] = pixels[i].b;
            bytes[i * 4 + 3] = pixels[i].a;
        }
        return bytes;
    }

    private void SetFloatPixel(int index, Color c)
    {
        float[] v = { c.r, c.g, c.b, c.a };
        for (int k = 0; k < 4; k++)
        {
            if (format == TextureFormat.RGBAFloat)
            {
                BitConverter.TryWriteBytes(_raw.AsSpan(index * 16 + k * 4, 4), v[k]);
            }
            else
            {
                BitConverter.TryWriteBytes(_raw.AsSpan(index * 8 + k * 2, 2), BitConverter.HalfToUInt16Bits((Half)v[k]));
            }
        }
    }

    /// <summary>The value of a float texture's pixel, unclamped.</summary>
    private Color FloatPixel(int index)
    {
        var c = new float[4];
        for (int k = 0; k < 4; k++)
        {
            c[k] = format == TextureFormat.RGBAFloat
                ? BitConverter.ToSingle(_raw!, index * 16 + k * 4)
                : (float)BitConverter.UInt16BitsToHalf(BitConverter.ToUInt16(_raw!, index * 8 + k * 2));
        }
        return new Color(c[0], c[1], c[2], c[3]);
    }

    /// <summary>The largest number of pixels a texture may have.</summary>
    public static long MaxPixels { get; set; } = 16384L * 16384L;

    /// <summary>A size a texture may have: at least one pixel each way, at most <see cref="MaxPixels"/> in all.</summary>
    private static bool IsValidSize(int w, int h) => w > 0 && h > 0 && (long)w * h <= MaxPixels;

    public TextureFormat format { get; private set; }

    public bool isReadable => true;

    /// <summary>A shared 4 x 4 white texture.</summary>
    public static Texture2D whiteTexture => _white ??= Filled(Color.white, "WhiteTexture");

    /// <summary>A shared 4 x 4 black texture.</summary>
    public static Texture2D blackTexture => _black ??= Filled(Color.black, "BlackTexture");

    private static Texture2D Filled(Color c, string name)
    {
        var t = new Texture2D(4, 4) { name = name };
        Array.Fill(t.WritablePixels(), (Color32)c);
        return t;
    }

    /// <summary>
    /// The pixel array itself, bottom row first, for fast readers and writers (writes show after <see cref="Apply"/>);
    /// from here on the texture's pixels are its own, no longer its image file's. An
    /// <see cref="TextureFormat.Alpha8"/> texture becomes an <see cref="TextureFormat.RGBA32"/> one for it,
    /// its pixels unchanged (white with their alpha).
    /// </summary>
    public Color32[] rawPixels
    {
        get
        {
            if (_alpha != null)
            {
                _pixels = ExpandAlpha();
                _alpha = null;
                format = TextureFormat.RGBA32;
            }
            return WritablePixels();
        }
    }

    /// <summary>The 8-bit colour pixels to upload, without taking them for the caller's own (the backends' upload; an alpha texture's expanded).</summary>
    internal Color32[] uploadPixels => _alpha != null ? ExpandAlpha() : Pixels;

    /// <summary>Whether the pixels are in memory now (false while dropped after an upload).</summary>
    internal bool pixelsHeld => _pixels != null || _raw != null || _alpha != null;

    /// <summary>
    /// Drops the pixels once a backend holds them on the GPU, when they can be decoded again from the
    /// image file they came from (nothing changed them since); any later read or upload decodes them again.
    /// </summary>
    internal void ReleaseUploadedPixels()
    {
        if (_image != null && _raw == null)
        {
            _pixels = null;
        }
    }

    /// <summary>The pixels, decoded again from the image file when they were dropped.</summary>
    private Color32[] Pixels
    {
        get
        {
            if (_pixels != null)
            {
                return _pixels;
            }
            if (_image == null || Decode(_image, out _, out _) is not Color32[] decoded)
            {
                // Cannot happen (the bytes decoded before); a texture still answers with its size.
                Debug.LogError($"The texture \"{name}\" could not decode its image again; its pixels read as transparent.");
                _image = null;
                return _pixels = new Color32[width * height];
            }
            return _pixels = decoded;
        }
    }

    /// <summary>The pixels for a change: from here on they are the texture's own, not its image file's.</summary>
    private Color32[] WritablePixels()
    {
        Color32[] pixels = Pixels;
        _image = null;
        return pixels;
    }

    /// <summary>The image's pixels, bottom row first, or null (logged as a warning) when the bytes are no PNG or JPEG image of a size a texture may have.</summary>
    private static Color32[]? Decode(byte[] data, out int width, out int height)
    {
        if (ImageDecodeAhead.Take(data, out width, out height) is Color32[] ahead)
        {
            return ahead;
        }
        Color32[]? pixels = DecodeQuietly(data, out width, out height, out string? warning);
        if (warning != null)
        {
            Debug.LogWarning(warning);
        }
        return pixels;
    }

    /// <summary>
    /// As <see cref="Decode"/> without logging, on any thread: null with the warning to log when the
    /// bytes are no image (the warning is null when the image only has a size a texture may not have).
    /// </summary>
    internal static Color32[]? DecodeQuietly(byte[] data, out int width, out int height, out string? warning)
    {
        width = height = 0;
        warning = null;
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            warning = "The image data could not be decoded: " + e.Message;
            return null;
        }
        if (!IsValidSize(image.Width, image.Height))
        {
            return null;
        }
        var pixels = new Color32[image.Width * image.Height];
        byte[] src = image.Data;
        for (int y = 0; y < image.Height; y++)
        {
            int srcRow = (image.Height - 1 - y) * image.Width * 4;
            int dstRow = y * image.Width;
            for (int x = 0; x < image.Width; x++)
            {
                int s = srcRow + x * 4;
                pixels[dstRow + x] = new Color32(src[s], src[s + 1], src[s + 2], src[s + 3]);
            }
        }
        width = image.Width;
        height = image.Height;
        return pixels;
    }

    /// <summary>
    /// Replaces size and pixels with a decoded PNG or JPEG image; false (and the texture unchanged) when
    /// the bytes are not such an image.
    /// </summary>
    public bool LoadImage(byte[] data)
    {
        if (data == null || data.Length == 0)
        {
            return false;
        }
        if (Decode(data, out int w, out int h) is not Color32[] pixels)
        {
            return false;
        }
        width = w;
        height = h;
        format = TextureFormat.RGBA32;
        _pixels = pixels;
        _image = (byte[])data.Clone();
        _raw = null;
        _alpha = null;
        version++;
        return true;
    }

    /// <summary>The image as a PNG file.</summary>
    public byte[] EncodeToPNG() => PngEncoder.Encode(width, height, _raw != null || _alpha != null ? GetPixels32() : Pixels);

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        return _raw != null ? FloatPixel(y * width + x) : _alpha != null ? Coverage(_alpha[y * width + x]) : Pixels[y * width + x];
    }

    /// <summary>The colour at normalised coordinates (nearest texel).</summary>
    public Color GetPixelBilinear(float u, float v) =>
        GetPixel((int)MathF.Floor(u * width), (int)MathF.Floor(v * height));

    public void SetPixel(int x, int y, Color color)
    {
        if (x < 0 || y < 0 || x >= width || y >= height)
        {
            return;
        }
        if (_raw != null)
        {
            SetFloatPixel(y * width + x, color);
            return;
        }
        if (_alpha != null)
        {
            _alpha[y * width + x] = ((Color32)color).a;
            return;
        }
        WritablePixels()[y * width + x] = color;
    }

    /// <summary>Every pixel, bottom row first (a float texture's values unclamped).</summary>
    public Color[] GetPixels() => _raw != null
        ? Enumerable.Range(0, width * height).Select(FloatPixel).ToArray()
        : (_alpha != null ? ExpandAlpha() : Pixels).Select(p => (Color)p).ToArray();

    /// <summary>Every pixel as 8-bit colour, bottom row first (a float texture's values clamped to 0..1).</summary>
    public Color32[] GetPixels32() => _raw != null ? GetPixels().Select(c => (Color32)c).ToArray()
        : _alpha != null ? ExpandAlpha()
        : (Color32[])Pixels.Clone();

    /// <summary>Keeps the alpha of each colour, for an alpha texture; false for any other.</summary>
    private bool SetAlpha(int count, Func<int, byte> alphaAt)
    {
        if (_alpha == null)
        {
            return false;
        }
        if (count != _alpha.Length)
        {
            throw new ArgumentException("The array does not have one colour per pixel.", "colors");
        }
        for (int i = 0; i < count; i++)
        {
            _alpha[i] = alphaAt(i);
        }
        return true;
    }

    public void SetPixels(Color[] colors)
    {
        if (SetAlpha(colors.Length, i => ((Color32)colors[i]).a))
        {
            return;
        }
        Color32[] pixels = Pixels;
        if (colors.Length != pixels.Length)
        {
            throw new ArgumentException("The array does not have one colour per pixel.", nameof(colors));
        }
        pixels = WritablePixels();
        for (int i = 0; i < colors.Length; i++)
        {
            pixels[i] = colors[i];
        }
    }

    public void SetPixels32(Color32[] colors)
    {
        if (SetAlpha(colors.Length, i => colors[i].a))
        {
            return;
        }
        if (colors.Length != Pixels.Length)
        {
            throw new ArgumentException("The array does not have one colour per pixel.", nameof(colors));
        }
        Array.Copy(colors, WritablePixels(), colors.Length);
    }

    /// <summary>Marks the pixel changes for upload.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false) => version++;

    /// <summary>Changes the size; the pixels become transparent black.</summary>
    public bool Reinitialize(int newWidth, int newHeight)
    {
        if (!IsValidSize(newWidth, newHeight))
        {
            return false;
        }
        width = newWidth;
        height = newHeight;
        if (_raw != null)
        {
            _raw = new byte[newWidth * newHeight * BytesPerPixel(format)];
        }
        else if (_alpha != null)
        {
            _alpha = new byte[newWidth * newHeight];
        }
        else
        {
            _pixels = new Color32[newWidth * newHeight];
        }
        _image = null;
        version++;
        return true;
    }

    /// <summary>Copies pixels of the active render texture (or the screen when none is active) into this texture.</summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        Color32[]? src = Graphics.ReadPixels(RenderTexture.active, out int srcWidth, out int srcHeight);
        if (src == null || _raw != null)
        {
            return;
        }
        Color32[]? pixels = _alpha == null ? WritablePixels() : null;
        int sx0 = (int)source.x, sy0 = (int)source.y;
        for (int y = 0; y < (int)source.height; y++)
        {
            for (int x = 0; x < (int)source.width; x++)
            {
                int sx = sx0 + x, sy = sy0 + y, dx = destX + x, dy = destY + y;
                if (sx < 0 || sy < 0 || sx >= srcWidth || sy >= srcHeight || dx < 0 || dy < 0 || dx >= width || dy >= height)
                {
                    continue;
                }
                if (pixels != null)
                {
                    pixels[dy * width + dx] = src[sy * srcWidth + sx];
                }
                else
                {
                    _alpha![dy * width + dx] = src[sy * srcWidth + sx].a;
                }
            }
        }
    }

    protected override EngineObject CloneAsset()
    {
        var t = new Texture2D(width, height, format, false) { name = name, filterMode = filterMode, wrapMode = wrapMode };
        // Pixels dropped after an upload stay dropped in the copy: it decodes the same file when it needs them.
        t._pixels = (Color32[]?)_pixels?.Clone();
        t._alpha = (byte[]?)_alpha?.Clone();
        t._image = _image;
        if (_raw != null)
        {
            Buffer.BlockCopy(_raw, 0, t._raw!, 0, _raw.Length);
        }
        return t;
    }
}
