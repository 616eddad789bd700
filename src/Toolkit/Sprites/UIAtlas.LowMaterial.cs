using Engine;

/// <summary>
/// An atlas can show a smaller "low" material instead of its full one; its sprite rectangles, given in
/// pixels of the full texture, are then divided by <see cref="lowScale"/>.
/// </summary>
public sealed partial class UIAtlas
{
    [SerializeField] private string mLowMaterialPath = "";
    [SerializeField] private int mMaterialTextureWidth;
    [SerializeField] private int mMaterialTextureHeight;
    [SerializeField] private float mLowScale = 1f;

    public string lowMaterialPath
    {
        get => mLowMaterialPath;
        set => mLowMaterialPath = value ?? "";
    }

    /// <summary>Width of the full-resolution texture; 0 when not set.</summary>
    public int materialTextureWidth
    {
        get => mMaterialTextureWidth;
        set => mMaterialTextureWidth = value;
    }

    /// <summary>Height of the full-resolution texture; 0 when not set.</summary>
    public int materialTextureHeight
    {
        get => mMaterialTextureHeight;
        set => mMaterialTextureHeight = value;
    }

    /// <summary>Full size divided by low size.</summary>
    public float lowScale
    {
        get => mLowScale;
        set => mLowScale = value;
    }

    /// <summary>The path of the material shown now.</summary>
    public string showMaterialPath => _shownPath;

    /// <summary>The low material is shown.</summary>
    public bool CheckIsLowScale() => CheckMaterial() && _shownPath.Length > 0 && _shownPath == mLowMaterialPath;

    /// <summary>−2: the full size is not set; −1: no texture or one at least the full size; 0: a low texture.</summary>
    public int CheckTextureLowScale(Texture? texture)
    {
        if (mMaterialTextureWidth == 0 || mMaterialTextureHeight == 0)
        {
            return -2;
        }
        if (texture == null || (texture.width >= mMaterialTextureWidth && texture.height >= mMaterialTextureHeight))
        {
            return -1;
        }
        return 0;
    }

    /// <summary>Registers the atlas for the loader's redraw pass again.</summary>
    public void RefreshMaterial()
    {
        if (mMaterialPath.Length > 0)
        {
            atlasLoadCompleteMap.TryAdd(mMaterialPath, this);
        }
    }

    public Material? GetMaterialByEditor() => null;
}
