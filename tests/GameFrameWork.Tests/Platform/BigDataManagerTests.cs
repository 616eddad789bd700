/*
 * Runs BigDataManager against a ReportServer started for each test and inspects the posts it
 * recorded. Send and its wrappers queue a report and one worker thread posts it, so tests wait by
 * count with WaitFor or send a closing marker with AllPostedBefore. Tests that need exact steps
 * stop the worker and call Step themselves. The report URL, the post timeout and the version stamp
 * outlive a test, so InitializeAsync prepares them and DisposeAsync resets them.
 */
using System.Collections;
using System.Collections.Concurrent;
using DevServer.Reports;
using GameFrameWork.Tests.Net.Support;

namespace GameFrameWork.Tests.Platform;

/// <summary>The analytics client against the local report endpoint: bodies, retries, faults, the worker.</summary>
public sealed class BigDataManagerTests : IAsyncLifetime
{
    /// <summary>
    /// An upper limit for waiting, not a delay: a wait ends as soon as its condition holds.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);
    /// <summary>
    /// xUnit runs InitializeAsync before the test body, so the fields marked null! are set by the
    /// time a test uses them.
    /// </summary>
    private PlatformScope _scope = null!;
    private ReportServer _server = null!;
    private string _oldStamp = "";
    private int _oldTimeout;
    private BigDataManager _manager = null!;

    public Task InitializeAsync()
    {
        _scope = new PlatformScope();
        _server = ReportServer.Start();
        BigDataManager.ReportUrl = _server.ReportUrl;
        _oldTimeout = BigDataManager.PostTimeoutMs;
        _oldStamp = GameVersion.instance.curVersionTime;
        // The stamp is set before the manager is created because the header carries it as
        // gameVersion, and a header built with a stamp is kept.
        GameVersion.instance.curVersionTime = "1.0.5";
        AndroidBright.CreateBridgeObject();
        _manager = new BigDataManager();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The worker is told to stop first, before the URL is cleared and the server it posts to
        // is disposed.
        _manager.StopThread();
        BigDataManager.ReportUrl = "";
        BigDataManager.PostTimeoutMs = _oldTimeout;
        GameVersion.instance.curVersionTime = _oldStamp;
        await _server.DisposeAsync();
        _scope.Dispose();
    }

    /// <summary>
    /// Blocks so that synchronous tests can use it, and returns a copy, which posts arriving later
    /// do not change.
    /// </summary>
    private List<RecordedPost> WaitFor(int count)
    {
        Assert.True(_server.WaitForPostsAsync(count, Wait).GetAwaiter().GetResult(), "the endpoint received " + count + " posts");
        return _server.Posts.ToList();
    }

    // A last report marks that everything queued before it has been posted (there is one worker).
    private List<RecordedPost> AllPostedBefore(string marker)
    {
        // The worker finishes a report, with its repeats, before it takes the next, so once the
        // marker shows up the earlier ones are done. Posts with a marker field are then left out,
        // and the counts cover the test's own reports.
        _manager.Send(new Hashtable { ["type"] = "99", ["marker"] = marker });
        Eventually.Until(() => _server.Posts.Any(p => Info(p)["marker"]?.Value == marker), "the marker report is posted");
        return _server.Posts.Where(p => Info(p)["marker"] == null).ToList();
    }

    private static JSONNode Info(RecordedPost post) => JSONNode.Parse(post.Field("info")!)!;

    /// <summary>
    /// Turns a JSON object into a dictionary so that a comparison is exact: an extra field fails a
    /// test just as a missing one does.
    /// </summary>
    private static Dictionary<string, string> Keys(JSONNode node) =>
        ((JSONClass)node).keys.ToDictionary(k => k, k => node[k]!.Value);

    [Fact]
    public void A_start_up_stage_report_carries_the_header_the_type_and_exactly_its_fields()
    {
        _manager.SendSetupRegisterData(2, "x");

        RecordedPost post = Assert.Single(WaitFor(1));
        Assert.Equal("POST", post.Method);
        Assert.Equal("HTTP/1.0", post.Protocol);
        Assert.Equal("application/x-www-form-urlencoded", post.Headers["Content-Type"]);
        // The length must count the encoded bytes of the body, not the characters of the report
        // before encoding.
        Assert.Equal(post.Body.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), post.Headers["Content-Length"]);
        Assert.StartsWith("headInfo=", post.BodyText, StringComparison.Ordinal);
        Assert.Contains("&dataType=16&info=", post.BodyText, StringComparison.Ordinal);
        Assert.Equal(new[] { "headInfo", "dataType", "info" }, post.Fields.Select(f => f.Key));
        Assert.Equal("16", post.Field("dataType"));
        // The type is absent here: it travels as dataType and is not repeated inside info.
        Assert.Equal(new Dictionary<string, string> { ["progress"] = "2", ["name"] = "x" }, Keys(Info(post)));
        var platform = PlatformManager.instance;
        Assert.Equal(new Dictionary<string, string>
        {
            ["deviceId"] = platform.getHardWareUniqueCode,
            ["appVersion"] = platform.GetAppPackageVersion(),
            ["gameVersion"] = "1.0.5",
            ["packageName"] = platform.GetAppPackageName(),
            ["adId"] = "unknow",
            ["gameId"] = "Kelvarn",
        }, Keys(JSONNode.Parse(post.Field("headInfo")!)!));
    }

    [Fact]
    public void A_download_speed_report_and_a_custom_report_arrive_as_sent()
    {
        // The characters &, =, + and % have a meaning in a form body, so these values arrive
        // intact only if they are escaped.
        var custom = new Hashtable { ["type"] = BigDataType.DYNAMIC_DOWN_ERROR, ["url"] = "http://h/a?x=1&y=2+3", ["error"] = "100% = failed" };
        // Empty and null speed reports are not sent at all, which is why four calls and wrapper
        // inputs here give two posts.
        _manager.SendDownSpeedReport("");
        _manager.SendDownSpeedReport(null);
        _manager.SendDownSpeedReport("0.5_1024|0.25_2048|");
        _manager.Send(custom);
        // Send must take the values at the time of the call; the post still shows the old error
        // text.
        custom["error"] = "changed after sending";

        List<RecordedPost> posts = WaitFor(2);
        Assert.Equal(2, posts.Count);
        Assert.Equal("23", posts[0].Field("dataType"));
        Assert.Equal(new Dictionary<string, string> { ["report"] = "0.5_1024|0.25_2048|" }, Keys(Info(posts[0])));
        Assert.Equal("18", posts[1].Field("dataType"));
        Assert.Equal(new Dictionary<string, string> { ["url"] = "http://h/a?x=1&y=2+3", ["error"] = "100% = failed" }, Keys(Info(posts[1])));
        // The type is left out of the posted info, yet the caller's table must keep it.
        Assert.Equal("18", custom["type"]);
    }

    /// <summary>
    /// Four posts are the first attempt plus three repeats. A 200 ends the report at once, and so
    /// does a status of 400 or more, which counts as a failure and is not repeated.
    /// </summary>
    [Theory]
    [InlineData(204, 4)]
    [InlineData(302, 4)]
    [InlineData(200, 1)]
    [InlineData(404, 1)]
    [InlineData(500, 1)]
    public void An_unexpected_status_below_400_is_posted_again_up_to_three_times(int status, int posts)
    {
        _server.SetStatus(ReportServer.ReportPath, status);
        _manager.Send(new Hashtable { ["type"] = "12", ["scene"] = "city" });

        _server.SetStatus(ReportServer.ReportPath, status);
        List<RecordedPost> sent = AllPostedBefore("after " + status);

        Assert.Equal(posts, sent.Count);
        Assert.All(sent, p => Assert.Equal(new Dictionary<string, string> { ["scene"] = "city" }, Keys(Info(p))));
    }

    [Theory]
    [InlineData(PostFault.Stall)]
    [InlineData(PostFault.Cut)]
    [InlineData(PostFault.Fail)]
    public void A_failed_or_stalled_post_drops_its_report_and_the_next_one_goes_out(PostFault fault)
    {
        // A short timeout keeps a stalled post from holding up the single worker for long.
        BigDataManager.PostTimeoutMs = 500;
        _server.AddFault(fault);
        _manager.Send(new Hashtable { ["type"] = "12", ["n"] = "first" });
        _manager.Send(new Hashtable { ["type"] = "12", ["n"] = "second" });

        List<RecordedPost> sent = AllPostedBefore("after " + fault);

        // The server records the faulty post as well. "first" appears once, so a failed post is
        // not tried again, unlike one answered with an unexpected status.
        Assert.Equal(new[] { "first", "second" }, sent.Select(p => Info(p)["n"]!.Value));
        _server.ReleaseStalls();
    }

    [Fact]
    public void A_report_without_a_text_type_goes_out_with_an_empty_type_and_a_bad_count_drops_it()
    {
        // The number 16 is not text, so dataType goes out empty while the other field still
        // arrives. In the next report "two" cannot be read as a count, and the whole report is
        // dropped.
        _manager.Send(new Hashtable { ["type"] = 16, ["a"] = "1" });
        _manager.Send(new Hashtable { ["type"] = "12", ["count"] = "two", ["b"] = "2" });

        List<RecordedPost> sent = AllPostedBefore("types");

        RecordedPost post = Assert.Single(sent);
        Assert.Equal("", post.Field("dataType"));
        Assert.Equal("1", Info(post)["a"]!.Value);
    }

    [Fact]
    public void The_header_is_rebuilt_only_while_the_version_stamp_was_still_empty()
    {
        GameVersion.instance.curVersionTime = "";
        // A new manager is needed because the shared one was created while a stamp was set.
        var manager = new BigDataManager();
        manager.Send(new Hashtable { ["type"] = "1" });
        string first = manager.headInfo;
        GameVersion.instance.curVersionTime = "2.0.0";
        manager.Send(new Hashtable { ["type"] = "1" });
        string second = manager.headInfo;
        GameVersion.instance.curVersionTime = "3.0.0";
        manager.Send(new Hashtable { ["type"] = "1" });
        manager.StopThread();

        // The header is kept URL-encoded: %22 is a quote and %3A a colon, so this looks for
        // "gameVersion":"".
        Assert.Contains("%22gameVersion%22%3A%22%22", first, StringComparison.Ordinal);
        Assert.Contains("%22gameVersion%22%3A%222.0.0%22", second, StringComparison.Ordinal);
        // Comparing references shows that the third Send reused the header and did not build an
        // equal one.
        Assert.Same(second, manager.headInfo);
    }

    [Fact]
    public void After_stop_the_worker_ends_and_reports_stay_queued()
    {
        _manager.SendSetupRegisterData(0, StartupStage.INIT_NAME);
        WaitFor(1);
        // The thread is taken before StopThread, which sets worker to null, so that it can still
        // be joined.
        Thread worker = _manager.worker!;

        _manager.StopThread();
        Assert.True(worker.Join(Wait), "the worker ends");
        // Sending after a stop starts no new worker: the report stays counted in the queue and the
        // server keeps its single post.
        _manager.SendSetupRegisterData(1, StartupStage.INIT_LUA_NAME);

        Assert.Null(_manager.worker);
        Assert.Equal(1, _manager.queuedCount);
        Assert.Single(_server.Posts);
    }

    [Fact]
    public void A_worker_step_posts_one_report_and_waits_briefly_while_more_are_queued()
    {
        // With the worker stopped, the reports stay queued and Step runs on the test's own thread,
        // which makes its results predictable.
        _manager.StopThread();
        _manager.Send(new Hashtable { ["type"] = "12", ["n"] = "a" });
        _manager.Send(new Hashtable { ["type"] = "12", ["n"] = "b" });

        // The first step posts "a" and returns the short wait because "b" is still queued. The
        // second posts "b" and returns the idle wait, and the third finds nothing and returns the
        // idle wait again.
        Assert.Equal(BigDataManager.QueuedWaitMs, _manager.Step());
        Assert.Equal(BigDataManager.IdleWaitMs, _manager.Step());
        Assert.Equal(BigDataManager.IdleWaitMs, _manager.Step());

        Assert.Equal(new[] { "a", "b" }, _server.Posts.Select(p => Info(p)["n"]!.Value));
        Assert.Equal((100, 800), (BigDataManager.QueuedWaitMs, BigDataManager.IdleWaitMs));
    }

    [Fact]
    public void Senders_on_several_threads_share_one_worker_and_every_report_is_posted_in_its_senders_order()
    {
        var workers = new ConcurrentBag<Thread>();
        Parallel.For(0, 8, t =>
        {
            for (int i = 0; i < 6; i++)
            {
                _manager.Send(new Hashtable { ["type"] = "12", ["t"] = t.ToString(System.Globalization.CultureInfo.InvariantCulture), ["i"] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) });
                workers.Add(_manager.worker!);
            }
        });

        List<RecordedPost> sent = AllPostedBefore("threads");

        // All 48 samples of worker must be the same thread, so senders racing on the first Send
        // may not start two.
        Assert.Single(workers.Distinct());
        Assert.Equal(48, sent.Count);
        // Reports of different senders may mix, so order is checked per sender. GroupBy keeps the
        // arrival order inside a group, and each must read 0 to 5.
        foreach (IGrouping<string, RecordedPost> bySender in sent.GroupBy(p => Info(p)["t"]!.Value))
        {
            Assert.Equal(Enumerable.Range(0, 6).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), bySender.Select(p => Info(p)["i"]!.Value));
        }
    }

    [Fact]
    public void Without_an_endpoint_reports_are_dropped_with_one_log_line()
    {
        BigDataManager.ReportUrl = "";
        var manager = new BigDataManager();
        manager.StopThread();
        manager.Send(new Hashtable { ["type"] = "1" });
        manager.Send(new Hashtable { ["type"] = "1" });

        // One step for each queued report: both are taken and dropped, but the missing endpoint is
        // logged once.
        manager.Step();
        manager.Step();

        Assert.Single(_scope.Lines, l => l.StartsWith("BigDataManager: no report endpoint", StringComparison.Ordinal));
        Assert.Empty(_server.Posts);
    }
}
