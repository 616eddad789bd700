namespace Engine;

/// <summary>
/// An indexed triangle mesh: vertices with optional uv, uv2, uv3, uv4, colours, normals and tangents,
/// and one or more triangle lists (sub-meshes). Triangles may wind either way (drawing does not cull
/// back faces). Every change counts up <see cref="version"/> and the changed channel's own count, so a
/// backend uploads again only what changed.
/// </summary>
public sealed partial class Mesh : EngineObject
{
    private static readonly Dictionary<PrimitiveType, Mesh> Primitives = new();

    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Vector2[] _uv2 = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector4[] _tangents = Array.Empty<Vector4>();
    private Vector2[] _uv3 = Array.Empty<Vector2>();
    private Vector2[] _uv4 = Array.Empty<Vector2>();
    private readonly int[] _channelVersions = new int[(int)MeshChannel.Count];
    private List<int[]> _subMeshes = new() { Array.Empty<int>() };
    private Bounds _bounds;

    public Mesh()
    {
        name = "Mesh";
    }

    /// <summary>Counts content changes, so that backends know when to upload again.</summary>
    public int version { get; private set; }

    /// <summary>Counts changes of what culling reads of the mesh: its positions, its index lists and its box (each one a scene change too).</summary>
    internal int shapeVersion
    {
        get => _shapeVersion;
        private set
        {
            _shapeVersion = value;
            SceneChangeCount.Note();
        }
    }

    private int _shapeVersion;

    public bool isReadable => true;

    public int vertexCount => _vertices.Length;

    public Vector3[] vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            _vertices = Store(_vertices, value);
            RecalculateBounds();
            Changed(MeshChannel.Position);
        }
    }

    public Vector2[] uv
    {
        get => (Vector2[])_uv.Clone();
        set => SetChannel(ref _uv, value, MeshChannel.Uv);
    }

    public Vector2[] uv2
    {
        get => (Vector2[])_uv2.Clone();
        set => SetChannel(ref _uv2, value, MeshChannel.Uv2);
    }

    public Color[] colors
    {
        get => (Color[])_colors.Clone();
        set => SetChannel(ref _colors, value, MeshChannel.Color);
    }

    public Color32[] colors32
    {
        get => _colors.Select(c => (Color32)c).ToArray();
        set => colors = (value ?? Array.Empty<Color32>()).Select(c => (Color)c).ToArray();
    }

    public Vector3[] normals
    {
        get => (Vector3[])_normals.Clone();
        set => SetChannel(ref _normals, value, MeshChannel.Normal);
    }

    public Vector2[] uv3
    {
        get => (Vector2[])_uv3.Clone();
        set => SetChannel(ref _uv3, value, MeshChannel.Uv3);
    }

    public Vector2[] uv4
    {
        get => (Vector2[])_uv4.Clone();
        set => SetChannel(ref _uv4, value, MeshChannel.Uv4);
    }

    /// <summary>Tangents: xyz the direction, w the sign of the bitangent.</summary>
    public Vector4[] tangents
    {
        get => (Vector4[])_tangents.Clone();
        set => SetChannel(ref _tangents, value, MeshChannel.Tangent);
    }

    /// <summary>All triangle indices of every sub-mesh, in order.</summary>
    public int[] triangles
    {
        get => _subMeshes.SelectMany(t => t).ToArray();
        set => SetTriangles(value, 0);
    }

    public int subMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            int n = Math.Max(1, value);
            while (_subMeshes.Count < n)
            {
                _subMeshes.Add(Array.Empty<int>());
            }
            if (_subMeshes.Count > n)
            {
                _subMeshes.RemoveRange(n, _subMeshes.Count - n);
            }
            Changed(MeshChannel.Index);
        }
    }

    public Bounds bounds
    {
        get => _bounds;
        set
        {
            _bounds = value;
            shapeVersion++;
        }
    }

    // Direct access for backends and bakers, without copies.
    internal Vector3[] rawVertices => _vertices;
    internal Vector2[] rawUv => _uv;
    internal Color[] rawColors => _colors;

    internal int[] RawTriangles(int subMesh) => _subMeshes[subMesh];

    /// <summary>The vertex positions without a copy (do not change the array; set <see cref="vertices"/> instead).</summary>
    public ReadOnlySpan<Vector3> vertexSpan => _vertices;

    public ReadOnlySpan<Vector2> uvSpan => _uv;

    public ReadOnlySpan<Color> colorSpan => _colors;

    public ReadOnlySpan<Vector2> uv2Span => _uv2;

    public ReadOnlySpan<Vector2> uv3Span => _uv3;

    public ReadOnlySpan<Vector2> uv4Span => _uv4;

    public ReadOnlySpan<Vector3> normalSpan => _normals;

    public ReadOnlySpan<Vector4> tangentSpan => _tangents;

    private Color32[] _colorBytes = Array.Empty<Color32>();
    private int _colorBytesVersion = -1;

    /// <summary>The colours in bytes, as a draw reads them (converted again only after the colours change); empty without colours.</summary>
    internal ReadOnlySpan<Color32> colorBytes
    {
        get
        {
            int v = _channelVersions[(int)MeshChannel.Color];
            if (_colorBytesVersion != v || _colorBytes.Length != _colors.Length)
            {
                if (_colorBytes.Length != _colors.Length)
                {
                    _colorBytes = new Color32[_colors.Length];
                }
                for (int i = 0; i < _colors.Length; i++)
                {
                    _colorBytes[i] = _colors[i];
                }
                _colorBytesVersion = v;
            }
            return _colorBytes;
        }
    }

    /// <summary>How many times one channel (or the index lists) changed.</summary>
    public int ChannelVersion(MeshChannel channel) => _channelVersions[(int)channel];

    public ReadOnlySpan<int> TriangleSpan(int subMesh) => _subMeshes[subMesh];

    public int[] GetTriangles(int subMesh) => (int[])_subMeshes[subMesh].Clone();

    public int[] GetIndices(int subMesh) => GetTriangles(subMesh);

    /// <summary>Sets a sub-mesh's triangles; indices outside the vertices are refused (logged).</summary>
    public void SetTriangles(int[] triangles, int subMesh)
    {
        triangles ??= Array.Empty<int>();
        if (triangles.Length % 3 != 0)
        {
            Debug.LogError("Failed setting triangles. The number of supplied triangle indices must be a multiple of 3.");
            return;
        }
        foreach (int i in triangles)
        {
            if (i < 0 || i >= _vertices.Length)
            {
                Debug.LogError("Failed setting triangles. Some indices are referencing out of bounds vertices.");
                return;
            }
        }
        if (subMesh >= _subMeshes.Count)
        {
            subMeshCount = subMesh + 1;
        }
        _subMeshes[subMesh] = Store(_subMeshes[subMesh], triangles);
        Changed(MeshChannel.Index);
    }

    public void SetTriangles(List<int> triangles, int subMesh) => SetTriangles(triangles.ToArray(), subMesh);

    public void SetIndices(int[] indices, int subMesh) => SetTriangles(indices, subMesh);

    /// <summary>Sets the vertices from a list, reusing the mesh's own array when the count stays.</summary>
    public void SetVertices(List<Vector3> inVertices)
    {
        ReadOnlySpan<Vector3> src = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(inVertices);
        if (_vertices.Length != src.Length)
        {
            _vertices = new Vector3[src.Length];
        }
        src.CopyTo(_vertices);
        RecalculateBounds();
        Changed(MeshChannel.Position);
    }

    /// <summary>Sets texture coordinates of channel 0 (uv) to 3 (uv4); other channels are ignored.</summary>
    public void SetUVs(int channel, List<Vector2> uvs)
    {
        switch (channel)
        {
            case 0: SetChannel(ref _uv, uvs, MeshChannel.Uv); break;
            case 1: uv2 = uvs.ToArray(); break;
            case 2: uv3 = uvs.ToArray(); break;
            case 3: uv4 = uvs.ToArray(); break;
        }
    }

    public void SetTangents(List<Vector4> inTangents) => tangents = inTangents.ToArray();

    public void SetColors(List<Color> inColors) => SetChannel(ref _colors, inColors, MeshChannel.Color);

    public void SetColors(List<Color32> inColors) => colors32 = inColors.ToArray();

    public void SetNormals(List<Vector3> inNormals) => normals = inNormals.ToArray();

    /// <summary>Empties the mesh.</summary>
    public void Clear(bool keepVertexLayout = true)
    {
        _vertices = Array.Empty<Vector3>();
        _uv = Array.Empty<Vector2>();
        _uv2 = Array.Empty<Vector2>();
        _colors = Array.Empty<Color>();
        _normals = Array.Empty<Vector3>();
        _tangents = Array.Empty<Vector4>();
        _uv3 = Array.Empty<Vector2>();
        _uv4 = Array.Empty<Vector2>();
        _subMeshes = new List<int[]> { Array.Empty<int>() };
        _bounds = default;
        for (int c = 0; c < (int)MeshChannel.Count; c++)
        {
            Changed((MeshChannel)c);
        }
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            _bounds = default;
            shapeVersion++;
            return;
        }
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (Vector3 v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        var b = new Bounds();
        b.SetMinMax(min, max);
        _bounds = b;
        shapeVersion++;
    }

    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (int[] tris in _subMeshes)
        {
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                Vector3 a = _vertices[tris[i]], b = _vertices[tris[i + 1]], c = _vertices[tris[i + 2]];
                Vector3 face = Vector3.Cross(b - a, c - a);
                n[tris[i]] += face;
                n[tris[i + 1]] += face;
                n[tris[i + 2]] += face;
            }
        }
        for (int i = 0; i < n.Length; i++)
        {
            n[i] = n[i].normalized;
        }
        _normals = n;
        Changed(MeshChannel.Normal);
    }

    /// <summary>Lets the mesh be changed often (a hint; nothing to do here).</summary>
    public void MarkDynamic()
    {
    }

    public void UploadMeshData(bool markNoLongerReadable) => version++;

    protected override EngineObject CloneAsset()
    {
        var m = new Mesh { name = name };
        m._vertices = (Vector3[])_vertices.Clone();
        m._uv = (Vector2[])_uv.Clone();
        m._uv2 = (Vector2[])_uv2.Clone();
        m._colors = (Color[])_colors.Clone();
        m._normals = (Vector3[])_normals.Clone();
        m._tangents = (Vector4[])_tangents.Clone();
        m._uv3 = (Vector2[])_uv3.Clone();
        m._uv4 = (Vector2[])_uv4.Clone();
        m._subMeshes = _subMeshes.Select(t => (int[])t.Clone()).ToList();
        m._bounds = _bounds;
        CopySkinTo(m);
        return m;
    }

    private void SetChannel<T>(ref T[] field, T[]? value, MeshChannel channel)
    {
        value ??= Array.Empty<T>();
        if (value.Length != 0 && value.Length != _vertices.Length)
        {
            Debug.LogError($"Mesh.{typeof(T).Name}: the array must have one entry per vertex ({_vertices.Length}).");
            return;
        }
        field = Store(field, value);
        Changed(channel);
    }

    /// <summary>A channel from a list, copied into the channel's own array when the count stays.</summary>
    private void SetChannel<T>(ref T[] field, List<T>? value, MeshChannel channel)
    {
        ReadOnlySpan<T> src = value == null ? default : System.Runtime.InteropServices.CollectionsMarshal.AsSpan(value);
        if (src.Length != 0 && src.Length != _vertices.Length)
        {
            Debug.LogError($"Mesh.{typeof(T).Name}: the array must have one entry per vertex ({_vertices.Length}).");
            return;
        }
        field = Store(field, src);
        Changed(channel);
    }

    /// <summary>
    /// A private copy of a set array: written into the one held when the length is the same (no array
    /// of a mesh is handed out, so nothing else sees the old one change), a new copy otherwise.
    /// </summary>
    private static T[] Store<T>(T[] held, ReadOnlySpan<T> value)
    {
        if (value.Length == 0)
        {
            return Array.Empty<T>();
        }
        if (held.Length != value.Length)
        {
            held = new T[value.Length];
        }
        value.CopyTo(held);
        return held;
    }

    private void Changed(MeshChannel channel)
    {
        version++;
        if (channel is MeshChannel.Position or MeshChannel.Index)
        {
            shapeVersion++;
        }
        _channelVersions[(int)channel]++;
    }

    /// <summary>A shared built-in mesh: a 1 x 1 quad in the xy plane, a unit cube, or a 10 x 10 plane in the xz plane.</summary>
    public static Mesh GetPrimitive(PrimitiveType type)
    {
        lock (Primitives)
        {
            if (!Primitives.TryGetValue(type, out Mesh? m) || m.isDestroyed)
            {
                Primitives[type] = m = BuildPrimitive(type);
            }
            return m;
        }
    }

    private static Mesh BuildPrimitive(PrimitiveType type)
    {
        var m = new Mesh { name = type.ToString() };
        switch (type)
        {
            case PrimitiveType.Quad:
                m.vertices = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0) };
                m.uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) };
                m.triangles = new[] { 0, 1, 2, 0, 2, 3 };
                break;
            case PrimitiveType.Plane:
                m.vertices = new[] { new Vector3(-5, 0, -5), new Vector3(-5, 0, 5), new Vector3(5, 0, 5), new Vector3(5, 0, -5) };
                m.uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) };
                m.triangles = new[] { 0, 1, 2, 0, 2, 3 };
                break;
            default:
            {
                var verts = new List<Vector3>();
                var uvs = new List<Vector2>();
                var tris = new List<int>();
                Vector3[] dirs = { Vector3.forward, Vector3.back, Vector3.up, Vector3.down, Vector3.right, Vector3.left };
                foreach (Vector3 n in dirs)
                {
                    Vector3 u = MathF.Abs(n.y) > 0.5f ? Vector3.right : Vector3.up;
                    Vector3 r = Vector3.Cross(u, n);
                    int b = verts.Count;
                    verts.Add((n - r - u) * 0.5f);
                    verts.Add((n - r + u) * 0.5f);
                    verts.Add((n + r + u) * 0.5f);
                    verts.Add((n + r - u) * 0.5f);
                    uvs.AddRange(new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) });
                    tris.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
                }
                m.vertices = verts.ToArray();
                m.uv = uvs.ToArray();
                m.triangles = tris.ToArray();
                break;
            }
        }
        m.RecalculateNormals();
        return m;
    }
}
