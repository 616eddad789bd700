namespace GameFrameWork;

/// <summary>
/// The asynchronous bundle loader: maps a resource path to its bundle, serves a registered bundle by
/// its state, checks that the bundle and its dependencies are installed, registers the dependencies
/// and the bundle, and routes compressed bundles that are only in the app package to the decode.
/// Every load it takes is answered: with the asset, or with null (logged) when the path is unknown,
/// a file is missing, the decode cannot run or the bundle does not open. Main thread only.
/// </summary>
public partial class LoadAsynAB
{
    private readonly ABAdapter _abAdapter;
    private readonly Dictionary<string, CompressVO> _compressvoList = new(StringComparer.Ordinal);

    public LoadAsynAB(ABAdapter abAdapter)
    {
        _abAdapter = abAdapter;
        InitDownComponents();
    }

    /// <summary>The decodes in progress, by file name.</summary>
    internal IReadOnlyDictionary<string, CompressVO> compressList => _compressvoList;

    /// <summary>Forgets the pending decodes (a new process, for tests).</summary>
    internal void ResetForTests() => _compressvoList.Clear();

    public void JLoadAsynFromFile(string pathName, Action<object?, object?>? action, object? parm, bool isABPackage, int backgrounpIndex)
    {
        string p = ResourcePaths.JoinWhenMissing(pathName);
        string name = TypeAB.GetFileABName(p);
        string bundlePath = ResourcePaths.BundlePathOf(p);
        string guidName = GameVersion.instance.GetGuidName(bundlePath);
        if (string.IsNullOrEmpty(guidName))
        {
            LogManager.instance.LogWarning(p + "  == 找不到对应ab资源");
            Answer(action, parm);
            return;
        }
        ResVO? entry = GameVersion.instance.GetResVOByResourcePath(bundlePath);
        string key = entry?.realPath ?? "";
        if (entry == null || key.Length == 0)
        {
            // The entry's file name was refused (it would leave the bundle folder; logged by the entry).
            Answer(action, parm);
            return;
        }
        ABAsset? record = _abAdapter.GetAB(key);
        if (record != null)
        {
            record.isDiscard = false;
            record.isABPackage = isABPackage;
            record.childList ??= LoadDependencies(entry.wwwPath, key, null);
            record.AddParent(entry.wwwPath);
            switch (record.abState)
            {
                case ABAsset.ABState.LoadOk:
                    record.GetAssetByName(name, action, parm);
                    break;
                case ABAsset.ABState.Loading:
                    record.GetAssetByName(name, action, parm);
                    _abAdapter.AddLoadAsset(key);
                    break;
                default:
                    if (_compressvoList.TryGetValue(guidName, out CompressVO? pending))
                    {
                        pending.AddAction(name, action, parm);
                    }
                    else
                    {
                        LogManager.instance.LogWarning("LoadOneFile>> not In compressList => " + key);
                        Answer(action, parm);
                    }
                    break;
            }
            return;
        }
        string[]? dps = AssetManager.GetAllDependencies(entry.wwwPath);
        if (DownloadMissing(pathName, entry, dps, action, parm, isABPackage, backgrounpIndex))
        {
            // Issued again when its download group completes.
            return;
        }
        string[] children = LoadDependencies(entry.wwwPath, key, dps);
        if (entry.isPersistentFile || !entry.isZip)
        {
            AddABAsset(key, null, name, children, action, parm, isABPackage, null);
            return;
        }
        if (_compressvoList.ContainsKey(guidName))
        {
            LogManager.instance.LogWarning("JLoadFromAllByName>>has been In compressList::" + guidName);
            Answer(action, parm);
            return;
        }
        _abAdapter.AddAB(key, new ABAsset(key, entry) { isABPackage = isABPackage });
        _compressvoList[guidName] = new CompressVO(key, name, children, action, parm);
        LoadCompress(guidName);
    }

    /// <summary>Registers the manifest's dependencies of a bundle; returns their registry keys (a name without entry keeps its place).</summary>
    public string[] LoadDependencies(string guidPath, string parentUrl, string[]? dps) =>
        _abAdapter.ResolveDependencies(dps ?? AssetManager.GetAllDependencies(guidPath) ?? Array.Empty<string>(), parentUrl, RegisterDependency);

    // A dependency not registered yet: queued for opening when installed or uncompressed, else decoded first.
    private void RegisterDependency(string key, string fileName, ResVO entry, string parentUrl)
    {
        if (entry.isPersistentFile || !entry.isZip)
        {
            AddDependenciesAsset(key, parentUrl, entry);
        }
        else if (_compressvoList.ContainsKey(fileName))
        {
            LogManager.instance.LogWarning("has been In compress::" + fileName);
        }
        else
        {
            _abAdapter.AddAB(key, new ABAsset(key, entry));
            _compressvoList[fileName] = new CompressVO(key, parentUrl, null);
            LoadCompress(fileName);
        }
    }

    public void AddABAsset(string pathGUId, string? assetName, string name, string[]? list, Action<object?, object?>? action, object? parm, bool isABPackage, ResVO? resVO)
    {
        var record = new ABAsset(pathGUId, false, null, resVO)
        {
            isABPackage = isABPackage,
            childList = list,
        };
        _abAdapter.AddAB(pathGUId, record);
        record.GetAssetByName(name, action, parm);
        _abAdapter.AddLoadAsset(pathGUId);
        _abAdapter.AddReadyStartAb(pathGUId);
    }

    public void AddDependenciesAsset(string pathGUId, string parentUrl, ResVO? resVO)
    {
        ABAsset? record = _abAdapter.GetAB(pathGUId);
        if (record != null)
        {
            record.isDiscard = false;
            record.InitAssetData(null, null);
        }
        else
        {
            record = new ABAsset(pathGUId, true, null, resVO);
            _abAdapter.AddAB(pathGUId, record);
        }
        record.AddParent(parentUrl);
        _abAdapter.AddReadyStartAb(pathGUId);
    }

    /// <summary>Hands a compressed bundle of the app package to the decode.</summary>
    public void LoadCompress(string guidName)
    {
        ResVO? entry = string.IsNullOrEmpty(guidName) ? null : GameVersion.instance.GetGameResVOByGuid(guidName);
        if (entry == null)
        {
            LogManager.instance.LogWarning("LoadAsynAB.LoadCompress>>load and compress is null ::" + guidName);
            return;
        }
        DecompressionAndWriteFileUtil.instance.AddDecompressFile(entry, false, DecompressCompeteBack);
    }

    /// <summary>The decode completion, on the main thread: the bundle is registered for opening and its loads wait in it.</summary>
    public void DecompressCompeteBack(string srcFileName, ResVO? resVO)
    {
        if (resVO == null)
        {
            LogManager.instance.LogWarning("LoadAsynAB.LoadCompeteBack>> ResVO is null");
            return;
        }
        if (!_compressvoList.TryGetValue(resVO.guidName, out CompressVO? pending))
        {
            LogManager.instance.LogWarning("LoadAsynAB.LoadCompeteBack>>ResVO is not in compressList :: " + resVO.guidName);
            return;
        }
        _compressvoList.Remove(resVO.guidName);
        if (pending == null)
        {
            LogManager.instance.LogWarning("LoadAsynAB.LoadCompeteBack>>_compressvoList.CompressVO is null :: " + resVO.guidName);
            return;
        }
        if (pending.isDependencies)
        {
            AddDependenciesAsset(pending.pathGUId, pending.parentUrl, resVO);
            return;
        }
        ABAsset? record = _abAdapter.GetAB(pending.pathGUId);
        if (record == null)
        {
            return;
        }
        record.InitAssetData(null, null);
        record.SetIsDependencies(false);
        record.childList = pending.childList;
        for (int i = 0; i < pending.names.Count; i++)
        {
            record.GetAssetByName(pending.names[i], pending.actions[i], pending.parms[i]);
        }
        _abAdapter.AddLoadAsset(pending.pathGUId);
        _abAdapter.AddReadyStartAb(pending.pathGUId);
    }

    /// <summary>
    /// Makes the first bundle live exactly as long as the second: it loses its users and cached
    /// assets and gets the second as its only user; the second lists it as a dependency.
    /// </summary>
    public bool AddCunstomLoadDependenciesAsset(string pathUrl, string parentUrl)
    {
        ABAsset? child = _abAdapter.GetAB(pathUrl);
        ABAsset? parent = _abAdapter.GetAB(parentUrl);
        if (child == null || parent == null)
        {
            return false;
        }
        child.ClearParent();
        child.ClearAssets();
        child.AddParent(parentUrl);
        parent.AddChild(pathUrl);
        return true;
    }

    private static void Answer(Action<object?, object?>? action, object? parm) => action?.Invoke(null, parm);
}
