using Engine;
using GameFrameWork.Tests.Util;

namespace GameFrameWork.Tests.Platform;

/// <summary>
/// A fresh engine on a manual clock with the platform's process-wide state put back: the desktop
/// Java classes, no bridges, no analytics client, no notch height, no recorded device calls.
/// </summary>
internal sealed class PlatformScope : IDisposable
{
    private readonly MainThreadScope _mainThread = new();

    public PlatformScope()
    {
        Reset();
        Engine = new EngineScope();
    }

    public EngineScope Engine { get; }

    public IEnumerable<string> Lines => Engine.Lines;

    public IEnumerable<string> Errors => Engine.Errors;

    /// <summary>Runs frames of 1/30 s.</summary>
    public void Frames(int count) => Engine.Frames(count, 1.0 / 30);

    /// <summary>Records the events of a name: those sent for <paramref name="instance"/> and, separately, those sent for no instance.</summary>
    public EventLog Listen(string eventType, object? instance) => new(eventType, instance);

    public void Dispose()
    {
        Engine.Dispose();
        Reset();
        _mainThread.Dispose();
    }

    private static void Reset()
    {
        JavaClassRegistry.RegisterDesktopClasses();
        AndroidBright.instance = null;
        IosBright.instance = null;
        PingManager.instance = null;
        AndroidFrameWorkManager.customframe = null;
        LuaManager.windowsTopAnchorSize = 0;
        DesktopDevice.ClearRecordedCalls();
        BigDataManager.ResetInstance();
        UpdateHooks.ResetForTests();
    }
}

/// <summary>The events of one name: those that reached a handler of the given instance, and those sent for no instance.</summary>
internal sealed class EventLog
{
    private readonly object _other = new();

    public EventLog(string eventType, object? instance)
    {
        EventManager.instance.AddHandler(eventType, (self, type, parms) => ForInstance.Add(parms ?? Array.Empty<object?>()), instance ?? _other, null);
        // A handler of an unrelated instance hears only the events sent for no instance.
        EventManager.instance.AddHandler(eventType, (self, type, parms) => ForNoInstance.Add(parms ?? Array.Empty<object?>()), _other, null);
    }

    public List<object?[]> ForInstance { get; } = new();

    public List<object?[]> ForNoInstance { get; } = new();
}
