namespace Engine;

/// <summary>A box in the object's own space (<see cref="center"/>, <see cref="size"/>); a size of 0 on an axis makes it flat.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 _center = Vector3.zero;
    [SerializeField] private Vector3 _size = Vector3.one;

    public Vector3 center
    {
        get => _center;
        set => _center = value;
    }

    public Vector3 size
    {
        get => _size;
        set => _size = value;
    }

    public override Bounds bounds
    {
        get
        {
            Matrix4x4 m = transform.localToWorldMatrix;
            Vector3 e = _size * 0.5f;
            var b = new Bounds(m.MultiplyPoint3x4(_center), Vector3.zero);
            for (int i = 0; i < 8; i++)
            {
                b.Encapsulate(m.MultiplyPoint3x4(_center + new Vector3((i & 1) == 0 ? -e.x : e.x, (i & 2) == 0 ? -e.y : e.y, (i & 4) == 0 ? -e.z : e.z)));
            }
            return b;
        }
    }

    /// <summary>Slab test in the box's own space; the distance is measured along the world ray. From inside: no hit.</summary>
    public override bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        Matrix4x4 toLocal = transform.worldToLocalMatrix;
        Vector3 o = toLocal.MultiplyPoint3x4(ray.origin);
        Vector3 d = toLocal.MultiplyVector(ray.direction);
        Vector3 min = _center - Abs(_size) * 0.5f, max = _center + Abs(_size) * 0.5f;
        // Parallel to a slab: inside it (with a little room for flat boxes) or a miss.
        if (!ContactMath.RaySlab(o, d, min, max, float.NegativeInfinity, float.PositiveInfinity, 1e-5f,
                out float tMin, out _, out int hitAxis, out float hitSign))
        {
            return false;
        }
        // A ray starting inside the box does not hit it, as with the other shapes.
        float tLocal = tMin;
        if (tLocal < 0f || float.IsInfinity(tLocal))
        {
            return false;
        }
        Vector3 localPoint = o + d * tLocal;
        Vector3 worldPoint = transform.localToWorldMatrix.MultiplyPoint3x4(localPoint);
        float distance = Vector3.Dot(worldPoint - ray.origin, ray.direction);
        if (distance > maxDistance)
        {
            return false;
        }
        Vector3 n = Vector3.zero;
        if (hitAxis >= 0)
        {
            n[hitAxis] = hitSign;
            n = transform.TransformDirection(n).normalized;
        }
        hitInfo = new RaycastHit { point = worldPoint, normal = n, distance = distance, collider = this };
        return true;
    }

    internal override PhysicsShape GetWorldShape() => PhysicsShape.BoxOf(transform, _center, _size);

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.x), MathF.Abs(v.y), MathF.Abs(v.z));
}
