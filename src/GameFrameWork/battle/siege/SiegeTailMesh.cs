using Engine;

/// <summary>
/// The two-ribbon tail mesh of ballistic projectiles: 32 vertices, 84 indices, two crossed ribbons of
/// 8 sections (two vertices a section). Section 0 is the head, section 7 the far end.
/// </summary>
public static class SiegeTailMesh
{
    public const int Sections = 8;
    public const int VertexCount = 32;
    public const int IndexCount = 84;

    public static Mesh Build()
    {
        var v = new Vector3[VertexCount];
        var uv = new Vector2[VertexCount];
        for (int k = 0; k < Sections; k++)
        {
            float x = -0.05f * k;
            float u = k / 7f;
            v[2 * k] = new Vector3(x, 0.05f, 0f);
            v[2 * k + 1] = new Vector3(x, -0.05f, 0f);
            v[16 + 2 * k] = new Vector3(x, 0f, 0.05f);
            v[17 + 2 * k] = new Vector3(x, 0f, -0.05f);
            uv[2 * k] = new Vector2(u, 0f);
            uv[2 * k + 1] = new Vector2(u, 1f);
            uv[16 + 2 * k] = new Vector2(u, 0f);
            uv[17 + 2 * k] = new Vector2(u, 1f);
        }
        var tri = new int[IndexCount];
        for (int q = 0; q < 7; q++)
        {
            for (int ribbon = 0; ribbon < 2; ribbon++)
            {
                int o = ribbon * 16 + 2 * q;
                int i = ribbon * 42 + 6 * q;
                tri[i] = o;
                tri[i + 1] = o + 1;
                tri[i + 2] = o + 2;
                tri[i + 3] = o + 2;
                tri[i + 4] = o + 1;
                tri[i + 5] = o + 3;
            }
        }
        var mesh = new Mesh { name = "SiegeTail" };
        mesh.vertices = v;
        mesh.uv = uv;
        mesh.triangles = tri;
        return mesh;
    }

    /// <summary>
    /// Writes section i (0 = far end, 7 = head) at local point <paramref name="local"/> with half-widths
    /// along the tail object's up and right directions.
    /// </summary>
    public static void SetSection(Vector3[] vertices, int i, Vector3 local, Vector3 up, Vector3 right)
    {
        vertices[14 - 2 * i] = local + up;
        vertices[15 - 2 * i] = local - up;
        vertices[30 - 2 * i] = local + right;
        vertices[31 - 2 * i] = local - right;
    }
}
