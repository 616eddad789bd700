using Engine;
using GameFrameWork;

/// <summary>
/// The bridge to the Java side of the phone application, on the persistent scene object
/// "AndroidBright": the engine's current activity, the publisher's context class (splash, system
/// bars, device id, version code, memory figures, copies out of the app package, photo album, notch,
/// exit), the publisher's SDK class (SDK functions by name, advertising id, health tips) and the
/// clipboard. The Java side's messages come back here by method name and become events. On the
/// desktop the Java classes are answered by their desktop implementations (<see cref="JavaClassRegistry"/>).
/// Every log text goes to the engine console.
/// </summary>
public class AndroidBright : Behaviour
{
    /// <summary>The publisher's context class.</summary>
    public const string JavaContextClass = "com.falmiro.mysdk.JavaContext";

    /// <summary>The publisher's SDK class.</summary>
    public const string SdkClass = "com.zazivazovu.FalUtil";

    /// <summary>The engine's Java player class, whose static "currentActivity" is the activity.</summary>
    public const string PlayerClass = JavaClassRegistry.PlayerClassName;

    /// <summary>The activity's clipboard service.</summary>
    public const string ClipboardClass = JavaClassRegistry.ClipboardClassName;

    /// <summary>The app-package folders whose files <see cref="GetAllFileFromAssets"/> lists, in this order.</summary>
    public static readonly string[] AssetFolders = { "ABAsset", "CustomDatas/Audio/GeneratedSoundBanks/Android" };

    /// <summary>The name of the bridge's scene object, to which the Java side sends its messages.</summary>
    public const string ObjectName = "AndroidBright";

    /// <summary>The custom message of a finished app-package copy.</summary>
    public const string WriteFileMessage = "WriteFileByFileStream";

    /// <summary>The screenshot file in persistent storage.</summary>
    public const string ScreenshotFile = "AndroidScreenshot.png";

    /// <summary>The advertising id when it cannot be had.</summary>
    public const string UNKNOWN_AD_ID = "unknow";

    /// <summary>Frames between two requests to hide the system bars.</summary>
    public const int HIDE_BARS_FRAMES = 16;

    /// <summary>A package size in bytes.</summary>
    public delegate void GetPkgSizeDelegate(long size);

    /// <summary>The one bridge; set when the component is created.</summary>
    public static AndroidBright? instance;

    [NonSerialized]
    public AndroidJavaClass? orvexPlayer;

    /// <summary>The current activity.</summary>
    [NonSerialized]
    public object? currentActivity;

    /// <summary>The publisher's context class; null when it is not available.</summary>
    [NonSerialized]
    public AndroidJavaClass? androidCall;

    /// <summary>The publisher's SDK class; null when it is not available.</summary>
    [NonSerialized]
    public AndroidJavaClass? SDKCall;

    /// <summary>A plug-in class handle for the plug-in calls below; the system never sets it.</summary>
    [NonSerialized]
    public AndroidJavaClass? customframe;

    [NonSerialized]
    public object? decorView;

    [NonSerialized]
    public GetPkgSizeDelegate? pkgDelegate;

    public string str = "";

    private int _hideUpdate;

    public override void Awake()
    {
        instance = this;
        orvexPlayer = AndroidJavaClass.TryFind(PlayerClass);
        currentActivity = orvexPlayer?.GetStatic<object?>("currentActivity");
        androidCall = AndroidJavaClass.TryFind(JavaContextClass);
        if (androidCall != null)
        {
            CallQuietly("Init", currentActivity);
            CallQuietly("hideBottomUIMenu");
            CallQuietly("InitOpenUDID", currentActivity);
        }
        SDKCall = AndroidJavaClass.TryFind(SdkClass);
        HideSplash();
    }

    public override void Update()
    {
        _hideUpdate++;
        if (_hideUpdate >= HIDE_BARS_FRAMES)
        {
            _hideUpdate = 0;
            if (androidCall != null)
            {
                CallQuietly("hideBottomUIMenu");
            }
        }
    }

    /// <summary>
    /// Creates the bridge's object, kept across scene loads, when no object of that name exists
    /// (the platform facade's creation step); answers the bridge in either case.
    /// </summary>
    public static AndroidBright? CreateBridgeObject()
    {
        GameObject? existing = GameObject.Find(ObjectName);
        if (existing != null)
        {
            return existing.GetComponent<AndroidBright>() ?? instance;
        }
        var go = new GameObject(ObjectName);
        AndroidBright bridge = go.AddComponent<AndroidBright>();
        DontDestroyOnLoad(go);
        return bridge;
    }

    // ---- The publisher's context class ----

    public void HideSplash()
    {
        if (androidCall != null)
        {
            CallQuietly("HideSplash");
        }
    }

    public void HideAndroidSplaneImage()
    {
        if (androidCall == null)
        {
            return;
        }
        try
        {
            androidCall.CallStatic("HideSplash");
        }
        catch (AndroidJavaException e)
        {
            Engine.Debug.Log("HideAndroidSplaneImage: " + e.Message + "," + e.StackTrace);
        }
    }

    /// <summary>The device id; null when the context class is not available.</summary>
    public string? GetOpenUDID() => androidCall?.CallStatic<string?>("GetOpenUDID");

    /// <summary>The application's version code; -1 when the Java class is not available.</summary>
    public int getVersionCode() => androidCall == null ? -1 : androidCall.CallStatic<int>("GetVersionCode");

    /// <summary>The memory threshold figures; {-1} when unavailable.</summary>
    public float[] getMemoryThreshold() => androidCall?.CallStatic<float[]?>("GetMemoryThreshold") ?? new[] { -1f };

    /// <summary>The memory figures (Dalvik, total); {-1, -1} when unavailable.</summary>
    public int[] getPSSMemory() => androidCall?.CallStatic<int[]?>("GetPssInfo") ?? new[] { -1, -1 };

    /// <summary>
    /// Every file of the app-package folders <see cref="AssetFolders"/>, each as folder + "/" + name;
    /// empty when the Java class is not available. The argument is not used.
    /// </summary>
    public List<string> GetAllFileFromAssets(string empty)
    {
        var result = new List<string>();
        if (androidCall == null)
        {
            return result;
        }
        foreach (string dir in AssetFolders)
        {
            string? answer = androidCall.CallStatic<string?>("GetAllFileFromAssets", dir);
            if (answer == null)
            {
                continue;
            }
            foreach (string piece in answer.Split('|'))
            {
                if (piece.Length > 0)
                {
                    result.Add(dir + "/" + piece);
                }
            }
        }
        return result;
    }

    /// <summary>
    /// Asks the Java side to copy the app-package file <paramref name="filePath"/> to the full path
    /// <paramref name="targetFilePath"/>; the end comes back as the custom message
    /// "WriteFileByFileStream". Nothing happens without the Java class (no answer will come).
    /// </summary>
    public void CopyFileByStreamingAsset(string filePath, string targetFilePath, int obbVersion)
    {
        if (androidCall == null)
        {
            return;
        }
        try
        {
            androidCall.CallStatic("WriteFileByFileStream", filePath, targetFilePath, obbVersion);
        }
        catch (AndroidJavaException e)
        {
            Engine.Debug.LogWarning("CopyFileByStreamingAsset: " + e.Message);
        }
    }

    /// <summary>The Java side's progress 0..1 of the copy of <paramref name="fileName"/>; -1 without the Java class.</summary>
    public float GetCopyFileProgress(string fileName)
    {
        if (androidCall == null)
        {
            return -1f;
        }
        try
        {
            return androidCall.CallStatic<float>("GetWriteFileProgess", fileName);
        }
        catch (AndroidJavaException e)
        {
            Engine.Debug.LogWarning("GetCopyFileProgress: " + e.Message);
            return -1f;
        }
    }

    /// <summary>The parent package's name; the application's identifier when Java has none or fails.</summary>
    public string GetPackageName()
    {
        if (androidCall != null)
        {
            try
            {
                string? name = androidCall.CallStatic<string?>("getParentPackageName");
                if (!string.IsNullOrEmpty(name))
                {
                    return name;
                }
            }
            catch (AndroidJavaException e)
            {
                Engine.Debug.Log("error getParentPackageName: " + e.Message + "," + e.StackTrace);
            }
        }
        return Application.identifier;
    }

    /// <summary>Opens the photo album; the picture comes back as the custom message "GetImagePath".</summary>
    public void OpenHeadPic() => androidCall?.CallStatic("OpenAlbum");

    public string GetLanguageAndCountry() => androidCall == null ? "" : androidCall.CallStatic<string?>("GetLanguageAndCountry") ?? "";

    /// <summary>Exits through the Java side; without it through the engine.</summary>
    public void QuitGame()
    {
        if (androidCall == null)
        {
            Engine.Debug.Log("采用Orvex提供的退出程序的方案, 可能会存在部分的bug");
            Application.Quit();
            return;
        }
        androidCall.CallStatic("Exit");
    }

    /// <summary>The notch height into <see cref="LuaManager.windowsTopAnchorSize"/>; a failing call leaves it.</summary>
    public void DoNotchScreen()
    {
        if (androidCall == null)
        {
            return;
        }
        try
        {
            LuaManager.windowsTopAnchorSize = androidCall.CallStatic<int>("GetNotchHeight");
        }
        catch (AndroidJavaException e)
        {
            Engine.Debug.Log("DoNotchScreen:" + e.Message + "," + e.StackTrace);
        }
    }

    // ---- The publisher's SDK class ----

    /// <summary>Calls the SDK function <paramref name="funName"/> with <paramref name="data"/> (none when empty).</summary>
    public void CallSDKHandler(string funName, string? data)
    {
        if (SDKCall == null)
        {
            Engine.Debug.Log("Orrin_Sdkcall 未初始化，请检查平台设置或者当前该平台不支持请求的方法名:" + funName + ",请求的数据:" + data);
            SDKEventError(funName, "funName:" + funName + ",data:" + data);
            return;
        }
        Engine.Debug.Log("调用Orrinsdk的方法:funName:" + funName + ",data:" + data);
        if (string.IsNullOrEmpty(data))
        {
            SDKCall.CallStatic(funName);
        }
        else
        {
            SDKCall.CallStatic(funName, data);
        }
    }

    /// <summary>The advertising id; "unknow" when it cannot be had.</summary>
    public string GetVkAdId()
    {
        if (SDKCall == null)
        {
            return UNKNOWN_AD_ID;
        }
        try
        {
            return SDKCall.CallStatic<string?>("GetGoogleAdvertisingId") ?? UNKNOWN_AD_ID;
        }
        catch (AndroidJavaException e)
        {
            Engine.Debug.Log("GetVkAdId" + e.Message + "," + e.StackTrace);
            return UNKNOWN_AD_ID;
        }
    }

    /// <summary>The SDK's health tips; "" when unavailable.</summary>
    public string GetHealthTips()
    {
        if (SDKCall == null)
        {
            return "";
        }
        try
        {
            return SDKCall.CallStatic<string?>("GetHealthTips") ?? "";
        }
        catch (AndroidJavaException)
        {
            return "";
        }
    }

    // ---- Android system services ----

    /// <summary>Puts <paramref name="content"/> on the clipboard as plain text without a label; nothing for an empty text.</summary>
    public void SetTextToClipboard(string? content)
    {
        if (string.IsNullOrEmpty(content))
        {
            return;
        }
        AndroidJavaClass? clipboard = AndroidJavaClass.TryFind(ClipboardClass);
        clipboard?.CallStatic("setPrimaryClip", null, content);
    }

    /// <summary>Replaces "AndroidScreenshot.png" in persistent storage with a capture of the screen.</summary>
    public void CaptureScreen()
    {
        string? path = SafePath.Resolve(Application.persistentDataPath, ScreenshotFile);
        if (path == null)
        {
            return;
        }
        if (File.Exists(path))
        {
            File.Delete(path);
        }
        ScreenCapture.CaptureScreenshot(path);
    }

    // ---- Plug-in calls through customframe ----

    public void Vibrate(long milliseconds) => PluginCalls.Vibrate(customframe, milliseconds);

    public void Vibrate(long[] patternArr, int repeat) => PluginCalls.Vibrate(customframe, patternArr, repeat);

    public long getSDAvailableSize() => PluginCalls.GetSDAvailableSize(customframe);

    public string getLanguage() => PluginCalls.GetLanguage(customframe);

    public void getPkgSize(GetPkgSizeDelegate? pkgDelegate, string pack)
    {
        this.pkgDelegate = pkgDelegate;
        PluginCalls.GetPkgSize(customframe, pack);
    }

    /// <summary>The Java side's package size answer; the callback stays set for later answers.</summary>
    public void getPkgSizeBack(string? value) => PluginCalls.PkgSizeBack(pkgDelegate == null ? null : pkgDelegate.Invoke, value);

    public void AndroidSetTextFocus()
    {
    }

    // ---- Messages from the Java side ----

    /// <summary>An SDK message: "SDK_Event_Type" [name, data] to this bridge's handlers.</summary>
    public void SDKEvent(string? param) => BridgeEvents.SdkEvent(this, "SDKEvent:", param);

    /// <summary>
    /// A custom message: the keyboard's enter key goes to the selected input field; emoji and
    /// keyboard open/close, a finished copy and a chosen picture become events.
    /// </summary>
    public void CustomEvent(string? param) => BridgeEvents.CustomEvent(this, param);

    /// <summary>"SDK_Event_Error_Type" [param, desText] to this bridge's handlers.</summary>
    public void SDKEventError(string? param, string? desText) => BridgeEvents.SdkEventError(this, param, desText);

    // A start-up call the Java class lacks is logged; the bridge goes on.
    private void CallQuietly(string method, params object?[] args)
    {
        try
        {
            androidCall!.CallStatic(method, args);
        }
        catch (AndroidJavaException e)
        {
            Engine.Debug.LogWarning("AndroidBright: " + JavaContextClass + "." + method + " failed: " + e.Message);
        }
    }
}
