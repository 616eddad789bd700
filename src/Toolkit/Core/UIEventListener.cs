/*
 * Turns the event methods called on a UI object into delegate calls, so other code can react to
 * clicks, presses, drags and keys without a Behaviour of its own. A caller obtains the listener
 * through Get or Add, then assigns delegates to its public fields. An incoming event passes the
 * collider test where one applies, then goes to one delegate of its pair, through Relay when it
 * carries no value and directly when it does. The delegateObject field is shared by the whole
 * listener and read at the moment of each event. On destruction the two held values are handed to
 * the static releaseValue hook and dropped.
 */
using Engine;

/// <summary>
/// Relays the UI camera's notifications of its object to delegates. Each event has an on-prefixed
/// delegate, called with the object (and the event's value), and an add-prefixed one, called with
/// <see cref="delegateObject"/> first; when the add-prefixed delegate is set it alone is called.
/// Except for drag start, drag and drag end, events are ignored while the object's collider is off
/// (unless <see cref="needsActiveCollider"/> is false).
/// </summary>
public sealed class UIEventListener : Behaviour
{
    /// <summary>
    /// In each of these signatures, go is the listener's own object, so one handler can serve
    /// several listeners and still tell them apart.
    /// </summary>
    public delegate void VoidDelegate(GameObject go);
    public delegate void BoolDelegate(GameObject go, bool state);
    public delegate void FloatDelegate(GameObject go, float delta);
    public delegate void VectorDelegate(GameObject go, Vector2 delta);
    /// <summary>
    /// The second object is the value OnDrop received, passed on unchanged, so a handler must
    /// accept null.
    /// </summary>
    public delegate void ObjectDelegate(GameObject go, GameObject? obj);
    public delegate void KeyCodeDelegate(GameObject go, KeyCode key);

    /// <summary>
    /// The signatures below mirror those above with delegateObject in front; it may be null when
    /// none was set.
    /// </summary>
    public delegate void ParamDelegate(object? delegateObject, GameObject go);
    public delegate void ParamBoolDelegate(object? delegateObject, GameObject go, bool state);
    public delegate void ParamFloatDelegate(object? delegateObject, GameObject go, float delta);
    public delegate void ParamVectorDelegate(object? delegateObject, GameObject go, Vector2 delta);
    public delegate void ParamObjectDelegate(object? delegateObject, GameObject go, GameObject? obj);
    public delegate void ParamKeyCodeDelegate(object? delegateObject, GameObject go, KeyCode key);

    /// <summary>A free value for the handlers.</summary>
    [NonSerialized] public object? parameter;

    /// <summary>The value passed first to every add-prefixed delegate.</summary>
    [NonSerialized] public object? delegateObject;

    /// <summary>
    /// These are plain delegate fields: assigning with = replaces the handlers of other callers,
    /// while += adds to them. A new event needs its pair here, a line in Clear and a relaying
    /// method.
    /// </summary>
    [NonSerialized] public VoidDelegate? onChange;
    [NonSerialized] public ParamDelegate? addChange;
    [NonSerialized] public VoidDelegate? onSubmit;
    [NonSerialized] public ParamDelegate? addSubmit;
    [NonSerialized] public VoidDelegate? onClick;
    [NonSerialized] public ParamDelegate? addClick;
    [NonSerialized] public VoidDelegate? onDoubleClick;
    [NonSerialized] public ParamDelegate? addDoubleClick;
    [NonSerialized] public BoolDelegate? onHover;
    [NonSerialized] public ParamBoolDelegate? addHover;
    [NonSerialized] public BoolDelegate? onPress;
    [NonSerialized] public ParamBoolDelegate? addPress;
    [NonSerialized] public BoolDelegate? onSelect;
    [NonSerialized] public ParamBoolDelegate? addSelect;
    [NonSerialized] public FloatDelegate? onScroll;
    [NonSerialized] public ParamFloatDelegate? addScroll;
    [NonSerialized] public VoidDelegate? onDragStart;
    [NonSerialized] public ParamDelegate? addDragStart;
    [NonSerialized] public VectorDelegate? onDrag;
    [NonSerialized] public ParamVectorDelegate? addDrag;
    [NonSerialized] public VoidDelegate? onDragOver;
    [NonSerialized] public ParamDelegate? addDragOver;
    [NonSerialized] public VoidDelegate? onDragOut;
    [NonSerialized] public ParamDelegate? addDragOut;
    [NonSerialized] public VoidDelegate? onDragEnd;
    [NonSerialized] public ParamDelegate? addDragEnd;
    [NonSerialized] public ObjectDelegate? onDrop;
    [NonSerialized] public ParamObjectDelegate? addDrop;
    [NonSerialized] public KeyCodeDelegate? onKey;
    [NonSerialized] public ParamKeyCodeDelegate? addKey;
    [NonSerialized] public BoolDelegate? onTooltip;
    [NonSerialized] public ParamBoolDelegate? addTooltip;

    /// <summary>Events need an enabled collider on the object.</summary>
    public bool needsActiveCollider = true;

    /// <summary>True when events may reach the handlers: no collider needed, or the object's collider is enabled.</summary>
    public bool isColliderEnabled
    {
        // Worked out again at each event, so a collider that is added, enabled or disabled later
        // counts from the next event on.
        get
        {
            if (!needsActiveCollider)
            {
                return true;
            }
            Collider? c = GetComponent<Collider>();
            // An object without a collider is treated like one whose collider is off.
            return c != null && c.enabled;
        }
    }

    /// <summary>The object's listener, added when missing.</summary>
    public static UIEventListener Get(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        // Repeated calls for one object return the same listener, so its callers share one set of
        // handlers.
        return go.GetComponent<UIEventListener>() ?? go.AddComponent<UIEventListener>();
    }

    /// <summary>As <see cref="Get"/>, then sets <see cref="delegateObject"/>.</summary>
    public static UIEventListener Add(GameObject go, object? delegateObject)
    {
        UIEventListener l = Get(go);
        // Replaces the value for handlers already assigned too, since they receive whatever the
        // field holds when the event arrives. Passing null clears it.
        l.delegateObject = delegateObject;
        return l;
    }

    /// <summary>Drops the values and every handler.</summary>
    public void Clear()
    {
        // Leaves needsActiveCollider as it is, because that is a setting and not a handler or a
        // value.
        parameter = null;
        delegateObject = null;
        onChange = null; addChange = null;
        onSubmit = null; addSubmit = null;
        onClick = null; addClick = null;
        onDoubleClick = null; addDoubleClick = null;
        onHover = null; addHover = null;
        onPress = null; addPress = null;
        onSelect = null; addSelect = null;
        onScroll = null; addScroll = null;
        onDragStart = null; addDragStart = null;
        onDrag = null; addDrag = null;
        onDragOver = null; addDragOver = null;
        onDragOut = null; addDragOut = null;
        onDragEnd = null; addDragEnd = null;
        onDrop = null; addDrop = null;
        onKey = null; addKey = null;
        onTooltip = null; addTooltip = null;
    }

    public void OnChange() { if (isColliderEnabled) Relay(addChange, onChange); }

    public void OnSubmit() { if (isColliderEnabled) Relay(addSubmit, onSubmit); }

    public void OnClick() { if (isColliderEnabled) Relay(addClick, onClick); }

    public void OnDoubleClick() { if (isColliderEnabled) Relay(addDoubleClick, onDoubleClick); }

    /// <summary>
    /// Events with a value cannot use Relay, whose delegate types take none, so each repeats the
    /// same choice: the add-prefixed delegate first, the other only when that is null.
    /// </summary>
    public void OnHover(bool isOver)
    {
        if (!isColliderEnabled) return;
        if (addHover != null) addHover(delegateObject, gameObject, isOver);
        else onHover?.Invoke(gameObject, isOver);
    }

    public void OnPress(bool isPressed)
    {
        // The test covers release as well as press. If the collider is turned off while the object
        // is held, the handler gets true with no false after it, so handlers should not rely on
        // pairs.
        if (!isColliderEnabled) return;
        if (addPress != null) addPress(delegateObject, gameObject, isPressed);
        else onPress?.Invoke(gameObject, isPressed);
    }

    public void OnSelect(bool selected)
    {
        if (!isColliderEnabled) return;
        if (addSelect != null) addSelect(delegateObject, gameObject, selected);
        else onSelect?.Invoke(gameObject, selected);
    }

    public void OnScroll(float delta)
    {
        if (!isColliderEnabled) return;
        if (addScroll != null) addScroll(delegateObject, gameObject, delta);
        else onScroll?.Invoke(gameObject, delta);
    }

    /// <summary>
    /// Skipping the collider test here, in OnDrag and in OnDragEnd lets a drag run to its end even
    /// when the collider is switched off midway.
    /// </summary>
    public void OnDragStart() => Relay(addDragStart, onDragStart);

    public void OnDrag(Vector2 delta)
    {
        if (addDrag != null) addDrag(delegateObject, gameObject, delta);
        else onDrag?.Invoke(gameObject, delta);
    }

    public void OnDragOver() { if (isColliderEnabled) Relay(addDragOver, onDragOver); }

    public void OnDragOut() { if (isColliderEnabled) Relay(addDragOut, onDragOut); }

    public void OnDragEnd() => Relay(addDragEnd, onDragEnd);

    public void OnDrop(GameObject? go)
    {
        if (!isColliderEnabled) return;
        // A null go is still relayed; it does not suppress the event.
        if (addDrop != null) addDrop(delegateObject, gameObject, go);
        else onDrop?.Invoke(gameObject, go);
    }

    public void OnKey(KeyCode key)
    {
        if (!isColliderEnabled) return;
        if (addKey != null) addKey(delegateObject, gameObject, key);
        else onKey?.Invoke(gameObject, key);
    }

    public void OnTooltip(bool show)
    {
        if (!isColliderEnabled) return;
        if (addTooltip != null) addTooltip(delegateObject, gameObject, show);
        else onTooltip?.Invoke(gameObject, show);
    }

    /// <summary>Releases a script value held in <see cref="parameter"/> or <see cref="delegateObject"/> when the listener goes (set by the script host).</summary>
    public static Action<object>? releaseValue;

    public override void OnDestroy()
    {
        // With no hook set nothing is released, yet both fields are still cleared below.
        if (parameter != null) releaseValue?.Invoke(parameter);
        // The reference test keeps one object from being released twice. If both fields hold the
        // same object, the line above releases it and this one skips it; two separate objects are
        // each released, even if they compare equal.
        if (delegateObject != null && !ReferenceEquals(delegateObject, parameter)) releaseValue?.Invoke(delegateObject);
        parameter = null;
        delegateObject = null;
    }

    /// <summary>
    /// Takes the delegates as arguments, so a handler that calls Clear or reassigns the fields does
    /// not alter the call in progress. When both are null the event is dropped silently.
    /// </summary>
    private void Relay(ParamDelegate? add, VoidDelegate? on)
    {
        if (add != null)
        {
            add(delegateObject, gameObject);
        }
        else
        {
            on?.Invoke(gameObject);
        }
    }
}
