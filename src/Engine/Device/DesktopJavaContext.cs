namespace Engine;

/// <summary>
/// The desktop answers of the publisher's context class: the device id, the version code, memory
/// figures, language and country, the file lists of the app package's folders, copies of app-package
/// files into the data folder with their progress (<see cref="DesktopAppPackageCopy"/>); the splash,
/// the system bars, the notch and the photo album are recorded no-ops; exit quits the engine and
/// restart restarts the process after its delay (<see cref="ProcessRestarter"/>).
/// </summary>
internal sealed class DesktopJavaContext : IJavaClass
{
    public const string ClassName = "com.falmiro.mysdk.JavaContext";

    public object? CallStatic(string method, object?[] args) => method switch
    {
        "Init" or "InitOpenUDID" => null,
        "hideBottomUIMenu" or "HideSplash" or "OpenAlbum" => Recorded(method, args),
        "DoRestart" => RestartProcess(args),
        "GetOpenUDID" => DesktopDevice.DeviceId(),
        "GetVersionCode" => DesktopDevice.versionCode,
        "GetMemoryThreshold" => DesktopDevice.MemoryThreshold(),
        "GetPssInfo" => DesktopDevice.MemoryFigures(),
        "getParentPackageName" => Application.identifier,
        "GetLanguageAndCountry" => DesktopDevice.Language() + "_" + DesktopDevice.Country(),
        "GetNotchHeight" => NotchHeight(),
        "GetTextViewHeight" => 0,
        "Exit" => Quit(),
        // The files of one app-package folder, joined by "|".
        "GetAllFileFromAssets" => string.Join("|", DesktopDevice.AppPackageFiles(args.Length > 0 ? args[0] as string ?? "" : "")),
        // Copies an app-package file (source, target, expansion-file version); the end comes back as a message.
        "WriteFileByFileStream" => StartCopy(args),
        "GetWriteFileProgess" => DesktopAppPackageCopy.ProgressOf(args.Length > 0 ? args[0] as string ?? "" : ""),
        _ => throw new AndroidJavaException($"{ClassName} has no static method {method} on the desktop."),
    };

    private static object? Recorded(string method, object?[] args)
    {
        DesktopDevice.Record(method + (args.Length > 0 ? " " + string.Join(",", args) : ""));
        return null;
    }

    // The argument is the delay in milliseconds before the new process goes on.
    private static object? RestartProcess(object?[] args)
    {
        Recorded("DoRestart", args);
        int delay = args.Length > 0 && args[0] is int or long or float or double
            ? Convert.ToInt32(args[0], System.Globalization.CultureInfo.InvariantCulture)
            : 0;
        ProcessRestarter.Restart(delay);
        return null;
    }

    private static object NotchHeight()
    {
        DesktopDevice.Record("GetNotchHeight");
        return DesktopDevice.notchHeight;
    }

    private static object? Quit()
    {
        Application.Quit();
        return null;
    }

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
