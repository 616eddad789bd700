using System.IO.Compression;
using GameFrameWork;

namespace Tools.Tests.ContentBuilderTests;

/// <summary>The content build packs files into bundles by the same folder rules the client maps paths with.</summary>
public sealed class BundleRulesTests : IClassFixture<BuiltContent>
{
    private readonly BuiltContent _built;

    public BundleRulesTests(BuiltContent built)
    {
        _built = built;
    }

    [Theory]
    // content file below ResourcesData, bundle resource path below Assets/ResourcesData, entry in the bundle, masked
    [InlineData("LuaScript/GameLuaMain.lua", "LuaScript", "LuaScript/GameLuaMain.bytes", true)]
    [InlineData("LuaScript/UI_A/win.lua", "LuaScript", "LuaScript/UI_A/win.bytes", true)]
    [InlineData("UI/Common_A/sub/deep/a.prefab", "UI/Common_A", "UI/Common_A/sub/deep/a.prefab", false)]
    [InlineData("UI/Common_A/top.txt", "UI/Common_A", "UI/Common_A/top.txt", false)]
    [InlineData("UI/Outer_A/Inner_A/b.txt", "UI/Outer_A/Inner_A", "UI/Outer_A/Inner_A/b.txt", false)]
    [InlineData("GameData/Items_A/c.txt", "GameData/Items_A", "GameData/Items_A/c.txt", false)]
    [InlineData("GameData/config/d.txt", "GameData/config", "GameData/config/d.txt", false)]
    [InlineData("GameData/config/e.txt", "GameData/config", "GameData/config/e.txt", false)]
    [InlineData("GameData/other/f.txt", "GameData/other", "GameData/other/f.txt", false)]
    [InlineData("Maps_F/region1/g.txt", "Maps_F/region1", "Maps_F/region1/g.txt", false)]
    [InlineData("UI/icon_A.png", "UI/icon_A.png", "UI/icon_A.png", false)]
    [InlineData("UI/Plain/plain.prefab", "UI/Plain/plain.prefab", "UI/Plain/plain.prefab", false)]
    [InlineData("GameData/basedb_F/basedata_jit/h.txt", "GameData/basedb_F/basedata_jit", "GameData/basedb_F/basedata_jit/h.txt", true)]
    [InlineData("Texts/readme.lua", "Texts/readme.txt", "Texts/readme.txt", false)]
    [InlineData("Scenes/Start.scene", "Scenes/Start.scene", "Scenes/Start.scene", false)]
    public void Each_file_lands_in_the_bundle_of_its_folder_rule(string file, string bundle, string entry, bool masked)
    {
        string bundlePath = "Assets/ResourcesData/" + bundle;
        GameVersionABVO row = _built.Row(bundlePath);
        Assert.DoesNotContain("_", row.guidName);
        Assert.EndsWith(".assetbundles", row.guidName);

        var vo = new ResVO { guidName = row.guidName, isZip = !UnCompressFile.instance.IsNoCompressFile(bundlePath) };
        byte[] stored = File.ReadAllBytes(Path.Combine(_built.App, vo.pathGuid));
        byte[] bundleBytes = vo.isZip ? LZCompresser.DecompressForByte(stored) : stored;
        using var zip = new ZipArchive(new MemoryStream(bundleBytes));
        ZipArchiveEntry? zipEntry = zip.GetEntry("Assets/ResourcesData/" + entry);
        Assert.NotNull(zipEntry);
        using var reader = new MemoryStream();
        zipEntry!.Open().CopyTo(reader);
        byte[] original = File.ReadAllBytes(Path.Combine(_built.Content, file));
        Assert.Equal(masked ? MaskedScriptFile.Mask(original) : original, reader.ToArray());

        // The client maps the file's stored path to the same bundle.
        string full = MaskedScriptFile.StoredPath("Assets/ResourcesData/" + file);
        Assert.Equal(bundlePath, TypeAB.isOneFile(full) ? full : TypeAB.GetFileABPath(full));
    }

    [Fact]
    public void Hidden_files_and_sprite_sheets_are_not_content()
    {
        Assert.DoesNotContain(_built.Bundles, r => r.pathName.Contains(".gitkeep") || r.pathName.Contains("hidden"));
        // Thirteen bundles of the content, one of each of the builder's four figures, and the manifest bundle.
        Assert.Equal(18, _built.Bundles.Count);
        Assert.DoesNotContain(_built.Bundles, r => r.pathName.Contains(".sprites.json"));
    }
}
