/*
 * Checks that a Material keeps texture scale and offset apart, and that SameDrawingApartFromColor
 * reports any tested difference except colour. Each theory row makes one change to a fresh copy
 * and states whether the two should still match.
 */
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
        // One is set while the other is read back, since writing either must leave the other as it
        // was.
        m.mainTextureOffset = new Vector2(0.25f, 0.5f);
        Assert.Equal(new Vector2(1, 1), m.mainTextureScale);
        m.mainTextureScale = new Vector2(2, 3);
        Assert.Equal(new Vector2(0.25f, 0.5f), m.mainTextureOffset);
        Assert.Equal(new Vector2(2, 3), m.mainTextureScale);
    }

    /// <summary>
    /// A float that the original lacks counts as a difference, just like one with another value.
    /// </summary>
    public static TheoryData<string, Action<Material>, bool> CopyChanges => new()
    {
        // the change made to a copy, whether the copy still draws like the original apart from its colour
        { "nothing", m => { }, true },
        { "another colour", m => m.color = new Color(1, 0, 0, 0.5f), true },
        { "another texture", m => m.mainTexture = new Texture2D(2, 2), false },
        { "another float", m => m.SetFloat("_Amount", 0.25f), false },
        { "a float more", m => m.SetFloat("_Other", 1f), false },
        { "a keyword", m => m.EnableKeyword("FANCY"), false },
        { "another queue", m => m.renderQueue = 3100, false },
        { "another shader", m => m.shader = Shader.Find(Shader.UnlitColorName), false },
    };

    [Theory]
    [MemberData(nameof(CopyChanges))]
    public void A_copy_draws_like_its_original_apart_from_colour_until_something_else_changes(string change, Action<Material> apply, bool same)
    {
        // Texture, colour and float are set before copying, so the "nothing" row also proves that
        // the copy took them over.
        var original = new Material(Shader.UnlitTextureName) { mainTexture = Texture2D.whiteTexture, color = Color.green };
        original.SetFloat("_Amount", 0.5f);
        var copy = new Material(original);

        apply(copy);

        Assert.True(same == copy.SameDrawingApartFromColor(original), change);
        // Asked both ways: in "a float more" the original has no _Other, so a comparison that
        // walked just its own values would miss the difference.
        Assert.True(same == original.SameDrawingApartFromColor(copy), change);
    }
}
