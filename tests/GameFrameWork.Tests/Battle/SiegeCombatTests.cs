/*
 * Follows soldiers through engaging, attacking, being hit, dying and cheering. Troops and soldiers
 * come from SiegeFixture, which runs the worker steps synchronously, so the state after _f.Frames
 * can be asserted directly. FakeBackEndArmy stands in the soldier's place for animation: it
 * records what is requested and shows it as playing from the next main step. Damage enters through
 * a soldier's DamageHandler but is charged to the troop's hit points, which decide whether that
 * soldier falls.
 */
using Engine;

namespace GameFrameWork.Tests.Battle;

/// <summary>Engagement, attack, damage, death and celebration of soldiers, with the worker run synchronously.</summary>
public sealed class SiegeCombatTests : IDisposable
{
    private readonly SiegeFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Only the attacking side gets a target and the order to attack; the defenders never strike
    /// back, so attack counts belong to one soldier.
    /// </summary>
    private (SiegeNormalTroop Att, SiegeNormalTroop Def) TwoTroops(float defZ)
    {
        SiegeNormalTroop att = _f.Troop<SiegeNormalTroop>(new Vector3(0, 0, 0.01f));
        SiegeNormalTroop def = _f.Troop<SiegeNormalTroop>(new Vector3(0, 0, defZ), isAttack: false);
        att.AddAttackTarget(0, def);
        att.isOrderAttack = true;
        return (att, def);
    }

    [Fact]
    public void A_soldier_approaches_a_bare_target_along_z_keeping_its_x_and_attacks_when_in_range()
    {
        (SiegeNormalTroop att, SiegeNormalTroop def) = TwoTroops(8f);
        FakeBackEndArmy a = _f.Soldier(att, new Vector3(-2, 0, 0));
        a.moveSpeedDampTime = 999f;
        SiegeArmyBehaviorBase d = _f.Soldier<SiegeArmyBehaviorBase>(def, new Vector3(3, 0, 0));
        int attacks = 0;
        a.onAttack = (_, s) => attacks++;
        SiegeBattleData.isBattling = true;

        _f.Frames(30);

        Assert.Same(d, a.attackTargetArmy);
        // The target stands at x = 3, so an unchanged x of -2 shows that the approach runs along z
        // only and that range is judged by the z gap.
        Assert.Equal(-2f, a.transform.position.x, 3);
        float gap = 8f - a.myPos.z;
        // The bounds are the default minimum and maximum attack distance that the fixture gives a
        // soldier.
        Assert.InRange(gap, 0f, 1f);
        Assert.Equal(1, attacks);
        Assert.Equal(SiegeMotionType.attack, a.playing);
        Assert.Equal((SiegeMotionType.attack, true), a.requests.First(r => r.Motion == SiegeMotionType.attack));
    }

    [Theory]
    [InlineData(0.5f, 1f, 1)] // holding: one attack a second
    [InlineData(0.5f, 0.25f, 3)]
    public void A_holding_soldier_attacks_each_time_its_cool_down_is_exceeded(float standSeconds, float cd, int expected)
    {
        (SiegeNormalTroop att, SiegeNormalTroop def) = TwoTroops(0.5f);
        // The troops stand 0.49 apart, already inside the range of 0 to 1, so a soldier that may
        // not move can still attack.
        att.isCanMove = false;
        FakeBackEndArmy a = _f.Soldier(att, Vector3.zero);
        a.attackCD = cd;
        _f.Soldier(def, Vector3.zero);
        int attacks = 0;
        a.onAttack = (_, s) =>
        {
            attacks++;
        };
        SiegeBattleData.isBattling = true;
        _f.Frames(3);
        Assert.Equal(1, attacks); // the first attack is never held back by the cool-down
        attacks = 0;
        // The attack clip ends: the soldier stands and counts its cool-down again.
        for (int i = 0; i < 10 * standSeconds * 2; i++)
        {
            // The fake never ends a clip by itself, so the test puts it back to stand before each
            // frame. The loop makes 10 frames of 0.1 s; a cool-down of 0.25 s needs 3 frames to be
            // exceeded, and three such spans fit.
            a.playing = SiegeMotionType.stand;
            _f.Frames(1);
        }
        Assert.Equal(expected, attacks);
    }

    [Fact]
    public void Attack_plays_the_scripts_motion_with_a_restart_and_nothing_when_dead()
    {
        (SiegeNormalTroop att, _) = TwoTroops(5f);
        FakeBackEndArmy a = _f.Soldier(att, Vector3.zero);
        a.getAttackMotion = (_, _, isSkill) => isSkill ? (int)SiegeMotionType.attack03 : (int)SiegeMotionType.attack01;
        a.Attack(true);
        a.Attack(false);
        Assert.Equal(new[] { (SiegeMotionType.attack03, true), (SiegeMotionType.attack01, true) }, a.requests.TakeLast(2));
        a.Dead();
        // The fake records nothing once dead, so an unchanged count stands for no motion played.
        int n = a.requests.Count;
        a.Attack(false);
        Assert.Equal(n, a.requests.Count);
    }

    /// <summary>
    /// Of 20 hit points, 2 damage leaves p = 0.9 and 9 of 10 soldiers to be shown, so one is too
    /// many and the hit one falls. At 0.5 damage 10 are still shown. With 10 damage only 4 should
    /// be shown, yet 9 stay, since a hit never removes other soldiers.
    /// </summary>
    [Theory]
    [InlineData(2f, true, 9)]    // p 0.9: 9 soldiers shown, so the hit one falls
    [InlineData(0.5f, false, 10)] // p 0.975: still 10 shown
    [InlineData(10f, true, 9)]   // p 0.5: 4 shown, but only the hit soldier falls
    public void The_troop_accounts_each_hit_and_lets_at_most_the_hit_soldier_fall(float damage, bool dies, int left)
    {
        SiegeNormalTroop t = _f.Troop<SiegeNormalTroop>(new Vector3(0, 0, 3));
        t.maxArmyNum = 10;
        var soldiers = Enumerable.Range(0, 10).Select(i => _f.Soldier(t, new Vector3(i, 0, 0))).ToList();
        soldiers[4].DamageHandler(damage, Vector3.zero, 0f, true);
        Assert.Equal(dies, soldiers[4].isDead);
        Assert.Equal(left, t.armyList.Count);
        Assert.Equal(dies, !t.armyList.Contains(soldiers[4]));
    }

    [Fact]
    public void Hit_points_reaching_zero_kill_the_troop_and_tell_the_scripts_before_the_soldiers_die()
    {
        SiegeNormalTroop t = _f.Troop<SiegeNormalTroop>(new Vector3(0, 0, 3), hp: 4f);
        t.maxArmyNum = 3;
        var soldiers = Enumerable.Range(0, 3).Select(i => _f.Soldier(t, new Vector3(i, 0, 0))).ToList();
        var order = new List<string>();
        // Replaces the fixture's own handler for this test; the next fixture installs a new one.
        SiegeTroopBase.reportTroopDead = _ => order.Add("TroopDead");
        foreach (FakeBackEndArmy s in soldiers)
        {
            s.onDead = (_, x) => order.Add("dead " + soldiers.IndexOf((FakeBackEndArmy)x));
        }
        soldiers[0].DamageHandler(1f, Vector3.zero, 0f, true);   // p 0.75: f 0.619, 2 shown: falls
        soldiers[1].DamageHandler(1f, Vector3.zero, 0f, true);   // p 0.5: 1 shown: falls
        soldiers[2].DamageHandler(2f, Vector3.zero, 0f, true);   // hp 0: the troop dies
        // The last hit empties the troop's hit points, so the report comes from the troop before
        // its remaining soldier dies. Scripts can therefore still find that soldier alive when
        // they hear of the dead troop.
        Assert.Equal(new[] { "dead 0", "dead 1", "TroopDead", "dead 2" }, order);
        Assert.True(t.isDead);
        Assert.Empty(t.armyList);
    }

    [Fact]
    public void A_soldier_that_dies_during_a_knock_back_is_released_when_it_ends_and_its_death_sequence_runs()
    {
        SiegeNormalTroop t = _f.Troop<SiegeNormalTroop>(new Vector3(0, 0, 3), hp: 100f);
        t.maxArmyNum = 10;
        var go = new GameObject("soldier");
        // The object is built by hand because the tween has to be on it before the soldier
        // component is added, which the fixture's Soldier helper does not allow for.
        go.AddComponent<SiegeImpactTween>().duration = 0.25f;
        FakeBackEndArmy a = go.AddComponent<FakeBackEndArmy>();
        a.InitTroop(t, Vector3.zero);
        t.armyList.Add(a);
        _f.Frames(1);
        // One damage out of 100, with a single soldier in a troop sized for 10, cannot make the
        // soldier fall, so the death below is the only one.
        a.DamageHandler(1f, new Vector3(0, 0, 10), 1f, true);
        Assert.True(a._isImpacting);
        a.Dead();
        _f.Frames(1);
        // After 0.1 s the 0.25 s knock-back is still running and holds the death sequence back;
        // the five further frames carry it past its end.
        Assert.Equal(0, a.deadUpdates);
        _f.Frames(5);
        Assert.False(a._isImpacting);
        Assert.True(a.deadUpdates > 0);
    }

    /// <summary>
    /// A zero vector counts as no centre, which is why the first case passes centreZ 0 although the
    /// soldier can be knocked back.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, false)]   // impact without a centre: no knock-back
    [InlineData(false, 1f, false)]  // cannot be knocked back
    [InlineData(true, 1f, true)]
    public void Knock_back_needs_a_centre_and_a_soldier_that_can_be_knocked_back(bool canImpact, float centreZ, bool impacting)
    {
        SiegeNormalTroop t = _f.Troop<SiegeNormalTroop>(new Vector3(0, 0, 3), hp: 100f);
        t.maxArmyNum = 10;
        FakeBackEndArmy a = _f.Soldier(t, Vector3.zero);
        a.isCanImpact = canImpact;
        a.DamageHandler(1f, new Vector3(0, 0, centreZ), 1f, true);
        Assert.Equal(impacting, a._isImpacting);
    }

    [Fact]
    public void Soldiers_cheer_one_after_another_after_their_hesitation_and_a_cancel_stands_them_up()
    {
        SiegeNormalTroop t = _f.Troop<SiegeNormalTroop>(new Vector3(0, 0, 3));
        FakeBackEndArmy a = _f.Soldier(t, Vector3.zero);
        FakeBackEndArmy b = _f.Soldier(t, Vector3.right);
        // The fixture sets maxStupidTime to 0, so the hesitations are given by hand. After 0.3 s
        // only the 0.05 s soldier cheers, and after 0.7 s the 0.45 s one does too.
        a._curStupidTime = 0.05f;
        b._curStupidTime = 0.45f;
        _f.Frames(1);
        t.Celebrate();
        _f.Frames(3);
        Assert.Equal(SiegeMotionType.win, a.playing);
        Assert.Equal(SiegeMotionType.stand, b.playing);
        _f.Frames(4);
        Assert.Equal(SiegeMotionType.win, b.playing);
        t.CancleCelebrate();
        _f.Frames(1);
        Assert.Equal(SiegeMotionType.stand, a.playing);
        Assert.False(a._isReadyCelebrate);
    }

    [Fact]
    public void The_destroy_hook_leaves_a_dead_soldier_without_troop_target_or_callbacks()
    {
        SiegeNormalTroop t = _f.Troop<SiegeNormalTroop>(new Vector3(0, 0, 3));
        FakeBackEndArmy a = _f.Soldier(t, Vector3.zero);
        a.onDead = (_, _) => { };
        // Destruction takes effect at once, while the managed object can still be read to see what
        // the hook cleared.
        EngineObject.DestroyImmediate(a.gameObject);
        Assert.True(a.isDead);
        Assert.Null(a.myTroop);
        Assert.Null(a.onDead);
    }
}
