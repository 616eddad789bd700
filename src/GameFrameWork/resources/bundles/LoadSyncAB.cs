using Engine;

namespace GameFrameWork;

/// <summary>
/// The synchronous bundle loader: opens installed or uncompressed bundles at once and reads the asset;
/// it never downloads or decodes. Main thread only.
/// </summary>
public class LoadSyncAB
{
    private readonly ABAdapter _abAdapter;

    public LoadSyncAB(ABAdapter abAdapter)
    {
        _abAdapter = abAdapter;
    }

    /// <summary>The asset of a normalised resource path, or null (logged).</summary>
    public object? JLoadSyncFromFile(string pathName, bool isABPackage)
    {
        string name = TypeAB.GetFileABName(pathName);
        string bundlePath = ResourcePaths.BundlePathOf(pathName);
        string guidName = GameVersion.instance.GetGuidName(bundlePath);
        if (string.IsNullOrEmpty(guidName))
        {
            LogManager.instance.LogWarning(pathName + "  == 找不到对应ab资源");
            return null;
        }
        ResVO? entry = GameVersion.instance.GetResVOByResourcePath(bundlePath);
        string key = entry?.realPath ?? "";
        if (entry == null || key.Length == 0)
        {
            return null;
        }
        ABAsset? record = _abAdapter.GetAB(key);
        if (record != null)
        {
            record.isDiscard = false;
            record.isABPackage = isABPackage;
            record.childList ??= LoadDependencies(entry.wwwPath, key);
            record.AddParent(entry.wwwPath);
            OpenWaitingRecord(record, key);
            return record.GetAssetByName(name, pathName);
        }
        if (!entry.isPersistentFile && entry.isZip)
        {
            LogManager.instance.LogWarning("暂时并不支持同步加载一个压缩的文件 ：" + key + " !");
            return null;
        }
        AssetBundle? bundle = AssetManager.AssetBundle_LoadFromFile(key);
        if (bundle == null)
        {
            LogManager.instance.LogWarning("Failed to load AssetBundle：" + key + "!");
            return null;
        }
        record = new ABAsset(key, bundle, false, entry) { isABPackage = isABPackage };
        _abAdapter.AddAB(key, record);
        record.childList = LoadDependencies(entry.wwwPath, key);
        return record.GetAssetByName(name, pathName);
    }

    /// <summary>Registers and opens the manifest's dependencies of a bundle; returns their registry keys.</summary>
    public string[] LoadDependencies(string guidPath, string parentUrl) =>
        _abAdapter.ResolveDependencies(AssetManager.GetAllDependencies(guidPath) ?? Array.Empty<string>(), parentUrl, OpenDependency);

    // A dependency not registered yet is opened at once; one whose file does not open stays unregistered.
    private void OpenDependency(string key, string fileName, ResVO entry, string parentUrl)
    {
        AssetBundle? bundle = AssetManager.AssetBundle_LoadFromFile(key);
        if (bundle == null)
        {
            LogManager.instance.LogWarning("Failed to load AssetBundle!");
            return;
        }
        var record = new ABAsset(key, bundle, true, entry);
        record.AddParent(parentUrl);
        _abAdapter.AddAB(key, record);
    }

    // A registered bundle still waiting in the start queue (no open running yet) is opened now, so a
    // synchronous read of it does not come back empty; its waiting callbacks are delivered as usual.
    private void OpenWaitingRecord(ABAsset record, string key)
    {
        if (record.abState != ABAsset.ABState.Loading || !_abAdapter.isReadyStartAb(key))
        {
            return;
        }
        _abAdapter.removeReadyStartAb(key);
        ABAdapter.OpenNow(key, record);
    }
}
