using Engine;

namespace GameFrameWork;

/// <summary>Tells the scripts of a sideways swipe over its object: true for a swipe to the right.</summary>
public class DragTabEventHandler : Behaviour
{
    /// <summary>Swipes of at most this many units are ignored.</summary>
    public const float MinSwipe = 20f;

    public bool _isDraging;
    public float _xOfferPos;
    public Action<bool>? onDragTabEvent;

    public override void Start()
    {
        UIEventListener listener = UIEventListener.Get(gameObject);
        listener.onDrag = OnDrag;
        listener.onPress = OnPress;
    }

    public void OnDrag(GameObject go, Vector2 delta)
    {
        if (_isDraging)
        {
            _xOfferPos += delta.x;
        }
    }

    public void OnPress(GameObject go, bool pressed)
    {
        _isDraging = pressed;
        if (!pressed)
        {
            if (MathF.Abs(_xOfferPos) > MinSwipe)
            {
                onDragTabEvent?.Invoke(_xOfferPos > 0f);
            }
            _xOfferPos = 0f;
        }
    }
}
