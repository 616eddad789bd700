using System.Diagnostics;
using System.Globalization;

namespace EndToEnd.Tests;

/// <summary>
/// The game in its real window, played from outside as a player plays it: the mouse moved and its
/// button held and let go with xdotool, the screen taken with ImageMagick's import, the game's
/// output read line by line while it runs. Points are window pixels from the middle, y up (the
/// window fills the 1280 × 720 virtual screen). For window tests only (WINDOW_SMOKE "1").
/// </summary>
internal sealed class WindowPlayer : IAsyncDisposable
{
    /// <summary>Shots a steady picture may take to settle before a test gives up.</summary>
    public const int MaxShots = 40;

    private readonly GameProcess _game;
    private readonly ScratchFolder _work;
    private int _shots;

    private WindowPlayer(GameProcess game, ScratchFolder work)
    {
        _game = game;
        _work = work;
    }

    public GameProcess game => _game;

    /// <summary>The game's data folder.</summary>
    public string data => _work["data"];

    /// <summary>Starts the game in its window with a data folder prepared by <paramref name="prepareData"/> and the given options; it runs until disposed.</summary>
    public static WindowPlayer Start(Action<string> prepareData, params string[] options)
    {
        var work = new ScratchFolder("window-player");
        string data = work["data"];
        prepareData(data);
        // Far more frames than a test needs: the run ends when the player is disposed.
        GameProcess game = GameProcess.StartWindow(data, [.. options, "--frames", "1000000"]);
        return new WindowPlayer(game, work);
    }

    /// <summary>Starts this test assembly as a child in its window, with a fresh data folder as the argument after <paramref name="command"/>; it runs until disposed.</summary>
    public static WindowPlayer StartChild(string command)
    {
        var work = new ScratchFolder("window-player");
        return new WindowPlayer(GameProcess.StartChild(command, work["data"]), work);
    }

    /// <summary>The first line from <paramref name="from"/> on that holds <paramref name="text"/>, once the game wrote it.</summary>
    public Task<string> WaitForAsync(string text, int from = 0) => _game.WaitForLineAsync(l => l.Contains(text, StringComparison.Ordinal), from);

    /// <summary>The screen as it is now.</summary>
    public async Task<WindowShot> ShotAsync()
    {
        string file = _work["shot-" + (++_shots).ToString(CultureInfo.InvariantCulture) + ".png"];
        await RunAsync("import", "-window", "root", "-depth", "8", "PNG24:" + file);
        return WindowShot.Load(file);
    }

    /// <summary>
    /// The screen once it holds still (two shots in a row alike; only within <paramref name="region"/>,
    /// x0..x1 × y0..y1 in window points, when given: a scene may move around a window) and shows what
    /// <paramref name="ready"/> waits for; fails after <see cref="MaxShots"/> shots.
    /// </summary>
    public async Task<WindowShot> SteadyShotAsync(Func<WindowShot, bool>? ready = null, (int x0, int x1, int y0, int y1)? region = null)
    {
        bool Alike(WindowShot a, WindowShot b)
        {
            if (region is not { } r)
            {
                return a.pixels.AsSpan().SequenceEqual(b.pixels);
            }
            for (int y = r.y0; y < r.y1; y++)
            {
                for (int x = r.x0; x < r.x1; x++)
                {
                    if (!a.At(x, y).Equals(b.At(x, y)))
                    {
                        return false;
                    }
                }
            }
            return true;
        }
        WindowShot last = await ShotAsync();
        for (int i = 0; i < MaxShots; i++)
        {
            WindowShot next = await ShotAsync();
            if (Alike(next, last) && (ready == null || ready(next)))
            {
                return next;
            }
            last = next;
        }
        Assert.Fail($"the screen did not settle in {MaxShots} shots");
        return last;
    }

    /// <summary>Moves the mouse to a point of the window.</summary>
    public Task MoveAsync(int x, int y) => RunAsync("xdotool", "mousemove",
        (WindowShot.WindowWidth / 2 + x).ToString(CultureInfo.InvariantCulture), (WindowShot.WindowHeight / 2 - y).ToString(CultureInfo.InvariantCulture));

    public Task DownAsync() => RunAsync("xdotool", "mousedown", "1");

    public Task UpAsync() => RunAsync("xdotool", "mouseup", "1");

    private static async Task RunAsync(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        using Process process = Process.Start(start) ?? throw new InvalidOperationException(tool + " did not start");
        Task<string> errors = process.StandardError.ReadToEndAsync();
        await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        Assert.True(process.ExitCode == 0, $"{tool} {string.Join(' ', args)} ended with {process.ExitCode}: {await errors}");
    }

    public async ValueTask DisposeAsync()
    {
        await _game.DisposeAsync();
        _work.Dispose();
    }
}

/// <summary>
/// The window tests that read the whole screen and move the one mouse (<see cref="WindowPlayer"/>,
/// xdotool): they run one at a time and alone, so that no other game window lies over theirs.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PlayerWindowCollection
{
    public const string Name = "player window";
}
