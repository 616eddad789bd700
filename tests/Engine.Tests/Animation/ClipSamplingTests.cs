/*
 * Checks how a clip turns a time into a pose, first by sampling directly, then through WrapTime's
 * arithmetic, and last through the Animation component driven by Frames at 0.02 s a frame.
 * MakeClip and MakeFigure belong together: the curve paths Arm and Arm/Hand must match the names
 * and nesting of the figure's objects. EventSink at the end records clip events for these tests
 * and the animator's.
 */
using Engine;

namespace Engine.Tests;

/// <summary>Clips posing bones from their curves, the wrap modes, and the legacy clip component's events.</summary>
public sealed class ClipSamplingTests : EngineTest
{
    // Arm/Hand: x goes 0 -> 2 over 0..1 s, then 2 -> 4 over 1..2 s; the arm turns 0 -> 90 degrees about z over 2 s.
    private static AnimationClip MakeClip(WrapMode mode)
    {
        var clip = new AnimationClip { name = "swing", wrapMode = mode };
        clip.SetCurve("Arm/Hand", typeof(Transform), "localPosition.x", AnimationClip.LinearCurve(new[] { 0f, 1f, 2f }, new[] { 0f, 2f, 4f }));
        // Only z and w need curves, as a turn about z leaves x and y at 0. Halfway, z is 0.354 and
        // w 0.854: not unit length, but their ratio still gives 45 degrees.
        Quaternion q = Quaternion.Euler(0, 0, 90);
        clip.SetCurve("Arm", typeof(Transform), "localRotation.z", AnimationClip.LinearCurve(new[] { 0f, 2f }, new[] { 0f, q.z }));
        clip.SetCurve("Arm", typeof(Transform), "localRotation.w", AnimationClip.LinearCurve(new[] { 0f, 2f }, new[] { 1f, q.w }));
        return clip;
    }

    private static GameObject MakeFigure()
    {
        var root = new GameObject("Figure");
        var arm = new GameObject("Arm");
        arm.transform.SetParent(root.transform, false);
        var hand = new GameObject("Hand");
        hand.transform.SetParent(arm.transform, false);
        // 9 lies outside the curve's 0 to 4, so an x left unsampled can't pass for a result; y has
        // no curve and must stay 1.
        hand.transform.localPosition = new Vector3(9, 1, 0);
        return root;
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1.5f, 3f)]
    [InlineData(2f, 4f)]
    [InlineData(3f, 4f)] // past the last key the curve holds
    public void Sampling_poses_the_bone_paths(float time, float handX)
    {
        GameObject fig = MakeFigure();
        MakeClip(WrapMode.Once).SampleAnimation(fig, time);
        Transform hand = fig.transform.Find("Arm/Hand")!;
        Assert.Equal(handX, hand.localPosition.x, 4);
        Assert.Equal(1f, hand.localPosition.y, 4); // an unanimated channel keeps its value
        // The length was never set: it comes from the last key, at 2 s.
        Assert.Equal(2f, MakeClip(WrapMode.Once).length);
    }

    [Theory]
    [InlineData(WrapMode.Loop, 2.5f, 0.5f)]
    [InlineData(WrapMode.Loop, 4.25f, 0.25f)]
    [InlineData(WrapMode.PingPong, 2.5f, 1.5f)]
    [InlineData(WrapMode.PingPong, 4.5f, 0.5f)]
    [InlineData(WrapMode.Once, 2.5f, 2f)]
    [InlineData(WrapMode.ClampForever, 7f, 2f)]
    [InlineData(WrapMode.Default, -1f, 0f)]
    public void Wrap_modes_map_play_time_to_clip_time(WrapMode mode, float playTime, float clipTime)
    {
        // For a 2 s clip, ping-pong at 2.5 is 0.5 into the way back, so 2 - 0.5 = 1.5; at 4.5 a
        // full 4 s round trip is over, leaving 0.5.
        Assert.Equal(clipTime, WrapTime.Apply(mode, playTime, 2f), 4);
    }

    [Fact]
    public void The_component_plays_alone_wraps_and_samples()
    {
        GameObject fig = MakeFigure();
        var anim = fig.AddComponent<Animation>();
        anim.AddClip(MakeClip(WrapMode.Loop), "swing");
        anim.AddClip(MakeClip(WrapMode.Once), "other");
        anim.Play("other");
        // Starting swing stops other. The failed Play below must leave swing running, since the
        // frames after it rely on that.
        Assert.True(anim.Play("swing"));
        Assert.False(anim.IsPlaying("other"));
        Assert.False(anim.Play("missing"));
        Frames(150); // 3 s: clip time 1 of the second pass
        Transform hand = fig.transform.Find("Arm/Hand")!;
        Assert.Equal(2f, hand.localPosition.x, 2);
        Assert.Equal(45f, fig.transform.Find("Arm")!.localEulerAngles.z, 0);
        anim["swing"]!.time = 1.5f;
        // Sample poses the figure at the time just set without a frame passing: 1.5 s gives x = 3.
        anim.Sample();
        Assert.Equal(3f, hand.localPosition.x, 3);
        Assert.Equal(new[] { "swing", "other" }, anim.Cast<AnimationState>().Select(s => s.name));
    }

    [Fact]
    public void A_once_clip_stops_at_its_end()
    {
        GameObject fig = MakeFigure();
        var anim = fig.AddComponent<Animation>();
        anim.AddClip(MakeClip(WrapMode.Once), "swing");
        anim.Play("swing");
        // 3 s runs past the 2 s clip; the hand must keep the end pose after playing stops.
        Frames(150);
        Assert.False(anim.isPlaying);
        Assert.Equal(4f, fig.transform.Find("Arm/Hand")!.localPosition.x, 3);
    }

    [Fact]
    public void Clip_events_call_a_method_by_name_once_per_pass()
    {
        GameObject fig = MakeFigure();
        var sink = fig.AddComponent<EventSink>();
        AnimationClip clip = MakeClip(WrapMode.Loop);
        clip.AddEvent(new AnimationEvent(0f, "OnHit", "start"));
        clip.AddEvent(new AnimationEvent(1f, "OnHit", "mid"));
        var anim = fig.AddComponent<Animation>();
        anim.AddClip(clip, "swing");
        anim.Play("swing");
        // The events fall at 0, 1, 2 and 3 s, so the one at time 0 fires again when the second
        // pass begins.
        Frames(160); // 3.2 s: two passes begun
        Assert.Equal(new[] { "start", "mid", "start", "mid" }, sink.received);
    }
}

public sealed class EventSink : Behaviour
{
    public readonly List<string> received = new();

    /// <summary>
    /// Clips find this method through the string "OnHit" in their events, so a rename must change
    /// those strings too.
    /// </summary>
    public void OnHit(string text) => received.Add(text);
}
