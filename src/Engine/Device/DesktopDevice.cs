namespace Engine;

/// <summary>The facts the desktop implementations of the phone's Java classes answer with.</summary>
public static class DesktopDevice
{
    /// <summary>The application's version code (the build number of a phone package).</summary>
    public static int versionCode = 1;

    /// <summary>
    /// The free bytes of the disk holding <see cref="Application.persistentDataPath"/>; -1 when the disk
    /// cannot be asked.
    /// </summary>
    public static long FreeBytes()
    {
        try
        {
            string full = Path.GetFullPath(Application.persistentDataPath);
            string? root = Path.GetPathRoot(full);
            return string.IsNullOrEmpty(root) ? -1 : new DriveInfo(root).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return -1;
        }
    }

    /// <summary>
    /// The files below the app-package folder <paramref name="folder"/>, as paths relative to it with
    /// "/"; empty when the folder is missing or leaves the app package.
    /// </summary>
    public static string[] AppPackageFiles(string folder)
    {
        string root = Application.streamingAssetsPath;
        string? dir = SafePath.Resolve(root, folder);
        if (dir == null || !Directory.Exists(dir))
        {
            return Array.Empty<string>();
        }
        try
        {
            return Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(dir, f).Replace('\\', '/'))
                .OrderBy(f => f, StringComparer.Ordinal)
                .ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("The app-package folder " + folder + " cannot be listed: " + e.Message);
            return Array.Empty<string>();
        }
    }
}
