/*
 * Checks soldiers drawn by GPU-skinned players, where one soldier drives several TravexPlayerMono
 * parts. Soldier builds the parts as children, then adds the army component, whose _anims holds
 * their players. Tests call the soldier's motion, light or speed methods, step frames, and compare
 * the players with one another and with the expected value. The parts share one baked asset, mesh
 * and material, so differences between them can only come from their own playback state.
 */
using Engine;

namespace GameFrameWork.Tests.Battle;

/// <summary>The GPU-skinned soldier back end over several players of one baked asset.</summary>
public sealed class SiegeGpuBackEndTests : IDisposable
{
    /// <summary>
    /// Initialisers run from top to bottom, so the engine exists before the material, mesh and
    /// asset below are created.
    /// </summary>
    private readonly SiegeFixture _f = new();
    private readonly Material _material = new(TravexPrograms.SkinningName);
    private readonly Mesh _mesh = new() { vertices = new[] { Vector3.zero, Vector3.right, Vector3.up }, triangles = new[] { 0, 1, 2 } };
    private readonly TravexAnimation _anim = TravexFixture.Asset("soldier-test");

    public SiegeGpuBackEndTests() => new GameObject("TravexDriver").AddComponent<TravexDriver>();

    public void Dispose()
    {
        foreach (TravexPlayerMono m in TravexPlayerMono.Monos)
        {
            EngineObject.DestroyImmediate(m.gameObject);
        }
        _f.Dispose();
    }

    private T Soldier<T>(SiegeTroopBase troop, int players) where T : SiegeArmyBehavior
    {
        var go = new GameObject("soldier");
        go.transform.position = troop.myPos;
        for (int i = 0; i < players; i++)
        {
            var part = new GameObject("part" + i);
            part.transform.SetParent(go.transform, false);
            var mono = part.AddComponent<TravexPlayerMono>();
            // Keeps the players animating whether or not a camera sees them, as these tests set up
            // no view.
            mono.cullingMode = TravexCullingMode.AlwaysAnimate;
            mono.anim = _anim;
            mono.mesh = _mesh;
            mono.mtrl = _material;
            mono.textureRawData = TravexFixture.Texture(_anim);
        }
        // Added after the parts because nothing hands them over explicitly: the soldier finds its
        // players among the children already there.
        T a = go.AddComponent<T>();
        a.InitTroop(troop, Vector3.zero);
        troop.armyList.Add(a);
        return a;
    }

    private SiegeNormalTroop Troop() => _f.Troop<SiegeNormalTroop>(new Vector3(0, 0, 3), hp: 100f);

    [Fact]
    public void A_switch_keeps_every_player_of_a_soldier_at_one_clip_time()
    {
        SiegeArmyBehavior a = Soldier<SiegeArmyBehavior>(Troop(), 3);
        _f.Frames(3);
        a.UpdateAnim(SiegeMotionType.run, false, -1f);
        _f.Frames(4);
        TravexPlayer[] players = a._anims.Select(m => m.player!).ToArray();
        Assert.All(players, p => Assert.Equal("run", p.PlayingClipName));
        // Equal time and equal timeDiff together mean that the parts agree on both the position in
        // the clip and the last step, so the pieces of one soldier do not drift apart.
        Assert.All(players, p => Assert.Equal(players[0].time, p.time));
        Assert.All(players, p => Assert.Equal(players[0].timeDiff, p.timeDiff));
        Assert.Equal(SiegeMotionType.run, a.GetCurMotionType());
    }

    [Fact]
    public void Motion_callbacks_are_raised_on_a_change_and_not_on_a_restart()
    {
        SiegeArmyBehavior a = Soldier<SiegeArmyBehavior>(Troop(), 1);
        var heard = new List<string>();
        a.SetMotionInCallBack(SiegeMotionType.attack, (_, _) => heard.Add("in attack"));
        a.SetMotionOutCallBack(SiegeMotionType.stand, (_, _) => heard.Add("out stand"));
        a.SetMotionOutCallBack(SiegeMotionType.attack, (_, _) => heard.Add("out attack"));
        _f.Frames(1);
        a.UpdateAnim(SiegeMotionType.attack, true, -1f);
        _f.Frames(3);
        // Taken 0.3 s into the attack; a later time below it shows that the second request really
        // restarted the clip. The list of callbacks still holds just the first change, from stand
        // to attack.
        float before = a._anims[0].player!.time;
        a.UpdateAnim(SiegeMotionType.attack, true, -1f);
        _f.Frames(1);
        Assert.True(a._anims[0].player!.time < before);
        Assert.Equal(new[] { "out stand", "in attack" }, heard);
    }

    [Fact]
    public void The_end_of_an_attack_stands_the_soldier_up_and_tells_its_object()
    {
        SiegeArmyBehavior a = Soldier<SiegeArmyBehavior>(Troop(), 2);
        var got = new List<string>();
        // The handlers are bound to this soldier's object, so they hear the events sent to it.
        EventManager.instance.AddHandler("SiegeEventType_1", (_, type, _) => got.Add(type), a.gameObject, null);
        EventManager.instance.AddHandler("SiegeEventType_7", (_, type, _) => got.Add(type), a.gameObject, null);
        _f.Frames(1);
        a.UpdateAnim(SiegeMotionType.attack, true, -1f);
        _f.Frames(8);
        Assert.Equal(new[] { "SiegeEventType_7", "SiegeEventType_7" }, got);
        // With no event in the clip the soldier is still in attack after 0.8 s, although type 7
        // has been heard.
        Assert.Equal(SiegeMotionType.attack, a.GetCurMotionType());
        // An event with id 1 on the attack clip arrives as SiegeEventType_1, and this time the
        // soldier ends up standing. The return to stand thus hangs on that event and not on the
        // time played.
        _anim.clips[1].events = new[] { new TravexAnimEvent { frameIndex = 4, eventId = 1 } };
        a.UpdateAnim(SiegeMotionType.attack, true, -1f);
        _f.Frames(8);
        Assert.Contains("SiegeEventType_1", got);
        Assert.Equal(SiegeMotionType.stand, a.GetCurMotionType());
    }

    /// <summary>
    /// The flag is inverted: a lit soldier writes 0 and an unlit one writes 1.
    /// </summary>
    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 1f)]
    public void Light_writes_the_receive_light_flag_into_every_player(bool isLight, float expected)
    {
        SiegeArmyBehavior a = Soldier<SiegeArmyBehavior>(Troop(), 2);
        a.Light(isLight);
        int id = Shader.PropertyToID("_IsReceiveLight");
        Assert.All(a._anims, m => Assert.Equal(expected, m.player!.mpb.GetFloat(id)));
    }

    [Fact]
    public void A_boss_in_the_dark_rewrites_its_material_data_every_frame()
    {
        SiegeBossBehavior boss = Soldier<SiegeBossBehavior>(Troop(), 1);
        boss.Light(false);
        // Only the dark state forces the per-frame rewrite, and lighting the boss again has to
        // switch it off.
        Assert.True(boss._anims[0].player!.isAlwayUpdateMaterialProperty);
        boss.Light(true);
        Assert.False(boss._anims[0].player!.isAlwayUpdateMaterialProperty);
        boss.GetHitEffect();
        Assert.False(boss._isGetHit);
    }

    [Fact]
    public void Speeds_reach_every_player()
    {
        SiegeArmyBehavior a = Soldier<SiegeArmyBehavior>(Troop(), 2);
        a.maxMoveMovieSpeed = 2f;
        // The run clip's speed is the share of the maximum speed times maxMoveMovieSpeed: 500 /
        // 1000 * 2 = 1.
        a.UpdateRunMotion(500f, 1000f, 0.1f);
        // This property is picked by its name, with id 0, and goes to the players' speed and
        // moviePlaySpeed. The colour further down uses a real shader id and ends in the players'
        // property blocks.
        a.OnShaderMotionChange(ShaderPropertyType.Float, 0, "movieSpeedPercent", 0.5f);
        _f.Frames(1);
        Assert.All(a._anims, m => Assert.Equal(1f, m._motionCustomSpeed["run"]));
        Assert.All(a._anims, m => Assert.Equal(0.5f, m.movieSpeedPercent));
        Assert.Equal(0.5f, a.moviePlaySpeed);
        // The getter answers 1 even after 0.5 was written, so the current speed has to be read
        // from moviePlaySpeed.
        Assert.Equal(1f, a.OnGetProtertyValue(ShaderPropertyType.Float, 0, "movieSpeedPercent"));
        a.OnShaderMotionChange(ShaderPropertyType.Color, Shader.PropertyToID("_Tint"), "_Tint", Color.red);
        Assert.All(a._anims, m => Assert.Equal(Color.red, m.player!.mpb.GetColor("_Tint")));
    }

    [Fact]
    public void The_hit_flash_and_the_light_reach_the_renderers_while_the_frame_stands_still()
    {
        SiegeArmyBehavior a = Soldier<SiegeArmyBehavior>(Troop(), 2);
        _f.Frames(1, 0.05);
        foreach (TravexPlayerMono m in a._anims)
        {
            // Stopped players no longer change their frame, so whatever reaches the renderers
            // afterwards comes from the property changes alone.
            m.player!.Stop();
        }
        a.GetHitEffect();
        a.Light(true);
        _f.Frames(2, 0.05);
        var drawn = new MaterialPropertyBlock();
        Assert.All(a._anims, m =>
        {
            // Read back from the renderer rather than from player.mpb, since the values could be
            // set in the player's block and still not be passed on for drawing. The block is
            // filled anew for each part.
            m.player!.meshRenderer.GetPropertyBlock(drawn);
            Assert.Equal(0f, drawn.GetColor("_Color").g, 3);
            Assert.Equal(0f, drawn.GetFloat("_IsReceiveLight"));
        });
    }
}
