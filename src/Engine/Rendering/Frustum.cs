namespace Engine;

/// <summary>
/// The six planes of a camera's view volume (left, right, bottom, top, near, far), taken from its
/// projection × view matrix, normals pointing inwards. A shape is outside when it lies wholly behind
/// one plane.
/// </summary>
public readonly struct Frustum
{
    // Held inline: making a view volume (every camera, every frame) allocates nothing.
    private readonly SixPlanes _planes;

    public Frustum(Matrix4x4 viewProjection)
    {
        Matrix4x4 m = viewProjection;
        var r0 = new Vector4(m.m00, m.m01, m.m02, m.m03);
        var r1 = new Vector4(m.m10, m.m11, m.m12, m.m13);
        var r2 = new Vector4(m.m20, m.m21, m.m22, m.m23);
        var r3 = new Vector4(m.m30, m.m31, m.m32, m.m33);
        var planes = new SixPlanes();
        planes[0] = Make(r3 + r0);
        planes[1] = Make(r3 - r0);
        planes[2] = Make(r3 + r1);
        planes[3] = Make(r3 - r1);
        planes[4] = Make(r3 + r2);
        planes[5] = Make(r3 - r2);
        _planes = planes;
    }

    /// <summary>The view volume of a camera as it draws now.</summary>
    public static Frustum Of(Camera camera) => new(camera.projectionMatrix * camera.worldToCameraMatrix);

    public IReadOnlyList<Plane> planes => ((ReadOnlySpan<Plane>)_planes).ToArray();

    private static Plane Make(Vector4 p)
    {
        var n = new Vector3(p.x, p.y, p.z);
        float len = n.magnitude;
        return len < 1e-12f ? new Plane { normal = Vector3.zero, distance = 1f } : new Plane { normal = n / len, distance = p.w / len };
    }

    /// <summary>Whether any part of a world-space box may be inside.</summary>
    public bool Intersects(Bounds b)
    {
        foreach (Plane p in (ReadOnlySpan<Plane>)_planes)
        {
            Vector3 n = p.normal;
            float r = b.extents.x * MathF.Abs(n.x) + b.extents.y * MathF.Abs(n.y) + b.extents.z * MathF.Abs(n.z);
            if (p.GetDistanceToPoint(b.center) < -r)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Whether any part of a sphere may be inside.</summary>
    public bool Intersects(Vector3 center, float radius)
    {
        foreach (Plane p in (ReadOnlySpan<Plane>)_planes)
        {
            if (p.GetDistanceToPoint(center) < -radius)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The world box of a local box under a matrix (centre moved, extents through the absolute matrix).</summary>
    public static Bounds Transform(Bounds local, Matrix4x4 m)
    {
        Vector3 c = m.MultiplyPoint3x4(local.center);
        Vector3 e = local.extents;
        var we = new Vector3(
            MathF.Abs(m.m00) * e.x + MathF.Abs(m.m01) * e.y + MathF.Abs(m.m02) * e.z,
            MathF.Abs(m.m10) * e.x + MathF.Abs(m.m11) * e.y + MathF.Abs(m.m12) * e.z,
            MathF.Abs(m.m20) * e.x + MathF.Abs(m.m21) * e.y + MathF.Abs(m.m22) * e.z);
        return new Bounds { center = c, extents = we };
    }
}

[System.Runtime.CompilerServices.InlineArray(6)]
internal struct SixPlanes
{
    private Plane _first;
}
