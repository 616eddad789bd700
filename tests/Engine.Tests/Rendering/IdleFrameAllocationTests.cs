/*
 * Measures the managed memory allocated by frames in which nothing changes. Two cameras draw three
 * objects on separate layers, each object with an Idle behaviour; ten frames warm things up and
 * twenty more are measured. The checks at the end prove that the frames did draw and update, so
 * that zero cannot come from an idle loop.
 */
using Engine;

namespace Engine.Tests;

public sealed class IdleFrameAllocationTests : EngineTest
{
    /// <summary>Has every per-frame step and does nothing in them.</summary>
    public sealed class Idle : Behaviour
    {
        public int updates;

        public override void FixedUpdate()
        {
        }

        public override void Update() => updates++;

        public override void LateUpdate()
        {
        }
    }

    [Fact]
    public void A_frame_of_a_scene_where_nothing_changes_allocates_nothing_once_warm()
    {
        Backend.Inner.recordDraws = false;
        Camera world = new GameObject("world").AddComponent<Camera>();
        world.transform.position = new Vector3(0, 0, -10);
        world.cullingMask = 1 << 0;
        Camera overlay = new GameObject("overlay") { layer = 5 }.AddComponent<Camera>();
        overlay.depth = 1;
        // The masks 1 << 0 and 1 << 5 do not overlap, so the button on layer 5 is left out of the
        // world camera's pass.
        overlay.cullingMask = 1 << 5;
        overlay.clearFlags = CameraClearFlags.Depth;
        foreach ((string name, int layer, PrimitiveType shape, int queue) in new[]
        {
            ("cube", 0, PrimitiveType.Cube, 2000),
            ("glass", 0, PrimitiveType.Quad, 3000),
            ("button", 5, PrimitiveType.Quad, 3000),
        })
        {
            var go = new GameObject(name) { layer = layer };
            go.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(shape);
            go.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.UnlitColorName) { renderQueue = queue };
            go.AddComponent<Idle>();
        }
        Frames(10);

        // Counts this thread's allocations alone, and a collection does not lower the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(20);
        // Taken before the asserts, whose arrays and LINQ calls allocate.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(new[] { "world", "overlay" }, Backend.Inner.lastFrame!.passes.Select(p => p.camera.name));
        Assert.Equal(new[] { "cube", "glass" }, Backend.Inner.lastFrame.passes[0].items.Select(i => i.renderer.name));
        // 10 warm-up frames plus 20 measured ones.
        Assert.True(EngineObject.FindObjectsOfType<Idle>().All(i => i.updates == 30));
    }
}
