using Engine;

/// <summary>
/// The event camera of the UI: once per frame it hit-tests the pointer (mouse or touches) against the
/// box colliders its camera sees and sends the toolkit's notifications to the objects hit, by method
/// name (<see cref="Notify"/>): "OnHover"(bool), "OnPress"(bool), "OnClick", "OnDoubleClick",
/// "OnSelect"(bool), "OnDragStart", "OnDrag"(Vector2 delta), "OnDragOver"/"OnDragOut"(GameObject
/// dragged), "OnDragEnd", "OnDrop"(GameObject dragged), "OnScroll"(float) and "OnKey"(KeyCode).
/// In <see cref="EventType.UI_3D"/> mode the hit widget with the greatest depth wins; hits outside a
/// clipping panel's region are ignored. The first enabled event camera handles the input of all.
/// </summary>
public sealed class UICamera : Behaviour
{
    public enum EventType
    {
        /// <summary>Nearest collider wins (3D objects).</summary>
        World_3D,

        /// <summary>Deepest widget wins.</summary>
        UI_3D,
    }

    public enum ClickNotification
    {
        None,
        Always,
        BasedOnDelta,
    }

    /// <summary>The state of the mouse or of one touch.</summary>
    public sealed class MouseOrTouch
    {
        public Vector2 pos;
        public Vector2 lastPos;
        public Vector2 delta;
        public Vector2 totalDelta;
        public Camera? pressedCam;
        public GameObject? last;
        public GameObject? current;
        public GameObject? pressed;
        public GameObject? dragged;
        public GameObject? lastClicked;
        public float pressTime;
        public float clickTime = -10f;
        public ClickNotification clickNotification = ClickNotification.Always;
        public bool touchBegan = true;
        public bool pressStarted;
        public bool dragStarted;
        public bool isMouse;
        public int fingerId = -1;
    }

    private static readonly List<UICamera> Cameras = new();
    private static readonly MouseOrTouch Mouse = new() { isMouse = true };
    private static readonly Dictionary<int, MouseOrTouch> Touches = new();
    private static GameObject? _selected;
    private static GameObject? _hover;
    private static int _processedFrame = -1;
    private static EngineLoop? _processedLoop;
    private static int _screenWidth = -1;
    private static int _screenHeight = -1;

    public delegate void OnScreenResize();

    /// <summary>
    /// Runs once the event camera sees that the screen size changed (after the UI roots rescaled and
    /// every rect under them re-anchored).
    /// </summary>
    public static OnScreenResize? onScreenResize;

    public EventType eventType = EventType.UI_3D;

    /// <summary>Layers whose colliders receive events (and that the camera sees).</summary>
    public int eventReceiverMask = -1;

    public bool useMouse = true;
    public bool useTouch = true;
    public bool useKeyboard = true;
    public bool allowMultiTouch = true;

    /// <summary>Screen pixels the pointer must move before a press becomes a drag.</summary>
    public float mouseDragThreshold = 4f;

    /// <summary>Screen pixels a pressed pointer may move and still click.</summary>
    public float mouseClickThreshold = 10f;

    public float touchDragThreshold = 40f;
    public float touchClickThreshold = 40f;

    /// <summary>Ray length; 0 or less: the camera's clip range.</summary>
    public float rangeDistance = -1f;

    /// <summary>Seconds between two clicks that make a double click.</summary>
    public static float doubleClickTime { get; set; } = 0.25f;

    /// <summary>Receives a copy of every notification.</summary>
    public static GameObject? genericEventHandler { get; set; }

    /// <summary>Gets the notifications of pointers that hit nothing.</summary>
    public static GameObject? fallThrough { get; set; }

    /// <summary>The event camera sending the current notification.</summary>
    public static UICamera? current { get; private set; }

    /// <summary>The camera of the last hit.</summary>
    public static Camera? currentCamera { get; private set; }

    /// <summary>The pointer whose event is being sent.</summary>
    public static MouseOrTouch? currentTouch { get; private set; }

    /// <summary>-1 for the mouse, else the finger id.</summary>
    public static int currentTouchID { get; private set; } = -100;

    public static KeyCode currentKey { get; private set; }

    /// <summary>The last ray-cast hit.</summary>
    public static RaycastHit lastHit;

    /// <summary>World point of the last hit.</summary>
    public static Vector3 lastWorldPosition { get; private set; }

    /// <summary>Screen point of the last event.</summary>
    public static Vector2 lastEventPosition { get; private set; }

    /// <summary>The object under the pointer after the last ray cast.</summary>
    public static GameObject? hoveredObject { get; private set; }

    /// <summary>True while an "OnDrag"-family notification is sent.</summary>
    public static bool isDragging { get; private set; }

    /// <summary>Enabled event cameras, the camera of highest depth first.</summary>
    public static IReadOnlyList<UICamera> list => Cameras;

    /// <summary>The camera that handles input (the first enabled one).</summary>
    public static UICamera? eventHandler => Cameras.Count > 0 ? Cameras[0] : null;

    public static Camera? mainCamera => eventHandler?.cachedCamera;

    /// <summary>The mouse's state.</summary>
    public static MouseOrTouch mouse => Mouse;

    /// <summary>The selected object (the pressed one; an input field keeps the keyboard while selected).</summary>
    public static GameObject? selectedObject
    {
        get => _selected != null && _selected.isDestroyed ? null : _selected;
        set
        {
            if (_selected == value)
            {
                return;
            }
            GameObject? old = _selected;
            _selected = value;
            if (old != null && !old.isDestroyed)
            {
                Notify(old, "OnSelect", false);
            }
            if (_selected != null)
            {
                Notify(_selected, "OnSelect", true);
            }
        }
    }

    /// <summary>The selected object is an input field.</summary>
    public static bool inputHasFocus => selectedObject != null && selectedObject.GetComponent<UIInput>() != null;

    /// <summary>Whether the pointer is over a UI collider now.</summary>
    public static bool isOverUI => Raycast(Input.mousePosition);

    public Camera cachedCamera => GetComponent<Camera>() ?? throw new InvalidOperationException("UICamera needs a Camera on its object.");

    /// <summary>Whether a pointer is pressing <paramref name="go"/>.</summary>
    public static bool IsPressed(GameObject? go)
    {
        if (go == null)
        {
            return false;
        }
        if (Mouse.pressed == go)
        {
            return true;
        }
        foreach (MouseOrTouch t in Touches.Values)
        {
            if (t.pressed == go)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The camera that draws <paramref name="layer"/>: an event camera first, else any enabled camera.</summary>
    public static Camera? FindCameraForLayer(int layer)
    {
        int bit = 1 << layer;
        foreach (UICamera uc in Cameras)
        {
            Camera? c = uc.GetComponent<Camera>();
            if (c != null && c.isActiveAndEnabled && (c.cullingMask & bit) != 0)
            {
                return c;
            }
        }
        foreach (Camera c in Camera.allCameras)
        {
            if ((c.cullingMask & bit) != 0)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Sends a notification by method name to <paramref name="go"/> (and to <see cref="genericEventHandler"/>).</summary>
    public static void Notify(GameObject? go, string funcName, object? obj)
    {
        if (go != null && !go.isDestroyed && go.activeInHierarchy)
        {
            go.SendMessage(funcName, obj, SendMessageOptions.DontRequireReceiver);
        }
        GameObject? generic = genericEventHandler;
        if (generic != null && generic != go && !generic.isDestroyed)
        {
            generic.SendMessage(funcName, obj, SendMessageOptions.DontRequireReceiver);
        }
    }

    /// <summary>
    /// Hit-tests a screen point against every event camera; on a hit sets <see cref="hoveredObject"/>,
    /// <see cref="lastHit"/> and <see cref="lastWorldPosition"/>.
    /// </summary>
    public static bool Raycast(Vector3 screenPos)
    {
        // Hovering tests the pointer every frame: the camera snapshot and the hit list are kept between
        // calls (a test made from inside one, by a hit check, gets its own).
        bool shared = !_raycastBusy;
        List<UICamera> cameras = shared ? RaycastCameras : new List<UICamera>();
        List<RaycastHit> hits = shared ? RaycastHits : new List<RaycastHit>();
        _raycastBusy = true;
        try
        {
            cameras.AddRange(Cameras);
            return Raycast(screenPos, cameras, hits);
        }
        finally
        {
            cameras.Clear();
            hits.Clear();
            if (shared)
            {
                _raycastBusy = false;
            }
        }
    }

    private static readonly List<UICamera> RaycastCameras = new();
    private static readonly List<RaycastHit> RaycastHits = new();
    private static bool _raycastBusy;

    private static bool Raycast(Vector3 screenPos, List<UICamera> cameras, List<RaycastHit> hits)
    {
        foreach (UICamera uc in cameras)
        {
            if (!uc.isActiveAndEnabled)
            {
                continue;
            }
            Camera cam = uc.cachedCamera;
            if (!cam.isActiveAndEnabled)
            {
                continue;
            }
            Vector3 vp = cam.ScreenToViewportPoint(screenPos);
            if (vp.x < 0f || vp.x > 1f || vp.y < 0f || vp.y > 1f)
            {
                continue;
            }
            Ray ray = cam.ScreenPointToRay(screenPos);
            float dist = uc.rangeDistance > 0f ? uc.rangeDistance : cam.farClipPlane - cam.nearClipPlane;
            if (Physics.RaycastAll(ray, hits, dist, cam.cullingMask & uc.eventReceiverMask) == 0)
            {
                continue;
            }
            RaycastHit? best = null;
            int bestDepth = int.MinValue;
            foreach (RaycastHit hit in hits)
            {
                GameObject go = hit.collider!.gameObject;
                UIWidget? own = go.GetComponent<UIWidget>();
                UIWidget? w = own ?? go.GetComponentInParent<UIWidget>();
                UIPanel? panel = w?.panel ?? UIPanel.Find(go.transform);
                if (panel != null && !panel.IsVisible(hit.point))
                {
                    continue;
                }
                if (own?.hitCheck != null && !own.hitCheck(hit.point))
                {
                    continue;
                }
                if (uc.eventType == EventType.World_3D)
                {
                    best = hit;
                    break;
                }
                int depth = w != null ? w.raycastDepth : (panel != null ? panel.depth * 1000 : int.MinValue + 1);
                if (best == null || depth > bestDepth)
                {
                    best = hit;
                    bestDepth = depth;
                }
            }
            if (best != null)
            {
                lastHit = best.Value;
                lastWorldPosition = best.Value.point;
                hoveredObject = best.Value.collider!.gameObject;
                currentCamera = cam;
                return true;
            }
        }
        hoveredObject = null;
        return false;
    }

    // ----- life cycle -----

    public override void OnEnable()
    {
        if (!Cameras.Contains(this))
        {
            Cameras.Add(this);
            SortCameras();
        }
    }

    public override void OnDisable() => Cameras.Remove(this);

    public override void OnDestroy() => Cameras.Remove(this);

    private static void SortCameras()
    {
        // Stable: cameras of equal depth keep the order they were enabled in.
        UICamera[] sorted = Cameras.OrderByDescending(c => c.GetComponent<Camera>()?.depth ?? 0f).ToArray();
        Cameras.Clear();
        Cameras.AddRange(sorted);
    }

    /// <summary>Forgets the pointer state (a new engine loop, tests).</summary>
    public static void ResetState()
    {
        Touches.Clear();
        Mouse.pressed = Mouse.dragged = Mouse.current = Mouse.last = Mouse.lastClicked = null;
        Mouse.dragStarted = Mouse.pressStarted = false;
        Mouse.clickTime = -10f;
        Mouse.pos = Mouse.lastPos = Mouse.delta = Mouse.totalDelta = Vector2.zero;
        _selected = null;
        _hover = null;
        hoveredObject = null;
        genericEventHandler = null;
        fallThrough = null;
        _processedFrame = -1;
        _processedLoop = null;
        _screenWidth = _screenHeight = -1;
        onScreenResize = null;
    }

    /// <summary>Notices a change of the screen size since the last frame: rescales the roots, re-anchors and tells <see cref="onScreenResize"/>.</summary>
    private static void CheckScreenSize()
    {
        int w = Screen.width, h = Screen.height;
        if (_screenWidth < 0)
        {
            _screenWidth = w;
            _screenHeight = h;
            return;
        }
        if (w == _screenWidth && h == _screenHeight)
        {
            return;
        }
        _screenWidth = w;
        _screenHeight = h;
        foreach (UIRoot root in UIRoot.list.ToArray())
        {
            root.UpdateScale();
        }
        UIRoot.Broadcast("UpdateAnchors");
        if (onScreenResize == null)
        {
            return;
        }
        foreach (OnScreenResize handler in onScreenResize.GetInvocationList().Cast<OnScreenResize>())
        {
            try
            {
                handler();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    public override void Update()
    {
        if (eventHandler != this)
        {
            return;
        }
        int frame = Time.frameCount;
        if (_processedFrame == frame && _processedLoop == EngineLoop.current)
        {
            return;
        }
        _processedFrame = frame;
        _processedLoop = EngineLoop.current;
        CheckScreenSize();
        current = this;
        if (useTouch && Input.touchCount > 0)
        {
            ProcessTouches();
        }
        else if (useMouse)
        {
            ProcessMouse();
        }
        if (useKeyboard)
        {
            ProcessKeys();
        }
        current = null;
        currentTouch = null;
    }

    private void ProcessMouse()
    {
        var pos = (Vector2)Input.mousePosition;
        Mouse.lastPos = Mouse.pos;
        Mouse.delta = pos - Mouse.pos;
        Mouse.pos = pos;
        lastEventPosition = pos;
        bool pressed = Input.GetMouseButtonDown(0);
        bool unpressed = Input.GetMouseButtonUp(0);
        bool held = Input.GetMouseButton(0);
        bool moved = Mouse.delta.sqrMagnitude > 0.0001f;
        if (pressed || unpressed || moved || held || Mouse.current == null)
        {
            Mouse.current = Raycast(pos) ? hoveredObject : fallThrough;
        }
        currentTouch = Mouse;
        currentTouchID = -1;
        if (!held && !unpressed && _hover != Mouse.current)
        {
            HoverOver(Mouse.current);
        }
        ProcessTouch(pressed, unpressed, mouseDragThreshold, mouseClickThreshold);
        float scroll = Input.mouseScrollDelta.y;
        if (scroll != 0f && Mouse.current != null)
        {
            Notify(Mouse.current, "OnScroll", scroll);
        }
        if (unpressed && _hover != Mouse.current)
        {
            HoverOver(Mouse.current);
        }
    }

    /// <summary>Moves the mouse hover to <paramref name="target"/>: the old object hears it left, the new one that it is entered.</summary>
    private static void HoverOver(GameObject? target)
    {
        GameObject? old = _hover;
        _hover = target;
        if (old != null)
        {
            Notify(old, "OnHover", false);
        }
        if (_hover != null)
        {
            Notify(_hover, "OnHover", true);
        }
    }

    private void ProcessTouches()
    {
        foreach (Touch t in Input.touches)
        {
            if (!allowMultiTouch && t.fingerId != 0)
            {
                continue;
            }
            if (!Touches.TryGetValue(t.fingerId, out MouseOrTouch? mt))
            {
                mt = new MouseOrTouch { fingerId = t.fingerId, pos = t.position };
                Touches[t.fingerId] = mt;
            }
            bool pressed = t.phase == TouchPhase.Began;
            bool unpressed = t.phase == TouchPhase.Ended || t.phase == TouchPhase.Canceled;
            mt.lastPos = mt.pos;
            mt.delta = pressed ? Vector2.zero : t.position - mt.pos;
            mt.pos = t.position;
            lastEventPosition = t.position;
            mt.current = Raycast(t.position) ? hoveredObject : fallThrough;
            currentTouch = mt;
            currentTouchID = t.fingerId;
            ProcessTouch(pressed, unpressed, touchDragThreshold, touchClickThreshold);
            if (unpressed)
            {
                Touches.Remove(t.fingerId);
            }
        }
    }

    /// <summary>Press, drag, release and click handling of the current pointer.</summary>
    private static void ProcessTouch(bool pressed, bool unpressed, float dragThreshold, float clickThreshold)
    {
        MouseOrTouch t = currentTouch!;
        if (pressed)
        {
            t.pressStarted = true;
            if (t.pressed != null)
            {
                Notify(t.pressed, "OnPress", false);
            }
            t.pressed = t.current;
            t.dragged = t.current;
            t.last = t.current;
            t.clickNotification = ClickNotification.BasedOnDelta;
            t.totalDelta = Vector2.zero;
            t.dragStarted = false;
            t.pressTime = Time.unscaledTime;
            t.pressedCam = currentCamera;
            if (t.pressed != null)
            {
                Notify(t.pressed, "OnPress", true);
            }
            if (selectedObject != t.pressed)
            {
                selectedObject = t.pressed;
            }
        }
        else if (t.pressed != null && (t.delta.sqrMagnitude > 0f || t.current != t.last))
        {
            t.totalDelta += t.delta;
            float mag = t.totalDelta.sqrMagnitude;
            bool justStarted = false;
            // Only movement past the threshold starts a drag: a pointer that trembles over the edge of
            // the pressed object (or onto an object inside it) still taps.
            if (!t.dragStarted && mag > dragThreshold * dragThreshold)
            {
                t.dragStarted = true;
                justStarted = true;
            }
            if (t.dragStarted)
            {
                isDragging = true;
                if (justStarted)
                {
                    Notify(t.dragged, "OnDragStart", null);
                    if (t.current != t.last && t.last != null)
                    {
                        Notify(t.last, "OnDragOut", t.dragged);
                    }
                    Notify(t.current, "OnDragOver", t.dragged);
                }
                else if (t.last != t.current)
                {
                    Notify(t.last, "OnDragOut", t.dragged);
                    Notify(t.current, "OnDragOver", t.dragged);
                }
                if (t.delta.sqrMagnitude > 0f)
                {
                    Notify(t.dragged, "OnDrag", t.delta);
                }
                t.last = t.current;
                isDragging = false;
                if (t.clickNotification != ClickNotification.None && mag > clickThreshold * clickThreshold)
                {
                    t.clickNotification = ClickNotification.None;
                }
            }
        }
        if (unpressed)
        {
            t.pressStarted = false;
            if (t.pressed != null)
            {
                if (t.dragStarted)
                {
                    isDragging = true;
                    Notify(t.last, "OnDragOut", t.dragged);
                    Notify(t.dragged, "OnDragEnd", null);
                    isDragging = false;
                }
                Notify(t.pressed, "OnPress", false);
                // A release over the pressed object clicks it, and so does one that never moved far
                // enough to drag, wherever the pointer trembled to.
                if ((t.pressed == t.current || !t.dragStarted) && t.clickNotification != ClickNotification.None)
                {
                    float now = Time.unscaledTime;
                    GameObject clicked = t.pressed;
                    Notify(clicked, "OnClick", null);
                    if (t.lastClicked == clicked && now - t.clickTime < doubleClickTime)
                    {
                        Notify(clicked, "OnDoubleClick", null);
                        t.clickTime = -10f;
                        t.lastClicked = null;
                    }
                    else
                    {
                        t.clickTime = now;
                        t.lastClicked = clicked;
                    }
                }
                else if (t.dragStarted && t.current != null)
                {
                    Notify(t.current, "OnDrop", t.dragged);
                }
            }
            t.dragStarted = false;
            t.pressed = null;
            t.dragged = null;
        }
    }

    private static readonly KeyCode[] NotifiedKeys =
    {
        KeyCode.Return, KeyCode.KeypadEnter, KeyCode.Escape, KeyCode.Tab, KeyCode.UpArrow, KeyCode.DownArrow,
        KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Backspace, KeyCode.Delete, KeyCode.Home, KeyCode.End,
    };

    private static void ProcessKeys()
    {
        GameObject? sel = selectedObject;
        if (sel == null)
        {
            return;
        }
        foreach (KeyCode k in NotifiedKeys)
        {
            if (Input.GetKeyDown(k))
            {
                currentKey = k;
                Notify(sel, "OnKey", k);
            }
        }
    }
}
