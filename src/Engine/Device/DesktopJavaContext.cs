namespace Engine;

/// <summary>
/// The desktop answers of the publisher's context class: the version code, the file lists of the
/// app package's folders, and copies of app-package files into the data folder with their progress
/// (<see cref="DesktopAppPackageCopy"/>).
/// </summary>
internal sealed class DesktopJavaContext : IJavaClass
{
    public const string ClassName = "com.falmiro.mysdk.JavaContext";

    public object? CallStatic(string method, object?[] args) => method switch
    {
        "GetVersionCode" => DesktopDevice.versionCode,
        // The files of one app-package folder, joined by "|".
        "GetAllFileFromAssets" => string.Join("|", DesktopDevice.AppPackageFiles(args.Length > 0 ? args[0] as string ?? "" : "")),
        // Copies an app-package file (source, target, expansion-file version); the end comes back as a message.
        "WriteFileByFileStream" => StartCopy(args),
        "GetWriteFileProgess" => DesktopAppPackageCopy.ProgressOf(args.Length > 0 ? args[0] as string ?? "" : ""),
        _ => throw new AndroidJavaException($"{ClassName} has no static method {method} on the desktop."),
    };

    private static object? StartCopy(object?[] args)
    {
        if (args.Length < 2 || args[0] is not string source || args[1] is not string target)
        {
            throw new AndroidJavaException(ClassName + ".WriteFileByFileStream takes a source and a target text.");
        }
        DesktopAppPackageCopy.Start(source, target);
        return null;
    }
}
