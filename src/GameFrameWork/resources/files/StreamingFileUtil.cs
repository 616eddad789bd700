namespace GameFrameWork;

/// <summary>
/// The roots and helpers of the app package (the read-only files shipped with the application).
/// The roots are unset until <see cref="InitStreamPath"/> runs at start-up.
/// </summary>
public static class StreamingFileUtil
{
    /// <summary>The app-package root used to build addresses and paths of packaged files.</summary>
    public static string STREAMING_WWW_ASSETS_PATH = "";

    /// <summary>A second form of the root, offered to the scripts.</summary>
    public static string STREAMING_FILE_ASSETS_PATH = "";

    /// <summary>Sets both roots for the running platform.</summary>
    public static void InitStreamPath()
    {
        string d = AppFolders.dataPath;
        switch (AppFolders.platform)
        {
            case AppFolders.Platform.IPhonePlayer:
                STREAMING_WWW_ASSETS_PATH = d + "/Raw";
                STREAMING_FILE_ASSETS_PATH = STREAMING_WWW_ASSETS_PATH;
                break;
            case AppFolders.Platform.Android:
                STREAMING_WWW_ASSETS_PATH = "jar:file://" + d + "!/assets";
                STREAMING_FILE_ASSETS_PATH = d + "!assets";
                break;
            case AppFolders.Platform.Other:
                STREAMING_WWW_ASSETS_PATH = d + "/config";
                STREAMING_FILE_ASSETS_PATH = STREAMING_WWW_ASSETS_PATH;
                break;
            default:
                // Desktop: the app package is the engine's streaming-assets folder beside the executable.
                STREAMING_WWW_ASSETS_PATH = AppFolders.Slashes(Engine.Application.streamingAssetsPath).TrimEnd('/');
                STREAMING_FILE_ASSETS_PATH = STREAMING_WWW_ASSETS_PATH;
                break;
        }
    }

    /// <summary><see cref="STREAMING_WWW_ASSETS_PATH"/> + "/" + filename.</summary>
    public static string GetWWWStreamFilePath(string filename) => STREAMING_WWW_ASSETS_PATH + "/" + filename;

    /// <summary>An address to read a packaged file with the engine's HTTP request object.</summary>
    public static string GetStreamFileReadPath(string filename)
    {
        if (AppFolders.IsDesktop)
        {
            // A file address: "file:///" before the path, whose own leading "/" (if any) it replaces.
            return "file:///" + GetWWWStreamFilePath(filename).TrimStart('/');
        }
        if (AppFolders.platform == AppFolders.Platform.IPhonePlayer)
        {
            return "file://" + AppFolders.Slashes(Engine.Application.streamingAssetsPath) + "/" + filename;
        }
        return GetWWWStreamFilePath(filename);
    }

    /// <summary>The packaged file exists.</summary>
    public static bool IsExistFile(string filename)
    {
        if (!RootedPath.IsInside(filename, "the app package"))
        {
            return false;
        }
        string path = GetWWWStreamFilePath(filename);
        Func<string, bool>? fileList = ResourceHooks.isInAppPackage;
        if (fileList != null)
        {
            return fileList(path);
        }
        return AppFolders.IsDesktop && STREAMING_WWW_ASSETS_PATH.Length > 0 && File.Exists(path);
    }
}
