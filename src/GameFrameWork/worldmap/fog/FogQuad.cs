using Engine;

/// <summary>The four-vertex quads of the fog: w wide and h tall around the origin, uvs over the whole texture.</summary>
internal static class FogQuad
{
    private static readonly Vector2[] Uvs = { new(0, 1), new(0, 0), new(1, 1), new(1, 0) };

    public static Mesh Build(Mesh mesh, float w, float h, Color? color)
    {
        mesh.Clear();
        mesh.vertices = new[] { new Vector3(-w / 2, h / 2, 0), new Vector3(-w / 2, -h / 2, 0), new Vector3(w / 2, h / 2, 0), new Vector3(w / 2, -h / 2, 0) };
        mesh.uv = Uvs;
        if (color is Color c)
        {
            mesh.colors = new[] { c, c, c, c };
        }
        mesh.triangles = QuadTriangles.Indices;
        return mesh;
    }
}
