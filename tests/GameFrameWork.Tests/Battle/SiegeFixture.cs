/*
 * Supplies the siege tests with a battle they can step by hand. SiegeFixture resets the static
 * battle state, starts an engine on a manual clock and offers helpers that build troops first and
 * then soldiers inside them. FakeBackEndArmy takes the place of a rendering soldier, keeping each
 * requested motion pending until its next CustomUpdate. Since the state is static, only one
 * fixture may be live at a time.
 */
using Engine;
using GameFrameWork.Tests.Core;
using GameFrameWork.Tests.Util;

namespace GameFrameWork.Tests.Battle;

/// <summary>A soldier back end for tests: records motion requests and plays them at the next main step.</summary>
public class FakeBackEndArmy : SiegeArmyBehaviorBase
{
    public readonly List<(SiegeMotionType Motion, bool Reset)> requests = new();
    public SiegeMotionType playing = SiegeMotionType.stand;
    private SiegeMotionType? _pending;
    private float _ignore;
    public bool ignoreTimeScale;

    protected override void OnCreate()
    {
        base.OnCreate();
        _isBaseArmy = false;
    }

    public override bool isIgnoreTimeScale
    {
        get => ignoreTimeScale;
        set => ignoreTimeScale = value;
    }

    /// <summary>
    /// Each request of a living soldier is recorded, but only a restart or a different motion
    /// becomes pending. Asking for stand while stand plays adds to requests and changes nothing
    /// else.
    /// </summary>
    public override void UpdateAnim(SiegeMotionType motionType, bool isResetTime, float movieSpeedPercent)
    {
        if (isDead)
        {
            return;
        }
        requests.Add((motionType, isResetTime));
        if (isResetTime || motionType != playing)
        {
            _pending = motionType;
        }
    }

    /// <summary>
    /// Running does not go through requests; only the speed factor is kept, for example 500 / 1000
    /// = 0.5, and run becomes pending unless it already plays.
    /// </summary>
    public override void UpdateRunMotion(float moveSpeedDamp, float maxSpeed, float time)
    {
        _ignore = moveSpeedDamp / maxSpeed;
        if (playing != SiegeMotionType.run)
        {
            _pending = SiegeMotionType.run;
        }
    }

    public override SiegeMotionType GetCurMotionType() => playing;

    public int deadUpdates;

    public override void DeadUpdate() => deadUpdates++;

    public override void CustomUpdate()
    {
        // The base step goes first, so a motion it requests is already playing when this call
        // ends.
        base.CustomUpdate();
        // The replay tests run soldier steps on a worker thread, so the pending motion is read and
        // cleared as one step under the battle lock.
        lock (SiegeBattleLock.Sync)
        {
            if (_pending is SiegeMotionType m)
            {
                playing = m;
                _pending = null;
            }
        }
    }

    public float lastRunFactor => _ignore;
}

/// <summary>A fresh engine on the manual clock, worker steps run synchronously, battle data reset, seeded random numbers.</summary>
internal sealed class SiegeFixture : IDisposable
{
    public readonly EngineScope engine;
    public readonly List<SiegeTroopBase> dead = new();

    public SiegeFixture(int seed = 7)
    {
        ThreadMonoBehavior.ResetForTests();
        // Set after ResetForTests so that the reset cannot undo it. Worker steps then run on the
        // calling thread, and a frame is complete when Frames returns.
        ThreadMonoBehavior.synchronousSteps = true;
        SiegeBattleData.Reset();
        SiegeArmyBehaviorBase.isPriorAttack = null;
        SiegeTroopBase.onClientSimulateSearchTarget = null;
        SiegeTroopBase.reportTroopDead = t => dead.Add(t);
        SiegeBattleData.gridSizeY = 1f;
        engine = new EngineScope();
        SiegeBattleData.SetRandomSeed(seed);
        TimeUtil.timeScale = 1f;
        new GameObject("Driver").AddComponent<LoopDriver>();
    }

    /// <summary>
    /// Needs a live engine. The hesitation is set to 0 after Init so soldiers react without a
    /// delay; tests that need one set it themselves.
    /// </summary>
    public T Troop<T>(Vector3 pos, bool isAttack = true, float hp = 20f, float speed = 1000f) where T : SiegeTroopBase
    {
        var go = new GameObject("troop");
        go.transform.position = pos;
        T troop = go.AddComponent<T>();
        troop.Init(pos, isAttack, hp);
        troop.maxMoveSpeed = speed;
        troop.maxStupidTime = 0f;
        return troop;
    }

    /// <summary>
    /// InitTroop does not enlist the soldier, so it is added to armyList here; without that the
    /// troop would not count it when hits are accounted. The distances are set after InitTroop and
    /// are the range in which it attacks.
    /// </summary>
    public TArmy Soldier<TArmy>(SiegeTroopBase troop, Vector3 offset, float minD = 0f, float maxD = 1f) where TArmy : SiegeArmyBehaviorBase
    {
        var go = new GameObject("soldier");
        go.transform.position = troop.myPos + offset;
        TArmy army = go.AddComponent<TArmy>();
        army.InitTroop(troop, offset);
        army.minAttackDistance = minD;
        army.maxAttackDistance = maxD;
        troop.armyList.Add(army);
        return army;
    }

    public FakeBackEndArmy Soldier(SiegeTroopBase troop, Vector3 offset, float minD = 0f, float maxD = 1f) =>
        Soldier<FakeBackEndArmy>(troop, offset, minD, maxD);

    public void Frames(int n, double seconds = 0.1) => engine.Frames(n, seconds);

    public void Dispose()
    {
        engine.Dispose();
        ThreadMonoBehavior.ResetForTests();
        SiegeBattleData.Reset();
        SiegeArmyBehaviorBase.isPriorAttack = null;
        SiegeTroopBase.onClientSimulateSearchTarget = null;
    }
}
