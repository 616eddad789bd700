/*
 * Checks how UIAnchor places an object when a top margin is set, and what its offset helpers
 * return. Anchor builds a full-screen panel with an anchored child; the tests run frames to let
 * the anchor place itself and compare positions before and after a change. The margin is a static
 * on LuaManager, so Dispose sets it back to 0 to keep it out of the next test.
 */
using Engine;

namespace GameFrameWork.Tests.UI.Widgets;

/// <summary>Screen-wide anchors keep the notch free at the top; the scripts can ask where an anchor would go.</summary>
public sealed class AnchorAdditionTests : IDisposable
{
    private readonly UiWorld _ui = new();

    public void Dispose()
    {
        LuaManager.windowsTopAnchorSize = 0;
        _ui.Dispose();
    }

    private UIAnchor Anchor(UIAnchor.Side side)
    {
        var screen = new GameObject("Screen") { layer = 5 };
        screen.transform.SetParent(_ui.Root.transform, false);
        screen.AddComponent<UIPanel>().clipping = UIPanel.Clipping.None;
        var go = new GameObject("Anchored") { layer = 5 };
        go.transform.SetParent(screen.transform, false);
        UIAnchor anchor = go.AddComponent<UIAnchor>();
        anchor.container = screen;
        anchor.side = side;
        // The anchor has to keep updating, because the margin test changes the margin after the
        // first placement and expects the second frame to move it.
        anchor.runOnlyOnce = false;
        return anchor;
    }

    /// <summary>
    /// Top sides drop by the full margin and the bottom stays. Left sits at mid-height, so lowering
    /// the top edge by 40 moves it by only 20.
    /// </summary>
    [Theory]
    [InlineData(UIAnchor.Side.Top, 0, 0f)]
    [InlineData(UIAnchor.Side.Top, 40, 40f)]
    [InlineData(UIAnchor.Side.TopLeft, 40, 40f)]
    [InlineData(UIAnchor.Side.Bottom, 40, 0f)]
    [InlineData(UIAnchor.Side.Left, 40, 20f)]
    public void The_notch_margin_lowers_the_top_of_the_screen(UIAnchor.Side side, int margin, float screenPixelsDown)
    {
        UIAnchor anchor = Anchor(side);
        _ui.RunFrame();
        Vector3 without = anchor.transform.position;
        LuaManager.windowsTopAnchorSize = margin;
        _ui.RunFrame();
        // The margin is in screen pixels but positions are in world units, so the expected drop is
        // scaled twice: pixels to UI units, then UI units to world.
        float uiPerScreenPixel = _ui.Root.GetComponent<UIRoot>()!.activeHeight / (float)Screen.height;
        float worldPerUi = _ui.Root.transform.lossyScale.y;
        Assert.Equal(screenPixelsDown * uiPerScreenPixel * worldPerUi, without.y - anchor.transform.position.y, 3);
        // With y replaced by the old value, this checks that x and z did not move.
        Assert.Equal(without, anchor.transform.position with { y = without.y }, new Vector3Comparer());
    }

    [Fact]
    public void Asking_for_another_offset_moves_nothing_and_matches_the_placement_without_a_notch()
    {
        UIAnchor anchor = Anchor(UIAnchor.Side.TopRight);
        // An anchor with no container set and no frame run answers zero.
        Assert.Equal(Vector3.zero, new GameObject("Loose").AddComponent<UIAnchor>().GetOffByPixOff(Vector2.zero));
        _ui.RunFrame();
        Vector3 placed = anchor.transform.position;
        Assert.Equal(placed, anchor.GetOffByPixOff(anchor.pixelOffset));
        Vector3 other = anchor.GetOffByPixOff(new Vector2(0f, -50f));
        Assert.NotEqual(placed, other);
        Assert.Equal(placed, anchor.transform.position);
    }

    [Fact]
    public void Resetting_the_vertical_offset_without_the_notch_rule_gives_zero()
    {
        UIAnchor anchor = Anchor(UIAnchor.Side.Top);
        anchor.pixelOffset = new Vector2(3f, 17f);
        anchor.ResetPixelOffsetY();
        Assert.Equal(new Vector2(3f, 0f), anchor.pixelOffset);
    }

    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 0.001f;

        /// <summary>
        /// Equality within a tolerance has no matching hash, so a constant keeps equal vectors from
        /// getting different codes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
