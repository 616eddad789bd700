using Engine;

namespace Toolkit.Tests.Gallery;

/// <summary>
/// The gallery scene of content/Gallery loaded on a fresh headless engine (1280 × 720, so one UI pixel
/// is one screen pixel), with its pointer driven through the engine's input simulation.
/// </summary>
public sealed class GalleryScene : IDisposable
{
    private readonly string _savedPackage;
    private readonly Action<LogLevel, string> _onLog;

    public GalleryScene()
    {
        UICamera.ResetState();
        TweenManager.Reset();
        UIPanel.ResetFrame();
        UIRect.perObjectUpdate = true;
        _savedPackage = Application.streamingAssetsPath;
        Application.streamingAssetsPath = GalleryFiles.Package;
        _onLog = (level, text) =>
        {
            if (level == LogLevel.Error)
            {
                errors.Add(text);
            }
        };
        Debug.MessageLogged += _onLog;
        backend = new NullBackend(1280, 720);
        loop = new EngineLoop(new ManualClock(), backend);
        SceneManager.LoadScene("Gallery");
        Frame(3);
        camera = Find("UI Root/Camera").GetComponent<Camera>()!;
    }

    public NullBackend backend { get; }

    public EngineLoop loop { get; }

    public Camera camera { get; }

    /// <summary>Errors the engine console got since the scene started loading.</summary>
    public List<string> errors { get; } = new();

    public void Frame(int count = 1) => loop.RunFrames(count, 1.0 / 30.0);

    public static GameObject Find(string path) => GameObject.Find(path) ?? throw new InvalidOperationException("no object " + path);

    public static T Get<T>(string path) where T : Component =>
        Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on {path}");

    /// <summary>The screen point of a widget's centre (plus a UI-pixel offset).</summary>
    public Vector2 ScreenOf(string path, float dx = 0f, float dy = 0f)
    {
        Vector3 p = camera.WorldToScreenPoint(Get<UIWidget>(path).worldCenter);
        return new Vector2(p.x + dx, p.y + dy);
    }

    public void Click(Vector2 screen)
    {
        InputSimulation.MovePointer(screen);
        Frame();
        InputSimulation.PressButton(0);
        Frame();
        InputSimulation.ReleaseButton(0);
        Frame();
    }

    /// <summary>Presses at <paramref name="from"/>, moves by <paramref name="by"/> in even steps, one a frame, and releases.</summary>
    public void Drag(Vector2 from, Vector2 by, int steps)
    {
        InputSimulation.MovePointer(from);
        Frame();
        InputSimulation.PressButton(0);
        Frame();
        for (int i = 1; i <= steps; i++)
        {
            InputSimulation.MovePointer(from + by * (i / (float)steps));
            Frame();
        }
        InputSimulation.ReleaseButton(0);
        Frame();
    }

    public void Dispose()
    {
        Debug.MessageLogged -= _onLog;
        TweenManager.Reset();
        UICamera.ResetState();
        loop.Dispose();
        Application.streamingAssetsPath = _savedPackage;
    }
}
