using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Engine.Tests.Device;

/// <summary>What a restarted process makes of the note its predecessor left it.</summary>
public sealed class ProcessRestarterTests : IDisposable
{
    private readonly List<string> _warnings = new();

    public ProcessRestarterTests() => Debug.MessageLogged += OnLog;

    public void Dispose()
    {
        Debug.MessageLogged -= OnLog;
        Environment.SetEnvironmentVariable(ProcessRestarter.PredecessorVariable, null);
    }

    private void OnLog(LogLevel level, string text)
    {
        if (level == LogLevel.Warning && text.StartsWith("ProcessRestarter:", StringComparison.Ordinal))
        {
            _warnings.Add(text);
        }
    }

    private static string Note(int pid, DateTime started, DateTime notBefore) => string.Join(";",
        pid.ToString(CultureInfo.InvariantCulture),
        started.Ticks.ToString(CultureInfo.InvariantCulture),
        notBefore.Ticks.ToString(CultureInfo.InvariantCulture));

    [Theory]
    // No note: an ordinary start.
    [InlineData("none", false, false)]
    [InlineData("garbled", false, true)]
    // The predecessor has ended already.
    [InlineData("ended", true, false)]
    // The id now names another process (this test's, started at another time): it is not waited for.
    [InlineData("reused", true, false)]
    public void The_note_is_read_once_and_a_process_that_is_not_the_predecessor_is_not_waited_for(string note, bool restarted, bool warned)
    {
        using Process self = Process.GetCurrentProcess();
        DateTime now = DateTime.UtcNow;
        Environment.SetEnvironmentVariable(ProcessRestarter.PredecessorVariable, note switch
        {
            "garbled" => "12;x",
            "ended" => Note(int.MaxValue - 1, now, now),
            "reused" => Note(self.Id, self.StartTime.ToUniversalTime().AddHours(-1), now),
            _ => null,
        });

        Assert.Equal(restarted, ProcessRestarter.WaitForPredecessor());

        Assert.Equal(warned, _warnings.Count > 0);
        Assert.Null(Environment.GetEnvironmentVariable(ProcessRestarter.PredecessorVariable));
        Assert.False(ProcessRestarter.WaitForPredecessor());
    }
}
