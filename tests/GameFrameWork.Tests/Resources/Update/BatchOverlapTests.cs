using DevServer.Resources;
using GameFrameWork;

namespace GameFrameWork.Tests.Resources.Update;

/// <summary>
/// A batch whose transfers run beside the writer: how many files the writer may be behind, the
/// manifest bundle after every other file, and one failure report however many transfers fail.
/// </summary>
public sealed class BatchOverlapTests : IDisposable
{
    private const string R = "Assets/ResourcesData/";
    private const int Bundles = 6;
    private const int PlainFiles = 3;

    private readonly UpdateWorld _w = new();
    private readonly Dictionary<string, ResVO> _list;

    public BatchOverlapTests()
    {
        _w.Install(UpdateWorld.Site("1.0.0", ("ABAsset", "manifest v1")));
        (string, string)[] files = Enumerable.Range(0, Bundles).Select(i => (R + "UI/F" + i, "bundle " + i))
            .Concat(Enumerable.Range(0, PlainFiles).Select(i => ("GameData/p" + i + ".txt", "plain " + i)))
            .Append(("ABAsset", "manifest v2")).ToArray();
        _w.Publish(UpdateWorld.Site("1.0.1", files));
        bool compared = false;
        ResManager.instance.HasServerResfresh(_w.Base, (_, _) => compared = true);
        Assert.True(_w.RunUntil(() => compared));
        _list = ResManager.instance._list;
        Assert.Equal(Bundles + PlainFiles + 1, _list.Count);
    }

    public void Dispose() => _w.Dispose();

    public static TheoryData<int, int, int> Backlogs => new()
    {
        // transfers at once, write backlog, files handed to a writer that does not answer
        { 1, 0, 1 },
        { 1, 2, 3 },
        { 3, 2, 5 },
        // The hot update's own settings: every file but the manifest.
        { DownQueuest.HOT_UPDATE_TRANSFERS, DownQueuest.HOT_UPDATE_WRITE_BACKLOG, Bundles + PlainFiles },
    };

    [Theory]
    [MemberData(nameof(Backlogs))]
    public void Transfers_run_ahead_of_the_writer_by_the_backlog_and_the_manifest_comes_after_every_stored_file(int transfers, int backlog, int held)
    {
        var queue = new DownQueuest { MAX_LOAD_REQUEST = transfers, MAX_WRITE_BACKLOG = backlog };
        var stored = new List<string>();
        var errors = new List<string>();
        bool ended = false;
        // The writer takes no file until the test lets it.
        DecompressionAndWriteFileUtil.instance.StopDecompressionThread();

        queue.OnStartDownAssets(_w.Base, _list, (vo, r) =>
        {
            stored.Add(r!.resVO!.name);
            ended |= vo.isEnd;
        }, null, (_, e) => errors.Add(e.error));
        Assert.True(_w.RunUntil(() => queue._downList.Count == 0));

        // No transfer runs and none can start before the writer answers.
        Assert.Equal(held, queue._decompressList.Count);
        Assert.Equal(_list.Count - held, queue._waitList.Count);

        Assert.True(_w.RunUntil(() =>
        {
            DecompressionAndWriteFileUtil.RunWorkerPassesForTests();
            return ended;
        }));
        Assert.Empty(errors);
        Assert.Equal(_list.Keys.Order(StringComparer.Ordinal), stored.Order(StringComparer.Ordinal));
        Assert.Equal("ABAsset", stored[^1]);
        Assert.Empty(_w.Mismatches());
    }

    [Fact]
    public void Several_failing_transfers_of_one_batch_give_one_error_one_alert_and_no_progress_after_it()
    {
        for (int i = 0; i < PlainFiles; i++)
        {
            _w.Server.AddFault("GameData/p" + i + ".txt", ResourceFault.Fail);
        }
        var errors = new List<string>();
        int progressAfterError = 0;

        ResManager.instance.StartVersionResfresh(_w.Base, null, _ => progressAfterError += errors.Count, e => errors.Add(e.msg));
        Assert.True(_w.RunUntil(() => ResManager.instance._downQueuest._downList.Count == 0 && ResManager.instance._downQueuest._decompressList.Count == 0));
        _w.Frames(10);

        Assert.Single(errors);
        Assert.Single(_w.Alerts);
        Assert.Equal(0, progressAfterError);
        Assert.Equal("1.0.0", _w.InstalledText("ABAsset/VersionTime.txt"));
        // The files that did arrive beside the failures are stored and listed with their content.
        Assert.Empty(_w.Mismatches());
        Assert.StartsWith("manifest v1", _w.InstalledText("ABAsset/ABAsset"), StringComparison.Ordinal);
    }
}
