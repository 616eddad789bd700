namespace Engine;

/// <summary>A path over the navigation mesh: its corners from start to end and its status.</summary>
public sealed class NavMeshPath
{
    internal readonly List<Vector3> cornerList = new();

    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>A copy of the corners, start first.</summary>
    public Vector3[] corners => cornerList.ToArray();

    public int cornerCount => cornerList.Count;

    /// <summary>Copies as many corners as fit; returns how many were copied.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        int n = Math.Min(results.Length, cornerList.Count);
        cornerList.CopyTo(0, results, 0, n);
        return n;
    }

    public void ClearCorners()
    {
        cornerList.Clear();
        status = NavMeshPathStatus.PathInvalid;
    }

    internal void CopyFrom(NavMeshPath other)
    {
        cornerList.Clear();
        cornerList.AddRange(other.cornerList);
        status = other.status;
    }

    /// <summary>The length along the corners.</summary>
    internal float Length(int fromCorner = 0)
    {
        float len = 0f;
        for (int i = Math.Max(1, fromCorner + 1); i < cornerList.Count; i++)
        {
            len += Vector3.Distance(cornerList[i - 1], cornerList[i]);
        }
        return len;
    }
}
