using System.Text;
using Engine;
using GameFrameWork;

namespace GameFrameWork.Tests.Resources;

/// <summary>
/// A fresh persistent root and app package in temporary folders, with the roots, the version model,
/// the installed list, the no-compress list, the build switches and the hooks reset; the engine
/// console is captured.
/// </summary>
internal sealed class ResourceWorld : IDisposable
{
    private static readonly byte[] Mark = { 0xEF, 0xBB, 0xBF };

    private readonly TempStore _store = new();
    private readonly string _oldPackage;

    public ResourceWorld()
    {
        _oldPackage = Application.streamingAssetsPath;
        Package = Path.Combine(_store.Root, "app-package");
        Persistent = Path.Combine(_store.Root, "persistent");
        Directory.CreateDirectory(Package);
        Directory.CreateDirectory(Persistent);
        Application.persistentDataPath = Persistent;
        Application.streamingAssetsPath = Package;
        AppFolders.ResetForTests();
        AppFolders.platform = AppFolders.Platform.LinuxPlayer;
        ResourceHooks.ResetForTests();
        PredefineUtil.ResetForTests();
        PersistentFileUtil.SetRoots();
        StreamingFileUtil.InitStreamPath();
        PathData.SetFolderPaths();
        GameVersion.instance.ResetForTests();
        ResUpdate.instance.Init();
        UnCompressFile.instance.SetText(null);
        _store.ClearConsole();
    }

    /// <summary>The persistent root.</summary>
    public string Persistent { get; }

    /// <summary>The app package.</summary>
    public string Package { get; }

    public List<(LogLevel Level, string Text)> Console => _store.Console;

    public List<string> Warnings => _store.Warnings;

    public List<string> Errors => Console.Where(m => m.Level == LogLevel.Error).Select(m => m.Text).ToList();

    public void ClearConsole() => _store.ClearConsole();

    /// <summary>A built-in resource (folder "Resources" of the app package), e.g. "Version.txt".</summary>
    public void Builtin(string file, string text) => WriteText(Path.Combine(Package, "Resources", file), text, false);

    /// <summary>A file of the app package.</summary>
    public string Packaged(string relative, byte[] bytes)
    {
        string path = Path.Combine(Package, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>A file in persistent storage, as the system writes text files (with the mark).</summary>
    public string Installed(string relative, string text, bool mark = true) =>
        WriteText(Path.Combine(Persistent, relative), text, mark);

    public string PersistentPath(string relative) => Path.Combine(Persistent, relative);

    public bool InstalledExists(string relative) => File.Exists(PersistentPath(relative)) || Directory.Exists(PersistentPath(relative));

    /// <summary>The text of a persistent file without its mark.</summary>
    public string InstalledText(string relative)
    {
        byte[] bytes = File.ReadAllBytes(PersistentPath(relative));
        int start = bytes.AsSpan().StartsWith(Mark) ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
    }

    public void Dispose()
    {
        ResourceHooks.ResetForTests();
        PredefineUtil.ResetForTests();
        GameVersion.instance.ResetForTests();
        ResUpdate.instance.Init();
        UnCompressFile.instance.SetText(null);
        Application.streamingAssetsPath = _oldPackage;
        AppFolders.ResetForTests();
        _store.Dispose();
        PersistentFileUtil.SetRoots();
        StreamingFileUtil.InitStreamPath();
        PathData.SetFolderPaths();
    }

    private static string WriteText(string path, string text, bool mark)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        byte[] body = Encoding.UTF8.GetBytes(text);
        File.WriteAllBytes(path, mark ? Mark.Concat(body).ToArray() : body);
        return path;
    }
}
