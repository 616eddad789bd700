namespace Engine;

/// <summary>
/// Collects what the cameras see into a <see cref="RenderFrame"/> for the backend. Per frame: the
/// culling groups are tested; then for each camera in depth order its before-render steps run, the
/// renderers of its layers whose boxes meet its view volume are gathered (their objects' will-render
/// steps run) and sorted; last, each renderer's visibility is updated and a change is told to its
/// object's components once (became visible / became invisible). A frame whose cameras all drew from
/// the kept gatherings they drew from last frame leaves the visibility as it is.
/// </summary>
public static class RenderPipeline
{
    /// <summary>Queues from this one on are drawn back to front.</summary>
    public const int TransparentQueueStart = 2500;

    private static int _stamp;
    private static readonly List<SortEntry> SortBuffer = new();
    private static bool _sortBufferBusy;
    private static readonly List<Camera> CameraOrder = new();

    /// <summary>A pass a camera's kept gathering filled in this frame, with the version of that gathering's renderers.</summary>
    private readonly record struct KeptPass(PassCache cache, int version, CameraPass pass);

    // The passes of this frame and of the last one that kept gatherings filled, in camera order; whether
    // a camera of this frame gathered instead; and what the visibility was last worked out from.
    private static List<KeptPass> _keptPasses = new();
    private static List<KeptPass> _lastKeptPasses = new();
    private static bool _frameGathered;
    private static bool _visibilityKnown;
    private static int _visibilityRenderers;

    // The frames handed to the backend take turns: the one drawn last stays as it was while the next is
    // gathered, and each frame keeps its passes (and their lists) for the turn after.
    private static readonly RenderFrame[] Frames = { new(), new() };
    private static int _frameTurn;

    /// <summary>
    /// The passes of every enabled camera, ordered by depth (then by creation). The frame and its passes
    /// are made again in place two calls later: a frame holds until the one after it has been drawn.
    /// </summary>
    public static RenderFrame Collect()
    {
        _frameTurn ^= 1;
        RenderFrame frame = Frames[_frameTurn];
        frame.Begin(Time.frameCount);
        CullingGroup.UpdateAll();
        int stamp = ++_stamp;
        // The sort is stable: cameras of equal depth keep their creation order.
        List<Camera> cameras = CameraOrder;
        cameras.Clear();
        IReadOnlyList<Camera> all = RenderRegistry.cameras;
        for (int i = 0; i < all.Count; i++)
        {
            Camera c = all[i];
            if (!c.live)
            {
                continue;
            }
            int at = cameras.Count;
            while (at > 0 && cameras[at - 1].depth > c.depth)
            {
                at--;
            }
            cameras.Insert(at, c);
        }
        // A before-render step may add or remove cameras: the order taken above holds for this frame.
        _keptPasses.Clear();
        _frameGathered = false;
        for (int i = 0; i < cameras.Count; i++)
        {
            frame.passes.Add(CollectCamera(cameras[i], stamp, frame.Reuse(i)));
        }
        cameras.Clear();
        if (!SeenAsLastFrame())
        {
            foreach (KeptPass kept in _keptPasses)
            {
                kept.cache.MarkSeen(kept.version, kept.pass.items, stamp);
            }
            UpdateVisibility(stamp);
            _visibilityKnown = true;
            _visibilityRenderers = RenderRegistry.rendererVersion;
        }
        (_lastKeptPasses, _keptPasses) = (_keptPasses, _lastKeptPasses);
        return frame;
    }

    /// <summary>One camera's pass (outside a frame: visibility is not changed).</summary>
    public static CameraPass CollectCamera(Camera camera) => CollectCamera(camera, 0, new CameraPass());

    /// <summary>
    /// Whether every camera of this frame drew the renderers it drew last frame: the same cameras in the
    /// same order, each filling its pass from the same kept gathering, and no renderer added or removed
    /// since. Each renderer's visibility then stays as it is, and nothing is marked or told.
    /// </summary>
    private static bool SeenAsLastFrame()
    {
        if (_frameGathered || !_visibilityKnown || _visibilityRenderers != RenderRegistry.rendererVersion
            || _keptPasses.Count != _lastKeptPasses.Count)
        {
            return false;
        }
        for (int i = 0; i < _keptPasses.Count; i++)
        {
            KeptPass now = _keptPasses[i], last = _lastKeptPasses[i];
            if (!ReferenceEquals(now.cache, last.cache) || now.version != last.version)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Forgets the frames kept for reuse (a new engine starts).</summary>
    internal static void Reset()
    {
        _keptPasses.Clear();
        _lastKeptPasses.Clear();
        _visibilityKnown = false;
        foreach (RenderFrame frame in Frames)
        {
            frame.Forget();
        }
        CameraOrder.Clear();
    }

    private static CameraPass CollectCamera(Camera camera, int stamp, CameraPass pass)
    {
        Camera.current = camera;
        try
        {
            return Gather(camera, stamp, pass);
        }
        finally
        {
            Camera.current = null;
        }
    }

    private static CameraPass Gather(Camera camera, int stamp, CameraPass pass)
    {
        try
        {
            Camera.onPreRender?.Invoke(camera);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        RenderHooks.Send(camera.gameObject, RenderHook.PreRender);
        Matrix4x4 view = camera.worldToCameraMatrix;
        Matrix4x4 projection = camera.projectionMatrix;
        var frustum = new Frustum(projection * view);
        pass.Begin(camera, camera.targetTexture, camera.pixelRect, view, projection, camera.clearFlags, camera.backgroundColor);
        RenderHooks.Collect(camera.gameObject, RenderHook.RenderImage, pass.imageSteps);
        // One list for every camera (drawing runs on the main thread), so a large one is not made again each
        // frame; a camera drawn from inside another's gathering gets its own.
        bool shared = !_sortBufferBusy;
        List<SortEntry> items = shared ? SortBuffer : new List<SortEntry>();
        _sortBufferBusy = true;
        try
        {
            Fill(camera, stamp, frustum, view, items, pass);
        }
        finally
        {
            if (shared)
            {
                _sortBufferBusy = false;
            }
        }
        return pass;
    }

    /// <summary>Gathers a camera's draw items into its pass, sorted.</summary>
    private static void Fill(Camera camera, int stamp, Frustum frustum, Matrix4x4 view, List<SortEntry> items, CameraPass pass)
    {
        // An unchanged scene under an unchanged camera is the same list again.
        PassCache cache = camera.passCache;
        Matrix4x4 projection = pass.projection;
        if (cache.TryReuse(camera, view, projection, frustum, pass))
        {
            if (stamp != 0)
            {
                _keptPasses.Add(new KeptPass(cache, cache.seenVersion, pass));
            }
            return;
        }
        if (stamp != 0)
        {
            _frameGathered = true;
        }
        items.Clear();
        int index = 0;
        IReadOnlyList<Renderer> renderers = RenderRegistry.renderers;
        for (int ri = 0; ri < renderers.Count; ri++)
        {
            Renderer r = renderers[ri];
            if (!r.drawable || (camera.cullingMask & (1 << r.gameObject.layer)) == 0)
            {
                continue;
            }
            Matrix4x4 world = r.transform.localToWorldMatrix;
            Mesh? mesh = null;
            Bounds local;
            switch (r)
            {
                case MeshRenderer mr:
                    mesh = mr.filter?.sharedMesh;
                    if (mesh == null || mesh.isDestroyed || mesh.vertexCount == 0)
                    {
                        continue;
                    }
                    local = mesh.bounds;
                    break;
                case SpriteRenderer sr:
                    mesh = sr.BuildQuad();
                    if (mesh == null)
                    {
                        continue;
                    }
                    local = mesh.bounds;
                    break;
                case SkinnedMeshRenderer skinned:
                    mesh = skinned.SkinnedForDraw();
                    if (mesh == null)
                    {
                        continue;
                    }
                    world = skinned.drawMatrix;
                    local = mesh.bounds;
                    break;
                case TextRenderer tr:
                    if (tr.text.Length == 0)
                    {
                        continue;
                    }
                    // The width is a guess before the font measures it: test a box twice as large.
                    local = tr.localBounds;
                    local.extents *= 2f;
                    break;
                default:
                    continue;
            }
            if (!frustum.Intersects(Frustum.Transform(local, world)))
            {
                continue;
            }
            if (stamp != 0)
            {
                r.seenStamp = stamp;
            }
            cache.Seen(ri, r);
            if (r.hasWillRenderHooks)
            {
                RenderHooks.Send(r.gameObject, RenderHook.WillRender);
            }
            float depth = -view.MultiplyPoint3x4(new Vector3(world.m03, world.m13, world.m23)).z;
            switch (r)
            {
                case MeshRenderer or SkinnedMeshRenderer:
                {
                    int count = r.materialCount;
                    MaterialPropertyBlock? lit = r.LitBlock(world);
                    int subMeshes = mesh!.subMeshCount;
                    if (subMeshes == 1)
                    {
                        // A renderer that draws the same as last time hands out its last item again (items do not change).
                        Material? m = count == 0 ? null : r.SharedMaterialAt(0);
                        DrawItem? last = r.lastItem;
                        if (last == null || !ReferenceEquals(last.mesh, mesh) || !ReferenceEquals(last.material, m)
                            || !ReferenceEquals(last.block, lit) || last.renderQueue != (m?.renderQueue ?? 2000)
                            || last.viewDepth != depth || !last.localToWorld.Equals(world))
                        {
                            last = new DrawItem
                            {
                                renderer = r, kind = DrawKind.Mesh, mesh = mesh, subMesh = 0, material = m, block = lit,
                                localToWorld = world, renderQueue = m?.renderQueue ?? 2000, viewDepth = depth,
                            };
                            r.lastItem = last;
                        }
                        Add(items, last, r.sortingOrder, index++);
                        break;
                    }
                    for (int s = 0; s < subMeshes; s++)
                    {
                        Material? m = count == 0 ? null : r.SharedMaterialAt(Math.Min(s, count - 1));
                        Add(items, new DrawItem
                        {
                            renderer = r, kind = DrawKind.Mesh, mesh = mesh, subMesh = s, material = m, block = lit,
                            localToWorld = world, renderQueue = m?.renderQueue ?? 2000, viewDepth = depth,
                        }, r.sortingOrder, index++);
                    }
                    break;
                }
                case SpriteRenderer sr:
                {
                    Material? m = sr.sharedMaterial;
                    MaterialPropertyBlock block = sr.drawBlock;
                    block.Clear();
                    if (r.propertyBlock != null)
                    {
                        block.table.CopyFrom(r.propertyBlock.table);
                    }
                    if (!block.HasProperty(Material.MainTexId))
                    {
                        block.SetTexture(Material.MainTexId, sr.sprite!.texture);
                    }
                    Add(items, new DrawItem
                    {
                        renderer = r, kind = DrawKind.Mesh, mesh = mesh, material = m, block = block,
                        localToWorld = world, renderQueue = m?.renderQueue ?? 3000, viewDepth = depth,
                    }, r.sortingOrder, index++);
                    break;
                }
                case TextRenderer tr:
                {
                    Material? m = tr.sharedMaterial;
                    Add(items, new DrawItem
                    {
                        renderer = r, kind = DrawKind.Text, material = m, block = r.propertyBlock,
                        localToWorld = world, renderQueue = m?.renderQueue ?? 3000, viewDepth = depth,
                    }, r.sortingOrder, index++);
                    break;
                }
            }
        }
        Span<SortEntry> entries = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
        if (!SortEntry.InOrder(entries))
        {
            SortEntry.Sort(entries);
        }
        pass.items.Clear();
        pass.items.EnsureCapacity(items.Count);
        for (int at = 0; at < entries.Length; at++)
        {
            pass.items.Add(entries[at].item);
            cache.Placed(entries[at].found, at);
        }
        items.Clear();
        cache.End(pass.items);
    }

    private static void Add(List<SortEntry> items, DrawItem item, int order, int index) =>
        items.Add(new SortEntry
        {
            item = item,
            primary = ((ulong)Biased(item.renderQueue) << 32) | Biased(order),
            // Transparent items go back to front: the farther first.
            secondary = ((ulong)(item.renderQueue >= TransparentQueueStart ? Biased(-item.viewDepth) : 0u) << 32) | (uint)index,
        });

    /// <summary>An int as an unsigned number of the same order.</summary>
    private static uint Biased(int v) => (uint)v ^ 0x80000000u;

    /// <summary>A float as an unsigned number of the same order (NaN last).</summary>
    private static uint Biased(float f)
    {
        uint bits = BitConverter.SingleToUInt32Bits(f);
        return (bits & 0x80000000u) != 0 ? ~bits : bits | 0x80000000u;
    }

    /// <summary>
    /// A draw item with its sort keys packed: queue and sorting order, then depth (transparent queues
    /// only) and the order found.
    /// </summary>
    private struct SortEntry
    {
        public ulong primary;
        public ulong secondary;
        public DrawItem item;

        /// <summary>How many items were found before this one.</summary>
        public readonly int found => (int)(uint)secondary;

        /// <summary>Whether the entries are sorted already (the usual case for a scene that did not change).</summary>
        public static bool InOrder(ReadOnlySpan<SortEntry> entries)
        {
            for (int i = 1; i < entries.Length; i++)
            {
                if (default(Order).Compare(entries[i - 1], entries[i]) > 0)
                {
                    return false;
                }
            }
            return true;
        }

        /// <summary>Queues and orders used in one frame of buckets; more than this and the entries are sorted at once.</summary>
        private const int MaxBuckets = 32;

        [ThreadStatic]
        private static SortEntry[]? _scratch;

        /// <summary>
        /// Sorts the entries. A frame usually holds only a few distinct queue-and-order keys, and within
        /// one key the entries come in the order found (or, for the transparent queues, mostly in depth
        /// order already): the entries are spread stably into buckets by key, and a bucket is sorted only
        /// when it is not in order.
        /// </summary>
        public static void Sort(Span<SortEntry> entries)
        {
            Span<ulong> keys = stackalloc ulong[MaxBuckets];
            Span<int> counts = stackalloc int[MaxBuckets];
            int distinct = 0;
            for (int i = 0; i < entries.Length; i++)
            {
                ulong key = entries[i].primary;
                int b = 0;
                while (b < distinct && keys[b] != key)
                {
                    b++;
                }
                if (b == distinct)
                {
                    if (distinct == MaxBuckets)
                    {
                        entries.Sort(default(Order));
                        return;
                    }
                    keys[distinct] = key;
                    counts[distinct++] = 0;
                }
                counts[b]++;
            }
            // Bucket starts in key order.
            Span<int> order = stackalloc int[distinct];
            for (int b = 0; b < distinct; b++)
            {
                order[b] = b;
            }
            for (int i = 1; i < distinct; i++)
            {
                int v = order[i], j = i - 1;
                while (j >= 0 && keys[order[j]] > keys[v])
                {
                    order[j + 1] = order[j];
                    j--;
                }
                order[j + 1] = v;
            }
            Span<int> starts = stackalloc int[distinct];
            int at = 0;
            foreach (int b in order)
            {
                starts[b] = at;
                at += counts[b];
            }
            SortEntry[] scratch = _scratch is { } s && s.Length >= entries.Length ? s : (_scratch = new SortEntry[Math.Max(entries.Length, 64)]);
            Span<int> next = stackalloc int[distinct];
            starts.CopyTo(next);
            for (int i = 0; i < entries.Length; i++)
            {
                ulong key = entries[i].primary;
                int b = 0;
                while (keys[b] != key)
                {
                    b++;
                }
                scratch[next[b]++] = entries[i];
            }
            scratch.AsSpan(0, entries.Length).CopyTo(entries);
            Array.Clear(scratch, 0, entries.Length);
            for (int b = 0; b < distinct; b++)
            {
                Span<SortEntry> bucket = entries.Slice(starts[b], counts[b]);
                if (!InOrder(bucket))
                {
                    bucket.Sort(default(Order));
                }
            }
        }

        public readonly struct Order : IComparer<SortEntry>
        {
            public int Compare(SortEntry a, SortEntry b)
            {
                int c = a.primary.CompareTo(b.primary);
                return c != 0 ? c : a.secondary.CompareTo(b.secondary);
            }
        }
    }

    /// <summary>Sets each renderer's visibility from this frame's cameras and tells the changes.</summary>
    private static void UpdateVisibility(int stamp)
    {
        List<Renderer>? changed = null;
        IReadOnlyList<Renderer> renderers = RenderRegistry.renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            Renderer r = renderers[i];
            bool now = r.seenStamp == stamp;
            if (now != r.isVisible)
            {
                r.isVisible = now;
                (changed ??= new List<Renderer>()).Add(r);
            }
        }
        if (changed == null)
        {
            return;
        }
        foreach (Renderer r in changed)
        {
            if (!r.isDestroyed)
            {
                RenderHooks.Send(r.gameObject, r.isVisible ? RenderHook.BecameVisible : RenderHook.BecameInvisible);
            }
        }
    }
}
