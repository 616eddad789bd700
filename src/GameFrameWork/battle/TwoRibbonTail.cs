using Engine;

namespace GameFrameWork;

/// <summary>
/// The tail of ballistic projectiles: two crossed ribbons (one upright, one flat) of eight sections each,
/// 32 vertices and 84 indices; section pair 0 is at the head. Each frame the sections are laid along the
/// projectile's own arc.
/// </summary>
public static class TwoRibbonTail
{
    public const int Sections = 8;
    public const int VertexCount = 32;
    public const int IndexCount = 84;

    /// <summary>A new tail mesh in its rest shape.</summary>
    public static Mesh Build()
    {
        var v = new Vector3[VertexCount];
        var uv = new Vector2[VertexCount];
        for (int k = 0; k < Sections; k++)
        {
            float x = -0.05f * k, u = k / 7f;
            v[2 * k] = new Vector3(x, 0.05f, 0f);
            v[2 * k + 1] = new Vector3(x, -0.05f, 0f);
            v[16 + 2 * k] = new Vector3(x, 0f, 0.05f);
            v[17 + 2 * k] = new Vector3(x, 0f, -0.05f);
            uv[2 * k] = uv[16 + 2 * k] = new Vector2(u, 0f);
            uv[2 * k + 1] = uv[17 + 2 * k] = new Vector2(u, 1f);
        }
        var tris = new int[IndexCount];
        for (int q = 0; q < 7; q++)
        {
            int a = 2 * q, b = 16 + 2 * q;
            tris[6 * q] = a;
            tris[6 * q + 1] = a + 1;
            tris[6 * q + 2] = a + 2;
            tris[6 * q + 3] = a + 2;
            tris[6 * q + 4] = a + 1;
            tris[6 * q + 5] = a + 3;
            tris[42 + 6 * q] = b;
            tris[43 + 6 * q] = b + 1;
            tris[44 + 6 * q] = b + 2;
            tris[45 + 6 * q] = b + 2;
            tris[46 + 6 * q] = b + 1;
            tris[47 + 6 * q] = b + 3;
        }
        return new Mesh { name = "tail", vertices = v, uv = uv, triangles = tris };
    }

    /// <summary>
    /// Lays the sections along the arc: section i (0 = far end, 7 = head) at local point <paramref name="points"/>[i],
    /// half-width <paramref name="halfWidth"/>(i) across <paramref name="up"/> and <paramref name="right"/>.
    /// </summary>
    public static void Write(Mesh mesh, ReadOnlySpan<Vector3> points, Func<int, float> halfWidth, Vector3 up, Vector3 right)
    {
        Vector3[] v = mesh.vertices;
        if (v.Length != VertexCount)
        {
            v = new Vector3[VertexCount];
        }
        for (int i = 0; i < Sections; i++)
        {
            float r = halfWidth(i);
            SetSection(v, i, points[i], up * r, right * r);
        }
        mesh.vertices = v;
    }

    /// <summary>
    /// Writes section i (0 = far end, 7 = head) at local point <paramref name="local"/> with the half-widths
    /// <paramref name="up"/> and <paramref name="right"/> of the upright and the flat ribbon.
    /// </summary>
    public static void SetSection(Vector3[] vertices, int i, Vector3 local, Vector3 up, Vector3 right)
    {
        vertices[14 - 2 * i] = local + up;
        vertices[15 - 2 * i] = local - up;
        vertices[30 - 2 * i] = local + right;
        vertices[31 - 2 * i] = local - right;
    }

    /// <summary>Every vertex at one point (a collapsed tail).</summary>
    public static void Collapse(Mesh mesh, Vector3 point)
    {
        var v = new Vector3[VertexCount];
        Array.Fill(v, point);
        mesh.vertices = v;
    }
}
