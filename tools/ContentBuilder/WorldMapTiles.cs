using System.Text.Json;
using DevServer.Game;
using GameFrameWork;

namespace ContentBuilder;

/// <summary>
/// The sample world map's tile configuration, made here by code and bundled under the path the world
/// map reads it from (<see cref="WorldMapData.TileConfigPath"/>): a JSON object packed as one LZ4
/// block. It holds "width" and "height" in cells (200 cells a row, 200 rows), "ground" (the ground
/// kinds, lowest rank first, as the ground atlas names them), "cells" (one index into "ground" a cell,
/// row by row, a row's cells from the left), "roads" (the cells a road runs through, as x, y pairs in
/// one flat list) and "fog" (the unexplored areas: [x0, y0, x1, y1, grey] in cell coordinates, grey 0
/// for thick fog). Cell (x, y) of the map (x + y even) is the (x / 2)-th cell of row y and lies at
/// world (x, -y / 2).
/// <para>
/// The land follows two smooth noise fields over the world plane, one of height and one of wetness:
/// lakes in the hollows (away from the map's edges), hills on the heights, forests where it is wet,
/// grass elsewhere. Every lake is rimmed by grass (no forest or hill runs into water), and the ground
/// under the game server's map (<see cref="SampleWorldMap.Default"/>) suits what stands there: a city
/// amid fields, a wood in forest, stone and iron on hills, food on grass, none by the water.
/// Roads join the larger cities, each to its nearest neighbours, along the cheapest way over the
/// cells' edges (no road crosses water; a road through a forest clears it).
/// </para>
/// </summary>
public static class WorldMapTiles
{
    public const int Width = 200;
    public const int Height = 200;

    public const int Water = 0;
    public const int Grass = 1;
    public const int Hills = 2;
    public const int Forest = 3;

    /// <summary>The ground kinds, lowest rank first.</summary>
    public static readonly string[] Ground = WorldMapTerrainArt.Kinds.Select(k => k.name).ToArray();

    /// <summary>The unexplored areas, off the view's opening and away from the map's edges.</summary>
    public static readonly int[][] Fog = { new[] { 216, 80, 262, 124, 0 }, new[] { 40, 20, 90, 56, 0 } };

    /// <summary>No lake comes nearer to the map's edges than this (world units).</summary>
    public const float LakeMargin = 10f;

    /// <summary>Forest and hills give way to fields this far around a city (world units).</summary>
    public const float ClearingRadius = 2.6f;

    /// <summary>Ground laid round the view's opening: centre and radii in world units (y down), and the kind.</summary>
    private static readonly (float x, float y, float rx, float ry, int kind)[] Landmarks =
    {
        (191, 53.3f, 3.2f, 1.9f, Water), (201, 45.3f, 3.6f, 1.6f, Hills), (203, 52f, 3f, 1.8f, Grass), (186, 47f, 3f, 2f, Grass),
    };

    /// <summary>Cities of at least this level are joined by roads.</summary>
    public const int RoadLevel = 10;

    private static readonly Lazy<(int[] cells, List<(int x, int y)> roads)> Made = new(Make);

    /// <summary>The ground kinds of all cells, row by row.</summary>
    public static IReadOnlyList<int> Cells => Made.Value.cells;

    /// <summary>The cells the roads run through.</summary>
    public static IReadOnlyList<(int x, int y)> Roads => Made.Value.roads;

    /// <summary>The ground index of cell (x, y) of the map.</summary>
    public static int KindAt(int x, int y) => Made.Value.cells[y * Width + (x >> 1)];

    /// <summary>The configuration's JSON text as UTF-8 bytes, before packing.</summary>
    public static byte[] Json() => JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
    {
        ["width"] = Width,
        ["height"] = Height,
        ["ground"] = Ground,
        ["cells"] = Made.Value.cells,
        ["roads"] = Made.Value.roads.SelectMany(r => new[] { r.x, r.y }).ToArray(),
        ["fog"] = Fog,
    });

    /// <summary>The packed configuration, as bundled.</summary>
    public static byte[] Packed() => LZCompresser.Encode(Json());

    /// <summary>Whether (x, y) is a cell of the map.</summary>
    public static bool IsCell(int x, int y) => y >= 0 && y < Height && x >= 0 && x < 2 * Width && ((x + y) & 1) == 0;

    /// <summary>The cells sharing an edge with (x, y).</summary>
    public static IEnumerable<(int x, int y)> EdgeNeighbours(int x, int y)
    {
        foreach ((int dx, int dy) in new[] { (1, -1), (1, 1), (-1, 1), (-1, -1) })
        {
            if (IsCell(x + dx, y + dy))
            {
                yield return (x + dx, y + dy);
            }
        }
    }

    /// <summary>The cells sharing an edge or a corner with (x, y).</summary>
    public static IEnumerable<(int x, int y)> Neighbours(int x, int y)
    {
        foreach ((int dx, int dy) in new[] { (1, -1), (1, 1), (-1, 1), (-1, -1), (2, 0), (-2, 0), (0, 2), (0, -2) })
        {
            if (IsCell(x + dx, y + dy))
            {
                yield return (x + dx, y + dy);
            }
        }
    }

    private static (int[], List<(int, int)>) Make()
    {
        var cells = new int[Width * Height];
        int Index(int x, int y) => y * Width + (x >> 1);
        for (int y = 0; y < Height; y++)
        {
            for (int column = 0; column < Width; column++)
            {
                int x = 2 * column + (y & 1);
                float wx = x, wy = y * 0.5f;
                float height = Fbm(wx / 26f, wy / 26f, 1), wet = Fbm(wx / 17f + 40, wy / 17f + 17, 2);
                float edge = MathF.Min(MathF.Min(wx, 2 * Width - 1 - wx), MathF.Min(wy, (Height - 1) * 0.5f - wy));
                int kind = height < 0.33f && edge > LakeMargin ? Water : height > 0.64f ? Hills : wet > 0.55f ? Forest : Grass;
                cells[Index(x, y)] = kind;
            }
        }

        // Around where the view opens: a lake in the west, hills in the north-east, woods to the south.
        foreach ((float cx, float cy, float rx, float ry, int kind) in Landmarks)
        {
            for (int y = 0; y < Height; y++)
            {
                for (int x = y & 1; x < 2 * Width; x += 2)
                {
                    float dx = (x - cx) / rx, dy = (y * 0.5f - cy) / ry;
                    if (dx * dx + dy * dy + 0.25f * Fbm(x / 3f, y / 6f, 5) < 1f)
                    {
                        cells[Index(x, y)] = kind;
                    }
                }
            }
        }

        // The server's things: the ground they need, and dry land around them; fields around the cities.
        SampleWorldMap map = SampleWorldMap.Default;
        foreach (MapCity city in map.Cities)
        {
            for (int y = Math.Max(0, city.Y - 6); y <= Math.Min(Height - 1, city.Y + 6); y++)
            {
                for (int x = Math.Max(y & 1, city.X - 6 + ((city.X - 6 + y) & 1)); x <= Math.Min(2 * Width - 1, city.X + 6); x += 2)
                {
                    float dx = x - city.X, dy = (y - city.Y) * 0.5f;
                    if (dx * dx + dy * dy <= ClearingRadius * ClearingRadius && cells[Index(x, y)] is Forest or Hills)
                    {
                        cells[Index(x, y)] = Grass;
                    }
                }
            }
        }
        var fixedCells = new HashSet<(int, int)>();
        void Need(int x, int y, int kind)
        {
            cells[Index(x, y)] = kind;
            fixedCells.Add((x, y));
            foreach ((int nx, int ny) in Neighbours(x, y))
            {
                if (cells[Index(nx, ny)] == Water)
                {
                    cells[Index(nx, ny)] = Grass;
                }
            }
        }
        foreach (MapCity city in map.Cities)
        {
            Need(city.X, city.Y, Grass);
        }
        foreach (MapResource spot in map.Resources)
        {
            Need(spot.X, spot.Y, spot.Kind switch { "wood" => Forest, "stone" or "iron" => Hills, _ => Grass });
        }

        // Lakes are rimmed by grass.
        for (int y = 0; y < Height; y++)
        {
            for (int x = y & 1; x < 2 * Width; x += 2)
            {
                if (cells[Index(x, y)] != Water)
                {
                    continue;
                }
                foreach ((int nx, int ny) in Neighbours(x, y))
                {
                    int k = cells[Index(nx, ny)];
                    if ((k == Hills || k == Forest) && !fixedCells.Contains((nx, ny)))
                    {
                        cells[Index(nx, ny)] = Grass;
                    }
                }
            }
        }

        // Roads: every larger city to its two nearest larger cities.
        var roads = new HashSet<(int, int)>();
        var order = new List<(int, int)>();
        var towns = map.Cities.Where(c => c.Level >= RoadLevel).ToList();
        var joined = new HashSet<(int, int)>();
        foreach (MapCity a in towns)
        {
            foreach (MapCity b in towns.Where(b => b != a).OrderBy(b => Distance(a, b)).Take(2))
            {
                (int, int) pair = a.Id < b.Id ? (a.Id, b.Id) : (b.Id, a.Id);
                if (Distance(a, b) > 40 || !joined.Add(pair))
                {
                    continue;
                }
                List<(int x, int y)>? path = Route(cells, roads, (a.X, a.Y), (b.X, b.Y));
                foreach ((int x, int y) in path ?? new List<(int, int)>())
                {
                    if (roads.Add((x, y)))
                    {
                        order.Add((x, y));
                        if (cells[Index(x, y)] == Forest && !fixedCells.Contains((x, y)))
                        {
                            cells[Index(x, y)] = Grass;
                        }
                    }
                }
            }
        }
        return (cells, order);
    }

    private static double Distance(MapCity a, MapCity b) =>
        Math.Sqrt((double)(a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y) / 4.0);

    /// <summary>The cheapest way from one cell to another over the cells' edges, or null when water cuts it off.</summary>
    private static List<(int x, int y)>? Route(int[] cells, HashSet<(int, int)> roads, (int x, int y) from, (int x, int y) to)
    {
        float Cost((int x, int y) c)
        {
            if (roads.Contains(c))
            {
                return 0.5f;
            }
            return cells[c.y * Width + (c.x >> 1)] switch { Water => float.PositiveInfinity, Forest => 2.6f, Hills => 3.2f, _ => 1f };
        }
        float Guess((int x, int y) c) => 0.5f * Math.Max(Math.Abs(c.x - to.x), Math.Abs(c.y - to.y));
        var best = new Dictionary<(int, int), float> { [from] = 0 };
        var came = new Dictionary<(int, int), (int, int)>();
        var open = new PriorityQueue<(int x, int y), float>();
        open.Enqueue(from, Guess(from));
        while (open.TryDequeue(out (int x, int y) cell, out _))
        {
            if (cell == to)
            {
                var path = new List<(int, int)> { cell };
                while (came.TryGetValue(cell, out (int, int) previous))
                {
                    cell = previous;
                    path.Add(cell);
                }
                path.Reverse();
                return path;
            }
            float here = best[cell];
            foreach ((int x, int y) next in EdgeNeighbours(cell.x, cell.y))
            {
                float cost = here + Cost(next);
                if (float.IsFinite(cost) && (!best.TryGetValue(next, out float known) || cost < known))
                {
                    best[next] = cost;
                    came[next] = cell;
                    open.Enqueue(next, cost + Guess(next));
                }
            }
        }
        return null;
    }

    // Smooth value noise of a few octaves, 0..1.
    private static float Fbm(float x, float y, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < 4; o++)
        {
            sum += amp * ValueNoise(x, y, seed * 31 + o);
            norm += amp;
            x *= 2.03f;
            y *= 2.03f;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    private static float ValueNoise(float x, float y, int seed)
    {
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = Hash(ix, iy, seed), b = Hash(ix + 1, iy, seed), c = Hash(ix, iy + 1, seed), d = Hash(ix + 1, iy + 1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    private static float Hash(int x, int y, int seed)
    {
        uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 2246822519u;
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }
}
