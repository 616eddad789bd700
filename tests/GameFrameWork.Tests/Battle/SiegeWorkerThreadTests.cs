/*
 * Steps soldiers on the real ThreadMonoBehavior worker, so the number of steps finished by a given
 * frame is not fixed. The tests therefore give orders from the main thread, run frames until the
 * completion callback arrives, and only then compare positions. LoopDriver runs the loop on an
 * EngineScope, while the worker and SiegeBattleData are static and are reset on both sides of each
 * test.
 */
using Engine;
using GameFrameWork.Tests.Core;
using GameFrameWork.Tests.Util;

namespace GameFrameWork.Tests.Battle;

/// <summary>Soldiers stepped on the real worker thread under the battle lock, while the main thread gives orders.</summary>
public sealed class SiegeWorkerThreadTests : IDisposable
{
    private readonly EngineScope _engine;

    public SiegeWorkerThreadTests()
    {
        // The resets come before the engine and the driver exist, so that no worker or battle data
        // from an earlier test reaches the new scene.
        ThreadMonoBehavior.ResetForTests();
        SiegeBattleData.Reset();
        SiegeBattleData.gridSizeY = 1f;
        _engine = new EngineScope();
        new GameObject("Driver").AddComponent<LoopDriver>();
    }

    public void Dispose()
    {
        // The scene goes first, so none of its objects is left to use the worker or the battle
        // data once those are reset.
        _engine.Dispose();
        ThreadMonoBehavior.ResetForTests();
        SiegeBattleData.Reset();
    }

    [Fact]
    public void Soldiers_on_the_worker_all_arrive_while_the_main_thread_keeps_reordering_them()
    {
        var go = new GameObject("troop");
        SiegeNormalTroop troop = go.AddComponent<SiegeNormalTroop>();
        troop.Init(new Vector3(0, 0, 1), true, 20f);
        troop.maxMoveSpeed = 500f;
        troop.maxStupidTime = 0f;
        var soldiers = new List<FakeBackEndArmy>();
        for (int i = 0; i < 100; i++)
        {
            var s = new GameObject("s" + i);
            s.transform.position = new Vector3(i % 10, 0, 1 + i / 10);
            FakeBackEndArmy a = s.AddComponent<FakeBackEndArmy>();
            // The offset equals the start position relative to the troop at z = 1, so the soldiers
            // begin in formation: number 37 stands at (7, 0, 4) with offset (7, 0, 3).
            a.InitTroop(troop, new Vector3(i % 10, 0, i / 10));
            a.moveSpeedDampTime = 999f;
            troop.armyList.Add(a);
            soldiers.Add(a);
        }
        _engine.Frames(1, 0.1);
        int called = 0;
        for (int order = 0; order < 5; order++)
        {
            // A step is 500 / 1000 = 0.5 units, so the first target, 19 units off, needs 38 steps.
            // New orders every three frames thus reach soldiers that are still walking.
            troop.MoveTo(new Vector3(order * 3, 0, 20 + order));
            _engine.Frames(3, 0.1);
        }
        troop.MoveToAndAllEndCallBack(new Vector3(10, 0, 30), _ => called++, null);
        // The worker runs at its own pace: go on with frames until the order completes.
        FramesUntil.Run(() => called > 0, () => _engine.Frames(1, 0.1));
        Assert.Equal(1, called);
        // Compares myPos, the worker's own result, because transform.position can trail it by a
        // step.
        Assert.All(soldiers, s => Assert.True((s.myPos - (new Vector3(10, 0, 30) + s.troopOffsetPos)).magnitude < 1e-3f));
    }

    [Fact]
    public void Steps_dropped_by_a_stopped_worker_hold_nothing_up_and_a_new_worker_goes_on()
    {
        var go = new GameObject("troop");
        SiegeNormalTroop troop = go.AddComponent<SiegeNormalTroop>();
        troop.Init(Vector3.zero, true, 20f);
        troop.maxMoveSpeed = 500f;
        troop.maxStupidTime = 0f;
        var soldiers = new List<FakeBackEndArmy>();
        for (int i = 0; i < 20; i++)
        {
            var s = new GameObject("s" + i);
            s.transform.position = new Vector3(i, 0, 0);
            FakeBackEndArmy a = s.AddComponent<FakeBackEndArmy>();
            a.InitTroop(troop, new Vector3(i, 0, 0));
            a.moveSpeedDampTime = 999f;
            troop.armyList.Add(a);
            soldiers.Add(a);
        }
        _engine.Frames(2, 0.1);
        // Checks the precondition: with no step waiting, stopping the worker would drop nothing
        // and the rest would prove nothing.
        Assert.True(SiegeBattleLock.pendingSteps > 0, "the pass held no steps back");

        // The start-up object's destruction (a restart) stops the worker with this frame's steps queued.
        ThreadMonoBehavior.DestroyThread();
        troop.MoveTo(new Vector3(0, 0, 5));
        int called = 0;
        troop.MoveToAndAllEndCallBack(new Vector3(0, 0, 8), _ => called++, null);
        // If the dropped steps still counted as pending, the soldiers would go on waiting for them
        // and the callback would not come.
        FramesUntil.Run(() => called > 0, () => _engine.Frames(1, 0.1));

        Assert.All(soldiers, s => Assert.True((s.myPos - (new Vector3(0, 0, 8) + s.troopOffsetPos)).magnitude < 1e-3f));
        // Nothing in the test starts a thread after DestroyThread, so the later frames must have
        // brought up the new worker.
        Assert.NotNull(ThreadMonoBehavior._thread);
    }
}
