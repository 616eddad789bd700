/*
 * Gets and sets the sprite name of the object's UISprite; without that component Current gives
 * null and Apply changes nothing.
 */
using Engine;

namespace GameFrameWork;

/// <summary>Per page: the sprite name.</summary>
public class UIControllerItem_SpriteName : UIControllerDataItem<string>
{
    protected override object? Current() => GetComponent<UISprite>()?.spriteName;

    protected override void Apply(string value)
    {
        UISprite? s = GetComponent<UISprite>();
        if (s != null)
        {
            s.spriteName = value;
        }
    }
}
