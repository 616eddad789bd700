/*
 * Bakes small generated models and checks the shared mesh cache, the playback index, the events
 * and the bound nodes against hand-computed times. Activating a model bakes its clips into static
 * caches keyed by model and clip name; engine frames then advance the play time and pick a mesh.
 * The step between meshes is 0.033 s, and the model's bone moves one unit a second, so a mesh's
 * position tells its time. Worker steps run synchronously, so results can be read as soon as the
 * frames return. Caches and thread state are static and are cleared around each test.
 */
using Engine;
using GameFrameWork.Tests.Core;
using GameFrameWork.Tests.Util;

namespace GameFrameWork.Tests.WorldMap;

/// <summary>Baking clips into the shared cache and playing them back on the worker step (run synchronously).</summary>
public sealed class DynamicBakeMeshTests : IDisposable
{
    private readonly EngineScope _engine;

    public DynamicBakeMeshTests()
    {
        ThreadMonoBehavior.ResetForTests();
        ThreadMonoBehavior.synchronousSteps = true;
        DynamicBakeMesh.ClearBakeMeshCache();
        _engine = new EngineScope();
        new GameObject("Driver").AddComponent<LoopDriver>();
    }

    public void Dispose()
    {
        _engine.Dispose();
        DynamicBakeMesh.ClearBakeMeshCache();
        ThreadMonoBehavior.ResetForTests();
    }

    /// <summary>
    /// The key joins the model's key and the clip name with '@', as in "soldier@stand".
    /// </summary>
    private static List<Mesh> Cached(string key) => DynamicBakeMesh._bakeMeshCache[key];

    /// <summary>
    /// The count is the length divided by 0.033, rounded down: 1.0 / 0.033 = 30.3 gives 30. A clip
    /// shorter than one step still gets a cache entry, but an empty one.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 30)]
    [InlineData(0.99f, 30)] // 0.99 / 0.033 is 30.0 in single precision
    [InlineData(0.033f, 1)]
    [InlineData(0.02f, 0)]
    public void A_clip_bakes_one_mesh_per_whole_step(float length, int meshes)
    {
        GameObject model = BakeFixture.Model("m", ("stand", length, WrapMode.Loop));
        BakeFixture.Bake(model, "soldier");
        List<Mesh> list = Cached("soldier@stand");
        Assert.Equal(meshes, list.Count);
        for (int i = 0; i < list.Count; i++)
        {
            Assert.Equal("BakedFrame" + i, list[i].name);
            Assert.Equal(i * 0.033f, list[i].vertices[0].x, 4);
        }
    }

    [Fact]
    public void The_skinning_parts_go_and_a_plain_renderer_shows_frame_zero()
    {
        GameObject model = BakeFixture.Model("m", ("stand", 1f, WrapMode.Loop));
        var extra = new GameObject("Skeleton");
        DynamicBakeMesh baker = BakeFixture.Bake(model, "soldier", b => b.destoryList = new[] { extra });
        Camera cam = new GameObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        // Until the frame's end the skinned renderer (in view at the origin) is still there, but it is not drawn.
        Assert.DoesNotContain(RenderPipeline.CollectCamera(cam).items, i => i.renderer is SkinnedMeshRenderer);
        // Destroyed components remain until the end of the frame, so their absence can only be
        // checked after one has run.
        _engine.Frames(1, 0.001);
        Assert.Null(model.GetComponent<Animation>());
        Assert.Null(model.GetComponentInChildren<SkinnedMeshRenderer>());
        Assert.True(extra.isDestroyed);
        Assert.Null(baker.destoryList);
        MeshRenderer r = baker.meshRenderer!;
        Assert.Equal("Body", r.gameObject.name);
        Assert.Equal(ShadowCastingMode.Off, r.shadowCastingMode);
        Assert.NotNull(baker.myMaterial);
        Assert.Same(Cached("soldier@stand")[0], r.GetComponent<MeshFilter>()!.sharedMesh);
    }

    [Fact]
    public void A_second_instance_of_the_model_bakes_nothing_and_shares_the_meshes()
    {
        DynamicBakeMesh a = BakeFixture.Bake(BakeFixture.Model("a", ("stand", 1f, WrapMode.Loop)), "soldier");
        // A copy of the list is kept, because meshes added later would otherwise appear on both
        // sides of the comparison.
        List<Mesh> first = Cached("soldier@stand").ToList();
        DynamicBakeMesh b = BakeFixture.Bake(BakeFixture.Model("b", ("stand", 1f, WrapMode.Loop)), "soldier");
        Assert.Equal(first, Cached("soldier@stand"));
        _engine.Frames(3, 0.1);
        Assert.Same(a.curMesh, b.curMesh);
    }

    /// <summary>
    /// The index is the play time divided by 0.033, rounded down: 0.3 s gives 9, and 0.21 s gives
    /// 6. Looping wraps at 0.99 s, the length of the baked meshes, not at the clip's own 1 s.
    /// </summary>
    public static TheoryData<WrapMode, int, double, int> PlaybackCases => new()
    {
        // mode, frames, frame length, expected index (clip of 1 s: 30 meshes, 0.99 s long)
        { WrapMode.Loop, 3, 0.1, 9 },
        { WrapMode.Loop, 12, 0.1, 6 },     // 1.2 - 0.99 = 0.21
        { WrapMode.Loop, 1, 2.5, 15 },     // more than two lengths in one step: 2.5 - 1.98 = 0.52
        { WrapMode.Once, 12, 0.1, 29 },    // rests on its last mesh
        { WrapMode.Default, 12, 0.1, 29 },
        { WrapMode.PingPong, 12, 0.1, 29 }, // played as once
        { WrapMode.ClampForever, 12, 0.1, 29 },
    };

    [Theory]
    [MemberData(nameof(PlaybackCases))]
    public void Playback_shows_the_mesh_of_the_play_time(WrapMode mode, int frames, double seconds, int index)
    {
        DynamicBakeMesh baker = BakeFixture.Bake(BakeFixture.Model("m", ("stand", 1f, mode)), "soldier");
        _engine.Frames(frames, seconds);
        Assert.Equal(index, baker.curFrameIndex);
        Assert.Same(Cached("soldier@stand")[index], baker.curMesh);
    }

    [Fact]
    public void Unsupported_wrap_modes_warn_once_per_clip_not_every_step()
    {
        BakeFixture.Bake(BakeFixture.Model("a", ("stand", 1f, WrapMode.PingPong)), "soldier");
        BakeFixture.Bake(BakeFixture.Model("b", ("stand", 1f, WrapMode.PingPong)), "soldier");
        _engine.Frames(30, 0.1);
        string warning = DynamicBakeMesh.WrapModeWarningHead + "PingPong" + DynamicBakeMesh.WrapModeWarningTail;
        // Two instances play the same clip for 30 steps each, yet a single line is expected, so
        // the warning must be remembered per clip and not per instance.
        Assert.Single(_engine.Lines, l => l == warning);
    }

    [Fact]
    public void A_step_that_rounds_onto_the_mesh_past_the_last_shows_the_last()
    {
        // 0.25 s at 0.033 s gives 7 meshes; the largest time below 7 x 0.033 divides to 7.0 in single precision.
        DynamicBakeMesh baker = BakeFixture.Bake(BakeFixture.Model("m", ("stand", 0.25f, WrapMode.Loop)), "soldier");
        float length = 0.033f * 7;
        float t = MathF.BitDecrement(length);
        // Confirms that the chosen time really rounds to 7, one past the last index of 6;
        // otherwise the test would not reach the case it is meant for.
        Assert.Equal(7, (int)(t / 0.033f));
        // The step is called directly so that the time is exactly t, which adding up frame times
        // could not ensure.
        baker.ThreadUpdate(t, t);
        Assert.Equal(6, baker.curFrameIndex);
        Assert.Same(Cached("soldier@stand")[6], baker.curMesh);
    }

    [Fact]
    public void ChangeMotion_keeps_or_resets_the_time_and_speeds_apply_per_motion()
    {
        GameObject model = BakeFixture.Model("m", ("stand", 1f, WrapMode.Loop), ("walk", 2f, WrapMode.Loop));
        DynamicBakeMesh baker = BakeFixture.Bake(model, "soldier");
        baker.SetMotionSpeed("walk", 2f); // not current: only stored
        _engine.Frames(3, 0.1);
        Assert.Equal(0.3f, baker.frameTimeCount, 3);
        // The time of 0.3 s is kept, and the stored speed of 2 now applies: 0.3 + 0.1 x 2 = 0.5.
        baker.ChangeMotion("walk", false);
        _engine.Frames(1, 0.1);
        Assert.Equal(0.5f, baker.frameTimeCount, 3);
        Assert.Equal("walk", baker.curMotionName);
        baker.ChangeMotion("walk", true);
        Assert.Equal(0f, baker.frameTimeCount);
        // Both speeds multiply: 0.1 x 4 x 0.5 = 0.2.
        baker.movieSpeedPercent = 0.5f;
        baker.SetMotionSpeed("walk", 4f);
        _engine.Frames(1, 0.1);
        Assert.Equal(0.2f, baker.frameTimeCount, 3);
    }

    [Fact]
    public void A_motion_without_baked_meshes_neither_advances_nor_shows_anything_new()
    {
        DynamicBakeMesh baker = BakeFixture.Bake(BakeFixture.Model("m", ("stand", 1f, WrapMode.Loop), ("blink", 0.01f, WrapMode.Loop)), "soldier");
        _engine.Frames(2, 0.1);
        Mesh? shown = baker.curMesh;
        // At 0.01 s the clip is shorter than one step and has no meshes, so the time stays at zero
        // and the previous mesh stays on show.
        baker.ChangeMotion("blink", true);
        _engine.Frames(5, 0.1);
        Assert.Equal(0f, baker.frameTimeCount);
        Assert.Same(shown, baker.curMesh);
    }

    [Fact]
    public void Events_fire_once_per_pass_one_per_frame_and_only_while_listened_to()
    {
        DynamicBakeMesh baker = BakeFixture.Bake(BakeFixture.Model("m", ("stand", 1f, WrapMode.Loop)), "soldier", b =>
            b._animationEvent["soldier@stand"] = new DictionaryKIntVString { [3] = "a", [10] = "b", [20] = "c" });
        var got = new List<string>();
        // At 0.8 s the index is 24. Nobody listens yet, so the events wait in the queue instead of
        // being lost, and are later handed out one per frame in order.
        _engine.Frames(1, 0.8); // frames 3, 10 and 20 reached in one step: three events queued
        Assert.Equal(3, baker.queuedEventCount);
        baker.onAnimEvent += (sender, msg) => got.Add(msg);
        _engine.Frames(1, 0.001);
        Assert.Equal(new[] { "a" }, got);
        _engine.Frames(2, 0.001);
        Assert.Equal(new[] { "a", "b", "c" }, got);
        // The time goes from 0.803 to 1.203 and wraps to 0.213, index 6. Another 0.5 s makes
        // 0.713, index 21.
        _engine.Frames(1, 0.4); // past the end: the next pass fires them again
        _engine.Frames(1, 0.5); // index 21: frames 3, 10 and 20 of the new pass
        _engine.Frames(4, 0.001);
        Assert.Equal(new[] { "a", "b", "c", "a", "b", "c" }, got);
    }

    [Fact]
    public void A_once_clip_fires_each_event_once_until_the_motion_is_reset()
    {
        // Index 29 is the last mesh, on which a once clip rests. The 20 frames hold it there for
        // about a second, so an event tied only to the current index would repeat.
        DynamicBakeMesh baker = BakeFixture.Bake(BakeFixture.Model("m", ("stand", 1f, WrapMode.Once)), "soldier", b =>
            b._animationEvent["soldier@stand"] = new DictionaryKIntVString { [29] = "end" });
        var got = new List<string>();
        baker.onAnimEvent += (_, msg) => got.Add(msg);
        _engine.Frames(20, 0.1);
        Assert.Equal(new[] { "end" }, got);
        baker.ChangeMotion("stand", true);
        _engine.Frames(20, 0.1);
        Assert.Equal(new[] { "end", "end" }, got);
    }

    [Fact]
    public void Bound_nodes_follow_their_bone_per_step()
    {
        GameObject model = BakeFixture.Model("m", ("stand", 1f, WrapMode.Loop));
        Transform hand = model.transform.Find("Hand")!;
        Transform bone = model.transform.Find("Bone")!;
        // The body's scale must be carried into the baked node positions: at index 9 the bone is
        // at 9 x 0.033 = 0.297, and the hand is expected at twice that.
        model.transform.Find("Body")!.localScale = new Vector3(2, 2, 2);
        DynamicBakeMesh baker = BakeFixture.Bake(model, "soldier", b => b._bindBoneNode!.Add(hand, bone));
        // Bindings are dropped after the bake, since playback reads the positions from a cache
        // keyed by model, node and clip.
        Assert.Null(baker._bindBoneNode);
        Assert.Equal(30, DynamicBakeMesh._bindBonePosCache["soldier"]["Hand"]["stand"].Count);
        _engine.Frames(4, 0.1); // the step of frame 3 (index 9) is shown by frame 4's main-thread step
        Assert.Equal(9 * 0.033f * 2f, hand.localPosition.x, 3);
    }

    [Fact]
    public void Clearing_the_cache_empties_the_meshes_and_stops_playing_instances()
    {
        DynamicBakeMesh baker = BakeFixture.Bake(BakeFixture.Model("m", ("stand", 1f, WrapMode.Loop)), "soldier");
        _engine.Frames(2, 0.1);
        Mesh shown = baker.curMesh!;
        float time = baker.frameTimeCount;
        DynamicBakeMesh.ClearBakeMeshCache();
        // The mesh objects themselves are emptied, so an instance that still holds one sees no
        // vertices. With no cached meshes left, its play time stops as well.
        Assert.Equal(0, shown.vertexCount);
        Assert.Empty(DynamicBakeMesh._bakeMeshCache);
        _engine.Frames(2, 0.1);
        Assert.Equal(time, baker.frameTimeCount);
    }

    [Fact]
    public void A_model_without_a_skinned_mesh_or_clips_is_refused_clearly()
    {
        // The object has neither renderer nor clips. The refusal is expected as a logged error
        // naming the skinned mesh renderer, not as an exception out of the bake.
        var bare = new GameObject("bare");
        bare.SetActive(false);
        BakeFixture.Bake(bare, "nothing");
        Assert.Contains(_engine.Errors, e => e.Contains("skinned mesh renderer"));
    }
}
