namespace Engine;

/// <summary>
/// Draws the renderers whose layer is in <see cref="cullingMask"/>, seen from its object (looking
/// along +z), into the screen or <see cref="targetTexture"/>. Cameras draw in ascending
/// <see cref="depth"/>. Screen points are in pixels from the lower-left corner; viewport points are
/// normalised (0..1); the z of a screen or viewport point is the distance in front of the camera.
/// </summary>
public sealed class Camera : Behaviour
{
    [SerializeField] private bool _orthographic;
    [SerializeField] private float _orthographicSize = 5f;
    [SerializeField] private float _fieldOfView = 60f;
    [SerializeField] private float _nearClipPlane = 0.3f;
    [SerializeField] private float _farClipPlane = 1000f;
    [SerializeField] private float _depth;
    [SerializeField] private int _cullingMask = -1;
    [SerializeField] private CameraClearFlags _clearFlags = CameraClearFlags.SolidColor;
    [SerializeField] private Color _backgroundColor = new(0.19f, 0.3f, 0.47f, 0f);
    [SerializeField] private Rect _rect = new(0f, 0f, 1f, 1f);
    [SerializeField] private RenderTexture? _targetTexture;
    [SerializeField] private DepthTextureMode _depthTextureMode;
    private float _aspect = -1f;

    public static Camera? main
    {
        get
        {
            foreach (Camera c in RenderRegistry.cameras)
            {
                if (c.live && c.CompareTag("MainCamera"))
                {
                    return c;
                }
            }
            return null;
        }
    }

    /// <summary>The camera being collected for drawing (set while its before-render steps and renderers' steps run), else null.</summary>
    public static Camera? current { get; internal set; }

    /// <summary>Called before each camera draws (after the culling groups were tested, before its renderers are gathered).</summary>
    public static Action<Camera>? onPreRender { get; set; }

    /// <summary>Enabled cameras on active objects.</summary>
    public static Camera[] allCameras => RenderRegistry.cameras.Where(c => c.live).ToArray();

    public static int allCamerasCount => RenderRegistry.cameras.Count(c => c.live);

    public bool orthographic { get => _orthographic; set => _orthographic = value; }

    /// <summary>Half the view height in world units when orthographic.</summary>
    public float orthographicSize { get => _orthographicSize; set => _orthographicSize = value; }

    /// <summary>Vertical field of view in degrees when perspective.</summary>
    public float fieldOfView { get => _fieldOfView; set => _fieldOfView = Math.Clamp(value, 1e-5f, 179f); }

    public float nearClipPlane { get => _nearClipPlane; set => _nearClipPlane = value; }

    public float farClipPlane { get => _farClipPlane; set => _farClipPlane = value; }

    public float depth { get => _depth; set => _depth = value; }

    public int cullingMask { get => _cullingMask; set => _cullingMask = value; }

    public CameraClearFlags clearFlags { get => _clearFlags; set => _clearFlags = value; }

    public Color backgroundColor { get => _backgroundColor; set => _backgroundColor = value; }

    public DepthTextureMode depthTextureMode { get => _depthTextureMode; set => _depthTextureMode = value; }

    /// <summary>The normalised part of the target the camera draws into.</summary>
    public Rect rect { get => _rect; set => _rect = value; }

    public RenderTexture? targetTexture { get => _targetTexture; set => _targetTexture = value; }

    public int pixelWidth => Math.Max(1, (int)(targetWidth * _rect.width));

    public int pixelHeight => Math.Max(1, (int)(targetHeight * _rect.height));

    public Rect pixelRect => new(_rect.x * targetWidth, _rect.y * targetHeight, pixelWidth, pixelHeight);

    /// <summary>Width over height: set explicitly, or from the pixel size.</summary>
    public float aspect
    {
        get => _aspect > 0f ? _aspect : pixelWidth / (float)pixelHeight;
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = -1f;

    private int targetWidth => _targetTexture?.width ?? Screen.width;

    private int targetHeight => _targetTexture?.height ?? Screen.height;

    /// <summary>World to camera space, in the convention where the camera looks down -z.</summary>
    public Matrix4x4 worldToCameraMatrix =>
        Matrix4x4.Scale(new Vector3(1f, 1f, -1f)) * Matrix4x4.TRS(transform.position, transform.rotation, Vector3.one).inverse;

    public Matrix4x4 cameraToWorldMatrix => worldToCameraMatrix.inverse;

    public Matrix4x4 projectionMatrix
    {
        get
        {
            float a = aspect;
            return _orthographic
                ? Matrix4x4.Ortho(-_orthographicSize * a, _orthographicSize * a, -_orthographicSize, _orthographicSize, _nearClipPlane, _farClipPlane)
                : Matrix4x4.Perspective(_fieldOfView, a, _nearClipPlane, _farClipPlane);
        }
    }

    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        Vector3 view = worldToCameraMatrix.MultiplyPoint3x4(position);
        Vector4 clip = projectionMatrix * new Vector4(view.x, view.y, view.z, 1f);
        float w = clip.w == 0f ? 1e-6f : clip.w;
        return new Vector3(clip.x / w * 0.5f + 0.5f, clip.y / w * 0.5f + 0.5f, -view.z);
    }

    public Vector3 WorldToScreenPoint(Vector3 position) => ViewportToScreenPoint(WorldToViewportPoint(position));

    public Vector3 ViewportToWorldPoint(Vector3 position)
    {
        float nx = position.x * 2f - 1f, ny = position.y * 2f - 1f, d = position.z;
        Vector3 view;
        if (_orthographic)
        {
            view = new Vector3(nx * _orthographicSize * aspect, ny * _orthographicSize, -d);
        }
        else
        {
            float t = MathF.Tan(_fieldOfView * Mathf.Deg2Rad * 0.5f);
            view = new Vector3(nx * d * t * aspect, ny * d * t, -d);
        }
        return cameraToWorldMatrix.MultiplyPoint3x4(view);
    }

    public Vector3 ScreenToWorldPoint(Vector3 position) => ViewportToWorldPoint(ScreenToViewportPoint(position));

    public Vector3 ScreenToViewportPoint(Vector3 position)
    {
        Rect r = pixelRect;
        return new Vector3((position.x - r.x) / r.width, (position.y - r.y) / r.height, position.z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 position)
    {
        Rect r = pixelRect;
        return new Vector3(r.x + position.x * r.width, r.y + position.y * r.height, position.z);
    }

    public Ray ViewportPointToRay(Vector3 position)
    {
        if (_orthographic)
        {
            Vector3 origin = ViewportToWorldPoint(new Vector3(position.x, position.y, _nearClipPlane));
            return new Ray(origin, transform.forward);
        }
        Vector3 near = ViewportToWorldPoint(new Vector3(position.x, position.y, _nearClipPlane));
        Vector3 far = ViewportToWorldPoint(new Vector3(position.x, position.y, _farClipPlane));
        return new Ray(near, far - near);
    }

    public Ray ScreenPointToRay(Vector3 position) => ViewportPointToRay(ScreenToViewportPoint(position));

    /// <summary>Draws this camera now, outside the frame's own drawing (for captures into its target texture).</summary>
    public void Render() => Graphics.RenderCameraNow(this);

    /// <summary>What this camera's last gathering found (see <see cref="PassCache"/>).</summary>
    internal PassCache passCache { get; } = new();

    public override void OnEnable() => RenderRegistry.Add(this);

    public override void OnDisable() => RenderRegistry.Remove(this);

    internal override void OnDetachedInternal() => RenderRegistry.Remove(this);
}
