using System.Runtime.Intrinsics;
using Raylib_cs;

namespace Engine;

/// <summary>
/// Small meshes of one material drawn as one: their vertices moved into world space and their colours
/// multiplied by each renderer's tint. The batches of a camera's pass are numbered in drawing order,
/// and each number keeps its own buffers and the list of what it held: when a batch holds the same
/// meshes (unchanged), under the same matrices and tints as the batch of that number the last time the
/// camera drew, it is drawn from its buffers as they are, without being built or uploaded again. A
/// piece that changed but keeps its vertex and index counts (a crowd figure showing its next baked
/// mesh) is written over in place, only the channels whose inputs changed, and only those ranges are
/// sent again.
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

    /// <summary>How many vertices and indices at the start the GL buffers hold as they are now, apart from the ranges written over in place.</summary>
    private int _keptVertices, _keptIndices;

    /// <summary>Ranges of the kept start written over in place since the last upload, one a channel (empty: from &gt;= to).</summary>
    private Span32 _positionsChanged = Span32.None, _uvsChanged = Span32.None, _colorsChanged = Span32.None, _indicesChanged = Span32.None;
    private int _matched;
    private bool _rebuilding;
    private bool _uploaded;
    private uint _vao, _positionBuffer, _uvBuffer, _colorBuffer, _indexBuffer;
    private int _vertexCapacity, _indexCapacity;

    /// <summary>A range [from, to) of vertices or indices.</summary>
    internal readonly record struct Span32(int from, int to)
    {
        public static readonly Span32 None = new(int.MaxValue, 0);

        public bool isEmpty => from >= to;

        public Span32 With(int start, int end) => new(Math.Min(from, start), Math.Max(to, end));
    }

    /// <summary>What the GL buffers are to be sent: a range of each channel's elements.</summary>
    internal readonly record struct Uploads(Span32 positions, Span32 uvs, Span32 colors, Span32 indices);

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

        /// <summary>Whether the mesh is the one put in, unchanged since.</summary>
        public bool SameMesh(Mesh m) => ReferenceEquals(mesh, m) && version == m.version;

        public bool Same(Mesh m, int sub, in Matrix4x4 mat, Color t) =>
            SameMesh(m) && subMesh == sub && tint == t && matrix.Equals(mat);
    }

    /// <summary>The vertices, uvs, colours and indices the batch holds (what a draw sends and draws).</summary>
    internal ReadOnlySpan<Vector3> positions => _positions.AsSpan(0, _vertexCount);

    internal ReadOnlySpan<Vector2> uvs => _uvs.AsSpan(0, _vertexCount);

    internal ReadOnlySpan<Color32> colors => _colors.AsSpan(0, _vertexCount);

    internal ReadOnlySpan<int> indices => _indices.AsSpan(0, _indexCount);

    public void Begin()
    {
        _matched = 0;
        _rebuilding = false;
    }

    public void Add(Mesh mesh, int subMesh, in Matrix4x4 m, Color tint)
    {
        if (!_rebuilding)
        {
            if (_matched < _entries.Count)
            {
                ref Entry last = ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_entries)[_matched];
                if (last.Same(mesh, subMesh, m, tint) || WriteOver(ref last, mesh, subMesh, m, tint))
                {
                    _matched++;
                    return;
                }
            }
            StartRebuild();
        }
        Put(mesh, subMesh, m, tint);
        _entries.Add(new Entry(mesh, mesh.version, subMesh, m, tint, _vertexCount, _indexCount));
        _matched++;
    }

    /// <summary>Ends the batch's pieces: the ones after the last that came are dropped.</summary>
    internal void Finish()
    {
        if (!_rebuilding && _matched != _entries.Count)
        {
            // Fewer pieces than last time: the first ones matched, the rest went away.
            StartRebuild();
        }
    }

    public void Draw()
    {
        Finish();
        if (_rebuilding || !_uploaded || !_positionsChanged.isEmpty || !_uvsChanged.isEmpty || !_colorsChanged.isEmpty || !_indicesChanged.isEmpty)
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
        _keptVertices = Math.Min(_keptVertices, _vertexCount);
        _keptIndices = Math.Min(_keptIndices, _indexCount);
    }

    /// <summary>
    /// Writes a piece over the one that held its place, when both have as many vertices and indices:
    /// each channel whose inputs changed (the mesh or its content; the matrix for positions; the tint for
    /// colours; the sub-mesh for indices) is written again, and its range noted for the upload where
    /// the values differ from those held. False when the counts differ.
    /// </summary>
    private bool WriteOver(ref Entry old, Mesh mesh, int subMesh, in Matrix4x4 m, Color tint)
    {
        int b = _matched == 0 ? 0 : _entries[_matched - 1].vertexEnd;
        int bi = _matched == 0 ? 0 : _entries[_matched - 1].indexEnd;
        int n = old.vertexEnd - b;
        ReadOnlySpan<int> tris = mesh.TriangleSpan(subMesh);
        if (mesh.vertexCount != n || tris.Length != old.indexEnd - bi)
        {
            return false;
        }
        bool sameMesh = old.SameMesh(mesh);
        if (!sameMesh || !old.matrix.Equals(m))
        {
            Transform(mesh.vertexSpan, _positions.AsSpan(b, n), m);
            _positionsChanged = _positionsChanged.With(b, b + n);
        }
        if (!sameMesh && WriteUvs(mesh, _uvs.AsSpan(b, n)))
        {
            _uvsChanged = _uvsChanged.With(b, b + n);
        }
        if ((!sameMesh || old.tint != tint) && WriteColors(mesh, tint, _colors.AsSpan(b, n)))
        {
            _colorsChanged = _colorsChanged.With(b, b + n);
        }
        if ((!sameMesh || old.subMesh != subMesh) && WriteIndices(tris, b, _indices.AsSpan(bi, tris.Length)))
        {
            _indicesChanged = _indicesChanged.With(bi, bi + tris.Length);
        }
        old = new Entry(mesh, mesh.version, subMesh, m, tint, old.vertexEnd, old.indexEnd);
        return true;
    }

    private void Put(Mesh mesh, int subMesh, in Matrix4x4 m, Color tint)
    {
        ReadOnlySpan<int> tris = mesh.TriangleSpan(subMesh);
        int n = mesh.vertexCount;
        Grow(ref _positions, _vertexCount + n);
        Grow(ref _uvs, _vertexCount + n);
        Grow(ref _colors, _vertexCount + n);
        Grow(ref _indices, _indexCount + tris.Length);
        int b = _vertexCount;
        Transform(mesh.vertexSpan, _positions.AsSpan(b, n), m);
        WriteUvs(mesh, _uvs.AsSpan(b, n));
        WriteColors(mesh, tint, _colors.AsSpan(b, n));
        WriteIndices(tris, b, _indices.AsSpan(_indexCount, tris.Length));
        _vertexCount += n;
        _indexCount += tris.Length;
    }

    /// <summary>The points moved by a matrix, worked out in the same order (and so to the same bits) with vector instructions where there are some.</summary>
    internal static void Transform(ReadOnlySpan<Vector3> from, Span<Vector3> to, in Matrix4x4 m)
    {
        int n = from.Length, i = 0;
        if (Vector128.IsHardwareAccelerated && n > 1)
        {
            Vector128<float> c0 = Vector128.Create(m.m00, m.m10, m.m20, 0f);
            Vector128<float> c1 = Vector128.Create(m.m01, m.m11, m.m21, 0f);
            Vector128<float> c2 = Vector128.Create(m.m02, m.m12, m.m22, 0f);
            Vector128<float> c3 = Vector128.Create(m.m03, m.m13, m.m23, 0f);
            fixed (Vector3* src = from)
            fixed (Vector3* dst = to)
            {
                float* s = (float*)src, d = (float*)dst;
                // Four floats are read and written a point: the fourth is the next point's x (written again
                // by the next step), so the last point goes the scalar way.
                for (; i < n - 1; i++)
                {
                    Vector128<float> p = Vector128.Load(s + i * 3);
                    Vector128<float> r = c0 * Vector128.Shuffle(p, Vector128.Create(0)) + c1 * Vector128.Shuffle(p, Vector128.Create(1))
                        + c2 * Vector128.Shuffle(p, Vector128.Create(2)) + c3;
                    r.Store(d + i * 3);
                }
            }
        }
        for (; i < n; i++)
        {
            Vector3 p = from[i];
            to[i] = new Vector3(
                m.m00 * p.x + m.m01 * p.y + m.m02 * p.z + m.m03,
                m.m10 * p.x + m.m11 * p.y + m.m12 * p.z + m.m13,
                m.m20 * p.x + m.m21 * p.y + m.m22 * p.z + m.m23);
        }
    }

    /// <summary>Writes the mesh's uvs (zero without); true when that changed what <paramref name="to"/> held.</summary>
    private static bool WriteUvs(Mesh mesh, Span<Vector2> to)
    {
        ReadOnlySpan<Vector2> uv = mesh.uvSpan;
        if (uv.Length != to.Length)
        {
            if (to.IndexOfAnyExcept(default(Vector2)) < 0)
            {
                return false;
            }
            to.Clear();
            return true;
        }
        return CopyChanged(uv, to);
    }

    /// <summary>Writes the mesh's colours times the tint (the tint without colours); true when that changed what <paramref name="to"/> held.</summary>
    private static bool WriteColors(Mesh mesh, Color tint, Span<Color32> to)
    {
        ReadOnlySpan<Color> colors = mesh.colorSpan;
        if (colors.Length == to.Length && tint.r == 1f && tint.g == 1f && tint.b == 1f && tint.a == 1f)
        {
            // Times white is the colour itself: the mesh's own bytes.
            return CopyChanged(mesh.colorBytes, to);
        }
        bool changed = false;
        if (colors.Length == to.Length)
        {
            for (int i = 0; i < to.Length; i++)
            {
                Color32 c = colors[i] * tint;
                if (!Same(c, to[i]))
                {
                    to[i] = c;
                    changed = true;
                }
            }
            return changed;
        }
        Color32 fill = tint;
        for (int i = 0; i < to.Length; i++)
        {
            if (!Same(fill, to[i]))
            {
                to[i] = fill;
                changed = true;
            }
        }
        return changed;
    }

    private static bool Same(Color32 a, Color32 b) => a.r == b.r && a.g == b.g && a.b == b.b && a.a == b.a;

    /// <summary>Writes the sub-mesh's indices moved by the piece's first vertex; true when that changed what <paramref name="to"/> held.</summary>
    private static bool WriteIndices(ReadOnlySpan<int> tris, int first, Span<int> to)
    {
        int i = 0;
        bool changed = false;
        if (Vector256.IsHardwareAccelerated)
        {
            Vector256<int> add = Vector256.Create(first);
            for (; i + Vector256<int>.Count <= to.Length; i += Vector256<int>.Count)
            {
                Vector256<int> v = Vector256.Create(tris.Slice(i, Vector256<int>.Count)) + add;
                Span<int> at = to.Slice(i, Vector256<int>.Count);
                if (v != Vector256.Create((ReadOnlySpan<int>)at))
                {
                    v.CopyTo(at);
                    changed = true;
                }
            }
        }
        for (; i < to.Length; i++)
        {
            int v = tris[i] + first;
            if (to[i] != v)
            {
                to[i] = v;
                changed = true;
            }
        }
        return changed;
    }

    private static bool CopyChanged<T>(ReadOnlySpan<T> from, Span<T> to)
        where T : unmanaged
    {
        if (System.Runtime.InteropServices.MemoryMarshal.AsBytes(from).SequenceEqual(System.Runtime.InteropServices.MemoryMarshal.AsBytes((ReadOnlySpan<T>)to)))
        {
            return false;
        }
        from.CopyTo(to);
        return true;
    }

    /// <summary>
    /// What the GL buffers do not hold yet, a range a channel (all of it when <paramref name="whole"/>):
    /// everything after the kept start, with the ranges written over in place before it; from then on
    /// the buffers are taken to hold it all.
    /// </summary>
    internal Uploads TakeUploads(bool whole)
    {
        var all = new Uploads(new Span32(0, _vertexCount), new Span32(0, _vertexCount), new Span32(0, _vertexCount), new Span32(0, _indexCount));
        Uploads result = whole ? all : new Uploads(
            Tail(_positionsChanged, _keptVertices, _vertexCount),
            Tail(_uvsChanged, _keptVertices, _vertexCount),
            Tail(_colorsChanged, _keptVertices, _vertexCount),
            Tail(_indicesChanged, _keptIndices, _indexCount));
        _keptVertices = _vertexCount;
        _keptIndices = _indexCount;
        _positionsChanged = _uvsChanged = _colorsChanged = _indicesChanged = Span32.None;
        return result;
    }

    /// <summary>A channel's range to send: its changed range joined with the rebuilt tail from <paramref name="kept"/> to <paramref name="count"/>.</summary>
    private static Span32 Tail(Span32 changed, int kept, int count)
    {
        Span32 r = kept < count ? changed.With(kept, count) : changed;
        return r.isEmpty ? Span32.None : new Span32(r.from, Math.Min(r.to, count));
    }

    /// <summary>Writes to the GL buffers what they do not hold yet.</summary>
    private void Upload()
    {
        bool whole = !_uploaded;
        _uploaded = true;
        if (_vertexCount > _vertexCapacity || _indexCount > _indexCapacity)
        {
            Create(Math.Max(_vertexCount, _vertexCapacity * 2), Math.Max(_indexCount, _indexCapacity * 2));
            whole = true;
        }
        Uploads send = TakeUploads(whole);
        if (_vao == 0)
        {
            // Nothing was ever put in: there are no buffers yet, and nothing to send.
            return;
        }
        Rlgl.EnableVertexArray(_vao);
        Send(_positionBuffer, _positions, send.positions);
        Send(_uvBuffer, _uvs, send.uvs);
        Send(_colorBuffer, _colors, send.colors);
        if (!send.indices.isEmpty)
        {
            fixed (int* p = _indices)
            {
                Rlgl.UpdateVertexBufferElements(_indexBuffer, p + send.indices.from, (send.indices.to - send.indices.from) * 4, send.indices.from * 4);
            }
        }
        Rlgl.DisableVertexArray();
    }

    private static void Send<T>(uint buffer, T[] data, Span32 range)
        where T : unmanaged
    {
        if (range.isEmpty)
        {
            return;
        }
        fixed (T* p = data)
        {
            Rlgl.UpdateVertexBuffer(buffer, p + range.from, (range.to - range.from) * sizeof(T), range.from * sizeof(T));
        }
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
