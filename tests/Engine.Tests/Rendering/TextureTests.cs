/*
 * Exercises textures, meshes and sprites: PNG and raw round trips, refused input and, above all,
 * when a texture may drop its pixels. A texture loaded from a PNG can release them and decode them
 * again from its own copy of the file, while a changed or code-made one must hold on to them.
 * ReadersByName and WritersByName list ways to read or change a texture; theories receive a name,
 * look up the delegate and run it on a texture from Released or AlphaSample.
 * Debug.PrintToStandardError is static, so tests that switch it off restore it in a finally block.
 */
using Engine;

namespace Engine.Tests;

public sealed class TextureTests
{
    [Fact]
    public void Png_round_trip_keeps_pixels_and_the_bottom_row_first_order()
    {
        var t = new Texture2D(3, 2);
        // The two marked pixels sit in opposite corners, so a row flip in only one direction of
        // the round trip would move red from (0, 0) to (0, 1) and fail the comparison.
        t.SetPixel(0, 0, Color.red);
        t.SetPixel(2, 1, new Color32(10, 20, 30, 40));
        byte[] png = t.EncodeToPNG();
        // Starts at 1 x 1 so that the 3 x 2 size can only come from the decoded image.
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(png));
        Assert.Equal(3, back.width);
        Assert.Equal(2, back.height);
        Assert.Equal(t.GetPixels32(), back.GetPixels32());
    }

    [Fact]
    public void Bad_image_bytes_leave_the_texture_unchanged()
    {
        Debug.PrintToStandardError = false;
        try
        {
            var t = new Texture2D(4, 4);
            // The version is read after construction, so equality below means that neither refused
            // load counted as a change.
            int version = t.version;
            Assert.False(t.LoadImage(new byte[] { 1, 2, 3, 4, 5 }));
            Assert.False(t.LoadImage(Array.Empty<byte>()));
            Assert.Equal(4, t.width);
            Assert.Equal(version, t.version);
        }
        finally
        {
            Debug.PrintToStandardError = true;
        }
    }

    [Fact]
    public void Images_decoded_ahead_load_as_copies_of_their_own_and_only_for_the_very_same_bytes()
    {
        var source = new Texture2D(5, 3);
        source.SetPixel(0, 0, Color.red);
        source.SetPixel(4, 2, new Color32(10, 20, 30, 40));
        byte[] png = source.EncodeToPNG();
        // The Guid keeps runs that share the temp directory from meeting in the same folder.
        string folder = Path.Combine(Path.GetTempPath(), "decode-ahead-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        Debug.PrintToStandardError = false;
        try
        {
            File.WriteAllBytes(Path.Combine(folder, "a.png"), png);
            // The second path is never written, so the decoder also has to cope with a file that
            // does not exist. LoadImage later gets bytes and no path, so a match can only be made
            // on content.
            ImageDecodeAhead.Start(new[] { Path.Combine(folder, "a.png"), Path.Combine(folder, "missing.png") });

            var first = new Texture2D(1, 1);
            var second = new Texture2D(1, 1);
            Assert.True(first.LoadImage(png));
            Assert.True(second.LoadImage(png));
            Assert.Equal((5, 3), (first.width, first.height));
            Assert.Equal(source.GetPixels32(), first.GetPixels32());
            // Writing to one texture after both have loaded shows whether they share an array:
            // second must still equal source.
            first.SetPixel(1, 1, Color.blue);
            Assert.Equal(source.GetPixels32(), second.GetPixels32());

            // Bytes of the same length that are no image are not answered by the decoded ones.
            byte[] other = png.Reverse().ToArray();
            Assert.False(new Texture2D(1, 1).LoadImage(other));
        }
        finally
        {
            // The decoder is driven through static calls, so what it holds is dropped here rather
            // than left for later tests.
            ImageDecodeAhead.Forget();
            Debug.PrintToStandardError = true;
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Both cases pair a bad width, zero or negative, with a valid height. The constructor throws,
    /// unlike the mesh setters below, which ignore bad input and keep their state.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-1, 5)]
    public void Impossible_sizes_are_refused(int w, int h) => Assert.Throws<ArgumentException>(() => new Texture2D(w, h));

    [Fact]
    public void Mesh_refuses_indices_outside_its_vertices_and_keeps_the_old_ones()
    {
        Debug.PrintToStandardError = false;
        try
        {
            var m = new Mesh { vertices = new[] { Vector3.zero, Vector3.right, Vector3.up } };
            m.triangles = new[] { 0, 1, 2 };
            // Three vertices allow indices 0 to 2, so 5 is refused and the earlier triangle stays.
            m.triangles = new[] { 0, 1, 5 };
            Assert.Equal(new[] { 0, 1, 2 }, m.triangles);
            // Two indices are in range but do not make a whole triangle.
            m.triangles = new[] { 0, 1 };
            Assert.Equal(new[] { 0, 1, 2 }, m.triangles);
            // One uv for three vertices does not match in count, so the array stays empty.
            m.uv = new[] { Vector2.zero };
            Assert.Empty(m.uv);
            Assert.True(m.bounds.max == new Vector3(1, 1, 0));
        }
        finally
        {
            Debug.PrintToStandardError = true;
        }
    }

    [Fact]
    public void Sprite_uv_and_bounds_follow_rect_and_pivot()
    {
        var tex = new Texture2D(100, 50);
        // The rect covers x 50 to 100 of 100 and y 0 to 50 of 50, giving u 0.5 to 1 and v 0 to 1.
        // At 50 pixels per unit the sprite measures 1 x 1, and pivot (0, 0) puts its lower left
        // corner at the origin. The uv order is bottom left, top left, top right, bottom right.
        Sprite s = Sprite.Create(tex, new Rect(50, 0, 50, 50), new Vector2(0, 0), 50);
        Assert.Equal(new[] { new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(1, 1), new Vector2(1, 0) }, s.uv);
        Assert.True(s.bounds.min == Vector3.zero);
        Assert.True(s.bounds.max == new Vector3(1, 1, 0));
    }
    [Theory]
    [InlineData(TextureFormat.RGBAHalf)]
    [InlineData(TextureFormat.RGBAFloat)]
    public void A_float_texture_keeps_values_beyond_one_from_raw_bytes(TextureFormat format)
    {
        // Two pixels of four channels. Each value fits a half exactly, so the comparisons below
        // need no tolerance in either format.
        float[] values = { 1.5f, -2f, 0.25f, 100f, 0f, 0.5f, 3f, 1f };
        var bytes = new List<byte>();
        foreach (float v in values)
        {
            // A half takes two bytes and a float four, so the two pixels come to 16 or 32 bytes.
            bytes.AddRange(format == TextureFormat.RGBAFloat ? BitConverter.GetBytes(v) : BitConverter.GetBytes(BitConverter.HalfToUInt16Bits((Half)v)));
        }
        var t = new Texture2D(2, 1, format, false, true);
        Assert.True(t.isFloat);
        Assert.Equal(FilterMode.Point, t.filterMode);
        int version = t.version;
        t.LoadRawTextureData(bytes.ToArray());
        Assert.True(t.version > version);
        Assert.Equal(new Color(1.5f, -2f, 0.25f, 100f), t.GetPixel(0, 0));
        Assert.Equal(new Color(0f, 0.5f, 3f, 1f), t.GetPixel(1, 0));
        Assert.Equal(bytes.ToArray(), t.GetRawTextureData());
        Assert.Equal(new Color(0f, 0.5f, 3f, 1f), t.GetPixels()[1]);
        t.SetPixel(1, 0, new Color(7f, 8f, 9f, 10f));
        Assert.Equal(new Color(7f, 8f, 9f, 10f), t.GetPixel(1, 0));
        // Reading as Color32 clamps: 7, 8, 9 and 10 all become 255, though GetPixel still returns
        // them in full.
        Assert.Equal(new Color32(255, 255, 255, 255), t.GetPixels32()[1]);
    }

    [Fact]
    public void Raw_bytes_of_the_wrong_length_leave_the_texture_as_it_was()
    {
        var t = new Texture2D(2, 2, TextureFormat.RGBAHalf, false);
        int version = t.version;
        // Four pixels of four two-byte channels need 32 bytes, so 31 is one short.
        t.LoadRawTextureData(new byte[31]);
        Assert.Equal(version, t.version);
        Assert.Equal(new byte[32], t.GetRawTextureData());
    }

    /// <summary>A 3 x 2 image with a distinct colour in every pixel, as a PNG file.</summary>
    private static byte[] SamplePng(out Color32[] pixels)
    {
        var t = new Texture2D(3, 2);
        // i runs along the bottom row first: i = 4 lands on (1, 1) with colour (160, 130, 7, 251).
        // No channel leaves the byte range for i up to 5, and the alphas from 255 down to 250
        // would reveal a reader that loses alpha.
        for (int i = 0; i < 6; i++)
        {
            t.SetPixel(i % 3, i / 3, new Color32((byte)(40 * i), (byte)(250 - 30 * i), 7, (byte)(255 - i)));
        }
        pixels = t.GetPixels32();
        return t.EncodeToPNG();
    }

    /// <summary>
    /// Gives a texture in the state that follows an upload: loaded from a file, unchanged since,
    /// and with its decoded pixels dropped.
    /// </summary>
    private static Texture2D Released(byte[] png)
    {
        var t = new Texture2D(1, 1);
        Assert.True(t.LoadImage(png));
        t.ReleaseUploadedPixels();
        return t;
    }

    /// <summary>
    /// A property rather than a field, so it is evaluated on request, when the dictionary declared
    /// below it has already been filled.
    /// </summary>
    public static TheoryData<string> Readers => new(ReadersByName.Keys);

    /// <summary>
    /// Each entry reads all six pixels by one route and returns them as Color32, bottom row first,
    /// so one expected array serves them all.
    /// </summary>
    private static readonly Dictionary<string, Func<Texture2D, Color32[]>> ReadersByName = new()
    {
        ["GetPixels32"] = t => t.GetPixels32(),
        ["GetPixels"] = t => t.GetPixels().Select(c => (Color32)c).ToArray(),
        ["GetPixel"] = t => Enumerable.Range(0, 6).Select(i => (Color32)t.GetPixel(i % 3, i / 3)).ToArray(),
        ["GetRawTextureData"] = t => t.GetRawTextureData().Chunk(4).Select(b => new Color32(b[0], b[1], b[2], b[3])).ToArray(),
        ["EncodeToPNG"] = t =>
        {
            // PNG bytes are compared by decoding them, which checks the pixels and not the exact
            // encoding.
            var back = new Texture2D(1, 1);
            Assert.True(back.LoadImage(t.EncodeToPNG()));
            return back.GetPixels32();
        },
        ["rawPixels"] = t => (Color32[])t.rawPixels.Clone(),
        ["uploadPixels"] = t => (Color32[])t.uploadPixels.Clone(),
        ["Instantiate"] = t => EngineObject.Instantiate(t).GetPixels32(),
    };

    [Theory]
    [MemberData(nameof(Readers))]
    public void A_texture_whose_uploaded_pixels_were_dropped_still_gives_its_file_pixels(string reader)
    {
        byte[] png = SamplePng(out Color32[] expected);
        Texture2D t = Released(png);
        Assert.False(t.pixelsHeld);
        // Taken after the release, so that only a bump caused by the reader itself would show.
        int version = t.version;

        Assert.Equal(expected, ReadersByName[reader](t));
        Assert.Equal(3, t.width);
        // Decoding again is no change: the backend does not upload it again for that.
        Assert.Equal(version, t.version);
    }

    [Fact]
    public void The_file_bytes_are_the_texture_own_copy_and_each_upload_may_drop_the_pixels_again()
    {
        byte[] png = SamplePng(out Color32[] expected);
        Texture2D t = Released(png);
        // Wipes the caller's array; the pixels can come back only if the texture copied the file
        // bytes.
        Array.Clear(png);
        Assert.Equal(expected, t.uploadPixels);
        Assert.True(t.pixelsHeld);
        // Reading brought the pixels back without changing them, so a second release must drop
        // them again.
        t.ReleaseUploadedPixels();
        Assert.False(t.pixelsHeld);
        Assert.Equal(expected, t.GetPixels32());
    }

    public static TheoryData<string> Writers => new(WritersByName.Keys);

    /// <summary>
    /// Every writer leaves an opaque red pixel at index 1, that is (1, 0), and the tests check just
    /// that one. A new entry must do the same. The rawPixels entry writes straight into the array
    /// it was handed, with no further call on the texture to announce the change.
    /// </summary>
    private static readonly Dictionary<string, Action<Texture2D>> WritersByName = new()
    {
        ["SetPixel"] = t => t.SetPixel(1, 0, Color.red),
        ["SetPixels"] = t => t.SetPixels(Enumerable.Repeat(Color.red, 6).ToArray()),
        ["SetPixels32"] = t => t.SetPixels32(Enumerable.Repeat((Color32)Color.red, 6).ToArray()),
        ["LoadRawTextureData"] = t => t.LoadRawTextureData(Enumerable.Repeat(new byte[] { 255, 0, 0, 255 }, 6).SelectMany(b => b).ToArray()),
        ["rawPixels"] = t => t.rawPixels[1] = Color.red,
        ["Reinitialize"] = t =>
        {
            Assert.True(t.Reinitialize(3, 2));
            // Reinitialize sets no colour of its own choosing here, so the pixel is painted
            // afterwards to meet the shared check.
            t.SetPixel(1, 0, Color.red);
        },
    };

    [Theory]
    [MemberData(nameof(Writers))]
    public void A_changed_texture_keeps_its_pixels_through_an_upload(string writer)
    {
        // Dropped once and decoded again, then changed: the change is no longer in the file, so the pixels stay.
        Texture2D t = Released(SamplePng(out _));
        WritersByName[writer](t);
        t.Apply();
        t.ReleaseUploadedPixels();
        Assert.True(t.pixelsHeld);
        Assert.Equal((Color32)Color.red, t.GetPixels32()[1]);
        // The copy must carry the changed pixels too, not those of the file.
        Assert.Equal((Color32)Color.red, EngineObject.Instantiate(t).GetPixels32()[1]);
    }

    /// <summary>A 3 x 2 alpha texture with a distinct alpha in every pixel, and those pixels as they read.</summary>
    private static Texture2D AlphaSample(out Color32[] pixels)
    {
        var t = new Texture2D(3, 2, TextureFormat.Alpha8, false);
        // Alpha8 stores one byte a pixel, so six bytes fill the 3 x 2 texture.
        t.LoadRawTextureData(new byte[] { 0, 40, 80, 120, 200, 255 });
        pixels = new byte[] { 0, 40, 80, 120, 200, 255 }.Select(a => new Color32(255, 255, 255, a)).ToArray();
        return t;
    }

    /// <summary>
    /// The raw reader assumes four bytes a pixel. Six alpha bytes would split into chunks of 4 and
    /// 2, and indexing the short one would throw.
    /// </summary>
    public static TheoryData<string> AlphaReaders => new(ReadersByName.Keys.Where(r => r != "GetRawTextureData"));

    [Theory]
    [MemberData(nameof(AlphaReaders))]
    public void An_alpha_texture_reads_as_white_with_its_alpha(string reader)
    {
        Texture2D t = AlphaSample(out Color32[] expected);
        Assert.Equal(expected, ReadersByName[reader](t));
        Assert.Equal((3, 2), (t.width, t.height));
    }

    /// <summary>
    /// The two left out do not write alpha here: the 24 raw bytes have the wrong length, and taking
    /// rawPixels changes the format. The next test covers both.
    /// </summary>
    public static TheoryData<string> AlphaWriters => new(WritersByName.Keys.Where(w => w is not ("LoadRawTextureData" or "rawPixels")));

    [Theory]
    [MemberData(nameof(AlphaWriters))]
    public void An_alpha_texture_keeps_one_byte_a_pixel_and_only_the_alpha_of_what_is_written(string writer)
    {
        Texture2D t = AlphaSample(out _);
        WritersByName[writer](t);
        Assert.Equal(TextureFormat.Alpha8, t.format);
        Assert.Equal(6, t.GetRawTextureData().Length);
        // Index 1 held alpha 40 before. Red brings alpha 255, which is kept, while its colour is
        // lost and reads as white.
        Assert.Equal(new Color32(255, 255, 255, 255), t.GetPixels32()[1]);
        Assert.Equal(new Color32(255, 255, 255, 255), EngineObject.Instantiate(t).GetPixels32()[1]);
    }

    [Fact]
    public void An_alpha_texture_refuses_raw_bytes_of_four_a_pixel_and_turns_rgba_when_its_colour_array_is_taken()
    {
        Debug.PrintToStandardError = false;
        try
        {
            Texture2D t = AlphaSample(out Color32[] expected);
            int version = t.version;
            // Six pixels at four bytes each: right for RGBA32, but four times what Alpha8 takes.
            t.LoadRawTextureData(new byte[24]);
            Assert.Equal(version, t.version);
            Assert.Equal(expected, t.GetPixels32());

            Color32[] colours = t.rawPixels;
            Assert.Equal(TextureFormat.RGBA32, t.format);
            Assert.Null(t.alphaPixels);
            Assert.Equal(expected, colours);
            // A write into the returned array must show in the texture, so it is the live array
            // and not a copy.
            colours[0] = Color.red;
            Assert.Equal((Color32)Color.red, t.GetPixels32()[0]);
        }
        finally
        {
            Debug.PrintToStandardError = true;
        }
    }

    [Fact]
    public void A_texture_made_in_code_keeps_its_pixels_through_an_upload()
    {
        var t = new Texture2D(2, 2);
        t.SetPixel(0, 0, Color.red);
        // No file stands behind this texture, so the request to drop its pixels must have no
        // effect.
        t.ReleaseUploadedPixels();
        Assert.True(t.pixelsHeld);
        Assert.Equal((Color32)Color.red, t.GetPixels32()[0]);
        var half = new Texture2D(2, 2, TextureFormat.RGBAHalf, false);
        half.ReleaseUploadedPixels();
        Assert.True(half.pixelsHeld);
    }
}
