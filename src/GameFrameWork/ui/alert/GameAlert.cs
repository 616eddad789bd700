using System.Collections;
using Engine;
using GameFrameWork;

/// <summary>
/// The alert box the system can show before the scripts and the downloaded content exist: a message
/// and one button, or two buttons where the second only closes the box. Its template ships in the
/// built-in resource folder; it is instantiated once and opened at once on the TIPS layer.
/// </summary>
public class GameAlert : Windows
{
    /// <summary>The manager's name of the alert window.</summary>
    public const string WINDOW_PATH = "UI/Alert/GameAlert.prefab";

    /// <summary>The built-in resource of the alert's template.</summary>
    public const string BUILTIN_PATH = "UI/Alert/GameAlert";

    /// <summary>The start-up text of the second button.</summary>
    public const string CANCEL_TEXT_KEY = "loading10";

    public static GameObject? _alertWindows;

    public UILabel? TxtContent;
    public UISprite? Btn;
    public UISprite? Btn1;
    public UIGrid? Grid;
    public UILabel? ButtonLabel;
    public UILabel? ButtonLabel1;

    protected Hashtable? _data;
    protected object? _clickParam;

    /// <summary>A one-button alert.</summary>
    public static void CallAlertWindow(string content, string btnContent, Action<object?>? clickAlertBtn, string? clickParam) =>
        Call(content, btnContent, clickAlertBtn, clickParam, 1);

    /// <summary>A two-button alert: the second button closes it.</summary>
    public static void CallAlertWindowTwo(string content, string btnContent, Action<object?>? clickAlertBtn, string? clickParam) =>
        Call(content, btnContent, clickAlertBtn, clickParam, 2);

    private static void Call(string content, string btnContent, Action<object?>? action, string? clickParam, int type)
    {
        var data = new Hashtable
        {
            ["content"] = content,
            ["btnContent"] = btnContent,
            ["action"] = action,
            ["clickParam"] = clickParam,
            ["type"] = type,
        };
        WinsManager manager = WinsManager.instance;
        Windows? registered = manager.GetWin(WINDOW_PATH);
        if (registered != null)
        {
            // The window is still registered (a queued close may be pending): it is reopened, no new instance is made.
            if (!_alertWindows)
            {
                _alertWindows = registered.gameObject;
            }
            manager.RealyOpenWin(registered.gameObject, WINDOW_PATH, LayerManager.instance.TIPS, data, null);
            return;
        }
        if (!_alertWindows)
        {
            if (BuiltinResources.Load<GameObject>(BUILTIN_PATH) is not GameObject template)
            {
                LogManager.instance.LogError("GameAlert: the built-in template " + BUILTIN_PATH + " is missing");
                return;
            }
            _alertWindows = EngineObject.Instantiate(template);
        }
        manager.RealyOpenWin(_alertWindows!, WINDOW_PATH, LayerManager.instance.TIPS, data, null);
    }

    /// <summary>Closes and destroys the alert (at the next disposal check).</summary>
    public static void DestoryAlertWindow()
    {
        _alertWindows = null;
        WinsManager.instance.CloseWin(WINDOW_PATH, true);
    }

    public override void Start()
    {
        base.Start();
        if (Btn1 != null)
        {
            UIEventListener.Get(Btn1.gameObject).onClick = OnCancel;
        }
    }

    public override void OpenWins(object? data, object? openParam)
    {
        base.OpenWins(data, openParam);
        _data = data as Hashtable;
        if (Btn != null)
        {
            UIEventListener.Get(Btn.gameObject).onClick = OnClick;
        }
        Fill();
    }

    private void Fill()
    {
        string message = _data?["content"] as string ?? "";
        string buttonText = _data?["btnContent"] as string ?? "";
        _clickParam = _data != null && _data.ContainsKey("clickParam") ? _data["clickParam"] : null;
        if (TxtContent != null)
        {
            TxtContent.text = message;
        }
        if (ButtonLabel != null)
        {
            ButtonLabel.text = buttonText;
        }
        if (_data?["type"] is not int type)
        {
            throw new InvalidOperationException("GameAlert: the open data's \"type\" must be a 32-bit integer");
        }
        if (type == 1)
        {
            Btn1?.gameObject.SetActive(false);
        }
        else
        {
            Btn1?.gameObject.SetActive(true);
            if (ButtonLabel1 != null)
            {
                ButtonLabel1.text = XLocalizationManager.instance.GetResourcesLanguage(CANCEL_TEXT_KEY) ?? "";
            }
        }
        Grid?.Reposition();
    }

    private void OnClick(GameObject go)
    {
        object? action = _data?["action"];
        if (action == null)
        {
            return;
        }
        if (action is not Action<object?> callback)
        {
            throw new InvalidOperationException("GameAlert: the open data's \"action\" is no callback taking one value");
        }
        callback(_clickParam);
    }

    private void OnCancel(GameObject go) => WinsManager.instance.CloseWin(WINDOW_PATH, false);
}
