/*
 * Covers the world map's tile depths, quad pools, sprite loading, move requests, sprite animation
 * and tile data. Most tests get a WorldMapController from the Controller helper, whose prefabs and
 * pool steps decide the expected pool sizes. Nothing waits on real loading or timing: a test
 * reports a finished load by calling OnSpritesLoaded itself, and steps animation by running a
 * frame and then WorldMapUpdateManager.Update. Sprites and updating behaviours live in static
 * collections, and refused input is checked through the logged errors.
 */
using System.Collections;
using Engine;
using Xunit;

namespace GameFrameWork.Tests.WorldMap;

public class WorldMapControllerTests
{
    /// <summary>
    /// The two steps differ, 3 and 5, so the length of a pool shows which one was used.
    /// </summary>
    private static WorldMapController Controller(AtlasFixture atlas)
    {
        var tile = new GameObject("TileQuad");
        tile.AddComponent<QuadTile>();
        var building = new GameObject("TileBuilding");
        building.AddComponent<QuadSprite>();
        var c = new GameObject("WorldMap").AddComponent<WorldMapController>();
        c.TileQuad = tile;
        c.TileQuadDec = building;
        c.TileBuilding = building;
        c.PoolAddStep = 3;
        c.PoolSpecialAddStep = 5;
        c.Clear();
        return c;
    }

    /// <summary>
    /// The depth is y × 0.1 - x × 0.000001: for (3, 4), 0.4 - 0.000003 = 0.399997. The row
    /// dominates, and the column only separates tiles within one row.
    /// </summary>
    [Theory]
    [InlineData(3f, 4f, 0.399997f)]
    [InlineData(5f, 6f, 0.599995f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(200f, -100f, -10.0002f)]
    public void Tiles_get_a_depth_from_their_row_and_column(float x, float y, float z)
    {
        Vector3 p = TileDepth.Place(x, y);
        Assert.Equal((x, y), (p.x, p.y));
        Assert.Equal(z, p.z, 5);
    }

    /// <summary>
    /// What counts is where "1-1" is first found: at index 0 in "1-1ground" or absent in "g" gives
    /// the normal step of 3, while index 1 in "a1-1" and "11-1" gives the special step of 5.
    /// </summary>
    [Theory]
    [InlineData("1-1ground", 3)]
    [InlineData("a1-1", 5)]
    [InlineData("g", 3)]
    [InlineData("11-1", 5)]
    public void Ground_pools_take_the_special_step_for_names_holding_1_1_after_the_first_character(string name, int count)
    {
        using var atlas = new AtlasFixture(512, (name, 0, 0, 256, 128, false, 0, 0, 256, 128));
        WorldMapController c = Controller(atlas);
        GameObject[] pool = c.CreateBackQuad(name, atlas.Template, 128);
        Assert.Equal(count, pool.Length);
        Assert.All(pool, go => Assert.False(go.activeSelf));
        // Four vertices mean the quad's mesh is already built although the object is still
        // inactive.
        Assert.All(pool, go => Assert.Equal(4, go.GetComponent<MeshFilter>()!.sharedMesh!.vertexCount));
    }

    /// <summary>
    /// The array is as long as the step, 3, whatever num is. With num 2 the last slot stays null,
    /// so callers must expect gaps; with 7 only 3 are made and the cut is logged as an error.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(7, 3)]
    public void Wonder_pools_fill_num_slots_and_cut_num_to_the_step(int num, int made)
    {
        using var atlas = new AtlasFixture(512, ("w", 0, 0, 64, 64, false, 0, 0, 64, 64));
        WorldMapController c = Controller(atlas);
        GameObject?[] pool = c.CreateWonderQuad(new[] { "w" }, 32, 64, atlas.Template, 128, num);
        Assert.Equal(3, pool.Length);
        Assert.Equal(made, pool.Count(g => g != null));
        Assert.Equal(num > 3, atlas.Scope.Errors.Any(e => e.Contains("CreateWonderQuad")));
    }

    [Fact]
    public void Building_pools_are_set_up_but_not_built_and_monster_pools_are_built()
    {
        using var atlas = new AtlasFixture(512, ("b", 0, 0, 64, 64, false, 0, 0, 64, 64));
        WorldMapController c = Controller(atlas);
        GameObject[] buildings = c.CreateBuildingQuad(new[] { "b" }, atlas.Template, 64);
        QuadSprite q = buildings[0].GetComponent<QuadSprite>()!;
        Assert.Same(atlas.Template, q.TexturePackPrefab);
        // The template is assigned but no config has been read, so a building quad still needs its
        // own initialisation before it can be drawn from the atlas.
        Assert.Null(q.TextureConfig);
        GameObject[] monsters = c.CreateMonsterQuad(new[] { "b" }, 64, 32, 64, atlas.Template);
        QuadSprite m = monsters[0].GetComponent<QuadSprite>()!;
        Assert.NotNull(m.TextureConfig);
        // The origin comes from the second and third numbers passed, 32 and 64.
        Assert.Equal(new Vector2(32, 64), m.SourceOrigin);
    }

    [Fact]
    public void Sprite_loads_call_every_waiting_callback_once_and_a_callback_may_load_again()
    {
        using var atlas = new AtlasFixture();
        WorldMapController c = Controller(atlas);
        var calls = new List<(object?, object?)>();
        c.LoadSprite("Sprites/set", (p, parm) => calls.Add((p, parm)), "first", true);
        c.LoadSprite("Sprites/set", (p, parm) =>
        {
            calls.Add((p, parm));
            // Asks for the same path while that path's callbacks are being run. The request must
            // wait for the next completion, or the list compared below would hold three calls.
            c.LoadSprite("Sprites/set", (p2, parm2) => calls.Add((p2, parm2)), "again", true);
        }, "second", true);
        var tex = new Texture2D(4, 4);
        Sprite a = Sprite.Create(tex, new Rect(0, 0, 2, 2), Vector2.zero);
        a.name = "a";
        Sprite b = Sprite.Create(tex, new Rect(2, 0, 2, 2), Vector2.zero);
        b.name = "b";
        c.OnSpritesLoaded(new EngineObject[] { a, b }, "Sprites/set");
        Assert.Equal(new (object?, object?)[] { ("Sprites/set", "first"), ("Sprites/set", "second") }, calls);
        // Sprites are stored under their name with ".png" added, and lookups must use that form.
        Assert.Same(a, WorldMapController.AllSpites["a.png"]);
        Assert.Same(b, WorldMapController.AllSpites["b.png"]);

        // The callback queued during the first completion runs at the next one, alone; a set whose
        // first sprite is known adds nothing; a failed load still calls back.
        Sprite c2 = Sprite.Create(tex, new Rect(0, 2, 2, 2), Vector2.zero);
        c2.name = "c";
        c.OnSpritesLoaded(new EngineObject[] { a, c2 }, "Sprites/set");
        Assert.Equal(("Sprites/set", "again"), calls[2]);
        Assert.False(WorldMapController.AllSpites.ContainsKey("c.png"));
        c.LoadSprite("Sprites/other", (p, parm) => calls.Add((p, parm)), 7, false);
        c.OnSpritesLoaded(null, "Sprites/other");
        Assert.Equal(("Sprites/other", (object?)7), calls[3]);
        Assert.Equal(4, calls.Count);
        // Null is accepted as a failed load, but a result of an unrelated type throws.
        Assert.Throws<InvalidCastException>(() => c.OnSpritesLoaded(new object(), "Sprites/set"));
    }

    [Fact]
    public void Map_move_requests_reach_the_bus_with_their_cell_keys()
    {
        using var atlas = new AtlasFixture();
        WorldMapController c = Controller(atlas);
        AppFrame.instance.InitGame();
        var sent = new List<Instruction>();
        AppFrame.instance.RegisterSender(12, 3, i => sent.Add(i));
        c.MapMoveSend(12, 3, 9, 100, 200, new[] { 1, 2 }, new[] { 3, 4 }, false, 0);
        // Two x values against one y value cannot be paired into cells, so the request is dropped
        // with a logged error and only the first one reaches the sender.
        c.MapMoveSend(12, 3, 9, 100, 200, new[] { 1, 2 }, new[] { 3 }, false, 0);
        Instruction only = Assert.Single(sent);
        var body = (Hashtable)only.serverData!;
        Assert.Equal((9, 100, 200), ((int)body["k"]!, (int)body["x"]!, (int)body["y"]!));
        // A cell key holds x in the upper bits and y in the lower 16: 1 × 65536 + 3 = 65539 and 2
        // × 65536 + 4 = 131076.
        Assert.Equal(new[] { 65539, 131076 }, (List<int>)body["coordIds"]!);
        Assert.Contains(atlas.Scope.Errors, e => e.Contains("MapMoveSend") && e.Contains("not sent"));
        AppFrame.instance.InitGame();
    }

    [Fact]
    public void Sprite_quads_loop_their_names_and_a_single_name_stops_them()
    {
        using var atlas = new AtlasFixture();
        atlas.Camera();
        WorldMapController c = Controller(atlas);
        var tex = new Texture2D(4, 4);
        foreach (string n in new[] { "s0", "s1" })
        {
            Sprite s = Sprite.Create(tex, new Rect(0, 0, 2, 2), Vector2.zero);
            s.name = n;
            WorldMapController.AllSpites[n + ".png"] = s;
        }
        var go = new GameObject("spr");
        var quad = go.AddComponent<WorldMapBaseSprite>();
        quad.spriteRenderer = go.AddComponent<SpriteRenderer>();
        // More than one name makes the quad register itself in the update list; a single name, as
        // used below, takes it out again and sets the sprite at once.
        quad.ChangeSprite(new[] { "s0.png", "s1.png" });
        Assert.Contains(quad, WorldMapUpdateManager.behaviourList);
        var shown = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            // The frame moves the clock on by 0.1 s before the manager updates, and each such pair
            // shows the next name, wrapping to s0 after s1.
            atlas.Scope.Loop.RunFrame(0.1);
            WorldMapUpdateManager.Update();
            shown.Add(quad.spriteRenderer.sprite!.name);
        }
        Assert.Equal(new[] { "s0", "s1", "s0", "s1" }, shown);
        quad.ChangeSprite(new[] { "s1.png" });
        Assert.DoesNotContain(quad, WorldMapUpdateManager.behaviourList);
        Assert.Equal("s1", quad.spriteRenderer.sprite!.name);
    }

    [Fact]
    public void Tile_data_decode_the_packed_configuration_and_a_missing_one_is_logged()
    {
        using var content = new Resources.ContentFixture(resourcesMode: true);
        PredefineUtil.SetForTests(true, true, false);
        File.WriteAllText(Path.Combine(content.AppPackage, "tiletex.txt"), "{\"a\":1}");
        // The built test content has no world-map scripts, so no tile configuration of its own.
        string file = Path.Combine(content.AppPackage, WorldMapData.TileConfigPath);
        Assert.False(File.Exists(file));
        // The result has two slots: the decoded tile bytes, then the table parsed from the texture
        // JSON. A missing first file leaves null in slot 0 and does not prevent slot 1 from being
        // filled.
        ArrayList missing = WorldMapData.instance.LoadTileConfigData(null, "tiletex.txt");
        Assert.Null(missing[0]);
        Assert.IsType<Hashtable>(missing[1]);
        Assert.Contains(content.Scope.Errors, e => e.Contains(WorldMapData.TileConfigPath));

        byte[] raw = System.Text.Encoding.UTF8.GetBytes("{\"cells\":[1,2,3]}");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, LZCompresser.Encode(raw));
        // Slot 0 holds the decompressed bytes themselves, not parsed JSON, so they equal the input
        // of Encode.
        Assert.Equal(raw, (byte[])WorldMapData.instance.LoadTileConfigData(null, "tiletex.txt")[0]!);

        File.WriteAllBytes(file, new byte[] { 0xFF, 0x00, 0x01 });
        // Clears the earlier errors, so the message found below must come from the undecodable
        // file.
        content.Scope.ClearConsole();
        Assert.Null(WorldMapData.instance.LoadTileConfigData(null, null)[0]);
        Assert.Contains(content.Scope.Errors, e => e.Contains("does not decode"));
    }
}
