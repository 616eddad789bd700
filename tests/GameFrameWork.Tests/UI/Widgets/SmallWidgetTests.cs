/*
 * Checks three small widgets by calling their methods or their UIEventListener delegates directly,
 * with no real input. Object makes a named child of the UI root for each case. The press hook is
 * static, so Dispose clears it before the world goes away.
 */
using Engine;

namespace GameFrameWork.Tests.UI.Widgets;

/// <summary>The grey disabled button look, the press hook and the swipe detector.</summary>
public sealed class SmallWidgetTests : IDisposable
{
    private readonly UiWorld _ui = new();

    public void Dispose()
    {
        ExtendButton.onPublicPressEvent = null;
        _ui.Dispose();
    }

    private GameObject Object(string name)
    {
        var go = new GameObject(name) { layer = 5 };
        go.transform.SetParent(_ui.Root.transform, false);
        return go;
    }

    /// <summary>
    /// Disabling sets green to 0 and puts the grey level in red, 2/255 for Level2 and 0 for Level0.
    /// An enabled button is back at full colour whatever its level.
    /// </summary>
    [Theory]
    [InlineData(ExtendButton.GrayLv.Level2, false, 2f / 255f, false)]
    [InlineData(ExtendButton.GrayLv.Level0, false, 0f, false)]
    [InlineData(ExtendButton.GrayLv.Level3, true, 1f, true)]
    public void Disabling_greys_the_sprite_and_switches_the_hit_box(ExtendButton.GrayLv level, bool enable, float red, bool boxOn)
    {
        GameObject go = Object("Button");
        UISprite sprite = go.AddComponent<UISprite>();
        BoxCollider box = go.AddComponent<BoxCollider>();
        ExtendButton button = go.AddComponent<ExtendButton>();
        button.grayLv = level;
        // Setting the opposite state first makes the next call a real change in every row.
        button.SetButtonEnable(!enable);
        button.SetButtonEnable(enable);
        Assert.Equal(red, sprite.color.r, 4);
        Assert.Equal(enable ? 1f : 0f, sprite.color.g, 4);
        Assert.Equal(boxOn, box.enabled);
    }

    [Fact]
    public void Presses_reach_the_hook_of_reporting_buttons_only()
    {
        var seen = new List<string>();
        ExtendButton.onPublicPressEvent = (go, pressed, type) => seen.Add(go.name + " " + pressed + " " + type);
        GameObject a = Object("A");
        a.AddComponent<ExtendButton>().publicEventType = "tap";
        GameObject b = Object("B");
        // Button b has its public event switched off, so its press must leave no entry in the
        // list.
        b.AddComponent<ExtendButton>().isEnablePublicEvent = false;
        UIEventListener.Get(a).onPress!(a, true);
        UIEventListener.Get(a).onPress!(a, false);
        UIEventListener.Get(b).onPress!(b, true);
        Assert.Equal(new[] { "A True tap", "A False tap" }, seen);
    }

    /// <summary>
    /// The drags add up and the sum is judged at release: 20 is not enough, -21 fires false and 15
    /// + 6 = 21 fires true. 30 then -30 ends at 0 and fires nothing, although it passed 20 on the
    /// way.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10f, 10f }, null)]
    [InlineData(new[] { -21f }, false)]
    [InlineData(new[] { 15f, 6f }, true)]
    [InlineData(new[] { 30f, -30f }, null)]
    public void Swipes_over_twenty_units_fire_with_their_direction(float[] drags, bool? expected)
    {
        GameObject go = Object("Tabs");
        DragTabEventHandler handler = go.AddComponent<DragTabEventHandler>();
        // Null stands for "not fired", which false could not, as it is one of the two directions.
        bool? fired = null;
        handler.onDragTabEvent = right => fired = right;
        _ui.RunFrame();
        UIEventListener listener = UIEventListener.Get(go);
        listener.onPress!(go, true);
        foreach (float dx in drags)
        {
            listener.onDrag!(go, new Vector2(dx, 3f));
        }
        listener.onPress!(go, false);
        Assert.Equal(expected, fired);
        // The collected distance returns to 0 after release, fired or not, so one swipe does not
        // count towards the next.
        Assert.Equal(0f, handler._xOfferPos);
    }
}
