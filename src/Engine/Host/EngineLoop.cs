namespace Engine;

/// <summary>
/// The engine's frame driver. One frame, in order: window events and input; main-thread work
/// (<see cref="MainThread.RunPending"/>); scene loads requested earlier; start steps; fixed steps
/// (as many as the elapsed game time needs, at <see cref="Time.fixedDeltaTime"/>; each runs the fixed updates,
/// then steers the navigation agents, then the physics step with its contact messages); updates; late
/// updates; routines; drawing; end-of-frame routines and screenshots; deferred destroys; saving
/// changed preferences. Tests drive frames by hand on a <see cref="ManualClock"/>:
/// <code>using var loop = new EngineLoop(new ManualClock(), new NullBackend()); loop.RunFrame(0.033);</code>
/// Making a loop starts the engine from nothing (every object of an earlier loop is forgotten).
/// </summary>
public sealed class EngineLoop : IDisposable
{
    private bool _quitRequested;

    public EngineLoop(IClock? clock = null, IRenderBackend? backend = null)
    {
        current?.Abandon();
        this.clock = clock ?? new SystemClock();
        this.backend = backend ?? new NullBackend();
        World.Reset();
        RenderRegistry.Reset();
        RenderPipeline.Reset();
        Input.Reset();
        Time.Reset(this.clock);
        Physics.ResetForNewEngine();
        DelayedCalls.Reset();
        NavMesh.ResetForNewEngine();
        Shader.ResetGlobals();
        LightmapSettings.Reset();
        Screen.Reset();
        Application.ResetEvents();
        RenderTexture.active = null;
        MainThread.Capture();
        ContentResolver.ResetForNewEngine();
        current = this;
        this.backend.Attach(this);
    }

    /// <summary>The running loop, or null.</summary>
    public static EngineLoop? current { get; private set; }

    public IClock clock { get; }

    public IRenderBackend backend { get; }

    /// <summary>True once the loop quit or was disposed; it runs no more frames.</summary>
    public bool isStopped { get; private set; }

    public bool quitRequested => _quitRequested;

    /// <summary>Advances the manual clock by <paramref name="deltaSeconds"/> and runs one frame.</summary>
    public void RunFrame(double deltaSeconds)
    {
        if (clock is not ManualClock manual)
        {
            throw new InvalidOperationException("RunFrame(seconds) needs a loop on a ManualClock.");
        }
        manual.Advance(deltaSeconds);
        RunFrame();
    }

    /// <summary>Runs <paramref name="count"/> frames of <paramref name="deltaSeconds"/> each on the manual clock.</summary>
    public void RunFrames(int count, double deltaSeconds)
    {
        for (int i = 0; i < count && !isStopped; i++)
        {
            RunFrame(deltaSeconds);
        }
    }

    /// <summary>Runs one frame at the clock's current time.</summary>
    public void RunFrame()
    {
        if (isStopped)
        {
            return;
        }
        backend.PollEvents();
        if (backend.closeRequested)
        {
            _quitRequested = true;
        }
        Time.BeginFrame();
        Input.BeginFrame();
        MainThread.RunPending();
        World.RunSceneLoads();
        World.RunStarts();
        Time.inFixedTimeStep = true;
        try
        {
            while (Time.NextFixedStep())
            {
                World.RunFixedUpdates();
                NavMeshAgent.StepAll(Time.fixedDeltaTime);
                if (Physics.autoSimulation)
                {
                    Physics.Simulate(Time.fixedDeltaTime);
                }
            }
        }
        finally
        {
            Time.inFixedTimeStep = false;
        }
        World.RunUpdates();
        DelayedCalls.RunDue();
        World.RunLateUpdates();
        World.RunRoutines(endOfFrame: false);
        World.RunGUIs();
        try
        {
            backend.Render(RenderPipeline.Collect());
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        World.RunRoutines(endOfFrame: true);
        ScreenCapture.RunPending();
        World.RunDestroys();
        Preferences.SaveIfChanged();
        if (_quitRequested)
        {
            Quit();
        }
    }

    /// <summary>Asks the loop to quit at the end of the current (or next) frame.</summary>
    public void RequestQuit() => _quitRequested = true;

    /// <summary>
    /// Quits now: every live component's quit step, then <see cref="Application.quitting"/>, then the
    /// preferences are saved and every object is destroyed (disable and destroy steps); the loop stops.
    /// </summary>
    public void Quit()
    {
        if (isStopped)
        {
            return;
        }
        World.Broadcast(b => b.OnApplicationQuit());
        Application.RaiseQuitting();
        Preferences.SaveIfChanged();
        Stop();
    }

    /// <summary>The application went to the background (true) or came back (false): every live component hears it.</summary>
    public void SetPaused(bool paused)
    {
        if (isStopped)
        {
            return;
        }
        Application.isPaused = paused;
        World.Broadcast(b => b.OnApplicationPause(paused));
    }

    /// <summary>The window gained (true) or lost (false) the input focus.</summary>
    public void SetFocus(bool focused)
    {
        if (isStopped)
        {
            return;
        }
        Application.isFocused = focused;
        World.Broadcast(b => b.OnApplicationFocus(focused));
    }

    /// <summary>Stops the loop: destroys every object (disable and destroy steps) without the quit steps.</summary>
    public void Dispose() => Stop();

    private void Stop()
    {
        if (isStopped)
        {
            return;
        }
        try
        {
            World.DestroyAll();
        }
        finally
        {
            isStopped = true;
            backend.Dispose();
            if (current == this)
            {
                // No loop runs the queue any more: work handed over from now on runs where it is handed over.
                MainThread.Release();
            }
        }
    }

    private void Abandon()
    {
        if (!isStopped)
        {
            isStopped = true;
            try
            {
                backend.Dispose();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
        if (current == this)
        {
            current = null;
        }
    }
}
