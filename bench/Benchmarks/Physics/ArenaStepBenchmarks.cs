using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks.Physics;

/// <summary>
/// The sample shooting arena (60 × 60, 2 × 2 navigation quads, pillars, walls): one fixed step with 200 agents
/// walking paths across it and 500 bodies (spheres and capsules) moving over the floor; and one path search
/// from corner to corner.
/// </summary>
[MemoryDiagnoser]
public class ArenaStepBenchmarks
{
    private const int Cells = 30;
    private const float Cell = GameFrameWork.ShootingArena.CellSize;
    private EngineLoop? _loop;
    private readonly List<NavMeshAgent> _agents = new();
    private readonly NavMeshPath _path = new();
    private readonly System.Random _random = new(7);

    private static bool IsPillar(int x, int z) => GameFrameWork.ShootingArena.IsPillar(GameFrameWork.ShootingArena.DefaultPillars, x, z);

    [GlobalSetup]
    public void Setup()
    {
        Debug.PrintToStandardError = false;
        _loop = new EngineLoop(new ManualClock(), new NullBackend());
        GameFrameWork.ShootingArena.Build(Cells);
        for (int i = 0; i < 500; i++)
        {
            var go = new GameObject("body") { layer = LayerMask.NameToLayer("ShootingMonsters") };
            go.transform.position = RandomFreePoint(0.5f);
            Rigidbody rb = go.AddComponent<Rigidbody>();
            rb.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
            rb.useGravity = false;
            rb.velocity = new Vector3((float)_random.NextDouble() * 4f - 2f, 0f, (float)_random.NextDouble() * 4f - 2f);
            if (i % 2 == 0)
            {
                go.AddComponent<SphereCollider>().radius = 0.4f;
            }
            else
            {
                CapsuleCollider cap = go.AddComponent<CapsuleCollider>();
                cap.radius = 0.4f;
                cap.height = 1.6f;
            }
        }
        for (int i = 0; i < 200; i++)
        {
            var go = new GameObject("agent") { layer = LayerMask.NameToLayer("ShootingMonsters") };
            go.transform.position = RandomFreePoint(0f);
            NavMeshAgent agent = go.AddComponent<NavMeshAgent>();
            agent.radius = 0.4f;
            agent.SetDestination(RandomFreePoint(0f));
            _agents.Add(agent);
        }
        _loop.RunFrames(5, 0.02);
    }

    private Vector3 RandomFreePoint(float y)
    {
        while (true)
        {
            int x = _random.Next(Cells), z = _random.Next(Cells);
            if (!IsPillar(x, z))
            {
                return new Vector3((x + (float)_random.NextDouble()) * Cell, y, (z + (float)_random.NextDouble()) * Cell);
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _loop?.Dispose();

    /// <summary>One frame of one fixed step: agents steered, bodies moved, contacts resolved and reported. Agents that arrived get a new destination.</summary>
    [Benchmark]
    public void OneFixedStep()
    {
        _loop!.RunFrame(0.02);
        foreach (NavMeshAgent a in _agents)
        {
            if (!a.hasPath)
            {
                a.SetDestination(RandomFreePoint(0f));
            }
        }
    }

    /// <summary>A path across the whole arena, around the pillars.</summary>
    [Benchmark]
    public bool PathAcrossTheArena() =>
        NavMesh.CalculatePath(new Vector3(0.5f, 0f, 0.5f), new Vector3(Cells * Cell - 0.5f, 0f, Cells * Cell - 0.5f), NavMesh.AllAreas, _path);
}
