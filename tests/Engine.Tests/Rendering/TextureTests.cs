using Engine;

namespace Engine.Tests;

public sealed class TextureTests
{
    [Fact]
    public void Png_round_trip_keeps_pixels_and_the_bottom_row_first_order()
    {
        var t = new Texture2D(3, 2);
        t.SetPixel(0, 0, Color.red);
        t.SetPixel(2, 1, new Color32(10, 20, 30, 40));
        byte[] png = t.EncodeToPNG();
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
            m.triangles = new[] { 0, 1, 5 };
            Assert.Equal(new[] { 0, 1, 2 }, m.triangles);
            m.triangles = new[] { 0, 1 };
            Assert.Equal(new[] { 0, 1, 2 }, m.triangles);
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
        float[] values = { 1.5f, -2f, 0.25f, 100f, 0f, 0.5f, 3f, 1f };
        var bytes = new List<byte>();
        foreach (float v in values)
        {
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
        Assert.Equal(new Color32(255, 255, 255, 255), t.GetPixels32()[1]);
    }

    [Fact]
    public void Raw_bytes_of_the_wrong_length_leave_the_texture_as_it_was()
    {
        var t = new Texture2D(2, 2, TextureFormat.RGBAHalf, false);
        int version = t.version;
        t.LoadRawTextureData(new byte[31]);
        Assert.Equal(version, t.version);
        Assert.Equal(new byte[32], t.GetRawTextureData());
    }
}
