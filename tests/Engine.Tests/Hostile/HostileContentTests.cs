using Engine.Tests.Content;
using HostileInput;

namespace Engine.Tests.Hostile;

/// <summary>
/// Mutated bundles, templates and scenes: each either loads or takes its error path (a logged error,
/// a null asset, a <see cref="TemplateFormatException"/>, a failed scene load), with bounded memory.
/// </summary>
public sealed class HostileContentTests : EngineTest
{
    private const long MaxBytesPerInput = 64L << 20;

    private const string Template = """
        {
          "name": "Unit", "tag": "Player", "layer": 5, "active": true,
          "transform": { "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2] },
          "components": [
            { "type": "Holder", "enabled": true, "fields": {
                "count": 7, "ratio": 0.5, "id": 9007199254740993, "title": "hello", "flag": true,
                "offset": [1, 2, 3], "size": { "x": 4, "y": 5 }, "tint": "#FF000080", "mood": "Angry",
                "numbers": [1, 2, 3], "names": ["a", "b"], "target": { "ref": "Body/Head" },
                "mat": { "shader": "Unlit/Texture", "color": [0, 1, 0, 1], "keywords": ["GLOW"] }
            } },
            { "type": "Camera", "fields": { "orthographic": true, "orthographicSize": 3, "backgroundColor": [0.1, 0.2, 0.3, 1] } }
          ],
          "children": [ { "name": "Body", "children": [ { "name": "Head", "active": false } ] } ]
        }
        """;

    private const string Scene = """
        { "name": "Hostile", "objects": [
            { "name": "level-a", "layer": 3, "components": [ { "type": "Probe" } ] },
            { "name": "level-b", "transform": { "position": [0, 1, 0] },
              "components": [ { "type": "Holder", "fields": { "count": 2, "target": { "ref": "level-a" } } } ],
              "children": [ { "name": "inner", "active": false, "components": [ { "type": "Probe" } ] } ] }
        ] }
        """;

    private readonly ContentTestFiles _files = new();

    public HostileContentTests()
    {
        AssetBundle.openAsyncOnWorker = false;
        Debug.PrintToStandardError = false;
    }

    public override void Dispose()
    {
        _files.Dispose();
        AssetBundle.openAsyncOnWorker = true;
        base.Dispose();
    }

    [Fact]
    public void Mutated_bundles_open_or_are_refused_and_their_assets_load_or_give_nothing()
    {
        byte[] sample = File.ReadAllBytes(_files.WriteBundle("sample.assetbundles",
            (ContentTestFiles.Note, ContentTestFiles.Utf8("a note of some length, for the mutations to land in"), null),
            (ContentTestFiles.Icons, ContentTestFiles.Png(8, 8), ContentTestFiles.TwoSprites()),
            (ContentTestFiles.IconsMat, ContentTestFiles.Utf8(ContentTestFiles.MaterialJson()), null),
            (ContentTestFiles.Window, ContentTestFiles.Utf8(ContentTestFiles.WindowJson()), null),
            ("Assets/ResourcesData/Scenes/Dock.scene", ContentTestFiles.Utf8(Scene), null)));
        string file = Path.Combine(_files.Root, "mutant.assetbundles");

        Mutator.Check(Mutator.Mutants(sample, 2000, seed: 14), bytes =>
        {
            File.WriteAllBytes(file, bytes);
            AssetBundle? bundle = AssetBundle.LoadFromFile(file);
            if (bundle == null)
            {
                return;
            }
            try
            {
                bundle.LoadAllAssets();
                foreach (string name in bundle.GetAllAssetNames())
                {
                    bundle.LoadAsset(name, typeof(Sprite));
                }
                bundle.GetAllScenePaths();
            }
            finally
            {
                bundle.Unload(true);
            }
        }, _ => false, MaxBytesPerInput);
    }

    [Fact]
    public void Mutated_templates_load_or_are_template_read_errors()
    {
        Mutator.Check(Mutator.TextMutants(Template, 3000, seed: 14), text =>
        {
            GameObject go = Templates.Load(text, "hostile.prefab");
            EngineObject.DestroyImmediate(go);
        }, e => e is TemplateFormatException, MaxBytesPerInput);
    }

    /// <summary>
    /// Scene texts the JSON reader takes but cannot read as text: escapes of lone surrogates in a member
    /// name, a lone surrogate in the text itself (written as "{lone}": test data would not keep it).
    /// </summary>
    public static TheoryData<string, string> UnreadableScenes => new()
    {
        { "a member name of a lone surrogate after the objects", "{ \"objects\": [], \"\\uD800oj\": 1 }" },
        { "a member name of a high surrogate and a NUL", "{ \"objects\": [], \"\\uD83D\\u0000\": 1 }" },
        { "a lone surrogate in the text", "{ \"name\": \"x{lone}\", \"objects\": [] }" },
    };

    [Theory]
    [MemberData(nameof(UnreadableScenes))]
    public void A_scene_text_that_is_not_text_is_a_read_error_and_fails_to_load(string what, string text)
    {
        text = text.Replace("{lone}", "\uD800", StringComparison.Ordinal);
        Assert.Throws<TemplateFormatException>(() => SceneData.Parse(text, "Hostile", "Hostile.scene"));

        SceneManager.RegisterScene("Hostile", text);
        SceneLoadRequest request = SceneManager.LoadSceneAsync("Hostile");
        Frames(2);
        Assert.True(request.isDone, what);
        Assert.Contains(_files.Errors, e => e.Contains("Scene 'Hostile' couldn't be loaded", StringComparison.Ordinal));
    }

    [Fact]
    public void A_template_with_a_lone_surrogate_in_its_text_is_a_template_read_error()
    {
        Assert.Throws<TemplateFormatException>(() => Templates.Load("{ \"name\": \"x\uD800\" }", "hostile.prefab"));
    }

    [Fact]
    public void Mutated_scenes_load_or_fail_to_load_and_the_frames_go_on()
    {
        Mutator.Check(Mutator.TextMutants(Scene, 1000, seed: 14), text =>
        {
            SceneManager.RegisterScene("Hostile", text);
            SceneLoadRequest request = SceneManager.LoadSceneAsync("Hostile");
            Frames(2);
            Assert.True(request.isDone);
        }, _ => false, MaxBytesPerInput);
    }
}
