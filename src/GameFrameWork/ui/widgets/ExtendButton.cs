using Engine;

namespace GameFrameWork;

/// <summary>A button with a grey disabled look that tells a process-wide hook of every press and release.</summary>
public class ExtendButton : BaseUI
{
    public enum GrayLv
    {
        Level0,
        Level1,
        Level2,
        Level3,
    }

    /// <summary>Told of every press and release of every button that reports (object, pressed, event type).</summary>
    public static Action<GameObject, bool, string>? onPublicPressEvent;

    public bool isEnablePublicEvent = true;
    public string publicEventType = "";
    public GrayLv grayLv = GrayLv.Level0;

    public override void Awake()
    {
        UIEventListener.Get(gameObject).onPress += OnPress;
    }

    private void OnPress(GameObject go, bool pressed)
    {
        if (isEnablePublicEvent)
        {
            onPublicPressEvent?.Invoke(go, pressed, publicEventType);
        }
    }

    /// <summary>The colour of the look: white when enabled, black carrying the grey level in red when disabled.</summary>
    public static Color LookColor(bool enabled, GrayLv level) => enabled ? Color.white : new Color((int)level / 255f, 0f, 0f, 1f);

    public void SetButtonEnable(bool b)
    {
        Color c = LookColor(b, grayLv);
        UIButton? button = GetComponent<UIButton>();
        if (button != null)
        {
            button.defaultColor = c;
            button.disabledColor = c;
            SetColor(c);
            button.isEnabled = b;
        }
        else
        {
            SetColor(c);
            BoxCollider? box = GetComponent<BoxCollider>();
            if (box != null)
            {
                box.enabled = b;
            }
        }
    }

    public void SetColor(Color c)
    {
        UISprite? sprite = GetComponent<UISprite>();
        if (sprite != null)
        {
            sprite.color = c;
        }
    }
}
