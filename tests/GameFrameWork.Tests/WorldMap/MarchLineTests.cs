/*
 * Checks the march lines of the world map: the speed their texture scrolls at, the army marker's
 * place by server time, the mesh and its texture coordinates, and the layers that follow the
 * camera in depth. Most tests build a line with Line(), lay it out with SetPosition and step it by
 * hand with CustomUpdate, so the time between two steps is exactly what the test sets. The server
 * clock is static, so tests that set it also reset it at their end. Change stamps and mesh
 * versions show whether a step wrote anything at all.
 */
using Engine;
using GameFrameWork.Tests.Util;
using Xunit;

namespace GameFrameWork.Tests.WorldMap;

public class MarchLineTests
{
    /// <summary>
    /// Builds a line ready to step. The mesh components and the ArmyObject child are in place
    /// before LineSegmentSetting is added, and one frame of zero length then runs, so the line gets
    /// its first frame without any time to scroll by.
    /// </summary>
    private static LineSegmentSetting Line(EngineScope scope, bool withArmy = true)
    {
        var go = new GameObject("line");
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>();
        if (withArmy)
        {
            new GameObject("ArmyObject").transform.SetParent(go.transform, false);
        }
        var line = go.AddComponent<LineSegmentSetting>();
        line.VisibleCon = false;
        scope.Frames(1, 0.0);
        return line;
    }

    /// <summary>
    /// Speed is the ratio of the full march time to the shortened one: (1000 - 0) / (500 - 0) gives
    /// 2. It is capped at 14, so 1000 / 10 comes out as 14 and not 100. A shortened time of zero or
    /// less must not reach the caller as an infinite or negative speed; those rows give 14, or 1
    /// when both end times are equal.
    /// </summary>
    [Theory]
    [InlineData(0, 1000, 1000, 1.0)]
    [InlineData(0, 500, 1000, 2.0)]
    [InlineData(0, 10, 1000, 14.0)]
    [InlineData(1000, 1000, 2000, 14.0)]
    [InlineData(1000, 500, 2000, 14.0)]
    [InlineData(1000, 500, 500, 1.0)]
    public void Scroll_speed_follows_the_shortened_march(double sT, double eT, double oT, double speed)
    {
        using var scope = new EngineScope();
        LineSegmentSetting line = Line(scope);
        line.SetArmyTime(sT, eT, oT, 3600);
        Assert.Equal(speed, line.Speed, 5);
        Assert.True(double.IsFinite(line.Speed) && line.Speed > 0);
    }

    // A march of 10 cells along a row from (2, 4) to (12, 4) at 3600 cells an hour (1 cell a second),
    // ending at server time 20 000 ms: 10 s of route from 10 000 ms on; stepped at server time now.
    private static LineSegmentSetting TenCellMarchAt(EngineScope scope, double now)
    {
        LineSegmentSetting line = Line(scope);
        line.SetPosition(2, 4, 12, 4, 4, 4);
        line.SetArmyTime(10000, 20000, 20000, 3600);
        // The clock is cleared and set only now, just before the step, so that the marker is
        // placed for this time and not for one left by another test.
        ServerTimeManager.ResetForTests();
        TimeUtil.unscaledTime = 0;
        ServerTimeManager.instance.UpdateTime(now);
        line.CustomUpdate();
        return line;
    }

    /// <summary>
    /// At 15000 ms half of the 10 s route is done, so the marker is 5 cells on from x = 2, at 7.
    /// Times before 10000 hold it at the start and times after 20000 hold it at the end.
    /// </summary>
    [Theory]
    [InlineData(5000.0, 2f)]
    [InlineData(10000.0, 2f)]
    [InlineData(15000.0, 7f)]
    [InlineData(19000.0, 11f)]
    [InlineData(20000.0, 12f)]
    [InlineData(25000.0, 12f)]
    public void The_marker_runs_by_the_server_clock(double now, float x)
    {
        using var scope = new EngineScope();
        LineSegmentSetting line = TenCellMarchAt(scope, now);
        Vector3 p = line.ArmyObject!.position;
        Assert.Equal(x, p.x, 3);
        // Row 4 lies at y = -2, since a row is half a unit high and rows count downwards. The
        // marker is also 0.1 nearer in z than its line.
        Assert.Equal(-2f, p.y, 4);
        Assert.Equal(line.transform.position.z - 0.1f, p.z, 5);
        ServerTimeManager.ResetForTests();
    }

    // Server times of two steps one after the other; whether the marker moves at the second.
    [Theory]
    [InlineData(12000.0, 13000.0, true)]
    [InlineData(25000.0, 26000.0, false)]
    [InlineData(5000.0, 6000.0, false)]
    public void A_marker_at_rest_is_not_moved_again(double first, double second, bool moves)
    {
        using var scope = new EngineScope();
        LineSegmentSetting line = TenCellMarchAt(scope, first);
        // The stamp is taken after the first step has placed the marker, so only a write by the
        // second step can change it. From 12000 to 13000 the marker goes from x = 4 to 5; in the
        // other rows both times fall outside the route and clamp to the same end.
        long placed = line.ArmyObject!.worldChangeStamp;
        ServerTimeManager.instance.UpdateTime(second);
        line.CustomUpdate();
        Assert.Equal(moves, line.ArmyObject.worldChangeStamp != placed);
        ServerTimeManager.ResetForTests();
    }

    [Fact]
    public void A_march_without_time_keeps_the_marker_at_the_start()
    {
        using var scope = new EngineScope();
        LineSegmentSetting line = Line(scope);
        line.SetPosition(2, 4, 12, 4, 4, 4);
        // Start and end are both 5000, so the route lasts no time. The fraction must then be
        // exactly 1 and not the result of a division by zero.
        line.SetArmyTime(5000, 5000, 9000, 3600);
        Assert.Equal(1f, line.MarkerFraction(6000));
    }

    /// <summary>
    /// Offsets wrap once they pass 1000 in either direction: -999.99 - 0.02 is -1000.01 and becomes
    /// -0.01. The last row stays inside the range, so -6 is returned as it is.
    /// </summary>
    [Theory]
    [InlineData(-999.99f, 0.02f, -0.01f)]
    [InlineData(999.99f, -0.02f, 0.01f)]
    [InlineData(-5f, 1f, -6f)]
    public void The_scroll_offset_wraps_both_ways(float offset, float step, float expected) =>
        Assert.Equal(expected, LineSegmentSetting.WrapOffset(offset - step), 3);

    /// <summary>
    /// With ShowType 1 the line splits only if two stubs of ShowLength fit into it: 2 * 4 is less
    /// than 10 and gives two quads, 2 * 6 is more and leaves one quad. Each quad has 4 vertices and
    /// 6 indices.
    /// </summary>
    [Theory]
    // length 10 along a row; ShowType, ShowLength -> vertices, indices
    [InlineData(0, 4f, 4, 6)]
    [InlineData(1, 4f, 8, 12)]
    [InlineData(1, 6f, 4, 6)]
    public void Long_lines_split_into_two_stubs(int showType, float showLength, int vertices, int indices)
    {
        using var scope = new EngineScope();
        LineSegmentSetting line = Line(scope);
        line.ShowLength = showLength;
        line.SetPosition(0, 0, 10, 0, 0, 0);
        line.SetShowType(showType);
        Mesh mesh = line.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Equal(vertices, mesh.vertexCount);
        Assert.Equal(indices, mesh.triangles.Length);
        Assert.Equal(vertices, mesh.uv2.Length);
        // The fade is in the colours' alpha too (batches of lines carry colours, not the second channel).
        Color[] colors = mesh.colors;
        Vector2[] fade = mesh.uv2;
        Assert.Equal(vertices, colors.Length);
        for (int i = 0; i < vertices; i++)
        {
            Assert.Equal(new Color(1, 1, 1, fade[i].x), colors[i]);
        }
        if (vertices == 8)
        {
            // The first stub ends at 4 and the second begins at 10 - 4 = 6. The fade runs from 1
            // at the line's outer end to 0 at the gap.
            Assert.Equal(4f, mesh.vertices[2].x, 4);
            Assert.Equal(6f, mesh.vertices[4].x, 4);
            Assert.Equal(new Vector2(0, 0), mesh.uv2[2]);
            Assert.Equal(new Vector2(1, 0), mesh.uv2[0]);
        }
    }

    [Fact]
    public void Scrolling_moves_the_uvs_and_a_layout_change_writes_the_current_count()
    {
        using var scope = new EngineScope();
        LineSegmentSetting line = Line(scope);
        line.SetPosition(0, 0, 10, 0, 0, 0);
        line.SetShowType(1);
        // This reference is kept through the layout changes below, so the line has to refill the
        // same mesh and not swap in a new one.
        Mesh mesh = line.GetComponent<MeshFilter>()!.sharedMesh!;
        line.Speed = 2;
        scope.Loop.RunFrame(0.25);
        line.CustomUpdate();
        float offset = line.uvOffset;
        // A positive speed drives the offset below zero.
        Assert.True(offset < 0);
        Assert.Equal(offset, mesh.uv[0].x, 4);
        Assert.Equal(8, mesh.uv.Length);
        // Back to the plain layout: four coordinates for the four new vertices.
        line.SetShowType(0);
        scope.Loop.RunFrame(0.25);
        line.CustomUpdate();
        Assert.Equal(4, mesh.uv.Length);
        Assert.Equal(4, line.uvList!.Length);
        Assert.Equal(line.uvOffset, mesh.uv[0].x, 4);
        // A setting change that the mesh has not followed leaves the coordinates alone.
        line.ShowLength = 1;
        // Setting the fields directly does not rebuild the mesh as SetShowType does. The settings
        // now ask for two stubs while the mesh still has four vertices, and eight coordinates
        // would not fit them.
        line.ShowType = 1;
        scope.Loop.RunFrame(0.25);
        line.CustomUpdate();
        Assert.Equal(4, mesh.uv.Length);
    }

    // What happens before a step; whether the step then sets the coordinates on the mesh again.
    [Theory]
    [InlineData("a paused frame", false)]
    [InlineData("a frame of time", true)]
    [InlineData("another band while paused", true)]
    [InlineData("the mesh's coordinates set elsewhere while paused", true)]
    public void A_step_sets_the_coordinates_only_when_they_change(string before, bool written)
    {
        using var scope = new EngineScope();
        LineSegmentSetting line = Line(scope);
        line.SetPosition(0, 0, 10, 0, 0, 0);
        Mesh mesh = line.GetComponent<MeshFilter>()!.sharedMesh!;
        // A first step with no time passed writes whatever is still outstanding, so the step
        // measured later starts from a settled mesh.
        scope.Loop.RunFrame(0.0);
        line.CustomUpdate();
        switch (before)
        {
            case "a frame of time":
                scope.Loop.RunFrame(0.25);
                break;
            case "another band while paused":
                scope.Loop.RunFrame(0.0);
                line.LineType = 1;
                break;
            case "the mesh's coordinates set elsewhere while paused":
                scope.Loop.RunFrame(0.0);
                mesh.uv = new Vector2[4];
                break;
            default:
                scope.Loop.RunFrame(0.0);
                break;
        }
        // Read after the case's own change, because setting mesh.uv from outside must not be
        // counted as a write by the step.
        int version = mesh.version;
        line.CustomUpdate();
        Assert.Equal(written, mesh.version != version);
        // Either way the mesh shows the line's coordinates at its offset, in its band.
        Vector2[] uv = mesh.uv;
        Assert.Equal(line.uvOffset, uv[0].x, 5);
        // Each LineType has a strip a quarter of the texture high: type 1 covers 0 to 0.25, with
        // vertex 0 on the upper edge and vertex 1 on the lower.
        Assert.Equal((line.LineType - 1) * 0.25f + 0.25f, uv[0].y, 5);
        Assert.Equal((line.LineType - 1) * 0.25f, uv[1].y, 5);
    }

    [Fact]
    public void Zero_length_and_negative_cells_are_mended()
    {
        using var scope = new EngineScope();
        LineSegmentSetting line = Line(scope);
        line.SetPosition(0, 0, 0, 0, 0, 0);
        // An end equal to the start is moved 0.001 along x, which gives the line a direction and
        // still a full quad. Negative coordinates are raised to 0 one by one, so (-3, 2) becomes
        // (0, 2).
        Assert.Equal(new Vector2(0.001f, 0), line.EndCell);
        Assert.Equal(4, line.GetComponent<MeshFilter>()!.sharedMesh!.vertexCount);
        line.SetPosition(-3, 2, 5, -1, 2, -1);
        Assert.Equal(new Vector2(0, 2), line.StartCell);
        Assert.Equal(new Vector2(5, 0), line.EndCell);
    }

    [Fact]
    public void Layers_follow_the_camera_in_depth_only()
    {
        using var scope = new EngineScope();
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(4, 5, -20);
        var lines = new GameObject("lines").AddComponent<LineSegmentController>();
        lines.transform.position = new Vector3(1, 2, 3);
        lines.FollowCamera = cam;
        var battle = new GameObject("battle").AddComponent<WorldMapBattleController>();
        battle.FollowCamera = cam;
        lines.CustomUpdate();
        battle.CustomUpdate();
        // The line layer stands 5 in front of the camera (-20 + 5) and the battle layer 10 (-20 +
        // 10); x and y keep their own values although the camera is at (4, 5).
        Assert.Equal(new Vector3(1, 2, -15), lines.transform.position);
        Assert.Equal(-10f, battle.transform.position.z);
    }

    // How the camera moves between two steps of a layer; whether the objects on the layer move.
    [Theory]
    [InlineData(0f, 0f, false)]
    [InlineData(3f, 0f, false)]
    [InlineData(0f, -2f, true)]
    public void A_layer_moves_its_objects_only_when_the_camera_moves_in_depth(float dx, float dz, bool moves)
    {
        using var scope = new EngineScope();
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(4, 5, -20);
        var lines = new GameObject("lines").AddComponent<LineSegmentController>();
        lines.FollowCamera = cam;
        var line = new GameObject("line");
        line.transform.SetParent(lines.transform, false);
        lines.CustomUpdate();
        // The child's stamp also changes when its parent is moved, so this shows whether the layer
        // wrote its own position. A sideways camera move must leave it alone.
        long placed = line.transform.worldChangeStamp;
        cam.transform.position += new Vector3(dx, 0, dz);
        lines.CustomUpdate();
        Assert.Equal(moves, line.transform.worldChangeStamp != placed);
        Assert.Equal(cam.transform.position.z + 5, line.transform.position.z);
    }
}
