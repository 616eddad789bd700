using System.Text.Json;
using ContentBuilder;
using Engine;
using GameFrameWork;

namespace Tools.Tests.ContentBuilderTests;

/// <summary>
/// The world map's generated content: the tile configuration, the atlas with its frame description
/// and the march line's texture, bundled for content that has the world-map scripts, and in step with
/// what the scripts ask for.
/// </summary>
public sealed class WorldMapTilesTests
{
    private const string TilesPath = "Assets/ResourcesData/" + WorldMapData.TileConfigPath;

    private static Dictionary<string, string> WithWorldMap(Dictionary<string, string> files)
    {
        files["LuaScript/WorldMap/MapRules.lua"] = "return {}";
        files["Scenes/WorldMap.scene"] = "{\"name\": \"WorldMap\", \"objects\": [{\"name\": \"a\", \"components\": [{\"type\": \"MeshRenderer\", \"fields\": "
            + "{\"sharedMaterial\": {\"mainTexture\": {\"asset\": \"Assets/ResourcesData/" + WorldMapArt.AtlasPath + "\"}}}}]}]}";
        return files;
    }

    [Fact]
    public void The_tile_configuration_and_the_atlas_are_bundled_and_the_scene_depends_on_the_atlas()
    {
        using var built = new BuiltContent(WithWorldMap(BuiltContent.DefaultFiles()));

        byte[] tiles = LZCompresser.DecompressForByte(built.BundledAsset(TilesPath));
        using JsonDocument doc = JsonDocument.Parse(tiles);
        JsonElement root = doc.RootElement;
        Assert.Equal((WorldMapTiles.Width, WorldMapTiles.Height), (root.GetProperty("width").GetInt32(), root.GetProperty("height").GetInt32()));
        string[] ground = root.GetProperty("ground").EnumerateArray().Select(g => g.GetString()!).ToArray();
        int[] cells = root.GetProperty("cells").EnumerateArray().Select(c => c.GetInt32()).ToArray();
        Assert.Equal(WorldMapTiles.Width * WorldMapTiles.Height, cells.Length);
        Assert.All(cells, c => Assert.InRange(c, 0, ground.Length - 1));
        // Every ground kind is laid somewhere, grass most of all.
        Assert.All(Enumerable.Range(0, ground.Length), g => Assert.Contains(g, cells));
        Assert.True(cells.Count(c => c == 0) > cells.Length / 2);
        Assert.All(root.GetProperty("fog").EnumerateArray(), f => Assert.Equal(5, f.GetArrayLength()));

        string description = System.Text.Encoding.UTF8.GetString(built.BundledAsset("Assets/ResourcesData/" + WorldMapArt.FramesPath));
        var config = new TexturePackConfig(description);
        Assert.All(ground, g => Assert.NotNull(config.GetFrameInfoByName(g)));
        var atlas = built.BundledAsset<Texture2D>("Assets/ResourcesData/" + WorldMapArt.AtlasPath);
        Assert.Equal((config.TextureWidth, config.TextureHeight), (atlas.width, atlas.height));
        var line = built.BundledAsset<Texture2D>("Assets/ResourcesData/" + WorldMapArt.LinePath);
        Assert.Equal((WorldMapArt.LineSize, WorldMapArt.LineSize), (line.width, line.height));

        AssetBundleManifest manifest = built.Manifest();
        Assert.Contains(built.Download(WorldMapArt.Folder), manifest.GetAllDependencies(built.Download("Scenes/WorldMap.scene")));
    }

    [Fact]
    public void In_the_loose_layout_the_world_maps_reader_finds_the_tile_configuration()
    {
        using var built = new BuiltContent(WithWorldMap(BuiltContent.DefaultFiles()), resourcesMode: true);
        string old = AssetManager.streamingAssets;
        AssetManager.streamingAssets = built.App;
        try
        {
            var tiles = (byte[]?)WorldMapData.instance.LoadTileConfigData(null, null)[0];
            Assert.Equal(WorldMapTiles.Json(), tiles);
        }
        finally
        {
            AssetManager.streamingAssets = old;
        }
    }

    [Fact]
    public void Content_without_the_world_map_scripts_gets_none_of_it()
    {
        using var built = new BuiltContent();

        Assert.DoesNotContain(built.Bundles, b => b.pathName.Contains("WorldMap", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(built.App, WorldMapData.TileConfigPath)));
    }

    [Fact]
    public void Every_frame_is_drawn_inside_the_atlas_with_clear_space_around_it()
    {
        var config = new TexturePackConfig(WorldMapArt.Description());
        Color32[] pixels = WorldMapArt.AtlasPixels();
        Color32 At(int x, int y) => pixels[(WorldMapArt.AtlasHeight - 1 - y) * WorldMapArt.AtlasWidth + x];

        Assert.Equal(WorldMapArt.Frames.Count, config.FramesTable!.Count);
        foreach (WorldMapArt.AtlasFrame frame in WorldMapArt.Frames)
        {
            Frame f = config.GetFrameInfoByName(frame.Name)!;
            Assert.Equal((frame.X, frame.Y, frame.W, frame.H), (f.x, f.y, f.w, f.h));
            Assert.True(f.x >= WorldMapArt.Gap && f.y >= WorldMapArt.Gap && f.x + f.w + WorldMapArt.Gap <= WorldMapArt.AtlasWidth && f.y + f.h + WorldMapArt.Gap <= WorldMapArt.AtlasHeight, frame.Name);
            // Something is drawn in the frame, and nothing in the gap left of it and above it.
            Assert.Contains(Enumerable.Range(0, f.w * f.h), i => At(f.x + i % f.w, f.y + i / f.w).a > 200);
            Assert.All(Enumerable.Range(f.y, f.h), y => Assert.Equal(0, At(f.x - 1, y).a));
            Assert.All(Enumerable.Range(f.x, f.w), x => Assert.Equal(0, At(x, f.y - 1).a));
        }
    }
}
