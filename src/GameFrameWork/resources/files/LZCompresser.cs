using Engine;
using K4os.Compression.LZ4;

namespace GameFrameWork;

/// <summary>
/// The LZ4 block codec of zipped content files: one block in the LZ4 block format, with no frame,
/// stored length or checksum. The decoded length is learnt only by decoding. Failures reach the caller.
/// </summary>
public class LZCompresser
{
    /// <summary>
    /// The largest output a block may decode to, in bytes. Together with the 256-times bound of the
    /// capacity steps it keeps a damaged block from exhausting memory.
    /// </summary>
    public static int MaxDecompressSize = 512 * 1024 * 1024;

    /// <summary>The first output capacity, as a multiple of the block's length.</summary>
    public static int FirstCapacityFactor = 4;

    /// <summary>The largest output capacity, as a multiple of the block's length.</summary>
    public static int MaxCapacityFactor = 256;

    /// <summary>
    /// The decoded bytes of one block. Capacities of 4, 16, 64 and 256 times the block's length are
    /// tried (never more than <see cref="MaxDecompressSize"/>) until the block decodes within one.
    /// An empty block decodes to no bytes.
    /// </summary>
    /// <exception cref="InvalidDataException">the block does not decode within the largest capacity</exception>
    public static byte[] DecompressForByte(byte[] model)
    {
        ArgumentNullException.ThrowIfNull(model);
        if (model.Length == 0)
        {
            return Array.Empty<byte>();
        }
        long limit = Math.Min((long)model.Length * MaxCapacityFactor, MaxDecompressSize);
        long factor = Math.Max(1, FirstCapacityFactor);
        while (true)
        {
            long capacity = Math.Min((long)model.Length * factor, limit);
            byte[] output = new byte[capacity];
            int decoded = LZ4Codec.Decode(model, 0, model.Length, output, 0, output.Length);
            if (decoded >= 0)
            {
                return decoded == output.Length ? output : output[..decoded];
            }
            if (capacity >= limit)
            {
                throw new InvalidDataException(
                    "LZ4 block of " + model.Length + " bytes does not decode within " + capacity + " bytes");
            }
            factor *= 4;
        }
    }

    /// <summary>The whole file encoded as one block.</summary>
    public static byte[] GetCompressData(string inFile) => Encode(File.ReadAllBytes(inFile));

    /// <summary>Encodes a whole file into a new or replaced file.</summary>
    public static void CompressFile(string inFile, string outFile) => AtomicFile.WriteAllBytes(outFile, GetCompressData(inFile));

    /// <summary>Decodes one block into a new or replaced file.</summary>
    public static void DecompressFile(byte[] model, string outFile) => AtomicFile.WriteAllBytes(outFile, DecompressForByte(model));

    /// <summary>Decodes a whole file holding one block into a new or replaced file.</summary>
    public static void DecompressFilePath(string inFile, string outFile) => DecompressFile(File.ReadAllBytes(inFile), outFile);

    /// <summary>The object in the local store's format.</summary>
    public static byte[] ObjectToBytes(object obj) => LocalStoreSerializer.Serialize(obj);

    /// <summary>The object held by bytes in the local store's format.</summary>
    public static object? BytesToObject(byte[] Bytes) => LocalStoreSerializer.Deserialize(Bytes);

    internal static byte[] Encode(byte[] source)
    {
        byte[] target = new byte[LZ4Codec.MaximumOutputSize(source.Length)];
        int length = LZ4Codec.Encode(source, 0, source.Length, target, 0, target.Length);
        if (length < 0)
        {
            throw new InvalidDataException("LZ4 encoding failed");
        }
        return target[..length];
    }
}
