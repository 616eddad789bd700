/*
 * Draws a texture directly, without an atlas, taking it from the widget's own field or else from
 * its material. Changing the texture or material takes the widget off its panel, stores the value,
 * marks it changed and calls CreatePanel, in that order. Changes to the drawn part or the border
 * only mark it changed. OnFill turns these values into outer and inner texture rectangles for the
 * base class's Fill.
 */
using Engine;

/// <summary>A widget that draws a whole texture (or the <see cref="uvRect"/> part of it).</summary>
public class UITexture : UIBasicSprite
{
    [SerializeField] protected Texture? mTexture;
    [SerializeField] protected Material? mMat;
    [SerializeField] protected Rect mRect = new(0f, 0f, 1f, 1f);
    [SerializeField] protected Vector4 mBorder = Vector4.zero;

    public override Texture? mainTexture
    {
        get => mTexture ?? mMat?.mainTexture;
        set
        {
            if (mTexture != value)
            {
                RemoveFromPanel();
                mTexture = value;
                MarkAsChanged();
                CreatePanel();
            }
        }
    }

    public override Material? material
    {
        get => mMat;
        set
        {
            if (mMat != value)
            {
                RemoveFromPanel();
                mMat = value;
                MarkAsChanged();
                CreatePanel();
            }
        }
    }

    /// <summary>The part of the texture drawn, in texture coordinates.</summary>
    public Rect uvRect
    {
        get => mRect;
        set
        {
            if (mRect != value)
            {
                mRect = value;
                MarkAsChanged();
            }
        }
    }

    public override Vector4 border
    {
        get => mBorder;
        set
        {
            if (mBorder != value)
            {
                mBorder = value;
                MarkAsChanged();
            }
        }
    }

    /// <summary>
    /// Pixel size of the drawn part, not of the whole texture: 256 × 128 with an uvRect 0.5 wide
    /// and 1 high gives 128 × 128.
    /// </summary>
    protected override Vector2 imageSize
    {
        get
        {
            Texture? t = mainTexture;
            return t == null ? Vector2.zero : new Vector2(t.width * mRect.width, t.height * mRect.height);
        }
    }

    public override void MakePixelPerfect()
    {
        Texture? t = mainTexture;
        // Sliced and tiled types skip this and keep their size up to the base call.
        if (t != null && mType is Type.Simple or Type.Filled)
        {
            SetDimensions((int)MathF.Round(t.width * mRect.width), (int)MathF.Round(t.height * mRect.height));
        }
        base.MakePixelPerfect();
    }

    public override void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols)
    {
        Texture? tex = mainTexture;
        if (tex == null)
        {
            return;
        }
        Rect outer = mRect;
        // At least 1, so the divisions below never divide by zero.
        float w = Math.Max(1, tex.width), h = Math.Max(1, tex.height);
        // The border is in texture pixels (x left, y bottom, z right, w top): 10 left and 20 right
        // on a 100-pixel-wide texture drawn whole give inner x 0.1 and width 0.7.
        var inner = new Rect(outer.x + mBorder.x / w, outer.y + mBorder.y / h, outer.width - (mBorder.x + mBorder.z) / w, outer.height - (mBorder.y + mBorder.w) / h);
        Fill(verts, uvs, cols, outer, inner);
    }
}
