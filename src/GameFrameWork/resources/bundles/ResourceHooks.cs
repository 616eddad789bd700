using System.Collections;

namespace GameFrameWork;

/// <summary>
/// The steps of the resource foundation that belong to parts of the system built on top of it (the
/// first-run install, the writer thread, the repair action, the app-package file list). Each owner
/// sets its hook when it starts; an unset hook takes the documented fallback.
/// </summary>
internal static class ResourceHooks
{
    /// <summary>
    /// The package index (resource path -> packed file entry) after it was loaded; null or empty when
    /// the app package carries no packed content. Unset: no packed content. By default the index of
    /// the app package (<see cref="DecompressPackageFileManager"/>), loaded on first use.
    /// </summary>
    internal static Func<IDictionary?>? packageIndex = LoadedPackageIndex;

    /// <summary>Quits the application (the first-run install's alert button). Unset: the engine quits.</summary>
    internal static Action? quitGame;

    /// <summary>Closes the built-in alert window. Unset: nothing (no alert window exists).</summary>
    internal static Action? destoryAlertWindow;

    /// <summary>The repair action (delete the installed content, restart when asked). Unset: nothing.</summary>
    internal static Action<bool>? fixGame;

    /// <summary>Restarts the application process. Unset: nothing.</summary>
    internal static Action? restartProcess;

    /// <summary>
    /// Queues a resource-list text for the writer thread. Unset: the text is written at once, so no
    /// save is lost while no writer exists.
    /// </summary>
    internal static Action<string>? queueVersionSave;

    /// <summary>
    /// Whether a full app-package path names a packaged file (the platform's file list). Unset: the
    /// file exists in the app-package folder (desktop platforms), false elsewhere.
    /// </summary>
    internal static Func<string, bool>? isInAppPackage;

    internal static void ResetForTests()
    {
        packageIndex = LoadedPackageIndex;
        DecompressPackageFileManager.instance.ResetForTests();
        quitGame = null;
        destoryAlertWindow = null;
        fixGame = null;
        restartProcess = null;
        queueVersionSave = null;
        isInAppPackage = null;
    }

    /// <summary>Quits through the hook, else through the engine.</summary>
    internal static void QuitGame()
    {
        if (quitGame != null)
        {
            quitGame();
            return;
        }
        Engine.Application.Quit();
    }

    private static IDictionary? LoadedPackageIndex()
    {
        DecompressPackageFileManager.instance.InitFileInfo();
        return DecompressPackageFileManager.instance.data;
    }
}
