using Engine;

namespace GameFrameWork;

/// <summary>
/// The sample arena of the shooting mode, made by code: a square floor of cells, four outer walls, pillars,
/// a trigger area in the middle and the navigation mesh of the free cells (one 2 × 2 quad a cell). Every wall
/// and pillar is a drawn block with a child collider on the wall layer and one on the camera-fade layer, so the
/// camera rig can make it see-through.
/// </summary>
public static class ShootingArena
{
    public const float CellSize = 2f;

    /// <summary>Pillars as (cell x, cell z, width, depth) in cells, for the default 30 × 30 arena.</summary>
    public static readonly (int x, int z, int w, int d)[] DefaultPillars =
    {
        (5, 5, 2, 2), (23, 5, 2, 2), (5, 23, 2, 2), (23, 23, 2, 2), (14, 8, 2, 1), (14, 21, 2, 1), (8, 14, 1, 2), (21, 14, 1, 2),
    };

    /// <summary>The walkable polygons of an arena of <paramref name="cells"/> × <paramref name="cells"/> with the given pillars.</summary>
    public static List<Vector3[]> WalkablePolygons(int cells, IReadOnlyList<(int x, int z, int w, int d)> pillars)
    {
        var polys = new List<Vector3[]>();
        for (int x = 0; x < cells; x++)
        {
            for (int z = 0; z < cells; z++)
            {
                if (IsPillar(pillars, x, z))
                {
                    continue;
                }
                float x0 = x * CellSize, z0 = z * CellSize;
                polys.Add(new[] { new Vector3(x0, 0f, z0), new Vector3(x0, 0f, z0 + CellSize), new Vector3(x0 + CellSize, 0f, z0 + CellSize), new Vector3(x0 + CellSize, 0f, z0) });
            }
        }
        return polys;
    }

    public static bool IsPillar(IReadOnlyList<(int x, int z, int w, int d)> pillars, int x, int z) =>
        pillars.Any(p => x >= p.x && x < p.x + p.w && z >= p.z && z < p.z + p.d);

    /// <summary>Builds the arena under a new root object and sets its navigation mesh.</summary>
    public static GameObject Build(int cells = 30, IReadOnlyList<(int x, int z, int w, int d)>? pillars = null)
    {
        pillars ??= DefaultPillars;
        ShootingLayerAndTags.InitLayer();
        var root = new GameObject("ShootingArena");
        float size = cells * CellSize;
        GameObject floor = Block(root, "floor", new Vector3(size / 2f, -0.5f, size / 2f), new Vector3(size, 1f, size), new Color(0.25f, 0.3f, 0.25f, 1f), fade: false);
        floor.layer = ShootingLayerAndTags.layerFloor;
        floor.AddComponent<BoxCollider>();
        var wallColor = new Color(0.55f, 0.5f, 0.45f, 1f);
        Block(root, "wall_s", new Vector3(size / 2f, 1f, -0.5f), new Vector3(size + 2f, 2f, 1f), wallColor);
        Block(root, "wall_n", new Vector3(size / 2f, 1f, size + 0.5f), new Vector3(size + 2f, 2f, 1f), wallColor);
        Block(root, "wall_w", new Vector3(-0.5f, 1f, size / 2f), new Vector3(1f, 2f, size + 2f), wallColor);
        Block(root, "wall_e", new Vector3(size + 0.5f, 1f, size / 2f), new Vector3(1f, 2f, size + 2f), wallColor);
        int i = 0;
        foreach ((int x, int z, int w, int d) in pillars)
        {
            Block(root, "pillar" + (++i).ToString(System.Globalization.CultureInfo.InvariantCulture),
                new Vector3((x + w / 2f) * CellSize, 1.5f, (z + d / 2f) * CellSize), new Vector3(w * CellSize, 3f, d * CellSize), wallColor);
        }
        var area = new GameObject("area");
        area.transform.SetParent(root.transform, false);
        area.transform.position = new Vector3(size / 2f, 0.5f, size / 2f);
        BoxCollider areaBox = area.AddComponent<BoxCollider>();
        areaBox.size = new Vector3(4f, 1f, 4f);
        areaBox.isTrigger = true;
        area.AddComponent<ShootingAreaStayCollider>();
        NavMesh.SetData(NavMeshData.Build(WalkablePolygons(cells, pillars)));
        return root;
    }

    /// <summary>
    /// A drawn block under the arena's root; with <paramref name="fade"/> it draws with its own material of the
    /// see-through wall program and gets a child collider on the wall layer and a trigger child on the camera-fade layer.
    /// </summary>
    public static GameObject Block(GameObject root, string name, Vector3 center, Vector3 size, Color color, bool fade = true)
    {
        GameObject block = GameObject.CreatePrimitive(PrimitiveType.Cube);
        block.name = name;
        block.transform.SetParent(root.transform, false);
        block.transform.position = center;
        block.transform.localScale = size;
        MeshRenderer renderer = block.GetComponent<MeshRenderer>()!;
        if (!fade)
        {
            renderer.sharedMaterial!.color = color;
            return block;
        }
        renderer.sharedMaterial = ShootingWallProgram.NewMaterial(color);
        var solid = new GameObject(name + "_collider") { layer = ShootingLayerAndTags.layerWall };
        solid.transform.SetParent(block.transform, false);
        solid.AddComponent<BoxCollider>();
        var see = new GameObject(name + "_fade") { layer = ShootingLayerAndTags.layerCameraFade };
        see.transform.SetParent(block.transform, false);
        see.AddComponent<BoxCollider>().isTrigger = true;
        return block;
    }
}
