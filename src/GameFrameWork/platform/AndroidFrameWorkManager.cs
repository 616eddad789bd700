using Engine;

/// <summary>
/// The bridge to the system's own Android plug-in class: vibration, free storage space, the device
/// language and the size of an installed package, whose answer comes back as the message
/// "getPkgSizeBack". On the desktop it is answered by the plug-in's desktop implementation
/// (<see cref="JavaClassRegistry"/>). Until <see cref="Init"/> runs, <see cref="instance"/>
/// is a placeholder that belongs to no scene object and has no class bound.
/// </summary>
public class AndroidFrameWorkManager : Behaviour
{
    /// <summary>The plug-in's Java class.</summary>
    public const string PluginClass = "com.game.android.androidcustomframe.AndroidCustomManager";

    /// <summary>The name of the bridge's scene object, to which the Java side sends its answers.</summary>
    public const string ObjectName = "AndroidFrameWorkManager";

    /// <summary>A package size in bytes.</summary>
    public delegate void GetPkgSizeDelegate(long size);

    private static AndroidFrameWorkManager? _instance;

    /// <summary>The engine's Java player class.</summary>
    public static AndroidJavaClass? orvexPlayer;

    /// <summary>The current activity.</summary>
    public static object? currentActivity;

    /// <summary>The callback of the last <see cref="getPkgSize"/> request.</summary>
    [NonSerialized]
    public GetPkgSizeDelegate? pkgDelegate;

    /// <summary>The plug-in class; null until <see cref="Init"/> bound it, or when it is not available.</summary>
    public static AndroidJavaClass? customframe;

    /// <summary>The bridge; before <see cref="Init"/> a detached placeholder.</summary>
    public static AndroidFrameWorkManager instance => _instance ??= new AndroidFrameWorkManager();

    /// <summary>
    /// Creates the persistent object "AndroidFrameWorkManager" with the bridge and binds the plug-in
    /// class; nothing when a live bridge exists already.
    /// </summary>
    public static void Init()
    {
        if (_instance != null && IsAttached(_instance))
        {
            return;
        }
        var go = new GameObject(ObjectName);
        _instance = go.AddComponent<AndroidFrameWorkManager>();
        DontDestroyOnLoad(go);
        orvexPlayer = AndroidJavaClass.TryFind(AndroidBright.PlayerClass);
        currentActivity = orvexPlayer?.GetStatic<object?>("currentActivity");
        customframe = AndroidJavaClass.TryFind(PluginClass);
        customframe?.CallStatic("init", currentActivity);
    }

    /// <summary>Vibrates for <paramref name="milliseconds"/>; nothing while the plug-in class is not bound.</summary>
    public void Vibrate(long milliseconds) => PluginCalls.Vibrate(customframe, milliseconds);

    /// <summary>Vibrates a pattern, repeating from index <paramref name="repeat"/> (-1: once).</summary>
    public void Vibrate(long[] patternArr, int repeat) => PluginCalls.Vibrate(customframe, patternArr, repeat);

    /// <summary>The free bytes of the device storage; -1 while the plug-in class is not bound.</summary>
    public long getSDAvailableSize() => PluginCalls.GetSDAvailableSize(customframe);

    /// <summary>The device language; "" while the plug-in class is not bound.</summary>
    public string getLanguage() => PluginCalls.GetLanguage(customframe);

    /// <summary>Stores the callback, then asks for the size of package <paramref name="pack"/>; it comes back as "getPkgSizeBack".</summary>
    public void getPkgSize(GetPkgSizeDelegate? pkgDelegate, string pack)
    {
        this.pkgDelegate = pkgDelegate;
        PluginCalls.GetPkgSize(customframe, pack);
    }

    /// <summary>The Java side's package size answer; the callback stays set for later answers.</summary>
    public void getPkgSizeBack(string? value) => PluginCalls.PkgSizeBack(pkgDelegate == null ? null : pkgDelegate.Invoke, value);

    private static bool IsAttached(AndroidFrameWorkManager bridge)
    {
        if (!bridge)
        {
            return false;
        }
        try
        {
            return bridge.gameObject != null;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
