namespace Engine;

/// <summary>
/// Keyboard, pointer and touch state of the current frame. The backend (or a test, through
/// <see cref="InputSimulation"/>) reports raw events at any time on the main thread; the engine loop
/// turns them into this frame's state at the start of each frame, so "down" and "up" are true for
/// exactly one frame. Escape is an ordinary key. Positions are pixels from the lower-left corner.
/// </summary>
public static class Input
{
    private static readonly HashSet<KeyCode> Held = new();
    private static readonly HashSet<KeyCode> Down = new();
    private static readonly HashSet<KeyCode> Up = new();
    private static readonly List<(KeyCode key, bool pressed)> PendingKeys = new();
    private static readonly System.Text.StringBuilder PendingChars = new();
    private static readonly Dictionary<int, Touch> ActiveTouches = new();
    private static readonly List<(int id, TouchPhase phase, Vector2 position)> PendingTouches = new();
    private static readonly List<Touch> FrameTouches = new();
    private static Vector2 _pendingScroll;
    private static Vector3 _pendingPointer;
    private static bool _pointerMoved;

    /// <summary>Where the pointer is.</summary>
    public static Vector3 mousePosition { get; private set; }

    /// <summary>Scroll movement this frame (y: the wheel).</summary>
    public static Vector2 mouseScrollDelta { get; private set; }

    /// <summary>Characters typed this frame ("\b" for backspace, "\n" for return).</summary>
    public static string inputString { get; private set; } = "";

    public static bool anyKey => Held.Count > 0;

    public static bool anyKeyDown => Down.Count > 0;

    public static bool mousePresent { get; set; } = true;

    public static bool touchSupported { get; set; }

    /// <summary>When set, the left mouse button also acts as touch 0.</summary>
    public static bool simulateTouchWithMouse { get; set; }

    public static bool multiTouchEnabled { get; set; } = true;

    public static int touchCount => FrameTouches.Count;

    public static Touch[] touches => FrameTouches.ToArray();

    public static Touch GetTouch(int index) => FrameTouches[index];

    public static bool GetKey(KeyCode key) => Held.Contains(key);

    public static bool GetKeyDown(KeyCode key) => Down.Contains(key);

    public static bool GetKeyUp(KeyCode key) => Up.Contains(key);

    public static bool GetMouseButton(int button) => Held.Contains(MouseKey(button));

    public static bool GetMouseButtonDown(int button) => Down.Contains(MouseKey(button));

    public static bool GetMouseButtonUp(int button) => Up.Contains(MouseKey(button));

    private static KeyCode MouseKey(int button) => KeyCode.Mouse0 + Math.Clamp(button, 0, 6);

    // ----- raw events (backends and simulation) -----

    internal static void ReportKey(KeyCode key, bool pressed) => PendingKeys.Add((key, pressed));

    internal static void ReportPointer(Vector2 position)
    {
        _pendingPointer = new Vector3(position.x, position.y, 0f);
        _pointerMoved = true;
    }

    internal static void ReportScroll(Vector2 delta) => _pendingScroll += delta;

    internal static void ReportChars(string text) => PendingChars.Append(text);

    internal static void ReportTouch(int fingerId, TouchPhase phase, Vector2 position) => PendingTouches.Add((fingerId, phase, position));

    /// <summary>Turns the events since the last frame into this frame's state.</summary>
    internal static void BeginFrame()
    {
        Down.Clear();
        Up.Clear();
        foreach ((KeyCode key, bool pressed) in PendingKeys)
        {
            if (pressed)
            {
                if (Held.Add(key))
                {
                    Down.Add(key);
                }
            }
            else if (Held.Remove(key))
            {
                Up.Add(key);
            }
        }
        PendingKeys.Clear();
        if (_pointerMoved)
        {
            mousePosition = _pendingPointer;
            _pointerMoved = false;
        }
        mouseScrollDelta = _pendingScroll;
        _pendingScroll = Vector2.zero;
        inputString = PendingChars.ToString();
        PendingChars.Clear();
        if (simulateTouchWithMouse)
        {
            if (Down.Contains(KeyCode.Mouse0))
            {
                PendingTouches.Add((0, TouchPhase.Began, mousePosition));
            }
            else if (Up.Contains(KeyCode.Mouse0))
            {
                PendingTouches.Add((0, TouchPhase.Ended, mousePosition));
            }
            else if (Held.Contains(KeyCode.Mouse0))
            {
                PendingTouches.Add((0, TouchPhase.Moved, mousePosition));
            }
        }
        UpdateTouches();
    }

    private static void UpdateTouches()
    {
        foreach (int id in ActiveTouches.Keys.ToArray())
        {
            Touch t = ActiveTouches[id];
            if (t.phase == TouchPhase.Ended || t.phase == TouchPhase.Canceled)
            {
                ActiveTouches.Remove(id);
            }
            else
            {
                t.phase = TouchPhase.Stationary;
                t.deltaPosition = Vector2.zero;
                ActiveTouches[id] = t;
            }
        }
        foreach ((int id, TouchPhase phase, Vector2 position) in PendingTouches)
        {
            bool known = ActiveTouches.TryGetValue(id, out Touch t);
            if (phase == TouchPhase.Began || !known)
            {
                t = new Touch { fingerId = id, position = position, rawPosition = position, tapCount = 1, phase = TouchPhase.Began };
            }
            else
            {
                Vector2 delta = position - t.position;
                t.deltaPosition += delta;
                t.position = position;
                if (t.phase != TouchPhase.Began)
                {
                    t.phase = phase == TouchPhase.Moved && delta == Vector2.zero ? TouchPhase.Stationary : phase;
                }
                else if (phase == TouchPhase.Ended || phase == TouchPhase.Canceled)
                {
                    t.phase = phase;
                }
            }
            t.deltaTime = Time.unscaledDeltaTime;
            ActiveTouches[id] = t;
        }
        PendingTouches.Clear();
        FrameTouches.Clear();
        if (ActiveTouches.Count > 0)
        {
            foreach (Touch t in ActiveTouches.Values)
            {
                FrameTouches.Add(t);
            }
            FrameTouches.Sort(static (a, b) => a.fingerId.CompareTo(b.fingerId));
        }
    }

    /// <summary>Forgets all state and pending events.</summary>
    internal static void Reset()
    {
        Held.Clear();
        Down.Clear();
        Up.Clear();
        PendingKeys.Clear();
        PendingChars.Clear();
        ActiveTouches.Clear();
        PendingTouches.Clear();
        FrameTouches.Clear();
        _pendingScroll = Vector2.zero;
        _pointerMoved = false;
        mousePosition = Vector3.zero;
        mouseScrollDelta = Vector2.zero;
        inputString = "";
        simulateTouchWithMouse = false;
    }
}
