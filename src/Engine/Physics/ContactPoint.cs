namespace Engine;

/// <summary>One point of a contact: where, the normal pointing from the other collider toward this one, and the separation (negative while overlapping).</summary>
public struct ContactPoint
{
    public Vector3 point;

    public Vector3 normal;

    public float separation;

    public Collider? thisCollider;

    public Collider? otherCollider;
}
