namespace Engine;

/// <summary>
/// Loads scenes by name. A load is requested now and finishes at the start of a later frame: in single
/// mode the objects of the loaded scenes are destroyed (objects kept across loads survive), the new
/// scene's objects are built, their creation and enable steps run, <see cref="sceneLoaded"/> is raised,
/// and then their start steps run.
/// Scenes are found by name: first those registered with <see cref="RegisterScene"/>, then the resolvers
/// in <see cref="sceneResolvers"/> (the content layer adds one for scenes inside bundles), then the
/// scene files ("name" + <see cref="sceneFileExtension"/>) in <see cref="sceneFolders"/>.
/// </summary>
public static class SceneManager
{
    /// <summary>The extension of scene files.</summary>
    public const string sceneFileExtension = ".scene";

    private static readonly Dictionary<string, (string json, string path)> Registered = new(StringComparer.Ordinal);

    /// <summary>Extra places scenes come from: name to scene JSON text, or null when unknown.</summary>
    public static readonly List<Func<string, string?>> sceneResolvers = new();

    /// <summary>Folders searched for scene files; empty means the app package's "Scenes" folder.</summary>
    public static readonly List<string> sceneFolders = new();

    /// <summary>Raised after a scene's objects ran their creation and enable steps, before their start steps.</summary>
    public static event Action<Scene, LoadSceneMode>? sceneLoaded;

    public static event Action<Scene>? sceneUnloaded;

    public static int sceneCount => World.Scenes.Count;

    public static Scene GetActiveScene() => World.ActiveScene;

    public static bool SetActiveScene(Scene scene)
    {
        if (!scene.isLoaded || !World.Scenes.Contains(scene))
        {
            return false;
        }
        World.SetActiveScene(scene);
        return true;
    }

    public static Scene GetSceneAt(int index) => World.Scenes[index];

    public static Scene? GetSceneByName(string name) => World.Scenes.FirstOrDefault(s => s.name == name);

    /// <summary>Makes a scene loadable by name from its JSON text.</summary>
    public static void RegisterScene(string name, string json, string path = "") => Registered[name] = (json, path);

    /// <summary>Requests a scene load; it finishes at the start of the next frame. Unknown names log an error.</summary>
    public static void LoadScene(string sceneName, LoadSceneMode mode = LoadSceneMode.Single) => LoadSceneAsync(sceneName, mode);

    public static SceneLoadRequest LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        string name = StripExtension(sceneName);
        SceneData? data = Find(name);
        var request = new SceneLoadRequest(name, mode, data);
        if (data == null)
        {
            Debug.LogError($"Scene '{sceneName}' couldn't be loaded because it was not found.");
        }
        World.PendingLoads.Add(request);
        return request;
    }

    /// <summary>Unloads a loaded scene now, destroying its objects.</summary>
    public static bool UnloadScene(string sceneName)
    {
        Scene? scene = GetSceneByName(StripExtension(sceneName));
        if (scene == null)
        {
            return false;
        }
        World.UnloadNow(scene);
        return true;
    }

    /// <summary>Moves a root object to another loaded scene.</summary>
    public static void MoveGameObjectToScene(GameObject go, Scene scene)
    {
        if (go.transform.parent != null)
        {
            Debug.LogError("Only root objects can be moved to another scene.");
            return;
        }
        go.MoveToScene(scene);
    }

    internal static void RaiseSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        Action<Scene, LoadSceneMode>? handlers = sceneLoaded;
        if (handlers == null)
        {
            return;
        }
        foreach (Action<Scene, LoadSceneMode> h in handlers.GetInvocationList().Cast<Action<Scene, LoadSceneMode>>())
        {
            Lifecycle.Call(() => h(scene, mode));
        }
    }

    internal static void RaiseSceneUnloaded(Scene scene)
    {
        Action<Scene>? handlers = sceneUnloaded;
        if (handlers != null)
        {
            Lifecycle.Call(() => handlers(scene));
        }
    }

    /// <summary>Forgets handlers, registrations and resolvers (a new engine loop).</summary>
    internal static void Reset()
    {
        sceneLoaded = null;
        sceneUnloaded = null;
        Registered.Clear();
        sceneResolvers.Clear();
        sceneFolders.Clear();
    }

    /// <summary>The scene file of a name: the first of the scene folders that holds it, or null.</summary>
    private static string? SceneFile(string name)
    {
        IEnumerable<string> folders = sceneFolders.Count > 0
            ? sceneFolders
            : new[] { Path.Combine(Application.streamingAssetsPath, "Scenes") };
        foreach (string folder in folders)
        {
            string? file = SafePath.Resolve(folder, name + sceneFileExtension);
            if (file != null && File.Exists(file))
            {
                return file;
            }
        }
        return null;
    }

    /// <summary>A scene file read and parsed ahead of its load.</summary>
    private sealed class SceneReadAhead
    {
        public readonly string name;
        public readonly string file;

        /// <summary>The scene, or the error of a file that is no scene; null when the file could not be read.</summary>
        public readonly Shared.WorkAhead<(SceneData? data, TemplateFormatException? error)?> reading;

        public SceneReadAhead(string name, string file)
        {
            this.name = name;
            this.file = file;
            reading = new Shared.WorkAhead<(SceneData?, TemplateFormatException?)?>(Read);
        }

        private (SceneData?, TemplateFormatException?)? Read()
        {
            try
            {
                return (SceneData.Parse(File.ReadAllText(file), name, file), null);
            }
            catch (TemplateFormatException e)
            {
                return (null, e);
            }
            catch (Exception)
            {
                // Unreadable then (gone, no access, a fault): the load reads the file itself and reports what it meets.
                return null;
            }
        }

        /// <summary>The scene read (the error of a file that is no scene is raised here, as the parse raises it); false when the file could not be read.</summary>
        public bool TryTake(out SceneData? data)
        {
            (SceneData? read, TemplateFormatException? error)? taken = reading.Take();
            if (taken?.error != null)
            {
                throw taken.Value.error;
            }
            data = taken?.read;
            return taken != null;
        }
    }

    private static SceneReadAhead? _ahead;

    private static string StripExtension(string name) =>
        name.EndsWith(sceneFileExtension, StringComparison.OrdinalIgnoreCase) ? Path.GetFileNameWithoutExtension(name) : name;

    /// <summary>
    /// Readies the reading and parsing of the scene file of <paramref name="sceneName"/> ahead of its
    /// load (the start scene, while the application starts) and returns that reading, for the caller to
    /// run on a worker thread. The next load of that name takes what was read when the scene still comes
    /// from that file (no registered scene or resolver answers for it, and the scene folders name the
    /// same file), with the same error when the file is no scene, and reads the file itself otherwise or
    /// when the file could not be read ahead; a load that comes before the reading began does it. The
    /// next load of any name drops the read-ahead. Nothing to run when there is no such file.
    /// </summary>
    public static Action ReadAhead(string sceneName)
    {
        string name = StripExtension(sceneName);
        string? file = SceneFile(name);
        if (file == null)
        {
            return static () => { };
        }
        var ahead = new SceneReadAhead(name, file);
        Volatile.Write(ref _ahead, ahead);
        return ahead.reading.Run;
    }

    private static SceneData? Find(string name)
    {
        SceneReadAhead? ahead = Interlocked.Exchange(ref _ahead, null);
        try
        {
            if (Registered.TryGetValue(name, out var reg))
            {
                return SceneData.Parse(reg.json, name, reg.path);
            }
            foreach (Func<string, string?> resolver in sceneResolvers.ToArray())
            {
                string? json = resolver(name);
                if (json != null)
                {
                    return SceneData.Parse(json, name, name);
                }
            }
            string? file = SceneFile(name);
            if (file != null)
            {
                return ahead != null && ahead.name == name && ahead.file == file && ahead.TryTake(out SceneData? read)
                    ? read
                    : SceneData.Parse(File.ReadAllText(file), name, file);
            }
        }
        catch (TemplateFormatException e)
        {
            Debug.LogError($"Scene '{name}' couldn't be loaded: {e.Message}");
        }
        return null;
    }
}
