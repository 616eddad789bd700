namespace Engine;

/// <summary>
/// Base of the shapes that rays hit and bodies touch. A collider is a component with an enabled flag; only
/// enabled colliders on objects active in the hierarchy take part. Colliders register themselves in
/// <see cref="all"/> while they exist. A trigger reports overlaps (trigger messages) and pushes nothing;
/// a collider belongs to the <see cref="attachedRigidbody"/> on its object or a parent, if any.
/// </summary>
public abstract class Collider : Component
{
    private static readonly List<Collider> Registry = new();

    [SerializeField] private bool _enabled = true;
    [SerializeField] private bool _isTrigger;

    /// <summary>Every collider that exists, in the order they were made.</summary>
    public static IReadOnlyList<Collider> all => Registry;

    public bool enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    public bool isTrigger
    {
        get => _isTrigger;
        set => _isTrigger = value;
    }

    /// <summary>Enabled, not destroyed and on an object active in the hierarchy.</summary>
    public bool isLive => _enabled && !isDestroyed && gameObject.activeInHierarchy;

    /// <summary>The shape's box in world space.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>Casts a ray against this collider alone (whether or not it is enabled).</summary>
    public abstract bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance);

    /// <summary>The rigid body on this object or the nearest parent with one, or null.</summary>
    public Rigidbody? attachedRigidbody => isDestroyed ? null : gameObject.GetComponentInParent<Rigidbody>(includeInactive: true);

    /// <summary>The point of the shape nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position) => GetWorldShape().ClosestPoint(position);

    /// <summary>The shape in world space, for contacts.</summary>
    internal abstract PhysicsShape GetWorldShape();

    /// <summary>A ray cast against a round or box world shape, as a hit on this collider.</summary>
    private protected bool RaycastShape(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        if (!GetWorldShape().Raycast(ray, maxDistance, out float distance, out Vector3 normal))
        {
            return false;
        }
        hitInfo = new RaycastHit { point = ray.origin + ray.direction * distance, normal = normal, distance = distance, collider = this };
        return true;
    }

    internal override void OnAttachedInternal() => Registry.Add(this);

    internal override void OnDetachedInternal() => Registry.Remove(this);
}
