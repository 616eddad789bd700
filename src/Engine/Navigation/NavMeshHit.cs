namespace Engine;

/// <summary>The answer of a navigation-mesh query: the point found, its distance from the query point, and whether one was found.</summary>
public struct NavMeshHit
{
    public Vector3 position;

    public Vector3 normal;

    public float distance;

    public int mask;

    public bool hit;
}
