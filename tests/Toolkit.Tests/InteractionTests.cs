/*
 * Drives widgets through simulated pointer and keyboard input and checks the events, values and
 * positions that result. Each UI test makes its own UiFixture, adds widgets, and gives a collider
 * to those the pointer should hit. InputSimulation calls only queue input until ui.Frame runs, so
 * where the frames fall between them is part of what is tested. Most listeners write to a log or a
 * counter, which is compared at the end. The last test needs no fixture, as it works on plain
 * delegate lists.
 */
using System.Globalization;
using Engine;

namespace Toolkit.Tests;

public sealed class InteractionTests
{
    [Fact]
    public void Clicks_reach_the_deepest_widget_and_add_delegates_win()
    {
        using var ui = new UiFixture();
        UIWidget back = ui.AddWidget<UIWidget>("Back", 200, 200);
        UIWidget front = ui.AddWidget<UIWidget>("Front", 100, 100);
        // The two widgets overlap at the middle, and the higher depth decides which one gets the
        // click.
        front.depth = 5;
        UiFixture.Collide(back);
        UiFixture.Collide(front);
        var log = new List<string>();
        UIEventListener.Get(back.gameObject).onClick = go => log.Add("back");
        UIEventListener fl = UIEventListener.Add(front.gameObject, "owner");
        fl.onClick = go => log.Add("on");
        // Both kinds of callback are set on the same listener; only this one may run, with the
        // owner given to Add as its first argument.
        fl.addClick = (owner, go) => log.Add("add:" + owner);
        ui.Click(0, 0);
        // Front reaches 50 from the middle and Back 100, so (80, 80) misses Front and hits Back,
        // which also leaves Back as the last hit.
        ui.Click(80, 80);
        Assert.Equal(new[] { "add:owner", "back" }, log);
        Assert.Same(back.gameObject, UICamera.lastHit.gameObject);
    }

    /// <summary>
    /// Pointer steps between frames ("|" ends a frame; "+" press, "-" release, "x,y" move to that UI
    /// point; the pointer starts at 0,0) and the events the widget at the middle hears. "C" is a small
    /// widget with a collider of its own inside it, at 3,0.
    /// </summary>
    public static TheoryData<string, string> DispatchCases => new()
    {
        { "+ | - |", "press:True press:False click" },
        // A tap between two frames (a quick click, a touchpad tap) is a click.
        { "+ - |", "press:True press:False click" },
        // Trembling under the drag threshold: no drag, still a click, also over a widget inside.
        { "+ | 3,0 | 0,0 | - |", "press:True press:False click" },
        { "+ | 3,0 | - |", "press:True press:False click" },
        // Past the drag threshold a drag starts; it still clicks while within the click threshold.
        { "+ | 6,0 | - |", "press:True dragstart drag dragend press:False click" },
        { "+ | 30,0 | 60,0 | - |", "press:True dragstart drag drag dragend press:False" },
        // Out of the widget and back: no click once the pointer went past the click threshold.
        { "+ | 200,0 | 0,0 | - |", "press:True dragstart drag drag dragend press:False" },
        // Released outside after a drag: the widget hears the drag end, nothing else.
        { "+ | 200,0 | - |", "press:True dragstart drag dragend press:False" },
    };

    /// <summary>
    /// Plays the steps one token at a time and compares the whole log as one string, so a missing,
    /// extra or misplaced event fails. In "+ | 6,0 | - |" the press, the move and the release each
    /// get a frame of their own.
    /// </summary>
    [Theory]
    [MemberData(nameof(DispatchCases))]
    public void Press_drag_release_and_click_are_dispatched_in_order(string steps, string expected)
    {
        using var ui = new UiFixture();
        UIWidget w = ui.AddWidget<UIWidget>("W", 300, 100);
        UiFixture.Collide(w);
        UIWidget inner = ui.AddWidget<UIWidget>("C", 4, 4, new Vector3(3, 0, 0), w.gameObject);
        // The inner widget lies above W and covers x from 1 to 5. The press at 0,0 therefore hits
        // W, while 3,0 is over the inner one, which has no listener; W must still get its click.
        inner.depth = 2;
        UiFixture.Collide(inner);
        var log = new List<string>();
        UIEventListener l = UIEventListener.Get(w.gameObject);
        l.onPress = (go, p) => log.Add("press:" + p);
        l.onClick = go => log.Add("click");
        l.onDragStart = go => log.Add("dragstart");
        l.onDrag = (go, d) => log.Add("drag");
        l.onDragEnd = go => log.Add("dragend");
        // The pointer is put on W and given a frame before the log matters, so each script starts
        // with W under it.
        InputSimulation.MovePointer(UiFixture.Screen(0, 0));
        ui.Frame();
        foreach (string step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (step)
            {
                case "|":
                    ui.Frame();
                    break;
                case "+":
                    // No frame runs here, so "+ - |" hands the press and the release to the same
                    // frame.
                    InputSimulation.PressButton(0);
                    break;
                case "-":
                    InputSimulation.ReleaseButton(0);
                    break;
                default:
                    string[] xy = step.Split(',');
                    // The invariant culture keeps the parsing independent of the machine's number
                    // format.
                    InputSimulation.MovePointer(UiFixture.Screen(float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture)));
                    break;
            }
        }
        Assert.Equal(expected, string.Join(' ', log));
    }

    [Fact]
    public void The_mouse_hover_moves_between_widgets_and_follows_a_release()
    {
        using var ui = new UiFixture();
        UIWidget a = ui.AddWidget<UIWidget>("A", 100, 100, new Vector3(-100, 0, 0));
        UIWidget b = ui.AddWidget<UIWidget>("B", 100, 100, new Vector3(100, 0, 0));
        UiFixture.Collide(a);
        UiFixture.Collide(b);
        var log = new List<string>();
        UIEventListener.Get(a.gameObject).onHover = (go, over) => log.Add("A:" + over);
        UIEventListener.Get(b.gameObject).onHover = (go, over) => log.Add("B:" + over);
        InputSimulation.MovePointer(UiFixture.Screen(-100, 0));
        ui.Frame();
        InputSimulation.MovePointer(UiFixture.Screen(100, 0));
        ui.Frame();
        // Pressed on B and released over A: the hover moves on the release.
        InputSimulation.PressButton(0);
        ui.Frame();
        InputSimulation.MovePointer(UiFixture.Screen(-100, 0));
        ui.Frame();
        InputSimulation.ReleaseButton(0);
        ui.Frame();
        // The first move enters A; the second leaves A before it enters B; the drag back with the
        // button held and the release together add one leave and one enter. The widget being left
        // hears False before the next hears True.
        Assert.Equal(new[] { "A:True", "A:False", "B:True", "B:False", "A:True" }, log);
    }

    [Fact]
    public void Double_clicks_and_disabled_colliders()
    {
        using var ui = new UiFixture();
        UIWidget w = ui.AddWidget<UIWidget>("W", 100, 100);
        BoxCollider box = UiFixture.Collide(w);
        int clicks = 0, doubles = 0;
        UIEventListener l = UIEventListener.Get(w.gameObject);
        l.onClick = go => clicks++;
        l.onDoubleClick = go => doubles++;
        InputSimulation.MovePointer(UiFixture.Screen(0, 0));
        ui.Frame();
        for (int i = 0; i < 2; i++)
        {
            InputSimulation.PressButton(0);
            // Short frames of 0.02 s put the two clicks only 0.04 s apart. The second counts both
            // as a click and as the double click, hence two clicks and one double.
            ui.Frame(1, 0.02);
            InputSimulation.ReleaseButton(0);
            ui.Frame(1, 0.02);
        }
        Assert.Equal(2, clicks);
        Assert.Equal(1, doubles);
        // With its collider off the widget can no longer be hit, although it is still there, so
        // the count stays at two.
        box.enabled = false;
        ui.Click(0, 0);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Input_fields_take_focus_typing_editing_and_submit()
    {
        using var ui = new UiFixture();
        UILabel label = ui.AddWidget<UILabel>("Label", 300, 40);
        label.text = "Type here";
        UIInput input = label.gameObject.AddComponent<UIInput>();
        // The field and its label share one game object, so the label's collider is also what
        // focuses the field.
        input.label = label;
        UiFixture.Collide(label);
        string? submitted = null;
        EventDelegate.Add(input.onSubmit, () => submitted = UIInput.current!.value);
        // The field takes the label's text as its default text during these frames, so the text
        // has to be set before them.
        ui.Frame(2);
        Assert.Equal("Type here", input.defaultText);
        ui.Click(0, 0);
        Assert.True(input.isSelected);
        Assert.Same(input, UIInput.selection);
        InputSimulation.Type("hello");
        ui.Frame();
        InputSimulation.Type("\b");
        ui.Frame();
        InputSimulation.TapKey(KeyCode.Home);
        ui.Frame();
        InputSimulation.Type("X");
        ui.Frame();
        // "hello" loses its last letter to the backspace, Home moves the cursor to the front, and
        // "X" goes in there, leaving the cursor at 1.
        Assert.Equal("Xhell", input.value);
        Assert.Equal("Xhell", label.text);
        Assert.Equal(1, input.cursorPosition);
        InputSimulation.TapKey(KeyCode.Return);
        ui.Frame();
        Assert.Equal("Xhell", submitted);
        // Submitting kept the focus, so typing goes on at cursor 1. The value has five characters
        // and the limit is six: "1" fits after the "X", and "23" is dropped.
        input.characterLimit = 6;
        InputSimulation.Type("123");
        ui.Frame();
        Assert.Equal("X1hell", input.value);
    }

    /// <summary>
    /// Letters typed between the same two frames as a tap on a field: they go to the field that had
    /// the focus, or, when none had it, to the tapped one; never to both.
    /// </summary>
    [Theory]
    [InlineData(false, "Ad", "")]
    [InlineData(true, "", "Ad")]
    public void Text_typed_between_the_same_two_frames_as_a_tap_on_a_field_goes_into_one_field(bool fromAnotherField, string tapped, string before)
    {
        using var ui = new UiFixture();
        UIInput input = AddField(ui, "Field", 100);
        UIInput other = AddField(ui, "Other", -100);
        ui.Frame(2);
        if (fromAnotherField)
        {
            // Gives Other the focus first; without this click no field has it when the letters
            // arrive.
            ui.Click(0, -100);
        }
        // A tap on the field and the first letters between the same two frames.
        InputSimulation.MovePointer(UiFixture.Screen(0, 100));
        InputSimulation.PressButton(0);
        InputSimulation.ReleaseButton(0);
        InputSimulation.Type("Ad");
        // One frame handles the tap and the letters together. The tapped field ends up selected in
        // both cases, even when the letters went to the other one.
        ui.Frame();
        Assert.True(input.isSelected);
        Assert.Equal((tapped, before), (input.value, other.value));
    }

    [Fact]
    public void Text_typed_just_before_a_click_elsewhere_still_goes_into_the_field()
    {
        using var ui = new UiFixture();
        UIInput input = AddField(ui, "Field", 100);
        UIWidget button = ui.AddWidget<UIWidget>("Button", 100, 40, new Vector3(0, -100, 0));
        UiFixture.Collide(button);
        ui.Frame(2);
        ui.Click(0, 100);
        InputSimulation.Type("Ad");
        ui.Frame();
        // The last letter and the press on the button come between the same two frames.
        InputSimulation.Type("a");
        InputSimulation.MovePointer(UiFixture.Screen(0, -100));
        InputSimulation.PressButton(0);
        // The press alone takes the focus away, with no release needed, but the "a" typed before
        // it must still reach the field.
        ui.Frame();
        Assert.False(input.isSelected);
        Assert.Equal("Ada", input.value);
    }

    /// <summary>A text field of 300 × 40 at UI point (0, <paramref name="y"/>), its label being itself.</summary>
    private static UIInput AddField(UiFixture ui, string name, float y)
    {
        UILabel label = ui.AddWidget<UILabel>(name, 300, 40, new Vector3(0, y, 0));
        UIInput input = label.gameObject.AddComponent<UIInput>();
        input.label = label;
        UiFixture.Collide(label);
        return input;
    }

    /// <summary>
    /// Characters that do not fit are dropped one by one and the rest kept: Integer loses the "a",
    /// Float the second point, Alphanumeric the space and the underscore. Username also turns "B"
    /// into "b".
    /// </summary>
    [Theory]
    [InlineData(UIInput.Validation.Integer, "-12a3", "-123")]
    [InlineData(UIInput.Validation.Float, "1.5.2", "1.52")]
    [InlineData(UIInput.Validation.Alphanumeric, "a b_c1", "abc1")]
    [InlineData(UIInput.Validation.Username, "Bob 7", "bob7")]
    public void Input_validation_filters_typed_characters(UIInput.Validation validation, string typed, string expected)
    {
        using var ui = new UiFixture();
        UILabel label = ui.AddWidget<UILabel>("Label", 300, 40);
        UIInput input = label.gameObject.AddComponent<UIInput>();
        input.label = label;
        input.validation = validation;
        ui.Frame(2);
        // The focus is set directly and the text inserted by call, so this field needs no collider
        // and no simulated typing.
        input.isSelected = true;
        input.Insert(typed);
        Assert.Equal(expected, input.value);
    }

    [Fact]
    public void Scroll_views_drag_keep_momentum_and_spring_back_inside()
    {
        using var ui = new UiFixture();
        ui.panel.clipping = UIPanel.Clipping.SoftClip;
        // The region is centred on the origin, so it shows y from -100 to 100.
        ui.panel.baseClipRegion = new Vector4(0, 0, 300, 200);
        UIScrollView sv = ui.panel.gameObject.AddComponent<UIScrollView>();
        sv.movement = UIScrollView.Movement.Vertical;
        var events = new List<string>();
        // The scroll view hands this value to its callbacks, which is why the log reads
        // "start:sv".
        sv.parmSelf = "sv";
        sv.onDragStarted = p => events.Add("start:" + p);
        sv.onDragFinished = p => events.Add("finish:" + p);
        sv.onStoppedMoving = p => events.Add("stopped:" + p);
        for (int i = 0; i < 10; i++)
        {
            // Row centres run from 70 down to -470 in steps of 60. The content thus spans 100 to
            // -500: its top meets the region's top and 400 lies hidden below.
            UIWidget row = ui.AddWidget<UIWidget>("Row" + i, 280, 60, new Vector3(0, 70 - i * 60, 0));
            UiFixture.Collide(row);
            // The pointer hits the rows, not the panel, so each row needs this component to pass
            // its drags to the scroll view.
            row.gameObject.AddComponent<UIDragScrollView>();
        }
        ui.Frame(2);
        float start = ui.panel.transform.localPosition.y;
        ui.Drag(0, 0, 0, 120, steps: 6);
        float afterDrag = ui.panel.transform.localPosition.y;
        Assert.True(afterDrag > start + 60, $"moved {afterDrag - start}");
        // The clip offset goes down as far as the panel went up, which keeps the visible region in
        // place on the screen.
        Assert.Equal(-(afterDrag - start), ui.panel.clipOffset.y - 0f, 1);
        ui.Frame(3);
        float coasted = ui.panel.transform.localPosition.y;
        Assert.True(coasted > afterDrag, "momentum carries the content on after release");
        ui.Frame(120);
        Assert.Contains("start:sv", events);
        Assert.Contains("finish:sv", events);
        Assert.Contains("stopped:sv", events);

        // Dragged far past the top: it springs back so the content stays inside the panel.
        ui.Drag(0, 0, 0, -150, steps: 6);
        ui.Frame(120);
        Bounds b = sv.bounds;
        Vector4 clip = ui.panel.finalClipRegion;
        // The region's top edge is its centre y plus half its height w. The content's top may lie
        // at most 1 above that edge, and below it by no more than the soft border plus 1.
        Assert.True(b.max.y <= clip.y + clip.w / 2f + 1f && b.max.y >= clip.y + clip.w / 2f - ui.panel.clipSoftness.y - 1f, $"top {b.max.y} clip {clip}");
    }

    /// <summary>
    /// Each case gives the movement, the custom weights and the axes that may move. The weights
    /// matter only for Custom, where (0, 1) acts like Vertical and (1, 0) like Horizontal.
    /// </summary>
    [Theory]
    [InlineData(UIScrollView.Movement.Horizontal, 0f, 0f, true, false)]
    [InlineData(UIScrollView.Movement.Vertical, 0f, 0f, false, true)]
    [InlineData(UIScrollView.Movement.Unrestricted, 0f, 0f, true, true)]
    [InlineData(UIScrollView.Movement.Custom, 0f, 1f, false, true)]
    [InlineData(UIScrollView.Movement.Custom, 1f, 0f, true, false)]
    public void Scroll_views_drag_and_scroll_only_along_their_movement(UIScrollView.Movement movement, float customX, float customY, bool movesX, bool movesY)
    {
        using var ui = new UiFixture();
        ui.panel.clipping = UIPanel.Clipping.SoftClip;
        ui.panel.baseClipRegion = new Vector4(0, 0, 300, 200);
        UIScrollView sv = ui.panel.gameObject.AddComponent<UIScrollView>();
        sv.movement = movement;
        sv.customMovement = new Vector2(customX, customY);
        // Much larger than the 300 × 200 region both ways, so there is room to scroll along either
        // axis.
        UIWidget content = ui.AddWidget<UIWidget>("Content", 2000, 2000);
        UiFixture.Collide(content);
        content.gameObject.AddComponent<UIDragScrollView>();
        ui.Frame(2);

        // The drag is diagonal, so a blocked axis gets as much pointer movement as a free one and
        // still has to stay within 10.
        ui.Drag(0, 0, 60, 60, steps: 6);
        ui.Frame(10);
        Vector3 dragged = ui.panel.transform.localPosition;
        Assert.Equal(movesX, MathF.Abs(dragged.x) > 10f);
        Assert.Equal(movesY, MathF.Abs(dragged.y) > 10f);
        Assert.Equal(0f, dragged.z);

        // The wheel moves the content along the allowed axes only, too.
        ui.Frame(120);
        // Measured after 120 idle frames, so momentum left from the drag does not count as wheel
        // movement.
        Vector3 before = ui.panel.transform.localPosition;
        // The wheel turns only in y, yet a horizontal view has to move in x: its one delta drives
        // whichever axes are allowed.
        InputSimulation.Scroll(new Vector2(0f, 4f));
        ui.Frame(10);
        Vector3 scrolled = ui.panel.transform.localPosition - before;
        Assert.Equal(movesX, MathF.Abs(scrolled.x) > 1f);
        Assert.Equal(movesY, MathF.Abs(scrolled.y) > 1f);
    }

    [Fact]
    public void Buttons_tint_their_target_and_run_their_delegates_while_enabled()
    {
        using var ui = new UiFixture();
        UITexture bg = ui.AddWidget<UITexture>("Button", 100, 40);
        bg.mainTexture = Texture2D.whiteTexture;
        UiFixture.Collide(bg);
        UIButton button = bg.gameObject.AddComponent<UIButton>();
        button.pressed = Color.red;
        int clicks = 0;
        EventDelegate.Add(button.onClick, () => clicks++);
        ui.Frame(2);
        InputSimulation.MovePointer(UiFixture.Screen(0, 0));
        ui.Frame();
        InputSimulation.PressButton(0);
        // Twenty frames give the tint time to reach the pressed colour, which is compared exactly.
        ui.Frame(20);
        Assert.Equal(UIButton.State.Pressed, button.state);
        Assert.Equal(Color.red, bg.color);
        InputSimulation.ReleaseButton(0);
        ui.Frame(20);
        Assert.Equal(1, clicks);
        button.isEnabled = false;
        // The pointer is still over the button, so only its disabled state keeps the count at one.
        ui.Click(0, 0);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Delegate_lists_hold_a_callback_once_and_remove_it_once()
    {
        var list = new List<EventDelegate>();
        EventDelegate.Callback callback = () => { };
        EventDelegate? first = EventDelegate.Add(list, callback);
        // A second add of the same callback returns the entry already in the list instead of
        // making another.
        Assert.Same(first, EventDelegate.Add(list, callback));
        var other = new EventDelegate(() => { });
        EventDelegate.Add(list, other);
        // Adding a delegate that is already listed changes nothing, not even its one-shot flag,
        // which stays false.
        EventDelegate.Add(list, other, true);
        Assert.Equal(2, list.Count);
        Assert.False(other.oneShot);

        Assert.True(EventDelegate.Remove(list, callback));
        Assert.False(EventDelegate.Remove(list, callback));
        Assert.True(EventDelegate.Remove(list, other));
        Assert.Empty(list);
        Assert.False(EventDelegate.Remove(null, other));
        // This switch is static and shared with other tests, so the finally block turns it on
        // again even if the assertion fails.
        Debug.PrintToStandardError = false;
        try
        {
            Assert.Null(EventDelegate.Add(null, callback));
        }
        finally
        {
            Debug.PrintToStandardError = true;
        }
    }
}
