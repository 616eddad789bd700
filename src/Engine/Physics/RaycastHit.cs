namespace Engine;

/// <summary>Where a ray hit a collider.</summary>
public struct RaycastHit
{
    public Vector3 point;

    public Vector3 normal;

    public float distance;

    public int triangleIndex;

    public Vector2 textureCoord;

    public Collider? collider;

    public readonly Transform? transform => collider?.transform;

    public readonly GameObject? gameObject => collider?.gameObject;
}
