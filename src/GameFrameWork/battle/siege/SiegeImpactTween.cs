using Engine;

/// <summary>
/// The knock-back move of a siege soldier: moves its object from where it was restarted by
/// <see cref="endValue"/> (relative) over <see cref="duration"/> seconds with <see cref="ease"/>, then
/// raises <see cref="onComplete"/>. The soldier template carries it; the soldier finds it at creation.
/// </summary>
public class SiegeImpactTween : Behaviour
{
    public float duration = 0.3f;
    public Ease ease = Ease.OutCirc;
    public Vector3 endValue;
    public bool isIgnoreTimeScale;
    public Action? onComplete;

    private Vector3 _from;
    private float _time;
    private bool _isPlaying;

    public bool isPlaying => _isPlaying;

    /// <summary>Starts again from the object's current position.</summary>
    public void Restart()
    {
        _from = transform.position;
        _time = 0f;
        _isPlaying = true;
    }

    public override void Update()
    {
        if (!_isPlaying)
        {
            return;
        }
        _time += isIgnoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
        float k = EaseMath.Evaluate(ease, _time, duration, 1.70158f, 0f);
        transform.position = _from + endValue * k;
        if (_time >= duration)
        {
            _isPlaying = false;
            onComplete?.Invoke();
        }
    }
}
