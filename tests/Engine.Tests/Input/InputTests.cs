using Engine;

namespace Engine.Tests;

public sealed class InputTests : EngineTest
{
    [Fact]
    public void Down_and_up_last_one_frame_and_held_lasts_until_release()
    {
        var seen = new List<string>();
        Probe p = MakeProbe("p");
        p.onUpdate = _ => seen.Add($"{Input.GetKeyDown(KeyCode.Escape)}/{Input.GetKey(KeyCode.Escape)}/{Input.GetKeyUp(KeyCode.Escape)}");
        InputSimulation.PressKey(KeyCode.Escape);
        Frames(2);
        InputSimulation.ReleaseKey(KeyCode.Escape);
        Frames(2);
        Assert.Equal(new[] { "True/True/False", "False/True/False", "False/False/True", "False/False/False" }, seen);
        Assert.False(Loop.isStopped);
    }

    [Fact]
    public void A_tap_between_frames_is_both_down_and_up_in_one_frame()
    {
        InputSimulation.TapKey(KeyCode.Space);
        Frames();
        Assert.True(Input.GetKeyDown(KeyCode.Space));
        Assert.True(Input.GetKeyUp(KeyCode.Space));
        Assert.False(Input.GetKey(KeyCode.Space));
    }

    /// <summary>Key events reported between two frames ("+" press, "-" release), then each frame's down/held/up.</summary>
    public static TheoryData<string, string[]> KeySequences => new()
    {
        { "+ -", new[] { "D-U", "---" } },
        // A second tap between the same two frames comes in the next frame.
        { "+ - + -", new[] { "D-U", "D-U", "---" } },
        // Held: released and pressed again; the release shows first.
        { "held - +", new[] { "--U", "DH-", "-H-" } },
        { "held - + -", new[] { "--U", "D-U", "---" } },
        // A release of a key that is not held changes nothing.
        { "-", new[] { "---" } },
    };

    [Theory]
    [MemberData(nameof(KeySequences))]
    public void Every_press_and_release_is_seen_in_order_at_most_one_tap_a_frame(string events, string[] frames)
    {
        var seen = new List<string>();
        Probe p = MakeProbe("p");
        p.onUpdate = _ => seen.Add((Input.GetKeyDown(KeyCode.Return) ? "D" : "-") + (Input.GetKey(KeyCode.Return) ? "H" : "-") + (Input.GetKeyUp(KeyCode.Return) ? "U" : "-"));
        if (events.StartsWith("held", StringComparison.Ordinal))
        {
            InputSimulation.PressKey(KeyCode.Return);
            Frames();
            seen.Clear();
        }
        foreach (string e in events.Split(' ').Where(e => e != "held"))
        {
            Input.ReportKey(KeyCode.Return, e == "+");
        }
        Frames(frames.Length);
        Assert.Equal(frames, seen);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_touch_that_begins_and_ends_between_two_frames_begins_in_one_and_ends_in_the_next(bool mouseAsTouch)
    {
        Input.simulateTouchWithMouse = mouseAsTouch;
        if (mouseAsTouch)
        {
            InputSimulation.MovePointer(new Vector2(5, 6));
            InputSimulation.PressButton(0);
            InputSimulation.ReleaseButton(0);
        }
        else
        {
            InputSimulation.BeginTouch(0, new Vector2(5, 6));
            InputSimulation.EndTouch(0, new Vector2(5, 6));
        }
        var phases = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            Frames();
            phases.Add(Input.touchCount == 0 ? "none" : Input.GetTouch(0).phase.ToString());
        }
        Assert.Equal(new[] { "Began", "Ended", "none" }, phases);
        Assert.True(Input.mousePosition == new Vector3(mouseAsTouch ? 5 : 0, mouseAsTouch ? 6 : 0, 0));
    }

    [Fact]
    public void Pointer_buttons_scroll_and_typed_text()
    {
        InputSimulation.MovePointer(new Vector2(10, 20));
        InputSimulation.PressButton(1);
        InputSimulation.Scroll(new Vector2(0, 1));
        InputSimulation.Scroll(new Vector2(0, 2));
        InputSimulation.Type("hé");
        Frames();
        Assert.True(Input.mousePosition == new Vector3(10, 20, 0));
        Assert.True(Input.GetMouseButtonDown(1));
        Assert.True(Input.GetKey(KeyCode.Mouse1));
        Assert.True(Input.mouseScrollDelta == new Vector2(0, 3));
        Assert.Equal("hé", Input.inputString);
        Frames();
        Assert.True(Input.mouseScrollDelta == Vector2.zero);
        Assert.Equal("", Input.inputString);
        Assert.True(Input.GetMouseButton(1));
        Assert.True(Input.mousePosition == new Vector3(10, 20, 0));
    }

    [Fact]
    public void Touches_go_through_began_moved_stationary_and_ended()
    {
        InputSimulation.BeginTouch(3, new Vector2(1, 1));
        Frames();
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        Assert.Equal(3, Input.GetTouch(0).fingerId);
        InputSimulation.MoveTouch(3, new Vector2(4, 5));
        Frames();
        Assert.Equal(TouchPhase.Moved, Input.GetTouch(0).phase);
        Assert.True(Input.GetTouch(0).deltaPosition == new Vector2(3, 4));
        Frames();
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).phase);
        InputSimulation.EndTouch(3, new Vector2(4, 5));
        Frames();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        Frames();
        Assert.Equal(0, Input.touchCount);
    }

    [Fact]
    public void The_mouse_can_act_as_a_touch()
    {
        Input.simulateTouchWithMouse = true;
        InputSimulation.MovePointer(new Vector2(7, 8));
        InputSimulation.PressButton(0);
        Frames();
        Assert.Equal(1, Input.touchCount);
        Assert.Equal(TouchPhase.Began, Input.touches[0].phase);
        InputSimulation.ReleaseButton(0);
        Frames();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
    }
}
