/*
 * Switches scenes through LevelManager with bundles loaded over several frames, and checks the
 * order of scene callbacks, the progress value and the recovery from a failed load. The fixture
 * supplies the content and the frames; Recorder scenes append their callbacks to one shared list.
 * Switch starts a change and runs frames until LevelManager reports that it has ended, whether it
 * succeeded or not. Both singletons are reset before and after a test, since they would otherwise
 * carry scenes over.
 */
using Engine;
using GameFrameWork.Tests.Resources;
using GameFrameWork.Tests.Util;

namespace GameFrameWork.Tests.Startup;

/// <summary>Scene switches through real scene bundles: a scene that arrives, and one whose bundle cannot be had.</summary>
public sealed class SceneBundleSwitchTests : IDisposable
{
    private const string Fort = "Scenes/Fort.scene";
    private const string Ruin = "Scenes/Ruin.scene";

    private readonly ContentFixture _content = new(SampleContent.Standard()
        .Bundled(Fort, "{\"name\": \"Fort\", \"objects\": [{\"name\": \"Keep\"}]}")
        .Bundled(Ruin, "{\"name\": \"Ruin\", \"objects\": [{\"name\": \"Rubble\"}]}"));

    private readonly List<string> _calls = new();

    public SceneBundleSwitchTests()
    {
        // Bundles then need frames to arrive, so a switch stays in progress long enough to be
        // observed.
        AssetManager.isSyncLoadAB = false;
        // The asset manager's frame step lives across scene loads, as the start-up object does.
        EngineObject.DontDestroyOnLoad(GameObject.Find("AssetDriver"));
        WinsManager.ResetForTests();
        LevelManager.ResetForTests();
        LevelManager.instance.Init();
        foreach (string name in new[] { "Harbour.scene", "Fort.scene", "Ruin.scene", "NoSuchScene.scene" })
        {
            // The instance is dropped at once, so it is the base constructor that makes the scene
            // known to LevelManager. This has to follow the reset and Init above.
            _ = new Recorder(name, _calls);
        }
    }

    public void Dispose()
    {
        LevelManager.ResetForTests();
        WinsManager.ResetForTests();
        _content.Dispose();
    }

    /// <summary>
    /// Notes the scene name and the step, such as Fort.scene.Init, so the joined list shows how two
    /// scenes' callbacks interleave.
    /// </summary>
    private sealed class Recorder(string name, List<string> calls) : SceneBase(name)
    {
        public override void BeforeInit(bool same) => calls.Add(sceneName + ".BeforeInit");

        public override void Init(bool same) => calls.Add(sceneName + ".Init");

        public override void BeforeDispose(bool same) => calls.Add(sceneName + ".BeforeDispose");

        public override void Dispose(bool same) => calls.Add(sceneName + ".Dispose");
    }

    private void Switch(string scene)
    {
        LevelManager.instance.LoadLevel(scene, null, false);
        // The flag falls after a failure as well, so callers must check for themselves which scene
        // is current.
        Assert.True(FramesUntil.Run(() => !LevelManager.instance.isSceneChange, () => _content.Frames(), 100), "the switch to " + scene + " did not end");
        _content.Frames(2);
    }

    [Fact]
    public void A_scene_whose_bundle_arrives_is_switched_to()
    {
        Switch("Harbour.scene");
        Switch("Fort.scene");

        Assert.Equal("Fort", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("Keep"));
        // Harbour has no predecessor, so it starts with its own two steps. On leaving it, Fort's
        // BeforeInit falls between Harbour's BeforeDispose and Dispose, and Fort's Init comes
        // last.
        Assert.Equal("Harbour.scene.BeforeInit,Harbour.scene.Init,Harbour.scene.BeforeDispose,Fort.scene.BeforeInit,Harbour.scene.Dispose,Fort.scene.Init", string.Join(",", _calls));
    }

    [Fact]
    public void A_switchs_progress_rises_from_nothing_open_to_one_once_the_scene_bundle_is_open()
    {
        Switch("Harbour.scene");
        Assert.Equal(1f, LevelManager.instance.loadProgress);

        LevelManager.instance.LoadLevel("Fort.scene", null, false);
        // Sampled before any frame, so it must already have dropped from the finished switch's 1
        // to 0.
        var seen = new List<float> { LevelManager.instance.loadProgress };
        Assert.True(FramesUntil.Run(() =>
        {
            seen.Add(LevelManager.instance.loadProgress);
            return !LevelManager.instance.isSceneChange;
        }, () => _content.Frames(), 100), "the switch did not end");

        Assert.Equal(0f, seen[0]);
        Assert.Equal(1f, seen[^1]);
        // Equal to its own sorted copy means that the progress never falls; repeated values are
        // allowed.
        Assert.Equal(seen.Order(), seen);
    }

    [Theory]
    [InlineData("NoSuchScene.scene", false)]
    [InlineData("Ruin.scene", true)]
    public void After_a_scene_whose_bundle_fails_the_scene_on_screen_stays_current_and_the_next_switch_leaves_it(string failing, bool corrupt)
    {
        // Covers two ways to fail: Ruin has a bundle file whose content is unreadable, while
        // NoSuchScene was given none.
        if (corrupt)
        {
            File.WriteAllText(ContentFixture.BundleOf(Ruin).realPath, "not a bundle");
        }
        Switch("Harbour.scene");
        _calls.Clear();

        Switch(failing);

        Assert.Equal("Harbour", SceneManager.GetActiveScene().name);
        Assert.Equal("Harbour.scene", LevelManager.instance.curSceneName);
        Assert.Same(LevelManager.instance.GetSceneByName("Harbour.scene"), LevelManager.instance.curScene);
        Assert.Contains(_content.Lines, l => l.Contains("LevelManager: scene " + failing + " is not switched to", StringComparison.Ordinal));
        // Drops the callbacks of the failed attempt, so the list below shows the next switch
        // alone, leaving Harbour as if nothing had come between.
        _calls.Clear();

        Switch("Fort.scene");

        Assert.Equal("Fort", SceneManager.GetActiveScene().name);
        Assert.Same(LevelManager.instance.GetSceneByName("Fort.scene"), LevelManager.instance.curScene);
        Assert.Equal("Harbour.scene.BeforeDispose,Fort.scene.BeforeInit,Harbour.scene.Dispose,Fort.scene.Init", string.Join(",", _calls));
    }
}
