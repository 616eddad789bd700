/*
 * Checks the dependency lookup and the JSON round trip of AssetBundleManifest on one small table,
 * which Sample builds anew for each use.
 */
using Engine;

namespace Engine.Tests.Content;

public sealed class AssetBundleManifestTests
{
    /// <summary>
    /// The table holds the awkward shapes: font is needed by two bundles and names itself, texture
    /// has a null list, and loop1 and loop2 name each other.
    /// </summary>
    private static AssetBundleManifest Sample()
    {
        var manifest = new AssetBundleManifest();
        manifest.AddBundle("win", "h1", new[] { "atlas", "font" });
        manifest.AddBundle("atlas", "h2", new[] { "texture", "font" });
        manifest.AddBundle("texture", "h3", null);
        manifest.AddBundle("font", "h4", new[] { "font" });
        manifest.AddBundle("loop1", "h5", new[] { "loop2" });
        manifest.AddBundle("loop2", "h6", new[] { "loop1" });
        return manifest;
    }

    /// <summary>
    /// For win, the direct atlas and font come first, then texture, reached through atlas; font is
    /// met again there but not repeated. From loop1 the walk returns to its start, which is left
    /// out. An unknown name gives an empty list.
    /// </summary>
    [Theory]
    [InlineData("win", "atlas,font,texture")]
    [InlineData("atlas", "texture,font")]
    [InlineData("texture", "")]
    [InlineData("font", "")]
    [InlineData("loop1", "loop2")]
    [InlineData("unknown", "")]
    public void All_dependencies_are_direct_ones_first_each_once_and_never_the_bundle_itself(string bundle, string expected)
    {
        Assert.Equal(expected, string.Join(",", Sample().GetAllDependencies(bundle)));
    }

    [Fact]
    public void The_stored_text_reads_back_to_the_same_table()
    {
        AssetBundleManifest manifest = Sample();
        AssetBundleManifest read = AssetBundleManifest.FromJson(manifest.ToJson(), "test")!;
        Assert.Equal(manifest.GetAllAssetBundles(), read.GetAllAssetBundles());
        Assert.Equal("h2", read.GetAssetBundleHash("atlas"));
        Assert.Equal(new[] { "texture", "font" }, read.GetDirectDependencies("atlas"));
        // Valid JSON of the wrong shape, an array, gives null and not an empty manifest.
        Assert.Null(AssetBundleManifest.FromJson("[1, 2]", "test"));
    }
}
