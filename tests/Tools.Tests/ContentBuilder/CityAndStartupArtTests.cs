using System.Text.Json;
using ContentBuilder;
using Engine;

namespace Tools.Tests.ContentBuilder;

/// <summary>
/// The builder's art for the main city and the start-up window, read back as the engine reads it:
/// the city's models carry lightmap coordinates on their page, the ground's shadows follow the city's
/// scene, the lighting sets differ, and the start-up window's template lists its atlas's sprites where
/// the builder draws them.
/// </summary>
public sealed class CityAndStartupArtTests : IDisposable
{
    private readonly EngineLoop _loop = new(new ManualClock(), new NullBackend());

    public void Dispose() => _loop.Dispose();

    private static string Content => Path.Combine(Repository(), "content");

    private static string Repository()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "GameClient.slnx")))
        {
            dir = Path.GetDirectoryName(dir);
        }
        return dir ?? throw new InvalidOperationException("the repository folder was not found");
    }

    private static Texture2D Image(byte[] png)
    {
        var t = new Texture2D(1, 1);
        Assert.True(t.LoadImage(png));
        return t;
    }

    [Fact]
    public void Every_city_model_reads_back_with_texture_and_lightmap_coordinates_on_its_page()
    {
        var files = CityArt.Files(Content).ToDictionary(f => f.relative, f => f.bytes);
        var models = files.Where(f => f.Key.EndsWith(".glb", StringComparison.Ordinal)).ToList();
        Assert.True(models.Count >= 10, "the city's models: " + string.Join(", ", models.Select(m => m.Key)));
        foreach ((string path, byte[] glb) in models)
        {
            Mesh mesh = GltfModel.Load(glb, Path.GetFileNameWithoutExtension(path)).GetComponentInChildren<MeshFilter>()!.sharedMesh!;
            Assert.True(mesh.vertexCount > 0, path);
            Assert.Equal(mesh.vertexCount, mesh.uv2.Length);
            Assert.All(mesh.uv2, uv => Assert.True(uv.x >= 0f && uv.x <= 1f && uv.y >= 0f && uv.y <= 1f, $"{path}: lightmap coordinates {uv}"));
            Assert.Equal(mesh.uv, mesh.uv2);
            // Every triangle's corners turn the same way round its normal (the reader's mirroring kept them together).
            int along = 0, against = 0;
            int[] tris = mesh.triangles;
            for (int t = 0; t < tris.Length; t += 3)
            {
                Vector3 a = mesh.vertices[tris[t]], b = mesh.vertices[tris[t + 1]], c = mesh.vertices[tris[t + 2]];
                float turn = Vector3.Dot(Vector3.Cross(b - a, c - a).normalized, mesh.normals[tris[t]]);
                along += turn > 0.9f ? 1 : 0;
                against += turn < -0.9f ? 1 : 0;
            }
            Assert.True(along == tris.Length / 3 || against == tris.Length / 3, $"{path}: of {tris.Length / 3} triangles {along} turn one way round their normals, {against} the other");
        }
    }

    [Fact]
    public void The_grounds_shadows_follow_the_scene_and_the_night_is_darker_than_the_day()
    {
        var withScene = CityArt.Files(Content).ToDictionary(f => f.relative, f => f.bytes);
        // A content folder without the city's scene: nothing is placed, so nothing shades the ground.
        var withoutScene = CityArt.Files(Path.Combine(Path.GetTempPath(), "no-city-" + Guid.NewGuid().ToString("N"))).ToDictionary(f => f.relative, f => f.bytes);

        static float Darkest(byte[] png) => Image(png).GetPixels32().Min(c => (c.r + c.g + c.b) / 3f);
        static float Mean(byte[] png) => (float)Image(png).GetPixels32().Average(c => (c.r + c.g + c.b) / 3.0);
        string day = CityArt.GroundLightPath("day"), night = CityArt.GroundLightPath("night");
        Assert.True(Darkest(withScene[day]) < Darkest(withoutScene[day]) - 40, "the buildings the scene places cast shadows on the ground");
        Assert.True(Mean(withScene[night]) < Mean(withScene[day]) * 0.6, "the night's ground light is darker than the day's");
        Assert.True(Mean(withScene[CityArt.ModelLightPath("night")]) < Mean(withScene[CityArt.ModelLightPath("day")]) * 0.6, "the night's light on the buildings is darker than the day's");
    }

    /// <summary>
    /// The repository keeps a copy of the start-up window's images beside its template, for the tests
    /// that read the content folder as an app package: it must be what the builder draws.
    /// </summary>
    [Fact]
    public void The_start_up_windows_images_in_the_content_folder_are_what_the_builder_draws()
    {
        string folder = Path.Combine(Content, "Resources", "UI", "GameStart");
        Assert.Equal(PngEncoder.Encode(StartupArt.BackdropWidth, StartupArt.BackdropHeight, StartupArt.BackdropPixels()), File.ReadAllBytes(Path.Combine(folder, StartupArt.BackdropName)));
        Assert.Equal(PngEncoder.Encode(StartupArt.AtlasWidth, StartupArt.AtlasHeight, StartupArt.AtlasPixels()), File.ReadAllBytes(Path.Combine(folder, StartupArt.AtlasName)));
    }

    [Fact]
    public void The_start_up_windows_template_lists_its_atlas_sprites_where_the_builder_draws_them()
    {
        string prefab = Path.Combine(Content, "Resources", "UI", "GameStart", "GameStartContent.prefab");
        using var doc = JsonDocument.Parse(File.ReadAllText(prefab), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        JsonElement atlas = doc.RootElement.GetProperty("children").EnumerateArray().Single(c => c.GetProperty("name").GetString() == "Atlas");
        JsonElement listed = atlas.GetProperty("components")[0].GetProperty("fields").GetProperty("mSprites");
        var fromTemplate = listed.EnumerateArray().Select(s => (s.GetProperty("name").GetString(), s.GetProperty("x").GetInt32(), s.GetProperty("y").GetInt32(),
            s.GetProperty("width").GetInt32(), s.GetProperty("height").GetInt32(), s.GetProperty("borderLeft").GetInt32(), s.GetProperty("borderTop").GetInt32())).ToList();
        var drawn = StartupArt.Sprites.Select(s => ((string?)s.name, s.x, s.y, s.width, s.height, s.bx, s.by)).ToList();
        Assert.Equal(drawn, fromTemplate);
        // Each sprite lies on the page, apart from the others.
        foreach (StartupArt.Sprite s in StartupArt.Sprites)
        {
            Assert.True(s.x >= 0 && s.y >= 0 && s.x + s.width <= StartupArt.AtlasWidth && s.y + s.height <= StartupArt.AtlasHeight, s.name);
            Assert.DoesNotContain(StartupArt.Sprites, o => o != s && o.x < s.x + s.width && s.x < o.x + o.width && o.y < s.y + s.height && s.y < o.y + o.height);
        }
    }
}
