using System.Text.Json;
using ContentBuilder;
using GameFrameWork;

namespace Tools.Tests.ContentBuilderTests;

/// <summary>The built tile configuration, read back through the world map's own reader.</summary>
public sealed class WorldMapTilesTests
{
    [Fact]
    public void The_built_tile_configuration_reads_back_through_the_world_map_reader()
    {
        using var built = new BuiltContent();
        string old = AssetManager.streamingAssets;
        AssetManager.streamingAssets = built.App;
        byte[]? tiles;
        try
        {
            tiles = (byte[]?)WorldMapData.instance.LoadTileConfigData(null, null)[0];
        }
        finally
        {
            AssetManager.streamingAssets = old;
        }

        Assert.NotNull(tiles);
        using JsonDocument doc = JsonDocument.Parse(tiles);
        JsonElement root = doc.RootElement;
        Assert.Equal(WorldMapTiles.Width, root.GetProperty("width").GetInt32());
        Assert.Equal(WorldMapTiles.Height, root.GetProperty("height").GetInt32());
        Assert.Equal(WorldMapTiles.Ground, root.GetProperty("ground").EnumerateArray().Select(g => g.GetString()));
        int[] cells = root.GetProperty("cells").EnumerateArray().Select(c => c.GetInt32()).ToArray();
        Assert.Equal(WorldMapTiles.Width * WorldMapTiles.Height, cells.Length);
        // Row 5 is sand, row 6 grass; the last cell is in row 199 (grass).
        Assert.Equal(1, cells[5 * WorldMapTiles.Width + 17]);
        Assert.Equal(0, cells[6 * WorldMapTiles.Width + 17]);
        Assert.Equal(0, cells[^1]);
        Assert.Equal(new[] { 16, 36 }, root.GetProperty("cities")[0].EnumerateArray().Select(c => c.GetInt32()));
        // The stored file is the packed block, not the plain text.
        byte[] stored = File.ReadAllBytes(Path.Combine(built.App, WorldMapData.TileConfigPath));
        Assert.True(stored.Length < tiles.Length / 10, $"{stored.Length} bytes stored for {tiles.Length}");
    }
}
