/*
 * Checks the loading of resources that ship as plain files in the Resources folder under
 * Application.streamingAssetsPath. The constructor points that path at a temporary folder and
 * writes a sprite image, a template that uses it and a text file; the tests load them by path
 * without extension. Decoded resources are kept in static state and shared until
 * UnloadUnusedAssets forgets them, so several tests compare object identity before and after that
 * call. Dispose restores the path and forgets what was decoded.
 */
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
        // The sheet lies beside the image under the image's full name plus a suffix; it is what
        // names the sprites left and right.
        _files.WriteFile("Resources/UI/icons.png" + SpriteSheet.SidecarSuffix, ContentTestFiles.Utf8(JsonUtility.ToJson(ContentTestFiles.TwoSprites())));
        // The template refers to its sprite as Assets/ResourcesData/UI/icons.png, which must lead
        // to the same resource as the load path UI/icons.
        _files.WriteFile("Resources/UI/Main/MainWin.prefab", ContentTestFiles.Utf8(
            "{\"name\": \"MainWin\", \"components\": [{\"type\": \"SpriteRenderer\", \"fields\": {\"sprite\": {\"asset\": \"Assets/ResourcesData/UI/icons.png\"}}}]}"));
        _files.WriteFile("Resources/Version.txt", ContentTestFiles.Utf8("1.0.0"));
    }

    public override void Dispose()
    {
        Application.streamingAssetsPath = _oldPackage;
        // What this test decoded must be forgotten, or a later test using the same resource paths
        // could be given objects from the deleted folder.
        BuiltinResources.UnloadUnusedAssets();
        _files.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Templates_textures_and_sprite_sets_load_by_path_without_extension()
    {
        var template = Assert.IsType<GameObject>(BuiltinResources.Load("UI/Main/MainWin", typeof(GameObject)));
        Sprite sprite = template.GetComponent<SpriteRenderer>()!.sprite!;
        // The template names the whole image, and a sprite field then gets the first sprite of its
        // sheet.
        Assert.Equal("left", sprite.name);

        var texture = Assert.IsType<Texture2D>(BuiltinResources.Load("UI/icons"));
        Assert.Same(texture, sprite.texture);
        Assert.Equal(new[] { "icons", "left", "right" }, BuiltinResources.LoadAll("UI/icons").Select(o => o.name));
        // Asking for a Sprite at an image's path gives the first one too, and it is the very
        // object that the template holds.
        Assert.Same(sprite, BuiltinResources.Load("UI/icons", typeof(Sprite)));
        Assert.Equal("1.0.0", BuiltinResources.Load<TextAsset>("Version")!.text);
    }

    [Fact]
    public void A_component_field_refers_to_the_root_component_of_a_template_shared_by_every_user()
    {
        _files.WriteFile("Resources/UI/Shared.prefab", ContentTestFiles.Utf8(
            "{\"name\": \"Shared\", \"components\": [{\"type\": \"SpriteRenderer\"}]}"));
        _files.WriteFile("Resources/UI/User.prefab", ContentTestFiles.Utf8(
            "{\"name\": \"User\", \"components\": [{\"type\": \"SpriteHolder\", \"fields\": {\"shared\": {\"asset\": \"Assets/ResourcesData/UI/Shared.prefab\"}}}]}"));

        // Asked for a component type, Load gives that component of the template's root and not a
        // copy, so each field that names the template shares it.
        var shared = Assert.IsType<SpriteRenderer>(BuiltinResources.Load("UI/Shared", typeof(SpriteRenderer)));
        Assert.Same(shared, BuiltinResources.Load<GameObject>("UI/User")!.GetComponent<SpriteHolder>()!.shared);
        // A component the template's root does not carry is not there.
        Assert.Null(BuiltinResources.Load("UI/Shared", typeof(MeshFilter)));
        Assert.Empty(_files.Errors);
    }

    /// <summary>A component with a field of another component's type, filled from a template.</summary>
    public sealed class SpriteHolder : Behaviour
    {
        /// <summary>
        /// The template's JSON fills this field under the same name, shared.
        /// </summary>
        public SpriteRenderer? shared;
    }

    [Fact]
    public void A_load_of_another_kind_or_a_missing_resource_gives_nothing()
    {
        Assert.Null(BuiltinResources.Load("UI/icons", typeof(GameObject)));
        Assert.Null(BuiltinResources.Load("UI/none"));
        Assert.Empty(BuiltinResources.LoadAll("UI/none"));
        // A wrong kind or a missing resource is an ordinary answer, so it leaves no error in the
        // log.
        Assert.Empty(_files.Errors);
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("UI/../../outside")]
    public void Paths_leaving_the_resource_folder_are_refused(string path)
    {
        // Both paths climb out of Resources to this file, the second after first entering UI. As
        // the file exists, a null result shows a refusal and not a missing file.
        File.WriteAllText(Path.Combine(_files.Root, "outside.txt"), "secret");
        Assert.Null(BuiltinResources.Load(path));
        Assert.Null(BuiltinResources.LoadText(path));
        // Unlike a missing resource, a path that leaves the folder is logged as an error.
        Assert.NotEmpty(_files.Errors);
    }

    [Fact]
    public void Forgetting_decoded_resources_reads_the_file_again()
    {
        EngineObject first = BuiltinResources.Load("UI/Main/MainWin", typeof(GameObject))!;
        Assert.Same(first, BuiltinResources.Load("UI/Main/MainWin", typeof(GameObject)));
        BuiltinResources.UnloadUnusedAssets();
        // A template is built anew once forgotten, even though the first one is still alive.
        Assert.NotSame(first, BuiltinResources.Load("UI/Main/MainWin", typeof(GameObject)));
    }

    /// <summary>
    /// What happens to the texture between the forgetting and the next load.
    /// </summary>
    public enum AfterForgetting { StillUsed, Destroyed, FileRewritten }

    /// <summary>
    /// A texture forgotten while a screen still shows it is handed out again, sprites and all, rather
    /// than decoded into a second copy; a destroyed one or one whose file changed is read again.
    /// </summary>
    [Theory]
    [InlineData(AfterForgetting.StillUsed, true)]
    [InlineData(AfterForgetting.Destroyed, false)]
    [InlineData(AfterForgetting.FileRewritten, false)]
    public void A_forgotten_texture_still_in_use_is_shared_instead_of_decoded_again(AfterForgetting what, bool shared)
    {
        var first = Assert.IsType<Texture2D>(BuiltinResources.Load("UI/icons"));
        var left = Assert.IsType<Sprite>(BuiltinResources.Load("UI/icons", typeof(Sprite)));
        BuiltinResources.UnloadUnusedAssets();
        if (what == AfterForgetting.Destroyed)
        {
            EngineObject.DestroyImmediate(first);
        }
        else if (what == AfterForgetting.FileRewritten)
        {
            _files.WriteFile("Resources/UI/icons.png", ContentTestFiles.Png(16, 8));
            // A rewrite so soon after the first write could leave the same time stamp on a file
            // system with coarse times, so the time is moved a minute ahead to make the change
            // plain.
            File.SetLastWriteTimeUtc(Path.Combine(_files.Root, "Resources/UI/icons.png"), DateTime.UtcNow.AddMinutes(1));
        }

        var again = Assert.IsType<Texture2D>(BuiltinResources.Load("UI/icons"));
        Assert.Equal(shared, ReferenceEquals(first, again));
        // Sprites go with their texture: a shared texture brings back the same sprite objects, a
        // newly decoded one has new sprites.
        Assert.Equal(shared, ReferenceEquals(left, BuiltinResources.Load("UI/icons", typeof(Sprite))));
        Assert.False(again.isDestroyed);
        // A width of 16 can only come from the rewritten file; in the other two cases the file
        // still holds the 8 by 8 image.
        Assert.Equal(what == AfterForgetting.FileRewritten ? 16 : 8, again.width);
        // Shared or new, it is the one every later load gets until the next clean-up.
        Assert.Same(again, BuiltinResources.Load("UI/icons"));
    }
}
