/*
 * Supplies the local position that the base class saves and applies for each page.
 */
using Engine;

namespace GameFrameWork;

/// <summary>Per page: the local position.</summary>
public class UIControllerItem_Position : UIControllerDataItem<Vector3>
{
    protected override object? Current() => transform.localPosition;

    protected override void Apply(Vector3 value)
    {
        transform.localPosition = value;
    }
}
