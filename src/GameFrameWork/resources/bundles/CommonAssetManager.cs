using Engine;

namespace GameFrameWork;

/// <summary>
/// Common assets: assets several scenes and windows share, declared by the scripts. Remembers which
/// bundles hold them, loads them on request, and keeps an idle timer per common asset so that one
/// whose bundle fell out of use is released only after it stayed idle for its alive time (checked at
/// every completed scene load and when the scripts ask). Main thread only.
/// </summary>
public static class CommonAssetManager
{
    /// <summary>Alive time in seconds of every newly declared common asset.</summary>
    public static int defaultAliveTime = 300;

    private static Dictionary<string, string> _commonAssetABPathMap = new(StringComparer.Ordinal);
    private static Dictionary<string, string> _commonAssetPathMap = new(StringComparer.Ordinal);
    private static Dictionary<string, int> _customAliveTimeMap = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, float> _activeTimeMap = new(StringComparer.Ordinal);

    /// <summary>The idle timers: declared path to the unscaled time at which its bundle was found without users.</summary>
    internal static IReadOnlyDictionary<string, float> activeTimes => _activeTimeMap;

    /// <summary>
    /// Declares the common assets, replacing earlier declarations (running idle timers stay). A path
    /// declared twice, or two paths of one bundle, raise the maps' duplicate-key error at that path.
    /// </summary>
    public static void InitGameCommonAssets(string[]? commonAssets)
    {
        _commonAssetABPathMap = new Dictionary<string, string>(StringComparer.Ordinal);
        _commonAssetPathMap = new Dictionary<string, string>(StringComparer.Ordinal);
        _customAliveTimeMap = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (string path in commonAssets ?? Array.Empty<string>())
        {
            string? key = BundleKeyOf(path);
            if (key == null)
            {
                continue;
            }
            _commonAssetABPathMap.Add(path, key);
            _commonAssetPathMap.Add(key, path);
            _customAliveTimeMap.Add(key, defaultAliveTime);
        }
    }

    /// <summary>Sets the alive time of a declared asset's bundle (negative: kept for good); undeclared paths are ignored.</summary>
    public static void SetAssetAliveTime(string assetPath, int aliveTime)
    {
        if (_commonAssetABPathMap.TryGetValue(assetPath ?? "", out string? key))
        {
            _customAliveTimeMap[key] = aliveTime;
        }
    }

    public static bool IsCommonAsset(string assetPath) => _commonAssetABPathMap.ContainsKey(assetPath ?? "");

    /// <summary>Whether the registry key is the bundle of a declared asset.</summary>
    public static bool IsCommonAbsAset(string abPath) => _commonAssetPathMap.ContainsKey(abPath ?? "");

    /// <summary>Loads a declared asset; an undeclared path raises an exception.</summary>
    public static void LoadCommonAsset(string assetPath, Action<object?, object?>? action, object? parm)
    {
        if (!IsCommonAsset(assetPath))
        {
            throw new InvalidOperationException("你加载的资源" + assetPath + "不是公共资源");
        }
        AssetManager.LoadAsset(assetPath, (asset, _) => action?.Invoke(asset, parm), assetPath);
    }

    /// <summary>Releases the common assets whose bundles stayed without users for their alive time.</summary>
    public static void CheckAssetDestroy()
    {
        float now = Time.unscaledTime;
        foreach (string path in _activeTimeMap.Keys.ToArray())
        {
            if (!_activeTimeMap.TryGetValue(path, out float started) || started <= 0f)
            {
                continue;
            }
            if (!_commonAssetABPathMap.TryGetValue(path, out string? key)
                || !_customAliveTimeMap.TryGetValue(key, out int aliveTime)
                || aliveTime <= 0)
            {
                continue;
            }
            ABAsset? record = AssetManager.GetAB(key);
            if (record == null)
            {
                _activeTimeMap.Remove(path);
            }
            else if (record.HasDependencies())
            {
                _activeTimeMap[path] = now;
            }
            else if (now - started >= aliveTime)
            {
                AssetManager.DestroyAsset(path);
            }
        }
    }

    /// <summary>Forgets every idle timer; the declarations stay.</summary>
    public static void DestroyAll() => _activeTimeMap.Clear();

    /// <summary>A declared bundle's finished asynchronous open drops the asset's idle timer.</summary>
    public static void AbAssetLoad(ABAsset ab)
    {
        if (ab != null && _commonAssetPathMap.TryGetValue(ab.path, out string? path))
        {
            _activeTimeMap.Remove(path);
        }
    }

    /// <summary>A declared bundle that lost its last user starts the asset's idle timer (unless its alive time is negative).</summary>
    public static void AbAssetFree(ABAsset ab)
    {
        if (ab == null || !_commonAssetPathMap.TryGetValue(ab.path, out string? path))
        {
            return;
        }
        _activeTimeMap.Remove(path);
        if (_customAliveTimeMap.TryGetValue(ab.path, out int aliveTime) && aliveTime >= 0)
        {
            _activeTimeMap[path] = Time.unscaledTime;
        }
    }

    /// <summary>Starts the idle timer of the bundle holding that file.</summary>
    public static void SetABAssetFree(string path)
    {
        if (PredefineUtil.IS_RESOURCES)
        {
            return;
        }
        string p = ResourcePaths.JoinWhenMissing(path);
        string bundlePath = ResourcePaths.BundlePathOf(p);
        if (string.IsNullOrEmpty(GameVersion.instance.GetGuidName(bundlePath)))
        {
            LogManager.instance.LogWarning(p + "  == SetABAssetFree 找不到对应ab资源");
            return;
        }
        ResVO? entry = GameVersion.instance.GetResVOByResourcePath(bundlePath);
        ABAsset? record = entry == null ? null : AssetManager.GetAB(entry.realPath);
        if (record != null)
        {
            AbAssetFree(record);
        }
    }

    internal static void ResetForTests()
    {
        defaultAliveTime = 300;
        _commonAssetABPathMap = new Dictionary<string, string>(StringComparer.Ordinal);
        _commonAssetPathMap = new Dictionary<string, string>(StringComparer.Ordinal);
        _customAliveTimeMap = new Dictionary<string, int>(StringComparer.Ordinal);
        _activeTimeMap.Clear();
    }

    private static string? BundleKeyOf(string path)
    {
        if (PredefineUtil.IS_RESOURCES)
        {
            return path;
        }
        string p = ResourcePaths.JoinWhenMissing(path);
        ResVO? entry = GameVersion.instance.GetResVOByResourcePath(ResourcePaths.BundlePathOf(p));
        return entry?.realPath;
    }
}
