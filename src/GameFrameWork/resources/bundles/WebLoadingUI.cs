using Engine;
using GameFrameWork;

/// <summary>
/// The loading indicator a sprite shows while its atlas waits for its material: the child "sign"
/// carries the visible widget; it shows once the wait has lasted <see cref="lessTime"/> ms of server
/// time. States: -1 made and not in use, 1 on a sprite, 2 finished.
/// </summary>
public class WebLoadingUI : Behaviour
{
    /// <summary>The name of the visible child.</summary>
    public const string SignName = "sign";

    /// <summary>Server-clock time in ms at which the current wait began.</summary>
    [NonSerialized]
    public double startTime;

    /// <summary>The indicator may show.</summary>
    public bool Open = true;

    /// <summary>Wait in ms before the indicator shows.</summary>
    public double lessTime = 500;

    [NonSerialized] private Transform? _ui;
    [NonSerialized] private int _uiWidth;
    [NonSerialized] private int _state = -1;

    public int uiWidth => _uiWidth;

    public int state
    {
        get => _state;
        set => _state = value;
    }

    public override void Awake()
    {
        _state = -1;
        _ui = transform.Find(SignName);
        _uiWidth = _ui?.GetComponent<UIWidget>()?.width ?? 0;
        WebUIAtlasManager.instance.AddCloneTest(this);
        HideUI();
    }

    /// <summary>Begins a wait: the indicator hides until the wait is long enough.</summary>
    public void DoShow()
    {
        startTime = ServerTimeManager.instance.curTime;
        HideUI();
    }

    /// <summary>Shows the indicator once the wait has lasted long enough, else hides it.</summary>
    public void CheckShow()
    {
        if (Open && ServerTimeManager.instance.curTime - startTime >= lessTime)
        {
            ShowUI();
        }
        else
        {
            HideUI();
        }
    }

    public void Hide() => HideUI();

    public void ShowUI()
    {
        if (_ui != null)
        {
            _ui.localScale = Vector3.one;
        }
    }

    public void HideUI()
    {
        if (_ui != null)
        {
            _ui.localScale = Vector3.zero;
        }
    }

    /// <summary>Whether the visible part shows now.</summary>
    internal bool isShowing => _ui != null && _ui.localScale == Vector3.one;
}
