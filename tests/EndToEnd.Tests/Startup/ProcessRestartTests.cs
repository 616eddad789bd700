using System.Globalization;

namespace EndToEnd.Tests.Startup;

/// <summary>
/// The desktop process restart of the repair button ("DoRestart" with 500): the new process goes on
/// only once the old one has ended and 500 ms have passed since the request, and the old one's last
/// console line says that it restarted itself.
/// </summary>
public sealed class ProcessRestartTests
{
    [Fact]
    public async Task The_new_process_goes_on_after_the_old_one_has_ended_and_the_delay_has_passed()
    {
        using var work = new ScratchFolder("process-restart");

        (int exit, string output) = await ChildRun.RunAsync(ProcessRestartChild.Command, work.path);

        Assert.True(exit == 0, $"the old process exited with {exit}:\n{output}");
        // The old process's console is the new one's too: it stays open until the new one has ended.
        Assert.True(File.Exists(work[ProcessRestartChild.WentOn]), "the new process did not go on:\n" + output);
        string[] wentOn = File.ReadAllText(work[ProcessRestartChild.WentOn]).Split(' ');
        Assert.Equal("old-ended", wentOn[1]);
        long requested = long.Parse(File.ReadAllText(work[ProcessRestartChild.Requested]).Split(' ')[1], CultureInfo.InvariantCulture);
        Assert.True(long.Parse(wentOn[0], CultureInfo.InvariantCulture) - requested >= TimeSpan.FromMilliseconds(500).Ticks,
            "the new process went on before the restart's delay had passed");
        string[] lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains("the old process has quit", lines);
        Assert.Contains("restarted itself", lines[^1], StringComparison.Ordinal);
    }
}
