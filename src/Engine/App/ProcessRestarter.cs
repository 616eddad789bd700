using System.Diagnostics;

namespace Engine;

/// <summary>
/// Restarts the whole application process: the running program is started again with its own
/// command line and this process is asked to quit. The step is replaceable so that tests record the
/// call instead of starting a process.
/// </summary>
public static class ProcessRestarter
{
    /// <summary>The restart step; by default <see cref="RestartProcess"/>.</summary>
    public static Action restart = RestartProcess;

    /// <summary>Starts the running executable again with this process's arguments, then quits.</summary>
    public static void RestartProcess()
    {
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
        try
        {
            Process.Start(start)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Debug.LogError("ProcessRestarter: the application could not be started again: " + e.Message);
            return;
        }
        Application.Quit();
    }

    public static void Restart() => restart();

    internal static void ResetForTests() => restart = RestartProcess;
}
