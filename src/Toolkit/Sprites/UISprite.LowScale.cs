using Engine;

/// <summary>Sprites of an atlas that shows its low material, and the scripts' fill setter.</summary>
public partial class UISprite
{
    /// <summary>Redraw requests a sprite makes when the low material turns out to be full size.</summary>
    public const int MaxLowScaleRefreshes = 3;

    [NonSerialized] private int _tryRefreshCount;

    /// <summary>The divisor of the sprite's rectangles for the texture shown.</summary>
    private float LowScale(Texture tex)
    {
        if (mAtlas == null)
        {
            return 1f;
        }
        bool low = mAtlas.CheckIsLowScale();
        float s = low ? mAtlas.lowScale : 1f;
        int r = mAtlas.CheckTextureLowScale(tex);
        if (r == 0)
        {
            s = mAtlas.lowScale;
        }
        else if (r == -1 && low)
        {
            if (_tryRefreshCount < MaxLowScaleRefreshes)
            {
                mAtlas.RefreshMaterial();
                _tryRefreshCount++;
            }
            s = 1f;
        }
        return s > 0f ? s : 1f;
    }

    /// <summary>The fill share, limited to 0..1; the same value again changes nothing.</summary>
    public void SetFillAmout(float value) => fillAmount = value;
}
