/*
 * Turns presses and drags on the bar into its value: Start forwards events from separate
 * background and foreground colliders to OnPress and OnDrag, which convert the pointer position
 * with ScreenToValue.
 */
using Engine;

/// <summary>A progress bar whose value follows the pointer pressed on it (its object, background or foreground need colliders).</summary>
public class UISlider : UIProgressBar
{
    public override void Start()
    {
        base.Start();
        foreach (UIWidget? w in new[] { mBG, mFG })
        {
            if (w != null && w.gameObject != gameObject && w.GetComponent<Collider>() != null)
            {
                UIEventListener l = UIEventListener.Get(w.gameObject);
                l.onPress += (go, pressed) => OnPress(pressed);
                l.onDrag += (go, delta) => OnDrag(delta);
            }
        }
    }

    public void OnPress(bool pressed)
    {
        if (!isActiveAndEnabled)
        {
            return;
        }
        // A release leaves the value as it is and only invokes onDragFinished.
        if (pressed)
        {
            value = ScreenToValue(UICamera.lastEventPosition);
        }
        else
        {
            onDragFinished?.Invoke(parmSelf);
        }
    }

    public void OnDrag(Vector2 delta)
    {
        // The delta goes unused: the value comes from the absolute pointer position.
        if (isActiveAndEnabled)
        {
            value = ScreenToValue(UICamera.lastEventPosition);
        }
    }
}
