using Engine;
using Lunex;

namespace GameFrameWork;

/// <summary>
/// Where the scripts' files may be (the game's own scripts and hot-updated ones alike): reads in the data
/// folder (persistent storage) or the app package, writes, renames and removals only in the data folder.
/// A relative path is taken from the data folder, an absolute one must lie in a root; a path that leaves
/// its root, by its text or through a symbolic link, is refused. The roots are the engine's folders as
/// they were when the interpreter started (<see cref="Capture"/>; without an interpreter, as they are): a script that reassigns the engine's
/// folders does not move them.
/// </summary>
public static class ScriptFileAccess
{
    private static volatile Roots? _roots;

    private sealed record Roots(string data, string package);

    /// <summary>Takes the roots from the engine's folders (at every interpreter start).</summary>
    internal static void Capture() => _roots = Current();

    /// <summary>Drops the roots taken (with the interpreter): until the next start the engine's folders count as they are.</summary>
    internal static void Release() => _roots = null;

    /// <summary>
    /// The file path a script may use for <paramref name="path"/>, or null with the reason. Safe on any
    /// thread (the download worker checks its files through <see cref="PersistentFileUtil.GetFileMD5"/>).
    /// </summary>
    public static string? Resolve(string path, LuaFileAccess access, out string refusal)
    {
        Roots roots = _roots ?? Current();
        if (string.IsNullOrEmpty(path) || path.Contains('\0'))
        {
            refusal = "an empty path or a path with a NUL names no file";
            return null;
        }
        string written = path.Replace('\\', '/');
        string full;
        try
        {
            full = Path.GetFullPath(Path.IsPathRooted(written) ? written : Path.Combine(roots.data, written));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            refusal = "'" + path + "' is not a path (" + e.Message + ")";
            return null;
        }
        string? root = null;
        string rootName = "";
        if (SafePath.IsInside(roots.data, full))
        {
            (root, rootName) = (roots.data, "the data folder");
        }
        else if (SafePath.IsInside(roots.package, full))
        {
            if (access == LuaFileAccess.Write)
            {
                refusal = "'" + path + "' is in the app package, which scripts only read";
                return null;
            }
            (root, rootName) = (roots.package, "the app package");
        }
        if (root == null)
        {
            refusal = "'" + path + "' is outside the data folder" + (access == LuaFileAccess.Read ? " and the app package" : "");
            return null;
        }
        if (string.Equals(full.TrimEnd(Path.DirectorySeparatorChar), root, StringComparison.Ordinal))
        {
            refusal = "'" + path + "' is " + rootName + " itself";
            return null;
        }
        string? resolved;
        try
        {
            resolved = SafePath.ResolveFollowingLinks(root, Path.GetRelativePath(root, full));
        }
        catch (IOException e)
        {
            refusal = "'" + path + "' cannot be followed (" + e.Message + ")";
            return null;
        }
        if (resolved == null)
        {
            refusal = "'" + path + "' leads out of " + rootName + " through a symbolic link";
            return null;
        }
        refusal = "";
        return resolved;
    }

    /// <summary>
    /// The file path for a script's path, or an error naming the operation (a script error when a
    /// script called the operation).
    /// </summary>
    internal static string Require(string operation, string path, LuaFileAccess access) =>
        Resolve(path, access, out string refusal) ?? throw new ArgumentException(operation + ": " + refusal, nameof(path));

    private static Roots Current() =>
        new(Path.GetFullPath(Application.persistentDataPath).TrimEnd(Path.DirectorySeparatorChar),
            Path.GetFullPath(Application.streamingAssetsPath).TrimEnd(Path.DirectorySeparatorChar));
}
