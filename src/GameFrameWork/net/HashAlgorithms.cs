namespace GameFrameWork.Quorvel;

/// <summary>The packet checksum.</summary>
public static class HashAlgorithms
{
    private const uint OffsetBasis = 2166136261;
    private const uint Prime = 16777619;

    /// <summary>
    /// 32-bit FNV-1a over the bytes taken as signed values (0x80..0xFF widen to 0xFFFFFF80..0xFFFFFFFF),
    /// followed by five mixing steps with arithmetic right shifts. "abc" gives 0xFDEDA503.
    /// </summary>
    public static int fnvHash(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return fnvHash((ReadOnlySpan<byte>)data);
    }

    /// <summary>The same checksum over a span of bytes.</summary>
    public static int fnvHash(ReadOnlySpan<byte> data)
    {
        unchecked
        {
            uint h = OffsetBasis;
            foreach (byte b in data)
            {
                h ^= (uint)(sbyte)b;
                h *= Prime;
            }
            int x = (int)h;
            x += x << 13;
            x ^= x >> 7;
            x += x << 3;
            x ^= x >> 17;
            x += x << 5;
            return x;
        }
    }
}
