namespace Engine;

/// <summary>
/// What a camera's last gathering found, kept so that an unchanged scene is not culled and sorted again
/// each frame: the camera's matrices and layers, for every renderer what the gathering depends on (its
/// drawability and layer, its world placement's change stamp, its mesh with the mesh's box, its
/// material, queue, order and block), and the sorted draw items with where each renderer's item is.
/// While the scene's change count (<see cref="SceneChangeCount"/>) stayed where it was at the last
/// reading, nothing the gathering depends on changed and the kept items are the pass without reading
/// any renderer (a camera whose matrices alone moved gathers afresh, still without reading).
/// Otherwise each frame reads every renderer once, before the gathering: while nothing it depends on
/// changed the kept items are the pass; a renderer that shows another mesh (or the same mesh changed)
/// and is still seen, or still not seen, under the new box only changes its own item in place (its
/// place in the order does not depend on the mesh); anything else gathers afresh. The gathering is
/// kept only when every renderer the camera could draw is a mesh renderer of one material and one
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

        /// <summary>The mesh's count of changes to its shape, and whether it was destroyed.</summary>
        public int shapeVersion;
        public bool meshDestroyed;

        /// <summary>Whether the mesh is drawn at all (there, not destroyed, with vertices); its box then.</summary>
        public bool meshDrawn;
        public Bounds bounds;
        public Material? material;
        public int queue;
        public int order;
        public MaterialPropertyBlock? block;

        /// <summary>Where the renderer's item is in the kept items; -1 when the camera does not see it.</summary>
        public int item;

        /// <summary>Whether two readings differ only in the mesh (its content included) of a drawable renderer the camera may draw.</summary>
        public readonly bool OnlyMeshDiffers(in Entry other) =>
            ReferenceEquals(renderer, other.renderer) && drawable && other.drawable && layer == other.layer
            && placement == other.placement && ReferenceEquals(material, other.material) && queue == other.queue
            && order == other.order && ReferenceEquals(block, other.block);

        public readonly bool Same(in Entry other) =>
            ReferenceEquals(renderer, other.renderer) && drawable == other.drawable && layer == other.layer
            && placement == other.placement && ReferenceEquals(mesh, other.mesh) && shapeVersion == other.shapeVersion
            && meshDestroyed == other.meshDestroyed && ReferenceEquals(material, other.material) && queue == other.queue
            && order == other.order && ReferenceEquals(block, other.block);
    }

    private Entry[] _entries = Array.Empty<Entry>();
    private int _count;
    private bool _valid;
    private int _rendererVersion;
    private int _cullingMask;

    /// <summary>The scene's change count when the renderers were last read for the kept items (valid while <see cref="_counted"/>).</summary>
    private long _changes;
    private bool _counted;

    /// <summary>The count read before a gathering, kept as <see cref="_changes"/> once the gathering ends.</summary>
    private long _gatheringChanges;
    private bool _gathering;
    private Matrix4x4 _view, _projection;
    private readonly List<DrawItem> _items = new();
    private readonly List<Renderer> _seen = new();

    /// <summary>Grows whenever the renderers of the kept items may be others (a gathering began, or the recording was dropped).</summary>
    public int seenVersion { get; private set; }
    private readonly List<int> _seenIndex = new();

    /// <summary>Whether the camera's last pass was the kept gathering as it was.</summary>
    public bool reusedLast { get; private set; }

    /// <summary>Whether the camera's last pass was the kept gathering taken without reading any renderer (the scene's change count had not moved).</summary>
    public bool unreadLast { get; private set; }

    /// <summary>Whether the camera's last pass was the kept gathering with the items of renderers that changed only their mesh put in anew.</summary>
    public bool patchedLast { get; private set; }

    /// <summary>
    /// Reads every renderer the camera could draw; fills <paramref name="pass"/> from the kept gathering
    /// when nothing it depends on changed (or only meshes that stay seen or unseen); false when the
    /// camera must gather (the gathering is then recorded when it can be kept). The renderers of kept
    /// items are not marked seen here: the frame does it (<see cref="MarkSeen"/>) when it must.
    /// </summary>
    public bool TryReuse(Camera camera, in Matrix4x4 view, in Matrix4x4 projection, in Frustum frustum, CameraPass pass)
    {
        reusedLast = patchedLast = unreadLast = false;
        long changes = SceneChangeCount.value;
        ReadOnlySpan<Renderer> renderers = RenderRegistry.rendererSpan;
        int count = renderers.Length;
        int mask = camera.cullingMask;
        // A gathering that did not reach its end (it threw) left items that say nothing.
        bool sameRenderers = _valid && !_gathering && _rendererVersion == RenderRegistry.rendererVersion && _cullingMask == mask && count == _count;
        bool kept = sameRenderers && _view.Equals(view) && _projection.Equals(projection);
        if (sameRenderers && _counted && changes == _changes)
        {
            if (kept)
            {
                reusedLast = unreadLast = true;
                pass.items.AddRange(_items);
                return true;
            }
            // Only the camera's matrices moved: the readings hold, what the camera sees is gathered afresh.
            _view = view;
            _projection = projection;
            StartGathering(changes);
            return false;
        }
        if (!kept)
        {
            Begin(mask, view, projection, count);
        }
        bool gather = !kept;
        int patched = 0;
        for (int i = 0; i < count; i++)
        {
            Renderer r = renderers[i];
            ref Entry held = ref _entries[i];
            if (!Read(r, mask, held, out Entry now))
            {
                // A renderer the cache cannot follow: gather every frame while it is there.
                Drop();
                return false;
            }
            if (!gather && now.Same(held))
            {
                continue;
            }
            now.item = gather ? -1 : held.item;
            if (!gather)
            {
                if (now.OnlyMeshDiffers(held) && (mask & (1 << now.layer)) != 0 && SeenUnder(frustum, r, now) == held.item >= 0)
                {
                    // Items hold their mesh: one edited in place needs no new item.
                    if (held.item >= 0 && !ReferenceEquals(now.mesh, held.mesh))
                    {
                        Replace(held.item, now.mesh!);
                        patched++;
                    }
                }
                else
                {
                    gather = true;
                    now.item = -1;
                }
            }
            held = now;
        }
        if (gather)
        {
            StartGathering(changes);
            return false;
        }
        reusedLast = patched == 0;
        patchedLast = patched > 0;
        _changes = changes;
        _counted = true;
        pass.items.AddRange(_items);
        return true;
    }

    /// <summary>Forgets the kept items before a gathering that records anew (the readings stay, as of <paramref name="changes"/>).</summary>
    private void StartGathering(long changes)
    {
        // The items found so far no longer say where they are.
        for (int i = 0; i < _count; i++)
        {
            _entries[i].item = -1;
        }
        _items.Clear();
        _seen.Clear();
        seenVersion++;
        _seenIndex.Clear();
        _counted = false;
        _gathering = true;
        _gatheringChanges = changes;
    }

    /// <summary>
    /// Marks the renderers of a pass this cache filled (<paramref name="items"/>, when the renderers of
    /// the kept items were <paramref name="version"/> then) as seen in the frame of <paramref name="stamp"/>.
    /// </summary>
    public void MarkSeen(int version, List<DrawItem> items, int stamp)
    {
        if (version == seenVersion)
        {
            foreach (Renderer r in _seen)
            {
                r.seenStamp = stamp;
            }
            return;
        }
        // The camera gathered again since (drawn again inside the frame): its pass holds what it handed out then.
        foreach (DrawItem item in items)
        {
            item.renderer.seenStamp = stamp;
        }
    }

    /// <summary>
    /// What the gathering depends on of one renderer, read once; false when the cache cannot follow it
    /// (drawn otherwise than as one mesh of one material, with will-render steps, or lit by the scene).
    /// </summary>
    private static bool Read(Renderer r, int mask, in Entry held, out Entry e)
    {
        e = default;
        e.renderer = r;
        e.drawable = r.drawable;
        if (!e.drawable)
        {
            return true;
        }
        e.layer = r.gameObject.layer;
        if ((mask & (1 << e.layer)) == 0)
        {
            return true;
        }
        if (r is not MeshRenderer mr || mr.materialCount > 1 || r.hasWillRenderHooks || r.mayBeSceneLit)
        {
            return false;
        }
        Mesh? mesh = mr.filter?.sharedMesh;
        e.mesh = mesh;
        if (mesh != null)
        {
            e.shapeVersion = mesh.shapeVersion;
            e.meshDestroyed = mesh.isDestroyed;
            if (ReferenceEquals(mesh, held.mesh) && e.shapeVersion == held.shapeVersion && e.meshDestroyed == held.meshDestroyed)
            {
                // The shape as read last time (a kept gathering only holds meshes of one sub-mesh).
                e.meshDrawn = held.meshDrawn;
                e.bounds = held.bounds;
            }
            else
            {
                e.meshDrawn = !e.meshDestroyed && mesh.vertexCount > 0;
                if (e.meshDrawn)
                {
                    if (mesh.subMeshCount != 1)
                    {
                        return false;
                    }
                    e.bounds = mesh.bounds;
                }
            }
        }
        Material? m = mr.materialCount == 0 ? null : mr.SharedMaterialAt(0);
        e.material = m;
        e.queue = m?.renderQueue ?? 2000;
        e.order = r.sortingOrder;
        e.block = r.propertyBlock;
        e.placement = r.transform.worldChangeStamp;
        return true;
    }

    /// <summary>Whether the gathering would see a renderer of this reading (the same test as the gathering's).</summary>
    private static bool SeenUnder(in Frustum frustum, Renderer r, in Entry e) =>
        e.meshDrawn && frustum.Intersects(Frustum.Transform(e.bounds, r.transform.localToWorldMatrix));

    /// <summary>Puts the item of a renderer that now shows <paramref name="mesh"/> in its kept place.</summary>
    private void Replace(int at, Mesh mesh)
    {
        DrawItem was = _items[at];
        var item = new DrawItem
        {
            renderer = was.renderer, kind = DrawKind.Mesh, mesh = mesh, subMesh = 0, material = was.material, block = was.block,
            localToWorld = was.localToWorld, renderQueue = was.renderQueue, viewDepth = was.viewDepth,
        };
        was.renderer.lastItem = item;
        _items[at] = item;
    }

    /// <summary>Starts a recording for a camera over the last one.</summary>
    private void Begin(int mask, in Matrix4x4 view, in Matrix4x4 projection, int rendererCount)
    {
        _valid = true;
        _counted = false;
        _gathering = false;
        _rendererVersion = RenderRegistry.rendererVersion;
        _cullingMask = mask;
        _view = view;
        _projection = projection;
        if (_entries.Length < rendererCount)
        {
            _entries = new Entry[Math.Max(rendererCount, _entries.Length * 2)];
        }
        else if (_count > rendererCount)
        {
            Array.Clear(_entries, rendererCount, _count - rendererCount);
        }
        _count = rendererCount;
    }

    /// <summary>Notes a renderer the camera sees, as the gathering finds it (its item is the next one found).</summary>
    public void Seen(int index, Renderer r)
    {
        if (_valid)
        {
            _seen.Add(r);
            _seenIndex.Add(index);
        }
    }

    /// <summary>Notes where the item found <paramref name="found"/>-th is in the sorted items.</summary>
    public void Placed(int found, int at)
    {
        if (_valid)
        {
            _entries[_seenIndex[found]].item = at;
        }
    }

    /// <summary>Ends the recording with the sorted items.</summary>
    public void End(List<DrawItem> sorted)
    {
        if (_valid)
        {
            _items.AddRange(sorted);
            _changes = _gatheringChanges;
            _counted = true;
            _gathering = false;
        }
    }

    /// <summary>Forgets the recording (nothing is reused until the next gathering).</summary>
    public void Forget() => Drop();

    private void Drop()
    {
        _valid = false;
        _counted = false;
        _gathering = false;
        _items.Clear();
        _seen.Clear();
        seenVersion++;
        _seenIndex.Clear();
        Array.Clear(_entries, 0, _count);
    }
}
