/*
 * Checks when an opened bundle closes again. A bundle's record lists its users in parents and its
 * own loaded assets in cachedNames; releasing an asset can close its bundle, the dependencies left
 * without a user and, in one case, the bundles that use it. The tests load through AssetManager,
 * pump frames on the fixture, release with DestroyAsset or DestroyAll, and then look at the
 * records and at the engine's list of loaded bundles. Synchronous opening is the default here;
 * tests about a release during a running open switch it off first.
 */
using Engine;

namespace GameFrameWork.Tests.Resources;

public sealed class BundleReleaseTests : IDisposable
{
    private readonly ContentFixture _content = new();
    private readonly Answers _answers = new();

    public BundleReleaseTests()
    {
        AssetManager.isSyncLoadAB = true;
    }

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// True for any bundle that has a record, including one still waiting or opening, so it says
    /// nothing about whether assets can be read yet.
    /// </summary>
    private static bool IsOpen(string path) => ContentFixture.RecordOf(path) != null;

    /// <summary>
    /// Pumps after each request, so one bundle is delivered before the next is asked for and the
    /// answers come in argument order. The path doubles as the callback parameter.
    /// </summary>
    private void Load(params string[] paths)
    {
        foreach (string path in paths)
        {
            AssetManager.LoadAsset(path, _answers.Callback, path);
            _content.Frames();
        }
    }

    [Fact]
    public void A_dependency_shared_by_two_bundles_is_registered_once_and_used_by_both()
    {
        Load(SampleContent.MainWin, SampleContent.OtherWin);
        ABAsset material = ContentFixture.RecordOf(SampleContent.IconsMat)!;
        Assert.Contains(ContentFixture.BundleOf(SampleContent.MainWin).realPath, material.parents);
        Assert.Contains(ContentFixture.BundleOf(SampleContent.OtherWin).realPath, material.parents);
        // Nobody asked for the material itself, so it is held open by its two parents alone.
        Assert.Empty(material.cachedNames);
    }

    /// <summary>
    /// The material and the icons outlive MainWin because OtherWin still uses them, and go when
    /// OtherWin goes.
    /// </summary>
    [Fact]
    public void Dependencies_close_with_their_last_user()
    {
        Load(SampleContent.MainWin, SampleContent.OtherWin);

        AssetManager.DestroyAsset(SampleContent.MainWin);
        Assert.False(IsOpen(SampleContent.MainWin));
        Assert.True(IsOpen(SampleContent.IconsMat));
        Assert.True(IsOpen(SampleContent.Icons));

        AssetManager.DestroyAsset(SampleContent.OtherWin);
        Assert.Empty(AssetManager.abAdapter.keys);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    /// <summary>
    /// Release spreads in both directions: up to the window, which cannot work without the
    /// material, and then down to the icons, which have no user left.
    /// </summary>
    [Fact]
    public void Closing_a_dependency_that_was_also_loaded_directly_closes_the_bundles_that_use_it()
    {
        Load(SampleContent.MainWin, SampleContent.IconsMat);
        var window = (GameObject)_answers.list[0].asset!;

        AssetManager.DestroyAsset(SampleContent.IconsMat);
        Assert.False(IsOpen(SampleContent.IconsMat));
        Assert.False(IsOpen(SampleContent.MainWin));
        Assert.False(IsOpen(SampleContent.Icons));
        // The window object itself must be destroyed, not merely forgotten by the record table.
        Assert.False(EngineObject.IsAlive(window));
    }

    [Fact]
    public void A_repeated_direct_request_keeps_the_bundle_when_its_last_dependent_closes()
    {
        Load(SampleContent.MainWin);
        AssetManager.LoadAsset(SampleContent.IconsMat, _answers.Callback, null);
        // Asking for a bundle that is already open adds its own wwwPath to its parents, next to
        // the realPath entries of real users. This entry for itself is what keeps the material
        // open once MainWin is gone.
        Assert.Contains(ContentFixture.BundleOf(SampleContent.IconsMat).wwwPath, ContentFixture.RecordOf(SampleContent.IconsMat)!.parents);

        AssetManager.DestroyAsset(SampleContent.MainWin);
        Assert.True(IsOpen(SampleContent.IconsMat));
    }

    [Fact]
    public void A_bundle_closes_when_the_last_of_its_cached_assets_is_released()
    {
        Load(SampleContent.ConfigA);
        // Text assets are read anew each time and never keep a bundle open; a template is cached.
        Load(SampleContent.CommonX, SampleContent.CommonY);
        AssetManager.DestroyAsset(SampleContent.CommonY);
        Assert.True(IsOpen(SampleContent.CommonX));
        AssetManager.DestroyAsset(SampleContent.CommonX);
        Assert.False(IsOpen(SampleContent.CommonX));

        Assert.True(IsOpen(SampleContent.ConfigA));
        // ConfigB was never requested, but it shares ConfigA's bundle. Text assets leave nothing
        // cached, so releasing either path closes the bundle.
        AssetManager.DestroyAsset(SampleContent.ConfigB);
        Assert.False(IsOpen(SampleContent.ConfigA));
    }

    [Fact]
    public void Releasing_a_bundle_still_waiting_to_open_closes_it_without_opening_it()
    {
        AssetManager.LoadAsset(SampleContent.CommonX, _answers.Callback, null);
        AssetManager.DestroyAsset(SampleContent.CommonX);
        Assert.False(IsOpen(SampleContent.CommonX));
        // The waiting queue must lose the entry together with the record, or the next frame would
        // open a bundle that nobody tracks.
        Assert.Empty(AssetManager.abAdapter.startQueue);
        _content.Frames(2);
        Assert.Equal(0, _answers.Count);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void Releasing_a_bundle_while_its_asynchronous_open_runs_closes_it_when_the_open_is_seen_finished()
    {
        AssetManager.isSyncLoadAB = false;
        AssetManager.LoadAsset(SampleContent.CommonX, _answers.Callback, null);
        _content.Frames();
        ABAsset record = ContentFixture.RecordOf(SampleContent.CommonX)!;
        AssetManager.DestroyAsset(SampleContent.CommonX);
        // A running open cannot be taken back, so the release only marks the record and leaves it
        // registered until a frame sees the open finished.
        Assert.True(record.isDiscard);
        Assert.Same(record, ContentFixture.RecordOf(SampleContent.CommonX));

        _content.Frames(2);
        Assert.Null(ContentFixture.RecordOf(SampleContent.CommonX));
        Assert.Equal(0, _answers.Count);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    /// <summary>
    /// A new request for a record marked for closing takes it back into use. The callback from
    /// before the release is still attached, so both are answered, in order.
    /// </summary>
    [Fact]
    public void A_record_released_while_opening_survives_a_new_request()
    {
        AssetManager.isSyncLoadAB = false;
        AssetManager.LoadAsset(SampleContent.CommonX, _answers.Callback, "first");
        _content.Frames();
        AssetManager.DestroyAsset(SampleContent.CommonX);
        AssetManager.LoadAsset(SampleContent.CommonX, _answers.Callback, "second");
        _content.Frames(3);
        Assert.Equal(new object?[] { "first", "second" }, _answers.list.Select(a => a.parm));
        Assert.IsType<GameObject>(_answers.list[1].asset);
    }

    [Fact]
    public void Releasing_everything_closes_every_bundle_and_a_running_open_when_it_finishes()
    {
        Load(SampleContent.MainWin);
        AssetManager.isSyncLoadAB = false;
        AssetManager.LoadAsset(SampleContent.CommonX, _answers.Callback, null);
        _content.Frames();

        AssetManager.DestroyAll();
        // The table is emptied at once although CommonX is still opening; the frames that follow
        // let that open finish, after which its bundle must be closed as well.
        Assert.Empty(AssetManager.abAdapter.keys);
        _content.Frames(2);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());

        // After the restart's manifest load the same bundles open again.
        AssetManager.LoadAllManifest(null);
        AssetManager.LoadAsset(SampleContent.CommonX, _answers.Callback, "again");
        _content.Frames(3);
        Assert.IsType<GameObject>(_answers.list.Last().asset);
    }

    /// <summary>
    /// The first argument names the dependency and the second the parent. An unknown dependency
    /// gives false. Otherwise the icons lose their own cached names and are left with one parent,
    /// so they close together with CommonY.
    /// </summary>
    [Fact]
    public void A_bundle_recorded_as_a_custom_dependency_lives_as_long_as_its_parent()
    {
        Load(SampleContent.CommonY, SampleContent.Icons);
        string iconsBundle = ContentFixture.BundleOf(SampleContent.Icons).name;
        string commonBundle = ContentFixture.BundleOf(SampleContent.CommonY).name;

        Assert.False(AssetManager.AddCustomLoadDependencies(SampleContent.Full(SampleContent.Icons) + ".missing", commonBundle));
        Assert.True(AssetManager.AddCustomLoadDependencies(iconsBundle, commonBundle));
        ABAsset icons = ContentFixture.RecordOf(SampleContent.Icons)!;
        Assert.Equal(new[] { ContentFixture.BundleOf(SampleContent.CommonY).realPath }, icons.parents);
        Assert.Empty(icons.cachedNames);

        AssetManager.DestroyAsset(SampleContent.CommonY);
        Assert.False(IsOpen(SampleContent.CommonY));
        Assert.False(IsOpen(SampleContent.Icons));
    }
}
