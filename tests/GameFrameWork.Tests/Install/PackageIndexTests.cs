/*
 * Tests how the package index is parsed and queried, and how the saved list of installed resources
 * decides whether an install is needed. The constructor resets the shared index, adds the install
 * component and prepares the persistent directory; a test then plants index or list text through
 * the world object, calls InitFileInfo and checks the lookups or GetNeedDecompressPackage. The
 * index must be planted before InitFileInfo, because a successful read is kept until the next
 * reset. The index manager and the component's static instance outlive a test, so Dispose clears
 * both.
 */
using Engine;
using GameFrameWork.Tests.Resources;

namespace GameFrameWork.Tests.Install;

/// <summary>The package index of the app package and the installed-package list in persistent storage.</summary>
public sealed class PackageIndexTests : IDisposable
{
    private readonly ResourceWorld _world = new();
    private readonly DecompressPackage _install;

    public PackageIndexTests()
    {
        // The reset comes first so that an index loaded by an earlier test cannot answer here. The
        // world already exists at this point, since field initializers run before the constructor
        // body.
        DecompressPackageFileManager.instance.ResetForTests();
        _install = new GameObject(DecompressPackage.OBJECT_NAME).AddComponent<DecompressPackage>();
        PersistentFileUtil.InitDirectory();
    }

    public void Dispose()
    {
        DecompressPackageFileManager.instance.ResetForTests();
        DecompressPackage.instance = null;
        _world.Dispose();
    }

    private static DecompressPackageFileManager Index => DecompressPackageFileManager.instance;

    /// <summary>
    /// b starts at 4000000000, above the 32-bit maximum of 2147483647, and is listed before a, so
    /// both 64-bit parsing and sorting by offset are exercised. Numbers appear bare and quoted. The
    /// "bad" row has a start index that is no number, so three of the four files remain.
    /// </summary>
    private const string TwoFiles = """
        {"fileInfo": {
            "Assets/ResourcesData/b": {"startIndex": 4000000000, "length": "7", "md5": "B", "parentName": "ABAsset.pkg_0"},
            "Assets/ResourcesData/a": {"startIndex": "5", "length": 9, "md5": "A", "parentName": "ABAsset.pkg_0"},
            "Assets/ResourcesData/c": {"startIndex": 0, "length": 3, "md5": "C", "parentName": "ABAsset.pkg_1"},
            "Assets/ResourcesData/bad": {"startIndex": "x", "length": 3, "parentName": "ABAsset.pkg_1"}
        }, "packgeInfo": {
            "ABAsset.pkglzma_0": {"length": 100, "md5": "", "fileName": "ABAsset.pkglzma_0", "index": 0},
            "ABAsset.pkg_0": {"length": 4000000007, "md5": "", "fileName": "ABAsset.pkg_0", "index": "0"},
            "ABAsset.pkglzma_1": {"length": 50, "md5": "", "fileName": "ABAsset.pkglzma_1", "index": 1}
        }}
        """;

    [Fact]
    public void Without_an_index_the_tables_stay_empty_nothing_is_installed_and_every_read_looks_again()
    {
        // A failed read is not remembered: two calls give two missing-index messages, which the
        // count below relies on.
        Index.InitFileInfo();
        Index.InitFileInfo();

        Assert.Empty(Index.data);
        Assert.Empty(Index.bigFileData);
        Assert.False(_install.GetNeedDecompressPackage(Index.data));
        Assert.Equal(2, _world.Console.Count(m => m.Text.Contains(DecompressPackageFileManager.MissingIndex, StringComparison.Ordinal)));
    }

    [Fact]
    public void The_index_reads_numbers_and_numeric_texts_and_answers_its_lookups()
    {
        _world.Builtin("PackageFileInfo.txt", TwoFiles);
        Index.InitFileInfo();

        Assert.Equal(3, Index.data.Count);
        Assert.Contains(_world.Warnings, w => w.Contains("Assets/ResourcesData/bad", StringComparison.Ordinal));
        DecompressPackageFileInfo b = Index.GetInfo("Assets/ResourcesData/b")!;
        Assert.Equal((4_000_000_000L, 7L, "B", "ABAsset.pkg_0"), (b.startIndex, b.length, b.md5, b.parentName));
        // a at offset 5 precedes b at 4000000000 although the index lists b first.
        Assert.Equal(new[] { "Assets/ResourcesData/a", "Assets/ResourcesData/b" }, Index.GetFileInfoByParentFile("ABAsset.pkg_0").Select(f => f.fileName));
        Assert.Equal("Assets/ResourcesData/c", Assert.Single(Index.GetFileInfoByParentFile("ABAsset.pkg_1")).fileName);
        // ABAsset.pkg_0 is left out of the streaming list. Sorting here keeps the assertion
        // independent of the returned order.
        Assert.Equal(new[] { "ABAsset.pkglzma_0", "ABAsset.pkglzma_1" }, Index.GetPackageStreamingList().Select(p => p.fileName).OrderBy(n => n));
        // ABAsset.pkglzma_0 and ABAsset.pkg_0 share index 0; the length 4000000007, rather than
        // 100, shows that the pkg entry is the one found.
        Assert.Equal(4_000_000_007L, Index.GetPackageRecompressInfos(0)!.length);
        // Index 1 exists only on a pkglzma entry, so the lookup gives null.
        Assert.Null(Index.GetPackageRecompressInfos(1));
        // Being named as the parent of c does not create a package entry.
        Assert.Null(Index.GetPackageInfo("ABAsset.pkg_1"));

        // Read once per process: a changed index is not read again.
        _world.Builtin("PackageFileInfo.txt", "{}");
        Index.InitFileInfo();
        Assert.Equal(3, Index.data.Count);
    }

    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("{\"fileInfo\": [], \"packgeInfo\": 3}")]
    [InlineData("not json")]
    public void An_index_of_another_shape_lists_nothing(string text)
    {
        // An array at the root, sections of the wrong type and text that does not parse all end
        // the same way: empty tables and at least one warning, with no exception.
        _world.Builtin("PackageFileInfo.txt", text);
        Index.InitFileInfo();

        Assert.Empty(Index.data);
        Assert.Empty(Index.GetPackageStreamingList());
        Assert.NotEmpty(_world.Warnings);
    }

    [Fact]
    public void The_start_index_comparer_orders_by_the_whole_64_bit_offset()
    {
        var comparer = new SortFileStartIndex();
        var far = new DecompressPackageFileInfo { startIndex = 4_000_000_000L };
        var near = new DecompressPackageFileInfo { startIndex = 5 };

        // A difference cut to 32 bits would fail here: 4000000000 - 5 = 3999999995 becomes
        // -294967301 as an int, which turns the order round.
        Assert.Equal((1, -1, 0), (comparer.Compare(far, near), comparer.Compare(near, far), comparer.Compare(near, new DecompressPackageFileInfo { startIndex = 5 })));
    }

    [Theory]
    [InlineData("b", "empty", "first", "same")]
    [InlineData("same", "first", "empty", "b")]
    [InlineData("empty", "b", "same", "first")]
    public void Files_at_one_offset_come_in_length_then_name_order_whatever_the_index_order(params string[] listed)
    {
        // "first" covers offsets 0 to 10, so the other three all start at 10. The two empty files
        // must precede "b", which has length 5, and between them the name decides: "empty" before
        // "same".
        var rows = new Dictionary<string, string>
        {
            ["first"] = "\"startIndex\": 0, \"length\": 10",
            ["empty"] = "\"startIndex\": 10, \"length\": 0",
            ["same"] = "\"startIndex\": 10, \"length\": 0",
            ["b"] = "\"startIndex\": 10, \"length\": 5",
        };
        string files = string.Join(", ", listed.Select(n => "\"" + n + "\": {" + rows[n] + ", \"md5\": \"\", \"parentName\": \"ABAsset.pkg_0\"}"));
        _world.Builtin("PackageFileInfo.txt", "{\"fileInfo\": {" + files + "}, \"packgeInfo\": {}}");
        Index.InitFileInfo();

        Assert.Equal(new[] { "first", "empty", "same", "b" }, Index.GetFileInfoByParentFile("ABAsset.pkg_0").Select(f => f.fileName));
    }

    [Fact]
    public void An_installed_list_that_holds_every_packed_path_means_no_install()
    {
        _world.Builtin("PackageFileInfo.txt", TwoFiles);
        Index.InitFileInfo();
        _install.AddResVO(new ResVO { name = "Assets/ResourcesData/a", guidName = "a.assetbundles" });
        _install.AddResVO(new ResVO { name = "Assets/ResourcesData/b", guidName = "b.assetbundles" });
        _install.SavePackageVersion();
        // c is in the index but not in the installed list, and one missing path is enough to
        // require an install.
        Assert.True(_install.GetNeedDecompressPackage(Index.data));

        // c is added twice on purpose; the saved text and the dictionary must still hold it once.
        _install.AddResVO(new ResVO { name = "Assets/ResourcesData/c", guidName = "c.assetbundles" });
        _install.AddResVO(new ResVO { name = "Assets/ResourcesData/c", guidName = "c.assetbundles" });
        _install.SavePackageVersion();

        // The whole text is compared, so field order, row order and the defaults written for unset
        // fields ("", 0, false) are all fixed by this test.
        Assert.Equal(
            "{\"data\":[{\"pathName\":\"Assets/ResourcesData/a\",\"guidName\":\"a.assetbundles\",\"abHash\":\"\",\"md5\":\"\",\"size\":0,\"dynamic\":false},"
            + "{\"pathName\":\"Assets/ResourcesData/b\",\"guidName\":\"b.assetbundles\",\"abHash\":\"\",\"md5\":\"\",\"size\":0,\"dynamic\":false},"
            + "{\"pathName\":\"Assets/ResourcesData/c\",\"guidName\":\"c.assetbundles\",\"abHash\":\"\",\"md5\":\"\",\"size\":0,\"dynamic\":false}]}",
            _world.InstalledText("ABAsset/PackageVersion.txt"));
        Assert.False(_install.GetNeedDecompressPackage(Index.data));
        Assert.Equal(3, _install.packageDict.Count);
    }

    [Theory]
    [InlineData("{\"data\":[{\"pathName\":\"Assets/ResourcesData/a\"},null]}", "InitPackageVersion.ConvertResVO() json数据解析错误 上传有问题的Json字符串：")]
    [InlineData("{\"data\":[{\"pathName\":", "InitPackageVersion.JsonUtility() json数据解析错误 请检查 ：")]
    public void An_unreadable_installed_list_counts_as_empty_so_everything_is_installed_again(string text, string warning)
    {
        _world.Builtin("PackageFileInfo.txt", TwoFiles);
        Index.InitFileInfo();
        _world.Installed("ABAsset/PackageVersion.txt", text);

        // InitPackageVersion is not called here; the warning checked below shows that this call
        // reads the saved list itself.
        Assert.True(_install.GetNeedDecompressPackage(Index.data));

        // In the first case the valid row for a is discarded together with the null row, so a list
        // is taken whole or not at all.
        Assert.Empty(_install.packageDict);
        Assert.Contains(_world.Warnings, w => w.StartsWith(warning, StringComparison.Ordinal));
    }

    [Fact]
    public void In_resources_mode_the_installed_list_is_not_read()
    {
        // The planted list has a valid row, so an empty dictionary means the read was skipped, not
        // that nothing was found.
        _world.Installed("ABAsset/PackageVersion.txt", "{\"data\":[{\"pathName\":\"Assets/ResourcesData/a\",\"guidName\":\"a\"}]}");
        PredefineUtil.SetForTests(true, true, false);

        _install.InitPackageVersion();

        Assert.Empty(_install.packageDict);
    }

    [Fact]
    public void The_leftover_pieces_and_their_unfinished_forms_are_deleted_and_other_files_are_kept()
    {
        // The names sit on both sides of the limit: pieces 0 and 99 go, 100 stays. A .tmp name
        // follows the number of its piece, so the one for 3 goes and the one for 100 stays.
        foreach (string name in new[] { "ABAsset.pkg_0", "ABAsset.pkg_99", "ABAsset.pkg_100", "ABAsset.pkglzma_0", "ABAsset.pkg_3.5f0c.tmp", "ABAsset.pkg_100.5f0c.tmp" })
        {
            File.WriteAllText(_world.PersistentPath(name), "x");
        }

        DecompressPackage.DelAllCopyFile();

        Assert.Equal(new[] { "ABAsset.pkg_100", "ABAsset.pkg_100.5f0c.tmp", "ABAsset.pkglzma_0" }, Directory.GetFiles(_world.Persistent, "ABAsset.pkg*").Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal));
    }
}
