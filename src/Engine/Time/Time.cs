namespace Engine;

/// <summary>
/// The engine's time, advanced once per frame by the engine loop from its clock. Game time
/// (<see cref="time"/>, <see cref="deltaTime"/>) is scaled by <see cref="timeScale"/>; the unscaled
/// values follow the clock. Inside a fixed step <see cref="time"/> and <see cref="deltaTime"/> report
/// the fixed-step clock. The frame values are meant for the main thread; <see cref="realtimeSinceStartup"/>
/// may be read from any thread.
/// </summary>
public static class Time
{
    private static IClock _clock = new SystemClock();
    private static double _startTime;
    private static double _lastFrameClock;
    private static double _time;
    private static double _unscaledTime;
    private static double _fixedTime;
    private static double _levelLoadTime;
    private static float _deltaTime;
    private static float _unscaledDeltaTime;
    private static float _timeScale = 1f;
    private static float _fixedDeltaTime = 0.02f;

    /// <summary>The clock the engine reads; replaced by the engine loop.</summary>
    public static IClock clock => _clock;

    /// <summary>Game time in seconds at the start of this frame (the fixed-step time inside a fixed step).</summary>
    public static float time => inFixedTimeStep ? (float)_fixedTime : (float)_time;

    /// <summary>Game time as a double.</summary>
    public static double timeAsDouble => inFixedTimeStep ? _fixedTime : _time;

    /// <summary>Unscaled time in seconds at the start of this frame.</summary>
    public static float unscaledTime => (float)_unscaledTime;

    public static double unscaledTimeAsDouble => _unscaledTime;

    /// <summary>Scaled seconds since the last frame (the fixed step inside a fixed step).</summary>
    public static float deltaTime => inFixedTimeStep ? _fixedDeltaTime : _deltaTime;

    /// <summary>Unscaled seconds since the last frame.</summary>
    public static float unscaledDeltaTime => _unscaledDeltaTime;

    /// <summary>Speed of game time; 0 stops it. Negative values are refused.</summary>
    public static float timeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value))
            {
                Debug.LogError("Time.timeScale is out of range. The value must be 0 or more.");
                return;
            }
            _timeScale = value;
        }
    }

    /// <summary>Length of one fixed step in game seconds (0.02 by default).</summary>
    public static float fixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (value <= 0f || float.IsNaN(value))
            {
                Debug.LogError("Time.fixedDeltaTime must be above 0.");
                return;
            }
            _fixedDeltaTime = value;
        }
    }

    /// <summary>Game time of the last fixed step.</summary>
    public static float fixedTime => (float)_fixedTime;

    /// <summary>Seconds on the clock since the engine started; read live, from any thread.</summary>
    public static float realtimeSinceStartup => (float)(_clock.Now - _startTime);

    public static double realtimeSinceStartupAsDouble => _clock.Now - _startTime;

    /// <summary>Frames started since the engine started (1 during the first frame).</summary>
    public static int frameCount { get; private set; }

    /// <summary>Frames per second the host aims at; -1 or 0 runs as fast as it can.</summary>
    public static int targetFrameRate { get; set; } = -1;

    /// <summary>The largest game-time step one frame may take (frames after a stall are cut to it).</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>True while the engine runs fixed steps.</summary>
    public static bool inFixedTimeStep { get; internal set; }

    /// <summary>Game time since the last scene load finished.</summary>
    public static float timeSinceLevelLoad => (float)(timeAsDouble - _levelLoadTime);

    /// <summary>Puts time back to its start on a new clock; called by the engine loop.</summary>
    internal static void Reset(IClock clock)
    {
        _clock = clock;
        _startTime = clock.Now;
        _lastFrameClock = _startTime;
        _time = 0;
        _unscaledTime = 0;
        _fixedTime = 0;
        _levelLoadTime = 0;
        _deltaTime = 0f;
        _unscaledDeltaTime = 0f;
        _timeScale = 1f;
        _fixedDeltaTime = 0.02f;
        frameCount = 0;
        targetFrameRate = -1;
        maximumDeltaTime = 1f / 3f;
        inFixedTimeStep = false;
    }

    /// <summary>Starts a frame: reads the clock and advances the frame values.</summary>
    internal static void BeginFrame()
    {
        double now = _clock.Now;
        double unscaled = Math.Max(0, now - _lastFrameClock);
        _lastFrameClock = now;
        _unscaledDeltaTime = (float)unscaled;
        _unscaledTime = now - _startTime;
        double scaled = Math.Min(unscaled, maximumDeltaTime) * _timeScale;
        _deltaTime = (float)scaled;
        _time += scaled;
        frameCount++;
    }

    /// <summary>Whether another fixed step is due this frame; advances the fixed clock when it is.</summary>
    internal static bool NextFixedStep()
    {
        if (_fixedTime + _fixedDeltaTime > _time + 1e-9)
        {
            return false;
        }
        _fixedTime += _fixedDeltaTime;
        return true;
    }

    internal static void MarkLevelLoaded() => _levelLoadTime = _time;
}
