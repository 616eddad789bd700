/*
 * Checks effect code against worked numbers: a sprite-sheet animation on a quad, timed motions of
 * shader properties, and helpers that split, explode and build meshes. Tests that need game
 * objects open an EngineScope first, build a small scene through a private factory, then advance
 * frames through the scope or call a component's step method directly. Results are read back from
 * the shared mesh, from values recorded by callbacks, or from the returned meshes and objects.
 */
using Engine;
using GameFrameWork.Tests.Util;
using Xunit;

namespace GameFrameWork.Tests.WorldMap;

public class QuadUVAnimationTests
{
    /// <summary>
    /// Builds the animation on an inactive object, so that its grid, rate and loop fields are set
    /// before activation lets the component start.
    /// </summary>
    private static QuadUVAnimation Make(EngineScope scope, int cols, int count, int offset, bool loop, int fps = 10, bool withCamera = true)
    {
        if (withCamera)
        {
            var cam = new GameObject("cam").AddComponent<Camera>();
            cam.orthographic = true;
            cam.transform.position = new Vector3(0, 0, -10);
        }
        var go = new GameObject("fx");
        go.SetActive(false);
        // Vertex order is bottom left, top right, bottom right, top left. The UV checks in
        // Frames_use_their_grid_tile rely on this order.
        go.AddComponent<MeshFilter>().sharedMesh = new Mesh { vertices = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0) }, uv = new Vector2[4], triangles = new[] { 0, 1, 2, 1, 0, 3 } };
        var tex = new Texture2D(512, 512);
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.UnlitTextureName) { mainTexture = tex };
        var anim = go.AddComponent<QuadUVAnimation>();
        anim.Cols = cols;
        anim.TileCount = count;
        anim.OffsetIndex = offset;
        anim.IsLoop = loop;
        anim.Fps = fps;
        go.SetActive(true);
        return anim;
    }

    /// <summary>
    /// The tile is frame plus offset, counted from the top left: u0 = (tile % 4) / 4 and v0 = 0.75
    /// - (tile / 4) * 0.25. Frame 1 with offset 3 gives tile 4, which is column 0 of the second
    /// row, so (0, 0.5).
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0f, 0.75f)]
    [InlineData(5, 0, 0.25f, 0.5f)]
    [InlineData(3, 0, 0.75f, 0.75f)]
    [InlineData(0, 3, 0.75f, 0.75f)]
    [InlineData(1, 3, 0f, 0.5f)]
    [InlineData(7, 0, 0.75f, 0.5f)]
    public void Frames_use_their_grid_tile(int frame, int offset, float u0, float v0)
    {
        using var scope = new EngineScope();
        QuadUVAnimation anim = Make(scope, 4, 8, offset, true);
        anim.frameIndex = frame;
        // Called directly, so no clock is involved. The step draws the tile of the index just set,
        // before any advance shows.
        anim.FrameStep();
        Vector2[] uv = anim.GetComponent<MeshFilter>()!.sharedMesh!.uv;
        Assert.Equal(new Vector2(u0, v0), uv[0]);
        Assert.Equal(new Vector2(u0 + 0.25f, v0 + 0.25f), uv[1]);
        Assert.Equal(new Vector2(u0 + 0.25f, v0), uv[2]);
        Assert.Equal(new Vector2(u0, v0 + 0.25f), uv[3]);
    }

    /// <summary>
    /// At 10 fps, frames of 0.1 s allow about one tile each, so ten frames are more than the three
    /// tiles need. The finished index equals TileCount, one past the last tile, and becoming
    /// visible again must not restart a one-shot.
    /// </summary>
    [Fact]
    public void A_one_shot_plays_once_and_a_hidden_loop_resumes_where_it_stopped()
    {
        using var scope = new EngineScope();
        QuadUVAnimation once = Make(scope, 4, 3, 0, false);
        scope.Frames(10, 0.1);
        Assert.Equal(3, once.frameIndex);
        Assert.False(once.isCorutineStarted);
        once.OnBecameVisible();
        scope.Frames(3, 0.1);
        Assert.Equal(3, once.frameIndex);

        QuadUVAnimation loop = Make(scope, 4, 8, 0, true);
        scope.Frames(2, 0.1);
        loop.OnBecameInvisible();
        scope.Frames(3, 0.1);
        // Read only after a few hidden frames, so a step already pending when the quad was hidden
        // cannot upset the comparison below.
        int stopped = loop.frameIndex;
        scope.Frames(3, 0.1);
        Assert.Equal(stopped, loop.frameIndex);
        loop.OnBecameVisible();
        // No frame runs in between: becoming visible takes one step at once, inside the call.
        Assert.Equal(stopped + 1, loop.frameIndex);
    }

    /// <summary>
    /// The object has neither mesh nor camera, so the check on columns and rate has to act before
    /// anything else is needed. A negative column count is refused just like zero.
    /// </summary>
    [Theory]
    [InlineData(0, 30)]
    [InlineData(4, 0)]
    [InlineData(-1, 30)]
    public void Zero_columns_or_rate_disable_the_component(int cols, int fps)
    {
        using var scope = new EngineScope();
        var go = new GameObject("fx");
        go.SetActive(false);
        var anim = go.AddComponent<QuadUVAnimation>();
        anim.Cols = cols;
        anim.Fps = fps;
        go.SetActive(true);
        anim.UpdateProperty();
        scope.Frames(3, 0.1);
        Assert.False(anim.enabled);
        Assert.Contains(scope.Errors, e => e.Contains("QuadUVAnimation") && e.Contains("disabled"));
    }
}

/// <summary>
/// Covers motions addressed by property index. The component keeps no property values of its own
/// choosing: it reads the present value through one callback and reports each new one through
/// another, and Owner sits behind both.
/// </summary>
public class ShaderMotionControlTests
{
    private sealed class Owner
    {
        /// <summary>
        /// Holds the present value of each property; the component reads its starting values from
        /// here.
        /// </summary>
        public readonly Dictionary<string, object?> values = new() { ["_Alpha"] = 0f, ["_Tint"] = new Color(1, 1, 1, 1) };
        /// <summary>
        /// Keeps each reported change in order, so a test can tell that nothing was applied, or in
        /// which order things were.
        /// </summary>
        public readonly List<(string, object?)> applied = new();
    }

    private static (ShaderMotionControl, Owner) Make(EngineScope scope)
    {
        var owner = new Owner();
        var go = new GameObject("m");
        var motion = go.AddComponent<ShaderMotionControl>();
        // The names and types are parallel arrays: index 0 is the float _Alpha and index 1 the
        // colour _Tint. StartMotion takes that index.
        motion.shaderMotionProtertys = new[] { "_Alpha", "_Tint" };
        motion.shaderMotionProtertyTypes = new[] { ShaderPropertyType.Float, ShaderPropertyType.Color };
        motion.onGetProtertyValue = (_, _, name) => owner.values[name];
        // Writing the change back into values matters: a later motion reads it as its starting
        // point.
        motion.onProtertyChange = (_, _, name, v) => { owner.values[name] = v; owner.applied.Add((name, v)); };
        scope.Frames(1, 0.1);
        return (motion, owner);
    }

    /// <summary>
    /// With no duration and no delay the value is applied inside StartMotion. The one-second motion
    /// started first never reports anything, so exactly two changes are recorded, and the empty
    /// table shows that it was dropped.
    /// </summary>
    [Fact]
    public void Immediate_values_apply_at_once_for_colours_too_and_cancel_a_running_motion()
    {
        using var scope = new EngineScope();
        (ShaderMotionControl motion, Owner owner) = Make(scope);
        motion.StartMotion(0, 1f, 1f, 0f);
        motion.StartMotion(0, 0.5f, 0f, 0f);
        motion.StartMotion(1, new Color(1, 0, 0, 1), 0f, 0f);
        Assert.Equal(new object?[] { 0.5f, new Color(1, 0, 0, 1) }, owner.applied.Select(a => a.Item2));
        Assert.Empty(motion._targetProtertyValue);
    }

    /// <summary>
    /// The value runs linearly from 0 to 1 as (elapsed - delay) / needTime, held at 1: with both at
    /// 1 s, 1.5 s gives 0.5. A zero duration with a delay jumps to the target once the delay has
    /// passed.
    /// </summary>
    [Theory]
    // needTime, delay, elapsed seconds since start -> value applied (null: nothing yet)
    [InlineData(1f, 0f, 0.5f, 0.5f)]
    [InlineData(1f, 0f, 2f, 1f)]
    [InlineData(1f, 1f, 0.5f, null)]
    [InlineData(1f, 1f, 1.5f, 0.5f)]
    [InlineData(0f, 1f, 0.5f, null)]
    [InlineData(0f, 1f, 1.5f, 1f)]
    public void Timed_motions_follow_the_game_clock(float need, float delay, float elapsed, float? expected)
    {
        using var scope = new EngineScope();
        (ShaderMotionControl motion, Owner owner) = Make(scope);
        motion.StartMotion(0, 1f, need, delay);
        // A single frame carries the whole elapsed time. UpdateMotion is then called by hand, and
        // taking the last change makes the number of updates irrelevant.
        scope.Frames(1, elapsed);
        motion.UpdateMotion();
        if (expected == null)
        {
            Assert.Empty(owner.applied);
        }
        else
        {
            Assert.Equal(expected.Value, (float)owner.applied.Last().Item2!, 4);
        }
    }

    /// <summary>
    /// The first motion is still in its 5 s delay when the second replaces it, so the source value
    /// must be the owner's 0 and not the first target, 1. Index 7 lies beyond the two properties,
    /// and a component without any property arrays has no valid index at all.
    /// </summary>
    [Fact]
    public void A_restart_during_a_delay_starts_from_the_current_value_and_unknown_indexes_are_ignored()
    {
        using var scope = new EngineScope();
        (ShaderMotionControl motion, Owner owner) = Make(scope);
        motion.StartMotion(0, 1f, 1f, 5f);
        motion.StartMotion(0, 2f, 1f, 0f);
        Assert.Equal(0f, (float)motion._targetProtertyValue[0].srcValue!);
        motion.StartMotion(7, 1f, 0f, 0f);
        Assert.Empty(owner.applied);
        var fresh = new GameObject("f").AddComponent<ShaderMotionControl>();
        fresh.StartMotion(0, 1f, 0f, 0f);
        Assert.Empty(fresh._targetProtertyValue);
    }
}

public class MeshUtilsTests
{
    /// <summary>
    /// Each triangle shares two vertices with the next, so n triangles need n + 2 vertices. Vertex
    /// i lies at x = i, which lets a test recognise a vertex by its position.
    /// </summary>
    private static Mesh Strip(int triangles)
    {
        var verts = new Vector3[triangles + 2];
        for (int i = 0; i < verts.Length; i++)
        {
            verts[i] = new Vector3(i, i % 2, 0);
        }
        var tris = new List<int>();
        for (int t = 0; t < triangles; t++)
        {
            tris.AddRange(new[] { t, t + 1, t + 2 });
        }
        return new Mesh { vertices = verts, normals = verts.Select(_ => Vector3.forward).ToArray(), uv = verts.Select(v => new Vector2(v.x, v.y)).ToArray(), triangles = tris.ToArray() };
    }

    /// <summary>
    /// Triangles are taken in order and the last piece holds the remainder: 10 by 4 gives 4, 4 and
    /// 2. A count above the total gives one piece.
    /// </summary>
    [Theory]
    [InlineData(10, 4, new[] { 4, 4, 2 })]
    [InlineData(3, 3, new[] { 3 })]
    [InlineData(2, 5, new[] { 2 })]
    public void Runs_of_triangles(int triangles, int count, int[] sizes)
    {
        List<Mesh> pieces = MeshUtils.BreakMesh(Strip(triangles), count);
        Assert.Equal(sizes, pieces.Select(p => p.triangles.Length / 3));
        // Indices are renumbered to start at 0 within a piece.
        Assert.Equal(new[] { 0, 1, 2, 1, 2, 3 }, pieces[0].triangles.Take(6));
        for (int p = 0; p < pieces.Count; p++)
        {
            // Piece p begins with triangle p * count, whose first vertex has that same number: for
            // a count of 4, piece 1 starts at x = 4. Shared vertices are stored once per piece,
            // hence the size plus 2 below.
            Assert.Equal(new Vector3(p * count, (p * count) % 2, 0), pieces[p].vertices[0]);
            Assert.Equal(pieces[p].triangles.Length / 3 + 2, pieces[p].vertexCount);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_count_under_one_is_an_argument_error(int count) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshUtils.BreakMesh(Strip(4), count));

    /// <summary>
    /// All vertices lie at the origin, so only shared indices can join triangles here, not equal
    /// positions. The first mesh shares none and gives two groups; the fan shares vertex 0 and
    /// gives one group of five distinct indices, while its mesh keeps all three triangles.
    /// </summary>
    [Fact]
    public void Touching_triangles_group_together()
    {
        var apart = new Mesh { vertices = new Vector3[6], triangles = new[] { 0, 1, 2, 3, 4, 5 } };
        Assert.Equal(2, MeshUtils.BreakMeshConnectData(apart).Count);
        var fan = new Mesh { vertices = new Vector3[5], triangles = new[] { 0, 1, 2, 0, 2, 3, 0, 3, 4 } };
        List<int[]> groups = MeshUtils.BreakMeshConnectData(fan);
        Assert.Single(groups);
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, groups[0]);
        Mesh piece = MeshUtils.BreakMeshConnectMesh(fan).Single();
        Assert.Equal(9, piece.triangles.Length);
    }

    [Fact]
    public void Explosions_make_pushed_pieces_and_refuse_small_grids_and_meshes()
    {
        using var scope = new EngineScope();
        var src = GameObject.CreatePrimitive(PrimitiveType.Quad);
        // A grid with a side of 1, or a zero fourth argument, is refused with null and no
        // exception.
        Assert.Null(MeshUtils.ExplosionGameObject(src, 1, 2, 0.1f, 30, false, 4));
        Assert.Null(MeshUtils.ExplosionGameObject(src, 2, 2, 0f, 30, false, 4));
        GameObject root = MeshUtils.ExplosionGameObject(src, 2, 2, 0.1f, 60, true, 4)!;
        Assert.Equal(4, root.transform.childCount);
        Vector3[] expected = { new(-60, -60, -2), new(60, -60, -2), new(-60, 60, -2), new(60, 60, -2) };
        for (int i = 0; i < 4; i++)
        {
            GameObject piece = root.transform.GetChild(i).gameObject;
            // Each piece is a closed box: 8 shared corners, and 6 faces of 2 triangles make 36
            // indices.
            Assert.Equal(8, piece.GetComponent<MeshFilter>()!.sharedMesh!.vertexCount);
            Assert.Equal(36, piece.GetComponent<MeshFilter>()!.sharedMesh!.triangles.Length);
            Assert.True(piece.GetComponent<MeshCollider>()!.convex);
            Rigidbody body = piece.GetComponent<Rigidbody>()!;
            Assert.Equal(1f, body.mass);
            Assert.True(body.useGravity);
        }

        var thin = new GameObject("thin");
        thin.AddComponent<MeshFilter>().sharedMesh = new Mesh { vertices = new Vector3[3], uv = new Vector2[3], triangles = new[] { 0, 1, 2 } };
        // A mesh of three vertices and an object without a mesh raise an exception instead of
        // returning null. Assert.Throws wants exactly ArgumentException; a derived type would
        // fail.
        Assert.Throws<ArgumentException>(() => MeshUtils.ExplosionGameObject(thin, 2, 2, 0.1f, 30, false, 1));
        Assert.Throws<ArgumentException>(() => MeshUtils.ExplosionGameObject(new GameObject("none"), 2, 2, 0.1f, 30, false, 1));
    }

    /// <summary>
    /// Four sides of two triangles make 24 indices. With a top radius of 0 one triangle of each
    /// side has no area and is left out, giving 12, yet the top ring keeps its four vertices.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 24)]
    [InlineData(0f, 12)]
    public void Cones_have_two_rings(float top, int indices)
    {
        // Half of the 120 degree angle gives a slope of tan 60 = 1.7320508, so over a length of 1
        // the bottom radius is the top radius plus that: about 1.932 for a top of 0.2.
        Mesh cone = MeshUtils.CreatConeMesh(null, 4, 1, 1, top, 120, 1);
        Assert.Equal("Cone", cone.name);
        Assert.Equal(8, cone.vertexCount);
        Assert.Equal(indices, cone.triangles.Length);
        // Vertex 5 lies a quarter turn round the bottom ring: its height is the bottom radius.
        Assert.Equal(top + 1.7320508f, cone.vertices[5].y, 4);
        Assert.Equal(top, cone.vertices[1].y, 4);
    }
}
