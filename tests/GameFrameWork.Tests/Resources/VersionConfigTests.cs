/*
 * Checks how GameVersion decides at start-up between a new installation and a kept one, and which
 * bundle and plain-file records it holds afterwards. A test stages packaged texts with Package and
 * installed files with Install inside a ResourceWorld, calls InitGameVersionConfig, then reads the
 * tables, the files and the console. GameVersion and ResUpdate are reached through static
 * instances, so the staging has to come before the call that reads it. Repair requests go to a
 * hook that only records them in _repairs.
 */
using System.Collections;
using Engine;
using GameFrameWork;

namespace GameFrameWork.Tests.Resources;

public sealed class VersionConfigTests : IDisposable
{
    private const string R = "Assets/ResourcesData/";
    private const string Zipped = R + "UI/Icons_A";
    private const string Packed = R + "UI/Atlas/packed.png";
    private const string Loose = R + "UI/Atlas/loose.png";
    /// <summary>
    /// The folder is AtlasZ, so the no-compress entry "Atlas/" does not match this path, while a
    /// search for the bare word "Atlas" does. Renaming it would remove that difference from the
    /// tests.
    /// </summary>
    private const string ZippedAtlas = R + "UI/AtlasZ/z.png";
    private const string PlainZipped = "GameData/zipped.txt";
    private const string PlainLoose = "Loose/plain.txt";

    /// <summary>
    /// Field initialisers run in textual order, so the world exists before the GameVersion instance
    /// is read and before the constructor body sets its hook.
    /// </summary>
    private readonly ResourceWorld _world = new();
    private readonly GameVersion _version = GameVersion.instance;
    private readonly List<bool> _repairs = new();

    public VersionConfigTests()
    {
        // The hook is static but the list belongs to this test instance. Each call adds its
        // restart argument, so a test can check both whether a repair was asked for and whether it
        // wanted a restart.
        ResourceHooks.fixGame = restart => _repairs.Add(restart);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>The packaged list: loose entries are those on the no-compress list ("Atlas/", "Loose/").</summary>
    private static string PackagedList() => List(
        new[] { Zipped, Packed, Loose, ZippedAtlas, "ABAsset" },
        new[] { PlainZipped, PlainLoose });

    /// <summary>
    /// Builds list JSON in the same Serialization shape that the tests read back. The hash is "H"
    /// plus the path length, so Zipped, 31 characters long, gets "H31"; paths of equal length would
    /// share a hash.
    /// </summary>
    private static string List(string[] bundles, string[] plain) => JsonUtility.ToJson(new Serialization(
        bundles.Select(p => new GameVersionABVO { pathName = p, guidName = Guid(p), abHash = "H" + p.Length, md5 = "M", size = 1 }).ToList(),
        plain.Select(p => new GameVersionNotABVO { pathName = p, md5 = "P", size = 2 }).ToList()));

    /// <summary>
    /// Joins the path length and the second-last piece after splitting at slashes and dots: Packed
    /// has 40 characters and gives "g40packed.assetbundles", Zipped gives "g31UI.assetbundles".
    /// "ABAsset" has one piece only, so indexing [^2] would throw; it is therefore returned as it
    /// is.
    /// </summary>
    private static string Guid(string path) => path == "ABAsset" ? "ABAsset" : "g" + path.Length + path.Replace('/', '.').Split('.')[^2] + ".assetbundles";

    private void Package(string stamp, bool withList = true)
    {
        _world.Builtin("VersionTime.txt", stamp);
        // These entries decide which packaged files count as loose: Packed and Loose match
        // "Atlas/", PlainLoose matches "Loose/", and "ABAsset" matches itself. Zipped, ZippedAtlas
        // and PlainZipped match none of them.
        _world.Builtin("DeCompress.txt", "Atlas/;Loose/;ABAsset");
        if (withList)
        {
            _world.Builtin("Version.txt", PackagedList());
        }
    }

    /// <summary>
    /// A null stamp or list leaves that file out, which is how a test stages a damaged or partial
    /// installation. The three "old" files are written in every case, because AssertWiped and
    /// AssertKept tell the outcome by whether they survive.
    /// </summary>
    private void Install(string? stamp, string? list, bool marker = false)
    {
        if (stamp != null)
        {
            _world.Installed("ABAsset/VersionTime.txt", stamp);
        }
        if (list != null)
        {
            _world.Installed("ABAsset/Version.txt", list);
        }
        if (marker)
        {
            _world.Installed("FixGame.txt", "fixgame");
        }
        _world.Installed("ABAsset/old.assetbundles", "old");
        _world.Installed("AB/old.zip", "old");
        _world.Installed("CustomDatas/Audio/x.bank", "old");
    }

    /// <summary>
    /// A wipe removes the old files but must leave empty AB and CSDll folders behind, whereas
    /// CustomDatas disappears as a whole. It also has to announce itself on the console.
    /// </summary>
    private void AssertWiped()
    {
        Assert.True(_version.IsNewApp());
        Assert.False(_world.InstalledExists("ABAsset/old.assetbundles"));
        Assert.False(_world.InstalledExists("AB/old.zip"));
        Assert.False(_world.InstalledExists("CustomDatas"));
        Assert.True(Directory.Exists(_world.PersistentPath("AB")));
        Assert.True(Directory.Exists(_world.PersistentPath("CSDll")));
        Assert.Empty(Directory.GetFiles(_world.PersistentPath("AB")));
        Assert.Contains(_world.Console, m => m.Text == "新安装大包APP");
    }

    private void AssertKept()
    {
        Assert.False(_version.IsNewApp());
        Assert.True(_world.InstalledExists("ABAsset/old.assetbundles"));
        Assert.True(_world.InstalledExists("AB/old.zip"));
        Assert.True(_world.InstalledExists("CustomDatas/Audio/x.bank"));
        Assert.DoesNotContain(_world.Console, m => m.Text == "新安装大包APP");
    }

    /// <summary>
    /// An installation is kept only if its stamp is not below the packaged one, its list exists and
    /// no marker is set. Each row marked new breaks one of these: 1.0.3 is older than 1.0.5, a
    /// stamp or list is missing, or the marker is present. "1..7" cannot be parsed and counts as 0,
    /// which is below 100000005.
    /// </summary>
    public static TheoryData<string, string?, bool, bool, bool> Installations => new()
    {
        // packaged stamp, installed stamp, installed list present, repair marker, new installation
        { "1.0.5", "1.0.3", true, false, true },
        { "1.0.5", "1.0.5", true, false, false },
        { "1.0.5", "1.0.7", true, false, false },
        { "1.0.5", null, true, false, true },
        { "1.0.5", "1.0.7", false, false, true },
        { "1.0.5", "1.0.7", true, true, true },
        { "1.0.5", "1..7", true, false, true },
    };

    [Theory]
    [MemberData(nameof(Installations))]
    public void A_new_installation_is_decided_from_the_stamps_the_list_and_the_marker(
        string packaged, string? installed, bool listPresent, bool marker, bool isNew)
    {
        Package(packaged);
        // The installed list differs from the packaged one, so the keys checked for a kept
        // installation can only have come from the installed file.
        Install(installed, listPresent ? List(new[] { Zipped }, new[] { PlainLoose }) : null, marker);

        _version.InitGameVersionConfig(false);

        if (isNew)
        {
            AssertWiped();
            Assert.Equal(packaged, _version.curVersionTime);
        }
        else
        {
            AssertKept();
            // A kept installation reports its own stamp, even when that is newer than the packaged
            // one, as with 1.0.7 over 1.0.5.
            Assert.Equal(installed, _version.curVersionTime);
            Assert.Equal(new[] { Zipped }, _version.GetCurResVOKeys());
            Assert.Equal(new[] { PlainLoose }, _version.GetCurNotABResVOKeys());
        }
        Assert.Equal(packaged, _version.resVersionTime);
        // The marker is consumed by the start; if it stayed, the next start would wipe the
        // installation again.
        Assert.False(_world.InstalledExists("FixGame.txt"));
        // Without an installed stamp the message shows the packaged one as the current version, so
        // that row logs 1.0.5 twice although the installation counts as new.
        Assert.Contains(_world.Console, m => m.Text ==
            "安装包版本：" + packaged + "  当前游戏版本：" + (installed ?? packaged) + "  修复游戏的标识：" + (marker ? "True" : "False"));
        // Wiping, even when the marker asks for it, does not go through the repair hook.
        Assert.Empty(_repairs);
    }

    [Fact]
    public void A_new_installation_starts_the_installed_list_with_the_loose_packaged_files()
    {
        Package("1.0.5");
        // The index names Packed as part of a package piece. Its path matches "Atlas/", but being
        // in the index keeps it out of the current table until it has been placed.
        ResourceHooks.packageIndex = () => new Hashtable { [Packed] = "piece 0" };

        _version.InitGameVersionConfig(false);

        Assert.True(_version.IsNewApp());
        Assert.Equal(new[] { Loose, "ABAsset" }.Order(), _version.GetCurResVOKeys().Order());
        // The plain table in memory holds both plain files, while the saved list checked below
        // holds PlainLoose only.
        Assert.Equal(new[] { PlainZipped, PlainLoose }.Order(), _version.GetCurNotABResVOKeys().Order());
        Assert.Null(_version.GetCurResVO(Zipped));
        // Zipped has no current record yet, so the general look-up returns the packaged record
        // itself, not a copy.
        Assert.Same(_version.GetStreamResVO(Zipped), _version.GetResVOByResourcePath(Zipped));

        var saved = JsonUtility.FromJson<Serialization>(_world.InstalledText("ABAsset/Version.txt"))!;
        Assert.Equal(new[] { Loose, "ABAsset" }.Order(), saved.abList!.Select(r => r.pathName).Order());
        Assert.Equal(new[] { PlainLoose }, saved.notABList!.Select(r => r.pathName));
        // The file on disk and the text builder must agree, since later additions are made to the
        // builder's text.
        Assert.Equal(_world.InstalledText("ABAsset/Version.txt"), ResUpdate.instance.resText.text);

        // the current records are independent of the packaged ones
        Assert.NotSame(_version.GetStreamResVO(Loose), _version.GetCurResVO(Loose));

        // still to be placed: zipped or packed bundles whose path names the atlas folders
        Assert.Equal(new[] { Packed, ZippedAtlas }.Order(), _version.GetNeedCompressResVOByName("Atlas").Select(r => r.name).Order());
        // The answer is true if the package holds a bundle that is not current yet: Packed is
        // missing, Loose is already there. An empty or null package needs nothing.
        Assert.True(_version.GetNeedDecompressPackage(new Hashtable { [Packed] = 1 }));
        Assert.False(_version.GetNeedDecompressPackage(new Hashtable { [Loose] = 1 }));
        Assert.False(_version.GetNeedDecompressPackage(new Hashtable()));
        Assert.False(_version.GetNeedDecompressPackage(null!));
    }

    [Fact]
    public void In_resources_mode_the_installed_files_are_ignored_and_every_loose_bundle_is_current()
    {
        PredefineUtil.SetForTests(isRelease: true, isResources: true, isScriptResource: false);
        Package("1.0.5");
        ResourceHooks.packageIndex = () => new Hashtable { [Packed] = "piece 0" };
        // Without a stamp this installation would be wiped in the normal mode. Here it has to
        // survive, and its list naming Zipped must not reach the current table.
        Install(null, List(new[] { Zipped }, Array.Empty<string>()));

        _version.InitGameVersionConfig(false);

        AssertKept();
        Assert.Equal("1.0.5", _version.curVersionTime);
        // Packed is current despite its index entry, because in this mode the package index does
        // not hold a bundle back.
        Assert.Equal(new[] { Packed, Loose, "ABAsset" }.Order(), _version.GetCurResVOKeys().Order());
    }

    [Fact]
    public void After_a_hot_update_the_current_tables_come_from_the_installed_list()
    {
        Package("1.0.5");
        // One path is known to the package and one is not, so the test shows that the installed
        // list replaces the current table instead of being filtered by the packaged one.
        string installed = List(new[] { Zipped, R + "New/added.png" }, new[] { PlainLoose });
        Install("1.0.7", installed);

        _version.InitGameVersionConfig(false);

        AssertKept();
        Assert.Equal(new[] { Zipped, R + "New/added.png" }, _version.GetCurResVOKeys());
        // The packaged table keeps its own five bundles beside the two current ones.
        Assert.Equal(5, _version._resVersionConfigDic.Count);
        // Builder and file both hold the installed text unchanged, so a start after an update does
        // not rewrite the list.
        Assert.Equal(installed, ResUpdate.instance.resText.text);
        Assert.Equal(installed, _world.InstalledText("ABAsset/Version.txt"));
    }

    [Fact]
    public void An_editor_start_without_an_installed_list_uses_the_packaged_list()
    {
        Package("1.0.5");

        _version.InitGameVersionConfig(true);

        Assert.True(_version.IsNewApp());
        Assert.Equal(5, _version.GetCurResVOKeys().Count);
        // All five bundles go into the builder, zipped ones included, yet nothing is written to
        // disk.
        Assert.Equal(5, JsonUtility.FromJson<Serialization>(ResUpdate.instance.resText.text)!.abList!.Count);
        Assert.False(_world.InstalledExists("ABAsset/Version.txt"));
    }

    [Theory]
    [InlineData("{")]
    [InlineData("{\"abList\":[null],\"notABList\":[]}")]
    [InlineData("{\"notABList\":[]}")]
    public void An_unreadable_installed_list_runs_the_repair_with_a_restart(string installed)
    {
        Package("1.0.5");
        // Equal stamps keep the installation, so the start gets as far as reading the list. The
        // three texts fail in different ways: broken JSON, a null entry, and no abList at all.
        Install("1.0.5", installed);

        _version.InitGameVersionConfig(false);

        Assert.Equal(new[] { true }, _repairs);
        Assert.Contains(_world.Warnings, w => w.StartsWith("Version初始化报错堆栈：", StringComparison.Ordinal) && w.Contains("!!message:", StringComparison.Ordinal));
        Assert.Contains("Version初始化报错：" + installed, _world.Warnings);
        // The unreadable text stays on disk; replacing it is left to the repair, which here only
        // records the call.
        Assert.Equal(installed, _world.InstalledText("ABAsset/Version.txt"));
    }

    [Fact]
    public void Missing_packaged_texts_are_warned_about_and_the_start_goes_on()
    {
        // A value is set beforehand to show that a missing packaged stamp leaves the previous one
        // in place instead of clearing it.
        _version.resVersionTime = "0.0.9";

        _version.InitGameVersionConfig(false);

        Assert.Contains("资源文件中没有VersionTime 版本文件", _world.Warnings);
        Assert.Contains("资源文件中没有Version 版本更新文件", _world.Warnings);
        Assert.Equal("0.0.9", _version.resVersionTime);
        Assert.True(_version.IsNewApp());
        Assert.Empty(_version.GetCurResVOKeys());
        // The new installation still gets a valid list with two empty arrays, so the next start
        // has something to read.
        Assert.Equal("{\"abList\":[],\"notABList\":[]}", _world.InstalledText("ABAsset/Version.txt"));
    }

    [Fact]
    public void The_old_stamp_is_taken_at_the_first_configuration_only()
    {
        Package("1.0.5");
        Install("1.0.7", List(new[] { Zipped }, Array.Empty<string>()));
        _version.InitGameVersionConfig(false);

        // The stamp changes between two configurations in one run, as it would after an update.
        // The current version follows it to 1.0.9, while the old version stays at 1.0.7.
        _world.Installed("ABAsset/VersionTime.txt", "1.0.9");
        _version.InitGameVersionConfig(false);

        Assert.Equal("1.0.7", _version.oldVersionTime);
        Assert.Equal("1.0.9", _version.curVersionTime);
    }

    [Fact]
    public void A_restart_configuration_starts_from_empty_tables_and_a_new_builder()
    {
        Package("1.0.5");
        Install("1.0.7", List(new[] { Zipped }, Array.Empty<string>()));
        // The server table is filled before any configuration, so finding it empty at the end
        // shows that configuring clears it too.
        _version.InitServerVersionVO(PackagedList());
        _version.InitGameVersionConfig(false);
        ResText first = ResUpdate.instance.resText;

        _version.InitGameVersionConfig(false);

        Assert.NotSame(first, ResUpdate.instance.resText);
        Assert.Empty(_version.GetServerResVOKeys());
    }

    [Fact]
    public void Look_ups_prefer_the_current_record_and_fall_back_to_the_packaged_one()
    {
        Package("1.0.5");
        // Loose gets a guid and hash that differ from its packaged ones, so each look-up below
        // reveals which table answered. The expected path "cur_C1.assetbundles" is the guid with
        // the hash put before the extension.
        string installed = JsonUtility.ToJson(new Serialization(
            new List<GameVersionABVO> { new() { pathName = Loose, guidName = "cur.assetbundles", abHash = "C1" } },
            new List<GameVersionNotABVO>()));
        Install("1.0.5", installed);
        _version.InitGameVersionConfig(false);
        ResVO packagedZipped = _version.GetStreamResVO(Zipped)!;

        Assert.Equal("cur.assetbundles", _version.GetResVOByResourcePath(Loose)!.guidName);
        Assert.Same(packagedZipped, _version.GetResVOByResourcePath(Zipped));
        Assert.Null(_version.GetResVOByResourcePath("none"));
        Assert.Equal("cur.assetbundles", _version.GetGuidName(Loose));
        Assert.Equal(packagedZipped.guidName, _version.GetGuidName(Zipped));
        Assert.Equal("", _version.GetGuidName("none"));
        Assert.Equal("cur_C1.assetbundles", _version.GetWWWPath(Loose));
        Assert.Equal(packagedZipped.wwwPath, _version.GetWWWPath(Zipped));
        // This look-up reads the current table alone, so Zipped gives an empty string here
        // although GetWWWPath finds it in the packaged table.
        Assert.Equal("", _version.GetCurResVOWWWPath(Zipped));
        Assert.Equal("", _version.GetWWWPath("none"));
        Assert.Same(_version.GetCurResVO(Loose), _version.GetGameResVOByGuid("cur.assetbundles"));
        Assert.Same(packagedZipped, _version.GetGameResVOByGuid(packagedZipped.guidName));
        Assert.Null(_version.GetGameResVOByGuid("none"));
        Assert.Same(_version.GetCurResVO(Loose), _version.GetGameResVOBywwwPath("cur_C1.assetbundles"));
        Assert.Same(packagedZipped, _version.GetGameResVOBywwwPath(packagedZipped.wwwPath));
        Assert.Same(packagedZipped, _version.GetStreamResVOByWWWPath(packagedZipped.wwwPath));
        // The reverse holds for the stream look-up: it knows packaged records only and does not
        // find the current path.
        Assert.Null(_version.GetStreamResVOByWWWPath("cur_C1.assetbundles"));
        Assert.Equal(2, _version.GetResNotABVOList().Length);
        Assert.Empty(_version.GetCurNotABVOList());
        Assert.Same(_version.GetStreamNotABResVO(PlainLoose), _version.GetResNotABVOList().Single(r => r.name == PlainLoose));
    }

    [Fact]
    public void A_placed_package_bundle_joins_the_current_table_and_the_installed_list()
    {
        Package("1.0.5");
        _version.InitGameVersionConfig(false);
        ResVO packed = _version.GetStreamResVO(Packed)!;

        _version.AddDeCompressPackageResVO(packed);

        // The packaged record itself becomes the current one, unlike the loose files of a new
        // installation, which get separate records.
        Assert.Same(packed, _version.GetCurResVO(Packed));
        Assert.Contains(Packed, ResUpdate.instance.resText.text);
        Assert.Equal(_version.GetCurResVOKeys().Count + _version.GetCurNotABResVOKeys().Count, _version.GetAllVerionInfo().Count);
        // The combined list keeps an order: bundles first, then plain files, each in the order of
        // its own table.
        Assert.Equal(_version.GetCurResVOKeys().Concat(_version.GetCurNotABResVOKeys()), _version.GetAllVerionInfo().Select(r => r.name));
    }
}
