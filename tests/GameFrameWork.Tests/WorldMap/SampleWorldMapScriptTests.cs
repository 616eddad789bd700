using System.Text;
using ContentBuilder;
using Engine;
using GameFrameWork.Tests.Resources;
using GameFrameWork.Tests.Script;
using Lunex;

namespace GameFrameWork.Tests.WorldMap;

/// <summary>
/// The sample game's world-map scripts (content/LuaScript/WorldMap) on the world-map scene of the
/// content folder, headless: what the map shows for a canned map-move reply, which cells it asks for
/// and drops as the view moves, the view kept on the ground, and what is left when it closes. The
/// requests go to a recorder instead of the instruction bus; the atlas description and the tile
/// configuration are the content builder's.
/// </summary>
public sealed class SampleWorldMapScriptTests : IDisposable
{
    private const float Aspect = 16f / 9f;

    private readonly ScriptHostScope _host = new(new AppPackageScriptFiles { root = SampleContent.RepositoryFolder() });
    private readonly IAssetResolver? _oldResolver;

    public SampleWorldMapScriptTests()
    {
        Application.streamingAssetsPath = SampleContent.RepositoryFolder();
        ComponentRegistry.RegisterAssembly(typeof(LogManager).Assembly);
        // Each test's scripts register the map-move command afresh, as a new start-up does.
        GameCommandBase.Destroy();
        _host.StartInterpreter();
        _host.Eval("require 'cjson'");
        WorldMapBaseQuad.configTable = new()
        {
            ["WorldMapAtlas"] = new TexturePackConfig(WorldMapArt.Description()),
            ["WorldMapTerrain"] = new TexturePackConfig(WorldMapTerrainArt.Description()),
        };
        WorldMapUpdateManager.RemoveAll();
        _oldResolver = AssetResolver.current;
        AssetResolver.current = new BuiltImages(_oldResolver);
        SceneManager.LoadScene("WorldMap");
        _host.RunFrame();
        Camera.aspect = Aspect;
        _host.State["tilesJson"] = Encoding.UTF8.GetString(WorldMapTiles.Json());
        _host.Eval("""
            MapSession = require "LuaScript/WorldMap/MapSession.lua"
            Net = require "LuaScript/WorldMap/MapNet.lua"
            sent = {}
            function OpenMap()
                local parts = MapSession.SceneParts()
                parts.tileConfig = cjson.decode(tilesJson)
                parts.send = function(k, x, y, xs, ys) sent[#sent + 1] = { k = k, x = x, y = y, xs = xs, ys = ys } end
                map = MapSession.Open(parts)
            end
            OpenMap()
            """);
    }

    public void Dispose()
    {
        AssetResolver.current = _oldResolver;
        WorldMapBaseQuad.configTable = new();
        WorldMapUpdateManager.RemoveAll();
        GameCommandBase.Destroy();
        _host.Dispose();
    }

    /// <summary>The images the content builder draws for the world map (the content folder has none).</summary>
    private sealed class BuiltImages(IAssetResolver? next) : IAssetResolver
    {
        public object? Load(string path, Type type)
        {
            (string relative, byte[] bytes) file = WorldMapArt.Files().FirstOrDefault(f => "Assets/ResourcesData/" + f.relative == path);
            if (file.bytes == null || !file.relative.EndsWith(".png", StringComparison.Ordinal))
            {
                return next?.Load(path, type);
            }
            var texture = new Texture2D(1, 1);
            texture.LoadImage(file.bytes);
            return texture;
        }
    }

    private static Camera Camera => GameObject.Find("MapCamera")!.GetComponent<Camera>()!;

    /// <summary>One frame of the engine, then one of the map (250 ms).</summary>
    private void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            _host.RunFrame();
            _host.Eval("map:Update(250)");
        }
    }

    private static bool InScene(Component c) => c.gameObject.activeInHierarchy;

    // Things the map made: not the scene's templates (below the inactive "Templates").
    private static bool Made(Component c)
    {
        for (Transform? t = c.transform; t != null; t = t.parent)
        {
            if (t.name == "Templates")
            {
                return false;
            }
        }
        return true;
    }

    // The quads of what stands on the cells: not the armies on the march lines, nor the hills on the ground.
    private static List<QuadSprite> Quads() => EngineObject.FindObjectsOfType<QuadSprite>().Where(q => InScene(q) && q.name != "ArmyObject" && q.name != "Decoration").ToList();

    private static List<TextRenderer> Labels() => EngineObject.FindObjectsOfType<TextRenderer>().Where(t => InScene(t) && t.transform.parent?.name == "Label").ToList();

    private static List<LineSegmentSetting> Lines() => EngineObject.FindObjectsOfType<LineSegmentSetting>().Where(InScene).ToList();

    private int Sent => Convert.ToInt32(_host.Eval("return #sent"));

    private (int k, int x, int y, List<(int x, int y)> cells) Request(int index)
    {
        var r = (LuaTable)_host.Eval($"return sent[{index}]")!;
        var xs = (LuaTable)r["xs"]!;
        var ys = (LuaTable)r["ys"]!;
        var cells = Enumerable.Range(1, xs.length()).Select(i => (Convert.ToInt32(xs[i]), Convert.ToInt32(ys[i]))).ToList();
        return (Convert.ToInt32(r["k"]), Convert.ToInt32(r["x"]), Convert.ToInt32(r["y"]), cells);
    }

    // A canned reply to request k: a city with an army marching to a wood, the wood, and an empty cell.
    private const string CannedCells = """
        { x = 198, y = 100, objects = {
            { type = "city", id = 1, name = "Brenwyn", level = 12 },
            { type = "army", id = 7, owner = "Brenwyn", from = { 198, 100 }, to = { 204, 104 }, startTime = 1000, endTime = 61000, speed = 360 } } },
        { x = 204, y = 104, objects = {
            { type = "resource", id = 5, kind = "wood", level = 3 },
            { type = "army", id = 7, owner = "Brenwyn", from = { 198, 100 }, to = { 204, 104 }, startTime = 1000, endTime = 61000, speed = 360 } } },
        { x = 202, y = 100, objects = {} },
        """;

    private void Reply(int k, string cells) => _host.Eval($"map:OnReply({{ k = {k}, x = 200, y = 100, cells = {{ {cells} }} }})");

    [Fact]
    public void The_map_opens_on_its_start_cell_and_asks_for_the_cells_in_view_and_around_it()
    {
        Assert.Equal((200f, -50f, 6f), (Camera.transform.position.x, Camera.transform.position.y, Camera.orthographicSize));
        Assert.Equal(1, Sent);
        (int k, int x, int y, List<(int x, int y)> cells) = Request(1);
        Assert.Equal((1, 200, 100), (k, x, y));
        Assert.All(cells, c => Assert.True(((c.x + c.y) & 1) == 0, $"{c} is not a cell"));
        Assert.Equal(cells.Count, cells.Distinct().Count());
        // The view (x 189.3 to 210.7, rows 88 to 112) and two world units around it.
        Assert.Contains((200, 100), cells);
        Assert.Contains((187, 83), cells);
        Assert.Contains((213, 117), cells);
        Assert.DoesNotContain((181, 75), cells);
        Assert.True(EngineObject.FindObjectsOfType<QuadTile>().Count(InScene) > 250, "the ground under the view");
        Assert.Empty(Quads());
        Assert.True(!_host.Errors.Any(), string.Join("\n", _host.Errors));
    }

    [Fact]
    public void A_reply_puts_a_quad_and_a_label_on_each_city_and_resource_and_a_march_line_between_cities()
    {
        Reply(1, CannedCells);

        List<QuadSprite> quads = Quads();
        Assert.Equal(new[] { ("city3", 198f, -50f), ("res_wood", 204f, -52f) },
            quads.Select(q => (q.SpriteNames![0], q.transform.position.x, q.transform.position.y)).OrderBy(q => q.Item1));
        Assert.All(quads, q => Assert.NotEqual(0, q.GetComponent<MeshFilter>()!.sharedMesh!.vertexCount));
        // The city stands in front of the ground tile of the row below its own.
        QuadSprite city = quads.Single(q => q.SpriteNames![0] == "city3");
        Assert.InRange(city.transform.position.z, TileDepth.Place(198, -50.5f).z - 0.05f, TileDepth.Place(198, -50.5f).z);

        List<TextRenderer> labels = Labels();
        Assert.Equal(new[] { "Brenwyn  Lv 12", "Wood 3" }, labels.Select(l => l.text).OrderBy(t => t));
        TextRenderer name = labels.Single(l => l.text.StartsWith("Brenwyn", StringComparison.Ordinal));
        Assert.Equal(198f, name.transform.position.x, 3);
        Assert.True(name.transform.position.y < -50f && name.transform.position.y > -50.5f, "the name stands under the city");
        Assert.True(name.transform.position.z < city.transform.position.z, "the name is in front of the city");

        LineSegmentSetting line = Assert.Single(Lines());
        Assert.Equal((new Vector2(198, 100), new Vector2(204, 104)), (line.StartCell, line.EndCell));
        Assert.Equal((1000.0, 61000.0), (line.startTime, line.endTime));
        // In its owner's colour: the line's band and the army's banner; the army faces east, the way it marches.
        int colour = Convert.ToInt32(_host.Eval("return (require 'LuaScript/WorldMap/MapRules.lua').OwnerColour('Brenwyn')"));
        Assert.InRange(colour, 1, 4);
        QuadSprite army = line.transform.Find("ArmyObject")!.GetComponent<QuadSprite>()!;
        Assert.Equal((colour, "army" + colour, false), (line.LineType, army.SpriteNames![0], army.IsScale));

        // Every asked cell is answered (the ones the reply leaves out hold nothing): nothing is asked again.
        Frame();
        Assert.Equal(1, Sent);
        Assert.True(!_host.Errors.Any(), string.Join("\n", _host.Errors));
    }

    [Theory]
    [InlineData("k = 5")]
    [InlineData("k = 1, dropped")]
    public void A_reply_to_no_request_under_way_or_for_dropped_cells_places_nothing(string which)
    {
        if (which == "k = 5")
        {
            Reply(5, CannedCells);
        }
        else
        {
            // Far away before the reply: its cells are out of the drop range and no longer asked for.
            _host.Eval("map.view:DragBy(-3000, 0)");
            Frame();
            Reply(1, CannedCells);
        }

        Assert.Empty(Quads());
        Assert.Empty(Labels());
        Assert.Empty(Lines());
        Assert.True(!_host.Errors.Any(), string.Join("\n", _host.Errors));
    }

    [Fact]
    public void Moving_the_view_asks_for_the_cells_coming_into_view_and_drops_far_cells_back_into_the_pools()
    {
        Reply(1, CannedCells);
        int madeQuads = EngineObject.FindObjectsOfType<QuadSprite>(true).Count(q => Made(q) && q.name != "Decoration");

        // 19 units east: the city's cell is dropped, the wood's is still held, and so is the march listed on both.
        _host.Eval("map.view:DragBy(-1140, 0)");
        Frame();
        Assert.Equal(new[] { "res_wood" }, Quads().Select(q => q.SpriteNames![0]));
        Assert.Equal(new[] { "Wood 3" }, Labels().Select(l => l.text));
        Assert.Single(Lines());
        (int k, _, _, List<(int x, int y)> cells) = Request(2);
        Assert.Equal(2, k);
        Assert.Contains((230, 100), cells);
        Assert.DoesNotContain((200, 100), cells);

        // 21 more: the wood goes too, and the march with it; the new cells' city takes a pooled quad.
        _host.Eval("map.view:DragBy(-1260, 0)");
        Frame();
        Assert.Empty(Quads());
        Assert.Empty(Labels());
        Assert.Empty(Lines());
        (int k3, int x3, _, _) = Request(Sent);
        Reply(k3, """{ x = 240, y = 100, objects = { { type = "city", id = 2, name = "Torwyn", level = 20 } } },""");
        Assert.Equal(new[] { ("city4", 240f) }, Quads().Select(q => (q.SpriteNames![0], q.transform.position.x)));
        Assert.Equal(new[] { "Torwyn  Lv 20" }, Labels().Select(l => l.text));
        Assert.Equal(madeQuads, EngineObject.FindObjectsOfType<QuadSprite>(true).Count(q => Made(q) && q.name != "Decoration"));
        Assert.Equal(240, x3);

        // Back to the start: its cells are asked for again.
        _host.Eval("map.view:DragBy(2400, 0)");
        Frame();
        Assert.Contains((198, 100), Request(Sent).cells);
        Assert.True(!_host.Errors.Any(), string.Join("\n", _host.Errors));
    }

    [Fact]
    public void A_request_without_a_reply_is_given_up_and_its_cells_asked_for_again()
    {
        Frame(32);
        Assert.Equal(1, Sent);

        Frame(2);

        Assert.Equal(2, Sent);
        Assert.Equal(Request(1).cells, Request(2).cells);
        Assert.Contains("[WorldMap] map move 1 got no reply: its cells are asked for again", _host.Lines);
    }

    public static TheoryData<string, int, int, int, float, float, float> Pushes() => new()
    {
        // what, drag dx and dy (window pixels), wheel notches, then the view's centre and half-height
        { "past the left edge", 100000, 0, 0, 6 * Aspect, -50f, 6f },
        { "past the right edge", -100000, 0, 0, 399 - 6 * Aspect, -50f, 6f },
        { "past the top edge", 0, -100000, 0, 200f, -6f, 6f },
        { "past the bottom edge", 0, 100000, 0, 200f, -99.5f + 6, 6f },
        { "into the top-left corner", 100000, -100000, 0, 6 * Aspect, -6f, 6f },
        { "into the bottom-right corner, zoomed out all the way", -100000, 100000, -30, 399 - 12 * Aspect, -99.5f + 12, 12f },
        { "zoomed in all the way", 0, 0, 30, 200f, -50f, 3.5f },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void Drags_and_zooms_keep_the_view_on_the_ground(string what, int dx, int dy, int wheel, float x, float y, float size)
    {
        var middle = new Vector2(640, 360);
        InputSimulation.MovePointer(middle);
        InputSimulation.PressButton(0);
        Frame();
        InputSimulation.MovePointer(middle + new Vector2(dx / 2f, dy / 2f));
        Frame();
        InputSimulation.MovePointer(middle + new Vector2(dx, dy));
        Frame();
        InputSimulation.ReleaseButton(0);
        InputSimulation.Scroll(new Vector2(0, wheel));
        Frame(2);

        Camera cam = Camera;
        Vector3 c = cam.transform.position;
        Assert.True(Math.Abs(c.x - x) < 1e-3 && Math.Abs(c.y - y) < 1e-3 && Math.Abs(cam.orthographicSize - size) < 1e-3,
            $"{what}: the view is at ({c.x}, {c.y}) size {cam.orthographicSize}");
        float hw = cam.orthographicSize * Aspect, hh = cam.orthographicSize;
        Assert.True(c.x - hw >= -1e-3 && c.x + hw <= 399 + 1e-3 && c.y - hh >= -99.5 - 1e-3 && c.y + hh <= 1e-3, what + ": the view leaves the ground");
        // The ground under the whole view: every cell whose diamond reaches into it has its tile.
        Assert.True(EngineObject.FindObjectsOfType<QuadTile>().Count(InScene) >= (int)(hw * hh * 2), what + ": too few ground tiles");
    }

    [Fact]
    public void A_wider_window_keeps_the_view_on_the_ground()
    {
        InputSimulation.MovePointer(new Vector2(640, 360));
        InputSimulation.PressButton(0);
        Frame();
        InputSimulation.MovePointer(new Vector2(100640, 360));
        Frame();
        InputSimulation.ReleaseButton(0);
        Frame();

        Camera.aspect = 2.5f;
        Frame();

        Assert.Equal(6 * 2.5f, Camera.transform.position.x, 3);
    }

    [Fact]
    public void Closing_the_map_releases_everything_it_made_and_a_late_reply_finds_no_map()
    {
        Reply(1, CannedCells);
        _host.Eval("map.view:DragBy(-1140, 0)");
        Frame();
        Assert.NotEmpty(Quads());

        _host.Eval("map:Close()");
        _host.RunFrame();

        Assert.DoesNotContain(EngineObject.FindObjectsOfType<QuadSprite>(true), Made);
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<QuadTile>(true), Made);
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<TextRenderer>(true), Made);
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<LineSegmentSetting>(true), Made);
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<FogElementSetting>(true), Made);
        Assert.Empty(WorldMapUpdateManager.behaviourList);
        // The atlas description was there before the map opened: it stays.
        Assert.True(WorldMapBaseQuad.configTable.ContainsKey("WorldMapAtlas"));

        // The command stays on the bus; a reply now changes nothing.
        _host.Eval("Net.OnReply({ serverData = { k = 2, cells = { { x = 230, y = 100, objects = { { type = \"city\", id = 9, name = \"Late\", level = 3 } } } } } })");
        _host.RunFrame();
        Assert.Contains("[WorldMap] a map-move reply with no map open is dropped", _host.Lines);
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<QuadSprite>(true), Made);

        // A second visit registers nothing twice and works as the first.
        _host.Eval("OpenMap()");
        Reply(Request(Sent).k, CannedCells);
        Assert.Equal(2, Quads().Count);
        Assert.True(!_host.Errors.Any(), string.Join("\n", _host.Errors));
    }
    private static readonly (string name, int dx, int dy)[] Directions =
    {
        ("n", 0, -2), ("ne", 1, -1), ("e", 2, 0), ("se", 1, 1), ("s", 0, 2), ("sw", -1, 1), ("w", -2, 0), ("nw", -1, -1),
    };

    [Fact]
    public void Each_cell_shows_its_kinds_tile_under_the_edges_of_its_higher_neighbours_and_the_roads_through_it()
    {
        string[] kinds = WorldMapTiles.Ground;
        var roads = WorldMapTiles.Roads.ToHashSet();
        // The ground pieces by cell, from their places (cell (x, y) at world (x, -y / 2)).
        var byCell = EngineObject.FindObjectsOfType<QuadTile>().Where(InScene)
            .GroupBy(t => ((int)MathF.Round(t.transform.position.x), (int)MathF.Round(-2 * t.transform.position.y)))
            .ToDictionary(g => g.Key, g => g.OrderByDescending(t => t.transform.position.z).ToList());
        var hills = EngineObject.FindObjectsOfType<QuadSprite>().Where(q => InScene(q) && q.name == "Decoration")
            .ToDictionary(q => ((int)MathF.Round(q.transform.position.x), (int)MathF.Round(-2 * q.transform.position.y)));
        int edges = 0, roadPieces = 0, checkedCells = 0;
        // The cells well inside the view (x 189.3 to 210.7, rows 88 to 112).
        for (int y = 90; y <= 110; y++)
        {
            for (int x = 191 + ((191 + y) & 1); x <= 209; x += 2)
            {
                checkedCells++;
                Assert.True(byCell.TryGetValue((x, y), out List<QuadTile>? pieces), $"no ground at ({x}, {y})");
                int rank = WorldMapTiles.KindAt(x, y);
                string[] names = pieces!.Select(p => p.TileResName!).ToArray();
                // Farthest first: the kind's own tile, then the edges, then the roads.
                Assert.StartsWith(kinds[rank] + "_", names[0]);
                var expected = Directions.Where(d => WorldMapTiles.IsCell(x + d.dx, y + d.dy) && WorldMapTiles.KindAt(x + d.dx, y + d.dy) > rank)
                    .Select(d => "edge_" + kinds[WorldMapTiles.KindAt(x + d.dx, y + d.dy)] + "_" + d.name).OrderBy(n => n, StringComparer.Ordinal);
                string[] edgeNames = names.Where(n => n.StartsWith("edge_", StringComparison.Ordinal)).ToArray();
                Assert.Equal(expected, edgeNames.OrderBy(n => n, StringComparer.Ordinal));
                // A water cell has a beach under the edge of every grass neighbour, under all edges.
                var beaches = Directions.Where(d => kinds[rank] == "water" && WorldMapTiles.IsCell(x + d.dx, y + d.dy) && kinds[WorldMapTiles.KindAt(x + d.dx, y + d.dy)] == "grass")
                    .Select(d => "shore_" + d.name).OrderBy(n => n, StringComparer.Ordinal);
                string[] shoreNames = names.Skip(1).TakeWhile(n => n.StartsWith("shore_", StringComparison.Ordinal)).ToArray();
                Assert.Equal(beaches, shoreNames.OrderBy(n => n, StringComparer.Ordinal));
                Assert.Equal(edgeNames, names.Skip(1 + shoreNames.Length).Take(edgeNames.Length));
                // Lower kinds' edges under higher kinds' ones.
                int[] ranks = edgeNames.Select(n => Array.IndexOf(kinds, n.Split('_')[1])).ToArray();
                Assert.Equal(ranks.OrderBy(r => r), ranks);
                edges += edgeNames.Length;
                string[] roadNames = names.Where(n => n.StartsWith("road_", StringComparison.Ordinal)).ToArray();
                Assert.Equal(roadNames, names.Skip(1 + shoreNames.Length + edgeNames.Length));
                if (roads.Contains((x, y)))
                {
                    // Every way the road pieces leave by leads to a road cell, and every road neighbour is joined.
                    var ways = roadNames.SelectMany(n => n.Split('_').Skip(1)).Where(w => w != "hub").ToHashSet();
                    var joined = Directions.Where(d => d.name.Length == 2 && roads.Contains((x + d.dx, y + d.dy))).Select(d => d.name).ToHashSet();
                    Assert.True(joined.SetEquals(ways), $"the road at ({x}, {y}) leaves by {string.Join(",", ways)}, its neighbours are {string.Join(",", joined)}");
                    roadPieces += roadNames.Length;
                }
                else
                {
                    Assert.Empty(roadNames);
                }
                // Hills stand on the hill cells, a little behind what stands on the same cell.
                Assert.Equal(kinds[rank] == "hills", hills.ContainsKey((x, y)));
                if (hills.TryGetValue((x, y), out QuadSprite? hill))
                {
                    Assert.StartsWith("hill_", hill.SpriteNames![0]);
                    Assert.InRange(hill.transform.position.z, TileDepth.Place(x, -0.5f * y - 0.5f).z - 0.05f, pieces[0].transform.position.z - 0.05f);
                }
            }
        }
        Assert.True(edges > 20 && roadPieces > 5, $"the view's {checkedCells} cells show {edges} edges and {roadPieces} road pieces");
        Assert.True(!_host.Errors.Any(), string.Join("\n", _host.Errors));
    }

    [Fact]
    public void The_rules_stand_every_frame_on_the_anchor_the_builder_drew_it_around()
    {
        var frames = (LuaTable)_host.Eval("return (require 'LuaScript/WorldMap/MapRules.lua').FRAMES")!;
        var config = new TexturePackConfig(WorldMapArt.Description());
        for (int i = 1; i <= frames.length(); i++)
        {
            string frame = (string)frames[i]!;
            Assert.NotNull(config.GetFrameInfoByName(frame));
            var anchor = (LuaTable)_host.Eval($"return (require 'LuaScript/WorldMap/MapRules.lua').Anchor('{frame}')")!;
            Assert.Equal(WorldMapArt.Anchor(frame), (Convert.ToInt32(anchor[1]), Convert.ToInt32(anchor[2])));
        }
    }

    private static float Smooth(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    [Fact]
    public void The_fog_covers_each_unexplored_area_with_clouds_that_reach_a_little_past_its_border()
    {
        var clouds = EngineObject.FindObjectsOfType<FogElementSetting>().Where(f => InScene(f) && Made(f)).ToList();
        Assert.True(clouds.Count > 2 * WorldMapTiles.Fog.Length, $"{clouds.Count} clouds");
        foreach (int[] area in WorldMapTiles.Fog)
        {
            float x0 = area[0], x1 = area[2], top = -area[1] / 2f, bottom = -area[3] / 2f;
            // Every point inside the area is thick fog: the clouds over it (each fading out from the
            // middle of its quad to its rim, as the cloud texture does) leave little of the ground through.
            for (float x = x0 + 0.5f; x <= x1 - 0.5f; x += 0.5f)
            {
                for (float y = bottom + 0.5f; y <= top - 0.5f; y += 0.5f)
                {
                    float through = 1f;
                    foreach (FogElementSetting c in clouds)
                    {
                        Vector3 p = c.transform.position, s = c.transform.localScale;
                        float u = (x - p.x) / (s.x / 2), v = (y - p.y) / (s.y / 2);
                        through *= Smooth(0.1f, 1f, MathF.Sqrt(u * u + v * v));
                    }
                    Assert.True(through < 0.1f, $"({x}, {y}) of the area {string.Join(",", area)}: {through:0.00} of the ground shows through");
                }
            }
        }
        // No cloud of the areas stands far outside them: the fog thins out over a few world units past the border.
        Assert.All(clouds, c =>
        {
            Vector3 p = c.transform.position;
            Assert.Contains(WorldMapTiles.Fog, a => p.x > a[0] - 1.5f && p.x < a[2] + 1.5f && p.y < -a[1] / 2f + 1.5f && p.y > -a[3] / 2f - 1.5f);
        });
    }
}
