/*
 * Builds the repository's content folder through ContentFixture, then follows its zipped bundle
 * from the package to a loaded text asset.
 */
using Engine;

namespace GameFrameWork.Tests.Resources;

/// <summary>The sample game's one zipped bundle, built from the repository's content folder.</summary>
public sealed class SampleZippedBundleTests
{
    private const string Welcome = "zipped/welcome.txt";

    [Fact]
    public void The_sample_games_zipped_bundle_loads_from_the_app_package_without_a_server()
    {
        using var content = new ContentFixture(SampleContent.FromFolder(SampleContent.RepositoryFolder()));
        ResVO entry = ContentFixture.BundleOf(Welcome);
        Assert.True(entry.isZip);
        Assert.True(File.Exists(Path.Combine(content.AppPackage, entry.pathGuid)));
        // The packaged list must flag this bundle alone as zipped; another one would fail here.
        Assert.Equal(new[] { entry.name }, GameVersion.instance.GetResourceByVersionTxt().Values.Where(r => r.isZip).Select(r => r.name));

        var answers = new Answers();
        AssetManager.LoadAsset(Welcome, answers.Callback, null);
        content.RunUntil(() => answers.Count > 0);

        Assert.StartsWith("This file reaches the game as a zipped bundle", Assert.IsType<TextAsset>(answers.Single()).text, StringComparison.Ordinal);
        // Loading leaves a file under the bundle's name in persistent storage, although it started
        // in the package.
        Assert.True(PersistentFileUtil.IsExistFile("ABAsset/" + entry.guidName));
    }
}
