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
    private int _matched;
    private bool _rebuilding;
    private bool _uploaded;
    private uint _vao, _positionBuffer, _uvBuffer, _colorBuffer, _indexBuffer;
    private int _vertexCapacity, _indexCapacity;

    /// <summary>One sub-mesh of the batch as it was put in.</summary>
    private readonly struct Entry
    {
        public Entry(Mesh mesh, int version, int subMesh, Matrix4x4 matrix, Color tint)
        {
            this.mesh = mesh;
            this.version = version;
            this.subMesh = subMesh;
            this.matrix = matrix;
            this.tint = tint;
        }

        public readonly Mesh mesh;
        public readonly int version;
        public readonly int subMesh;
        public readonly Matrix4x4 matrix;
        public readonly Color tint;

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
            if (_matched < _entries.Count && _entries[_matched].Same(mesh, subMesh, m, tint))
            {
                _matched++;
                return;
            }
            StartRebuild();
        }
        _entries.Add(new Entry(mesh, mesh.version, subMesh, m, tint));
        _matched++;
        Put(mesh, subMesh, m, tint);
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

    /// <summary>The batch differs from last time from the current piece on: build again the pieces that matched, keep the rest out.</summary>
    private void StartRebuild()
    {
        _rebuilding = true;
        _entries.RemoveRange(_matched, _entries.Count - _matched);
        _vertexCount = 0;
        _indexCount = 0;
        foreach (Entry e in _entries)
        {
            Put(e.mesh, e.subMesh, e.matrix, e.tint);
        }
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

    private void Upload()
    {
        _uploaded = true;
        if (_vertexCount > _vertexCapacity || _indexCount > _indexCapacity)
        {
            Create(Math.Max(_vertexCount, _vertexCapacity * 2), Math.Max(_indexCount, _indexCapacity * 2));
        }
        if (_indexCount == 0)
        {
            return;
        }
        Rlgl.EnableVertexArray(_vao);
        fixed (Vector3* p = _positions)
        {
            Rlgl.UpdateVertexBuffer(_positionBuffer, p, _vertexCount * 12, 0);
        }
        fixed (Vector2* p = _uvs)
        {
            Rlgl.UpdateVertexBuffer(_uvBuffer, p, _vertexCount * 8, 0);
        }
        fixed (Color32* p = _colors)
        {
            Rlgl.UpdateVertexBuffer(_colorBuffer, p, _vertexCount * 4, 0);
        }
        fixed (int* p = _indices)
        {
            Rlgl.UpdateVertexBufferElements(_indexBuffer, p, _indexCount * 4, 0);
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
