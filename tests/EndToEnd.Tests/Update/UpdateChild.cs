using System.Diagnostics;
using System.Globalization;
using Engine;
using GameFrameWork;

namespace EndToEnd.Tests.Update;

/// <summary>
/// The child process of the crash test: starts like the game does for its content (paths, version
/// configuration, the packaged stamp after a new installation), then runs the hot update against a
/// resource server and exits 0 once it completed ("update-child PACKAGE DATA BASE"); with a kill
/// point (<see cref="ChildKill"/>) its steps are the files completed.
/// </summary>
public static class UpdateChild
{
    public const string Command = "update-child";

    public const string CompletedLine = "UPDATE-COMPLETE";

    public const string StartedLine = "UPDATE-STARTED";

    /// <summary>
    /// Printed with the number of files completed when the update reports its progress with a number
    /// it did not print before. Progress is reported while a file transfers, so a file that arrives
    /// within a frame can pass without its number: the numbers printed only grow, but may skip.
    /// </summary>
    public const string ProgressLine = "UPDATE-PROGRESS ";

    public static int Run(string package, string data, string baseAddress, ChildKill? kill)
    {
        using var loop = new EngineLoop(new SystemClock(), new NullBackend());
        ChildPaths.Set(package, data);
        ResManager.instance.Init();
        DecompressionAndWriteFileUtil.IdleSleepMs = 1;
        // The pause between the last file and the completion adds nothing the crash test checks:
        // the update has ended (and its stamp is written) before it.
        ResManager.COMPLETE_DELAY = 0.1f;
        GameVersion.instance.InitGameVersionConfig(false);
        if (GameVersion.instance.IsNewApp())
        {
            PersistentFileUtil.WriteFile(PathData.URL_UNCOMPRESS_ASSET + "/" + GameVersion.VERSION_TIME_NAME, GameVersion.instance.resVersionTime);
        }

        int state = 0;
        string failure = "";
        EventManager.instance.AddHandler(GameEventType.GAME_UPDATE_ERROR, (_, _, args) =>
        {
            failure = "update error " + args?[0];
            state = -1;
        }, null, null);
        Console.WriteLine(StartedLine);
        kill?.Reached(0);
        ResManager.instance.HasServerResfresh(baseAddress, (newer, size) =>
        {
            int shown = -1;
            ResManager.instance.StartVersionResfresh(baseAddress, () => state = 1, p =>
            {
                if (p.curCompleteAsynNum != shown)
                {
                    shown = p.curCompleteAsynNum;
                    Console.WriteLine(ProgressLine + shown.ToString(CultureInfo.InvariantCulture));
                }
                kill?.Reached(p.curCompleteAsynNum);
            }, e =>
            {
                failure = e.msg;
                state = -1;
            });
        });
        var wall = Stopwatch.StartNew();
        while (state == 0 && wall.Elapsed < ChildRun.OrphanLimit)
        {
            loop.RunFrame();
            Thread.Sleep(1);
        }
        if (state == 1)
        {
            Console.WriteLine(CompletedLine + " " + GameVersion.instance.serverVersionTime);
            return 0;
        }
        Console.WriteLine("UPDATE-FAILED " + (state == 0 ? "time-out" : failure));
        return 3;
    }
}
