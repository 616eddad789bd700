/*
 * Shows loading progress while the game starts, driven by events and by the load state of the
 * script engine. Awake lays out the widgets; Start registers the event handlers, so outside
 * reports reach the window only after it has run. Reports pass through SetProgress, which sets two
 * aims, a confirmed one and a pre-ready one. Update then walks the drawn value towards them frame
 * by frame and calls the login script when the bar is full. The repair button leads through an
 * alert to a repair and a restart, and Dispose unregisters what Start registered.
 */
using System.Collections;
using System.Globalization;
using Engine;
using GameFrameWork;

/// <summary>
/// The start-up window (the loading screen): a progress bar fed by weighted stages, a percentage,
/// a tip line, a cycling tips bar, the version line, the platform's health advice and a repair
/// button. It talks to the rest of the system only through the event bus. The desktop build has no
/// intro video: the window goes on as a template without a video player does.
/// </summary>
public class GameStartProgress : Windows
{
    /// <summary>The localisation file of the tip texts.</summary>
    public const string TIPS_FILE = "Login.txt";

    public const string FIX_MESSAGE_KEY = "loading9";
    public const string FIX_BUTTON_KEY = "loading5";

    public UILabel? versionTxt;
    public int maxScreenSize = 1400;
    public int minUIHeight = 1136;
    public int loadingBgHeight = 1136;
    public UILabel? loaingMoveTip;
    public XUILocalize? loaingTip;
    public UIProgressBar? progress;
    public UISprite? fixBtn;
    public UISprite? logoSprite;
    public bool isResizeFullScreen = true;
    public bool isDynamicUIHeight;
    public string initTips = "LoadingTip1";
    public GameObject? progressBar;
    public GameObject? tipsBar;
    public XUILocalize? tipBarLabel;
    public UILabel? healthTips;

    /// <summary>
    /// Weight of each stage from 1 to 3, as given by the first report of that stage; later reports
    /// do not change the stored weight.
    /// </summary>
    private readonly Dictionary<int, float> _typeProgressPercent = new();
    /// <summary>
    /// Confirmed aim, at most 1. The drawn value climbs to it quickly and lands on it exactly.
    /// </summary>
    private float _targetProgress;
    /// <summary>
    /// Aim for work still under way. It matters only while it lies above the confirmed aim, and the
    /// bar then creeps towards it.
    /// </summary>
    private float _preReadyProgress;
    private float _curProgress;
    private UILabel? _loaingTipTxt;
    /// <summary>
    /// The registrations are kept because Dispose needs the same objects to remove the handlers.
    /// </summary>
    private EventData? _dataHandler;
    private EventData? _progressHandler;
    private EventData? _disableHandler;
    private EventData? _showTipsHandler;
    private EventData? _setProgressBarHandler;
    private EventData? _setTipsBarHandler;
    private Kelmo_Timer.Handle? _vpTimeHandler;

    // The intro video player of the template; the desktop templates have none.
    private Behaviour? _mpc;

    internal float targetProgress => _targetProgress;
    internal float preReadyProgress => _preReadyProgress;
    internal float curProgress => _curProgress;

    public override void Awake()
    {
        base.Awake();
        UIRoot? root = UiRoot();
        if (root != null)
        {
            if (isDynamicUIHeight)
            {
                // Scales the root's height to the screen shape, with minUIHeight as the floor: a
                // 1080 by 1920 screen and a manualWidth of 640 give 1137, just above the default
                // floor of 1136.
                root.manualHeight = Math.Max((int)Math.Floor(Screen.height / (double)Screen.width * root.manualWidth), minUIHeight);
            }
            // Half the visible background height less a margin of 20: with both heights at 1136
            // the widgets move up by 548.
            int offset = Math.Min(loadingBgHeight, root.activeHeight) / 2 - 20;
            MoveUp(fixBtn, offset);
            MoveUp(versionTxt, offset);
        }
        InitProgressEnd();
        progressBar?.SetActive(true);
        tipsBar?.SetActive(false);
        // Overrides the two calls above: with this login type neither bar group shows until an
        // event turns it on.
        if (PlatformManager.instance.loginType == 1)
        {
            progressBar?.SetActive(false);
            tipsBar?.SetActive(false);
        }
        if (logoSprite != null)
        {
            logoSprite.spriteName = Application.systemLanguage switch
            {
                SystemLanguage.ChineseTraditional => "zh-TW",
                SystemLanguage.Japanese => "jp",
                SystemLanguage.Korean => "ko",
                _ => "en",
            };
            logoSprite.gameObject.SetActive(false);
        }
        string health = AndroidBright.instance?.GetHealthTips() ?? "";
        if (healthTips != null && !string.IsNullOrEmpty(health))
        {
            string[] parts = health.Split('|');
            var text = new System.Text.StringBuilder();
            for (int i = 0; i < parts.Length; i++)
            {
                // Empty parts are skipped, and a break follows each kept part except the last of
                // the array: "a||b" becomes two lines, "a" and "b". If no part has text, the label
                // keeps what it had.
                if (parts[i].Length > 0)
                {
                    text.Append(parts[i]);
                    if (i < parts.Length - 1)
                    {
                        text.Append('\n');
                    }
                }
            }
            if (text.Length > 0)
            {
                healthTips.text = text.ToString();
            }
        }
    }

    public override void Start()
    {
        base.Start();
        GameManager.instance.HideRestartObject();
        PlatformManager.instance.curMaxScreenSize = maxScreenSize;
        UIRoot? root = UiRoot();
        if (isResizeFullScreen && root != null && Screen.width > 0)
        {
            float screenAspect = Screen.height / (float)Screen.width;
            float designAspect = root.manualHeight / (float)Math.Max(1, root.manualWidth);
            Transform? bg = transform.Find("Bg");
            // Only a screen taller in shape than the design enlarges the background. Aspects of
            // 2.0 and 1.6 give a scale of 1.25, applied to all axes so that the picture is not
            // distorted.
            if (screenAspect > designAspect && bg != null)
            {
                float s = screenAspect / designAspect;
                bg.localScale = new Vector3(s, s, s);
            }
        }
        if (versionTxt != null)
        {
            Hashtable code = PlatformManager.instance.GetAndroidVersionCode();
            versionTxt.text = "Version " + GameVersion.instance.curVersionTime + "\n" + "AppVersion:" + Application.version + "." +
                Convert.ToString(code["versionCode"], CultureInfo.InvariantCulture);
        }
        _loaingTipTxt = loaingTip?.label ?? loaingTip?.GetComponent<UILabel>();
        EventManager events = EventManager.instance;
        _dataHandler = events.AddHandler(GameEventType.UPDATE_GAME_START_PROGRESS_TIPS, OnUpdateTips, null, this);
        _progressHandler = events.AddHandler(GameEventType.UPDATE_GAME_START_PROGRESS, OnUpdateProgress, null, this);
        _disableHandler = events.AddHandler(GameEventType.DISABLE_GAME_START_PROGRESS, OnDiableProgress, null, this);
        _showTipsHandler = events.AddHandler(GameEventType.START_GAME_START_PROGRESS_TIPS, OnStartShowTips, null, this);
        _setProgressBarHandler = events.AddHandler(GameEventType.GAME_START_SET_PROGRESS_SHOW, SetProgressBarShow, null, this);
        _setTipsBarHandler = events.AddHandler(GameEventType.GAME_START_SET_TIPS_SHOW, SetTipsBarShow, null, this);
        if (fixBtn != null)
        {
            UIEventListener.Get(fixBtn.gameObject).onClick = FixGameClick;
        }
        // Announced again now that the handlers are registered, so a listener that answers at once
        // reaches this window. While a video player exists, RemoveVideo makes the announcement
        // instead.
        if (!_mpc)
        {
            InitProgressEnd();
        }
    }

    public override void Update()
    {
        if (LuaManager.isInitLua)
        {
            // Script loading fills the second half of stage 1, whose weight is 0.1: at 50 percent
            // the number is 0.75 and the aim 0.075.
            SetProgress(1, 0.5f + LuaManager.initLuaProgress / 100f * 0.5f, 0.1f, false);
        }
        float next;
        // Steps are per frame, not per second. With an aim of 0.5 and a pre-ready aim of 0.8, a
        // bar at 0.45 goes to 0.48, then creeps by 0.0003 a frame, past 0.5 if need be, up to 0.8.
        // Without a higher pre-ready aim it snaps to the confirmed one.
        if (_curProgress + 0.03f < _targetProgress)
        {
            next = _curProgress + 0.03f;
        }
        else if (_preReadyProgress > _targetProgress)
        {
            next = Math.Min(_curProgress + 0.0003f, _preReadyProgress);
        }
        else
        {
            next = _targetProgress;
        }
        _curProgress = next;
        if (progress != null)
        {
            progress.value = _curProgress;
            if (progress.thumb != null)
            {
                float shown = progress.value;
                progress.thumb.gameObject.SetActive(shown >= 0.02f && shown <= 0.98f);
            }
        }
        if (loaingMoveTip != null)
        {
            // The cast cuts off the fraction, so 0.999 still reads 99% and 100% appears only at a
            // full bar.
            loaingMoveTip.text = ((int)(_curProgress * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
        }
        // The exact float comparison works because the last branch above assigns the aim itself.
        // The script call repeats each frame while the condition holds, and its result is released
        // each time.
        if (_targetProgress == _curProgress && _targetProgress >= 1f && GameGlobalData.instance._luaData != null)
        {
            LuaCallResult.Release(GameGlobalData.instance.callLuaFun("LoginData", "SetLoginState", 1));
        }
    }

    /// <summary>Moves the bar's aim: stages 1 to 3 are weighted, higher stages are absolute values.</summary>
    public void SetProgress(int progressType, float progressNum, float maxProgressPercent, bool isPreReady)
    {
        float value;
        if (progressType <= 3)
        {
            value = 0f;
            if (progressType >= 1)
            {
                // The stored weight serves later stages, while this stage's own share uses the
                // weight passed in now. With stage 1 at 0.1, a report of 0.5 for stage 2 weighing
                // 0.6 gives 0.1 + 0.3 = 0.4. Stages below 1 give 0.
                _typeProgressPercent.TryAdd(progressType, maxProgressPercent);
                for (int stage = 1; stage < progressType; stage++)
                {
                    // A lower stage that never reported counts nothing.
                    value += _typeProgressPercent.GetValueOrDefault(stage);
                }
                value += progressNum * maxProgressPercent;
            }
        }
        else
        {
            value = progressNum;
        }
        value = Math.Min(value, 1f);
        if (!isPreReady)
        {
            // Taking the larger value keeps a late or smaller report from pulling the bar back.
            _targetProgress = Math.Max(_targetProgress, value);
            return;
        }
        // A pre-ready report of an absolute stage starts the bar afresh. All three values must be
        // cleared before the maximum below, or the old aim could outlast the new one.
        if (progressType > 3)
        {
            _targetProgress = 0f;
            _preReadyProgress = 0f;
            _curProgress = 0f;
        }
        _preReadyProgress = Math.Max(_preReadyProgress, value);
    }

    /// <summary>
    /// Awake and Start can both send this for one window, so listeners have to bear repeats.
    /// </summary>
    public void InitProgressEnd() =>
        EventManager.instance.SendEvent(GameEventType.INIT_GAME_START_PROGRESS, null, Array.Empty<object?>());

    /// <summary>
    /// Expects four arguments: stage, number, weight and pre-ready flag. The first three are
    /// converted from whatever numeric type arrives, but the flag must be a real bool; a shorter
    /// array throws.
    /// </summary>
    internal void OnUpdateProgress(object? pSelf, string type, object?[]? parms)
    {
        object?[] p = parms ?? Array.Empty<object?>();
        SetProgress(Convert.ToInt32(p[0], CultureInfo.InvariantCulture), Convert.ToSingle(p[1], CultureInfo.InvariantCulture),
            Convert.ToSingle(p[2], CultureInfo.InvariantCulture), (bool)p[3]!);
    }

    /// <summary>
    /// Writes the text as sent, without a lookup, after switching the localiser off. No argument,
    /// or a null one, clears the line.
    /// </summary>
    internal void OnUpdateTips(object? pSelf, string type, object?[]? parms)
    {
        if (loaingTip != null)
        {
            loaingTip.enabled = false;
        }
        if (_loaingTipTxt != null)
        {
            _loaingTipTxt.text = parms is { Length: > 0 } ? Convert.ToString(parms[0], CultureInfo.InvariantCulture) ?? "" : "";
        }
    }

    internal void OnStartShowTips(object? pSelf, string type, object?[]? parms)
    {
        // Only the tip line: a bar group the scripts hid stays hidden.
        loaingTip?.gameObject.SetActive(true);
        if (loaingTip != null && !string.IsNullOrEmpty(initTips))
        {
            loaingTip.Text(TIPS_FILE, initTips);
        }
    }

    /// <summary>
    /// Disabling the component stops Update, and with it the bar and the login call; the event
    /// handlers stay registered until Dispose.
    /// </summary>
    internal void OnDiableProgress(object? pSelf, string type, object?[]? parms) => enabled = false;

    internal void SetProgressBarShow(object? pSelf, string type, object?[]? parms) =>
        progressBar?.SetActive(FirstInt(parms) == 1);

    /// <summary>
    /// An argument other than 1, or none, hides the bar and leaves the timer as it is.
    /// </summary>
    internal void SetTipsBarShow(object? pSelf, string type, object?[]? parms)
    {
        if (FirstInt(parms) != 1)
        {
            tipsBar?.SetActive(false);
            return;
        }
        tipsBar?.SetActive(true);
        // The earlier run is cancelled before its handle is used again, so repeated show events do
        // not stack timers.
        if (_vpTimeHandler != null)
        {
            _vpTimeHandler.Cancel();
        }
        else
        {
            _vpTimeHandler = new Kelmo_Timer.Handle();
        }
        Kelmo_Timer.In(0f, ChangeTips, 0, 2f, _vpTimeHandler, false, false);
    }

    public void ChangeTips()
    {
        // The integer range excludes its upper bound, so the keys run from Login_tips_1 to
        // Login_tips_3, and the same tip may come twice in a row.
        int n = Engine.Random.Range(1, 4);
        tipBarLabel?.ChangeKeyAndReplace("Login_tips_" + n.ToString(CultureInfo.InvariantCulture), null);
    }

    /// <summary>
    /// Only opens the alert; the repair waits until the alert calls DoFix. A text that is not found
    /// is replaced by its key.
    /// </summary>
    public void FixGameClick(GameObject? go)
    {
        XLocalizationManager texts = XLocalizationManager.instance;
        GameAlert.CallAlertWindowTwo(texts.GetResourcesLanguage(FIX_MESSAGE_KEY) ?? FIX_MESSAGE_KEY,
            texts.GetResourcesLanguage(FIX_BUTTON_KEY) ?? FIX_BUTTON_KEY, DoFix, null);
    }

    /// <summary>
    /// The repair has to come before the restart.
    /// </summary>
    public void DoFix(object? param)
    {
        FixGame();
        FixComplete(null);
    }

    public void FixGame() => GameManager.instance.BtnFixGame();

    public void FixComplete(object? param) => GameManager.instance.DllUpdateRestartGame();

    public void OnVideoEnd() => RemoveVideo();

    /// <summary>
    /// A failed video ends like a finished one, so start-up goes on either way.
    /// </summary>
    public void OnVideoError(string errorCode, string errorCodeExtra) => OnVideoEnd();

    public void RemoveVideo()
    {
        if (_mpc)
        {
            Destroy(_mpc!.gameObject);
        }
        // Cleared at once, so a later check finds no player even if the engine destroys the object
        // only at the end of the frame.
        _mpc = null;
        InitProgressEnd();
    }

    /// <summary>
    /// Stops the tips timer only; the event handlers remain until Dispose.
    /// </summary>
    public override void Remove(object? closeParam)
    {
        base.Remove(closeParam);
        _vpTimeHandler?.Cancel();
    }

    /// <summary>
    /// Each event name must match the one used in Start, and a handler added there needs its line
    /// here. Fields still null, because Start never ran or Dispose already did, are skipped.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        EventManager events = EventManager.instance;
        Del(events, GameEventType.UPDATE_GAME_START_PROGRESS_TIPS, ref _dataHandler);
        Del(events, GameEventType.UPDATE_GAME_START_PROGRESS, ref _progressHandler);
        Del(events, GameEventType.DISABLE_GAME_START_PROGRESS, ref _disableHandler);
        Del(events, GameEventType.START_GAME_START_PROGRESS_TIPS, ref _showTipsHandler);
        Del(events, GameEventType.GAME_START_SET_PROGRESS_SHOW, ref _setProgressBarHandler);
        Del(events, GameEventType.GAME_START_SET_TIPS_SHOW, ref _setTipsBarHandler);
        _vpTimeHandler?.Cancel();
    }

    private static void Del(EventManager events, string name, ref EventData? data)
    {
        if (data != null)
        {
            events.DelHandler(name, data);
            data = null;
        }
    }

    /// <summary>
    /// A missing or null argument counts as 0, which the callers treat as hide.
    /// </summary>
    private static int FirstInt(object?[]? parms) =>
        parms is { Length: > 0 } ? Convert.ToInt32(parms[0], CultureInfo.InvariantCulture) : 0;

    /// <summary>
    /// Adds to the current position, so a second call would shift the widget again.
    /// </summary>
    private static void MoveUp(Component? widget, int offset)
    {
        if (widget != null)
        {
            Vector3 p = widget.transform.localPosition;
            widget.transform.localPosition = new Vector3(p.x, p.y + offset, p.z);
        }
    }

    // The camera manager's UI root; without one (a window made outside the start-up), the one it lives under.
    private UIRoot? UiRoot()
    {
        UIRoot? root = CameraManager.instance.ui_root;
        if (root != null && !root.gameObject.isDestroyed)
        {
            return root;
        }
        root = GetComponentInParent<UIRoot>();
        // Last resort is the first listed root. The result may still be null, and both callers
        // then skip their layout work.
        if (root == null && UIRoot.list.Count > 0)
        {
            root = UIRoot.list[0];
        }
        return root;
    }
}
