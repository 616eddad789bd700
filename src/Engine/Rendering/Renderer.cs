namespace Engine;

/// <summary>Base of components that draw: materials, a property block, an order and an enabled flag.</summary>
public abstract partial class Renderer : Component
{
    [SerializeField] private bool _enabled = true;
    [SerializeField] private Material?[] _materials = Array.Empty<Material?>();
    [SerializeField] private int _sortingOrder;
    [SerializeField] private int _sortingLayerID;
    [SerializeField] private int _lightmapIndex = -1;
    [SerializeField] private Vector4 _lightmapScaleOffset = new(1, 1, 0, 0);
    private readonly bool[] _instanced = new bool[8];
    private MaterialPropertyBlock? _block;

    public bool enabled
    {
        get => _enabled;
        set => SceneChangeCount.Set(ref _enabled, value);
    }

    /// <summary>The first shared material.</summary>
    public Material? sharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0)
            {
                _materials = new Material?[1];
            }
            _materials[0] = value;
            Array.Clear(_instanced);
            SceneChangeCount.Note();
        }
    }

    public Material?[] sharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set
        {
            _materials = (Material?[])(value ?? Array.Empty<Material?>()).Clone();
            Array.Clear(_instanced);
            SceneChangeCount.Note();
        }
    }

    /// <summary>This renderer's own copy of its first material (made on first use).</summary>
    public Material? material
    {
        get => InstanceAt(0);
        set => sharedMaterial = value;
    }

    public Material?[] materials
    {
        get
        {
            for (int i = 0; i < _materials.Length; i++)
            {
                InstanceAt(i);
            }
            return (Material?[])_materials.Clone();
        }
        set => sharedMaterials = value;
    }

    public int sortingOrder
    {
        get => _sortingOrder;
        set => SceneChangeCount.Set(ref _sortingOrder, value);
    }

    public int sortingLayerID
    {
        get => _sortingLayerID;
        set => _sortingLayerID = value;
    }

    public int lightmapIndex
    {
        get => _lightmapIndex;
        set => SceneChangeCount.Set(ref _lightmapIndex, value);
    }

    public Vector4 lightmapScaleOffset
    {
        get => _lightmapScaleOffset;
        set => _lightmapScaleOffset = value;
    }

    /// <summary>True when the renderer was in the view of some camera in the last frame.</summary>
    public bool isVisible { get; internal set; }

    /// <summary>The last frame stamp in which a camera saw this renderer.</summary>
    internal int seenStamp;

    /// <summary>The draw item this renderer was last gathered as (handed out again while it would be the same).</summary>
    internal DrawItem? lastItem;

    private int _hookScanCount = -1;
    private bool _hasWillRender;

    /// <summary>Whether a component of the object has a will-render step (looked at again when the component count changes).</summary>
    internal bool hasWillRenderHooks
    {
        get
        {
            List<Component> list = gameObject.ComponentList;
            if (list.Count != _hookScanCount)
            {
                _hookScanCount = list.Count;
                _hasWillRender = list.Exists(c => c is Behaviour b && b.typeInfo.hasWillRender);
            }
            return _hasWillRender;
        }
    }

    /// <summary>The drawn shape's box in world space.</summary>
    public Bounds bounds
    {
        get
        {
            Bounds local = localBounds;
            Matrix4x4 m = transform.localToWorldMatrix;
            Vector3 c = local.center, e = local.extents;
            var b = new Bounds(m.MultiplyPoint3x4(c), Vector3.zero);
            for (int i = 0; i < 8; i++)
            {
                b.Encapsulate(m.MultiplyPoint3x4(c + new Vector3((i & 1) == 0 ? -e.x : e.x, (i & 2) == 0 ? -e.y : e.y, (i & 4) == 0 ? -e.z : e.z)));
            }
            return b;
        }
    }

    /// <summary>The drawn shape's box in the object's own space.</summary>
    public abstract Bounds localBounds { get; }

    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        if (properties == null || properties.isEmpty)
        {
            if (_block != null)
            {
                _block = null;
                SceneChangeCount.Note();
            }
            return;
        }
        if (_block == null)
        {
            // Drawing holds the block itself and reads its values when it draws: only a new block is a change.
            _block = new MaterialPropertyBlock();
            SceneChangeCount.Note();
        }
        _block.table.Clear();
        _block.table.CopyFrom(properties.table);
    }

    /// <summary>Copies this renderer's block into <paramref name="dest"/> (empties it when there is none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock dest)
    {
        dest.Clear();
        if (_block != null)
        {
            dest.table.CopyFrom(_block.table);
        }
    }

    public bool HasPropertyBlock() => _block != null;

    internal MaterialPropertyBlock? propertyBlock => _block;

    /// <summary>Number of material slots (without copying the array).</summary>
    internal int materialCount => _materials.Length;

    internal Material? SharedMaterialAt(int i) => _materials[i];

    internal override void OnAttachedInternal() => RenderRegistry.Add(this);

    internal override void OnDetachedInternal() => RenderRegistry.Remove(this);

    /// <summary>True when this renderer draws now: enabled, on an active object.</summary>
    internal bool drawable => _enabled && !isDestroyed && gameObject.activeInHierarchy;

    private Material? InstanceAt(int i)
    {
        if (i >= _materials.Length)
        {
            return null;
        }
        Material? m = _materials[i];
        if (m != null && i < _instanced.Length && !_instanced[i])
        {
            m = new Material(m) { name = m.name + " (Instance)" };
            _materials[i] = m;
            _instanced[i] = true;
            SceneChangeCount.Note();
        }
        return m;
    }
}
