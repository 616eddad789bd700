/*
 * Checks the arena's content without starting the game. One test builds the layout's polygons into
 * the static NavMesh and probes it; another takes the builder's files as bytes and follows the
 * asset references inside the prefabs; the last compares the HUD prefab and the Lua rules on disk
 * with the sprite table in ArenaArt. The tests need no order among themselves: all they share is
 * the static mesh data, which is cleared after each test.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using ContentBuilder;
using Engine;

namespace EndToEnd.Tests;

/// <summary>
/// The shooting arena's content as the builder writes it and as the HUD and the scripts name it: the walkable
/// floor reaches from the hero's start to every spawn point and holds every spot of the spawn rings, the
/// generated templates refer only to what the builder writes beside them, and the HUD's atlas lists the sprites
/// drawn, among them every gun's icon.
/// </summary>
public sealed class ShootingArenaContentTests : IDisposable
{
    /// <summary>The ring the scripts place monsters on around a spawn point (LuaScript/Arena/ArenaRules.lua, SPAWN.ring).</summary>
    private const float SpawnRing = 1.5f;

    private static string Content(string path) => Path.Combine(GalleryWindowTest.GalleryContent(), "..", path);

    /// <summary>
    /// The mesh data is static, so without this it would outlive the test and be seen by later ones
    /// in the same process.
    /// </summary>
    public void Dispose() => NavMesh.SetData(null);

    [Fact]
    public void The_walkable_floor_joins_the_heros_start_to_every_spawn_ring_and_keeps_off_the_pillars()
    {
        List<Vector3[]> polygons = ArenaLayout.WalkablePolygons();
        NavMesh.SetData(NavMeshData.Build(polygons));
        Assert.Equal(polygons.Count, NavMesh.data!.polygonCount);
        Assert.True(NavMesh.IsOnMesh(ArenaLayout.HeroStart), "the hero's start is off the mesh");
        foreach (Vector3 spawn in ArenaLayout.SpawnPoints)
        {
            var path = new NavMeshPath();
            Assert.True(NavMesh.CalculatePath(ArenaLayout.HeroStart, spawn, NavMesh.AllAreas, path) && path.status == NavMeshPathStatus.PathComplete,
                $"no whole path from the hero's start to the spawn point {spawn}");
            // 24 spots, 15 degrees apart: at radius 1.5 neighbours lie about 0.39 units from each
            // other.
            for (int a = 0; a < 360; a += 15)
            {
                // Turning about the y axis keeps the spot at the spawn point's height; an angle of
                // 90 gives spawn + (1.5, 0, 0).
                Vector3 spot = spawn + Quaternion.Euler(0f, a, 0f) * Vector3.forward * SpawnRing;
                Assert.True(NavMesh.IsOnMesh(spot), $"the spot {spot} of the spawn ring around {spawn} is off the mesh");
            }
        }
        foreach (Vector3[] poly in polygons)
        {
            Vector3 middle = poly.Aggregate(Vector3.zero, (s, p) => s + p) / poly.Length;
            Assert.False(ArenaLayout.IsBlocked(middle.x, middle.z), $"a walkable quad around {middle} lies in a pillar");
        }
    }

    [Fact]
    public void The_generated_templates_refer_only_to_what_is_generated_beside_them()
    {
        string folder = Path.Combine(Path.GetTempPath(), "arena-content-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, ArenaContent.HudFolder));
            // ToDictionary throws on a repeated key, so two files with the same relative path fail
            // the test here.
            var files = ArenaContent.Files(folder).ToDictionary(f => f.relative, f => f.bytes);
            Assert.Contains(ArenaContent.HudAtlasPath, files.Keys);
            foreach ((string path, byte[] bytes) in files.Where(f => f.Key.EndsWith(".prefab", StringComparison.Ordinal)))
            {
                using JsonDocument doc = JsonDocument.Parse(bytes);
                foreach (string asset in Assets(doc.RootElement))
                {
                    // The keys are relative to the resource root, so
                    // "Assets/ResourcesData/UI/a.png" is looked up as "UI/a.png"; "Builtin/" names
                    // pass without a file.
                    Assert.True(asset.StartsWith("Builtin/", StringComparison.Ordinal) || files.ContainsKey(asset["Assets/ResourcesData/".Length..]),
                        $"{path} refers to {asset}, which the builder does not write");
                }
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Walks the whole tree: {"m":{"asset":"A"},"l":[{"asset":"B"}]} yields A, then B. An "asset"
    /// that is not a string is searched like any other value.
    /// </summary>
    private static IEnumerable<string> Assets(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => e.EnumerateObject().SelectMany(p => p.Name == "asset" && p.Value.ValueKind == JsonValueKind.String ? new[] { p.Value.GetString()! } : Assets(p.Value)),
        JsonValueKind.Array => e.EnumerateArray().SelectMany(Assets),
        _ => Enumerable.Empty<string>(),
    };

    [Fact]
    public void The_huds_atlas_lists_the_drawn_sprites_and_every_gun_names_one()
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(Content("UI/Arena/ArenaHud.prefab")),
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        // Single throws unless exactly one child is called "Atlas", and the atlas must be that
        // child's first component.
        JsonElement atlas = doc.RootElement.GetProperty("children").EnumerateArray().Single(c => c.GetProperty("name").GetString() == "Atlas")
            .GetProperty("components")[0].GetProperty("fields");
        Assert.Equal("Assets/ResourcesData/" + ArenaContent.HudAtlasPath, atlas.GetProperty("material").GetProperty("mainTexture").GetProperty("asset").GetString());
        // A field left out of the prefab counts as 0, so zero offsets and borders need not be
        // written there.
        static int Field(JsonElement s, string name) => s.TryGetProperty(name, out JsonElement v) ? v.GetInt32() : 0;
        var listed = atlas.GetProperty("mSprites").EnumerateArray()
            .Select(s => (s.GetProperty("name").GetString()!, Field(s, "x"), Field(s, "y"), Field(s, "width"), Field(s, "height"), Field(s, "borderLeft"), Field(s, "borderRight")))
            .ToList();
        // The lists are compared in order, and the table's one border value must match both the
        // left and the right border.
        Assert.Equal(ArenaArt.HudSprites.Select(s => (s.Name, s.X, s.Y, s.W, s.H, s.Border, s.Border)).ToList(), listed);

        string rules = File.ReadAllText(Content("LuaScript/Arena/ArenaRules.lua"));
        MatchCollection icons = Regex.Matches(rules, @"icon = ""(\w+)""");
        // The pattern needs this exact spacing, so an icon line written differently lowers the
        // count and fails here instead of going unchecked.
        Assert.Equal(3, icons.Count);
        Assert.All(icons, m => Assert.Contains(listed, s => s.Item1 == m.Groups[1].Value));
    }
}
