/*
 * Checks the quads that draw world-map sprites and tiles from a texture atlas: their vertices and
 * texture coordinates, flip-book animation, material handling and the table of atlas descriptions.
 * Each test builds an AtlasFixture from named frames, sets a quad's public fields and calls
 * ReInit, which turns them into a mesh. Animated quads put themselves on the static
 * WorldMapUpdateManager list, and the tests tick that list by hand after running an engine frame.
 */
using Engine;
using Xunit;

namespace GameFrameWork.Tests.WorldMap;

public class QuadMeshTests
{
    // A frame trimmed out of a 410 x 205 image.
    private static readonly (string, int, int, int, int, bool, int, int, int, int) House = ("house", 2, 2, 234, 171, false, 88, 17, 410, 205);

    /// <summary>
    /// Vertices run top left, bottom left, top right, bottom right. A corner is the frame's trim
    /// offset less the origin: centred, the house starts at 88 - 205 = -117 and 102 - 17 = 85, and
    /// its height of 171 takes it down to -86. Mirroring negates x and swaps the u values, so 88 to
    /// 322 becomes -322 to -88. Atlas y counts from the top and v from the bottom: 512 - 2 = 510.
    /// </summary>
    public static TheoryData<string, bool, bool, Vector2, float[], float[]> SpriteFrames => new()
    {
        // name, centred, mirrored, origin, vertices (x0,y0,x1,y1,x2,y2,x3,y3) in pixels, uvs in pixels
        { "house", true, false, default, new float[] { -117, 85, -117, -86, 117, 85, 117, -86 }, new float[] { 2, 510, 2, 339, 236, 510, 236, 339 } },
        { "house", true, true, default, new float[] { -117, 85, -117, -86, 117, 85, 117, -86 }, new float[] { 236, 510, 236, 339, 2, 510, 2, 339 } },
        { "house", false, false, new Vector2(0, 0), new float[] { 88, -17, 88, -188, 322, -17, 322, -188 }, new float[] { 2, 510, 2, 339, 236, 510, 236, 339 } },
        { "house", false, true, new Vector2(0, 0), new float[] { -322, -17, -322, -188, -88, -17, -88, -188 }, new float[] { 236, 510, 236, 339, 2, 510, 2, 339 } },
        // Stored a quarter turn clockwise: the region is 20 wide and 40 tall.
        { "tree", false, false, new Vector2(0, 40), new float[] { 0, 40, 0, 20, 40, 40, 40, 20 }, new float[] { 120, 412, 100, 412, 120, 372, 100, 372 } },
        { "banner", true, false, default, new float[] { -8, 8, -8, -8, 8, 8, 8, -8 }, new float[] { 300, 512, 300, 496, 316, 512, 316, 496 } },
    };

    [Theory]
    [MemberData(nameof(SpriteFrames))]
    public void Sprite_frames_give_their_vertices_and_uvs(string name, bool centred, bool mirrored, Vector2 origin, float[] v, float[] uv)
    {
        // A frame is given as name, x, y, width, height, turned or not, trim offset x and y, and
        // the size of the untrimmed image. Width and height are those before turning.
        using var atlas = new AtlasFixture(512, House, ("tree", 100, 100, 40, 20, true, 0, 0, 40, 40), ("banner", 300, 0, 16, 16, false, 0, 0, 16, 16));
        var quad = atlas.Quad<QuadSprite>();
        quad.TexturePackPrefab = atlas.Template;
        quad.PixelsPreUnit = 128;
        quad.IsCenterSourceOrigin = centred;
        quad.IsScale = mirrored;
        quad.SourceOrigin = origin;
        quad.SpriteNames = new[] { name };
        quad.ReInit();
        Mesh mesh = quad.GetComponent<MeshFilter>()!.sharedMesh!;
        Vector3[] verts = mesh.vertices;
        Vector2[] uvs = mesh.uv;
        Assert.Equal(QuadTriangles.Indices, mesh.triangles);
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(v[2 * i] / 128f, verts[i].x, 5);
            Assert.Equal(v[2 * i + 1] / 128f, verts[i].y, 5);
            Assert.Equal(uv[2 * i] / 512f, uvs[i].x, 5);
            Assert.Equal(uv[2 * i + 1] / 512f, uvs[i].y, 5);
        }
        Assert.Same(atlas.Template.GetComponent<TexturePackMaterial>()!.material, quad.GetComponent<MeshRenderer>()!.sharedMaterial);
        if (centred && name == "house")
        {
            // ReInit writes the centre of the untrimmed image back into the field, in whole
            // pixels: 205 / 2 gives 102.
            Assert.Equal(new Vector2(205, 102), quad.SourceOrigin);
        }
    }

    /// <summary>
    /// The corners of the diamond are its top, left, right and bottom, and each samples the middle
    /// of one edge of the frame. For 256 x 128 pixels in a 512 atlas the top is at (128, 512),
    /// which is (0.25, 1). Turned, the region is 128 wide and 256 tall, and the diamond's top falls
    /// on the middle of its right edge, (0.25, 0.75).
    /// </summary>
    [Theory]
    [InlineData(false, new float[] { 0.25f, 1, 0, 0.875f, 0.5f, 0.875f, 0.25f, 0.75f })]
    [InlineData(true, new float[] { 0.25f, 0.75f, 0.125f, 1, 0.125f, 0.5f, 0, 0.75f })]
    public void Tile_frames_sample_their_edge_midpoints(bool rotated, float[] uv)
    {
        using var atlas = new AtlasFixture(512, ("ground", 0, 0, 256, 128, rotated, 0, 0, 256, 128));
        var tile = atlas.Quad<QuadTile>();
        tile.TexturePackPrefab = atlas.Template;
        tile.TileResName = "ground";
        tile.ShowMask = true;
        tile.ReInit();
        Mesh mesh = tile.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Equal(new[] { new Vector3(0, 0.5f, 0), new Vector3(-1, 0, 0), new Vector3(1, 0, 0), new Vector3(0, -0.5f, 0) }, mesh.vertices);
        Vector2[] uvs = mesh.uv;
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(uv[2 * i], uvs[i].x, 5);
            Assert.Equal(uv[2 * i + 1], uvs[i].y, 5);
        }
        Assert.Equal(QuadTriangles.Indices, mesh.triangles);
        Assert.All(mesh.colors, c => Assert.Equal(new Color(0.75f, 0.75f, 0.75f, 1), c));
    }

    /// <summary>
    /// The first name is the one shown before any step. The first step of 0.1 s still shows it, and
    /// each later step moves on by one: a looping quad goes from c back to a, the other stays on c.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "a", "a", "b", "c", "a", "b", "c" })]
    [InlineData(false, new[] { "a", "a", "b", "c", "c", "c", "c" })]
    public void Flip_book_steps_at_the_frame_rate(bool loop, string[] shown)
    {
        using var atlas = new AtlasFixture(64, ("a", 0, 0, 8, 8, false, 0, 0, 8, 8), ("b", 8, 0, 8, 8, false, 0, 0, 8, 8), ("c", 16, 0, 8, 8, false, 0, 0, 8, 8));
        var quad = atlas.Quad<QuadSprite>();
        quad.TexturePackPrefab = atlas.Template;
        quad.SpriteNames = new[] { "a", "b", "c" };
        quad.IsLoop = loop;
        quad.ReInit();
        atlas.Camera();
        atlas.Scope.Loop.RunFrame(0.0);
        Assert.Contains(quad, WorldMapUpdateManager.behaviourList);
        var seen = new List<string> { quad.currFrameName! };
        Time.timeScale = 1;
        for (int step = 1; step < shown.Length; step++)
        {
            atlas.Scope.Loop.RunFrame(0.1);
            WorldMapUpdateManager.Update();
            seen.Add(quad.currFrameName!);
        }
        Assert.Equal(shown, seen);
        Assert.Equal(loop, quad.isAnimation);
        // A finished animation clears isAnimation but keeps its place on the list.
        Assert.Contains(quad, WorldMapUpdateManager.behaviourList);
    }

    [Fact]
    public void Hidden_and_inactive_quads_do_not_advance_and_destroyed_ones_leave_the_ticker()
    {
        using var atlas = new AtlasFixture(64, ("a", 0, 0, 8, 8, false, 0, 0, 8, 8), ("b", 8, 0, 8, 8, false, 0, 0, 8, 8));
        var quad = atlas.Quad<QuadSprite>();
        quad.TexturePackPrefab = atlas.Template;
        quad.SpriteNames = new[] { "a", "b" };
        quad.ReInit();
        atlas.Scope.Loop.RunFrame(0.5);
        quad.gameObject.SetActive(false);
        WorldMapUpdateManager.Update();
        // Half a second has passed, yet the tick must not add it to the waiting time of an
        // inactive quad. The quad stays listed, so it can go on once it is active again.
        Assert.Equal(0f, quad.waitTime);
        Assert.Contains(quad, WorldMapUpdateManager.behaviourList);
        EngineObject.DestroyImmediate(quad.gameObject);
        // The destroyed quad has to be off the list by the end of this tick. The check for an
        // empty list also relies on no other quad having been left there, since the list is
        // static.
        WorldMapUpdateManager.Update();
        Assert.Empty(WorldMapUpdateManager.behaviourList);
    }

    [Fact]
    public void Single_and_empty_name_lists_stop_or_keep_the_animation()
    {
        using var atlas = new AtlasFixture(64, ("a", 0, 0, 8, 8, false, 0, 0, 8, 8), ("b", 8, 0, 8, 8, false, 0, 0, 8, 8));
        var quad = atlas.Quad<QuadSprite>();
        quad.TexturePackPrefab = atlas.Template;
        quad.SpriteNames = new[] { "a", "b" };
        quad.ReInit();
        quad.SpriteNames = Array.Empty<string>();
        quad.ReInit();
        // An empty name list leaves the running animation as it was. A single name has nothing to
        // step through, so it stops the animation, takes the quad off the list and shows that
        // frame.
        Assert.True(quad.isAnimation);
        quad.SpriteNames = new[] { "b" };
        quad.ReInit();
        Assert.False(quad.isAnimation);
        Assert.DoesNotContain(quad, WorldMapUpdateManager.behaviourList);
        Assert.Equal("b", quad.currFrameName);
    }

    [Fact]
    public void A_template_without_its_material_is_logged_and_leaves_the_quad_alone()
    {
        using var atlas = new AtlasFixture(64, ("a", 0, 0, 8, 8, false, 0, 0, 8, 8));
        var bare = new GameObject("Bare");
        var quad = atlas.Quad<QuadSprite>();
        quad.TexturePackPrefab = bare;
        quad.SpriteNames = new[] { "a" };
        quad.ReInit();
        var tile = atlas.Quad<QuadTile>();
        tile.TexturePackPrefab = bare;
        tile.TileResName = "a";
        tile.ReInit();
        Assert.Null(quad.TextureConfig);
        Assert.Null(tile.TextureConfig);
        // Both kinds of quad report the template by name, one error each, and stay without a
        // configuration instead of throwing.
        Assert.Equal(2, atlas.Scope.Errors.Count(e => e.Contains("Bare") && e.Contains("no atlas material")));
    }

    [Fact]
    public void UI_quads_keep_one_private_material_copy_across_reinits()
    {
        using var atlas = new AtlasFixture(64, ("a", 0, 0, 8, 8, false, 0, 0, 8, 8), ("b", 8, 0, 8, 8, false, 0, 0, 8, 8));
        Material shared = atlas.Template.GetComponent<TexturePackMaterial>()!.material!;
        var quad = atlas.Quad<UIQuadSprite>();
        quad.TexturePackPrefab = atlas.Template;
        quad.SpriteNames = new[] { "a" };
        quad.ReInit();
        Material first = quad.mat!;
        Assert.NotSame(shared, first);
        // The copy has to keep the atlas material's name, because the atlas descriptions are
        // looked up by that name.
        Assert.Equal(AtlasFixture.MaterialName, first.name);
        quad.SpriteNames = new[] { "b" };
        quad.ReInit();
        // A second ReInit changes the frame but reuses the copy; making one per call would add a
        // material each time the quad changes.
        Assert.Same(first, quad.mat);
        Assert.Same(first, quad.GetComponent<MeshRenderer>()!.sharedMaterial);

        var tile = atlas.Quad<UIQuadTile>();
        tile.TexturePackPrefab = atlas.Template;
        tile.TileResName = "a";
        tile.ReInit();
        Material tileMat = tile.mat!;
        tile.ReInit();
        Assert.Same(tileMat, tile.mat);
        Assert.NotSame(shared, tileMat);
    }

    [Fact]
    public void Effect_quads_take_their_colour_and_keep_their_own_table()
    {
        using var atlas = new AtlasFixture(64, ("a", 0, 0, 8, 8, false, 0, 0, 8, 8), ("b", 8, 0, 8, 8, false, 0, 0, 8, 8));
        var bird = atlas.Quad<BirdEffectQuadSprite>();
        bird.TexturePackPrefab = atlas.Template;
        bird.SpriteNames = new[] { "a", "b" };
        bird.color = new Color(1, 0, 0, 0.5f);
        bird.ReInit();
        Mesh mesh = bird.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Equal(QuadTriangles.Indices, mesh.triangles);
        Assert.All(mesh.colors, c => Assert.Equal(new Color(1, 0, 0, 0.5f), c));
        Assert.True(BirdEffectQuadSprite.configTable.ContainsKey(AtlasFixture.MaterialName));
        // BirdEffectQuadSprite has a static table of its own, so loading its atlas must not add an
        // entry to the shared one. This check needs a shared table in which no earlier quad has
        // left the same name.
        Assert.False(WorldMapBaseQuad.configTable.ContainsKey(AtlasFixture.MaterialName));
        Assert.Contains(bird, WorldMapUpdateManager.behaviourList);
    }
}
