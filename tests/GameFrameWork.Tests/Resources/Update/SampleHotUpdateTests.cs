/*
 * Runs the sample game's real scripts against a resource server and follows the hot update through
 * the lines they log. The constructor sets the content paths, resets the update singletons and
 * installs an empty version 1.0.0. A test then writes a site into the served folder if it needs
 * one, sets the server address, starts the game and runs frames until an expected line appears.
 * The address must be set before StartGame, because the scripts check the server during start-up.
 */
using System.Text;
using ContentBuilder;
using DevServer.Resources;
using Engine;
using GameFrameWork.Tests.Startup;
using GameFrameWork.Tests.Util;

namespace GameFrameWork.Tests.Resources.Update;

/// <summary>The sample game's own scripts check the resource server at start and run the hot update.</summary>
public sealed class SampleHotUpdateTests : IDisposable
{
    private readonly StartupScope _scope = new(new AppPackageScriptFiles());
    private readonly string _site = Path.Combine(Path.GetTempPath(), "sample-site-" + Guid.NewGuid().ToString("N"));
    private readonly ResourceServer _server;

    public SampleHotUpdateTests()
    {
        // The paths and directories have to be in place before the WriteFile calls below.
        Application.streamingAssetsPath = ContentFolder();
        PersistentFileUtil.SetRoots();
        PersistentFileUtil.InitDirectory();
        // Must come before the next three settings: it puts STALL_SECONDS back to 10 and clears
        // the text given to UnCompressFile, which would undo them.
        ResetUpdate();
        DecompressionAndWriteFileUtil.IdleSleepMs = 1;
        DownRequest.STALL_SECONDS = UpdateWorld.NoStall;
        UnCompressFile.instance.SetText("Raw");
        // An installed version 1.0.0 with an empty list, as the start-up's version configuration reads it.
        PersistentFileUtil.WriteFile("ABAsset/VersionTime.txt", "1.0.0");
        PersistentFileUtil.WriteFile("ABAsset/Version.txt", "{\"abList\":[],\"notABList\":[]}");
        Directory.CreateDirectory(_site);
        // The folder is still empty; tests write their site into it while the server is already
        // running.
        _server = ResourceServer.Start(_site);
    }

    public void Dispose()
    {
        _server.Dispose();
        ResetUpdate();
        _scope.Dispose();
        Directory.Delete(_site, recursive: true);
    }

    /// <summary>
    /// Runs before and after a test, because these singletons and static settings are shared by the
    /// whole process.
    /// </summary>
    private static void ResetUpdate()
    {
        DecompressionAndWriteFileUtil.ResetForTests();
        UpdateHooks.ResetForTests();
        ResManager.instance.ResetForTests();
        ResUpdate.instance.Init();
        ResUpdate.instance.ResetHotUpdateForTests();
        GameVersion.instance.ResetForTests();
        DownRequest.STALL_SECONDS = 10f;
        UnCompressFile.instance.SetText(null);
    }

    private static string ContentFolder() => GameFrameWork.Tests.Resources.SampleContent.RepositoryFolder();

    /// <summary>
    /// Looks through the lines logged so far before and between frames, so a line that is already
    /// there succeeds at once. The text therefore has to be one that earlier steps did not log.
    /// </summary>
    private bool Run(string line) =>
        FramesUntil.Run(() => _scope.Host.Lines.Any(l => l.Contains(line, StringComparison.Ordinal)), () => _scope.Host.RunFrame());

    private void StartGame()
    {
        // Loading the scene just begins the start-up; the wait lasts until the scripts have set
        // mainUpdate.
        SceneManager.LoadScene("Start");
        _scope.RunUntil(() => LuaManager.mainUpdate != null, "the hand-off of the sample game");
    }

    [Fact]
    public void The_scripts_fetch_newer_content_and_log_its_progress()
    {
        // 1.0.1 is newer than the installed 1.0.0, which triggers the update. The site has one
        // bundle and one plain file, hence the "/2 files" in the progress line.
        new ServerSite("1.0.1")
            .Bundle("Assets/ResourcesData/UI/Main", "ui.main.assetbundles", Encoding.UTF8.GetBytes("main v2"), zipped: false)
            .Plain("GameData/config.txt", Encoding.UTF8.GetBytes("config v2"))
            .Write(_site);
        ResManager.instance.resIPAddress = _server.BaseAddress;

        StartGame();

        Assert.True(Run("[HotUpdate] hot update complete"), string.Join("\n", _scope.Host.Lines));
        Assert.True(Run("[GameLuaMain] running the updated content"));
        Assert.Contains(_scope.Host.Lines, l => l.StartsWith("[HotUpdate] new content: ", StringComparison.Ordinal));
        Assert.Contains(_scope.Host.Lines, l => l.StartsWith("[HotUpdate] progress ", StringComparison.Ordinal) && l.EndsWith("/2 files", StringComparison.Ordinal));
        // A plain file ends up under the persistent folder at its own relative name.
        Assert.Equal("config v2", File.ReadAllText(Path.Combine(PersistentFileUtil.PERSISTENT_ASSETS_PATH, "GameData", "config.txt")));
    }

    [Fact]
    public void Current_content_and_a_failed_check_are_logged_and_the_failed_check_raises_the_update_alert()
    {
        // The same version as the installed one, so the check ends without a download.
        new ServerSite("1.0.0").Write(_site);
        ResManager.instance.resIPAddress = _server.BaseAddress;
        StartGame();
        Assert.True(Run("[HotUpdate] the content is current"));
        Assert.True(Run("[GameLuaMain] running the installed content"));

        // Added after the first check has passed, so that just the second one, started by hand
        // below, fails.
        _server.AddFault("VersionTime.txt", ResourceFault.Fail);
        _scope.Host.Eval("GameFrameWork.ResManager.instance.resIPAddress = '" + _server.BaseAddress + "'");
        _scope.Host.Eval("local H = require 'LuaScript/Update/HotUpdate.lua' H.Run(function() end)");
        Assert.True(Run("[HotUpdate] version check failed: version:HTTP/1.1 500 Internal Server Error"));
        Assert.True(Run("alert hotUpdateError: "));
        var alert = (GameAlert)WinsManager.instance.GetWin(GameAlert.WINDOW_PATH)!;
        Assert.True(WinsManager.instance.isWindowShowing(GameAlert.WINDOW_PATH));
        // The logged text must equal what the alert window shows, not merely contain it.
        Assert.Contains(_scope.Host.Lines, l => l == "alert hotUpdateError: " + alert.TxtContent!.text);
    }

    [Fact]
    public void Without_a_resource_server_the_installed_content_runs()
    {
        StartGame();

        Assert.True(Run("[HotUpdate] no resource server: the installed content is used"));
        // The server is running but its address was not given to ResManager, so an empty request
        // list shows that the scripts made no check.
        Assert.Empty(_server.Requests);
        // The writer's switch and the records are visible to the scripts.
        Assert.Equal(false, _scope.Host.Eval("return GameFrameWork.DecompressionAndWriteFileUtil.isNeedToDestory"));
        // Script numbers come back as doubles, so the 3 stored in the field is compared with 3.0.
        Assert.Equal(3.0, _scope.Host.Eval("local p = GameFrameWork.AsynProgressVO() p.allAsynNum = 3 return p.allAsynNum"));
    }
}
