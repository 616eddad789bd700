namespace Engine;

/// <summary>
/// The desktop answers of the publisher's context class: the version code and the file lists of the
/// app package's folders.
/// </summary>
internal sealed class DesktopJavaContext : IJavaClass
{
    public const string ClassName = "com.falmiro.mysdk.JavaContext";

    public object? CallStatic(string method, object?[] args) => method switch
    {
        "GetVersionCode" => DesktopDevice.versionCode,
        // The files of one app-package folder, joined by "|".
        "GetAllFileFromAssets" => string.Join("|", DesktopDevice.AppPackageFiles(args.Length > 0 ? args[0] as string ?? "" : "")),
        _ => throw new AndroidJavaException($"{ClassName} has no static method {method} on the desktop."),
    };
}
