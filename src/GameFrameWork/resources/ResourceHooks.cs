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
    /// the app package carries no packed content. Unset: no packed content.
    /// </summary>
    internal static Func<IDictionary?>? packageIndex;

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
        packageIndex = null;
        fixGame = null;
        restartProcess = null;
        queueVersionSave = null;
        isInAppPackage = null;
    }
}
