namespace GameFrameWork;

/// <summary>
/// The stored form of Lua scripts and of "_jit" data files inside content bundles: every byte XORed
/// with the low 8 bits of <see cref="LuaManager.LUA_CODE"/>; no header, length or checksum, so masking
/// and unmasking are the same operation. A script "X.lua" under "LuaScript" is stored as the text
/// asset "X.bytes"; other files keep their name with ".txt" in place of ".lua". The content build,
/// the byte loader and the script host share these rules and this key. Loose files read during
/// development are never masked.
/// </summary>
public static class MaskedScriptFile
{
    /// <summary>The key byte every stored byte is XORed with.</summary>
    public static byte KeyByte => (byte)(LuaManager.LUA_CODE & 0xFF);

    /// <summary>True for the path of a script file (it contains "LuaScript" and ".lua").</summary>
    public static bool IsScript(string path) =>
        path.Contains("LuaScript", StringComparison.Ordinal) && path.Contains(".lua", StringComparison.Ordinal);

    /// <summary>True for a data file stored masked (its path contains "_jit").</summary>
    public static bool IsMaskedData(string path) => path.Contains("_jit", StringComparison.Ordinal);

    /// <summary>Whether the file stored for <paramref name="path"/> is masked: scripts and every path with "_jit".</summary>
    public static bool IsMaskedPath(string path) => IsScript(path) || IsMaskedData(path);

    /// <summary>The name a script is stored under: every ".lua" becomes ".bytes".</summary>
    public static string StoredScriptPath(string path) => path.Replace(".lua", ".bytes", StringComparison.Ordinal);

    /// <summary>
    /// The resource path under which the file of <paramref name="path"/> is stored in a bundle: scripts
    /// as <see cref="StoredScriptPath"/>, other files with every ".lua" replaced by ".txt".
    /// </summary>
    public static string StoredPath(string path) =>
        IsScript(path) ? StoredScriptPath(path) : path.Replace(".lua", ".txt", StringComparison.Ordinal);

    /// <summary>A copy of the stored bytes with the mask removed.</summary>
    public static byte[] Unmask(byte[] stored) => Xor(stored);

    /// <summary>A copy of the plain bytes in their stored (masked) form.</summary>
    public static byte[] Mask(byte[] plain) => Xor(plain);

    private static byte[] Xor(byte[] source)
    {
        ArgumentNullException.ThrowIfNull(source);
        byte key = KeyByte;
        var result = new byte[source.Length];
        for (int i = 0; i < source.Length; i++)
        {
            result[i] = (byte)(source[i] ^ key);
        }
        return result;
    }
}
