using Engine;

namespace Engine.Tests;

/// <summary>
/// A scene file read ahead on a worker: its load builds what a load that reads the file itself builds,
/// and logs the same; a read-ahead is not used when the scene comes from elsewhere by then, and only once.
/// </summary>
public sealed class SceneReadAheadTests : EngineTest
{
    private const string Scene = """
        // a comment, as the scene files have
        { "objects": [ { "name": "harbour", "layer": 3, "children": [ { "name": "quay" } ] } ] }
        """;

    private readonly string _root = Directory.CreateTempSubdirectory("scene-ahead-").FullName;
    private readonly string _package = Application.streamingAssetsPath;
    private readonly List<string> _errors = new();

    public SceneReadAheadTests()
    {
        Application.streamingAssetsPath = _root;
        Directory.CreateDirectory(Path.Combine(_root, "Scenes"));
        Debug.MessageLogged += Take;
    }

    public override void Dispose()
    {
        Debug.MessageLogged -= Take;
        Application.streamingAssetsPath = _package;
        Directory.Delete(_root, true);
        base.Dispose();
    }

    private void Take(LogLevel level, string text)
    {
        if (level == LogLevel.Error)
        {
            _errors.Add(text);
        }
    }

    private string Write(string name, string text, string folder = "Scenes")
    {
        string path = Path.Combine(_root, folder, name + SceneManager.sceneFileExtension);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Loads a scene and tells what it built (the objects by path with their layers) and the errors
    /// logged: read at its load, read ahead on a worker, or readied but never run (read at its load).
    /// </summary>
    private (bool loaded, string built, string[] errors) Load(string name, string how = "late")
    {
        _errors.Clear();
        if (how != "late")
        {
            Action read = SceneManager.ReadAhead(name);
            if (how == "worker")
            {
                var worker = new Thread(() => read());
                worker.Start();
                worker.Join();
            }
        }
        SceneLoadRequest request = SceneManager.LoadSceneAsync(name);
        Frames();
        var built = new List<string>();
        if (request.scene is Scene scene)
        {
            foreach (GameObject root in scene.GetRootGameObjects())
            {
                Describe(root.transform, "", built);
            }
        }
        return (request.scene != null, string.Join(" ", built), _errors.ToArray());
    }

    private static void Describe(Transform t, string parent, List<string> into)
    {
        string path = parent + "/" + t.gameObject.name;
        into.Add(path + ":" + t.gameObject.layer);
        foreach (Transform child in t.ChildList)
        {
            Describe(child, path, into);
        }
    }

    [Theory]
    // Not JSON, not a scene (both: not read, then not found), and a scene whose build fails.
    [InlineData(Scene, true, "/harbour:3 /harbour/quay:0", 0)]
    [InlineData("{ \"objects\": [ { \"name\": \"cut", false, "", 2)]
    [InlineData("{ \"things\": [] }", false, "", 2)]
    [InlineData("{ \"objects\": [ { \"name\": \"a\", \"layer\": 1.5 } ] }", false, "", 1)]
    public void A_scene_read_ahead_loads_as_one_read_at_its_load(string text, bool loads, string built, int errors)
    {
        Write("Harbour", text);
        var late = Load("Harbour");
        Assert.Equal(loads, late.loaded);
        Assert.Equal(built, late.built);
        Assert.Equal(errors, late.errors.Length);
        foreach (string how in new[] { "worker", "never run" })
        {
            var early = Load("Harbour", how);
            Assert.Equal(late.loaded, early.loaded);
            Assert.Equal(late.built, early.built);
            Assert.Equal(late.errors, early.errors);
        }
    }

    [Fact]
    public void A_read_ahead_of_a_missing_scene_leaves_the_load_to_report_it()
    {
        var early = Load("Nowhere", "worker");
        Assert.False(early.loaded);
        Assert.Contains(early.errors, e => e.Contains("'Nowhere' couldn't be loaded because it was not found", StringComparison.Ordinal));
    }

    [Fact]
    public void The_read_ahead_is_not_used_when_the_scene_comes_from_elsewhere_by_its_load()
    {
        Write("Harbour", Scene);
        SceneManager.ReadAhead("Harbour")();
        // Another folder now comes first and holds a scene of that name.
        Write("Harbour", """{ "objects": [ { "name": "other" } ] }""", "Overrides");
        SceneManager.sceneFolders.Add(Path.Combine(_root, "Overrides"));
        SceneManager.sceneFolders.Add(Path.Combine(_root, "Scenes"));
        try
        {
            Assert.Equal("/other:0", Load("Harbour").built);
        }
        finally
        {
            SceneManager.sceneFolders.Clear();
        }
        // A registered scene of the name answers before any file (registrations stay for the process: a name of its own).
        Write("Wharf", Scene);
        SceneManager.ReadAhead("Wharf")();
        SceneManager.RegisterScene("Wharf", """{ "objects": [ { "name": "registered" } ] }""");
        Assert.Equal("/registered:0", Load("Wharf").built);
    }

    [Fact]
    public void A_read_ahead_serves_one_load_only()
    {
        string file = Write("Harbour", Scene);
        SceneManager.ReadAhead("Harbour")();
        File.WriteAllText(file, """{ "objects": [ { "name": "rebuilt" } ] }""");
        Assert.Equal("/harbour:3 /harbour/quay:0", Load("Harbour").built);
        Assert.Equal("/rebuilt:0", Load("Harbour").built);
        // A load of another scene drops it too.
        File.WriteAllText(file, Scene);
        Write("Dock", """{ "objects": [ { "name": "dock" } ] }""");
        SceneManager.ReadAhead("Harbour")();
        Load("Dock");
        File.WriteAllText(file, """{ "objects": [ { "name": "rebuilt" } ] }""");
        Assert.Equal("/rebuilt:0", Load("Harbour").built);
    }
}
