/*
 * Runs the start-up update from end to end: a site is installed on disk, another is published on a
 * local server, and ResManager compares the two and downloads the difference. The path has two
 * steps that must run in order: Refresh fetches the stamp and the list and works out what to fetch
 * and delete, then StartUpdate transfers the files and writes the new stamp last. Both work on
 * singletons, and the test's lists collect their answers while RunUntil steps frames. Faults set
 * on the server by path cover failed, damaged, stalled and refused files.
 */
using System.Text;
using ContentBuilder;
using DevServer.Resources;
using Engine;
using GameFrameWork;
using GameFrameWork.Tests.Util;

namespace GameFrameWork.Tests.Resources.Update;

public sealed class HotUpdateTests : IDisposable
{
    private const string R = "Assets/ResourcesData/";
    private readonly UpdateWorld _w = new();
    /// <summary>
    /// Errors of the comparison, which come through the global event. Errors handed to a callback,
    /// by the version check or the update, go to _errors, so a test can tell which route an error
    /// took.
    /// </summary>
    private readonly List<string> _updateErrors = new();
    /// <summary>
    /// Receives successful answers only; a failed comparison adds to _updateErrors in its place.
    /// </summary>
    private readonly List<(bool Newer, long Size)> _refresh = new();
    private readonly List<AsynProgressVO> _progress = new();
    private readonly List<string> _errors = new();
    private int _completions;

    public HotUpdateTests()
    {
        EventManager.instance.AddHandler(GameEventType.GAME_UPDATE_ERROR, (_, _, args) => _updateErrors.Add((string)args![0]!), null, null);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Paths under R become bundles and GameData paths plain files. ABAsset is the manifest, which
    /// the update has to fetch after the others.
    /// </summary>
    internal static ServerSite Version1() => UpdateWorld.Site("1.0.0",
        (R + "UI/Main", "main v1"),
        (R + "UI/RawIcons", "icons v1"),
        (R + "UI/Old", "old v1"),
        ("GameData/config.txt", "config v1"),
        ("GameData/gone.txt", "gone v1"),
        ("ABAsset", "manifest v1"));

    /// <summary>Main changed (zipped), RawIcons changed (unzipped), Old removed, New added, config changed, gone removed, fresh added.</summary>
    internal static ServerSite Version2() => UpdateWorld.Site("1.0.1",
        (R + "UI/Main", "main v2"),
        (R + "UI/RawIcons", "icons v2"),
        (R + "UI/New", "new v2"),
        ("GameData/config.txt", "config v2"),
        ("GameData/Deep/Nested/fresh.txt", "fresh v2"),
        ("ABAsset", "manifest v2"));

    /// <summary>
    /// Compares without downloading, and keeps its result in the singletons for a later
    /// StartUpdate.
    /// </summary>
    private void Refresh() => ResManager.instance.HasServerResfresh(_w.Base, (newer, size) => _refresh.Add((newer, size)));

    /// <summary>
    /// Counts the answers since the test began and not since the last call, so a test that
    /// refreshes a second time without clearing the lists must wait for 2.
    /// </summary>
    private bool RefreshSettled(int answers) => _refresh.Count + _updateErrors.Count >= answers;

    /// <summary>
    /// Relies on the comparison made by Refresh. If that comparison failed, the call answers
    /// through the error callback and does not complete.
    /// </summary>
    private void StartUpdate() => ResManager.instance.StartVersionResfresh(_w.Base, () => _completions++, p => _progress.Add(p), e => _errors.Add(e.msg));

    // The files that transferred beside a failed one have been stored (or refused) and answered.
    private static bool BatchSettled() =>
        ResManager.instance._downQueuest._downList.Count == 0 && ResManager.instance._downQueuest._decompressList.Count == 0;

    /// <summary>
    /// Waits for the comparison before starting the transfers, since StartUpdate works from its
    /// result. Pass 2 for the second update of a test. The wait ends on an error answer too, so
    /// failing comparisons can also go through here.
    /// </summary>
    private void Update(int refreshAnswers = 1)
    {
        Refresh();
        Assert.True(_w.RunUntil(() => RefreshSettled(refreshAnswers)));
        StartUpdate();
    }

    /// <summary>
    /// The third row has an older server than installation. It must read as not newer, so testing
    /// the two stamps for being different would not be enough.
    /// </summary>
    public static TheoryData<string, string, bool> CheckCases => new()
    {
        // installed, server, newer
        { "1.0.0", "1.0.1", true },
        { "1.0.1", "1.0.1", false },
        { "1.2.0", "1.1.9", false },
    };

    [Theory]
    [MemberData(nameof(CheckCases))]
    public void Version_check_compares_the_server_stamp_and_changes_nothing(string installed, string server, bool newer)
    {
        _w.Install(UpdateWorld.Site(installed));
        _w.Publish(UpdateWorld.Site(server));
        var answers = new List<(bool, int)>();

        ResManager.instance.CheckServerVersion(_w.Base, (n, s) => answers.Add((n, s)), e => _errors.Add(e));

        Assert.True(_w.RunUntil(() => answers.Count > 0));
        // The size is 0 even when the server is newer, because this check reads the stamp and not
        // the list.
        Assert.Equal((newer, 0), answers.Single());
        Assert.Empty(_errors);
        // The server stamp must stay unset here; storing it belongs to Refresh, and the later
        // steps rely on it.
        Assert.Equal("", GameVersion.instance.serverVersionTime);
        Assert.StartsWith("/VersionTime.txt?version=", _w.Server.Requests.Single(), StringComparison.Ordinal);
    }

    /// <summary>
    /// An empty body is a failure too, but has no transfer error to quote, so its text is empty.
    /// </summary>
    public static TheoryData<ResourceFault, string> StampFailures => new()
    {
        { ResourceFault.Fail, "version:HTTP/1.1 500 Internal Server Error" },
        { ResourceFault.NotFound, "version:HTTP/1.1 404 Not Found" },
        { ResourceFault.Empty, "" },
    };

    [Theory]
    [MemberData(nameof(StampFailures))]
    public void Version_check_failures_reach_the_error_callback_only(ResourceFault fault, string expected)
    {
        _w.Install(UpdateWorld.Site("1.0.0"));
        _w.Publish(UpdateWorld.Site("1.0.1"));
        _w.Server.AddFault("VersionTime.txt", fault);
        var answers = new List<(bool, int)>();

        ResManager.instance.CheckServerVersion(_w.Base, (n, s) => answers.Add((n, s)), e => _errors.Add(e));

        Assert.True(_w.RunUntil(() => _errors.Count > 0));
        Assert.Equal(expected, _errors.Single());
        Assert.Empty(answers);
        // The version check answers its own caller; the global event must stay silent, unlike in a
        // failed Refresh.
        Assert.Empty(_updateErrors);
    }

    [Fact]
    public void Without_an_address_or_in_resources_mode_nothing_is_fetched()
    {
        // The first of the two (false, 0) answers expected below comes from this empty address,
        // the second from Refresh in resources mode.
        ResManager.instance.CheckServerVersion("", (n, s) => _refresh.Add((n, s)), _errors.Add);
        // Must be set before the next two calls, which read the mode when they are made.
        // StartUpdate then completes without a file, giving the single completion.
        PredefineUtil.SetForTests(isRelease: true, isResources: true, isScriptResource: false);
        Refresh();
        StartUpdate();

        Assert.Equal(new[] { (false, 0L), (false, 0L) }, _refresh);
        Assert.Equal(1, _completions);
        Assert.Empty(_w.Server.Requests);
    }

    /// <summary>
    /// The prefixes are easy to mix up: version: marks a failure of the stamp file and versionTime:
    /// one of the list file. Stamp 1.0.1 makes the list name Version_100000001.txt.
    /// </summary>
    public static TheoryData<string, ResourceFault, string> RefreshFailures => new()
    {
        { "VersionTime.txt", ResourceFault.Fail, "version:HTTP/1.1 500 Internal Server Error" },
        { "VersionTime.txt", ResourceFault.Empty, "" },
        { "Version_100000001.txt", ResourceFault.NotFound, "versionTime:HTTP/1.1 404 Not Found" },
        { "Version_100000001.txt", ResourceFault.Empty, "" },
    };

    [Theory]
    [MemberData(nameof(RefreshFailures))]
    public void A_failed_fetch_sends_the_update_error_and_a_retry_succeeds(string file, ResourceFault fault, string code)
    {
        _w.Install(Version1());
        _w.Publish(Version2());
        // The fault is used up by one request, so the second Refresh gets through without a change
        // on the server.
        _w.Server.AddFault(file, fault, times: 1);

        Refresh();
        Assert.True(_w.RunUntil(() => RefreshSettled(1)));
        Assert.Equal(code, _updateErrors.Single());
        Assert.Empty(_refresh);

        Refresh();
        Assert.True(_w.RunUntil(() => RefreshSettled(2)));
        Assert.True(_refresh.Single().Newer);
    }

    /// <summary>
    /// Rows count from 0. Installed files are named by guidName, so an empty one names no file and
    /// a shared one would let two bundles write to the same file.
    /// </summary>
    public static TheoryData<string, string> RefusedLists => new()
    {
        // what is wrong with the list, what the error names
        { "empty guidName", "bundle row 1 (" + R + "UI/RawIcons) has an empty guidName" },
        { "shared guidName", "bundle row 2 (" + R + "UI/New) has the guidName ui.main.assetbundles of bundle row 0 (" + R + "UI/Main)" },
    };

    [Theory]
    [MemberData(nameof(RefusedLists))]
    public void A_server_list_whose_bundle_rows_do_not_name_one_file_each_is_refused_and_nothing_changes(string fault, string named)
    {
        _w.Install(Version1());
        ServerSite v2 = Version2();
        _w.Publish(v2);
        // The list is edited on disk after publishing, so the server hands out the broken version
        // while the site object stays intact.
        string listFile = Path.Combine(_w.SiteRoot, "Version_" + ServerSite.VersionNumber(v2.Stamp) + ".txt");
        Serialization list = JsonUtility.FromJson<Serialization>(File.ReadAllText(listFile))!;
        // Row 1 is RawIcons and row 2 is New, by their order in Version2. Changing that order also
        // changes the messages expected above.
        list.abList![fault == "empty guidName" ? 1 : 2].guidName = fault == "empty guidName" ? "" : list.abList[0].guidName;
        File.WriteAllText(listFile, JsonUtility.ToJson(list));
        // Taken before the comparison, to show that a refused list leaves the saved one as it was.
        string installedList = _w.InstalledText("ABAsset/Version.txt");

        Refresh();
        Assert.True(_w.RunUntil(() => RefreshSettled(1)));

        Assert.Empty(_refresh);
        Assert.Contains(named, _updateErrors.Single(), StringComparison.Ordinal);
        Assert.Contains(_w.World.Errors, e => e.Contains(named, StringComparison.Ordinal));
        Assert.Equal(installedList, _w.InstalledText("ABAsset/Version.txt"));
        Assert.True(_w.InstalledExists("GameData/gone.txt"));
        // The comparison would drop this row from the list in memory, so its presence shows that
        // the refusal comes before such a change.
        Assert.Contains("UI/Old", ResUpdate.instance.resText.text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_download_size_is_summed_in_64_bits()
    {
        _w.Install(Version1());
        ServerSite v2 = Version2();
        _w.Publish(v2);
        string listFile = Path.Combine(_w.SiteRoot, "Version_" + ServerSite.VersionNumber(v2.Stamp) + ".txt");
        Serialization list = JsonUtility.FromJson<Serialization>(File.ReadAllText(listFile))!;
        // Both rows are changed bundles and so count towards the download. Their sum of
        // 4,000,000,000 exceeds the largest int, 2,147,483,647, and would wrap to -294,967,296 in
        // 32 bits.
        list.abList![0].size = 2_000_000_000;
        list.abList[1].size = 2_000_000_000;
        File.WriteAllText(listFile, JsonUtility.ToJson(list));

        Refresh();
        Assert.True(_w.RunUntil(() => RefreshSettled(1)));

        // Every row of Version2 is new or changed against Version1, so the whole list is expected
        // in the size.
        long rest = list.abList.Skip(2).Sum(r => (long)r.size) + list.notABList!.Sum(r => (long)r.size);
        Assert.Equal((true, 4_000_000_000L + rest), _refresh.Single());
    }

    /// <summary>
    /// A text without a code of its own comes back unchanged, as the last row shows.
    /// </summary>
    public static TheoryData<string, string> ErrorCodes => new()
    {
        { "version:Unable to resolve host res.example", SocketEventCodes.StampDns },
        { "version:Connection time out", SocketEventCodes.StampTimeout },
        { "version:Cannot connect to destination host", "version:Cannot connect to destination host" },
    };

    [Theory]
    [MemberData(nameof(ErrorCodes))]
    public void Stamp_error_texts_map_to_codes(string text, string code) => Assert.Equal(code, ResManager.StampErrorCode(text));

    /// <summary>
    /// The list has its own code for a host that can't be resolved, and none for a time-out, whose
    /// text passes through.
    /// </summary>
    [Theory]
    [InlineData("versionTime:Unable to resolve host res.example", "-11")]
    [InlineData("versionTime:Connection time out", "versionTime:Connection time out")]
    public void List_error_texts_map_to_codes(string text, string code) => Assert.Equal(code, ResManager.ListErrorCode(text));

    [Fact]
    public void An_unresolvable_host_reads_as_the_engine_text()
    {
        // The socket error is the inner exception, as HttpClient reports it. The text made from it
        // must begin with the words the code mapping looks for, or such a failure would lose its
        // code.
        var e = new HttpRequestException("no such host", new System.Net.Sockets.SocketException((int)System.Net.Sockets.SocketError.HostNotFound));
        Assert.StartsWith("Unable to resolve host", HttpTransport.ErrorText(e, new Uri("http://res.example/")), StringComparison.Ordinal);
    }

    [Fact]
    public void Same_stamp_fetches_no_list_and_the_update_completes_at_once()
    {
        _w.Install(Version1());
        _w.Publish(Version1());

        Update();

        Assert.Equal((false, 0L), _refresh.Single());
        // No frame has run since StartUpdate, so the completion was called inside it.
        Assert.Equal(1, _completions);
        Assert.Equal(0, _w.Server.RequestCount("Version_100000000.txt"));
    }

    [Fact]
    public void Comparison_finds_new_changed_and_missing_files_and_removes_deleted_rows()
    {
        ServerSite v1 = Version1();
        _w.Install(v1);
        ServerSite v2 = Version2();
        // An unchanged bundle whose installed file is gone is fetched again.
        v2.Bundle(R + "UI/Kept", "ui.kept.assetbundles", Encoding.UTF8.GetBytes("kept"), zipped: true);
        // The same content on both sides gives equal hashes, which leaves the deleted file as the
        // one reason to fetch this bundle.
        v1.Bundle(R + "UI/Kept", "ui.kept.assetbundles", Encoding.UTF8.GetBytes("kept"), zipped: true);
        // Installed again because the bundle was added to the site after the first installation.
        _w.Install(v1);
        File.Delete(_w.World.PersistentPath("ABAsset/ui.kept.assetbundles"));
        _w.Publish(v2);

        Refresh();
        Assert.True(_w.RunUntil(() => RefreshSettled(1)));

        string[] expected = { R + "UI/Main", R + "UI/RawIcons", R + "UI/New", R + "UI/Kept", "GameData/config.txt", "GameData/Deep/Nested/fresh.txt", "ABAsset" };
        Assert.Equal(expected.OrderBy(p => p), ResManager.instance._list.Keys.OrderBy(p => p));
        // All seven entries have to be fetched, so the size is the served size of the whole site.
        Assert.Equal((true, (long)v2.Entries.Sum(e => ServerSite.Served(e).Length)), _refresh.Single());
        Assert.Equal(new[] { R + "UI/Old", "GameData/gone.txt" }.OrderBy(p => p), ResUpdate.instance._delList.Keys.OrderBy(p => p));
        // The list in memory loses the removed rows during the comparison, ahead of the files
        // themselves.
        string builder = ResUpdate.instance.resText.text;
        Assert.DoesNotContain("UI/Old", builder, StringComparison.Ordinal);
        Assert.DoesNotContain("gone.txt", builder, StringComparison.Ordinal);
        // Removed files stay until the update ends.
        Assert.True(_w.InstalledExists("GameData/gone.txt"));
        Assert.Equal("1.0.0", _w.InstalledText("ABAsset/VersionTime.txt"));
    }

    /// <summary>
    /// The two cases differ in what the saved list says at the kill. If it was saved, it no longer
    /// names the dropped files, and a comparison of lists alone could not find them again; if not,
    /// the next comparison sees them as removed once more.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_update_killed_before_its_end_leaves_no_file_of_a_dropped_resource_after_the_next_comparison(bool listSaved)
    {
        _w.Install(Version1());
        _w.Publish(Version2());
        Refresh();
        Assert.True(_w.RunUntil(() => RefreshSettled(1)));
        if (listSaved)
        {
            // The writer saves the installed list after the first downloaded file.
            ResUpdate.instance.SaveVersionFile(true);
        }

        // The process is killed; the next start reads the installed list and compares again.
        string list = _w.InstalledText("ABAsset/Version.txt");
        // Same order as a start: clear the state, then load the saved list into both the installed
        // data and the current tables before comparing.
        ResUpdate.instance.Init();
        ResUpdate.instance.InitPersistentVersionData(list);
        GameVersion.instance.InitCurVersionVO(list);
        Refresh();
        Assert.True(_w.RunUntil(() => RefreshSettled(2)));

        // Files that no saved list names are gone at once; those it still names go at the end as usual.
        Assert.Equal(!listSaved, _w.InstalledExists("GameData/gone.txt"));
        Assert.Equal(!listSaved, _w.InstalledExists("ABAsset/ui.old.assetbundles"));
        // A file that both versions name must survive the clean-up, although its content is due to
        // change.
        Assert.True(_w.InstalledExists("GameData/config.txt"));
        StartUpdate();
        Assert.True(_w.RunUntil(() => _completions > 0));
        Assert.Empty(_errors);
        Assert.False(_w.InstalledExists("GameData/gone.txt"));
        Assert.False(_w.InstalledExists("ABAsset/ui.old.assetbundles"));
        // The record of dropped files must go as well once the update has completed.
        Assert.False(_w.InstalledExists(ResUpdate.DROPPED_FILES_PATH));
    }

    [Fact]
    public void Dynamic_resources_are_never_downloaded_by_the_update()
    {
        // Main is the same in both versions, so the manifest is the one ordinary file left to
        // fetch.
        ServerSite v1 = UpdateWorld.Site("1.0.0", (R + "UI/Main", "main"), ("ABAsset", "m1"));
        v1.Bundle(R + "Dyn/Changed", "dyn.changed.assetbundles", Encoding.UTF8.GetBytes("dyn v1"), zipped: true, dynamic: true);
        v1.Plain("Dyn/data.txt", Encoding.UTF8.GetBytes("data v1"), dynamic: true);
        _w.Install(v1);
        ServerSite v2 = UpdateWorld.Site("1.0.1", (R + "UI/Main", "main"), ("ABAsset", "m2"));
        v2.Bundle(R + "Dyn/Changed", "dyn.changed.assetbundles", Encoding.UTF8.GetBytes("dyn v2"), zipped: true, dynamic: true);
        v2.Bundle(R + "Dyn/Added", "dyn.added.assetbundles", Encoding.UTF8.GetBytes("added"), zipped: true, dynamic: true);
        // The change covers both kinds of dynamic resource, a bundle and a plain file, while
        // Dyn/Added has no earlier version.
        v2.Plain("Dyn/data.txt", Encoding.UTF8.GetBytes("data v2"), dynamic: true);
        _w.Publish(v2);

        Refresh();
        Assert.True(_w.RunUntil(() => RefreshSettled(1)));

        Assert.Equal(new[] { "ABAsset" }, ResManager.instance._list.Keys);
        // The changed on-demand files are gone at once; the list names their new versions.
        Assert.False(_w.InstalledExists("ABAsset/dyn.changed.assetbundles"));
        Assert.False(_w.InstalledExists("Dyn/data.txt"));
        // The rows must carry the new hashes although nothing was downloaded, so that a later
        // on-demand load asks for the new version.
        string builder = ResUpdate.instance.resText.text;
        Assert.Contains(ServerSite.Md5(Encoding.UTF8.GetBytes("dyn v2")), builder, StringComparison.Ordinal);
        Assert.Contains(ServerSite.Md5(Encoding.UTF8.GetBytes("data v2")), builder, StringComparison.Ordinal);
        Assert.Contains(R + "Dyn/Added", builder, StringComparison.Ordinal);
    }

    [Fact]
    public void A_full_update_reports_progress_installs_every_file_and_saves_the_version_files()
    {
        _w.Install(Version1());
        ServerSite v2 = Version2();
        _w.Publish(v2);

        Update();
        Assert.True(_w.RunUntil(() => _completions > 0));

        Assert.Empty(_errors);
        Assert.Equal("1.0.1", _w.InstalledText("ABAsset/VersionTime.txt"));
        Assert.Empty(_w.Mismatches());
        Assert.False(_w.InstalledExists("GameData/gone.txt"));
        Assert.False(_w.InstalledExists("ABAsset/ui.old.assetbundles"));
        Assert.True(_w.InstalledExists("GameData/Deep/Nested/fresh.txt"));
        // Zipped bundles come from the AB folder of the server but are stored under ABAsset, so no
        // AB folder may be left on disk.
        Assert.False(Directory.Exists(_w.World.PersistentPath("AB")));
        // The current tables were rebuilt from the saved list.
        Assert.Equal(ServerSite.Md5(v2.Entries.First(e => e.PathName == R + "UI/Main").Content), GameVersion.instance.GetCurResVO(R + "UI/Main")!.md5);

        // Progress: every record of the batch, totals of 1, counts rising to the end.
        Assert.NotEmpty(_progress);
        Assert.All(_progress, p => Assert.Equal(v2.Entries.Count, p.allAsynNum));
        Assert.All(_progress, p => Assert.Equal(1f, p.curAsynTotalProgress));
        Assert.All(_progress, p => Assert.InRange(p.curAsynCompleteProgress, 0f, 1f));
        // Comparing the sequence with its own sorted copy shows that the count does not fall;
        // equal neighbours are allowed.
        Assert.Equal(_progress.Select(p => p.curCompleteAsynNum).OrderBy(n => n), _progress.Select(p => p.curCompleteAsynNum));
        // A file that is answered before its transfer first looks reports no progress at all (on a busy
        // machine every file after the first may be), so the last record may still count none; it never
        // counts the whole batch, since progress comes from a file still in transfer.
        Assert.InRange(_progress[^1].curCompleteAsynNum, 0, v2.Entries.Count - 1);

        // The manifest comes last; plain files carry the server stamp, bundles no query.
        string[] files = _w.Server.Requests.Where(r => !r.StartsWith("/Version", StringComparison.Ordinal)).ToArray();
        Assert.StartsWith("/AB/ABAsset_100000001.zip", files[^1], StringComparison.Ordinal);
        Assert.Contains("/GameData/config.txt?version=1.0.1", files);
        // RawIcons is unzipped, so it comes from ABAsset under its hashed name with the usual
        // extension.
        Assert.Contains("/ABAsset/ui.rawicons_" + v2.Entries.First(e => e.PathName == R + "UI/RawIcons").Hash + ".assetbundles", files);
        Assert.Single(_w.SpeedReports);
        Assert.EndsWith("|", _w.SpeedReports[0], StringComparison.Ordinal);
    }

    [Fact]
    public void The_completion_waits_two_seconds_of_game_time_after_the_last_file()
    {
        _w.Install(Version1());
        _w.Publish(Version2());
        Update();
        Assert.True(_w.RunUntil(() => _w.InstalledText("ABAsset/VersionTime.txt") == "1.0.1"));
        // The stamp file appears once the last file is stored, so it marks the start of the wait.
        float finished = Time.time;

        Assert.True(_w.RunUntil(() => _completions > 0));

        // RunUntil sees a change at frame steps only, so the two seconds are given one frame of
        // room below and two above.
        Assert.InRange(Time.time - finished, 2f - (float)UpdateWorld.Frame, 2f + 2 * (float)UpdateWorld.Frame);
    }

    [Fact]
    public void Files_answered_before_their_transfer_first_looks_still_finish_the_batch()
    {
        // On a busy machine a small file may be complete before its transfer's first step checks it.
        DownRequest.openRequest = url =>
        {
            HttpRequest request = HttpRequest.Get(url);
            // Blocks until the response is complete, so the transfer receives a request that is
            // already done at its first look.
            Assert.True(SpinWait.SpinUntil(() => request.isDone, FramesUntil.Limit));
            return request;
        };
        _w.Install(Version1());
        _w.Publish(Version2());

        Update();

        Assert.True(_w.RunUntil(() => _completions > 0));
        Assert.Empty(_errors);
        Assert.Equal("1.0.1", _w.InstalledText("ABAsset/VersionTime.txt"));
        Assert.Empty(_w.Mismatches());
    }

    [Fact]
    public void Identical_lists_finish_at_once_and_save_the_server_stamp()
    {
        ServerSite v1 = Version1();
        _w.Install(v1);
        // Only the stamp differs, so the server is newer and yet there is nothing to fetch: the
        // answer is true with size 0. The new stamp must still be written, or each later start
        // would compare again.
        _w.Publish(v1.WithStamp("1.0.1"));

        Update();

        Assert.Equal((true, 0L), _refresh.Single());
        Assert.Equal(1, _completions);
        Assert.Equal("1.0.1", _w.InstalledText("ABAsset/VersionTime.txt"));
    }

    /// <summary>
    /// One row each for a plain file, a zipped bundle and the manifest, which is the last file of
    /// the batch.
    /// </summary>
    [Theory]
    [InlineData("GameData/config.txt", ResourceFault.Fail)]
    [InlineData("AB/ui.main_{main}.zip", ResourceFault.Cut)]
    [InlineData("AB/ABAsset_100000001.zip", ResourceFault.Empty)]
    public void A_failed_file_stops_the_batch_and_a_new_run_fetches_only_the_rest(string file, ResourceFault fault)
    {
        _w.Install(Version1());
        ServerSite v2 = Version2();
        _w.Publish(v2);
        // The bundle's hash is known only once the site is built, so the row carries a placeholder
        // for it.
        string path = file.Replace("{main}", v2.Entries.First(e => e.PathName == R + "UI/Main").Hash, StringComparison.Ordinal);
        _w.Server.AddFault(path, fault, times: 1);
        // Returns the key in brackets, so that the alert below shows which key was looked up.
        UpdateHooks.getResourcesLanguage = key => "<" + key + ">";

        Update();
        Assert.True(_w.RunUntil(() => _errors.Count > 0));
        Assert.True(_w.RunUntil(BatchSettled));
        // More frames than the failure needs, so that a second error, a second alert or a late
        // completion would show up.
        _w.Frames(40);

        Assert.Contains(_w.Base + path, _errors.Single(), StringComparison.Ordinal);
        Assert.StartsWith("热更新资源下载失败：", _errors.Single(), StringComparison.Ordinal);
        Assert.Equal(new[] { "<hotUpdateError>" }, _w.Alerts);
        // The alert the player sees is in the log too, with its key.
        Assert.Single(_w.World.Errors, e => e == "alert hotUpdateError: <hotUpdateError>");
        Assert.Equal(0, _completions);
        Assert.Equal("1.0.0", _w.InstalledText("ABAsset/VersionTime.txt"));
        // Files stored before the stop must match the saved list, because the next run decides
        // from that list what it can skip.
        Assert.Empty(_w.Mismatches());
        int fetchedBefore = _w.Server.Requests.Count(r => !r.StartsWith("/Version", StringComparison.Ordinal));

        // The scripts restart; a new start-up re-reads the installed content and runs the update again.
        ResManager.instance.Init();
        GameVersion.instance.InitCurVersionVO(_w.InstalledText("ABAsset/Version.txt"));
        ResUpdate.instance.InitPersistentVersionData(_w.InstalledText("ABAsset/Version.txt"));
        // Starts the second count from zero; fetchedBefore already holds the first.
        _w.Server.ClearRequests();
        _errors.Clear();
        Update(refreshAnswers: 2);
        Assert.True(_w.RunUntil(() => _completions > 0));

        Assert.Empty(_errors);
        Assert.Equal("1.0.1", _w.InstalledText("ABAsset/VersionTime.txt"));
        Assert.Empty(_w.Mismatches());
        int fetchedAfter = _w.Server.Requests.Count(r => !r.StartsWith("/Version", StringComparison.Ordinal));
        // The failed request is taken off the first count. With six entries, a stop after three
        // requests leaves two files stored and four to fetch: 3 - 1 + 4 = 6. A stored file fetched
        // again would make the sum too large.
        Assert.Equal(v2.Entries.Count, fetchedBefore - 1 + fetchedAfter);
    }

    public static TheoryData<string, ResourceFault> BadBodies => new()
    {
        { "GameData/config.txt", ResourceFault.Truncate },
        { "GameData/config.txt", ResourceFault.Corrupt },
        { "AB/ui.main_{main}.zip", ResourceFault.Truncate },
        { "AB/ui.main_{main}.zip", ResourceFault.Corrupt },
        { "ABAsset/ui.rawicons_{raw}.assetbundles", ResourceFault.Corrupt },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public void A_truncated_or_corrupted_file_is_never_installed_and_is_fetched_again(string file, ResourceFault fault)
    {
        ServerSite v1 = Version1();
        _w.Install(v1);
        ServerSite v2 = Version2();
        _w.Publish(v2);
        string path = file.Replace("{main}", v2.Entries.First(e => e.PathName == R + "UI/Main").Hash, StringComparison.Ordinal)
            .Replace("{raw}", v2.Entries.First(e => e.PathName == R + "UI/RawIcons").Hash, StringComparison.Ordinal);
        // Turns the server path into the path on disk: both bundle folders lead to ABAsset and the
        // name without its hash, while a plain file keeps its path.
        string installedName = path.StartsWith("AB/", StringComparison.Ordinal) ? "ABAsset/ui.main.assetbundles"
            : path.StartsWith("ABAsset/", StringComparison.Ordinal) ? "ABAsset/ui.rawicons.assetbundles" : path;
        // The Version1 bytes, which must still be there after the damaged download was turned
        // down.
        byte[] before = _w.InstalledBytes(installedName);
        _w.Server.AddFault(path, fault, times: 1);

        Update();
        Assert.True(_w.RunUntil(() => _errors.Count > 0));
        Assert.True(_w.RunUntil(BatchSettled));

        Assert.Equal(before, _w.InstalledBytes(installedName));
        Assert.Empty(_w.Mismatches());

        ResManager.instance.Init();
        _errors.Clear();
        // The fault was limited to one request, so this run receives the proper file.
        Update(refreshAnswers: 2);
        Assert.True(_w.RunUntil(() => _completions > 0));
        Assert.Empty(_errors);
        Assert.Empty(_w.Mismatches());
        // Checks the final content by its hash against the Version2 entry with this name, so the
        // old file left in place would fail here.
        Assert.Equal(ServerSite.Md5(v2.Entries.First(e => installedName.EndsWith(e.IsPlain ? e.PathName : e.GuidName, StringComparison.Ordinal)).Content),
            Md5Hex.Of(_w.InstalledBytes(installedName)));
    }

    [Fact]
    public void An_unreadable_server_list_deletes_nothing_and_writes_no_stamp()
    {
        _w.Install(Version1());
        _w.Publish(Version2());
        // Valid JSON with a null bundle row, so reading it succeeds and the rows themselves have
        // to be checked. Taken as an empty list, it would mark the installed files as removed.
        File.WriteAllText(Path.Combine(_w.SiteRoot, "Version_100000001.txt"), "{\"abList\":[null],\"notABList\":[]}");

        Update();
        _w.Frames(20);

        Assert.StartsWith("versionTime:", _updateErrors.Single(), StringComparison.Ordinal);
        Assert.Empty(_refresh);
        Assert.Equal(0, _completions);
        // StartUpdate after a failed comparison answers with an error of its own, besides the one
        // sent by the event.
        Assert.Single(_errors);
        Assert.Equal("1.0.0", _w.InstalledText("ABAsset/VersionTime.txt"));
        Assert.True(_w.InstalledExists("GameData/gone.txt"));
        Assert.Empty(_w.Mismatches());
    }

    [Fact]
    public void A_newer_stamp_whose_list_could_not_be_fetched_is_never_installed()
    {
        ServerSite v1 = Version1();
        _w.Install(v1);
        _w.Publish(v1.WithStamp("1.0.1"));
        Update();
        // The contents are the same, so this first update completes without running frames and
        // leaves a finished comparison behind.
        Assert.Equal(1, _completions);

        // A later stamp arrives but its list does not: the earlier comparison does not stand for it.
        _w.Publish(v1.WithStamp("1.0.2"));
        // Without a count the fault stays, so the list for 1.0.2 can't be had during this test.
        _w.Server.AddFault("Version_100000002.txt", ResourceFault.Fail);
        Update(refreshAnswers: 2);

        Assert.Single(_updateErrors);
        // Still the completion of the first update. Reusing its comparison would have written
        // 1.0.2 without knowing what that version holds.
        Assert.Equal(1, _completions);
        Assert.Single(_errors);
        Assert.Equal("1.0.1", _w.InstalledText("ABAsset/VersionTime.txt"));
    }

    /// <summary>
    /// Both paths end one level above the persistent root. The second starts inside a normal
    /// folder, so looking at the beginning of the path would not be enough.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("GameData/../../outside.txt")]
    public void A_list_path_leaving_the_persistent_root_is_a_failed_file(string path)
    {
        _w.Install(Version1());
        ServerSite v2 = Version2();
        v2.Plain(path, Encoding.UTF8.GetBytes("evil"));
        _w.Publish(v2);

        Update();
        Assert.True(_w.RunUntil(() => _errors.Count > 0));
        _w.Frames(10);

        Assert.Contains(DownQueuest.REFUSED_PATH_ERROR, _errors.Single(), StringComparison.Ordinal);
        // The path is turned down before a request is made and not when the file is written.
        Assert.DoesNotContain(_w.Server.Requests, r => r.Contains("outside", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(_w.World.Persistent, "..", "outside.txt")));
        Assert.Equal(0, _completions);
        Assert.Equal("1.0.0", _w.InstalledText("ABAsset/VersionTime.txt"));
    }

    [Fact]
    public void A_stalled_file_is_restarted_with_a_fresh_window_then_fails_as_a_time_out()
    {
        _w.Install(Version1());
        ServerSite v2 = Version2();
        _w.Publish(v2);
        _w.Server.AddFault("GameData/config.txt", ResourceFault.Stall);
        // Set before the transfers start. With frames of 0.1 seconds one window is about 100
        // frames, and three of them stay far below the frame limit.
        DownRequest.STALL_SECONDS = 10f;
        Refresh();
        Assert.True(_w.RunUntil(() => RefreshSettled(1)));
        var times = new List<float>();
        ResManager.instance.StartVersionResfresh(_w.Base, () => _completions++, null, e =>
        {
            _errors.Add(e.msg);
            // Taken inside the callback, at the moment of failure.
            times.Add(Time.unscaledTime);
        });
        float start = Time.unscaledTime;

        Assert.True(_w.RunUntil(() => _errors.Count > 0, maxFrames: 20000, frame: 0.1));

        Assert.EndsWith("error:下载超时", _errors.Single(), StringComparison.Ordinal);
        // The first request and two restarts.
        Assert.Equal(3, _w.Server.RequestCount("GameData/config.txt"));
        // Each of the three attempts waited a whole stall window.
        Assert.True(times[0] - start > 3 * DownRequest.STALL_SECONDS, $"failed after {times[0] - start} s");
        _w.Server.ReleaseStalls();
    }

    [Fact]
    public void A_timed_out_file_needs_the_full_window_and_one_frame_more()
    {
        DownRequest.STALL_SECONDS = 10f;
        var request = new DownRequest { resVO = new ResVO { name = "x", size = 1 } };
        request._lastProgress = 0.5f;
        // The window runs from this time: 1 + 10 = 11 seconds is still in time because the
        // comparison is strict, and one frame later counts as stalled.
        request._lastUpdateTime = 1f;

        Assert.False(DownRequest.IsStalled(1f + DownRequest.STALL_SECONDS, request._lastUpdateTime));
        Assert.True(DownRequest.IsStalled(1f + DownRequest.STALL_SECONDS + (float)UpdateWorld.Frame, request._lastUpdateTime));
    }

    [Fact]
    public void A_refused_script_bundle_marks_the_installation_for_repair_and_restarts()
    {
        // The script bundle is the one entry of both sites, so Entries[0] is sure to be the file
        // that gets the fault.
        ServerSite v1 = UpdateWorld.Site("1.0.0", (R + "LuaScript", "lua v1"));
        _w.Install(v1);
        ServerSite v2 = UpdateWorld.Site("1.0.1", (R + "LuaScript", "lua v2"));
        _w.Publish(v2);
        // The server sends a block of the right size that does not decode to the listed bytes.
        _w.Server.AddFault(v2.ServerPath(v2.Entries[0]), ResourceFault.Corrupt);

        Update();
        // Waits for the restart, since this bundle takes another way than the other refused files:
        // no error callback, but a marker file and a restart.
        Assert.True(_w.RunUntil(() => _w.Restarts > 0));

        Assert.True(_w.InstalledExists("FixGame.txt"));
        Assert.Empty(_errors);
    }
}

/// <summary>
/// The expected codes are written out here and not read from ResManager, so that changing a code
/// there makes the mapping test fail.
/// </summary>
internal static class SocketEventCodes
{
    public const string StampDns = "-10";
    public const string StampTimeout = "-9";
}
