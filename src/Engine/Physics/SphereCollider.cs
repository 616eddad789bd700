/*
 * Turns a local centre and radius into a world-space round shape, rebuilt from the transform at
 * each request, so bounds follow later moves and scaling.
 */
namespace Engine;

/// <summary>A ball in the object's own space; its radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField] private Vector3 _center = Vector3.zero;
    [SerializeField] private float _radius = 0.5f;

    public Vector3 center
    {
        get => _center;
        set => _center = value;
    }

    public float radius
    {
        get => _radius;
        set => _radius = MathF.Max(0f, value);
    }

    public override Bounds bounds => GetWorldShape().bounds;

    public override bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance) => RaycastShape(ray, out hitInfo, maxDistance);

    internal override PhysicsShape GetWorldShape()
    {
        Vector3 c = transform.TransformPoint(_center);
        Vector3 s = transform.lossyScale;
        // The centre takes the full transform but the radius only one factor: radius 0.5 under
        // scale (1, -3, 2) gives 1.5.
        return PhysicsShape.Round(c, c, _radius * MaxAbs(s));
    }

    /// <summary>
    /// Absolute values keep a mirrored (negative) scale from yielding a negative radius.
    /// </summary>
    internal static float MaxAbs(Vector3 s) => MathF.Max(MathF.Abs(s.x), MathF.Max(MathF.Abs(s.y), MathF.Abs(s.z)));
}
