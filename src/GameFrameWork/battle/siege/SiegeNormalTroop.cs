/*
 * Chooses each frame whether the squad closes in, halts to attack or drops its target; StepFrame
 * calls the decision under the battle lock, after gliding the anchor and clearing the attack
 * order.
 */
using Engine;

/// <summary>The ordinary siege squad: anchor glide, then each frame's battle decision.</summary>
public class SiegeNormalTroop : SiegeTroopBase
{
    internal Vector3 _distanceVec1;
    internal Vector3 _distanceVec2;

    public override void CustomUpdate() => StepFrame(UpdateBattleState);

    private void UpdateBattleState()
    {
        PruneTargets(fromLast: false);
        if (_attackTargets.Count == 0)
        {
            onClientSimulateSearchTarget?.Invoke(this);
            return;
        }
        SiegeTroopBase t = _attackTargets[0]!;
        bool isFixed = !isBackMove || !isCanMove;
        _distanceVec1 = new Vector3(_myPos.x, 0f, _myPos.z);
        _distanceVec2 = new Vector3(t.myPos.x, 0f, t.myPos.z);
        // A fixed troop measures depth along z only, others the flat distance, and both armySize
        // values come off. Centres 10 apart with sizes 2 and 3 leave a gap of 5.
        float distance = isFixed ? MathF.Abs(_myPos.z - t.myPos.z) - armySize : Vector3.Distance(_distanceVec1, _distanceVec2) - armySize;
        float gap = MathF.Max(0f, distance - t.armySize);
        float grid = SiegeBattleData.gridSizeY;
        if (gap < grid * minAttackDistance)
        {
            if (isFixed)
            {
                // Too near for a fixed troop: the next frame tries the following target.
                _attackTargets.Remove(t);
            }
            else
            {
                _isOrderAttack = true;
            }
            StopMove(true);
        }
        else if (gap < grid * maxAttackDistance)
        {
            _isOrderAttack = true;
            StopMove(true);
        }
        else
        {
            MoveTo(t.myPos);
        }
    }
}
