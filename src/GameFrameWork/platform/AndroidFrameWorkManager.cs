using Engine;

/// <summary>
/// The bridge to the system's own Android plug-in class. This build carries the call the resource
/// subsystem makes (free storage space); on the desktop it is answered by the plug-in's desktop
/// implementation (<see cref="JavaClassRegistry"/>). Until <see cref="Init"/> runs, <see cref="instance"/>
/// is a placeholder that belongs to no scene object and has no class bound.
/// </summary>
public class AndroidFrameWorkManager : Behaviour
{
    /// <summary>The plug-in's Java class.</summary>
    public const string PluginClass = "com.game.android.androidcustomframe.AndroidCustomManager";

    private static AndroidFrameWorkManager? _instance;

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
        var go = new GameObject("AndroidFrameWorkManager");
        _instance = go.AddComponent<AndroidFrameWorkManager>();
        DontDestroyOnLoad(go);
        customframe = AndroidJavaClass.TryFind(PluginClass);
        customframe?.CallStatic("init", (object?)null);
    }

    /// <summary>The free bytes of the device storage; -1 while the plug-in class is not bound.</summary>
    public long getSDAvailableSize() => customframe == null ? -1 : customframe.CallStatic<long>("getSDAvailableSize");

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
