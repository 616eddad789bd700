/*
 * Checks which renderers the cameras gather and that each change of visibility brings one notice.
 * OrthoCamera and Quad build the scene, Frames from the base class runs it, and the Watcher on
 * each quad writes the notices to the shared log. Results are read from three places that must
 * agree: isVisible, the log and the passes of the backend's last frame. The last theory first lets
 * the cameras settle until they reuse their gatherings, then applies one named change from
 * CameraChanges and compares the notices that follow.
 */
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

    /// <summary>
    /// Stands at z = -10 and looks along +z, so objects at z = 0 are 10 units ahead. An
    /// orthographic size of 5 is half the view height: y from -5 to 5 is seen.
    /// </summary>
    private static Camera OrthoCamera()
    {
        Camera c = new GameObject("cam").AddComponent<Camera>();
        c.orthographic = true;
        c.orthographicSize = 5f;
        c.transform.position = new Vector3(0, 0, -10);
        return c;
    }

    /// <summary>
    /// The object's name matters: the Watcher puts it in front of each notice, and tests compare
    /// those strings.
    /// </summary>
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

    /// <summary>
    /// The half width is 5 x 16 / 9 = 8.89. A quad one unit wide at x = 9.5 starts at 9.0 and just
    /// misses the view.
    /// </summary>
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
        // The flag is checked against the drawn items as well, so a renderer marked visible but
        // left out of the pass would fail.
        Assert.Equal(visible, Backend.Inner.lastFrame!.passes[0].items.Any(i => i.renderer == r));
    }

    [Fact]
    public void Notices_come_once_per_change()
    {
        OrthoCamera();
        MeshRenderer r = Quad("q", new Vector3(0, 0, 0));
        // Running several frames in each state would expose a notice repeated every frame.
        Frames(3);
        r.transform.position = new Vector3(50, 0, 0);
        Frames(2);
        r.transform.position = Vector3.zero;
        Frames(2);
        // Disabling a renderer that is in view counts as leaving it, so it brings the last
        // Invisible notice.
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
        // Only this camera reaches x = 100. The first one sees nothing there and must not turn the
        // flag off again.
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
        // Half of 60 degrees is 30, and 10 x tan 30 = 5.77 is the half height at z = 0. The quad
        // at y = 5 spans 4.5 to 5.5 and is inside; the one at 8 begins at 7.5 and is outside.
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
            // The nested render calls this method again with other as the current camera. Without
            // the check it would start itself over without end.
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
        // Disabled, so the frame gives it no pass of its own and it draws only through the
        // explicit Render call.
        other.enabled = false;
        MeshRenderer first = Quad("first", Vector3.zero);
        first.gameObject.AddComponent<NestedRender>().other = other;
        // Comes after the quad that triggers the nested render, so its presence in the main pass
        // shows that gathering went on correctly.
        Quad("second", new Vector3(1, 0, 0));
        Frames();
        Assert.Equal(new[] { "first", "second" }, Backend.Inner.lastFrame!.passes.Single().items.Select(i => i.renderer.name));
        Assert.Equal(new[] { "will:cam", "will:other" }, Log.Where(l => l.StartsWith("will:", StringComparison.Ordinal)));
        Assert.Equal(main, Backend.Inner.lastFrame.passes[0].camera);
    }
    /// <summary>Changes to the cameras of a scene whose gatherings are kept, each by name, with the notices they bring.</summary>
    private static readonly Dictionary<string, (Action<Camera, Camera, MeshRenderer[]> change, string[] notices)> CameraChanges = new()
    {
        ["second camera disabled"] = ((_, other, _) => other.enabled = false, new[] { "b:Invisible" }),
        ["camera added"] = ((_, _, _) =>
        {
            // Placed over c, which no camera saw until now.
            Camera third = new GameObject("third").AddComponent<Camera>();
            third.orthographic = true;
            third.transform.position = new Vector3(200, 0, -10);
        }, new[] { "c:Visible" }),
        ["cameras swap depths"] = ((main, other, _) =>
        {
            // Only the drawing order changes; both cameras see what they saw before, so no notice
            // is due.
            main.depth = 1;
            other.depth = -1;
        }, Array.Empty<string>()),
        ["seen renderer moved away, then the camera collected in an update"] = ((main, _, q) =>
        {
            q[0].transform.position = new Vector3(0, 500, 0);
            // The extra collection runs in Update and meets the moved quad before the frame's own
            // does. The notice must still come, and only once.
            q[0].gameObject.AddComponent<CollectInUpdate>().cam = main;
        }, new[] { "a:Invisible" }),
        ["unseen renderer moved in, then the camera collected in an update"] = ((main, _, q) =>
        {
            q[2].transform.position = new Vector3(1, 0, 0);
            q[0].gameObject.AddComponent<CollectInUpdate>().cam = main;
        }, new[] { "c:Visible" }),
        ["seen renderer destroyed"] = ((_, _, q) => EngineObject.DestroyImmediate(q[1]), Array.Empty<string>()),
    };

    /// <summary>Collects a camera's pass once from its update, before the frame collects its own (a capture drawn by game code).</summary>
    private sealed class CollectInUpdate : Behaviour
    {
        public Camera? cam;

        public override void Update()
        {
            if (cam != null)
            {
                RenderPipeline.CollectCamera(cam);
                // Cleared so that the second of the two frames runs without an extra collection.
                cam = null;
            }
        }
    }

    /// <summary>
    /// Only names are handed to the theory; the delegates are looked up in the test.
    /// </summary>
    public static TheoryData<string> CameraChangeNames() => new(CameraChanges.Keys);

    [Theory]
    [MemberData(nameof(CameraChangeNames))]
    public void Visibility_follows_the_cameras_of_the_frame_when_their_gatherings_are_kept(string change)
    {
        Camera main = OrthoCamera();
        Camera other = new GameObject("other").AddComponent<Camera>();
        other.orthographic = true;
        other.transform.position = new Vector3(100, 0, -10);
        // At the start a is seen by main, b by other, and c by neither.
        MeshRenderer[] quads = { Quad("a", Vector3.zero), Quad("b", new Vector3(100, 0, 0)), Quad("c", new Vector3(200, 0, 0)) };
        // The second camera does not look at a and c: their changes leave its kept gathering as it is.
        other.cullingMask = ~(1 << 3);
        quads[0].gameObject.layer = 3;
        quads[2].gameObject.layer = 3;
        Frames(3);
        // A precondition: if the gatherings were not being reused by now, the cases below would
        // not test what they are meant to.
        Assert.True(main.passCache.unreadLast && other.passCache.unreadLast, "both cameras keep their gatherings");
        // Removes the first Visible notices of a and b, leaving only what the change brings.
        Log.Clear();

        (Action<Camera, Camera, MeshRenderer[]> act, string[] notices) = CameraChanges[change];
        act(main, other, quads);
        Frames(2);

        Assert.Equal(notices, Log);
        // A destroyed renderer is skipped, as it has no visibility left to compare.
        foreach (MeshRenderer r in quads.Where(r => !r.isDestroyed))
        {
            Assert.Equal(Backend.Inner.lastFrame!.passes.Any(p => p.items.Any(i => i.renderer == r)), r.isVisible);
        }
    }
}
