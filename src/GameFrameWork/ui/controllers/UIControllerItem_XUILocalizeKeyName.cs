/*
 * Reads the object's XUILocalize key but applies values through Text; without the component
 * nothing is applied.
 */
using Engine;

namespace GameFrameWork;

/// <summary>Per page: the localised text key.</summary>
public class UIControllerItem_XUILocalizeKeyName : UIControllerDataItem<string>
{
    protected override object? Current() => GetComponent<XUILocalize>()?.key;

    protected override void Apply(string value)
    {
        GetComponent<XUILocalize>()?.Text(value);
    }
}
