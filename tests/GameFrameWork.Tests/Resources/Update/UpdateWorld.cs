using System.Text;
using ContentBuilder;
using DevServer.Resources;
using Engine;
using GameFrameWork;
using GameFrameWork.Tests.Util;

namespace GameFrameWork.Tests.Resources.Update;

/// <summary>
/// A resource world with an engine on a manual clock, the local resource server on 127.0.0.1 serving
/// a temporary folder, and every downloader, writer and hot-update singleton reset with fast
/// settings. Bundles whose path contains "Raw" are stored unzipped, every other bundle zipped.
/// </summary>
internal sealed class UpdateWorld : IDisposable
{
    /// <summary>The frame length the tests run.</summary>
    public const double Frame = 0.05;

    public const string NoCompress = "Raw";

    /// <summary>A stall time-out no test reaches by accident.</summary>
    public const float NoStall = 1e9f;

    private readonly ResourceWorld _world = new();

    public UpdateWorld()
    {
        SiteRoot = Path.Combine(_world.Persistent, "..", "site");
        Directory.CreateDirectory(SiteRoot);
        Clock = new ManualClock();
        Loop = new EngineLoop(Clock, new NullBackend());
        Time.maximumDeltaTime = 1000f;
        ResetSingletons();
        DecompressionAndWriteFileUtil.IdleSleepMs = 1;
        DynamicDownManager.IdleSleepMs = 1;
        DynamicDownManager.RetrySleepMs = 1;
        // Real transfers may take many frames of the manual clock on a loaded machine: no stall
        // unless a test asks for one.
        DownRequest.STALL_SECONDS = NoStall;
        UnCompressFile.instance.SetText(NoCompress);
        PersistentFileUtil.InitDirectory();
        UpdateHooks.sendReport = r => Reports.Add(r);
        UpdateHooks.sendDownSpeedReport = t => SpeedReports.Add(t);
        UpdateHooks.restartGame = () => Restarts++;
        UpdateHooks.callAlertWindow = (content, button, click) => Alerts.Add(content);
        Server = ResourceServer.Start(SiteRoot);
        EventManager.instance.Init();
        Loop.RunFrame(Frame);
    }

    public ManualClock Clock { get; }

    public EngineLoop Loop { get; }

    public ResourceServer Server { get; }

    public string SiteRoot { get; }

    public string Base => Server.BaseAddress;

    public ResourceWorld World => _world;

    public List<System.Collections.Hashtable> Reports { get; } = new();

    public List<string> SpeedReports { get; } = new();

    public List<string> Alerts { get; } = new();

    public int Restarts { get; private set; }

    /// <summary>A content version to install or publish: bundles and plain files of a few bytes.</summary>
    public static ServerSite Site(string stamp, params (string Path, string Text)[] files)
    {
        var site = new ServerSite(stamp);
        foreach ((string path, string text) in files)
        {
            byte[] bytes = Encoding.UTF8.GetBytes(text + new string('.', 64));
            if (path.StartsWith("Assets/", StringComparison.Ordinal) || path == "ABAsset")
            {
                string guid = path == "ABAsset" ? "ABAsset" : path.Replace('/', '.').Replace("Assets.ResourcesData.", "", StringComparison.Ordinal).ToLowerInvariant() + ".assetbundles";
                site.Bundle(path, guid, bytes, zipped: !path.Contains(NoCompress, StringComparison.Ordinal));
            }
            else
            {
                site.Plain(path, bytes);
            }
        }
        return site;
    }

    /// <summary>The server serves this version from now on.</summary>
    public void Publish(ServerSite site) => site.Write(SiteRoot);

    /// <summary>Installs a version as if a finished update had placed it: files, list, stamp and the tables.</summary>
    public void Install(ServerSite site)
    {
        foreach (ServerSite.Entry e in site.Entries)
        {
            string relative = e.IsPlain ? e.PathName : "ABAsset/" + e.GuidName;
            string full = _world.PersistentPath(relative);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, e.Content);
        }
        string list = site.ListJson();
        _world.Installed("ABAsset/Version.txt", list);
        _world.Installed("ABAsset/VersionTime.txt", site.Stamp);
        GameVersion.instance.curVersionTime = site.Stamp;
        GameVersion.instance.oldVersionTime = site.Stamp;
        ResUpdate.instance.InitPersistentVersionData(list);
        GameVersion.instance.InitCurVersionVO(list);
    }

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds; false when it still does not after the wall-time
    /// limit (or <paramref name="maxFrames"/>). Real transfers and the writer run on other threads.
    /// </summary>
    public bool RunUntil(Func<bool> done, int maxFrames = int.MaxValue, double frame = Frame) =>
        FramesUntil.Run(done, () => Loop.RunFrame(frame), maxFrames);

    /// <summary>Runs exactly <paramref name="count"/> frames.</summary>
    public void Frames(int count, double frame = Frame) => Loop.RunFrames(count, frame);

    public string InstalledText(string relative) => _world.InstalledText(relative);

    public byte[] InstalledBytes(string relative) => File.ReadAllBytes(_world.PersistentPath(relative));

    public bool InstalledExists(string relative) => File.Exists(_world.PersistentPath(relative));

    /// <summary>The installed list's rows whose file is missing or has another MD5 (on-demand rows may lack their file).</summary>
    public List<string> Mismatches()
    {
        var bad = new List<string>();
        Serialization list = JsonUtility.FromJson<Serialization>(InstalledText("ABAsset/Version.txt"))!;
        foreach (GameVersionABVO row in list.abList!)
        {
            Check("ABAsset/" + row.guidName, row.md5, row.dynamic, row.pathName, bad);
        }
        foreach (GameVersionNotABVO row in list.notABList!)
        {
            Check(row.pathName, row.md5, row.dynamic, row.pathName, bad);
        }
        return bad;
    }

    public void Dispose()
    {
        Server.Dispose();
        ResetSingletons();
        Loop.Dispose();
        _world.Dispose();
        try
        {
            Directory.Delete(SiteRoot, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void Check(string relative, string md5, bool dynamic, string name, List<string> bad)
    {
        string full = _world.PersistentPath(relative);
        if (!File.Exists(full))
        {
            if (!dynamic)
            {
                bad.Add(name + ": missing");
            }
            return;
        }
        string actual = Md5Hex.OfFile(full);
        if (actual != md5)
        {
            bad.Add(name + ": " + actual + " instead of " + md5);
        }
    }

    private static void ResetSingletons()
    {
        DecompressionAndWriteFileUtil.ResetForTests();
        DynamicDownManager.ResetForTests();
        DownLoadResComponent.ResetForTests();
        UpdateHooks.ResetForTests();
        Kelmo_Timer.ResetForTests();
        ResManager.instance.ResetForTests();
        ResUpdate.instance.ResetHotUpdateForTests();
        DownRequest.STALL_SECONDS = 10f;
        DownRequest.MAX_RESTARTS = 2;
        DownRequest.openRequest = url => HttpRequest.Get(url);
        ResManager.COMPLETE_DELAY = 2f;
        HttpTransport.Reset();
    }
}
