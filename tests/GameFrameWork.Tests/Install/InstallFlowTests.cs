/*
 * Runs first-run installs through DecompressPackage on a manual clock and checks the files,
 * reports, alerts, progress and tips that result. A test starts from a fresh InstallWorld, changes
 * it where needed (free space, package index, text hook, copies the test answers itself), calls
 * StartInstall and then advances time with Frames, RunUntil or RunToEnd. The clock stands still
 * between those calls, so a check can sit at an exact point of the install. The world works
 * through static hooks and singletons, so two worlds must not be live at once, and disposing one
 * puts the defaults back.
 */
using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using GameFrameWork.Tests.Resources;

namespace GameFrameWork.Tests.Install;

/// <summary>The first-run install from the decision to the completion, with its progress, tips, reports and alerts.</summary>
public sealed class InstallFlowTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test case, theory rows included, so
    /// installs do not share a world. The default world packs two archives, and counts such as
    /// "0/2" or two first copies rest on that.
    /// </summary>
    private readonly InstallWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_first_start_installs_every_packed_bundle_and_writes_the_installed_version_files()
    {
        Assert.False(File.Exists(Path.Combine(_world.AppPackage, "ABAsset", _world.PackedRows[0].guidName)));
        DecompressPackage install = _world.StartInstall();
        // StartInstall runs no frame, so the install has entered its copy state but has neither
        // called back nor registered a bundle.
        Assert.Equal(0, _world.Completed);
        Assert.Equal(DecompressPackage.STATE_COPY_STREAMING_BEGIN, install.state);
        Assert.Null(GameVersion.instance.GetCurResVO(_world.PackedRows[0].pathName));

        _world.RunToEnd();

        Assert.Equal(1, _world.Completed);
        Assert.Empty(_world.Alerts);
        Assert.Equal(new List<string>(), _world.MissingOrWrong());
        Assert.Empty(_world.Leftovers());
        // The pattern matches both the copied archives (ABAsset.pkglzma_N) and the decoded pieces
        // (ABAsset.pkg_N), so neither may outlive the install.
        Assert.Empty(Directory.GetFiles(_world.Data, "ABAsset.pkg*"));
        Assert.Equal("1.0.0", _world.InstalledText("ABAsset/VersionTime.txt"));
        Assert.Equal(_world.Build.resourceList, _world.InstalledText("ABAsset/Version.txt"));
        PackageDecompress list = JsonUtility.FromJson<PackageDecompress>(_world.InstalledText("ABAsset/PackageVersion.txt"))!;
        Assert.Equal(_world.PackedRows.Select(r => r.pathName).OrderBy(p => p), list.data!.Select(r => r.pathName).OrderBy(p => p));
        // The installed list keeps just the path names; hash, MD5, size and the dynamic flag stay
        // at their defaults.
        Assert.All(list.data!, row => Assert.Equal(("", "", 0, false), (row.abHash, row.md5, row.size, row.dynamic)));
        // The version model and the installed list now hold the packed bundles.
        Assert.NotNull(GameVersion.instance.GetCurResVO(_world.PackedRows[0].pathName));
        Assert.Contains(_world.PackedRows[0].pathName, ResUpdate.instance.resText.text);
        _world.Frames();
        // A destroyed engine object converts to false, so one frame after the end the installer
        // must be gone.
        Assert.False(install);
        Assert.Empty(_world.Errors);
    }

    [Fact]
    public void The_install_reports_its_stages_in_order_and_ends_with_the_completion_progress()
    {
        _world.StartInstall();
        _world.RunToEnd();

        string[] types = _world.Reports.Select(r => (string)r["type"]!).ToArray();
        Assert.Equal(new[] { "1", "10", "11" }, types);
        Assert.False(_world.Reports[0].ContainsKey("lowSDCardUse"));
        Assert.Equal(_world.Free, _world.Reports[0]["AvailableSize"]);
        Assert.Equal(0L, _world.Reports[1]["DecompressStart"]);
        Assert.IsType<long>(_world.Reports[2]["DecompressFinish"]);

        // Arguments 0, 1 and 3 of the progress event are the stage, the value and a flag. Stage 6
        // covers the copying and stage 7 the unpacking.
        List<(int Stage, float Value, bool Flag)> progress = _world.Progress.Select(a => ((int)a[0]!, (float)a[1]!, (bool)a[3]!)).ToList();
        int copyDone = progress.IndexOf((6, 1f, false));
        // IndexOf gives -1 when the event is missing and 0 when it comes first, so this asks for
        // the event and for at least one earlier copy progress.
        Assert.True(copyDone > 0);
        Assert.All(progress.Take(copyDone), p => Assert.Equal(6, p.Stage));
        Assert.Equal((7, 0f, true), progress[copyDone + 1]);
        // The completion event drops back to 0.01 instead of ending at 1, which is why the range
        // check below leaves out the last entry.
        Assert.Equal((7, 0.01f, true), progress[^1]);
        Assert.All(progress.Skip(copyDone + 2).SkipLast(1), p => Assert.True(p.Stage == 7 && p.Value >= 0.01f && p.Value <= 1.0101f));
        Assert.Contains("<loading1>0", _world.Tips);
        Assert.Contains("<loading2>", _world.Tips);
        Assert.Equal(" ", _world.Tips[^1]);
    }

    [Fact]
    public void The_start_up_windows_tip_counts_the_archives_copied_then_the_files_unpacked_until_the_install_ends()
    {
        // Replaces the world's hook, whose "<key>" texts have no placeholders for these two keys.
        // Here [&0&] receives the number done and [&1&] the total.
        UpdateHooks.getResourcesLanguage = key => key switch
        {
            "loading1" => "Installing game files: [&0&]/[&1&]",
            "loading2" => "Unpacking: [&0&]/[&1&]",
            _ => "<" + key + ">",
        };
        var window = new GameObject("GameStartContent").AddComponent<GameStartProgress>();
        UILabel tip = new GameObject("Tip").AddComponent<UILabel>();
        window.loaingTip = tip.gameObject.AddComponent<XUILocalize>();
        _world.Frames();
        _world.StartInstall();
        var shown = new List<string>();
        // The condition also does the recording: RunUntil evaluates it before each frame and once
        // more at the end. A text replaced within the same frame is therefore not seen.
        _world.RunUntil(() =>
        {
            if (shown.Count == 0 || shown[^1] != tip.text)
            {
                shown.Add(tip.text);
            }
            return _world.Completed > 0;
        }, "the end of the install");

        // The last copy's count gives way to the unpacking in the same frame.
        Assert.Equal(new[] { "Installing game files: 0/2", "Installing game files: 1/2" },
            shown.Where(t => t.StartsWith("Installing", StringComparison.Ordinal)));
        int files = DecompressPackageFileManager.instance.data.Count;
        // With more than two files, the unpacking total cannot be mistaken for the two archives.
        Assert.True(files > 2);
        // Splitting "Unpacking: 5/9" at spaces and slashes gives "Unpacking:", "5" and "9", so
        // element 1 is the number done.
        int[] unpacked = shown.Where(t => t.StartsWith("Unpacking", StringComparison.Ordinal))
            .Select(t => int.Parse(t.Split(' ', '/')[1], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.True(unpacked.Length >= 2, string.Join(" | ", shown));
        Assert.Equal(unpacked.OrderBy(n => n), unpacked);
        Assert.Equal("Unpacking: " + files + "/" + files, shown[^2]);
        // The tip goes blank only when the install has ended.
        Assert.Equal(" ", shown[^1]);
        // The first entry is left out because the tip may still be blank before the install sets
        // it, and the last because it is the blank checked above.
        Assert.DoesNotContain(shown.Skip(1).SkipLast(1), string.IsNullOrWhiteSpace);
    }

    [Fact]
    public void A_second_start_installs_nothing_and_calls_back_at_once()
    {
        _world.StartInstall();
        _world.RunToEnd();
        // Clearing here makes the empty check below speak for the second start alone.
        _world.Reports.Clear();

        _world.StartInstall();

        // No frame ran since the second StartInstall, so the callback was made inside DoDecompress
        // itself.
        Assert.Equal(2, _world.Completed);
        Assert.Empty(_world.Reports);
        Assert.Equal(DecompressPackage.STATE_NONE, DecompressPackage.instance!.state);
    }

    [Fact]
    public void Without_a_package_index_or_in_resources_mode_the_callback_runs_at_once_and_nothing_is_touched()
    {
        File.Delete(Path.Combine(_world.AppPackage, "Resources", "PackageFileInfo.txt"));
        _world.StartInstall();
        Assert.Equal(1, _world.Completed);
        Assert.Contains(_world.Lines, l => l.Contains(DecompressPackageFileManager.MissingIndex, StringComparison.Ordinal));

        PredefineUtil.SetForTests(true, true, false);
        var go = new GameObject(DecompressPackage.OBJECT_NAME);
        // The callback adds an empty table to Reports as its marker. Reports was not cleared, so a
        // single entry proves that the callback ran once and that neither start sent a report of
        // its own.
        go.AddComponent<DecompressPackage>().DoDecompress(() => _world.Reports.Add(new Hashtable()));
        Assert.Single(_world.Reports);
        Assert.Empty(Directory.GetFiles(_world.Data, "ABAsset.pkglzma*"));
    }

    [Fact]
    public void A_second_call_during_an_install_only_replaces_the_callback()
    {
        DecompressPackage install = _world.StartInstall();
        int second = 0;
        install.DoDecompress(() => second++);
        _world.RunUntil(() => second > 0, "the replaced callback");

        // The first callback is dropped, not chained: it counts 0 while its replacement counts 1.
        Assert.Equal((0, 1), (_world.Completed, second));
        Assert.Single(_world.Reports, r => (string)r["type"]! == "1");
    }

    /// <summary>
    /// The rows sit on both sides of the limits. From 500 MB (524,288,000 bytes) up to one byte
    /// below 800 MB there is one job, and from 800 MB up to one byte below 1.5 GB there are two.
    /// From 1.5 GB the processors decide: 1 or 2 give two jobs, 3 give three, 8 give four.
    /// </summary>
    [Theory]
    [InlineData(524_288_000L, 8, 1)]
    [InlineData(838_860_799L, 8, 1)]
    [InlineData(838_860_800L, 8, 2)]
    [InlineData(1_610_612_735L, 8, 2)]
    [InlineData(1_610_612_736L, 1, 2)]
    [InlineData(1_610_612_736L, 2, 2)]
    [InlineData(1_610_612_736L, 3, 3)]
    [InlineData(1_610_612_736L, 8, 4)]
    public void Free_space_and_processors_choose_the_decode_jobs(long free, int processors, int jobs)
    {
        Assert.Equal(jobs, DecompressPackage.JobsFor(free, processors));
    }

    [Fact]
    public void With_enough_free_space_for_one_job_the_install_runs_and_its_tip_says_so()
    {
        // Exactly 500 MB is still enough; the next test shows that one byte less is refused.
        _world.Free = 524_288_000L;
        DecompressPackage install = _world.StartInstall();
        _world.RunToEnd();

        Assert.Equal(1, install.maxThread);
        Assert.Equal(1, _world.Completed);
        Assert.Contains("<loading2>,<loading12>", _world.Tips);
        Assert.False(_world.Reports[0].ContainsKey("lowSDCardUse"));
    }

    [Theory]
    [InlineData(524_287_999L)]
    [InlineData(-1L)]
    public void Too_little_free_space_raises_the_alert_and_copies_nothing(long free)
    {
        _world.Free = free;
        DecompressPackage install = _world.StartInstall();
        // Ten frames give a repeated alert time to show up, so the single alert below means it is
        // raised once and not per frame.
        _world.Frames(10);

        Assert.Equal(0, _world.Completed);
        (string content, string button, Action<object?> click) = Assert.Single(_world.Alerts);
        Assert.Equal(("<loading4 500MB>", "<loading5>"), (content, button));
        Assert.Equal(0, _world.Reports[0]["lowSDCardUse"]);
        Assert.Equal(free, Assert.Single(_world.Reports, r => r.ContainsKey("unenough"))["unenough"]);
        Assert.Equal("17", _world.Reports[^1]["type"]);
        Assert.Empty(Directory.GetFiles(_world.Data, "ABAsset.pkglzma*"));
        // The state stays at the start of copying and does not turn into the copy error, because
        // the space check stops the install before a copy is requested.
        Assert.Equal(DecompressPackage.STATE_COPY_STREAMING_BEGIN, install.state);
        Assert.All(_world.Progress, p => Assert.Equal((6, 0f), ((int)p[0]!, (float)p[1]!)));

        // The alert's action quits even when handed null, whereas ClickAlertBtn(null) does
        // nothing, as the last test shows.
        click(null);
        Assert.Equal(1, _world.Quits);
    }

    /// <summary>
    /// The first value picks the branch of the switch in the test below. "split" is handled by the
    /// default branch, so a new or misspelt name would also end up there.
    /// </summary>
    public static TheoryData<string, string, string> FailedInstalls => new()
    {
        // what fails, the alert's start-up text key, the text shown
        { "free space", "loading4", "<loading4 500MB>" },
        { "copy", "loading6", "<loading6>" },
        { "decode", "loading7", "<loading7>" },
        { "split", "loading8", "<loading8>" },
    };

    [Theory]
    [MemberData(nameof(FailedInstalls))]
    public void The_alert_of_a_failed_install_is_logged_as_an_error_with_its_key_and_text(string failure, string key, string text)
    {
        switch (failure)
        {
            case "free space":
                _world.Free = 1;
                break;
            case "copy":
                // The index still lists this archive, so its copy keeps failing until the retries
                // are used up.
                File.Delete(Path.Combine(_world.AppPackage, "ABAsset.pkglzma_1"));
                break;
            case "decode":
                // An archive whose piece the index does not know cannot be decoded.
                _world.EditIndex(index => EditJson(index, root => root["packgeInfo"]!.AsObject().Remove("ABAsset.pkg_0")));
                break;
            default:
                // A piece whose first file does not start at offset 0 cannot be split.
                _world.EditIndex(index => EditJson(index, root =>
                {
                    JsonObject files = root["fileInfo"]!.AsObject();
                    files.First(f => f.Value!["parentName"]!.GetValue<string>() == "ABAsset.pkg_0").Value!["startIndex"] = 1;
                }));
                break;
        }

        _world.StartInstall();
        _world.RunToEnd();
        // RunToEnd stops at the first alert; these extra frames would reveal a second one.
        _world.Frames(3);

        Assert.Equal(text, Assert.Single(_world.Alerts).Content);
        Assert.Single(_world.Errors, e => e == "alert " + key + ": " + text);
    }

    /// <summary>
    /// Parses the index, lets the caller change it in place and writes it back. The rest of the
    /// index stays valid, so the test fails for the one defect it plants.
    /// </summary>
    private static string EditJson(string text, Action<JsonObject> change)
    {
        JsonObject root = JsonNode.Parse(text)!.AsObject();
        change(root);
        return root.ToJsonString();
    }

    [Fact]
    public void A_copy_with_the_right_length_but_an_error_text_is_retried()
    {
        ScriptedJavaContext java = _world.UseScriptedCopies();
        _world.StartInstall();
        _world.RunUntil(() => java.Copies.Count == 2, "the first two copies");

        (string source, string target) = java.Copies[0];
        // Answer copies the file before it sends the message, so the length is right and the error
        // stack alone makes this copy count as failed.
        ScriptedJavaContext.Answer(_world.Bridge, source, target, errorStack: "at Copy()");
        _world.Frames(2);

        Assert.Equal(3, java.Copies.Count);
        // The retry asks for the same source and target again, and the file delivered by the
        // failed attempt has been deleted by then.
        Assert.Equal((source, target), java.Copies[2]);
        Assert.False(File.Exists(target));
        string error = Assert.Single(_world.ErrorReports);
        Assert.Contains("StreamingCopy 长度 比对不一致 进行尝试 第: 1次重试", error);
        Assert.Contains(",堆栈 at Copy()", error);
    }

    [Fact]
    public void With_three_archives_the_ninth_failed_copy_raises_the_copy_alert_once()
    {
        // Both worlds set the same statics, so the default one must go before the second is built.
        // xUnit disposes this class later, so Dispose runs twice on that world; its missing folder
        // then raises an IOException, which Dispose swallows.
        _world.Dispose();
        using var world = new InstallWorld(archives: 3);
        ScriptedJavaContext java = world.UseScriptedCopies();
        DecompressPackage install = world.StartInstall();
        world.RunUntil(() => java.Copies.Count == 2, "the first copies");
        Assert.Equal(3, install.packageCount);

        // The budget is three failures per archive, so nine here. Two copies start at once and
        // each failure before the ninth requests one more: 3 requests after the first failure, 10
        // after the eighth, and still 10 after the ninth.
        for (int failure = 1; failure <= 9; failure++)
        {
            (string source, string target) = java.Copies[^1];
            ScriptedJavaContext.Answer(world.Bridge, source, target, copy: false);
            world.Frames(2);
            Assert.Equal(failure < 9 ? 2 + failure : 10, java.Copies.Count);
        }

        Assert.Equal(DecompressPackage.STATE_COPY_STREAMING_ERROR, install.state);
        world.Frames(5);
        (string content, _, Action<object?> click) = Assert.Single(world.Alerts);
        Assert.Equal("<loading6>", content);
        click(null);
        Assert.Equal(1, world.Quits);
        Assert.Equal(0, world.Completed);
    }

    [Fact]
    public void After_a_disk_full_failure_the_alert_carries_its_text_and_the_report_is_sent_once()
    {
        ScriptedJavaContext java = _world.UseScriptedCopies();
        DecompressPackage install = _world.StartInstall();
        _world.RunUntil(() => java.Copies.Count == 2, "the first copies");
        // Six failures use up the budget of two archives. The installer recognises the full disk
        // by the message text, which adds the loading13 text to the alert.
        for (int i = 0; i < 6; i++)
        {
            (string source, string target) = java.Copies[^1];
            ScriptedJavaContext.Answer(_world.Bridge, source, target, copy: false, errorMessage: "Disk full. Path " + target);
            _world.Frames(2);
        }
        _world.Frames(5);

        Assert.True(install.diskFull);
        Assert.Equal("<loading6><loading13>", Assert.Single(_world.Alerts).Content);
        Assert.Single(_world.Reports, r => r.ContainsKey("disFull"));
        // Disk-full failures are retried but not reported as error texts.
        Assert.Empty(_world.ErrorReports);
    }

    [Fact]
    public void A_copy_that_never_answers_times_out_into_the_copy_error()
    {
        ScriptedJavaContext java = _world.UseScriptedCopies();
        // At 0.1 s a frame, a time-out takes about 20 frames. Even six in a row need about 120,
        // within the limit of 200 below. The field is static, and the world's Dispose sets it back
        // to 60.
        DecompressPackage.CopyTimeOut = 2f;
        DecompressPackage install = _world.StartInstall();
        _world.RunUntil(() => java.Copies.Count == 2, "the first copies");

        _world.RunUntil(() => install.state == DecompressPackage.STATE_COPY_STREAMING_ERROR, "the copy time-out", limit: 200);
        // The error state comes first, and the alert needs this further frame.
        _world.Frames();

        // Two copies at first, then one again after each of the first five of the six failures the budget allows.
        Assert.Equal(7, java.Copies.Count);
        Assert.Equal("<loading6>", Assert.Single(_world.Alerts).Content);
        Assert.Contains(_world.ErrorReports, e => e.Contains("StreamingCopy 超时", StringComparison.Ordinal));
    }

    [Fact]
    public void A_copy_result_the_install_is_not_waiting_for_is_not_counted()
    {
        ScriptedJavaContext java = _world.UseScriptedCopies();
        DecompressPackage install = _world.StartInstall();
        _world.RunUntil(() => java.Copies.Count == 2, "the first copies");
        (string source, string target) = java.Copies[0];

        ScriptedJavaContext.Answer(_world.Bridge, source, target);
        // This repeats an answer already counted, and the next one names an archive that is not in
        // the index. Counting either would bring the total to two while the second archive is
        // still missing. The unknown one passes copy: false because there is no such file to copy.
        ScriptedJavaContext.Answer(_world.Bridge, source, target);
        ScriptedJavaContext.Answer(_world.Bridge, "ABAsset.pkglzma_9", target, copy: false);
        _world.Frames(4);

        Assert.Equal(DecompressPackage.STATE_COPY_STREAMING_BEGIN, install.state);
        Assert.Equal(2, _world.Lines.Count(l => l.StartsWith("StreamingCopy: ignored a copy result", StringComparison.Ordinal)));
        ScriptedJavaContext.Answer(_world.Bridge, java.Copies[1].Source, java.Copies[1].Target);
        _world.RunToEnd();
        Assert.Equal(1, _world.Completed);
        Assert.Equal(new List<string>(), _world.MissingOrWrong());
    }

    [Fact]
    public void An_index_with_files_but_no_archives_ends_in_the_copy_error()
    {
        // Keeps the real file list but empties the archive list. Having no archives must not pass
        // for having copied them all.
        _world.EditIndex(text =>
        {
            using JsonDocument index = JsonDocument.Parse(text);
            string files = index.RootElement.GetProperty("fileInfo").GetRawText();
            return "{\"fileInfo\":" + files + ",\"packgeInfo\":{}}";
        });
        DecompressPackage install = _world.StartInstall();
        _world.Frames(3);

        Assert.Equal(DecompressPackage.STATE_COPY_STREAMING_ERROR, install.state);
        Assert.Equal("<loading6>", Assert.Single(_world.Alerts).Content);
        Assert.Contains(_world.Errors, e => e.Contains("no archive", StringComparison.Ordinal));
    }

    /// <summary>
    /// An index that is present but unreadable is an error and makes no callback, unlike a missing
    /// index, which calls back at once. A missing "fileInfo" gets the same message as one of the
    /// wrong type.
    /// </summary>
    [Theory]
    [InlineData("not json", "not a JSON object")]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("{\"fileInfo\": [], \"packgeInfo\": {}}", "\"fileInfo\" is not an object")]
    [InlineData("{\"packgeInfo\": {}}", "\"fileInfo\" is not an object")]
    [InlineData("{\"fileInfo\": {}, \"packgeInfo\": 3}", "\"packgeInfo\" is not an object")]
    public void An_index_the_package_carries_but_that_cannot_be_read_ends_in_the_install_error(string text, string why)
    {
        // EditIndex also resets the index manager, so the install reads the new text and not one
        // loaded earlier.
        _world.EditIndex(_ => text);
        DecompressPackage install = _world.StartInstall();
        _world.Frames(3);

        Assert.Equal(DecompressPackage.STATE_DECOMPRESS_ERROR, install.state);
        Assert.Equal("<loading8>", Assert.Single(_world.Alerts).Content);
        Assert.Contains(_world.Errors, e => e.StartsWith("PackageFileInfo", StringComparison.Ordinal) && e.Contains(why, StringComparison.Ordinal));
        Assert.Contains(why, string.Concat(_world.ErrorReports));
        Assert.Equal(0, _world.Completed);
        Assert.Empty(Directory.GetFiles(_world.Data, "ABAsset.pkglzma*"));
    }

    [Fact]
    public void Eleven_queued_error_texts_give_one_report_of_ten_then_one_of_the_last()
    {
        // These copies are left unanswered, so the install stays in its copying stage and adds no
        // error texts of its own to the queue.
        _world.UseScriptedCopies();
        DecompressPackage install = _world.StartInstall();
        for (int i = 1; i <= 11; i++)
        {
            install.UpLoadErrorMessage("text " + i);
        }

        // Each frame sends one report with at most ten queued texts: texts 1 to 10 go out in the
        // first and text 11 in the second. A report has one version prefix, and each text ends
        // with a line break.
        _world.Frames();
        _world.Frames();

        List<string> reports = _world.ErrorReports;
        Assert.Equal(2, reports.Count);
        Assert.Equal("version:1.0.0,ERROR:" + string.Concat(Enumerable.Range(1, 10).Select(i => "text " + i + "\n")), reports[0]);
        Assert.Equal("version:1.0.0,ERROR:text 11\n", reports[1]);
    }

    [Fact]
    public void The_alert_button_quits_only_for_the_installers_own_click_parameters()
    {
        // DoDecompress is not called, so the button must work without an install under way.
        var go = new GameObject(DecompressPackage.OBJECT_NAME);
        DecompressPackage install = go.AddComponent<DecompressPackage>();
        int closed = 0;
        ResourceHooks.destoryAlertWindow = () => closed++;

        // Neither value is one of the installer's own parameters, so the click may neither quit
        // nor close the window. Each of the four below does both once, hence (4, 4).
        install.ClickAlertBtn("checkDll");
        install.ClickAlertBtn(null);
        Assert.Equal((0, 0), (_world.Quits, closed));
        foreach (string param in new[] { "SDCardNotEnough", "streaming", "lzma", "decompress" })
        {
            install.ClickAlertBtn(param);
        }
        Assert.Equal((4, 4), (_world.Quits, closed));
    }
}
