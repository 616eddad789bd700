namespace Engine;

/// <summary>Runs the engine: makes a loop, loads the first scene and runs frames at the target frame rate.</summary>
public static class EngineHost
{
    /// <summary>
    /// Starts on worker threads the start-up work that needs neither the window nor the main thread
    /// (what is built or loaded on first use: see <see cref="StartWarmUp"/>), so that it overlaps the
    /// window's opening and the first frame, and then <paramref name="hostWork"/>, the host's own work
    /// of that kind (work whose owner does it itself when it is not done by then; a failure of it is
    /// left to that owner to meet and report); <see cref="Run"/> calls it too, and a later call does nothing.
    /// </summary>
    public static void WarmUp(Action? hostWork = null) => StartWarmUp.Start(hostWork);

    /// <summary>Runs until the application quits, the window closes or the frame count is reached; returns the exit code.</summary>
    public static int Run(EngineHostOptions options)
    {
        WarmUp();
        IClock clock = options.clock ?? new SystemClock();
        var loop = new EngineLoop(clock, options.backend ?? new NullBackend());
        int exitCode = 0;
        string? marker = options.framesAfterLog;
        int counting = string.IsNullOrEmpty(marker) ? 1 : 0;
        void Watch(LogLevel level, string text)
        {
            if (text.Contains(marker!, StringComparison.Ordinal))
            {
                Interlocked.Exchange(ref counting, 1);
            }
        }
        if (counting == 0)
        {
            Debug.MessageLogged += Watch;
        }
        try
        {
            if (!string.IsNullOrEmpty(options.firstScene))
            {
                SceneManager.LoadScene(options.firstScene);
            }
            options.started?.Invoke(loop);
            int frame = 0;
            int framesRun = 0;
            while (!loop.isStopped)
            {
                double frameStart = clock.Now;
                // The screenshot of the last frame is read after it: the backend keeps that frame's pixels.
                ScreenCapture.keepNextFrame = options.screenshotPath != null && options.frames > 0
                    && Volatile.Read(ref counting) == 1 && frame + 1 >= options.frames;
                loop.RunFrame();
                framesRun++;
                if (framesRun == 1)
                {
                    // The images decoded ahead of the start were for the first frame.
                    ImageDecodeAhead.Forget();
                }
                else if (framesRun == 2)
                {
                    // The first frame compiled nearly all the start-up's code; the second has time to spare.
                    StartupCompileProfile.Save();
                }
                if (Volatile.Read(ref counting) == 1)
                {
                    frame++;
                }
                if (options.frames > 0 && frame >= options.frames && !loop.isStopped)
                {
                    if (options.screenshotPath != null && !ScreenCapture.SaveNow(Path.GetFullPath(options.screenshotPath)))
                    {
                        exitCode = 1;
                    }
                    loop.Quit();
                    break;
                }
                if (!loop.isStopped)
                {
                    Pace(clock, frameStart, options);
                }
            }
        }
        finally
        {
            ScreenCapture.keepNextFrame = false;
            ImageDecodeAhead.Forget();
            Debug.MessageLogged -= Watch;
            loop.Dispose();
        }
        return exitCode;
    }

    private static void Pace(IClock clock, double frameStart, EngineHostOptions options)
    {
        int fps = Time.targetFrameRate > 0 ? Time.targetFrameRate : options.defaultFrameRate;
        double frameLength = 1.0 / Math.Max(1, fps);
        if (clock is ManualClock manual)
        {
            manual.Advance(frameLength);
            return;
        }
        if (!options.paceFrames)
        {
            return;
        }
        WaitUntil(clock, frameStart + frameLength);
    }

    /// <summary>Waits until the clock reads <paramref name="time"/>: sleeps to a millisecond before it, then spins.</summary>
    internal static void WaitUntil(IClock clock, double time)
    {
        double wait = time - clock.Now;
        if (wait > 0.002)
        {
            Thread.Sleep(TimeSpan.FromSeconds(wait - 0.001));
        }
        while (clock.Now < time)
        {
            Thread.SpinWait(50);
        }
    }
}
