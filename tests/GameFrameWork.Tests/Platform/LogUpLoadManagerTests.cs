/*
 * Drives LogUpLoadManager against a report server on this machine and an engine whose frames the
 * test runs by hand. UpLoadInfo starts a form post that ends off the main thread, so the tests
 * alternate frames with checks until the server has recorded the post or the log shows its
 * failure. Refused and empty addresses are checked after three frames by what did not happen: no
 * recorded post and no field added to the form. UpLoadLog ends in CrashReporter's static list, and
 * the clock is static too, so both are put back between tests.
 */
using System.Text;
using DevServer.Reports;
using Engine;
using GameFrameWork.Tests.Net.Support;

namespace GameFrameWork.Tests.Platform;

/// <summary>Log forwarding to the crash reporter, the scripts' form posts with the device id, the timestamp and the stream copy.</summary>
public sealed class LogUpLoadManagerTests : IAsyncLifetime
{
    private PlatformScope _scope = null!;
    private ReportServer _server = null!;

    public Task InitializeAsync()
    {
        // The scope comes first because its constructor sets AndroidBright.instance to null; a
        // bridge created before it would be lost, and with it the device id that the form test
        // compares.
        _scope = new PlatformScope();
        _server = ReportServer.Start();
        CrashReporter.ClearReports();
        AndroidBright.CreateBridgeObject();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The clock is a static delegate that the crash-report theory replaces, so the real time
        // has to be put back here or later tests would run at two seconds past 1970.
        LogUpLoadManager.utcNow = () => DateTime.UtcNow;
        CrashReporter.ClearReports();
        await _server.DisposeAsync();
        _scope.Dispose();
    }

    // Runs frames until the post's routine has seen the request end (the request itself runs off the main thread).
    private void FramesUntil(Func<bool> done)
    {
        // Runs one frame before each check, because the routine that notices the end of the
        // request moves on only when frames run; waiting alone would never finish it.
        Eventually.Until(() =>
        {
            _scope.Frames(1);
            return done();
        }, "the form post ends");
    }

    [Fact]
    public void A_script_form_post_carries_its_fields_a_file_part_and_the_device_id()
    {
        var form = new HttpForm();
        form.AddField("uid", "10001");
        // The script already uses the field name under which the device id is sent. The id is
        // added as a second value after the script's own, so the server has to see both, in that
        // order.
        form.AddField("uuid", "set by the script");
        form.AddBinaryData("shot", new byte[] { 1, 2, 3 }, "head.png", "image/png");

        LogUpLoadManager.instance.UpLoadInfo(_server.FormUrl, form);
        FramesUntil(() => _server.Posts.Count == 1);

        RecordedPost post = Assert.Single(_server.Posts);
        Assert.Equal("10001", post.Field("uid"));
        Assert.Equal(new[] { "set by the script", PlatformManager.instance.getHardWareUniqueCode }, post.FieldValues("uuid"));
        RecordedFilePart file = Assert.Single(post.Files);
        Assert.Equal(("shot", "head.png"), (file.Name, file.FileName));
        Assert.Equal(new byte[] { 1, 2, 3 }, file.Data);
        Assert.Empty(_scope.Errors);
    }

    [Fact]
    public void A_failed_form_post_is_logged_with_its_error()
    {
        // The request reaches the server and is answered with 500, so this covers an HTTP error
        // status and not a lost connection. The expected log line carries the status line of the
        // answer.
        _server.SetStatus(ReportServer.FormPath, 500);
        var form = new HttpForm();
        form.AddField("k", "v");

        LogUpLoadManager.instance.UpLoadInfo(_server.FormUrl, form);
        FramesUntil(() => _scope.Lines.Any(l => l.Contains("上报信息接口WWWUpLoadInfo：HTTP/1.1 500", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void An_empty_address_starts_nothing(string? url)
    {
        var form = new HttpForm();
        LogUpLoadManager.instance.UpLoadInfo(url, form);
        _scope.Frames(3);

        // The form is still empty, so the early return happens before the device id is added to
        // it.
        Assert.Empty(form.fields);
        Assert.Empty(_server.Posts);
    }

    [Theory]
    [InlineData("http://example.com/report")]
    [InlineData("http://10.0.0.1/report")]
    [InlineData("http://0.0.0.0/report")]
    [InlineData("http://[::2]/report")]
    [InlineData("http://127.0.0.1.example.com/report")]
    [InlineData("http://localhost.example.com/report")]
    [InlineData("http://127.0.0.1@example.com/report")]
    [InlineData("ftp://127.0.0.1/report")]
    [InlineData("file:///tmp/report")]
    [InlineData("report.php")]
    public void A_form_for_an_address_that_is_neither_https_nor_this_machine_is_refused_with_an_error(string url)
    {
        var form = new HttpForm();
        form.AddField("k", "v");

        LogUpLoadManager.instance.UpLoadInfo(url, form);
        _scope.Frames(3);

        // The form still holds just the script's own field: the refusal comes before the device id
        // is added, so a caller that keeps the form does not find the id in it.
        Assert.Equal(new[] { "k" }, form.fields.Select(f => f.Key));
        Assert.Empty(_server.Posts);
        string error = Assert.Single(_scope.Errors);
        Assert.Equal("上报信息接口WWWUpLoadInfo：" + url + " " + LogUpLoadManager.RefusalOf(url) + "; the form (with the device id) was not sent", error);
    }

    [Theory]
    [InlineData("https://example.com/report", true)]
    [InlineData("HTTPS://example.com/report", true)]
    [InlineData("http://127.0.0.1:8080/report", true)]
    [InlineData("http://127.9.9.9/report", true)]
    [InlineData("http://[::1]:8080/report", true)]
    [InlineData("http://[::ffff:127.0.0.1]/report", true)]
    [InlineData("http://localhost/report", true)]
    [InlineData("http://LocalHost:9/report", true)]
    [InlineData("http://128.0.0.1/report", false)]
    [InlineData("http://example.com/report", false)]
    [InlineData("http://[::ffff:10.0.0.1]/report", false)]
    public void The_device_id_goes_over_https_or_plain_http_to_this_machine_only(string url, bool allowed) =>
        Assert.Equal(allowed, LogUpLoadManager.RefusalOf(url) == null);

    [Theory]
    [InlineData("7", "2026-12-27", "", false)]
    [InlineData("", "2026-12-27", "trace", false)]
    [InlineData("7", null, "trace", false)]
    [InlineData("7", "2026-12-27", "trace", true)]
    public void A_log_goes_to_the_crash_reporter_only_with_an_id_a_date_and_a_text(string id, string? date, string log, bool sent)
    {
        // Two seconds after the epoch gives the report's timestamp "2000". It comes from this
        // clock; the date argument only has to be present and does not show up in the report.
        LogUpLoadManager.utcNow = () => new DateTime(1970, 1, 1, 0, 0, 2, DateTimeKind.Utc);

        LogUpLoadManager.instance.UpLoadLog("ignored", id, date, log, "ignored");

        if (sent)
        {
            Assert.Equal(new HandledExceptionReport("7", "2000", "trace"), Assert.Single(CrashReporter.reports));
        }
        else
        {
            Assert.Empty(CrashReporter.reports);
        }
    }

    [Theory]
    [InlineData(1500.0, "1500")]
    [InlineData(0.5, "0")]
    [InlineData(1.5, "2")]
    [InlineData(2.5, "2")]
    public void The_timestamp_is_whole_milliseconds_since_1970_with_halves_to_even(double milliseconds, string text)
    {
        // Built from ticks, 10,000 to the millisecond, so the halves are exact: 1.5 ms is 15,000
        // ticks. Halves go to the even neighbour, so 1.5 and 2.5 both give "2" and 0.5 gives "0".
        DateTime at = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddTicks((long)(milliseconds * 10000));
        Assert.Equal(text, LogUpLoadManager.MillisecondsOf(at));
    }

    [Fact]
    public void A_stream_is_copied_in_chunks_of_2000_bytes_and_flushed()
    {
        // 4500 bytes make two full chunks, a rest of 500 and a last read of 0 that ends the loop.
        // The values wrap at 256, which does not divide 2000, so a repeated or swapped chunk would
        // change the bytes.
        byte[] data = Enumerable.Range(0, 4500).Select(i => (byte)i).ToArray();
        var input = new ReadRecorder(data);
        var output = new FlushRecorder();

        LogUpLoadManager.CopyStream(input, output);

        Assert.Equal(new[] { 2000, 2000, 500, 0 }, input.Reads);
        Assert.Equal(data, output.ToArray());
        Assert.Equal(1, output.Flushes);
    }

    private sealed class ReadRecorder : MemoryStream
    {
        public ReadRecorder(byte[] data)
            : base(data)
        {
        }

        public List<int> Reads { get; } = new();

        /// <summary>
        /// Records what was returned, not what was asked for, so the short third read and the final
        /// 0 are visible.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            int read = base.Read(buffer, offset, count);
            Reads.Add(read);
            return read;
        }
    }

    private sealed class FlushRecorder : MemoryStream
    {
        public int Flushes { get; private set; }

        public override void Flush()
        {
            Flushes++;
            base.Flush();
        }
    }
}
