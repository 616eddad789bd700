using Engine;

/// <summary>
/// Collects the widgets below it, batches them into draw calls (rebuilt when widgets change) and
/// gives each draw call a render-queue value: panels are drawn in depth order, one queue value per
/// draw call from 3000 on (<see cref="RenderQueue.Automatic"/>), from their own starting value
/// (<see cref="RenderQueue.StartAt"/>) or all at their starting value (<see cref="RenderQueue.Explicit"/>).
/// A clipping panel shows only what lies inside its clip region (centre and size in its own space,
/// moved by <see cref="clipOffset"/>), fading over <see cref="clipSoftness"/> pixels at the edges.
/// <para>
/// The per-frame work of all panels (<see cref="RunLateUpdate"/>: each panel's <see cref="UpdateSelf"/>,
/// then the queue assignment with <see cref="UpdateDrawCalls"/>) runs once per frame from the first
/// panel's late update, or from a central pass when <see cref="UIRect.perObjectUpdate"/> is off.
/// </para>
/// </summary>
public class UIPanel : UIRect
{
    public enum RenderQueue
    {
        Automatic,
        StartAt,
        Explicit,
    }

    public enum Clipping
    {
        None,
        SoftClip,
        ConstrainButDontClip,
    }

    public delegate void OnGeometryUpdated();

    public delegate void OnClippingMoved(UIPanel panel);

    private static readonly List<UIPanel> Panels = new();
    private static int _updateFrame = -1;
    private static EngineLoop? _updateLoop;

    public RenderQueue renderQueue = RenderQueue.Automatic;
    public int startingRenderQueue = 3000;

    /// <summary>Keep the widgets in place while the panel is dragged (they are not culled then).</summary>
    public bool cullWhileDragging = true;

    /// <summary>Soft edges shrink the area that content is kept inside.</summary>
    public bool softBorderPadding = true;

    [SerializeField] protected float mAlpha = 1f;
    [SerializeField] protected Clipping mClipping = Clipping.None;
    [SerializeField] protected Vector4 mClipRange = new(0f, 0f, 300f, 200f);
    [SerializeField] protected Vector2 mClipSoftness = new(4f, 4f);
    [SerializeField] protected Vector2 mClipOffset = Vector2.zero;
    [SerializeField] protected int mDepth;
    [SerializeField] protected int mSortingOrder;

    [NonSerialized] public readonly List<UIWidget> widgets = new();
    [NonSerialized] public readonly List<UIDrawCall> drawCalls = new();
    [NonSerialized] public Matrix4x4 worldToLocal = Matrix4x4.identity;

    /// <summary>Grows each time <see cref="worldToLocal"/> takes a new value; widgets keep their panel-space matrix while it stays.</summary>
    [NonSerialized] public int worldToLocalVersion;
    [NonSerialized] public OnGeometryUpdated? onGeometryUpdated;
    [NonSerialized] public OnClippingMoved? onClipMove;

    [NonSerialized] protected bool mRebuild = true;
    [NonSerialized] protected bool mResized;
    [NonSerialized] private bool _sortWidgets;
    [NonSerialized] private int _alphaFrameID = -1;
    [NonSerialized] private Matrix4x4 _lastWorldToLocal;
    [NonSerialized] private Matrix4x4 _cachedWorldToLocal;
    [NonSerialized] private long _cachedWorldToLocalStamp = -1;
    [NonSerialized] private Vector4 _lastClipRegion;
    [NonSerialized] private bool _updateScroll;
    [NonSerialized] private UIPanel? _parentPanel;
    [NonSerialized] private bool _parentPanelFound;
    [NonSerialized] private readonly List<(Vector4, Vector2)> _clips = new();

    /// <summary>The foreign renderers bound to this panel.</summary>
    [NonSerialized] public readonly List<RenderQueueManage> _listRenderQueueManage = new();

    /// <summary>Draw-call index to the bound components drawn just before it (the draw-call count: after the last).</summary>
    [NonSerialized] public readonly Dictionary<int, List<RenderQueueManage>> _renderQueueMap = new();

    /// <summary>Enabled panels sorted by depth.</summary>
    public static List<UIPanel> list => Panels;

    public static int CompareFunc(UIPanel? a, UIPanel? b)
    {
        if (a == b) return 0;
        if (a == null) return -1;
        if (b == null) return 1;
        return a.mDepth.CompareTo(b.mDepth);
    }

    public int depth
    {
        get => mDepth;
        set
        {
            if (mDepth != value)
            {
                mDepth = value;
                SortPanels();
            }
        }
    }

    public int sortingOrder
    {
        get => mSortingOrder;
        set => mSortingOrder = value;
    }

    public override float alpha
    {
        get => mAlpha;
        set
        {
            float v = Math.Clamp(value, 0f, 1f);
            if (mAlpha != v)
            {
                mAlpha = v;
                Invalidate(true);
                foreach (UIWidget w in widgets)
                {
                    w.Invalidate(false);
                }
            }
        }
    }

    public Clipping clipping
    {
        get => mClipping;
        set
        {
            if (mClipping != value)
            {
                mResized = true;
                mClipping = value;
                mRebuild = true;
            }
        }
    }

    /// <summary>The clip region before the offset: centre x, centre y, width, height.</summary>
    public Vector4 baseClipRegion
    {
        get => mClipRange;
        set
        {
            if (mClipRange != value)
            {
                mResized = true;
                mClipRange = value;
                _updateScroll = true;
                ResetAnchors();
            }
        }
    }

    public Vector2 clipOffset
    {
        get => mClipOffset;
        set
        {
            if (mClipOffset != value)
            {
                mResized = true;
                mClipOffset = value;
                _updateScroll = true;
            }
        }
    }

    public Vector2 clipSoftness
    {
        get => mClipSoftness;
        set
        {
            if (mClipSoftness != value)
            {
                mClipSoftness = value;
                mResized = true;
            }
        }
    }

    public bool hasClipping => mClipping == Clipping.SoftClip;

    public bool clipsChildren => hasClipping;

    /// <summary>This panel or one above it clips.</summary>
    public bool hasCumulativeClipping => clipCount > 0;

    /// <summary>Number of clipping panels from this one up.</summary>
    public int clipCount
    {
        get
        {
            int n = 0;
            for (UIPanel? p = this; p != null; p = p.parentPanel)
            {
                if (p.hasClipping)
                {
                    n++;
                }
            }
            return n;
        }
    }

    /// <summary>The nearest panel above this one.</summary>
    public UIPanel? parentPanel
    {
        get
        {
            if (!_parentPanelFound)
            {
                _parentPanelFound = true;
                _parentPanel = transform.parent?.gameObject.GetComponentInParent<UIPanel>(true);
            }
            return _parentPanel;
        }
    }

    /// <summary>The size of what is shown: the clip region's, or the screen's in UI pixels.</summary>
    public Vector2 GetViewSize()
    {
        if (mClipping != Clipping.None)
        {
            return new Vector2(mClipRange.z, mClipRange.w);
        }
        float adj = root != null ? root.pixelSizeAdjustment : 1f;
        return new Vector2(Screen.width * adj, Screen.height * adj);
    }

    /// <summary>The shown region in the panel's space: centre x, centre y, width, height.</summary>
    public Vector4 finalClipRegion
    {
        get
        {
            if (mClipping != Clipping.None)
            {
                return new Vector4(mClipRange.x + mClipOffset.x, mClipRange.y + mClipOffset.y, mClipRange.z, mClipRange.w);
            }
            Camera? cam = anchorCamera;
            if (cam != null)
            {
                Vector3[] s = GetCameraSides(cam, transform, cameraRayDistance);
                return new Vector4((s[0].x + s[2].x) * 0.5f, (s[1].y + s[3].y) * 0.5f, s[2].x - s[0].x, s[1].y - s[3].y);
            }
            Vector2 size = GetViewSize();
            return new Vector4(mClipOffset.x, mClipOffset.y, size.x, size.y);
        }
    }

    public override Vector3[] localCorners
    {
        get
        {
            Vector4 cr = finalClipRegion;
            float x0 = cr.x - cr.z * 0.5f, y0 = cr.y - cr.w * 0.5f, x1 = x0 + cr.z, y1 = y0 + cr.w;
            return new[] { new Vector3(x0, y0, 0f), new Vector3(x0, y1, 0f), new Vector3(x1, y1, 0f), new Vector3(x1, y0, 0f) };
        }
    }

    public override Vector3[] worldCorners
    {
        get
        {
            Vector3[] c = localCorners;
            for (int i = 0; i < 4; i++)
            {
                c[i] = transform.TransformPoint(c[i]);
            }
            return c;
        }
    }

    public override Vector3[] GetSides(Transform? relativeTo) => GetCornerSides(worldCorners, relativeTo);

    public override void Invalidate(bool includeChildren)
    {
        _alphaFrameID = -1;
        base.Invalidate(includeChildren);
    }

    public override float CalculateFinalAlpha(int frameID)
    {
        if (_alphaFrameID != frameID)
        {
            _alphaFrameID = frameID;
            UIRect? p = parent;
            finalAlpha = p != null ? p.CalculateFinalAlpha(frameID) * mAlpha : mAlpha;
        }
        return finalAlpha;
    }

    // ----- visibility -----

    /// <summary>Whether a rectangle given by its world corners overlaps the shown region (of this panel and every clipping panel above).</summary>
    public bool IsVisible(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        for (UIPanel? p = this; p != null; p = p.parentPanel)
        {
            if (!p.hasClipping)
            {
                continue;
            }
            if (!p.Overlaps(a, b, c, d))
            {
                return false;
            }
        }
        return true;
    }

    private bool Overlaps(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        (Vector3 min, Vector3 max) = LocalBox(transform.worldToLocalMatrix, a, b, c, d);
        Vector4 cr = finalClipRegion;
        float minX = cr.x - cr.z * 0.5f, maxX = cr.x + cr.z * 0.5f, minY = cr.y - cr.w * 0.5f, maxY = cr.y + cr.w * 0.5f;
        return max.x >= minX && min.x <= maxX && max.y >= minY && min.y <= maxY;
    }

    /// <summary>The box that four world points cover in the space <paramref name="worldToLocal"/> leads to.</summary>
    private static (Vector3 min, Vector3 max) LocalBox(Matrix4x4 worldToLocal, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Vector3 la = worldToLocal.MultiplyPoint3x4(a), lb = worldToLocal.MultiplyPoint3x4(b);
        Vector3 lc = worldToLocal.MultiplyPoint3x4(c), ld = worldToLocal.MultiplyPoint3x4(d);
        return (Vector3.Min(Vector3.Min(la, lb), Vector3.Min(lc, ld)), Vector3.Max(Vector3.Max(la, lb), Vector3.Max(lc, ld)));
    }

    /// <summary>Whether a world point lies inside the shown region of this panel and every clipping panel above.</summary>
    public bool IsVisible(Vector3 worldPos)
    {
        for (UIPanel? p = this; p != null; p = p.parentPanel)
        {
            if (!p.hasClipping)
            {
                continue;
            }
            Vector3 lp = p.transform.InverseTransformPoint(worldPos);
            Vector4 cr = p.finalClipRegion;
            if (lp.x < cr.x - cr.z * 0.5f || lp.x > cr.x + cr.z * 0.5f || lp.y < cr.y - cr.w * 0.5f || lp.y > cr.y + cr.w * 0.5f)
            {
                return false;
            }
        }
        return true;
    }

    public bool IsVisible(UIWidget w)
    {
        if (!hasCumulativeClipping)
        {
            return true;
        }
        w.GetWorldCorners(out Vector3 a, out Vector3 b, out Vector3 c, out Vector3 d);
        return IsVisible(a, b, c, d);
    }

    // ----- widgets and draw calls -----

    /// <summary>The draw calls must be rebuilt at the next update.</summary>
    public void SetDirty() => mRebuild = true;

    public void RebuildAllDrawCalls() => mRebuild = true;

    /// <summary>Rebuilds and updates at once (outside the frame's pass).</summary>
    public void Refresh()
    {
        mRebuild = true;
        UpdateSelf();
        UpdateDrawCalls();
    }

    public void AddWidget(UIWidget w)
    {
        if (!widgets.Contains(w))
        {
            widgets.Add(w);
            _sortWidgets = true;
            mRebuild = true;
        }
    }

    public void RemoveWidget(UIWidget w)
    {
        if (widgets.Remove(w))
        {
            if (w.drawCall != null)
            {
                w.drawCall.isDirty = true;
            }
            w.drawCall = null;
            mRebuild = true;
        }
    }

    /// <summary>Orders the widgets by depth (then material and texture), keeping the order of equals.</summary>
    public void SortWidgets()
    {
        _sortWidgets = false;
        // OrderBy is a stable sort: equal widgets stay in the order they were added.
        UIWidget[] sorted = widgets.OrderBy(w => w, Comparer<UIWidget>.Create(UIWidget.PanelCompareFunc)).ToArray();
        widgets.Clear();
        widgets.AddRange(sorted);
        mRebuild = true;
    }

    // The draw calls before a rebuild, reused by it or destroyed after it.
    private readonly List<UIDrawCall> _oldDrawCalls = new();

    /// <summary>Rebuilds every draw call from the widgets in order, batching neighbours of the same material and texture.</summary>
    public void FillAllDrawCalls()
    {
        if (_sortWidgets)
        {
            SortWidgets();
        }
        List<UIDrawCall> old = _oldDrawCalls;
        old.Clear();
        old.AddRange(drawCalls);
        drawCalls.Clear();
        _renderQueueMap.Clear();
        List<RenderQueueManage>? pending = _listRenderQueueManage.Count > 0 ? new List<RenderQueueManage>(_listRenderQueueManage) : null;
        UIDrawCall? dc = null;
        int count = 0;
        foreach (UIWidget w in widgets)
        {
            if (w.panel != this || !w.isVisible || !w.hasVertices)
            {
                w.drawCall = null;
                continue;
            }
            Material? mat = w.material;
            Texture? tex = w.mainTexture;
            bool renderersBefore = pending != null && PlaceRenderQueues(pending, w.depth, dc == null ? 0 : drawCalls.Count);
            if (dc == null || renderersBefore || dc.baseMaterial != mat || dc.mainTexture != tex)
            {
                if (dc != null)
                {
                    FinishDrawCall(dc, count);
                }
                dc = TakeDrawCall(old, mat, tex);
                drawCalls.Add(dc);
                count = 0;
            }
            dc.depthStart = Math.Min(dc.depthStart, w.depth);
            dc.depthEnd = Math.Max(dc.depthEnd, w.depth);
            w.drawCall = dc;
            w.WriteToBuffers(dc.verts, dc.uvs, dc.cols);
            count++;
        }
        if (dc != null)
        {
            FinishDrawCall(dc, count);
        }
        if (pending != null && pending.Count > 0)
        {
            pending.Sort(SortRenderQueue);
            if (!_renderQueueMap.TryGetValue(drawCalls.Count, out List<RenderQueueManage>? after))
            {
                after = new List<RenderQueueManage>();
                _renderQueueMap[drawCalls.Count] = after;
            }
            after.AddRange(pending);
            after.Sort(SortRenderQueue);
        }
        foreach (UIDrawCall unused in old)
        {
            unused.Destroy();
        }
        old.Clear();
        onGeometryUpdated?.Invoke();
    }

    /// <summary>
    /// Moves the pending bound components whose depth is at most <paramref name="widgetDepth"/> to the
    /// map list of draw call <paramref name="index"/>; true when any moved (the widget then starts a new draw call).
    /// </summary>
    private bool PlaceRenderQueues(List<RenderQueueManage> pending, int widgetDepth, int index)
    {
        List<RenderQueueManage>? placed = null;
        for (int i = 0; i < pending.Count; i++)
        {
            RenderQueueManage rq = pending[i];
            if (rq.depth > widgetDepth)
            {
                continue;
            }
            rq.drawCallID = index;
            pending.RemoveAt(i--);
            if (placed == null)
            {
                placed = new List<RenderQueueManage>();
                _renderQueueMap[index] = placed;
            }
            placed.Add(rq);
        }
        if (placed == null)
        {
            return false;
        }
        // Stable: components of equal depth keep their binding order.
        RenderQueueManage[] sorted = placed.OrderBy(r => r.depth).ToArray();
        placed.Clear();
        placed.AddRange(sorted);
        return true;
    }

    /// <summary>Orders bound components by depth: 1 when a's is greater, -1 when smaller, 0 when equal.</summary>
    public static int SortRenderQueue(RenderQueueManage a, RenderQueueManage b) => a.depth > b.depth ? 1 : a.depth < b.depth ? -1 : 0;

    /// <summary>Binds a foreign-renderer component to this panel (once).</summary>
    public void addRenderQueueManage(RenderQueueManage rq)
    {
        if (!_listRenderQueueManage.Contains(rq))
        {
            _listRenderQueueManage.Add(rq);
            mRebuild = true;
        }
    }

    /// <summary>Unbinds a component; the placement map is cleared so the next rebuild places the rest again.</summary>
    public void removeRenderQueueManage(RenderQueueManage rq)
    {
        if (_listRenderQueueManage.Remove(rq))
        {
            _renderQueueMap.Clear();
            mRebuild = true;
        }
    }

    private UIDrawCall TakeDrawCall(List<UIDrawCall> old, Material? mat, Texture? tex)
    {
        for (int i = 0; i < old.Count; i++)
        {
            if (old[i].baseMaterial == mat && old[i].mainTexture == tex)
            {
                UIDrawCall reused = old[i];
                old.RemoveAt(i);
                reused.verts.Clear();
                reused.uvs.Clear();
                reused.cols.Clear();
                reused.depthStart = int.MaxValue;
                reused.depthEnd = int.MinValue;
                return reused;
            }
        }
        return new UIDrawCall(this, mat, tex);
    }

    private static void FinishDrawCall(UIDrawCall dc, int count)
    {
        dc.widgetCount = count;
        dc.UpdateGeometry();
    }

    /// <summary>Refills one draw call from its widgets; false when it has none left.</summary>
    public bool FillDrawCall(UIDrawCall dc)
    {
        dc.verts.Clear();
        dc.uvs.Clear();
        dc.cols.Clear();
        int count = 0;
        foreach (UIWidget w in widgets)
        {
            if (w.drawCall == dc)
            {
                if (w.isVisible && w.hasVertices)
                {
                    w.WriteToBuffers(dc.verts, dc.uvs, dc.cols);
                    count++;
                }
            }
        }
        FinishDrawCall(dc, count);
        return count > 0;
    }

    /// <summary>Places the draw calls, sets their clipping and their render-queue values.</summary>
    public void UpdateDrawCalls()
    {
        BuildClipList();
        int offset = 0;
        for (int i = 0; i <= drawCalls.Count; i++)
        {
            if (_renderQueueMap.TryGetValue(i, out List<RenderQueueManage>? bound) && bound.Count > 0)
            {
                // Components of equal depth share a queue value; each greater depth takes the next.
                int running = bound[0].depth;
                for (int k = 0; k < bound.Count; k++)
                {
                    RenderQueueManage rq = bound[k];
                    if (k > 0 && rq.depth > running)
                    {
                        offset++;
                        running = rq.depth;
                    }
                    rq.FillDrawCall(startingRenderQueue + i + offset);
                }
                offset++;
            }
            if (i == drawCalls.Count)
            {
                break;
            }
            UIDrawCall dc = drawCalls[i];
            dc.SyncTransform();
            dc.renderQueue = renderQueue == RenderQueue.Explicit ? startingRenderQueue : startingRenderQueue + i + offset;
            dc.sortingOrder = mSortingOrder * 1000 + i;
            dc.SetClipping(_clips);
        }
    }

    private void BuildClipList()
    {
        _clips.Clear();
        for (UIPanel? p = this; p != null && _clips.Count < 2; p = p.parentPanel)
        {
            if (!p.hasClipping)
            {
                continue;
            }
            Vector4 cr = p.finalClipRegion;
            if (p == this)
            {
                _clips.Add((new Vector4(cr.x, cr.y, cr.z * 0.5f, cr.w * 0.5f), p.mClipSoftness));
                continue;
            }
            // A clipping panel above: its region as a box in this panel's space.
            Vector3[] corners = p.worldCorners;
            (Vector3 min, Vector3 max) = LocalBox(transform.worldToLocalMatrix, corners[0], corners[1], corners[2], corners[3]);
            _clips.Add((new Vector4((min.x + max.x) * 0.5f, (min.y + max.y) * 0.5f, (max.x - min.x) * 0.5f, (max.y - min.y) * 0.5f), p.mClipSoftness));
        }
    }

    /// <summary>The panel's own per-frame work: transform, widgets' geometry and visibility, draw-call rebuild or refill.</summary>
    public void UpdateSelf()
    {
        UpdateTransformMatrix();
        UpdateWidgets();
        if (mRebuild)
        {
            mRebuild = false;
            FillAllDrawCalls();
        }
        else
        {
            for (int i = drawCalls.Count - 1; i >= 0; i--)
            {
                UIDrawCall dc = drawCalls[i];
                if (dc.isDirty && !FillDrawCall(dc))
                {
                    foreach (UIWidget w in widgets)
                    {
                        if (w.drawCall == dc)
                        {
                            w.drawCall = null;
                        }
                    }
                    dc.Destroy();
                    drawCalls.RemoveAt(i);
                }
            }
        }
        if (_updateScroll)
        {
            _updateScroll = false;
            GetComponent<UIScrollView>()?.UpdateScrollbars();
        }
    }

    /// <summary>Takes the panel's matrix and clip region; notes when the clip region moved.</summary>
    public void UpdateTransformMatrix()
    {
        Matrix4x4 current = CachedWorldToLocal();
        if (current != worldToLocal)
        {
            worldToLocal = current;
            worldToLocalVersion++;
        }
        Vector4 cr = finalClipRegion;
        if (worldToLocal != _lastWorldToLocal || cr != _lastClipRegion)
        {
            bool clipMoved = cr != _lastClipRegion;
            _lastWorldToLocal = worldToLocal;
            _lastClipRegion = cr;
            mResized = true;
            if (clipMoved)
            {
                onClipMove?.Invoke(this);
            }
        }
    }

    /// <summary>The transform's world-to-local matrix, computed again only when the transform or a parent changed.</summary>
    private Matrix4x4 CachedWorldToLocal()
    {
        long stamp = transform.worldChangeStamp;
        if (stamp != _cachedWorldToLocalStamp)
        {
            _cachedWorldToLocalStamp = stamp;
            _cachedWorldToLocal = transform.worldToLocalMatrix;
        }
        return _cachedWorldToLocal;
    }

    private void UpdateWidgets()
    {
        int frame = Time.frameCount;
        bool clipped = hasCumulativeClipping;
        bool recheck = mResized || ParentsMoved();
        for (int i = 0; i < widgets.Count; i++)
        {
            UIWidget w = widgets[i];
            if (w.panel != this || !w.enabled)
            {
                continue;
            }
            bool moved = w.UpdateTransform(frame);
            if (moved || recheck)
            {
                w.UpdateVisibility(true, !clipped || IsVisible(w));
            }
            if (w.UpdateGeometry(frame))
            {
                if (!mRebuild)
                {
                    if (w.drawCall != null)
                    {
                        w.drawCall.isDirty = true;
                        if (w.drawCall.baseMaterial != w.material || w.drawCall.mainTexture != w.mainTexture || !w.hasVertices || !w.isVisible)
                        {
                            mRebuild = true;
                        }
                    }
                    else if (w.hasVertices && w.isVisible)
                    {
                        mRebuild = true;
                    }
                }
            }
        }
        mResized = false;
    }

    /// <summary>A clipping panel above moved its region (the visibility of widgets may change).</summary>
    private bool ParentsMoved()
    {
        for (UIPanel? p = parentPanel; p != null; p = p.parentPanel)
        {
            if (p.hasClipping && p.mResizedThisFrame)
            {
                return true;
            }
        }
        return false;
    }

    [NonSerialized] private bool mResizedThisFrame;

    // ----- constraining -----

    /// <summary>How far content with these bounds (panel space) must move to lie inside the shown region.</summary>
    public Vector3 CalculateConstrainOffset(Vector2 min, Vector2 max)
    {
        Vector4 cr = finalClipRegion;
        float offsetX = cr.z * 0.5f, offsetY = cr.w * 0.5f;
        var minRect = new Vector2(min.x, min.y);
        var maxRect = new Vector2(max.x, max.y);
        var minArea = new Vector2(cr.x - offsetX, cr.y - offsetY);
        var maxArea = new Vector2(cr.x + offsetX, cr.y + offsetY);
        if (softBorderPadding && hasClipping)
        {
            minArea.x += mClipSoftness.x;
            minArea.y += mClipSoftness.y;
            maxArea.x -= mClipSoftness.x;
            maxArea.y -= mClipSoftness.y;
        }
        return UIMath.ConstrainRect(minRect, maxRect, minArea, maxArea);
    }

    /// <summary>Moves <paramref name="target"/> so that its widgets lie inside the shown region; true when it moved.</summary>
    public bool ConstrainTargetToBounds(Transform target, ref Bounds targetBounds, bool immediate)
    {
        Vector3 offset = CalculateConstrainOffset(targetBounds.min, targetBounds.max);
        if (offset.sqrMagnitude > 0f)
        {
            target.localPosition += offset;
            targetBounds.center += offset;
            return true;
        }
        return false;
    }

    public bool ConstrainTargetToBounds(Transform target, bool immediate)
    {
        Bounds b = UIMath.CalculateRelativeWidgetBounds(transform, target);
        return ConstrainTargetToBounds(target, ref b, immediate);
    }

    // ----- finding -----

    /// <summary>The nearest panel at or above <paramref name="trans"/>; with <paramref name="createIfMissing"/> one is added to the top object.</summary>
    public static UIPanel? Find(Transform trans, bool createIfMissing = false, int layer = -1)
    {
        for (Transform? t = trans; t != null; t = t.parent)
        {
            UIPanel? p = t.gameObject.GetComponent<UIPanel>();
            if (p != null)
            {
                return p;
            }
        }
        if (!createIfMissing)
        {
            return null;
        }
        Transform top = trans.root;
        UIPanel created = top.gameObject.AddComponent<UIPanel>();
        if (layer >= 0)
        {
            top.gameObject.layer = layer;
        }
        return created;
    }

    // ----- life cycle and the frame's pass -----

    public override void OnEnable()
    {
        if (!Panels.Contains(this))
        {
            Panels.Add(this);
            SortPanels();
        }
        mRebuild = true;
        _parentPanelFound = false;
        base.OnEnable();
    }

    public override void OnDisable()
    {
        Panels.Remove(this);
        DestroyDrawCalls();
        foreach (UIWidget w in widgets)
        {
            w.drawCall = null;
        }
        base.OnDisable();
    }

    public override void OnDestroy()
    {
        Panels.Remove(this);
        DestroyDrawCalls();
        base.OnDestroy();
    }

    private void DestroyDrawCalls()
    {
        foreach (UIDrawCall dc in drawCalls)
        {
            dc.Destroy();
        }
        drawCalls.Clear();
    }

    protected override void OnAnchor()
    {
        if (mClipping == Clipping.None)
        {
            return;
        }
        Transform? parentT = transform.parent;
        Vector3 pos = transform.localPosition;
        Vector4 cr = mClipRange;
        float lt = cr.x - cr.z * 0.5f + pos.x + mClipOffset.x, rt = lt + cr.z;
        float bt = cr.y - cr.w * 0.5f + pos.y + mClipOffset.y, tt = bt + cr.w;
        if (leftAnchor.target != null) lt = AnchorEdge(leftAnchor, parentT, true);
        if (rightAnchor.target != null) rt = AnchorEdge(rightAnchor, parentT, true);
        if (bottomAnchor.target != null) bt = AnchorEdge(bottomAnchor, parentT, false);
        if (topAnchor.target != null) tt = AnchorEdge(topAnchor, parentT, false);
        // The region is kept in the panel's space: remove the panel's own position and offset.
        float w = MathF.Max(2f, rt - lt), h = MathF.Max(2f, tt - bt);
        var region = new Vector4((lt + rt) * 0.5f - pos.x - mClipOffset.x, (bt + tt) * 0.5f - pos.y - mClipOffset.y, w, h);
        if (region != mClipRange)
        {
            baseClipRegion = region;
        }
    }

    public override void LateUpdate()
    {
        if (perObjectUpdate)
        {
            RunLateUpdate();
        }
    }

    /// <summary>The frame's panel work for every panel; runs once per frame whichever panel calls it.</summary>
    public void RunLateUpdate()
    {
        int frame = Time.frameCount;
        if (_updateFrame == frame && _updateLoop == EngineLoop.current)
        {
            return;
        }
        _updateFrame = frame;
        _updateLoop = EngineLoop.current;
        UpdateAll();
    }

    /// <summary>Each panel's update, then render-queue values in panel order.</summary>
    public static void UpdateAll()
    {
        OverSnapshot(UpdateSnapshot, ref _updateBusy, UpdateAll);
    }

    /// <summary>
    /// Runs <paramref name="body"/> over the panels listed now, copied into a list kept between frames
    /// (a call from inside one, while the list is in use, gets its own).
    /// </summary>
    private static void OverSnapshot(List<UIPanel> kept, ref bool busy, Action<List<UIPanel>> body)
    {
        bool shared = !busy;
        List<UIPanel> panels = shared ? kept : new List<UIPanel>();
        busy = true;
        try
        {
            panels.AddRange(Panels);
            body(panels);
        }
        finally
        {
            panels.Clear();
            if (shared)
            {
                busy = false;
            }
        }
    }

    private static readonly List<UIPanel> UpdateSnapshot = new();
    private static bool _updateBusy;

    private static void UpdateAll(List<UIPanel> panels)
    {
        foreach (UIPanel p in panels)
        {
            p.mResizedThisFrame = !p.isDestroyed && (p.mResized || p.finalClipRegion != p._lastClipRegion || p.CachedWorldToLocal() != p._lastWorldToLocal);
        }
        int clears = GlyphAtlas.clearCount;
        UpdatePanels(panels);
        if (GlyphAtlas.clearCount != clears)
        {
            // A glyph texture was emptied while labels filled: those filled before it point at old places.
            UILabel.RefillMovedGlyphs();
            UpdatePanels(panels);
        }
        int rq = 3000;
        foreach (UIPanel p in panels)
        {
            if (p.isDestroyed)
            {
                continue;
            }
            if (p.renderQueue == RenderQueue.Automatic)
            {
                p.startingRenderQueue = rq;
            }
            p.UpdateDrawCalls();
            int count = p.drawCalls.Count;
            int bound = p._listRenderQueueManage.Count;
            if (p.renderQueue == RenderQueue.Automatic)
            {
                rq += count + bound;
            }
            else if (count != 0)
            {
                // A panel at an explicit queue uses one value; one starting at a queue, one a draw call or bound component.
                rq = Math.Max(rq, p.startingRenderQueue + (p.renderQueue == RenderQueue.StartAt ? count + bound : 1));
            }
        }
        // Labels filled above may have placed new glyphs: their pixels must reach the texture before this frame draws.
        GlyphAtlas.FlushAll();
    }

    private static void UpdatePanels(List<UIPanel> panels)
    {
        foreach (UIPanel p in panels)
        {
            if (!p.isDestroyed)
            {
                p.UpdateSelf();
            }
        }
    }

    /// <summary>
    /// The central panel pass, once per frame after the rect pass: <see cref="Custom_LateUpdate"/> of the
    /// panels listed at the start (the work itself runs once per frame, whichever panel calls first).
    /// </summary>
    public static void StaticLateUpdate()
    {
        int count = Panels.Count;
        if (count == 0)
        {
            return;
        }
        OverSnapshot(LateSnapshot, ref _lateBusy, LateUpdateAll);
    }

    private static void LateUpdateAll(List<UIPanel> panels)
    {
        for (int i = 0; i < panels.Count; i++)
        {
            panels[i].Custom_LateUpdate();
        }
    }

    private static readonly List<UIPanel> LateSnapshot = new();
    private static bool _lateBusy;

    /// <summary>The panel's share of the central pass: the frame's panel work, once per frame.</summary>
    public void Custom_LateUpdate() => RunLateUpdate();

    /// <summary>Forgets the frame the shared pass last ran (a new engine loop restarts frame numbers).</summary>
    public static void ResetFrame() => _updateFrame = -1;

    private static void SortPanels()
    {
        // Stable: panels of equal depth keep the order they were enabled in.
        UIPanel[] sorted = Panels.OrderBy(p => p.mDepth).ToArray();
        Panels.Clear();
        Panels.AddRange(sorted);
    }
}
