using Engine;

namespace GameFrameWork;

/// <summary>
/// The single entry point through which the system and the scripts load, check and release content.
/// Every call picks its mode (<see cref="AssetLoadMode"/>) from the build switches: bundle loads go to
/// the registry and the bundle loaders, resources-mode and editor-mode loads to their loaders. The
/// asset callback of an asynchronous load receives the loaded object (or null) and the caller's own
/// parameter unchanged. Main thread only.
/// </summary>
public static partial class AssetManager
{
    private const string ManifestNotLoaded = "AB配置文件Manifest还没加载！  ";

    private static readonly ABAdapter _abAdapter = new();
    private static readonly LoadAsynAB _loadAsynAB = new(_abAdapter);
    private static readonly LoadSyncAB _loadSyncAB = new(_abAdapter);
    private static readonly LoadResources _loadResources = new();
    private static readonly EditorLoadResources _editorLoadResources = new();
    private static string? _streamingAssets;
    private static AssetBundleManifest? _mainAllfest;

    /// <summary>The engine's app-package content root (the engine's current one unless set).</summary>
    public static string streamingAssets
    {
        get => _streamingAssets ?? Application.streamingAssetsPath;
        set => _streamingAssets = value;
    }

    public static string replace_assetbundleName { get; set; } = ".assetbundles";

    /// <summary>The text of the optional alias file (<see cref="InitAliasVersion"/>).</summary>
    public static string package_version { get; set; } = "";

    /// <summary>The start-up component: the host of the multi-frame steps of downloads, version requests and app-package reads.</summary>
    public static Behaviour? gameStartMono { get; set; }

    /// <summary>The bundle registry.</summary>
    public static ABAdapter abAdapter => _abAdapter;

    /// <summary>Open bundles synchronously (true) or one asynchronous open per frame (false).</summary>
    public static bool isSyncLoadAB
    {
        get => _abAdapter.isSyncLoadAB;
        set => _abAdapter.isSyncLoadAB = value;
    }

    /// <summary>The dependency manifest; null until <see cref="LoadAllManifest"/> succeeds and after <see cref="DestroyAll"/>.</summary>
    internal static AssetBundleManifest? mainManifest => _mainAllfest;

    internal static LoadAsynAB loadAsynAB => _loadAsynAB;

    /// <summary>Once per frame from the start-up component, after the window pump: opens and delivers bundles.</summary>
    public static void Update()
    {
        _abAdapter.Update();
        DynamicDownManager.instance.Update();
    }

    // ----- manifest -----

    /// <summary>
    /// Loads the dependency manifest from the manifest bundle (persistent storage first, else the app
    /// package) and hands it to <paramref name="action"/>; null when it cannot be read. Resources mode
    /// reads nothing.
    /// </summary>
    public static void LoadAllManifest(Action<AssetBundleManifest?>? action)
    {
        if (PredefineUtil.IS_RESOURCES)
        {
            action?.Invoke(_mainAllfest);
            return;
        }
        // The engine keeps no download cache of bundles, so there is nothing to clear first.
        string relative = PathData.URL_UNCOMPRESS_ASSET + "/" + PathData.MAIN_FEAST_NAME;
        string file = PersistentFileUtil.IsExistFile(relative)
            ? PersistentFileUtil.GetPersistentFilePath(relative)
            : StreamingFileUtil.GetWWWStreamFilePath(relative);
        // A build without content has no manifest bundle: that is no error, the callback just gets nothing.
        AssetBundle? bundle = File.Exists(file) ? AssetBundle_LoadFromFile(file) : null;
        AssetBundleManifest? manifest = bundle?.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);
        bundle?.Unload(false);
        if (manifest != null)
        {
            _mainAllfest = manifest;
        }
        action?.Invoke(manifest);
    }

    /// <summary>Every direct and indirect dependency the manifest lists for a download name; null while no manifest is loaded.</summary>
    public static string[]? GetAllDependencies(string assetBundleName) => _mainAllfest?.GetAllDependencies(assetBundleName);

    // ----- asynchronous loads -----

    /// <summary>Loads one asset; the callback runs at once when its bundle is open, else from a later frame's <see cref="Update"/>.</summary>
    public static void LoadAsset(string path, Action<object?, object?>? action, object? parm) => LoadAsyn(path, action, parm, false, -1);

    /// <summary>As <see cref="LoadAsset"/>, delivering the array of all assets of the bundle.</summary>
    public static void LoadSpritesAsset(string path, Action<object?, object?>? action, object? parm) => LoadAsyn(path, action, parm, true, -1);

    /// <summary>As <see cref="LoadAsset"/> (<paramref name="isABPackage"/> delivers all assets), with missing files fetched at background priority.</summary>
    public static void LoadAssetBackground(string path, Action<object?, object?>? action, object? parm, bool isABPackage, int backgrounpIndex) =>
        LoadAsyn(path, action, parm, isABPackage, backgrounpIndex);

    /// <summary>
    /// Loads every path: <paramref name="oneAction"/> (asset, parm) per path, <paramref name="allAction"/>
    /// (parm) once all have reported. The paths must be distinct (a repeated path raises before any load).
    /// </summary>
    public static void LoadAssets(string[]? paths, Action<object?>? allAction, Action<object?, object?>? oneAction, object? parm)
    {
        if (paths == null || paths.Length == 0)
        {
            LogManager.instance.LogWarning("LoadAssets需要加载的资源为空");
            return;
        }
        var pending = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string path in paths)
        {
            pending.Add(path, path);
        }
        void OnOne(object? asset, object? pathParm)
        {
            pending.Remove(pathParm as string ?? "");
            oneAction?.Invoke(asset, parm);
            if (pending.Count == 0)
            {
                allAction?.Invoke(parm);
            }
        }
        foreach (string path in paths)
        {
            LoadAsset(path, OnOne, path);
        }
    }

    private static void LoadAsyn(string path, Action<object?, object?>? action, object? parm, bool isABPackage, int backgrounpIndex)
    {
        switch (AssetLoadModes.Current)
        {
            case AssetLoadMode.Editor:
            {
                string p = ResourcePaths.JoinWhenMissing(path);
                if (isABPackage)
                {
                    _editorLoadResources.LoadSpritesResource(p, action, parm);
                }
                else
                {
                    _editorLoadResources.LoadResource(p, action, parm);
                }
                return;
            }
            case AssetLoadMode.Resources:
            {
                string p = ResourcePaths.JoinWhenMissing(path);
                if (isABPackage)
                {
                    _loadResources.LoadSpriteResource(p, action, parm);
                }
                else
                {
                    _loadResources.LoadResource(p, action, parm);
                }
                return;
            }
            default:
                if (_mainAllfest == null)
                {
                    LogManager.instance.LogNormal(ManifestNotLoaded + path);
                    return;
                }
                _loadAsynAB.JLoadAsynFromFile(path, action, parm, isABPackage, backgrounpIndex);
                return;
        }
    }

    // ----- synchronous load -----

    /// <summary>Loads one asset now (the path relative to the resource root); null when it cannot be had.</summary>
    public static object? LoadAssetSync(string path)
    {
        string p = ResourcePaths.AlwaysJoin(path);
        switch (AssetLoadModes.Current)
        {
            case AssetLoadMode.Editor:
                return _editorLoadResources.LoadResource(p, null, null);
            case AssetLoadMode.Resources:
                return _loadResources.LoadResource(p, null, null);
            default:
                if (_mainAllfest == null)
                {
                    LogManager.instance.LogNormal(ManifestNotLoaded + p);
                    return null;
                }
                return _loadSyncAB.JLoadSyncFromFile(p, false);
        }
    }

    // ----- registry -----

    /// <summary>Whether the registry holds that bundle (by registry key).</summary>
    public static bool HasAB(string path) => _abAdapter.HasAB(path);

    /// <summary>The bundle record under a registry key, or null.</summary>
    public static ABAsset? GetAB(string path) => _abAdapter.GetAB(path);

    /// <summary>The asset when its bundle is open already, else null; never starts a load.</summary>
    public static object? GetAssetsByPath(string pathName)
    {
        string p = ResourcePaths.JoinWhenMissing(pathName);
        string? key = RegistryKeyOf(ResourcePaths.BundlePathOf(p));
        ABAsset? record = key == null ? null : _abAdapter.GetAB(key);
        if (record == null || record.isDiscard || record.abState != ABAsset.ABState.LoadOk)
        {
            return null;
        }
        return record.GetAssetByName(TypeAB.GetFileABName(p));
    }

    /// <summary>
    /// How much of the bundle of <paramref name="path"/> and of its dependencies is open, from 0 to 1:
    /// each bundle counts 1 once open, its open request's progress while it opens and 0 before (a
    /// bundle still to be decoded or downloaded, or not asked for yet). 1 where assets come from no
    /// bundle (the editor and resources modes answer at once).
    /// </summary>
    public static float LoadProgress(string path)
    {
        if (AssetLoadModes.Current != AssetLoadMode.Bundle)
        {
            return 1f;
        }
        string? key = RegistryKeyOf(ResourcePaths.BundlePathOf(ResourcePaths.JoinWhenMissing(path)));
        ABAsset? record = key == null ? null : _abAdapter.GetAB(key);
        if (record == null)
        {
            return 0f;
        }
        string[] children = record.childList ?? Array.Empty<string>();
        float open = OpenShare(record);
        foreach (string child in children)
        {
            open += OpenShare(_abAdapter.GetAB(child));
        }
        return open / (children.Length + 1);
    }

    private static float OpenShare(ABAsset? record) => record?.abState switch
    {
        ABAsset.ABState.LoadOk => 1f,
        ABAsset.ABState.Loading => Math.Clamp(record.progress, 0f, 1f),
        _ => 0f,
    };

    /// <summary>Records the first bundle (a resource path as the list spells it) as a dependency of the second.</summary>
    public static bool AddCustomLoadDependencies(string asssetsPath, string parentPath)
    {
        if (PredefineUtil.IS_RESOURCES)
        {
            return true;
        }
        ResVO? child = GameVersion.instance.GetResVOByResourcePath(asssetsPath);
        ResVO? parent = GameVersion.instance.GetResVOByResourcePath(parentPath);
        if (child == null || parent == null)
        {
            return false;
        }
        return _loadAsynAB.AddCunstomLoadDependenciesAsset(child.realPath, parent.realPath);
    }

    /// <summary>Withdraws a bundle (named by its own resource path; no folder rules) from callback delivery.</summary>
    public static void StopLoadAsset(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return;
        }
        string? key = RegistryKeyOf(ResourcePaths.JoinWhenMissing(path));
        if (key == null || !_abAdapter.HasAB(key))
        {
            return;
        }
        _abAdapter.StopLoadAsset(key);
    }

    /// <summary>Releases one asset; its bundle closes when no asset of it stays cached.</summary>
    public static void DestroyAsset(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return;
        }
        string p = ResourcePaths.JoinWhenMissing(path);
        string? key = RegistryKeyOf(ResourcePaths.BundlePathOf(p));
        if (key == null || !_abAdapter.HasAB(key))
        {
            return;
        }
        _abAdapter.DestroyAsset(key, p);
    }

    /// <summary>No effect.</summary>
    public static void ClearAsset(string path)
    {
    }

    /// <summary>Releases every bundle and forgets the manifest (restart); the next start-up loads it again.</summary>
    public static void DestroyAll()
    {
        _abAdapter.DestroyAll();
        _abAdapter.Init();
        _mainAllfest = null;
    }

    // ----- engine bundles -----

    /// <summary>An open engine bundle of the entry's name, or null.</summary>
    public static AssetBundle? GetAssetBundleFromSystem(ResVO? resVO)
    {
        if (resVO == null)
        {
            return null;
        }
        try
        {
            string name = resVO.GetBundleName();
            if (name.Length == 0)
            {
                return null;
            }
            foreach (AssetBundle bundle in AssetBundle.GetAllLoadedAssetBundles())
            {
                if (bundle != null && bundle.name == name)
                {
                    return bundle;
                }
            }
        }
        catch (Exception e)
        {
            Engine.Debug.Log("GetAssetBundleFromSystem:" + e.Message + "," + e.StackTrace);
        }
        return null;
    }

    /// <summary>The engine's synchronous bundle open.</summary>
    public static AssetBundle? AssetBundle_LoadFromFile(string path) => AssetBundle.LoadFromFile(path);

    /// <summary>The engine's asynchronous bundle open.</summary>
    public static AssetBundleCreateRequest AssetBundle_LoadFromFileAsync(string path) => AssetBundle.LoadFromFileAsync(path);

    // ----- small helpers -----

    /// <summary>MD5 of the UTF-8 bytes of the text as 32 lowercase hexadecimal digits.</summary>
    public static string GetMD5WithString(string input) => Md5Hex.Of(System.Text.Encoding.UTF8.GetBytes(input ?? "")).ToLowerInvariant();

    public static string DoAliasPath(string path) => path;

    /// <summary>Reads the built-in text "AliasNameExt" into <see cref="package_version"/> once.</summary>
    public static void InitAliasVersion()
    {
        if (package_version.Length > 0)
        {
            return;
        }
        string? text = BuiltinResources.LoadText("AliasNameExt");
        if (text != null)
        {
            package_version = text;
        }
    }

    /// <summary>Empties the registry and forgets the manifest and the settings (a new process, for tests).</summary>
    internal static void ResetForTests()
    {
        _abAdapter.DestroyAll();
        _abAdapter.Init();
        _abAdapter.isSyncLoadAB = true;
        _loadAsynAB.ResetForTests();
        _loadAsynAB.ResetDownloadsForTests();
        DecompressionAndWriteFileUtil.ResetForTests();
        DynamicDownManager.ResetForTests();
        UpdateHooks.ResetForTests();
        _loadResources.ResetForTests();
        _mainAllfest = null;
        _streamingAssets = null;
        package_version = "";
        gameStartMono = null;
    }

    // The registry key of a bundle's resource path, or null when the list lacks the bundle.
    private static string? RegistryKeyOf(string bundlePath)
    {
        if (string.IsNullOrEmpty(GameVersion.instance.GetGuidName(bundlePath)))
        {
            return null;
        }
        string? key = GameVersion.instance.GetResVOByResourcePath(bundlePath)?.realPath;
        return string.IsNullOrEmpty(key) ? null : key;
    }
}
