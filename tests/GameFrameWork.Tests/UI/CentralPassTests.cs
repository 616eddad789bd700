/*
 * Checks how a panel shares out render queue values between its draw calls and foreign meshes, how
 * the rect pass copes with changes made while it runs, and how nested clip regions reach shader
 * vectors. Quad and Foreign put widgets and meshes under a panel, the world steps frames, and the
 * results are read back from draw calls, material lists and materials. Saboteur runs one stored
 * action inside its own update, which lets a test alter the rect list in mid-pass.
 */
using Engine;
using GameFrameWork.Tests.Services;

namespace GameFrameWork.Tests.UI;

/// <summary>The central rect and panel passes, and foreign renderers placed in a panel's draw order.</summary>
public sealed class CentralPassTests : IDisposable
{
    private readonly UiWorld _ui = new();
    private readonly ServiceUi _root = new();

    public void Dispose()
    {
        _root.Dispose();
        _ui.Dispose();
    }

    private UITexture Quad(string name, int depth, UIPanel panel)
    {
        UITexture t = ServiceUi.Child<UITexture>(panel.gameObject, name);
        t.mainTexture = Texture2D.whiteTexture;
        t.SetDimensions(20, 20);
        t.depth = depth;
        return t;
    }

    private static RenderQueueManage Foreign(string name, int depth, UIPanel panel)
    {
        var go = new GameObject(name) { layer = panel.gameObject.layer };
        go.transform.SetParent(panel.transform, false);
        // The renderer and its material go on before RenderQueueManage, because one test reads
        // listMaterial before any frame has run.
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material("Unlit/Color");
        RenderQueueManage rq = go.AddComponent<RenderQueueManage>();
        rq.depth = depth;
        return rq;
    }

    [Fact]
    public void Foreign_renderers_take_queue_values_between_the_draw_calls_by_depth()
    {
        UIPanel panel = _root.Panel;
        UITexture w0 = Quad("W0", 0, panel), w6 = Quad("W6", 6, panel), w10 = Quad("W10", 10, panel);
        RenderQueueManage a = Foreign("A", 5, panel), b = Foreign("B", 5, panel), c = Foreign("C", 8, panel);
        var next = ServiceUi.Child<UIPanel>(_root.Root, "Next");
        next.depth = 1;
        Quad("N", 0, next);
        _ui.RunFrames(2);

        int s = panel.startingRenderQueue;
        // Queue values follow depth: W0 (0) takes s, A and B (both 5) share s + 1, W6 (6) takes s
        // + 2, C (8) takes s + 3 and W10 (10) takes s + 4.
        Assert.Equal(new[] { s, s + 2, s + 4 }, new[] { w0, w6, w10 }.Select(w => w.drawCall!.renderQueue));
        Assert.Equal(new[] { s + 1, s + 1, s + 3 }, new[] { a, b, c }.Select(r => r.listMaterial!.Single().renderQueue));
        // The ID counts the draw calls in front of the mesh: W0 for A and B, W0 and W6 for C.
        Assert.Equal(new[] { 1, 1, 2 }, new[] { a, b, c }.Select(r => r.drawCallID));
        // The shared counter moved on by three draw calls and three bound components.
        Assert.Equal(s + 6, next.startingRenderQueue);
    }

    [Fact]
    public void A_foreign_renderer_deeper_than_every_widget_goes_after_the_last_draw_call()
    {
        UIPanel panel = _root.Panel;
        UITexture w = Quad("W", 3, panel);
        RenderQueueManage deep = Foreign("Deep", 50, panel);
        _ui.RunFrames(2);

        // The map is keyed by the number of draw calls in front, so a mesh behind the last one is
        // filed under drawCalls.Count, one past the last index.
        Assert.Contains(deep, panel._renderQueueMap[panel.drawCalls.Count]);
        Assert.Equal(w.drawCall!.renderQueue + 1, deep.listMaterial!.Single().renderQueue);
    }

    [Fact]
    public void Per_renderer_material_copies_go_with_their_owner_and_shared_ones_stay()
    {
        RenderQueueManage own = Foreign("Own", 0, _root.Panel);
        Material copy = own.listMaterial!.Single();
        RenderQueueManage shared = Foreign("Shared", 0, _root.Panel);
        shared.isSharedMaterial = true;
        // The flag is set after the component was added, so the list has to be refreshed before it
        // holds the renderer's own material instead of a copy.
        shared.refreshRenderQueue();
        Material sharedMaterial = shared.listMaterial!.Single();
        Assert.Same(shared.GetComponent<MeshRenderer>()!.sharedMaterial, sharedMaterial);

        EngineObject.Destroy(own.gameObject);
        EngineObject.Destroy(shared.gameObject);
        _ui.RunFrames(2);

        Assert.True(copy.isDestroyed);
        Assert.False(sharedMaterial.isDestroyed);
        Assert.Empty(_root.Panel._listRenderQueueManage);
    }

    [Fact]
    public void The_rect_pass_survives_rects_enabled_disabled_and_destroyed_during_it()
    {
        UIPanel panel = _root.Panel;
        UITexture victim = Quad("Victim", 1, panel);
        UITexture doomed = Quad("Doomed", 2, panel);
        Saboteur saboteur = ServiceUi.Child<Saboteur>(panel.gameObject, "Saboteur");
        saboteur.mainTexture = Texture2D.whiteTexture;
        saboteur.SetDimensions(10, 10);
        // A frame runs first so that the widgets are already taking part in the pass when the
        // action disturbs it.
        _ui.RunFrame();
        saboteur.act = () =>
        {
            victim.enabled = false;
            EngineObject.DestroyImmediate(doomed.gameObject);
            Quad("Born", 3, panel);
        };

        // The first pass runs the action, and the second walks the list as the action left it.
        UIRect.StaticUpdate();
        UIRect.StaticUpdate();
        _ui.RunFrames(2);

        Assert.DoesNotContain(victim, UIRect._monos);
        Assert.Contains(UIRect._monos, r => r.name == "Born");
        Assert.Empty(_ui.Host.Errors);
    }

    [Fact]
    public void Clip_rectangles_of_two_nested_clipping_panels_reach_the_materials()
    {
        var cameraObject = new GameObject("UiCam") { tag = RenderQueueManage.UI_CAMERA_TAG };
        cameraObject.transform.SetParent(_root.Root.transform, false);
        cameraObject.transform.localPosition = new Vector3(0f, 0f, -100f);
        Camera cam = cameraObject.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 1f;
        UIPanel outer = _root.Panel;
        outer.clipping = UIPanel.Clipping.SoftClip;
        outer.baseClipRegion = new Vector4(0f, 0f, 640f, 360f);
        outer.clipSoftness = Vector2.zero;
        UIPanel inner = ServiceUi.Child<UIPanel>(outer.gameObject, "Inner");
        inner.clipping = UIPanel.Clipping.SoftClip;
        inner.baseClipRegion = new Vector4(0f, 0f, 320f, 180f);
        inner.clipSoftness = new Vector2(32f, 0f);
        Quad("W", 0, inner);
        RenderQueueManage rq = Foreign("Mesh", 0, inner);
        _ui.RunFrames(2);

        Material m = rq.listMaterial!.Single();
        // Index 0 belongs to the inner panel and index 1 to the one around it. The z values are
        // 320 / 1280 * 0.5 = 0.125 and 640 / 1280 * 0.5 = 0.25.
        Vector4 range0 = m.GetVector("_ClipRange0"), args0 = m.GetVector("_ClipArgs0"), range1 = m.GetVector("_ClipRange1");
        Assert.Equal(0.5f, range0.x, 3);
        Assert.Equal(320f / 1280f * 0.5f * 2f / 2f, range0.z, 3);
        // A softness of 32 on the 320 wide region gives 10, while a softness of 0 gives 1000.
        Assert.Equal((10f, 1000f), (args0.x, args0.y));
        Assert.Equal(640f / 1280f * 0.5f, range1.z, 3);
    }
}

/// <summary>A widget that does something to other rects in its own step of the rect pass.</summary>
public sealed class Saboteur : UITexture
{
    public Action? act;

    protected override void OnUpdate()
    {
        base.OnUpdate();
        // The field is cleared before the call, so the action runs once even if it causes another
        // update of this widget.
        Action? once = act;
        act = null;
        once?.Invoke();
    }
}
