/*
 * Checks the two pure calculations behind lifting a text field over the keyboard, with one table
 * of cases for each.
 */
namespace GameFrameWork.Tests.UI.Widgets;

/// <summary>How far a text field is lifted over the on-screen keyboard.</summary>
public sealed class KeyboardTestTests
{
    /// <summary>
    /// The needed lift is keyboardTop less fieldY, at least 0. From 400, a need of 370 or 350 keeps
    /// 400, since the drop is not over 50, while 340 is taken.
    /// </summary>
    [Theory]
    [InlineData(0f, 300f, 500f, 0f)]
    [InlineData(0f, 400f, 0f, 400f)]
    [InlineData(400f, 370f, 0f, 400f)]
    [InlineData(400f, 340f, 0f, 340f)]
    [InlineData(300f, 400f, 0f, 400f)]
    [InlineData(400f, 350f, 0f, 400f)]
    [InlineData(0f, 500f, 120f, 380f)]
    public void Lifts_grow_at_once_and_shrink_only_by_more_than_fifty(float previous, float keyboardTop, float fieldY, float lift) =>
        Assert.Equal(lift, KeyboardTest.Lift(previous, keyboardTop, fieldY));

    /// <summary>
    /// The height scales by renderHeight / screenHeight: 800 × 540 / 1080 = 400. A screen height of
    /// 0 must give 0, where a plain float division would give infinity.
    /// </summary>
    [Theory]
    [InlineData(540f, 1080, 800f, 400f)]
    [InlineData(1080f, 1080, 800f, 800f)]
    [InlineData(1080f, 0, 800f, 0f)]
    [InlineData(0f, 1080, 800f, 0f)]
    public void Keyboard_heights_scale_to_the_render_resolution(float renderHeight, int screenHeight, float keyboard, float expected)
    {
        float scaled = KeyboardTest.ScaledHeight(renderHeight, screenHeight, keyboard);
        Assert.False(float.IsNaN(scaled));
        Assert.Equal(expected, scaled);
    }
}
