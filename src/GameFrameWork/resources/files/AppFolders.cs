namespace GameFrameWork;

/// <summary>
/// The facts of the running application that the path roots are made from: the platform and the
/// engine's folder of the application's data. Tests and hosts set them before the roots are built.
/// </summary>
internal static class AppFolders
{
    /// <summary>The platforms whose path rules differ.</summary>
    internal enum Platform
    {
        WindowsEditor,
        WindowsPlayer,
        OSXEditor,
        OSXPlayer,
        LinuxEditor,
        LinuxPlayer,
        IPhonePlayer,
        Android,
        Other,
    }

    internal static Platform platform = Detect();

    /// <summary>The engine's folder of the application's data (no trailing "/").</summary>
    internal static string dataPath = Slashes(AppContext.BaseDirectory).TrimEnd('/');

    /// <summary>The engine's temporary cache folder.</summary>
    internal static string temporaryCachePath = Slashes(Path.Combine(Path.GetTempPath(), "GameClient"));

    /// <summary>A desktop platform: the app package is an ordinary folder of files.</summary>
    internal static bool IsDesktop => platform is Platform.WindowsEditor or Platform.WindowsPlayer
        or Platform.OSXEditor or Platform.OSXPlayer or Platform.LinuxEditor or Platform.LinuxPlayer;

    /// <summary>Windows or macOS, editor or player.</summary>
    internal static bool IsWindowsOrMac => platform is Platform.WindowsEditor or Platform.WindowsPlayer
        or Platform.OSXEditor or Platform.OSXPlayer;

    /// <summary>A path with forward slashes, the separator every path of the system uses.</summary>
    internal static string Slashes(string path) => path.Replace('\\', '/');

    internal static void ResetForTests()
    {
        platform = Detect();
        dataPath = Slashes(AppContext.BaseDirectory).TrimEnd('/');
        temporaryCachePath = Slashes(Path.Combine(Path.GetTempPath(), "GameClient"));
    }

    private static Platform Detect()
    {
        if (OperatingSystem.IsWindows())
        {
            return Platform.WindowsPlayer;
        }
        if (OperatingSystem.IsMacOS())
        {
            return Platform.OSXPlayer;
        }
        if (OperatingSystem.IsAndroid())
        {
            return Platform.Android;
        }
        if (OperatingSystem.IsIOS())
        {
            return Platform.IPhonePlayer;
        }
        return OperatingSystem.IsLinux() ? Platform.LinuxPlayer : Platform.Other;
    }
}
