/*
 * Start takes the mesh of the object's filter and BuildGrid replaces its content with a flat grid,
 * keeping the vertex array for later. Update rewrites the heights in that array each frame,
 * uploads it, and then advances the wave phase and the centre. Without a filter or mesh the grid
 * is never built and Update does nothing.
 */
using Engine;

/// <summary>A small ground grid whose heights ripple from a wave centre travelling back and forth along x (per frame).</summary>
public class FogGroundMesh : Behaviour
{
    public int cellSize = 1;
    public int rowCount = 5;
    public int colCount = 5;
    public float apSpeed = 0.03f;
    public float waveStep = 0.02f;
    public float waveHeight = 0.25f;
    public float waveMulti = 2;
    public Vector2 currPt;
    public int apDir = 1;
    public float kk;
    internal bool meshInitialized;
    private Mesh? _mesh;
    private Vector3[]? _vertices;

    public override void Start()
    {
        WorldMapPrograms.EnsureRegistered();
        MeshFilter? filter = GetComponent<MeshFilter>();
        if (filter == null)
        {
            return;
        }
        _mesh = filter.sharedMesh;
        if (_mesh != null)
        {
            BuildGrid();
        }
    }

    internal void BuildGrid()
    {
        // Vertices outnumber cells by one along each side: 5 x 5 cells need 36 vertices and 150
        // triangle indices.
        int cols = colCount + 1, count = (rowCount + 1) * cols;
        _vertices = new Vector3[count];
        var uv = new Vector2[count];
        var colors = new Color[count];
        for (int i = 0; i < count; i++)
        {
            int row = i / cols, column = i % cols;
            _vertices[i] = new Vector3(column * cellSize, 0, row * cellSize);
            uv[i] = new Vector2(1f / colCount * column, 1f / rowCount * row);
            // Red rises from 0 on the first row through 0.5 on the second to 1 on the rest.
            colors[i] = new Color(row == 0 ? 0 : row == 1 ? 0.5f : 1f, 0, 0, 0);
        }
        var tris = new int[rowCount * colCount * 6];
        for (int k = 0; k < rowCount * colCount; k++)
        {
            int row = k / colCount, column = k % colCount;
            // b is the cell's corner at the lowest x and z. For k = 7 with 5 columns, row 1 and
            // column 2 give b = 8 and the triangles 8, 14, 9 and 14, 15, 9.
            int b = column + row * cols;
            tris[k * 6] = b;
            tris[k * 6 + 1] = b + cols;
            tris[k * 6 + 2] = b + 1;
            tris[k * 6 + 3] = b + cols;
            tris[k * 6 + 4] = b + cols + 1;
            tris[k * 6 + 5] = b + 1;
        }
        _mesh!.vertices = _vertices;
        _mesh.triangles = tris;
        _mesh.uv = uv;
        _mesh.colors = colors;
        meshInitialized = true;
    }

    public override void Update()
    {
        if (!meshInitialized || _mesh == null || _vertices == null)
        {
            return;
        }
        for (int i = 0; i < _vertices.Length; i++)
        {
            Vector3 v = _vertices[i];
            float dx = v.x - currPt.x, dz = v.z - currPt.y;
            float dist = MathF.Sqrt(dx * dx + dz * dz);
            // Shifting the sine by 1 and halving it keeps heights between 0 and waveHeight. Only y
            // changes, so the distances stay horizontal and nothing accumulates.
            _vertices[i] = new Vector3(v.x, waveHeight * (MathF.Sin(dist * waveMulti - kk) + 1) * 0.5f, v.z);
        }
        _mesh.vertices = _vertices;
        // The growing phase is subtracted from the distance, so crests move away from the centre.
        kk += waveStep;
        if (currPt.x <= 0)
        {
            apDir = 1;
        }
        else if (currPt.x > cellSize * colCount)
        {
            apDir = -1;
        }
        currPt = new Vector2(currPt.x + apSpeed * apDir, currPt.y);
    }
}
