using System.Text.Json;
using GameFrameWork;

namespace ContentBuilder;

/// <summary>
/// The sample world map's tile configuration, made here by code and bundled under the path the world
/// map reads it from (<see cref="WorldMapData.TileConfigPath"/>): a JSON object packed as one LZ4
/// block. It holds "width" and "height" in cells (200 cells a row, 200 rows), "ground" (the atlas
/// frames of the ground kinds), "cells" (one index into "ground" a cell, row by row, a row's cells
/// from the left) and "fog" (the unexplored areas: [x0, y0, x1, y1, grey] in cell coordinates, grey 0
/// for thick fog).
/// <para>
/// The ground is laid in patches of 6 x 6 cells, each patch's kind picked by a hash of its place:
/// mostly grass, some meadow, a little sand and dirt. Cell (x, y) of the map (x + y even) is the
/// (x / 2)-th cell of row y.
/// </para>
/// </summary>
public static class WorldMapTiles
{
    public const int Width = 200;
    public const int Height = 200;
    public const int PatchSize = 6;
    public static readonly string[] Ground = { "grass", "meadow", "sand", "dirt" };

    /// <summary>The unexplored areas, off the view's opening and away from the map's edges.</summary>
    public static readonly int[][] Fog = { new[] { 216, 80, 262, 124, 0 }, new[] { 40, 20, 90, 56, 0 } };

    /// <summary>The ground index of the <paramref name="column"/>-th cell of row <paramref name="row"/>.</summary>
    public static int GroundOf(int column, int row)
    {
        uint h = (uint)(column / PatchSize) * 73856093u ^ (uint)(row / PatchSize) * 19349663u;
        h ^= h >> 13;
        h *= 0x5bd1e995u;
        h ^= h >> 15;
        return (h % 10) switch
        {
            < 6 => 0,
            < 8 => 1,
            8 => 2,
            _ => 3,
        };
    }

    /// <summary>The configuration's JSON text as UTF-8 bytes, before packing.</summary>
    public static byte[] Json()
    {
        var cells = new int[Width * Height];
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                cells[y * Width + x] = GroundOf(x, y);
            }
        }
        return JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
        {
            ["width"] = Width,
            ["height"] = Height,
            ["ground"] = Ground,
            ["cells"] = cells,
            ["fog"] = Fog,
        });
    }

    /// <summary>The packed configuration, as bundled.</summary>
    public static byte[] Packed() => LZCompresser.Encode(Json());
}
