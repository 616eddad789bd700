/*
 * Checks that a message from an animation, such as "Hit_left_3", becomes an event on the shared
 * bus, named by its first part and carrying the rest as a list. Handlers are registered first,
 * then the component is called directly or through a playing clip.
 */
using Engine;
using GameFrameWork;
using GameFrameWork.Tests.Util;

namespace GameFrameWork.Tests.Core;

/// <summary>Animation events turned into bus events, for the object alone or for everyone.</summary>
public sealed class AnimationEventDispathTests : IDisposable
{
    private readonly EngineScope _engine = new();
    private readonly EventManager _bus = EventManager.instance;

    /// <summary>
    /// The bus is a single shared instance, so it is reset before and after a test to keep handlers
    /// from leaking into others.
    /// </summary>
    public AnimationEventDispathTests() => _bus.Init();

    public void Dispose()
    {
        _bus.Init();
        _engine.Dispose();
    }

    /// <summary>
    /// Empty parts are kept, so a handler can rely on positions: "Hit__3" gives an empty part and
    /// then "3". Without an underscore the list is empty, not null.
    /// </summary>
    [Theory]
    [InlineData("Hit_left_3", "Hit", new[] { "left", "3" })]
    [InlineData("Hit", "Hit", new string[0])]
    [InlineData("Hit__3", "Hit", new[] { "", "3" })]
    [InlineData("Hit_", "Hit", new[] { "" })]
    public void The_message_is_split_into_a_name_and_a_list_of_parts(string msg, string name, string[] parts)
    {
        var go = new GameObject("Model");
        var dispath = go.AddComponent<AnimationEventDispath>();
        var got = new List<(string type, object?[]? args)>();
        _bus.AddHandler(name, (_, type, args) => got.Add((type, args)), go, null);
        dispath.AnimatorEvent(msg);
        (string type, object?[]? args) = Assert.Single(got);
        Assert.Equal(name, type);
        Assert.Equal(parts, Assert.IsType<List<string>>(Assert.Single(args!)));
    }

    /// <summary>
    /// The object form skips even the handler registered for no object; only the global form
    /// reaches all three, in order of registration.
    /// </summary>
    [Fact]
    public void The_object_form_reaches_its_own_registrations_and_the_global_form_all()
    {
        var go = new GameObject("Model");
        var dispath = go.AddComponent<AnimationEventDispath>();
        var calls = new List<string>();
        _bus.AddHandler("Step", (_, _, _) => calls.Add("own"), go, null);
        _bus.AddHandler("Step", (_, _, _) => calls.Add("other"), new object(), null);
        _bus.AddHandler("Step", (_, _, _) => calls.Add("any"), null, null);
        dispath.AnimatorEvent("Step_1");
        Assert.Equal(new[] { "own" }, calls);
        calls.Clear();
        dispath.AnimatorEventGlobal("Step_1");
        Assert.Equal(new[] { "own", "other", "any" }, calls);
    }

    [Fact]
    public void A_clip_event_on_an_animator_reaches_the_bus()
    {
        var go = new GameObject("Model");
        go.AddComponent<AnimationEventDispath>();
        var clip = new AnimationClip { name = "attack", length = 1f };
        clip.AddEvent(new AnimationEvent(0.1f, "AnimatorEvent", "Fire_arrow"));
        var ctl = new RuntimeAnimatorController();
        ctl.states.Add(new AnimatorState { name = "attack", motion = clip });
        go.AddComponent<Animator>().runtimeAnimatorController = ctl;
        var got = new List<object?>();
        _bus.AddHandler("Fire", (_, _, args) => got.Add(args![0]), go, null);
        // Ten frames are 0.2 s, past the event at 0.1 s but well inside the 1 s clip, so it fires
        // once.
        _engine.Frames(10, 0.02);
        Assert.Equal(new[] { "arrow" }, Assert.IsType<List<string>>(Assert.Single(got)));
    }
}
