using Engine;

/// <summary>
/// Atlases whose material is loaded on demand: an atlas created without its material (or showing the
/// material of another path) that names a <see cref="materialPath"/> asks
/// <see cref="materialLoader"/> for it; when it arrives the atlas takes it and enters
/// <see cref="atlasLoadCompleteMap"/>, whose atlases the loader redraws once per frame.
/// </summary>
public sealed partial class UIAtlas
{
    /// <summary>The system's loader of on-demand materials; without one atlases keep the material they have.</summary>
    public static IAtlasMaterialLoader? materialLoader;

    /// <summary>Atlases that received their material since the loader's last late pass, by material path.</summary>
    public static readonly Dictionary<string, UIAtlas> atlasLoadCompleteMap = new(StringComparer.Ordinal);

    /// <summary>The resource path of the material loaded on demand; empty when the atlas carries its material.</summary>
    [SerializeField] private string mMaterialPath = "";

    /// <summary>The resource path of the atlas's own template asset.</summary>
    [SerializeField] private string mAssetsPath = "";

    [NonSerialized] private string _wantedPath = "";
    [NonSerialized] private string _shownPath = "";

    public string materialPath
    {
        get => mMaterialPath;
        set
        {
            mMaterialPath = value ?? "";
            RequestMaterial();
        }
    }

    public string assetsPath
    {
        get => mAssetsPath;
        set => mAssetsPath = value ?? "";
    }

    /// <summary>The atlas names a material path but has no material yet.</summary>
    public bool waitsForMaterial => mReplacement == null && material == null && mMaterialPath.Length > 0;

    public override void Awake() => RequestMaterial();

    /// <summary>Whether this atlas, or the one that replaces it, has its material.</summary>
    public bool CheckMaterial() => mReplacement != null ? mReplacement.CheckMaterial() : material != null;

    /// <summary>Every active sprite drawn from this atlas is marked changed and each of their panels refreshes once.</summary>
    public void MarkAsChangedByUI() => MarkSpritesAsChanged(activeOnly: true);

    private void RequestMaterial()
    {
        if (mMaterialPath.Length == 0 || (material != null && _shownPath == mMaterialPath))
        {
            return;
        }
        IAtlasMaterialLoader? loader = materialLoader;
        if (loader == null)
        {
            return;
        }
        _wantedPath = mMaterialPath;
        loader.GetRes(mMaterialPath, OnMaterial, this, mMaterialPath);
    }

    private void OnMaterial(object? asset, object? param)
    {
        string path = param as string ?? "";
        if (path != _wantedPath)
        {
            // The atlas wants another material by now: ask for that one.
            materialLoader?.GetRes(_wantedPath, OnMaterial, this, _wantedPath);
            return;
        }
        if (asset is not Material m)
        {
            return;
        }
        _shownPath = path;
        spriteMaterial = m;
        atlasLoadCompleteMap.TryAdd(path, this);
    }
}
