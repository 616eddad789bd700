/*
 * Tests boss soldiers: when they walk, when they attack, and what a hit does to them. Boss() puts
 * a SiegeCompatibleBossBehavior into a troop, and the tests watch its script callbacks and its
 * internal state. Frames are needed for walking and attacking, while a hit takes effect within the
 * DamageHandler call.
 */
using Engine;

namespace GameFrameWork.Tests.Battle;

/// <summary>Boss soldiers: straight advance along z, attacks by cool-down, hits that only tell the scripts.</summary>
public sealed class SiegeBossTests : IDisposable
{
    private readonly SiegeFixture _f = new();

    public void Dispose() => _f.Dispose();

    private SiegeCompatibleBossBehavior Boss(SiegeTroopBase troop)
    {
        var go = new GameObject("boss");
        go.transform.position = troop.myPos;
        SiegeCompatibleBossBehavior b = go.AddComponent<SiegeCompatibleBossBehavior>();
        b.InitTroop(troop, Vector3.zero);
        // With a reach of 1, the distance 0.5 in the test rows is in range and 10 is not.
        b.maxAttackDistance = 1f;
        troop.armyList.Add(b);
        return b;
    }

    [Theory]
    [InlineData(true, 10f, false)]  // out of range: walks
    [InlineData(false, 10f, true)]  // cannot move: attacks whatever the distance
    [InlineData(true, 0.5f, true)]
    public void A_boss_walks_straight_along_z_until_in_range_then_attacks(bool canMove, float z, bool attacksAtOnce)
    {
        SiegeBossTroop troop = _f.Troop<SiegeBossTroop>(new Vector3(3, 0, 0.5f));
        SiegeNormalTroop enemy = _f.Troop<SiegeNormalTroop>(new Vector3(2.5f, 0, 0.5f + z), isAttack: false);
        troop.isCanMove = canMove;
        troop.AddAttackTarget(0, enemy);
        troop.isOrderAttack = true;
        SiegeCompatibleBossBehavior b = Boss(troop);
        int attacks = 0;
        b.onAttack = (_, _) => attacks++;
        SiegeBattleData.isBattling = true;
        _f.Frames(2);
        Assert.Equal(attacksAtOnce ? 1 : 0, attacks);
        if (!attacksAtOnce)
        {
            // The boss keeps its own x of 3 although the enemy stands at 2.5; just z is taken from
            // the enemy, 0.5 + 10 = 10.5. While walking it has no target soldier yet.
            Assert.Equal(new Vector3(3, 0, 0.5f + z), b._moveTargetPos);
            Assert.Null(b.attackTargetArmy);
        }
    }

    [Fact]
    public void A_hit_on_a_boss_only_tells_the_scripts_and_flashes_only_when_allowed()
    {
        SiegeBossTroop troop = _f.Troop<SiegeBossTroop>(new Vector3(0, 0, 0.5f), hp: 100f);
        troop.maxArmyNum = 1;
        SiegeCompatibleBossBehavior b = Boss(troop);
        float told = 0f;
        b.onImpact = (_, _, d) => told = d;
        b.DamageHandler(1f, new Vector3(0, 0, 5), 2f, true);
        // The scripts are told 2, the third argument, not the damage of 1. The push vector starts
        // no knock-back, and there is no flash until canGetHit is set.
        Assert.Equal(2f, told);
        Assert.False(b._isImpacting);
        Assert.False(b._isGetHit);
        b.canGetHit = true;
        b.DamageHandler(1f, Vector3.zero, 0f, true);
        Assert.True(b._isGetHit);
    }
}
