using Engine;

/// <summary>
/// Base of everything with a rectangle in the UI (widgets and panels): an alpha, corners, and anchors
/// that tie each of its four edges to a target (another rect, a camera's view or any object) at a
/// relative position plus a pixel offset.
/// <para>
/// The per-frame step (<see cref="RunUpdate"/>) is public so that a central pass can drive every rect
/// (<see cref="registry"/>, in the order they were enabled) instead of the per-object update; such a
/// pass sets <see cref="perObjectUpdate"/> to false.
/// </para>
/// </summary>
public abstract class UIRect : Behaviour
{
    /// <summary>When anchors are recomputed.</summary>
    public enum AnchorUpdate
    {
        OnEnable,
        OnUpdate,
        OnStart,
    }

    /// <summary>One anchored edge: a target, a relative position along the target (0 left/bottom .. 1 right/top) and a pixel offset.</summary>
    [Serializable]
    public sealed class AnchorPoint
    {
        public Transform? target;
        public float relative;
        public int absolute;

        [NonSerialized] public UIRect? rect;
        [NonSerialized] public Camera? targetCam;

        public AnchorPoint()
        {
        }

        public AnchorPoint(float relative)
        {
            this.relative = relative;
        }

        public void Set(float rel, float abs)
        {
            relative = rel;
            absolute = (int)MathF.Floor(abs + 0.5f);
        }

        public void Set(Transform? t, float rel, float abs)
        {
            target = t;
            Set(rel, abs);
        }

        /// <summary>The target's sides (left, top, right, bottom centres) in the space of <paramref name="relativeTo"/>, or null for a plain transform.</summary>
        public Vector3[]? GetSides(Transform relativeTo)
        {
            if (target == null)
            {
                return null;
            }
            if (rect != null)
            {
                return rect.GetSides(relativeTo);
            }
            if (targetCam != null)
            {
                return GetCameraSides(targetCam, relativeTo);
            }
            return null;
        }
    }

    private static readonly List<UIRect> Registry = new();

    /// <summary>When true (the default) each rect runs its own per-frame step; a central pass turns it off.</summary>
    public static bool perObjectUpdate { get; set; } = true;

    /// <summary>Enabled rects in the order they were enabled.</summary>
    public static IReadOnlyList<UIRect> registry => Registry;

    /// <summary>The enabled rects in the order they were enabled, as the central pass walks them.</summary>
    public static List<UIRect> _monos => Registry;

    /// <summary>
    /// The central rect pass, once per frame after all updates: <see cref="CustomUpdate"/> of every
    /// enabled rect in enable order, over a copy taken at the start (a rect enabled during the pass
    /// runs next frame, one disabled or destroyed during it is skipped).
    /// </summary>
    public static void StaticUpdate()
    {
        int count = Registry.Count;
        if (count == 0)
        {
            return;
        }
        UIRect[] snapshot = System.Buffers.ArrayPool<UIRect>.Shared.Rent(count);
        Registry.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < count; i++)
            {
                UIRect r = snapshot[i];
                if (r.isActiveAndEnabled)
                {
                    r.CustomUpdate();
                }
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            System.Buffers.ArrayPool<UIRect>.Shared.Return(snapshot);
        }
    }

    public AnchorPoint leftAnchor = new(0f);
    public AnchorPoint rightAnchor = new(1f);
    public AnchorPoint bottomAnchor = new(0f);
    public AnchorPoint topAnchor = new(1f);
    public AnchorUpdate updateAnchors = AnchorUpdate.OnUpdate;

    [NonSerialized] public float finalAlpha = 1f;

    /// <summary>Frame of the last anchor update (-1: not this frame).</summary>
    [NonSerialized] public int mUpdateFrame = -1;

    /// <summary>Anchor targets were looked up.</summary>
    [NonSerialized] public bool mAnchorsCached;

    /// <summary>An anchor update is pending (first update, or the mode asks for one).</summary>
    [NonSerialized] public bool mUpdateAnchors = true;

    [NonSerialized] protected bool mChanged = true;
    [NonSerialized] protected bool mStarted;
    [NonSerialized] protected bool mParentFound;
    [NonSerialized] protected UIRect? mParent;
    [NonSerialized] protected UIRoot? mRoot;
    [NonSerialized] protected bool mRootSet;
    [NonSerialized] protected Camera? mCam;
    [NonSerialized] private readonly List<UIRect> _children = new();

    /// <summary>The rect's transform.</summary>
    public Transform cachedTransform => transform;

    public GameObject cachedGameObject => gameObject;

    /// <summary>The nearest rect above this one.</summary>
    public UIRect? parent
    {
        get
        {
            if (!mParentFound)
            {
                mParentFound = true;
                mParent = transform.parent?.gameObject.GetComponentInParent<UIRect>(true);
            }
            return mParent;
        }
    }

    public UIRoot? root
    {
        get
        {
            if (!mRootSet)
            {
                mRootSet = true;
                mRoot = gameObject.GetComponentInParent<UIRoot>(true);
            }
            return mRoot;
        }
    }

    /// <summary>The camera that draws this rect: of its root's hierarchy, else the one that sees its layer.</summary>
    public Camera? anchorCamera
    {
        get
        {
            if (mCam == null || mCam.isDestroyed)
            {
                mCam = UICamera.FindCameraForLayer(gameObject.layer);
            }
            return mCam;
        }
    }

    public bool isFullyAnchored => leftAnchor.target != null && rightAnchor.target != null && topAnchor.target != null && bottomAnchor.target != null;

    public bool isAnchoredHorizontally => leftAnchor.target != null || rightAnchor.target != null;

    public bool isAnchoredVertically => bottomAnchor.target != null || topAnchor.target != null;

    public virtual bool canBeAnchored => true;

    public abstract float alpha { get; set; }

    public abstract float CalculateFinalAlpha(int frameID);

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public abstract Vector3[] localCorners { get; }

    /// <summary>Corners in world space, same order.</summary>
    public abstract Vector3[] worldCorners { get; }

    protected float cameraRayDistance
    {
        get
        {
            Camera? cam = anchorCamera;
            if (cam == null)
            {
                return 0f;
            }
            return MathF.Abs(Vector3.Dot(transform.position - cam.transform.position, cam.transform.forward));
        }
    }

    /// <summary>Marks the alpha (and with <paramref name="includeChildren"/> the children's) as needing a recompute.</summary>
    public virtual void Invalidate(bool includeChildren)
    {
        mChanged = true;
        if (includeChildren)
        {
            foreach (UIRect child in _children.ToArray())
            {
                child.Invalidate(true);
            }
        }
    }

    /// <summary>The rect's sides (left, top, right, bottom centres) in the space of <paramref name="relativeTo"/>.</summary>
    public virtual Vector3[] GetSides(Transform? relativeTo)
    {
        Camera? cam = anchorCamera;
        if (cam != null)
        {
            return GetCameraSides(cam, relativeTo, cameraRayDistance);
        }
        Vector3 p = transform.position;
        return InSpaceOf(relativeTo, new[] { p, p, p, p });
    }

    /// <summary>The sides (left, top, right, bottom centres) of a quad given by its world corners, in the space of <paramref name="relativeTo"/>.</summary>
    protected static Vector3[] GetCornerSides(Vector3[] c, Transform? relativeTo)
    {
        var sides = new Vector3[4];
        sides[0] = Vector3.Lerp(c[0], c[1], 0.5f);
        sides[1] = Vector3.Lerp(c[1], c[2], 0.5f);
        sides[2] = Vector3.Lerp(c[2], c[3], 0.5f);
        sides[3] = Vector3.Lerp(c[3], c[0], 0.5f);
        return InSpaceOf(relativeTo, sides);
    }

    /// <summary>Turns world points, in place, into the local space of <paramref name="relativeTo"/> (when there is one).</summary>
    private static Vector3[] InSpaceOf(Transform? relativeTo, Vector3[] points)
    {
        if (relativeTo != null)
        {
            for (int i = 0; i < points.Length; i++)
            {
                points[i] = relativeTo.InverseTransformPoint(points[i]);
            }
        }
        return points;
    }

    /// <summary>The sides of a camera's view at a distance in front of it.</summary>
    public static Vector3[] GetCameraSides(Camera cam, Transform? relativeTo, float depth = -1f)
    {
        if (depth < 0f)
        {
            depth = cam.orthographic ? 0f : Mathf.Lerp(cam.nearClipPlane, cam.farClipPlane, 0.5f);
        }
        var sides = new Vector3[4];
        sides[0] = cam.ViewportToWorldPoint(new Vector3(0f, 0.5f, depth));
        sides[1] = cam.ViewportToWorldPoint(new Vector3(0.5f, 1f, depth));
        sides[2] = cam.ViewportToWorldPoint(new Vector3(1f, 0.5f, depth));
        sides[3] = cam.ViewportToWorldPoint(new Vector3(0.5f, 0f, depth));
        return InSpaceOf(relativeTo, sides);
    }

    /// <summary>
    /// Where an anchored edge lies in the parent's space: a point between the target's sides (left to
    /// right, or bottom to top) by the anchor's relative value, plus its absolute offset.
    /// </summary>
    protected float AnchorEdge(AnchorPoint a, Transform? parentT, bool horizontal)
    {
        Vector3[]? sides = a.GetSides(parentT!);
        if (sides != null)
        {
            return horizontal
                ? Mathf.LerpUnclamped(sides[0].x, sides[2].x, a.relative) + a.absolute
                : Mathf.LerpUnclamped(sides[3].y, sides[1].y, a.relative) + a.absolute;
        }
        Vector3 lp = GetLocalPos(a, parentT);
        return (horizontal ? lp.x : lp.y) + a.absolute;
    }

    /// <summary>The local position of an anchor's plain-transform target in the space of <paramref name="trans"/>.</summary>
    protected Vector3 GetLocalPos(AnchorPoint ac, Transform? trans)
    {
        if (ac.target == null)
        {
            return Vector3.zero;
        }
        if (anchorCamera == null || ac.targetCam == null)
        {
            return trans != null ? trans.InverseTransformPoint(ac.target.position) : ac.target.position;
        }
        Rect rect = ac.targetCam.rect;
        Vector3 viewPos = ac.targetCam.WorldToViewportPoint(ac.target.position);
        viewPos.x = rect.x + viewPos.x * rect.width;
        viewPos.y = rect.y + viewPos.y * rect.height;
        Vector3 world = anchorCamera.ViewportToWorldPoint(new Vector3(viewPos.x, viewPos.y, viewPos.z));
        return trans != null ? trans.InverseTransformPoint(world) : world;
    }

    // ----- anchoring -----

    /// <summary>Anchors all four edges to <paramref name="t"/> (its full extent, no offsets).</summary>
    public void SetAnchor(Transform? t)
    {
        leftAnchor.target = rightAnchor.target = bottomAnchor.target = topAnchor.target = t;
        leftAnchor.Set(0f, 0f);
        rightAnchor.Set(1f, 0f);
        bottomAnchor.Set(0f, 0f);
        topAnchor.Set(1f, 0f);
        ResetAndUpdateAnchors();
    }

    public void SetAnchor(GameObject? go) => SetAnchor(go?.transform);

    /// <summary>Anchors the four edges to <paramref name="go"/>'s edges with these pixel offsets.</summary>
    public void SetAnchor(GameObject? go, int left, int bottom, int right, int top)
    {
        Transform? t = go?.transform;
        leftAnchor.target = rightAnchor.target = bottomAnchor.target = topAnchor.target = t;
        leftAnchor.Set(0f, left);
        rightAnchor.Set(1f, right);
        bottomAnchor.Set(0f, bottom);
        topAnchor.Set(1f, top);
        ResetAndUpdateAnchors();
    }

    /// <summary>Anchors each edge to <paramref name="go"/> at a relative position plus an offset.</summary>
    public void SetAnchor(GameObject? go, float left, int leftOffset, float bottom, int bottomOffset, float right, int rightOffset, float top, int topOffset)
    {
        Transform? t = go?.transform;
        leftAnchor.target = rightAnchor.target = bottomAnchor.target = topAnchor.target = t;
        leftAnchor.Set(left, leftOffset);
        rightAnchor.Set(right, rightOffset);
        bottomAnchor.Set(bottom, bottomOffset);
        topAnchor.Set(top, topOffset);
        ResetAndUpdateAnchors();
    }

    /// <summary>Looks the anchor targets up again (their rects and cameras).</summary>
    public void ResetAnchors()
    {
        mAnchorsCached = true;
        Cache(leftAnchor);
        Cache(bottomAnchor);
        Cache(rightAnchor);
        Cache(topAnchor);
        mCam = null;
        if (mParent == null)
        {
            mParentFound = false;
        }
    }

    private static void Cache(AnchorPoint a)
    {
        a.rect = a.target != null ? a.target.gameObject.GetComponent<UIRect>() : null;
        a.targetCam = a.target != null ? a.target.gameObject.GetComponent<Camera>() : null;
    }

    /// <summary>Looks the targets up and places the rect now.</summary>
    public void ResetAndUpdateAnchors()
    {
        ResetAnchors();
        UpdateAnchors();
    }

    /// <summary>Places the rect by its anchors now.</summary>
    public void UpdateAnchors()
    {
        if (!mAnchorsCached)
        {
            ResetAnchors();
        }
        if (isAnchoredHorizontally || isAnchoredVertically)
        {
            OnAnchor();
        }
        mUpdateAnchors = false;
    }

    /// <summary>Moves and sizes the rect from its anchors.</summary>
    protected abstract void OnAnchor();

    // ----- life cycle -----

    public override void Awake()
    {
        mStarted = false;
    }

    public override void OnEnable()
    {
        if (!Registry.Contains(this))
        {
            Registry.Add(this);
        }
        mUpdateFrame = -1;
        if (updateAnchors == AnchorUpdate.OnEnable)
        {
            mAnchorsCached = false;
            mUpdateAnchors = true;
        }
        if (mStarted)
        {
            OnInit();
        }
    }

    public override void OnDisable()
    {
        Registry.Remove(this);
        mParent?._children.Remove(this);
        mParent = null;
        mRoot = null;
        mRootSet = false;
        mParentFound = false;
    }

    public override void OnDestroy() => Registry.Remove(this);

    public override void Start()
    {
        mStarted = true;
        OnInit();
        OnStart();
    }

    /// <summary>Registers with the parent rect (on start and each later enable).</summary>
    protected virtual void OnInit()
    {
        mChanged = true;
        mRootSet = false;
        mParentFound = false;
        UIRect? p = parent;
        if (p != null && !p._children.Contains(this))
        {
            p._children.Add(this);
        }
    }

    protected virtual void OnStart()
    {
    }

    public override void Update()
    {
        if (perObjectUpdate)
        {
            RunUpdate();
        }
    }

    /// <summary>
    /// The per-rect step of a frame: (re)caches anchors when needed, updates them once per frame when the
    /// mode or a pending request asks, then runs the rect's own step (<see cref="OnUpdate"/>).
    /// </summary>
    public void RunUpdate()
    {
        if (anchorCamera == null)
        {
            ResetAndUpdateAnchors();
            mUpdateFrame = -1;
        }
        else if (!mAnchorsCached)
        {
            ResetAnchors();
        }
        int frame = Time.frameCount;
        if (mUpdateFrame != frame)
        {
            if (updateAnchors == AnchorUpdate.OnUpdate || mUpdateAnchors)
            {
                mUpdateFrame = frame;
                UpdateAnchors();
            }
            OnUpdate();
        }
    }

    /// <summary>The per-rect step of the central pass.</summary>
    public virtual void CustomUpdate() => RunUpdate();

    /// <summary>The rect's own per-frame work.</summary>
    protected virtual void OnUpdate()
    {
    }
}
