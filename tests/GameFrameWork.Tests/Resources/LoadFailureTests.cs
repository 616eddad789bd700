/*
 * Drives asset loads into trouble and checks what the caller gets back: bundles that are corrupt,
 * missing, compressed or unknown to the resource list, and callbacks that throw. Each test damages
 * the built content or the resource list first, then requests assets and runs frames until the
 * answers arrive in the shared Answers recorder. A corrupt file is answered with null, whereas a
 * missing one is first sought on the resource server. The loader, the server address and the stall
 * limit are static state, so tests put back what they change.
 */
using Engine;

namespace GameFrameWork.Tests.Resources;

/// <summary>Loads that cannot be served are answered with nothing, logged, and hold up no other load.</summary>
public sealed class LoadFailureTests : IDisposable
{
    private readonly ContentFixture _content = new();
    private readonly Answers _answers = new();

    public LoadFailureTests()
    {
        // Downloads from the local server may take many frames of the manual clock on a loaded machine.
        DownRequest.STALL_SECONDS = Update.UpdateWorld.NoStall;
    }

    public void Dispose()
    {
        // The limit is static, so it is set back to 10 seconds for tests that run later in the
        // process.
        DownRequest.STALL_SECONDS = 10f;
        _content.Dispose();
    }

    /// <summary>
    /// Overwrites the bundle and leaves it in place, so the loader finds a file and fails on
    /// opening it. Deleting the file instead leads to the download path. It has to run before the
    /// first load of that bundle, while nothing has opened it yet.
    /// </summary>
    private static void Corrupt(string path) => File.WriteAllText(ContentFixture.BundleOf(path).realPath, "not a bundle");

    /// <summary>
    /// Runs once with bundles opened at once and once with asynchronous opens, because a failure
    /// has to be handled in both paths.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_corrupt_bundle_answers_nothing_and_the_loads_behind_it_go_on(bool syncOpen)
    {
        AssetManager.isSyncLoadAB = syncOpen;
        Corrupt(SampleContent.CommonX);
        AssetManager.LoadAsset(SampleContent.CommonX, _answers.Callback, "bad");
        AssetManager.LoadAsset(SampleContent.ConfigA, _answers.Callback, "good");
        _content.Frames(8);

        // Answers keep the order of the requests: the failed load is answered first, with null,
        // and does not block the good one behind it.
        Assert.Equal(new object?[] { "bad", "good" }, _answers.list.Select(a => a.parm));
        Assert.Null(_answers.list[0].asset);
        Assert.Equal("config a", Assert.IsType<TextAsset>(_answers.list[1].asset).text);
        Assert.Contains(_content.Lines, l => l.Contains("the bundle file cannot be opened"));
        // The failed bundle is forgotten, so a repaired file opens on the next request.
        Assert.Null(ContentFixture.RecordOf(SampleContent.CommonX));
        // Nothing may stay queued for delivery, since a leftover entry would keep waiting for a
        // bundle that has been dropped.
        Assert.Empty(AssetManager.abAdapter.deliveryList);
    }

    [Fact]
    public void A_corrupt_dependency_is_passed_over_and_its_user_still_arrives()
    {
        AssetManager.isSyncLoadAB = true;
        Corrupt(SampleContent.Icons);
        AssetManager.LoadAsset(SampleContent.MainWin, _answers.Callback, null);
        _content.Frames();
        var window = Assert.IsType<GameObject>(_answers.Single());
        // The window loads without the sprite from the corrupt icons bundle, while its material
        // still resolves. A broken dependency costs only the objects it holds.
        Assert.Null(window.GetComponent<SpriteRenderer>()!.sprite);
        Assert.NotNull(window.GetComponent<SpriteRenderer>()!.sharedMaterial);
    }

    [Fact]
    public void A_missing_bundle_file_is_downloaded_before_the_load_is_answered()
    {
        using var server = DevServer.Resources.ResourceServer.Start(_content.ServerFolder);
        ResManager.instance.resIPAddress = server.BaseAddress;
        ResVO entry = ContentFixture.BundleOf(SampleContent.CommonX);
        File.Delete(entry.realPath);

        AssetManager.LoadAsset(SampleContent.CommonX, _answers.Callback, "fetched");
        // The load is parked under its asset path until the download ends, so there is no answer
        // yet and CheckResInDown reports the path as waiting.
        Assert.Empty(_answers.list);
        Assert.True(AssetManager.loadAsynAB.CheckResInDown(SampleContent.CommonX, out _, out _));

        Assert.True(_content.RunUntil(() => _answers.Count > 0));
        Assert.IsType<GameObject>(_answers.Single());
        Assert.True(PersistentFileUtil.IsExistFile("ABAsset/" + entry.guidName));
        // The server is asked by wwwPath while the stored file is named by guidName. A count of
        // one shows that the file was fetched once.
        Assert.Equal(1, server.RequestCount("ABAsset/" + entry.wwwPath));
        // ResManager.instance outlives the test, so the address is cleared before the local server
        // behind it is disposed.
        ResManager.instance.resIPAddress = "";
    }

    [Fact]
    public void A_missing_bundle_that_cannot_be_downloaded_is_never_answered_and_its_group_reports_the_error()
    {
        var errors = new List<object?[]>();
        // The event name is the error prefix followed by the requested asset path. The handler is
        // added before the load so that an early failure is not missed.
        EventManager.instance.AddHandler(DownloadGroupEvents.ERROR + SampleContent.CommonX, (_, _, args) => errors.Add(args!), ResManager.instance, null);
        File.Delete(ContentFixture.BundleOf(SampleContent.CommonX).realPath);

        AssetManager.LoadAsset(SampleContent.CommonX, _answers.Callback, "gone");

        Assert.True(_content.RunUntil(() => errors.Count > 0));
        // Runs five more frames after the error, so that a late answer would still show up in the
        // list checked next.
        _content.Frames(5);
        Assert.Empty(_answers.list);
        Assert.Null(ContentFixture.RecordOf(SampleContent.CommonX));
        Assert.Null(AssetManager.LoadAssetSync(SampleContent.CommonX));
        // The failed download must also remove the parked load, so the path no longer counts as
        // being downloaded.
        Assert.False(AssetManager.loadAsynAB.CheckResInDown(SampleContent.CommonX, out _, out _));
    }

    [Fact]
    public void A_missing_dependency_file_is_downloaded_and_its_user_arrives()
    {
        using var server = DevServer.Resources.ResourceServer.Start(_content.ServerFolder);
        ResManager.instance.resIPAddress = server.BaseAddress;
        File.Delete(ContentFixture.BundleOf(SampleContent.Icons).realPath);
        // Even when bundles are opened at once, the window has to wait for its missing dependency.
        // The sprite check below shows that it was not delivered without it, as happens with a
        // corrupt one.
        AssetManager.isSyncLoadAB = true;

        AssetManager.LoadAsset(SampleContent.MainWin, _answers.Callback, null);

        Assert.True(_content.RunUntil(() => _answers.Count > 0));
        var window = Assert.IsType<GameObject>(_answers.Single());
        Assert.NotNull(window.GetComponent<SpriteRenderer>()!.sprite);
        ResManager.instance.resIPAddress = "";
    }

    [Fact]
    public void A_path_the_resource_list_does_not_know_answers_nothing_at_once()
    {
        AssetManager.LoadAsset("UI/None/none.prefab", _answers.Callback, "unknown");
        // No frame has run since the request, so the null answer must have come from inside
        // LoadAsset itself.
        Assert.Null(_answers.Single());
        Assert.Contains("Assets/ResourcesData/UI/None/none.prefab  == 找不到对应ab资源", _content.Lines);
    }

    /// <summary>
    /// The first name climbs two levels directly. The second enters sub and then climbs two, ending
    /// one level above its start, so a check of the leading characters alone would not catch it.
    /// </summary>
    [Theory]
    [InlineData("../../outside.assetbundles")]
    [InlineData("sub/../../outside.assetbundles")]
    public void A_resource_list_entry_whose_file_leaves_the_roots_is_refused(string guidName)
    {
        string bundlePath = SampleContent.Full("UI/Evil/evil.prefab");
        var entry = new ResVO { name = bundlePath, guidName = guidName, isZip = false };
        // Puts the entry straight into the current table under the full bundle path, so the lookup
        // succeeds and the refusal has to come from the file path check.
        GameVersion.instance._curVersionConfigDic[bundlePath] = entry;

        AssetManager.LoadAsset("UI/Evil/evil.prefab", _answers.Callback, null);
        Assert.Null(AssetManager.LoadAssetSync("UI/Evil/evil.prefab"));
        Assert.Null(_answers.Single());
        Assert.Contains(_content.Scope.Errors, e => e.Contains("Refused a path that leaves"));
        // The refused entry must leave no record in the bundle registry.
        Assert.Empty(AssetManager.abAdapter.keys);

        AssetManager.LoadAsset(SampleContent.ConfigA, _answers.Callback, null);
        _content.Frames(3);
        // One null answer for the refused path plus one for the valid asset makes two, so the
        // refusal does not hold up later loads.
        Assert.Equal(2, _answers.Count);
    }

    [Fact]
    public void A_failing_callback_does_not_cost_the_other_callbacks_their_answers()
    {
        AssetManager.isSyncLoadAB = true;
        // The throwing callback is requested first, so its exception comes up before the second
        // answer is due. It must be caught and logged for "b" to be delivered.
        AssetManager.LoadAsset(SampleContent.ConfigA, (_, _) => throw new InvalidOperationException("caller fault"), null);
        AssetManager.LoadAsset(SampleContent.ConfigB, _answers.Callback, "b");
        _content.Frames();
        Assert.Equal("b", Assert.Single(_answers.list).parm);
        Assert.Contains(_content.Scope.Errors, e => e.Contains("caller fault"));
    }

    [Fact]
    public void A_compressed_bundle_only_in_the_app_package_is_decoded_from_it_offline()
    {
        // Builds a second content set on top of the first, with one folder compressed. BundleOf
        // reads the shared GameVersion and so now answers for this set. It is disposed at the end
        // of the test, before the outer fixture, and each restores the package path it found.
        using var zipped = new ContentFixture(SampleContent.Standard("Assets/ResourcesData/GameData;ABAsset"));
        // No resource server: the load must be served from the app package alone.
        ResManager.instance.resIPAddress = "http://127.0.0.1:9/";
        var answers = new Answers();
        ResVO entry = ContentFixture.BundleOf(SampleContent.CommonY);
        // These four checks confirm the starting point: the bundle is compressed, its file lies in
        // the app package, and it counts as existing although no server can deliver it.
        Assert.True(entry.isZip);
        Assert.True(File.Exists(Path.Combine(zipped.AppPackage, entry.pathGuid)));
        Assert.True(entry.isStreamingFile);
        Assert.True(AssetManager.CheckResExists(entry));

        // A synchronous load cannot wait for decoding, so a compressed bundle gives null and a log
        // line.
        Assert.Null(AssetManager.LoadAssetSync(SampleContent.CommonY));
        Assert.Contains(zipped.Lines, l => l.StartsWith("暂时并不支持同步加载一个压缩的文件 ：", StringComparison.Ordinal));
        AssetManager.LoadAsset(SampleContent.CommonY, answers.Callback, "y");
        AssetManager.LoadAsset(SampleContent.CommonY, answers.Callback, "y again");
        AssetManager.LoadAsset(SampleContent.ConfigA, answers.Callback, "a");
        zipped.RunUntil(() => answers.Count >= 3);

        // The unzipped one arrives at once; the zipped one, twice in request order, once the writer
        // decoded its packaged file into persistent storage.
        Assert.Equal(new object?[] { "a", "y", "y again" }, answers.list.Select(a => a.parm));
        Assert.Equal("common y", Assert.IsType<TextAsset>(answers.list[1].asset).text);
        Assert.True(PersistentFileUtil.IsExistFile("ABAsset/" + entry.guidName));
        ResManager.instance.resIPAddress = "";
    }
}
