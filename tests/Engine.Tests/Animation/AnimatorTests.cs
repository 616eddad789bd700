/*
 * Runs a small animator state machine frame by frame and checks which clip, state time and events
 * come out. Each test but the last takes its animator from Make, changes parameters, speed or
 * update mode, lets Frames advance the engine clock by 0.02 s a frame, then reads layer 0. Make's
 * event sink sits on the animator's own object, so clip events land in a list the tests can
 * compare. Timings rest on clips 1 s long, for which normalized time equals seconds played at
 * speed 1.
 */
using Engine;

namespace Engine.Tests;

/// <summary>The animator stand-in: parameters by name and hash, transitions, speed, update modes and clip events.</summary>
public sealed class AnimatorTests : EngineTest
{
    /// <summary>
    /// The x curve runs from 0 to length over the clip's length, so the animated position equals
    /// the clip time.
    /// </summary>
    private static AnimationClip Clip(string name, float length, params AnimationEvent[] events)
    {
        var c = new AnimationClip { name = name, length = length };
        c.SetCurve("", typeof(Transform), "localPosition.x", AnimationClip.LinearCurve(new[] { 0f, length }, new[] { 0f, length }));
        foreach (AnimationEvent e in events)
        {
            c.AddEvent(e);
        }
        return c;
    }

    /// <summary>
    /// The animator starts in idle, the first state added, and none of the default parameter values
    /// lets it leave. A test therefore sees only the transition it provokes itself.
    /// </summary>
    private static (Animator animator, EventSink sink) Make()
    {
        var go = new GameObject("Npc");
        EventSink sink = go.AddComponent<EventSink>();
        var ctl = new RuntimeAnimatorController();
        ctl.parameters.Add(new AnimatorControllerParameter { name = "playWalk", type = AnimatorControllerParameterType.Trigger });
        // The default of 1 differs from the 2 that leads to act2, so idle holds until a test sets
        // the value.
        ctl.parameters.Add(new AnimatorControllerParameter { name = "actType", type = AnimatorControllerParameterType.Int, defaultInt = 1 });
        ctl.parameters.Add(new AnimatorControllerParameter { name = "dead", type = AnimatorControllerParameterType.Bool });
        ctl.parameters.Add(new AnimatorControllerParameter { name = "speed", type = AnimatorControllerParameterType.Float });
        ctl.states.Add(new AnimatorState { name = "idle", motion = Clip("idle", 1f) });
        ctl.states.Add(new AnimatorState { name = "walk", motion = Clip("walk", 1f, new AnimationEvent(0.5f, "OnHit", "step")) });
        ctl.states.Add(new AnimatorState { name = "act2", motion = Clip("act2", 1f) });
        ctl.states.Add(new AnimatorState { name = "run", motion = Clip("run", 1f) });
        ctl.states.Add(new AnimatorState { name = "die", motion = Clip("die", 1f), loop = false });
        ctl.transitions.Add(new AnimatorStateTransition { from = "idle", to = "walk", conditions = { new AnimatorCondition { mode = AnimatorConditionMode.If, parameter = "playWalk" } } });
        ctl.transitions.Add(new AnimatorStateTransition { from = "idle", to = "act2", conditions = { new AnimatorCondition { mode = AnimatorConditionMode.Equals, parameter = "actType", threshold = 2 } } });
        ctl.transitions.Add(new AnimatorStateTransition { from = "walk", to = "run", conditions = { new AnimatorCondition { mode = AnimatorConditionMode.Greater, parameter = "speed", threshold = 2 } } });
        // No condition here: the exit time counts passes of the clip, so walk returns to idle
        // after 2 passes, 2 s at speed 1.
        ctl.transitions.Add(new AnimatorStateTransition { from = "walk", to = "idle", hasExitTime = true, exitTime = 2f });
        // With no from state, this transition can be taken whichever state is current; the bool
        // case reaches die straight from idle.
        ctl.transitions.Add(new AnimatorStateTransition { to = "die", conditions = { new AnimatorCondition { mode = AnimatorConditionMode.If, parameter = "dead" } } });
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = ctl;
        return (animator, sink);
    }

    /// <summary>
    /// Single throws unless layer 0 reports exactly one clip, so each use also checks that no
    /// second clip is reported beside it.
    /// </summary>
    private static string Current(Animator a) => a.GetCurrentAnimatorClipInfo(0).Single().clip.name;

    [Theory]
    [InlineData("trigger", "walk")]
    [InlineData("int", "act2")]
    [InlineData("bool", "die")]
    [InlineData("none", "idle")]
    public void Parameters_take_the_transitions_that_test_them(string set, string expected)
    {
        (Animator a, _) = Make();
        // The int case goes by hash and the others by name, which covers both ways in. "none"
        // matches no case and shows that idle stays without a change.
        switch (set)
        {
            case "trigger": a.SetTrigger("playWalk"); break;
            case "int": a.SetInteger(Animator.StringToHash("actType"), 2); break;
            case "bool": a.SetBool("dead", true); break;
        }
        Frames();
        Assert.Equal(expected, Current(a));
        Assert.Empty(a.GetCurrentAnimatorClipInfo(1));
    }

    [Fact]
    public void A_trigger_is_used_up_by_its_transition_and_exit_times_wait()
    {
        (Animator a, _) = Make();
        a.SetTrigger("playWalk");
        Frames();
        // A trigger still set would send the animator back to walk as soon as it returned to idle,
        // and the last check would fail.
        Assert.False(a.GetTrigger("playWalk"));
        // 1 is below the threshold of 2 for run, so only the exit time can end walk.
        a.SetFloat("speed", 1f);
        Frames(50); // 1 s: exit time 2 not yet reached
        Assert.Equal("walk", Current(a));
        // 50 + 51 frames make 2.02 s, just past the second pass.
        Frames(51);
        Assert.Equal("idle", Current(a));
    }

    [Fact]
    public void Speed_and_update_mode_pick_the_time_that_drives_the_state()
    {
        (Animator a, _) = Make();
        a.speed = 2f;
        Frames(10); // 0.2 s x 2
        Assert.Equal(0.4f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        Time.timeScale = 0f;
        Frames(10);
        Assert.Equal(0.4f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        // Unscaled time still runs at time scale 0, and speed still applies: 0.2 s x 2 adds 0.4 to
        // the 0.4 held while stopped.
        a.updateMode = AnimatorUpdateMode.UnscaledTime;
        Frames(10);
        Assert.Equal(0.8f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("idle"));
    }

    [Fact]
    public void Clip_events_call_the_named_method_with_their_text_each_loop()
    {
        (Animator a, EventSink sink) = Make();
        // Play enters walk directly, without the trigger. The event at 0.5 s then falls at 0.5 and
        // 1.5 s, and the run ends before the exit at 2 s.
        a.Play("walk");
        a.SetFloat("speed", 0f);
        Frames(80); // 1.6 s: the event's time is passed in both passes
        Assert.Equal(new[] { "step", "step" }, sink.received);
    }

    [Fact]
    public void Undeclared_parameters_are_kept_by_name_and_hash()
    {
        // This animator gets no controller, so nothing declares playType: setting it creates it,
        // and reading a name never set gives 0.
        var a = new GameObject("x").AddComponent<Animator>();
        a.SetInteger("playType", 3);
        Assert.Equal(3, a.GetInteger(Animator.StringToHash("playType")));
        Assert.True(a.HasParameter("playType"));
        Assert.Equal(0, a.GetInteger("other"));
    }
}
