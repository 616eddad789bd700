using System.Collections;
using Engine;
using GameFrameWork;

/// <summary>
/// The component on the root object of every window's screen template. It holds what the window
/// manager needs to know of the window (name, id, layer, times, base draw depth, shown and alive
/// flags), the lifecycle operations the manager calls in a fixed order, and the window's own share of
/// the draw depths: the list of its panels, renumbered whenever the manager hands it a base depth.
/// The hooks do almost nothing here; subclasses (script windows, the alert ...) give them behaviour.
/// </summary>
public class Windows : Behaviour
{
    /// <summary>The event every base <see cref="OpenWins"/> sends, with the window's object as the instance.</summary>
    public const string WINDOWS_OPEN_WINS = "WindowsOpenWins";

    /// <summary>Name of every object of the window (the root and inactive ones included) to that object; a later name wins.</summary>
    public Hashtable hash = new();

    /// <summary>Every panel in the window's hierarchy, inactive ones included.</summary>
    public List<UIPanel> panelList = new();

    protected bool _needReshDepth = true;
    protected int winUpdateId = -1;

    public GameObject? layerType;

    /// <summary>The data and parameter of the window's last open (a window opened again gets them back).</summary>
    public object? lastOpenData;

    public object? lastOpenParam;

    public string winName = "";
    public int winId;

    /// <summary>Unscaled seconds of the last open or show; 0 once closed. Orders the windows of a layer.</summary>
    public double activeTime;

    /// <summary>Server milliseconds of the last close; 0 marks the window for destruction at the next check.</summary>
    public double removeTime;

    /// <summary>Milliseconds a closed window stays before disposal; -1: never disposed.</summary>
    public double keepTime = 300000.0;

    /// <summary>Seconds the window queue stays frozen after this window opened on the UI or TOP_UI layer.</summary>
    public float openForzen = 0.25f;

    /// <summary>Seconds between the start and the end of a close; 0: none.</summary>
    public float delayClose;

    private readonly Kelmo_Timer.Handle _delayCloseHandler = new();

    /// <summary>The base draw depth last given by the manager.</summary>
    public int winDepth;

    protected bool _isShow = true;
    protected bool _isAlive;

    /// <summary>Closed with an immediate kill: the next disposal check destroys it whatever the server clock says.</summary>
    [NonSerialized] internal bool killAtNextCheck;

    public bool needReshDepth => _needReshDepth;

    public int WinUpdateId
    {
        get => winUpdateId;
        set => winUpdateId = value;
    }

    public bool isShow => _isShow;

    public bool isAlive => _isAlive;

    // ----- lifecycle operations, in slot order -----

    /// <summary>Creation hook: the creation step.</summary>
    public override void Awake() => InitWindow();

    /// <summary>Start hook: nothing.</summary>
    public override void Start()
    {
    }

    /// <summary>Called once when the manager registers the window, before its first open.</summary>
    public virtual void InitWins()
    {
    }

    public virtual void OpenWins(object? data, object? openParam)
    {
        _isAlive = true;
        _delayCloseHandler.Cancel();
        EventManager.instance.SendEvent(WINDOWS_OPEN_WINS, gameObject, null);
    }

    public virtual void OpenWinsEffectComplete()
    {
    }

    /// <summary>Broadcast update (<see cref="WinsManager.updateAllWin"/>).</summary>
    public virtual void GUpdateWins(string updateType, object? data)
    {
    }

    /// <summary>Targeted update (<see cref="WinsManager.UpdateOneWins"/>).</summary>
    public virtual void UpdateWins(int winUpdateId, int cmd, object? data)
    {
    }

    public virtual void ShowWin(object? param) => RealShowWin();

    public virtual void HideWin(object? param) => RealHideWin();

    /// <summary>The window registers its listeners here.</summary>
    public virtual void AddEvent()
    {
    }

    public virtual void Recall()
    {
    }

    /// <summary>The window drops its listeners here.</summary>
    public virtual void RemoveEvent()
    {
    }

    /// <summary>Starts the delayed-remove timer: <see cref="DelayRemoveComplete"/> after <see cref="delayClose"/> unscaled seconds.</summary>
    public virtual void DelayRemove(object? closeParam)
    {
        _delayCloseHandler.Cancel();
        Kelmo_Timer.In(delayClose, () => DelayRemoveComplete(closeParam), _delayCloseHandler, true);
    }

    public virtual void DelayRemoveComplete(object? closeParam)
    {
    }

    public virtual void Remove(object? closeParam) => _isAlive = false;

    /// <summary>Called just before the window object is destroyed.</summary>
    public virtual void Dispose()
    {
    }

    /// <summary>
    /// Depth assignment inside the window: the root's own panel gets <paramref name="depth"/>, every
    /// other panel, in the order of its current depth, <paramref name="depth"/> + 10, + 20 ...
    /// </summary>
    public virtual void SortWin(int depth)
    {
        winDepth = depth;
        _needReshDepth = false;
        UIPanel? own = gameObject.GetComponent<UIPanel>();
        // A stable order: panels of equal depth keep their hierarchy order, so repeated sorts agree.
        UIPanel[] sorted = panelList.OrderBy(p => p, Comparer<UIPanel>.Create(sortHandler)).ToArray();
        panelList.Clear();
        panelList.AddRange(sorted);
        int k = 0;
        foreach (UIPanel p in sorted)
        {
            if (!p || p == own)
            {
                continue;
            }
            k++;
            p.depth = depth + 10 * k;
        }
        if (own != null)
        {
            own.depth = winDepth;
        }
    }

    /// <summary>Reached by name through the UI roots' "OnLocalize" broadcast when the language changes.</summary>
    public virtual void OnLocalize()
    {
    }

    // ----- non-virtual members -----

    /// <summary>The creation step: the name table and the panel list.</summary>
    public void InitWindow()
    {
        hash = new Hashtable();
        panelList = new List<UIPanel>();
        AddNames(transform);
        RefreshPanelList();
    }

    private void AddNames(Transform t)
    {
        hash[t.gameObject.name] = t.gameObject;
        for (int i = 0; i < t.childCount; i++)
        {
            AddNames(t.GetChild(i));
        }
    }

    /// <summary>Collects the hierarchy's panels again; scripts call it after adding or removing panels.</summary>
    public void RefreshPanelList()
    {
        panelList.Clear();
        panelList.AddRange(gameObject.GetComponentsInChildren<UIPanel>(true));
        _needReshDepth = true;
    }

    /// <summary>The object of that name in the window, or none.</summary>
    public GameObject? getChild(string name)
    {
        if (name == null)
        {
            return null;
        }
        return hash[name] as GameObject;
    }

    public void SetAliveTrue() => _isAlive = true;

    public void RealShowWin()
    {
        _isShow = true;
        gameObject.SetActive(true);
    }

    public void RealHideWin()
    {
        _isShow = false;
        if (gameObject.activeSelf)
        {
            gameObject.SetActive(false);
        }
    }

    /// <summary>Orders panels by depth: 1 when a's is greater, -1 when smaller, 0 when equal.</summary>
    public int sortHandler(UIPanel a, UIPanel b)
    {
        int da = a ? a.depth : 0, db = b ? b.depth : 0;
        return da > db ? 1 : da < db ? -1 : 0;
    }
}
