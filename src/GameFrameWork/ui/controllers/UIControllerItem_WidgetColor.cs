/*
 * Gets and sets the colour of the object's UIWidget; without one, Current gives null instead of a
 * default colour.
 */
using Engine;

namespace GameFrameWork;

/// <summary>Per page: the widget colour.</summary>
public class UIControllerItem_WidgetColor : UIControllerDataItem<Color>
{
    protected override object? Current() => GetComponent<UIWidget>() is UIWidget w ? w.color : null;

    protected override void Apply(Color value)
    {
        UIWidget? w = GetComponent<UIWidget>();
        if (w != null)
        {
            w.color = value;
        }
    }
}
