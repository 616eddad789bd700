using Engine;

namespace Engine.Tests;

public sealed class MaterialTests
{
    [Fact]
    public void Main_texture_scale_and_offset_default_to_none_and_set_independently()
    {
        var m = new Material("Unlit/Texture");
        Assert.Equal(new Vector2(1, 1), m.mainTextureScale);
        Assert.Equal(Vector2.zero, m.mainTextureOffset);
        m.mainTextureOffset = new Vector2(0.25f, 0.5f);
        Assert.Equal(new Vector2(1, 1), m.mainTextureScale);
        m.mainTextureScale = new Vector2(2, 3);
        Assert.Equal(new Vector2(0.25f, 0.5f), m.mainTextureOffset);
        Assert.Equal(new Vector2(2, 3), m.mainTextureScale);
    }
}
