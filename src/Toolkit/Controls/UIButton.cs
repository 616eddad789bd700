/*
 * Keeps a button's look in step with its state and runs its click delegates. The hover and press
 * handlers and the isEnabled setter choose a state and hand it to SetState, which starts the
 * colour tween and swaps the sprite. Init records the target's own colour and sprite as the normal
 * look; it runs once, from whichever of Start, SetState or defaultColor needs it first, and must
 * do so before any tint is applied.
 */
using Engine;

/// <summary>
/// A button: tints its <see cref="tweenTarget"/> (and swaps its sprite) for the normal, hover, pressed
/// and disabled states with a colour tween, and runs <see cref="onClick"/> when clicked while enabled
/// (<see cref="current"/> is the button meanwhile). Disabling turns the collider off.
/// </summary>
public class UIButton : Behaviour
{
    public enum State
    {
        Normal,
        Hover,
        Pressed,
        Disabled,
    }

    /// <summary>
    /// Set just while onClick runs; being shared, it also keeps a second button from running its
    /// clicks inside the first one's.
    /// </summary>
    public static UIButton? current { get; private set; }

    public GameObject? tweenTarget;
    public Color hover = new(225f / 255f, 200f / 255f, 150f / 255f, 1f);
    public Color pressed = new(183f / 255f, 163f / 255f, 123f / 255f, 1f);
    public Color disabledColor = Color.grey;
    public float duration = 0.2f;
    public string normalSprite = "";
    public string hoverSprite = "";
    public string pressedSprite = "";
    public string disabledSprite = "";
    public List<EventDelegate> onClick = new();

    [NonSerialized] private Color _defaultColor;
    [NonSerialized] private bool _initDone;
    [NonSerialized] private UISprite? _sprite;

    public State state { get; private set; } = State.Normal;

    /// <summary>The colour of the normal state (read from the target at start).</summary>
    public Color defaultColor
    {
        get
        {
            Init();
            return _defaultColor;
        }
        set
        {
            // Without this, a later Init would overwrite the assigned colour with the widget's.
            Init();
            _defaultColor = value;
            if (state == State.Normal)
            {
                SetState(State.Normal, false);
            }
        }
    }

    /// <summary>
    /// With a collider, the setter switches that and leaves the component alone; without one, it
    /// switches the component. The getter needs the component enabled and the collider, if there is
    /// one, enabled too.
    /// </summary>
    public bool isEnabled
    {
        get
        {
            if (!enabled)
            {
                return false;
            }
            Collider? c = GetComponent<Collider>();
            return c == null || c.enabled;
        }
        set
        {
            // An unchanged value returns early, so it does not reset a hovered or pressed button
            // to normal.
            if (isEnabled == value)
            {
                return;
            }
            Collider? c = GetComponent<Collider>();
            if (c != null)
            {
                c.enabled = value;
            }
            else
            {
                enabled = value;
            }
            SetState(value ? State.Normal : State.Disabled, false);
        }
    }

    private void Init()
    {
        if (_initDone)
        {
            return;
        }
        _initDone = true;
        tweenTarget ??= gameObject;
        UIWidget? w = tweenTarget.GetComponent<UIWidget>();
        // A target without a widget counts as white.
        _defaultColor = w?.color ?? Color.white;
        _sprite = tweenTarget.GetComponent<UISprite>();
        // A normalSprite that was already set wins over the sprite the target shows.
        if (_sprite != null && string.IsNullOrEmpty(normalSprite))
        {
            normalSprite = _sprite.spriteName;
        }
    }

    public override void Start()
    {
        Init();
        // The normal look is what the target shows already, so just the disabled one has to be
        // applied.
        if (!isEnabled)
        {
            SetState(State.Disabled, true);
        }
    }

    public void OnHover(bool isOver)
    {
        // A held button keeps its pressed look while the pointer moves on and off it.
        if (isEnabled && !UICamera.IsPressed(gameObject))
        {
            SetState(isOver ? State.Hover : State.Normal, false);
        }
    }

    public void OnPress(bool isPressed)
    {
        if (!isEnabled)
        {
            return;
        }
        // On release the button goes to hover if the touch is still over it, else to normal.
        SetState(isPressed ? State.Pressed : (UICamera.currentTouch?.current == gameObject ? State.Hover : State.Normal), false);
    }

    public void OnClick()
    {
        if (current == null && isEnabled)
        {
            current = this;
            try
            {
                EventDelegate.Execute(onClick);
            }
            finally
            {
                // Cleared even if a delegate throws; otherwise no button would respond to clicks
                // again.
                current = null;
            }
        }
    }

    /// <summary>Shows a state (at once, or with the colour tween).</summary>
    public void SetState(State newState, bool instant)
    {
        Init();
        state = newState;
        Color c = newState switch
        {
            State.Hover => hover,
            State.Pressed => pressed,
            State.Disabled => disabledColor,
            _ => _defaultColor,
        };
        if (tweenTarget != null && tweenTarget.GetComponent<UIWidget>() != null)
        {
            TweenColor tc = TweenColor.Begin(tweenTarget, instant ? 0f : duration, c);
            if (instant)
            {
                tc.enabled = false;
            }
        }
        if (_sprite != null)
        {
            string name = newState switch
            {
                State.Hover => hoverSprite,
                State.Pressed => pressedSprite,
                State.Disabled => disabledSprite,
                _ => normalSprite,
            };
            // A state without a sprite of its own shows the normal one.
            _sprite.spriteName = string.IsNullOrEmpty(name) ? normalSprite : name;
        }
    }
}
