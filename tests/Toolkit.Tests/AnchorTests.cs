/*
 * Checks where UIAnchor puts its object for each kind of container, when it runs again, and what
 * it does with nothing to anchor to. Every test builds a UiFixture, sets up its anchors, calls
 * Frame to let them run and then compares positions. The expected numbers rest on a 1280 × 720
 * screen with its origin in the centre, so the edges lie at ±640 and ±360.
 */
using Engine;

namespace Toolkit.Tests;

public sealed class AnchorTests
{
    /// <summary>
    /// Selects what MakeContainer builds. Screen builds nothing: the anchor gets a null container
    /// and must fall back to its camera.
    /// </summary>
    public enum ContainerKind
    {
        Screen,
        Widget,
        ClippingPanel,
        WholeScreenPanel,
        PlainObject,
    }

    /// <summary>
    /// The expected point is the side's point, plus the relative offset times the container's size,
    /// plus the pixel offset. Screen BottomLeft with 0.25 gives −640 + 0.25 × 1280 = −320; widget
    /// Right with −0.1 gives 200 − 0.1 × 200 = 180. Fractions end on whole units: −640 + 5.4 =
    /// −634.6 becomes −635, and −360 + 2.5 = −357.5 becomes −358.
    /// </summary>
    public static IEnumerable<object[]> PlacementCases => new[]
    {
        // container, side, relative offset, pixel offset, expected point in the panel's space
        new object[] { ContainerKind.Screen, UIAnchor.Side.Center, Vector2.zero, Vector2.zero, new Vector2(0, 0) },
        new object[] { ContainerKind.Screen, UIAnchor.Side.TopRight, Vector2.zero, new Vector2(-10, -20), new Vector2(630, 340) },
        new object[] { ContainerKind.Screen, UIAnchor.Side.BottomLeft, new Vector2(0.25f, 0), Vector2.zero, new Vector2(-320, -360) },
        new object[] { ContainerKind.Screen, UIAnchor.Side.Left, Vector2.zero, new Vector2(5.4f, 0), new Vector2(-635, 0) },
        new object[] { ContainerKind.Screen, UIAnchor.Side.Bottom, Vector2.zero, new Vector2(0, 2.5f), new Vector2(0, -358) },
        // the widget is 200 × 100 centred on (100, 50)
        new object[] { ContainerKind.Widget, UIAnchor.Side.Top, Vector2.zero, Vector2.zero, new Vector2(100, 100) },
        new object[] { ContainerKind.Widget, UIAnchor.Side.BottomRight, Vector2.zero, new Vector2(-5, 5), new Vector2(195, 5) },
        new object[] { ContainerKind.Widget, UIAnchor.Side.BottomLeft, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(100, 50) },
        new object[] { ContainerKind.Widget, UIAnchor.Side.Right, new Vector2(-0.1f, 0), Vector2.zero, new Vector2(180, 50) },
        // the clipping panel sits at (10, 0), its region 300 × 200 centred on its origin, moved by a clip offset of (0, 20)
        new object[] { ContainerKind.ClippingPanel, UIAnchor.Side.Right, Vector2.zero, Vector2.zero, new Vector2(160, 20) },
        new object[] { ContainerKind.ClippingPanel, UIAnchor.Side.TopLeft, Vector2.zero, new Vector2(4, -4), new Vector2(-136, 116) },
        // a panel that does not clip stands for the whole screen in UI pixels
        new object[] { ContainerKind.WholeScreenPanel, UIAnchor.Side.TopLeft, Vector2.zero, Vector2.zero, new Vector2(-640, 360) },
        new object[] { ContainerKind.WholeScreenPanel, UIAnchor.Side.BottomRight, new Vector2(-0.5f, 0.5f), Vector2.zero, new Vector2(0, 0) },
        // an object without a widget of its own: the bounds of the widgets below it (two 50 × 50 at x −100 and 100)
        new object[] { ContainerKind.PlainObject, UIAnchor.Side.Left, Vector2.zero, Vector2.zero, new Vector2(-125, 0) },
        new object[] { ContainerKind.PlainObject, UIAnchor.Side.TopRight, Vector2.zero, Vector2.zero, new Vector2(125, 25) },
    };

    [Theory]
    [MemberData(nameof(PlacementCases))]
    public void Anchors_place_their_object_on_a_side_of_the_container(ContainerKind kind, UIAnchor.Side side, Vector2 relative, Vector2 pixels, Vector2 expected)
    {
        using var ui = new UiFixture();
        GameObject? container = MakeContainer(ui, kind);
        var go = new GameObject("Anchored") { layer = UiFixture.UiLayer };
        go.transform.SetParent(ui.panel.transform, false);
        // Starts away from every expected point, so an anchor that did nothing would fail. The
        // depth of 3 must survive, as anchoring changes only x and y.
        go.transform.localPosition = new Vector3(7, 7, 3);
        float z = go.transform.position.z;
        UIAnchor anchor = go.AddComponent<UIAnchor>();
        anchor.container = container;
        anchor.side = side;
        anchor.relativeOffset = relative;
        anchor.pixelOffset = pixels;
        // The anchor's fields are set before this first frame, because a run-once anchor places
        // its object once and then switches itself off.
        ui.Frame();

        // Measured in the panel's space, so the expected values do not depend on how the UI root
        // is scaled in the world.
        Vector3 local = ui.panel.transform.InverseTransformPoint(go.transform.position);
        Assert.Equal(expected.x, local.x, 2);
        Assert.Equal(expected.y, local.y, 2);
        Assert.Equal(z, go.transform.position.z, 4);
        Assert.False(anchor.enabled, "a run-once anchor disables itself");
        if (kind == ContainerKind.Screen)
        {
            // The test never assigns a camera, so the anchor must have found this one itself.
            Assert.Same(ui.camera, anchor.uiCamera);
        }
    }

    private static GameObject? MakeContainer(UiFixture ui, ContainerKind kind)
    {
        switch (kind)
        {
            case ContainerKind.Widget:
                return ui.AddWidget<UIWidget>("Box", 200, 100, new Vector3(100, 50, 0)).gameObject;
            case ContainerKind.ClippingPanel:
            {
                UIPanel p = UiFixture.AddChild<UIPanel>(ui.panel.gameObject, "Clip");
                p.transform.localPosition = new Vector3(10, 0, 0);
                p.clipping = UIPanel.Clipping.SoftClip;
                p.baseClipRegion = new Vector4(0, 0, 300, 200);
                // The offset moves the region and not the panel, so its centre is at (10, 20) and
                // its right edge at 10 + 150 = 160.
                p.clipOffset = new Vector2(0, 20);
                return p.gameObject;
            }
            case ContainerKind.WholeScreenPanel:
                return ui.panel.gameObject;
            case ContainerKind.PlainObject:
            {
                var group = new GameObject("Group") { layer = UiFixture.UiLayer };
                group.transform.SetParent(ui.panel.transform, false);
                // Together the two boxes span x from −125 to 125 and y from −25 to 25, which are
                // the bounds the plain-object cases expect.
                ui.AddWidget<UIWidget>("A", 50, 50, new Vector3(-100, 0, 0), group);
                ui.AddWidget<UIWidget>("B", 50, 50, new Vector3(100, 0, 0), group);
                return group;
            }
            default:
                return null;
        }
    }

    /// <summary>
    /// Compares run-once anchors with one that follows its container on every frame: moving the box
    /// shifts only the follower, and a resize makes the run-once anchors place themselves again.
    /// </summary>
    [Fact]
    public void Run_once_anchors_stay_put_until_the_screen_size_changes()
    {
        using var ui = new UiFixture();
        UIWidget box = ui.AddWidget<UIWidget>("Box", 200, 100);
        UIAnchor toBox = new GameObject("OnBox") { layer = UiFixture.UiLayer }.AddComponent<UIAnchor>();
        toBox.transform.SetParent(ui.panel.transform, false);
        toBox.container = box.gameObject;
        toBox.side = UIAnchor.Side.Right;
        UIAnchor corner = UiFixture.AddChild<UIAnchor>(ui.panel.gameObject, "Corner");
        corner.side = UIAnchor.Side.TopRight;
        UIWidget follower = ui.AddWidget<UIWidget>("Follower", 10, 10);
        UIAnchor following = follower.gameObject.AddComponent<UIAnchor>();
        following.container = box.gameObject;
        following.side = UIAnchor.Side.Top;
        // The only anchor here that stays enabled and keeps tracking the box.
        following.runOnlyOnce = false;
        var resized = new List<int>();
        UICamera.onScreenResize += () => resized.Add(Screen.width);
        ui.Frame(2);
        // Half of the box's width of 200.
        Assert.Equal(100f, toBox.transform.localPosition.x, 2);
        Assert.Equal(new Vector3(640, 360, 0), corner.transform.localPosition);

        box.transform.localPosition = new Vector3(0, 100, 0);
        ui.Frame();
        // The box has moved up by 100, yet the run-once anchor keeps its old height. The follower
        // sits on the new top edge, 100 + 100 / 2 = 150.
        Assert.Equal(0f, toBox.transform.localPosition.y, 2);
        Assert.Equal(150f, follower.transform.localPosition.y, 2);
        Assert.Empty(resized);

        // Only the width changes, so the corner goes to 1600 / 2 = 800 and stays at 360. The same
        // event makes the box's anchor catch up with the earlier move, which is why its y is now
        // 100.
        ui.backend.Resize(1600, 720);
        ui.Frame();
        Assert.Equal(new[] { 1600 }, resized);
        Assert.Equal(new Vector3(800, 360, 0), corner.transform.localPosition);
        Assert.Equal(100f, toBox.transform.localPosition.y, 2);
        // Having run again for the resize, the anchor is switched off once more.
        Assert.False(corner.enabled);
    }

    [Fact]
    public void Without_container_or_camera_nothing_moves()
    {
        using var ui = new UiFixture();
        // On this layer the anchor finds no camera, and no container is set, so it has no
        // rectangle to work from.
        var go = new GameObject("Lonely") { layer = 12 };
        go.transform.position = new Vector3(3, 4, 5);
        UIAnchor anchor = go.AddComponent<UIAnchor>();
        ui.Frame(2);
        Assert.Null(anchor.uiCamera);
        Assert.Equal(new Vector3(3, 4, 5), go.transform.position);
        Assert.True(anchor.enabled, "it keeps trying while it has nothing to anchor to");
        Assert.False(anchor.TryCalculatePosition(Vector2.zero, out _, out _));
    }
}
