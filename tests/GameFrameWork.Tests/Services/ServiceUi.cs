using Engine;

namespace GameFrameWork.Tests.Services;

/// <summary>
/// A UI root in the current engine loop, constrained to 1280 x 720 so that one UI pixel is one screen
/// pixel, with its UI camera on layer 5 and a panel; screen point (x, y) is UI point (x - 640, y - 360).
/// The toolkit's pointer state and the tweens are reset before and after.
/// </summary>
internal sealed class ServiceUi : IDisposable
{
    public const int UiLayer = 5;

    public ServiceUi()
    {
        UICamera.ResetState();
        TweenManager.Reset();
        UIPanel.ResetFrame();
        UIRect.perObjectUpdate = true;
        Root = new GameObject("UI Root") { layer = UiLayer };
        UIRoot root = Root.AddComponent<UIRoot>();
        root.scalingStyle = UIRoot.Scaling.Constrained;
        root.manualWidth = 1280;
        root.manualHeight = 720;
        root.UpdateScale();
        var cameraObject = new GameObject("Camera") { layer = UiLayer };
        cameraObject.transform.SetParent(Root.transform, false);
        cameraObject.transform.localPosition = new Vector3(0f, 0f, -100f);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = 1f;
        camera.nearClipPlane = -10f;
        camera.farClipPlane = 10f;
        camera.clearFlags = CameraClearFlags.Depth;
        camera.cullingMask = 1 << UiLayer;
        cameraObject.AddComponent<UICamera>();
        Panel = Child<UIPanel>(Root, "Panel");
    }

    public GameObject Root { get; }

    public UIPanel Panel { get; }

    public static T Child<T>(GameObject parent, string name) where T : Component
    {
        var go = new GameObject(name) { layer = parent.layer };
        go.transform.SetParent(parent.transform, false);
        return go.AddComponent<T>();
    }

    public T Widget<T>(string name, int width, int height, Vector3 position, GameObject? parent = null) where T : UIWidget
    {
        T widget = Child<T>(parent ?? Panel.gameObject, name);
        widget.SetDimensions(width, height);
        widget.transform.localPosition = position;
        return widget;
    }

    /// <summary>Gives the widget a box collider of its size, so the event camera can find it.</summary>
    public static void Collide(UIWidget widget)
    {
        widget.gameObject.AddComponent<BoxCollider>();
        widget.autoResizeBoxCollider = true;
        widget.ResizeCollider();
    }

    public void Dispose()
    {
        TweenManager.Reset();
        UICamera.ResetState();
    }
}
