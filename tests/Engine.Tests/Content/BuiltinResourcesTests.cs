using Engine;

namespace Engine.Tests.Content;

public sealed class BuiltinResourcesTests : EngineTest
{
    private readonly ContentTestFiles _files = new();
    private readonly string _oldPackage = Application.streamingAssetsPath;

    public BuiltinResourcesTests()
    {
        Application.streamingAssetsPath = _files.Root;
        _files.WriteFile("Resources/UI/icons.png", ContentTestFiles.Png(8, 8));
        _files.WriteFile("Resources/UI/icons.png" + SpriteSheet.SidecarSuffix, ContentTestFiles.Utf8(JsonUtility.ToJson(ContentTestFiles.TwoSprites())));
        _files.WriteFile("Resources/UI/Main/MainWin.prefab", ContentTestFiles.Utf8(
            "{\"name\": \"MainWin\", \"components\": [{\"type\": \"SpriteRenderer\", \"fields\": {\"sprite\": {\"asset\": \"Assets/ResourcesData/UI/icons.png\"}}}]}"));
        _files.WriteFile("Resources/Version.txt", ContentTestFiles.Utf8("1.0.0"));
    }

    public override void Dispose()
    {
        Application.streamingAssetsPath = _oldPackage;
        BuiltinResources.UnloadUnusedAssets();
        _files.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Templates_textures_and_sprite_sets_load_by_path_without_extension()
    {
        var template = Assert.IsType<GameObject>(BuiltinResources.Load("UI/Main/MainWin", typeof(GameObject)));
        Sprite sprite = template.GetComponent<SpriteRenderer>()!.sprite!;
        Assert.Equal("left", sprite.name);

        var texture = Assert.IsType<Texture2D>(BuiltinResources.Load("UI/icons"));
        Assert.Same(texture, sprite.texture);
        Assert.Equal(new[] { "icons", "left", "right" }, BuiltinResources.LoadAll("UI/icons").Select(o => o.name));
        Assert.Same(sprite, BuiltinResources.Load("UI/icons", typeof(Sprite)));
        Assert.Equal("1.0.0", BuiltinResources.Load<TextAsset>("Version")!.text);
    }

    [Fact]
    public void A_load_of_another_kind_or_a_missing_resource_gives_nothing()
    {
        Assert.Null(BuiltinResources.Load("UI/icons", typeof(GameObject)));
        Assert.Null(BuiltinResources.Load("UI/none"));
        Assert.Empty(BuiltinResources.LoadAll("UI/none"));
        Assert.Empty(_files.Errors);
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("UI/../../outside")]
    public void Paths_leaving_the_resource_folder_are_refused(string path)
    {
        File.WriteAllText(Path.Combine(_files.Root, "outside.txt"), "secret");
        Assert.Null(BuiltinResources.Load(path));
        Assert.Null(BuiltinResources.LoadText(path));
        Assert.NotEmpty(_files.Errors);
    }

    [Fact]
    public void Forgetting_decoded_resources_reads_the_file_again()
    {
        EngineObject first = BuiltinResources.Load("UI/icons")!;
        Assert.Same(first, BuiltinResources.Load("UI/icons"));
        BuiltinResources.UnloadUnusedAssets();
        Assert.NotSame(first, BuiltinResources.Load("UI/icons"));
    }
}
