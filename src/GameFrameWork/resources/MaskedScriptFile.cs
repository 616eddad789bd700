namespace GameFrameWork;

/// <summary>
/// The stored form of Lua scripts and of "_jit" data files inside content bundles: every byte XORed
/// with one key byte, the low 8 bits of <see cref="key"/>; no header, length or checksum, so masking
/// and unmasking are the same operation. Scripts are stored as ".bytes" text assets in place of
/// ".lua"; other files keep their name with ".txt" in place of ".lua". The content build and the byte
/// loader share these rules and this key.
/// </summary>
public static class MaskedScriptFile
{
    /// <summary>
    /// The masking key (a setting shared with the content build); only its low 8 bits are used. The Lua
    /// host's <c>LUA_CODE</c> setting is this value.
    /// </summary>
    public static int key = 90;

    /// <summary>The key byte in use.</summary>
    public static byte keyByte => (byte)(key & 0xFF);

    /// <summary>A resource path of a script file (contains "LuaScript" and ".lua").</summary>
    public static bool IsScriptPath(string path) =>
        path.Contains("LuaScript", StringComparison.Ordinal) && path.Contains(".lua", StringComparison.Ordinal);

    /// <summary>Whether the file stored for <paramref name="path"/> is masked: scripts and every path with "_jit".</summary>
    public static bool IsMaskedPath(string path) => IsScriptPath(path) || path.Contains("_jit", StringComparison.Ordinal);

    /// <summary>
    /// The resource path under which the file of <paramref name="path"/> is stored in a bundle: scripts
    /// with every ".lua" replaced by ".bytes", other files with every ".lua" replaced by ".txt".
    /// </summary>
    public static string StoredPath(string path) =>
        IsScriptPath(path) ? path.Replace(".lua", ".bytes", StringComparison.Ordinal) : path.Replace(".lua", ".txt", StringComparison.Ordinal);

    /// <summary>A masked (or unmasked) copy of <paramref name="data"/> with the current key.</summary>
    public static byte[] Apply(byte[] data) => Apply(data, keyByte);

    /// <summary>A copy of <paramref name="data"/> with every byte XORed with <paramref name="keyValue"/>.</summary>
    public static byte[] Apply(byte[] data, byte keyValue)
    {
        var result = new byte[data.Length];
        for (int i = 0; i < data.Length; i++)
        {
            result[i] = (byte)(data[i] ^ keyValue);
        }
        return result;
    }
}
