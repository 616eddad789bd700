/// <summary>
/// A soldier back end's motion callbacks, keyed as the back end keys motions (by clip name or by motion
/// value): raised (parmSelf, soldier) when a motion begins and when it ends because another begins.
/// </summary>
public sealed class SiegeMotionCallbacks<TKey> where TKey : notnull
{
    private readonly Dictionary<TKey, Action<object?, SiegeArmyBehaviorBase>> _in = new();
    private readonly Dictionary<TKey, Action<object?, SiegeArmyBehaviorBase>> _out = new();

    public void SetIn(TKey motion, Action<object?, SiegeArmyBehaviorBase> callBack) => _in[motion] = callBack;

    public void SetOut(TKey motion, Action<object?, SiegeArmyBehaviorBase> callBack) => _out[motion] = callBack;

    /// <summary>The change from <paramref name="previous"/> (none: no out-callback) to <paramref name="next"/>.</summary>
    public void Raise(bool hasPrevious, TKey previous, TKey next, object? parmSelf, SiegeArmyBehaviorBase soldier)
    {
        if (hasPrevious && _out.TryGetValue(previous, out var outCb))
        {
            outCb(parmSelf, soldier);
        }
        if (_in.TryGetValue(next, out var inCb))
        {
            inCb(parmSelf, soldier);
        }
    }

    public void Clear()
    {
        _in.Clear();
        _out.Clear();
    }
}
