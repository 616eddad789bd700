/*
 * Tests troops from single orders up to a full battle: when a group order reports completion, what
 * a troop does at a given gap to its target, which target comes first, and whether a seeded battle
 * repeats exactly. Most tests build troops with SiegeFixture, set their targets, switch
 * SiegeBattleData.isBattling on and then read the troop's state after each frame. The worker-lock
 * and replay tests need engines of their own, so they dispose the shared fixture first and leave a
 * new one in _f for Dispose. Search and priority hooks are static delegates, so one assignment
 * serves every troop.
 */
using Engine;
using GameFrameWork.Tests.Util;

namespace GameFrameWork.Tests.Battle;

/// <summary>Troop orders, battle decisions of normal and boss troops, and a whole battle replayed.</summary>
public sealed class SiegeTroopTests : IDisposable
{
    private SiegeFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A soldier stops being waited for when it arrives, dies or receives a newer order. With no
    /// living soldier there is nothing to wait for, yet the callback still runs once, so a script
    /// waiting on it is not left hanging.
    /// </summary>
    [Theory]
    [InlineData("all arrive", 1)]
    [InlineData("one dies", 1)]
    [InlineData("one is given a new order", 1)]
    [InlineData("all dead at the order", 1)]
    [InlineData("one never arrives", 0)]
    public void MoveToAndAllEndCallBack_calls_back_once_when_every_counted_soldier_is_done(string how, int calls)
    {
        SiegeNormalTroop t = _f.Troop<SiegeNormalTroop>(new Vector3(0, 0, 1));
        var soldiers = Enumerable.Range(0, 3).Select(i => _f.Soldier(t, new Vector3(i, 0, 0))).ToList();
        int other = 0;
        // Set before the group order, which therefore has to add its own handler beside this one
        // instead of replacing it.
        soldiers[0].onMoveEnd = (_, _) => other++;
        _f.Frames(1);
        if (how == "all dead at the order")
        {
            soldiers.ForEach(s => s.Dead());
        }
        int called = 0;
        t.MoveToAndAllEndCallBack(new Vector3(0, 0, 20), p => { called++; Assert.Equal("parm", p); }, "parm");
        switch (how)
        {
            case "one dies":
                soldiers[2].Dead();
                break;
            case "one is given a new order":
                soldiers[2].MoveTo(new Vector3(5, 0, 5));
                break;
            case "one never arrives":
                soldiers[2]._myTroop!.isCanMove = true;
                // Target and position are written straight to the fields, because a MoveTo would
                // count as a new order and end the wait for this soldier. They lie about 20,000
                // units apart, while a top speed of 1 gives 0.001 units a frame, or 0.06 over the
                // 60 frames below.
                soldiers[2]._moveTargetPos = new Vector3(0, 0, 9999);
                soldiers[2]._myPos = new Vector3(0, 0, -9999);
                t.maxMoveSpeed = 1f;
                break;
        }
        _f.Frames(60);
        Assert.Equal(calls, called);
        if (how == "all arrive")
        {
            Assert.Equal(1, other); // the scripts' own callback stays; the order's is removed
            soldiers[0].onMoveEnd!(null, soldiers[0]);
            Assert.Equal(1, called);
        }
    }

    [Fact]
    public void Orders_to_a_troop_that_cannot_move_are_ignored_and_never_call_back()
    {
        SiegeNormalTroop t = _f.Troop<SiegeNormalTroop>(new Vector3(0, 0, 1));
        _f.Soldier(t, Vector3.zero);
        t.isCanMove = false;
        int called = 0;
        t.MoveToAndAllEndCallBack(new Vector3(0, 0, 5), _ => called++, null);
        // The refusal drops the order for good, so code that resumes in this callback must check
        // isCanMove before it gives the order.
        _f.Frames(20);
        Assert.Equal(0, called);
    }

    /// <summary>
    /// The rows bracket both limits: the nearest distance of a fixed troop lies between 0.3 and
    /// 0.8, and the attack reach between 0.8 and 5. At the same gap of 0.3, isBackMove alone turns
    /// giving up into attacking.
    /// </summary>
    [Theory]
    [InlineData(false, true, 0.3f, "gives up")]     // fixed: depth only, closer than the nearest distance
    [InlineData(true, true, 0.3f, "attacks")]       // backs off: fights at any closeness
    [InlineData(false, true, 0.8f, "attacks")]
    [InlineData(false, true, 5f, "moves")]
    [InlineData(false, false, 5f, "stays")]
    public void A_normal_troop_decides_each_frame_from_the_gap_to_its_first_target(bool backMove, bool canMove, float gap, string expected)
    {
        SiegeNormalTroop att = _f.Troop<SiegeNormalTroop>(new Vector3(0, 0, 0.5f));
        SiegeNormalTroop def = _f.Troop<SiegeNormalTroop>(new Vector3(0, 0, 0.5f + gap), isAttack: false);
        att.isCanAttack = true;
        att.isBackMove = backMove;
        att.isCanMove = canMove;
        att.AddAttackTarget(0, def);
        int searches = 0;
        SiegeTroopBase.onClientSimulateSearchTarget = _ => searches++;
        SiegeBattleData.isBattling = true;
        _f.Frames(1);
        switch (expected)
        {
            case "gives up":
                Assert.Empty(att.attackTargets);
                _f.Frames(2);
                // Three frames have passed but only two searches are counted: the frame that drops
                // the target asks for none, and each later frame without a target asks once.
                Assert.Equal(2, searches);
                break;
            case "attacks":
                Assert.True(att.isOrderAttack);
                break;
            case "moves":
                _f.Frames(1);
                Assert.False(att.isOrderAttack);
                Assert.True(att.myPos.z > 0.5f);
                break;
            default:
                Assert.False(att.isOrderAttack);
                Assert.Equal(0.5f, att.myPos.z);
                break;
        }
    }

    [Fact]
    public void A_boss_troop_fights_its_target_groups_by_smallest_key_first()
    {
        SiegeBossTroop boss = _f.Troop<SiegeBossTroop>(new Vector3(0, 0, 0.5f));
        boss.isCanAttack = true;
        var keys = new Dictionary<SiegeTroopBase, int>();
        boss.getAttackIndex = t => keys[t];
        // Keys are handed out as 3, 1, 2, 0 so that neither the order of adding nor its reverse
        // matches the expected order. ToList is needed although the list is not read again: Select
        // is lazy, and without it no target troop would be created or added.
        var groups = new[] { 3, 1, 2, 0 }.Select(k =>
        {
            SiegeNormalTroop t = _f.Troop<SiegeNormalTroop>(new Vector3(0, 0, 1f), isAttack: false);
            keys[t] = k;
            boss.AddAttackTarget(0, t);
            return (k, t);
        }).ToList();
        SiegeBattleData.isBattling = true;
        var fought = new List<int>();
        for (int round = 0; round < 4; round++)
        {
            // Each frame brings the group with the smallest remaining key into attackTargets as
            // its single troop. Killing that troop lets the next round move on, so the keys come
            // out as 0, 1, 2, 3.
            _f.Frames(1);
            fought.Add(boss.curAttackListIndex);
            Assert.True(boss.attackTargets.Count == 1);
            boss.attackTargets[0]!.Dead(false);
        }
        Assert.Equal(new[] { 0, 1, 2, 3 }, fought);
        int searches = 0;
        SiegeTroopBase.onClientSimulateSearchTarget = _ => searches++;
        // With all four groups used up, the boss asks for new targets once in every frame.
        _f.Frames(3);
        Assert.Equal(3, searches);
    }

    [Fact]
    public void Stopping_the_worker_while_the_main_thread_holds_the_battle_lock_does_not_wait_for_it()
    {
        _f.Dispose();
        // This test needs the real worker thread, so it resets the thread state and drives the
        // loop with LoopDriver on its own engine.
        ThreadMonoBehavior.ResetForTests();
        using var engine = new EngineScope();
        SiegeBattleData.gridSizeY = 1f;
        var go = new GameObject("t");
        SiegeNormalTroop t = go.AddComponent<SiegeNormalTroop>();
        var sgo = new GameObject("s");
        FakeBackEndArmy a = sgo.AddComponent<FakeBackEndArmy>();
        a.InitTroop(t, Vector3.zero);
        new GameObject("Driver").AddComponent<GameFrameWork.Tests.Core.LoopDriver>();
        engine.Frames(2, 0.1);
        lock (SiegeBattleLock.Sync)
        {
            a.CustomUpdate(); // queues a step that the worker cannot start while the lock is held
            // If the shutdown waited for the queued step, this thread would wait on the worker
            // while the worker waited for the lock held here, and the test would hang instead of
            // failing.
            SiegeBattleLock.ShutdownWorker();
            Assert.Null(ThreadMonoBehavior._thread);
        }
        _f = new SiegeFixture();
    }

    [Fact]
    public void Tearing_down_the_interpreter_drops_the_static_script_delegates()
    {
        SiegeArmyBehaviorBase.isPriorAttack = _ => true;
        SiegeTroopBase.onClientSimulateSearchTarget = _ => { };
        // Static delegates outlive the interpreter that supplied them. Left in place, the next
        // battle would call into a script state that no longer exists.
        LuaManager.DestoryLua();
        Assert.Null(SiegeArmyBehaviorBase.isPriorAttack);
        Assert.Null(SiegeTroopBase.onClientSimulateSearchTarget);
    }

    [Fact]
    public void With_a_priority_troop_first_only_its_soldiers_are_candidates_even_out_of_range()
    {
        SiegeNormalTroop att = _f.Troop<SiegeNormalTroop>(new Vector3(0, 0, 0.5f));
        SiegeNormalTroop far = _f.Troop<SiegeNormalTroop>(new Vector3(0, 0, 50f), isAttack: false);
        SiegeNormalTroop near = _f.Troop<SiegeNormalTroop>(new Vector3(0, 0, 1f), isAttack: false);
        att.SetAttackTargets(0, new[] { far, near });
        // Set by hand so that the soldier looks for an opponent at once, although the first target
        // is 49.5 units away. The near troop is only 0.5 away and would be the obvious choice if
        // priority did not outrank distance.
        att.isOrderAttack = true;
        FakeBackEndArmy a = _f.Soldier(att, Vector3.zero, 0f, 1f);
        SiegeArmyBehaviorBase farOne = _f.Soldier<SiegeArmyBehaviorBase>(far, Vector3.zero);
        _f.Soldier<SiegeArmyBehaviorBase>(near, Vector3.zero);
        SiegeArmyBehaviorBase.isPriorAttack = t => t == far;
        SiegeBattleData.isBattling = true;
        _f.Frames(1);
        Assert.Same(farOne, a.attackTargetArmy);
    }

    /// <summary>Two armies of 100 soldiers fight to the end; the hash of every soldier's position and state, each frame.</summary>
    private static List<int> Battle(int seed)
    {
        // The seeded fixture lives only for this battle, so both replays start from the same
        // state.
        using var f = new SiegeFixture(seed);
        var troops = new List<SiegeNormalTroop>();
        var soldiers = new List<FakeBackEndArmy>();
        for (int side = 0; side < 2; side++)
        {
            for (int k = 0; k < 5; k++)
            {
                // Five troops a side stand at x = -12, -6, 0, 6 and 12, with the attackers at z =
                // 0.5 and the defenders at z = 20.
                SiegeNormalTroop t = f.Troop<SiegeNormalTroop>(new Vector3(k * 6 - 12, 0, side == 0 ? 0.5f : 20f), isAttack: side == 0, hp: 40f, speed: 200f);
                t.maxStupidTime = 0.6f;
                t.maxArmyNum = 20;
                t.isCanAttack = true;
                t.canBeset = true;
                t.armySize = 0.2f;
                troops.Add(t);
                for (int i = 0; i < 20; i++)
                {
                    // Lays 20 soldiers out in rows of five around the troop: i = 7 gives offset
                    // (0, 0, -1).
                    FakeBackEndArmy a = f.Soldier(t, new Vector3(i % 5 - 2, 0, i / 5 - 2), 0.2f, 1f);
                    int troopIndex = troops.Count - 1;
                    a.onAttack = (_, s) =>
                    {
                        // Each strike takes one point from the current target, if there still is
                        // one. The attack motion is then ended by hand, since the handler sets
                        // playing back to stand itself.
                        s.attackTargetArmy?.DamageHandler(1f, Vector3.zero, 0f, true);
                        ((FakeBackEndArmy)s).playing = SiegeMotionType.stand;
                    };
                    soldiers.Add(a);
                }
            }
        }
        for (int k = 0; k < 5; k++)
        {
            // Troops 0 to 4 are the attackers and 5 to 9 the defenders, so each side gets the
            // whole other side in creation order. That order is part of what makes a replay
            // repeatable.
            troops[k].SetAttackTargets(0, troops.Skip(5).ToList());
            troops[k + 5].SetAttackTargets(0, troops.Take(5).ToList());
        }
        SiegeBattleData.isBattling = true;
        var hashes = new List<int>();
        for (int frame = 0; frame < 300; frame++)
        {
            f.Frames(1, 1.0 / 30);
            // HashCode is seeded at random for each process, so these values can be compared
            // within one test run but never stored as expected results. Keeping one hash a frame
            // lets a mismatch point to the first frame that diverged.
            var h = new HashCode();
            foreach (FakeBackEndArmy s in soldiers)
            {
                h.Add(s.myPos);
                h.Add(s.isDead);
                h.Add(s.playing);
            }
            hashes.Add(h.ToHashCode());
        }
        // Guards against an empty proof: two battles in which nobody fought would match as well.
        Assert.Contains(soldiers, s => s.isDead);
        return hashes;
    }

    [Fact]
    public void A_battle_of_200_soldiers_replayed_with_the_same_seed_gives_the_same_frames()
    {
        _f.Dispose();
        List<int> first = Battle(11);
        List<int> second = Battle(11);
        Assert.Equal(first, second);
        _f = new SiegeFixture();
    }
}
