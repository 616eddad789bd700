using System.Diagnostics;
using Engine;
using GameFrameWork;

namespace EndToEnd.Tests.Install;

/// <summary>
/// The child process of the install crash test: starts like the game does up to the first-run
/// install (paths, the bridge objects, the version configuration), runs the install with the desktop
/// copies and pool-thread decoding, writes the packaged stamp after a new installation as the
/// start-up does, and exits 0 once the install called back ("install-child PACKAGE DATA").
/// </summary>
public static class InstallChild
{
    public const string Command = "install-child";

    public const string StartedLine = "INSTALL-STARTED";

    public const string CompletedLine = "INSTALL-COMPLETE";

    public static int Run(string package, string data)
    {
        using var loop = new EngineLoop(new SystemClock(), new NullBackend());
        ChildPaths.Set(package, data);
        AndroidBright.CreateBridgeObject();
        AndroidFrameWorkManager.Init();
        string failure = "";
        UpdateHooks.callAlertWindow = (content, button, click) => failure = "alert " + content;
        GameVersion.instance.InitGameVersionConfig(false);

        bool done = false;
        Console.WriteLine(StartedLine);
        var installer = new GameObject(DecompressPackage.OBJECT_NAME);
        installer.AddComponent<DecompressPackage>().DoDecompress(() =>
        {
            if (GameVersion.instance.IsNewApp())
            {
                PersistentFileUtil.WriteFile(PathData.URL_UNCOMPRESS_ASSET + "/" + GameVersion.VERSION_TIME_NAME, GameVersion.instance.resVersionTime);
            }
            done = true;
        });
        var wall = Stopwatch.StartNew();
        while (!done && failure.Length == 0 && wall.Elapsed < TimeSpan.FromSeconds(120))
        {
            loop.RunFrame();
            Thread.Sleep(1);
        }
        if (done)
        {
            Console.WriteLine(CompletedLine);
            return 0;
        }
        Console.WriteLine("INSTALL-FAILED " + (failure.Length == 0 ? "time-out" : failure));
        return 3;
    }
}
