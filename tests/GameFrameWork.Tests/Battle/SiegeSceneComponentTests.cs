/*
 * Runs three scene-side components through frames of a SiegeFixture, which xUnit builds anew for
 * each test case and Dispose releases. The wall test samples a material float while a motion runs,
 * the figure tests count callbacks from SiegeSimpleAnimatorControl, and the relay test collects
 * what reaches EventManager. The results are read from counters and lists filled by the callbacks,
 * so a callback that should stay silent shows up as a wrong count.
 */
using Engine;

namespace GameFrameWork.Tests.Battle;

/// <summary>The wall, the stand-alone animator figure and the animation-event relay.</summary>
public sealed class SiegeSceneComponentTests : IDisposable
{
    private readonly SiegeFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_walls_shader_motion_changes_its_material_float_every_frame_of_the_motion()
    {
        var go = new GameObject("wall");
        // Kept inactive until the material, the property lists and both components are in place,
        // so that nothing run on activation meets a half-filled motion.
        go.SetActive(false);
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material("Unlit/Color");
        r.sharedMaterial.SetFloat("_Fade", 0f);
        ShaderMotionControl motion = go.AddComponent<ShaderMotionControl>();
        motion.shaderMotionProtertys = new[] { "_Fade" };
        motion.shaderMotionProtertyTypes = new[] { ShaderPropertyType.Float };
        go.AddComponent<SiegeWallBehavior>();
        go.SetActive(true);
        _f.Frames(1);
        motion.StartMotion(0, 1f, 1f, 0f);
        var seen = new List<float>();
        // Five frames of 0.25 s add up to 1.25 s. The three compared pairs cover the first four
        // samples, which must rise strictly; the fifth is checked only for the end value 1, so it
        // may equal the fourth.
        for (int i = 0; i < 5; i++)
        {
            _f.Frames(1, 0.25);
            seen.Add(r.material!.GetFloat("_Fade"));
        }
        Assert.True(seen.Zip(seen.Skip(1)).Take(3).All(p => p.Second > p.First), string.Join(",", seen));
        Assert.Equal(1f, seen[^1], 3);
    }

    /// <summary>
    /// The third row shows the scaling: 0.59 lies outside the radius of 0.3 that holds at speed
    /// 400, so it can count as arrived only if the radius grows with the top speed.
    /// </summary>
    [Theory]
    [InlineData(400f, 0.29f, true)]  // arrival radius exactly 0.3 at speed 400
    [InlineData(400f, 0.31f, false)]
    [InlineData(800f, 0.59f, true)]
    public void The_figure_arrives_within_its_radius_scaled_by_its_top_speed(float top, float distance, bool arrives)
    {
        var go = new GameObject("figure");
        SiegeSimpleAnimatorControl c = go.AddComponent<SiegeSimpleAnimatorControl>();
        c.maxMoveMovieSpeed = top;
        c.moveSpeedDampTime = 0f; // never gains speed: only the arrival test moves it
        int ends = 0;
        c.onMoveEnd = (_, _) => ends++;
        Assert.True(c.MoveTo(new Vector3(0, 0, distance)));
        // Repeating the current target is refused with false, so a caller can't read false as "the
        // figure is not moving".
        Assert.False(c.MoveTo(new Vector3(0, 0, distance)));
        _f.Frames(1);
        Assert.Equal(arrives ? 1 : 0, ends);
    }

    [Fact]
    public void StopMove_without_a_target_does_not_switch_the_motion()
    {
        var go = new GameObject("figure");
        SiegeSimpleAnimatorControl c = go.AddComponent<SiegeSimpleAnimatorControl>();
        int outs = 0;
        c.SetMotionOutCallBack(SiegeMotionType.stand, _ => outs++);
        c.StopMove();
        Assert.Equal(0, outs);
        Assert.Equal("stand", c.curMotionName);
    }

    [Fact]
    public void The_relay_sends_its_message_as_a_bus_event_for_its_object_only()
    {
        var owner = new GameObject("owner");
        var other = new GameObject("other");
        SiegeAnimatorEventTriger relay = new GameObject("relay").AddComponent<SiegeAnimatorEventTriger>();
        relay.trigerObj = owner;
        var got = new List<string>();
        EventManager.instance.AddHandler("SiegeEventType_hit", (_, type, _) => got.Add("owner " + type), owner, null);
        EventManager.instance.AddHandler("SiegeEventType_hit", (_, type, _) => got.Add("other " + type), other, null);
        // Both handlers listen for the same event name, so only the object given at registration
        // can keep "other" out of the list.
        relay.OnAnimEvent("hit");
        Assert.Equal(new[] { "owner SiegeEventType_hit" }, got);
    }
}
