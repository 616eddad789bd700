/*
 * Describes a collider as plain world-space values, either a segment with a radius or an oriented
 * box, so that contact tests and ray casts need not go back to the transform. The factories Round,
 * Box and BoxOf fill in the fields of one kind together with the bounds used for sorting and early
 * rejection. The queries then branch on kind. A shape is a snapshot and does not follow its
 * object, so it has to be built again after a move.
 */
namespace Engine;

internal enum ShapeKind
{
    /// <summary>A segment (<see cref="PhysicsShape.p0"/> to <see cref="PhysicsShape.p1"/>, a point for a sphere) swept by a radius.</summary>
    Round,

    /// <summary>An oriented box.</summary>
    Box,
}

/// <summary>A collider's shape in world space, made once per physics step or query.</summary>
internal struct PhysicsShape
{
    /// <summary>
    /// Decides which fields have meaning: p0, p1 and radius for Round, the axes and half for Box.
    /// Both kinds set center and bounds.
    /// </summary>
    public ShapeKind kind;
    public Vector3 p0;
    public Vector3 p1;
    public float radius;
    public Vector3 center;
    /// <summary>
    /// The three axes must be of unit length and square to each other, because ToBoxLocal reads
    /// coordinates as plain dot products.
    /// </summary>
    public Vector3 axisX;
    public Vector3 axisY;
    public Vector3 axisZ;
    public Vector3 half;
    public Bounds bounds;

    public static PhysicsShape Round(Vector3 a, Vector3 b, float radius)
    {
        var s = new PhysicsShape { kind = ShapeKind.Round, p0 = a, p1 = b, radius = radius, center = (a + b) * 0.5f };
        var r = new Vector3(radius, radius, radius);
        s.bounds = new Bounds(s.center, Vector3.zero);
        s.bounds.SetMinMax(Vector3.Min(a, b) - r, Vector3.Max(a, b) + r);
        return s;
    }

    public static PhysicsShape Box(Vector3 center, Vector3 axisX, Vector3 axisY, Vector3 axisZ, Vector3 half)
    {
        var s = new PhysicsShape { kind = ShapeKind.Box, center = center, axisX = axisX, axisY = axisY, axisZ = axisZ, half = half };
        // Each world extent adds up what the three box axes reach along it. A box of half size 1
        // turned 45 degrees about y reaches 0.707 + 0.707 = 1.414 along x.
        Vector3 e = new(
            MathF.Abs(axisX.x) * half.x + MathF.Abs(axisY.x) * half.y + MathF.Abs(axisZ.x) * half.z,
            MathF.Abs(axisX.y) * half.x + MathF.Abs(axisY.y) * half.y + MathF.Abs(axisZ.y) * half.z,
            MathF.Abs(axisX.z) * half.x + MathF.Abs(axisY.z) * half.y + MathF.Abs(axisZ.z) * half.z);
        s.bounds = new Bounds(center, e * 2f);
        return s;
    }

    /// <summary>The box of a collider's local box (centre, size) under its transform.</summary>
    public static PhysicsShape BoxOf(Transform t, Vector3 localCenter, Vector3 localSize)
    {
        Quaternion rot = t.rotation;
        Vector3 scale = t.lossyScale;
        // Scale goes into the half sizes and not into the axes, which stay of unit length. Abs
        // keeps a mirrored scale from making them negative, and Math.Clamp in ClosestPoint would
        // throw on such a range.
        Vector3 half = new(MathF.Abs(localSize.x * scale.x) * 0.5f, MathF.Abs(localSize.y * scale.y) * 0.5f, MathF.Abs(localSize.z * scale.z) * 0.5f);
        return Box(t.TransformPoint(localCenter), rot * Vector3.right, rot * Vector3.up, rot * Vector3.forward, half);
    }

    public readonly Vector3 Axis(int i) => i == 0 ? axisX : i == 1 ? axisY : axisZ;

    public readonly Vector3 ToBoxLocal(Vector3 p)
    {
        Vector3 d = p - center;
        return new Vector3(Vector3.Dot(d, axisX), Vector3.Dot(d, axisY), Vector3.Dot(d, axisZ));
    }

    public readonly Vector3 FromBoxLocal(Vector3 l) => center + axisX * l.x + axisY * l.y + axisZ * l.z;

    /// <summary>The point of the shape nearest to <paramref name="p"/> (p itself when inside).</summary>
    public readonly Vector3 ClosestPoint(Vector3 p)
    {
        if (kind == ShapeKind.Box)
        {
            Vector3 l = ToBoxLocal(p);
            return FromBoxLocal(new Vector3(Math.Clamp(l.x, -half.x, half.x), Math.Clamp(l.y, -half.y, half.y), Math.Clamp(l.z, -half.z, half.z)));
        }
        Vector3 c = ContactMath.ClosestOnSegment(p0, p1, p);
        Vector3 d = p - c;
        float m = d.magnitude;
        // The comparison also covers m = 0 with a zero radius, so the division is not reached
        // there.
        return m <= radius ? p : c + d * (radius / m);
    }

    /// <summary>Nearest hit at or after the ray's origin within the distance; a ray starting inside the shape does not hit it.</summary>
    public readonly bool Raycast(Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        // The box branch cuts the ray against three pairs of faces; the round branch tries the
        // side of the capsule, then its end spheres. The formulas for the round kind take the
        // ray's direction to be of unit length.
        distance = 0f;
        normal = Vector3.zero;
        Vector3 o = ray.origin, d = ray.direction;
        if (kind == ShapeKind.Box)
        {
            Vector3 lo = ToBoxLocal(o);
            Vector3 ld = new(Vector3.Dot(d, axisX), Vector3.Dot(d, axisY), Vector3.Dot(d, axisZ));
            // Starting tMin at 0 means that faces behind the origin never set hitAxis.
            float tMin = 0f, tMax = maxDistance;
            int hitAxis = -1;
            float sign = 0f;
            for (int a = 0; a < 3; a++)
            {
                // A ray parallel to this pair of faces either misses the box or is not limited by
                // them.
                if (MathF.Abs(ld[a]) < 1e-12f)
                {
                    if (lo[a] < -half[a] || lo[a] > half[a])
                    {
                        return false;
                    }
                    continue;
                }
                // With half 1, a local start of -5 and a direction of 1, the ray enters at 4 and
                // leaves at 6; sign stays -1, so the normal is the negative axis. The swap handles
                // rays going the other way.
                float t1 = (-half[a] - lo[a]) / ld[a], t2 = (half[a] - lo[a]) / ld[a];
                float s = -1f;
                if (t1 > t2)
                {
                    (t1, t2) = (t2, t1);
                    s = 1f;
                }
                if (t1 > tMin)
                {
                    tMin = t1;
                    hitAxis = a;
                    sign = s;
                }
                tMax = MathF.Min(tMax, t2);
                if (tMin > tMax)
                {
                    return false;
                }
            }
            // No face was entered after the origin, so the ray starts inside the box or on its
            // surface.
            if (hitAxis < 0)
            {
                return false;
            }
            distance = tMin;
            normal = Axis(hitAxis) * sign;
            return true;
        }
        float best = float.PositiveInfinity;
        Vector3 ba = p1 - p0, oc = o - p0;
        float baba = Vector3.Dot(ba, ba);
        if (baba > 1e-12f)
        {
            float bard = Vector3.Dot(ba, d), baoc = Vector3.Dot(ba, oc);
            // Coefficients of k2 * t² + 2 * k1 * t + k0 = 0 for the endless cylinder around the
            // segment, scaled by baba to avoid a division. A positive k0 means that the origin
            // lies outside that cylinder.
            float k2 = baba - bard * bard;
            float k1 = baba * Vector3.Dot(oc, d) - baoc * bard;
            float k0 = baba * Vector3.Dot(oc, oc) - baoc * baoc - radius * radius * baba;
            float h = k1 * k1 - k2 * k0;
            if (k2 > 1e-12f && h >= 0f && k0 > 0f)
            {
                float t = (-k1 - MathF.Sqrt(h)) / k2;
                // y is the position along the segment, also scaled by baba; outside 0 to baba the
                // hit belongs to an end sphere.
                float y = baoc + t * bard;
                if (t >= 0f && y > 0f && y < baba)
                {
                    best = t;
                }
            }
        }
        if (float.IsPositiveInfinity(best))
        {
            best = MathF.Min(SphereHit(o, d, p0, radius), SphereHit(o, d, p1, radius));
        }
        if (float.IsPositiveInfinity(best) || best > maxDistance)
        {
            return false;
        }
        distance = best;
        Vector3 point = o + d * best;
        normal = (point - ContactMath.ClosestOnSegment(p0, p1, point)).normalized;
        return true;
    }

    /// <summary>
    /// Returns infinity for a miss so that the caller can take the smaller of two results. From 5
    /// away toward a ball of radius 1: b = -5, cc = 24, h = 1, so t = 5 - 1 = 4. An origin inside
    /// or on the ball counts as a miss.
    /// </summary>
    private static float SphereHit(Vector3 o, Vector3 d, Vector3 c, float r)
    {
        Vector3 oc = o - c;
        float b = Vector3.Dot(oc, d), cc = Vector3.Dot(oc, oc) - r * r;
        if (cc <= 0f)
        {
            return float.PositiveInfinity;
        }
        float h = b * b - cc;
        if (h < 0f)
        {
            return float.PositiveInfinity;
        }
        float t = -b - MathF.Sqrt(h);
        return t >= 0f ? t : float.PositiveInfinity;
    }
}
