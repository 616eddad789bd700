/*
 * Runs ObbHttpManager against a local server whose folder holds a configuration, a checksum list
 * and the expansion file. The configuration gives the download address, the list there gives the
 * checksum, and the file is fetched into a ".temp" file that is moved into place once it checks.
 * Most tests change one of these inputs or add a server fault, call RunDownload, and then read the
 * manager's flags, the files on disk and the console lines. The last tests cover the window's text
 * and its life cycle. Manager and addresses are static state, set by the constructor and put back
 * by Dispose.
 */
using System.Text;
using DevServer.Resources;
using Engine;
using GameFrameWork.Tests.Resources.Update;

namespace GameFrameWork.Tests.Install;

/// <summary>
/// The expansion-file download against the local resource server: configuration, checksum list,
/// resumable download with its checks and limits, the stop request, and the download window.
/// </summary>
public sealed class ExpansionFileTests : IDisposable
{
    /// <summary>
    /// The part after "main.12." repeats the identifier that the constructor sets. The two have to
    /// change together.
    /// </summary>
    private const string ObbName = "main.12.com.game.client.obb";

    private readonly UpdateWorld _w = new();
    private readonly byte[] _file = new byte[200_000];
    /// <summary>
    /// Field initialisers run before the constructor body, so this reads the identifier before the
    /// test replaces it.
    /// </summary>
    private readonly string _oldIdentifier = Application.identifier;

    public ExpansionFileTests()
    {
        Application.identifier = "com.game.client";
        AndroidBright.instance = null;
        Manager.ResetForTests();
        // The fixed seed gives the same bytes in each run. It has to come before WriteSite, which
        // takes both the checksum and the served file from this array.
        new System.Random(9).NextBytes(_file);
        WriteSite(Md5Hex.Of(_file));
        ObbHttpManager.ConfigAddress = _w.Base + "config/";
    }

    public void Dispose()
    {
        // Stops a download that may still be running before the manager is reset and the server
        // and folders it uses are disposed.
        Manager.StopObb();
        Manager.ResetForTests();
        ObbHttpManager.ConfigAddress = "";
        ObbHttpManager.MaxTryTime = 120;
        Application.identifier = _oldIdentifier;
        _w.Dispose();
    }

    private static ObbHttpManager Manager => ObbHttpManager.instance;

    private string FilePath => "cdn/" + ObbName;

    /// <summary>
    /// Writes the three server files. Passing another name leaves the list without a row for the
    /// expansion file, while the file itself is still served under ObbName.
    /// </summary>
    private void WriteSite(string hash, string? cdn = null, string name = ObbName)
    {
        Write("config/server.json", "{\"cdn\": \"" + (cdn ?? _w.Base + "cdn/") + "\"}");
        // The wanted row stands between a row of another file and a second row of the same name
        // with the hash "FF". The download checks only if the lookup goes by name and takes the
        // first match.
        Write("cdn/obb.json", "{\"md5\": [{\"name\": \"other.obb\", \"hash\": \"00\"}, {\"name\": \"" + name + "\", \"hash\": \"" + hash + "\"}, {\"name\": \"" + name + "\", \"hash\": \"FF\"}]}");
        File.WriteAllBytes(Path.Combine(_w.SiteRoot, "cdn", ObbName), _file);
    }

    private void Write(string relative, string text)
    {
        string file = Path.Combine(_w.SiteRoot, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    private string Installed => Path.Combine(PersistentFileUtil.PERSISTENT_ASSETS_PATH, ObbName);

    private string Partial => Installed + ".temp";

    private void RunDownload()
    {
        Assert.True(Manager.DoObb());
        // Both success and failure set exitGame, so the caller has to look at loadSuccess or
        // loadFail. A stopped download needs another wait.
        Assert.True(_w.RunUntil(() => Manager.exitGame), "the download did not end");
    }

    private int Lines(string text) => _w.World.Console.Count(m => m.Text == text);

    [Fact]
    public void With_the_built_in_resources_complete_nothing_is_fetched()
    {
        _w.World.Builtin("VersionTime.txt", "1.0.0");

        Assert.False(Manager.DoObb());

        Assert.True(Manager.loadSuccess);
        Assert.Empty(_w.Server.Requests);
    }

    [Fact]
    public void The_file_is_fetched_from_the_configured_address_checked_and_moved_into_place()
    {
        RunDownload();

        Assert.True(Manager.loadSuccess, Manager.errorString);
        Assert.False(Manager.loadFail);
        Assert.Equal(_file, File.ReadAllBytes(Installed));
        Assert.False(File.Exists(Partial));
        Assert.Equal(1f, Manager.progress);
        Assert.Equal(_file.Length, Manager.size);
        Assert.Empty(ObbHttpManager.TryNumDic);
        Assert.Equal(1, _w.Server.RequestCount("config/server.json"));
        Assert.Equal(1, _w.Server.RequestCount("cdn/obb.json"));
        Assert.Contains(_w.World.Console, m => m.Text == "下载成功 弹出提示");
    }

    [Fact]
    public void A_partial_file_is_resumed_from_its_end()
    {
        // The first 300 of the 200,000 bytes, as left by an interrupted transfer.
        File.WriteAllBytes(Partial, _file[..300]);

        RunDownload();

        // Only the rest of the file from byte 300 was appended: the whole file again would not check.
        Assert.True(Manager.loadSuccess, Manager.errorString);
        Assert.Equal(_file, File.ReadAllBytes(Installed));
        Assert.Equal(1, Lines("开始执行下载了---"));
    }

    [Fact]
    public void A_partial_file_that_is_whole_is_checked_without_a_download()
    {
        File.WriteAllBytes(Partial, _file);

        RunDownload();

        Assert.True(Manager.loadSuccess, Manager.errorString);
        // The line is logged when a transfer starts, so its absence shows that the file's length
        // alone was enough to go straight to the checksum.
        Assert.DoesNotContain(_w.World.Console, m => m.Text == "开始执行下载了---");
    }

    [Fact]
    public void A_file_with_another_checksum_is_deleted_and_the_download_fails()
    {
        WriteSite(Md5Hex.Of(new byte[] { 1 }));

        RunDownload();

        Assert.True(Manager.loadFail);
        Assert.False(Manager.loadSuccess);
        Assert.Equal(ObbHttpManager.Md5Mismatch, Manager.errorString);
        // The partial file has to go: it has full length, so the next run would check it again
        // without a download and fail in the same way.
        Assert.False(File.Exists(Partial));
        Assert.False(File.Exists(Installed));
    }

    [Theory]
    [InlineData("no configuration", ObbHttpManager.ConfigError)]
    [InlineData("a local folder as the address", ObbHttpManager.ConfigError)]
    [InlineData("no checksum of the file", ObbHttpManager.Md5ConfigError)]
    public void A_configuration_that_gives_no_address_or_checksum_fails_the_download(string problem, string message)
    {
        switch (problem)
        {
            case "no configuration":
                File.Delete(Path.Combine(_w.SiteRoot, "config", "server.json"));
                break;
            case "a local folder as the address":
                // An address that is a plain file path and not a web address counts as a
                // configuration error, even though the folder exists and holds the file.
                WriteSite(Md5Hex.Of(_file), cdn: _w.SiteRoot.Replace('\\', '/') + "/cdn/");
                break;
            default:
                WriteSite(Md5Hex.Of(_file), name: "main.13.other.obb");
                break;
        }

        RunDownload();

        Assert.True(Manager.loadFail);
        Assert.Equal(message, Manager.errorString);
        // The failure comes before the file's own address is used, even for a size query.
        Assert.Equal(0, _w.Server.RequestCount(FilePath));
        Assert.False(File.Exists(Installed));
    }

    [Fact]
    public void Failed_size_queries_are_repeated_and_the_count_starts_again_once_the_size_is_known()
    {
        // The first three queries fail and each logs one repeat. The fourth gets the size, and the
        // transfer then starts once.
        _w.Server.AddFault(FilePath, ResourceFault.NotFound, times: 3);

        RunDownload();

        Assert.True(Manager.loadSuccess, Manager.errorString);
        Assert.Equal(3, Lines("重新进行文件长度获取"));
        Assert.Equal(1, Lines("开始执行下载了---"));
    }

    [Fact]
    public void Twenty_one_size_queries_without_a_size_fail_the_download()
    {
        _w.Server.AddFault(FilePath, ResourceFault.NotFound);

        RunDownload();

        Assert.True(Manager.loadFail);
        Assert.StartsWith(ObbHttpManager.SizeError + "The remote server returned an error: (404)", Manager.errorString);
        Assert.Equal(21, Lines("重新进行文件长度获取"));
    }

    [Fact]
    public void Failed_attempts_resume_until_the_address_has_failed_too_often()
    {
        ObbHttpManager.MaxTryTime = 3;
        // DowLoadFile is called directly, without the configuration and size steps, so the test
        // supplies the size and checksum they would have found. This also keeps size queries out
        // of the request count below, as they go to the same address.
        Manager.size = _file.Length;
        Manager.fileMd5 = Md5Hex.Of(_file);
        _w.Server.AddFault(FilePath, ResourceFault.Fail);
        string url = _w.Base + FilePath;

        Manager.DowLoadFile(url, Partial);

        Assert.True(Manager.loadFail);
        Assert.StartsWith(ObbHttpManager.LoadErrorPrefix + "The remote server returned an error: (500)", Manager.errorString);
        // One failure is counted, three more raise the count to 4, the fifth finds it above 3.
        Assert.Equal(5, _w.Server.RequestCount(FilePath));
        Assert.Equal(4, ObbHttpManager.TryNumDic[url]);
    }

    [Fact]
    public void A_stop_during_the_transfer_keeps_the_partial_file_and_sets_neither_end()
    {
        // The server sends half of the file and then nothing: the stop is seen at the next chunk, or
        // when the stalled read gives up.
        _w.Server.AddFault(FilePath, ResourceFault.Stall);
        Assert.True(Manager.DoObb());
        // Waits for the first bytes, so that the stop falls inside the transfer and there is a
        // partial file to keep.
        Assert.True(_w.RunUntil(() => Manager.progress > 0), "the transfer did not begin");

        Manager.StopObb();
        Assert.True(_w.RunUntil(() => Lines(ObbHttpManager.StoppedLine) > 0), "the download did not stop");

        Assert.False(Manager.loadSuccess);
        Assert.False(Manager.loadFail);
        long kept = new FileInfo(Partial).Length;
        Assert.InRange(kept, 1, _file.Length - 1);
        // The kept bytes must be an exact beginning of the file, because a later run appends to
        // them from that position.
        Assert.Equal(_file[..(int)kept], File.ReadAllBytes(Partial));
        Assert.False(File.Exists(Installed));
    }

    /// <summary>
    /// Megabytes are bytes / 1,048,576, cut off and not rounded: 5,000,000 gives 4 and 42 percent
    /// of it gives 2. The speed counts in units of 1,024 bytes a second: the remaining 2,900,000
    /// bytes are about 2,832 units, which at 100 take 28 seconds. At speed 0 or when finished there
    /// is no time, and without a size there is no text.
    /// </summary>
    [Theory]
    [InlineData(5_000_000L, 42f, 100, false, "2MB / 4MB     (Time remaining: 00:00:28)")]
    [InlineData(5_000_000L, 42f, 0, false, "2MB / 4MB")]
    [InlineData(5_000_000L, 42f, 100, true, "2MB / 4MB")]
    [InlineData(50_000_000L, 0f, 1, false, "0MB / 47MB     (Time remaining: 13:33:48)")]
    [InlineData(0L, 42f, 100, false, "")]
    public void The_window_shows_megabytes_and_the_time_remaining(long size, float percent, int speed, bool finished, string text)
    {
        Assert.Equal(text, ObbDownWin.SizeText(size, percent, speed, finished));
    }

    [Fact]
    public void The_window_is_shown_by_the_start_up_check_and_restarts_the_process_after_a_success()
    {
        int restarts = 0;
        ResourceHooks.restartProcess = () => restarts++;
        var root = new GameObject("UI Root");
        var content = new GameObject("ObbContent");
        content.transform.SetParent(root.transform, false);
        ObbDownWin window = content.AddComponent<ObbDownWin>();
        // Hidden first, so that the activeSelf check below proves that NeedLoadObb itself showed
        // the window.
        content.SetActive(false);

        Assert.False(Manager.NeedLoadObb(null!));
        Assert.True(content.activeSelf);
        Assert.Same(window, Manager.obbWin);
        Manager.loadSuccess = true;
        _w.Frames(1);
        Assert.Equal(1, restarts);
        // The window clears the flag when it restarts the process, so that the same success does
        // not ask for a restart again in a later frame.
        Assert.False(Manager.loadSuccess);

        Manager.CloseObbDown();
        _w.Frames(1);
        // The variable still holds a reference. It is the object's conversion to bool that gives
        // false once the object is destroyed, which is why a frame is run first.
        Assert.False(content);
        Assert.Null(Manager.obbWin);
    }
}
