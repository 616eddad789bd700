using Engine;

namespace Game.Sample.Arena;

/// <summary>One walkable polygon of the arena's floor, its corners in order around it.</summary>
[Serializable]
public sealed class ArenaNavPolygon
{
    public Vector3[] points = Array.Empty<Vector3>();
}

/// <summary>
/// The navigation mesh of a level, given by its content (the walkable polygons the content builder writes into
/// the scene): while the component is live the level's agents walk on it; when it goes, the mesh goes with it.
/// A polygon that is no polygon is logged and left out.
/// </summary>
public sealed class ArenaNavMesh : Behaviour
{
    public List<ArenaNavPolygon> polygons = new();

    private NavMeshData? _data;

    /// <summary>The mesh made from <see cref="polygons"/>, once the component has been live.</summary>
    public NavMeshData? data => _data;

    public override void OnEnable()
    {
        _data ??= NavMeshData.Build(polygons.Select(p => p?.points ?? Array.Empty<Vector3>()));
        if (_data.polygonCount == 0)
        {
            Debug.LogError($"ArenaNavMesh on {name}: no walkable polygon; the level has no navigation mesh.");
        }
        NavMesh.SetData(_data);
    }

    public override void OnDisable()
    {
        if (NavMesh.data == _data)
        {
            NavMesh.SetData(null);
        }
    }
}
