namespace GameFrameWork;

/// <summary>
/// The stored form of script files inside content bundles: a script "X.lua" under "LuaScript" is kept
/// as "X.bytes", and it (like every data file whose path contains "_jit") has each byte XORed with the
/// low 8 bits of <see cref="LuaManager.LUA_CODE"/>. Masking and unmasking are the same operation.
/// Loose files read during development are never masked.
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

    /// <summary>The name a script is stored under: every ".lua" becomes ".bytes".</summary>
    public static string StoredScriptPath(string path) => path.Replace(".lua", ".bytes", StringComparison.Ordinal);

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
