/*
 * Gives a mesh two different forms: its triangles for ray casts and one oriented box for
 * everything that asks for a shape. Raycast moves each usable triangle into world space, tests it
 * with RayTriangle and keeps the nearest hit. GetWorldShape wraps the mesh's local bounds, and
 * bounds is derived from that box, so contacts can occur where a ray finds no triangle.
 */
namespace Engine;

/// <summary>
/// A collider of a mesh's triangles. Rays hit the triangles; for contacts the mesh counts as the box of its
/// bounds under the object's transform. <see cref="convex"/> is kept as state.
/// </summary>
public sealed class MeshCollider : Collider
{
    [SerializeField] private Mesh? _sharedMesh;
    [SerializeField] private bool _convex;

    public Mesh? sharedMesh
    {
        get => _sharedMesh;
        set => _sharedMesh = value;
    }

    public bool convex
    {
        get => _convex;
        set => _convex = value;
    }

    public override Bounds bounds => GetWorldShape().bounds;

    internal override PhysicsShape GetWorldShape()
    {
        // Without a mesh the bounds are empty, which leaves a box of zero size at the object's
        // position.
        Bounds b = _sharedMesh?.bounds ?? default;
        return PhysicsShape.BoxOf(transform, b.center, b.size);
    }

    /// <summary>The nearest triangle the ray crosses (either side), within the distance.</summary>
    public override bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        if (_sharedMesh == null)
        {
            return false;
        }
        ReadOnlySpan<Vector3> verts = _sharedMesh.vertexSpan;
        int[] tris = _sharedMesh.triangles;
        Matrix4x4 m = transform.localToWorldMatrix;
        // The limit shrinks to the nearest hit so far, so farther triangles fail the comparison;
        // at equal distance the later triangle wins.
        float best = maxDistance;
        int bestTri = -1;
        Vector3 bestNormal = Vector3.zero;
        Vector2 bestUv = Vector2.zero;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int i0 = tris[i], i1 = tris[i + 1], i2 = tris[i + 2];
            // The unsigned casts catch negative indices as well as too large ones. A bad triangle
            // is skipped but still counted in triangleIndex.
            if ((uint)i0 >= (uint)verts.Length || (uint)i1 >= (uint)verts.Length || (uint)i2 >= (uint)verts.Length)
            {
                continue;
            }
            Vector3 a = m.MultiplyPoint3x4(verts[i0]), b = m.MultiplyPoint3x4(verts[i1]), c = m.MultiplyPoint3x4(verts[i2]);
            if (RayTriangle(ray, a, b, c, out float t, out float u, out float v) && t <= best)
            {
                best = t;
                bestTri = i / 3;
                bestUv = new Vector2(u, v);
                Vector3 n = Vector3.Cross(b - a, c - a).normalized;
                // The normal is turned against the ray, so a hit from behind also faces the
                // caster.
                bestNormal = Vector3.Dot(n, ray.direction) > 0f ? -n : n;
            }
        }
        if (bestTri < 0)
        {
            return false;
        }
        // The weights belong to the corners in index order and add up to 1: u = 0.25 and v = 0.5
        // give (0.25, 0.25, 0.5).
        hitInfo = new RaycastHit
        {
            point = ray.origin + ray.direction * best, normal = bestNormal, distance = best, triangleIndex = bestTri, collider = this,
            barycentricCoordinate = new Vector3(1f - bestUv.x - bestUv.y, bestUv.x, bestUv.y),
        };
        return true;
    }

    /// <summary>
    /// Solves origin + t * direction = a + u * e1 + v * e2. The point is in the triangle when u and
    /// v are not negative and their sum is at most 1.
    /// </summary>
    private static bool RayTriangle(Ray ray, Vector3 a, Vector3 b, Vector3 c, out float t, out float u, out float v)
    {
        t = u = v = 0f;
        Vector3 e1 = b - a, e2 = c - a;
        Vector3 p = Vector3.Cross(ray.direction, e2);
        float det = Vector3.Dot(e1, p);
        // A determinant near zero means the ray runs along the triangle's plane or the triangle
        // has no area; its sign is ignored, so both sides count.
        if (MathF.Abs(det) < 1e-12f)
        {
            return false;
        }
        float inv = 1f / det;
        Vector3 s = ray.origin - a;
        u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f)
        {
            return false;
        }
        Vector3 q = Vector3.Cross(s, e1);
        v = Vector3.Dot(ray.direction, q) * inv;
        if (v < 0f || u + v > 1f)
        {
            return false;
        }
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0f;
    }
}
