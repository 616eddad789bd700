using System.Collections;
using Engine;
using GameFrameWork;

/// <summary>
/// The one place where the system and the game scripts ask about the phone platform: versions,
/// package name, device id, platform id and login type, the screen and its orientation, the
/// screen-size limit, the notch, the device language, vibration, the clipboard, the advertising id
/// and the size of an installed package. Simple questions are answered here; the rest go to the
/// Android bridges (<see cref="AndroidBright"/>, <see cref="AndroidFrameWorkManager"/>). This is the
/// Android build: the iPhone queries answer fixed values.
/// </summary>
public partial class PlatformManager
{
    /// <summary>The Android login type code.</summary>
    public const int ANDROID_LOGIN_TYPE = 0;

    /// <summary>The iOS login type code.</summary>
    public const int IOS_LOGIN_TYPE = 1;

    /// <summary>The one facade, made on first use of the class; it survives restarts.</summary>
    public static PlatformManager instance { get; } = new PlatformManager();

    /// <summary>A package size in bytes.</summary>
    public delegate void GetPkgSizeDelegate(long size);

    private string _appPackageVersion = "";
    private string _appPackageName = "";
    private string _openudid = "";

    /// <summary>The screen-size limit (pixels of the long side); writing it directly leaves the resolution alone.</summary>
    public int _curMaxScreenSize = 1400;

    private bool _isReversalScreen;
    private int _screenWidth;
    private int _screenHeight;
    private bool _defalutUIFitWidth;
    private bool _defalutUIFitHeight;
    private int _defalutUIWidth;
    private int _defalutUIHeight;
#pragma warning disable CS0414 // kept as the facade has always carried it; nothing reads it
    private bool _isDefaultVertical;
#pragma warning restore CS0414

    public PlatformManager()
    {
        _isDefaultVertical = true;
    }

    // ---- Queries answered here ----

    public bool GetIsIphoneX() => false;

    /// <summary>False; when true the window manager disposes every closed window at once.</summary>
    public bool IsLowIphone() => false;

    public bool IsSupportIphone() => true;

    public bool GetIsAB() => true;

    public string GetPlatformId() => "falmiro";

    public string GetPlatformIdForDll() => "";

    /// <summary>0, the Android code (1 is iOS; the sound wrapper also knows 2).</summary>
    public int loginType => ANDROID_LOGIN_TYPE;

    public string loginTypeName => "ANDROID";

    public int screenWidth => _screenWidth;

    public int screenHeight => _screenHeight;

    /// <summary>True after <see cref="RotateScreen"/>(true).</summary>
    internal bool isReversalScreen => _isReversalScreen;

    public Hashtable GetIosVersionCode() => new() { ["version"] = Application.version, ["versionCode"] = 1 };

    public void GotoCustom(string uid, string accout, string role, string game, int sid, int vip_level, int level, string extra)
    {
    }

    public void SetScreenResolution(int width, int height)
    {
    }

    // ---- Members that keep a cache ----

    /// <summary>{"version": the application's version, "versionCode": the Android bridge's version code}; asks every time.</summary>
    public Hashtable GetAndroidVersionCode()
    {
        AndroidBright? bridge = AndroidBright.instance;
        int code = bridge ? bridge!.getVersionCode() : -1;
        return new Hashtable { ["version"] = Application.version, ["versionCode"] = code };
    }

    /// <summary>The same as <see cref="GetAndroidVersionCode"/>.</summary>
    public Hashtable GetVersionCode() => GetAndroidVersionCode();

    /// <summary>The version text and the version code joined by "." (1.4.2 and 57 give 1.4.2.57), cached once not empty.</summary>
    public string GetAppPackageVersion()
    {
        if (_appPackageVersion.Length > 0)
        {
            return _appPackageVersion;
        }
        Hashtable code = GetAndroidVersionCode();
        string version = code["version"] as string ?? "";
        string number = Convert.ToString(code["versionCode"], System.Globalization.CultureInfo.InvariantCulture) ?? "";
        _appPackageVersion = version + "." + number;
        return _appPackageVersion;
    }

    /// <summary>The application's package identifier, cached once not empty.</summary>
    public string GetAppPackageName()
    {
        if (_appPackageName.Length > 0)
        {
            return _appPackageName;
        }
        _appPackageName = Application.identifier ?? "";
        return _appPackageName;
    }

    /// <summary>The device id from the Android bridge, cached after the first non-empty answer; "" without a bridge.</summary>
    public string getHardWareUniqueCode
    {
        get
        {
            if (_openudid.Length > 0)
            {
                return _openudid;
            }
            AndroidBright? bridge = AndroidBright.instance;
            _openudid = (bridge ? bridge!.GetOpenUDID() : null) ?? "";
            return _openudid;
        }
    }

    // ---- Set-up ----

    /// <summary>
    /// Creates the persistent objects "PingManager" and "AndroidBright" when no object of those names
    /// exists; the bridge's creation step has run when this returns.
    /// </summary>
    public void InitPlatformInfo()
    {
        if (GameObject.Find(PingManager.OBJECT_NAME) == null)
        {
            var ping = new GameObject(PingManager.OBJECT_NAME);
            ping.AddComponent<PingManager>();
            EngineObject.DontDestroyOnLoad(ping);
        }
        AndroidBright.CreateBridgeObject();
    }

    /// <summary>
    /// Records the UI root's fit flags and manual sizes, the screen size the first time, then
    /// initialises the plug-in bridge.
    /// </summary>
    public void Init()
    {
        UIRoot? root = FindUIRoot();
        if (root != null)
        {
            _defalutUIFitWidth = root.fitWidth;
            _defalutUIWidth = root.manualWidth;
            _defalutUIFitHeight = root.fitHeight;
            _defalutUIHeight = root.manualHeight;
        }
        else
        {
            Engine.Debug.LogWarning("PlatformManager.Init: no UI Root in the scene; the UI root's defaults were not recorded");
        }
        if (_screenWidth == 0)
        {
            _screenWidth = Screen.width;
            _screenHeight = Screen.height;
        }
        AndroidFrameWorkManager.Init();
    }

    /// <summary>The Android bridge's notch height into <see cref="LuaManager.windowsTopAnchorSize"/>; nothing without a bridge.</summary>
    public void InitNotchScreen()
    {
        AndroidBright? bridge = AndroidBright.instance;
        if (bridge)
        {
            bridge!.DoNotchScreen();
        }
    }

    // ---- Forwarders ----

    /// <summary>Vibrates 600 ms.</summary>
    public void Vibrate() => AndroidFrameWorkManager.instance.Vibrate(600L);

    public long getSDAvailableSize() => AndroidFrameWorkManager.instance.getSDAvailableSize();

    public string getLanguage() => AndroidFrameWorkManager.instance.getLanguage();

    /// <summary>Later, the size of package <paramref name="pack"/> through <paramref name="pkgDelegate"/>.</summary>
    public void GetPkgSize(GetPkgSizeDelegate? pkgDelegate, string pack)
    {
        AndroidFrameWorkManager.GetPkgSizeDelegate? wrapped = pkgDelegate == null ? null : size => pkgDelegate(size);
        AndroidFrameWorkManager.instance.getPkgSize(wrapped, pack);
    }

    public void SetTextToClipboard(string? content)
    {
        AndroidBright? bridge = AndroidBright.instance;
        if (bridge)
        {
            bridge!.SetTextToClipboard(content ?? "");
        }
    }

    public string GetLanguageAndCountry()
    {
        AndroidBright? bridge = AndroidBright.instance;
        return bridge ? bridge!.GetLanguageAndCountry() : "";
    }

    /// <summary>The advertising id; "unknow" when it cannot be had.</summary>
    public string GetAdId()
    {
        AndroidBright? bridge = AndroidBright.instance;
        return bridge ? bridge!.GetVkAdId() : AndroidBright.UNKNOWN_AD_ID;
    }

    // ---- Screen ----

    /// <summary>
    /// The screen-size limit. Writing another value lowers the render resolution so that the long side
    /// is at most that value, keeping the aspect; writing the current value does nothing.
    /// </summary>
    public int curMaxScreenSize
    {
        get => _curMaxScreenSize;
        set
        {
            if (value == _curMaxScreenSize)
            {
                return;
            }
            _curMaxScreenSize = value;
            (int width, int height)? resolution = LimitedResolution(Screen.width, Screen.height, value);
            if (resolution != null)
            {
                Screen.SetResolution(resolution.Value.width, resolution.Value.height, false);
            }
        }
    }

    /// <summary>The resolution whose long side is at most <paramref name="limit"/>, or null when the screen already fits.</summary>
    internal static (int width, int height)? LimitedResolution(int w, int h, int limit)
    {
        if (h > w)
        {
            return limit < h ? ((int)(w * ((float)limit / h)), limit) : null;
        }
        return limit < w ? (limit, (int)(h * ((float)limit / w))) : null;
    }

    /// <summary>Landscape (true) or portrait (false): swaps the UI root's fit flags and sizes when it fits one side only, then the orientation.</summary>
    public void RotateScreen(bool isReversal)
    {
        _isReversalScreen = isReversal;
        if (_defalutUIFitWidth != _defalutUIFitHeight)
        {
            UIRoot? root = FindUIRoot();
            if (root != null)
            {
                root.fitWidth = isReversal ^ _defalutUIFitWidth;
                root.fitHeight = isReversal ^ _defalutUIFitHeight;
                root.manualWidth = isReversal ? _defalutUIHeight : _defalutUIWidth;
                root.manualHeight = isReversal ? _defalutUIWidth : _defalutUIHeight;
            }
        }
        if (isReversal)
        {
            Screen.orientation = ScreenOrientation.LandscapeLeft;
            Screen.autorotateToLandscapeLeft = true;
            Screen.autorotateToLandscapeRight = true;
            Screen.autorotateToPortrait = false;
        }
        else
        {
            Screen.orientation = ScreenOrientation.Portrait;
            Screen.autorotateToPortrait = true;
            Screen.autorotateToLandscapeLeft = false;
            Screen.autorotateToLandscapeRight = false;
        }
        Screen.autorotateToPortraitUpsideDown = false;
    }

    private static UIRoot? FindUIRoot() => UIRoot.list.Count > 0 ? UIRoot.list[0] : null;
}
