using ContentBuilder;
using Engine;
using GameFrameWork.Tests.Util;

namespace GameFrameWork.Tests.Resources;

/// <summary>
/// Content built by the content builder into a temporary app package and server folder, a fresh
/// engine on a manual clock with a temporary persistent root, and the resource subsystem reset. The
/// client is started as at start-up (version configuration, then the manifest), and a driver
/// component runs <see cref="AssetManager.Update"/> once per frame as the start-up component does.
/// Asynchronous bundle opens finish in the frame after they start.
/// </summary>
internal sealed class ContentFixture : IDisposable
{
    private readonly EngineScope _scope;
    private readonly string _oldPackage;
    private readonly string _root;

    public ContentFixture(SampleContent? content = null, bool resourcesMode = false, bool start = true)
    {
        _scope = new EngineScope();
        _oldPackage = Application.streamingAssetsPath;
        _root = Path.Combine(Path.GetTempPath(), "gfw-content-" + Guid.NewGuid().ToString("N"));
        ContentFolder = Path.Combine(_root, "content");
        AppPackage = Path.Combine(_root, "app");
        ServerFolder = Path.Combine(_root, "server");
        foreach ((string path, byte[] data) in (content ?? SampleContent.Standard()).files)
        {
            string file = Path.Combine(ContentFolder, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, data);
        }
        Build = ContentBuild.Run(new BuildOptions
        {
            contentFolder = ContentFolder,
            appPackageFolder = AppPackage,
            serverFolder = ServerFolder,
            resourcesMode = resourcesMode,
        });

        Application.streamingAssetsPath = AppPackage;
        AppFolders.ResetForTests();
        ResourceHooks.ResetForTests();
        StreamingFileUtil.InitStreamPath();
        PersistentFileUtil.SetRoots();
        PersistentFileUtil.InitDirectory();
        GameVersion.instance.ResetForTests();
        AssetManager.ResetForTests();
        CommonAssetManager.ResetForTests();
        AssetBundle.openAsyncOnWorker = false;
        new GameObject("AssetDriver").AddComponent<AssetDriver>();
        if (start)
        {
            Start();
        }
    }

    public string ContentFolder { get; }

    public string AppPackage { get; }

    public string ServerFolder { get; }

    public BuildResult Build { get; }

    public EngineScope Scope => _scope;

    public IEnumerable<string> Lines => _scope.Lines;

    /// <summary>The version configuration and the manifest, as the start-up runs them.</summary>
    public void Start()
    {
        GameVersion.instance.InitGameVersionConfig(false);
        AssetManager.LoadAllManifest(null);
    }

    /// <summary>Runs frames of 33 ms.</summary>
    public void Frames(int count = 1) => _scope.Frames(count, 0.033);

    /// <summary>Runs frames until the condition holds; downloads and the writer run on other threads meanwhile.</summary>
    public bool RunUntil(Func<bool> done) => FramesUntil.Run(done, () => Frames());

    /// <summary>The resource-list entry of a bundled file's bundle.</summary>
    public static ResVO BundleOf(string path)
    {
        string full = SampleContent.Full(path);
        string bundlePath = TypeAB.isOneFile(full) ? full : TypeAB.GetFileABPath(full);
        return GameVersion.instance.GetResVOByResourcePath(MaskedScriptFile.StoredPath(bundlePath))
            ?? throw new InvalidOperationException("no bundle for " + path);
    }

    /// <summary>The registry record of a bundled file's bundle, or null.</summary>
    public static ABAsset? RecordOf(string path) => AssetManager.GetAB(BundleOf(path).realPath);

    public void Dispose()
    {
        AssetManager.ResetForTests();
        CommonAssetManager.ResetForTests();
        GameVersion.instance.ResetForTests();
        ResourceHooks.ResetForTests();
        PredefineUtil.ResetForTests();
        AssetBundle.openAsyncOnWorker = true;
        _scope.Dispose();
        Application.streamingAssetsPath = _oldPackage;
        StreamingFileUtil.InitStreamPath();
        PersistentFileUtil.SetRoots();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Runs the asset manager's per-frame step, as the start-up component does.</summary>
    private sealed class AssetDriver : Behaviour
    {
        public override void Update() => AssetManager.Update();
    }
}

/// <summary>Records the answers of asset callbacks with the frame they came in.</summary>
internal sealed class Answers
{
    public List<(object? asset, object? parm, int frame)> list { get; } = new();

    public Action<object?, object?> Callback => (asset, parm) => list.Add((asset, parm, Time.frameCount));

    public int Count => list.Count;

    public object? Single() => Assert.Single(list).asset;
}
