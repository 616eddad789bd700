using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;

namespace Benchmarks.Battle;

/// <summary>
/// 2,000 siege soldiers in ten troops fighting: the worker's steps for all of them (run on the benchmark
/// thread through the dispatcher's synchronous switch) and the main thread's apply step, measured apart.
/// Headless (null backend): <c>dotnet run -c Release --project bench/Benchmarks -- --filter '*SiegeBattle*'</c>.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 5, iterationCount: 30, invocationCount: 1)]
public class SiegeBattleBenchmarks
{
    private const int Soldiers = 2000;

    private EngineLoop? _loop;
    private readonly List<SiegeArmyBehaviorBase> _soldiers = new();

    [GlobalSetup]
    public void Setup()
    {
        ThreadMonoBehavior.synchronousSteps = true;
        _loop = new EngineLoop(new ManualClock(), new NullBackend());
        _soldiers.AddRange(Armies(Soldiers, sgo => sgo.AddComponent<SiegeCompatibleArmyBehavior>()));
        _loop.RunFrames(60, 1.0 / 30);
    }

    /// <summary>
    /// Ten troops of <paramref name="soldiers"/> / 10 soldiers each, five a side, every troop targeting
    /// the other side's; <paramref name="addBackEnd"/> puts the back end on a soldier's object (inactive
    /// until it returns). The battle is on.
    /// </summary>
    internal static List<SiegeArmyBehaviorBase> Armies(int soldiers, Func<GameObject, SiegeArmyBehaviorBase> addBackEnd)
    {
        SiegeBattleData.gridSizeY = 1f;
        var troops = new List<SiegeNormalTroop>();
        var all = new List<SiegeArmyBehaviorBase>();
        for (int k = 0; k < 10; k++)
        {
            var go = new GameObject("troop");
            var pos = new Vector3((k % 5) * 12 - 24, 0, k < 5 ? 0.5f : 12f);
            go.transform.position = pos;
            SiegeNormalTroop t = go.AddComponent<SiegeNormalTroop>();
            t.Init(pos, k < 5, 1e9f);
            t.maxArmyNum = 1000;
            t.isCanAttack = true;
            t.canBeset = true;
            t.armySize = 0.2f;
            t.maxMoveSpeed = 100f;
            troops.Add(t);
            for (int i = 0; i < soldiers / 10; i++)
            {
                var sgo = new GameObject("soldier");
                sgo.SetActive(false);
                var off = new Vector3(i % 20 * 0.5f - 5, 0, i / 20 * 0.5f - 2.5f);
                sgo.transform.position = pos + off;
                SiegeArmyBehaviorBase a = addBackEnd(sgo);
                sgo.SetActive(true);
                a.InitTroop(t, off);
                a.minAttackDistance = 0.2f;
                a.maxAttackDistance = 1f;
                t.armyList.Add(a);
                all.Add(a);
            }
        }
        for (int k = 0; k < 5; k++)
        {
            troops[k].SetAttackTargets(0, troops.Skip(5).ToList());
            troops[k + 5].SetAttackTargets(0, troops.Take(5).ToList());
        }
        SiegeBattleData.isBattling = true;
        return all;
    }

    [IterationSetup(Target = nameof(WorkerStepOfAllSoldiers))]
    public void QueueSteps()
    {
        foreach (SiegeArmyBehaviorBase s in _soldiers)
        {
            s.CustomUpdate();
        }
    }

    [Benchmark]
    public int WorkerStepOfAllSoldiers() => ThreadMonoBehavior.RunQueuedSteps();

    [Benchmark]
    public void MainApplyStepOfAllSoldiers()
    {
        foreach (SiegeArmyBehaviorBase s in _soldiers)
        {
            s.CustomUpdate();
        }
    }

    [IterationCleanup(Target = nameof(MainApplyStepOfAllSoldiers))]
    public void DrainSteps() => ThreadMonoBehavior.RunQueuedSteps();

    [GlobalCleanup]
    public void Cleanup()
    {
        _loop?.Dispose();
        ThreadMonoBehavior.synchronousSteps = false;
    }
}
