namespace Engine;

/// <summary>The look of an overlay label: font size in screen pixels, alignment inside its rectangle, colour.</summary>
public sealed class GUIStyle
{
    public int fontSize = 14;

    public TextAnchor alignment = TextAnchor.UpperLeft;

    public GUIStyleState normal = new();
}

public sealed class GUIStyleState
{
    public Color textColor = Color.white;
}

/// <summary>
/// Immediate-mode overlay labels, called from the drawing pass (<see cref="Behaviour.OnGUI"/>): each
/// call shows a text in a rectangle of screen pixels (origin at the top-left corner, y downwards) for
/// this frame only. The labels are text renderers under an overlay object of its own, kept across
/// scene loads, seen by one orthographic camera drawn after every other camera; the overlay sits far
/// away from the scene so that no scene camera sees it.
/// </summary>
public static class GUI
{
    /// <summary>The layer of the overlay's objects; only the overlay camera draws it.</summary>
    public const int OverlayLayer = 31;

    public const string OverlayName = "GUI Overlay";

    // Far along +z, beyond every scene camera's far plane.
    private const float OverlayDistance = 100000f;

    private static readonly List<TextRenderer> Labels = new();
    private static GameObject? _root;
    private static Camera? _camera;
    private static int _used;

    /// <summary>The labels shown this frame, for inspection: text, screen rectangle, style.</summary>
    public static IReadOnlyList<TextRenderer> labels => Labels.Take(_used).ToList();

    public static void Label(Rect position, string? text) => Label(position, text, null);

    public static void Label(Rect position, string? text, GUIStyle? style)
    {
        style ??= new GUIStyle();
        EnsureOverlay();
        TextRenderer label;
        if (_used < Labels.Count && Labels[_used])
        {
            label = Labels[_used];
        }
        else
        {
            var go = new GameObject("GUI Label") { layer = OverlayLayer };
            go.transform.SetParent(_root!.transform, false);
            label = go.AddComponent<TextRenderer>();
            if (_used < Labels.Count)
            {
                Labels[_used] = label;
            }
            else
            {
                Labels.Add(label);
            }
        }
        _used++;
        label.gameObject.SetActive(true);
        label.text = text ?? "";
        label.color = style.normal.textColor;
        // A text renderer's line is characterSize × fontSize / 10 world units; the overlay's unit is a pixel.
        label.fontSize = Math.Max(1, style.fontSize);
        label.characterSize = 10f;
        label.anchor = style.alignment;
        int column = (int)style.alignment % 3;
        int row = (int)style.alignment / 3;
        label.alignment = (TextAlignment)column;
        float w = Screen.width;
        float h = Screen.height;
        float x = position.x + position.width * column / 2f;
        float y = position.y + position.height * row / 2f;
        label.transform.localPosition = new Vector3(x - w / 2f, h / 2f - y, 0f);
    }

    internal static void BeginPass() => _used = 0;

    /// <summary>Hides the labels not drawn in this pass and fits the camera to the screen.</summary>
    internal static void EndPass()
    {
        for (int i = _used; i < Labels.Count; i++)
        {
            if (Labels[i] && Labels[i].gameObject.activeSelf)
            {
                Labels[i].gameObject.SetActive(false);
            }
        }
        if (_camera)
        {
            _camera!.orthographicSize = Math.Max(1, Screen.height) / 2f;
        }
    }

    private static void EnsureOverlay()
    {
        if (_root)
        {
            return;
        }
        Labels.Clear();
        _root = new GameObject(OverlayName) { layer = OverlayLayer };
        _root.transform.position = new Vector3(0f, 0f, OverlayDistance);
        EngineObject.DontDestroyOnLoad(_root);
        var cameraObject = new GameObject("GUI Camera") { layer = OverlayLayer };
        cameraObject.transform.SetParent(_root.transform, false);
        cameraObject.transform.localPosition = new Vector3(0f, 0f, -10f);
        _camera = cameraObject.AddComponent<Camera>();
        _camera.orthographic = true;
        _camera.orthographicSize = Math.Max(1, Screen.height) / 2f;
        _camera.nearClipPlane = 0.3f;
        _camera.farClipPlane = 100f;
        _camera.clearFlags = CameraClearFlags.Depth;
        _camera.cullingMask = 1 << OverlayLayer;
        _camera.depth = 1000f;
    }

    internal static void Reset()
    {
        Labels.Clear();
        _root = null;
        _camera = null;
        _used = 0;
    }
}
