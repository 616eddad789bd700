/*
 * Checks what a content build leaves on disk: the app package, the server folder and the resource
 * list that describes both. The build is done by BuiltContent, a class fixture that xUnit creates
 * once and passes to the constructor for each test. Where the client must find a file, the tests
 * derive its name and compression through the client's own types, such as ResVO, UnCompressFile
 * and TypeAB, so builder and client are held to the same rules.
 */
using System.Text;
using Engine;
using GameFrameWork;

namespace Tools.Tests.ContentBuilderTests;

public sealed class BuildOutputTests : IClassFixture<BuiltContent>
{
    /// <summary>
    /// Shared by the tests of this class, so a test that altered the App or Server folder would
    /// change what later ones see.
    /// </summary>
    private readonly BuiltContent _built;

    public BuildOutputTests(BuiltContent built)
    {
        _built = built;
    }

    [Fact]
    public void The_app_package_holds_the_built_in_resources_with_the_packaged_list_and_stamp()
    {
        string resources = Path.Combine(_built.App, "Resources");
        Assert.Equal("1.2.3", File.ReadAllText(Path.Combine(resources, "VersionTime.txt")));
        // The packaged list must equal the text the builder returned, since other tests parse that
        // returned text in place of the file.
        Assert.Equal(_built.Result.resourceList, File.ReadAllText(Path.Combine(resources, "Version.txt")));
        Assert.Equal("hello", File.ReadAllText(Path.Combine(resources, "Language.txt")));
        Assert.True(File.Exists(Path.Combine(resources, "DeCompress.txt")));
        Assert.True(File.Exists(Path.Combine(_built.App, "Scenes", "Start.scene")));
        Assert.False(Directory.Exists(Path.Combine(_built.App, ".hidden")));
    }

    [Fact]
    public void Each_bundle_row_describes_its_file_and_zipped_rows_are_lz4_files()
    {
        // The ABAsset row is the manifest bundle, which has its own naming and is checked in the
        // manifest test.
        foreach (GameVersionABVO row in _built.Bundles.Where(r => r.pathName != "ABAsset"))
        {
            // A row doesn't say whether its file is zipped; that follows from its path through
            // IsNoCompressFile, and the result decides both how to read the file and where the
            // server keeps it.
            var vo = new ResVO { name = row.pathName, guidName = row.guidName, abHashStr = row.abHash, isZip = !UnCompressFile.instance.IsNoCompressFile(row.pathName) };
            byte[] packaged = File.ReadAllBytes(Path.Combine(_built.App, vo.pathGuid));
            byte[] content = vo.isZip ? LZCompresser.DecompressForByte(packaged) : packaged;
            // The hash is taken over the unpacked content, but the size is that of the packaged
            // file, so for a zipped row the two describe different bytes.
            Assert.Equal(row.md5, Md5Hex.Of(content));
            Assert.Equal(packaged.Length, row.size);
            Assert.False(row.dynamic);
            // Zipped bundles are served from AB with a .zip ending, the others from ABAsset under
            // their unchanged name. The bytes are the same as in the app package.
            string served = vo.isZip
                ? Path.Combine(_built.Server, "AB", vo.wwwPath.Replace(".assetbundles", ".zip"))
                : Path.Combine(_built.Server, "ABAsset", vo.wwwPath);
            Assert.Equal(packaged, File.ReadAllBytes(served));
        }
        // The loop would pass with rows of one kind only, so these two lines make sure that the
        // content holds both an unzipped bundle and a zipped one.
        Assert.Contains(_built.Bundles, r => r.pathName.EndsWith("LuaScript") && !File.Exists(Path.Combine(_built.App, "AB", r.guidName.Replace(".assetbundles", ".zip"))));
        Assert.Contains(_built.Bundles, r => r.pathName.EndsWith("GameData/config") && File.Exists(Path.Combine(_built.App, "AB", r.guidName.Replace(".assetbundles", ".zip"))));
    }

    [Fact]
    public void The_manifest_bundle_lists_the_dependencies_found_in_asset_references_by_download_name()
    {
        AssetBundleManifest manifest = _built.Manifest();
        string Download(string bundle) => _built.Download(bundle);
        // The manifest knows bundles by download name, so asset paths go through Download on both
        // sides of the comparison.
        Assert.Equal(new[] { Download("UI/icon_A.png") }, manifest.GetAllDependencies(Download("UI/Plain/plain.prefab")));
        Assert.Equal(new[] { Download("UI/Common_A") }, manifest.GetAllDependencies(Download("UI/Plain/uses.mat")));
        Assert.Empty(manifest.GetAllDependencies(Download("GameData/config")));
        // An exact count: adding a bundle to the test content or a figure to the builder means
        // raising it.
        Assert.Equal(17, manifest.GetAllAssetBundles().Length); // with the builder's four figures

        GameVersionABVO manifestRow = _built.Row("ABAsset");
        Assert.Equal("ABAsset", manifestRow.guidName);
        // The manifest's served name carries the version number instead of a hash. 100020003 fits
        // version 1.2.3 as 1 × 100000000 + 2 × 10000 + 3.
        Assert.True(File.Exists(Path.Combine(_built.Server, "AB", "ABAsset_100020003.zip")));
    }

    [Theory]
    [InlineData("soldier")]
    [InlineData("villager")]
    [InlineData("horse")]
    [InlineData("catapult")]
    public void The_builders_figures_are_bundled_under_the_models_folder_as_the_client_finds_them(string figure)
    {
        string full = "Assets/ResourcesData/Models/" + figure + ".glb";
        // A path that counts as one file is its own bundle; otherwise GetFileABPath gives the
        // bundle that holds it. The asset is later loaded by its name within that bundle.
        string bundlePath = TypeAB.isOneFile(full) ? full : TypeAB.GetFileABPath(full);
        GameVersionABVO row = _built.Row(bundlePath);
        var vo = new ResVO { name = row.pathName, guidName = row.guidName, abHashStr = row.abHash, isZip = !UnCompressFile.instance.IsNoCompressFile(row.pathName) };
        byte[] packaged = File.ReadAllBytes(Path.Combine(_built.App, vo.pathGuid));
        // LoadFromFile is given an unpacked copy on disk, named after the figure so that the four
        // cases don't overwrite each other.
        string file = Path.Combine(_built.Root, figure + ".bundle");
        File.WriteAllBytes(file, vo.isZip ? LZCompresser.DecompressForByte(packaged) : packaged);
        AssetBundle bundle = AssetBundle.LoadFromFile(file)!;
        try
        {
            // A model in a bundle is a template of the figure: its skinned mesh and its clips.
            var model = bundle.LoadAsset<GameObject>(TypeAB.GetFileABName(full));
            Assert.NotNull(model);
            Assert.True(model!.isTemplate);
            Assert.NotNull(model.GetComponentInChildren<SkinnedMeshRenderer>(true)?.sharedMesh);
            Assert.Contains(model.GetComponent<Animation>()!.clips, c => c.name == "walk");
        }
        finally
        {
            // Runs even when an assertion fails, so that one failing figure doesn't leave its
            // bundle loaded for the next.
            bundle.Unload(false);
        }
    }

    [Fact]
    public void Plain_files_are_listed_by_path_zipped_in_the_app_package_and_served_as_they_are()
    {
        // Single also fails if the file is listed twice. Unlike a bundle row, this row gives the
        // plain length as its size although the packaged copy is zipped; the server copy is not.
        GameVersionNotABVO bank = _built.Plain.Single(r => r.pathName == "CustomDatas/Audio/bank.json");
        byte[] plain = Encoding.UTF8.GetBytes("{\"bank\": true}");
        Assert.Equal(Md5Hex.Of(plain), bank.md5);
        Assert.Equal(plain.Length, bank.size);
        Assert.Equal(plain, LZCompresser.DecompressForByte(File.ReadAllBytes(Path.Combine(_built.App, "CustomDatas", "Audio", "bank.json"))));
        Assert.Equal(plain, File.ReadAllBytes(Path.Combine(_built.Server, "CustomDatas", "Audio", "bank.json")));
        // "UI/Plain" is on the list of unzipped content.
        Assert.Equal("kept plain", File.ReadAllText(Path.Combine(_built.App, "CustomDatas", "UI", "Plain", "kept.txt")));
    }

    [Fact]
    public void The_server_folder_holds_the_stamp_and_the_list_named_by_its_version_number()
    {
        Assert.Equal("1.2.3", File.ReadAllText(Path.Combine(_built.Server, "VersionTime.txt")));
        Assert.Equal(_built.Result.resourceList, File.ReadAllText(Path.Combine(_built.Server, "Version_100020003.txt")));
    }

    [Fact]
    public void The_packaged_list_reads_as_the_client_reads_it()
    {
        Dictionary<string, ResVO> bundles = GameVersion.instance.ConvertResVO(GameVersion.instance.ConvertGameVersionString(_built.Result.resourceList));
        // Equal counts show that no row was lost in parsing or merged with another under the same
        // key.
        Assert.Equal(_built.Bundles.Count, bundles.Count);
        // The zip flag is set during conversion and must agree with how the builder stored these
        // two bundles.
        Assert.True(bundles["Assets/ResourcesData/GameData/config"].isZip);
        Assert.False(bundles["Assets/ResourcesData/LuaScript"].isZip);
    }
}
