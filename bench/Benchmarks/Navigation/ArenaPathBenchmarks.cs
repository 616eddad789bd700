using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;

namespace Benchmarks.Navigation;

/// <summary>
/// A path across the arena, corner to corner around the pillars, on the navigation polygons of the sample's
/// arena (the content builder's floor less the widened pillars) and of the shooting mode's code-made arena
/// (60 × 60 in 2 × 2 quads). The anchor is <see cref="LeanPathSearch"/>: a bare A* over the same polygons'
/// adjacency and the same string-pulling, the floor our own search could reach. Ratio = engine / anchor. On a
/// busy machine the ratio of the runs in separate processes moves a lot; <see cref="ArenaPathRatioCommand"/>
/// measures both sides round by round in one process.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 4, iterationCount: 40)]
public class ArenaPathBenchmarks
{
    /// <summary>The meshes measured (also by <see cref="ArenaPathRatioCommand"/>).</summary>
    public static IEnumerable<string> Meshes => new[] { "Arena", "ShootingArena" };

    [ParamsSource(nameof(Meshes))]
    public string Mesh { get; set; } = "Arena";

    private readonly NavMeshPath _path = new();
    private readonly List<Vector3> _anchorCorners = new();
    private LeanPathSearch? _anchor;
    private Vector3 _from;
    private Vector3 _to;

    [GlobalSetup]
    public void Setup()
    {
        Debug.PrintToStandardError = false;
        List<Vector3[]> polygons;
        if (Mesh == "Arena")
        {
            polygons = ContentBuilder.ArenaLayout.WalkablePolygons();
            float far = ContentBuilder.ArenaLayout.Size - 1f;
            _from = new Vector3(1f, 0f, 1f);
            _to = new Vector3(far, 0f, far);
        }
        else
        {
            polygons = GameFrameWork.ShootingArena.WalkablePolygons(30, GameFrameWork.ShootingArena.DefaultPillars);
            float far = 30 * GameFrameWork.ShootingArena.CellSize - 0.5f;
            _from = new Vector3(0.5f, 0f, 0.5f);
            _to = new Vector3(far, 0f, far);
        }
        NavMeshData data = NavMeshData.Build(polygons);
        NavMesh.SetData(data);
        _anchor = new LeanPathSearch(polygons, data);
        NavMesh.CalculatePath(_from, _to, NavMesh.AllAreas, _path);
        if (!_anchor.FindPath(_from, _to, _anchorCorners) || _anchorCorners.Count != _path.cornerCount)
        {
            throw new InvalidOperationException($"the anchor's path ({_anchorCorners.Count} corners) is not the engine's ({_path.cornerCount})");
        }
        for (int i = 0; i < _anchorCorners.Count; i++)
        {
            if (Vector3.Distance(_anchorCorners[i], _path.corners[i]) > 1e-4f)
            {
                throw new InvalidOperationException($"corner {i}: the anchor's {_anchorCorners[i]}, the engine's {_path.corners[i]}");
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup() => NavMesh.SetData(null);

    [Benchmark(Baseline = true)]
    public int LeanSearch()
    {
        _anchor!.FindPath(_from, _to, _anchorCorners);
        return _anchorCorners.Count;
    }

    [Benchmark]
    public int CalculatePath()
    {
        NavMesh.CalculatePath(_from, _to, NavMesh.AllAreas, _path);
        return _path.cornerCount;
    }
}
