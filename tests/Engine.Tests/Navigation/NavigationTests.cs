/*
 * Exercises the navigation mesh from polygons to moving agents: building the mesh, finding paths,
 * finding the nearest point, and agents that follow paths and avoid each other. A test builds
 * polygons, installs them through the static NavMesh.SetData and then asks NavMesh directly or
 * creates an agent. The installed mesh is shared state, so it has to be set before an agent is
 * created or a path is wanted. Agents move only while Frames runs, and the walking tests check
 * positions between frames.
 */
using Engine;

namespace Engine.Tests;

public sealed class NavigationTests : EngineTest
{
    /// <summary>
    /// A flat quad at height 0, with its corners listed clockwise as seen from above. Quads in
    /// these tests keep x0 below x1 and z0 below z1.
    /// </summary>
    private static Vector3[] Quad(float x0, float z0, float x1, float z1) =>
        new[] { new Vector3(x0, 0f, z0), new Vector3(x0, 0f, z1), new Vector3(x1, 0f, z1), new Vector3(x1, 0f, z0) };

    /// <summary>A 10 × 10 floor with a pillar from 4 to 6 on both axes, as eight quads around it.</summary>
    private static NavMeshData Ring()
    {
        // The cuts split the floor into a 3 by 3 grid, for example x 0 to 4 and z 4 to 6 for i 0,
        // j 1. Neighbouring quads share whole edges, which lets a path cross from one to the next.
        float[] cuts = { 0f, 4f, 6f, 10f };
        var polys = new List<Vector3[]>();
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                // Leaving out the middle cell makes the pillar.
                if (i != 1 || j != 1)
                {
                    polys.Add(Quad(cuts[i], cuts[j], cuts[i + 1], cuts[j + 1]));
                }
            }
        }
        return NavMeshData.Build(polys);
    }

    /// <summary>
    /// Each row holds start, target and the expected corners, both ends included. From x 4.5 the
    /// left side is shorter because the pillar's edge is 0.5 away there and 1.5 on the right; from
    /// x 5.5 it is the reverse. The last two rows have a clear straight line, so no corner may
    /// appear where the path merely crosses from quad to quad.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3[]> AroundThePillar => new()
    {
        { new Vector3(4.5f, 0f, 1f), new Vector3(4.5f, 0f, 9f), new[] { new Vector3(4.5f, 0f, 1f), new Vector3(4f, 0f, 4f), new Vector3(4f, 0f, 6f), new Vector3(4.5f, 0f, 9f) } },
        { new Vector3(5.5f, 0f, 1f), new Vector3(5.5f, 0f, 9f), new[] { new Vector3(5.5f, 0f, 1f), new Vector3(6f, 0f, 4f), new Vector3(6f, 0f, 6f), new Vector3(5.5f, 0f, 9f) } },
        { new Vector3(1f, 0f, 5f), new Vector3(9f, 0f, 4.5f), new[] { new Vector3(1f, 0f, 5f), new Vector3(4f, 0f, 4f), new Vector3(6f, 0f, 4f), new Vector3(9f, 0f, 4.5f) } },
        { new Vector3(1f, 0f, 1f), new Vector3(3f, 0f, 9f), new[] { new Vector3(1f, 0f, 1f), new Vector3(3f, 0f, 9f) } },
        { new Vector3(1f, 0f, 1f), new Vector3(1.5f, 0f, 2f), new[] { new Vector3(1f, 0f, 1f), new Vector3(1.5f, 0f, 2f) } },
    };

    [Theory]
    [MemberData(nameof(AroundThePillar))]
    public void A_path_bends_only_at_the_corners_of_the_obstacle(Vector3 from, Vector3 to, Vector3[] expected)
    {
        NavMesh.SetData(Ring());
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        // The count is checked first, so an extra corner on a shared edge fails even if the listed
        // ones are right.
        Assert.Equal(expected.Length, path.cornerCount);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.True(Vector3.Distance(expected[i], path.corners[i]) < 1e-3f, $"corner {i}: {path.corners[i]} instead of {expected[i]}");
        }
    }

    [Fact]
    public void A_target_on_another_island_gives_a_partial_path_to_the_nearest_reachable_point()
    {
        // The gap from x 4 to 6 leaves the two quads without a common edge, so they form two
        // regions.
        NavMesh.SetData(NavMeshData.Build(new[] { Quad(0f, 0f, 4f, 4f), Quad(6f, 0f, 10f, 4f) }));
        Assert.Equal(2, NavMesh.data!.regionCount);
        var path = new NavMeshPath();
        // A partial path still returns true, so a caller has to read the status to learn whether
        // the target is reached.
        Assert.True(NavMesh.CalculatePath(new Vector3(1f, 0f, 2f), new Vector3(8f, 0f, 2f), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        // The path ends at (4, 0, 2), the point of the starting island closest to the target at x
        // 8.
        Assert.True(Vector3.Distance(new Vector3(4f, 0f, 2f), path.corners[^1]) < 1e-3f);
    }

    /// <summary>
    /// The first start lies 16 units beside the quad, the second 5 units above it.
    /// </summary>
    [Theory]
    [InlineData(20f, 0f, 2f)]
    [InlineData(1f, 5f, 2f)]
    public void A_start_off_the_mesh_or_no_mesh_gives_no_path(float x, float y, float z)
    {
        var path = new NavMeshPath();
        // This call needs to run while no mesh is installed, so it must stay ahead of SetData.
        Assert.False(NavMesh.CalculatePath(new Vector3(1f, 0f, 1f), new Vector3(2f, 0f, 2f), NavMesh.AllAreas, path));
        NavMesh.SetData(NavMeshData.Build(new[] { Quad(0f, 0f, 4f, 4f) }));
        Assert.False(NavMesh.CalculatePath(new Vector3(x, y, z), new Vector3(2f, 0f, 2f), NavMesh.AllAreas, path));
        // A failed search must leave the path object invalid and without corners, so that no
        // caller follows stale ones.
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.status);
        Assert.Equal(0, path.cornerCount);
    }

    /// <summary>
    /// Each row holds the point, the search distance, whether a hit is expected and where. (5, 0,
    /// 2) is 1 unit from the edge, so 1.5 finds it and 0.5 does not. (5, 0, 5) is nearest to the
    /// corner (4, 0, 4), about 1.41 away and within 2.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.5f, 2f, 0.6f, true, 2f, 0f, 2f)]
    [InlineData(2f, 0.5f, 2f, 0.4f, false, 0f, 0f, 0f)]
    [InlineData(5f, 0f, 2f, 1.5f, true, 4f, 0f, 2f)]
    [InlineData(5f, 0f, 2f, 0.5f, false, 0f, 0f, 0f)]
    [InlineData(5f, 0f, 5f, 2f, true, 4f, 0f, 4f)]
    public void Sample_position_finds_the_nearest_mesh_point_within_the_distance(float x, float y, float z, float max, bool found, float ex, float ey, float ez)
    {
        NavMesh.SetData(NavMeshData.Build(new[] { Quad(0f, 0f, 4f, 4f) }));
        bool hit = NavMesh.SamplePosition(new Vector3(x, y, z), out NavMeshHit info, max);
        Assert.Equal(found, hit);
        if (found)
        {
            Assert.True(Vector3.Distance(new Vector3(ex, ey, ez), info.position) < 1e-3f, info.position.ToString());
        }
        // The answer is false for each row: the points are either 0.5 above the quad or beyond x
        // 4. Being close enough to sample is not the same as being on the mesh.
        Assert.Equal(found && y == 0f && x <= 4f, NavMesh.IsOnMesh(new Vector3(x, y, z)));
    }

    [Fact]
    public void The_nearest_point_without_a_limit_is_the_nearest_of_all_polygons()
    {
        // A big triangle beside small quads (so the grid's cells are small beside it), one quad raised, and an
        // island far off: the search by cells round the point must not stop at the first polygon it meets.
        var polys = new List<Vector3[]> { new[] { new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 20f), new Vector3(20f, 0f, 0f) } };
        // Four columns and three rows of quads 0.5 wide, set 0.6 apart. The integer division i / 4
        // gives the row, so i 5 covers 14.6 to 15.1 on both axes.
        for (int i = 0; i < 12; i++)
        {
            polys.Add(Quad(14f + (i % 4) * 0.6f, 14f + i / 4 * 0.6f, 14.5f + (i % 4) * 0.6f, 14.5f + i / 4 * 0.6f));
        }
        // Lifted to height 3, this quad checks that height counts in the distance and not only the
        // position on the ground.
        Vector3[] raised = Quad(24f, 2f, 25f, 3f);
        for (int i = 0; i < raised.Length; i++)
        {
            raised[i].y = 3f;
        }
        polys.Add(raised);
        polys.Add(Quad(40f, 40f, 41f, 41f));
        NavMesh.SetData(NavMeshData.Build(polys));
        // Two points far outside the mesh, one between the triangle and the small quads, and one
        // straight below the raised quad. That last one is 3 from the raised quad and about 5.1
        // from the triangle.
        var points = new List<Vector3> { new(1000f, 0f, -1000f), new(-50f, 2f, 60f), new(13f, 0f, 13f), new(24.5f, 0f, 2.5f) };
        // The sweep runs past the polygons on each side, and the remainder varies the height
        // between -4 and 4.
        for (float x = -6f; x <= 48f; x += 2.7f)
        {
            for (float z = -6f; z <= 48f; z += 3.1f)
            {
                points.Add(new Vector3(x, (x + z) % 4f, z));
            }
        }
        foreach (Vector3 p in points)
        {
            Assert.True(NavMesh.SamplePosition(p, out NavMeshHit near, float.PositiveInfinity), p.ToString());
            // 1e5 is far more than the distance from any of these points to the mesh, so this
            // limit shuts nothing out and both searches must agree.
            Assert.True(NavMesh.SamplePosition(p, out NavMeshHit everything, 1e5f));
            // Distances are compared and not positions, because two polygons can be equally near.
            Assert.True(MathF.Abs(near.distance - everything.distance) < 1e-4f, $"{p}: {near.position} at {near.distance} instead of {everything.position} at {everything.distance}");
        }
    }

    [Fact]
    public void Polygons_that_are_not_convex_or_too_small_are_left_out_with_an_error()
    {
        var errors = new List<string>();
        // The handler collects messages of every level, so the count below picks out the
        // navigation ones by their text.
        Debug.MessageLogged += (level, text) => errors.Add(text);
        // The corner at (2, 0, 1) points inward, which makes the outline concave.
        Vector3[] dart = { new(0f, 0f, 0f), new(2f, 0f, 1f), new(4f, 0f, 0f), new(2f, 0f, 4f) };
        // The second polygon has only two corners. A bad polygon is skipped with one error of its
        // own, and the good quad after it is still built.
        NavMeshData mesh = NavMeshData.Build(new[] { dart, new[] { Vector3.zero, Vector3.one }, Quad(0f, 0f, 1f, 1f) });
        Assert.Equal(1, mesh.polygonCount);
        Assert.Equal(2, errors.Count(e => e.Contains("Navigation polygon", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Callers install the mesh first, and the position is set before the component is added, so
    /// the agent starts out standing on the mesh. The radius of 0.4 means two such agents need 0.8
    /// between their centres.
    /// </summary>
    private NavMeshAgent Agent(string name, Vector3 at, float speed = 3.5f)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        NavMeshAgent agent = go.AddComponent<NavMeshAgent>();
        agent.speed = speed;
        agent.radius = 0.4f;
        return agent;
    }

    [Fact]
    public void An_agent_walks_around_the_obstacle_and_arrives()
    {
        NavMesh.SetData(Ring());
        NavMeshAgent agent = Agent("unit", new Vector3(4.5f, 0f, 1f));
        Assert.True(agent.isOnNavMesh);
        Assert.True(agent.SetDestination(new Vector3(4.5f, 0f, 9f)));
        Assert.True(agent.hasPath);
        // Start, the pillar corners (4, 4) and (4, 6), and the target. The path is there as soon
        // as SetDestination returns, before any frame has run.
        Assert.Equal(4, agent.path.cornerCount);
        // The limit of 300 turns an agent that never arrives into a failed assertion below instead
        // of an endless loop.
        for (int i = 0; i < 300 && agent.hasPath; i++)
        {
            Frames();
            Vector3 p = agent.transform.position;
            // The path touches the pillar's corners, so the forbidden area is drawn in by 0.01 to
            // allow for rounding.
            Assert.False(p.x > 4.01f && p.x < 5.99f && p.z > 4.01f && p.z < 5.99f, $"inside the pillar at {p}");
        }
        // Arriving drops the path by itself and brings the velocity to exactly zero.
        Assert.False(agent.hasPath);
        Assert.True(Vector3.Distance(new Vector3(4.5f, 0f, 9f), agent.transform.position) < 0.01f);
        Assert.Equal(Vector3.zero, agent.velocity);
    }

    [Fact]
    public void A_stopped_agent_keeps_its_path_and_does_not_move_and_reset_clears_it()
    {
        NavMesh.SetData(Ring());
        NavMeshAgent agent = Agent("unit", new Vector3(1f, 0f, 1f));
        agent.SetDestination(new Vector3(9f, 0f, 1f));
        // Stopping only pauses: the path is kept, so clearing the flag is enough to walk on
        // without a new destination.
        agent.isStopped = true;
        Frames(20);
        Assert.Equal(new Vector3(1f, 0f, 1f), agent.transform.position);
        Assert.True(agent.hasPath);
        agent.isStopped = false;
        Frames(20);
        Assert.True(agent.transform.position.x > 1.5f);
        agent.ResetPath();
        Assert.False(agent.hasPath);
        // With no path left the remaining distance is 0, so a zero here does not by itself mean
        // that the target was reached.
        Assert.Equal(0f, agent.remainingDistance);
    }

    [Fact]
    public void Two_agents_walking_head_on_pass_without_overlapping()
    {
        NavMesh.SetData(NavMeshData.Build(new[] { Quad(0f, 0f, 20f, 4f) }));
        NavMeshAgent a = Agent("a", new Vector3(2f, 0f, 2f));
        NavMeshAgent b = Agent("b", new Vector3(18f, 0f, 2f));
        // Both walk along z 2 towards each other's start, so without avoidance they would meet in
        // the middle.
        a.SetDestination(new Vector3(18f, 0f, 2f));
        b.SetDestination(new Vector3(2f, 0f, 2f));
        for (int i = 0; i < 400 && (a.hasPath || b.hasPath); i++)
        {
            Frames();
            float d = Vector3.Distance(a.transform.position, b.transform.position);
            // The centres must stay 0.4 + 0.4 apart, less 0.01 of tolerance, in every frame and
            // not only at the end.
            Assert.True(d >= a.radius + b.radius - 0.01f, $"step {i}: {d}");
        }
        // One unit of slack is allowed at each end, so the test asks that they got past each other
        // and not for an exact arrival.
        Assert.True(a.transform.position.x > 17f, a.transform.position.ToString());
        Assert.True(b.transform.position.x < 3f, b.transform.position.ToString());
    }

    [Fact]
    public void An_agent_told_to_reach_an_unreachable_point_stops_at_the_nearest_one()
    {
        NavMesh.SetData(NavMeshData.Build(new[] { Quad(0f, 0f, 4f, 4f), Quad(6f, 0f, 10f, 4f) }));
        NavMeshAgent agent = Agent("unit", new Vector3(1f, 0f, 2f));
        agent.SetDestination(new Vector3(8f, 0f, 2f));
        Assert.Equal(NavMeshPathStatus.PathPartial, agent.pathStatus);
        Frames(200);
        Assert.True(Vector3.Distance(new Vector3(4f, 0f, 2f), agent.transform.position) < 0.01f);
        // Reaching the end of a partial path counts as arriving, so the agent does not go on
        // trying for the other island.
        Assert.False(agent.hasPath);
    }
}
