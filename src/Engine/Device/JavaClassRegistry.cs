namespace Engine;

/// <summary>
/// The Java classes available to the system, keyed by their full class name. The desktop
/// implementations of the classes the system calls are registered from the start; tests and hosts
/// may replace or remove them.
/// </summary>
public static class JavaClassRegistry
{
    /// <summary>The engine's Java player class (static field "currentActivity").</summary>
    public const string PlayerClassName = "com.orvex.player.OrvexPlayer";

    /// <summary>The activity's clipboard service.</summary>
    public const string ClipboardClassName = "android.content.ClipboardManager";

    /// <summary>The publisher's SDK class.</summary>
    public const string SdkClassName = "com.zazivazovu.FalUtil";

    private static readonly Dictionary<string, IJavaClass> Classes = new(StringComparer.Ordinal);

    static JavaClassRegistry()
    {
        RegisterDesktopClasses();
    }

    /// <summary>Makes <paramref name="implementation"/> answer for <paramref name="className"/> (replacing an earlier one).</summary>
    public static void Register(string className, IJavaClass implementation)
    {
        lock (Classes)
        {
            Classes[className] = implementation;
        }
    }

    /// <summary>Makes the class unavailable.</summary>
    public static void Unregister(string className)
    {
        lock (Classes)
        {
            Classes.Remove(className);
        }
    }

    /// <summary>The implementation of the class, or null when it is not available.</summary>
    public static IJavaClass? Find(string className)
    {
        lock (Classes)
        {
            return Classes.TryGetValue(className ?? "", out IJavaClass? found) ? found : null;
        }
    }

    /// <summary>Puts back the desktop implementations (and drops every other registration).</summary>
    public static void RegisterDesktopClasses()
    {
        lock (Classes)
        {
            Classes.Clear();
            Classes[DesktopJavaContext.ClassName] = new DesktopJavaContext();
            Classes[DesktopAndroidCustomManager.ClassName] = new DesktopAndroidCustomManager();
            Classes[PlayerClassName] = new DesktopPlayer();
            Classes[ClipboardClassName] = new DesktopClipboard();
            Classes[SdkClassName] = new DesktopSdk();
        }
    }
}
