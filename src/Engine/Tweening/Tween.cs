namespace Engine;

/// <summary>
/// One animation of a value over time: a duration, an optional delay, an ease, loops, the frame phase
/// it advances in (<see cref="updateType"/>, on scaled or unscaled time) and callbacks. A tween starts
/// playing when it is made; it reads its start value when its delay has passed. Settings return the
/// tween, so calls chain. A tween that completes is killed unless <see cref="autoKill"/> is off.
/// </summary>
public abstract class Tween
{
    private float _position;
    private float _delayElapsed;
    private bool _delayDone;
    private bool _playPending = true;

    protected Tween(float duration)
    {
        this.duration = duration;
        ease = TweenManager.defaultEase;
        overshootOrAmplitude = EaseMath.DefaultOvershoot;
        autoKill = TweenManager.defaultAutoKill;
        loopType = TweenManager.defaultLoopType;
        updateType = TweenManager.defaultUpdateType;
        isIndependentUpdate = TweenManager.defaultTimeScaleIndependent;
        isRecyclable = TweenManager.defaultRecyclable;
    }

    // ----- settings -----

    /// <summary>Any value that identifies the tween for look-ups and kills.</summary>
    public object? id { get; set; }

    /// <summary>The object the tween animates (set by the shortcuts); a destroyed target kills the tween.</summary>
    public object? target { get; set; }

    /// <summary>Seconds of one loop cycle (with <see cref="isSpeedBased"/>: units per second until the tween starts).</summary>
    public float duration { get; protected set; }

    public float delay { get; private set; }

    /// <summary>Number of cycles; -1 loops for ever.</summary>
    public int loops { get; private set; } = 1;

    public LoopType loopType { get; private set; }

    public Ease ease { get; private set; }

    /// <summary>Overshoot of the back eases, or amplitude of the elastic eases.</summary>
    public float overshootOrAmplitude { get; private set; }

    /// <summary>Period of the elastic eases (0: the usual one).</summary>
    public float period { get; private set; }

    public EaseFunction? customEase { get; private set; }

    public AnimationCurve? easeCurve { get; private set; }

    /// <summary>The end value is added to the start value.</summary>
    public bool isRelative { get; private set; }

    /// <summary>The duration was given as a speed (units per second).</summary>
    public bool isSpeedBased { get; private set; }

    /// <summary>Advances on unscaled time.</summary>
    public bool isIndependentUpdate { get; private set; }

    public TweenUpdateType updateType { get; private set; }

    public bool autoKill { get; private set; }

    /// <summary>Kept for callers that mark tweens as reusable; every tween here is a new object.</summary>
    public bool isRecyclable { get; private set; }

    /// <summary>Multiplies the time the tween receives.</summary>
    public float timeScale { get; set; } = 1f;

    // ----- callbacks -----

    public Action? onStart { get; set; }

    public Action? onPlay { get; set; }

    public Action? onPause { get; set; }

    public Action? onRewind { get; set; }

    public Action? onUpdate { get; set; }

    public Action? onStepComplete { get; set; }

    public Action? onComplete { get; set; }

    public Action? onKill { get; set; }

    /// <summary>A path tween reached a waypoint (its index; 0 is where the path starts).</summary>
    public Action<int>? onWaypointChange { get; set; }

    // ----- state -----

    /// <summary>False once the tween was killed.</summary>
    public bool isActive { get; private set; } = true;

    public bool isPlaying { get; private set; } = true;

    public bool isComplete { get; private set; }

    public bool isBackwards { get; private set; }

    /// <summary>True once the delay passed and the start value was read.</summary>
    public bool hasStarted { get; private set; }

    public int completedLoops { get; private set; }

    /// <summary>Seconds into the current cycle.</summary>
    public float position => _position;

    /// <summary>Elapsed time, optionally counting the completed cycles.</summary>
    public float Elapsed(bool includeLoops = true) => includeLoops ? completedLoops * duration + (isComplete ? 0f : _position) : _position;

    /// <summary>The whole length; infinite for endless loops.</summary>
    public float Duration(bool includeLoops = true) => !includeLoops ? duration : loops < 0 ? float.PositiveInfinity : duration * loops;

    // ----- fluent settings -----

    public Tween SetId(object? value)
    {
        id = value;
        return this;
    }

    public Tween SetTarget(object? value)
    {
        target = value;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        delay = Math.Max(0f, seconds);
        return this;
    }

    public Tween SetLoops(int count)
    {
        loops = count < 0 ? -1 : Math.Max(1, count);
        return this;
    }

    public Tween SetLoops(int count, LoopType type)
    {
        loopType = type;
        return SetLoops(count);
    }

    public Tween SetEase(Ease value)
    {
        ease = value;
        customEase = null;
        easeCurve = null;
        return this;
    }

    public Tween SetEase(Ease value, float overshoot)
    {
        overshootOrAmplitude = overshoot;
        return SetEase(value);
    }

    public Tween SetEase(Ease value, float amplitude, float elasticPeriod)
    {
        overshootOrAmplitude = amplitude;
        period = elasticPeriod;
        return SetEase(value);
    }

    public Tween SetEase(EaseFunction function)
    {
        ease = Ease.Custom;
        customEase = function;
        easeCurve = null;
        return this;
    }

    public Tween SetEase(AnimationCurve curve)
    {
        ease = Ease.Custom;
        easeCurve = curve;
        customEase = null;
        return this;
    }

    public Tween SetAutoKill(bool value = true)
    {
        autoKill = value;
        return this;
    }

    public Tween SetRecyclable(bool value = true)
    {
        isRecyclable = value;
        return this;
    }

    /// <summary>Only before the tween started (the start value is read once).</summary>
    public Tween SetRelative(bool value = true)
    {
        if (!hasStarted)
        {
            isRelative = value;
        }
        return this;
    }

    /// <summary>Only before the tween started.</summary>
    public Tween SetSpeedBased(bool value = true)
    {
        if (!hasStarted)
        {
            isSpeedBased = value;
        }
        return this;
    }

    public Tween SetUpdate(bool independentUpdate)
    {
        isIndependentUpdate = independentUpdate;
        return this;
    }

    public Tween SetUpdate(TweenUpdateType type)
    {
        updateType = type;
        return this;
    }

    public Tween SetUpdate(TweenUpdateType type, bool independentUpdate)
    {
        updateType = type;
        isIndependentUpdate = independentUpdate;
        return this;
    }

    /// <summary>Takes the settings and callbacks of another tween (not its values or state).</summary>
    public Tween SetAs(Tween other)
    {
        ArgumentNullException.ThrowIfNull(other);
        id = other.id;
        target ??= other.target;
        delay = other.delay;
        loops = other.loops;
        loopType = other.loopType;
        ease = other.ease;
        overshootOrAmplitude = other.overshootOrAmplitude;
        period = other.period;
        customEase = other.customEase;
        easeCurve = other.easeCurve;
        if (!hasStarted)
        {
            isRelative = other.isRelative;
            isSpeedBased = other.isSpeedBased;
        }
        isIndependentUpdate = other.isIndependentUpdate;
        updateType = other.updateType;
        autoKill = other.autoKill;
        isRecyclable = other.isRecyclable;
        onStart = other.onStart;
        onPlay = other.onPlay;
        onPause = other.onPause;
        onRewind = other.onRewind;
        onUpdate = other.onUpdate;
        onStepComplete = other.onStepComplete;
        onComplete = other.onComplete;
        onKill = other.onKill;
        onWaypointChange = other.onWaypointChange;
        return this;
    }

    /// <summary>Takes the settings of a parameter set.</summary>
    public Tween SetAs(TweenParams parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        parameters.ApplyTo(this);
        return this;
    }

    public Tween OnStart(Action? action) { onStart = action; return this; }

    public Tween OnPlay(Action? action) { onPlay = action; return this; }

    public Tween OnPause(Action? action) { onPause = action; return this; }

    public Tween OnRewind(Action? action) { onRewind = action; return this; }

    public Tween OnUpdate(Action? action) { onUpdate = action; return this; }

    public Tween OnStepComplete(Action? action) { onStepComplete = action; return this; }

    public Tween OnComplete(Action? action) { onComplete = action; return this; }

    public Tween OnKill(Action? action) { onKill = action; return this; }

    public Tween OnWaypointChange(Action<int>? action) { onWaypointChange = action; return this; }

    // ----- control -----

    /// <summary>Resumes a paused tween.</summary>
    public void Play()
    {
        if (!isActive || isPlaying || isComplete)
        {
            return;
        }
        isPlaying = true;
        _playPending = false;
        Fire(onPlay);
    }

    public void Pause()
    {
        if (!isActive || !isPlaying)
        {
            return;
        }
        isPlaying = false;
        Fire(onPause);
    }

    public void TogglePause()
    {
        if (isPlaying)
        {
            Pause();
        }
        else
        {
            Play();
        }
    }

    /// <summary>Plays forwards (from where it is).</summary>
    public void PlayForward()
    {
        isBackwards = false;
        Play();
    }

    /// <summary>Plays backwards towards the start; it stops there.</summary>
    public void PlayBackwards()
    {
        isBackwards = true;
        if (isComplete)
        {
            isComplete = false;
            completedLoops = Math.Max(0, completedLoops - 1);
            _position = duration;
        }
        Play();
    }

    /// <summary>Back to the start value, paused.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (!isActive)
        {
            return;
        }
        completedLoops = 0;
        _position = 0f;
        isComplete = false;
        isBackwards = false;
        if (hasStarted)
        {
            ApplyProgress();
        }
        if (includeDelay)
        {
            _delayDone = false;
            _delayElapsed = 0f;
        }
        isPlaying = false;
        Fire(onRewind);
    }

    /// <summary>From the start again, playing.</summary>
    public void Restart(bool includeDelay = true)
    {
        Rewind(includeDelay);
        Play();
    }

    /// <summary>Jumps to the end state (the end of the current cycle for endless loops) and completes.</summary>
    public void Complete()
    {
        if (!isActive || isComplete)
        {
            return;
        }
        EnsureStarted();
        completedLoops = loops < 0 ? completedLoops + 1 : loops;
        _position = duration;
        Finish(stepCompleted: true);
    }

    /// <summary>Jumps to a time (counting loops); completes when that is the end.</summary>
    public void Goto(float time, bool andPlay = false)
    {
        if (!isActive)
        {
            return;
        }
        EnsureStarted();
        isComplete = false;
        float total = Duration();
        if (duration <= 0f || time >= total)
        {
            Complete();
            return;
        }
        time = Math.Max(0f, time);
        completedLoops = (int)(time / duration);
        _position = time - completedLoops * duration;
        ApplyProgress();
        isPlaying = andPlay;
    }

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to its end state.</summary>
    public void Kill(bool complete = false)
    {
        if (!isActive)
        {
            return;
        }
        if (complete && !isComplete)
        {
            Complete();
            if (!isActive)
            {
                return;
            }
        }
        isActive = false;
        isPlaying = false;
        TweenManager.Remove(this);
        Fire(onKill);
    }

    // ----- advancing -----

    /// <summary>Moves the tween on by <paramref name="deltaTime"/> seconds (the manager calls this).</summary>
    public void Advance(float deltaTime)
    {
        if (!isActive || !isPlaying)
        {
            return;
        }
        if (target is EngineObject eo && eo.isDestroyed)
        {
            Kill();
            return;
        }
        float dt = deltaTime * timeScale;
        if (!_delayDone)
        {
            _delayElapsed += dt;
            if (_delayElapsed < delay)
            {
                return;
            }
            dt = _delayElapsed - delay;
            _delayDone = true;
        }
        if (_playPending)
        {
            _playPending = false;
            Fire(onPlay);
            if (!isActive || !isPlaying)
            {
                return;
            }
        }
        EnsureStarted();
        if (!isActive)
        {
            return;
        }
        if (isBackwards)
        {
            AdvanceBackwards(dt);
            return;
        }
        _position += dt;
        int stepsCompleted = 0;
        bool finished = false;
        if (duration <= 0f)
        {
            completedLoops = loops < 0 ? completedLoops + 1 : loops;
            _position = 0f;
            finished = true;
            stepsCompleted = 1;
        }
        while (!finished && _position >= duration)
        {
            stepsCompleted++;
            if (loops >= 0 && completedLoops + 1 >= loops)
            {
                completedLoops = loops;
                _position = duration;
                finished = true;
                break;
            }
            _position -= duration;
            completedLoops++;
        }
        if (finished)
        {
            for (int i = 0; i < stepsCompleted - 1 && isActive; i++)
            {
                Fire(onStepComplete);
            }
            Finish(stepCompleted: true);
            return;
        }
        ApplyProgress();
        Fire(onUpdate);
        for (int i = 0; i < stepsCompleted && isActive; i++)
        {
            Fire(onStepComplete);
        }
    }

    private void AdvanceBackwards(float dt)
    {
        _position -= dt;
        while (_position < 0f)
        {
            if (completedLoops == 0)
            {
                _position = 0f;
                ApplyProgress();
                Fire(onUpdate);
                isPlaying = false;
                return;
            }
            completedLoops--;
            _position += duration;
        }
        ApplyProgress();
        Fire(onUpdate);
    }

    private void Finish(bool stepCompleted)
    {
        isComplete = true;
        isPlaying = false;
        ApplyProgress();
        Fire(onUpdate);
        if (stepCompleted)
        {
            Fire(onStepComplete);
        }
        Fire(onComplete);
        if (autoKill && isActive)
        {
            Kill();
        }
    }

    private void EnsureStarted()
    {
        if (hasStarted)
        {
            return;
        }
        hasStarted = true;
        _delayDone = true;
        Startup();
        if (isSpeedBased)
        {
            float speed = duration;
            float distance = ChangeMagnitude();
            duration = speed > 0f ? distance / speed : 0f;
        }
        Fire(onStart);
    }

    /// <summary>Writes the value for the current cycle and position.</summary>
    private void ApplyProgress()
    {
        int cycle = isComplete ? Math.Max(0, completedLoops - 1) : completedLoops;
        bool reversed = loopType == LoopType.Yoyo && (cycle & 1) == 1;
        float t = reversed ? duration - _position : _position;
        float eased = EasedValue(t);
        try
        {
            Apply(eased, loopType == LoopType.Incremental ? cycle : 0);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            Kill();
        }
    }

    /// <summary>The eased progress at <paramref name="time"/> seconds into a cycle.</summary>
    public float EasedValue(float time)
    {
        if (duration <= 0f)
        {
            return 1f;
        }
        if (customEase != null)
        {
            return customEase(Math.Clamp(time, 0f, duration), duration, overshootOrAmplitude, period);
        }
        if (easeCurve != null)
        {
            return easeCurve.Evaluate(Math.Clamp(time / duration, 0f, 1f));
        }
        return EaseMath.Evaluate(ease, time, duration, overshootOrAmplitude, period);
    }

    /// <summary>Reads the start value (once, when the delay passed).</summary>
    protected abstract void Startup();

    /// <summary>Writes the value at eased progress <paramref name="factor"/>, shifted by <paramref name="increments"/> whole changes.</summary>
    protected abstract void Apply(float factor, int increments);

    /// <summary>The size of the change (for speed-based tweens).</summary>
    protected abstract float ChangeMagnitude();

    protected void Fire(Action? action)
    {
        if (action == null)
        {
            return;
        }
        try
        {
            action();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    protected void FireWaypoint(int index)
    {
        if (onWaypointChange == null)
        {
            return;
        }
        try
        {
            onWaypointChange(index);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    // ----- generic tweens -----

    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        TweenManager.Add(new ValueTween<float>(getter, setter, endValue, duration, TweenValueOps.Float));

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        TweenManager.Add(new ValueTween<Vector2>(getter, setter, endValue, duration, TweenValueOps.Vector2));

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        TweenManager.Add(new ValueTween<Vector3>(getter, setter, endValue, duration, TweenValueOps.Vector3));

    public static Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        TweenManager.Add(new ValueTween<Color>(getter, setter, endValue, duration, TweenValueOps.Color));
}
