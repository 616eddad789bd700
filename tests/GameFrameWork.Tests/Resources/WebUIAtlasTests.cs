/*
 * Checks WebUIAtlasManager, which loads an atlas's material on first use and puts a loading
 * indicator on sprites that wait for it. An atlas asks for its material through the static
 * UIAtlas.materialLoader, frames run by the ContentFixture complete the load, and the manager
 * moves indicators between uiDict, loopCheckList and cache. Manager, server clock and unscaled
 * time are static state, so the constructor and Dispose both reset them. Most indicator tests need
 * SetObject first, since no indicator is made without a template.
 */
using System.Reflection;
using Engine;

namespace GameFrameWork.Tests.Resources;

/// <summary>UI atlases whose material is loaded when they are used, and the waiting sprites' indicators.</summary>
public sealed class WebUIAtlasTests : IDisposable
{
    private const string Material = "UI/Atlas/common.mat";
    private const string AtlasTemplate = "UI/Atlas/CommonAtlas.prefab";

    /// <summary>
    /// The clock's instance is a private static field, so it is cleared by reflection. The lookup
    /// goes by name: if the field is renamed, this is null and the constructor throws.
    /// </summary>
    private static readonly FieldInfo ClockInstance =
        typeof(ServerTimeManager).GetField("_instance", BindingFlags.NonPublic | BindingFlags.Static)!;

    private readonly ContentFixture _content;
    private readonly WebUIAtlasManager _manager;
    private readonly GameObject _panel;

    public WebUIAtlasTests()
    {
        // Two atlas templates share one material path, which lets a test show that a single load
        // serves both.
        _content = new ContentFixture(SampleContent.Standard()
            .Bundled("UI/Atlas/common.png", SampleContent.Png(4, 4))
            .Bundled(Material, "{\"shader\": \"Unlit/Transparent\", \"mainTexture\": {\"asset\": \"Assets/ResourcesData/UI/Atlas/common.png\"}}")
            .Bundled(AtlasTemplate, AtlasJson("CommonAtlas", SampleContent.Full(Material), SampleContent.Full(AtlasTemplate)))
            .Bundled("UI/Atlas/Other.prefab", AtlasJson("Other", SampleContent.Full(Material), SampleContent.Full("UI/Atlas/Other.prefab"))));
        AssetManager.isSyncLoadAB = true;
        WebUIAtlasManager.ResetForTests();
        ClockInstance.SetValue(null, null);
        TimeUtil.unscaledTime = 0f;
        // The instance is read after the reset, so that the tests and the atlases' loader work
        // with the same manager.
        _manager = WebUIAtlasManager.instance;
        UIAtlas.materialLoader = _manager;
        _panel = new GameObject("Panel");
        _panel.AddComponent<UIPanel>();
    }

    public void Dispose()
    {
        WebUIAtlasManager.ResetForTests();
        ClockInstance.SetValue(null, null);
        TimeUtil.unscaledTime = 0f;
        _content.Dispose();
    }

    private static string AtlasJson(string name, string material, string assets) =>
        "{\"name\": \"" + name + "\", \"components\": [{\"type\": \"UIAtlas\", \"fields\": {\"mMaterialPath\": \"" + material + "\", \"mAssetsPath\": \"" + assets + "\"}}]}";

    /// <summary>
    /// The sign's width is what the manager later reports as uiWidth, and the scale of an indicator
    /// is worked out against it.
    /// </summary>
    private static GameObject IndicatorTemplate(int signWidth = 40) => Templates.Load(
        "{\"name\": \"WebLoading\", \"components\": [{\"type\": \"WebLoadingUI\"}], \"children\": [{\"name\": \"sign\", " +
        "\"components\": [{\"type\": \"UITexture\", \"fields\": {\"mWidth\": " + signWidth + ", \"mHeight\": " + signWidth + "}}]}]}");

    /// <summary>The atlas template's bundle loaded and one atlas made from it; its material is then asked for.</summary>
    private UIAtlas MakeAtlas(string template = AtlasTemplate)
    {
        // The template has to be loaded before it is copied; it is the copy that carries the atlas
        // under test.
        object? loaded = AssetManager.LoadAssetSync(template);
        var go = EngineObject.Instantiate(Assert.IsType<GameObject>(loaded));
        return go.GetComponent<UIAtlas>()!;
    }

    private UISprite MakeSprite(UIAtlas atlas, int width, int height, bool active = true)
    {
        var go = new GameObject("Sprite");
        go.transform.SetParent(_panel.transform, false);
        // The object is inactive while atlas and size are set, so the sprite is complete when it
        // is activated at the end. Otherwise the manager could meet a sprite without an atlas or
        // with the wrong size for scaling.
        go.SetActive(false);
        UISprite sprite = go.AddComponent<UISprite>();
        sprite.atlas = atlas;
        sprite.width = width;
        sprite.height = height;
        go.SetActive(active);
        return sprite;
    }

    /// <summary>
    /// Moves server time to 1,000,000 ms plus the argument. The first call starts the clock if it
    /// stands at zero; then unscaled time is shifted by the remaining difference in seconds. Going
    /// from 0 to 499 adds 0.499.
    /// </summary>
    private static void AtServerTime(double milliseconds)
    {
        if (ServerTimeManager.instance.curTime <= 0)
        {
            ServerTimeManager.instance.UpdateTime(1_000_000);
        }
        TimeUtil.unscaledTime = (float)((1_000_000 + milliseconds - ServerTimeManager.instance.curTime) / 1000.0 + TimeUtil.unscaledTime);
    }

    [Fact]
    public void Two_atlases_of_one_material_wait_for_one_load_and_both_receive_it()
    {
        UIAtlas first = MakeAtlas();
        UIAtlas second = MakeAtlas("UI/Atlas/Other.prefab");
        Assert.Null(first.spriteMaterial);
        // Both atlases are counted as waiting under the one material path, and nothing is
        // delivered before frames have run.
        Assert.Equal(2, _manager.LoadingCount(SampleContent.Full(Material)));
        Assert.True(_manager.checkLoad);

        _content.Frames(3);
        Assert.False(_manager.checkLoad);
        Assert.NotNull(first.spriteMaterial);
        Assert.Same(first.spriteMaterial, second.spriteMaterial);
        Assert.True(first.CheckMaterial());
        // The completion map keeps one atlas per material path, here the first that asked.
        Assert.Same(first, UIAtlas.atlasLoadCompleteMap[SampleContent.Full(Material)]);

        // Already open: a third atlas gets it at once.
        UIAtlas third = MakeAtlas();
        Assert.Same(first.spriteMaterial, third.spriteMaterial);
    }

    [Fact]
    public void The_material_bundle_closes_with_the_atlas_bundle_it_was_recorded_under()
    {
        MakeAtlas();
        _content.Frames(3);
        ABAsset material = ContentFixture.RecordOf(Material)!;
        // The material bundle is recorded as a child of the atlas bundle. That link is what closes
        // it below, when only the atlas is destroyed by name.
        Assert.Equal(new[] { ContentFixture.BundleOf(AtlasTemplate).realPath }, material.parents);

        AssetManager.DestroyAsset(AtlasTemplate);
        Assert.Null(ContentFixture.RecordOf(AtlasTemplate));
        Assert.Null(ContentFixture.RecordOf(Material));
        Assert.Empty(_manager.checkList);
    }

    [Fact]
    public void A_failed_dependency_registration_is_kept_for_the_scene_load_check_and_then_dropped()
    {
        UIAtlas atlas = MakeAtlas();
        // No bundle exists for this path, so the material cannot be attached to a parent. The
        // material path is then switched away and back, which makes it a changed value and has the
        // material requested under the new assets path.
        atlas.assetsPath = "Assets/ResourcesData/UI/None/none.prefab";
        atlas.materialPath = SampleContent.Full(Material) + "?";
        atlas.materialPath = SampleContent.Full(Material);
        _content.Frames(3);
        Assert.Contains(atlas.assetsPath, _manager.checkList);

        // The check reports the entry once and drops it, so the list does not grow from scene to
        // scene.
        _manager.CheckUnLoad();
        Assert.Contains("检测AB资源出现游离数据：AB包：" + SampleContent.Full(Material) + "，依赖包：Assets/ResourcesData/UI/None/none.prefab", _content.Lines);
        Assert.Empty(_manager.checkList);
    }

    /// <summary>
    /// The sign is 40 wide. In these rows the scale is 40 divided by the sprite's width, kept
    /// between 1 and 2: 20 gives 2, 10 would give 4 but is capped at 2, 30 gives 1.3333, and 100
    /// stays at 1.
    /// </summary>
    [Theory]
    [InlineData(20, 30, 2f)]
    [InlineData(10, 30, 2f)]
    [InlineData(30, 60, 40f / 30f)]
    [InlineData(40, 50, 1f)]
    [InlineData(100, 80, 1f)]
    public void An_indicator_grows_on_sprites_smaller_than_itself_at_most_twice(int width, int height, float scale)
    {
        _manager.SetObject(IndicatorTemplate(40));
        UISprite sprite = MakeSprite(MakeAtlas(), width, height);
        WebLoadingUI ui = _manager.uiDict[sprite];
        Assert.Equal(40, ui.uiWidth);
        Assert.Equal(1, ui.state);
        Assert.Same(sprite.transform, ui.transform.parent);
        Assert.Equal(scale, ui.transform.localScale.x, 4);
        Assert.Equal(1f, ui.transform.localScale.z);
    }

    [Fact]
    public void An_indicator_shows_only_after_500_ms_of_server_time_and_never_while_the_clock_stands_at_zero()
    {
        _manager.SetObject(IndicatorTemplate());
        UIAtlas atlas = MakeAtlas();
        UISprite sprite = MakeSprite(atlas, 20, 20);
        WebLoadingUI ui = _manager.uiDict[sprite];
        _manager.CheckSprite(sprite);
        Assert.False(ui.isShowing);
        // Ten seconds of unscaled time pass without effect, because the wait is measured on the
        // server clock, which has not been started.
        TimeUtil.unscaledTime = 10f;
        _manager.CheckSprite(sprite);
        Assert.False(ui.isShowing);

        AtServerTime(0);
        // The sprite was registered while the clock stood at zero. Adding it again takes a start
        // time from the running clock, from which the 500 ms are counted.
        _manager.AddSprite(sprite);
        AtServerTime(499);
        _manager.CheckSprite(sprite);
        Assert.False(ui.isShowing);
        AtServerTime(500);
        _manager.CheckSprite(sprite);
        Assert.True(ui.isShowing);
    }

    [Fact]
    public void When_the_material_arrives_the_indicator_is_finished_and_recycled_by_the_late_pass()
    {
        _manager.SetObject(IndicatorTemplate());
        UIAtlas atlas = MakeAtlas();
        UISprite sprite = MakeSprite(atlas, 20, 20);
        Assert.True(sprite.isWaitingForMaterial);
        WebLoadingUI ui = _manager.uiDict[sprite];

        _content.Frames(3);
        Assert.NotNull(atlas.spriteMaterial);
        // Called by hand because only three frames have run, and a waiting sprite checks itself
        // only every tenth frame.
        _manager.CheckSprite(sprite);
        Assert.Empty(_manager.uiDict);
        Assert.Equal(2, ui.state);
        Assert.Contains(ui, _manager.loopCheckList);

        // The finished indicator is recycled in this second step: it goes to the cache and is
        // switched off, and the completion map is emptied.
        _manager.LoopCheck();
        Assert.Equal(new[] { ui }, _manager.cache);
        Assert.False(ui.gameObject.activeSelf);
        Assert.Empty(UIAtlas.atlasLoadCompleteMap);

        // A cached indicator is reused.
        UISprite next = MakeSprite(MakeAtlasWithoutMaterialLoad(), 20, 20);
        Assert.Same(ui, _manager.uiDict[next]);
        Assert.True(ui.gameObject.activeSelf);
    }

    [Fact]
    public void The_sprite_checks_itself_every_tenth_frame_while_it_waits()
    {
        _manager.SetObject(IndicatorTemplate());
        UISprite sprite = MakeSprite(MakeAtlasWithoutMaterialLoad(), 20, 20);
        WebLoadingUI ui = _manager.uiDict[sprite];
        // The clock has to run before the sprite is added again, or no valid start time would be
        // taken. Ten seconds is far beyond the delay, so only the frame count decides when the
        // indicator appears.
        AtServerTime(0);
        _manager.AddSprite(sprite);
        AtServerTime(10_000);
        _content.Frames(9);
        Assert.False(ui.isShowing);
        _content.Frames(1);
        Assert.True(ui.isShowing);
    }

    [Fact]
    public void A_sprite_destroyed_while_waiting_returns_its_indicator_which_is_destroyed_when_the_sprite_was_inactive()
    {
        _manager.SetObject(IndicatorTemplate());
        UIAtlas atlas = MakeAtlasWithoutMaterialLoad();
        UISprite active = MakeSprite(atlas, 20, 20);
        WebLoadingUI kept = _manager.uiDict[active];
        EngineObject.DestroyImmediate(active.gameObject);
        Assert.Equal(new[] { kept }, _manager.cache);

        UISprite hidden = MakeSprite(atlas, 20, 20);
        WebLoadingUI dropped = _manager.uiDict[hidden];
        // The second sprite was given the cached indicator, so the object kept after the first
        // removal is the one destroyed after the second.
        Assert.Same(kept, dropped);
        hidden.gameObject.SetActive(false);
        _manager.RemoveSprite(hidden);
        // The destruction takes effect only once a frame has run, so the check has to come after
        // it.
        _content.Frames();
        Assert.False(EngineObject.IsAlive(dropped));
        Assert.Empty(_manager.cache);
    }

    [Fact]
    public void The_thirty_second_indicator_returned_to_the_cache_is_destroyed()
    {
        _manager.SetObject(IndicatorTemplate());
        UIAtlas atlas = MakeAtlasWithoutMaterialLoad();
        // All sprites are made before any indicator is returned, so none is reused and 32 separate
        // indicators exist.
        var sprites = Enumerable.Range(0, 32).Select(_ => MakeSprite(atlas, 20, 20)).ToList();
        var indicators = sprites.Select(s => _manager.uiDict[s]).ToList();
        foreach (UISprite sprite in sprites)
        {
            _manager.RemoveSprite(sprite);
        }
        _content.Frames();
        // The cache takes 31 indicators. The last one returned, at index 31, finds it full and is
        // destroyed.
        Assert.Equal(31, _manager.cache.Count);
        Assert.False(EngineObject.IsAlive(indicators[31]));
    }

    [Fact]
    public void An_indicator_made_by_other_means_is_destroyed_by_the_next_late_pass()
    {
        GameObject stray = EngineObject.Instantiate(IndicatorTemplate());
        WebLoadingUI ui = stray.GetComponent<WebLoadingUI>()!;
        // A state of -1 marks an indicator that the manager did not hand out; those it placed on a
        // sprite have state 1.
        Assert.Equal(-1, ui.state);
        _manager.LoopCheck();
        _content.Frames();
        Assert.False(EngineObject.IsAlive(stray));
    }

    [Fact]
    public void After_everything_is_cleared_sprites_show_no_indicator_until_a_template_is_given_again()
    {
        _manager.SetObject(IndicatorTemplate());
        UIAtlas atlas = MakeAtlasWithoutMaterialLoad();
        UISprite before = MakeSprite(atlas, 20, 20);
        WebLoadingUI ui = _manager.uiDict[before];

        // The template is dropped along with the indicators, which is why the next sprite gets
        // none.
        _manager.DestroyAll();
        _content.Frames();
        Assert.False(EngineObject.IsAlive(ui));
        Assert.Empty(_manager.uiDict);
        MakeSprite(atlas, 20, 20);
        Assert.Empty(_manager.uiDict);

        _manager.SetObject(IndicatorTemplate());
        MakeSprite(atlas, 20, 20);
        // Only the newest sprite has an indicator; the one made while there was no template does
        // not get one afterwards.
        Assert.Single(_manager.uiDict);
    }

    [Fact]
    public void Deliveries_without_a_record_or_material_or_with_a_destroyed_atlas_hand_out_nothing()
    {
        _manager.LoadResHandler(new object(), "not a record");
        Assert.Contains("UIAtlas加载回调资源 回调参数为空，无法处理资源", _content.Lines);
        _manager.CallBackToBusiness(null, UIAtlasLoadVO.CreateVO("p", null, null, null));
        Assert.Contains("UIAtlas回调到业务 参数为空，无法处理回调", _content.Lines);

        UIAtlas atlas = MakeAtlas();
        // The atlas is destroyed while its load is still running. The load must finish and clear
        // the loading flag without entering the dead atlas in the completion map.
        EngineObject.DestroyImmediate(atlas.gameObject);
        _content.Frames(3);
        Assert.False(_manager.checkLoad);
        Assert.Empty(UIAtlas.atlasLoadCompleteMap);
    }

    [Fact]
    public void In_resources_mode_every_atlas_of_a_path_shares_one_copy_of_the_material()
    {
        using var resources = new ContentFixture(SampleContent.Standard()
            .Bundled("UI/Atlas/common.png", SampleContent.Png(4, 4))
            .Bundled(Material, "{\"shader\": \"Unlit/Transparent\"}")
            .Bundled(AtlasTemplate, AtlasJson("CommonAtlas", SampleContent.Full(Material), SampleContent.Full(AtlasTemplate))), resourcesMode: true);
        PredefineUtil.SetForTests(true, true, false);
        WebUIAtlasManager.ResetForTests();
        // The reset calls for a fresh instance, so the loader is set again; _manager still refers
        // to the one from the constructor.
        UIAtlas.materialLoader = WebUIAtlasManager.instance;

        UIAtlas first = MakeAtlas();
        UIAtlas second = MakeAtlas();
        Assert.NotNull(first.spriteMaterial);
        Assert.Same(first.spriteMaterial, second.spriteMaterial);
        // Inside typeof only types are looked up, so Material here is the engine class and not the
        // path constant above. The atlases share a copy, which leaves the built-in material itself
        // untouched.
        Assert.NotSame(BuiltinResources.Load("UI/Atlas/common", typeof(Material)), first.spriteMaterial);
    }

    // An atlas that names a material path no load can answer (the sprites then wait for good).
    private UIAtlas MakeAtlasWithoutMaterialLoad()
    {
        UIAtlas atlas = new GameObject("Waiting").AddComponent<UIAtlas>();
        // With no loader set, assigning the path starts no request. The loader is put back
        // straight away because it is static and the sprites' waiting depends on the manager.
        UIAtlas.materialLoader = null;
        atlas.materialPath = "Assets/ResourcesData/UI/None/none.mat";
        UIAtlas.materialLoader = _manager;
        return atlas;
    }
}
