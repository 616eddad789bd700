using System.Collections;
using System.Text;
using System.Text.Json;
using ContentBuilder;
using Engine;
using GameFrameWork.Tests.Resources;
using GameFrameWork.Tests.Util;

namespace GameFrameWork.Tests.Install;

/// <summary>
/// A first start on a manual clock: content built by the content builder into an app package with
/// packed archives, an empty persistent root, the bridge objects, the desktop copies run inside the
/// copy call (answered in the next frame) and the decode jobs inside their start. Reports, alerts,
/// start-up progress and tips are recorded; start-up texts come back as "&lt;key&gt;".
/// </summary>
internal sealed class InstallWorld : IDisposable
{
    private readonly EngineScope _scope;
    private readonly string _oldPackage;
    private readonly string _root;
    private readonly FreeSpacePlugin _plugin = new();

    public InstallWorld(SampleContent? content = null, int archives = 2)
    {
        _scope = new EngineScope();
        _oldPackage = Application.streamingAssetsPath;
        _root = Path.Combine(Path.GetTempPath(), "gfw-install-" + Guid.NewGuid().ToString("N"));
        ContentFolder = Path.Combine(_root, "content");
        AppPackage = Path.Combine(_root, "app");
        Data = Application.persistentDataPath;
        foreach ((string path, byte[] data) in (content ?? SampleContent.Standard()).files)
        {
            string file = Path.Combine(ContentFolder, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, data);
        }
        Build = ContentBuild.Run(new BuildOptions { contentFolder = ContentFolder, appPackageFolder = AppPackage, packArchives = archives });

        Application.streamingAssetsPath = AppPackage;
        AppFolders.ResetForTests();
        ResourceHooks.ResetForTests();
        UpdateHooks.ResetForTests();
        PredefineUtil.ResetForTests();
        StreamingFileUtil.InitStreamPath();
        PersistentFileUtil.SetRoots();
        PersistentFileUtil.InitDirectory();
        PathData.SetFolderPaths();
        GameVersion.instance.ResetForTests();
        ResUpdate.instance.Init();
        StreamingAssetsCopyUtil.ResetForTests();
        Kelmo_Timer.CancelAll();
        DesktopAppPackageCopy.synchronous = true;
        DecompressPackage.runJobsInline = true;
        DecompressPackage.RetrySleepMs = 0;
        UpdateHooks.sendReport = r => Reports.Add(r);
        UpdateHooks.callAlertWindow = (content, button, action) => Alerts.Add((content, button, action));
        UpdateHooks.getResourcesLanguage = key => key == "loading4" ? "<loading4 [&0&]>" : "<" + key + ">";
        ResourceHooks.quitGame = () => Quits++;
        JavaClassRegistry.RegisterDesktopClasses();
        JavaClassRegistry.Register(AndroidFrameWorkManager.PluginClass, _plugin);
        AndroidFrameWorkManager.customframe = AndroidJavaClass.TryFind(AndroidFrameWorkManager.PluginClass);
        Bridge = AndroidBright.CreateBridgeObject()!;
        EventManager.instance.AddHandler(GameEventType.UPDATE_GAME_START_PROGRESS, (_, _, args) => Progress.Add(args!), null, null);
        EventManager.instance.AddHandler(GameEventType.UPDATE_GAME_START_PROGRESS_TIPS, (_, _, args) => Tips.Add((string)args![0]!), null, null);
    }

    public string ContentFolder { get; }

    public string AppPackage { get; }

    public string Data { get; }

    public BuildResult Build { get; }

    public AndroidBright Bridge { get; }

    /// <summary>The free bytes the plug-in answers.</summary>
    public long Free
    {
        get => _plugin.free;
        set => _plugin.free = value;
    }

    public List<Hashtable> Reports { get; } = new();

    public List<(string Content, string Button, Action<object?> Click)> Alerts { get; } = new();

    public List<object?[]> Progress { get; } = new();

    public List<string> Tips { get; } = new();

    public int Completed { get; private set; }

    public int Quits { get; private set; }

    public IEnumerable<string> Lines => _scope.Lines;

    public IEnumerable<string> Errors => _scope.Errors;

    /// <summary>The error texts reported so far, one report's texts joined by "\n".</summary>
    public List<string> ErrorReports => Reports.Where(r => r.ContainsKey("error")).Select(r => (string)r["error"]!).ToList();

    /// <summary>The packaged bundle rows that the archives carry (all but the manifest).</summary>
    public List<GameVersionABVO> PackedRows
    {
        get
        {
            Serialization list = JsonUtility.FromJson<Serialization>(Build.resourceList)!;
            return list.abList!.Where(r => r.pathName != PathData.MAIN_FEAST_NAME).ToList();
        }
    }

    /// <summary>Copies are answered by the test (<see cref="ScriptedJavaContext.Answer"/>) instead of the desktop copier.</summary>
    public ScriptedJavaContext UseScriptedCopies()
    {
        var java = new ScriptedJavaContext();
        JavaClassRegistry.Register(AndroidBright.JavaContextClass, java);
        Bridge.androidCall = AndroidJavaClass.TryFind(AndroidBright.JavaContextClass);
        return java;
    }

    /// <summary>The version configuration as at start-up, then a new installer asked to install.</summary>
    public DecompressPackage StartInstall()
    {
        GameVersion.instance.InitGameVersionConfig(false);
        var go = new GameObject(DecompressPackage.OBJECT_NAME);
        DecompressPackage install = go.AddComponent<DecompressPackage>();
        install.DoDecompress(() => Completed++);
        return install;
    }

    /// <summary>Runs frames of 0.1 s.</summary>
    public void Frames(int count = 1) => _scope.Frames(count, 0.1);

    public void RunUntil(Func<bool> condition, string what, int limit = 300)
    {
        for (int i = 0; !condition(); i++)
        {
            Assert.True(i < limit, what + " did not happen");
            Frames();
        }
    }

    /// <summary>Runs frames until the installer called back or raised an alert.</summary>
    public void RunToEnd(int limit = 300) => RunUntil(() => Completed > 0 || Alerts.Count > 0, "the end of the install", limit);

    public string PersistentPath(string relative) => Path.Combine(Data, relative);

    /// <summary>A persistent text file without its byte-order mark.</summary>
    public string InstalledText(string relative)
    {
        byte[] bytes = File.ReadAllBytes(PersistentPath(relative));
        int start = bytes.Length > 3 && bytes[0] == 0xEF ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
    }

    /// <summary>The package index as the builder wrote it.</summary>
    public JsonDocument Index() => JsonDocument.Parse(File.ReadAllBytes(Path.Combine(AppPackage, "Resources", "PackageFileInfo.txt")));

    /// <summary>Rewrites the package index of the app package.</summary>
    public void EditIndex(Func<string, string> change)
    {
        string file = Path.Combine(AppPackage, "Resources", "PackageFileInfo.txt");
        File.WriteAllText(file, change(File.ReadAllText(file)));
        DecompressPackageFileManager.instance.ResetForTests();
    }

    /// <summary>Packed rows whose files are missing from persistent storage or differ from the build.</summary>
    public List<string> MissingOrWrong()
    {
        var bad = new List<string>();
        foreach (GameVersionABVO row in PackedRows)
        {
            string file = PersistentPath(Path.Combine("ABAsset", row.guidName));
            if (!File.Exists(file))
            {
                bad.Add(row.pathName + ": missing");
            }
            else if (Md5Hex.OfFile(file) != row.md5)
            {
                bad.Add(row.pathName + ": other content");
            }
        }
        return bad;
    }

    /// <summary>Files left half-written by the install: partial copies and pieces.</summary>
    public List<string> Leftovers() =>
        Directory.EnumerateFiles(Data, "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".part", StringComparison.Ordinal) || f.EndsWith(".copying", StringComparison.Ordinal) || f.EndsWith(".tmp", StringComparison.Ordinal))
            .ToList();

    public void Dispose()
    {
        DesktopAppPackageCopy.synchronous = false;
        DesktopAppPackageCopy.StopAll();
        DecompressPackage.runJobsInline = false;
        DecompressPackage.RetrySleepMs = 200;
        DecompressPackage.CopyTimeOut = 60f;
        DecompressPackage.instance = null;
        Kelmo_Timer.CancelAll();
        JavaClassRegistry.RegisterDesktopClasses();
        AndroidFrameWorkManager.customframe = null;
        AndroidBright.instance = null;
        StreamingAssetsCopyUtil.ResetForTests();
        UpdateHooks.ResetForTests();
        ResourceHooks.ResetForTests();
        GameVersion.instance.ResetForTests();
        ResUpdate.instance.Init();
        PredefineUtil.ResetForTests();
        _scope.Dispose();
        Application.streamingAssetsPath = _oldPackage;
        AppFolders.ResetForTests();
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

    /// <summary>The system's plug-in class with a free-space answer the test chooses (plenty by default).</summary>
    private sealed class FreeSpacePlugin : IJavaClass
    {
        public long free = 4L << 30;

        public object? CallStatic(string method, object?[] args) => method switch
        {
            "init" => null,
            "getSDAvailableSize" => free,
            _ => throw new AndroidJavaException("no " + method),
        };
    }
}

/// <summary>
/// The publisher's context class with copies the test answers itself: copy requests are recorded,
/// the progress is what the test sets, and <see cref="Answer"/> sends the Java side's message.
/// </summary>
internal sealed class ScriptedJavaContext : IJavaClass
{
    public List<(string Source, string Target)> Copies { get; } = new();

    public float progress = 0.5f;

    public object? CallStatic(string method, object?[] args)
    {
        switch (method)
        {
            case "WriteFileByFileStream":
                Copies.Add(((string)args[0]!, (string)args[1]!));
                return null;
            case "GetWriteFileProgess":
                return progress;
            case "GetVersionCode":
                return 7;
            case "GetAllFileFromAssets":
                return "";
            default:
                throw new AndroidJavaException("no " + method);
        }
    }

    /// <summary>Copies the app-package file (unless told not to) and sends the finished-copy message.</summary>
    public static void Answer(AndroidBright bridge, string source, string target, bool copy = true, string errorMessage = "", string errorStack = "")
    {
        if (copy)
        {
            File.Copy(Path.Combine(Application.streamingAssetsPath, source), target, overwrite: true);
        }
        string result = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["fileName"] = source,
            ["targetFileName"] = target,
            ["errorMessage"] = errorMessage,
            ["errorStack"] = errorStack,
        });
        bridge.CustomEvent(AndroidBright.WriteFileMessage + "_" + result);
    }
}
