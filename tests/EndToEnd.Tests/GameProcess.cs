using System.Diagnostics;
using System.Runtime.InteropServices;

namespace EndToEnd.Tests;

/// <summary>The built game run as a process of its own, with its console output collected.</summary>
internal sealed class GameProcess : IAsyncDisposable
{
    /// <summary>
    /// How long the game may go without writing a line before it counts as hung (and how long a test
    /// waits for one step of it): a slow game that goes on writing is never cut short.
    /// </summary>
    public static TimeSpan Limit { get; set; } = TimeSpan.FromSeconds(120);

    private readonly Process _process;
    private readonly Task<string> _stdout;
    private readonly Task<string> _stderr;
    private readonly string _work;
    private readonly OutputWatch _watch = new();
    private readonly List<string> _lines = new();
    private readonly List<(Func<string, bool> match, int from, TaskCompletionSource<int> seen)> _waits = new();

    private GameProcess(Process process, string work)
    {
        _process = process;
        _work = work;
        _stdout = ReadAllAsync(process.StandardOutput);
        _stderr = ReadAllAsync(process.StandardError);
    }

    /// <summary>The data folder of the run.</summary>
    public string Data { get; private set; } = "";

    /// <summary>Starts the game headless with a fresh data folder and the given further options.</summary>
    public static GameProcess Start(params string[] options) => StartWithData(null, options);

    /// <summary>
    /// Starts the game headless on <paramref name="data"/> (a fresh folder when null, removed with the
    /// run; a given folder is kept) with the given further options.
    /// </summary>
    public static GameProcess StartWithData(string? data, params string[] options) => Launch(true, data, options);

    /// <summary>Starts the game headless with a fresh data folder, these environment variables set, and the given options.</summary>
    public static GameProcess StartWithEnvironment(IReadOnlyDictionary<string, string> environment, params string[] options) =>
        Launch(true, null, options, environment);

    /// <summary>Starts the game in its real window on the current display; <paramref name="data"/> as in <see cref="StartWithData"/>.</summary>
    public static GameProcess StartWindow(string? data, params string[] options) => Launch(false, data, options);

    /// <summary>The game's process id (a window test finds the game's window by it).</summary>
    public int Id => _process.Id;

    /// <summary>Runs this test assembly as a child process ("COMMAND ARGS ...", as Program.cs reads them) with its output collected as the game's is.</summary>
    public static GameProcess StartChild(params string[] args)
    {
        string work = Path.Combine(Path.GetTempPath(), "e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { typeof(GameProcess).Assembly.Location }.Concat(args))
        {
            start.ArgumentList.Add(a);
        }
        return new GameProcess(Process.Start(start)!, work);
    }

    private static GameProcess Launch(bool headless, string? data, string[] options, IReadOnlyDictionary<string, string>? environment = null)
    {
        string game = Path.Combine(AppContext.BaseDirectory, "Game.dll");
        Assert.True(File.Exists(game), "the game is built beside the tests");
        string work = Path.Combine(Path.GetTempPath(), "e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        data ??= Path.Combine(work, "data");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (KeyValuePair<string, string> variable in environment ?? new Dictionary<string, string>())
        {
            start.Environment[variable.Key] = variable.Value;
        }
        start.ArgumentList.Add(game);
        if (headless)
        {
            start.ArgumentList.Add("--headless");
        }
        foreach (string a in new[] { "--data", data }.Concat(options))
        {
            start.ArgumentList.Add(a);
        }
        return new GameProcess(Process.Start(start)!, work) { Data = data };
    }

    /// <summary>Writes a value into the local store of the data folder <paramref name="data"/> before a run.</summary>
    public static void StoreLocal(string data, string key, string value)
    {
        Directory.CreateDirectory(data);
        string old = Engine.Application.persistentDataPath;
        Engine.Application.persistentDataPath = Path.GetFullPath(data);
        try
        {
            new GameFrameWork.LocalFile().SetData(key, value);
        }
        finally
        {
            Engine.Application.persistentDataPath = old;
        }
    }

    /// <summary>Waits for the game to end by itself; its exit code and everything it wrote.</summary>
    public async Task<(int ExitCode, string Output)> WaitAsync()
    {
        Task exited = _process.WaitForExitAsync();
        if (await _watch.WhenSilentAsync(Limit, exited))
        {
            _process.Kill(entireProcessTree: true);
            await exited;
            Assert.Fail($"the game wrote nothing for {Limit}:\n{await _stdout}{await _stderr}");
        }
        await exited;
        return (_process.ExitCode, await _stdout + await _stderr);
    }

    /// <summary>Waits for the game to end by itself and checks that it exited with 0; everything it wrote.</summary>
    public async Task<string> WaitForSuccessAsync()
    {
        (int exitCode, string output) = await WaitAsync();
        Assert.True(exitCode == 0, $"the game exited with {exitCode}:\n{output}");
        return output;
    }

    /// <summary>Sends the signal <paramref name="signal"/> (a Linux signal number: 2 SIGINT, 15 SIGTERM) to the game.</summary>
    public void Signal(int signal) =>
        Assert.True(kill(_process.Id, signal) == 0, $"signal {signal} sent to the game (errno {Marshal.GetLastPInvokeError()})");

    /// <summary>Waits at most <paramref name="limit"/> for the game to end; its exit code and everything it wrote, or null when it runs on.</summary>
    public async Task<(int ExitCode, string Output)?> WaitForExitAsync(TimeSpan limit)
    {
        Task exited = _process.WaitForExitAsync();
        if (await Task.WhenAny(exited, Task.Delay(limit)) != exited)
        {
            return null;
        }
        await exited;
        return (_process.ExitCode, await _stdout + await _stderr);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    // Everything the stream gives until its end, noting each line.
    private async Task<string> ReadAllAsync(StreamReader reader)
    {
        var all = new System.Text.StringBuilder();
        while (await reader.ReadLineAsync() is { } line)
        {
            _watch.Saw();
            all.Append(line).Append('\n');
            Noted(line);
        }
        return all.ToString();
    }

    private void Noted(string line)
    {
        lock (_lines)
        {
            _lines.Add(line);
            int at = _lines.Count - 1;
            foreach ((Func<string, bool> match, int from, TaskCompletionSource<int> seen) in _waits.Where(w => at >= w.from && w.match(line)).ToList())
            {
                _waits.RemoveAll(w => w.seen == seen);
                seen.TrySetResult(at);
            }
        }
    }

    /// <summary>How many lines the game wrote so far (a mark for <see cref="WaitForLineAsync"/>).</summary>
    public int LineCount
    {
        get
        {
            lock (_lines)
            {
                return _lines.Count;
            }
        }
    }

    /// <summary>
    /// The first line from line number <paramref name="from"/> on that matches, once the running game
    /// wrote it; fails when the game ends first or goes silent for <see cref="Limit"/>.
    /// </summary>
    public async Task<string> WaitForLineAsync(Func<string, bool> match, int from = 0)
    {
        int at = await WaitForLineIndexAsync(match, from);
        lock (_lines)
        {
            return _lines[at];
        }
    }

    /// <summary>Waits until the game has written <paramref name="count"/> lines holding <paramref name="text"/>, as <see cref="WaitForLineAsync(Func{string, bool}, int)"/> waits for one.</summary>
    public async Task WaitForLineAsync(string text, int count = 1)
    {
        int from = 0;
        for (int i = 0; i < count; i++)
        {
            from = await WaitForLineIndexAsync(l => l.Contains(text, StringComparison.Ordinal), from) + 1;
        }
    }

    // The number of the first matching line from line number from on, once it is written.
    private async Task<int> WaitForLineIndexAsync(Func<string, bool> match, int from)
    {
        var seen = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_lines)
        {
            for (int i = from; i < _lines.Count; i++)
            {
                if (match(_lines[i]))
                {
                    return i;
                }
            }
            _waits.Add((match, Math.Max(from, _lines.Count), seen));
        }
        Task ended = _process.WaitForExitAsync();
        if (await _watch.WhenSilentAsync(Limit, Task.WhenAny(seen.Task, ended)))
        {
            Assert.Fail($"the game wrote nothing for {Limit} while a line was waited for:\n" + string.Join("\n", Lines()));
        }
        if (!seen.Task.IsCompleted)
        {
            // The game ended; its last lines may still be on their way.
            await Task.WhenAll(_stdout, _stderr);
            Assert.True(seen.Task.IsCompleted, "the game ended before it wrote the line waited for:\n" + string.Join("\n", Lines()));
        }
        return await seen.Task;
    }

    /// <summary>Everything the game wrote so far, a line each.</summary>
    public string OutputSoFar => string.Join("\n", Lines());

    private List<string> Lines()
    {
        lock (_lines)
        {
            return _lines.ToList();
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
        try
        {
            Directory.Delete(_work, true);
        }
        catch (IOException)
        {
        }
    }
}
