using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>
/// When a child process last wrote a line: a child counts as hung when it has been silent for a
/// while, not when its whole run takes longer than a guess, so a loaded machine only makes it slower.
/// </summary>
internal sealed class OutputWatch
{
    private readonly Stopwatch _since = Stopwatch.StartNew();

    /// <summary>The child wrote a line (any thread).</summary>
    public void Saw()
    {
        lock (_since)
        {
            _since.Restart();
        }
    }

    private TimeSpan Quiet
    {
        get
        {
            lock (_since)
            {
                return _since.Elapsed;
            }
        }
    }

    /// <summary>True once the child has written nothing for <paramref name="limit"/>; false when <paramref name="until"/> ended first.</summary>
    public async Task<bool> WhenSilentAsync(TimeSpan limit, Task until)
    {
        while (!until.IsCompleted)
        {
            TimeSpan left = limit - Quiet;
            if (left <= TimeSpan.Zero)
            {
                return true;
            }
            await Task.WhenAny(until, Task.Delay(left)).ConfigureAwait(false);
        }
        return false;
    }
}
