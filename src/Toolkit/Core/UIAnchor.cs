using Engine;

/// <summary>
/// Moves its object to a side or corner of a container — a widget's bounds, a panel's clip region
/// (the whole screen for a panel that does not clip), the widgets of any other object, or, without a
/// container, the pixel rectangle of <see cref="uiCamera"/> — plus an offset in fractions of the
/// container's size (<see cref="relativeOffset"/>) and one in UI pixels (<see cref="pixelOffset"/>).
/// With <see cref="runOnlyOnce"/> it places the object once and disables itself; it places it again
/// each time the screen size changes.
/// </summary>
public class UIAnchor : Behaviour
{
    public enum Side
    {
        BottomLeft,
        Left,
        TopLeft,
        Top,
        TopRight,
        Right,
        BottomRight,
        Bottom,
        Center,
    }

    /// <summary>The camera of the screen case; found for the object's layer at start when none is set.</summary>
    public Camera? uiCamera;

    /// <summary>The object anchored to (none: the camera's screen rectangle).</summary>
    public GameObject? container;

    public Side side = Side.Center;

    /// <summary>Place the object once, then disable the component (it still follows screen-size changes).</summary>
    public bool runOnlyOnce = true;

    /// <summary>Offset in fractions of the container's width and height.</summary>
    public Vector2 relativeOffset = Vector2.zero;

    /// <summary>Offset in UI pixels (screen pixels in the camera case).</summary>
    public Vector2 pixelOffset = Vector2.zero;

    /// <summary>Lower the anchor by the notch offset on notched iPhones.</summary>
    public bool anchorIphoneX;

    /// <summary>The vertical pixel offset after the notch offset was applied (0 without it).</summary>
    [NonSerialized] public float _initPixelOffsetY;

    /// <summary>Pixels the notch offset lowers an <see cref="anchorIphoneX"/> anchor by.</summary>
    public const float IphoneXOffset = 26f;

    /// <summary>Whether the device is a notched iPhone (the host's platform facade answers).</summary>
    public static Func<bool> isIphoneX = () => false;

    /// <summary>The notch height in screen pixels that screen-wide anchors keep free at the top.</summary>
    public static int windowsTopAnchorSize;

    [NonSerialized] private bool _started;
    [NonSerialized] private bool _wasEnabled;
    [NonSerialized] private UIRoot? _root;
    [NonSerialized] private bool _subscribed;

    public override void Awake()
    {
        UICamera.onScreenResize += ScreenSizeChanged;
        _subscribed = true;
        if (anchorIphoneX && isIphoneX())
        {
            pixelOffset.y += IphoneXOffset;
            _initPixelOffsetY = pixelOffset.y;
        }
    }

    public override void OnEnable() => _wasEnabled = true;

    public void ResetPixelOffsetY() => pixelOffset.y = _initPixelOffsetY;

    /// <summary>Where the anchor would put its object for another pixel offset (no notch margins); nothing moves.</summary>
    public Vector3 GetOffByPixOff(Vector2 dataV2) =>
        _wasEnabled && TryCalculatePosition(dataV2, out Vector3 position, out _, false) ? position : Vector3.zero;

    public override void OnDestroy()
    {
        if (_subscribed)
        {
            UICamera.onScreenResize -= ScreenSizeChanged;
            _subscribed = false;
        }
    }

    public override void Start()
    {
        _root = gameObject.GetComponentInParent<UIRoot>(true);
        if (uiCamera == null)
        {
            uiCamera = UICamera.FindCameraForLayer(gameObject.layer);
        }
        Update();
        _started = true;
    }

    /// <summary>A run-once anchor places its object again for the new screen size.</summary>
    private void ScreenSizeChanged()
    {
        if (_started && runOnlyOnce && !isDestroyed)
        {
            Update();
        }
    }

    public override void Update()
    {
        if (!TryCalculatePosition(pixelOffset, out Vector3 target, out bool local))
        {
            return;
        }
        Transform t = transform;
        if (local)
        {
            if (t.localPosition != target)
            {
                t.localPosition = target;
            }
        }
        else if (t.position != target)
        {
            t.position = target;
        }
        if (runOnlyOnce)
        {
            enabled = false;
        }
    }

    /// <summary>
    /// Where the anchor puts its object for a pixel offset: a local position (true in
    /// <paramref name="local"/>: the screen case with an orthographic camera and a parent, rounded to
    /// whole numbers) or a world position. False when there is neither a container nor a camera.
    /// </summary>
    public bool TryCalculatePosition(Vector2 offset, out Vector3 position, out bool local) =>
        TryCalculatePosition(offset, out position, out local, true);

    private bool TryCalculatePosition(Vector2 offset, out Vector3 position, out bool local, bool notch)
    {
        float margin = notch ? windowsTopAnchorSize : 0f;
        position = Vector3.zero;
        local = false;
        UIWidget? widget = container != null ? container.GetComponent<UIWidget>() : null;
        UIPanel? panel = container != null && widget == null ? container.GetComponent<UIPanel>() : null;
        Transform? space = null;
        bool screen = false;
        Rect rect;
        if (widget != null)
        {
            // Bounds are taken in the space they are put back from: the container's parent, or the
            // container itself at the top of the hierarchy.
            space = container!.transform.parent ?? container.transform;
            Bounds b = widget.CalculateBounds(space);
            rect = new Rect(b.min.x, b.min.y, b.size.x, b.size.y);
        }
        else if (panel != null)
        {
            space = panel.transform;
            if (panel.clipping == UIPanel.Clipping.None)
            {
                UIRoot? root = _root ?? gameObject.GetComponentInParent<UIRoot>(true);
                float s = root != null ? root.activeHeight / (float)Math.Max(1, Screen.height) * 0.5f : 0.5f;
                float halfW = s * Screen.width, halfH = s * Screen.height;
                rect = Rect.MinMaxRect(-halfW, -halfH, halfW, halfH - s * 2f * margin);
            }
            else
            {
                Vector4 cr = panel.finalClipRegion;
                rect = new Rect(cr.x - cr.z * 0.5f, cr.y - cr.w * 0.5f, cr.z, cr.w);
            }
        }
        else if (container != null)
        {
            space = container.transform.parent ?? container.transform;
            Bounds b = UIMath.CalculateRelativeWidgetBounds(space, container.transform);
            rect = new Rect(b.min.x, b.min.y, b.size.x, b.size.y);
        }
        else if (uiCamera != null && !uiCamera.isDestroyed)
        {
            screen = true;
            rect = uiCamera.pixelRect;
            if (side is Side.TopLeft or Side.Top or Side.TopRight)
            {
                rect = new Rect(rect.x, rect.y, rect.width, rect.height - margin);
            }
        }
        else
        {
            return false;
        }

        Vector3 v = AnchorPoint(rect, side);
        v.x += offset.x + relativeOffset.x * rect.width;
        v.y += offset.y + relativeOffset.y * rect.height;

        Transform t = transform;
        if (screen)
        {
            Camera cam = uiCamera!;
            if (cam.orthographic)
            {
                v.x = MathF.Round(v.x);
                v.y = MathF.Round(v.y);
            }
            v.z = cam.WorldToScreenPoint(t.position).z;
            v = cam.ScreenToWorldPoint(v);
            if (cam.orthographic && t.parent != null)
            {
                v = t.parent.InverseTransformPoint(v);
                position = new Vector3(MathF.Round(v.x), MathF.Round(v.y), v.z);
                local = true;
                return true;
            }
            position = v;
            return true;
        }
        v.x = MathF.Round(v.x);
        v.y = MathF.Round(v.y);
        v = space!.TransformPoint(v);
        v.z = t.position.z;
        position = v;
        return true;
    }

    /// <summary>The point of a rectangle that a side names: a corner, the middle of an edge, or the centre.</summary>
    public static Vector3 AnchorPoint(Rect rect, Side side)
    {
        float cx = (rect.xMin + rect.xMax) * 0.5f, cy = (rect.yMin + rect.yMax) * 0.5f;
        float x = side switch
        {
            Side.BottomLeft or Side.Left or Side.TopLeft => rect.xMin,
            Side.TopRight or Side.Right or Side.BottomRight => rect.xMax,
            _ => cx,
        };
        float y = side switch
        {
            Side.TopLeft or Side.Top or Side.TopRight => rect.yMax,
            Side.BottomLeft or Side.Bottom or Side.BottomRight => rect.yMin,
            _ => cy,
        };
        return new Vector3(x, y, 0f);
    }
}
