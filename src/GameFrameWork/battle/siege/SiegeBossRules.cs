using Engine;

/// <summary>
/// The engagement of boss soldiers: no target soldier, no encircling, backing off or push; the boss
/// walks straight along z toward its troop's first target troop and attacks whenever its cool-down
/// allows once in range (or always, when its troop cannot move).
/// </summary>
internal static class SiegeBossRules
{
    /// <summary>Worker half.</summary>
    internal static void ThreadUpdateAttackState(SiegeArmyBehaviorBase boss)
    {
        SiegeTroopBase? troop = boss._myTroop;
        if (!SiegeBattleData.isBattling || troop == null || !troop.isOrderAttack)
        {
            return;
        }
        if (troop.isCanMove)
        {
            if (troop.attackTargets.Count == 0)
            {
                return;
            }
            SiegeTroopBase? t = troop.attackTargets[0];
            if (t == null)
            {
                return;
            }
            float gap = MathF.Max(0f, Vector3.Distance(t.myPos, boss._myPos) - troop.armySize - t.armySize);
            if (gap > boss.maxAttackDistance * SiegeBattleData.gridSizeY)
            {
                boss.MoveTo(new Vector3(boss._myPos.x, t.myPos.y, t.myPos.z));
                return;
            }
        }
        boss.StopMove();
        if (boss._attackCDCount > boss.attackCD)
        {
            boss._isAttack = true;
        }
    }

    /// <summary>Main half.</summary>
    internal static void UpdateAttackState(SiegeArmyBehaviorBase boss)
    {
        SiegeTroopBase? troop = boss._myTroop;
        if (SiegeBattleData.isBattling && troop != null && troop.isOrderAttack && boss._isAttack)
        {
            boss._isAttack = false;
            boss.Attack(false);
        }
    }

    /// <summary>A hit only tells the scripts; a boss is never suspended, turned or moved by it.</summary>
    internal static void Impact(SiegeArmyBehaviorBase boss, float distance)
    {
        if (!boss._isDead)
        {
            boss.onImpact?.Invoke(boss.parmSelf, boss, distance);
        }
    }
}
