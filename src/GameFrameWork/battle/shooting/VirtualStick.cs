using Engine;

namespace GameFrameWork;

/// <summary>
/// An on-screen stick in the lower left corner: a finger (or the left mouse button when no finger is down) that
/// starts on the stick's base drags its knob, and <see cref="value"/> is the knob's offset from the centre in
/// stick radii (length at most 1, x right, y up the screen). The stick draws itself through its own orthographic
/// camera on the "UI" layer, far from the world, so no world camera sees it.
/// </summary>
public class VirtualStick : Behaviour
{
    /// <summary>Where the stick's drawing lives: far below the arena, out of every world camera's range.</summary>
    private static readonly Vector3 OverlayOrigin = new(0f, -10000f, 0f);

    /// <summary>No finger or button holds the stick.</summary>
    private const int Free = int.MinValue;

    /// <summary>The left mouse button holds the stick.</summary>
    private const int MouseHold = -1;

    public float radius = 90f;
    public float knobRadius = 40f;

    /// <summary>Pixels from the lower left corner of the screen to the base's edge.</summary>
    public Vector2 margin = new(40f, 40f);

    /// <summary>Presses this far beyond the drawn base (in radii) still take the stick.</summary>
    public float grabSlack = 0.25f;

    public Color baseColor = new(0.3f, 0.3f, 0.35f, 1f);
    public Color knobColor = new(0.95f, 0.95f, 0.95f, 1f);

    private int _holder = Free;
    private Vector2 _value;
    private Camera? _overlayCamera;
    private Transform? _base;
    private Transform? _knob;

    /// <summary>The stick's centre in screen pixels (origin lower left).</summary>
    public Vector2 center => new(margin.x + radius, margin.y + radius);

    public bool isHeld => _holder != Free;

    public Vector2 value => _value;

    /// <summary>The knob's centre in screen pixels.</summary>
    public Vector2 knobPosition => center + _value * radius;

    public Camera? overlayCamera => _overlayCamera;

    public override void Awake()
    {
        int layer = LayerMask.NameToLayer("UI");
        var overlay = new GameObject("stickOverlay") { layer = layer };
        overlay.transform.SetParent(transform, false);
        overlay.transform.position = OverlayOrigin;
        var camGo = new GameObject("stickCamera") { layer = layer };
        camGo.transform.SetParent(overlay.transform, false);
        _overlayCamera = camGo.AddComponent<Camera>();
        _overlayCamera.orthographic = true;
        _overlayCamera.clearFlags = CameraClearFlags.Depth;
        _overlayCamera.cullingMask = 1 << layer;
        _overlayCamera.depth = 50f;
        _overlayCamera.nearClipPlane = 0.3f;
        _overlayCamera.farClipPlane = 20f;
        Mesh disc = Disc(40);
        _base = Part(overlay.transform, "stickBase", disc, baseColor, layer);
        _knob = Part(overlay.transform, "stickKnob", disc, knobColor, layer);
        Place();
    }

    public override void OnDisable() => Release();

    public override void Update()
    {
        if (_holder == Free)
        {
            Grab();
        }
        if (_holder != Free && TryPointer(out Vector2 pointer))
        {
            Vector2 offset = (pointer - center) / Math.Max(radius, 1e-3f);
            _value = offset.sqrMagnitude > 1f ? offset.normalized : offset;
        }
        else
        {
            Release();
        }
    }

    public override void LateUpdate() => Place();

    /// <summary>
    /// The stick's value as a direction on the floor seen from <paramref name="view"/>: up the screen is the view's
    /// forward, right the view's right, both flattened; its length is the value's length.
    /// </summary>
    public Vector3 WorldDirection(Transform view)
    {
        Vector3 forward = new(view.forward.x, 0f, view.forward.z);
        Vector3 right = new(view.right.x, 0f, view.right.z);
        if (forward.sqrMagnitude < 1e-8f)
        {
            // Looking straight down: the view's up is the screen's up.
            forward = new Vector3(view.up.x, 0f, view.up.z);
        }
        return right.normalized * _value.x + forward.normalized * _value.y;
    }

    /// <summary>Lets go of the stick; the knob goes back to the centre.</summary>
    public void Release()
    {
        _holder = Free;
        _value = Vector2.zero;
    }

    private void Grab()
    {
        foreach (Touch t in Input.touches)
        {
            if (t.phase == TouchPhase.Began && OnBase(t.position))
            {
                _holder = t.fingerId;
                return;
            }
        }
        if (Input.touchCount == 0 && Input.GetMouseButtonDown(0) && OnBase(Input.mousePosition))
        {
            _holder = MouseHold;
        }
    }

    private bool OnBase(Vector2 p) => (p - center).magnitude <= radius * (1f + grabSlack);

    /// <summary>Where the holding finger or the mouse is; false when it has let go.</summary>
    private bool TryPointer(out Vector2 pointer)
    {
        pointer = default;
        if (_holder == MouseHold)
        {
            pointer = Input.mousePosition;
            return Input.GetMouseButton(0);
        }
        foreach (Touch t in Input.touches)
        {
            if (t.fingerId == _holder)
            {
                pointer = t.position;
                return t.phase != TouchPhase.Ended && t.phase != TouchPhase.Canceled;
            }
        }
        return false;
    }

    /// <summary>Fits the overlay camera to the screen (one unit a pixel) and puts the base and the knob in place.</summary>
    private void Place()
    {
        if (_overlayCamera == null || _base == null || _knob == null)
        {
            return;
        }
        float w = Screen.width, h = Screen.height;
        _overlayCamera.orthographicSize = h / 2f;
        _overlayCamera.transform.localPosition = new Vector3(w / 2f, h / 2f, -10f);
        Vector2 c = center, k = knobPosition;
        _base.localPosition = new Vector3(c.x, c.y, 0f);
        _base.localScale = new Vector3(radius, radius, 1f);
        _knob.localPosition = new Vector3(k.x, k.y, -1f);
        _knob.localScale = new Vector3(knobRadius, knobRadius, 1f);
    }

    private static Transform Part(Transform parent, string name, Mesh mesh, Color color, int layer)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.SetParent(parent, false);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.UnlitColorName) { color = color };
        return go.transform;
    }

    /// <summary>A disc of radius 1 in the xy plane, as a fan of <paramref name="segments"/> triangles.</summary>
    private static Mesh Disc(int segments)
    {
        var vertices = new Vector3[segments + 1];
        var triangles = new int[segments * 3];
        for (int i = 0; i < segments; i++)
        {
            float a = i * 2f * MathF.PI / segments;
            vertices[i + 1] = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            triangles[i * 3] = 0;
            triangles[i * 3 + 1] = i + 1;
            triangles[i * 3 + 2] = (i + 1) % segments + 1;
        }
        return new Mesh { name = "stickDisc", vertices = vertices, triangles = triangles };
    }
}
