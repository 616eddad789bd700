/*
 * Drives the three on-demand download schedulers (front, back and big back) against a local server
 * that can be told to fail or stall. A load becomes a group holding a bundle and its dependencies;
 * groups queue in one static wait list shared by the schedulers, and each scheduler picks those of
 * its kind. The constructor plays the owner, which must restart a scheduler after each answer.
 * Tests either run frames until an answer is recorded, or fill the wait list by hand and call the
 * queue methods directly.
 */
using System.Text;
using ContentBuilder;
using DevServer.Resources;
using GameFrameWork;

namespace GameFrameWork.Tests.Resources.Update;

public sealed class DownloadGroupTests : IDisposable
{
    private const string R = "Assets/ResourcesData/";
    private readonly UpdateWorld _w = new();
    private readonly DownLoadResComponent _front = new(DownLoadResComponent.DownLoadType.front);
    private readonly DownLoadResComponent _back = new(DownLoadResComponent.DownLoadType.back);
    private readonly DownLoadResComponent _bigBack = new(DownLoadResComponent.DownLoadType.big_back);
    /// <summary>
    /// Filled by Listen in the order the events arrive, which lets a test tell the last event from
    /// the progress events before it.
    /// </summary>
    private readonly List<(string Event, object?[] Args)> _events = new();
    private readonly List<DownLoadResVOGroup> _completed = new();
    private readonly List<object?> _loads = new();
    private ServerSite _site = new("1.0.1");

    public DownloadGroupTests()
    {
        // The load calls take no server address, so it has to be in ResManager before a test
        // starts a load.
        ResManager.instance.resIPAddress = _w.Base;
        foreach (DownLoadResComponent c in new[] { _front, _back, _bigBack })
        {
            // The owner's answer: start the scheduler again and set the downloader's speed mode.
            c.onGroupLoadComplete = (s, g) =>
            {
                // Starting the scheduler comes before the speed mode is set, because isLoading
                // must already count a group that this start took up. Low speed then stays on
                // while one of the three still loads and goes off after the last.
                _completed.Add(g);
                s.StartDownLoadGroup();
                DynamicDownManager.instance.SetLowSpeed(_front.isLoading || _back.isLoading || _bigBack.isLoading);
            };
            c.onGroupLoadError = s =>
            {
                s.StartDownLoadGroup();
                DynamicDownManager.instance.SetLowSpeed(_front.isLoading || _back.isLoading || _bigBack.isLoading);
            };
        }
    }

    public void Dispose() => _w.Dispose();

    private static DownLoadResVOGroup Waiting(string path, bool background, int index) =>
        new() { pathName = path, isBackground = background, sortIndex = index };

    private static List<DownLoadResVOGroup> WaitList => DownLoadResComponent.waitDownLoadGroup;

    /// <summary>
    /// Each event type is a prefix joined to the group's path, so a test must listen with the very
    /// path it later passes to the load, and before starting that load.
    /// </summary>
    private void Listen(string path)
    {
        foreach (string prefix in new[] { DownloadGroupEvents.COMPLETE, DownloadGroupEvents.ERROR, DownloadGroupEvents.PROGRESS })
        {
            EventManager.instance.AddHandler(prefix + path, (_, type, args) => _events.Add((type, args!)), ResManager.instance, null);
        }
    }

    /// <summary>A city bundle with two dependencies, published and known to the current tables, none of them installed.</summary>
    private ResVO PublishCity()
    {
        // Two bundles are served zipped and one raw, so a load of all three covers both ways of
        // storing a file. Their sizes differ, which makes a wrong total show up.
        _site = new ServerSite("1.0.1")
            .Bundle(R + "City/Hall", "city.hall.assetbundles", Encoding.UTF8.GetBytes("hall" + new string('h', 3000)), zipped: true)
            .Bundle(R + "City/Shared", "city.shared.assetbundles", Encoding.UTF8.GetBytes("shared" + new string('s', 5000)), zipped: true)
            .Bundle(R + "City/RawTex", "city.rawtex.assetbundles", Encoding.UTF8.GetBytes("tex" + new string('t', 2000)), zipped: false);
        _w.Publish(_site);
        // Stamp and tables are set by hand in place of a version check. The tables know the three
        // bundles while no file is on disk, which is the state that makes a load wait.
        GameVersion.instance.serverVersionTime = _site.Stamp;
        GameVersion.instance.InitCurVersionVO(_site.ListJson());
        return GameVersion.instance.GetCurResVO(R + "City/Hall")!;
    }

    /// <summary>
    /// The tables hold city.shared.assetbundles and city.rawtex.assetbundles, without _x and _y.
    /// The load is expected to find both all the same, so it has to match the names with that
    /// suffix taken off.
    /// </summary>
    private static string[] Dependencies => new[] { "city.shared_x.assetbundles", "city.rawtex_y.assetbundles" };

    [Fact]
    public void A_front_load_downloads_the_bundle_and_its_dependencies_then_answers_the_owner()
    {
        ResVO hall = PublishCity();
        Listen("City/Hall.prefab");

        // True means the caller has to wait for files. The scheduler starts within this call,
        // which is why low speed is checked before a frame has run.
        bool waits = _front.AddDynamicDownLoad("City/Hall.prefab", hall, Dependencies, (o, p) => _loads.Add(p), "parm", true);

        Assert.True(waits);
        Assert.True(DynamicDownManager.instance.lowSpeed);
        Assert.True(_w.RunUntil(() => _completed.Count > 0));
        DownLoadResVOGroup group = _completed.Single();
        Assert.Equal("City/Hall.prefab", group.pathName);
        Assert.Equal(new object?[] { "parm" }, group.parms);
        Assert.True(group.isABPackage);
        // The bundle itself plus its two dependencies.
        Assert.Equal(3, group.downLoadMap.Count);
        foreach (ServerSite.Entry e in _site.Entries)
        {
            Assert.Equal(ServerSite.Md5(e.Content), ServerSite.Md5(_w.InstalledBytes("ABAsset/" + e.GuidName)));
        }
        // On-demand content never enters the installed list.
        Assert.DoesNotContain("City", ResUpdate.instance.resText.text, StringComparison.Ordinal);
        (string name, object?[] args) = _events.Last();
        Assert.Equal(DownloadGroupEvents.COMPLETE + "City/Hall.prefab", name);
        Assert.Equal(false, args[2]);
        Assert.All(_events.Take(_events.Count - 1), e => Assert.Equal(DownloadGroupEvents.PROGRESS + "City/Hall.prefab", e.Event));
        // The total in a progress event counts bytes as served, so zipped size for the zipped
        // bundles and not the size of their content.
        Assert.All(_events.Take(_events.Count - 1), e => Assert.Equal(_site.Entries.Sum(x => ServerSite.Served(x).Length), (int)e.Args[2]!));
        Assert.False(_front.isLoading);
        Assert.False(DynamicDownManager.instance.lowSpeed);
    }

    [Fact]
    public void A_load_whose_files_are_present_waits_for_nothing()
    {
        ResVO hall = PublishCity();
        foreach (ServerSite.Entry e in _site.Entries)
        {
            // The content x matches no listed hash, so the load is answered by the presence of the
            // files alone.
            _w.World.Installed("ABAsset/" + e.GuidName, "x", mark: false);
        }

        Assert.False(_front.AddDynamicDownLoad("City/Hall.prefab", hall, Dependencies, null, null, false));
        Assert.Empty(WaitList);
        Assert.False(_front.isLoading);
        Assert.Empty(_w.Server.Requests);
    }

    [Fact]
    public void Background_loads_run_on_the_scheduler_of_their_index()
    {
        ResVO hall = PublishCity();
        ResVO shared = GameVersion.instance.GetCurResVO(R + "City/Shared")!;

        Assert.True(_bigBack.AddBackgroundDownLoad("Big", shared, null, null, null, false, DownLoadResComponent.BIG_BACK_INDEX));
        Assert.True(_back.AddBackgroundDownLoad("Small", hall, null, null, null, false, 5));

        Assert.True(_w.RunUntil(() => _completed.Count == 2));
        // Both sides are sorted because the groups run on separate schedulers and may finish in
        // either order.
        Assert.Equal(new[] { "Big", "Small" }.OrderBy(p => p), _completed.Select(g => g.pathName).OrderBy(p => p));
        Assert.Empty(WaitList);
    }

    /// <summary>
    /// An index of 0 or below goes to the head, and an equal index goes behind its equal: 10 into
    /// 3, 10, 20 lands at 2. A positive index smaller than all those waiting still stays behind the
    /// head, so 5 into 10, 10 lands at 1 and not at 0.
    /// </summary>
    public static TheoryData<int[], int, int> InsertCases => new()
    {
        // waiting indices, new index, expected position
        { Array.Empty<int>(), 5, 0 },
        { new[] { 10, 10 }, 5, 1 },
        { new[] { 3, 10, 20 }, 10, 2 },
        { new[] { 3, 10, 20 }, 25, 3 },
        { new[] { 3, 10, 20 }, 0, 0 },
        { new[] { 3, 10, 20 }, -4, 0 },
    };

    [Theory]
    [MemberData(nameof(InsertCases))]
    public void A_new_background_group_is_placed_by_its_index(int[] waiting, int index, int position)
    {
        WaitList.AddRange(waiting.Select((w, i) => Waiting("g" + i, true, w)));

        DownLoadResVOGroup group = _back.InitDownLoadResVOGroupBackground("new", index);

        Assert.Equal(position, WaitList.IndexOf(group));
        Assert.Equal(index, group.sortIndex);
        Assert.Equal(0, group.errorRetryTime);
    }

    /// <summary>
    /// The path already waits at position 2, so the same group is used again. Index 0 moves it to
    /// 0, index 7 leaves it at 2, and in both cases it remains a front group.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(7, 2)]
    public void A_background_request_for_a_waiting_path_moves_it_to_the_head_only_for_index_0(int index, int position)
    {
        WaitList.AddRange(new[] { Waiting("a", true, 1), Waiting("b", true, 2), Waiting("same", false, 0) });

        DownLoadResVOGroup group = _back.InitDownLoadResVOGroupBackground("same", index);

        Assert.Equal(position, WaitList.IndexOf(group));
        Assert.False(group.isBackground);
    }

    [Fact]
    public void A_front_request_takes_over_a_waiting_background_group_in_place()
    {
        DownLoadResVOGroup waiting = Waiting("same", true, 12);
        // A size left from the background request, there to prove that the takeover empties the
        // map.
        waiting.fileSizeMap["x"] = 1f;
        WaitList.AddRange(new[] { Waiting("a", true, 1), waiting });

        DownLoadResVOGroup group = _front.InitDownLoadResVOGroup("same", false);

        Assert.Same(waiting, group);
        Assert.Equal(1, WaitList.IndexOf(group));
        Assert.False(group.isBackground);
        Assert.Equal(12, group.sortIndex);
        Assert.Equal(0, group.errorRetryTime);
        Assert.Empty(group.fileSizeMap);
        // The group at position 0 is a background one, so the front scheduler has to pass over it
        // and take the second.
        Assert.Same(group, _front.GetNextDownLoadGroup(DownLoadResComponent.DownLoadType.front));
    }

    /// <summary>
    /// The sort index splits the background groups: 998 belongs to back, 999 to big back. A
    /// background group is not taken for front even at index 0.
    /// </summary>
    [Theory]
    [InlineData(DownLoadResComponent.DownLoadType.back, 998, true)]
    [InlineData(DownLoadResComponent.DownLoadType.back, 999, false)]
    [InlineData(DownLoadResComponent.DownLoadType.big_back, 998, false)]
    [InlineData(DownLoadResComponent.DownLoadType.big_back, 999, true)]
    [InlineData(DownLoadResComponent.DownLoadType.front, 0, false)]
    public void Each_scheduler_takes_only_groups_of_its_kind(DownLoadResComponent.DownLoadType type, int index, bool taken)
    {
        WaitList.Add(Waiting("g", true, index));

        // The type passed in decides and not the type of the instance, so one scheduler object can
        // serve every row. A group that is taken also leaves the wait list.
        Assert.Equal(taken, _back.GetNextDownLoadGroup(type) != null);
        Assert.Equal(taken ? 0 : 1, WaitList.Count);
    }

    [Fact]
    public void A_front_group_failing_on_the_network_is_retried_once_at_the_end_then_reported()
    {
        ResVO hall = PublishCity();
        Listen("City/Hall.prefab");
        // No count is given, so the fault also meets the retry.
        _w.Server.AddFault(_site.ServerPath(_site.Entries[0]), ResourceFault.Fail);

        _front.AddDynamicDownLoad("City/Hall.prefab", hall, null, (o, p) => _loads.Add(p), null, false);
        Assert.True(_w.RunUntil(() => _events.Any(e => e.Event.StartsWith(DownloadGroupEvents.ERROR, StringComparison.Ordinal))));
        // Extra frames give a third request time to appear, so the count of two below shows that
        // retrying has ended.
        _w.Frames(10);

        Assert.Equal(2, _w.Server.RequestCount(_site.ServerPath(_site.Entries[0])));
        (_, object?[] args) = _events.Single(e => e.Event == DownloadGroupEvents.ERROR + "City/Hall.prefab");
        Assert.Same(hall, args[1]);
        Assert.StartsWith("动态资源下载失败：error:HTTP/1.1 500", ((AsynErrorVO)args[2]!).msg, StringComparison.Ordinal);
        // One report per failure, carrying the number of retries made before it: 0 for the first,
        // 1 for the second.
        Assert.Equal(new object?[] { 0, 1 }, _w.Reports.Select(r => r["overCount"]));
        Assert.Empty(_loads);
        Assert.Empty(WaitList);
    }

    [Fact]
    public void A_timed_out_front_group_is_reported_without_a_retry()
    {
        ResVO hall = PublishCity();
        Listen("City/Hall.prefab");
        _w.Server.AddFault(_site.ServerPath(_site.Entries[0]), ResourceFault.Stall);

        _front.AddDynamicDownLoad("City/Hall.prefab", hall, null, null, null, false);
        Assert.True(_w.RunUntil(() => _events.Any(e => e.Event.StartsWith(DownloadGroupEvents.ERROR, StringComparison.Ordinal)), maxFrames: 20000, frame: 0.5));

        // The three requests come from the transfer restarting itself after each stall. A retry of
        // the whole group would add more to this count.
        Assert.Equal(3, _w.Server.RequestCount(_site.ServerPath(_site.Entries[0])));
        Assert.Contains("下载超时", ((AsynErrorVO)_events.Last().Args[2]!).msg, StringComparison.Ordinal);
        Assert.Empty(WaitList);
        _w.Server.ReleaseStalls();
    }

    [Fact]
    public void Group_progress_is_weighted_by_file_size()
    {
        var group = new DownLoadResVOGroup { pathName = "p" };
        group.AddDownLoadResVO(new ResVO { name = "a", size = 300 });
        group.AddDownLoadResVO(new ResVO { name = "b", size = 100 });
        group.progressMap["a"] = 0.5f;
        group.progressMap["b"] = 1f;

        // (0.5 * 300 + 1 * 100) / 400 = 0.625, where a plain mean would give 0.75.
        Assert.Equal(0.625f, group.curProgress, 5);
        Assert.Equal(400, group.totalSize);

        // With no sizes known the files count equally, and a file without a progress entry counts
        // as 0, so (1 + 0) / 2 = 0.5.
        var empty = new DownLoadResVOGroup();
        empty.AddDownLoadResVO(new ResVO { name = "a" });
        empty.AddDownLoadResVO(new ResVO { name = "b" });
        empty.progressMap["a"] = 1f;
        Assert.Equal(0.5f, empty.curProgress, 5);
    }
}
