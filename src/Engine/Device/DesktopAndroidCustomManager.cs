using System.Globalization;

namespace Engine;

/// <summary>
/// The desktop answers of the system's own Android plug-in class: free storage space, the language of
/// the user's culture, package sizes (answered as the message "getPkgSizeBack" to the object
/// "AndroidFrameWorkManager" on the main thread), and vibration as a recorded no-op.
/// </summary>
internal sealed class DesktopAndroidCustomManager : IJavaClass
{
    public const string ClassName = "com.game.android.androidcustomframe.AndroidCustomManager";

    /// <summary>The bridge object and method that receive a package size.</summary>
    public const string BridgeObject = "AndroidFrameWorkManager";

    public const string PkgSizeMethod = "getPkgSizeBack";

    public object? CallStatic(string method, object?[] args)
    {
        switch (method)
        {
            case "init":
                return null;
            case "getSDAvailableSize":
                return DesktopDevice.FreeBytes();
            case "getLanguage":
                return DesktopDevice.Language();
            case "Vibrate":
                DesktopDevice.Record(args.Length > 0 && args[0] is long[] pattern
                    ? "vibrate " + string.Join(",", pattern.Select(p => p.ToString(CultureInfo.InvariantCulture)))
                    : "vibrate " + Convert.ToString(args.Length > 0 ? args[0] : null, CultureInfo.InvariantCulture));
                return null;
            case "getPkgSize":
                string pack = args.Length > 0 ? args[0] as string ?? "" : "";
                long size = DesktopDevice.PackageSize(pack);
                JavaSideMessages.Send(BridgeObject, PkgSizeMethod, size.ToString(CultureInfo.InvariantCulture));
                return null;
            default:
                throw new AndroidJavaException($"{ClassName} has no static method {method} on the desktop.");
        }
    }
}
