/*
 * Exercises AssetManager with the build switches set so that loads bypass bundles. The constructor
 * sets the switches on a finished ContentFixture, and Answers records each callback with its asset
 * and parameter. No test pumps frames: answers are inspected straight after the call, so a load
 * that became asynchronous would fail here.
 */
using Engine;

namespace GameFrameWork.Tests.Resources;

/// <summary>Resources mode and editor mode: assets from the built-in resource folders, answered inside the call.</summary>
public sealed class ResourcesModeTests : IDisposable
{
    private readonly ContentFixture _content = new(resourcesMode: true);
    private readonly Answers _answers = new();

    public ResourcesModeTests()
    {
        // Only the first switch differs from the editor mode test, which turns it off.
        PredefineUtil.SetForTests(true, true, false);
    }

    public void Dispose() => _content.Dispose();

    [Fact]
    public void Loads_are_answered_at_once_and_cached_by_path_without_extension()
    {
        AssetManager.LoadAsset(SampleContent.MainWin, _answers.Callback, "a");
        var window = Assert.IsType<GameObject>(_answers.Single());
        // The prefab's sprite reference names just the image, and it resolves to "left", the first
        // sprite of the sheet.
        Assert.Equal("left", window.GetComponent<SpriteRenderer>()!.sprite!.name);
        Assert.Same(window, AssetManager.LoadAssetSync(SampleContent.MainWin));

        AssetManager.LoadAsset(SampleContent.Icons, _answers.Callback, "texture");
        AssetManager.LoadSpritesAsset(SampleContent.Icons, _answers.Callback, "sprites");
        Assert.IsType<Texture2D>(_answers.list[1].asset);
        // The cache ignores the kind of request: once the path is held as a texture, a sprite
        // request gets that same texture and not an array.
        Assert.Same(_answers.list[1].asset, _answers.list[2].asset);
    }

    [Fact]
    public void A_sprite_set_first_gives_the_texture_and_its_sprites()
    {
        AssetManager.LoadSpritesAsset(SampleContent.Icons, _answers.Callback, null);
        var all = Assert.IsType<EngineObject[]>(_answers.Single());
        // The texture comes first, then the sprites in sheet order.
        Assert.Equal(new[] { "icons", "left", "right" }, all.Select(o => o.name));
        AssetManager.LoadSpritesAsset(SampleContent.MainWin, _answers.Callback, "not png");
        Assert.Null(_answers.list[1].asset);
    }

    [Fact]
    public void A_missing_resource_is_logged_and_not_answered_and_a_scene_is_answered_with_nothing()
    {
        // The callback is never run for a missing resource, so a caller cannot wait for it; the
        // logged path lacks the extension.
        AssetManager.LoadAsset("UI/None/none.prefab", _answers.Callback, null);
        Assert.Equal(0, _answers.Count);
        Assert.Contains(_content.Scope.Errors, e => e.Contains("找不到资源==UI/None/none"));

        AssetManager.LoadAsset(SampleContent.Harbour, _answers.Callback, "scene");
        Assert.Null(_answers.Single());
    }

    [Fact]
    public void The_manifest_is_not_read_and_every_file_counts_as_present()
    {
        AssetManager.DestroyAll();
        // The flag is needed because the assertion inside the callback would pass unnoticed if the
        // callback never ran.
        bool called = false;
        AssetManager.LoadAllManifest(m =>
        {
            called = true;
            Assert.Null(m);
        });
        Assert.True(called);
        // No such bundle exists, yet the check says yes.
        Assert.True(AssetManager.CheckResExists(new ResVO { name = "none", guidName = "none.assetbundles" }));
        Assert.True(AssetManager.AddCustomLoadDependencies("a", "b"));
    }

    [Fact]
    public void Editor_mode_answers_only_scene_requests()
    {
        PredefineUtil.SetForTests(false, true, false);
        AssetManager.LoadAsset(SampleContent.MainWin, _answers.Callback, null);
        AssetManager.LoadSpritesAsset(SampleContent.Icons, _answers.Callback, null);
        Assert.Null(AssetManager.LoadAssetSync(SampleContent.MainWin));
        Assert.Equal(0, _answers.Count);
        AssetManager.LoadAsset(SampleContent.Harbour, _answers.Callback, "scene");
        // A sprite request for a path that is not a png is answered too, besides scenes; the
        // parameters show which two of the requests got through.
        AssetManager.LoadSpritesAsset(SampleContent.MainWin, _answers.Callback, "not png");
        Assert.Equal(new object?[] { "scene", "not png" }, _answers.list.Select(a => a.parm));
    }
}
