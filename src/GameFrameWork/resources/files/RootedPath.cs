using Engine;

namespace GameFrameWork;

/// <summary>
/// The check every path from a resource list, a script or a server passes before it becomes a file
/// path under the persistent or app-package root: relative, without NUL, and not leaving its root
/// (nor naming the root itself) once "." and ".." are applied. The check is on the text alone, so it
/// holds for every root, also for the app package's address forms.
/// </summary>
internal static class RootedPath
{
    // Any absolute folder will do: the check only looks at where the relative path leads.
    private static readonly string CheckRoot = Path.Combine(Path.GetTempPath(), "rooted-path-check");

    /// <summary>
    /// True when <paramref name="relative"/> stays inside its root. Leading "/" are allowed (joining
    /// then doubles the separator, which the file system accepts). A refused path is logged as an
    /// error naming <paramref name="rootName"/> (not logged when it is null).
    /// </summary>
    internal static bool IsInside(string? relative, string? rootName)
    {
        string trimmed = (relative ?? "").Replace('\\', '/').TrimStart('/');
        if (SafePath.Resolve(CheckRoot, trimmed) != null)
        {
            return true;
        }
        if (rootName != null)
        {
            LogManager.instance.LogError("Refused a path that leaves " + rootName + ": " + (relative ?? "null"));
        }
        return false;
    }
}
