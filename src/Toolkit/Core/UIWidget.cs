using Engine;

/// <summary>
/// A rectangle that draws: a size in UI pixels, a pivot, a depth (order inside its panel), a colour and
/// its quads. Widgets belong to the nearest <see cref="UIPanel"/> above them, which batches them into
/// draw calls. Subclasses fill the quads in <see cref="OnFill"/>; call <see cref="MarkAsChanged"/>
/// when something that changes them changed.
/// </summary>
public class UIWidget : UIRect
{
    /// <summary>Which size follows the other when the aspect ratio is kept.</summary>
    public enum AspectRatioSource
    {
        Free,
        BasedOnWidth,
        BasedOnHeight,
    }

    public delegate void OnDimensionsChanged();

    public delegate void OnPostFillCallback(UIWidget widget, int bufferOffset, List<Vector3> verts, List<Vector2> uvs, List<Color> cols);

    /// <summary>Decides whether a world point counts as a hit on the widget (for non-rectangular shapes).</summary>
    public delegate bool HitCheck(Vector3 worldPos);

    [SerializeField] protected Color mColor = Color.white;
    [SerializeField] protected UIPivot mPivot = UIPivot.Center;
    [SerializeField] protected int mDepth;

    /// <summary>Width in UI pixels.</summary>
    public int mWidth = 100;

    /// <summary>Height in UI pixels.</summary>
    public int mHeight = 100;

    /// <summary>Keeps a box collider on the object the size of the widget.</summary>
    public bool autoResizeBoxCollider;

    public bool hideIfOffScreen;

    public AspectRatioSource keepAspectRatio = AspectRatioSource.Free;

    public float aspectRatio = 1f;

    [NonSerialized] public OnDimensionsChanged? onChange;
    [NonSerialized] public OnPostFillCallback? onPostFill;
    [NonSerialized] public HitCheck? hitCheck;

    /// <summary>The panel the widget belongs to.</summary>
    [NonSerialized] public UIPanel? panel;

    /// <summary>The draw call the widget's quads are in (null while it is not drawn).</summary>
    [NonSerialized] public UIDrawCall? drawCall;

    [NonSerialized] public readonly UIGeometry geometry = new();

    /// <summary>When false the widget keeps whatever geometry was given to it.</summary>
    [NonSerialized] public bool fillGeometry = true;

    [NonSerialized] protected Vector4 mDrawRegion = new(0f, 0f, 1f, 1f);
    [NonSerialized] private Matrix4x4 _localToPanel;
    [NonSerialized] private bool _hasLocalToPanel;
    [NonSerialized] private long _localToPanelStamp;
    [NonSerialized] private UIPanel? _localToPanelOf;
    [NonSerialized] private int _localToPanelVersion;
    [NonSerialized] protected bool mIsVisibleByAlpha = true;
    [NonSerialized] protected bool mIsVisibleByPanel = true;
    [NonSerialized] protected bool mIsInFront = true;
    [NonSerialized] private float _lastAlpha = -1f;
    [NonSerialized] private bool _moved;
    [NonSerialized] private int _alphaFrameID = -1;
    [NonSerialized] private Transform? _lastParent;

    // ----- appearance -----

    public Color color
    {
        get => mColor;
        set
        {
            if (mColor != value)
            {
                bool alphaChanged = mColor.a != value.a;
                mColor = value;
                Invalidate(alphaChanged);
            }
        }
    }

    public override float alpha
    {
        get => mColor.a;
        set
        {
            if (mColor.a != value)
            {
                mColor.a = value;
                Invalidate(true);
            }
        }
    }

    /// <summary>The colour the quads get: the widget colour with the alpha of the whole chain of rects.</summary>
    public Color drawingColor => new(mColor.r, mColor.g, mColor.b, finalAlpha);

    public UIPivot pivot
    {
        get => mPivot;
        set
        {
            if (mPivot != value)
            {
                Vector3 before = worldCorners[0];
                mPivot = value;
                mChanged = true;
                Vector3 after = worldCorners[0];
                transform.position += before - after;
                MarkAsChanged();
            }
        }
    }

    /// <summary>Changes the pivot without moving the widget's position (the corners move instead).</summary>
    public UIPivot rawPivot
    {
        get => mPivot;
        set
        {
            if (mPivot != value)
            {
                mPivot = value;
                MarkAsChanged();
            }
        }
    }

    public Vector2 pivotOffset => UIMath.GetPivotOffset(mPivot);

    public int depth
    {
        get => mDepth;
        set
        {
            if (mDepth != value)
            {
                mDepth = value;
                // Sorting also has the panel rebuild its draw calls.
                panel?.SortWidgets();
            }
        }
    }

    /// <summary>The depth used for hit-testing: the widget's depth above its panel's.</summary>
    public int raycastDepth => panel != null ? mDepth + panel.depth * 1000 : mDepth;

    public int width
    {
        get => mWidth;
        set => SetDimensions(value, keepAspectRatio == AspectRatioSource.BasedOnWidth ? (int)MathF.Round(value / aspectRatio) : mHeight);
    }

    public int height
    {
        get => mHeight;
        set => SetDimensions(keepAspectRatio == AspectRatioSource.BasedOnHeight ? (int)MathF.Round(value * aspectRatio) : mWidth, value);
    }

    public virtual int minWidth => 2;

    public virtual int minHeight => 2;

    /// <summary>Border sizes (left, bottom, right, top) of sliced widgets.</summary>
    public virtual Vector4 border
    {
        get => Vector4.zero;
        set { }
    }

    /// <summary>The part of the rectangle that is drawn, as fractions (x0, y0, x1, y1).</summary>
    public Vector4 drawRegion
    {
        get => mDrawRegion;
        set
        {
            if (mDrawRegion != value)
            {
                mDrawRegion = value;
                MarkAsChanged();
            }
        }
    }

    /// <summary>The drawn rectangle in local space: (left, bottom, right, top).</summary>
    public virtual Vector4 drawingDimensions
    {
        get
        {
            Vector2 offset = pivotOffset;
            float x0 = -offset.x * mWidth, y0 = -offset.y * mHeight;
            float x1 = x0 + mWidth, y1 = y0 + mHeight;
            return new Vector4(
                mDrawRegion.x == 0f ? x0 : Mathf.Lerp(x0, x1, mDrawRegion.x),
                mDrawRegion.y == 0f ? y0 : Mathf.Lerp(y0, y1, mDrawRegion.y),
                mDrawRegion.z == 1f ? x1 : Mathf.Lerp(x0, x1, mDrawRegion.z),
                mDrawRegion.w == 1f ? y1 : Mathf.Lerp(y0, y1, mDrawRegion.w));
        }
    }

    public Vector2 localSize => new(mWidth, mHeight);

    /// <summary>Size of what the widget shows (the text's for labels).</summary>
    public virtual Vector2 localSizeOfText => localSize;

    public Vector3 localCenter
    {
        get
        {
            Vector3[] c = localCorners;
            return Vector3.Lerp(c[0], c[2], 0.5f);
        }
    }

    public Vector3 worldCenter => transform.TransformPoint(localCenter);

    public override Vector3[] localCorners
    {
        get
        {
            Vector2 offset = pivotOffset;
            float x0 = -offset.x * mWidth, y0 = -offset.y * mHeight;
            float x1 = x0 + mWidth, y1 = y0 + mHeight;
            return new[] { new Vector3(x0, y0, 0f), new Vector3(x0, y1, 0f), new Vector3(x1, y1, 0f), new Vector3(x1, y0, 0f) };
        }
    }

    public override Vector3[] worldCorners
    {
        get
        {
            var c = new Vector3[4];
            GetWorldCorners(out c[0], out c[1], out c[2], out c[3]);
            return c;
        }
    }

    /// <summary>The corners in world space (bottom-left, top-left, top-right, bottom-right) without making an array.</summary>
    public void GetWorldCorners(out Vector3 bottomLeft, out Vector3 topLeft, out Vector3 topRight, out Vector3 bottomRight)
    {
        Vector2 offset = pivotOffset;
        float x0 = -offset.x * mWidth, y0 = -offset.y * mHeight;
        float x1 = x0 + mWidth, y1 = y0 + mHeight;
        Matrix4x4 m = transform.localToWorldMatrix;
        bottomLeft = m.MultiplyPoint3x4(new Vector3(x0, y0, 0f));
        topLeft = m.MultiplyPoint3x4(new Vector3(x0, y1, 0f));
        topRight = m.MultiplyPoint3x4(new Vector3(x1, y1, 0f));
        bottomRight = m.MultiplyPoint3x4(new Vector3(x1, y0, 0f));
    }

    public override Vector3[] GetSides(Transform? relativeTo) => GetCornerSides(worldCorners, relativeTo);

    // ----- drawing inputs -----

    /// <summary>The material the widget draws with (batched with widgets of the same material and texture).</summary>
    public virtual Material? material
    {
        get => null;
        set => throw new NotSupportedException(GetType().Name + " has no settable material.");
    }

    public virtual Texture? mainTexture
    {
        get => material?.mainTexture;
        set => throw new NotSupportedException(GetType().Name + " has no settable texture.");
    }

    /// <summary>Drawn now: visible by alpha, inside the panel's clip region and in front of the camera.</summary>
    public bool isVisible => mIsVisibleByAlpha && mIsVisibleByPanel && mIsInFront && finalAlpha > 0.001f;

    public bool hasVertices => geometry.hasVertices;

    /// <summary>Size changes are applied through this (anchors, scripts); the sizes are kept at least the minimum.</summary>
    public void SetDimensions(int w, int h)
    {
        w = Math.Max(w, minWidth);
        h = Math.Max(h, minHeight);
        if (mWidth != w || mHeight != h)
        {
            mWidth = w;
            mHeight = h;
            if (keepAspectRatio == AspectRatioSource.Free && mHeight > 0)
            {
                aspectRatio = mWidth / (float)mHeight;
            }
            mChanged = true;
            MarkAsChanged();
            onChange?.Invoke();
            if (autoResizeBoxCollider)
            {
                ResizeCollider();
            }
        }
    }

    /// <summary>Places the rectangle in the parent's space: (x, y) is its bottom-left corner.</summary>
    public void SetRect(float x, float y, float w, float h)
    {
        Vector2 po = pivotOffset;
        float fx = MathF.Floor(x + 0.5f), fy = MathF.Floor(y + 0.5f);
        int iw = (int)MathF.Floor(w + 0.5f), ih = (int)MathF.Floor(h + 0.5f);
        Vector3 pos = transform.localPosition;
        transform.localPosition = new Vector3(fx + po.x * iw, fy + po.y * ih, pos.z);
        SetDimensions(iw, ih);
    }

    /// <summary>The widget must refill its quads.</summary>
    public virtual void MarkAsChanged()
    {
        mChanged = true;
        if (panel != null && isActiveAndEnabled)
        {
            SetDirty();
        }
    }

    /// <summary>The draw call holding the widget must be refilled (or the panel rebuilt when there is none).</summary>
    public void SetDirty()
    {
        if (drawCall != null)
        {
            drawCall.isDirty = true;
        }
        else if (panel != null)
        {
            panel.SetDirty();
        }
    }

    public override void Invalidate(bool includeChildren)
    {
        mChanged = true;
        _alphaFrameID = -1;
        if (panel != null)
        {
            SetDirty();
        }
        base.Invalidate(includeChildren);
    }

    public override float CalculateFinalAlpha(int frameID)
    {
        if (_alphaFrameID != frameID)
        {
            _alphaFrameID = frameID;
            UpdateFinalAlpha(frameID);
        }
        return finalAlpha;
    }

    protected void UpdateFinalAlpha(int frameID)
    {
        if (!mIsVisibleByAlpha || !mIsInFront)
        {
            finalAlpha = 0f;
            return;
        }
        UIRect? p = parent;
        finalAlpha = p != null ? p.CalculateFinalAlpha(frameID) * mColor.a : mColor.a;
    }

    /// <summary>Snaps the position to whole pixels.</summary>
    public virtual void MakePixelPerfect()
    {
        Vector3 pos = transform.localPosition;
        pos.x = MathF.Round(pos.x);
        pos.y = MathF.Round(pos.y);
        pos.z = MathF.Round(pos.z);
        if ((mWidth & 1) == 1 && pivotOffset.x == 0.5f)
        {
            pos.x += 0.5f;
        }
        if ((mHeight & 1) == 1 && pivotOffset.y == 0.5f)
        {
            pos.y += 0.5f;
        }
        transform.localPosition = pos;
        Vector3 ls = transform.localScale;
        transform.localScale = new Vector3(MathF.Sign(ls.x), MathF.Sign(ls.y), 1f);
    }

    /// <summary>Sizes the object's box collider to the drawn rectangle.</summary>
    public void ResizeCollider()
    {
        BoxCollider? box = GetComponent<BoxCollider>();
        if (box == null)
        {
            return;
        }
        Vector4 d = drawingDimensions;
        box.center = new Vector3((d.x + d.z) * 0.5f, (d.y + d.w) * 0.5f, box.center.z);
        box.size = new Vector3(d.z - d.x, d.w - d.y, 0f);
    }

    /// <summary>The widget's bounds in the space of <paramref name="relativeParent"/> (its own space when null).</summary>
    public Bounds CalculateBounds(Transform? relativeParent = null)
    {
        Vector3[] corners = relativeParent == null ? localCorners : worldCorners;
        var b = new Bounds();
        Vector3 first = relativeParent == null ? corners[0] : relativeParent.InverseTransformPoint(corners[0]);
        b.SetMinMax(first, first);
        for (int i = 1; i < 4; i++)
        {
            b.Encapsulate(relativeParent == null ? corners[i] : relativeParent.InverseTransformPoint(corners[i]));
        }
        return b;
    }

    // ----- panel membership -----

    /// <summary>Joins the nearest panel above (made on the root object when there is none).</summary>
    public UIPanel? CreatePanel()
    {
        if (mStarted && panel == null && isActiveAndEnabled)
        {
            panel = UIPanel.Find(transform, true, gameObject.layer);
            if (panel != null)
            {
                mParentFound = false;
                panel.AddWidget(this);
                Invalidate(true);
            }
        }
        return panel;
    }

    public void RemoveFromPanel()
    {
        if (panel != null)
        {
            panel.RemoveWidget(this);
            panel = null;
        }
        drawCall = null;
        _hasLocalToPanel = false;
    }

    /// <summary>The transform's parent changed: the widget may belong to another panel now.</summary>
    public void ParentHasChanged()
    {
        _lastParent = transform.parent;
        mParentFound = false;
        mRootSet = false;
        mCam = null;
        if (panel != null)
        {
            UIPanel? p = UIPanel.Find(transform, false, gameObject.layer);
            if (p != panel)
            {
                RemoveFromPanel();
                CreatePanel();
            }
        }
        Invalidate(true);
    }

    protected override void OnInit()
    {
        base.OnInit();
        RemoveFromPanel();
        mChanged = true;
        _lastParent = transform.parent;
        CreatePanel();
        if (autoResizeBoxCollider)
        {
            ResizeCollider();
        }
    }

    public override void OnDisable()
    {
        RemoveFromPanel();
        base.OnDisable();
    }

    public override void OnDestroy()
    {
        RemoveFromPanel();
        base.OnDestroy();
    }

    protected override void OnUpdate()
    {
        if (transform.parent != _lastParent)
        {
            ParentHasChanged();
        }
        if (panel == null)
        {
            CreatePanel();
        }
    }

    protected override void OnAnchor()
    {
        Transform? parentT = transform.parent;
        Vector3 pos = transform.localPosition;
        Vector2 pvt = pivotOffset;
        float lt, bt, rt, tt;

        if (leftAnchor.target == bottomAnchor.target && leftAnchor.target == rightAnchor.target && leftAnchor.target == topAnchor.target)
        {
            Vector3[]? sides = leftAnchor.GetSides(parentT!);
            if (sides != null)
            {
                lt = Mathf.LerpUnclamped(sides[0].x, sides[2].x, leftAnchor.relative) + leftAnchor.absolute;
                rt = Mathf.LerpUnclamped(sides[0].x, sides[2].x, rightAnchor.relative) + rightAnchor.absolute;
                bt = Mathf.LerpUnclamped(sides[3].y, sides[1].y, bottomAnchor.relative) + bottomAnchor.absolute;
                tt = Mathf.LerpUnclamped(sides[3].y, sides[1].y, topAnchor.relative) + topAnchor.absolute;
            }
            else
            {
                Vector3 lp = GetLocalPos(leftAnchor, parentT);
                lt = lp.x + leftAnchor.absolute;
                bt = lp.y + bottomAnchor.absolute;
                rt = lp.x + rightAnchor.absolute;
                tt = lp.y + topAnchor.absolute;
            }
        }
        else
        {
            lt = leftAnchor.target != null ? AnchorEdge(leftAnchor, parentT, horizontal: true) : pos.x - pvt.x * mWidth;
            rt = rightAnchor.target != null ? AnchorEdge(rightAnchor, parentT, horizontal: true) : pos.x - pvt.x * mWidth + mWidth;
            bt = bottomAnchor.target != null ? AnchorEdge(bottomAnchor, parentT, horizontal: false) : pos.y - pvt.y * mHeight;
            tt = topAnchor.target != null ? AnchorEdge(topAnchor, parentT, horizontal: false) : pos.y - pvt.y * mHeight + mHeight;
            // An edge anchored alone keeps the size: the opposite edge follows it.
            if (leftAnchor.target != null && rightAnchor.target == null) rt = lt + mWidth;
            if (rightAnchor.target != null && leftAnchor.target == null) lt = rt - mWidth;
            if (bottomAnchor.target != null && topAnchor.target == null) tt = bt + mHeight;
            if (topAnchor.target != null && bottomAnchor.target == null) bt = tt - mHeight;
        }

        var newPos = new Vector3(Mathf.Lerp(lt, rt, pvt.x), Mathf.Lerp(bt, tt, pvt.y), pos.z);
        int w = (int)MathF.Floor(rt - lt + 0.5f);
        int h = (int)MathF.Floor(tt - bt + 0.5f);
        if (keepAspectRatio != AspectRatioSource.Free && aspectRatio != 0f)
        {
            if (keepAspectRatio == AspectRatioSource.BasedOnHeight)
            {
                w = (int)MathF.Round(h * aspectRatio);
            }
            else
            {
                h = (int)MathF.Round(w / aspectRatio);
            }
        }
        w = Math.Max(w, minWidth);
        h = Math.Max(h, minHeight);
        if (MathF.Abs(pos.x - newPos.x) > 0.001f || MathF.Abs(pos.y - newPos.y) > 0.001f)
        {
            transform.localPosition = newPos;
        }
        SetDimensions(w, h);
    }

    // ----- the panel's per-frame work on the widget -----

    /// <summary>Sets the visibility flags; true when they changed.</summary>
    public bool UpdateVisibility(bool visibleByAlpha, bool visibleByPanel)
    {
        if (mIsVisibleByAlpha != visibleByAlpha || mIsVisibleByPanel != visibleByPanel)
        {
            mChanged = true;
            mIsVisibleByAlpha = visibleByAlpha;
            mIsVisibleByPanel = visibleByPanel;
            return true;
        }
        return false;
    }

    /// <summary>Recomputes the widget-to-panel matrix; true when the widget moved relative to its panel.</summary>
    public bool UpdateTransform(int frame)
    {
        if (panel == null)
        {
            return false;
        }
        // The matrix is kept while neither this transform (nor a parent) nor the panel's matrix changed.
        long stamp = transform.worldChangeStamp;
        if (_hasLocalToPanel && stamp == _localToPanelStamp && ReferenceEquals(panel, _localToPanelOf) && panel.worldToLocalVersion == _localToPanelVersion)
        {
            return false;
        }
        _localToPanelStamp = stamp;
        _localToPanelOf = panel;
        _localToPanelVersion = panel.worldToLocalVersion;
        Matrix4x4 m = panel.worldToLocal * transform.localToWorldMatrix;
        if (!_hasLocalToPanel || m != _localToPanel)
        {
            _localToPanel = m;
            _hasLocalToPanel = true;
            _moved = true;
            return true;
        }
        return false;
    }

    /// <summary>Refills the quads when the widget changed and moves them into panel space; true when they changed.</summary>
    public bool UpdateGeometry(int frame)
    {
        float a = CalculateFinalAlpha(frame);
        if (mIsVisibleByAlpha && _lastAlpha != a)
        {
            mChanged = true;
        }
        _lastAlpha = a;
        bool filled = false;
        if (mChanged)
        {
            mChanged = false;
            if (fillGeometry)
            {
                geometry.Clear();
                if (isVisible && mWidth > 0 && mHeight > 0)
                {
                    OnFill(geometry.verts, geometry.uvs, geometry.cols);
                    onPostFill?.Invoke(this, 0, geometry.verts, geometry.uvs, geometry.cols);
                }
            }
            filled = true;
            _moved = true;
        }
        if (_moved)
        {
            _moved = false;
            if (geometry.hasVertices)
            {
                if (!_hasLocalToPanel)
                {
                    UpdateTransform(frame);
                }
                geometry.ApplyTransform(_localToPanel);
            }
            return true;
        }
        return filled;
    }

    /// <summary>Appends the quads (in panel space) to a draw call's buffers.</summary>
    public void WriteToBuffers(List<Vector3> v, List<Vector2> u, List<Color> c) => geometry.WriteToBuffers(v, u, c);

    /// <summary>Adds the widget's quads (four vertices each, in its own space).</summary>
    public virtual void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols)
    {
    }

    /// <summary>Order inside a panel: depth, then material, then texture.</summary>
    public static int PanelCompareFunc(UIWidget left, UIWidget right)
    {
        int c = left.mDepth.CompareTo(right.mDepth);
        if (c != 0)
        {
            return c;
        }
        int lm = left.material?.GetInstanceID() ?? 0, rm = right.material?.GetInstanceID() ?? 0;
        c = lm.CompareTo(rm);
        if (c != 0)
        {
            return c;
        }
        int lt = left.mainTexture?.GetInstanceID() ?? 0, rt = right.mainTexture?.GetInstanceID() ?? 0;
        return lt.CompareTo(rt);
    }

    /// <summary>Order across panels: the panels' depth first.</summary>
    public static int FullCompareFunc(UIWidget left, UIWidget right)
    {
        int c = UIPanel.CompareFunc(left.panel, right.panel);
        return c != 0 ? c : PanelCompareFunc(left, right);
    }
}
