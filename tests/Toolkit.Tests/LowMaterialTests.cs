/*
 * Checks how sprite texture coordinates are worked out when the atlas's texture may be smaller
 * than its recorded full size. Sprite builds a one-sprite atlas with chosen sizes, and U fills the
 * sprite directly, without running a frame, to read its range along x. The other tests cover how
 * the atlas classifies a texture and how the fill amount is limited.
 */
using Engine;

namespace Toolkit.Tests;

/// <summary>Sprites of an atlas shown through its smaller "low" texture, and the scripts' fill setter.</summary>
public sealed class LowMaterialTests
{
    private static UISprite Sprite(UiFixture ui, int textureWidth, int textureHeight, int fullWidth, int fullHeight, float lowScale)
    {
        UIAtlas atlas = ui.rootObject.AddComponent<UIAtlas>();
        Assert.True(atlas.LoadTexturePacker("""
            { "frames": { "box.png": { "frame": { "x": 100, "y": 0, "w": 100, "h": 100 } } }, "meta": { "size": { "w": 200, "h": 100 } } }
            """));
        atlas.materialTextureWidth = fullWidth;
        atlas.materialTextureHeight = fullHeight;
        atlas.lowScale = lowScale;
        // The real texture size is passed apart from the recorded full size, so a case can make
        // the two differ.
        atlas.spriteMaterial = new Material(UIDrawCall.ShaderName) { mainTexture = new Texture2D(textureWidth, textureHeight) };
        var go = new GameObject("Sprite") { layer = ui.rootObject.layer };
        go.transform.SetParent(ui.rootObject.transform, false);
        UISprite sprite = go.AddComponent<UISprite>();
        sprite.atlas = atlas;
        sprite.spriteName = "box";
        return sprite;
    }

    /// <summary>The sprite's texture-coordinate range along x.</summary>
    private static (float min, float max) U(UISprite sprite)
    {
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var cols = new List<Color>();
        sprite.OnFill(verts, uvs, cols);
        return (uvs.Min(u => u.x), uvs.Max(u => u.x));
    }

    /// <summary>
    /// The box covers pixels 100 to 200. On the 100-wide texture a scale of 2 gives 50 / 100 to 100
    /// / 100. A full-size texture or a missing full size leaves the pixels undivided, 100 / 200 to
    /// 200 / 200, and so does a scale of 0, which gives 1 to 2.
    /// </summary>
    [Theory]
    [InlineData(100, 50, 200, 100, 2f, 0.5f, 1f)]
    [InlineData(200, 100, 200, 100, 2f, 0.5f, 1f)]
    [InlineData(200, 100, 0, 0, 2f, 0.5f, 1f)]
    [InlineData(100, 50, 200, 100, 0f, 1f, 2f)]
    public void Rectangles_are_divided_by_the_low_scale_for_a_low_texture(int tw, int th, int fw, int fh, float scale, float min, float max)
    {
        using var ui = new UiFixture();
        (float uMin, float uMax) = U(Sprite(ui, tw, th, fw, fh, scale));
        Assert.Equal(min, uMin, 3);
        Assert.Equal(max, uMax, 3);
    }

    /// <summary>
    /// The result is -2 when no full size is recorded, -1 for a texture at least that wide, and 0
    /// for a smaller one.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 100, -2)]
    [InlineData(200, 100, 200, -1)]
    [InlineData(200, 100, 300, -1)]
    [InlineData(200, 100, 100, 0)]
    public void Textures_are_told_apart_by_the_full_size(int fw, int fh, int textureWidth, int expected)
    {
        using var ui = new UiFixture();
        UIAtlas atlas = ui.rootObject.AddComponent<UIAtlas>();
        atlas.materialTextureWidth = fw;
        atlas.materialTextureHeight = fh;
        Assert.Equal(expected, atlas.CheckTextureLowScale(new Texture2D(textureWidth, textureWidth / 2)));
        if (fw > 0)
        {
            // With a full size recorded, a null texture counts as not low.
            Assert.Equal(-1, atlas.CheckTextureLowScale(null));
        }
    }

    /// <summary>
    /// Values are clamped to 0..1, and one already inside is stored as given.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-2f, 0f)]
    [InlineData(0.25f, 0.25f)]
    public void The_fill_setter_limits_its_value(float value, float stored)
    {
        using var ui = new UiFixture();
        UISprite sprite = Sprite(ui, 200, 100, 200, 100, 1f);
        sprite.SetFillAmout(value);
        Assert.Equal(stored, sprite.fillAmount);
    }
}
