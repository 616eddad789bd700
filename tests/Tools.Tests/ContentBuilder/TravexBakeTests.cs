/*
 * Bakes sample figures with TravexBake.Bake, reads the JSON and texture bytes back with
 * TravexAnimationFile.Read, and checks the resulting clips and meshes. The last test skins the
 * baked vertices with the matrices of one frame and compares them with the same figure posed by
 * its skeleton. That comparison goes by vertex index, so both sides must be built with the same
 * level of detail and the same cylinder ends.
 */
using ContentBuilder;
using Engine;

namespace Tools.Tests.ContentBuilder;

/// <summary>The baked GPU-skinning assets of the sample figures, read back and skinned on the CPU.</summary>
public sealed class TravexBakeTests : IDisposable
{
    private readonly EngineLoop _loop = new(new ManualClock(), new NullBackend());

    public void Dispose() => _loop.Dispose();

    [Theory]
    [InlineData("soldier")]
    [InlineData("horse")]
    [InlineData("catapult")]
    public void A_baked_figure_reads_back_whole_and_fits_its_texture(string name)
    {
        (string json, byte[] texture) = TravexBake.Bake(name);
        (TravexAnimation anim, Mesh mesh) = TravexAnimationFile.Read(json, texture);
        Assert.Null(anim.Validate(texture.Length));
        Assert.Equal(new[] { "stand", "run", "attack", "die", "win" }, anim.clips.Select(c => c.name));
        Assert.Equal(TravexWrapMode.Once, anim.clips.Single(c => c.name == "die").wrapMode);
        // The order counts: event 2 must come before event 1.
        Assert.Equal(new[] { 2, 1 }, anim.clips.Single(c => c.name == "attack").events.Select(e => e.eventId));
        Assert.Equal(mesh.vertexCount, mesh.uv3.Length);
        // uv3 holds a vertex's two bone indices and uv4 their weights, which must sum to 1 or the
        // blended vertex would be scaled.
        Assert.All(mesh.uv4, w => Assert.Equal(1f, w.x + w.y, 4));
        // Clips follow each other in the texture.
        for (int i = 1; i < anim.clips.Length; i++)
        {
            TravexClip prev = anim.clips[i - 1];
            // Each bone takes three pixels in each frame, so 10 frames of 7 bones move the next
            // clip's start on by 210.
            Assert.Equal(prev.pixelSegmentation + prev.frames.Length * anim.totalBonesNum * 3, anim.clips[i].pixelSegmentation);
        }
    }

    [Theory]
    [InlineData("soldier")]
    [InlineData("horse")]
    public void A_baked_figure_carries_a_low_detail_mesh_for_the_far_band(string name)
    {
        (string json, byte[] texture) = TravexBake.Bake(name);
        (TravexAnimation anim, Mesh mesh) = TravexAnimationFile.Read(json, texture);

        Assert.Equal(new[] { TravexBake.LodDistance }, anim.lodDistances);
        Mesh low = Assert.IsType<Mesh>(Assert.Single(anim.lodMeshes));
        // At most 60 percent of the full mesh's indices: 300 allow 180. The lower limit rules out
        // an empty mesh.
        Assert.InRange(low.triangles.Length, 1, mesh.triangles.Length * 6 / 10);
        Assert.Equal(low.vertexCount, low.uv3.Length);
        Assert.Equal(low.vertexCount, low.colors.Length);
        // The index must name an existing bone, as it is used to pick a matrix when skinning.
        Assert.All(low.uv3, b => Assert.InRange((int)b.x, 0, anim.totalBonesNum - 1));
        // The same figure, only coarser: it stays within the full mesh's reach.
        Bounds full = mesh.bounds;
        full.Expand(0.1f);
        Assert.All(low.vertices, v => Assert.True(full.Contains(v), $"{v} outside {full}"));
    }

    [Theory]
    [InlineData("walk", "run", 0.4f, false)]
    [InlineData("attack", "attack", 0.3f, false)]
    [InlineData("die", "die", 0f, false)]
    [InlineData("walk", "run", 0.4f, true)]
    [InlineData("attack", "attack", 0.3f, true)]
    public void The_texture_frames_skin_the_mesh_like_the_skeleton_does(string figureClip, string bakedClip, float time, bool lowDetail)
    {
        (string json, byte[] texture) = TravexBake.Bake("soldier");
        (TravexAnimation anim, Mesh full) = TravexAnimationFile.Read(json, texture);
        Mesh mesh = lowDetail ? anim.lodMeshes[0]! : full;
        TravexClip clip = anim.clips.Single(c => c.name == bakedClip);
        // The time is turned into a whole frame here, and the skeleton is later sampled at that
        // frame's own time, so rounding cannot set the two poses apart.
        int frame = clip.FrameIndexAt(time);
        Matrix4x4[] m = clip.frames[frame].matrices;

        // The full mesh is matched by a figure with closed ends and the low one by a figure with
        // open ends; any other pairing would upset the vertex order.
        GameObject fig = GltfModel.Load(FigureModels.Build("soldier", lowDetail, closedEnds: !lowDetail), "soldier");
        var smr = fig.GetComponentInChildren<SkinnedMeshRenderer>()!;
        // The cast keeps the division from dropping the fraction of a second.
        fig.GetComponent<Animation>()!.GetClip(figureClip)!.SampleAnimation(fig, (float)frame / TravexBake.Fps);
        var expected = new Mesh();
        smr.BakeMesh(expected);

        Vector3[] v = mesh.vertices, want = expected.vertices;
        Vector2[] bones = mesh.uv3, weights = mesh.uv4;
        for (int i = 0; i < v.Length; i++)
        {
            // Each bone's matrix moves the vertex on its own, and the two results are blended by
            // weight.
            Vector3 p = m[(int)bones[i].x].MultiplyPoint3x4(v[i]) * weights[i].x + m[(int)bones[i].y].MultiplyPoint3x4(v[i]) * weights[i].y;
            Assert.True((p - want[i]).magnitude < 0.01f, $"vertex {i}: {p} against {want[i]}");
        }
    }
}
