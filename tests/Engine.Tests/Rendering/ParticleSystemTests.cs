/*
 * Drives particle systems frame by frame and checks their counts, flags and drawn mesh. Make fixes
 * a rate of 10 per second and a lifetime of 0.5 s, so a system that keeps emitting settles near 10
 * × 0.5 = 5 live particles. The tests move time on through Frames, at 0.02 s a frame, or through
 * Simulate, and read the state afterwards.
 */
using Engine;

namespace Engine.Tests;

/// <summary>Particle-system state: emission, lifetime, loop and duration, stop, clear, simulate, children.</summary>
public sealed class ParticleSystemTests : EngineTest
{
    private static ParticleSystem Make(bool loop, float duration = 2f)
    {
        var ps = new GameObject("fx").AddComponent<ParticleSystem>();
        // Nothing assigns m back to the system, so its setters must write through to ps.
        ParticleSystem.MainModule m = ps.main;
        m.loop = loop;
        m.duration = duration;
        m.startLifetime = 0.5f;
        ps.emissionRate = 10f;
        return ps;
    }

    [Fact]
    public void A_playing_system_emits_and_particles_die_after_their_lifetime()
    {
        ParticleSystem ps = Make(loop: true);
        Frames(50); // 1 s: particles of the last 0.5 s live
        Assert.True(ps.isPlaying);
        Assert.InRange(ps.particleCount, 4, 6);
        Assert.True(ps.GetParticles().All(p => p.position.y >= 0f));
    }

    [Fact]
    public void A_non_looping_system_stops_emitting_after_its_duration_and_then_dies()
    {
        ParticleSystem ps = Make(loop: false, duration: 1f);
        // 60 frames are 1.2 s: emission ended at 1 s, but particles born after 0.7 s still live.
        // With 30 more the time is 1.8 s, past the last death at about 1.5 s.
        Frames(60);
        Assert.False(ps.isEmitting);
        Assert.True(ps.IsAlive());
        Frames(30);
        Assert.False(ps.IsAlive());
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Simulate_drives_the_system_and_pauses_its_own_step()
    {
        ParticleSystem ps = Make(loop: true);
        ps.Simulate(0.3f, true, true);
        int n = ps.particleCount;
        Assert.InRange(n, 2, 3);
        Frames(10);
        Assert.Equal(n, ps.particleCount);
        // The last argument, false, carries on from 0.3 s instead of starting over, hence 0.6.
        ps.Simulate(0.3f, true, false);
        Assert.Equal(0.6f, ps.time, 3);
    }

    [Fact]
    public void Stop_and_clear_reach_the_children()
    {
        ParticleSystem ps = Make(loop: true);
        var child = new GameObject("child").AddComponent<ParticleSystem>();
        child.transform.SetParent(ps.transform, false);
        Frames(20);
        Assert.True(child.particleCount > 0);
        ps.Stop(true);
        ps.Clear(true);
        Assert.False(ps.IsAlive(true));
        Assert.Equal(0, child.particleCount);
    }

    [Fact]
    public void Live_particles_are_drawn_as_quads_facing_the_camera()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.tag = "MainCamera";
        cam.transform.position = new Vector3(0, 0, -10);
        ParticleSystem ps = Make(loop: true);
        ParticleSystem.MainModule m = ps.main;
        m.startSize = 1f;
        Frames(20);
        MeshRenderer? r = EngineObject.FindObjectsOfType<MeshRenderer>().SingleOrDefault(x => x.gameObject.name.EndsWith("(particles)"));
        Assert.NotNull(r);
        Mesh mesh = r!.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Equal(ps.particleCount * 4, mesh.vertexCount);
        Vector3[] v = mesh.vertices;
        // Vertices 0 and 2 are opposite corners: their x differs by startSize, and their equal z
        // shows the quad facing a camera that looks along z.
        Assert.Equal(1f, v[2].x - v[0].x, 4);
        Assert.Equal(v[0].z, v[2].z, 4);
        EngineObject.Destroy(ps.gameObject);
        Frames(2);
        Assert.True(r.isDestroyed);
    }
}
