namespace Engine;

/// <summary>A tween of one value read and written through a getter and a setter.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly T _endSetting;
    private readonly TweenValueOps<T> _ops;

    public ValueTween(Func<T> getter, Action<T> setter, T endValue, float duration, TweenValueOps<T> ops)
        : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _endSetting = endValue;
        _ops = ops ?? throw new ArgumentNullException(nameof(ops));
    }

    /// <summary>The value read when the tween started.</summary>
    public T startValue { get; private set; } = default!;

    /// <summary>The value of the end of the first cycle (the start value plus the end setting when relative).</summary>
    public T endValue { get; private set; } = default!;

    protected override void Startup()
    {
        startValue = _getter();
        endValue = isRelative ? _ops.add(startValue, _endSetting) : _endSetting;
    }

    protected override void Apply(float factor, int increments)
    {
        T v = _ops.lerp(startValue, endValue, factor);
        if (increments != 0)
        {
            T change = _ops.subtract(endValue, startValue);
            for (int i = 0; i < increments; i++)
            {
                v = _ops.add(v, change);
            }
        }
        _setter(v);
    }

    protected override float ChangeMagnitude() => _ops.magnitude(_ops.subtract(endValue, startValue));
}
