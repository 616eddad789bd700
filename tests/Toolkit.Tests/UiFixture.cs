using Engine;

namespace Toolkit.Tests;

/// <summary>
/// A fresh engine with a UI root (constrained to 1280 × 720, so one UI pixel is one screen pixel),
/// its UI camera on layer 5 and the toolkit's and tweening library's shared state reset. Screen point
/// (x, y) is UI point (x − 640, y − 360).
/// </summary>
public sealed class UiFixture : IDisposable
{
    public const int UiLayer = 5;

    public UiFixture()
    {
        UICamera.ResetState();
        TweenManager.Reset();
        UIPanel.ResetFrame();
        UIRect.perObjectUpdate = true;
        backend = new NullBackend(1280, 720);
        loop = new EngineLoop(new ManualClock(), backend);
        rootObject = new GameObject("UI Root") { layer = UiLayer };
        root = rootObject.AddComponent<UIRoot>();
        root.scalingStyle = UIRoot.Scaling.Constrained;
        root.manualWidth = 1280;
        root.manualHeight = 720;
        root.UpdateScale();
        var camGo = new GameObject("Camera") { layer = UiLayer };
        camGo.transform.SetParent(rootObject.transform, false);
        camGo.transform.localPosition = new Vector3(0f, 0f, -100f);
        camera = camGo.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = 1f;
        camera.nearClipPlane = -10f;
        camera.farClipPlane = 10f;
        camera.clearFlags = CameraClearFlags.Depth;
        camera.cullingMask = 1 << UiLayer;
        uiCamera = camGo.AddComponent<UICamera>();
        panel = AddChild<UIPanel>(rootObject, "Panel");
    }

    public NullBackend backend { get; }

    public EngineLoop loop { get; }

    public GameObject rootObject { get; }

    public UIRoot root { get; }

    public Camera camera { get; }

    public UICamera uiCamera { get; }

    /// <summary>A panel at the root's origin.</summary>
    public UIPanel panel { get; }

    public static T AddChild<T>(GameObject parent, string name) where T : Component
    {
        var go = new GameObject(name) { layer = parent.layer };
        go.transform.SetParent(parent.transform, false);
        return go.AddComponent<T>();
    }

    public T AddWidget<T>(string name, int width = 100, int height = 100, Vector3? position = null, GameObject? parent = null) where T : UIWidget
    {
        T w = AddChild<T>(parent ?? panel.gameObject, name);
        w.SetDimensions(width, height);
        w.transform.localPosition = position ?? Vector3.zero;
        return w;
    }

    /// <summary>Adds a box collider the size of the widget.</summary>
    public static BoxCollider Collide(UIWidget w)
    {
        BoxCollider box = w.gameObject.AddComponent<BoxCollider>();
        w.autoResizeBoxCollider = true;
        w.ResizeCollider();
        return box;
    }

    public void Frame(int count = 1, double dt = 1.0 / 30.0) => loop.RunFrames(count, dt);

    /// <summary>Screen point of a UI point.</summary>
    public static Vector2 Screen(float uiX, float uiY) => new(uiX + 640f, uiY + 360f);

    public void Click(float uiX, float uiY)
    {
        InputSimulation.MovePointer(Screen(uiX, uiY));
        Frame();
        InputSimulation.PressButton(0);
        Frame();
        InputSimulation.ReleaseButton(0);
        Frame();
    }

    public void Drag(float fromX, float fromY, float toX, float toY, int steps = 5)
    {
        InputSimulation.MovePointer(Screen(fromX, fromY));
        Frame();
        InputSimulation.PressButton(0);
        Frame();
        for (int i = 1; i <= steps; i++)
        {
            float t = i / (float)steps;
            InputSimulation.MovePointer(Screen(fromX + (toX - fromX) * t, fromY + (toY - fromY) * t));
            Frame();
        }
        InputSimulation.ReleaseButton(0);
        Frame();
    }

    /// <summary>The UI draw items of the last frame, in drawing order.</summary>
    public List<DrawItem> UiItems() =>
        backend.lastFrame!.passes.Where(p => p.camera == camera).SelectMany(p => p.items).ToList();

    public void Dispose()
    {
        TweenManager.Reset();
        UICamera.ResetState();
        loop.Dispose();
    }
}
