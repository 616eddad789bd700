/*
 * Turns two world-space shapes into one contact: a normal, a signed separation and a point. Test
 * picks a routine by the kinds of the shapes. Round shapes are handled as bare segments whose
 * nearest points are found first and whose radii are subtracted afterwards, while two boxes go
 * through a separating-axis test. No state is kept between calls. On a miss the normal and the
 * point are zero, and the separation is the value that exceeded the margin.
 */
namespace Engine;

/// <summary>Closest points and overlap tests between world-space shapes.</summary>
internal static class ContactMath
{
    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        Vector3 ab = b - a;
        float len2 = ab.sqrMagnitude;
        // A segment of almost no length, such as a sphere's, would make the division below blow
        // up.
        if (len2 < 1e-12f)
        {
            return a;
        }
        // t is the projection of p as a fraction of the segment, held to its ends: from (0,0,0) to
        // (4,0,0), p = (6,1,0) gives 24 / 16 = 1.5, clamped to 1, so the result is b.
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest points of segments p1-q1 and p2-q2.</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = d1.sqrMagnitude, e = d2.sqrMagnitude, f = Vector3.Dot(d2, r);
        float s, t;
        if (a < 1e-12f && e < 1e-12f)
        {
            c1 = p1;
            c2 = p2;
            return;
        }
        if (a < 1e-12f)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e < 1e-12f)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2), denom = a * e - b * b;
                // Parallel segments bring denom close to zero and have many equally near pairs, so
                // s = 0 is taken and t follows from it.
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // t was solved without limits, so once it is pinned to an end, s must be solved
                // again for that end. With p1 = (0,0,0), q1 = (2,0,0), p2 = (3,1,0), q2 = (3,3,0),
                // t is -0.5 and becomes 0, then s = 6 / 4 is clamped to 1: the points are (2,0,0)
                // and (3,1,0).
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>
    /// Whether two shapes touch within <paramref name="margin"/>: the contact normal points from a to b,
    /// the separation is negative while they overlap, the point lies between them.
    /// </summary>
    public static bool Test(in PhysicsShape a, in PhysicsShape b, float margin, out Vector3 normal, out float separation, out Vector3 point)
    {
        if (a.kind == ShapeKind.Round && b.kind == ShapeKind.Round)
        {
            return RoundRound(a, b, margin, out normal, out separation, out point);
        }
        if (a.kind == ShapeKind.Round)
        {
            return RoundBox(a, b, margin, out normal, out separation, out point);
        }
        if (b.kind == ShapeKind.Round)
        {
            bool hit = RoundBox(b, a, margin, out normal, out separation, out point);
            // RoundBox takes the round shape first, so its normal runs from b to a and has to be
            // turned round.
            normal = -normal;
            return hit;
        }
        return BoxBox(a, b, margin, out normal, out separation, out point);
    }

    private static bool RoundRound(in PhysicsShape a, in PhysicsShape b, float margin, out Vector3 normal, out float separation, out Vector3 point)
    {
        ClosestSegmentSegment(a.p0, a.p1, b.p0, b.p1, out Vector3 ca, out Vector3 cb);
        Vector3 d = cb - ca;
        float dist = d.magnitude;
        separation = dist - a.radius - b.radius;
        if (separation > margin)
        {
            normal = point = Vector3.zero;
            return false;
        }
        // Crossing segments give no direction between them, so a normal square to a's segment
        // stands in.
        normal = dist > 1e-6f ? d / dist : AnyPerpendicular(a.p1 - a.p0);
        // The point sits halfway through the gap or overlap: with both radii 1 and the segments
        // 1.5 apart, the separation is -0.5 and the point lies 0.75 from ca.
        point = ca + normal * (a.radius + separation * 0.5f);
        return true;
    }

    private static bool RoundBox(in PhysicsShape r, in PhysicsShape box, float margin, out Vector3 normal, out float separation, out Vector3 point)
    {
        Vector3 s = ClosestOnSegmentToBox(r, box);
        Vector3 q = box.ClosestPoint(s);
        Vector3 d = q - s;
        float dist = d.magnitude;
        if (dist > 1e-6f)
        {
            separation = dist - r.radius;
            if (separation > margin)
            {
                normal = point = Vector3.zero;
                return false;
            }
            normal = d / dist;
            point = q;
            return true;
        }
        // The segment enters the box: push out through the nearest face.
        Vector3 l = box.ToBoxLocal(s);
        // The nearest face is the one with the least room left. With half sizes of 1, s at 0.8
        // along x and a radius of 0.5, faceDist is 0.2 and the separation -0.7, since the whole
        // radius must leave the box too.
        int axis = 0;
        float faceDist = float.PositiveInfinity, sign = 1f;
        for (int i = 0; i < 3; i++)
        {
            float toFace = box.half[i] - MathF.Abs(l[i]);
            if (toFace < faceDist)
            {
                faceDist = toFace;
                axis = i;
                sign = l[i] >= 0f ? 1f : -1f;
            }
        }
        Vector3 outward = box.Axis(axis) * sign;
        normal = -outward;
        separation = -faceDist - r.radius;
        point = s + outward * faceDist;
        return true;
    }

    /// <summary>The point of a round shape's segment nearest to a box (the distance along the segment is convex: golden-section search).</summary>
    private static Vector3 ClosestOnSegmentToBox(in PhysicsShape r, in PhysicsShape box)
    {
        Vector3 a = r.p0, ab = r.p1 - r.p0;
        if (ab.sqrMagnitude < 1e-12f)
        {
            return a;
        }
        // Inside the box the distance is zero along a whole stretch, where the search could stop
        // anywhere; the point nearest the centre is a definite choice.
        Vector3 inner = ClosestOnSegment(r.p0, r.p1, box.center);
        if (IsInside(box, inner))
        {
            return inner;
        }
        float lo = 0f, hi = 1f;
        const float G = 0.618034f;
        float x1 = hi - G * (hi - lo), x2 = lo + G * (hi - lo);
        float f1 = DistToBox(box, a + ab * x1), f2 = DistToBox(box, a + ab * x2);
        // Each pass keeps 0.618 of the interval and reuses one of the two samples, so it costs one
        // new distance. After 24 passes about 0.00001 of the segment's length is left.
        for (int i = 0; i < 24; i++)
        {
            if (f1 <= f2)
            {
                hi = x2;
                x2 = x1;
                f2 = f1;
                x1 = hi - G * (hi - lo);
                f1 = DistToBox(box, a + ab * x1);
            }
            else
            {
                lo = x1;
                x1 = x2;
                f1 = f2;
                x2 = lo + G * (hi - lo);
                f2 = DistToBox(box, a + ab * x2);
            }
        }
        return a + ab * ((lo + hi) * 0.5f);
    }

    private static bool IsInside(in PhysicsShape box, Vector3 p)
    {
        Vector3 l = box.ToBoxLocal(p);
        return MathF.Abs(l.x) <= box.half.x && MathF.Abs(l.y) <= box.half.y && MathF.Abs(l.z) <= box.half.z;
    }

    /// <summary>
    /// Squared distance, which is enough for comparing samples and saves the root.
    /// </summary>
    private static float DistToBox(in PhysicsShape box, Vector3 p) => (box.ClosestPoint(p) - p).sqrMagnitude;

    /// <summary>Separating-axis test of two oriented boxes; the axis of least overlap is the normal.</summary>
    private static bool BoxBox(in PhysicsShape a, in PhysicsShape b, float margin, out Vector3 normal, out float separation, out Vector3 point)
    {
        Vector3 t = b.center - a.center;
        float best = float.NegativeInfinity;
        Vector3 bestAxis = Vector3.up;
        // Room for three face axes of each box and the nine cross products of their edges.
        Span<Vector3> axes = stackalloc Vector3[15];
        int n = 0;
        for (int i = 0; i < 3; i++)
        {
            axes[n++] = a.Axis(i);
            axes[n++] = b.Axis(i);
        }
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                Vector3 c = Vector3.Cross(a.Axis(i), b.Axis(j));
                float m = c.magnitude;
                // Nearly parallel edges give a cross product too short to normalise reliably; the
                // face axes cover that direction.
                if (m > 1e-4f)
                {
                    axes[n++] = c / m;
                }
            }
        }
        for (int k = 0; k < n; k++)
        {
            Vector3 ax = axes[k];
            float ra = a.half.x * MathF.Abs(Vector3.Dot(a.axisX, ax)) + a.half.y * MathF.Abs(Vector3.Dot(a.axisY, ax)) + a.half.z * MathF.Abs(Vector3.Dot(a.axisZ, ax));
            float rb = b.half.x * MathF.Abs(Vector3.Dot(b.axisX, ax)) + b.half.y * MathF.Abs(Vector3.Dot(b.axisY, ax)) + b.half.z * MathF.Abs(Vector3.Dot(b.axisZ, ax));
            float dist = Vector3.Dot(t, ax);
            // The gap between the two projections, negative when they overlap. Boxes of half size
            // 1 with centres 1.5 apart along x give 1.5 - 1 - 1 = -0.5 on x and -2 on y, so x wins
            // as the larger value.
            float sep = MathF.Abs(dist) - ra - rb;
            // One separating axis settles the miss, so the separation reported is that axis's gap
            // and may be less than the true distance.
            if (sep > margin)
            {
                normal = point = Vector3.zero;
                separation = sep;
                return false;
            }
            // Face axes win ties so that resting boxes push straight out.
            if (sep > best + 1e-5f)
            {
                best = sep;
                bestAxis = dist >= 0f ? ax : -ax;
            }
        }
        normal = bestAxis;
        separation = best;
        // A single point approximates the contact area: midway between each box's nearest point to
        // the other's centre.
        Vector3 pa = a.ClosestPoint(b.center), pb = b.ClosestPoint(a.center);
        point = (pa + pb) * 0.5f;
        return true;
    }

    /// <summary>
    /// Falls back to the right axis when v runs along up, and to up itself when v is zero, as it is
    /// for a sphere.
    /// </summary>
    private static Vector3 AnyPerpendicular(Vector3 v)
    {
        Vector3 p = Vector3.Cross(v, Vector3.up);
        if (p.sqrMagnitude < 1e-8f)
        {
            p = Vector3.Cross(v, Vector3.right);
        }
        return p.sqrMagnitude < 1e-8f ? Vector3.up : p.normalized;
    }
}
