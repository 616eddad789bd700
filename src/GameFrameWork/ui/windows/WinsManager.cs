using System.Collections;
using Engine;
using GameFrameWork;

/// <summary>
/// The process-wide window manager. Windows are named by the asset path of their screen template.
/// Opens and closes are queued and the per-frame pump (<see cref="Update"/>) carries out at most one
/// operation per frame, pausing (freezing) after an open on the main UI layers and during a close
/// delay. The pump loads a template on first use, instantiates it on its layer root, assigns draw
/// depths, calls the window's lifecycle operations and announces every step on the event bus. Closed
/// windows stay registered, hidden, until a disposal check finds their keep time passed on the server
/// clock. Every walk over the registry or the queue runs over a copy, so hooks and event listeners may
/// open and close windows from inside an operation. Main thread only.
/// </summary>
public class WinsManager
{
    public const string WINDOW_LIFE_READY_OPEN = "WINDOW_LIFE_READY_OPEN";
    public const string WINDOW_LOAD = "WINDOW_LOAD";
    public const string WINDOW_LOAD_COMPLEGE = "WINDOW_LOAD_COMPLEGE";
    public const string WINDOW_OPEN = "WINDOW_OPEN";
    public const string WINDOW_LIEF_READY_CLOSE = "WINDOW_LIEF_READY_CLOSE";
    public const string WINDOW_LOAD_STOP = "WINDOW_LOAD_STOP";
    public const string WINDOW_CLOSE = "WINDOW_CLOSE";
    public const string WINDOW_SHOW = "WINDOW_SHOW";
    public const string WINDOW_HIDE = "WINDOW_HIDE";
    public const string FULL_SCREEN_WIN_CHANGE = "FULL_SCREEN_WIN_CHANGE";

    public const string EMPTY_PREFAB_MESSAGE = "传入的prefa字符串为空，请检查";

    public static WinsManager instance { get; private set; } = new();

    /// <summary>Where templates come from; the asset loader unless a test swaps it.</summary>
    internal static IWindowTemplateSource templateSource = new AssetManagerTemplates();

    private readonly Dictionary<int, Windows> _winDepot = new();
    private readonly Hashtable _loadingSn = new();
    private WindowsOperData? _nextFrameOpen;
    private readonly List<WindowsOperData> _openList = new();
    private float _forzenTime;

    // Opens of a path whose template is still loading: replayed on the window once it opened.
    private readonly Dictionary<string, List<WindowsOperData>> _waitingOpens = new(StringComparer.Ordinal);

    // Loads asked for before the loader could answer (no manifest yet): started once it can.
    private readonly List<Hashtable> _deferredLoads = new();

    /// <summary>Set by the screenshot background switch; the next pump step announces the change.</summary>
    public bool closeCamera { get; set; }

    private static float now => TimeUtil.unscaledTime;

    // ----- queue entries -----

    public void OpenWin(string prefab, GameObject? layerType) => OpenWin(prefab, layerType, null, null, null);

    public void OpenWin(string prefab, GameObject? layerType, object? data) => OpenWin(prefab, layerType, data, null, null);

    public void OpenWin(string prefab, GameObject? layerType, object? data, Action<Windows>? back) => OpenWin(prefab, layerType, data, back, null);

    /// <summary>Queues an open; an empty path throws.</summary>
    public void OpenWin(string prefab, GameObject? layerType, object? data, Action<Windows>? back, object? openParam)
    {
        if (string.IsNullOrEmpty(prefab))
        {
            throw new ArgumentException(EMPTY_PREFAB_MESSAGE);
        }
        _openList.Add(new WindowsOperData
        {
            state = WindowsOperData.OPEN_STATE,
            prefab = prefab,
            openData = data,
            openParam = openParam,
            layerType = layerType,
            back = back,
        });
    }

    public void CloseWin(string prefab, bool rightNowKill) => CloseWin(prefab, rightNowKill, null);

    /// <summary>Queues the delay-close and the close step of a path; an empty path is ignored.</summary>
    public void CloseWin(string prefab, bool rightNowKill, object? closeParam)
    {
        if (string.IsNullOrEmpty(prefab))
        {
            return;
        }
        if (rightNowKill)
        {
            Windows? win = GetWin(prefab);
            if (win != null)
            {
                MarkForKill(win);
            }
        }
        _openList.Add(new WindowsOperData { state = WindowsOperData.DELAY_CLOSE_STATE, prefab = prefab, rightNowKill = rightNowKill, closeParam = closeParam });
        _openList.Add(new WindowsOperData { state = WindowsOperData.CLOSE_STATE, prefab = prefab, rightNowKill = rightNowKill, closeParam = closeParam });
    }

    // ----- the pump -----

    /// <summary>Once per frame: at most one queued operation; an open takes two frames.</summary>
    public void Update()
    {
        CheckCamera();
        StartDeferredLoads();
        if (_nextFrameOpen != null)
        {
            WindowsOperData open = _nextFrameOpen;
            _nextFrameOpen = null;
            RealyOpenWin(open.prefab, open.layerType, open.openData, open.back, open.openParam);
            return;
        }
        if (_openList.Count == 0 || now < _forzenTime)
        {
            return;
        }
        WindowsOperData op = _openList[0];
        _openList.RemoveAt(0);
        if (op.state == WindowsOperData.OPEN_STATE)
        {
            _nextFrameOpen = op;
            EventManager.instance.SendEvent(WINDOW_LIFE_READY_OPEN, null, new object?[] { op.prefab, CheckNeedWindowBg(op.prefab, op.layerType) });
        }
        else if (op.state == WindowsOperData.DELAY_CLOSE_STATE)
        {
            DelayCloseStep(op.prefab, op.closeParam);
        }
        else
        {
            RealyCloseWin(op.prefab, op.rightNowKill, op.closeParam);
            _forzenTime = now;
        }
    }

    /// <summary>The pump's first step: announces a full-screen background change once.</summary>
    public void CheckCamera()
    {
        if (closeCamera)
        {
            closeCamera = false;
            EventManager.instance.SendEvent(FULL_SCREEN_WIN_CHANGE, null, new object?[] { true });
        }
    }

    // ----- open -----

    /// <summary>The open step: reopens a registered window, or starts the template's load.</summary>
    public void RealyOpenWin(string prefab, GameObject? layerType, object? data, Action<Windows>? back, object? openParam)
    {
        Windows? win = GetWin(prefab);
        if (win != null)
        {
            OpenRegistered(win, prefab, layerType, data, back, openParam);
            return;
        }
        if (_loadingSn.ContainsKey(prefab))
        {
            // The first open's load brings the window; this one is replayed on it, so its data and callback are kept.
            LogManager.instance.LogWarning("WinsManager: " + prefab + " is still loading; this open runs once the window is open");
            if (!_waitingOpens.TryGetValue(prefab, out List<WindowsOperData>? waits))
            {
                waits = new List<WindowsOperData>();
                _waitingOpens[prefab] = waits;
            }
            waits.Add(new WindowsOperData { state = WindowsOperData.OPEN_STATE, prefab = prefab, layerType = layerType, openData = data, back = back, openParam = openParam });
            return;
        }
        _forzenTime = now;
        EventManager.instance.SendEvent(WINDOW_LOAD, null, new object?[] { prefab });
        _loadingSn[prefab] = true;
        var request = new Hashtable
        {
            ["prefab"] = prefab,
            ["layer"] = layerType,
            ["data"] = data,
            ["back"] = back,
            ["openParam"] = openParam,
        };
        if (templateSource.isReady)
        {
            templateSource.LoadAsset(prefab, LoadWinComplete, request);
        }
        else
        {
            LogManager.instance.LogWarning("WinsManager: the bundle manifest is not loaded yet; the load of " + prefab + " starts once it is");
            _deferredLoads.Add(request);
        }
    }

    /// <summary>Opens a pre-made object at once, bypassing the queue (start-up window, built-in alert).</summary>
    public void RealyOpenWin(GameObject gameObj, string prefab, GameObject? layerType, object? data, object? openParam)
    {
        Windows? registered = GetWin(prefab);
        if (registered != null)
        {
            OpenRegistered(registered, prefab, layerType, data, null, openParam);
            return;
        }
        Windows win = gameObj.GetComponent<Windows>() ?? throw new ArgumentException("the object " + gameObj.name + " carries no Windows component");
        Register(win, prefab, layerType);
        FreezeAfterOpen(win);
        win.activeTime = now;
        OpenNew(win, data, openParam);
        SortActiveWin(win.layerType);
        EventManager.instance.SendEvent(WINDOW_OPEN, null, new object?[] { prefab });
    }

    private void OpenRegistered(Windows win, string prefab, GameObject? layerType, object? data, Action<Windows>? back, object? openParam)
    {
        win.layerType = layerType;
        ParentToLayer(win, layerType);
        win.activeTime = now;
        win.killAtNextCheck = false;
        bool wasOpen = win.isAlive;
        if (wasOpen)
        {
            if (!win.isShow)
            {
                win.RealShowWin();
            }
            Open(win, data, openParam);
        }
        else
        {
            OpenNew(win, data, openParam);
        }
        SortActiveWin(win.layerType);
        back?.Invoke(win);
        if (!wasOpen)
        {
            EventManager.instance.SendEvent(WINDOW_OPEN, null, new object?[] { prefab });
        }
        FreezeAfterOpen(win);
    }

    /// <summary>The asset loader delivered a template (or nothing) for an open.</summary>
    internal void LoadWinComplete(object? loaded, object? param)
    {
        if (param is not Hashtable request)
        {
            LogManager.instance.LogWarning("WinsManager.LoadWinComplete 回调的obj2的参数有异常 请检查");
            return;
        }
        string prefab = request["prefab"] as string ?? "";
        EventManager.instance.SendEvent(WINDOW_LOAD_COMPLEGE, null, new object?[] { prefab });
        var layerType = request["layer"] as GameObject;
        object? data = request["data"];
        var back = request["back"] as Action<Windows>;
        object? openParam = request["openParam"];
        if (!_loadingSn.ContainsKey(prefab))
        {
            // A close cancelled the open meanwhile.
            DropWaitingOpens(prefab, "its open was cancelled by a close");
            return;
        }
        _loadingSn.Remove(prefab);
        if (loaded == null)
        {
            LogManager.instance.LogWarning("WinsManager open的回调 加载结果为null 请检查 prefab：" + prefab);
            DropWaitingOpens(prefab, "its template did not load");
            return;
        }
        Windows win;
        GameObject? made = null;
        try
        {
            made = (GameObject)EngineObject.Instantiate((EngineObject)loaded);
            win = made.GetComponent<Windows>() ?? throw new InvalidOperationException("the template carries no Windows component");
            Register(win, prefab, layerType);
        }
        catch (Exception e)
        {
            LogManager.instance.LogWarning("WinsManager.instance:ReadyOpen加载回调出错--prefab:" + prefab + "\n" + e.Message + "," + e.StackTrace);
            if (made && GetWin(prefab) == null)
            {
                // Never registered: nobody else knows the instance, so it goes now.
                EngineObject.Destroy(made);
            }
            DropWaitingOpens(prefab, "its window could not be set up");
            RealyCloseWin(prefab, true, null);
            return;
        }
        FreezeAfterOpen(win);
        win.activeTime = now;
        if (win.isAlive)
        {
            Open(win, data, openParam);
        }
        else
        {
            OpenNew(win, data, openParam);
        }
        SortActiveWin(win.layerType);
        back?.Invoke(win);
        EventManager.instance.SendEvent(WINDOW_OPEN, null, new object?[] { prefab });
        ReplayWaitingOpens(prefab);
    }

    private void Register(Windows win, string prefab, GameObject? layerType)
    {
        win.winName = prefab;
        win.winId = SnManager.instance.GetSn();
        win.InitWins();
        _winDepot[win.winId] = win;
        win.layerType = layerType;
        ParentToLayer(win, layerType);
    }

    // Every open goes through here, so the window keeps the data of its last open (the development
    // tools open it again with them).
    private static void Open(Windows win, object? data, object? openParam)
    {
        win.lastOpenData = data;
        win.lastOpenParam = openParam;
        win.OpenWins(data, openParam);
    }

    private static void OpenNew(Windows win, object? data, object? openParam)
    {
        win.RealShowWin();
        Open(win, data, openParam);
        if (win && win.isActiveAndEnabled)
        {
            win.AddEvent();
        }
    }

    private static void ParentToLayer(Windows win, GameObject? layerType)
    {
        if (win.transform.parent == null && layerType)
        {
            // Keeps the template's local position and scale.
            win.transform.SetParent(layerType!.transform, false);
        }
    }

    private void ReplayWaitingOpens(string prefab)
    {
        if (!_waitingOpens.Remove(prefab, out List<WindowsOperData>? waits))
        {
            return;
        }
        foreach (WindowsOperData w in waits)
        {
            RealyOpenWin(w.prefab, w.layerType, w.openData, w.back, w.openParam);
        }
    }

    private void DropWaitingOpens(string prefab, string why)
    {
        if (_waitingOpens.Remove(prefab, out List<WindowsOperData>? waits))
        {
            LogManager.instance.LogWarning("WinsManager: " + waits.Count + " further open(s) of " + prefab + " dropped: " + why);
        }
    }

    private void StartDeferredLoads()
    {
        if (_deferredLoads.Count == 0 || !templateSource.isReady)
        {
            return;
        }
        Hashtable[] requests = _deferredLoads.ToArray();
        _deferredLoads.Clear();
        foreach (Hashtable request in requests)
        {
            string prefab = (string)request["prefab"]!;
            // A close meanwhile dropped the mark: that open is cancelled.
            if (_loadingSn.ContainsKey(prefab))
            {
                templateSource.LoadAsset(prefab, LoadWinComplete, request);
            }
        }
    }

    private void FreezeAfterOpen(Windows win)
    {
        LayerManager layers = LayerManager.instance;
        bool mainLayer = IsLayer(win.layerType, layers.UI) || IsLayer(win.layerType, layers.TOP_UI);
        _forzenTime = mainLayer ? now + win.openForzen : now;
    }

    private static bool IsLayer(GameObject? layer, GameObject? target) => layer && ReferenceEquals(layer, target);

    // ----- close -----

    private void DelayCloseStep(string prefab, object? closeParam)
    {
        Windows? win = GetWin(prefab);
        if (win == null)
        {
            templateSource.StopLoadAsset(prefab);
            EventManager.instance.SendEvent(WINDOW_LOAD_STOP, null, new object?[] { prefab });
            _loadingSn.Remove(prefab);
            DropWaitingOpens(prefab, "a close stopped its load");
            return;
        }
        if (win.delayClose > 0f)
        {
            _forzenTime = now + win.delayClose;
            win.DelayRemove(closeParam);
        }
        else
        {
            _forzenTime = now;
        }
        EventManager.instance.SendEvent(WINDOW_LIEF_READY_CLOSE, null, new object?[] { prefab });
    }

    /// <summary>The close step: an open window's listeners and script are told, the window hides.</summary>
    public void RealyCloseWin(string prefab, bool rightNowKill, object? closeParam)
    {
        Windows? win = GetWin(prefab);
        if (win == null)
        {
            templateSource.StopLoadAsset(prefab);
            _loadingSn.Remove(prefab);
            DropWaitingOpens(prefab, "a close stopped its load");
            return;
        }
        if (win.isAlive)
        {
            win.RemoveEvent();
            win.Remove(closeParam);
            win.removeTime = ServerTimeManager.instance.curTime;
            EventManager.instance.SendEvent(WINDOW_CLOSE, null, new object?[] { prefab });
        }
        if (rightNowKill)
        {
            MarkForKill(win);
        }
        if (win)
        {
            win.RealHideWin();
        }
        win.activeTime = 0;
        SortActiveWin(win.layerType);
    }

    private static void MarkForKill(Windows win)
    {
        win.removeTime = 0;
        win.killAtNextCheck = true;
    }

    // ----- show and hide -----

    public void ShowWin(string prefab, object? param)
    {
        Windows? win = GetWin(prefab);
        if (win == null)
        {
            return;
        }
        win.activeTime = now;
        if (!win.isAlive)
        {
            win.SetAliveTrue();
            win.killAtNextCheck = false;
            win.AddEvent();
        }
        win.ShowWin(param);
        EventManager.instance.SendEvent(WINDOW_SHOW, null, new object?[] { prefab, CheckNeedWindowBg(prefab, win.layerType) });
        SortActiveWin(win.layerType);
    }

    public void HideWin(string prefab, object? param)
    {
        Windows? win = GetWin(prefab);
        if (win == null)
        {
            return;
        }
        win.HideWin(param);
        SortActiveWin(win.layerType);
        EventManager.instance.SendEvent(WINDOW_HIDE, null, new object?[] { prefab });
    }

    /// <summary>Closes at once (not killed) every registered window of the layer not named in <paramref name="extraArray"/>; returns them.</summary>
    public List<Windows> CloseWinType(GameObject? layer, List<string>? extraArray)
    {
        List<Windows> closing = GetWindowsByLayer(layer, extraArray, false);
        foreach (Windows win in closing)
        {
            RealyCloseWin(win.winName, false, null);
        }
        return closing;
    }

    // ----- updates -----

    /// <summary>Broadcast update of every open window.</summary>
    public void updateAllWin(string updateType, object? obj)
    {
        foreach (Windows win in Registered())
        {
            if (win.isAlive)
            {
                win.GUpdateWins(updateType, obj);
            }
        }
    }

    /// <summary>Targeted update of every open window whose update id matches.</summary>
    public void UpdateOneWins(int winUpdateId, int cmd, object? obj)
    {
        foreach (Windows win in Registered())
        {
            if (win.isAlive && win.WinUpdateId == winUpdateId)
            {
                win.UpdateWins(winUpdateId, cmd, obj);
            }
        }
    }

    // ----- layer sort and background rule -----

    /// <summary>
    /// Gives the shown windows of a layer their depths: the i-th by time of opening (ties by id) gets
    /// the layer's base + 1000·i, so the last opened or shown window is on top.
    /// </summary>
    internal void SortActiveWin(GameObject? layer)
    {
        int baseDepth = LayerManager.instance.GetDepth(layer);
        var candidates = new List<Windows>();
        foreach (Windows win in Registered())
        {
            if (win && ReferenceEquals(win.layerType, layer) && win.isAlive && win.isShow && win.gameObject.activeSelf)
            {
                candidates.Add(win);
            }
        }
        if (candidates.Count == 0)
        {
            return;
        }
        if (candidates.Count == 1 && candidates[0].winDepth >= baseDepth && !candidates[0].needReshDepth)
        {
            return;
        }
        Windows[] ordered = candidates.OrderBy(w => w.activeTime).ThenBy(w => w.winId).ToArray();
        for (int i = 0; i < ordered.Length; i++)
        {
            ordered[i].SortWin(baseDepth + 1000 * i);
        }
    }

    /// <summary>Whether a window of that path on that layer needs the screenshot background.</summary>
    public bool CheckNeedWindowBg(string? prefab, GameObject? layer)
    {
        if (string.IsNullOrEmpty(prefab))
        {
            return false;
        }
        LayerManager layers = LayerManager.instance;
        if (IsLayer(layer, layers.UI) || IsLayer(layer, layers.TOP_UI))
        {
            return true;
        }
        if (IsLayer(layer, layers.EFFECT))
        {
            return prefab.Contains("ConfirmBoxPanel.prefab", StringComparison.Ordinal);
        }
        if (IsLayer(layer, layers.TIPS))
        {
            return !prefab.Contains("UIFlyWordPanel.prefab", StringComparison.Ordinal)
                && !prefab.Contains("ItemGridTooltip.prefab", StringComparison.Ordinal)
                && !prefab.Contains("CommonToolTip.prefab", StringComparison.Ordinal);
        }
        return false;
    }

    // ----- disposal -----

    /// <summary>
    /// Destroys every closed window whose keep time passed on the server clock (or that was closed with
    /// an immediate kill, or every closed one on a low-end phone); waits while UI atlases load unless forced.
    /// </summary>
    public void CheckDispose(bool force)
    {
        if (!force && WebUIAtlasManager.instance.checkLoad)
        {
            Engine.Debug.Log("有资源正在加载 不销毁窗体");
            return;
        }
        double time = ServerTimeManager.instance.curTime;
        bool lowPhone = PlatformManager.instance.IsLowIphone();
        var collected = new List<Windows>();
        foreach (Windows win in Registered())
        {
            if (!win.isAlive && win.keepTime != -1 && (win.killAtNextCheck || win.keepTime < time - win.removeTime || lowPhone))
            {
                collected.Add(win);
            }
        }
        foreach (Windows win in collected)
        {
            KillWin(win);
        }
    }

    /// <summary>Forgets, disposes and destroys one window and releases its template.</summary>
    public void KillWin(Windows baseWin)
    {
        _winDepot.Remove(baseWin.winId);
        SnManager.instance.DisposeSn(baseWin.winId);
        baseWin.Dispose();
        if (baseWin)
        {
            EngineObject.Destroy(baseWin.gameObject);
        }
        templateSource.DestroyAsset(baseWin.winName);
    }

    /// <summary>The restart: clears the queue, closes and destroys every window, forgets them all.</summary>
    public void KillAllWin()
    {
        _nextFrameOpen = null;
        _openList.Clear();
        _waitingOpens.Clear();
        foreach (Windows win in Registered())
        {
            RealyCloseWin(win.winName, true, null);
            if (win.keepTime == -1)
            {
                win.keepTime = 0;
            }
        }
        CheckDispose(true);
        _winDepot.Clear();
    }

    // ----- queries -----

    /// <summary>The registered window of that path, or none.</summary>
    public Windows? GetWin(string prefab)
    {
        foreach (Windows win in _winDepot.Values)
        {
            if (win.winName == prefab)
            {
                return win;
            }
        }
        return null;
    }

    public bool HasInstance(string prefab) => GetWin(prefab) != null;

    /// <summary>The path is loading, pending, queued to open, or its window's object is active in the hierarchy.</summary>
    public bool isWindowShowing(string prefab)
    {
        if (_loadingSn.ContainsKey(prefab) || _nextFrameOpen?.prefab == prefab)
        {
            return true;
        }
        if (_openList.Any(op => op.state == WindowsOperData.OPEN_STATE && op.prefab == prefab))
        {
            return true;
        }
        Windows? win = GetWin(prefab);
        return win && win!.gameObject.activeInHierarchy;
    }

    /// <summary>Whether the path's window is on top of its layer (or is the pending open).</summary>
    public bool WinIsTopInLayer(string prefab)
    {
        if (_nextFrameOpen?.prefab == prefab)
        {
            return true;
        }
        Windows? win = GetWin(prefab);
        if (!win || !win!.gameObject.activeInHierarchy)
        {
            return false;
        }
        foreach (Windows other in Registered())
        {
            if (other != win && other && ReferenceEquals(other.layerType, win.layerType) && other.gameObject.activeInHierarchy && other.winDepth > win.winDepth)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Whether anything (pending, queued or shown) is open on the layer, skipping the listed paths.</summary>
    public bool HasWinOpenInLayer(GameObject? layer, List<string>? exceptList)
    {
        bool Skip(string path) => exceptList != null && exceptList.Contains(path);
        if (_nextFrameOpen != null && !Skip(_nextFrameOpen.prefab) && ReferenceEquals(_nextFrameOpen.layerType, layer))
        {
            return true;
        }
        foreach (WindowsOperData op in _openList)
        {
            if (op.state == WindowsOperData.OPEN_STATE && !Skip(op.prefab) && ReferenceEquals(op.layerType, layer))
            {
                return true;
            }
        }
        foreach (Windows win in Registered())
        {
            if (win && !Skip(win.winName) && ReferenceEquals(win.layerType, layer) && win.gameObject.activeInHierarchy)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The registered windows of the layer not named in <paramref name="extraArray"/> (with <paramref name="onlyOpening"/>: shown ones only).</summary>
    public List<Windows> GetWindowsByLayer(GameObject? layer, List<string>? extraArray, bool onlyOpening)
    {
        var found = new List<Windows>();
        foreach (Windows win in Registered())
        {
            if (!ReferenceEquals(win.layerType, layer) || (extraArray != null && extraArray.Contains(win.winName)))
            {
                continue;
            }
            if (onlyOpening && !(win && win.gameObject.activeInHierarchy))
            {
                continue;
            }
            found.Add(win);
        }
        return found;
    }

    /// <summary>Whether any of the named windows is registered and open.</summary>
    public bool CheckHasViewShow(string[]? strList)
    {
        if (strList == null)
        {
            return false;
        }
        foreach (string name in strList)
        {
            Windows? win = GetWin(name);
            if (win != null && win.isAlive)
            {
                return true;
            }
        }
        return false;
    }

    // A copy of the registry in id order, safe against hooks that open, close or destroy windows.
    private Windows[] Registered() => _winDepot.OrderBy(p => p.Key).Select(p => p.Value).ToArray();

    /// <summary>Every registered window, in the order they were made (the development tools reopen them).</summary>
    public IReadOnlyList<Windows> RegisteredWindows() => Registered();

    /// <summary>The number of registered windows (tests, benchmarks).</summary>
    internal int registeredCount => _winDepot.Count;

    /// <summary>A fresh manager with the asset loader as its source (tests).</summary>
    internal static void ResetForTests()
    {
        instance = new WinsManager();
        templateSource = new AssetManagerTemplates();
    }
}
