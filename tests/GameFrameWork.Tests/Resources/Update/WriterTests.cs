/*
 * Checks the writer that turns downloaded or packaged data into installed files and keeps the
 * installed list. Work is queued on the DecompressionAndWriteFileUtil singleton; its worker
 * decodes zipped bundles, compares the MD5, stores the file, enters its row and saves Version.txt,
 * and the callbacks then arrive during engine frames. Most tests let the background worker run and
 * wait with RunUntil. Where the order or a full queue matters, they stop the thread and step the
 * worker with RunWorkerPassesForTests.
 */
using System.Text;
using ContentBuilder;
using Engine;
using GameFrameWork;

namespace GameFrameWork.Tests.Resources.Update;

public sealed class WriterTests : IDisposable
{
    private readonly UpdateWorld _w = new();
    private readonly List<string> _done = new();
    private readonly List<string> _failed = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Asks for the instance at each use, because an idle writer removes itself and a kept
    /// reference would go stale.
    /// </summary>
    private static DecompressionAndWriteFileUtil Writer => DecompressionAndWriteFileUtil.instance;

    /// <summary>
    /// The MD5 is taken from the unpacked content, so a caller passing a zipped entry has to hand
    /// over the LZ4 block of that content. The name "UI/Main" gives the file name
    /// "ui.main.assetbundles".
    /// </summary>
    private static (ResVO Entry, byte[] Content) Bundle(string name, string text, bool zip = true)
    {
        byte[] content = Encoding.UTF8.GetBytes(text + new string('x', 200));
        var entry = new ResVO { name = name, guidName = name.ToLowerInvariant().Replace('/', '.') + ".assetbundles", md5 = ServerSite.Md5(content), isZip = zip, abHashStr = "h1" };
        return (entry, content);
    }

    /// <summary>
    /// Both callbacks receive the file's guidName, so the two lists can be compared with entries
    /// directly.
    /// </summary>
    private void Add(byte[] data, ResVO entry, bool writeNow = true, bool dynamic = false) =>
        Writer.AddDecompressFile(data, entry, writeNow, (f, _) => _done.Add(f), (f, _) => _failed.Add(f), entry.isZip, dynamic);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_checked_bundle_is_stored_entered_and_the_list_saved(bool zip)
    {
        (ResVO entry, byte[] content) = Bundle("UI/Main", "main", zip);

        Add(zip ? ServerSite.Lz4Block(content) : content, entry);

        Assert.True(_w.RunUntil(() => _done.Count > 0));
        Assert.Equal(new[] { entry.guidName }, _done);
        Assert.Equal(content, _w.InstalledBytes("ABAsset/" + entry.guidName));
        Assert.Contains("\"pathName\":\"UI/Main\"", _w.InstalledText("ABAsset/Version.txt"), StringComparison.Ordinal);
    }

    [Fact]
    public void A_plain_file_is_stored_under_its_path_without_decoding()
    {
        byte[] content = Encoding.UTF8.GetBytes("plain text");
        // Marked as zipped although the data is plain text: for a custom asset the writer ignores
        // that flag and stores the bytes as they are.
        var entry = new ResVO { name = "GameData/Deep/a.txt", guidName = "GameData/Deep/a.txt", isCustomAsset = true, isZip = true, md5 = ServerSite.Md5(content) };

        Add(content, entry);

        Assert.True(_w.RunUntil(() => _done.Count > 0));
        Assert.Equal(content, _w.InstalledBytes("GameData/Deep/a.txt"));
        Assert.Contains("GameData/Deep/a.txt", _w.InstalledText("ABAsset/Version.txt"), StringComparison.Ordinal);
    }

    [Fact]
    public void A_wrong_md5_keeps_the_old_file_and_the_list_and_answers_the_error()
    {
        (ResVO entry, byte[] content) = Bundle("UI/Main", "main");
        // An existing file shows whether the MD5 is checked before the target is overwritten.
        string old = _w.World.Installed("ABAsset/" + entry.guidName, "old content", mark: false);
        entry.md5 = "0123456789ABCDEF0123456789ABCDEF";

        Add(ServerSite.Lz4Block(content), entry);

        Assert.True(_w.RunUntil(() => _failed.Count > 0));
        Assert.Equal("old content", File.ReadAllText(old));
        // This world starts without a saved list, so its absence proves that the refused file
        // triggered no save.
        Assert.False(_w.InstalledExists("ABAsset/Version.txt"));
        // Waited for separately, since the warning may reach the console in a later frame than the
        // error callback.
        Assert.True(_w.RunUntil(() => _w.World.Warnings.Any(t => t.StartsWith("写入文件md5异常:" + entry.guidName, StringComparison.Ordinal))));
        string warning = _w.World.Warnings.First(t => t.StartsWith("写入文件md5异常:", StringComparison.Ordinal));
        Assert.Contains(ServerSite.Md5(content), warning, StringComparison.Ordinal);
        Assert.Contains(entry.md5, warning, StringComparison.Ordinal);
        Assert.Empty(_done);
    }

    [Fact]
    public void Data_that_does_not_decode_fails_with_a_warning_and_the_writer_goes_on()
    {
        (ResVO bad, _) = Bundle("UI/Bad", "bad");
        (ResVO good, byte[] content) = Bundle("UI/Good", "good");

        Add(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x01 }, bad);
        // Queued behind the broken data, so it can be finished only if the failure did not end the
        // worker.
        Add(ServerSite.Lz4Block(content), good);

        Assert.True(_w.RunUntil(() => _failed.Count > 0 && _done.Count > 0));
        Assert.Equal(new[] { bad.guidName }, _failed);
        Assert.True(_w.RunUntil(() => _w.World.Warnings.Any(t => t.StartsWith("DecompressionAndWriteFileUtil:", StringComparison.Ordinal))));
    }

    [Fact]
    public void In_resources_mode_every_file_is_written_unchecked()
    {
        PredefineUtil.SetForTests(isRelease: true, isResources: true, isScriptResource: false);
        (ResVO entry, byte[] content) = Bundle("UI/Main", "main");
        // Would be refused in the normal mode, as the previous tests show; here it must not
        // matter.
        entry.md5 = "not the md5";

        Add(ServerSite.Lz4Block(content), entry);

        Assert.True(_w.RunUntil(() => _done.Count > 0));
        Assert.Equal(content, _w.InstalledBytes("ABAsset/" + entry.guidName));
    }

    [Fact]
    public void On_demand_content_is_stored_but_never_entered()
    {
        (ResVO entry, byte[] content) = Bundle("UI/Main", "main");

        // Asks for an immediate list save as well, to show that the on-demand flag wins over it.
        Add(ServerSite.Lz4Block(content), entry, writeNow: true, dynamic: true);

        Assert.True(_w.RunUntil(() => _done.Count > 0));
        Assert.True(_w.InstalledExists("ABAsset/" + entry.guidName));
        Assert.False(_w.InstalledExists("ABAsset/Version.txt"));
        Assert.DoesNotContain("UI/Main", ResUpdate.instance.resText.text, StringComparison.Ordinal);
    }

    [Fact]
    public void Waiting_list_saves_are_written_in_order_before_other_work()
    {
        (ResVO entry, byte[] content) = Bundle("UI/Main", "main");
        // With the thread stopped, the two saves and the file are all waiting before any of them
        // is worked on.
        Writer.StopDecompressionThread();
        Writer.AddVersionSave("first");
        Writer.AddVersionSave("second");
        Add(ServerSite.Lz4Block(content), entry);

        // Runs the passes within this call, so the result can be checked without waiting. A save
        // of "first" or "second" written after the file's own would replace the list and lose the
        // row.
        DecompressionAndWriteFileUtil.RunWorkerPassesForTests();

        // The decoded file's own save comes last and holds its row.
        Assert.Contains("UI/Main", _w.InstalledText("ABAsset/Version.txt"), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("file")]
    [InlineData("list save")]
    [InlineData("entry")]
    public void Work_queued_while_the_worker_idles_ends_its_idle_wait(string work)
    {
        // An idle wait far longer than the test may take: only the wake-up can get the work done.
        DecompressionAndWriteFileUtil.IdleSleepMs = 600_000;
        (ResVO first, byte[] firstContent) = Bundle("UI/First", "first");
        Add(ServerSite.Lz4Block(firstContent), first);
        Assert.True(_w.RunUntil(() => _done.Count == 1));
        // The counter rises only while the worker has nothing to do, so a value above 0 shows that
        // the long wait has been reached and the next work must interrupt it.
        Assert.True(_w.RunUntil(() => DecompressionAndWriteFileUtil.destoryTimeCount > 0), "the worker never went idle");

        (ResVO entry, byte[] content) = Bundle("UI/Second", "second");
        switch (work)
        {
            case "file":
                Add(ServerSite.Lz4Block(content), entry);
                Assert.True(_w.RunUntil(() => _done.Count == 2));
                break;
            case "list save":
                // The extra "marker" field makes this text recognisable on disk, as the list saved
                // for the first bundle does not contain it.
                Writer.AddVersionSave("{\"abList\":[],\"notABList\":[],\"marker\":1}");
                Assert.True(_w.RunUntil(() => _w.InstalledText("ABAsset/Version.txt").Contains("marker", StringComparison.Ordinal)));
                break;
            default:
                // This way enters just the row: no content is handed over, and the flag on the
                // entry asks for the list to be saved at once.
                entry.writeVersionNow = true;
                Writer.AddResVOAndWriteFile(entry);
                Assert.True(_w.RunUntil(() => _w.InstalledText("ABAsset/Version.txt").Contains("UI/Second", StringComparison.Ordinal)));
                break;
        }
    }

    [Fact]
    public void An_idle_writer_removes_itself_and_the_next_use_makes_a_new_one()
    {
        DecompressionAndWriteFileUtil first = Writer;
        // A low limit, so that the writer counts as idle for too long after a short wait.
        DecompressionAndWriteFileUtil.IdleDestroyCount = 20;

        Assert.True(_w.RunUntil(() => GameObject.Find(DecompressionAndWriteFileUtil.OBJECT_NAME) == null));

        (ResVO entry, byte[] content) = Bundle("UI/Main", "main");
        Add(ServerSite.Lz4Block(content), entry);
        // Checked after Add, since it is the use of the singleton in there that creates the new
        // writer.
        Assert.NotSame(first, DecompressionAndWriteFileUtil.current);
        Assert.True(_w.RunUntil(() => _done.Count > 0));
    }

    [Fact]
    public void Work_queued_when_the_idle_time_is_up_is_never_dropped()
    {
        Writer.StopDecompressionThread();
        // With a limit of -1 the idle time is already up at a count of 0, so only the waiting work
        // can keep the writer alive.
        DecompressionAndWriteFileUtil.IdleDestroyCount = -1;
        (ResVO entry, byte[] content) = Bundle("UI/Main", "main");
        Add(ServerSite.Lz4Block(content), entry);

        _w.Frames(3);
        Assert.NotNull(GameObject.Find(DecompressionAndWriteFileUtil.OBJECT_NAME));

        DecompressionAndWriteFileUtil.RunWorkerPassesForTests();
        // The passes store the file, but its callback is delivered by an engine frame, hence the
        // one frame before the check.
        _w.Frames(1);
        Assert.Equal(new[] { entry.guidName }, _done);
    }

    [Fact]
    public void App_package_reads_run_one_after_another()
    {
        var entries = new List<ResVO>();
        for (int i = 0; i < 3; i++)
        {
            (ResVO entry, byte[] content) = Bundle("UI/P" + i, "p" + i, zip: false);
            _w.World.Packaged("ABAsset/" + entry.guidName, content);
            entries.Add(entry);
            // This overload takes no data; the writer reads the file from the app package itself.
            Writer.AddDecompressFile(entry, (f, _) => _done.Add(f));
        }
        var missing = new ResVO { name = "UI/Missing", guidName = "missing.assetbundles" };
        Writer.AddDecompressFile(missing, (f, _) => _done.Add(f));

        // The missing file answers with a warning only. Calling its callback would add a fourth
        // name and break the comparison below, which also requires the order of queueing.
        Assert.True(_w.RunUntil(() => _done.Count == 3 && _w.World.Warnings.Any(t => t.StartsWith("StreamingAsset不存在", StringComparison.Ordinal))));

        Assert.Equal(entries.Select(e => e.guidName), _done);
        Assert.All(entries, e => Assert.True(_w.InstalledExists("ABAsset/" + e.guidName)));
    }
}
