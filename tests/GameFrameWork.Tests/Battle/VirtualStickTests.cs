/*
 * Drives a VirtualStick with simulated fingers and mouse and checks the knob, the value it reports
 * and the floor direction made from it. A test sets the input first and then runs one Frame,
 * because the stick reads input during the update. Positions are given as the stick's centre plus
 * an offset in radii, so the expected values do not depend on the screen size. The simulated input
 * is shared between tests, so Dispose lets the mouse button go.
 */
using Engine;
using GameFrameWork.Tests.Util;

namespace GameFrameWork.Tests.Battle;

public sealed class VirtualStickTests : IDisposable
{
    private readonly EngineScope _engine = new();
    private readonly VirtualStick _stick;

    public VirtualStickTests()
    {
        _stick = new GameObject("stick").AddComponent<VirtualStick>();
        // One frame runs before a test reads the centre or radius, so that the stick has had its
        // first update.
        _engine.Frames(1, 0.02);
    }

    public void Dispose()
    {
        // Releases the button even when the mouse test fails halfway, before its own release.
        InputSimulation.ReleaseButton(0);
        _engine.Dispose();
    }

    private void Frame() => _engine.Frames(1, 0.02);

    /// <summary>A finger lands at an offset from the stick's centre (in radii) and slides to another.</summary>
    [Theory]
    [InlineData(0f, 0f, 0.5f, 0f, true, 0.5f, 0f)]
    [InlineData(0.3f, 0.3f, 0f, 0.8f, true, 0f, 0.8f)]
    [InlineData(0f, 0f, 3f, 4f, true, 0.6f, 0.8)] // beyond the rim: the knob stays on the rim
    [InlineData(1.2f, 0f, -0.5f, 0f, true, -0.5f, 0f)] // just outside the drawn base still takes it
    [InlineData(1.5f, 0f, 0.5f, 0f, false, 0f, 0f)] // too far from the base: the stick stays free
    public void A_finger_that_lands_on_the_base_drags_the_knob_within_the_rim(float fromX, float fromY, float toX, float toY, bool held, float valueX, double valueY)
    {
        // The value comes from where the finger is, not from how far it moved: landing at 1.2 and
        // sliding to -0.5 gives -0.5. Beyond the rim only the direction is kept, so (3, 4), of
        // length 5, becomes (0.6, 0.8).
        Vector2 c = _stick.center;
        float r = _stick.radius;
        InputSimulation.BeginTouch(3, c + new Vector2(fromX, fromY) * r);
        Frame();
        InputSimulation.MoveTouch(3, c + new Vector2(toX, toY) * r);
        Frame();
        Assert.Equal(held, _stick.isHeld);
        Assert.Equal(valueX, _stick.value.x, 3);
        Assert.Equal((float)valueY, _stick.value.y, 3);
        // The small excess allows for rounding when a long offset is scaled to length 1.
        Assert.True(_stick.value.magnitude <= 1.0001f);
        Assert.Equal(c + _stick.value * r, _stick.knobPosition);
    }

    [Fact]
    public void Lifting_the_finger_lets_go_and_centres_the_knob_and_a_second_finger_does_not_take_over()
    {
        Vector2 c = _stick.center;
        InputSimulation.BeginTouch(1, c);
        Frame();
        // The second finger lands on the base too, but at a different offset, so a value mixed
        // from both fingers would be noticed.
        InputSimulation.BeginTouch(2, c + new Vector2(0f, -0.5f) * _stick.radius);
        InputSimulation.MoveTouch(1, c + new Vector2(0.5f, 0f) * _stick.radius);
        Frame();
        Assert.Equal(new Vector2(0.5f, 0f), _stick.value);
        InputSimulation.EndTouch(1, c + new Vector2(0.5f, 0f) * _stick.radius);
        Frame();
        // Finger 2 is still down at this point; the stick stays free because a finger already
        // resting does not take it.
        Assert.False(_stick.isHeld);
        Assert.Equal(Vector2.zero, _stick.value);
        Assert.Equal(c, _stick.knobPosition);
    }

    [Fact]
    public void The_left_mouse_button_pressed_on_the_base_drags_the_knob_until_it_is_released()
    {
        Vector2 c = _stick.center;
        InputSimulation.MovePointer(c);
        InputSimulation.PressButton(0);
        Frame();
        // The pointer moves with the button still down, so the stick keeps following it.
        InputSimulation.MovePointer(c + new Vector2(0f, -0.25f) * _stick.radius);
        Frame();
        Assert.True(_stick.isHeld);
        Assert.Equal(-0.25f, _stick.value.y, 3);
        InputSimulation.ReleaseButton(0);
        Frame();
        Assert.False(_stick.isHeld);
        Assert.Equal(Vector2.zero, _stick.value);
    }

    /// <summary>Up the screen is the view's flattened forward, right its right, seen from behind at a slant and from straight above.</summary>
    [Theory]
    [InlineData(45f, 0f, 0f, 1f, 0f, 1f)]
    [InlineData(45f, 0f, 1f, 0f, 1f, 0f)]
    [InlineData(45f, 90f, 0f, 1f, 1f, 0f)]
    [InlineData(90f, 0f, 0f, 1f, 0f, 1f)]
    [InlineData(90f, 0f, -1f, 0f, -1f, 0f)]
    public void The_value_turns_into_a_floor_direction_of_the_view(float pitch, float yaw, float valueX, float valueY, float worldX, float worldZ)
    {
        var view = new GameObject("view").transform;
        // At pitch 90 the view looks straight down and its forward has no floor part, so the
        // direction must come from elsewhere in the rotation. With yaw 90, up on the stick becomes
        // +x.
        view.rotation = Quaternion.Euler(pitch, yaw, 0f);
        Vector2 c = _stick.center;
        InputSimulation.BeginTouch(1, c);
        Frame();
        InputSimulation.MoveTouch(1, c + new Vector2(valueX, valueY) * _stick.radius);
        Frame();
        Vector3 dir = _stick.WorldDirection(view);
        Assert.Equal(worldX, dir.x, 3);
        Assert.Equal(0f, dir.y, 3);
        Assert.Equal(worldZ, dir.z, 3);
    }

    [Fact]
    public void The_stick_draws_only_through_its_own_camera_on_the_ui_layer()
    {
        int ui = LayerMask.NameToLayer("UI");
        Assert.NotNull(_stick.overlayCamera);
        // A mask with this single bit set draws the UI layer and no other.
        Assert.Equal(1 << ui, _stick.overlayCamera!.cullingMask);
        MeshRenderer[] parts = _stick.GetComponentsInChildren<MeshRenderer>();
        Assert.Equal(2, parts.Length);
        Assert.All(parts, r => Assert.Equal(ui, r.gameObject.layer));
        // The knob's centre, as the overlay camera sees it, is the knob's screen point.
        Transform knob = parts.Single(r => r.name == "stickKnob").transform;
        // Projecting the knob's world position back to the screen ties the drawn mesh to the
        // reported point, within 0.005 pixels or so.
        Vector3 seen = _stick.overlayCamera.WorldToScreenPoint(knob.position);
        Assert.Equal(_stick.knobPosition.x, seen.x, 2);
        Assert.Equal(_stick.knobPosition.y, seen.y, 2);
    }
}
