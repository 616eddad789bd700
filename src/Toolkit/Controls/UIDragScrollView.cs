using Engine;

/// <summary>Passes presses, drags and the scroll wheel on its object (which needs a collider) to a scroll view.</summary>
public sealed class UIDragScrollView : Behaviour
{
    public UIScrollView? scrollView;

    private UIScrollView? View => scrollView ??= gameObject.GetComponentInParent<UIScrollView>();

    public void OnPress(bool pressed)
    {
        UIScrollView? sv = View;
        if (sv != null && isActiveAndEnabled)
        {
            sv.Press(pressed);
            if (!pressed && sv.centerOnChild == null && sv.restrictWithinPanel)
            {
                sv.InvalidateBounds();
            }
        }
    }

    public void OnDrag(Vector2 delta)
    {
        if (isActiveAndEnabled)
        {
            View?.Drag();
        }
    }

    public void OnScroll(float delta)
    {
        if (isActiveAndEnabled)
        {
            View?.Scroll(delta);
        }
    }
}
