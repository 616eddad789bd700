namespace Engine;

/// <summary>Where a ray hit a collider.</summary>
public struct RaycastHit
{
    public Vector3 point;

    public Vector3 normal;

    public float distance;

    public int triangleIndex;

    public Vector2 textureCoord;

    /// <summary>Where on the hit triangle (mesh colliders only).</summary>
    public Vector3 barycentricCoordinate;

    public Collider? collider;

    public readonly Transform? transform => collider?.transform;

    public readonly GameObject? gameObject => collider?.gameObject;

    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;
}
