using Engine;

/// <summary>
/// Base of the toolkit's tween components: animates a value from "from" to "to" over
/// <see cref="duration"/> (once, looping or back and forth), forwards or in reverse, then runs
/// <see cref="onFinished"/> and calls <see cref="callWhenFinished"/> on <see cref="eventReceiver"/>.
/// </summary>
public abstract class UITweener : Behaviour
{
    public enum Method
    {
        Linear,
        EaseIn,
        EaseOut,
        EaseInOut,
        BounceIn,
        BounceOut,
    }

    public enum Style
    {
        Once,
        Loop,
        PingPong,
    }

    /// <summary>The tween whose finish delegates are running.</summary>
    public static UITweener? current { get; private set; }

    public Method method = Method.Linear;
    public Style style = Style.Once;
    public AnimationCurve animationCurve = new(new Keyframe(0f, 0f, 0f, 1f), new Keyframe(1f, 1f, 1f, 0f));
    public bool ignoreTimeScale = true;
    public float delay;
    public float duration = 1f;
    public int tweenGroup;
    public List<EventDelegate> onFinished = new();

    /// <summary>Object whose method named <see cref="callWhenFinished"/> is called (with the tween) at the end.</summary>
    public GameObject? eventReceiver;
    public string callWhenFinished = "";

    [NonSerialized] private bool _started;
    [NonSerialized] private float _startTime;
    [NonSerialized] private float _amountPerDelta = 1000f;
    [NonSerialized] private float _factor;

    public float amountPerDelta
    {
        get
        {
            if (duration == 0f)
            {
                return 1000f;
            }
            float a = 1f / duration;
            return _amountPerDelta < 0f ? -a : a;
        }
    }

    /// <summary>Progress 0..1.</summary>
    public float tweenFactor
    {
        get => _factor;
        set => _factor = Math.Clamp(value, 0f, 1f);
    }

    public bool isForward => _amountPerDelta >= 0f;

    public override void Start() => Update();

    public override void Update()
    {
        float delta = ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
        float time = ignoreTimeScale ? Time.unscaledTime : Time.time;
        if (!_started)
        {
            delta = 0f;
            _started = true;
            _startTime = time + delay;
        }
        if (time < _startTime)
        {
            return;
        }
        _amountPerDelta = amountPerDelta;
        _factor += duration == 0f ? (_amountPerDelta < 0f ? -1f : 1f) : _amountPerDelta * delta;
        if (style == Style.Loop)
        {
            if (_factor > 1f)
            {
                _factor -= MathF.Floor(_factor);
            }
        }
        else if (style == Style.PingPong)
        {
            if (_factor > 1f)
            {
                _factor = 1f - (_factor - MathF.Floor(_factor));
                _amountPerDelta = -_amountPerDelta;
            }
            else if (_factor < 0f)
            {
                _factor = -_factor;
                _factor -= MathF.Floor(_factor);
                _amountPerDelta = -_amountPerDelta;
            }
        }
        if (style == Style.Once && (duration == 0f || _factor > 1f || _factor < 0f))
        {
            _factor = Math.Clamp(_factor, 0f, 1f);
            Sample(_factor, true);
            enabled = false;
            if (current != this)
            {
                UITweener? before = current;
                current = this;
                try
                {
                    EventDelegate.Execute(onFinished);
                    if (eventReceiver != null && !string.IsNullOrEmpty(callWhenFinished))
                    {
                        eventReceiver.SendMessage(callWhenFinished, this, SendMessageOptions.DontRequireReceiver);
                    }
                }
                finally
                {
                    current = before;
                }
            }
        }
        else
        {
            Sample(_factor, false);
        }
    }

    /// <summary>Applies the value at a progress (0..1), shaped by the method and the curve.</summary>
    public void Sample(float factor, bool isFinished)
    {
        float val = Math.Clamp(factor, 0f, 1f);
        val = method switch
        {
            Method.EaseIn => 1f - MathF.Sin(0.5f * MathF.PI * (1f - val)),
            Method.EaseOut => MathF.Sin(0.5f * MathF.PI * val),
            Method.EaseInOut => val - MathF.Sin(val * 2f * MathF.PI) / (2f * MathF.PI),
            Method.BounceIn => EaseMath.Evaluate(Ease.InBounce, val, 1f, 0f, 0f),
            Method.BounceOut => EaseMath.Evaluate(Ease.OutBounce, val, 1f, 0f, 0f),
            _ => val,
        };
        OnUpdate(animationCurve != null && animationCurve.length > 0 ? animationCurve.Evaluate(val) : val, isFinished);
    }

    /// <summary>Plays forwards or in reverse from where the tween is.</summary>
    public void Play(bool forward)
    {
        _amountPerDelta = MathF.Abs(amountPerDelta);
        if (!forward)
        {
            _amountPerDelta = -_amountPerDelta;
        }
        if (!enabled)
        {
            enabled = true;
            _started = false;
        }
        Update();
    }

    public void PlayForward() => Play(true);

    public void PlayReverse() => Play(false);

    public void Toggle()
    {
        _amountPerDelta = _factor > 0f ? -amountPerDelta : MathF.Abs(amountPerDelta);
        enabled = true;
    }

    /// <summary>Back to the start of the current direction, without playing.</summary>
    public void ResetToBeginning()
    {
        _started = false;
        _factor = _amountPerDelta < 0f ? 1f : 0f;
        Sample(_factor, false);
    }

    protected abstract void OnUpdate(float factor, bool isFinished);

    /// <summary>Starts a tween of type <typeparamref name="T"/> on an object (added when missing).</summary>
    public static T Begin<T>(GameObject go, float duration, float delay = 0f) where T : UITweener
    {
        T comp = go.GetComponent<T>() ?? go.AddComponent<T>();
        comp._started = false;
        comp._factor = 0f;
        comp.duration = duration;
        comp.delay = delay;
        comp._amountPerDelta = MathF.Abs(comp.amountPerDelta);
        comp.style = Style.Once;
        comp.animationCurve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 1f), new Keyframe(1f, 1f, 1f, 0f));
        comp.eventReceiver = null;
        comp.callWhenFinished = "";
        comp.onFinished.Clear();
        comp.enabled = true;
        return comp;
    }

    /// <summary>A tween begun with no duration jumps to its end value at once and stops.</summary>
    protected void FinishIfInstant()
    {
        if (duration <= 0f)
        {
            Sample(1f, true);
            enabled = false;
        }
    }
}
