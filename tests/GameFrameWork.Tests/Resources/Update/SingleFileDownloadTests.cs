/*
 * Checks the on-demand download of single files, from the request to the event that answers it.
 * DownLoadDynResComponent answers at once for a file already on disk and otherwise queues it with
 * DynamicDownManager, whose worker fetches it in the background. Finished items wait until
 * DynamicDownManager.Update hands them over, which the tests call themselves, mostly through Pump.
 * Publish has to run first, since it both fills the server and loads the list the entries come
 * from, and Listen has to run before the request whose events a test wants to see. Other tests use
 * server faults, a stop, low-speed mode and very long idle waits to pin retries, abandoned
 * transfers and wake-ups.
 */
using System.Text;
using ContentBuilder;
using DevServer.Resources;
using GameFrameWork;

namespace GameFrameWork.Tests.Resources.Update;

public sealed class SingleFileDownloadTests : IDisposable
{
    private const string R = "Assets/ResourcesData/";
    private readonly UpdateWorld _w = new();
    private readonly DownLoadDynResComponent _component = new();
    /// <summary>
    /// Events in order of arrival, recorded only for paths passed to Listen.
    /// </summary>
    private readonly List<(string Event, object?[] Args)> _events = new();

    public SingleFileDownloadTests()
    {
        // Downloads take their address from here; the error text checked below is built from this
        // base followed by the file name.
        ResManager.instance.resIPAddress = _w.Base;
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Event names are a prefix followed by the entry's path, so each path needs its own three
    /// handlers. Progress events land in the same list, which means the exact counts in the tests
    /// also rule out stray ones.
    /// </summary>
    private void Listen(string path)
    {
        foreach (string prefix in new[] { DownloadGroupEvents.COMPLETE, DownloadGroupEvents.ERROR, DownloadGroupEvents.PROGRESS })
        {
            EventManager.instance.AddHandler(prefix + path, (_, type, args) => _events.Add((type, args!)), ResManager.instance, null);
        }
    }

    /// <summary>A published version with one on-demand bundle and one nested on-demand plain file.</summary>
    private (ResVO Bundle, ResVO Plain) Publish()
    {
        // The plain body is 25,003 bytes long, more than one read chunk. The low-speed tests
        // depend on that, as there is no pause after the chunk that ends a file.
        var site = new ServerSite("1.0.1")
            .Bundle(R + "Heroes/Knight", "heroes.knight.assetbundles", Encoding.UTF8.GetBytes("knight" + new string('k', 30000)), zipped: true, dynamic: true)
            .Plain("GameData/Maps/Deep/map.txt", Encoding.UTF8.GetBytes("map" + new string('m', 25000)), dynamic: true);
        _w.Publish(site);
        // The client side is set up by hand, as if a version check had already accepted this list;
        // the lookups below then find the entries in it.
        GameVersion.instance.serverVersionTime = site.Stamp;
        GameVersion.instance.InitCurVersionVO(site.ListJson());
        return (GameVersion.instance.GetCurResVO(R + "Heroes/Knight")!, GameVersion.instance.GetCurNotABResVO("GameData/Maps/Deep/map.txt")!);
    }

    /// <summary>Where the server holds an on-demand zipped bundle.</summary>
    private static string ServedPath(ResVO bundle) =>
        new ServerSite("1.0.1").ServerPath(new ServerSite.Entry(bundle.name, bundle.guidName, Array.Empty<byte>(), true, true, false, bundle.abHashStr));

    /// <summary>
    /// Update hands over at most one finished item per call, so it runs once in each frame before
    /// the condition is tested. Two finished files therefore need two rounds.
    /// </summary>
    private void Pump(Func<bool> done) => Assert.True(_w.RunUntil(() =>
    {
        DynamicDownManager.instance.Update();
        return done();
    }));

    [Fact]
    public void A_present_entry_completes_within_the_call_without_a_request()
    {
        (ResVO bundle, _) = Publish();
        Listen(bundle.name);
        // The text does not match the bundle's MD5 in the list, and the request still succeeds:
        // being present is enough for this path.
        _w.World.Installed("ABAsset/" + bundle.guidName, "already here", mark: false);

        // No pumping follows, because the answer has to arrive before this call returns.
        _component.DownLoadAsset(bundle);

        (string name, object?[] args) = Assert.Single(_events);
        Assert.Equal(DownloadGroupEvents.COMPLETE + bundle.name, name);
        // The last argument tells a file that was already there (true) from one just downloaded
        // (false, as the next test checks).
        Assert.Equal(new object?[] { bundle.name, bundle, true }, args);
        Assert.False(DynamicDownManager.instance.hasWorker);
        Assert.Empty(_w.Server.Requests);
    }

    [Fact]
    public void Bundles_and_nested_plain_files_are_downloaded_checked_and_stored()
    {
        (ResVO bundle, ResVO plain) = Publish();
        Listen(bundle.name);
        Listen(plain.name);

        _component.DownLoadAsset(bundle);
        _component.DownLoadAsset(plain);
        Pump(() => _events.Count == 2);

        Assert.All(_events, e => Assert.StartsWith(DownloadGroupEvents.COMPLETE, e.Event, StringComparison.Ordinal));
        Assert.All(_events, e => Assert.Equal(false, e.Args[2]));
        // The list's MD5 is that of the unpacked content, so it is compared with the stored bundle
        // and not with the zipped bytes that were served.
        Assert.Equal(bundle.md5, ServerSite.Md5(_w.InstalledBytes("ABAsset/" + bundle.guidName)));
        Assert.Equal(plain.md5, ServerSite.Md5(_w.InstalledBytes(plain.name)));
        // The downloaded file remains under DynamicDown in addition to the copy at its final path.
        Assert.True(File.Exists(_w.World.PersistentPath("DynamicDown/" + plain.name)));
        // On-demand files never enter the installed list; plain files carry no query.
        Assert.DoesNotContain("Knight", ResUpdate.instance.resText.text, StringComparison.Ordinal);
        Assert.Contains("/" + plain.name, _w.Server.Requests);
    }

    /// <summary>
    /// Corrupt and Truncate deliver a body that then fails the MD5 comparison, whereas Fail is an
    /// HTTP error whose status shows in the message.
    /// </summary>
    public static TheoryData<ResourceFault, string> Failures => new()
    {
        { ResourceFault.Corrupt, "MD5校验不一致" },
        { ResourceFault.Truncate, "MD5校验不一致" },
        { ResourceFault.Cut, "" },
        { ResourceFault.Fail, "(500)" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failing_file_is_tried_four_times_then_reported(ResourceFault fault, string text)
    {
        (_, ResVO plain) = Publish();
        Listen(plain.name);
        // Without a count the fault hits each request for the file, so no retry can succeed.
        _w.Server.AddFault(plain.name, fault);

        _component.DownLoadAsset(plain);
        Pump(() => _events.Count > 0);

        (string name, object?[] args) = Assert.Single(_events);
        Assert.Equal(DownloadGroupEvents.ERROR + plain.name, name);
        string msg = ((AsynErrorVO)args[2]!).msg;
        Assert.StartsWith("动态资源下载失败：error:", msg, StringComparison.Ordinal);
        Assert.Contains(text, msg, StringComparison.Ordinal);
        Assert.Contains(",name:" + plain.name + ",url:" + _w.Base + plain.name, msg, StringComparison.Ordinal);
        Assert.Equal(4, _w.Server.RequestCount(plain.name));
        // One report covers the whole file, not each of its four tries.
        System.Collections.Hashtable report = Assert.Single(_w.Reports);
        Assert.Equal("18", report["type"]);
        Assert.Equal(0, report["overCount"]);
        Assert.False(_w.InstalledExists(plain.name));
    }

    [Fact]
    public void A_zipped_bundle_the_writer_refuses_ends_in_the_error_event()
    {
        (ResVO bundle, _) = Publish();
        Listen(bundle.name);
        // The fault is set on the served path, which is built from the entry's hash and zip flag
        // and is not the plain bundle name.
        _w.Server.AddFault(ServedPath(bundle), ResourceFault.Corrupt);

        _component.DownLoadAsset(bundle);
        Pump(() => _events.Count > 0);

        Assert.Equal(DownloadGroupEvents.ERROR + bundle.name, _events.Single().Event);
        // The LZ4 file itself is not compared with the list; the writer checks what it decodes to.
        Assert.Equal(1, _w.Server.RequestCount(ServedPath(bundle)));
        Assert.False(_w.InstalledExists("ABAsset/" + bundle.guidName));
    }

    [Fact]
    public void A_file_that_fails_fewer_than_four_times_arrives_and_the_counter_advances_per_report()
    {
        (ResVO bundle, ResVO plain) = Publish();
        Listen(bundle.name);
        Listen(plain.name);
        _w.Server.AddFault(plain.name, ResourceFault.Fail);
        // Three broken transfers leave just the fourth and last try to succeed. The plain file's
        // fault has no count and outlasts all of its tries.
        _w.Server.AddFault(ServedPath(bundle), ResourceFault.Cut, times: 3);

        _component.DownLoadAsset(plain);
        _component.DownLoadAsset(bundle);
        Pump(() => _events.Count == 2);
        // A file that was given up may be requested again; it fails once more and produces the
        // second report.
        _component.DownLoadAsset(plain);
        Pump(() => _events.Count == 3);

        Assert.Contains(_events, e => e.Event == DownloadGroupEvents.COMPLETE + bundle.name);
        // Two reports, both for the plain file, numbered 0 and 1. The bundle's three failed tries
        // add none, because it arrived in the end.
        Assert.Equal(new object?[] { 0, 1 }, _w.Reports.Select(r => r["overCount"]));
    }

    [Fact]
    public void Finished_items_reach_the_main_thread_one_per_frame()
    {
        var completions = new List<string>();
        string folder = Path.Combine(_w.World.Persistent, "..", "local-files");
        Directory.CreateDirectory(folder);
        for (int i = 0; i < 2; i++)
        {
            byte[] body = Encoding.UTF8.GetBytes("file " + i);
            string path = Path.Combine(folder, "f" + i + ".txt");
            File.WriteAllBytes(path, body);
            var entry = new ResVO { name = "Files/f" + i + ".txt", guidName = "Files/f" + i + ".txt", isCustomAsset = true, md5 = ServerSite.Md5(body), size = body.Length };
            // Queued directly with a file address, so neither the component nor the server takes
            // part and just the hand-over is tested.
            DynamicDownManager.instance.AddData("file://" + Path.GetFullPath(path), entry, (e, _) => completions.Add(e!.name), null, null);
        }
        // Waits without calling Update, so that both items pile up as finished; Pump would already
        // have handed one over.
        Assert.True(_w.RunUntil(() => DynamicDownManager.instance.finishedCount == 2));

        DynamicDownManager.instance.Update();
        Assert.Single(completions);
        DynamicDownManager.instance.Update();
        Assert.Equal(new[] { "Files/f0.txt", "Files/f1.txt" }, completions);
    }

    [Fact]
    public void A_marked_entry_is_dropped_without_any_answer()
    {
        (ResVO bundle, ResVO plain) = Publish();
        Listen(bundle.name);
        Listen(plain.name);
        // The mark is set before the bundle is queued and takes effect when its turn comes.
        DynamicDownManager.instance.RemoveData(bundle, true);

        _component.DownLoadAsset(bundle);
        _component.DownLoadAsset(plain);
        // The bundle was queued first, so the plain file's answer shows that the bundle has had
        // its turn and that dropping it did not hold up the queue.
        Pump(() => _events.Count == 1);

        Assert.Equal(DownloadGroupEvents.COMPLETE + plain.name, _events.Single().Event);
        Assert.Equal(0, _w.Server.RequestCount(ServedPath(bundle)));
    }

    [Fact]
    public void A_stop_abandons_the_transfer_and_a_new_request_runs_on_one_new_worker()
    {
        (ResVO bundle, ResVO plain) = Publish();
        Listen(bundle.name);
        Listen(plain.name);
        _w.Server.AddFault(plain.name, ResourceFault.Stall, times: 1);
        _component.DownLoadAsset(plain);
        // Stopping only after the server has seen the request makes sure a transfer is really
        // under way.
        Assert.True(_w.RunUntil(() => _w.Server.RequestCount(plain.name) == 1));

        DynamicDownManager.instance.StopThread();
        // Released after the stop; the other way round the transfer could finish before it was
        // abandoned.
        _w.Server.ReleaseStalls();
        _component.DownLoadAsset(bundle);
        Pump(() => _events.Count > 0);
        // The extra frames and updates give a late result of the abandoned file the chance to show
        // up, which would break the Single check below.
        _w.Frames(20);
        for (int i = 0; i < 20; i++)
        {
            DynamicDownManager.instance.Update();
        }

        Assert.Equal(DownloadGroupEvents.COMPLETE + bundle.name, _events.Single().Event);
        Assert.Equal(1, _w.Server.RequestCount(plain.name));
        Assert.False(_w.InstalledExists(plain.name));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Requests_never_wait_for_the_idle_length(bool queuedTogether)
    {
        (ResVO bundle, ResVO plain) = Publish();
        Listen(bundle.name);
        Listen(plain.name);
        // An idle wait far longer than the test may take: only the wake-up gets a request going.
        DynamicDownManager.IdleSleepMs = 600_000;

        _component.DownLoadAsset(bundle);
        if (queuedTogether)
        {
            _component.DownLoadAsset(plain);
        }
        else
        {
            // The second request arrives while the worker idles on its empty queue.
            Pump(() => _events.Count == 1);
            // Gives the worker time to find its queue empty and begin the long wait before the
            // second request comes.
            _w.Frames(5);
            _component.DownLoadAsset(plain);
        }
        Pump(() => _events.Count == 2);

        Assert.All(_events, e => Assert.StartsWith(DownloadGroupEvents.COMPLETE, e.Event, StringComparison.Ordinal));
    }

    /// <summary>Starts a plain file's download in low-speed mode with a long pause; answers its file once the first chunk is in.</summary>
    private (ResVO Plain, string Part) StartInLowSpeed()
    {
        (_, ResVO plain) = Publish();
        Listen(plain.name);
        // Ten minutes, set together with the low-speed mode before the download starts, so that
        // the first chunk already runs into the long pause. The next UpdateWorld sets the wait
        // back to 1 ms.
        DynamicDownManager.IdleSleepMs = 600_000;
        DynamicDownManager.instance.SetLowSpeed(true);
        _component.DownLoadAsset(plain);
        string part = _w.World.PersistentPath("DynamicDown/" + plain.name);
        // Existence is tested first because reading the length of a missing file throws. A length
        // above 0 means the first chunk has been written.
        Assert.True(_w.RunUntil(() => File.Exists(part) && new FileInfo(part).Length > 0));
        return (plain, part);
    }

    [Fact]
    public void Leaving_low_speed_mode_ends_the_pause_after_a_chunk()
    {
        (ResVO plain, _) = StartInLowSpeed();

        // The worker sits in its ten-minute pause here, so the file can arrive in time only if the
        // change of mode wakes it.
        DynamicDownManager.instance.SetLowSpeed(false);
        Pump(() => _events.Count == 1);

        Assert.Equal(DownloadGroupEvents.COMPLETE + plain.name, _events.Single().Event);
    }

    [Fact]
    public void Low_speed_mode_pauses_after_every_chunk_that_does_not_end_the_file()
    {
        (_, string part) = StartInLowSpeed();
        // A worker that did not pause would use these frames to read on and exceed the one-chunk
        // limit below.
        _w.Frames(20);

        // One chunk, then the pause: the rest has not been read.
        Assert.InRange(new FileInfo(part).Length, 1, DynamicDownManager.bytebuff);
        // The worker is still in its long pause, so it is stopped before the world is torn down.
        DynamicDownManager.instance.StopThread();
    }
}
