using System.Buffers.Binary;
using Engine;
using SharpCompress.Compressors.LZMA;

namespace GameFrameWork;

/// <summary>
/// File compression helpers: forwarders to <see cref="LZCompresser"/>, and files in the LZMA-alone
/// layout (5 property bytes, the decoded length as 8 bytes little-endian, the LZMA stream), the
/// layout of the app package's packed archives. Output files are written beside their target and
/// renamed into place; failures reach the caller.
/// </summary>
public class CompressAgent
{
    private const int PropertiesLength = 5;
    private const int HeaderLength = PropertiesLength + 8;

    public static void CompressFile(string inFile, string outPath) => LZCompresser.CompressFile(inFile, outPath);

    public static void Decompress(byte[] model, string outPath) => LZCompresser.DecompressFile(model, outPath);

    public static void DecompressFilePath(string inFile, string outFile) => LZCompresser.DecompressFilePath(inFile, outFile);

    public static byte[] DecompressForByte(byte[] model) => LZCompresser.DecompressForByte(model);

    /// <summary>Writes the LZMA-alone file of the whole input file (default encoder settings).</summary>
    public static void CompressLzmaFile(string inFile, string outPath)
    {
        using var input = new FileStream(inFile, FileMode.Open, FileAccess.Read, FileShare.Read);
        WriteThroughTemporary(outPath, output =>
        {
            using LzmaStream encoder = LzmaStream.Create(new LzmaEncoderProperties(), false, output);
            byte[] header = new byte[HeaderLength];
            encoder.Properties.AsSpan(0, PropertiesLength).CopyTo(header);
            BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(PropertiesLength), input.Length);
            output.Write(header);
            input.CopyTo(encoder);
        });
    }

    /// <summary>Decodes an LZMA-alone file given as bytes into the output file.</summary>
    /// <exception cref="InvalidDataException">the header is cut off or the stream does not decode to its length</exception>
    public static void DecompressLzmaFile(byte[] model, string outPath)
    {
        ArgumentNullException.ThrowIfNull(model);
        using var input = new MemoryStream(model, writable: false);
        DecodeLzma(input, outPath);
    }

    /// <summary>Decodes an LZMA-alone file into the output file.</summary>
    /// <exception cref="InvalidDataException">the header is cut off or the stream does not decode to its length</exception>
    public static void DecompressLzmaFilePath(string inFile, string outPath)
    {
        using var input = new FileStream(inFile, FileMode.Open, FileAccess.Read, FileShare.Read);
        DecodeLzma(input, outPath);
    }

    private static void DecodeLzma(Stream input, string outPath)
    {
        byte[] header = new byte[HeaderLength];
        input.ReadExactly(header);
        byte[] properties = header[..PropertiesLength];
        long decodedLength = BinaryPrimitives.ReadInt64LittleEndian(header.AsSpan(PropertiesLength));
        if (decodedLength < 0)
        {
            throw new InvalidDataException("LZMA file with a negative decoded length");
        }
        WriteThroughTemporary(outPath, output =>
        {
            if (decodedLength == 0)
            {
                return;
            }
            using LzmaStream decoder = LzmaStream.Create(properties, input, input.Length - HeaderLength, decodedLength, true);
            decoder.CopyTo(output);
            if (output.Length != decodedLength)
            {
                throw new InvalidDataException(
                    "LZMA stream decoded to " + output.Length + " bytes instead of " + decodedLength);
            }
        });
    }

    private static void WriteThroughTemporary(string outPath, Action<FileStream> write)
    {
        string full = Path.GetFullPath(outPath);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        string temporary = full + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            using (var output = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(output);
                output.Flush(flushToDisk: true);
            }
            AtomicFile.Replace(temporary, full);
        }
        finally
        {
            if (File.Exists(temporary))
            {
                File.Delete(temporary);
            }
        }
    }
}
