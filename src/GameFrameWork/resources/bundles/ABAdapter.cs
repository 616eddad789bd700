using Engine;

namespace GameFrameWork;

/// <summary>
/// The registry of every content bundle the process asked for, keyed by the bundle's local file path
/// (its registry key), with a start queue of bundles waiting to be opened and a delivery list of
/// bundles whose waiting callbacks are to be delivered. Once per frame it opens queued bundles and
/// serves the head of the delivery list. Main thread only.
/// </summary>
public class ABAdapter
{
    /// <summary>Most bundles opened synchronously in one frame.</summary>
    public const int MAX_START_AB_ONE_FRAME = 999;

    private List<string> _readyStartABAsync = new();
    private Dictionary<string, ABAsset?> _abAssets = new(StringComparer.Ordinal);
    private List<string> _backListAsset = new();

    /// <summary>Open bundles synchronously, up to 999 per frame (true), or start one asynchronous open per frame (false).</summary>
    public bool isSyncLoadAB = true;

    /// <summary>The keys waiting to be opened, in order.</summary>
    internal IReadOnlyList<string> startQueue => _readyStartABAsync;

    /// <summary>The keys whose callbacks wait for delivery, in order.</summary>
    internal IReadOnlyList<string> deliveryList => _backListAsset;

    /// <summary>The registered keys.</summary>
    internal IEnumerable<string> keys => _abAssets.Keys;

    /// <summary>Replaces the registry, start queue and delivery list by empty ones (records are dropped without release).</summary>
    public void Init()
    {
        _readyStartABAsync = new List<string>();
        _abAssets = new Dictionary<string, ABAsset?>(StringComparer.Ordinal);
        _backListAsset = new List<string>();
    }

    public void AddReadyStartAb(string abPath)
    {
        if (!_readyStartABAsync.Contains(abPath))
        {
            _readyStartABAsync.Add(abPath);
        }
    }

    public void removeReadyStartAb(string abPath) => _readyStartABAsync.Remove(abPath);

    public bool isReadyStartAb(string abPath) => _readyStartABAsync.Contains(abPath);

    /// <summary>Once per frame: opens queued bundles, then serves the head of the delivery list.</summary>
    public void Update()
    {
        StartQueued();
        ServeHead();
    }

    public void AddLoadAsset(string assetPath)
    {
        if (!string.IsNullOrEmpty(assetPath) && !_backListAsset.Contains(assetPath))
        {
            _backListAsset.Add(assetPath);
        }
    }

    public bool HasAB(string path) => _abAssets.ContainsKey(path ?? "");

    public ABAsset? GetAB(string path) => _abAssets.TryGetValue(path ?? "", out ABAsset? record) ? record : null;

    public void AddAB(string allUrl, ABAsset? aba) => _abAssets[allUrl] = aba;

    public void DestroyAB(string abPath) => _abAssets.Remove(abPath ?? "");

    /// <summary>Withdraws a bundle from callback delivery; its callbacks stay with the record.</summary>
    public void StopLoadAsset(string path) => _backListAsset.Remove(path);

    /// <summary>Releases one asset (a normalised resource path) of the bundle under the key.</summary>
    public void DestroyAsset(string abPath, string assetPath) => GetAB(abPath)?.Destory(assetPath);

    /// <summary>Releases every record and has the engine forget assets that nothing references.</summary>
    public void DestroyAll()
    {
        _readyStartABAsync.Clear();
        foreach (ABAsset? record in _abAssets.Values.ToArray())
        {
            if (record == null)
            {
                continue;
            }
            record.Destory(null);
            // An open still running when its record is dropped would leave its bundle open for good,
            // and the next open of that file would be refused: close it when it finishes.
            AssetBundleCreateRequest? running = record.pendingRequest;
            if (running != null)
            {
                ABAsset dropped = record;
                running.completed += r =>
                {
                    if (AssetManager.abAdapter.GetAB(dropped.path) != dropped)
                    {
                        (r as AssetBundleCreateRequest)?.assetBundle?.Unload(true);
                    }
                };
            }
        }
        BuiltinResources.UnloadUnusedAssets();
    }

    private void StartQueued()
    {
        if (isSyncLoadAB)
        {
            int taken = 0;
            while (_readyStartABAsync.Count > 0 && taken < MAX_START_AB_ONE_FRAME)
            {
                string key = _readyStartABAsync[0];
                _readyStartABAsync.RemoveAt(0);
                taken++;
                ABAsset? record = GetAB(key);
                if (record != null)
                {
                    OpenNow(key, record);
                }
            }
        }
        else if (_readyStartABAsync.Count > 0)
        {
            string key = _readyStartABAsync[0];
            _readyStartABAsync.RemoveAt(0);
            ABAsset? record = GetAB(key);
            record?.InitAssetData(AssetManager.AssetBundle_LoadFromFileAsync(key), null);
        }
    }

    /// <summary>
    /// Maps a bundle's manifest dependency names to their registry keys; a name without entry keeps its
    /// place. A dependency already registered is revived and gets the parent as a user again; any other
    /// is handed to <paramref name="register"/> (key, file name, entry, parent).
    /// </summary>
    internal string[] ResolveDependencies(string[] names, string parentUrl, Action<string, string, ResVO, string> register)
    {
        string[] result = (string[])names.Clone();
        for (int i = 0; i < names.Length; i++)
        {
            string fileName = PathData.GetBundleName(names[i]);
            ResVO? entry = GameVersion.instance.GetGameResVOByGuid(fileName);
            if (entry == null)
            {
                continue;
            }
            string key = entry.realPath;
            result[i] = key;
            if (key.Length == 0)
            {
                continue;
            }
            ABAsset? registered = GetAB(key);
            if (registered != null)
            {
                registered.isDiscard = false;
                registered.AddParent(parentUrl);
            }
            else
            {
                register(key, fileName, entry, parentUrl);
            }
        }
        return result;
    }

    /// <summary>Opens a registered bundle's file at once (else the engine's open bundle of its entry); one that does not open is marked failed.</summary>
    internal static void OpenNow(string key, ABAsset record)
    {
        AssetBundle? bundle = AssetManager.AssetBundle_LoadFromFile(key) ?? AssetManager.GetAssetBundleFromSystem(record.resVO);
        record.InitAssetData(null, bundle);
        if (bundle == null)
        {
            record.MarkOpenFailed();
        }
    }

    private void ServeHead()
    {
        if (_backListAsset.Count == 0)
        {
            return;
        }
        string key = _backListAsset[0];
        ABAsset? record = GetAB(key);
        if (record == null)
        {
            _backListAsset.Remove(key);
            return;
        }
        if (record.abState == ABAsset.ABState.Loading)
        {
            record.ActionLoading();
            return;
        }
        if (record.childList != null)
        {
            foreach (string dependencyKey in record.childList)
            {
                if (!_abAssets.TryGetValue(dependencyKey, out ABAsset? dependency))
                {
                    LogManager.instance.LogWarning(key + "的依赖资源在加载过程中被销毁了：：" + dependencyKey);
                    continue;
                }
                if (dependency == null)
                {
                    LogManager.instance.LogWarning(key + "的依赖资源在加载过程中被置空了：：" + dependencyKey);
                    continue;
                }
                if (dependency.abState != ABAsset.ABState.LoadOk)
                {
                    dependency.ActionLoading();
                    return;
                }
            }
        }
        record.UpdateBack();
        _backListAsset.Remove(key);
        if (record.openFailed)
        {
            // Its callbacks got nothing; forgetting it lets a later request try the file again.
            record.DropFailed();
        }
    }
}
