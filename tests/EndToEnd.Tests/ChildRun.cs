using System.Diagnostics;
using System.Text;

namespace EndToEnd.Tests;

/// <summary>
/// Runs this test assembly as a child process (Program.cs reads its command) to its end,
/// or kills it a while after it printed a given line.
/// </summary>
internal static class ChildRun
{
    /// <summary>How long a child may run.</summary>
    public static TimeSpan Limit { get; set; } = TimeSpan.FromSeconds(120);

    /// <summary>
    /// Runs the child with <paramref name="args"/>. A clock starts when the child prints the line
    /// <paramref name="mark"/>; with <paramref name="killAfter"/> the child is killed that long after
    /// it (unless it ended first). The exit code, everything it wrote and the time from the mark to its end.
    /// </summary>
    public static async Task<(int Exit, string Output, TimeSpan SinceMark)> RunAsync(string? mark, TimeSpan? killAfter, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { typeof(ChildRun).Assembly.Location }.Concat(args))
        {
            start.ArgumentList.Add(a);
        }
        var output = new StringBuilder();
        var reached = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var clock = new Stopwatch();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null)
            {
                return;
            }
            lock (output)
            {
                output.AppendLine(e.Data);
            }
            if (e.Data == mark)
            {
                clock.Start();
                reached.TrySetResult();
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            lock (output)
            {
                output.AppendLine(e.Data);
            }
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var limit = new CancellationTokenSource(Limit);
        Task exited = process.WaitForExitAsync(limit.Token);
        if (killAfter is TimeSpan after)
        {
            Task kill = reached.Task.ContinueWith(_ => Task.Delay(after), TaskScheduler.Default).Unwrap();
            if (await Task.WhenAny(exited, kill) == kill && !process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }
        await exited;
        process.WaitForExit();
        clock.Stop();
        lock (output)
        {
            return (process.ExitCode, output.ToString(), clock.Elapsed);
        }
    }
}
