using System.Reflection;
using Engine;

namespace GameFrameWork.Tests;

/// <summary>
/// Makes the calling thread the engine's main thread for one test and puts the earlier state back
/// afterwards, so that other tests of the assembly see the main thread they expect.
/// </summary>
internal sealed class MainThreadScope : IDisposable
{
    private static readonly FieldInfo? MainThreadField =
        typeof(MainThread).GetField("_thread", BindingFlags.NonPublic | BindingFlags.Static);

    private readonly object? _previous;

    public MainThreadScope()
    {
        _previous = MainThreadField?.GetValue(null);
        MainThread.Capture();
    }

    public void Dispose()
    {
        MainThread.RunPending();
        MainThreadField?.SetValue(null, _previous);
    }
}
