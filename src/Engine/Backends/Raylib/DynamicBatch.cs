using Raylib_cs;

namespace Engine;

/// <summary>
/// Small meshes of one material drawn as one: their vertices moved into world space and their colours
/// multiplied by each renderer's tint. The batches of a camera's pass are numbered in drawing order,
/// and each number keeps its own buffers and the list of what it held: when a batch holds the same
/// meshes (unchanged), under the same matrices and tints as the batch of that number the last time the
/// camera drew, it is drawn from its buffers as they are, without being built or uploaded again.
/// </summary>
internal sealed class DynamicBatch : IDisposable
{
    /// <summary>Meshes with more vertices than this are drawn from their own buffers.</summary>
    public const int MaxMeshVertices = 300;

    private readonly Dictionary<Camera, List<BatchSlot>> _byCamera = new(ReferenceEqualityComparer.Instance);
    private List<BatchSlot> _slots = new();
    private int _next;
    private BatchSlot? _current;

    /// <summary>Whether a mesh may go into a batch.</summary>
    public static bool Fits(Mesh mesh) => mesh.vertexCount <= MaxMeshVertices;

    /// <summary>Starts a camera's pass: its batches are numbered from 0 again.</summary>
    public void BeginPass(Camera camera)
    {
        if (!_byCamera.TryGetValue(camera, out List<BatchSlot>? slots))
        {
            _byCamera[camera] = slots = new List<BatchSlot>();
        }
        _slots = slots;
        _next = 0;
    }

    /// <summary>Starts the next batch of the pass.</summary>
    public void Begin()
    {
        if (_next == _slots.Count)
        {
            _slots.Add(new BatchSlot());
        }
        _current = _slots[_next++];
        _current.Begin();
    }

    /// <summary>Frees the batches of cameras that were destroyed.</summary>
    public void Sweep()
    {
        List<Camera>? gone = null;
        foreach (Camera c in _byCamera.Keys)
        {
            if (c.isDestroyed)
            {
                (gone ??= new List<Camera>()).Add(c);
            }
        }
        foreach (Camera c in gone ?? new List<Camera>())
        {
            foreach (BatchSlot s in _byCamera[c])
            {
                s.Dispose();
            }
            _byCamera.Remove(c);
        }
    }

    /// <summary>Adds one sub-mesh under a matrix with a tint to the batch begun last.</summary>
    public void Append(Mesh mesh, int subMesh, in Matrix4x4 m, Color tint) => _current!.Add(mesh, subMesh, m, tint);

    /// <summary>Draws the batch begun last with the program in use.</summary>
    public void Draw() => _current?.Draw();

    public void Dispose()
    {
        foreach (List<BatchSlot> slots in _byCamera.Values)
        {
            foreach (BatchSlot s in slots)
            {
                s.Dispose();
            }
        }
        _byCamera.Clear();
    }
}

/// <summary>One numbered batch: what it held last, its vertices and its GL buffers.</summary>
internal sealed unsafe class BatchSlot : IDisposable
{
    private readonly List<Entry> _entries = new();
    private Vector3[] _positions = new Vector3[1024];
    private Vector2[] _uvs = new Vector2[1024];
    private Color32[] _colors = new Color32[1024];
    private int[] _indices = new int[1536];
    private int _vertexCount, _indexCount;

    /// <summary>How many vertices and indices at the start the GL buffers hold as they are now (not written again).</summary>
    private int _keptVertices, _keptIndices;
    private int _matched;
    private bool _rebuilding;
    private bool _uploaded;
    private uint _vao, _positionBuffer, _uvBuffer, _colorBuffer, _indexBuffer;
    private int _vertexCapacity, _indexCapacity;

    /// <summary>One sub-mesh of the batch as it was put in.</summary>
    private readonly struct Entry
    {
        public Entry(Mesh mesh, int version, int subMesh, Matrix4x4 matrix, Color tint, int vertexEnd, int indexEnd)
        {
            this.mesh = mesh;
            this.version = version;
            this.subMesh = subMesh;
            this.matrix = matrix;
            this.tint = tint;
            this.vertexEnd = vertexEnd;
            this.indexEnd = indexEnd;
        }

        public readonly Mesh mesh;
        public readonly int version;
        public readonly int subMesh;
        public readonly Matrix4x4 matrix;
        public readonly Color tint;

        /// <summary>Where the piece's vertices and indices end in the batch's arrays.</summary>
        public readonly int vertexEnd, indexEnd;

        public bool Same(Mesh m, int sub, in Matrix4x4 mat, Color t) =>
            ReferenceEquals(mesh, m) && version == m.version && subMesh == sub && tint == t && matrix.Equals(mat);
    }

    public void Begin()
    {
        _matched = 0;
        _rebuilding = false;
    }

    public void Add(Mesh mesh, int subMesh, in Matrix4x4 m, Color tint)
    {
        if (!_rebuilding)
        {
            if (_matched < _entries.Count && System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_entries)[_matched].Same(mesh, subMesh, m, tint))
            {
                _matched++;
                return;
            }
            StartRebuild();
        }
        Put(mesh, subMesh, m, tint);
        _entries.Add(new Entry(mesh, mesh.version, subMesh, m, tint, _vertexCount, _indexCount));
        _matched++;
    }

    public void Draw()
    {
        if (!_rebuilding && _matched != _entries.Count)
        {
            // Fewer pieces than last time: the first ones matched, the rest went away.
            StartRebuild();
        }
        if (_rebuilding || !_uploaded)
        {
            Upload();
        }
        if (_indexCount == 0)
        {
            return;
        }
        Rlgl.EnableVertexArray(_vao);
        GlNative.DrawElements(_indexCount, 0);
        Rlgl.DisableVertexArray();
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
        _uploaded = false;
    }

    /// <summary>
    /// The batch differs from last time from the current piece on: the pieces that matched stay where
    /// they are in the arrays, the rest is dropped and built again as it comes.
    /// </summary>
    private void StartRebuild()
    {
        _rebuilding = true;
        _entries.RemoveRange(_matched, _entries.Count - _matched);
        _vertexCount = _matched == 0 ? 0 : _entries[_matched - 1].vertexEnd;
        _indexCount = _matched == 0 ? 0 : _entries[_matched - 1].indexEnd;
        _keptVertices = _vertexCount;
        _keptIndices = _indexCount;
    }

    private void Put(Mesh mesh, int subMesh, in Matrix4x4 m, Color tint)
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
        // The matrix in locals: the stores below cannot change it, and the loop need not read it again.
        float m00 = m.m00, m01 = m.m01, m02 = m.m02, m03 = m.m03;
        float m10 = m.m10, m11 = m.m11, m12 = m.m12, m13 = m.m13;
        float m20 = m.m20, m21 = m.m21, m22 = m.m22, m23 = m.m23;
        Span<Vector3> positions = _positions.AsSpan(b, n);
        for (int i = 0; i < positions.Length; i++)
        {
            Vector3 p = verts[i];
            positions[i] = new Vector3(
                m00 * p.x + m01 * p.y + m02 * p.z + m03,
                m10 * p.x + m11 * p.y + m12 * p.z + m13,
                m20 * p.x + m21 * p.y + m22 * p.z + m23);
        }
        Span<Vector2> uvs = _uvs.AsSpan(b, n);
        if (uv.Length == n)
        {
            uv.CopyTo(uvs);
        }
        else
        {
            uvs.Clear();
        }
        Span<Color32> tinted = _colors.AsSpan(b, n);
        if (colors.Length == n && tint.r == 1f && tint.g == 1f && tint.b == 1f && tint.a == 1f)
        {
            // Times white is the colour itself: the mesh's own bytes.
            mesh.colorBytes.CopyTo(tinted);
        }
        else if (colors.Length == n)
        {
            for (int i = 0; i < tinted.Length; i++)
            {
                tinted[i] = colors[i] * tint;
            }
        }
        else
        {
            tinted.Fill(tint);
        }
        Span<int> indices = _indices.AsSpan(_indexCount, tris.Length);
        for (int i = 0; i < indices.Length; i++)
        {
            indices[i] = tris[i] + b;
        }
        _vertexCount += n;
        _indexCount += tris.Length;
    }

    /// <summary>Writes to the GL buffers what they do not hold yet: everything after the kept start.</summary>
    private void Upload()
    {
        bool whole = !_uploaded;
        _uploaded = true;
        if (_vertexCount > _vertexCapacity || _indexCount > _indexCapacity)
        {
            Create(Math.Max(_vertexCount, _vertexCapacity * 2), Math.Max(_indexCount, _indexCapacity * 2));
            whole = true;
        }
        int fromVertex = whole ? 0 : Math.Min(_keptVertices, _vertexCount);
        int fromIndex = whole ? 0 : Math.Min(_keptIndices, _indexCount);
        _keptVertices = _vertexCount;
        _keptIndices = _indexCount;
        if (_indexCount == 0)
        {
            return;
        }
        int vertices = _vertexCount - fromVertex, indices = _indexCount - fromIndex;
        Rlgl.EnableVertexArray(_vao);
        if (vertices > 0)
        {
            fixed (Vector3* p = _positions)
            {
                Rlgl.UpdateVertexBuffer(_positionBuffer, p + fromVertex, vertices * 12, fromVertex * 12);
            }
            fixed (Vector2* p = _uvs)
            {
                Rlgl.UpdateVertexBuffer(_uvBuffer, p + fromVertex, vertices * 8, fromVertex * 8);
            }
            fixed (Color32* p = _colors)
            {
                Rlgl.UpdateVertexBuffer(_colorBuffer, p + fromVertex, vertices * 4, fromVertex * 4);
            }
        }
        if (indices > 0)
        {
            fixed (int* p = _indices)
            {
                Rlgl.UpdateVertexBufferElements(_indexBuffer, p + fromIndex, indices * 4, fromIndex * 4);
            }
        }
        Rlgl.DisableVertexArray();
    }

    private void Create(int vertices, int indices)
    {
        Dispose();
        _uploaded = true;
        vertices = Math.Max(vertices, 1024);
        indices = Math.Max(indices, 1536);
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
