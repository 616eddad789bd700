/*
 * Runs screen effects, a particle player and the sorting-order components in a test engine and
 * checks them after counted frames. xUnit creates the class anew for each test, so each gets its
 * own EngineScope, disposed afterwards. A test builds its objects, advances time with
 * _engine.Frames(count, seconds), then reads component state or the blits recorded by the
 * NullBackend. The image-effect tests get their component from OnCamera, which puts it on a ready
 * camera.
 */
using Engine;
using GameFrameWork.Tests.Util;

namespace GameFrameWork.Tests.WorldMap;

/// <summary>The water ripple and interference image steps, the real-time particle player and the draw-order setters.</summary>
public sealed class ScreenEffectTests : IDisposable
{
    private readonly EngineScope _engine = new();

    public void Dispose() => _engine.Dispose();

    private NullBackend Backend => (NullBackend)_engine.Loop.backend;

    /// <summary>
    /// The object stays inactive until the shader is assigned, so the effect first becomes active
    /// with its shader in place. The camera sits on the z axis, which puts the world origin at the
    /// centre of its view.
    /// </summary>
    private static T OnCamera<T>(string shaderName) where T : PostEffectBase
    {
        var go = new GameObject("cam");
        go.SetActive(false);
        var cam = go.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 5f;
        go.transform.position = new Vector3(0, 0, -10);
        var fx = go.AddComponent<T>();
        fx.shader = Shader.Find(shaderName);
        go.SetActive(true);
        return fx;
    }

    /// <summary>
    /// Reads the newest matching blit, since a running effect can record one per frame. Last throws
    /// when there is none, so a test also fails if the effect never drew through this program.
    /// </summary>
    private object? LastBlitValue(string program, string uniform) =>
        Backend.blitDraws.Last(d => d.program == program).uniforms[uniform];

    [Fact]
    public void A_wave_starts_at_the_screen_point_draws_through_its_material_and_ends_by_itself()
    {
        WaterWaveEffect fx = OnCamera<WaterWaveEffect>(EffectPrograms.WaterWaveName);
        Assert.NotNull(fx._Material);
        _engine.Frames(1, 0.1);
        Assert.False(fx.enabled); // no wave yet: the first pass turns it off
        fx.Wave(Vector3.zero, true);
        Assert.True(fx.enabled);
        // The world origin is the middle of the view, and start positions are fractions of the
        // screen, hence 0.5 on both axes.
        Assert.Equal(0.5f, fx.startPos.x, 3);
        Assert.Equal(0.5f, fx.startPos.y, 3);
        _engine.Frames(10, 0.1);
        // Ten frames of 0.1 s make one second, so the ring has travelled 1 × waveSpeed.
        Assert.Equal(1f * fx.waveSpeed, Convert.ToSingle(LastBlitValue(EffectPrograms.WaterWaveName, "_curWaveDis")), 2);
        _engine.Frames(25, 0.1);
        Assert.False(fx.enabled);
    }

    [Fact]
    public void A_second_wave_replaces_the_first_and_an_off_screen_point_can_be_ignored()
    {
        WaterWaveEffect fx = OnCamera<WaterWaveEffect>(EffectPrograms.WaterWaveName);
        fx.Wave(Vector3.zero, true);
        _engine.Frames(10, 0.1);
        float first = fx.waveStartTime;
        fx.Wave(new Vector3(2.5f, 0, 0), true);
        Assert.True(fx.waveStartTime > first);
        Assert.True(fx.startPos.x > 0.5f);
        Vector4 kept = fx.startPos;
        // With true, a point outside the view leaves the current wave's start untouched; with
        // false the same point is accepted, and x lands beyond 1, the right edge.
        fx.Wave(new Vector3(500, 0, 0), true);
        Assert.Equal(kept, fx.startPos);
        fx.Wave(new Vector3(500, 0, 0), false);
        Assert.True(fx.startPos.x > 1f);
    }

    [Fact]
    public void Without_a_supported_shader_the_image_passes_through_and_the_effect_still_ends()
    {
        TvInterfereEffect fx = OnCamera<TvInterfereEffect>("Custom/NoSuchEffect");
        Assert.Null(fx._Material);
        fx.effectLifeTime = 1f;
        fx.Interfere();
        // Half a second of a one-second life has passed, so the effect is still on; the ten frames
        // below bring it to 1.5 s and past its end.
        _engine.Frames(5, 0.1);
        Assert.True(fx.enabled);
        Assert.DoesNotContain(Backend.blitDraws, d => d.program == "Custom/NoSuchEffect");
        _engine.Frames(10, 0.1);
        Assert.False(fx.enabled);
    }

    /// <summary>
    /// The gain is the smaller of t and life - t, divided by smooth and capped at 1. With life 5, t
    /// = 4.75 gives 0.25 / 0.5 = 0.5. With life 0.8 the two ramps meet at t = 0.4, so the peak is
    /// 0.4 / 0.5 = 0.8 and full gain is not reached.
    /// </summary>
    [Theory]
    [InlineData(5f, 0.5f, 0.25f, 0.5f)]
    [InlineData(5f, 0.5f, 2f, 1f)]
    [InlineData(5f, 0.5f, 4.75f, 0.5f)]
    [InlineData(0.8f, 0.5f, 0.2f, 0.4f)]
    [InlineData(0.8f, 0.5f, 0.4f, 0.8f)] // half the life: from here it falls
    [InlineData(0.8f, 0.5f, 0.6f, 0.4f)]
    public void Interference_rises_holds_and_falls(float life, float smooth, float t, float gain)
    {
        TvInterfereEffect fx = OnCamera<TvInterfereEffect>(EffectPrograms.TvInterfereName);
        fx.effectLifeTime = life;
        fx.smoothTime = smooth;
        Assert.Equal(gain, fx.Gain(t), 4);
    }

    [Fact]
    public void The_effect_material_goes_with_its_component()
    {
        TvInterfereEffect fx = OnCamera<TvInterfereEffect>(EffectPrograms.TvInterfereName);
        Material m = fx._Material!;
        EngineObject.Destroy(fx);
        _engine.Frames(2, 0.02); // the component goes at the end of one frame, its material at the end of the next
        Assert.True(m.isDestroyed);
    }

    [Fact]
    public void A_real_time_particle_player_runs_and_ends_while_game_time_stands_still()
    {
        var go = new GameObject("fx");
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ParticleSystem.MainModule main = ps.main;
        main.loop = false;
        main.duration = 2f;
        var child = new GameObject("sparks").AddComponent<ParticleSystem>();
        child.transform.SetParent(go.transform, false);
        go.AddComponent<IgnoreTimeParticleSystem>();
        go.SetActive(true);
        // Scaled time stops here, so the particles can advance only by real time. The first ten
        // frames reach 1 s of the 2 s duration, and twelve more reach 2.2 s.
        Time.timeScale = 0f;
        _engine.Frames(10, 0.1);
        Assert.True(ps.particleCount > 0);
        Assert.True(child.particleCount > 0);
        _engine.Frames(12, 0.1);
        Assert.False(ps.IsAlive());
        Assert.Equal(0, child.particleCount);
    }

    [Fact]
    public void Draw_orders_are_set_on_the_object_or_on_all_children()
    {
        var one = new GameObject("one");
        var skinned = one.AddComponent<SkinnedMeshRenderer>();
        one.AddComponent<SetSortingLayer>().order = 7;
        var many = new GameObject("many");
        var a = new GameObject("a").AddComponent<MeshRenderer>();
        a.transform.SetParent(many.transform, false);
        var b = new GameObject("b").AddComponent<SkinnedMeshRenderer>();
        // Nested below a, not directly below many, so the order has to reach deeper levels as well
        // as both renderer types.
        b.transform.SetParent(a.transform, false);
        many.AddComponent<SetSortingLayerForChildrens>().order = -3;
        _engine.Frames(1, 0.02);
        Assert.Equal(7, skinned.sortingOrder);
        Assert.Equal(-3, a.sortingOrder);
        Assert.Equal(-3, b.sortingOrder);
    }
}
