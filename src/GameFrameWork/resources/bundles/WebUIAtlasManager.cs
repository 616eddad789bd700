using Engine;

namespace GameFrameWork;

/// <summary>
/// Completes UI atlases whose material lives in a bundle of its own when they are used: delivers a
/// material that is open already, otherwise loads it at background priority, records its bundle as a
/// dependency of the atlas's bundle (so that it closes with it) and hands it to the atlas. Sprites of
/// a waiting atlas show a loading indicator after a while; once per frame, after all updates,
/// finished indicators are recycled and atlases that received their material redraw. Main thread only.
/// </summary>
public class WebUIAtlasManager : IAtlasMaterialLoader
{
    /// <summary>Indicators kept for reuse beyond the first.</summary>
    public static int MaxCachedIndicators = 30;

    /// <summary>Largest scale an indicator is given on a small sprite.</summary>
    public static float MaxIndicatorScale = 2f;

    /// <summary>The pool layer recycled indicators move below (the UI layer object "Layer_Pool").</summary>
    public static Func<Transform?> poolLayer = () => GameObject.Find("Layer_Pool")?.transform;

    private static WebUIAtlasManager? _instance;

    private Dictionary<string, object> _res = new(StringComparer.Ordinal);
    private List<string> _checkList = new();
    private readonly List<WebLoadingUI> _cache = new();
    private EngineObject? _oriUIObject;
    private readonly Dictionary<string, int> _loadingDic = new(StringComparer.Ordinal);
    private readonly Dictionary<UISprite, WebLoadingUI> _uiDict = new();
    private readonly List<WebLoadingUI> _loopCheck = new();

    public static WebUIAtlasManager instance => _instance ??= new WebUIAtlasManager();

    /// <summary>Whether any material load is running.</summary>
    public bool checkLoad => _loadingDic.Count > 0;

    internal IReadOnlyList<WebLoadingUI> cache => _cache;

    internal IReadOnlyDictionary<UISprite, WebLoadingUI> uiDict => _uiDict;

    internal IReadOnlyList<WebLoadingUI> loopCheckList => _loopCheck;

    internal IReadOnlyList<string> checkList => _checkList;

    internal int LoadingCount(string path) => _loadingDic.TryGetValue(path, out int n) ? n : 0;

    /// <summary>The indicator template (an object with a <see cref="WebLoadingUI"/> and a child "sign").</summary>
    public void SetObject(EngineObject? obj) => _oriUIObject = obj;

    /// <summary>Asks for a material: at once when it is open (or, in resources mode, loaded once already), else by a background load.</summary>
    public void GetRes(string path, Action<object?, object?> callBack, object targetObject, object? param)
    {
        UIAtlasLoadVO vo = UIAtlasLoadVO.CreateVO(path, callBack, targetObject, param);
        object? found = AssetLoadModes.Current == AssetLoadMode.Bundle
            ? AssetManager.GetAssetsByPath(path)
            : _res.GetValueOrDefault(path ?? "");
        if (found != null)
        {
            CallBackToBusiness(found, vo);
            return;
        }
        _loadingDic[path ?? ""] = LoadingCount(path ?? "") + 1;
        AssetManager.LoadAssetBackground(path ?? "", LoadResHandler, vo, false, 0);
    }

    /// <summary>The completion of a material load.</summary>
    public void LoadResHandler(object? obj, object? param)
    {
        if (param is not UIAtlasLoadVO vo)
        {
            LogManager.instance.LogWarning("UIAtlas加载回调资源 回调参数为空，无法处理资源");
            return;
        }
        int left = LoadingCount(vo.path) - 1;
        if (left <= 0)
        {
            _loadingDic.Remove(vo.path);
        }
        else
        {
            _loadingDic[vo.path] = left;
        }
        if (AssetLoadModes.Current == AssetLoadMode.Bundle)
        {
            string atlasPath = (vo.targetObject as UIAtlas)?.assetsPath ?? "";
            if (!AssetManager.AddCustomLoadDependencies(vo.path, atlasPath))
            {
                _checkList.Add(vo.path);
                _checkList.Add(atlasPath);
            }
        }
        CallBackToBusiness(obj, vo);
    }

    /// <summary>Hands a material to its requester (in resources mode one shared copy per path).</summary>
    public void CallBackToBusiness(object? resObject, UIAtlasLoadVO? vo)
    {
        if (resObject == null || vo == null)
        {
            LogManager.instance.LogWarning("UIAtlas回调到业务 参数为空，无法处理回调");
            return;
        }
        if (vo.targetObject is EngineObject target && !target)
        {
            return;
        }
        object delivered = resObject;
        if (AssetLoadModes.Current != AssetLoadMode.Bundle)
        {
            if (!_res.TryGetValue(vo.path, out object? copy))
            {
                copy = resObject is Material m ? new Material(m) : resObject;
                _res[vo.path] = copy;
            }
            delivered = copy;
        }
        vo.callBack?.Invoke(delivered, vo.param);
    }

    /// <summary>After a scene load: retries the dependency registrations that failed; the others are reported and dropped.</summary>
    public void CheckUnLoad()
    {
        for (int i = 0; i + 1 < _checkList.Count; i += 2)
        {
            string material = _checkList[i];
            string atlas = _checkList[i + 1];
            ABAsset? materialRecord = RecordOf(material);
            ABAsset? atlasRecord = RecordOf(atlas);
            if (materialRecord is { abState: ABAsset.ABState.LoadOk } && atlasRecord is { abState: ABAsset.ABState.LoadOk })
            {
                AssetManager.AddCustomLoadDependencies(material, atlas);
            }
            else
            {
                Engine.Debug.Log("检测AB资源出现游离数据：AB包：" + material + "，依赖包：" + atlas);
            }
        }
        _checkList = new List<string>();
    }

    /// <summary>A sprite of a waiting atlas gets an indicator (or restarts the wait of the one it has).</summary>
    public void AddSprite(UISprite target)
    {
        if (target == null)
        {
            return;
        }
        if (_uiDict.TryGetValue(target, out WebLoadingUI? carried))
        {
            carried.DoShow();
            return;
        }
        WebLoadingUI? ui = GetUI();
        if (ui == null)
        {
            return;
        }
        ui.transform.SetParent(target.transform, false);
        ui.transform.localScale = Vector3.one;
        ui.transform.localPosition = Vector3.zero;
        float m = Math.Min(target.width, target.height);
        float s = m < ui.uiWidth ? ui.uiWidth / m : 1f;
        s = Math.Min(s, MaxIndicatorScale);
        ui.transform.localScale = new Vector3(s, s, 1f);
        ui.DoShow();
        if (!ui.gameObject.activeSelf)
        {
            ui.gameObject.SetActive(true);
        }
        _uiDict[target] = ui;
    }

    /// <summary>A sprite that no longer waits gives its indicator back (destroyed when the sprite's object is inactive).</summary>
    public void RemoveSprite(UISprite target)
    {
        if (target == null || !_uiDict.Remove(target, out WebLoadingUI? ui))
        {
            return;
        }
        RemoveLoopCheck(ui);
        Recovery(ui, !target.gameObject.activeInHierarchy);
    }

    /// <summary>A waiting sprite's check: its indicator finishes when the material is there, else shows once the wait is long enough.</summary>
    public void CheckSprite(UISprite target)
    {
        if (target == null || !_uiDict.TryGetValue(target, out WebLoadingUI? ui))
        {
            return;
        }
        UIAtlas? atlas = target.atlas;
        if (atlas == null || atlas.materialPath.Length == 0 || atlas.CheckMaterial())
        {
            _uiDict.Remove(target);
            ui.Hide();
            ui.state = 2;
            AddToCheck(ui);
            return;
        }
        ui.CheckShow();
    }

    /// <summary>A free indicator: a cached one, else a copy of the template; null without a template.</summary>
    public WebLoadingUI? GetUI()
    {
        if (_cache.Count > 0)
        {
            WebLoadingUI cached = _cache[0];
            _cache.RemoveAt(0);
            cached.state = 1;
            return cached;
        }
        if (!_oriUIObject)
        {
            return null;
        }
        EngineObject copy = EngineObject.Instantiate(_oriUIObject!);
        WebLoadingUI? ui = copy switch
        {
            GameObject go => go.GetComponent<WebLoadingUI>(),
            WebLoadingUI component => component,
            Component c => c.GetComponent<WebLoadingUI>(),
            _ => null,
        };
        if (ui == null)
        {
            LogManager.instance.LogWarning("WebUIAtlasManager: the indicator template has no WebLoadingUI");
            EngineObject.Destroy(copy);
            return null;
        }
        ui.state = 1;
        RemoveLoopCheck(ui);
        return ui;
    }

    /// <summary>Recycles an indicator into the cache below the pool layer, or destroys it.</summary>
    public void Recovery(WebLoadingUI ui, bool dispose)
    {
        try
        {
            if (dispose)
            {
                EngineObject.Destroy(ui.gameObject);
                return;
            }
            ui.transform.SetParent(poolLayer(), false);
            ui.transform.localScale = Vector3.zero;
            if (_cache.Count > MaxCachedIndicators)
            {
                EngineObject.Destroy(ui.gameObject);
                return;
            }
            ui.gameObject.SetActive(false);
            _cache.Add(ui);
        }
        catch (Exception e)
        {
            Engine.Debug.Log("WebUIAtlasManager.Recovery" + e.Message + "," + e.StackTrace);
        }
    }

    /// <summary>An indicator made outside <see cref="GetUI"/> registers for the late pass.</summary>
    public void AddCloneTest(WebLoadingUI ui) => _loopCheck.Add(ui);

    /// <summary>Puts an indicator on the late-pass list; false when it is there already.</summary>
    public bool AddToCheck(WebLoadingUI ui)
    {
        if (_loopCheck.Contains(ui))
        {
            return false;
        }
        _loopCheck.Add(ui);
        return true;
    }

    public void RemoveLoopCheck(WebLoadingUI ui) => _loopCheck.Remove(ui);

    /// <summary>Once per frame after all updates: recycles finished indicators and redraws atlases that received their material.</summary>
    public void LoopCheck()
    {
        int count = _loopCheck.Count;
        for (int i = 0; i < count && i < _loopCheck.Count; i++)
        {
            WebLoadingUI ui = _loopCheck[i];
            try
            {
                if (ui.state < 0)
                {
                    Recovery(ui, true);
                }
                else if (ui.state > 1)
                {
                    Recovery(ui, !ui.gameObject.activeInHierarchy);
                }
            }
            catch (Exception)
            {
                // A broken indicator must not keep the others from being recycled.
            }
        }
        _loopCheck.Clear();
        if (UIAtlas.atlasLoadCompleteMap.Count > 0)
        {
            UIAtlas[] atlases = UIAtlas.atlasLoadCompleteMap.Values.ToArray();
            UIAtlas.atlasLoadCompleteMap.Clear();
            foreach (UIAtlas atlas in atlases)
            {
                if (atlas)
                {
                    atlas.MarkAsChangedByUI();
                }
            }
        }
    }

    /// <summary>Restart: forgets the template and every request, destroys every indicator.</summary>
    public void DestroyAll()
    {
        _oriUIObject = null;
        _res = new Dictionary<string, object>(StringComparer.Ordinal);
        _checkList = new List<string>();
        _loadingDic.Clear();
        DestroyEach(_loopCheck, "WebUIAtlasManager.loopCheck");
        DestroyEach(_uiDict.Values.ToList(), "WebUIAtlasManager._uiDict");
        _uiDict.Clear();
        DestroyEach(_cache, "WebUIAtlasManager._cache");
        UIAtlasLoadVO.Clear();
    }

    private static void DestroyEach(List<WebLoadingUI> indicators, string step)
    {
        try
        {
            foreach (WebLoadingUI ui in indicators)
            {
                if (ui)
                {
                    EngineObject.Destroy(ui.gameObject);
                }
            }
        }
        catch (Exception e)
        {
            Engine.Debug.Log(step + e.Message + "," + e.StackTrace);
        }
        indicators.Clear();
    }

    private static ABAsset? RecordOf(string path)
    {
        ResVO? entry = GameVersion.instance.GetResVOByResourcePath(path);
        return entry == null ? null : AssetManager.GetAB(entry.realPath);
    }

    internal static void ResetForTests()
    {
        _instance?.DestroyAll();
        _instance = null;
        UIAtlas.atlasLoadCompleteMap.Clear();
        UIAtlas.materialLoader = null;
    }
}
