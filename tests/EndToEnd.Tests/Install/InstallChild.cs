using System.Diagnostics;
using System.Globalization;
using Engine;
using GameFrameWork;

namespace EndToEnd.Tests.Install;

/// <summary>
/// The child process of the install crash test: starts like the game does up to the first-run
/// install (paths, the bridge objects, the version configuration), runs the install with the desktop
/// copies and pool-thread decoding, writes the packaged stamp after a new installation as the
/// start-up does, and exits 0 once the install called back ("install-child PACKAGE DATA"); with a
/// kill point (<see cref="ChildKill"/>) its steps are those of <see cref="ProgressLine"/>.
/// </summary>
public static class InstallChild
{
    public const string Command = "install-child";

    public const string StartedLine = "INSTALL-STARTED";

    public const string CompletedLine = "INSTALL-COMPLETE";

    /// <summary>
    /// Printed with a running number at each step of the install the child sees: each line the install
    /// writes to the engine console (copies, decodes, progress, records) and each new file in "ABAsset".
    /// </summary>
    public const string ProgressLine = "INSTALL-PROGRESS ";

    public static int Run(string package, string data, ChildKill? kill)
    {
        using var loop = new EngineLoop(new SystemClock(), new NullBackend());
        ChildPaths.Set(package, data);
        AndroidBright.CreateBridgeObject();
        AndroidFrameWorkManager.Init();
        string failure = "";
        UpdateHooks.callAlertWindow = (content, button, click) => failure = "alert " + content;
        GameVersion.instance.InitGameVersionConfig(false);

        bool done = false;
        int steps = 0;
        var stepGate = new object();
        void Step()
        {
            lock (stepGate)
            {
                steps++;
                Console.WriteLine(ProgressLine + steps.ToString(CultureInfo.InvariantCulture));
                kill?.Reached(steps);
            }
        }
        Engine.Debug.MessageLogged += (_, _) => Step();
        string placed = Path.Combine(Application.persistentDataPath, PathData.URL_UNCOMPRESS_ASSET);
        int placedCount = 0;
        Console.WriteLine(StartedLine);
        kill?.Reached(0);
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
        while (!done && failure.Length == 0 && wall.Elapsed < ChildRun.OrphanLimit)
        {
            loop.RunFrame();
            for (int n = PlacedFiles(placed); placedCount < n; placedCount++)
            {
                Step();
            }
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

    // Files in place in the folder (not the ones still being written beside their target).
    private static int PlacedFiles(string folder) =>
        Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder).Count(f => !f.EndsWith(".part", StringComparison.Ordinal) && !f.EndsWith(".copying", StringComparison.Ordinal))
            : 0;
}
