/*
 * Keeps the last known value of each property and at most one motion per property, both keyed by
 * the index in the name list. The owner sets the callbacks before Start, which reads the initial
 * values; StartMotion then records a motion or applies its target at once. Time advances only when
 * UpdateMotion is called, which interpolates the motions that are due, reports each value through
 * the callback and drops the finished ones.
 */
using System.Globalization;
using Engine;

/// <summary>
/// Animates a fixed list of named shader properties over time through two callbacks of its owner:
/// one reads a property's value, one applies a new value. Properties are addressed by their index.
/// Only <see cref="ShaderPropertyType.Float"/> properties move over time; a colour is applied at once
/// by a motion without duration or delay.
/// </summary>
public class ShaderMotionControl : Behaviour
{
    public string[]? shaderMotionProtertys;
    public ShaderPropertyType[]? shaderMotionProtertyTypes;
    public bool isUnscaleTime;
    public Action<ShaderPropertyType, int, string, object?>? onProtertyChange;
    public Func<ShaderPropertyType, int, string, object?>? onGetProtertyValue;

    internal int[] _shaderMotionProtertyIds = Array.Empty<int>();
    /// <summary>
    /// Filled by Start and used by StartMotion as the list of valid indexes: an index without an
    /// entry is ignored, as is any call made before Start.
    /// </summary>
    internal readonly Dictionary<int, object?> _curProtertyValue = new();
    internal readonly Dictionary<int, MotionData> _targetProtertyValue = new();
    internal readonly List<int> _deleteMotions = new();

    public override void Start()
    {
        _curProtertyValue.Clear();
        _targetProtertyValue.Clear();
        if (shaderMotionProtertys == null || shaderMotionProtertys.Length == 0 || onGetProtertyValue == null)
        {
            return;
        }
        _shaderMotionProtertyIds = new int[shaderMotionProtertys.Length];
        for (int i = 0; i < shaderMotionProtertys.Length; i++)
        {
            _shaderMotionProtertyIds[i] = Shader.PropertyToID(shaderMotionProtertys[i]);
            _curProtertyValue[i] = onGetProtertyValue(TypeOf(i), _shaderMotionProtertyIds[i], shaderMotionProtertys[i]);
        }
    }

    public void StartMotion(int propertyIndex, object? targetValue, float needTime, float delayTime)
    {
        if (!_curProtertyValue.TryGetValue(propertyIndex, out object? current))
        {
            return;
        }
        if (needTime <= 0 && delayTime <= 0)
        {
            _curProtertyValue[propertyIndex] = targetValue;
            onProtertyChange?.Invoke(TypeOf(propertyIndex), _shaderMotionProtertyIds[propertyIndex], shaderMotionProtertys![propertyIndex], targetValue);
            // An older motion still running would overwrite the value just applied, so it is
            // dropped.
            _targetProtertyValue.Remove(propertyIndex);
            return;
        }
        if (!_targetProtertyValue.TryGetValue(propertyIndex, out MotionData? motion))
        {
            motion = new MotionData();
            _targetProtertyValue[propertyIndex] = motion;
        }
        // The source is the value at the moment of the call, not at the end of the delay.
        // Redirecting a motion from 0 to 1 when it has reached 0.5 therefore continues from 0.5
        // without a jump.
        motion.srcValue = current;
        motion.targetValue = targetValue;
        motion.needTime = needTime;
        motion.motionStartTime = Now() + delayTime;
    }

    public void UpdateMotion()
    {
        if (_targetProtertyValue.Count == 0)
        {
            return;
        }
        float now = Now();
        foreach ((int i, MotionData motion) in _targetProtertyValue)
        {
            // During the delay the property keeps its value, and no callback is made.
            if (now < motion.motionStartTime || TypeOf(i) != ShaderPropertyType.Float)
            {
                continue;
            }
            float elapsed = now - motion.motionStartTime;
            // A motion with only a delay has no duration to divide by, so it jumps to its target
            // once the delay is over. With needTime 2 and 0.5 seconds elapsed, t is 0.25.
            float t = motion.needTime > 0 ? Mathf.Clamp01(elapsed / motion.needTime) : 1f;
            float v = Mathf.Lerp(ToFloat(motion.srcValue), ToFloat(motion.targetValue), t);
            _curProtertyValue[i] = v;
            onProtertyChange?.Invoke(ShaderPropertyType.Float, _shaderMotionProtertyIds[i], shaderMotionProtertys![i], v);
            if (elapsed >= motion.needTime)
            {
                _deleteMotions.Add(i);
            }
        }
        // Finished motions are removed after the loop, so that it does not remove entries from the
        // dictionary it is enumerating. The clamped t has already delivered the exact target value
        // by then.
        foreach (int i in _deleteMotions)
        {
            _targetProtertyValue.Remove(i);
        }
        _deleteMotions.Clear();
    }

    public override void OnDestroy()
    {
        onProtertyChange = null;
        onGetProtertyValue = null;
    }

    /// <summary>
    /// A missing or too short type list makes the remaining properties Float.
    /// </summary>
    private ShaderPropertyType TypeOf(int i) =>
        shaderMotionProtertyTypes != null && i < shaderMotionProtertyTypes.Length ? shaderMotionProtertyTypes[i] : ShaderPropertyType.Float;

    private float Now() => isUnscaleTime ? Time.unscaledTime : Time.time;

    /// <summary>
    /// Callback values arrive boxed, so an int or a double is converted too; null and types that
    /// cannot be converted count as 0.
    /// </summary>
    private static float ToFloat(object? value) => value switch
    {
        null => 0f,
        float f => f,
        IConvertible c => Convert.ToSingle(c, CultureInfo.InvariantCulture),
        _ => 0f,
    };
}
