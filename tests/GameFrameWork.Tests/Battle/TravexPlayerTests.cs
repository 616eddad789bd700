/*
 * Checks clip playback for Travex figures: which frame shows after a given time, when events are
 * raised, which assets are refused, how resources are shared, and what culling, distance and locks
 * change. Tests that need a running figure open a TravexFixture, build the figure with Figure,
 * advance the engine with Frames and then read the player's state. Time moves only in those
 * updates, so a handler or setting must be in place before the Frames call it is meant to affect.
 * The player manager is static, which is why lookups in it go by asset or resource rather than by
 * count.
 */
using Engine;

namespace GameFrameWork.Tests.Battle;

public class TravexPlayerTests
{
    /// <summary>
    /// The expected frame is the scaled time times 10 frames per second. For "stand", 12 updates
    /// give 1.2 s, which wraps in its 1 s loop to 0.2 s and frame 2; speed 2 over 3 updates gives
    /// 0.6 s and frame 6.
    /// </summary>
    public static TheoryData<string, string?, float, float, int, int> FrameCases => new()
    {
        // clip, clip given a speed, that speed, speed percent, frames of 0.1 s, frame expected
        { "stand", null, 1f, 1f, 3, 3 },
        { "stand", null, 1f, 1f, 12, 2 },          // a loop wraps
        { "stand", "stand", 2f, 1f, 3, 6 },
        { "stand", "run", 2f, 1f, 3, 3 },           // a speed for another clip waits
        { "stand", null, 1f, 0.5f, 4, 2 },
        { "stand", "stand", 0f, 1f, 5, 0 },
        { "attack", null, 1f, 1f, 2, 2 },
        { "attack", null, 1f, 1f, 9, 4 },           // a clip played once rests on its last frame
        { "attack", "attack", 3f, 1f, 5, 4 },
    };

    [Theory]
    [MemberData(nameof(FrameCases))]
    public void The_frame_follows_time_speed_and_wrap_mode(string clip, string? speedClip, float speed, float percent, int frames, int expected)
    {
        using var f = new TravexFixture();
        // A default clip of -1 leaves the figure with nothing playing, so the Play call below
        // starts the clip from time zero.
        TravexPlayerMono mono = f.Figure(defaultClip: -1);
        if (speedClip != null)
        {
            mono.SetMotionSpeed(speedClip, speed);
        }
        mono.movieSpeedPercent = percent;
        // The negative last argument asks for no particular start time; zero would set the clip's
        // time, as the test of Play further down shows.
        mono.player!.Play(clip, false, -1f);
        f.Frames(frames);
        Assert.Equal(expected, mono.player.FrameIndex);
    }

    /// <summary>
    /// The index is time times fps, cut down to a whole number: 0.35 s at 10 fps is 3.5 and gives
    /// 3. A time past the length wraps, so 1.05 s gives 0, but exactly the length stays on the last
    /// frame, 9, instead of wrapping to 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 10, 9)]
    [InlineData(0.99f, 10, 9)]
    [InlineData(0.35f, 10, 3)]
    [InlineData(1.05f, 10, 0)]
    [InlineData(0.5f, 30, 15)]
    public void Frame_index_at_a_time(float time, int fps, int expected)
    {
        var clip = new TravexClip { length = 1f, fps = fps };
        Assert.Equal(expected, clip.FrameIndexAt(time));
    }

    [Fact]
    public void Events_fire_once_each_in_frame_order_and_one_per_update()
    {
        using var f = new TravexFixture();
        TravexPlayerMono mono = f.Figure(defaultClip: -1);
        var heard = new List<(int Frame, int Id)>();
        // The loop below counts with this same variable, and the handler captures it, so an event
        // is recorded with the number of the update that raised it.
        int frame = 0;
        mono.player!.onAnimEvent += (p, id) => heard.Add((frame, id));
        mono.player.Play("attack", false, -1f);
        for (frame = 1; frame <= 8; frame++)
        {
            f.Frames(1);
        }
        Assert.Equal(new[] { (4, 7), (5, 8) }, heard);

        // Both event frames passed in one update: only the first of the clip's list fires.
        heard.Clear();
        // The counter no longer moves in this part, so only the ids are compared. Two updates of
        // 0.3 s carry the clip to its end.
        mono.player.Play("attack", true, -1f);
        f.Frames(1, 0.3);
        f.Frames(1, 0.3);
        Assert.Equal(new[] { 7 }, heard.Select(h => h.Id));
    }

    /// <summary>
    /// The handler is attached after the default clip has begun, so hearing the event shows that it
    /// waits for the first update. Three updates reach only 0.3 s of a 1 s loop, so the first frame
    /// is not met again until the forced restart.
    /// </summary>
    [Fact]
    public void An_event_on_the_first_frame_fires_after_every_start()
    {
        using var f = new TravexFixture();
        TravexAnimation anim = TravexFixture.Asset();
        anim.clips[0].events = new[] { new TravexAnimEvent { frameIndex = 0, eventId = 5 } };
        TravexPlayerMono mono = f.Figure(anim);
        int heard = 0;
        mono.player!.onAnimEvent += (_, id) => heard += id == 5 ? 1 : 0;
        f.Frames(3);
        Assert.Equal(1, heard);
        mono.player.Play("stand", true, -1f);
        f.Frames(1);
        Assert.Equal(2, heard);
    }

    /// <summary>
    /// Follows one player through the cases of Play. A negative time leaves a running clip where it
    /// is, zero rewinds it, and a clip that has come to its end restarts even with a negative time.
    /// </summary>
    [Fact]
    public void Play_keeps_a_running_clip_and_restarts_a_finished_one()
    {
        using var f = new TravexFixture();
        TravexPlayer p = f.Figure(defaultClip: 0).player!;
        f.Frames(3);
        p.Play("stand", false, -1f);
        Assert.Equal(0.3f, p.time, 3);
        p.Play("stand", false, 0f);
        Assert.Equal(0f, p.time);

        p.Play("attack", false, -1f);
        f.Frames(10);
        Assert.True(p.IsTimeAtTheEndOfLoop);
        p.Play("attack", false, -1f);
        Assert.Equal(0f, p.time);

        p.Stop();
        f.Frames(2);
        Assert.Equal(0f, p.time);
        // An unknown name starts nothing, and the name of the last clip stays readable.
        p.Play("nothing", false, -1f);
        Assert.False(p.IsPlaying);
        Assert.Equal("attack", p.PlayingClipName);
    }

    /// <summary>
    /// The fixture has three clips, so index 9 is brought down to 2, "run". A negative index is not
    /// brought up to 0: it means no clip, and the name is null.
    /// </summary>
    [Theory]
    [InlineData(0, "stand")]
    [InlineData(2, "run")]
    [InlineData(9, "run")]
    [InlineData(-1, null)]
    public void The_default_clip_is_limited_to_the_clips(int index, string? expected)
    {
        using var f = new TravexFixture();
        Assert.Equal(expected, f.Figure(defaultClip: index).player!.PlayingClipName);
    }

    /// <summary>
    /// Each row breaks one thing in an otherwise valid asset: a text used as the asset's name, the
    /// change to make, and how many bytes to add to the right texture size. At 10 fps a length of
    /// 0.05 s is half a frame, and -8 makes the texture data eight bytes short.
    /// </summary>
    public static TheoryData<string, Action<TravexAnimation>, int> RefusedAssets => new()
    {
        { "below one frame", a => a.clips[0].length = 0.05f, 0 },
        { "frame count", a => a.clips[0].frames = a.clips[0].frames[..4], 0 },
        { "wrap mode", a => a.clips[1].wrapMode = (TravexWrapMode)5, 0 },
        { "texture bytes", _ => { }, -8 },
        { "texels beyond the texture", a => a.clips[2].pixelSegmentation = 60, 0 },
    };

    [Theory]
    [MemberData(nameof(RefusedAssets))]
    public void An_asset_that_does_not_fit_is_refused_with_a_log(string fault, Action<TravexAnimation> spoil, int byteChange)
    {
        using var f = new TravexFixture();
        TravexAnimation anim = TravexFixture.Asset(fault);
        spoil(anim);
        var go = new GameObject("bad");
        var mono = go.AddComponent<TravexPlayerMono>();
        // The size is worked out after the asset is spoiled, and is exact when byteChange is 0, so
        // the spoiled field alone must cause the refusal.
        byte[] bytes = new byte[anim.textureWidth * anim.textureHeight * TravexAnimation.BytesPerPixel + byteChange];
        mono.Init(anim, f.mesh, f.material, new TextAsset(bytes));
        Assert.Null(mono.player);
        Assert.Contains(f.engine.Errors, e => e.Contains("is refused", StringComparison.Ordinal));
        // A refusal must not leave an entry behind in the static manager, where a later figure of
        // the same asset could find it.
        Assert.DoesNotContain(TravexPlayerMono.playerManager.items, r => r.anim == anim);
        f.Frames(2);
    }

    [Fact]
    public void A_failing_figure_does_not_stop_the_others()
    {
        using var f = new TravexFixture();
        TravexAnimation broken = TravexFixture.Asset("broken");
        TravexPlayerMono bad = f.Figure(broken, name: "bad");
        TravexPlayerMono good = f.Figure(name: "good");
        // The mode is changed only after the figure was accepted, because Init refuses a bad wrap
        // mode. The failure therefore comes during an update, where it must be logged under the
        // object's name while the other figure still reaches frame 3.
        broken.clips[0].wrapMode = (TravexWrapMode)3;
        f.Frames(3);
        Assert.Equal(3, good.player!.FrameIndex);
        Assert.Contains(f.engine.Errors, e => e.Contains("\"bad\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// Figures of one asset share a single resource object, whose players list decides its
    /// lifetime. Removing one of two figures leaves it alive; removing the last clears its texture
    /// and materials and takes it out of the manager. A later figure then gets a new object, not
    /// the emptied one.
    /// </summary>
    [Fact]
    public void The_last_figure_of_an_asset_releases_its_resources_and_the_next_makes_them_again()
    {
        using var f = new TravexFixture();
        TravexAnimation anim = TravexFixture.Asset("shared");
        TravexPlayerMono a = f.Figure(anim);
        TravexPlayerMono b = f.Figure(anim);
        // Kept in a local so that the resource can still be examined after both figures are gone.
        TravexPlayerResources res = a.player!.res;
        Assert.Same(res, b.player!.res);
        Assert.Equal(6, res.mtrls!.Length);
        Assert.Equal(new[] { "ROOTOFF_BLENDOFF" }, res.mtrls[3].material!.shaderKeywords);
        Assert.Equal("TravexTextureMatrix", res.texture!.name);
        // Point filtering returns a texel's stored value as it is, where a smoothing filter would
        // mix neighbouring matrix numbers.
        Assert.Equal(FilterMode.Point, res.texture.filterMode);

        // DestroyImmediate takes effect before the next line, so the players list can be checked
        // without running a frame.
        EngineObject.DestroyImmediate(a.gameObject);
        Assert.Single(res.players);
        EngineObject.DestroyImmediate(b.gameObject);
        Assert.Null(res.texture);
        Assert.Null(res.mtrls);
        Assert.DoesNotContain(res, TravexPlayerMono.playerManager.items);

        TravexPlayerMono c = f.Figure(anim);
        Assert.NotSame(res, c.player!.res);
        Assert.NotNull(c.player.res.texture);
    }

    [Fact]
    public void The_frame_and_the_bone_texture_reach_the_material_data()
    {
        using var f = new TravexFixture();
        TravexPlayerMono mono = f.Figure();
        f.Frames(4);
        TravexPlayer p = mono.player!;
        // The frame number goes into the figure's own property block, because the materials are
        // shared by figures of the same asset that may be at different frames. The texture and its
        // size are the same for them and sit on the material.
        Assert.Equal(new Vector4(4, 0, 0, 0), p.mpb.GetVector(TravexPlayerResources.FrameIndexId));
        Material shown = p.meshRenderer.sharedMaterial!;
        Assert.Same(p.res.mtrls![(int)TravexMaterialState.RootOff_BlendOff].material, shown);
        Assert.Same(p.res.texture, shown.GetTexture(TravexPlayerResources.TextureMatrixId));
        Assert.Equal(new Vector4(TravexFixture.Width, 5, 3, 0), shown.GetVector(TravexPlayerResources.TextureSizeId));

        // The fade lasts 0.5 s. One update of 0.1 s is still inside it and shows the blending
        // material; six more make 0.7 s, past its end, and the plain material must be back.
        p.CrossFade("run", 0.5f, false, -1f);
        f.Frames(1);
        Assert.Same(p.res.mtrls[(int)TravexMaterialState.RootOff_BlendOn_CrossFadeRootOff].material, p.meshRenderer.sharedMaterial);
        Vector4 fade = p.mpb.GetVector(TravexPlayerResources.FrameIndexCrossFadeId);
        Assert.Equal(0f, fade.y);
        f.Frames(6);
        Assert.Same(p.res.mtrls[(int)TravexMaterialState.RootOff_BlendOff].material, p.meshRenderer.sharedMaterial);
    }

    [Fact]
    public void An_unseen_figure_writes_no_frame_data_but_still_raises_events()
    {
        using var f = new TravexFixture();
        TravexPlayerMono mono = f.Figure(defaultClip: 1);
        // No camera exists in this test, so the figure counts as unseen. The mode is set before
        // the first update, since a single visible update would write the frame property.
        mono.player!.CullingMode = TravexCullingMode.CullUpdateTransforms;
        int heard = 0;
        mono.player.onAnimEvent += (_, _) => heard++;
        f.Frames(6);
        Assert.False(mono.player.Visible);
        // Asks whether the property was ever written, because a frame value of zero could not be
        // told from a missing one.
        Assert.False(mono.player.mpb.HasProperty(TravexPlayerResources.FrameIndexId));
        Assert.Equal(2, heard);
    }

    /// <summary>
    /// The first updates find no main camera. The figure must look again later, or it would stay
    /// invisible for good under this culling mode.
    /// </summary>
    [Fact]
    public void A_figure_made_before_the_camera_is_seen_once_the_camera_comes()
    {
        using var f = new TravexFixture();
        TravexPlayerMono mono = f.Figure();
        mono.player!.CullingMode = TravexCullingMode.CullUpdateTransforms;
        f.Frames(2);
        Assert.False(mono.player.Visible);
        var cam = new GameObject("Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        // Ten units back along z with no rotation, the camera looks along +z straight at the
        // figure at the origin.
        cam.transform.position = new Vector3(0f, 0f, -10f);
        f.Frames(3);
        Assert.True(mono.player.Visible);
        Assert.True(mono.player.mpb.HasProperty(TravexPlayerResources.FrameIndexId));
    }

    /// <summary>
    /// The only distance limit is 20: at 5 the full mesh shows, at 30 the low one, and at 30 with
    /// LOD switched off the full one again.
    /// </summary>
    [Theory]
    [InlineData(5f, true, "full")]
    [InlineData(30f, true, "low")]
    [InlineData(30f, false, "full")]
    public void A_seen_figure_shows_the_mesh_of_its_distance_band(float distance, bool lod, string expected)
    {
        using var f = new TravexFixture();
        TravexAnimation anim = TravexFixture.Asset();
        var low = new Mesh { name = "low", vertices = new[] { Vector3.zero, Vector3.up, Vector3.right }, triangles = new[] { 0, 1, 2 } };
        anim.lodMeshes = new Mesh?[] { low };
        anim.lodDistances = new[] { 20f };
        var cam = new GameObject("Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0f, 0f, -distance);
        TravexPlayerMono mono = f.Figure(anim);
        mono.player!.LODEnabled = lod;
        f.Frames(3);
        Assert.True(mono.player.Visible);
        Assert.Same(expected == "low" ? low : f.mesh, mono.player.meshFilter.sharedMesh);
        // Coming near shows the full mesh again.
        cam.transform.position = new Vector3(0f, 0f, -5f);
        f.Frames(2);
        Assert.Same(f.mesh, mono.player.meshFilter.sharedMesh);
    }

    [Fact]
    public void The_stored_asset_keeps_its_low_detail_meshes_and_an_older_one_has_none()
    {
        TravexAnimation anim = TravexFixture.Asset();
        var mesh = new Mesh { vertices = new[] { Vector3.zero, Vector3.up, Vector3.right }, uv3 = new Vector2[3], uv4 = new[] { Vector2.right, Vector2.right, Vector2.right }, triangles = new[] { 0, 1, 2 } };
        // Differs from the full mesh in one vertex and in triangle order, so mixing up the two
        // meshes when writing or reading would be noticed.
        var low = new Mesh { vertices = new[] { Vector3.zero, Vector3.forward, Vector3.right }, uv3 = new Vector2[3], uv4 = new[] { Vector2.right, Vector2.right, Vector2.right }, triangles = new[] { 0, 2, 1 } };
        anim.lodMeshes = new Mesh?[] { low };
        anim.lodDistances = new[] { 20f };
        string json = TravexAnimationFile.Write(anim, mesh);

        (TravexAnimation read, Mesh readMesh) = TravexAnimationFile.Read(json, null);
        Assert.Equal(new[] { 20f }, read.lodDistances);
        Mesh readLow = Assert.IsType<Mesh>(Assert.Single(read.lodMeshes));
        Assert.Equal(low.vertices, readLow.vertices);
        Assert.Equal(low.triangles, readLow.triangles);
        Assert.Equal(low.uv4, readLow.uv4);
        Assert.Equal(mesh.vertices, readMesh.vertices);

        // Deleting the key from freshly written JSON imitates a file without low meshes. Reading
        // it must give an empty list, not null and not an error.
        var older = (System.Text.Json.Nodes.JsonObject)System.Text.Json.Nodes.JsonNode.Parse(json)!;
        older.Remove("lodMeshes");
        Assert.Empty(TravexAnimationFile.Read(older.ToJsonString(), null).anim.lodMeshes);
    }

    [Fact]
    public void Figures_sharing_an_update_lock_raise_their_events_under_it_and_leave_it_free()
    {
        using var f = new TravexFixture();
        object battle = new();
        var heldAtEvent = new List<bool>();
        TravexPlayerMono a = f.Figure(defaultClip: 1, name: "a"), b = f.Figure(defaultClip: 1, name: "b"), free = f.Figure(defaultClip: 1, name: "free");
        a.updateLock = battle;
        b.updateLock = battle;
        foreach (TravexPlayerMono m in new[] { a, b })
        {
            // Monitor.IsEntered answers for the calling thread only, so it has to be asked inside
            // the handler, on the thread that raises the event.
            m.player!.onAnimEvent += (_, _) => heldAtEvent.Add(Monitor.IsEntered(battle));
        }
        bool heldForFree = false;
        free.player!.onAnimEvent += (_, _) => heldForFree |= Monitor.IsEntered(battle);

        f.Frames(6);

        // Two figures with two events each in six updates make four entries.
        Assert.Equal(4, heldAtEvent.Count);
        Assert.All(heldAtEvent, Assert.True);
        Assert.False(heldForFree, "a figure without the lock was advanced under it");
        Assert.False(Monitor.IsEntered(battle));
    }

    /// <summary>
    /// CompareTo gives 0 only for the same object, so two events on one frame remain distinct to
    /// code that treats 0 as equality. Only the first place is checked after sorting, as the order
    /// of the tied pair is left open.
    /// </summary>
    [Fact]
    public void Events_sort_later_frames_first_and_equal_only_to_themselves()
    {
        var a = new TravexAnimEvent { frameIndex = 3 };
        var b = new TravexAnimEvent { frameIndex = 3 };
        var later = new TravexAnimEvent { frameIndex = 9 };
        Assert.Equal(0, a.CompareTo(a));
        Assert.NotEqual(0, a.CompareTo(b));
        Assert.NotEqual(0, b.CompareTo(a));
        var list = new List<TravexAnimEvent> { a, later, b };
        list.Sort();
        Assert.Same(later, list[0]);
    }

    [Fact]
    public void The_growable_list_grows_by_its_step_and_ignores_bad_indices()
    {
        var list = new TravexArrayList<int>(0);
        list.Add(1);
        Assert.Single(list.Buffer);
        var stepped = new TravexArrayList<int>(100);
        stepped.AddRange(new[] { 1, 2, 3 });
        Assert.Equal(100, stepped.Buffer.Length);
        stepped.AddRange(Enumerable.Range(0, 250).ToArray());
        // One more step would make 200, too few for 253 items, so the buffer grows to exactly the
        // needed size.
        Assert.Equal(253, stepped.Buffer.Length);
        stepped.RemoveAt(-1);
        stepped.RemoveAt(999);
        stepped.RemoveAt(0);
        Assert.Equal(252, stepped.Count);
        Assert.Equal(2, stepped[0]);
        // After the first item is removed, the last is still 249, the end of the added range 0 to
        // 249.
        Assert.Equal(249, stepped.Pop());
        stepped.Clear();
        // Popping an empty list gives the type's default instead of throwing, and Clear keeps the
        // buffer for reuse.
        Assert.Equal(0, stepped.Pop());
        Assert.Equal(253, stepped.Buffer.Length);

        var cycle = new TravexCycleList<string>();
        cycle.Set(new[] { "a", "b" });
        // Two steps through two items wrap round to the first.
        cycle.Next();
        cycle.Next();
        Assert.Equal("a", cycle.Peek());
    }
}
