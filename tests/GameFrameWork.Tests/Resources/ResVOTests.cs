/*
 * Checks how a ResVO turns its file name, hash and flags into a path on disk, a download name and
 * an answer to whether the file is present. Bundle and Plain build the two kinds of record, and
 * ResourceWorld plants files in the package or in persistent storage. A record may remember its
 * resolved path, so the order of steps counts: a test that adds a file after the first lookup sees
 * the change only once ClearRealPathCache has run.
 */
using GameFrameWork;

namespace GameFrameWork.Tests.Resources;

public sealed class ResVOTests : IDisposable
{
    private readonly ResourceWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static ResVO Bundle(string guidName, bool zipped, string hash = "9f3c")
    {
        var record = new ResVO { isZip = zipped, abHashStr = hash };
        record.SetResData("Assets/ResourcesData/UI/x.png", guidName, "Assets/ResourcesData/UI/x.png", false);
        return record;
    }

    /// <summary>
    /// A plain file is known by its path alone, so the path serves as name, file name and
    /// dependency. With isCustomAsset set it is looked up directly under a root, while a bundle is
    /// looked up under ABAsset.
    /// </summary>
    private static ResVO Plain(string path)
    {
        var record = new ResVO { isCustomAsset = true, isZip = false };
        record.SetResData(path, path, path, false);
        return record;
    }

    private string PersistentBundle(string guidName) => PersistentFileUtil.PERSISTENT_ASSETS_PATH + "/ABAsset/" + guidName;

    private string PackagedBundle(string guidName) => StreamingFileUtil.STREAMING_WWW_ASSETS_PATH + "/ABAsset/" + guidName;

    [Fact]
    public void A_new_record_has_empty_caches_and_flags()
    {
        var record = new ResVO();

        Assert.Empty(record.dependPathLists);
        Assert.False(record.writeVersionNow);
        Assert.False(record.isUpdateCurVersioConfig);
        Assert.Equal("", record.name);
        Assert.Equal("", record.abHashStr);
    }

    [Fact]
    public void SetResData_sets_the_names_and_appends_the_path()
    {
        var record = new ResVO();
        record.SetResData("n", "g.assetbundles", "p1", true);
        // The second call overwrites the names and the dynamic flag but adds to the path list, so
        // filling a record twice keeps the earlier paths.
        record.SetResData("n", "g.assetbundles", "p2", false);

        Assert.Equal(("n", "g.assetbundles", false), (record.name, record.guidName, record.dynamic));
        Assert.Equal(new[] { "p1", "p2" }, record.dependPathLists);
    }

    [Fact]
    public void An_unzipped_bundle_resolves_to_the_package_until_a_download_clears_the_cache()
    {
        ResVO record = Bundle("a.assetbundles", zipped: false);

        Assert.Equal(PackagedBundle("a.assetbundles"), record.realPath);

        _world.Installed("ABAsset/a.assetbundles", "downloaded");
        // The downloaded file exists by now, but the first lookup was remembered, so the record
        // keeps pointing at the package.
        Assert.Equal(PackagedBundle("a.assetbundles"), record.realPath);
        Assert.False(record.isPersistentFile);

        record.ClearRealPathCache();
        Assert.Equal(PersistentBundle("a.assetbundles"), record.realPath);
        Assert.True(record.isPersistentFile);
    }

    [Fact]
    public void A_zipped_bundle_always_resolves_to_persistent_storage()
    {
        ResVO record = Bundle("a.assetbundles", zipped: true);

        // The path is given before any file is there; it names the place of the unpacked bundle,
        // and only isPersistentFile tells whether it has arrived.
        Assert.Equal(PersistentBundle("a.assetbundles"), record.realPath);
        Assert.False(record.isPersistentFile);

        _world.Installed("ABAsset/a.assetbundles", "decoded");
        Assert.True(record.isPersistentFile);
    }

    [Fact]
    public void Presence_in_the_package_and_in_persistent_storage_is_asked_by_file_kind()
    {
        _world.Packaged("ABAsset/a.assetbundles", new byte[] { 1 });
        _world.Packaged("GameData/p.txt", new byte[] { 1 });
        _world.Installed("GameData/q.txt", "x");

        Assert.True(Bundle("a.assetbundles", false).isStreamingFile);
        Assert.False(Bundle("b.assetbundles", false).isStreamingFile);
        Assert.True(Plain("GameData/p.txt").isStreamingFile);
        Assert.False(Plain("GameData/q.txt").isStreamingFile);
        Assert.True(Plain("GameData/q.txt").isPersistentFile);
        Assert.False(Plain("GameData/p.txt").isPersistentFile);
    }

    /// <summary>
    /// A doubled extension collapses into one and a missing one is added, so the result ends in the
    /// hash and a single .assetbundles.
    /// </summary>
    [Theory]
    [InlineData("a1b2c3.assetbundles", "9f3c", "a1b2c3_9f3c.assetbundles")]
    [InlineData("x.assetbundles.assetbundles", "h", "x_h.assetbundles")]
    [InlineData("noext", "h", "noext_h.assetbundles")]
    public void wwwPath_inserts_the_hash_before_the_bundle_extension(string guidName, string hash, string expected)
    {
        Assert.Equal(expected, Bundle(guidName, false, hash).wwwPath);
    }

    [Fact]
    public void The_manifest_download_name_follows_the_server_stamp_once_one_is_known()
    {
        // The record named ABAsset takes a version stamp in place of its hash and gets no
        // extension: 1.0.5 gives ABAsset_100000005. The local resVersionTime serves until
        // serverVersionTime is set, and the name is worked out again on the next read.
        ResVO manifest = Bundle("ABAsset", false);
        GameVersion.instance.resVersionTime = "1.0.5";

        Assert.Equal("ABAsset_100000005", manifest.wwwPath);

        GameVersion.instance.serverVersionTime = "1.0.7";
        Assert.Equal("ABAsset_100000007", manifest.wwwPath);
    }

    /// <summary>
    /// Unzipped files keep their name under ABAsset; zipped ones go under AB with the last
    /// extension replaced by .zip. Only a dot in the file name counts, so Data.v2/file becomes
    /// AB/Data.v2/file.zip.
    /// </summary>
    [Theory]
    [InlineData("a.assetbundles", false, "ABAsset/a.assetbundles")]
    [InlineData("a.assetbundles", true, "AB/a.zip")]
    [InlineData("ABAsset", true, "AB/ABAsset.zip")]
    [InlineData("ABAsset", false, "ABAsset/ABAsset")]
    [InlineData("a.b.assetbundles", true, "AB/a.b.zip")]
    [InlineData("GameData/x.txt", true, "AB/GameData/x.zip")]
    [InlineData("Data.v2/file", true, "AB/Data.v2/file.zip")]
    public void pathGuid_names_the_unzipped_or_zipped_file(string guidName, bool zipped, string expected)
    {
        Assert.Equal(expected, Bundle(guidName, zipped).pathGuid);
    }

    /// <summary>
    /// A name without a dot gives the empty string, not the whole name. The repeated call checks
    /// that the answer stays the same.
    /// </summary>
    [Theory]
    [InlineData("a1b2.assetbundles", "a1b2")]
    [InlineData("a.b.assetbundles", "a")]
    [InlineData("ABAsset", "")]
    public void GetBundleName_is_the_file_name_up_to_its_first_dot(string guidName, string expected)
    {
        ResVO record = Bundle(guidName, false);

        Assert.Equal(expected, record.GetBundleName());
        Assert.Equal(expected, record.GetBundleName());
    }

    [Theory]
    [InlineData("../../escape.assetbundles")]
    [InlineData("..\\..\\escape.assetbundles")]
    [InlineData("")]
    public void A_file_name_leaving_the_bundle_folder_gives_no_path_and_is_logged_once(string guidName)
    {
        ResVO record = Bundle(guidName, false);

        Assert.Equal("", record.realPath);
        // Asked a second time so that the single error below proves that the refusal is
        // remembered; the two presence checks must not log it again either.
        Assert.Equal("", record.realPath);
        Assert.False(record.isPersistentFile);
        Assert.False(record.isStreamingFile);

        Assert.Single(_world.Errors, e => e.Contains("the bundle folder (resource Assets/ResourcesData/UI/x.png)", StringComparison.Ordinal));
    }

    [Fact]
    public void A_plain_file_whose_path_leaves_the_roots_is_missing_everywhere()
    {
        string outside = Path.Combine(Directory.GetParent(_world.Persistent)!.FullName, "outside.txt");
        // The file really exists beside the persistent root, so the false answers come from the
        // path check and not from its absence.
        File.WriteAllText(outside, "x");

        ResVO record = Plain("../outside.txt");

        Assert.False(record.isPersistentFile);
        Assert.False(record.isStreamingFile);
        Assert.NotEmpty(_world.Errors);
    }
}
