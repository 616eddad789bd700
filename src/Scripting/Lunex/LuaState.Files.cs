namespace Lunex;

public sealed partial class LuaState
{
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
