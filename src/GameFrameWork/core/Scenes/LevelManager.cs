using Engine;
using GameFrameWork;

/// <summary>
/// Switches the engine scenes: tells the scene objects of the old and the new scene when they are
/// about to go and come, loads the new scene's shared assets and content bundle, asks the engine to
/// load the scene in single mode and, once the engine reports it loaded, disposes the old scene,
/// cleans up windows and assets and initialises the new one.
/// </summary>
public class LevelManager
{
    public const string START_SCENE_FOLDER = "Assets/ResourcesLib/Resources/";
    public const string SCENE_FOLDER = "Assets/ResourcesData/Scenes/";

    public static LevelManager instance { get; private set; } = new();

    private readonly Dictionary<string, IScene> _sceneMap = new(StringComparer.Ordinal);
    private string? _lastSceneName;
    private bool _isSceneChange;
    private string[]? _curCommonAssetPaths;
    private string _gameStartScene = "";
    private long _startTime;

    // The names as they stood before the running switch: a switch whose content cannot be had puts
    // them back, so the scene on screen stays the current one.
    private string? _shownSceneName;
    private string? _shownLastSceneName;

    // Counts the switches and the tear-downs: an asset answer of an older switch (one from before a
    // restart) is ignored instead of loading its scene over the new start-up.
    private int _generation;

    public LevelManager()
    {
        SceneManager.sceneLoaded += OnSceneLoaded;
    }

    public string? curSceneName { get; private set; }

    public IScene? curScene => GetSceneByName(curSceneName);

    /// <summary>Whether a switch waits for its scene's bundle (a further <see cref="LoadLevel"/> is ignored until it ends).</summary>
    public bool isSceneChange => _isSceneChange;

    /// <summary>
    /// How far the running scene switch has come, from 0 to 1: while it waits for the new scene's
    /// bundle, the share of that bundle and its dependencies that is open (<see cref="AssetManager.LoadProgress"/>);
    /// 1 when no switch waits for a bundle.
    /// </summary>
    public float loadProgress => _isSceneChange && curSceneName != null ? AssetManager.LoadProgress(ScenePath(curSceneName)) : 1f;

    internal string[]? curCommonAssetPaths => _curCommonAssetPaths;

    internal string gameStartScene => _gameStartScene;

    internal int generation => _generation;

    /// <summary>Remembers the start scene (the active scene with the scene-file extension).</summary>
    public void Init() => _gameStartScene = SceneManager.GetActiveScene().name + SceneManager.sceneFileExtension;

    public void AddSVO(string? name, IScene? scene)
    {
        if (string.IsNullOrEmpty(name))
        {
            LogManager.instance.LogWarning("场景名称不能为空");
            return;
        }
        if (_sceneMap.ContainsKey(name))
        {
            LogManager.instance.LogWarning("已经包含场景：" + name);
            return;
        }
        if (scene != null)
        {
            _sceneMap[name] = scene;
        }
    }

    public IScene? GetSceneByName(string? name) =>
        string.IsNullOrEmpty(name) ? null : _sceneMap.GetValueOrDefault(name);

    /// <summary>Switches scenes; ignored while a bundle-backed switch is running.</summary>
    public void LoadLevel(string sceneName, string[]? commonAssetPaths, bool isClearSceneAsset)
    {
        if (_isSceneChange)
        {
            return;
        }
        _shownSceneName = curSceneName;
        _shownLastSceneName = _lastSceneName;
        _lastSceneName = curSceneName;
        curSceneName = sceneName;
        GetSceneByName(_lastSceneName)?.BeforeDispose(curSceneName == _lastSceneName);
        GetSceneByName(curSceneName)?.BeforeInit(_lastSceneName == curSceneName);
        _generation++;
        if (curSceneName == _gameStartScene)
        {
            _startTime = DateTime.Now.Ticks;
            SceneManager.LoadScene(GetSceneName(curSceneName), LoadSceneMode.Single);
            return;
        }
        _isSceneChange = true;
        if (PredefineUtil.IS_RESOURCES)
        {
            commonAssetPaths = null;
        }
        if (commonAssetPaths is { Length: > 0 })
        {
            _curCommonAssetPaths = commonAssetPaths;
            AssetManager.LoadAssets(commonAssetPaths, SceneCommonAssetComplete, null, _generation);
            return;
        }
        _curCommonAssetPaths = null;
        AssetManager.LoadAsset(ScenePath(sceneName), SceneLoadComplete, _generation);
    }

    /// <summary>The asset path of a scene's content.</summary>
    public string ScenePath(string name) => (name == _gameStartScene ? START_SCENE_FOLDER : SCENE_FOLDER) + name;

    internal void SceneCommonAssetComplete(object? parm)
    {
        if (IsStale(parm))
        {
            return;
        }
        AssetManager.LoadAsset(ScenePath(curSceneName!), SceneLoadComplete, parm);
    }

    internal void SceneLoadComplete(object? asset, object? parm)
    {
        if (IsStale(parm))
        {
            return;
        }
        _isSceneChange = false;
        if (!SceneContentArrived(asset, curSceneName!))
        {
            FailSwitch("its bundle could not be loaded");
            return;
        }
        _startTime = DateTime.Now.Ticks;
        SceneManager.LoadScene(GetSceneName(curSceneName!), LoadSceneMode.Single);
    }

    // A scene bundle answers no object (its scene opens by name), whether it loaded or not: the asset
    // manager reports a failed bundle by a null answer for a path its list lacks and by an open record
    // without an engine bundle for a file it cannot open. Either way no open bundle holds the scene.
    // The other load modes have no scene bundles; their scenes come from the engine's own folders.
    private static bool SceneContentArrived(object? asset, string sceneName)
    {
        if (asset != null || AssetLoadModes.Current != AssetLoadMode.Bundle)
        {
            return true;
        }
        string name = GetSceneName(sceneName);
        foreach (AssetBundle bundle in AssetBundle.GetAllLoadedAssetBundles())
        {
            foreach (string path in bundle.GetAllScenePaths())
            {
                if (string.Equals(GetSceneName(path), name, StringComparison.OrdinalIgnoreCase))
                {
                    return true;
                }
            }
        }
        return false;
    }

    // The switch is given up: the scene on screen stays current (the next switch disposes it) and the
    // scripts may switch again.
    private void FailSwitch(string why)
    {
        LogManager.instance.LogError("LevelManager: scene " + curSceneName + " is not switched to, " + why + "; the scene stays " + _shownSceneName);
        curSceneName = _shownSceneName;
        _lastSceneName = _shownLastSceneName;
        _isSceneChange = false;
        _curCommonAssetPaths = null;
    }

    private bool IsStale(object? parm)
    {
        if (parm is int generation && generation == _generation)
        {
            return false;
        }
        Engine.Debug.Log("LevelManager: an answer of an earlier scene switch is ignored");
        return true;
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode) => LevelLoadComplete();

    /// <summary>The engine has loaded a scene: dispose the old one, clean up, initialise the new one, report timings.</summary>
    internal void LevelLoadComplete()
    {
        GetSceneByName(_lastSceneName)?.Dispose(curSceneName == _lastSceneName);
        EventManager.instance.SendEvent(GameEventType.SCENE_CHANGE_DISPOSE, null, Array.Empty<object?>());
        long t0 = DateTime.Now.Ticks;
        WinsManager.instance.CheckDispose(false);
        long t1 = DateTime.Now.Ticks;
        CommonAssetManager.CheckAssetDestroy();
        BuiltinResources.UnloadUnusedAssets();
        WebUIAtlasManager.instance.CheckUnLoad();
        long t2 = DateTime.Now.Ticks;
        GetSceneByName(curSceneName)?.Init(_lastSceneName == curSceneName);
        long t3 = DateTime.Now.Ticks;
        EventManager.instance.SendEvent(GameEventType.UPLOAD_INFO, null, new object?[]
        {
            BigDataType.SCENE_CHANGE_TIME, (t2 - t0) / 10000, (t1 - t0) / 10000, (t3 - _startTime) / 10000,
        });
    }

    /// <summary>Disposes the current scene and forgets every scene (the restart's tear-down).</summary>
    public void Destroy()
    {
        IScene? current = curScene;
        current?.BeforeDispose(true);
        current?.Dispose(true);
        curSceneName = null;
        _sceneMap.Clear();
        // A switch left unfinished must not swallow the restart's load of the start scene.
        _isSceneChange = false;
        _curCommonAssetPaths = null;
        _generation++;
    }

    /// <summary>Switches to the start scene.</summary>
    public void ResetLoginScene() => LoadLevel(_gameStartScene, null, true);

    /// <summary>The file name of a path without its extension.</summary>
    public static string GetSceneName(string path) => Path.GetFileNameWithoutExtension(path.Replace('\\', '/'));

    internal static void ResetForTests()
    {
        SceneManager.sceneLoaded -= instance.OnSceneLoaded;
        instance = new LevelManager();
    }
}
