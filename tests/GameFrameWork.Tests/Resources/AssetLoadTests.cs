/*
 * Exercises loading through the static AssetManager against the bundles that ContentFixture lays
 * out. A request normally only queues work; pumping frames on the fixture opens bundles and
 * delivers, and Answers records the asset, the parameter and the frame of each callback. The tests
 * then compare those answers, the fixture's log lines and the bundle records with what the request
 * should have produced. AssetManager's state is static, so each test runs on its own fixture, and
 * a test that wants asynchronous opening must switch the flag before its first request.
 */
using Engine;

namespace GameFrameWork.Tests.Resources;

public sealed class AssetLoadTests : IDisposable
{
    private readonly ContentFixture _content = new();
    private readonly Answers _answers = new();

    public AssetLoadTests()
    {
        // The flag is static and may hold a value set by another test, so it is set for each
        // instance. The field initialisers have already built the fixture by this point.
        AssetManager.isSyncLoadAB = true;
    }

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// With the bundle closed, the callback must not run inside the call, so callers can rely on it
    /// coming later. Once the bundle is open the same request is answered before it returns, and
    /// callers have to cope with both timings.
    /// </summary>
    [Fact]
    public void A_load_is_answered_by_a_later_update_with_its_dependencies_open_and_then_at_once()
    {
        AssetManager.LoadAsset(SampleContent.MainWin, _answers.Callback, "p");
        Assert.Equal(0, _answers.Count);

        _content.Frames();
        var window = Assert.IsType<GameObject>(_answers.Single());
        Assert.Equal("p", _answers.list[0].parm);
        // Reaching the sprite and the texture through the window proves that the bundles it
        // depends on were open when it was delivered.
        SpriteRenderer renderer = window.GetComponent<SpriteRenderer>()!;
        Assert.Equal("left", renderer.sprite!.name);
        Assert.NotNull(renderer.sharedMaterial!.mainTexture);

        // A separate recorder keeps the first answer out of the way, and no frame is pumped before
        // it is read, so the answer must have come inside the call.
        var again = new Answers();
        AssetManager.LoadAsset(SampleContent.MainWin, again.Callback, "q");
        Assert.Same(window, again.Single());
    }

    [Theory]
    [InlineData("UI\\Main\\MainWin.prefab")]
    [InlineData("Assets/ResourcesData/UI/Main/MainWin.prefab")]
    public void Slashes_and_the_root_in_front_load_the_same_asset(string spelling)
    {
        AssetManager.LoadAsset(SampleContent.MainWin, _answers.Callback, null);
        _content.Frames();
        var other = new Answers();
        AssetManager.LoadAsset(spelling, other.Callback, null);
        _content.Frames();
        // Reference equality shows that both spellings reached one record and one cached object; a
        // second copy with equal content would fail here.
        Assert.Same(_answers.Single(), other.Single());
    }

    /// <summary>
    /// ConfigA and ConfigB lie in one bundle, so four requests wait on three bundles. Delivery goes
    /// by bundle: y in the first frame, a and b together in the next, icons in the one after.
    /// </summary>
    [Fact]
    public void Waiting_bundles_are_delivered_one_per_frame_in_the_order_they_started_waiting()
    {
        AssetManager.LoadAsset(SampleContent.CommonY, _answers.Callback, "y");
        AssetManager.LoadAsset(SampleContent.ConfigA, _answers.Callback, "a");
        AssetManager.LoadAsset(SampleContent.ConfigB, _answers.Callback, "b");
        AssetManager.LoadAsset(SampleContent.Icons, _answers.Callback, "icons");

        _content.Frames(4);
        Assert.Equal(new object?[] { "y", "a", "b", "icons" }, _answers.list.Select(a => a.parm));
        int first = _answers.list[0].frame;
        // Two assets of one bundle come together; every bundle takes a frame of its own.
        Assert.Equal(new[] { first, first + 1, first + 1, first + 2 }, _answers.list.Select(a => a.frame));
        // Both configs come from one bundle, so the text is checked to make sure each request got
        // its own asset and not its neighbour's.
        Assert.Equal("config b", Assert.IsType<TextAsset>(_answers.list[2].asset).text);
    }

    [Fact]
    public void A_batch_reports_each_asset_and_then_completes_once()
    {
        var completions = new List<object?>();
        // ConfigA and ConfigB share a bundle although CommonY stands between them. The first pump
        // therefore answers two of the three and the second answers CommonY, and only then may the
        // completion run.
        AssetManager.LoadAssets(new[] { SampleContent.ConfigA, SampleContent.CommonY, SampleContent.ConfigB }, completions.Add, _answers.Callback, "batch");

        _content.Frames();
        Assert.Equal(2, _answers.Count);
        Assert.Empty(completions);
        _content.Frames();
        Assert.Equal(3, _answers.Count);
        Assert.All(_answers.list, a => Assert.Equal("batch", a.parm));
        Assert.Equal(new object?[] { "batch" }, completions);

        // All bundles open: the whole batch completes inside the call.
        var second = new List<object?>();
        // The per-asset callback may be null; the completion still runs and receives the caller's
        // parameter.
        AssetManager.LoadAssets(new[] { SampleContent.ConfigA, SampleContent.ConfigB }, second.Add, null, "again");
        Assert.Equal(new object?[] { "again" }, second);
    }

    /// <summary>
    /// The two bad inputs fail differently: an empty list is logged and returns without completing,
    /// while a repeated path throws ArgumentException to the caller.
    /// </summary>
    [Fact]
    public void A_batch_without_paths_or_with_a_repeated_path_loads_nothing()
    {
        var completions = new List<object?>();
        AssetManager.LoadAssets(Array.Empty<string>(), completions.Add, _answers.Callback, null);
        Assert.Contains("LoadAssets需要加载的资源为空", _content.Lines);
        Assert.Throws<ArgumentException>(() => AssetManager.LoadAssets(new[] { SampleContent.ConfigA, SampleContent.ConfigA }, completions.Add, _answers.Callback, null));
        // Frames are pumped so that anything queued before the refusal would show up as an answer.
        // The empty key table further down shows that no bundle record was left behind either.
        _content.Frames(2);
        Assert.Empty(completions);
        Assert.Equal(0, _answers.Count);
        Assert.Empty(AssetManager.abAdapter.keys);
    }

    /// <summary>
    /// Pins the frame count of an asynchronous load with two dependencies: still Loading after
    /// three frames, still unanswered after six, answered by the next pump. A change to the number
    /// of steps taken per frame shows up here first.
    /// </summary>
    [Fact]
    public void Asynchronous_opening_starts_one_bundle_per_frame_and_promotes_it_before_delivery()
    {
        AssetManager.isSyncLoadAB = false;
        AssetManager.LoadAsset(SampleContent.MainWin, _answers.Callback, null);
        // Three opens started one per frame, each seen finished a frame later; the window, then each
        // of its two dependencies, is promoted by a frame of its own before the delivery.
        _content.Frames(3);
        Assert.Equal(ABAsset.ABState.Loading, ContentFixture.RecordOf(SampleContent.MainWin)!.abState);
        _content.Frames(3);
        Assert.Equal(0, _answers.Count);
        _content.Frames();
        Assert.IsType<GameObject>(_answers.Single());
        // The dependencies must have reached LoadOk too, since the window was built from them.
        Assert.All(new[] { SampleContent.MainWin, SampleContent.IconsMat, SampleContent.Icons },
            p => Assert.Equal(ABAsset.ABState.LoadOk, ContentFixture.RecordOf(p)!.abState));
    }

    [Fact]
    public void A_sprite_set_load_delivers_every_object_of_the_bundle()
    {
        AssetManager.LoadSpritesAsset(SampleContent.Icons, _answers.Callback, null);
        _content.Frames();
        // IsType compares the exact runtime type, so an array of a more derived element type would
        // fail even though it could be cast.
        var all = Assert.IsType<EngineObject[]>(_answers.Single());
        Assert.Equal(new[] { "icons", "left", "right" }, all.Select(o => o.name));
    }

    /// <summary>
    /// LoadAssetSync puts the root in front without looking for it, unlike LoadAsset, which accepts
    /// a path that already has it. A full path therefore gets the root twice, matches no bundle,
    /// and gives null and a log line.
    /// </summary>
    [Fact]
    public void The_synchronous_load_joins_the_root_always()
    {
        var window = Assert.IsType<GameObject>(AssetManager.LoadAssetSync(SampleContent.MainWin));
        Assert.Equal("left", window.GetComponent<SpriteRenderer>()!.sprite!.name);
        Assert.Null(AssetManager.LoadAssetSync(SampleContent.Full(SampleContent.MainWin)));
        Assert.Contains(_content.Lines, l => l.EndsWith("Assets/ResourcesData/Assets/ResourcesData/UI/Main/MainWin.prefab  == 找不到对应ab资源", StringComparison.Ordinal));
    }

    /// <summary>
    /// ConfigA's request has only queued the bundle the two configs share. The synchronous load of
    /// ConfigB opens that bundle at once, and the queued request must still get its own answer at
    /// the next pump.
    /// </summary>
    [Fact]
    public void A_synchronous_load_opens_a_bundle_still_waiting_to_be_opened()
    {
        AssetManager.LoadAsset(SampleContent.ConfigA, _answers.Callback, "async");
        var text = Assert.IsType<TextAsset>(AssetManager.LoadAssetSync(SampleContent.ConfigB));
        Assert.Equal("config b", text.text);
        _content.Frames();
        Assert.Equal("config a", Assert.IsType<TextAsset>(_answers.Single()).text);
    }

    /// <summary>
    /// GetAssetsByPath gives null both for a bundle that is still waiting and for one nobody asked
    /// for. After the pump CommonX is found although only CommonY was requested, because the two
    /// share a bundle.
    /// </summary>
    [Fact]
    public void The_open_check_never_starts_a_load()
    {
        AssetManager.LoadAsset(SampleContent.CommonY, _answers.Callback, null);
        Assert.Null(AssetManager.GetAssetsByPath(SampleContent.CommonX));
        Assert.Null(AssetManager.GetAssetsByPath(SampleContent.ConfigA));
        _content.Frames();
        Assert.IsType<GameObject>(AssetManager.GetAssetsByPath(SampleContent.CommonX));
        Assert.Null(AssetManager.GetAssetsByPath(SampleContent.ConfigA));
        // Asking twice about ConfigA must not have created a record, which would count as a
        // started load.
        Assert.Null(ContentFixture.RecordOf(SampleContent.ConfigA));
    }

    [Fact]
    public void A_withdrawn_bundle_keeps_its_callbacks_until_it_is_asked_for_again()
    {
        AssetManager.isSyncLoadAB = false;
        AssetManager.LoadAsset(SampleContent.Icons, _answers.Callback, "first");
        AssetManager.StopLoadAsset(SampleContent.Icons);
        // Two frames are enough to deliver after the second request below, so silence over three
        // shows that the stop took effect.
        _content.Frames(3);
        Assert.Equal(0, _answers.Count);

        AssetManager.LoadAsset(SampleContent.Icons, _answers.Callback, "second");
        _content.Frames(2);
        // The callback of the withdrawn request was kept, so one delivery answers both requests,
        // the older first.
        Assert.Equal(new object?[] { "first", "second" }, _answers.list.Select(a => a.parm));
    }

    [Fact]
    public void Loads_before_the_manifest_and_after_everything_was_released_are_logged_and_not_answered()
    {
        // Releasing everything also drops the manifest, so the paths can no longer be mapped to
        // bundles and the calls give null or false instead of throwing.
        AssetManager.DestroyAll();
        AssetManager.LoadAsset(SampleContent.ConfigA, _answers.Callback, null);
        Assert.Null(AssetManager.LoadAssetSync(SampleContent.ConfigA));
        Assert.Null(AssetManager.LoadTextFileByteSync(SampleContent.ConfigA));
        Assert.False(AssetManager.HasAsset(SampleContent.ConfigA));
        _content.Frames(2);
        Assert.Equal(0, _answers.Count);
        Assert.Contains("AB配置文件Manifest还没加载！  " + SampleContent.ConfigA, _content.Lines);

        AssetManager.LoadAllManifest(null);
        AssetManager.LoadAsset(SampleContent.ConfigA, _answers.Callback, null);
        _content.Frames();
        // Exactly one answer means the request made without a manifest was dropped, not kept until
        // the manifest came back.
        Assert.Equal(1, _answers.Count);
    }

    [Fact]
    public void The_manifest_callback_gets_the_dependency_table_or_nothing()
    {
        AssetBundleManifest? received = null;
        AssetManager.LoadAllManifest(m => received = m);
        Assert.NotNull(received);
        ResVO window = ContentFixture.BundleOf(SampleContent.MainWin);
        string[] dependencies = AssetManager.GetAllDependencies(window.wwwPath)!;
        // Both sides are sorted because the order of the dependencies is not part of what is
        // checked.
        Assert.Equal(new[] { ContentFixture.BundleOf(SampleContent.Icons).wwwPath, ContentFixture.BundleOf(SampleContent.IconsMat).wwwPath }.OrderBy(n => n),
            dependencies.OrderBy(n => n));

        AssetManager.DestroyAll();
        Assert.Null(AssetManager.GetAllDependencies(window.wwwPath));
        File.Delete(Path.Combine(_content.AppPackage, "ABAsset", "ABAsset"));
        // The variable still holds the manifest from the first load, so finding null afterwards
        // proves that the callback ran and was given null.
        AssetManager.LoadAllManifest(m => received = m);
        Assert.Null(received);
        Assert.Null(AssetManager.GetAllDependencies(window.wwwPath));
    }

    [Fact]
    public void A_scene_bundle_gives_no_object_and_its_scene_opens_by_name()
    {
        AssetManager.LoadAsset(SampleContent.Harbour, _answers.Callback, "scene");
        _content.Frames();
        // The callback does run for a scene bundle, with null as the asset, so a null answer here
        // does not mean a failed load.
        Assert.Null(_answers.Single());
        // The scene can be opened by its bare name because its bundle is open by now; its objects
        // are looked up after the next pump.
        SceneManager.LoadScene("Harbour");
        _content.Frames();
        Assert.NotNull(GameObject.Find("Dock"));
        // The scene's null entry keeps the bundle open until it is released.
        Assert.NotNull(ContentFixture.RecordOf(SampleContent.Harbour));
        AssetManager.DestroyAsset(SampleContent.Harbour);
        Assert.Null(ContentFixture.RecordOf(SampleContent.Harbour));
    }

    [Fact]
    public void The_helpers_answer_as_documented()
    {
        // The digest is expected as lower-case hex; this is the well-known MD5 test value for
        // "abc".
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", AssetManager.GetMD5WithString("abc"));
        Assert.Equal("a/b", AssetManager.DoAliasPath("a/b"));
        File.WriteAllText(Path.Combine(_content.AppPackage, "Resources", "AliasNameExt.txt"), "alias-1");
        AssetManager.InitAliasVersion();
        File.WriteAllText(Path.Combine(_content.AppPackage, "Resources", "AliasNameExt.txt"), "alias-2");
        // The file changed between the two calls, yet the version read first stays, so calling the
        // initialiser again is harmless and does not refresh it.
        AssetManager.InitAliasVersion();
        Assert.Equal("alias-1", AssetManager.package_version);
    }
}
