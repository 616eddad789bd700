namespace Engine;

/// <summary>
/// The level's navigation mesh and its queries: nearest point (<see cref="SamplePosition"/>) and paths
/// (<see cref="CalculatePath"/>). A level sets its mesh with <see cref="SetData"/>; until then every query fails.
/// </summary>
public static class NavMesh
{
    /// <summary>Mask of every area (there is one area: walkable).</summary>
    public const int AllAreas = -1;

    /// <summary>How far a path's start may lie from the mesh and still be taken onto it.</summary>
    public const float SnapDistance = 2f;

    /// <summary>A requested end within this distance (seen from above) of the mesh point found counts as reached.</summary>
    public const float ArriveTolerance = 0.05f;

    public static NavMeshData? data { get; private set; }

    /// <summary>Replaces the mesh (null removes it); agents take the new mesh at their next step.</summary>
    public static void SetData(NavMeshData? mesh)
    {
        data = mesh;
        NavMeshAgent.OnMeshChanged();
    }

    /// <summary>The nearest point of the mesh within <paramref name="maxDistance"/>.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask = AllAreas)
    {
        hit = default;
        if (data == null || !Rigidbody.IsFinite(sourcePosition) || !(maxDistance >= 0f))
        {
            hit.position = Vector3.positiveInfinity;
            hit.distance = float.PositiveInfinity;
            return false;
        }
        if (!data.ClosestPoint(sourcePosition, maxDistance, -1, out Vector3 p, out _))
        {
            hit.position = Vector3.positiveInfinity;
            hit.distance = float.PositiveInfinity;
            return false;
        }
        hit = new NavMeshHit { position = p, distance = Vector3.Distance(p, sourcePosition), normal = Vector3.up, mask = 1, hit = true };
        return true;
    }

    /// <summary>Whether the point lies on the mesh (within <see cref="ArriveTolerance"/>).</summary>
    public static bool IsOnMesh(Vector3 position) => SamplePosition(position, out NavMeshHit hit, ArriveTolerance) && hit.hit;

    /// <summary>
    /// The path from <paramref name="sourcePosition"/> to <paramref name="targetPosition"/>. False (status
    /// invalid) when there is no mesh or the start is farther than <see cref="SnapDistance"/> from it. A target
    /// off the mesh or in another region gives a partial path to the reachable point nearest to it.
    /// </summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.ClearCorners();
        if (data == null || !Rigidbody.IsFinite(sourcePosition) || !Rigidbody.IsFinite(targetPosition))
        {
            return false;
        }
        if (!data.ClosestPoint(sourcePosition, SnapDistance, -1, out Vector3 start, out int startPoly))
        {
            return false;
        }
        int region = data.RegionOf(startPoly);
        data.ClosestPoint(targetPosition, float.PositiveInfinity, region, out Vector3 end, out int endPoly);
        data.FindCorners(start, startPoly, end, endPoly, path.cornerList);
        bool reached = path.cornerList.Count >= 2 && IsReached(end, targetPosition);
        path.status = reached ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        return true;
    }

    /// <summary>A mesh point stands for a wanted point when they meet seen from above and lie within <see cref="SnapDistance"/> in height.</summary>
    internal static bool IsReached(Vector3 meshPoint, Vector3 wanted)
    {
        float dx = meshPoint.x - wanted.x, dz = meshPoint.z - wanted.z;
        return dx * dx + dz * dz <= ArriveTolerance * ArriveTolerance && MathF.Abs(meshPoint.y - wanted.y) <= SnapDistance;
    }

    internal static void ResetForNewEngine()
    {
        data = null;
        NavMeshAgent.ResetAll();
    }
}
