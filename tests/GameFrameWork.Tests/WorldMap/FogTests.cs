/*
 * Checks the world map's fog: grey patches with a limited life, the quad that fills the camera
 * view, the waving ground grid, and the registration of the shader programs. Components that read
 * their settings on activation are built on inactive objects. Time passes only through the scope's
 * loop, and patches also need CustomUpdate called after each frame, which Step does.
 */
using Engine;
using GameFrameWork.Tests.Util;
using Xunit;

namespace GameFrameWork.Tests.WorldMap;

public class FogTests
{
    /// <summary>
    /// The value and delay are set while the object is inactive, so activation already sees them.
    /// </summary>
    private static FogElementSetting Patch(float value, float delay)
    {
        var go = new GameObject("patch");
        go.SetActive(false);
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>();
        var patch = go.AddComponent<FogElementSetting>();
        patch.mValue = value;
        patch.delayTime = delay;
        go.SetActive(true);
        return patch;
    }

    /// <summary>
    /// Runs one frame, then the patch's own update. The test on patch is the engine's check for a
    /// destroyed object, since the patch may vanish partway through a run.
    /// </summary>
    private static void Step(EngineScope scope, FogElementSetting patch, double seconds)
    {
        scope.Loop.RunFrame(seconds);
        if (patch)
        {
            patch.CustomUpdate();
        }
    }

    /// <summary>
    /// A delay of 0 never runs out. A delay set later counts from the moment it is set and replaces
    /// the old one: 5 s changed to 1 s at 1 s ends at 2 s, so the patch lives at 1.5 s and is gone
    /// at 2.5 s.
    /// </summary>
    [Theory]
    // delay at creation, delay set later (at 1 s; -1 none), seconds run -> still alive
    [InlineData(0f, -1f, 30.0, true)]
    [InlineData(2f, -1f, 1.5, true)]
    [InlineData(2f, -1f, 2.5, false)]
    [InlineData(0f, 2f, 2.5, true)]
    [InlineData(0f, 2f, 3.5, false)]
    [InlineData(5f, 1f, 1.5, true)]
    [InlineData(5f, 1f, 2.5, false)]
    public void Patches_live_until_their_delay_runs_out(float delay, float later, double seconds, bool alive)
    {
        using var scope = new EngineScope();
        FogElementSetting patch = Patch(0.3f, delay);
        double run = 0;
        while (run < seconds - 1e-6)
        {
            if (later >= 0 && Math.Abs(run - 1.0) < 1e-6)
            {
                patch.delayTime = later;
            }
            Step(scope, patch, 0.5);
            run += 0.5;
        }
        // A frame of zero length lets a destruction requested by the last update take effect
        // without adding to the patch's age.
        scope.Loop.RunFrame(0.0);
        Assert.Equal(alive, (bool)patch);
    }

    [Fact]
    public void Patches_rebuild_only_when_their_grey_level_changes()
    {
        using var scope = new EngineScope();
        FogElementSetting patch = Patch(0.25f, 0);
        Mesh mesh = patch.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Equal(new Color(0.25f, 0.25f, 0.25f, 1), mesh.colors[0]);
        Assert.Equal(QuadTriangles.Indices, mesh.triangles);
        // One step runs before the version is read, so that work left over from creation does not
        // count as a rebuild.
        Step(scope, patch, 0.1);
        int version = mesh.version;
        Step(scope, patch, 0.1);
        Assert.Equal(version, mesh.version);
        patch.mValue = 0.5f;
        Step(scope, patch, 0.1);
        Assert.NotEqual(version, mesh.version);
        // The mesh reference was fetched before the change, so seeing the new colour through it
        // shows that the patch rewrites the same mesh.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), mesh.colors[3]);
    }

    /// <summary>
    /// An orthographic size is half the view height: 5 gives a height of 10, and the aspect of 1.5
    /// gives a width of 15.
    /// </summary>
    [Fact]
    public void The_screen_quad_covers_the_camera_view()
    {
        using var scope = new EngineScope();
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 5;
        cam.aspect = 1.5f;
        var go = new GameObject("fog");
        go.SetActive(false);
        go.AddComponent<MeshFilter>();
        go.AddComponent<WorldMapFogController>().worldCamera = cam;
        go.SetActive(true);
        Bounds b = go.GetComponent<MeshFilter>()!.sharedMesh!.bounds;
        Assert.Equal(15f, b.size.x, 4);
        Assert.Equal(10f, b.size.y, 4);
    }

    /// <summary>
    /// A grid has (rows + 1) * (cols + 1) vertices and two triangles per cell: 3 by 4 gives 20 and
    /// 24.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 36, 50)]
    [InlineData(3, 4, 20, 24)]
    public void The_ground_grid_has_its_cells_and_real_uv_steps(int rows, int cols, int vertices, int triangles)
    {
        using var scope = new EngineScope();
        var go = new GameObject("ground");
        go.AddComponent<MeshFilter>().sharedMesh = new Mesh();
        var ground = go.AddComponent<FogGroundMesh>();
        ground.rowCount = rows;
        ground.colCount = cols;
        scope.Frames(1, 0.02);
        Mesh mesh = go.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Equal(vertices, mesh.vertexCount);
        Assert.Equal(triangles * 3, mesh.triangles.Length);
        // Vertices run row by row, so vertex 1 is one column along and vertex cols + 1 starts the
        // second row. Whole-number division would make both steps 0.
        Assert.Equal(1f / cols, mesh.uv[1].x, 5);
        Assert.Equal(1f / rows, mesh.uv[cols + 1].y, 5);
        Assert.Equal(0.5f, mesh.colors[cols + 1].r);
    }

    [Fact]
    public void The_wave_centre_bounces_between_the_grid_ends()
    {
        using var scope = new EngineScope();
        var go = new GameObject("ground");
        go.AddComponent<MeshFilter>().sharedMesh = new Mesh();
        var ground = go.AddComponent<FogGroundMesh>();
        // Both start values lie outside the ranges checked below, so the test passes only if the
        // centre really reaches both ends within the 10 s run.
        float max = 0, min = 1;
        for (int i = 0; i < 500; i++)
        {
            scope.Loop.RunFrame(0.02);
            max = MathF.Max(max, ground.currPt.x);
            min = MathF.Min(min, ground.currPt.x);
        }
        // The centre may pass the far end by a fraction of a step before it turns back.
        Assert.InRange(max, 5f, 5.07f);
        Assert.InRange(min, -0.001f, 0.001f);
        Assert.InRange(go.GetComponent<MeshFilter>()!.sharedMesh!.vertices.Max(v => v.y), 0f, 0.25f);
    }

    /// <summary>
    /// Registration has to come first: Find looks programs up by name in what has been registered.
    /// </summary>
    [Fact]
    public void The_fog_programs_are_registered_by_name()
    {
        WorldMapPrograms.EnsureRegistered();
        Assert.NotNull(ShaderPrograms.Find(WorldMapPrograms.FogPatchName));
        Assert.NotNull(ShaderPrograms.Find(WorldMapPrograms.FogGroundName));
        Assert.NotNull(ShaderPrograms.Find(WorldMapPrograms.MarchLineName));
    }
}
