using Engine;

/// <summary>A sprite of an atlas, drawn simple, sliced, tiled or filled (<see cref="UIBasicSprite"/>).</summary>
public partial class UISprite : UIBasicSprite
{
    [SerializeField] protected UIAtlas? mAtlas;
    [SerializeField] protected string mSpriteName = "";

    /// <summary>The sprite's data as last looked up (null: look it up again).</summary>
    [NonSerialized] private UISpriteData? _sprite;

    public UIAtlas? atlas
    {
        get => mAtlas;
        set
        {
            if (mAtlas != value)
            {
                RemoveFromPanel();
                mAtlas = value;
                _sprite = null;
                if (string.IsNullOrEmpty(mSpriteName) && mAtlas != null && mAtlas.spriteList.Count > 0)
                {
                    mSpriteName = mAtlas.spriteList[0].name;
                }
                MarkAsChanged();
                CreatePanel();
            }
        }
    }

    public string spriteName
    {
        get => mSpriteName;
        set
        {
            value ??= "";
            if (mSpriteName != value)
            {
                mSpriteName = value;
                _sprite = null;
                MarkAsChanged();
            }
        }
    }

    /// <summary>The sprite's data exists in the atlas.</summary>
    public bool isValid => GetAtlasSprite() != null;

    public override Material? material
    {
        get => mAtlas?.spriteMaterial;
        set { }
    }

    public override Texture? mainTexture => mAtlas?.texture;

    public override float pixelSize => mAtlas?.pixelSize ?? 1f;

    public override Vector4 border
    {
        get
        {
            UISpriteData? sp = GetAtlasSprite();
            return sp == null ? Vector4.zero : new Vector4(sp.borderLeft, sp.borderBottom, sp.borderRight, sp.borderTop);
        }
        set { }
    }

    protected override Vector2 imageSize
    {
        get
        {
            UISpriteData? sp = GetAtlasSprite();
            return sp == null ? Vector2.zero : new Vector2(sp.width, sp.height);
        }
    }

    /// <summary>The sprite's data (null when the atlas has no sprite of that name).</summary>
    public UISpriteData? GetAtlasSprite() => _sprite ??= mAtlas?.GetSprite(mSpriteName);

    public override void MarkAsChanged()
    {
        _sprite = null;
        base.MarkAsChanged();
    }

    public override Vector4 drawingDimensions
    {
        get
        {
            Vector4 d = base.drawingDimensions;
            UISpriteData? sp = GetAtlasSprite();
            if (sp == null || !sp.hasPadding || mType is Type.Sliced or Type.Tiled)
            {
                return d;
            }
            // Trimmed sprites: the drawn quad is inset by the trimmed padding, scaled to the widget's size.
            float fullW = sp.width + sp.paddingLeft + sp.paddingRight, fullH = sp.height + sp.paddingTop + sp.paddingBottom;
            float sx = (d.z - d.x) / MathF.Max(1f, fullW), sy = (d.w - d.y) / MathF.Max(1f, fullH);
            return new Vector4(d.x + sp.paddingLeft * sx, d.y + sp.paddingBottom * sy, d.z - sp.paddingRight * sx, d.w - sp.paddingTop * sy);
        }
    }

    /// <summary>Sets the size to the sprite's own (padding included) for the simple and filled types.</summary>
    public override void MakePixelPerfect()
    {
        UISpriteData? sp = GetAtlasSprite();
        if (sp != null && mType is Type.Simple or Type.Filled)
        {
            float ps = pixelSize;
            int w = (int)MathF.Round((sp.width + sp.paddingLeft + sp.paddingRight) * ps);
            int h = (int)MathF.Round((sp.height + sp.paddingTop + sp.paddingBottom) * ps);
            SetDimensions(w, h);
        }
        base.MakePixelPerfect();
    }

    public override void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols)
    {
        Texture? tex = mainTexture;
        UISpriteData? sp = GetAtlasSprite();
        if (tex == null || sp == null)
        {
            return;
        }
        // Sprite rectangles are in texture pixels (of the full texture) from the top-left corner.
        float s = LowScale(tex);
        var outer = new Rect(sp.x / s, sp.y / s, sp.width / s, sp.height / s);
        var inner = new Rect((sp.x + sp.borderLeft) / s, (sp.y + sp.borderTop) / s, (sp.width - sp.borderLeft - sp.borderRight) / s,
            (sp.height - sp.borderTop - sp.borderBottom) / s);
        Fill(verts, uvs, cols, ToTexCoords(outer, tex.width, tex.height), ToTexCoords(inner, tex.width, tex.height));
    }

    /// <summary>A pixel rectangle (from the top-left corner) as texture coordinates (from the bottom-left).</summary>
    public static Rect ToTexCoords(Rect pixels, int width, int height)
    {
        float w = Math.Max(1, width), h = Math.Max(1, height);
        return new Rect(pixels.x / w, 1f - (pixels.y + pixels.height) / h, pixels.width / w, pixels.height / h);
    }
}
