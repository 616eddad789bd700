namespace Engine;

/// <summary>
/// What a camera's last gathering found, kept so that an unchanged scene is not culled and sorted again
/// each frame: the camera's matrices and layers, for every renderer what the gathering read of it (its
/// drawability and layer, its world placement's change stamp, its mesh and the mesh's version, its
/// material, queue, order and block), and the sorted draw items with the renderers they came from. It
/// is kept only when every renderer the camera could draw is a mesh renderer of one material and one
/// sub-mesh, without will-render steps and without the scene's baked light over it; anything else
/// gathers afresh every frame.
/// </summary>
internal sealed class PassCache
{
    private struct Entry
    {
        public Renderer renderer;
        public bool drawable;
        public int layer;
        public long placement;
        public Mesh? mesh;
        public int meshVersion;
        public Material? material;
        public int queue;
        public int order;
        public MaterialPropertyBlock? block;
    }

    private Entry[] _entries = Array.Empty<Entry>();
    private int _count;
    private bool _valid;
    private int _rendererVersion;
    private int _cullingMask;
    private Matrix4x4 _view, _projection;
    private readonly List<DrawItem> _items = new();
    private readonly List<Renderer> _seen = new();

    /// <summary>Whether the camera's last pass came from the kept gathering.</summary>
    public bool reusedLast { get; private set; }

    /// <summary>Fills <paramref name="pass"/> from the last gathering when nothing it read has changed; false when it must gather.</summary>
    public bool TryReuse(Camera camera, in Matrix4x4 view, in Matrix4x4 projection, int stamp, CameraPass pass)
    {
        reusedLast = Unchanged(camera, view, projection);
        if (!reusedLast)
        {
            return false;
        }
        pass.items.AddRange(_items);
        if (stamp != 0)
        {
            foreach (Renderer r in _seen)
            {
                r.seenStamp = stamp;
            }
        }
        return true;
    }

    private bool Unchanged(Camera camera, in Matrix4x4 view, in Matrix4x4 projection)
    {
        if (!_valid || _rendererVersion != RenderRegistry.rendererVersion || _cullingMask != camera.cullingMask
            || !_view.Equals(view) || !_projection.Equals(projection))
        {
            return false;
        }
        IReadOnlyList<Renderer> renderers = RenderRegistry.renderers;
        if (renderers.Count != _count)
        {
            return false;
        }
        int mask = _cullingMask;
        for (int i = 0; i < _count; i++)
        {
            ref Entry e = ref _entries[i];
            Renderer r = renderers[i];
            if (!ReferenceEquals(r, e.renderer) || r.drawable != e.drawable)
            {
                return false;
            }
            if (!e.drawable)
            {
                continue;
            }
            int layer = r.gameObject.layer;
            if (layer != e.layer)
            {
                return false;
            }
            if ((mask & (1 << layer)) == 0)
            {
                continue;
            }
            if (r is not MeshRenderer mr || !Matches(ref e, mr))
            {
                return false;
            }
        }
        return true;
    }

    private static bool Matches(ref Entry e, MeshRenderer r)
    {
        Mesh? mesh = r.filter?.sharedMesh;
        if (!ReferenceEquals(mesh, e.mesh) || (mesh != null && (mesh.version != e.meshVersion || mesh.isDestroyed)))
        {
            return false;
        }
        Material? m = r.materialCount == 0 ? null : r.SharedMaterialAt(0);
        return ReferenceEquals(m, e.material) && r.materialCount <= 1 && (m?.renderQueue ?? 2000) == e.queue
               && r.sortingOrder == e.order && ReferenceEquals(r.propertyBlock, e.block)
               && r.transform.worldChangeStamp == e.placement && !r.hasWillRenderHooks && !r.mayBeSceneLit;
    }

    /// <summary>Starts recording a gathering for a camera (over the last one).</summary>
    public void Begin(Camera camera, in Matrix4x4 view, in Matrix4x4 projection, int rendererCount)
    {
        _valid = true;
        _rendererVersion = RenderRegistry.rendererVersion;
        _cullingMask = camera.cullingMask;
        _view = view;
        _projection = projection;
        if (_entries.Length < rendererCount)
        {
            _entries = new Entry[Math.Max(rendererCount, _entries.Length * 2)];
        }
        _count = rendererCount;
        _items.Clear();
        _seen.Clear();
    }

    /// <summary>Notes a renderer the camera does not draw now (not drawable, or of a layer it leaves out).</summary>
    public void Skipped(int index, Renderer r, bool drawable)
    {
        _entries[index] = new Entry { renderer = r, drawable = drawable, layer = drawable ? r.gameObject.layer : 0 };
    }

    /// <summary>Notes a renderer the camera could draw; one that the cache cannot follow makes the gathering not kept.</summary>
    public void Considered(int index, Renderer r)
    {
        if (!_valid)
        {
            return;
        }
        if (r is not MeshRenderer mr || mr.materialCount > 1 || r.hasWillRenderHooks || r.mayBeSceneLit)
        {
            _valid = false;
            return;
        }
        Mesh? mesh = mr.filter?.sharedMesh;
        if (mesh != null && !mesh.isDestroyed && mesh.vertexCount > 0 && mesh.subMeshCount != 1)
        {
            _valid = false;
            return;
        }
        Material? m = mr.materialCount == 0 ? null : mr.SharedMaterialAt(0);
        _entries[index] = new Entry
        {
            renderer = r, drawable = true, layer = r.gameObject.layer, placement = r.transform.worldChangeStamp,
            mesh = mesh, meshVersion = mesh?.version ?? 0, material = m, queue = m?.renderQueue ?? 2000,
            order = r.sortingOrder, block = r.propertyBlock,
        };
    }

    /// <summary>Notes a renderer the camera sees.</summary>
    public void Seen(Renderer r)
    {
        if (_valid)
        {
            _seen.Add(r);
        }
    }

    /// <summary>Ends the recording with the sorted items.</summary>
    public void End(List<DrawItem> sorted)
    {
        if (_valid)
        {
            _items.AddRange(sorted);
        }
        else
        {
            _seen.Clear();
            Array.Clear(_entries, 0, _count);
        }
    }

    /// <summary>Forgets the recording (nothing is reused until the next gathering).</summary>
    public void Forget()
    {
        _valid = false;
        _items.Clear();
        _seen.Clear();
        Array.Clear(_entries, 0, _count);
    }
}
