/*
 * Steps PingManager with hand-run frames, a fake pinger and a fake resolver, so no real network is
 * touched. StartGetIp picks an address, and a pass on the engine's clock then takes the finished
 * sample and starts the next probe, until a series of 91 samples ends. A series with answers is
 * sent as an UPLOAD_INFO event and its samples go back to the pool; one without answers moves the
 * manager to the fallback address. Pinger, resolver and timeout are static, so each test saves and
 * restores them.
 */
using System.Net;
using Engine;
using GameFrameWork.Tests.Net.Support;

namespace GameFrameWork.Tests.Platform;

/// <summary>Latency probing: address choice, the passes on the engine's clock, series, reports and the fallback address.</summary>
public sealed class PingManagerTests : IDisposable
{
    private readonly PlatformScope _scope = new();
    /// <summary>
    /// The field initializers run before the constructor body, so these hold the real pinger,
    /// resolver and timeout before the constructor swaps the first two.
    /// </summary>
    private readonly IPinger _realPinger = Ping.pinger;
    private readonly Func<string, IPAddress[]> _realResolve = PingManager.resolve;
    private readonly double _timeout = PingManager.TIMEOUT;
    private readonly FakePinger _pinger = new();
    private readonly PingManager _manager;
    private readonly EventLog _reports;

    public PingManagerTests()
    {
        Ping.pinger = _pinger;
        // The IPv4 address of mixed.example stands last on purpose, so that taking simply the
        // first entry would fail the test. A host that is not named here gets two IPv4 addresses.
        PingManager.resolve = host => host switch
        {
            "mixed.example" => new[] { IPAddress.Parse("2001:db8::1"), IPAddress.Parse("2001:db8::2"), IPAddress.Parse("192.0.2.7") },
            "v6only.example" => new[] { IPAddress.Parse("2001:db8::9") },
            _ => new[] { IPAddress.Parse("192.0.2.1"), IPAddress.Parse("192.0.2.2") },
        };
        _manager = new GameObject(PingManager.OBJECT_NAME).AddComponent<PingManager>();
        // Listening with a null instance; the reports are sent for no instance and are read from
        // ForNoInstance.
        _reports = _scope.Listen(GameEventType.UPLOAD_INFO, null);
    }

    public void Dispose()
    {
        Ping.pinger = _realPinger;
        PingManager.resolve = _realResolve;
        PingManager.TIMEOUT = _timeout;
        _scope.Dispose();
    }

    [Fact]
    public void The_first_ipv4_address_is_probed_and_every_address_is_listed()
    {
        _manager.StartGetIp("mixed.example");

        Assert.Equal("192.0.2.7", _manager.ip);
        Assert.Equal("2001:db8::1|2001:db8::2|192.0.2.7", _manager.ipAllString);
        _scope.Frames(1);
        Assert.Equal(new[] { "192.0.2.7" }, _pinger.Addresses);
    }

    [Fact]
    public void A_host_without_ipv4_is_not_probed_and_a_second_start_keeps_the_address()
    {
        _manager.StartGetIp("v6only.example");
        // 200 frames are about 6.7 seconds of engine time, long enough for passes to show up if
        // the host were probed.
        _scope.Frames(200);
        Assert.Equal(0, _pinger.ProbeCount);
        Assert.Equal("2001:db8::9", _manager.ipAllString);

        // The IPv6-only host left no address to probe, so this start still resolves and chooses
        // one. The next start finds an address chosen and keeps it, although it names another
        // host.
        _manager.StartGetIp("game.example");
        _manager.StartGetIp("mixed.example");
        Assert.Equal("192.0.2.1", _manager.ip);
        Assert.Equal("192.0.2.1|192.0.2.2", _manager.ipAllString);
    }

    /// <summary>
    /// updateTime counts in units of 100 nanoseconds: 30,000,000 is 3 seconds and 10,000,000 is 1
    /// second.
    /// </summary>
    [Theory]
    [InlineData(30000000, 3.0)]
    [InlineData(10000000, 1.0)]
    public void Passes_run_once_per_update_time_of_the_engine_clock(double updateTime, double seconds)
    {
        _pinger.autoAnswer = 20;
        _manager.updateTime = updateTime;
        _manager.StartGetIp("game.example");

        _scope.Frames(1);
        Assert.Equal(1, _pinger.ProbeCount);
        Assert.NotNull(_manager.runningSeries);

        // One pass takes the sample and starts the next probe; no pass runs in between.
        for (int pass = 1; pass <= 3; pass++)
        {
            // For 3 seconds the first step ends at 2.7, before the pass is due, and the second at
            // 3.03, just after it.
            _scope.Engine.Frames(1, seconds * 0.9);
            Assert.Equal(pass, _pinger.ProbeCount);
            // The answer has to be in before the next step, or the pass would find an unfinished
            // probe and start no new one.
            Eventually.Until(() => _manager.runningSeries!.IsDone, "the echo is answered");
            _scope.Engine.Frames(1, seconds * 0.11);
            Assert.Equal(pass + 1, _pinger.ProbeCount);
        }
    }

    [Fact]
    public void A_second_start_makes_the_next_frame_run_a_pass()
    {
        _pinger.autoAnswer = 20;
        _manager.StartGetIp("game.example");
        _scope.Frames(1);
        Eventually.Until(() => _manager.runningSeries!.IsDone, "the echo is answered");

        // Only about 1/30 second passes after this call, far less than the update time, so the
        // second probe can come only from the repeated start. That pass stores the first sample
        // and starts probe two.
        _manager.StartGetIp("game.example");
        _scope.Frames(1);

        Assert.Equal(2, _pinger.ProbeCount);
        Assert.Single(_manager.runningSeries!.list);
    }

    [Fact]
    public void A_whole_series_is_91_samples_reported_to_the_scripts_then_the_next_series_begins()
    {
        _pinger.autoAnswer = 12;
        // One unit of 100 nanoseconds is shorter than a frame, so a pass is due in each frame.
        _manager.updateTime = 1;
        _manager.StartGetIp("game.example");
        _scope.Frames(1);

        // The frame before the loop only starts the first probe; each turn then takes one sample,
        // so the report is due in turn 91. The bound keeps a series that does not end from looping
        // forever.
        for (int i = 0; i < 91 && _reports.ForNoInstance.Count == 0; i++)
        {
            Eventually.Until(() => _manager.runningSeries!.IsDone, "the echo is answered");
            _scope.Frames(1);
        }

        object?[] report = Assert.Single(_reports.ForNoInstance);
        Assert.Equal(BigDataType.PING_TIME, report[0]);
        Assert.Equal(string.Join("|", Enumerable.Repeat("12", 91)), report[1]);
        Assert.Equal("192.0.2.1|192.0.2.2", report[2]);
        Assert.Equal("192.0.2.1", report[3]);
        Assert.Null(_manager.runningSeries);
        Assert.Equal(91, _manager.cacheList.Count);
        Assert.All(_manager.cacheList, s => Assert.Equal(("", 0), (s.ip, s.time)));
        _scope.Frames(1);
        Assert.NotNull(_manager.runningSeries);
        // 91 probes of the finished series and one of the next. The pass that ended the series
        // started no probe; that took another frame.
        Assert.Equal(92, _pinger.ProbeCount);
    }

    [Fact]
    public void A_series_without_any_answer_reports_nothing_and_moves_to_the_fallback_address()
    {
        _manager.updateTime = 1;
        // Half a second, while the frames below are one second long. Nothing answers, so each of
        // the 91 frames gives up one probe and the series ends without an answer.
        PingManager.TIMEOUT = 5000000;
        _manager.StartGetIp("game.example");
        _manager.InitExtraIP("198.51.100.3");
        _scope.Frames(1);

        for (int i = 0; i < 91; i++)
        {
            _scope.Engine.Frames(1, 1.0);
        }

        Assert.Empty(_reports.ForNoInstance);
        Assert.Null(_manager.runningSeries);
        Assert.Equal("198.51.100.3", _manager.ip);
        _scope.Frames(1);
        Assert.Equal("198.51.100.3", _pinger.Addresses[^1]);
    }

    [Fact]
    public void A_probe_is_given_up_at_the_first_pass_at_least_the_timeout_after_it_began()
    {
        _manager.StartGetIp("game.example");
        _scope.Frames(1);

        // The first pass, 3 seconds after the probe began, is still within the timeout and adds no
        // sample. The second, at 6 seconds, gives the probe up, stores -1 for it and starts the
        // next, which makes two probes.
        _scope.Engine.Frames(1, 3.0);
        Assert.Empty(_manager.runningSeries!.list);
        _scope.Engine.Frames(1, 3.0);

        PingVO sample = Assert.Single(_manager.runningSeries!.list);
        Assert.True(sample.isPingOut());
        Assert.Equal("-1", sample.ToUploadString());
        Assert.Equal(2, _pinger.ProbeCount);
    }

    [Fact]
    public void Samples_12_minus1_and_30_give_the_report_text_12_minus1_30()
    {
        var series = new CustomPing("192.0.2.1");
        foreach (int time in new[] { 12, -1, 30 })
        {
            PingVO vo = _manager.GetPingVO();
            vo.ip = "192.0.2.1";
            vo.time = time;
            series.list.Add(vo);
        }

        // Destroy joins the times with |, sends the report and hands the samples back to the pool,
        // which is why the list ends empty and the cache holds three. A lost probe stays in the
        // text as -1 as long as others were answered.
        Assert.True(series.Destroy());

        Assert.Equal("12|-1|30", Assert.Single(_reports.ForNoInstance)[1]);
        Assert.Equal("12|-1|30", _manager.allPing.ToString());
        Assert.Empty(series.list);
        Assert.Equal(3, _manager.cacheList.Count);
    }

    [Fact]
    public void Pooled_samples_are_reused_oldest_first()
    {
        // The first sample carries values so that the reset to an empty address and time 0 can be
        // seen. After both are taken the pool is empty, and a third request creates a new object.
        var a = new PingVO { ip = "x", time = 5 };
        var b = new PingVO();
        var list = new List<PingVO> { a, b };
        _manager.DestroyPingList(list);

        Assert.Empty(list);
        Assert.Same(a, _manager.GetPingVO());
        Assert.Equal(("", 0), (a.ip, a.time));
        Assert.Same(b, _manager.GetPingVO());
        Assert.NotSame(b, _manager.GetPingVO());
    }
}
