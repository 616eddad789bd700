using System.Diagnostics;
using System.Globalization;

namespace Engine;

/// <summary>
/// Restarts the whole application process: the running program is started again with its own
/// command line and this process is asked to quit. The new process is told which process it replaces
/// and the earliest time it may go on; its entry point waits in <see cref="WaitForPredecessor"/>
/// until this process has ended and that time has come, so the two never work on the same data
/// folder at once. The step is replaceable so that tests record the call instead of starting a
/// process.
/// </summary>
public static class ProcessRestarter
{
    /// <summary>
    /// The environment variable that tells a restarted process what it waits for: the process id and
    /// start time (UTC ticks) of the process it replaces and the earliest time it goes on (UTC ticks),
    /// separated by ";".
    /// </summary>
    public const string PredecessorVariable = "GAMECLIENT_RESTARTED_FROM";

    // Start times read by two processes may differ slightly; a process id reused by another program
    // within this margin is not a concern.
    private static readonly TimeSpan StartTimeMargin = TimeSpan.FromSeconds(2);

    // The id of the process started by this one's restart; 0 until then.
    private static int _successor;

    /// <summary>The restart step with the delay in milliseconds before the new process goes on; by default <see cref="RestartProcess"/>.</summary>
    public static Action<int> restart = RestartProcess;

    /// <summary>
    /// Starts the running executable again with this process's arguments, then quits. The new process
    /// goes on once this one has ended and <paramref name="delayMs"/> milliseconds have passed,
    /// whichever is later.
    /// </summary>
    public static void RestartProcess(int delayMs)
    {
        if (Volatile.Read(ref _successor) != 0)
        {
            // A second new process would work on the data folder beside the first.
            Debug.LogWarning("ProcessRestarter: the process restarts already; the new process " + _successor.ToString(CultureInfo.InvariantCulture) + " waits for this one");
            return;
        }
        string? executable = Environment.ProcessPath;
        if (string.IsNullOrEmpty(executable))
        {
            Debug.LogError("ProcessRestarter: the running executable is not known; the application is not restarted");
            return;
        }
        var start = new ProcessStartInfo(executable) { UseShellExecute = false };
        string[] args = Environment.GetCommandLineArgs();
        // A framework-dependent run is "dotnet Game.dll ...": the first argument is then the program's own file.
        bool hostedByDotnet = Path.GetFileNameWithoutExtension(executable).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
        for (int i = hostedByDotnet ? 0 : 1; i < args.Length; i++)
        {
            start.ArgumentList.Add(args[i]);
        }
        using Process self = Process.GetCurrentProcess();
        long notBefore = DateTime.UtcNow.AddMilliseconds(Math.Max(0, delayMs)).Ticks;
        start.Environment[PredecessorVariable] = string.Join(";",
            self.Id.ToString(CultureInfo.InvariantCulture),
            self.StartTime.ToUniversalTime().Ticks.ToString(CultureInfo.InvariantCulture),
            notBefore.ToString(CultureInfo.InvariantCulture));
        int id;
        try
        {
            using Process? started = Process.Start(start);
            id = started?.Id ?? 0;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Debug.LogError("ProcessRestarter: the application could not be started again: " + e.Message);
            return;
        }
        Volatile.Write(ref _successor, id);
        string successor = id.ToString(CultureInfo.InvariantCulture);
        Debug.Log("ProcessRestarter: the new process " + successor + " goes on once this one has quit");
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            Debug.Log("ProcessRestarter: restarted itself; this process ends and the new process " + successor + " goes on");
        Application.Quit();
    }

    /// <summary>Restarts the process with no delay beyond the end of this one.</summary>
    public static void Restart() => restart(0);

    /// <summary>Restarts the process; the new one goes on no sooner than <paramref name="delayMs"/> milliseconds from now.</summary>
    public static void Restart(int delayMs) => restart(delayMs);

    /// <summary>
    /// Called first by the program's entry point. In a process started by <see cref="RestartProcess"/>:
    /// waits until the process it replaces has ended and its delay has passed, and returns true; in
    /// any other process returns false at once. The request is taken from the environment, so the
    /// processes this one starts do not inherit it.
    /// </summary>
    public static bool WaitForPredecessor()
    {
        string? value = Environment.GetEnvironmentVariable(PredecessorVariable);
        if (string.IsNullOrEmpty(value))
        {
            return false;
        }
        Environment.SetEnvironmentVariable(PredecessorVariable, null);
        string[] parts = value.Split(';');
        if (parts.Length != 3
            || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int pid)
            || !long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out long startTicks)
            || !long.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out long notBeforeTicks))
        {
            Debug.LogWarning("ProcessRestarter: " + PredecessorVariable + " is not understood and is ignored: " + value);
            return false;
        }
        Debug.Log("ProcessRestarter: waiting for the process " + pid.ToString(CultureInfo.InvariantCulture) + " this one replaces to end");
        WaitForExit(pid, new DateTime(startTicks, DateTimeKind.Utc));
        TimeSpan left = new DateTime(notBeforeTicks, DateTimeKind.Utc) - DateTime.UtcNow;
        if (left > TimeSpan.Zero)
        {
            Thread.Sleep(left);
        }
        return true;
    }

    // Waits for the process of that id, unless the id now names another process (one started at another time).
    private static void WaitForExit(int pid, DateTime startedUtc)
    {
        try
        {
            using Process earlier = Process.GetProcessById(pid);
            if ((earlier.StartTime.ToUniversalTime() - startedUtc).Duration() > StartTimeMargin)
            {
                return;
            }
            earlier.WaitForExit();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // It has ended already.
        }
    }

    internal static void ResetForTests() => restart = RestartProcess;
}
