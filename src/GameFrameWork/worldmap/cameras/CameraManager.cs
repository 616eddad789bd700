using Engine;

/// <summary>
/// The process-wide holder of the main scene camera, the UI camera and the UI root; maps world points
/// into UI space for HUD windows.
/// </summary>
public class CameraManager
{
    /// <summary>The tag of the main scene camera's object.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>The path of the UI root object and of its camera.</summary>
    public const string UIRootPath = "UI Root";
    public const string UICameraPath = "UI Root/Camera";

    private static CameraManager? _instance;

    public static CameraManager instance => _instance ??= new CameraManager();

    public Camera? main_camera { get; private set; }

    public Camera? ui_camera;

    public UICamera? ui_uicamera;

    public UIRoot? ui_root;

    public float ratioWH = 0.5633803f;

    public void init()
    {
        InitMainCamera();
        InitUI();
    }

    public void InitMainCamera() => main_camera = GameObject.FindWithTag(MainCameraTag)?.GetComponent<Camera>();

    internal void InitUI()
    {
        ui_root = GameObject.Find(UIRootPath)?.GetComponent<UIRoot>();
        GameObject? cam = GameObject.Find(UICameraPath);
        ui_camera = cam?.GetComponent<Camera>();
        ui_uicamera = cam?.GetComponent<UICamera>();
    }

    /// <summary>The UI camera's world point of the main camera's screen point of <paramref name="point"/> scaled by uiScale, at z 0.</summary>
    public Vector3 WorldToUI(Vector3 point, float uiScale)
    {
        if (main_camera == null || ui_camera == null)
        {
            return Vector3.zero;
        }
        Vector3 s = main_camera.WorldToScreenPoint(point) * uiScale;
        Vector3 w = ui_camera.ScreenToWorldPoint(s);
        return new Vector3(w.x, w.y, 0);
    }

    public float CameraDistance(Vector3 p) => main_camera == null ? 0 : Vector3.Distance(p, main_camera.transform.position);

    /// <summary>Screen width in UI units: 1136 without a UI root.</summary>
    public int TessraW => ui_root == null ? 1136 : (int)Math.Ceiling((double)ui_root.activeHeight * Screen.width / Math.Max(1, Screen.height));

    /// <summary>Screen height in UI units: the UI root's active height (640 without one).</summary>
    public int TessraH => ui_root == null ? 640 : ui_root.activeHeight;

    public void Destroy()
    {
        main_camera = null;
        ui_root = null;
    }
}
