/*
 * Plain integer record that UISprite looks up by name in its atlas and reads to size, inset and
 * fill its quads; the setters and CopyFrom overwrite fields as given, with no range checks.
 */
using Engine;

/// <summary>
/// One sprite of an atlas: its rectangle in the texture (pixels from the top-left corner), its nine-slice
/// borders and the transparent padding that was trimmed away around it.
/// </summary>
[Serializable]
public sealed class UISpriteData
{
    public string name = "Sprite";
    public int x;
    public int y;
    public int width;
    public int height;
    public int borderLeft;
    public int borderRight;
    public int borderTop;
    public int borderBottom;
    public int paddingLeft;
    public int paddingRight;
    public int paddingTop;
    public int paddingBottom;

    /// <summary>
    /// OR-ing the four values gives zero only when all are zero, so one non-zero side is enough: 0,
    /// 0, 6, 0 gives 6, hence true.
    /// </summary>
    public bool hasBorder => (borderLeft | borderRight | borderTop | borderBottom) != 0;

    /// <summary>
    /// When false, UISprite.drawingDimensions returns the base rectangle without an inset.
    /// </summary>
    public bool hasPadding => (paddingLeft | paddingRight | paddingTop | paddingBottom) != 0;

    public void SetRect(int newX, int newY, int newWidth, int newHeight)
    {
        x = newX;
        y = newY;
        width = newWidth;
        height = newHeight;
    }

    /// <summary>
    /// Arguments run left, bottom, right, top, unlike the field order above; all are ints, so a
    /// swapped pair still compiles.
    /// </summary>
    public void SetPadding(int left, int bottom, int right, int top)
    {
        paddingLeft = left;
        paddingBottom = bottom;
        paddingRight = right;
        paddingTop = top;
    }

    public void SetBorder(int left, int bottom, int right, int top)
    {
        borderLeft = left;
        borderBottom = bottom;
        borderRight = right;
        borderTop = top;
    }

    /// <summary>
    /// Copies the rectangle, borders and padding but leaves name alone; null changes nothing.
    /// </summary>
    public void CopyFrom(UISpriteData? sd)
    {
        if (sd == null)
        {
            return;
        }
        x = sd.x;
        y = sd.y;
        width = sd.width;
        height = sd.height;
        borderLeft = sd.borderLeft;
        borderRight = sd.borderRight;
        borderTop = sd.borderTop;
        borderBottom = sd.borderBottom;
        paddingLeft = sd.paddingLeft;
        paddingRight = sd.paddingRight;
        paddingTop = sd.paddingTop;
        paddingBottom = sd.paddingBottom;
    }
}
