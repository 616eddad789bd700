using Engine;

namespace Engine.Tests;

public sealed class RenderPipelineTests : EngineTest
{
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
        Quad("glass-near", queue: 3000, z: 1);
        Quad("glass-far", queue: 3000, z: 5);
        Quad("opaque", queue: 2000);
        Quad("overlay", queue: 3000, z: 9, order: 1);
        Frames();
        Assert.Equal(new[] { "opaque", "glass-far", "glass-near", "overlay" }, Backend.Inner.lastFrame!.passes[0].items.Select(i => i.renderer.name));
    }

    [Theory]
    [InlineData(3, 2)]
    [InlineData(40, 1)]
    [InlineData(6, 9)]
    public void Many_items_sort_as_one_ordering_of_queue_order_depth_and_gathering(int queues, int orders)
    {
        Cam("cam", 0);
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
        Frames();
        Assert.Equal(expected, Backend.Inner.lastFrame!.passes[0].items.Select(i => i.renderer.name));
    }

    [Fact]
    public void A_renderer_changed_between_frames_is_drawn_with_its_new_values()
    {
        Cam("cam", 0);
        MeshRenderer r = Quad("q", queue: 2000);
        Frames();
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

    [Fact]
    public void Inactive_disabled_and_meshless_renderers_are_not_drawn()
    {
        Cam("cam", 0);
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
        sr.sprite = Sprite.Create(tex, new Rect(0, 0, 200, 100), new Vector2(0.5f, 0.5f), 100);
        sr.color = Color.red;
        TextRenderer text = new GameObject("title").AddComponent<TextRenderer>();
        text.text = "Hello";
        Frames();
        List<DrawItem> items = Backend.Inner.lastFrame!.passes[0].items;
        DrawItem sprite = items.Single(i => i.renderer == sr);
        Assert.Same(tex, sprite.texture);
        Assert.True(sprite.mesh!.bounds.size == new Vector3(2, 1, 0));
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
        Shader.SetGlobalVector(id, new Vector4(1, 2, 3, 4));
        Assert.True(Shader.GetGlobalVector("_RealTime") == new Vector4(1, 2, 3, 4));
        Assert.Equal("_RealTime", Shader.IdToName(id));
    }
}
