/*
 * Deletes installed bundles and checks that the asset manager or a single-file download fetches
 * them again from a local server. The constructor points the shared ResManager at that server and
 * Dispose puts the static settings back, since they outlive the test. A test starts its loads,
 * then runs frames through the content fixture until the recorded answers or events have arrived.
 */
using DevServer.Resources;
using Engine;

namespace GameFrameWork.Tests.Resources.Update;

/// <summary>Background loads of the asset manager whose bundles are missing: fetched by the background queues, then answered.</summary>
public sealed class OnDemandLoadTests : IDisposable
{
    private readonly ContentFixture _content = new();
    private readonly ResourceServer _server;
    private readonly Answers _answers = new();

    public OnDemandLoadTests()
    {
        // Serves the fixture's server folder, so a bundle deleted from the installed side can
        // still be downloaded.
        _server = ResourceServer.Start(_content.ServerFolder);
        ResManager.instance.resIPAddress = _server.BaseAddress;
        DownRequest.STALL_SECONDS = UpdateWorld.NoStall;
    }

    public void Dispose()
    {
        ResManager.instance.resIPAddress = "";
        DownRequest.STALL_SECONDS = 10f;
        _server.Dispose();
        _content.Dispose();
    }

    [Fact]
    public void Background_and_big_background_loads_fetch_their_bundles_then_arrive()
    {
        File.Delete(ContentFixture.BundleOf(SampleContent.CommonX).realPath);
        File.Delete(ContentFixture.BundleOf(SampleContent.ConfigA).realPath);
        LoadAsynAB loader = AssetManager.loadAsynAB;

        // The last argument picks the queue: 5 goes to the ordinary background queue,
        // BIG_BACK_INDEX to the one for big files.
        AssetManager.LoadAssetBackground(SampleContent.CommonX, _answers.Callback, "back", false, 5);
        AssetManager.LoadAssetBackground(SampleContent.ConfigA, _answers.Callback, "big", false, DownLoadResComponent.BIG_BACK_INDEX);

        // No frame has been run yet, so both queues are busy, nothing is answered and the main
        // queue is untouched.
        Assert.Empty(_answers.list);
        Assert.True(loader.backgroundDownComponent.isLoading);
        Assert.True(loader.bigBackgoundDownComponent.isLoading);
        Assert.False(loader.mainDownComponent.isLoading);
        Assert.True(DynamicDownManager.instance.lowSpeed);
        Assert.True(loader.CheckResInDown(SampleContent.ConfigA, out _, out int total));
        Assert.Equal(ContentFixture.BundleOf(SampleContent.ConfigA).size, total);

        Assert.True(_content.RunUntil(() => _answers.Count == 2));
        // Both sides are sorted because the two queues may finish in either order.
        Assert.Equal(new object?[] { "back", "big" }.OrderBy(p => p), _answers.list.Select(a => a.parm).OrderBy(p => p));
        Assert.All(_answers.list, a => Assert.NotNull(a.asset));
        Assert.False(DynamicDownManager.instance.lowSpeed);
        Assert.False(loader.CheckResInDown(SampleContent.ConfigA, out _, out _));
    }

    [Fact]
    public void A_single_file_download_for_the_scripts_fetches_an_entry_ahead_of_its_load()
    {
        ResVO entry = ContentFixture.BundleOf(SampleContent.ConfigB);
        File.Delete(entry.realPath);
        // Reading realPath for the deletion can leave the old location cached; clearing it makes
        // the entry look up its path anew.
        entry.ClearRealPathCache();
        var events = new List<object?[]>();
        // The event name ends with the entry's name, and the handler is added before the download
        // so that the completion cannot be missed.
        EventManager.instance.AddHandler(DownloadGroupEvents.COMPLETE + entry.name, (_, _, args) => events.Add(args!), ResManager.instance, null);

        AssetManager.DownLoadAsset(entry);
        Assert.True(_content.RunUntil(() => events.Count > 0));

        Assert.Equal(false, events.Single()[2]);
        AssetManager.LoadAsset(SampleContent.ConfigB, _answers.Callback, null);
        Assert.True(_content.RunUntil(() => _answers.Count > 0));
        Assert.IsType<TextAsset>(_answers.Single());
        // One request in all shows that the load used the downloaded file and did not fetch it
        // again.
        Assert.Equal(1, _server.RequestCount("ABAsset/" + entry.wwwPath));
    }
}
