using Engine;

namespace GameFrameWork.Tests.Core;

/// <summary>A worker-thread component that records its worker steps.</summary>
public class Stepper : ThreadMonoBehavior
{
    private readonly List<(float Delta, float Unscaled)> _steps = new();

    public string label = "";

    /// <summary>Runs inside the worker step, after it was recorded.</summary>
    public Action<Stepper>? onStep;

    /// <summary>Runs in the main-thread step before the base queues the worker step.</summary>
    public Action<Stepper>? onCustomUpdate;

    public List<(float Delta, float Unscaled)> Steps
    {
        get
        {
            lock (_steps)
            {
                return _steps.ToList();
            }
        }
    }

    public Thread? LastWorker { get; private set; }

    public void Subscribe() => SetUpdateFun(Step);

    /// <summary>Leaves the central loop: "disable", "deactivate", "destroy" (the component) or "destroy the object".</summary>
    public void Leave(string how)
    {
        switch (how)
        {
            case "disable":
                enabled = false;
                break;
            case "deactivate":
                gameObject.SetActive(false);
                break;
            case "destroy":
                EngineObject.DestroyImmediate(this);
                break;
            case "destroy the object":
                EngineObject.DestroyImmediate(gameObject);
                break;
            default:
                throw new ArgumentException("no way to leave called " + how, nameof(how));
        }
    }

    public Action<float, float>? CurrentStep => _onUpdateFun;

    public override void CustomUpdate()
    {
        onCustomUpdate?.Invoke(this);
        base.CustomUpdate();
    }

    public void Step(float deltaTime, float unscaledDeltaTime)
    {
        LastWorker = Thread.CurrentThread;
        lock (_steps)
        {
            _steps.Add((deltaTime, unscaledDeltaTime));
        }
        onStep?.Invoke(this);
    }
}

/// <summary>A recording component whose steps take a lock of the test's choosing.</summary>
public sealed class LockedStepper : Stepper
{
    public object? sharedLock;

    protected internal override object? stepLock => sharedLock;
}

/// <summary>A component that only uses the central main-thread loop.</summary>
public sealed class MainThreadOnly : ThreadMonoBehavior
{
    public int calls;

    public override void CustomUpdate() => calls++;
}

/// <summary>Calls the central loop once per frame, as the start-up component does.</summary>
public sealed class LoopDriver : Behaviour
{
    public override void Update() => ThreadMonoBehavior.StaticUpdate();
}
