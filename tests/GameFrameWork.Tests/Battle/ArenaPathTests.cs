/*
 * Pins the corner lists and statuses that path searches return over two walkable meshes, so that a
 * changed search shows up as a failed row. The meshes are built once as static data, while xUnit
 * makes a new instance, and with it a new engine scope, for each row. The test installs the row's
 * mesh in the global NavMesh, runs one search from it and compares the return value, the status
 * and then the corners. The expected corners are recorded results, so they also fix which of
 * several equally short ways is taken.
 */
using Engine;
using GameFrameWork.Tests.Util;

namespace GameFrameWork.Tests.Battle;

/// <summary>
/// Paths over both arenas' walkable floors (the sample content's, the shooting mode's code-made one) as the
/// search has always found them: the corners seen from above, the status, and no path for a start off the mesh.
/// Equally short corridors (round a pillar on either side, a start on a shared edge or a pillar's middle) must
/// keep coming out the same way, so units do not take another way after a change of the search.
/// </summary>
public sealed class ArenaPathTests : IDisposable
{
    /// <summary>
    /// Opened before the test body and closed by Dispose after it. The navigation mesh is reached
    /// through static members, so rows must not overlap within one scope's lifetime.
    /// </summary>
    private readonly EngineScope _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Shared by the "Arena" rows and built once. A test must treat it as read-only, or the result
    /// of a row would depend on which rows ran earlier.
    /// </summary>
    private static readonly NavMeshData SampleArena = NavMeshData.Build(ContentBuilder.ArenaLayout.WalkablePolygons());
    /// <summary>
    /// The grid is 30 cells a side and the rows reach coordinates of 59.5, so a cell is 2 units
    /// wide. Changing DefaultPillars moves the corners and makes the "ShootingArena" rows fail,
    /// even when the search itself is unchanged.
    /// </summary>
    private static readonly NavMeshData CodeArena = NavMeshData.Build(ShootingArena.WalkablePolygons(30, ShootingArena.DefaultPillars));

    /// <summary>Mesh, from, to, the status and the corners as (x, z) pairs (all on the floor, y = 0).</summary>
    public static TheoryData<string, Vector3, Vector3, NavMeshPathStatus, float[]> Paths => new()
    {
        { "Arena", new Vector3(1f, 0f, 1f), new Vector3(35f, 0f, 35f), NavMeshPathStatus.PathComplete, new[] { 1f, 1f, 10.8f, 7.2f, 21.6f, 20.6f, 25.2f, 28.8f, 35f, 35f } },
        { "Arena", new Vector3(35f, 0f, 1f), new Vector3(1f, 0f, 35f), NavMeshPathStatus.PathComplete, new[] { 35f, 1f, 25.2f, 7.2f, 14.4f, 20.6f, 10.8f, 28.8f, 1f, 35f } },
        { "Arena", new Vector3(18f, 0f, 6f), new Vector3(4f, 0f, 32f), NavMeshPathStatus.PathComplete, new[] { 18f, 6f, 14.4f, 10.8f, 13.2f, 20.6f, 10.8f, 28.8f, 4f, 32f } },
        { "Arena", new Vector3(18f, 0f, 6f), new Vector3(32f, 0f, 32f), NavMeshPathStatus.PathComplete, new[] { 18f, 6f, 21.6f, 10.8f, 22.8f, 20.6f, 25.2f, 28.8f, 32f, 32f } },
        { "Arena", new Vector3(18f, 0f, 6f), new Vector3(4f, 0f, 18f), NavMeshPathStatus.PathComplete, new[] { 18f, 6f, 7.2f, 15.4f, 4f, 18f } },
        { "Arena", new Vector3(18f, 0f, 6f), new Vector3(32f, 0f, 18f), NavMeshPathStatus.PathComplete, new[] { 18f, 6f, 28.8f, 15.4f, 32f, 18f } },
        { "Arena", new Vector3(18f, 0f, 6f), new Vector3(18f, 0f, 32f), NavMeshPathStatus.PathComplete, new[] { 18f, 6f, 14.4f, 20.6f, 14.4f, 27.2f, 18f, 32f } },
        { "Arena", new Vector3(9f, 0f, 1f), new Vector3(9f, 0f, 17f), NavMeshPathStatus.PathComplete, new[] { 9f, 1f, 10.8f, 7.2f, 10.8f, 10.8f, 9f, 17f } },
        { "Arena", new Vector3(1f, 0f, 18f), new Vector3(35f, 0f, 18f), NavMeshPathStatus.PathComplete, new[] { 1f, 18f, 7.2f, 20.6f, 25.2f, 20.6f, 35f, 18f } },
        { "Arena", new Vector3(18f, 0f, 20f), new Vector3(18f, 0f, 30f), NavMeshPathStatus.PathComplete, new[] { 18f, 20f, 14.4f, 24.8f, 14.4f, 27.2f, 18f, 30f } },
        { "Arena", new Vector3(7.2f, 0f, 3f), new Vector3(7.2f, 0f, 14f), NavMeshPathStatus.PathComplete, new[] { 7.2f, 3f, 7.2f, 14f } },
        { "Arena", new Vector3(2f, 0f, 2f), new Vector3(3f, 0f, 2.5f), NavMeshPathStatus.PathComplete, new[] { 2f, 2f, 3f, 2.5f } },
        { "Arena", new Vector3(18f, 0f, 6f), new Vector3(9f, 0f, 9f), NavMeshPathStatus.PathPartial, new[] { 18f, 6f, 10.8f, 9f } },
        { "Arena", new Vector3(18f, 0f, 6f), new Vector3(40f, 0f, 18f), NavMeshPathStatus.PathPartial, new[] { 18f, 6f, 28.8f, 15.4f, 35.4f, 18f } },
        { "Arena", new Vector3(18f, 0f, 6f), new Vector3(18f, 4f, 32f), NavMeshPathStatus.PathPartial, new[] { 18f, 6f, 14.4f, 20.6f, 14.4f, 27.2f, 18f, 32f } },
        { "Arena", new Vector3(18f, 0f, 6f), new Vector3(18f, 1.5f, 32f), NavMeshPathStatus.PathComplete, new[] { 18f, 6f, 14.4f, 20.6f, 14.4f, 27.2f, 18f, 32f } },
        { "Arena", new Vector3(0.1f, 0f, 0.2f), new Vector3(35f, 0f, 35f), NavMeshPathStatus.PathComplete, new[] { 0.6f, 0.6f, 10.8f, 7.2f, 21.6f, 20.6f, 25.2f, 28.8f, 35f, 35f } },
        { "Arena", new Vector3(18f, 0f, 6f), new Vector3(18f, 0f, 26f), NavMeshPathStatus.PathPartial, new[] { 18f, 6f, 18f, 24.8f } },
        { "Arena", new Vector3(-3f, 0f, 18f), new Vector3(18f, 0f, 18f), NavMeshPathStatus.PathInvalid, Array.Empty<float>() },
        { "Arena", new Vector3(18f, 3f, 6f), new Vector3(18f, 0f, 18f), NavMeshPathStatus.PathInvalid, Array.Empty<float>() },
        { "ShootingArena", new Vector3(0.5f, 0f, 0.5f), new Vector3(59.5f, 0f, 59.5f), NavMeshPathStatus.PathComplete, new[] { 0.5f, 0.5f, 8f, 10f, 10f, 14f, 54f, 58f, 59.5f, 59.5f } },
        { "ShootingArena", new Vector3(59.5f, 0f, 0.5f), new Vector3(0.5f, 0f, 59.5f), NavMeshPathStatus.PathComplete, new[] { 59.5f, 0.5f, 50f, 8f, 46f, 10f, 2f, 54f, 0.5f, 59.5f } },
        { "ShootingArena", new Vector3(30f, 0f, 1f), new Vector3(30f, 0f, 59f), NavMeshPathStatus.PathComplete, new[] { 30f, 1f, 28f, 4f, 28f, 44f, 30f, 59f } },
        { "ShootingArena", new Vector3(1f, 0f, 30f), new Vector3(59f, 0f, 30f), NavMeshPathStatus.PathComplete, new[] { 1f, 30f, 4f, 28f, 44f, 28f, 59f, 30f } },
        { "ShootingArena", new Vector3(11f, 0f, 1f), new Vector3(11f, 0f, 20f), NavMeshPathStatus.PathComplete, new[] { 11f, 1f, 10f, 4f, 10f, 18f, 11f, 20f } },
        { "ShootingArena", new Vector3(12f, 0f, 12f), new Vector3(48f, 0f, 48f), NavMeshPathStatus.PathPartial, new[] { 10f, 12f, 10f, 14f, 42f, 46f, 46f, 48f } },
        { "ShootingArena", new Vector3(2f, 0f, 2f), new Vector3(11f, 0f, 11f), NavMeshPathStatus.PathPartial, new[] { 2f, 2f, 10f, 11f } },
        // Corridors the open list's order among equal costs picks (another order gives other corners).
        { "ShootingArena", new Vector3(20f, 0f, 17f), new Vector3(16f, 0f, 37f), NavMeshPathStatus.PathComplete, new[] { 20f, 17f, 18f, 32f, 16f, 37f } },
        { "ShootingArena", new Vector3(59f, 0f, 12f), new Vector3(5f, 0f, 14f), NavMeshPathStatus.PathComplete, new[] { 59f, 12f, 50f, 14f, 6f, 14f, 5f, 14f } },
        { "ShootingArena", new Vector3(4f, 0f, 4f), new Vector3(4f, 0f, 4f), NavMeshPathStatus.PathComplete, new[] { 4f, 4f, 4f, 4f } },
        { "ShootingArena", new Vector3(2f, 0f, 2f), new Vector3(2f, 0f, 6f), NavMeshPathStatus.PathComplete, new[] { 2f, 2f, 2f, 6f } },
    };

    /// <summary>
    /// Some rows hold edge cases. A start slightly off the floor is pulled onto it: (0.1, 0.2)
    /// gives a first corner of (0.6, 0.6). A start too far off, such as x = -3 or y = 3, gives
    /// PathInvalid and no corners. A goal that can't be reached gives PathPartial, ending at a
    /// reachable point: (9, 9) ends at (10.8, 9). A goal 1.5 above the floor still counts as
    /// reached, one 4 above it does not, though the corners are the same. Equal start and goal give
    /// two equal corners.
    /// </summary>
    [Theory]
    [MemberData(nameof(Paths))]
    public void A_path_across_the_arena_keeps_its_corners_and_status(string mesh, Vector3 from, Vector3 to, NavMeshPathStatus status, float[] cornersXZ)
    {
        // Must come before the search, which takes no mesh argument and reads the installed one.
        // Any name but "Arena" selects the code-made arena, so a third mesh needs its own case
        // here.
        NavMesh.SetData(mesh == "Arena" ? SampleArena : CodeArena);
        var path = new NavMeshPath();
        // The return value is true for a partial path as well as for a complete one, and false
        // only for PathInvalid. That is why the status needs its own check next.
        Assert.Equal(status != NavMeshPathStatus.PathInvalid, NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path));
        Assert.Equal(status, path.status);
        Vector3[] corners = path.corners;
        // Two floats make one corner: 10 floats stand for 5 corners. An invalid path has an empty
        // array, so this demands 0 corners and the loop below does not run. Checking the count
        // first also keeps the loop's index inside cornersXZ.
        Assert.Equal(cornersXZ.Length / 2, corners.Length);
        for (int i = 0; i < corners.Length; i++)
        {
            // Corner i sits at 2i and 2i + 1, so corner 2 reads floats 4 and 5 as x and z. The
            // height is fixed at 0, so a corner must lie on the floor even when the goal was given
            // above it.
            var expected = new Vector3(cornersXZ[2 * i], 0f, cornersXZ[2 * i + 1]);
            // Compares by distance with a tolerance of 0.001, because corners such as 10.8 come
            // out of float arithmetic and need not match to the last bit. A different way round a
            // pillar is off by whole units and still fails.
            Assert.True(Vector3.Distance(expected, corners[i]) < 1e-3f, $"corner {i}: {corners[i]} instead of {expected}");
        }
    }
}
