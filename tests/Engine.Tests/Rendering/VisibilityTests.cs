using Engine;

namespace Engine.Tests;

/// <summary>Frustum visibility per renderer and the became-visible / became-invisible notices.</summary>
public sealed class VisibilityTests : EngineTest
{
    /// <summary>Writes "name:Visible" / "name:Invisible" into the probe log.</summary>
    private sealed class Watcher : Behaviour
    {
        public override void OnBecameVisible() => Probe.Log.Add(gameObject.name + ":Visible");

        public override void OnBecameInvisible() => Probe.Log.Add(gameObject.name + ":Invisible");
    }

    private static Camera OrthoCamera()
    {
        Camera c = new GameObject("cam").AddComponent<Camera>();
        c.orthographic = true;
        c.orthographicSize = 5f;
        c.transform.position = new Vector3(0, 0, -10);
        return c;
    }

    private static MeshRenderer Quad(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Quad);
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material(Shader.UnlitColorName);
        go.AddComponent<Watcher>();
        return r;
    }

    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(30f, 0f, 0f, false)]      // right of the view
    [InlineData(0f, -30f, 0f, false)]     // below it
    [InlineData(5.4f, 0f, 0f, true)]      // its left edge still inside (aspect 16:9: half width 8.9)
    [InlineData(9.5f, 0f, 0f, false)]     // wholly beyond the right edge
    [InlineData(0f, 0f, -20f, false)]     // behind the camera
    [InlineData(0f, 0f, 2000f, false)]    // beyond the far plane
    public void A_renderer_is_visible_only_inside_the_view(float x, float y, float z, bool visible)
    {
        OrthoCamera();
        MeshRenderer r = Quad("q", new Vector3(x, y, z));
        Frames();
        Assert.Equal(visible, r.isVisible);
        Assert.Equal(visible, Backend.Inner.lastFrame!.passes[0].items.Any(i => i.renderer == r));
    }

    [Fact]
    public void Notices_come_once_per_change()
    {
        OrthoCamera();
        MeshRenderer r = Quad("q", new Vector3(0, 0, 0));
        Frames(3);
        r.transform.position = new Vector3(50, 0, 0);
        Frames(2);
        r.transform.position = Vector3.zero;
        Frames(2);
        r.enabled = false;
        Frames(2);
        Assert.Equal(new[] { "q:Visible", "q:Invisible", "q:Visible", "q:Invisible" }, Log);
        Assert.False(r.isVisible);
    }

    [Fact]
    public void A_renderer_seen_by_a_second_camera_stays_visible()
    {
        OrthoCamera();
        Camera other = new GameObject("other").AddComponent<Camera>();
        other.orthographic = true;
        other.transform.position = new Vector3(100, 0, -10);
        MeshRenderer r = Quad("q", new Vector3(100, 0, 0));
        Frames();
        Assert.True(r.isVisible);
        Assert.Equal(new[] { "q:Visible" }, Log);
        Assert.Single(Backend.Inner.lastFrame!.passes, p => p.items.Any(i => i.renderer == r));
    }

    [Fact]
    public void Perspective_view_culls_by_its_cone()
    {
        Camera c = new GameObject("cam").AddComponent<Camera>();
        c.fieldOfView = 60f;
        c.transform.position = new Vector3(0, 0, -10);
        MeshRenderer inside = Quad("in", new Vector3(0, 5, 0));
        MeshRenderer outside = Quad("out", new Vector3(0, 8, 0));
        Frames();
        Assert.True(inside.isVisible);
        Assert.False(outside.isVisible);
    }

    /// <summary>Draws another camera now from inside the gathering of the current one.</summary>
    private sealed class NestedRender : Behaviour
    {
        public Camera? other;

        public override void OnWillRenderObject()
        {
            Probe.Log.Add("will:" + Camera.current?.name);
            if (Camera.current != other)
            {
                other?.Render();
            }
        }
    }

    [Fact]
    public void A_camera_drawn_from_a_will_render_step_leaves_the_gathering_camera_whole()
    {
        Camera main = OrthoCamera();
        var capture = new RenderTexture(16, 16, 0);
        Camera other = new GameObject("other").AddComponent<Camera>();
        other.orthographic = true;
        other.transform.position = new Vector3(0, 0, -10);
        other.targetTexture = capture;
        other.enabled = false;
        MeshRenderer first = Quad("first", Vector3.zero);
        first.gameObject.AddComponent<NestedRender>().other = other;
        Quad("second", new Vector3(1, 0, 0));
        Frames();
        Assert.Equal(new[] { "first", "second" }, Backend.Inner.lastFrame!.passes.Single().items.Select(i => i.renderer.name));
        Assert.Equal(new[] { "will:cam", "will:other" }, Log.Where(l => l.StartsWith("will:", StringComparison.Ordinal)));
        Assert.Equal(main, Backend.Inner.lastFrame.passes[0].camera);
    }
}
