/*
 * Builds each sample figure to bytes with FigureModels.Build, loads them back through
 * GltfModel.Load, and checks the mesh, bones and clips that come out. The SkinnedMeshRenderer
 * found among the figure's children gives the mesh and bones, and the Animation on its root gives
 * the clips. Each test loads its own figures, so the tests share nothing but the engine loop held
 * by the class.
 */
using ContentBuilder;
using Engine;

namespace Tools.Tests.ContentBuilder;

/// <summary>The builder's figures read back by the engine, with no window.</summary>
public sealed class FigureModelTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case gets a fresh loop
    /// and Dispose ends it afterwards.
    /// </summary>
    private readonly EngineLoop _loop = new(new ManualClock(), new NullBackend());

    public void Dispose() => _loop.Dispose();

    /// <summary>
    /// The vertex counts follow from the parts: the soldier has 3 * 24 + 4 * 18 = 144, the catapult
    /// 10 * 24 = 240.
    /// </summary>
    [Theory]
    [InlineData("soldier", 7, 144)] // 3 boxes of 24 vertices, 4 cylinders of 18
    [InlineData("villager", 7, 120)]
    [InlineData("horse", 8, 168)]
    [InlineData("catapult", 2, 240)] // 10 boxes
    public void A_written_figure_reads_back_with_its_bones_clips_and_vertices(string name, int bones, int vertices)
    {
        GameObject fig = GltfModel.Load(FigureModels.Build(name), name);
        var smr = fig.GetComponentInChildren<SkinnedMeshRenderer>()!;
        Assert.Equal(bones, smr.bones.Length);
        Assert.All(smr.bones, b => Assert.NotNull(b));
        Assert.Equal(vertices, smr.sharedMesh!.vertexCount);
        // Skinning needs one weight entry for each vertex, at the same index.
        Assert.Equal(vertices, smr.sharedMesh.boneWeights.Length);
        var anim = fig.GetComponent<Animation>()!;
        var states = anim.Cast<AnimationState>().ToList();
        // Sequences are compared in order, so the clips must come back in the order of ClipNames.
        Assert.Equal(FigureModels.ClipNames, states.Select(s => s.name));
        Assert.All(states, s => Assert.True(s.length > 0.5f));
        Assert.Equal(WrapMode.Once, anim["die"]!.clip.wrapMode);
        Assert.Equal(WrapMode.Loop, anim["walk"]!.clip.wrapMode);
    }

    [Theory]
    [InlineData("soldier", false, false)]
    [InlineData("soldier", false, true)]
    [InlineData("soldier", true, false)]
    [InlineData("villager", true, false)]
    [InlineData("horse", false, true)]
    [InlineData("horse", true, false)]
    [InlineData("catapult", false, true)]
    public void Every_face_of_a_figure_is_wound_the_same_way_round_its_normal(string name, bool lowDetail, bool closedEnds)
    {
        // Figures are drawn with the faces seen from behind left out: one face wound the other way would vanish.
        Mesh mesh = GltfModel.Load(FigureModels.Build(name, lowDetail, closedEnds), name).GetComponentInChildren<SkinnedMeshRenderer>()!.sharedMesh!;
        Vector3[] v = mesh.vertices, n = mesh.normals;
        int[] t = mesh.triangles;
        var sides = new List<int>();
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product of two edges points to one side or the other depending on the
            // order of the corners, which is the winding.
            Vector3 face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // Only the sign matters, so the three corner normals are summed without being
            // averaged.
            sides.Add(Math.Sign(Vector3.Dot(face, n[t[i]] + n[t[i + 1]] + n[t[i + 2]])));
        }
        // Zero would mean a triangle without area, or normals lying flat in its plane.
        Assert.DoesNotContain(0, sides);
        // One distinct sign means all faces agree; which of the two signs it is does not matter
        // here.
        Assert.Single(sides.Distinct());
    }

    [Fact]
    public void Closed_ends_add_two_faces_to_each_cylinder()
    {
        Mesh Of(bool closed) => GltfModel.Load(FigureModels.Build("soldier", closedEnds: closed), "soldier").GetComponentInChildren<SkinnedMeshRenderer>()!.sharedMesh!;
        Mesh open = Of(false), closed = Of(true);
        // Four cylinders, each with two octagonal ends of 8 corners and 6 triangles.
        Assert.Equal(open.vertexCount + 4 * 2 * 8, closed.vertexCount);
        // An octagon splits into 8 - 2 = 6 triangles of three indices, so the eight ends add 144
        // indices.
        Assert.Equal(open.triangles.Length + 4 * 2 * 6 * 3, closed.triangles.Length);
    }

    [Theory]
    [InlineData("soldier")]
    [InlineData("horse")]
    public void The_low_detail_figure_has_the_same_skeleton_and_clips_with_far_fewer_vertices(string name)
    {
        GameObject full = GltfModel.Load(FigureModels.Build(name), name), low = GltfModel.Load(FigureModels.Build(name, lowDetail: true), name);
        SkinnedMeshRenderer a = full.GetComponentInChildren<SkinnedMeshRenderer>()!, b = low.GetComponentInChildren<SkinnedMeshRenderer>()!;
        Assert.Equal(a.bones.Select(x => x!.name), b.bones.Select(x => x!.name));
        // Equal bind poses let the same clips move both meshes alike.
        Assert.Equal(a.sharedMesh!.bindposes, b.sharedMesh!.bindposes);
        Assert.Equal(full.GetComponent<Animation>()!.Cast<AnimationState>().Select(s => (s.name, s.length)), low.GetComponent<Animation>()!.Cast<AnimationState>().Select(s => (s.name, s.length)));
        Assert.InRange(b.sharedMesh.vertexCount, 1, a.sharedMesh.vertexCount / 2);
    }

    [Fact]
    public void The_bind_pose_bakes_to_the_rest_shape_and_a_clip_moves_it()
    {
        GameObject fig = GltfModel.Load(FigureModels.Build("soldier"), "soldier");
        var smr = fig.GetComponentInChildren<SkinnedMeshRenderer>()!;
        var rest = new Mesh();
        // No clip has been played yet, so the bones still stand as loaded and the bake must give
        // back the source vertices.
        smr.BakeMesh(rest);
        Vector3[] src = smr.sharedMesh!.vertices, baked = rest.vertices;
        for (int i = 0; i < src.Length; i++)
        {
            Assert.True((src[i] - baked[i]).magnitude < 1e-4f, $"vertex {i}: {src[i]} vs {baked[i]}");
        }
        Assert.Equal(1.0f, fig.GetComponent<Animation>()!["walk"]!.length, 3);
        var anim = fig.GetComponent<Animation>()!;
        anim.Play("walk");
        anim["walk"]!.time = 0.5f;
        // Sample applies the pose at the time just set, halfway through the one-second clip,
        // without running the loop.
        anim.Sample();
        var posed = new Mesh();
        smr.BakeMesh(posed);
        Assert.Contains(Enumerable.Range(0, src.Length), i => (posed.vertices[i] - src[i]).magnitude > 0.1f);
    }

    [Fact]
    public void A_file_that_is_not_a_model_is_refused_clearly()
    {
        Assert.Throws<InvalidDataException>(() => GltfModel.Load(new byte[] { 1, 2, 3, 4 }, "broken"));
    }
}
