namespace Engine;

/// <summary>
/// Turns a relative path that came from outside (a resource list, a script, a server) into a file
/// path inside a root folder, refusing anything that would leave the root.
/// </summary>
public static class SafePath
{
    /// <summary>
    /// The full path of <paramref name="relative"/> under <paramref name="root"/>, or null when the
    /// path is absolute, empty, contains a NUL, or resolves outside the root.
    /// </summary>
    public static string? Resolve(string root, string? relative)
    {
        if (string.IsNullOrEmpty(relative) || relative.Contains('\0'))
        {
            return null;
        }
        string normalised = relative.Replace('\\', '/');
        if (Path.IsPathRooted(normalised) || normalised.StartsWith('/'))
        {
            return null;
        }
        string fullRoot = Path.GetFullPath(root);
        string full = Path.GetFullPath(Path.Combine(fullRoot, normalised));
        string rootWithSeparator = Path.EndsInDirectorySeparator(fullRoot) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        if (full.Equals(fullRoot.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal))
        {
            return null;
        }
        return full.StartsWith(rootWithSeparator, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>True when <paramref name="fullPath"/> is the root itself or lies inside it.</summary>
    public static bool IsInside(string root, string fullPath)
    {
        string fullRoot = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar);
        string full = Path.GetFullPath(fullPath);
        return full.Equals(fullRoot, StringComparison.Ordinal)
            || full.StartsWith(fullRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }
}
