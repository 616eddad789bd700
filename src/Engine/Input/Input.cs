namespace Engine;

/// <summary>
/// Keyboard, pointer and touch state of the current frame. The backend (or a test, through
/// <see cref="InputSimulation"/>) reports raw events at any time on the main thread; the engine loop
/// turns them into this frame's state at the start of each frame, so "down" and "up" are true for
/// exactly one frame. Escape is an ordinary key. Positions are pixels from the lower-left corner.
/// </summary>
/// <remarks>
/// Nothing reported is lost, however quickly it happens: a key or button pressed and released between
/// two frames is down and up in the same frame (a tap), and a touch that began and ended between two
/// frames begins in one frame and ends in the next. A frame shows at most a press and then a release
/// of one key; whatever that key did after those (a second tap, a press after a release) waits for the
/// next frames, in order.
/// </remarks>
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
        TakeKeyEvents();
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
                if (Up.Contains(KeyCode.Mouse0))
                {
                    PendingTouches.Add((0, TouchPhase.Ended, mousePosition));
                }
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

    private static readonly HashSet<KeyCode> Deferred = new();
    private static readonly List<(KeyCode key, bool pressed)> Later = new();

    /// <summary>
    /// Applies the pending key events in order. A key shows a press, a release, or a press and then a
    /// release in one frame; its other events (a release and a new press, a second tap) stay pending,
    /// with every later event of that key, for the next frame.
    /// </summary>
    private static void TakeKeyEvents()
    {
        foreach ((KeyCode key, bool pressed) e in PendingKeys)
        {
            if (Deferred.Contains(e.key) || Up.Contains(e.key) || (e.pressed && Down.Contains(e.key)))
            {
                Deferred.Add(e.key);
                Later.Add(e);
                continue;
            }
            if (e.pressed)
            {
                if (Held.Add(e.key))
                {
                    Down.Add(e.key);
                }
            }
            else if (Held.Remove(e.key))
            {
                Up.Add(e.key);
            }
        }
        PendingKeys.Clear();
        PendingKeys.AddRange(Later);
        Later.Clear();
        Deferred.Clear();
    }

    private static readonly HashSet<int> DeferredTouches = new();
    private static readonly List<(int id, TouchPhase phase, Vector2 position)> LaterTouches = new();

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
        foreach ((int id, TouchPhase phase, Vector2 position) e in PendingTouches)
        {
            (int id, TouchPhase phase, Vector2 position) = e;
            bool known = ActiveTouches.TryGetValue(id, out Touch t);
            // A touch shows one beginning and one end a frame: one that began in this frame ends in
            // the next, and one that ended begins again in the next (with what follows, in order).
            bool began = known && t.phase == TouchPhase.Began;
            bool ended = known && t.phase is TouchPhase.Ended or TouchPhase.Canceled;
            if (DeferredTouches.Contains(id) || ended || (began && phase != TouchPhase.Moved && phase != TouchPhase.Stationary))
            {
                DeferredTouches.Add(id);
                LaterTouches.Add(e);
                continue;
            }
            if (phase == TouchPhase.Began || !known)
            {
                t = new Touch { fingerId = id, position = position, rawPosition = position, tapCount = 1, phase = TouchPhase.Began };
            }
            else
            {
                Vector2 delta = position - t.position;
                t.deltaPosition += delta;
                t.position = position;
                if (!began)
                {
                    t.phase = phase == TouchPhase.Moved && delta == Vector2.zero ? TouchPhase.Stationary : phase;
                }
            }
            t.deltaTime = Time.unscaledDeltaTime;
            ActiveTouches[id] = t;
        }
        PendingTouches.Clear();
        PendingTouches.AddRange(LaterTouches);
        LaterTouches.Clear();
        DeferredTouches.Clear();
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
