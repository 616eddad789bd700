using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks.Physics;

/// <summary>
/// A 60 × 60 arena floor of 2 × 2 navigation quads with 16 pillars (2 × 4 cells each) and four walls:
/// one fixed step with 200 agents walking paths across it and 500 bodies (spheres and capsules) moving
/// over the floor; and one path search from corner to corner.
/// </summary>
[MemoryDiagnoser]
public class ArenaStepBenchmarks
{
    private const int Cells = 30;
    private const float Cell = 2f;
    private EngineLoop? _loop;
    private readonly List<NavMeshAgent> _agents = new();
    private readonly NavMeshPath _path = new();
    private readonly System.Random _random = new(7);

    private static bool IsPillar(int x, int z) => x % 7 == 3 && z % 7 >= 2 && z % 7 <= 5;

    [GlobalSetup]
    public void Setup()
    {
        Debug.PrintToStandardError = false;
        _loop = new EngineLoop(new ManualClock(), new NullBackend());
        var polys = new List<Vector3[]>();
        for (int x = 0; x < Cells; x++)
        {
            for (int z = 0; z < Cells; z++)
            {
                if (IsPillar(x, z))
                {
                    var pillar = new GameObject("pillar") { layer = LayerMask.NameToLayer("ShootingWall") };
                    pillar.transform.position = new Vector3((x + 0.5f) * Cell, 1f, (z + 0.5f) * Cell);
                    pillar.AddComponent<BoxCollider>().size = new Vector3(Cell, 2f, Cell);
                    continue;
                }
                float x0 = x * Cell, z0 = z * Cell;
                polys.Add(new[] { new Vector3(x0, 0f, z0), new Vector3(x0, 0f, z0 + Cell), new Vector3(x0 + Cell, 0f, z0 + Cell), new Vector3(x0 + Cell, 0f, z0) });
            }
        }
        NavMesh.SetData(NavMeshData.Build(polys));
        float size = Cells * Cell;
        var floor = new GameObject("floor") { layer = LayerMask.NameToLayer("ShootingFloor") };
        floor.transform.position = new Vector3(size / 2f, -0.5f, size / 2f);
        floor.AddComponent<BoxCollider>().size = new Vector3(size, 1f, size);
        for (int i = 0; i < 4; i++)
        {
            var wall = new GameObject("wall") { layer = LayerMask.NameToLayer("ShootingWall") };
            bool alongX = i < 2;
            wall.transform.position = alongX ? new Vector3(size / 2f, 1f, i == 0 ? -0.5f : size + 0.5f) : new Vector3(i == 2 ? -0.5f : size + 0.5f, 1f, size / 2f);
            wall.AddComponent<BoxCollider>().size = alongX ? new Vector3(size + 2f, 2f, 1f) : new Vector3(1f, 2f, size + 2f);
        }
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
