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

    /// <summary>
    /// Like <see cref="Resolve"/>, and the path must also stay inside the root where the file system takes
    /// it: a symbolic link (or junction) on the way that leads out of the root refuses the path. Null
    /// when refused.
    /// </summary>
    public static string? ResolveFollowingLinks(string root, string? relative)
    {
        string? full = Resolve(root, relative);
        return full != null && IsInside(RealPath(root), RealPath(full)) ? full : null;
    }

    /// <summary>
    /// The full path (as <see cref="Path.GetFullPath(string)"/> writes it, the path that is then opened) with
    /// every symbolic link on it replaced by where it leads; the part that does not exist is kept as
    /// written. A chain of more than 40 links counts as a loop and throws an <see cref="IOException"/>.
    /// </summary>
    public static string RealPath(string path)
    {
        string full = Path.GetFullPath(path);
        string top = Path.GetPathRoot(full) ?? "";
        var pending = new Stack<string>();
        PushParts(pending, full[top.Length..]);
        string current = top;
        int links = 0;
        while (pending.Count > 0)
        {
            string part = pending.Pop();
            if (part == ".")
            {
                continue;
            }
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            string next = Path.Combine(current, part);
            string? target = new FileInfo(next).LinkTarget;
            if (target == null)
            {
                current = next;
                continue;
            }
            if (++links > 40)
            {
                throw new IOException("too many symbolic links on the way to " + full);
            }
            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target) ?? "";
                target = target[current.Length..];
            }
            PushParts(pending, target);
        }
        return current;
    }

    private static void PushParts(Stack<string> pending, string path)
    {
        string[] parts = path.Split(new[] { Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar }, StringSplitOptions.RemoveEmptyEntries);
        for (int i = parts.Length - 1; i >= 0; i--)
        {
            pending.Push(parts[i]);
        }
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
