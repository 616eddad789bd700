using Engine;

/// <summary>
/// One batch of a panel: the quads of consecutive widgets that share a material and texture, drawn as
/// one mesh with one material at one render-queue value. The mesh is in the panel's space and is drawn
/// by a hidden object (kept across scene loads, owned by the panel) that follows the panel's transform.
/// The material carries the clip rectangles: "_ClipRange0" / "_ClipRange1" = (centre x, centre y,
/// half width, half height) in the draw call's space, "_ClipArgs0" / "_ClipArgs1" = (sharpness x,
/// sharpness y, sin, cos) where the fade across the soft edge is (half size − |offset|) / half size × sharpness.
/// </summary>
public sealed class UIDrawCall
{
    /// <summary>Shader name of the toolkit's draw calls (the window backend clips by the material's clip ranges).</summary>
    public const string ShaderName = "Toolkit/Transparent Colored";

    public static readonly int ClipRange0 = Shader.PropertyToID("_ClipRange0");
    public static readonly int ClipArgs0 = Shader.PropertyToID("_ClipArgs0");
    public static readonly int ClipRange1 = Shader.PropertyToID("_ClipRange1");
    public static readonly int ClipArgs1 = Shader.PropertyToID("_ClipArgs1");

    private static readonly List<UIDrawCall> Active = new();

    private GameObject? _go;
    private MeshFilter? _filter;
    private MeshRenderer? _renderer;
    private Mesh? _mesh;
    private Material? _dynamicMaterial;
    private int _renderQueue = 3000;

    public UIDrawCall(UIPanel panel, Material? baseMaterial, Texture? mainTexture)
    {
        this.panel = panel;
        this.baseMaterial = baseMaterial;
        this.mainTexture = mainTexture;
        Active.Add(this);
    }

    /// <summary>Draw calls that exist (every panel's).</summary>
    public static IReadOnlyList<UIDrawCall> activeList => Active;

    public UIPanel panel { get; }

    public Material? baseMaterial { get; }

    public Texture? mainTexture { get; }

    /// <summary>Lowest and highest depth of the widgets in the batch.</summary>
    public int depthStart { get; set; } = int.MaxValue;

    public int depthEnd { get; set; } = int.MinValue;

    /// <summary>Widgets in the batch.</summary>
    public int widgetCount { get; set; }

    /// <summary>The buffers must be refilled from the widgets.</summary>
    public bool isDirty { get; set; } = true;

    public readonly List<Vector3> verts = new();
    public readonly List<Vector2> uvs = new();
    public readonly List<Color> cols = new();

    public int renderQueue
    {
        get => _renderQueue;
        set
        {
            _renderQueue = value;
            if (_dynamicMaterial != null)
            {
                _dynamicMaterial.renderQueue = value;
            }
        }
    }

    /// <summary>Order among draw calls of equal queue (the draw call's index in its panel).</summary>
    public int sortingOrder
    {
        get => _renderer?.sortingOrder ?? 0;
        set
        {
            if (_renderer != null)
            {
                _renderer.sortingOrder = value;
            }
        }
    }

    /// <summary>The material drawn with: a copy of the base material's settings on the toolkit shader.</summary>
    public Material dynamicMaterial
    {
        get
        {
            if (_dynamicMaterial == null)
            {
                _dynamicMaterial = new Material(Shader.Find(ShaderName)) { name = "[UI] " + (baseMaterial?.name ?? mainTexture?.name ?? "draw call") };
                if (baseMaterial != null)
                {
                    _dynamicMaterial.CopyPropertiesFromMaterial(baseMaterial);
                    _dynamicMaterial.shader = Shader.Find(ShaderName);
                }
                _dynamicMaterial.mainTexture = mainTexture;
                _dynamicMaterial.renderQueue = _renderQueue;
            }
            return _dynamicMaterial;
        }
    }

    /// <summary>The batch's mesh (null before the first fill).</summary>
    public Mesh? mesh => _mesh;

    /// <summary>The object that draws the batch.</summary>
    public GameObject? gameObject => _go;

    /// <summary>Number of clip rectangles applied (0 to 2).</summary>
    public int clipCount { get; private set; }

    public bool isActive => _renderer != null && _renderer.enabled && _go != null && !_go.isDestroyed;

    /// <summary>
    /// Builds the mesh from the buffers: two triangles a quad. While the vertex count stays, the mesh's
    /// arrays are refilled in place and the triangles kept, so a batch whose widgets only move allocates nothing.
    /// </summary>
    public void UpdateGeometry()
    {
        EnsureObject();
        _mesh ??= new Mesh { name = "[UI] mesh" };
        int quads = verts.Count / 4;
        bool sameLayout = _mesh.vertexCount == verts.Count && _mesh.subMeshCount == 1 && _mesh.TriangleSpan(0).Length == quads * 6
            && uvs.Count == verts.Count && cols.Count == verts.Count;
        if (sameLayout)
        {
            _mesh.SetVertices(verts);
            _mesh.SetUVs(0, uvs);
            _mesh.SetColors(cols);
        }
        else
        {
            var tris = new int[quads * 6];
            for (int q = 0, t = 0; q < quads; q++)
            {
                int v = q * 4;
                tris[t++] = v;
                tris[t++] = v + 1;
                tris[t++] = v + 2;
                tris[t++] = v + 2;
                tris[t++] = v + 3;
                tris[t++] = v;
            }
            _mesh.Clear();
            _mesh.SetVertices(verts);
            _mesh.SetUVs(0, uvs);
            _mesh.SetColors(cols);
            _mesh.SetTriangles(tris, 0);
        }
        _filter!.sharedMesh = _mesh;
        _renderer!.enabled = verts.Count > 0;
        isDirty = false;
    }

    /// <summary>Puts the drawing object where the panel is, on its layer.</summary>
    public void SyncTransform()
    {
        EnsureObject();
        Transform pt = panel.transform;
        Transform t = _go!.transform;
        t.position = pt.position;
        t.rotation = pt.rotation;
        t.localScale = pt.lossyScale;
        if (_go.layer != panel.gameObject.layer)
        {
            _go.layer = panel.gameObject.layer;
        }
    }

    /// <summary>Sets the clip rectangles (in the draw call's space); an empty list removes clipping.</summary>
    public void SetClipping(IReadOnlyList<(Vector4 range, Vector2 softness)> clips)
    {
        int count = Math.Min(2, clips.Count);
        if (count < clipCount && _dynamicMaterial != null)
        {
            // Fewer clip rectangles than before: start from a fresh material without the old ones.
            _dynamicMaterial = null;
            if (_renderer != null)
            {
                _renderer.sharedMaterial = dynamicMaterial;
            }
        }
        clipCount = count;
        Material m = dynamicMaterial;
        for (int i = 0; i < count; i++)
        {
            (Vector4 r, Vector2 soft) = clips[i];
            float sx = soft.x > 0f ? r.z / soft.x : 1000f;
            float sy = soft.y > 0f ? r.w / soft.y : 1000f;
            m.SetVector(i == 0 ? ClipRange0 : ClipRange1, r);
            m.SetVector(i == 0 ? ClipArgs0 : ClipArgs1, new Vector4(sx, sy, 0f, 1f));
        }
    }

    private void EnsureObject()
    {
        if (_go != null && !_go.isDestroyed && _go.scene != null)
        {
            return;
        }
        _go = new GameObject("_UIDrawCall [" + (baseMaterial?.name ?? mainTexture?.name ?? "none") + "]");
        EngineObject.DontDestroyOnLoad(_go);
        _go.layer = panel.gameObject.layer;
        _filter = _go.AddComponent<MeshFilter>();
        _renderer = _go.AddComponent<MeshRenderer>();
        _renderer.sharedMaterial = dynamicMaterial;
        _renderer.enabled = false;
    }

    /// <summary>Removes the drawing object.</summary>
    public void Destroy()
    {
        Active.Remove(this);
        if (_go != null && !_go.isDestroyed)
        {
            EngineObject.DestroyImmediate(_go);
        }
        _go = null;
        _renderer = null;
        _filter = null;
        _mesh = null;
    }
}
