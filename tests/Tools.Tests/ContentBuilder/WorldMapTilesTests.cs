using System.Text.Json;
using ContentBuilder;
using Engine;
using GameFrameWork;
using Vector3 = System.Numerics.Vector3;
using Vector4 = System.Numerics.Vector4;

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
        Assert.Equal(WorldMapTerrainArt.Kinds.Select(k => k.name), ground);
        Assert.All(Enumerable.Range(0, ground.Length), g => Assert.Contains(g, cells));
        Assert.Equal(Enumerable.Range(0, ground.Length).MaxBy(g => cells.Count(c => c == g)), Array.IndexOf(ground, "grass"));
        int[] roads = root.GetProperty("roads").EnumerateArray().Select(c => c.GetInt32()).ToArray();
        Assert.Equal(WorldMapTiles.Roads.SelectMany(r => new[] { r.x, r.y }), roads);
        Assert.All(root.GetProperty("fog").EnumerateArray(), f => Assert.Equal(5, f.GetArrayLength()));

        // Both atlases with their descriptions; the ground atlas has a tile of every kind.
        foreach ((string image, string frames) in new[] { (WorldMapArt.AtlasPath, WorldMapArt.FramesPath), (WorldMapTerrainArt.AtlasPath, WorldMapTerrainArt.FramesPath) })
        {
            var config = new TexturePackConfig(System.Text.Encoding.UTF8.GetString(built.BundledAsset("Assets/ResourcesData/" + frames)));
            var atlas = built.BundledAsset<Texture2D>("Assets/ResourcesData/" + image);
            Assert.Equal((config.TextureWidth, config.TextureHeight), (atlas.width, atlas.height));
            if (image == WorldMapTerrainArt.AtlasPath)
            {
                Assert.All(ground, g => Assert.NotNull(config.GetFrameInfoByName(g + "_1")));
            }
        }
        var fog = built.BundledAsset<Texture2D>("Assets/ResourcesData/" + WorldMapArt.FogPath);
        Assert.Equal((WorldMapArt.FogSize, WorldMapArt.FogSize), (fog.width, fog.height));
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
    public void Every_frame_is_drawn_inside_its_atlas_and_the_sprites_have_clear_space_around_them()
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
            // The anchor the sprite stands on lies inside it.
            (int ax, int ay) = WorldMapArt.Anchor(frame.Name);
            Assert.True(ax > 0 && ax < f.w && ay > 0 && ay < f.h, frame.Name);
        }

        // Ground frames keep their painted border inside the atlas, and their diamonds (what a tile shows
        // of its frame, the border around them included) do not come near each other.
        var ground = WorldMapTerrainArt.Frames;
        Assert.Equal(WorldMapTerrainArt.FrameNames(), ground.Select(g => g.Name));
        foreach (WorldMapArt.AtlasFrame g in ground)
        {
            Assert.True(g.X >= WorldMapTerrainArt.Bleed && g.Y >= WorldMapTerrainArt.Bleed
                && g.X + g.W + WorldMapTerrainArt.Bleed <= WorldMapTerrainArt.AtlasWidth && g.Y + g.H + WorldMapTerrainArt.Bleed <= WorldMapTerrainArt.AtlasHeight, g.Name);
            Assert.DoesNotContain(ground, o => o != g && DiamondGap(o, g) < 2 * WorldMapTerrainArt.Bleed);
        }
    }

    /// <summary>The corners of a frame's diamond: top, right, bottom, left.</summary>
    private static System.Numerics.Vector2[] Diamond(WorldMapArt.AtlasFrame f) => new System.Numerics.Vector2[]
    {
        new(f.X + f.W / 2f, f.Y), new(f.X + f.W, f.Y + f.H / 2f), new(f.X + f.W / 2f, f.Y + f.H), new(f.X, f.Y + f.H / 2f),
    };

    /// <summary>The shortest distance between two frames' diamonds (0 when they overlap).</summary>
    private static float DiamondGap(WorldMapArt.AtlasFrame f, WorldMapArt.AtlasFrame g)
    {
        static bool Inside(System.Numerics.Vector2 p, WorldMapArt.AtlasFrame d) =>
            MathF.Abs(p.X - (d.X + d.W / 2f)) / (d.W / 2f) + MathF.Abs(p.Y - (d.Y + d.H / 2f)) / (d.H / 2f) < 1f;
        static float ToSegment(System.Numerics.Vector2 p, System.Numerics.Vector2 a, System.Numerics.Vector2 b)
        {
            System.Numerics.Vector2 ab = b - a;
            float t = Math.Clamp(System.Numerics.Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            return System.Numerics.Vector2.Distance(p, a + t * ab);
        }
        System.Numerics.Vector2[] a = Diamond(f), b = Diamond(g);
        if (a.Any(p => Inside(p, g)) || b.Any(p => Inside(p, f)))
        {
            return 0f;
        }
        float gap = float.MaxValue;
        for (int i = 0; i < 4; i++)
        {
            for (int j = 0; j < 4; j++)
            {
                gap = Math.Min(gap, Math.Min(ToSegment(a[i], b[j], b[(j + 1) % 4]), ToSegment(b[j], a[i], a[(i + 1) % 4])));
            }
        }
        return gap;
    }

    /// <summary>An atlas pixel's colour at a world point of a ground frame (from the cell's centre, y up), bilinear.</summary>
    private static Vector4 GroundAt(string frame, float x, float y)
    {
        WorldMapArt.AtlasFrame f = WorldMapTerrainArt.Frames.Single(g => g.Name == frame);
        Color32[] pixels = WorldMapTerrainArt.AtlasPixels();
        float px = f.X + (x + 1) / 2 * f.W - 0.5f, py = f.Y + (0.5f - y) * f.H - 0.5f;
        int x0 = (int)MathF.Floor(px), y0 = (int)MathF.Floor(py);
        float fx = px - x0, fy = py - y0;
        Vector4 P(int i, int j)
        {
            Color32 c = pixels[(WorldMapTerrainArt.AtlasHeight - 1 - j) * WorldMapTerrainArt.AtlasWidth + i];
            return new Vector4(c.r * c.a / 255f, c.g * c.a / 255f, c.b * c.a / 255f, c.a);
        }
        Vector4 top = Vector4.Lerp(P(x0, y0), P(x0 + 1, y0), fx), bottom = Vector4.Lerp(P(x0, y0 + 1), P(x0 + 1, y0 + 1), fx);
        return Vector4.Lerp(top, bottom, fy);
    }

    /// <summary>A tile with the edge frames laid over it, as the map draws them (alpha over alpha, colours premultiplied).</summary>
    private static Vector3 Laid(float x, float y, params string[] frames)
    {
        Vector4 c = GroundAt(frames[0], x, y);
        var rgb = new Vector3(c.X, c.Y, c.Z);
        foreach (string over in frames.Skip(1))
        {
            Vector4 o = GroundAt(over, x, y);
            float a = o.W / 255f;
            rgb = new Vector3(o.X, o.Y, o.Z) + rgb * (1 - a);
        }
        return rgb;
    }

    public static TheoryData<string, float, float> EdgeNeighbours() => new()
    {
        // the neighbour's direction and its centre from the cell's (world units)
        { "ne", 1, 0.5f }, { "se", 1, -0.5f }, { "sw", -1, -0.5f }, { "nw", -1, 0.5f },
    };

    [Theory]
    [MemberData(nameof(EdgeNeighbours))]
    public void Neighbouring_tiles_meet_without_a_seam_whatever_their_kinds_and_variants(string direction, float nx, float ny)
    {
        var kinds = WorldMapTerrainArt.Kinds;
        string opposite = EdgeNeighbours().Select(r => (string)r[0]).Single(d => d[0] != direction[0] && d[1] != direction[1]);
        var worst = (difference: 0f, where: "");
        for (int a = 0; a < kinds.Length; a++)
        {
            for (int b = 0; b < kinds.Length; b++)
            {
                for (int va = 1; va <= kinds[a].variants; va++)
                {
                    for (int vb = 1; vb <= kinds[b].variants; vb++)
                    {
                        // The lower kind's cell shows the higher one's edge towards it (grass's over the
                        // beach it lays on water); equal kinds meet bare.
                        string[] here = { $"{kinds[a].name}_{va}" }, there = { $"{kinds[b].name}_{vb}" };
                        string[] Over(string[] tile, string lower, string higher, string towards) =>
                            tile.Concat(lower == "water" && higher == "grass" ? new[] { "shore_" + towards } : Array.Empty<string>())
                                .Append($"edge_{higher}_{towards}").ToArray();
                        if (b > a)
                        {
                            here = Over(here, kinds[a].name, kinds[b].name, direction);
                        }
                        else if (a > b)
                        {
                            there = Over(there, kinds[b].name, kinds[a].name, opposite);
                        }
                        // Points along the shared edge, its ends left out.
                        for (float t = 0.1f; t <= 0.9f; t += 0.05f)
                        {
                            // The edge runs from the cell's corner (0, 2 ny) to its corner (nx, 0), (0, ny) being its midpoint's height.
                            float ex = nx * t, ey = 2 * ny * (1 - t) * 0.5f;
                            Vector3 mine = Laid(ex, ey, here), theirs = Laid(ex - nx, ey - ny, there);
                            float d = Vector3.Distance(mine, theirs);
                            if (d > worst.difference)
                            {
                                worst = (d, $"{string.Join("+", here)} | {string.Join("+", there)} at t {t:0.00}: {mine} against {theirs}");
                            }
                        }
                    }
                }
            }
        }
        Assert.True(worst.difference < 24f, "the largest step across a tile border: " + worst.where);
    }
    [Fact]
    public void The_ground_suits_the_servers_map_and_lakes_lie_inland_rimmed_by_grass()
    {
        global::DevServer.Game.SampleWorldMap map = global::DevServer.Game.SampleWorldMap.Default;
        foreach (global::DevServer.Game.MapCity city in map.Cities)
        {
            Assert.Equal(WorldMapTiles.Grass, WorldMapTiles.KindAt(city.X, city.Y));
            Assert.DoesNotContain(WorldMapTiles.Neighbours(city.X, city.Y), n => WorldMapTiles.KindAt(n.x, n.y) == WorldMapTiles.Water);
        }
        foreach (global::DevServer.Game.MapResource spot in map.Resources)
        {
            int expected = spot.Kind switch { "wood" => WorldMapTiles.Forest, "stone" or "iron" => WorldMapTiles.Hills, _ => WorldMapTiles.Grass };
            Assert.Equal((spot.Kind, expected), (spot.Kind, WorldMapTiles.KindAt(spot.X, spot.Y)));
            Assert.DoesNotContain(WorldMapTiles.Neighbours(spot.X, spot.Y), n => WorldMapTiles.KindAt(n.x, n.y) == WorldMapTiles.Water);
        }
        int water = 0;
        for (int y = 0; y < WorldMapTiles.Height; y++)
        {
            for (int x = y & 1; x < 2 * WorldMapTiles.Width; x += 2)
            {
                if (WorldMapTiles.KindAt(x, y) != WorldMapTiles.Water)
                {
                    continue;
                }
                water++;
                // Away from the map's edges, and only grass (or more water) around.
                Assert.True(x >= WorldMapTiles.LakeMargin && x <= 2 * WorldMapTiles.Width - 1 - WorldMapTiles.LakeMargin
                    && y * 0.5f >= WorldMapTiles.LakeMargin && y * 0.5f <= (WorldMapTiles.Height - 1) * 0.5f - WorldMapTiles.LakeMargin, $"water at ({x}, {y})");
                Assert.All(WorldMapTiles.Neighbours(x, y), n => Assert.Contains(WorldMapTiles.KindAt(n.x, n.y), new[] { WorldMapTiles.Water, WorldMapTiles.Grass }));
            }
        }
        // Lakes, forests and hills each take a fair share; the view opens on all four kinds.
        int cells = WorldMapTiles.Width * WorldMapTiles.Height;
        Assert.InRange(water, cells / 40, cells / 6);
        Assert.InRange(WorldMapTiles.Cells.Count(c => c == WorldMapTiles.Forest), cells / 10, cells / 2);
        Assert.InRange(WorldMapTiles.Cells.Count(c => c == WorldMapTiles.Hills), cells / 20, cells / 4);
        var opening = new HashSet<int>();
        for (int y = 88; y <= 112; y++)
        {
            for (int x = 190 + (y & 1); x <= 210; x += 2)
            {
                opening.Add(WorldMapTiles.KindAt(x, y));
            }
        }
        Assert.Equal(4, opening.Count);
    }

    [Fact]
    public void Roads_run_over_dry_land_from_city_to_city()
    {
        var roads = WorldMapTiles.Roads.ToHashSet();
        Assert.Equal(WorldMapTiles.Roads.Count, roads.Count);
        var cities = global::DevServer.Game.SampleWorldMap.Default.Cities.Select(c => (c.X, c.Y)).ToHashSet();
        var woods = global::DevServer.Game.SampleWorldMap.Default.Resources.Where(r => r.Kind == "wood").Select(r => (r.X, r.Y)).ToHashSet();
        // No road crosses water; a road through a forest has cleared it (but for the woods the server puts there).
        Assert.All(roads, r =>
        {
            Assert.True(WorldMapTiles.IsCell(r.x, r.y));
            Assert.NotEqual(WorldMapTiles.Water, WorldMapTiles.KindAt(r.x, r.y));
            Assert.True(WorldMapTiles.KindAt(r.x, r.y) != WorldMapTiles.Forest || woods.Contains(r), $"forest under the road at {r}");
        });
        // Each stretch of road (cells joined by their edges) links two cities at least; the home cities are joined.
        var seen = new HashSet<(int, int)>();
        int stretches = 0;
        foreach ((int x, int y) start in roads)
        {
            if (!seen.Add(start))
            {
                continue;
            }
            stretches++;
            var stretch = new List<(int x, int y)> { start };
            for (int i = 0; i < stretch.Count; i++)
            {
                foreach ((int x, int y) n in WorldMapTiles.EdgeNeighbours(stretch[i].x, stretch[i].y))
                {
                    if (roads.Contains(n) && seen.Add(n))
                    {
                        stretch.Add(n);
                    }
                }
            }
            Assert.True(stretch.Count(cities.Contains) >= 2, $"the road through ({start.x}, {start.y}) links {stretch.Count(cities.Contains)} cities");
        }
        Assert.True(stretches >= 3, $"{stretches} stretches of road");
        var home = global::DevServer.Game.SampleWorldMap.Default.Cities.Take(4).ToList();
        Assert.All(home.Where(c => c.Level >= WorldMapTiles.RoadLevel), c => Assert.Contains((c.X, c.Y), roads));
    }

    /// <summary>Rectangles (width x height, repeated) and the page the packer must lay them on: the smallest that shelves allow.</summary>
    public static TheoryData<string, int, int, int> PackCases => new()
    {
        // One frame: its size and the gap all round.
        { "30x20", 4, 38, 28 },
        // Four squares: two rows of two (26 x 26) beat one row (50 x 14) and one column.
        { "10x10*4", 2, 26, 26 },
        // Tiles of one size: four to a row, thirteen rows.
        { "192x96*52", 4, 788, 1304 },
        // Narrow ones: a single column of them is the smallest page.
        { "10x40,10x10,10x40", 2, 14, 98 },
    };

    [Theory]
    [MemberData(nameof(PackCases))]
    public void The_packer_lays_frames_apart_on_the_smallest_page(string list, int gap, int width, int height)
    {
        List<(int w, int h)> sizes = list.Split(',').SelectMany(item =>
        {
            string[] times = item.Split('*');
            string[] wh = times[0].Split('x');
            return Enumerable.Repeat((int.Parse(wh[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(wh[1], System.Globalization.CultureInfo.InvariantCulture)),
                times.Length > 1 ? int.Parse(times[1], System.Globalization.CultureInfo.InvariantCulture) : 1);
        }).ToList();

        ((int x, int y)[] places, int w, int h) = WorldMapArt.Pack(sizes, gap);

        Assert.Equal((width, height), (w, h));
        Assert.Equal(sizes.Count, places.Length);
        for (int i = 0; i < sizes.Count; i++)
        {
            (int x, int y) = places[i];
            Assert.True(x >= gap && y >= gap && x + sizes[i].w + gap <= w && y + sizes[i].h + gap <= h, $"frame {i} at {x}, {y} leaves the page's margin");
            for (int j = 0; j < i; j++)
            {
                (int ox, int oy) = places[j];
                bool apart = ox >= x + sizes[i].w + gap || x >= ox + sizes[j].w + gap || oy >= y + sizes[i].h + gap || y >= oy + sizes[j].h + gap;
                Assert.True(apart, $"frames {j} and {i} are closer than {gap} pixels");
            }
        }
    }

    [Fact]
    public void A_frame_wider_than_any_page_is_refused()
    {
        Assert.Throws<InvalidOperationException>(() => WorldMapArt.Pack(new[] { (WorldMapArt.MaxAtlasSide, 8) }, 1));
    }
}
