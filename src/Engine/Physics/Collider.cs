namespace Engine;

/// <summary>
/// Base of the shapes that rays can hit. A collider is a component with an enabled flag; only enabled
/// colliders on objects active in the hierarchy are hit. Colliders register themselves in
/// <see cref="all"/> while they exist.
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

    internal override void OnAttachedInternal() => Registry.Add(this);

    internal override void OnDetachedInternal() => Registry.Remove(this);
}
