/*
 * Checks CPU skinning with a three-vertex strip hung on two bones. Build makes the rig in its rest
 * pose; each test then moves the bones or the renderer and reads the result either from BakeMesh
 * or from the draw item that the backend kept of the last frame. Poses feeds the same expected
 * positions to the baking and the drawing tests, so the two paths must agree. Build also records
 * the bind poses, so the bones may be posed only after it has returned.
 */
using Engine;

namespace Engine.Tests;

/// <summary>CPU skinning of a two-bone strip, baked into a plain mesh and drawn.</summary>
public sealed class SkinningTests : EngineTest
{
    // Bone 0 at the origin, bone 1 at (0, 1, 0) below it. Vertices: (0,0) on bone 0, (0,2) on bone 1,
    // (0,1) half on each.
    private static (SkinnedMeshRenderer smr, Transform b0, Transform b1) Build()
    {
        var root = new GameObject("Figure");
        var b0 = new GameObject("B0").transform;
        b0.SetParent(root.transform, false);
        var b1 = new GameObject("B1").transform;
        b1.SetParent(b0, false);
        b1.localPosition = new Vector3(0, 1, 0);
        var mesh = new Mesh
        {
            vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 2, 0), new Vector3(0, 1, 0) },
        };
        mesh.triangles = new[] { 0, 1, 2 };
        mesh.boneWeights = new[]
        {
            new BoneWeight { boneIndex0 = 0, weight0 = 1 },
            new BoneWeight { boneIndex0 = 1, weight0 = 1 },
            new BoneWeight { boneIndex0 = 0, weight0 = 0.5f, boneIndex1 = 1, weight1 = 0.5f },
        };
        // Taken while the bones are still at rest: each matrix carries a mesh point from the
        // root's space into its bone's space. For bone 1 at (0, 1, 0), vertex 1 at (0, 2, 0)
        // becomes (0, 1, 0). Computed after a bone had moved, they would make the moved pose the
        // rest pose.
        mesh.bindposes = new[] { b0.worldToLocalMatrix * root.transform.localToWorldMatrix, b1.worldToLocalMatrix * root.transform.localToWorldMatrix };
        var skinObj = new GameObject("Body");
        skinObj.transform.SetParent(root.transform, false);
        var smr = skinObj.AddComponent<SkinnedMeshRenderer>();
        smr.sharedMesh = mesh;
        smr.bones = new[] { b0, b1 };
        return (smr, b0, b1);
    }

    /// <summary>
    /// In the third row vertex 1 is (0, 1, 0) in bone 1's space, a 90 degree turn about z makes it
    /// (-1, 0, 0), and the bone's place at (0, 1, 0) gives (-1, 1, 0). Vertex 2 sits on the joint
    /// itself, so the bend leaves it alone and both halves of its weight agree.
    /// </summary>
    public static IEnumerable<object[]> Poses() => new[]
    {
        // bone 0 offset, bone 1 z-rotation, expected vertex 1, expected vertex 2
        new object[] { Vector3.zero, 0f, new Vector3(0, 2, 0), new Vector3(0, 1, 0) },
        new object[] { new Vector3(1, 0, 0), 0f, new Vector3(1, 2, 0), new Vector3(1, 1, 0) },
        new object[] { Vector3.zero, 90f, new Vector3(-1, 1, 0), new Vector3(0, 1, 0) },
        new object[] { new Vector3(0, 0, 3), 90f, new Vector3(-1, 1, 3), new Vector3(0, 1, 3) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Baking_skins_each_vertex_by_its_weighted_bones(Vector3 offset, float bend, Vector3 tip, Vector3 middle)
    {
        (SkinnedMeshRenderer smr, Transform b0, Transform b1) = Build();
        b0.localPosition = offset;
        b1.localRotation = Quaternion.Euler(0, 0, bend);
        var baked = new Mesh();
        smr.BakeMesh(baked);
        Vector3[] v = baked.vertices;
        // Vertex 0 is the origin and hangs on bone 0 alone, so it lands exactly on that bone's
        // offset.
        AssertNear(offset, v[0]);
        AssertNear(tip, v[1]);
        AssertNear(middle, v[2]);
        // The target mesh started empty, so its triangles can only have come from the source mesh.
        Assert.Equal(new[] { 0, 1, 2 }, baked.triangles);
    }

    [Fact]
    public void Baking_is_in_the_renderers_space_without_its_scale()
    {
        (SkinnedMeshRenderer smr, _, _) = Build();
        smr.transform.localPosition = new Vector3(5, 0, 0);
        smr.transform.localScale = new Vector3(2, 2, 2);
        var baked = new Mesh();
        smr.BakeMesh(baked);
        // The bones put vertex 1 at world (0, 2, 0), which a renderer at (5, 0, 0) sees at (-5, 2,
        // 0). Had the scale of 2 been divided out too, it would be (-2.5, 1, 0).
        AssertNear(new Vector3(-5, 2, 0), baked.vertices[1]);
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void Drawing_shows_the_pose_of_each_frame_in_world_space(Vector3 offset, float bend, Vector3 tip, Vector3 middle)
    {
        (SkinnedMeshRenderer smr, Transform b0, Transform b1) = Build();
        smr.sharedMaterial = new Material(Shader.UnlitColorName);
        // The renderer's own place and size do not move the drawn figure: the bones place it.
        smr.transform.localPosition = new Vector3(0.5f, 0, 0);
        smr.transform.localScale = new Vector3(3, 3, 3);
        new GameObject("cam").AddComponent<Camera>().transform.position = new Vector3(0, 0, -10);
        // A frame in the rest pose comes first, so the checks after the next one show that the
        // mesh is skinned again once the bones move.
        Frames();
        AssertNear(new Vector3(0, 2, 0), DrawnVertex(smr, 1));
        b0.localPosition = offset;
        b1.localRotation = Quaternion.Euler(0, 0, bend);
        Frames();
        AssertNear(offset, DrawnVertex(smr, 0));
        AssertNear(tip, DrawnVertex(smr, 1));
        AssertNear(middle, DrawnVertex(smr, 2));
    }

    [Fact]
    public void A_skinned_renderer_without_a_mesh_or_out_of_view_draws_nothing()
    {
        (SkinnedMeshRenderer smr, Transform b0, _) = Build();
        new GameObject("cam").AddComponent<Camera>().transform.position = new Vector3(0, 0, -10);
        // Bone 1 is a child of bone 0, so moving bone 0 takes the whole strip with it.
        b0.localPosition = new Vector3(0, 0, -50); // behind the camera
        Frames();
        Assert.DoesNotContain(Backend.Inner.lastFrame!.passes[0].items, i => i.renderer == smr);
        // The figure comes back into view first, which leaves the missing mesh as the reason for
        // drawing nothing.
        b0.localPosition = Vector3.zero;
        smr.sharedMesh = null;
        Frames();
        Assert.DoesNotContain(Backend.Inner.lastFrame!.passes[0].items, i => i.renderer == smr);
    }

    /// <summary>
    /// Applies the draw item's own matrix to the drawn mesh's vertex, so the answer is in world
    /// space whatever space the mesh is stored in. Needs a rendered frame; Single throws if the
    /// renderer has no item in the first pass or more than one.
    /// </summary>
    private Vector3 DrawnVertex(SkinnedMeshRenderer smr, int index)
    {
        DrawItem item = Backend.Inner.lastFrame!.passes[0].items.Single(i => i.renderer == smr);
        return item.localToWorld.MultiplyPoint3x4(item.mesh!.vertices[index]);
    }

    /// <summary>
    /// Compares by distance, because the rotation and matrix steps round.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True((expected - actual).magnitude < 1e-4f, $"expected {expected}, got {actual}");
    }
}
