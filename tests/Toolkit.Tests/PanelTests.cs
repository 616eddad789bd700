/*
 * Checks what a panel turns its widgets into: draw calls, clip values for the material, render
 * queues, vertex colours and vertex positions. Each test builds widgets under the fixture's panel,
 * runs frames so that the batches are filled, then reads panel.drawCalls or the list from UiItems.
 * Several tests change something after the first frames and run more, to check that existing
 * batches are brought up to date. The last test calls UpdateTransform itself to pin down when a
 * widget counts as moved.
 */
using Engine;

namespace Toolkit.Tests;

public sealed class PanelTests
{
    /// <summary>
    /// The region spans -100 to 100 and the widget is 100 wide. At x = 140 its left edge is at 90,
    /// still inside; at 160 it is at 110, outside; at -400 its right edge is at -350.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(140f, true)]
    [InlineData(160f, false)]
    [InlineData(-400f, false)]
    public void Clipping_panels_drop_widgets_outside_their_region(float x, bool drawn)
    {
        using var ui = new UiFixture();
        ui.panel.clipping = UIPanel.Clipping.SoftClip;
        ui.panel.baseClipRegion = new Vector4(0, 0, 200, 200);
        UITexture tex = ui.AddWidget<UITexture>("Tex", 100, 100, new Vector3(x, 0, 0));
        tex.mainTexture = Texture2D.whiteTexture;
        ui.Frame(2);
        Assert.Equal(drawn, tex.isVisible);
        // The texture is the panel's single content, so dropping it must leave no empty draw call
        // behind.
        Assert.Equal(drawn ? 1 : 0, ui.panel.drawCalls.Count);
    }

    [Fact]
    public void Clip_region_reaches_the_material_with_softness_and_follows_the_clip_offset()
    {
        using var ui = new UiFixture();
        ui.panel.clipping = UIPanel.Clipping.SoftClip;
        ui.panel.baseClipRegion = new Vector4(10, 20, 200, 100);
        ui.panel.clipSoftness = new Vector2(0, 10);
        UITexture tex = ui.AddWidget<UITexture>("Tex", 50, 50);
        tex.mainTexture = Texture2D.whiteTexture;
        ui.Frame(2);
        Material m = ui.panel.drawCalls[0].dynamicMaterial;
        // The range holds the centre and the half size: 200 x 100 becomes 100, 50.
        Assert.Equal(new Vector4(10, 20, 100, 50), m.GetVector(UIDrawCall.ClipRange0));
        // The first two values are half size over softness, so y is 50 / 10 = 5. A softness of 0
        // on x can't be divided by and gives 1000 instead.
        Assert.Equal(new Vector4(1000, 5, 0, 1), m.GetVector(UIDrawCall.ClipArgs0));

        // The offset is added to the base region's centre, 20 - 30 = -10, and must reach the
        // material fetched earlier, so that material has to stay in use.
        ui.panel.clipOffset = new Vector2(0, -30);
        ui.Frame();
        Assert.Equal(new Vector4(10, -10, 100, 50), m.GetVector(UIDrawCall.ClipRange0));
    }

    [Fact]
    public void Nested_clipping_panels_give_two_clip_ranges()
    {
        using var ui = new UiFixture();
        ui.panel.clipping = UIPanel.Clipping.SoftClip;
        ui.panel.baseClipRegion = new Vector4(0, 0, 400, 400);
        UIPanel inner = UiFixture.AddChild<UIPanel>(ui.panel.gameObject, "Inner");
        // Moving the inner panel by 50 makes its local space differ from the outer panel's, so a
        // range passed on without conversion would show up below.
        inner.transform.localPosition = new Vector3(50, 0, 0);
        inner.clipping = UIPanel.Clipping.SoftClip;
        inner.baseClipRegion = new Vector4(0, 0, 100, 100);
        inner.depth = 1;
        UITexture tex = ui.AddWidget<UITexture>("Tex", 50, 50, parent: inner.gameObject);
        tex.mainTexture = Texture2D.whiteTexture;
        ui.Frame(2);
        UIDrawCall dc = inner.drawCalls[0];
        Assert.Equal(2, dc.clipCount);
        Vector4 r = dc.dynamicMaterial.GetVector(UIDrawCall.ClipRange1);
        // The second range is the outer panel's, expressed in the inner panel's space: its centre
        // lies 50 to the left, and its 400 x 400 region has half sizes of 200.
        Assert.Equal(-50f, r.x, 3);
        Assert.Equal(0f, r.y, 3);
        Assert.Equal(200f, r.z, 3);
        Assert.Equal(200f, r.w, 3);
    }

    [Fact]
    public void Widgets_batch_by_texture_in_depth_order_and_draw_in_queue_order()
    {
        using var ui = new UiFixture();
        var red = new Texture2D(2, 2) { name = "red" };
        var blue = new Texture2D(2, 2) { name = "blue" };
        // The last red widget can't join the first two, because blue lies between them in depth
        // and merging would change what covers what. That gives three batches: red, blue, red.
        Texture2D[] order = { red, red, blue, red };
        for (int i = 0; i < order.Length; i++)
        {
            UITexture t = ui.AddWidget<UITexture>("T" + i, 10, 10, new Vector3(i * 20, 0, 0));
            t.mainTexture = order[i];
            t.depth = i;
        }
        ui.Frame(2);
        Assert.Equal(3, ui.panel.drawCalls.Count);
        Assert.Equal(new[] { red, blue, red }, ui.panel.drawCalls.Select(d => d.mainTexture).ToArray());
        Assert.Equal(new[] { 3000, 3001, 3002 }, ui.panel.drawCalls.Select(d => d.renderQueue).ToArray());
        List<DrawItem> items = ui.UiItems();
        Assert.Equal(new[] { 3000, 3001, 3002 }, items.Select(i => i.renderQueue).ToArray());
        // The first batch holds the two leading red widgets, with four vertices each.
        Assert.Equal(8, items[0].mesh!.vertexCount);
    }

    [Fact]
    public void A_batch_refilled_in_place_shows_moved_widgets_and_a_changed_count_builds_new_triangles()
    {
        using var ui = new UiFixture();
        UITexture a = ui.AddWidget<UITexture>("A", 10, 10, new Vector3(0, 0, 0));
        UITexture b = ui.AddWidget<UITexture>("B", 10, 10, new Vector3(40, 0, 0));
        a.mainTexture = b.mainTexture = Texture2D.whiteTexture;
        ui.Frame(2);
        // The mesh is kept to check below that a move refills this same object instead of making
        // another.
        Mesh mesh = ui.panel.drawCalls.Single().mesh!;
        int[] triangles = mesh.triangles;
        float before = mesh.vertices.Max(v => v.x);

        b.transform.localPosition = new Vector3(100, 0, 0);
        ui.Frame(1);
        Assert.Same(mesh, ui.panel.drawCalls.Single().mesh);
        // B's right edge moves from 40 + 5 to 100 + 5, which is 60 further.
        Assert.Equal(before + 60f, mesh.vertices.Max(v => v.x), 3);
        // The quad count hasn't changed, so the same indices still fit.
        Assert.Equal(triangles, mesh.triangles);

        b.enabled = false;
        ui.Frame(1);
        // With one widget left, the vertices, triangles, uvs and colours must shrink together. Old
        // indices above 3 would point past the end of the vertex array.
        Assert.Equal(4, mesh.vertexCount);
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0 }, mesh.triangles);
        Assert.Equal(4, mesh.uv.Length);
        Assert.Equal(4, mesh.colors.Length);
    }

    /// <summary>
    /// The first panel has one draw call, at 3000. Automatic carries on from there, StartAt counts
    /// up from its own start, and Explicit gives both draw calls the same queue. The third panel
    /// then goes on one past the second's last queue: 3002 + 1, 4001 + 1 or 3500 + 1.
    /// </summary>
    public static IEnumerable<object[]> QueueCases => new[]
    {
        // second panel's mode and starting queue, expected queues of the two panels' draw calls, third panel's first queue
        new object[] { UIPanel.RenderQueue.Automatic, 0, new[] { 3000, 3001, 3002 }, 3003 },
        new object[] { UIPanel.RenderQueue.StartAt, 4000, new[] { 3000, 4000, 4001 }, 4002 },
        new object[] { UIPanel.RenderQueue.Explicit, 3500, new[] { 3000, 3500, 3500 }, 3501 },
    };

    [Theory]
    [MemberData(nameof(QueueCases))]
    public void Panels_take_render_queues_in_depth_order(UIPanel.RenderQueue mode, int start, int[] expected, int thirdStart)
    {
        using var ui = new UiFixture();
        UIPanel second = UiFixture.AddChild<UIPanel>(ui.rootObject, "Second");
        second.depth = 5;
        second.renderQueue = mode;
        second.startingRenderQueue = start;
        UIPanel third = UiFixture.AddChild<UIPanel>(ui.rootObject, "Third");
        third.depth = 10;
        // Two different textures force the second panel into two draw calls, which is what tells
        // StartAt from Explicit.
        var a = new Texture2D(2, 2);
        var b = new Texture2D(2, 2);
        ui.AddWidget<UITexture>("first", 10, 10).mainTexture = a;
        UITexture s0 = ui.AddWidget<UITexture>("s0", 10, 10, parent: second.gameObject);
        s0.mainTexture = a;
        UITexture s1 = ui.AddWidget<UITexture>("s1", 10, 10, parent: second.gameObject);
        s1.mainTexture = b;
        s1.depth = 1;
        ui.AddWidget<UITexture>("t", 10, 10, parent: third.gameObject).mainTexture = a;
        ui.Frame(2);
        int[] queues = ui.panel.drawCalls.Concat(second.drawCalls).Select(d => d.renderQueue).ToArray();
        Assert.Equal(expected, queues);
        Assert.Equal(thirdStart, third.drawCalls[0].renderQueue);
        List<int> drawn = ui.UiItems().Select(i => i.renderQueue).ToList();
        // Sorting by queue must change nothing, which shows that the items already come in
        // ascending order.
        Assert.Equal(drawn.OrderBy(q => q), drawn);
    }

    [Fact]
    public void Panel_alpha_reaches_the_vertex_colours_and_hidden_widgets_leave_the_batch()
    {
        using var ui = new UiFixture();
        UITexture t = ui.AddWidget<UITexture>("T", 10, 10);
        t.mainTexture = Texture2D.whiteTexture;
        t.color = new Color(1, 0, 0, 0.5f);
        ui.panel.alpha = 0.5f;
        ui.Frame(2);
        // Widget and panel alpha are multiplied: 0.5 * 0.5 = 0.25.
        Assert.Equal(0.25f, ui.panel.drawCalls[0].cols[0].a, 3);
        // At alpha 0 the widget leaves the batch, and the panel then has no draw call at all.
        t.alpha = 0f;
        ui.Frame();
        Assert.Empty(ui.panel.drawCalls);
    }

    /// <summary>
    /// Covers moves at each level from the widget up to the root, since any of them can shift the
    /// drawn quad in the world. The widget is the holder's first child. The last two rows change
    /// parents: with false the local values stay and the widget jumps, with true the holder keeps
    /// its world place and the quad must stay put.
    /// </summary>
    public static TheoryData<string, Action<UiFixture, Transform, Transform>> TransformChanges => new()
    {
        // what changes, and the change (fixture, the plain holder between panel and widget, another holder)
        { "nothing", (ui, holder, other) => { } },
        { "the widget's position", (ui, holder, other) => holder.GetChild(0).localPosition = new Vector3(7, -3, 0) },
        { "the widget's rotation", (ui, holder, other) => holder.GetChild(0).localRotation = Quaternion.Euler(0, 0, 30) },
        { "the holder's position", (ui, holder, other) => holder.localPosition = new Vector3(-40, 25, 0) },
        { "the holder's scale", (ui, holder, other) => holder.localScale = new Vector3(2, 0.5f, 1) },
        { "the panel's position", (ui, holder, other) => ui.panel.transform.localPosition = new Vector3(100, 50, 0) },
        { "the panel's scale", (ui, holder, other) => ui.panel.transform.localScale = new Vector3(1.5f, 1.5f, 1) },
        { "the root's scale", (ui, holder, other) => ui.rootObject.transform.localScale *= 2f },
        { "the widget's parent, keeping its local placement", (ui, holder, other) => holder.GetChild(0).SetParent(other, false) },
        { "the holder's parent, keeping its world placement", (ui, holder, other) => holder.SetParent(other, true) },
    };

    [Theory]
    [MemberData(nameof(TransformChanges))]
    public void Drawn_quads_follow_every_transform_change_above_the_widget(string change, Action<UiFixture, Transform, Transform> apply)
    {
        using var ui = new UiFixture();
        var holder = new GameObject("holder") { layer = UiFixture.UiLayer }.transform;
        holder.SetParent(ui.panel.transform, false);
        holder.localPosition = new Vector3(20, 10, 0);
        var other = new GameObject("other") { layer = UiFixture.UiLayer }.transform;
        other.SetParent(ui.panel.transform, false);
        other.localPosition = new Vector3(-200, -100, 0);
        UITexture t = ui.AddWidget<UITexture>("T", 40, 20, new Vector3(5, 5, 0), holder.gameObject);
        t.mainTexture = Texture2D.whiteTexture;
        // The widget is drawn once before the change, so the test checks that an existing batch is
        // updated, not just that a new one is built correctly.
        ui.Frame(2);

        apply(ui, holder, other);
        ui.Frame(2);

        DrawItem item = Assert.Single(ui.UiItems());
        // The vertices are taken to world space by the item's own matrix, so the test holds
        // whether a move is handled in the vertices or in the matrix.
        Vector3[] drawn = item.mesh!.vertices.Select(v => item.localToWorld.MultiplyPoint3x4(v)).ToArray();
        Vector3[] corners = t.worldCorners;
        Assert.Equal(4, drawn.Length);
        // Corners are matched in any order and within a small distance, because turning and
        // scaling leave rounding errors.
        foreach (Vector3 corner in corners)
        {
            Assert.True(drawn.Any(v => (v - corner).magnitude < 1e-3f), change + ": no drawn vertex at " + corner);
        }
    }

    [Fact]
    public void A_frame_where_nothing_moved_keeps_every_widgets_panel_matrix()
    {
        using var ui = new UiFixture();
        UITexture t = ui.AddWidget<UITexture>("T", 10, 10, new Vector3(30, 0, 0));
        t.mainTexture = Texture2D.whiteTexture;
        ui.Frame(2);

        // The frames have already taken in the current placement, so there is nothing new to
        // report.
        Assert.False(t.UpdateTransform(0));
        t.transform.localPosition = new Vector3(31, 0, 0);
        // A move is reported once: this call takes in the new placement, and the next one returns
        // false.
        Assert.True(t.UpdateTransform(0));
        Assert.False(t.UpdateTransform(0));
        // Setting the same placement again is no move.
        t.transform.localPosition = new Vector3(31, 0, 0);
        Assert.False(t.UpdateTransform(0));
    }
}
