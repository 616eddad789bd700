/*
 * Checks how LevelManager registers scene objects, switches scenes and recovers when a load fails
 * or is answered too late. A switch has two halves: LoadLevel starts it, and SceneLoadComplete
 * delivers the content together with the generation it belongs to. The tests play the asset loader
 * and give that answer themselves, then run a frame so that the engine activates the scene.
 * Recorder objects and event handlers write into one shared list, which makes the order of
 * callbacks and events comparable.
 */
using Engine;
using GameFrameWork.Tests.Script;
using Lunex;

namespace GameFrameWork.Tests.Startup;

/// <summary>Scene objects, the switch order and the switch's recovery from a failed or stale load.</summary>
public sealed class LevelManagerTests : IDisposable
{
    private readonly ScriptHostScope _host = new();
    private readonly List<string> _calls = new();
    private readonly List<object?[]> _uploads = new();

    public LevelManagerTests()
    {
        SceneManager.RegisterScene("First", "{\"name\": \"First\", \"objects\": []}");
        SceneManager.RegisterScene("Second", "{\"name\": \"Second\", \"objects\": []}");
        SceneManager.RegisterScene("Filmed", """
            {"name": "Filmed", "objects": [
              {"name": "Eye", "tag": "MainCamera", "components": [{"type": "Camera", "fields": {}}]}]}
            """);
        SceneManager.LoadScene("First");
        // The loaded scene becomes active in a frame, so First is in place before LevelManager is
        // initialised.
        _host.RunFrame();
        LevelManager.instance.Init();
        EventManager.instance.AddHandler(GameEventType.SCENE_CHANGE_DISPOSE, (_, type, _) => _calls.Add(type), null, null);
        EventManager.instance.AddHandler(GameEventType.UPLOAD_INFO, (_, _, args) => _uploads.Add(args!), null, null);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Constructing a scene object registers it under its name, which is why tests create recorders
    /// and discard the reference. The callbacks append the scene name and the flag telling whether
    /// old and new scene are the same.
    /// </summary>
    private sealed class Recorder(string name, List<string> calls) : SceneBase(name)
    {
        public override void BeforeInit(bool same) => calls.Add(sceneName + ".BeforeInit:" + same);

        public override void Init(bool same) => calls.Add(sceneName + ".Init:" + same);

        public override void BeforeDispose(bool same) => calls.Add(sceneName + ".BeforeDispose:" + same);

        public override void Dispose(bool same) => calls.Add(sceneName + ".Dispose:" + same);
    }

    /// <summary>A bundle-backed switch whose content arrives (the asset loader's answer, given here).</summary>
    private void Switch(string scene)
    {
        LevelManager.instance.LoadLevel(scene, null, false);
        // The answer must carry the current generation, otherwise it is ignored as belonging to an
        // abandoned switch.
        LevelManager.instance.SceneLoadComplete(new TextAsset("scene"), LevelManager.instance.generation);
        _host.RunFrame();
    }

    [Fact]
    public void Scene_objects_register_once_by_name()
    {
        var first = new Recorder("First", _calls);
        // The second object of the same name is refused with a warning, and the first stays
        // registered.
        _ = new Recorder("First", _calls);
        LevelManager.instance.AddSVO("", first);

        Assert.Same(first, LevelManager.instance.GetSceneByName("First"));
        Assert.Null(LevelManager.instance.GetSceneByName(""));
        Assert.Contains("已经包含场景：First", _host.Warnings);
        Assert.Contains("场景名称不能为空", _host.Warnings);
    }

    /// <summary>
    /// The old scene hears BeforeDispose before the new one hears BeforeInit, and the new Init
    /// comes last, after SCENE_CHANGE_DISPOSE. Switching to the active scene runs the same sequence
    /// on one object, with the flag true throughout.
    /// </summary>
    [Theory]
    [InlineData("First", "Second", "First.BeforeDispose:False,Second.BeforeInit:False,First.Dispose:False,SCENE_CHANGE_DISPOSE,Second.Init:False")]
    [InlineData("Second", "Second", "Second.BeforeDispose:True,Second.BeforeInit:True,Second.Dispose:True,SCENE_CHANGE_DISPOSE,Second.Init:True")]
    public void A_switch_tells_the_scene_objects_in_order(string from, string to, string expected)
    {
        _ = new Recorder("First", _calls);
        _ = new Recorder("Second", _calls);
        Switch(from);
        // The calls of the preparing switch are dropped, so just the second switch is compared.
        _calls.Clear();

        Switch(to);

        Assert.Equal(expected, string.Join(",", _calls));
        Assert.Equal("Second", SceneManager.GetActiveScene().name);
        object?[] upload = _uploads[^1];
        Assert.Equal(BigDataType.SCENE_CHANGE_TIME, upload[0]);
        // After the type marker, the upload holds times, which must be longs.
        Assert.All(upload.Skip(1), t => Assert.IsType<long>(t));
    }

    [Theory]
    [InlineData("Filmed", "Eye")]
    [InlineData("Second", null)]
    public void A_scene_object_makes_the_camera_manager_find_the_new_scenes_main_camera(string scene, string? camera)
    {
        _ = new SceneBase("Filmed");
        _ = new SceneBase("Second");
        Switch("Filmed");
        // The scene in between is the other one, so the last switch really changes scenes: Filmed,
        // Second, Filmed in one case and Filmed, Filmed, Second in the other. The first case loads
        // Filmed anew and must find the new Eye, not the destroyed one.
        Switch(scene == "Filmed" ? "Second" : "Filmed");

        Switch(scene);

        Camera? found = CameraManager.instance.main_camera;
        Assert.Equal(camera, found?.gameObject.name);
        Assert.False(found?.gameObject.isDestroyed ?? false, "the camera of the scene just unloaded is forgotten");
    }

    [Fact]
    public void A_failed_scene_load_is_answered_and_the_next_switch_is_taken()
    {
        LevelManager.instance.LoadLevel("Second", null, false);
        // A request made while another switch is running is ignored, so Second stays the current
        // name.
        LevelManager.instance.LoadLevel("First", null, false);
        Assert.Equal("Second", LevelManager.instance.curSceneName);

        // For a plain scene name a null asset means failure. The switch must end here, or the
        // manager would refuse later requests.
        LevelManager.instance.SceneLoadComplete(null, LevelManager.instance.generation);
        _host.RunFrame();

        Assert.False(LevelManager.instance.isSceneChange);
        Assert.Contains(_host.Errors, e => e.Contains("Second", StringComparison.Ordinal));
        Assert.Equal("First", SceneManager.GetActiveScene().name);
        Switch("Second");
        Assert.Equal("Second", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void A_scene_files_bundle_answers_no_asset_and_the_scene_still_switches()
    {
        _ = new Recorder("Second.scene", _calls);

        LevelManager.instance.LoadLevel("Second.scene", null, false);
        // For a name ending in .scene the null asset is a normal answer, because such a bundle
        // holds a scene and no loadable asset. The object is registered with the suffix, while the
        // engine's scene is called plain Second.
        LevelManager.instance.SceneLoadComplete(null, LevelManager.instance.generation);
        _host.RunFrame();

        Assert.Equal("Second", SceneManager.GetActiveScene().name);
        Assert.Equal("Second.scene.BeforeInit:False,SCENE_CHANGE_DISPOSE,Second.scene.Init:False", string.Join(",", _calls));
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void Destroy_clears_an_unfinished_switch_and_an_answer_from_before_it_is_ignored()
    {
        _ = new Recorder("First", _calls);
        _ = new Recorder("Second", _calls);
        Switch("First");
        LevelManager.instance.LoadLevel("Second", new[] { "Assets/ResourcesData/Common/a.bytes" }, false);
        // The generation is kept from before Destroy, to imitate a loader that answers after the
        // teardown.
        int before = LevelManager.instance.generation;
        Assert.NotNull(LevelManager.instance.curCommonAssetPaths);
        _calls.Clear();

        LevelManager.instance.Destroy();
        LevelManager.instance.SceneLoadComplete(new TextAsset("late"), before);
        _host.RunFrame();

        // Destroy tells the scene named by the unfinished switch to dispose, with the flag true.
        // There is no Init call and no SCENE_CHANGE_DISPOSE, so the late answer had no effect.
        Assert.Equal("Second.BeforeDispose:True,Second.Dispose:True", string.Join(",", _calls));
        Assert.False(LevelManager.instance.isSceneChange);
        Assert.Null(LevelManager.instance.curCommonAssetPaths);
        Assert.Null(LevelManager.instance.curSceneName);
        Assert.Null(LevelManager.instance.GetSceneByName("First"));
        Assert.Equal("First", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void The_start_scene_loads_at_once_without_a_bundle()
    {
        Switch("Second");

        LevelManager.instance.ResetLoginScene();
        // No SceneLoadComplete is needed here: the switch has already ended when the call returns,
        // and the engine activates the scene in the next frame.
        Assert.False(LevelManager.instance.isSceneChange);
        _host.RunFrame();

        Assert.Equal("First", SceneManager.GetActiveScene().name);
        // The manager keeps the name with its suffix, unlike the active scene's name.
        Assert.Equal("First.scene", LevelManager.instance.curSceneName);
    }

    [Fact]
    public void A_scripted_scene_runs_its_table_and_puts_its_frame_functions_on_the_main_lists()
    {
        LuaTable main = _host.StartWithMain("main.lua", """
            log = {}
            local M = {}
            function M.AddUpdateFun(f, t) log[#log + 1] = 'addUpdate' end
            function M.RemoveUpdateFun(t) log[#log + 1] = 'removeUpdate' end
            function M.AddFixedUpdateFun(f, t) log[#log + 1] = 'addFixed' end
            function M.RemoveFixedUpdateFun(t) log[#log + 1] = 'removeFixed' end
            function main() return M end
            """);
        // No GameStart runs in this test, so the functions its hand-off would fetch are assigned
        // by hand.
        LuaManager.addLuaUpdate = main["AddUpdateFun"] as LuaFunction;
        LuaManager.removeLuaUpdate = main["RemoveUpdateFun"] as LuaFunction;
        LuaManager.addLuaFixedUpdate = main["AddFixedUpdateFun"] as LuaFunction;
        LuaManager.removeLuaFixedUpdate = main["RemoveFixedUpdateFun"] as LuaFunction;
        // The table has FixedUpdate but no Update, so the log may show the fixed list being used
        // but not the update list. The callbacks are declared with a colon and therefore expect
        // the table itself as first argument; without it the flag would be logged as nil.
        _host.Eval("""
            local t = {}
            function t.FixedUpdate() end
            function t:BeforeInit(same) log[#log + 1] = 'BeforeInit:' .. tostring(same) end
            function t:Init(same) log[#log + 1] = 'Init:' .. tostring(same) end
            function t:BeforeDispose(same) log[#log + 1] = 'BeforeDispose:' .. tostring(same) end
            function t:Dispose(same) log[#log + 1] = 'Dispose:' .. tostring(same) end
            sceneTable = t
            """);
        _ = new LuaScene((LuaTable)_host.Eval("return sceneTable")!, "Second");

        Switch("Second");
        Switch("First");

        string log = (string)_host.Eval("return table.concat(log, ',')")!;
        // The fixed function is added between BeforeInit and Init and removed before
        // BeforeDispose, so it is not on the list while the scene is being disposed.
        Assert.Equal("BeforeInit:false,addFixed,Init:false,removeFixed,BeforeDispose:false,Dispose:false", log);
    }
}
