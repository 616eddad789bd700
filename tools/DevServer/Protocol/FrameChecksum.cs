namespace DevServer.Protocol;

/// <summary>
/// The frame checksum: 32-bit FNV-1a over the body bytes taken as signed values, then five mixing
/// steps whose right shifts are arithmetic.
/// </summary>
public static class FrameChecksum
{
    public static int Compute(ReadOnlySpan<byte> body)
    {
        unchecked
        {
            int h = (int)2166136261u;
            for (int i = 0; i < body.Length; i++)
            {
                h ^= (sbyte)body[i];
                h *= 16777619;
            }
            h += h << 13;
            h ^= h >> 7;
            h += h << 3;
            h ^= h >> 17;
            h += h << 5;
            return h;
        }
    }
}
