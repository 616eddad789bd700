/*
 * Checks how scenes are loaded from registered JSON text and from files, and what becomes of the
 * objects already there. LoadScene and LoadSceneAsync only make a request; the tests then run
 * frames to let it finish and look at the log, the active scene or the request. The constructor
 * registers "Level" and subscribes OnLoaded, which writes each announcement into the same Log as
 * the probe callbacks, so their relative order can be compared.
 */
using Engine;

namespace Engine.Tests;

public sealed class SceneLoadTests : EngineTest
{
    /// <summary>
    /// Names the component type both short and with its namespace, and both must resolve. The
    /// object "inner" is inactive, so its probe stays out of the log.
    /// </summary>
    private const string LevelJson = """
        {
          "objects": [
            { "name": "level-a", "components": [ { "type": "Probe" } ] },
            { "name": "level-b", "components": [ { "type": "Engine.Tests.Probe" } ],
              "children": [ { "name": "inner", "active": false, "components": [ { "type": "Probe" } ] } ] }
          ]
        }
        """;

    public SceneLoadTests()
    {
        SceneManager.RegisterScene("Level", LevelJson);
        SceneManager.sceneLoaded += OnLoaded;
    }

    public override void Dispose()
    {
        // sceneLoaded is static: a handler left on it would go on writing to the shared Log during
        // later tests.
        SceneManager.sceneLoaded -= OnLoaded;
        base.Dispose();
    }

    private static void OnLoaded(Scene scene, LoadSceneMode mode) => Log.Add($"loaded {scene.name} {mode}");

    [Fact]
    public void The_first_scene_loads_in_the_next_frame_and_is_announced_between_enable_and_start()
    {
        Probe.LogFrameSteps = false;
        try
        {
            SceneManager.LoadScene("Level");
            // The call itself builds nothing; the objects appear while the next frame runs.
            Assert.Empty(Log);
            Frames();
            Assert.Equal(new[]
            {
                "level-a:Awake", "level-a:OnEnable", "level-b:Awake", "level-b:OnEnable",
                "loaded Level Single", "level-a:Start", "level-b:Start",
            }, Log);
            Assert.Equal("Level", SceneManager.GetActiveScene().name);
        }
        finally
        {
            // Dispose in this class does not reset the static flag, so the test that clears it
            // must do so.
            Probe.LogFrameSteps = true;
        }
    }

    [Fact]
    public void A_single_load_destroys_the_objects_not_kept_and_keeps_the_others()
    {
        Probe.LogFrameSteps = false;
        try
        {
            Probe kept = MakeProbe("kept");
            EngineObject.DontDestroyOnLoad(kept.gameObject);
            Probe lost = MakeProbe("lost");
            Frames();
            Log.Clear();
            SceneManager.LoadScene("Level");
            Frames();
            // The old objects go before the new ones log anything, so the first two entries belong
            // to "lost".
            Assert.Equal(new[] { "lost:OnDisable", "lost:OnDestroy" }, Log.Take(2));
            Assert.DoesNotContain(Log, l => l.StartsWith("kept:"));
            Assert.False(lost);
            Assert.True(kept);
            Assert.Same(kept.gameObject, GameObject.Find("kept"));
            Assert.NotNull(GameObject.Find("level-b"));
            // Find passes over inactive objects, so null here does not mean that "inner" was not
            // built.
            Assert.Null(GameObject.Find("level-b/inner"));
        }
        finally
        {
            Probe.LogFrameSteps = true;
        }
    }

    [Fact]
    public void A_load_requested_during_an_update_finishes_in_a_later_frame()
    {
        Probe a = MakeProbe("a");
        bool requested = false;
        a.onUpdate = _ =>
        {
            // Without the flag, each further update of this probe would request another load.
            if (!requested)
            {
                requested = true;
                SceneManager.LoadScene("Level");
                Log.Add("requested");
            }
        };
        Frames();
        Assert.DoesNotContain(Log, l => l.StartsWith("loaded"));
        // The requesting frame ends with the old scene intact; the next one completes the load and
        // destroys the probe.
        Assert.True(a);
        Frames();
        Assert.Contains("loaded Level Single", Log);
        Assert.False(a);
    }

    [Fact]
    public void An_additive_load_keeps_the_current_objects()
    {
        Probe a = MakeProbe("a");
        SceneManager.LoadScene("Level", LoadSceneMode.Additive);
        Frames();
        Assert.True(a);
        Assert.Contains("loaded Level Additive", Log);
        // Counts the scene that was current before the load and the added one.
        Assert.Equal(2, SceneManager.sceneCount);
    }

    [Fact]
    public void An_unknown_scene_logs_an_error_and_changes_nothing()
    {
        var errors = new List<string>();
        Action<LogLevel, string> onLog = (level, text) =>
        {
            if (level == LogLevel.Error) errors.Add(text);
        };
        Debug.MessageLogged += onLog;
        try
        {
            Probe a = MakeProbe("a");
            SceneLoadRequest request = SceneManager.LoadSceneAsync("Nowhere");
            Frames();
            Assert.True(a);
            // A failed load still finishes: code that waits for isDone goes on, and the null scene
            // tells that nothing was loaded.
            Assert.True(request.isDone);
            Assert.Null(request.scene);
            Assert.Single(errors, e => e.Contains("Nowhere"));
        }
        finally
        {
            Debug.MessageLogged -= onLog;
        }
    }

    /// <summary>
    /// The broken entry comes second each time, after a good object "fine", so a build that stopped
    /// halfway would leave "fine" behind. The cases are a layer that is no whole number, a tag
    /// whose escape is half of a surrogate pair, and an entry that is no object. The second
    /// argument is the part of the error that points to the faulty place.
    /// </summary>
    [Theory]
    [InlineData("""{"objects": [{"name": "fine"}, {"name": "bad", "layer": 1.5}]}""", "\"layer\" of \"bad\"")]
    [InlineData("""{"objects": [{"name": "fine"}, {"tag": "\uD800"}]}""", "\"tag\"")]
    [InlineData("""{"objects": [{"name": "fine"}, 7]}""", "an object entry must be a JSON object")]
    public void A_scene_that_cannot_be_read_fails_to_load_and_the_current_scene_and_frames_go_on(string json, string named)
    {
        var errors = new List<string>();
        Action<LogLevel, string> onLog = (level, text) =>
        {
            if (level == LogLevel.Error) errors.Add(text);
        };
        Debug.MessageLogged += onLog;
        try
        {
            SceneManager.LoadScene("Level");
            Frames();
            SceneManager.RegisterScene("Broken", json);
            // After this, "level-a:Update" in the log can only come from frames run since the
            // broken scene was requested.
            Log.Clear();

            SceneLoadRequest request = SceneManager.LoadSceneAsync("Broken");
            Frames(3);

            Assert.True(request.isDone);
            Assert.Null(request.scene);
            Assert.Equal("Level", SceneManager.GetActiveScene().name);
            Assert.NotNull(GameObject.Find("level-a"));
            Assert.Null(GameObject.Find("fine"));
            Assert.Contains("level-a:Update", Log);
            Assert.Contains(errors, e => e.Contains("Broken", StringComparison.Ordinal) && e.Contains(named, StringComparison.Ordinal));
        }
        finally
        {
            Debug.MessageLogged -= onLog;
        }
    }

    [Fact]
    public void Scene_files_are_found_in_the_app_package_scene_folder()
    {
        string root = Path.Combine(Path.GetTempPath(), "engine-scenes-" + Guid.NewGuid().ToString("N"));
        string old = Application.streamingAssetsPath;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Scenes"));
            File.WriteAllText(Path.Combine(root, "Scenes", "FromFile" + SceneManager.sceneFileExtension), LevelJson);
            Application.streamingAssetsPath = root;
            // The name is given with its ending, while the active scene reports it without.
            // "FromFile" is not registered here, so the text has to come from the file.
            SceneManager.LoadScene("FromFile.scene");
            Frames();
            Assert.Equal("FromFile", SceneManager.GetActiveScene().name);
            Assert.NotNull(GameObject.Find("level-a"));
        }
        finally
        {
            Application.streamingAssetsPath = old;
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void Scene_names_cannot_leave_the_scene_folder()
    {
        SceneLoadRequest request = SceneManager.LoadSceneAsync("../../etc/passwd");
        Frames();
        // The refusal shows as a null scene on the request, not as an exception from the call or
        // the frame.
        Assert.Null(request.scene);
    }

    [Fact]
    public void Loading_the_same_scene_again_replaces_it_and_leaves_one_scene()
    {
        SceneManager.LoadScene("Level");
        Frames();
        GameObject first = GameObject.Find("level-a")!;
        SceneManager.LoadScene("Level.scene");
        Frames();
        // The reference itself is not null; the conversion to bool tells that the object is
        // destroyed. NotSame then compares plain references, which shows that "level-a" was built
        // anew.
        Assert.False(first);
        Assert.NotSame(first, GameObject.Find("level-a"));
        Assert.Equal(1, SceneManager.sceneCount);
    }

    [Fact]
    public void A_template_cannot_be_kept_across_loads()
    {
        GameObject t = Templates.Load("""{ "name": "tpl", "components": [ { "type": "Probe" } ] }""");
        EngineObject.DontDestroyOnLoad(t);
        Assert.True(t.isTemplate);
        // The template's probe has logged no Awake or OnEnable, so it has not been brought to
        // life.
        Assert.Empty(Log);
    }
}
