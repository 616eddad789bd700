/*
 * Pairs an origin with a direction that the constructor and setter both normalise, so GetPoint's
 * argument is a true distance along the ray.
 */
namespace Engine;

/// <summary>A half-line from an origin along a normalised direction.</summary>
public struct Ray
{
    /// <summary>
    /// Zero when the given direction was near zero.
    /// </summary>
    private Vector3 _direction;

    public Vector3 origin;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        _direction = direction.normalized;
    }

    public Vector3 direction
    {
        readonly get => _direction;
        set => _direction = value.normalized;
    }

    public readonly Vector3 GetPoint(float distance) => origin + _direction * distance;

    public override readonly string ToString() => $"Origin: {origin}, Dir: {_direction}";
}
