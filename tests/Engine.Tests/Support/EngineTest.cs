using Engine;

namespace Engine.Tests;

/// <summary>A fresh engine on a manual clock and a null backend for each test; the step log is cleared.</summary>
public abstract class EngineTest : IDisposable
{
    protected EngineTest()
    {
        Debug.PrintToStandardError = false;
        Clock = new ManualClock();
        Backend = new RecordingBackend();
        Loop = new EngineLoop(Clock, Backend);
        Probe.Log.Clear();
    }

    protected ManualClock Clock { get; }

    protected RecordingBackend Backend { get; }

    protected EngineLoop Loop { get; }

    protected static List<string> Log => Probe.Log;

    public virtual void Dispose()
    {
        Loop.Dispose();
        Probe.Log.Clear();
        Debug.PrintToStandardError = true;
        GC.SuppressFinalize(this);
    }

    /// <summary>Runs frames of 0.02 s: one fixed step each.</summary>
    protected void Frames(int count = 1) => Loop.RunFrames(count, 0.02);

    /// <summary>An object with a probe; the probe's log lines are "name:Step".</summary>
    protected static Probe MakeProbe(string name, bool active = true)
    {
        var go = new GameObject(name);
        if (!active)
        {
            go.SetActive(false);
        }
        return go.AddComponent<Probe>();
    }
}
