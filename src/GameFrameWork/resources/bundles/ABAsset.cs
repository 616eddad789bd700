using System.Collections;
using Engine;

namespace GameFrameWork;

/// <summary>
/// The record of one content bundle in the registry: its state, the engine bundle or its open
/// request, the assets read from it, its users and its dependencies, the callbacks waiting for it,
/// and its release with the cascade to dependencies and dependents. Main thread only.
/// </summary>
public class ABAsset
{
    /// <summary>The state of a bundle record.</summary>
    public enum ABState
    {
        /// <summary>Waiting for its compressed file to be decoded.</summary>
        Decompress = 0,
        Loading = 1,
        LoadOk = 2,
    }

    public ABState abState;

    /// <summary>Released: no asset is read from it any more; cleared again when a loader requests it anew.</summary>
    public bool isDiscard;

    /// <summary>Reads deliver the array of all assets of the bundle instead of one asset.</summary>
    public bool isABPackage;

    private AssetBundle? _assetbundle;
    private AssetBundleCreateRequest? _abRequest;
    private readonly Dictionary<string, object?> _assets = new(StringComparer.Ordinal);
    private string[]? _childList;
    private readonly Dictionary<string, string> _parentMap = new(StringComparer.Ordinal);
    private string _path = "";
    private readonly List<string> _assetNames = new();
    private readonly List<Action<object?, object?>?> _actionBacks = new();
    private readonly List<object?> _parms = new();
    private ResVO? _resVO;

    /// <summary>A record waiting for the decode of its compressed file.</summary>
    public ABAsset(string path, ResVO? resVO)
    {
        _path = path ?? "";
        _resVO = resVO;
        abState = ABState.Decompress;
    }

    /// <summary>A record whose bundle is being opened by <paramref name="request"/> (or is still to be opened, without one).</summary>
    public ABAsset(string path, bool isDependencies, AssetBundleCreateRequest? request, ResVO? resVO)
    {
        _path = path ?? "";
        _resVO = resVO;
        InitAssetData(request, null);
        SetIsDependencies(isDependencies);
    }

    /// <summary>A record of a bundle that is open already (or still to be opened, without one).</summary>
    public ABAsset(string path, AssetBundle? bundle, bool isDependencies, ResVO? resVO)
    {
        _path = path ?? "";
        _resVO = resVO;
        InitAssetData(null, bundle);
        SetIsDependencies(isDependencies);
    }

    /// <summary>The registry keys of the bundles this bundle depends on; null until known.</summary>
    public string[]? childList
    {
        get => _childList;
        set => _childList = value;
    }

    /// <summary>The registry key.</summary>
    public string path => _path;

    /// <summary>The open request's progress from 0 to 1; 0 without a request.</summary>
    public float progress => _abRequest?.progress ?? 0f;

    public ResVO? resVO
    {
        get => _resVO;
        set => _resVO = value;
    }

    /// <summary>True when the bundle file could not be opened: reads give nothing (logged).</summary>
    internal bool openFailed { get; private set; }

    /// <summary>How many callbacks wait for the bundle.</summary>
    internal int waitingCount => _actionBacks.Count;

    /// <summary>The users of the bundle (registry keys and download names).</summary>
    internal IReadOnlyCollection<string> parents => _parentMap.Keys;

    /// <summary>The names cached so far.</summary>
    internal IReadOnlyCollection<string> cachedNames => _assets.Keys;

    /// <summary>The engine bundle, once open.</summary>
    internal AssetBundle? assetBundle => _assetbundle;

    public void InitAssetData(AssetBundleCreateRequest? request, AssetBundle? ab)
    {
        _abRequest = request;
        _assetbundle = ab;
        abState = ab != null ? ABState.LoadOk : ABState.Loading;
    }

    /// <summary>When no bundle is held yet and the open request is done: takes its bundle, or the engine's open one of this entry.</summary>
    public void InitAssetBundle()
    {
        if (_assetbundle != null || _abRequest == null || !_abRequest.isDone)
        {
            return;
        }
        _assetbundle = _abRequest.assetBundle ?? AssetManager.GetAssetBundleFromSystem(_resVO);
    }

    /// <summary>False makes the record's own key one of its users.</summary>
    public void SetIsDependencies(bool isDependencies)
    {
        if (!isDependencies)
        {
            AddParent(_path);
        }
    }

    public void AddParent(string parentName)
    {
        if (!string.IsNullOrEmpty(parentName))
        {
            _parentMap[parentName] = parentName;
        }
    }

    /// <summary>Removes a user; when none remain the common assets are told (<see cref="CommonAssetManager.AbAssetFree"/>).</summary>
    public void RemoveParent(string parentName)
    {
        _parentMap.Remove(parentName ?? "");
        if (_parentMap.Count == 0)
        {
            CommonAssetManager.AbAssetFree(this);
        }
    }

    public void ClearParent() => _parentMap.Clear();

    /// <summary>Whether any user remains.</summary>
    public bool HasDependencies() => _parentMap.Count > 0;

    public void AddChild(string childPath)
    {
        _childList = _childList == null ? new[] { childPath } : _childList.Append(childPath).ToArray();
    }

    public void ClearAssets() => _assets.Clear();

    /// <summary>Makes the own key a user and, without a child list, builds it from the manifest.</summary>
    public void AddParentSelf(string wwwPath)
    {
        AddParent(_path);
        if (_childList != null)
        {
            return;
        }
        string[] names = AssetManager.GetAllDependencies(wwwPath) ?? Array.Empty<string>();
        var keys = new List<string>(names.Length);
        foreach (string manifestName in names)
        {
            ResVO? entry = GameVersion.instance.GetGameResVOByGuid(PathData.GetBundleName(manifestName));
            if (entry == null)
            {
                continue;
            }
            string key = entry.realPath;
            AssetManager.abAdapter.GetAB(key)?.AddParent(_path);
            keys.Add(key);
        }
        _childList = keys.ToArray();
    }

    /// <summary>
    /// Reads one asset now, preferring the text asset stored under the exact resource path: files of one
    /// folder bundle may share a file name (a configuration table and its language overlay), and the
    /// name alone would always give the first of them. Other assets go by name as usual.
    /// </summary>
    public object? GetAssetByName(string name, string resourcePath)
    {
        if (!isABPackage && !isDiscard)
        {
            InitAssetBundle();
            if (_assetbundle != null && _assetbundle.Contains(resourcePath) && _assetbundle.LoadAsset(resourcePath) is TextAsset text)
            {
                return text;
            }
        }
        return GetAssetByName(name);
    }

    /// <summary>Reads one asset now (the array of all assets for a package record).</summary>
    public object? GetAssetByName(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            LogManager.instance.LogWarning("从ABAsset中获取的资源名称为空！");
            return null;
        }
        if (_assets.TryGetValue(name, out object? cached))
        {
            if (cached == null)
            {
                LogEmptyResult(name);
            }
            return cached;
        }
        if (isDiscard)
        {
            LogManager.instance.LogWarning("请不要重被废弃的ABAsset中获取资源：" + name);
            return null;
        }
        InitAssetBundle();
        if (name.Contains(SceneManager.sceneFileExtension, StringComparison.Ordinal))
        {
            // Scenes are opened by name from the open bundle; the null entry keeps the bundle open until released.
            _assets[name] = null;
            return null;
        }
        AssetBundle? bundle = _assetbundle;
        if (bundle == null)
        {
            // Not open (yet): nothing is cached, so a later read after the open finds the asset.
            LogEmptyResult(name);
            return null;
        }
        object? result = isABPackage ? bundle.LoadAllAssets() : bundle.LoadAsset(name);
        if (result is TextAsset)
        {
            return result;
        }
        if (result == null)
        {
            LogEmptyResult(name);
        }
        _assets[name] = result;
        return result;
    }

    /// <summary>Delivers at once when open, else waits in the record.</summary>
    public void GetAssetByName(string name, Action<object?, object?>? action, object? parm)
    {
        if (abState != ABState.LoadOk)
        {
            _assetNames.Add(name);
            _actionBacks.Add(action);
            _parms.Add(parm);
            ActionLoading();
            return;
        }
        action?.Invoke(GetAssetByName(name), parm);
    }

    /// <summary>Reads one asset over several frames; the name (not a parameter) is passed back.</summary>
    public IEnumerator GetAssetByNameAsync(string name, Action<object?, object?>? action, object? parm)
    {
        if (string.IsNullOrEmpty(name))
        {
            LogManager.instance.LogWarning("从ABAsset中获取的资源名称为空！");
            yield return null;
            yield break;
        }
        object? result = null;
        if (_assets.TryGetValue(name, out object? cached))
        {
            result = cached;
        }
        else if (isDiscard)
        {
            LogManager.instance.LogWarning("请不要重被废弃的ABAsset中获取资源：" + name);
            yield return null;
            yield break;
        }
        else
        {
            InitAssetBundle();
            if (!name.Contains(SceneManager.sceneFileExtension, StringComparison.Ordinal) && _assetbundle != null)
            {
                AssetBundleRequest request = isABPackage ? _assetbundle.LoadAllAssetsAsync() : _assetbundle.LoadAssetAsync(name);
                yield return request;
                result = isABPackage ? request.allAssets : request.asset;
                if (result != null)
                {
                    _assets[name] = result;
                }
            }
        }
        action?.Invoke(result, name);
    }

    /// <summary>Promotes a finished open to <see cref="ABState.LoadOk"/>.</summary>
    public void ActionLoading()
    {
        if (abState != ABState.Loading)
        {
            return;
        }
        if (_assets.Count == 0 && (_abRequest == null || !_abRequest.isDone))
        {
            return;
        }
        abState = ABState.LoadOk;
        if (_abRequest != null)
        {
            InitAssetBundle();
            if (_assetbundle == null)
            {
                MarkOpenFailed();
            }
        }
        CommonAssetManager.AbAssetLoad(this);
        if (isDiscard)
        {
            Destory(null);
        }
    }

    public void Update() => ActionLoading();

    /// <summary>Delivers every waiting callback when open; callbacks added meanwhile wait for the next delivery.</summary>
    public void UpdateBack()
    {
        if (abState != ABState.LoadOk)
        {
            return;
        }
        string[] names = _assetNames.ToArray();
        Action<object?, object?>?[] actions = _actionBacks.ToArray();
        object?[] parms = _parms.ToArray();
        _assetNames.Clear();
        _actionBacks.Clear();
        _parms.Clear();
        for (int i = 0; i < actions.Length; i++)
        {
            Action<object?, object?>? action = actions[i];
            if (action == null)
            {
                continue;
            }
            try
            {
                action(GetAssetByName(names[i]), parms[i]);
            }
            catch (Exception e)
            {
                // One failing caller must not cost the others their answers.
                LogManager.instance.LogError("ABAsset " + _path + ": a load callback of " + names[i] + " failed: " + e);
            }
        }
    }

    /// <summary>Releases cached assets and, when none remain, the bundle with its dependencies and dependents.</summary>
    public void Destory(string? assetPath)
    {
        if (assetPath == null)
        {
            _assets.Clear();
        }
        else if (assetPath.Length > 0)
        {
            _assets.Remove(TypeAB.GetFileABName(assetPath));
        }
        if (_assets.Count > 0)
        {
            return;
        }
        isDiscard = true;
        ABAdapter adapter = AssetManager.abAdapter;
        if (adapter.isReadyStartAb(_path))
        {
            adapter.removeReadyStartAb(_path);
            abState = ABState.LoadOk;
        }
        else if (abState != ABState.LoadOk)
        {
            return;
        }
        InitAssetBundle();
        Close(adapter);
        ReleaseDependencies(adapter);
        foreach (string user in _parentMap.Keys.ToArray())
        {
            adapter.GetAB(user)?.Destory(null);
        }
        _parentMap.Clear();
    }

    /// <summary>
    /// Forgets a record whose bundle could not be opened, once its callbacks were answered: it leaves
    /// the registry and its dependencies lose it as a user (and close when left unused). Bundles that
    /// use it are left alone; their releases pass over the missing key.
    /// </summary>
    internal void DropFailed()
    {
        ABAdapter adapter = AssetManager.abAdapter;
        _assets.Clear();
        isDiscard = true;
        Close(adapter);
        ReleaseDependencies(adapter);
        _parentMap.Clear();
    }

    // This bundle stops using each of its dependencies; one left without users closes.
    private void ReleaseDependencies(ABAdapter adapter)
    {
        if (_childList != null)
        {
            foreach (string key in _childList)
            {
                ABAsset? dependency = adapter.HasAB(key) ? adapter.GetAB(key) : null;
                if (dependency == null)
                {
                    continue;
                }
                dependency.RemoveParent(_path);
                if (!dependency.HasDependencies())
                {
                    dependency.Destory("");
                }
            }
        }
        _childList = null;
    }

    /// <summary>The bundle file could not be opened: the record counts as open with nothing in it.</summary>
    internal void MarkOpenFailed()
    {
        openFailed = true;
        abState = ABState.LoadOk;
        LogManager.instance.LogWarning("ABAsset: the bundle file cannot be opened: " + _path);
    }

    /// <summary>The open request still running when the record was dropped, if any.</summary>
    internal AssetBundleCreateRequest? pendingRequest => _abRequest != null && !_abRequest.isDone ? _abRequest : null;

    private void Close(ABAdapter adapter)
    {
        if (adapter.GetAB(_path) == this)
        {
            adapter.DestroyAB(_path);
        }
        _assetbundle?.Unload(true);
        _assetbundle = null;
        _abRequest = null;
        _assetNames.Clear();
        _actionBacks.Clear();
        _parms.Clear();
    }

    private void LogEmptyResult(string name)
    {
        string line = "加载AB的资源返回为空：name: " + name;
        if (_resVO != null)
        {
            line += ",resVO:" + _resVO.name + ",guidName:" + _resVO.guidName;
        }
        Engine.Debug.Log(line);
    }
}
