using Engine;

namespace GameFrameWork.Tests.Util;

/// <summary>
/// A fresh engine on a manual clock and the null backend for one test, with the logger reset and
/// the engine console captured. Frames may be long: the game-time cut for slow frames is lifted.
/// </summary>
internal sealed class EngineScope : IDisposable
{
    private readonly TempStore _store = new(initStore: false);

    public EngineScope()
    {
        Clock = new ManualClock();
        Loop = new EngineLoop(Clock, new NullBackend());
        Time.maximumDeltaTime = 1000f;
    }

    public ManualClock Clock { get; }

    public EngineLoop Loop { get; }

    public IEnumerable<string> Errors => _store.Console.Where(m => m.Level == LogLevel.Error).Select(m => m.Text);

    public IEnumerable<string> Lines => _store.Console.Select(m => m.Text);

    public void ClearConsole() => _store.ClearConsole();

    /// <summary>Runs frames of <paramref name="seconds"/> each.</summary>
    public void Frames(int count, double seconds) => Loop.RunFrames(count, seconds);

    public void Dispose()
    {
        Loop.Dispose();
        _store.Dispose();
    }
}
