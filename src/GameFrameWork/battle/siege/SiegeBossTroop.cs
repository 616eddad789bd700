/*
 * Steers the boss squad's fight in UpdateBattleState: prune the current targets, then load the
 * next waiting group if none is left, or else attack or approach the first target. AddAttackTarget
 * sorts incoming targets by key, with 0 going to the base class's current list and other keys into
 * _readyTargetMap. A waiting group leaves that map only when the current list has run empty.
 */
using Engine;

/// <summary>The boss squad: fights groups of targets one after another, advancing straight along z.</summary>
public class SiegeBossTroop : SiegeTroopBase
{
    /// <summary>Group key of a target; 0 puts it among the current targets.</summary>
    public Func<SiegeTroopBase, int>? getAttackIndex;

    internal int _curAttackListIndex;
    internal Vector3 _distanceVec1;
    internal Vector3 _distanceVec2;
    internal Vector3 _moveTargetVector;
    internal readonly SortedDictionary<int, List<SiegeTroopBase?>> _readyTargetMap = new();

    public int curAttackListIndex => _curAttackListIndex;

    public override void AddAttackTarget(int myUnitId, SiegeTroopBase? target)
    {
        using (SiegeBattleLock.Enter())
        {
            // Without a getAttackIndex callback, or for a null target, the key is 0, so the target
            // counts as current at once.
            int key = getAttackIndex != null && target != null ? getAttackIndex(target) : 0;
            if (key == 0)
            {
                base.AddAttackTarget(myUnitId, target);
                return;
            }
            if (!_readyTargetMap.TryGetValue(key, out List<SiegeTroopBase?>? group))
            {
                group = new List<SiegeTroopBase?>();
                _readyTargetMap[key] = group;
            }
            if (!group.Contains(target))
            {
                group.Add(target);
            }
        }
    }

    public override void OnDestroy()
    {
        base.OnDestroy();
        using (SiegeBattleLock.Enter())
        {
            _readyTargetMap.Clear();
        }
    }

    public override void CustomUpdate() => StepFrame(UpdateBattleState);

    private void UpdateBattleState()
    {
        PruneTargets(fromLast: true);
        if (_attackTargets.Count == 0)
        {
            if (_readyTargetMap.Count == 0)
            {
                onClientSimulateSearchTarget?.Invoke(this);
                return;
            }
            // The map is sorted, so the lowest key goes first: with groups 2 and 5 waiting, 2 is
            // fought before 5.
            KeyValuePair<int, List<SiegeTroopBase?>> first = _readyTargetMap.First();
            _curAttackListIndex = first.Key;
            SetAttackTargets(0, first.Value);
            _readyTargetMap.Remove(first.Key);
            return;
        }
        SiegeTroopBase t = _attackTargets[0]!;
        _distanceVec1 = new Vector3(_myPos.x, 0f, _myPos.z);
        _distanceVec2 = new Vector3(t.myPos.x, 0f, t.myPos.z);
        // Free ground between the two edges: centres 10 apart with sizes 2 and 3 leave 5, and
        // overlapping squads give 0 instead of a negative gap.
        float gap = MathF.Max(0f, Vector3.Distance(_distanceVec1, _distanceVec2) - armySize - t.armySize);
        if (gap < SiegeBattleData.gridSizeY * maxAttackDistance)
        {
            _isOrderAttack = true;
            StopMove(true);
        }
        else
        {
            _moveTargetVector = new Vector3(_myPos.x, _myPos.y, t.myPos.z);
            MoveTo(_moveTargetVector);
        }
    }
}
