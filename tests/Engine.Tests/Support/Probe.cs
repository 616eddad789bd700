/*
 * Turns engine callbacks into text lines such as "name:Awake", so that a test can compare the
 * order of steps across objects. The log is static and shared by all probes; EngineTest clears it
 * before and after each test. Hooks let a test act from within a step.
 */
using Engine;

namespace Engine.Tests;

/// <summary>A component that writes every step it gets into a shared log, and can run hooks in them.</summary>
public sealed class Probe : Behaviour
{
    public static readonly List<string> Log = new();

    public Action<Probe>? onAwake;
    public Action<Probe>? onStart;
    public Action<Probe>? onUpdate;
    public Action<Probe>? onLateUpdate;
    public Action<Probe>? onFixedUpdate;

    /// <summary>When false, Update, LateUpdate and FixedUpdate are not logged (hooks still run).</summary>
    public static bool LogFrameSteps { get; set; } = true;

    private void Write(string step) => Log.Add($"{name}:{step}");

    public override void Awake()
    {
        Write("Awake");
        // Runs after the line is written, so whatever the hook causes is logged behind it. The
        // other hooks keep the same order.
        onAwake?.Invoke(this);
    }

    public override void OnEnable() => Write("OnEnable");

    public override void Start()
    {
        Write("Start");
        onStart?.Invoke(this);
    }

    public override void FixedUpdate()
    {
        // The flag is static and EngineTest does not reset it: a test that turns it off has to
        // turn it on again.
        if (LogFrameSteps) Write("FixedUpdate");
        onFixedUpdate?.Invoke(this);
    }

    public override void Update()
    {
        if (LogFrameSteps) Write("Update");
        onUpdate?.Invoke(this);
    }

    public override void LateUpdate()
    {
        if (LogFrameSteps) Write("LateUpdate");
        onLateUpdate?.Invoke(this);
    }

    public override void OnDisable() => Write("OnDisable");

    public override void OnDestroy() => Write("OnDestroy");

    public override void OnApplicationPause(bool pauseStatus) => Write($"Pause({pauseStatus})");

    public override void OnApplicationFocus(bool hasFocus) => Write($"Focus({hasFocus})");

    public override void OnApplicationQuit() => Write("Quit");
}
