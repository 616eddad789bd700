using System.Text.Json;
using GameFrameWork;

namespace ContentBuilder;

/// <summary>
/// The sample world map's tile configuration, made here by code and written where the world map
/// reads it (<see cref="WorldMapData.TileConfigPath"/>): a JSON object packed as one LZ4 block.
/// The object holds "width" and "height" in cells, "ground" (the tile frame names) and "cells" (one
/// index into "ground" a cell, row by row: sand every tenth row from row 5, grass elsewhere), and the
/// "cities" and "trees" as [x, y] cells.
/// </summary>
public static class WorldMapTiles
{
    public const int Width = 200;
    public const int Height = 200;
    public static readonly string[] Ground = { "grass", "sand" };
    public static readonly int[][] Cities = { new[] { 16, 36 }, new[] { 24, 40 } };
    public static readonly int[][] Trees = { new[] { 10, 30 }, new[] { 13, 33 }, new[] { 27, 35 }, new[] { 8, 42 }, new[] { 19, 45 } };

    /// <summary>The ground index of a cell.</summary>
    public static int GroundOf(int x, int y) => y % 10 == 5 ? 1 : 0;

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
            ["cities"] = Cities,
            ["trees"] = Trees,
        });
    }

    /// <summary>Writes the packed configuration into <paramref name="app"/>.</summary>
    internal static void Write(OutputFolder app) => app.Write(WorldMapData.TileConfigPath, LZCompresser.Encode(Json()));
}
