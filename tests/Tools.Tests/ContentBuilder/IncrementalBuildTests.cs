using ContentBuilder;
using GameFrameWork;

namespace Tools.Tests.ContentBuilderTests;

/// <summary>The builder's incremental rebuild: only the bundles of changed files, the same bytes a full build writes.</summary>
public sealed class IncrementalBuildTests : IDisposable
{
    private readonly BuiltContent _content = new(BuiltContent.DefaultFiles());
    private readonly IncrementalBuild _build;

    public IncrementalBuildTests()
    {
        _build = IncrementalBuild.Start(new BuildOptions { contentFolder = _content.Content, appPackageFolder = Path.Combine(_content.Root, "watched") }, out _);
    }

    public void Dispose() => _content.Dispose();

    [Fact]
    public void A_changed_file_rebuilds_only_its_bundle_with_the_bytes_a_full_build_writes()
    {
        _content.Write("UI/Common_A/top.txt", "changed");

        IncrementalResult result = _build.Rebuild(new[] { "UI/Common_A/top.txt" });

        RebuiltBundle bundle = Assert.Single(result.bundles);
        Assert.Equal("Assets/ResourcesData/UI/Common_A", bundle.bundlePath);
        RebuiltAsset top = bundle.assets.Single(a => a.resourcePath == "Assets/ResourcesData/UI/Common_A/top.txt");
        Assert.Equal("changed", BuiltContent.Text(top.bytes));
        // The package's bundle file is the one a full build of the changed content writes.
        _content.Build();
        GameVersionABVO row = _content.Row(bundle.bundlePath);
        var vo = new ResVO { name = row.pathName, guidName = row.guidName, isZip = !UnCompressFile.instance.IsNoCompressFile(row.pathName) };
        Assert.Equal(File.ReadAllBytes(Path.Combine(_content.App, vo.pathGuid)), File.ReadAllBytes(Path.Combine(_build.appPackageFolder, vo.pathGuid)));
        AssertPackageIsAFullBuilds();
        Assert.Empty(result.deleted);
        Assert.Empty(result.needsFullBuild);
    }

    [Theory]
    // A template that now refers to another bundle: its bundle's dependencies change.
    [InlineData("UI/Plain/plain.prefab", "{\"name\": \"plain\", \"components\": [{\"type\": \"SpriteRenderer\", \"fields\": {\"sprite\": {\"asset\": \"Assets/ResourcesData/UI/Outer_A/Inner_A/b.txt\"}}}]}")]
    // A new file in a bundle, and one that makes a new bundle.
    [InlineData("UI/Common_A/new.txt", "new")]
    [InlineData("UI/New_A/n.txt", "a new bundle")]
    // A deleted file, and one whose bundle it leaves empty.
    [InlineData("LuaScript/UI_A/win.lua", null)]
    [InlineData("GameData/Items_A/c.txt", null)]
    public void After_each_kind_of_change_the_manifest_list_and_bundles_are_a_full_builds(string path, string? text)
    {
        // A rebuild before: what it read of the content is kept for the next one.
        _content.Write("UI/Common_A/top.txt", "earlier");
        _build.Rebuild(new[] { "UI/Common_A/top.txt" });
        if (text == null)
        {
            File.Delete(Path.Combine(_content.Content, path));
        }
        else
        {
            _content.Write(path, text);
        }

        _build.Rebuild(new[] { path });

        AssertPackageIsAFullBuilds();
    }

    // The watched package's manifest, resource list and bundle files are those a full build of the content as it is now writes.
    private void AssertPackageIsAFullBuilds()
    {
        _content.Build();
        string Text(string root, string relative) => BuiltContent.Text(File.ReadAllBytes(Path.Combine(root, relative)));
        Assert.Equal(Text(_content.App, "Resources/Version.txt"), Text(_build.appPackageFolder, "Resources/Version.txt"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_content.App, "ABAsset", "ABAsset")), File.ReadAllBytes(Path.Combine(_build.appPackageFolder, "ABAsset", "ABAsset")));
        foreach (GameVersionABVO row in _content.Bundles.Where(r => r.pathName != PathData.MAIN_FEAST_NAME))
        {
            var vo = new ResVO { name = row.pathName, guidName = row.guidName, isZip = !UnCompressFile.instance.IsNoCompressFile(row.pathName) };
            Assert.True(File.ReadAllBytes(Path.Combine(_content.App, vo.pathGuid)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(_build.appPackageFolder, vo.pathGuid))),
                row.pathName + " differs from a full build's");
        }
    }

    [Theory]
    // A deleted file: its bundle is rebuilt without it.
    [InlineData("LuaScript/UI_A/win.lua", "delete", "Assets/ResourcesData/LuaScript", "deleted")]
    // An image's sprite sidecar rebuilds the image's bundle.
    [InlineData("UI/icon_A.png.sprites.json", "write", "Assets/ResourcesData/UI/icon_A.png", "")]
    // Plain, built-in and top-level files are in no bundle.
    [InlineData("CustomDatas/Audio/bank.json", "write", null, "full")]
    [InlineData("Resources/Language.txt", "write", null, "full")]
    [InlineData("VersionTime.txt", "write", null, "full")]
    // A path that leaves the content folder is refused.
    [InlineData("../outside.txt", "none", null, "refused")]
    // A file gone before it was ever built (an editor's temporary file) changes nothing.
    [InlineData("UI/Common_A/top.txt~", "none", null, "")]
    public void Each_kind_of_change_is_rebuilt_or_reported(string path, string action, string? bundle, string report)
    {
        if (action == "delete")
        {
            File.Delete(Path.Combine(_content.Content, path));
        }
        else if (action == "write")
        {
            _content.Write(path, File.ReadAllText(Path.Combine(_content.Content, path)) + " ");
        }

        IncrementalResult result = _build.Rebuild(new[] { path });

        Assert.Equal(bundle == null ? Array.Empty<string>() : new[] { bundle }, result.bundles.Select(b => b.bundlePath));
        Assert.Equal(report == "deleted", result.deleted.Contains(path));
        Assert.Equal(report == "full", result.needsFullBuild.Contains(path));
        Assert.Equal(report == "refused", result.refused.Any(r => r.path == path));
        if (report == "deleted")
        {
            Assert.DoesNotContain(result.bundles[0].assets, a => a.resourcePath == "Assets/ResourcesData/" + path);
        }
    }

    [Fact]
    public void A_file_that_leads_out_of_the_content_folder_is_left_out_of_its_bundle()
    {
        string outside = Path.Combine(_content.Root, "secret.txt");
        File.WriteAllText(outside, "outside");
        File.CreateSymbolicLink(Path.Combine(_content.Content, "UI", "Common_A", "secret.txt"), outside);
        _content.Write("UI/Common_A/top.txt", "changed");

        IncrementalResult result = _build.Rebuild(new[] { "UI/Common_A/top.txt" });

        Assert.DoesNotContain(Assert.Single(result.bundles).assets, a => a.resourcePath.EndsWith("secret.txt", StringComparison.Ordinal));
        Assert.Contains(result.refused, r => r.path == "UI/Common_A/secret.txt" && r.reason.StartsWith("it leads out", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_a_release_build_carries_the_release_mark(bool release)
    {
        string package = Path.Combine(_content.Root, "release-" + release);
        ContentBuild.Run(new BuildOptions { contentFolder = _content.Content, appPackageFolder = package, release = release });

        Assert.Equal(release, ReleasePackage.IsRelease(package));
    }
}
