/*
 * Feeds damaged copies of properly built files to the code that reads them. BuiltSamples builds
 * the content once and is shared by the tests as a class fixture, while each test gets its own
 * ResourceWorld. A test hands Mutator.Check the mutants, the reading call, a predicate naming the
 * exceptions that count as a refusal, and a memory limit. The LZ4, LZMA and installed-list readers
 * may throw InvalidDataException; the other text readers may throw nothing.
 */
using ContentBuilder;
using GameFrameWork.Tests.Resources;
using HostileInput;

namespace GameFrameWork.Tests.Hostile;

/// <summary>
/// The samples of the mutation tests: the standard sample content built by the content builder with
/// zipped bundles (LZ4 files), packed archives (LZMA) and its package index, resource list and stamp.
/// </summary>
public sealed class BuiltSamples : IDisposable
{
    /// <summary>
    /// The random name keeps test runs at the same time out of each other's folder.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "hostile-samples-" + Guid.NewGuid().ToString("N"));

    public BuiltSamples()
    {
        string content = Path.Combine(_root, "content");
        foreach ((string path, byte[] data) in SampleContent.Standard("Assets/ResourcesData/GameData;ABAsset").files)
        {
            string file = Path.Combine(content, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, data);
        }
        App = Path.Combine(_root, "app");
        ContentBuild.Run(new BuildOptions { contentFolder = content, appPackageFolder = App, packArchives = 2 });
        // Sorted because each file's position feeds its mutation seed; the order of a directory
        // listing is not guaranteed.
        Lz4Files = Directory.GetFiles(Path.Combine(App, "AB"), "*.zip", SearchOption.AllDirectories).Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToList();
        Archive = File.ReadAllBytes(Path.Combine(App, "ABAsset.pkglzma_0"));
        ResourceList = File.ReadAllText(Path.Combine(App, "Resources", "Version.txt"));
        Stamp = File.ReadAllText(Path.Combine(App, "Resources", "VersionTime.txt"));
        PackageIndex = File.ReadAllText(Path.Combine(App, "Resources", "PackageFileInfo.txt"));
    }

    public string App { get; }

    public List<byte[]> Lz4Files { get; }

    public byte[] Archive { get; }

    public string ResourceList { get; }

    public string Stamp { get; }

    public string PackageIndex { get; }

    /// <summary>
    /// The folder must last as long as the fixture, since the LZMA test still measures a file in
    /// App.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, recursive: true);
}

/// <summary>
/// Mutated LZ4 files, LZMA archives, resource lists, version stamps and package indexes: each
/// decodes or takes its decoder's error path, with bounded memory.
/// </summary>
public sealed class HostileDataTests : IClassFixture<BuiltSamples>, IDisposable
{
    /// <summary>
    /// 96 shifted left by 20 bits is 96 MiB, or 100,663,296 bytes, for a single mutant.
    /// </summary>
    private const long MaxBytesPerInput = 96L << 20;

    private readonly BuiltSamples _samples;
    private readonly ResourceWorld _world = new();

    public HostileDataTests(BuiltSamples samples)
    {
        _samples = samples;
        // The manager is a single shared instance, so state left by an earlier test is cleared
        // here and again in Dispose.
        DecompressPackageFileManager.instance.ResetForTests();
    }

    public void Dispose()
    {
        DecompressPackageFileManager.instance.ResetForTests();
        _world.Dispose();
    }

    [Fact]
    public void Mutated_lz4_files_decode_or_are_decode_errors()
    {
        // With no files there would be no mutants, and the check would pass without testing
        // anything.
        Assert.NotEmpty(_samples.Lz4Files);
        // Splits about 3000 mutants evenly over the files; the division rounds down, so 7 files
        // would get 428 each, 2996 in all. Adding n gives each file its own seed.
        IEnumerable<byte[]> mutants = _samples.Lz4Files.SelectMany((file, n) => Mutator.Mutants(file, 3000 / _samples.Lz4Files.Count, seed: 14 + n));

        Mutator.Check(mutants, bytes => LZCompresser.DecompressForByte(bytes), e => e is InvalidDataException, MaxBytesPerInput);
    }

    [Fact]
    public void Mutated_lzma_archives_decode_or_are_decode_errors_within_the_pieces_length()
    {
        string archive = Path.Combine(_world.Persistent, "ABAsset.pkglzma_0");
        string piece = Path.Combine(_world.Persistent, "ABAsset.pkg_0");
        // The length handed to the decoder is 64 times that of the intact archive, so a 1,000-byte
        // archive gives 64,000. It is worked out once and does not follow the mutant's size.
        long pieceLength = new FileInfo(Path.Combine(_samples.App, "ABAsset.pkglzma_0")).Length * 64;

        Mutator.Check(Mutator.Mutants(_samples.Archive, 1500, seed: 14), bytes =>
        {
            File.WriteAllBytes(archive, bytes);
            CompressAgent.DecompressLzmaFilePath(archive, piece, null, CancellationToken.None, pieceLength);
        }, e => e is InvalidDataException, MaxBytesPerInput);
        // Holds after refused archives as well as decoded ones: a decode that fails half-way must
        // also remove its temporary file.
        Assert.Empty(Directory.GetFiles(_world.Persistent, "*.tmp"));
    }

    [Fact]
    public void Mutated_resource_lists_and_stamps_are_read_or_refused_without_an_exception()
    {
        GameVersion version = GameVersion.instance;
        Mutator.Check(Mutator.TextMutants(_samples.ResourceList, 3000, seed: 14), text =>
        {
            // The result may be null for a text that cannot be read. It is passed on unchecked, so
            // both converters have to accept null too.
            Serialization? list = version.ConvertGameVersionString(text);
            version.ConvertResVO(list);
            version.ConvertNotABResVO(list);
        }, _ => false, MaxBytesPerInput);
        // The predicate is always false, so an exception of whatever type fails the test; a
        // damaged stamp has to be handled by the return value.
        Mutator.Check(Mutator.TextMutants(_samples.Stamp, 1000, seed: 14), text =>
        {
            version.vesionForNum(text);
            version.GetNeedServerDown(text);
        }, _ => false, MaxBytesPerInput);
    }

    [Fact]
    public void Mutated_installed_lists_load_or_are_refused_as_not_a_resource_list()
    {
        Mutator.Check(Mutator.TextMutants(_samples.ResourceList, 2000, seed: 15), text =>
        {
            // Runs before each mutant, so that a list is loaded into a newly initialised manager
            // and not on top of the previous one.
            ResUpdate.instance.Init();
            ResUpdate.instance.InitPersistentVersionData(text);
        }, e => e is InvalidDataException, MaxBytesPerInput);
    }

    [Fact]
    public void Mutated_package_indexes_are_read_or_list_nothing_without_an_exception()
    {
        DecompressPackageFileManager index = DecompressPackageFileManager.instance;
        Mutator.Check(Mutator.TextMutants(_samples.PackageIndex, 3000, seed: 14), text =>
        {
            _world.Builtin("PackageFileInfo.txt", text);
            // The manager outlives each round; without the reset, entries from the previous mutant
            // could stand in for the text just written.
            index.ResetForTests();
            index.InitFileInfo();
            // Follows the index through to its lookups, since a damaged entry may load quietly and
            // fail only when a piece's files are asked for.
            foreach (DecompressPackageBigInfo piece in index.GetPackageRecompressList())
            {
                index.GetFileInfoByParentFile(piece.fileName);
            }
            index.GetPackageStreamingList();
        }, _ => false, MaxBytesPerInput);
    }
}
