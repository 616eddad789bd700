/*
 * Tests the behaviour of siege soldiers through SiegeCompatibleArmyBehavior: the red hit flash,
 * the lie, sink and removal after death, and the turn toward a target. SiegeFixture supplies
 * troops and frames, and Soldier() attaches a soldier to a troop. Several tests slow or stop
 * Time.timeScale to show that flash and death run on unscaled time.
 */
using Engine;

namespace GameFrameWork.Tests.Battle;

/// <summary>What the animation back ends share: flash, death sequence, facing; shown with the baked-mesh back end.</summary>
public sealed class SiegeBackEndTests : IDisposable
{
    private readonly SiegeFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The tween is added before the behaviour, so it is already on the object when the behaviour
    /// starts up. A soldier also has to be in its troop's armyList, which is where opponents find
    /// it as a target.
    /// </summary>
    private SiegeCompatibleArmyBehavior Soldier(SiegeTroopBase troop, bool withTween = false)
    {
        var go = new GameObject("soldier");
        go.transform.position = troop.myPos;
        if (withTween)
        {
            go.AddComponent<SiegeImpactTween>().duration = 0.25f;
        }
        SiegeCompatibleArmyBehavior a = go.AddComponent<SiegeCompatibleArmyBehavior>();
        a.InitTroop(troop, Vector3.zero);
        troop.armyList.Add(a);
        return a;
    }

    [Theory]
    [InlineData(1, 0.5f)]  // 0.05 s: halfway to red
    [InlineData(2, 1f)]    // 0.1 s: red
    [InlineData(3, 0.5f)]  // on the way back
    [InlineData(4, 0f)]    // 0.2 s: white again
    public void The_hit_flash_turns_red_and_back_on_unscaled_time(int frames, float redness)
    {
        SiegeNormalTroop t = _f.Troop<SiegeNormalTroop>(new Vector3(0, 0, 3), hp: 100f);
        // 100 hit points over 10 soldiers make one death cost 10, so the hit of 1 below flashes
        // the soldier without killing it.
        t.maxArmyNum = 10;
        SiegeCompatibleArmyBehavior a = Soldier(t);
        _f.Frames(1, 0.05);
        Time.timeScale = 0f;
        a.DamageHandler(1f, Vector3.zero, 0f, true);
        _f.Frames(frames, 0.05);
        // Red is white with green and blue taken away, so green reads 1 − redness: 0.5 after 0.05
        // s, 0 after 0.1 s, and 1 again after 0.2 s.
        Assert.Equal(1f - redness, a._curColor.g, 3);
    }

    [Fact]
    public void A_dead_soldier_lies_sinks_and_is_removed_on_unscaled_time()
    {
        SiegeNormalTroop t = _f.Troop<SiegeNormalTroop>(new Vector3(0, 0, 3));
        SiegeCompatibleArmyBehavior a = Soldier(t);
        _f.Frames(1);
        // At half speed, scaled time would have reached just 6.55 s at the end of this test, and
        // the soldier would still be lying there instead of being gone after 13.1 s.
        Time.timeScale = 0.5f;
        a.Dead();
        Assert.True(a.isIgnoreTimeScale);
        _f.Frames(100, 0.1); // 10 s
        Assert.Equal(0f, a.transform.localPosition.y, 3);
        _f.Frames(21, 0.1);  // 12.1 s: sinking, about half way
        Assert.InRange(a.transform.localPosition.y, -3f, -2f);
        _f.Frames(10, 0.1);  // past 13 s
        Assert.True(a.isDestroyed);
    }

    [Fact]
    public void A_soldier_that_dies_during_a_knock_back_still_sinks_and_is_removed()
    {
        SiegeNormalTroop t = _f.Troop<SiegeNormalTroop>(new Vector3(0, 0, 3), hp: 100f);
        t.maxArmyNum = 10;
        SiegeCompatibleArmyBehavior a = Soldier(t, withTween: true);
        _f.Frames(1);
        a.DamageHandler(1f, new Vector3(0, 0, 9), 1f, true);
        Assert.True(a._isImpacting);
        a.Dead();
        // 15 s is more than the 13 s a death takes, so a knock-back that blocked or restarted the
        // sequence for good would show as a soldier left over.
        _f.Frames(150, 0.1);
        Assert.True(a.isDestroyed);
    }

    [Fact]
    public void A_standing_soldier_faces_its_target_at_once_and_away_when_reversed()
    {
        SiegeNormalTroop att = _f.Troop<SiegeNormalTroop>(new Vector3(0, 0, 0.5f));
        SiegeNormalTroop def = _f.Troop<SiegeNormalTroop>(new Vector3(0.5f, 0, 0.5f), isAttack: false);
        att.isCanMove = false;
        att.AddAttackTarget(0, def);
        att.isOrderAttack = true;
        SiegeCompatibleArmyBehavior a = Soldier(att);
        SiegeCompatibleArmyBehavior d = Soldier(def);
        SiegeBattleData.isBattling = true;
        _f.Frames(3);
        // The target stands 0.5 to the right at the same z, so facing it means looking along +x.
        // As the attacker cannot move, the turn comes from the target and not from walking.
        Assert.True((a.transform.forward - Vector3.right).magnitude < 1e-3f);
        a.isReverseDir = true;
        _f.Frames(2);
        Assert.True((a.transform.forward - Vector3.left).magnitude < 1e-3f);
        Assert.Same(d, a.attackTargetArmy);
    }

    [Fact]
    public void A_soldier_without_players_reads_stand_and_speed_one_and_ignores_requests()
    {
        SiegeNormalTroop t = _f.Troop<SiegeNormalTroop>(new Vector3(0, 0, 3));
        SiegeCompatibleArmyBehavior a = Soldier(t);
        a.UpdateAnim(SiegeMotionType.attack, true, 2f);
        // The speed is set to 3 and still reads 1: with no animation player, the setter has
        // nothing to act on.
        a.moviePlaySpeed = 3f;
        _f.Frames(1);
        Assert.Equal(SiegeMotionType.stand, a.GetCurMotionType());
        Assert.Equal(1f, a.moviePlaySpeed);
        Assert.False(a._isBaseArmy);
    }
}
