using System.Diagnostics;
using System.Globalization;
using Engine;

namespace EndToEnd.Tests.Startup;

/// <summary>
/// The child process of the process-restart test ("process-restart-child WORK"). Started by the test,
/// it runs the engine headless, asks the desktop Java side for "DoRestart" with 500 in its first
/// frame (as the start-up window's repair button does) and is slow to quit: its quit step holds until
/// the new process it started has begun, and some more. The new process (the same command, started
/// by the restart) writes <see cref="Launched"/> at once, then enters the game's entry point, which
/// waits for the old process; once through, it writes <see cref="WentOn"/>: the time and whether the
/// old process was still running. Times are UTC ticks.
/// </summary>
public static class ProcessRestartChild
{
    public const string Command = "process-restart-child";

    /// <summary>The old process's id and the time of its restart request.</summary>
    public const string Requested = "requested";

    public const string Launched = "launched";

    public const string WentOn = "went-on";

    /// <summary>How long the old process goes on quitting after the new one has begun.</summary>
    private const int QuitWorkMs = 400;

    private static readonly TimeSpan LaunchLimit = TimeSpan.FromSeconds(60);

    public static int Run(string work)
    {
        if (Environment.GetEnvironmentVariable(ProcessRestarter.PredecessorVariable) != null)
        {
            return RunRestarted(work);
        }
        return EngineHost.Run(new EngineHostOptions
        {
            backend = new NullBackend(),
            started = _ => new GameObject("Restarter").AddComponent<Restarter>().work = work,
        });
    }

    private static int RunRestarted(string work)
    {
        Write(Path.Combine(work, Launched), Now());
        // The game's entry point; "--help" makes it return as soon as it is past the wait. The old
        // process's last console line is the test's, so this one prints nothing.
        Console.SetOut(TextWriter.Null);
        Console.SetError(TextWriter.Null);
        int exit = Game.Program.Main(new[] { "--help" });
        string[] requested = File.ReadAllText(Path.Combine(work, Requested)).Split(' ');
        bool oldRunning = IsRunning(int.Parse(requested[0], CultureInfo.InvariantCulture));
        Write(Path.Combine(work, WentOn), Now() + " " + (oldRunning ? "old-running" : "old-ended"));
        return exit;
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using Process p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private static string Now() => DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture);

    // Whole or not at all: the test reads the file once it exists.
    private static void Write(string file, string text)
    {
        File.WriteAllText(file + ".tmp", text);
        File.Move(file + ".tmp", file, overwrite: true);
    }

    private sealed class Restarter : Behaviour
    {
        public string work = "";

        private bool _asked;

        public override void Update()
        {
            if (_asked)
            {
                return;
            }
            _asked = true;
            Write(Path.Combine(work, Requested), Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + " " + Now());
            AndroidJavaClass.TryFind("com.falmiro.mysdk.JavaContext")!.CallStatic("DoRestart", 500);
        }

        public override void OnApplicationQuit()
        {
            // Quitting takes a while, and certainly longer than the new process takes to begin.
            var wait = Stopwatch.StartNew();
            while (!File.Exists(Path.Combine(work, Launched)) && wait.Elapsed < LaunchLimit)
            {
                Thread.Sleep(10);
            }
            Thread.Sleep(QuitWorkMs);
            Engine.Debug.Log("the old process has quit");
        }
    }
}
