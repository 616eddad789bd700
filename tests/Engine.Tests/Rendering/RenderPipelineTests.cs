/*
 * Checks which items the render pipeline gives each camera, in what order and with what values, by
 * building small scenes with Quad and Cam, stepping frames and reading the backend's last frame.
 * Many tests cover the gathering a camera keeps in passCache: KeptScene brings it to the point
 * where the scene is no longer read, a named change from a table is applied, and flags tell
 * whether the pass was reused, patched or gathered anew. Describe turns a pass into text to
 * compare with FreshlyGathered. That call empties the cache, so the flags are read before it.
 */
using Engine;

namespace Engine.Tests;

public sealed class RenderPipelineTests : EngineTest
{
    /// <summary>
    /// Gives each quad a material of its own, so changing the queue of one leaves the others as
    /// they are. A queue of -1 leaves the choice to the shader. With the camera of Cam at z = -10,
    /// a larger z is farther away.
    /// </summary>
    private static MeshRenderer Quad(string name, int layer = 0, int queue = -1, float z = 0, int order = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = new Vector3(0, 0, z);
        go.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Quad);
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material(Shader.UnlitColorName) { renderQueue = queue };
        r.sortingOrder = order;
        return r;
    }

    /// <summary>
    /// The default mask -1 has all bits set, so such a camera sees all layers.
    /// </summary>
    private static Camera Cam(string name, float depth, int mask = -1)
    {
        Camera c = new GameObject(name).AddComponent<Camera>();
        c.transform.position = new Vector3(0, 0, -10);
        c.depth = depth;
        c.cullingMask = mask;
        return c;
    }

    [Fact]
    public void Cameras_draw_in_depth_order_and_see_only_their_layers()
    {
        // The cameras are made in the reverse of their depth order (5 before -1), so drawing them
        // in the order of creation would fail the test. Each mask has a single bit, which keeps
        // the other camera's quad out of its pass.
        Cam("ui", 5, 1 << 5);
        Cam("world", -1, 1 << 0);
        Quad("ground", 0);
        Quad("button", 5);
        Frames();
        RenderFrame frame = Backend.Inner.lastFrame!;
        Assert.Equal(new[] { "world", "ui" }, frame.passes.Select(p => p.camera.name));
        Assert.Equal(new[] { "ground" }, frame.passes[0].items.Select(i => i.renderer.name));
        Assert.Equal(new[] { "button" }, frame.passes[1].items.Select(i => i.renderer.name));
    }

    [Fact]
    public void Cameras_of_equal_depth_draw_in_the_order_they_were_made()
    {
        // The camera of greatest depth is made first, so depth must move it to the end while the
        // three ties at 0 keep their order of creation.
        Cam("second-deep", 2);
        Cam("first", 0);
        Cam("second", 0);
        Cam("third", 0);
        Frames();
        Assert.Equal(new[] { "first", "second", "third", "second-deep" }, Backend.Inner.lastFrame!.passes.Select(p => p.camera.name));
    }

    [Fact]
    public void Items_sort_by_queue_then_order_then_far_to_near_for_transparent_ones()
    {
        Cam("cam", 0);
        // Near glass is made before far glass, so the order of making would be wrong here. The
        // overlay is the farthest at z = 9 and would come first among the transparent quads by
        // depth alone, but its order of 1 outranks distance.
        Quad("glass-near", queue: 3000, z: 1);
        Quad("glass-far", queue: 3000, z: 5);
        Quad("opaque", queue: 2000);
        Quad("overlay", queue: 3000, z: 9, order: 1);
        Frames();
        Assert.Equal(new[] { "opaque", "glass-far", "glass-near", "overlay" }, Backend.Inner.lastFrame!.passes[0].items.Select(i => i.renderer.name));
    }

    /// <summary>
    /// The cases vary where ties fall. (3, 2) gives at most 6 queues, 2000 to 2002 and 3000 to
    /// 3002, with orders -1 and 0; (40, 1) spreads over up to 80 queues with order 0 throughout;
    /// (6, 9) has at most 12 queues with orders -4 to 4.
    /// </summary>
    [Theory]
    [InlineData(3, 2)]
    [InlineData(40, 1)]
    [InlineData(6, 9)]
    public void Many_items_sort_as_one_ordering_of_queue_order_depth_and_gathering(int queues, int orders)
    {
        Cam("cam", 0);
        // The fixed seed builds the same scene on each run. With just four values of z among 120
        // quads, many items tie on depth too.
        var rng = new System.Random(7);
        var made = new List<(string name, int queue, int order, float z)>();
        for (int i = 0; i < 120; i++)
        {
            int queue = (rng.Next(queues) % 2 == 0 ? 2000 : 3000) + rng.Next(queues);
            int order = rng.Next(orders) - orders / 2;
            float z = rng.Next(4);
            Quad("q" + i, queue: queue, z: z, order: order);
            made.Add(("q" + i, queue, order, z));
        }
        // Registry order breaks the remaining ties; transparent queues go far to near.
        string[] expected = made.Select((m, i) => (m, i))
            .OrderBy(x => x.m.queue).ThenBy(x => x.m.order)
            .ThenByDescending(x => x.m.queue >= RenderPipeline.TransparentQueueStart ? x.m.z : 0f).ThenBy(x => x.i)
            .Select(x => x.m.name).ToArray();
        Frames();
        Assert.Equal(expected, Backend.Inner.lastFrame!.passes[0].items.Select(i => i.renderer.name));
        // Nothing changed since the last frame, so the order must also hold when the pipeline can
        // use what it kept.
        Frames();
        Assert.Equal(expected, Backend.Inner.lastFrame!.passes[0].items.Select(i => i.renderer.name));
    }

    [Fact]
    public void A_renderer_changed_between_frames_is_drawn_with_its_new_values()
    {
        Cam("cam", 0);
        MeshRenderer r = Quad("q", queue: 2000);
        Frames();
        // This item is checked only after two more frames were drawn, so it must still show the
        // origin when the quad has moved: later frames may not write into an item already handed
        // out.
        DrawItem first = Backend.Inner.lastFrame!.passes[0].items.Single();
        var other = new Material(Shader.UnlitTextureName) { renderQueue = 2100 };
        var block = new MaterialPropertyBlock();
        block.SetColor(Material.ColorId, Color.red);
        Mesh mesh = Mesh.GetPrimitive(PrimitiveType.Cube);

        r.transform.position = new Vector3(1, 2, 0);
        Frames();
        DrawItem moved = Backend.Inner.lastFrame!.passes[0].items.Single();
        r.sharedMaterial = other;
        r.SetPropertyBlock(block);
        r.GetComponent<MeshFilter>()!.sharedMesh = mesh;
        Frames();
        DrawItem changed = Backend.Inner.lastFrame!.passes[0].items.Single();

        Assert.Equal(new Vector3(0, 0, 0), first.localToWorld.MultiplyPoint3x4(Vector3.zero));
        Assert.Equal(new Vector3(1, 2, 0), moved.localToWorld.MultiplyPoint3x4(Vector3.zero));
        Assert.Same(other, changed.material);
        Assert.Equal(2100, changed.renderQueue);
        Assert.Same(mesh, changed.mesh);
        Assert.Equal(Color.red, changed.tint);
    }

    /// <summary>Changes to a scene whose gathering is kept from frame to frame, each by name.</summary>
    private static readonly Dictionary<string, Action<MeshRenderer[], Camera>> SceneChanges = new()
    {
        ["moved out of view"] = (q, _) => q[1].transform.position = new Vector3(500, 0, 0),
        ["moved in view"] = (q, _) => q[1].transform.position = new Vector3(1, 1, 2),
        ["parent moved"] = (q, _) => q[1].transform.parent!.position = new Vector3(0, 500, 0),
        ["added"] = (_, _) => Quad("new", queue: 3000, z: 3),
        ["removed"] = (q, _) => EngineObject.DestroyImmediate(q[0].gameObject),
        ["disabled"] = (q, _) => q[0].enabled = false,
        ["enabled"] = (q, _) => q[3].enabled = true,
        ["deactivated"] = (q, _) => q[2].gameObject.SetActive(false),
        ["re-materialed"] = (q, _) => q[0].sharedMaterial = new Material(Shader.UnlitTextureName) { renderQueue = 3000 },
        ["queue changed"] = (q, _) => q[2].sharedMaterial!.renderQueue = 1000,
        ["sorting order"] = (q, _) => q[2].sortingOrder = -5,
        ["mesh removed"] = (q, _) => q[0].GetComponent<MeshFilter>()!.sharedMesh = null,
        ["mesh edited out of view"] = (q, _) => q[1].GetComponent<MeshFilter>()!.sharedMesh!.vertices = new[] { new Vector3(900, 0, 0), new Vector3(900, 1, 0), new Vector3(901, 0, 0) },
        ["mesh box set out of view"] = (q, _) => q[1].GetComponent<MeshFilter>()!.sharedMesh!.bounds = new Bounds(new Vector3(900, 0, 0), Vector3.one),
        ["mesh swapped for one out of view"] = (q, _) => q[1].GetComponent<MeshFilter>()!.sharedMesh = new Mesh { vertices = new[] { new Vector3(900, 0, 0), new Vector3(900, 1, 0), new Vector3(901, 0, 0) }, triangles = new[] { 0, 1, 2 } },
        ["layer left out"] = (q, _) => q[2].gameObject.layer = 4,
        ["block set"] = (q, _) => q[0].SetPropertyBlock(Tinted(Color.red)),
        ["block removed"] = (q, _) => q[4].SetPropertyBlock(null),
        ["camera moved"] = (_, c) => c.transform.position = new Vector3(300, 0, -10),
        ["camera mask"] = (_, c) => c.cullingMask = 1 << 4,
        ["far plane drawn in"] = (_, c) => c.farClipPlane = 10.5f,
        ["parent deactivated"] = (q, _) => q[1].transform.parent!.gameObject.SetActive(false),
        ["put under an inactive object"] = (q, _) =>
        {
            // The quad's own active flag stays set; it is the inactive parent that must take it
            // out of the pass.
            var off = new GameObject("off");
            off.SetActive(false);
            q[0].transform.SetParent(off.transform, false);
        },
        ["put under a moved object"] = (q, _) =>
        {
            // Passing false keeps the local position, so the quad lands near y = 500, out of view.
            // Passing true would keep it in place in the world, and the drawn pass would not
            // differ as the test demands.
            var far = new GameObject("far");
            far.transform.position = new Vector3(0, 500, 0);
            q[2].transform.SetParent(far.transform, false);
        },
        ["rotated"] = (q, _) => q[2].transform.rotation = Quaternion.Euler(0, 0, 45),
        ["scaled"] = (q, _) => q[2].transform.localScale = new Vector3(3, 3, 3),
        ["renderer destroyed"] = (q, _) => EngineObject.DestroyImmediate(q[0]),
        ["mesh filter destroyed"] = (q, _) => EngineObject.DestroyImmediate(q[0].GetComponent<MeshFilter>()),
        ["mesh destroyed"] = (q, _) => EngineObject.DestroyImmediate(q[1].GetComponent<MeshFilter>()!.sharedMesh),
        ["mesh emptied"] = (q, _) => q[1].GetComponent<MeshFilter>()!.sharedMesh!.Clear(),
        ["own material copy"] = (q, c) => _ = q[0].material,
        ["materials set"] = (q, _) => q[0].sharedMaterials = new[] { q[2].sharedMaterial },
        ["shader changed"] = (q, _) => q[4].sharedMaterial!.shader = Shader.Find(Shader.UnlitTransparentName),
        ["queue copied from another material"] = (q, _) => q[0].sharedMaterial!.CopyPropertiesFromMaterial(new Material(Shader.UnlitColorName) { renderQueue = 3500 }),
    };

    /// <summary>
    /// Returns a new block on each call, so the case "block set as it was" hands over another
    /// object with equal values.
    /// </summary>
    private static MaterialPropertyBlock Tinted(Color c)
    {
        var b = new MaterialPropertyBlock();
        b.SetColor(Material.ColorId, c);
        return b;
    }

    /// <summary>
    /// The theory receives names and looks the delegate up by key. xUnit can serialize strings, but
    /// not delegates, so each case can be listed and run by itself.
    /// </summary>
    public static TheoryData<string> SceneChangeNames() => new(SceneChanges.Keys);

    /// <summary>
    /// Each change must cause a full gathering, neither reused nor patched, and the result must
    /// then be kept again. A new entry in SceneChanges has to alter what Describe shows, or the
    /// comparison with the earlier pass fails. For example, sorting order -5 puts "c" before "a",
    /// which both have queue 2000.
    /// </summary>
    [Theory]
    [MemberData(nameof(SceneChangeNames))]
    public void A_kept_gathering_is_dropped_when_a_renderer_or_the_camera_changes(string change)
    {
        (Camera cam, MeshRenderer[] quads, string[] before) = KeptScene();

        SceneChanges[change](quads, cam);
        Frames();
        CameraPass drawn = Backend.Inner.lastFrame!.passes[0];
        // Read before FreshlyGathered, which empties this cache and gathers outside a frame.
        Assert.False(cam.passCache.reusedLast);
        Assert.False(cam.passCache.patchedLast);

        // The pass is what a fresh gathering finds, and it differs from the one before the change.
        Assert.Equal(FreshlyGathered(cam), Describe(drawn));
        Assert.NotEqual(before, Describe(drawn));
        // isVisible must agree with the pass in both directions: true for a drawn renderer and
        // false for one that dropped out. Renderers that the change destroyed are left out.
        foreach (MeshRenderer r in quads.Where(r => !r.isDestroyed))
        {
            Assert.Equal(drawn.items.Any(i => i.renderer == r), r.isVisible);
        }
        Frames();
        // One unchanged frame after the gathering done by FreshlyGathered is enough for the scene
        // not to be read again.
        Assert.True(cam.passCache.unreadLast, "the new gathering is kept in turn");
        Assert.Equal(Describe(drawn), Drawn());
    }

    /// <summary>Mesh changes the kept gathering follows without gathering again, each by name, and whether an item is put in anew.</summary>
    private static readonly Dictionary<string, (Action<MeshRenderer[]> change, bool patched)> FollowedChanges = new()
    {
        ["uv rewritten"] = (q => q[1].GetComponent<MeshFilter>()!.sharedMesh!.uv = new[] { Vector2.one, Vector2.zero, Vector2.one }, false),
        ["vertices moved in view"] = (q => q[1].GetComponent<MeshFilter>()!.sharedMesh!.vertices = new[] { Vector3.zero, Vector3.one, Vector3.right }, false),
        ["mesh replaced"] = (q => q[0].GetComponent<MeshFilter>()!.sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube), true),
        ["mesh swapped on a disabled renderer"] = (q => q[3].GetComponent<MeshFilter>()!.sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube), false),
        ["own mesh copy"] = (q => _ = q[0].GetComponent<MeshFilter>()!.mesh, true),
        ["sorting order set as it was"] = (q => q[2].sortingOrder = q[2].sortingOrder, false),
        ["block set as it was"] = (q => q[4].SetPropertyBlock(Tinted(Color.green)), false),
        ["block tint changed"] = (q => q[4].SetPropertyBlock(Tinted(Color.red)), false),
    };

    public static TheoryData<string> FollowedChangeNames() => new(FollowedChanges.Keys);

    /// <summary>
    /// The counterpart of the test above: these changes must not cause a full gathering, yet the
    /// drawn pass must equal a fresh one. So "block tint changed" counts as reused although its
    /// item has to show the new red.
    /// </summary>
    [Theory]
    [MemberData(nameof(FollowedChangeNames))]
    public void A_kept_gathering_follows_mesh_changes_that_leave_what_the_camera_sees(string change)
    {
        (Camera cam, MeshRenderer[] quads, _) = KeptScene();
        (Action<MeshRenderer[]> act, bool patched) = FollowedChanges[change];

        act(quads);
        Frames();
        CameraPass drawn = Backend.Inner.lastFrame!.passes[0];
        // Exactly one of the two flags is expected. Patched goes with a different mesh object on a
        // drawn quad, as when the cube replaces the quad mesh; an edit inside the same mesh, or a
        // swap on the disabled "d", counts as reused.
        Assert.Equal(!patched, cam.passCache.reusedLast);
        Assert.Equal(patched, cam.passCache.patchedLast);
        Assert.Equal(FreshlyGathered(cam), Describe(drawn));
        Frames();
        Assert.True(cam.passCache.unreadLast);
        Assert.Equal(Describe(drawn), Drawn());
    }

    /// <summary>Changes after which a renderer is drawn otherwise than the kept gathering can follow, each by name.</summary>
    private static readonly Dictionary<string, Action<MeshRenderer[]>> UnfollowedChanges = new()
    {
        ["second sub-mesh"] = q =>
        {
            // q[1] is the quad that KeptScene gives its own mesh, so the edit reaches no other
            // quad. Index 1 adds a second sub-mesh beside the existing one.
            Mesh own = q[1].GetComponent<MeshFilter>()!.sharedMesh!;
            own.SetTriangles(new[] { 0, 2, 1 }, 1);
        },
        ["second material"] = q => q[0].sharedMaterials = new[] { q[0].sharedMaterial, q[2].sharedMaterial },
        ["will-render step added"] = q => q[2].gameObject.AddComponent<WillRender>(),
        ["lightmap index set"] = q => q[0].lightmapIndex = 0,
        ["light probes put in"] = _ => LightmapSettings.lightProbes = new LightProbes(new[] { Vector3.zero }),
    };

    public static TheoryData<string> UnfollowedChangeNames() => new(UnfollowedChanges.Keys);

    [Theory]
    [MemberData(nameof(UnfollowedChangeNames))]
    public void After_a_change_the_kept_gathering_cannot_follow_every_frame_is_gathered(string change)
    {
        (Camera cam, MeshRenderer[] quads, _) = KeptScene();

        UnfollowedChanges[change](quads);
        // The first frame could be gathered just because something changed. The second follows no
        // change at all, so its gathering shows that the scene is no longer kept, unlike after the
        // entries of SceneChanges.
        for (int frame = 0; frame < 2; frame++)
        {
            Frames();
            Assert.False(cam.passCache.reusedLast);
            Assert.False(cam.passCache.patchedLast);
            // Turned into text before FreshlyGathered runs, so the comparison does not depend on
            // the pass staying intact through another gathering.
            string[] drawn = Drawn();
            Assert.Equal(FreshlyGathered(cam), drawn);
        }
    }

    /// <summary>A behaviour with a will-render step that does nothing.</summary>
    private sealed class WillRender : Behaviour
    {
        public override void OnWillRenderObject()
        {
        }
    }

    /// <summary>Five quads (one under a parent with its own mesh, one disabled, one of the shader's queue with a tint) under a camera whose gathering is kept.</summary>
    private (Camera cam, MeshRenderer[] quads, string[] drawn) KeptScene()
    {
        // The mask leaves out layer 4 alone. "layer left out" hides a quad by moving it there, and
        // "camera mask" empties the pass by showing just that layer, where no quad lies.
        Camera cam = Cam("cam", 0, ~(1 << 4));
        var parent = new GameObject("parent");
        // The change tables address the quads by index, so reordering this array changes what
        // their cases test.
        MeshRenderer[] quads = { Quad("a", queue: 2000), Quad("b", queue: 3000, z: 1), Quad("c", queue: 2000, z: 2), Quad("d", queue: 3000), Quad("e", z: 4) };
        quads[4].SetPropertyBlock(Tinted(Color.green));
        // The parent is at the origin and the world position is kept, so "b" stays at z = 1 until
        // a case moves the parent.
        quads[1].transform.SetParent(parent.transform, true);
        var own = new Mesh { vertices = new[] { Vector3.zero, Vector3.up, Vector3.right }, triangles = new[] { 0, 1, 2 } };
        quads[1].GetComponent<MeshFilter>()!.sharedMesh = own;
        quads[3].enabled = false;
        // The first frame has nothing kept to draw from, the second reuses its gathering, and the
        // third does without reading the scene. The tests start from this last state, so a change
        // that goes unnoticed would leave the old pass on screen.
        Frames(2);
        Assert.True(cam.passCache.reusedLast, "an unchanged scene reuses its last gathering");
        Frames();
        Assert.True(cam.passCache.unreadLast, "an unchanged scene is not read again");
        return (cam, quads, Drawn());
    }

    /// <summary>What a gathering from nothing finds for the camera now.</summary>
    private static string[] FreshlyGathered(Camera cam)
    {
        // Without this the collection could answer from the kept gathering, and the comparison
        // would prove nothing. It also changes the camera's state: the next frame starts from the
        // gathering made here.
        cam.passCache.Forget();
        return Describe(RenderPipeline.CollectCamera(cam));
    }

    [Fact]
    public void Scenes_with_renderers_the_kept_gathering_cannot_follow_gather_every_frame()
    {
        Camera cam = Cam("cam", 0);
        Quad("q");
        // One sprite beside the quad is enough to stop the reuse for the whole pass. Three
        // unchanged frames would have been plenty in KeptScene, which holds mesh quads and is
        // reused by the second.
        var sprite = new GameObject("s").AddComponent<SpriteRenderer>();
        sprite.sprite = Sprite.Create(Texture2D.whiteTexture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        Frames(3);
        Assert.False(cam.passCache.reusedLast);
        // The names are sorted first, so the test says nothing about the draw order of quad and
        // sprite.
        Assert.Equal(new[] { "q", "s" }, Backend.Inner.lastFrame!.passes[0].items.Select(i => i.renderer.name).Order());
    }

    /// <summary>
    /// Reads the first pass, so it suits scenes with a single camera.
    /// </summary>
    private string[] Drawn() => Describe(Backend.Inner.lastFrame!.passes[0]);

    /// <summary>
    /// One line per item, in draw order, so a changed order shows as well as a changed value. Two
    /// points stand for the matrix: zero gives the position, one adds rotation and scale. Scaling
    /// "c" at (0, 0, 2) by 3 leaves the first at (0, 0, 2) but moves the second from (1, 1, 3) to
    /// (3, 3, 5). Hash codes stand for the objects, and a null gives empty text.
    /// </summary>
    private static string[] Describe(CameraPass pass) => pass.items
        .Select(i => $"{i.renderer.name} {i.material?.GetHashCode()} {i.mesh?.GetHashCode()} {i.block?.GetHashCode()} {i.tint} {i.renderQueue} {i.localToWorld.MultiplyPoint3x4(Vector3.zero)} {i.localToWorld.MultiplyPoint3x4(Vector3.one)}")
        .ToArray();

    [Fact]
    public void Inactive_disabled_and_meshless_renderers_are_not_drawn()
    {
        Cam("cam", 0);
        // Three quads drop out for three different reasons: an inactive object, a disabled
        // renderer and a missing mesh. The fourth shows that the camera does draw.
        Quad("off").gameObject.SetActive(false);
        Quad("disabled").enabled = false;
        Quad("empty").GetComponent<MeshFilter>()!.sharedMesh = null;
        MeshRenderer shown = Quad("shown");
        Frames();
        Assert.Equal(new[] { "shown" }, Backend.Inner.lastFrame!.passes[0].items.Select(i => i.renderer.name));
        Assert.True(shown.isVisible);
    }

    [Fact]
    public void Sprites_draw_as_tinted_quads_of_their_texture_and_texts_as_text_items()
    {
        Cam("cam", 0);
        var tex = new Texture2D(200, 100);
        SpriteRenderer sr = new GameObject("sprite").AddComponent<SpriteRenderer>();
        // 200 by 100 pixels at 100 pixels per unit make the 2 by 1 mesh expected below.
        sr.sprite = Sprite.Create(tex, new Rect(0, 0, 200, 100), new Vector2(0.5f, 0.5f), 100);
        sr.color = Color.red;
        TextRenderer text = new GameObject("title").AddComponent<TextRenderer>();
        text.text = "Hello";
        Frames();
        List<DrawItem> items = Backend.Inner.lastFrame!.passes[0].items;
        DrawItem sprite = items.Single(i => i.renderer == sr);
        Assert.Same(tex, sprite.texture);
        Assert.True(sprite.mesh!.bounds.size == new Vector3(2, 1, 0));
        // The sprite's colour is found in the mesh's vertex colours.
        Assert.True(sprite.mesh.colors[0] == Color.red);
        Assert.Equal(DrawKind.Text, items.Single(i => i.renderer == text).kind);
    }

    [Fact]
    public void A_property_block_overrides_the_material_colour_without_copying_it()
    {
        Cam("cam", 0);
        MeshRenderer r = Quad("q");
        Material shared = r.sharedMaterial!;
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.blue);
        r.SetPropertyBlock(block);
        Frames();
        DrawItem item = Backend.Inner.lastFrame!.passes[0].items[0];
        Assert.True(item.tint == Color.blue);
        Assert.Same(shared, item.material);
        Assert.True(shared.color == Color.white);
    }

    [Fact]
    public void The_material_property_makes_a_private_copy_once()
    {
        MeshRenderer a = Quad("a");
        MeshRenderer b = Quad("b");
        b.sharedMaterial = a.sharedMaterial;
        // The first read of a.material makes the copy and gives it to "a"; the second returns the
        // same one. "b" took the shared material before that, so it must stay white when the copy
        // turns red.
        Material own = a.material!;
        own.color = Color.red;
        Assert.NotSame(b.sharedMaterial, own);
        Assert.Same(own, a.material);
        Assert.True(b.sharedMaterial!.color == Color.white);
    }

    [Fact]
    public void Global_shader_vectors_and_property_ids()
    {
        int id = Shader.PropertyToID("_RealTime");
        Assert.Equal(id, Shader.PropertyToID("_RealTime"));
        Assert.NotEqual(id, Shader.PropertyToID("_Other"));
        // Set by id and read by name: both must lead to the same slot.
        Shader.SetGlobalVector(id, new Vector4(1, 2, 3, 4));
        Assert.True(Shader.GetGlobalVector("_RealTime") == new Vector4(1, 2, 3, 4));
        Assert.Equal("_RealTime", Shader.IdToName(id));
    }
}
