/*
 * Packs a byte span into a zlib stream in memory and unpacks one again, each call returning a new
 * array.
 */
using System.IO.Compression;

namespace DevServer.Protocol;

/// <summary>zlib (with its two-byte header and Adler-32 trailer) for reply bodies.</summary>
public static class BodyZip
{
    public static byte[] Compress(ReadOnlySpan<byte> data, CompressionLevel level = CompressionLevel.Fastest)
    {
        using var output = new MemoryStream(data.Length / 2 + 64);
        // The inner block closes the zlib stream before ToArray, since the final data and trailer
        // are written only on disposal.
        using (var zlib = new ZLibStream(output, level, leaveOpen: true))
        {
            zlib.Write(data);
        }
        return output.ToArray();
    }

    public static byte[] Decompress(ReadOnlySpan<byte> data)
    {
        using var input = new MemoryStream(data.ToArray(), writable: false);
        using var zlib = new ZLibStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        zlib.CopyTo(output);
        return output.ToArray();
    }
}
