using Engine;

/// <summary>
/// A widget's quads: vertices in the widget's own space with their texture coordinates and colours
/// (four vertices a quad), and the same vertices moved into its panel's space.
/// </summary>
public sealed class UIGeometry
{
    public readonly List<Vector3> verts = new();
    public readonly List<Vector2> uvs = new();
    public readonly List<Color> cols = new();
    private readonly List<Vector3> _panelVerts = new();

    public bool hasVertices => verts.Count > 0;

    /// <summary>The vertices were moved into panel space since they last changed.</summary>
    public bool hasTransformed => verts.Count > 0 && _panelVerts.Count == verts.Count;

    /// <summary>The vertices in panel space.</summary>
    public IReadOnlyList<Vector3> panelVerts => _panelVerts;

    public void Clear()
    {
        verts.Clear();
        uvs.Clear();
        cols.Clear();
        _panelVerts.Clear();
    }

    /// <summary>Moves the vertices into panel space.</summary>
    public void ApplyTransform(Matrix4x4 widgetToPanel)
    {
        _panelVerts.Clear();
        foreach (Vector3 v in verts)
        {
            _panelVerts.Add(widgetToPanel.MultiplyPoint3x4(v));
        }
    }

    /// <summary>
    /// Appends one quad, vertices bottom-left, top-left, top-right, bottom-right, with texture coordinates
    /// (u0, v0) at the bottom-left and (u1, v1) at the top-right and one colour.
    /// </summary>
    public static void AddQuad(List<Vector3> verts, List<Vector2> uvs, List<Color> cols, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color c)
    {
        verts.Add(new Vector3(x0, y0, 0f));
        verts.Add(new Vector3(x0, y1, 0f));
        verts.Add(new Vector3(x1, y1, 0f));
        verts.Add(new Vector3(x1, y0, 0f));
        uvs.Add(new Vector2(u0, v0));
        uvs.Add(new Vector2(u0, v1));
        uvs.Add(new Vector2(u1, v1));
        uvs.Add(new Vector2(u1, v0));
        cols.Add(c);
        cols.Add(c);
        cols.Add(c);
        cols.Add(c);
    }

    /// <summary>Appends the panel-space quads to a draw call's buffers.</summary>
    public void WriteToBuffers(List<Vector3> v, List<Vector2> u, List<Color> c)
    {
        v.AddRange(_panelVerts);
        u.AddRange(uvs);
        c.AddRange(cols);
    }
}
