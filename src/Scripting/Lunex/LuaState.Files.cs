namespace Lunex;

/// <summary>What a script's file function asks of a path.</summary>
public enum LuaFileAccess
{
    /// <summary>io.open for reading, io.lines, io.input.</summary>
    Read,

    /// <summary>io.open for writing or appending, io.output, os.remove, os.rename.</summary>
    Write,
}

/// <summary>
/// Where a script's file function may go: the file path to use for <paramref name="path"/> (the text the
/// script gave), or null with the reason in <paramref name="refusal"/>.
/// </summary>
public delegate string? LuaFileResolver(string path, LuaFileAccess access, out string refusal);

public sealed partial class LuaState
{
    /// <summary>
    /// Decides every path of the scripts' file functions (io.open, io.lines, io.input, io.output,
    /// os.remove, os.rename): the file they reach is the one it answers; a refusal is a script error
    /// "function: reason" at the calling line. Unset, every file of the scripts is refused.
    /// </summary>
    public static LuaFileResolver? fileResolver;

    /// <summary>
    /// What the scripts' os.exit does, with the exit code (true and no code: 0, false: 1). Unset, os.exit
    /// is a script error: the interpreter never ends the process on its own.
    /// </summary>
    public static Action<int>? exitDelegate;

    /// <summary>Bytes of script files kept for the paths marked in <see cref="cacheLuaBytes"/> (null results included).</summary>
    public static Dictionary<string, byte[]?> _bytesFilePathMap = new(StringComparer.Ordinal);

    /// <summary>The script paths whose bytes <see cref="loadFile"/> keeps after their first load.</summary>
    public static Dictionary<string, bool> cacheLuaBytes = new(StringComparer.Ordinal);

    /// <summary>
    /// Where script bytes come from when no custom loader is set: the host points it at its asset
    /// loader (which unmasks masked script files). Null bytes mean there is no such script.
    /// </summary>
    public static Func<string, byte[]?>? defaultLoader;

    /// <summary>A custom loader of this state, asked before <see cref="defaultLoader"/>.</summary>
    public Func<string, byte[]?>? loaderDelegate;

    /// <summary>
    /// The bytes of the script file <paramref name="fn"/>: from the byte cache, else from the custom
    /// loader, else from <see cref="defaultLoader"/> (kept in the cache when the path is marked);
    /// null when there is none. <paramref name="absoluteFn"/> is left unchanged.
    /// </summary>
    public byte[]? loadFile(string fn, ref string absoluteFn)
    {
        if (_bytesFilePathMap.TryGetValue(fn, out byte[]? cached))
        {
            return cached;
        }
        if (loaderDelegate != null)
        {
            return loaderDelegate(fn);
        }
        byte[]? bytes = defaultLoader?.Invoke(fn);
        if (cacheLuaBytes.ContainsKey(fn))
        {
            _bytesFilePathMap[fn] = bytes;
        }
        return bytes;
    }

    /// <summary>Empties the byte cache and the set of marked paths.</summary>
    public static void ClearFileBuff()
    {
        _bytesFilePathMap.Clear();
        cacheLuaBytes.Clear();
    }
}
