namespace Engine;

/// <summary>
/// A capsule in the object's own space: a segment along the <see cref="direction"/> axis (0 = x, 1 = y, 2 = z)
/// swept by <see cref="radius"/>; <see cref="height"/> is the whole length with both caps (at least twice the radius).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [SerializeField] private Vector3 _center = Vector3.zero;
    [SerializeField] private float _radius = 0.5f;
    [SerializeField] private float _height = 2f;
    [SerializeField] private int _direction = 1;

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

    public float height
    {
        get => _height;
        set => _height = MathF.Max(0f, value);
    }

    /// <summary>The axis of the capsule: 0 = x, 1 = y, 2 = z; other values are refused with an error.</summary>
    public int direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2)
            {
                Debug.LogError($"CapsuleCollider.direction must be 0, 1 or 2, not {value}.");
                return;
            }
            _direction = value;
        }
    }

    public override Bounds bounds => GetWorldShape().bounds;

    public override bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance) => RaycastShape(ray, out hitInfo, maxDistance);

    internal override PhysicsShape GetWorldShape()
    {
        Vector3 s = transform.lossyScale;
        float along = MathF.Abs(s[_direction]);
        float across = MathF.Max(MathF.Abs(s[(_direction + 1) % 3]), MathF.Abs(s[(_direction + 2) % 3]));
        float r = _radius * across;
        float halfSegment = MathF.Max(0f, _height * along * 0.5f - r);
        Vector3 axis = Vector3.zero;
        axis[_direction] = 1f;
        Vector3 c = transform.TransformPoint(_center);
        Vector3 dir = transform.rotation * axis;
        return PhysicsShape.Round(c - dir * halfSegment, c + dir * halfSegment, r);
    }
}
