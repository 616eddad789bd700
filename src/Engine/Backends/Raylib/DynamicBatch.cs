using Raylib_cs;

namespace Engine;

/// <summary>
/// Small meshes of one material drawn as one: their vertices moved into world space and their colours
/// multiplied by each renderer's tint, written into shared buffers at a running offset within the frame
/// (so a batch does not overwrite the one before it) and drawn with one call.
/// </summary>
internal sealed unsafe class DynamicBatch : IDisposable
{
    /// <summary>Meshes with more vertices than this are drawn from their own buffers.</summary>
    public const int MaxMeshVertices = 300;

    private Vector3[] _positions = new Vector3[4096];
    private Vector2[] _uvs = new Vector2[4096];
    private Color32[] _colors = new Color32[4096];
    private int[] _indices = new int[6144];
    private int _vertexCount, _indexCount;
    private uint _vao, _positionBuffer, _uvBuffer, _colorBuffer, _indexBuffer;
    private int _vertexCapacity, _indexCapacity;
    private int _frameVertex, _frameIndex;

    public int vertexCount => _vertexCount;

    /// <summary>Whether a mesh may go into a batch.</summary>
    public static bool Fits(Mesh mesh) => mesh.vertexCount <= MaxMeshVertices;

    /// <summary>Starts a new frame: the buffers are written from their start again.</summary>
    public void NewFrame()
    {
        _frameVertex = 0;
        _frameIndex = 0;
    }

    public void Clear()
    {
        _vertexCount = 0;
        _indexCount = 0;
    }

    /// <summary>Adds one sub-mesh under a matrix with a tint.</summary>
    public void Append(Mesh mesh, int subMesh, Matrix4x4 m, Color tint)
    {
        ReadOnlySpan<Vector3> verts = mesh.vertexSpan;
        ReadOnlySpan<Vector2> uv = mesh.uvSpan;
        ReadOnlySpan<Color> colors = mesh.colorSpan;
        ReadOnlySpan<int> tris = mesh.TriangleSpan(subMesh);
        int n = verts.Length;
        Grow(ref _positions, _vertexCount + n);
        Grow(ref _uvs, _vertexCount + n);
        Grow(ref _colors, _vertexCount + n);
        Grow(ref _indices, _indexCount + tris.Length);
        int b = _vertexCount;
        bool hasUv = uv.Length == n, hasColor = colors.Length == n;
        Color32 plain = tint;
        for (int i = 0; i < n; i++)
        {
            Vector3 p = verts[i];
            _positions[b + i] = new Vector3(
                m.m00 * p.x + m.m01 * p.y + m.m02 * p.z + m.m03,
                m.m10 * p.x + m.m11 * p.y + m.m12 * p.z + m.m13,
                m.m20 * p.x + m.m21 * p.y + m.m22 * p.z + m.m23);
            _uvs[b + i] = hasUv ? uv[i] : default;
            _colors[b + i] = hasColor ? (Color32)(colors[i] * tint) : plain;
        }
        int at = _indexCount;
        for (int i = 0; i < tris.Length; i++)
        {
            _indices[at + i] = tris[i] + b;
        }
        _vertexCount += n;
        _indexCount += tris.Length;
    }

    /// <summary>Uploads what was added and draws it with the program in use.</summary>
    public void Draw()
    {
        if (_indexCount == 0)
        {
            return;
        }
        if (_frameVertex + _vertexCount > _vertexCapacity || _frameIndex + _indexCount > _indexCapacity)
        {
            if (_vertexCount > _vertexCapacity || _indexCount > _indexCapacity)
            {
                Create(Math.Max(_vertexCount, _vertexCapacity * 2), Math.Max(_indexCount, _indexCapacity * 2));
            }
            NewFrame();
        }
        int baseVertex = _frameVertex;
        if (baseVertex != 0)
        {
            for (int i = 0; i < _indexCount; i++)
            {
                _indices[i] += baseVertex;
            }
        }
        Rlgl.EnableVertexArray(_vao);
        fixed (Vector3* p = _positions)
        {
            Rlgl.UpdateVertexBuffer(_positionBuffer, p, _vertexCount * 12, baseVertex * 12);
        }
        fixed (Vector2* p = _uvs)
        {
            Rlgl.UpdateVertexBuffer(_uvBuffer, p, _vertexCount * 8, baseVertex * 8);
        }
        fixed (Color32* p = _colors)
        {
            Rlgl.UpdateVertexBuffer(_colorBuffer, p, _vertexCount * 4, baseVertex * 4);
        }
        fixed (int* p = _indices)
        {
            Rlgl.UpdateVertexBufferElements(_indexBuffer, p, _indexCount * 4, _frameIndex * 4);
        }
        GlNative.DrawElements(_indexCount, _frameIndex * 4L);
        Rlgl.DisableVertexArray();
        _frameVertex += _vertexCount;
        _frameIndex += _indexCount;
        Clear();
    }

    public void Dispose()
    {
        if (_vao == 0)
        {
            return;
        }
        Rlgl.UnloadVertexBuffer(_positionBuffer);
        Rlgl.UnloadVertexBuffer(_uvBuffer);
        Rlgl.UnloadVertexBuffer(_colorBuffer);
        Rlgl.UnloadVertexBuffer(_indexBuffer);
        Rlgl.UnloadVertexArray(_vao);
        _vao = 0;
        _vertexCapacity = _indexCapacity = 0;
    }

    private void Create(int vertices, int indices)
    {
        Dispose();
        vertices = Math.Max(vertices, 16384);
        indices = Math.Max(indices, 24576);
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _positionBuffer = Rlgl.LoadVertexBuffer(null, vertices * 12, true);
        Rlgl.SetVertexAttribute(GpuMesh.PositionLocation, 3, GlNative.Float, false, 0, 0);
        Rlgl.EnableVertexAttribute(GpuMesh.PositionLocation);
        _uvBuffer = Rlgl.LoadVertexBuffer(null, vertices * 8, true);
        Rlgl.SetVertexAttribute(GpuMesh.UvLocation, 2, GlNative.Float, false, 0, 0);
        Rlgl.EnableVertexAttribute(GpuMesh.UvLocation);
        _colorBuffer = Rlgl.LoadVertexBuffer(null, vertices * 4, true);
        Rlgl.SetVertexAttribute(GpuMesh.ColorLocation, 4, GlNative.UnsignedByte, true, 0, 0);
        Rlgl.EnableVertexAttribute(GpuMesh.ColorLocation);
        _indexBuffer = Rlgl.LoadVertexBufferElement(null, indices * 4, true);
        Rlgl.DisableVertexArray();
        _vertexCapacity = vertices;
        _indexCapacity = indices;
    }

    private static void Grow<T>(ref T[] array, int needed)
    {
        if (needed > array.Length)
        {
            Array.Resize(ref array, Math.Max(needed, array.Length * 2));
        }
    }
}
