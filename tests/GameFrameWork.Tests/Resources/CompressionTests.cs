/*
 * Checks the two compression formats and the object serialiser. LZ4 blocks go through
 * LZCompresser, with CompressAgent forwarding the same data, and LZMA files go through
 * CompressAgent, which can decode with the system's library or with managed code. The tests write
 * inputs into a temporary folder, encode, decode and compare bytes, then feed damaged input that
 * must fail with InvalidDataException and leave no output or temporary file. The size limit and
 * the decoder choice are static settings, so whoever changes one has to put it back.
 */
using System.Buffers.Binary;
using System.Collections;
using GameFrameWork;
using K4os.Compression.LZ4;

namespace GameFrameWork.Tests.Resources;

public sealed class CompressionTests : IDisposable
{
    /// <summary>
    /// A random name per instance keeps tests that run side by side out of each other's files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "gfw-compress-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read before any test changes the static limit, so that Dispose can put it back for tests
    /// that run later.
    /// </summary>
    private readonly int _maxSize = LZCompresser.MaxDecompressSize;

    public CompressionTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        LZCompresser.MaxDecompressSize = _maxSize;
        Directory.Delete(_folder, recursive: true);
    }

    private string FileWith(string name, byte[] bytes)
    {
        string path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public static TheoryData<string, byte[]> Contents()
    {
        // The fixed seed gives the same bytes on each run, so a failure can be repeated. Noise
        // hardly compresses and covers the case where the block is no smaller than its input.
        var random = new Random(7);
        byte[] noise = new byte[50_000];
        random.NextBytes(noise);
        byte[] text = System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("local bundle text 本地 ", 3000)));
        return new TheoryData<string, byte[]>
        {
            { "one byte", new byte[] { 42 } },
            { "noise", noise },
            { "text", text },
            // about 100 to 1 and more: the capacity has to grow from 4 to 16, 64 and 256 times
            { "zeros 100k", new byte[100_000] },
            { "zeros 1M", new byte[1_000_000] },
            { "empty file", Array.Empty<byte>() },
        };
    }

    [Theory]
    [MemberData(nameof(Contents))]
    public void A_block_encoded_from_a_file_decodes_to_its_exact_bytes(string name, byte[] content)
    {
        string input = FileWith(name + ".bin", content);

        byte[] block = LZCompresser.GetCompressData(input);

        Assert.Equal(content, LZCompresser.DecompressForByte(block));
        Assert.Equal(content, CompressAgent.DecompressForByte(block));
    }

    [Fact]
    public void The_file_forms_encode_and_decode_whole_files_replacing_outputs()
    {
        byte[] content = System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("abc", 10_000)));
        string input = FileWith("in.bin", content);
        // The output already exists with other bytes, so encoding has to replace it. The decoded
        // file goes into a folder that does not exist yet, which decoding has to create.
        string zipped = FileWith("out.zip", new byte[] { 1, 2, 3 });
        string decoded = Path.Combine(_folder, "sub", "decoded.bin");

        CompressAgent.CompressFile(input, zipped);
        CompressAgent.DecompressFilePath(zipped, decoded);
        Assert.Equal(content, File.ReadAllBytes(decoded));

        // One byte replaces 30,000, so a decoder that wrote over the old file without shortening
        // it would leave a tail and fail the comparison.
        CompressAgent.Decompress(LZCompresser.GetCompressData(FileWith("b.bin", new byte[] { 5 })), decoded);
        Assert.Equal(new byte[] { 5 }, File.ReadAllBytes(decoded));
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Decoding with the LZ4 library directly shows that the block carries no header of its own. A
    /// decoder must therefore know the length from elsewhere or try growing buffers.
    /// </summary>
    [Fact]
    public void A_block_is_plain_lz4_without_frame_or_length()
    {
        byte[] content = new byte[4096];
        // Random bytes followed by 3,096 zeros make the block hold both literal data and long
        // repeats.
        new Random(3).NextBytes(content.AsSpan(0, 1000));

        byte[] block = LZCompresser.GetCompressData(FileWith("c.bin", content));

        byte[] decoded = new byte[content.Length];
        Assert.Equal(content.Length, LZ4Codec.Decode(block, decoded));
        Assert.Equal(content, decoded);
    }

    public static TheoryData<string, byte[]> CorruptBlocks() => new()
    {
        { "random", new byte[] { 0xFF, 0x13, 0x77, 0x01, 0x99, 0x42, 0x00, 0x10 } },
        { "literal run past the end", new byte[] { 0xF0, 0xFF, 0xFF, 0x01, 0x02 } },
        { "offset before the start", new byte[] { 0x14, 0x41, 0x10, 0x00 } },
        { "cut off", LZCompresser.Encode(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16 })[..^3] },
    };

    [Theory]
    [MemberData(nameof(CorruptBlocks))]
    public void A_corrupt_block_fails_instead_of_returning_bytes(string name, byte[] block)
    {
        // The name only labels the row in the test output; this line gives the parameter a use.
        Assert.NotNull(name);
        Assert.Throws<InvalidDataException>(() => LZCompresser.DecompressForByte(block));
        Assert.Throws<InvalidDataException>(() => LZCompresser.DecompressFile(block, Path.Combine(_folder, "x.bin")));
        // The file form must fail before it leaves anything under the target name, or a caller
        // could take a broken file for a good one.
        Assert.False(File.Exists(Path.Combine(_folder, "x.bin")));
    }

    [Fact]
    public void Output_beyond_the_size_setting_is_refused()
    {
        byte[] content = new byte[200_000];
        byte[] block = LZCompresser.GetCompressData(FileWith("big.bin", content));

        // Lowered after encoding, since the limit is about decoding. The block holds 200,000
        // bytes, so a limit of 100,000 refuses it and one of exactly 200,000 accepts it: the limit
        // is inclusive.
        LZCompresser.MaxDecompressSize = 100_000;

        Assert.Throws<InvalidDataException>(() => LZCompresser.DecompressForByte(block));

        LZCompresser.MaxDecompressSize = 200_000;
        Assert.Equal(content, LZCompresser.DecompressForByte(block));
    }

    /// <summary>
    /// Both entry points must write the same bytes, so data stored through one can be read through
    /// the other. Types survive too: 3 comes back as an int, 1.5 as a double, and the list keeps
    /// its order.
    /// </summary>
    [Fact]
    public void Objects_go_to_bytes_and_back_in_the_local_store_format()
    {
        var value = new Hashtable { ["name"] = "hero", ["level"] = 3, ["tags"] = new ArrayList { "a", 1.5 } };

        byte[] bytes = LZCompresser.ObjectToBytes(value);

        Assert.Equal(bytes, LocalStoreSerializer.Serialize(value));
        var back = Assert.IsType<Hashtable>(LZCompresser.BytesToObject(bytes));
        Assert.Equal("hero", back["name"]);
        Assert.Equal(3, back["level"]);
        Assert.Equal(new object[] { "a", 1.5 }, ((ArrayList)back["tags"]!).ToArray());
    }

    /// <summary>The LZMA decoders: the system's library (where present) and the managed one.</summary>
    public const string SystemDecoder = "system";
    public const string ManagedDecoder = "managed";

    /// <summary>
    /// Makes the calling thread decode with the named decoder until disposed. Without the system's
    /// library the install falls back to the managed decoder, and so do the system decoder's cases.
    /// </summary>
    internal static IDisposable Decoder(string decoder)
    {
        // The choice belongs to the current thread, so a test has to decode and dispose on the
        // thread that called this.
        CompressAgent.useSystemLzmaOnThisThread = decoder == SystemDecoder;
        return new DecoderScope();
    }

    private sealed class DecoderScope : IDisposable
    {
        /// <summary>
        /// Null means no override, which is different from false, the value that forces the managed
        /// decoder.
        /// </summary>
        public void Dispose() => CompressAgent.useSystemLzmaOnThisThread = null;
    }

    [Theory]
    [InlineData(SystemDecoder, 0)]
    [InlineData(SystemDecoder, 1)]
    [InlineData(SystemDecoder, 300_000)]
    [InlineData(ManagedDecoder, 0)]
    [InlineData(ManagedDecoder, 1)]
    [InlineData(ManagedDecoder, 300_000)]
    public void An_lzma_alone_file_has_its_header_and_restores_the_input(string decoder, int length)
    {
        using IDisposable scope = Decoder(decoder);
        byte[] content = new byte[length];
        // A third is random and the rest zeros: 100,000 random bytes for a length of 300,000. For
        // lengths 0 and 1 the division gives 0, so the content is empty or a single zero.
        new Random(length).NextBytes(content.AsSpan(0, length / 3));
        string input = FileWith("in.bin", content);
        string packed = Path.Combine(_folder, "ABAsset.pkglzma");
        string restored = Path.Combine(_folder, "restored.bin");

        CompressAgent.CompressLzmaFile(input, packed);

        byte[] file = File.ReadAllBytes(packed);
        // The LZMA alone header takes 13 bytes: five for the properties and dictionary size, then
        // the unpacked length as eight little-endian bytes, which is why the length is read at
        // offset 5.
        Assert.True(file.Length >= 13);
        Assert.Equal(length, BinaryPrimitives.ReadInt64LittleEndian(file.AsSpan(5, 8)));
        CompressAgent.DecompressLzmaFilePath(packed, restored);
        Assert.Equal(content, File.ReadAllBytes(restored));
        CompressAgent.DecompressLzmaFile(file, restored);
        Assert.Equal(content, File.ReadAllBytes(restored));
    }

    [Theory]
    [InlineData(SystemDecoder)]
    [InlineData(ManagedDecoder)]
    public void A_damaged_lzma_file_fails_and_leaves_no_output(string decoder)
    {
        using IDisposable scope = Decoder(decoder);
        byte[] content = new byte[20_000];
        new Random(1).NextBytes(content);
        string packed = Path.Combine(_folder, "p.pkglzma");
        CompressAgent.CompressLzmaFile(FileWith("in.bin", content), packed);
        byte[] file = File.ReadAllBytes(packed);
        string output = Path.Combine(_folder, "out.bin");

        // Half the file still has a whole header, so this fails while decoding. Seven bytes end
        // inside the header, which has its own message.
        Assert.Throws<InvalidDataException>(() => CompressAgent.DecompressLzmaFile(file[..(file.Length / 2)], output));
        Assert.Contains("cut off in its 13-byte header", Assert.Throws<InvalidDataException>(() => CompressAgent.DecompressLzmaFile(file[..7], output)).Message);

        Assert.False(File.Exists(output));
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));
    }

    /// <summary>19 bytes that decode without end: an unknown length and no end marker.</summary>
    internal static readonly byte[] EndlessLzma = Convert.FromHexString("5D00000100" + "FFFFFFFFFFFFFFFF" + "003BB64F99FA");

    public static TheoryData<string, string, byte[], string> HostileLzma()
    {
        var rows = new TheoryData<string, string, byte[], string>();
        foreach (string decoder in new[] { SystemDecoder, ManagedDecoder })
        {
            // The managed decoder reads on past the input's end and decodes on; the system's stops there.
            bool system = decoder == SystemDecoder && NativeLzmaStream.IsAvailable;
            // The expected message follows the decoder that really runs. Where the system's
            // library is missing, the system rows fall back to managed decoding and must expect
            // its message.
            rows.Add(decoder, "decodes without end", EndlessLzma, system ? "cut off before its end" : "past the 1048576 bytes expected");
            rows.Add(decoder, "dictionary of 1.8 GiB", Convert.FromHexString("5D00000070" + "0010000000000000" + "003BB64F99FA"), "dictionary of 1879048192 bytes");
            rows.Add(decoder, "more than expected in the header", Convert.FromHexString("5D00000100" + "0000200000000000" + "003BB64F99FA"), "more than the 1048576 expected");
            rows.Add(decoder, "properties out of range", Convert.FromHexString("FF00000100" + "0010000000000000" + "003BB64F99FA"), "does not decode");
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(HostileLzma))]
    public void A_hostile_lzma_file_is_a_decode_error_with_bounded_output_and_memory(string decoder, string what, byte[] file, string message)
    {
        using IDisposable scope = Decoder(decoder);
        string archive = FileWith("hostile.pkglzma", file);
        string output = Path.Combine(_folder, "out.bin");
        // Taken after the input file is written, so the difference covers the decode alone. The
        // counter covers this thread's managed allocations, including memory already collected.
        long before = GC.GetAllocatedBytesForCurrentThread();

        // The last argument is the size the caller expects, 1 << 20 or 1,048,576 bytes, the number
        // that appears in the messages of the rows.
        var e = Assert.Throws<InvalidDataException>(() => CompressAgent.DecompressLzmaFilePath(archive, output, null, CancellationToken.None, 1 << 20));

        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        // The ceiling is 64 MiB, so a decoder that reserved the 1,879,048,192-byte dictionary one
        // row asks for in managed memory would fail here.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 64L << 20);
        Assert.False(File.Exists(output), what);
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));
    }

    [Fact]
    public void The_compress_record_starts_empty()
    {
        var record = new CompressData();

        // The path starts as an empty string and not as null, so code may use it without a null
        // check; the resource entry does start as null.
        Assert.Equal((0, "", 0, (ResVO?)null), (record.byteLen, record.path, record.index, record.resVO));
    }

    [Fact]
    public void Missing_input_files_reach_the_caller()
    {
        string missing = Path.Combine(_folder, "missing.bin");

        // ThrowsAny also accepts derived types, so FileNotFoundException passes. The error must
        // reach the caller as it is and not be turned into InvalidDataException, which stands for
        // damaged content.
        Assert.ThrowsAny<IOException>(() => LZCompresser.GetCompressData(missing));
        Assert.ThrowsAny<IOException>(() => LZCompresser.DecompressFilePath(missing, Path.Combine(_folder, "o")));
        Assert.ThrowsAny<IOException>(() => CompressAgent.CompressLzmaFile(missing, Path.Combine(_folder, "o")));
    }
}
