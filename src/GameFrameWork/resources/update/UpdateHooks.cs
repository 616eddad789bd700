using System.Collections;
using Engine;

namespace GameFrameWork;

/// <summary>
/// The steps of the downloads and the hot update that belong to other parts of the system: the
/// analytics reports, the restart and repair actions, the built-in alert and its texts, the asset
/// manager's presence check and the host of its asynchronous steps. Each owner sets its hook when it
/// starts; an unset hook takes the fallback named beside it.
/// </summary>
internal static class UpdateHooks
{
    /// <summary>Sends an analytics report map. Unset: the analytics client.</summary>
    internal static Action<Hashtable>? sendReport;

    /// <summary>Sends the download-speed report text (report type "23"). Unset: the analytics client.</summary>
    internal static Action<string>? sendDownSpeedReport;

    /// <summary>Restarts the application. Unset: nothing.</summary>
    internal static Action? restartGame;

    /// <summary>Writes the repair marker. Unset: the marker file is written here.</summary>
    internal static Action? btnFixGame;

    /// <summary>
    /// Opens the built-in alert (content text, button text, button callback). Unset: no window; the
    /// alert is only logged.
    /// </summary>
    internal static Action<string, string, Action<object?>>? callAlertWindow;

    /// <summary>A start-up text by key. Unset: the key itself.</summary>
    internal static Func<string, string>? getResourcesLanguage;

    /// <summary>
    /// Whether the resource is present locally in its current version. Unset: the asset manager's check.
    /// </summary>
    internal static Func<ResVO, bool>? checkResExists;

    /// <summary>
    /// The component that hosts the asynchronous steps. Unset: the asset manager's host (the start-up
    /// component), and while there is none a component of this subsystem on its own object kept
    /// across scene loads.
    /// </summary>
    internal static Func<Behaviour?>? routineHost;

    private static RoutineHost? _fallbackHost;

    internal static void SendReport(Hashtable report) => (sendReport ?? BigDataManager.instance.Send)(report);

    internal static void SendDownSpeedReport(string text) => (sendDownSpeedReport ?? BigDataManager.instance.SendDownSpeedReport)(text);

    internal static void RestartGame() => restartGame?.Invoke();

    internal static void BtnFixGame()
    {
        if (btnFixGame != null)
        {
            btnFixGame();
            return;
        }
        PersistentFileUtil.WriteFile(PathData.URL_FIXGAME_FILE, "fixgame");
    }

    /// <summary>
    /// Opens the built-in alert that shows the start-up text <paramref name="key"/> as
    /// <paramref name="content"/>. Every such alert is logged as an error with its key and text first,
    /// so that the log tells what the player was shown.
    /// </summary>
    internal static void CallAlertWindow(string key, string content, string button, Action<object?> onButton)
    {
        LogManager.instance.LogError("alert " + key + ": " + content);
        callAlertWindow?.Invoke(content, button, onButton);
    }

    internal static string GetResourcesLanguage(string key) => getResourcesLanguage?.Invoke(key) ?? key;

    /// <summary>Present locally in its current version.</summary>
    internal static bool CheckResExists(ResVO resVO)
    {
        return checkResExists != null ? checkResExists(resVO) : AssetManager.CheckResExists(resVO);
    }

    internal static void ResetForTests()
    {
        sendReport = null;
        sendDownSpeedReport = null;
        restartGame = null;
        btnFixGame = null;
        callAlertWindow = null;
        getResourcesLanguage = null;
        checkResExists = null;
        routineHost = null;
        _fallbackHost = null;
    }

    /// <summary>The component that runs the download and fetch routines.</summary>
    internal static Behaviour Host()
    {
        Behaviour? host = routineHost != null ? routineHost() : AssetManager.gameStartMono;
        if (host)
        {
            return host!;
        }
        if (!_fallbackHost)
        {
            var go = new GameObject("ResRoutineHost");
            EngineObject.DontDestroyOnLoad(go);
            _fallbackHost = go.AddComponent<RoutineHost>();
        }
        return _fallbackHost!;
    }

    /// <summary>The fallback host of the download routines.</summary>
    internal sealed class RoutineHost : Behaviour
    {
    }
}
