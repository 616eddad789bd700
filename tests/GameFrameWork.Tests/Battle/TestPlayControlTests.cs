/*
 * Checks how TestPlayControl ties a GPU-skinned figure to its neighbours: it answers the property
 * callbacks of ShaderMotionControl and reacts to animation events. Control assembles the figure
 * from TravexFixture parts and returns it active. The tests then either call the installed
 * callbacks directly or play a clip until its event fires.
 */
using Engine;

namespace GameFrameWork.Tests.Battle;

public class TestPlayControlTests
{
    private static TestPlayControl Control(TravexFixture f, out TravexPlayerMono mono)
    {
        TravexAnimation anim = TravexFixture.Asset();
        // Replaces the events of "attack", the clip at index 1, with a single event 1 on frame 2.
        anim.clips[1].events = new[] { new TravexAnimEvent { frameIndex = 2, eventId = 1 } };
        var go = new GameObject("test");
        // Activation waits until the asset, mesh, material and texture are assigned and all three
        // components are present, since the control has to find the other two.
        go.SetActive(false);
        mono = go.AddComponent<TravexPlayerMono>();
        mono.cullingMode = TravexCullingMode.AlwaysAnimate;
        mono.anim = anim;
        mono.mesh = f.mesh;
        mono.mtrl = f.material;
        mono.textureRawData = TravexFixture.Texture(anim);
        go.AddComponent<ShaderMotionControl>();
        var control = go.AddComponent<TestPlayControl>();
        go.SetActive(true);
        return control;
    }

    [Fact]
    public void The_control_takes_over_the_shader_motions_of_its_soldier()
    {
        using var f = new TravexFixture();
        TestPlayControl control = Control(f, out TravexPlayerMono mono);
        ShaderMotionControl motions = control.GetComponent<ShaderMotionControl>()!;
        Assert.True(mono.player!.isAlwayUpdateMaterialProperty);
        f.material.SetFloat("_Glow", 0.25f);

        // "movieSpeedPercent" is recognised by its name, with id 0, and stands for the figure's
        // playback speed. Other properties are read from the material until they are overridden;
        // writes go to the figure's own property block, so figures sharing the material can
        // differ.
        Assert.Equal(1f, motions.onGetProtertyValue!(ShaderPropertyType.Float, 0, "movieSpeedPercent"));
        Assert.Equal(0.25f, motions.onGetProtertyValue(ShaderPropertyType.Float, Shader.PropertyToID("_Glow"), "_Glow"));
        motions.onProtertyChange!(ShaderPropertyType.Float, 0, "movieSpeedPercent", 2f);
        motions.onProtertyChange(ShaderPropertyType.Float, Shader.PropertyToID("_Glow"), "_Glow", 0.75f);
        motions.onProtertyChange(ShaderPropertyType.Color, Shader.PropertyToID("_Tint"), "_Tint", Color.green);
        Assert.Equal(2f, mono.movieSpeedPercent);
        Assert.Equal(0.75f, mono.player.mpb.GetFloat("_Glow"));
        Assert.Equal(Color.green, mono.player.mpb.GetColor("_Tint"));
    }

    [Fact]
    public void Event_one_plays_stand_and_is_written_to_the_console()
    {
        using var f = new TravexFixture();
        Control(f, out TravexPlayerMono mono);
        mono.player!.Play("attack", true, -1f);
        // At 10 fps, frame 2 is reached after 0.2 s. Four frames make 0.4 s, still short of the
        // 0.5 s clip, so the switch to "stand" comes from the event and not from the clip running
        // out.
        f.Frames(4);
        Assert.Equal("stand", mono.player.PlayingClipName);
        Assert.Contains(f.engine.Lines, l => l.EndsWith("  1", StringComparison.Ordinal));
    }
}
