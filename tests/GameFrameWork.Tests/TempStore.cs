/*
 * Gives a test its own persistent folder and captured console, and undoes both on disposal. The
 * constructor saves the old settings, redirects the root, resets the singletons and may then open
 * the store, which therefore finds an empty folder.
 */
using Engine;
using GameFrameWork;

namespace GameFrameWork.Tests;

/// <summary>
/// A fresh persistent root in a temporary folder with the store, the logger and the event bus reset,
/// and the engine console captured instead of printed.
/// </summary>
internal sealed class TempStore : IDisposable
{
    private readonly string _oldRoot;
    private readonly bool _oldPrint;
    private readonly List<(LogLevel Level, string Text)> _console = new();

    public TempStore(bool initStore = true)
    {
        Root = Path.Combine(Path.GetTempPath(), "gfw-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        _oldRoot = Application.persistentDataPath;
        Application.persistentDataPath = Root;
        LocalData.data.ResetForTests();
        LogManager.ResetForTests();
        EventManager.instance.Init();
        _oldPrint = Debug.PrintToStandardError;
        Debug.PrintToStandardError = false;
        Debug.MessageLogged += OnMessage;
        // Passing false lets a test prepare files or settings before it opens the store itself.
        if (initStore)
        {
            LocalData.data.InitData();
        }
    }

    public string Root { get; }

    public string Folder => Path.Combine(Root, "local");

    public string FileOf(string key) => Path.Combine(Folder, key + ".bin");

    public List<(LogLevel Level, string Text)> Console
    {
        get
        {
            // Messages may be logged from other threads, so the list is copied under the lock and
            // callers can go through the copy freely.
            lock (_console)
            {
                return _console.ToList();
            }
        }
    }

    public List<string> Warnings => Console.Where(m => m.Level == LogLevel.Warning).Select(m => m.Text).ToList();

    public void ClearConsole()
    {
        lock (_console)
        {
            _console.Clear();
        }
    }

    /// <summary>Starts a new run: the store's backend and the logger are built again from the files.</summary>
    public void Restart()
    {
        // The folder and the captured console stay; just the in-memory state is dropped, so what
        // is read afterwards comes from disk.
        LocalData.data.ResetForTests();
        LogManager.ResetForTests();
        LocalData.data.InitData();
    }

    public void Dispose()
    {
        Debug.MessageLogged -= OnMessage;
        Debug.PrintToStandardError = _oldPrint;
        // Puts back the static write action, which a test may have replaced to simulate a failing
        // write.
        LocalFile.WriteFileBytes = (path, bytes) => AtomicFile.WriteAllBytes(path, bytes);
        LocalData.data.ResetForTests();
        LogManager.ResetForTests();
        EventManager.instance.Init();
        Application.persistentDataPath = _oldRoot;
        try
        {
            // A file still in use must not fail the test; the folder's unique name keeps leftovers
            // from disturbing later runs.
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void OnMessage(LogLevel level, string text)
    {
        lock (_console)
        {
            _console.Add((level, text));
        }
    }
}
