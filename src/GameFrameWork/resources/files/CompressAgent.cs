using System.Buffers.Binary;
using Engine;
using SharpCompress.Compressors.LZMA;

namespace GameFrameWork;

/// <summary>
/// File compression helpers: forwarders to <see cref="LZCompresser"/>, and files in the LZMA-alone
/// layout (5 property bytes, the decoded length as 8 bytes little-endian, the LZMA stream), the
/// layout of the app package's packed archives (a length of -1 marks a stream that carries its own
/// end marker). Output files are written beside their target and renamed into place; failures reach
/// the caller. A decoded file is flushed once, when it is closed, not forced to disk: it is an
/// intermediate that the install splits into files that are (and deletes afterwards).
/// </summary>
public class CompressAgent
{
    private const int PropertiesLength = 5;
    private const int HeaderLength = PropertiesLength + 8;

    // The length field of a stream whose end is marked in the stream itself.
    private const long UnknownLength = -1;

    /// <summary>
    /// The largest dictionary an archive may ask for; a larger one is refused before decoding, as the
    /// decoder would reserve that much memory. 64 MiB covers every archive the content builder makes.
    /// </summary>
    public static long MaxDictionaryBytes = 64L << 20;

    /// <summary>
    /// Whether archives are decoded by the system's LZMA library where it is present (the managed
    /// decoder otherwise, and always when this is off). Off when the environment sets
    /// "GAME_LZMA_DECODER" to "managed".
    /// </summary>
    public static bool UseSystemLzma = !string.Equals(Environment.GetEnvironmentVariable("GAME_LZMA_DECODER"), "managed", StringComparison.OrdinalIgnoreCase);

    /// <summary>The same choice for the calling thread alone, when set (tests run both decoders side by side).</summary>
    [ThreadStatic]
    internal static bool? useSystemLzmaOnThisThread;

    /// <summary>True when the next decode on this thread goes through the system's LZMA library.</summary>
    internal static bool DecodesWithSystemLzma => (useSystemLzmaOnThisThread ?? UseSystemLzma) && NativeLzmaStream.IsAvailable;

    public static void CompressFile(string inFile, string outPath) => LZCompresser.CompressFile(inFile, outPath);

    public static void Decompress(byte[] model, string outPath) => LZCompresser.DecompressFile(model, outPath);

    public static void DecompressFilePath(string inFile, string outFile) => LZCompresser.DecompressFilePath(inFile, outFile);

    public static byte[] DecompressForByte(byte[] model) => LZCompresser.DecompressForByte(model);

    /// <summary>Writes the LZMA-alone file of the whole input file (default encoder settings).</summary>
    public static void CompressLzmaFile(string inFile, string outPath)
    {
        using var input = new FileStream(inFile, FileMode.Open, FileAccess.Read, FileShare.Read);
        WriteThroughTemporary(outPath, durable: true, output =>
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
        DecodeLzma(input, outPath, null, default);
    }

    /// <summary>Decodes an LZMA-alone file into the output file.</summary>
    /// <exception cref="InvalidDataException">the header is cut off or the stream does not decode to its length</exception>
    public static void DecompressLzmaFilePath(string inFile, string outPath) => DecompressLzmaFilePath(inFile, outPath, null, default);

    /// <summary>
    /// Decodes an LZMA-alone file into the output file and answers the decoded length. A length field
    /// of all ones (-1) marks a stream of unknown length, which ends with its end marker.
    /// <paramref name="progress"/> hears the input bytes consumed so far (header included; the output
    /// figure is -1); <paramref name="token"/> stops the decode between reads.
    /// </summary>
    /// <exception cref="InvalidDataException">the header is cut off or the stream does not decode to its length</exception>
    /// <exception cref="OperationCanceledException">the token was cancelled</exception>
    public static long DecompressLzmaFilePath(string inFile, string outPath, ICodeProgress? progress, CancellationToken token) =>
        DecompressLzmaFilePath(inFile, outPath, progress, token, long.MaxValue);

    /// <summary>
    /// The same, stopping with <see cref="InvalidDataException"/> as soon as the output would pass
    /// <paramref name="maxLength"/> (the piece's known length), whatever the archive's own length says.
    /// </summary>
    public static long DecompressLzmaFilePath(string inFile, string outPath, ICodeProgress? progress, CancellationToken token, long maxLength)
    {
        using var input = new FileStream(inFile, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        return DecodeLzma(input, outPath, progress, token, maxLength);
    }

    private static long DecodeLzma(Stream input, string outPath, ICodeProgress? progress, CancellationToken token, long maxLength = long.MaxValue)
    {
        byte[] header = new byte[HeaderLength];
        if (input.ReadAtLeast(header, HeaderLength, throwOnEndOfStream: false) < HeaderLength)
        {
            throw new InvalidDataException("LZMA file cut off in its " + HeaderLength + "-byte header");
        }
        byte[] properties = header[..PropertiesLength];
        long decodedLength = BinaryPrimitives.ReadInt64LittleEndian(header.AsSpan(PropertiesLength));
        if (decodedLength < UnknownLength)
        {
            throw new InvalidDataException("LZMA file with a negative decoded length");
        }
        if (decodedLength > maxLength)
        {
            throw new InvalidDataException("LZMA file of " + decodedLength + " decoded bytes, more than the " + maxLength + " expected");
        }
        uint dictionary = BinaryPrimitives.ReadUInt32LittleEndian(properties.AsSpan(1));
        if (dictionary > MaxDictionaryBytes)
        {
            throw new InvalidDataException("LZMA file asking for a dictionary of " + dictionary + " bytes, more than the " + MaxDictionaryBytes + " allowed");
        }
        long written = 0;
        WriteThroughTemporary(outPath, durable: false, output =>
        {
            if (decodedLength == 0)
            {
                return;
            }
            var counted = new ReadCounter(input, progress, token);
            try
            {
                using Stream decoder = DecodesWithSystemLzma
                    ? new NativeLzmaStream(header, counted, (ulong)MaxDictionaryBytes + (16 << 20))
                    : LzmaStream.Create(properties, counted, input.Length - HeaderLength, decodedLength, true);
                CopyAtMost(decoder, output, maxLength);
            }
            catch (Exception e) when (e is not (IOException or OperationCanceledException or UnauthorizedAccessException))
            {
                // The library's own faults on damaged data (bad properties, a distance past the window).
                throw new InvalidDataException("LZMA stream does not decode: " + e.Message, e);
            }
            token.ThrowIfCancellationRequested();
            if (decodedLength != UnknownLength && output.Length != decodedLength)
            {
                throw new InvalidDataException(
                    "LZMA stream decoded to " + output.Length + " bytes instead of " + decodedLength);
            }
            written = output.Length;
        });
        return written;
    }

    // Copies the decoded stream, failing once it would pass the limit: a damaged archive can decode
    // without end.
    private static void CopyAtMost(Stream decoder, Stream output, long maxLength)
    {
        byte[] buffer = new byte[1 << 16];
        long total = 0;
        int read;
        while ((read = decoder.Read(buffer, 0, buffer.Length)) > 0)
        {
            total += read;
            if (total > maxLength)
            {
                throw new InvalidDataException("LZMA stream decodes past the " + maxLength + " bytes expected");
            }
            output.Write(buffer, 0, read);
        }
    }

    private static void WriteThroughTemporary(string outPath, bool durable, Action<FileStream> write)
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
                if (durable)
                {
                    output.Flush(flushToDisk: true);
                }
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

    // The decoder's input, read ahead in blocks (the decoder takes it a byte at a time): reports the
    // bytes read so far at each block and stops when the token is cancelled.
    private sealed class ReadCounter : Stream
    {
        /// <summary>Bytes read ahead at a time.</summary>
        internal const int BlockBytes = 1 << 16;

        private readonly Stream _inner;
        private readonly ICodeProgress? _progress;
        private readonly CancellationToken _token;
        private readonly byte[] _block = new byte[BlockBytes];
        private int _next;
        private int _end;
        private long _read;

        internal ReadCounter(Stream inner, ICodeProgress? progress, CancellationToken token)
        {
            _inner = inner;
            _progress = progress;
            _token = token;
            _read = inner.Position;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => _inner.Length;
        public override long Position { get => _read - (_end - _next); set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            if (buffer.IsEmpty)
            {
                return 0;
            }
            if (_next == _end && !Fill())
            {
                return 0;
            }
            int n = Math.Min(buffer.Length, _end - _next);
            _block.AsSpan(_next, n).CopyTo(buffer);
            _next += n;
            return n;
        }

        public override int ReadByte()
        {
            if (_next == _end && !Fill())
            {
                return -1;
            }
            return _block[_next++];
        }

        // The next block of the input; false at its end.
        private bool Fill()
        {
            _token.ThrowIfCancellationRequested();
            _next = 0;
            _end = _inner.Read(_block);
            _read += _end;
            _progress?.SetProgress(_read, -1);
            return _end > 0;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
