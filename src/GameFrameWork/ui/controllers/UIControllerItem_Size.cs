/*
 * Saves a widget's width and height as one vector per page; without a widget, Current returns
 * null, so nothing is saved, and Apply does nothing.
 */
using Engine;

namespace GameFrameWork;

/// <summary>Per page: the widget size (truncated to whole numbers).</summary>
public class UIControllerItem_Size : UIControllerDataItem<Vector2>
{
    protected override object? Current() => GetComponent<UIWidget>() is UIWidget w ? new Vector2(w.width, w.height) : null;

    protected override void Apply(Vector2 value)
    {
        UIWidget? w = GetComponent<UIWidget>();
        if (w != null)
        {
            w.width = (int)value.x;
            w.height = (int)value.y;
        }
    }
}
