using System.Security.Cryptography;

namespace Engine;

/// <summary>MD5 digests as uppercase hexadecimal text, the form every file check compares.</summary>
public static class Md5Hex
{
    public static string Of(ReadOnlySpan<byte> bytes) => Convert.ToHexString(MD5.HashData(bytes));

    public static string OfFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        return Convert.ToHexString(MD5.HashData(stream));
    }
}
