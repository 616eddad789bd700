using System.Globalization;
using System.Reflection;

namespace Engine;

/// <summary>Facts about the running application, its folders, and its life (quit, pause, focus).</summary>
public static class Application
{
    // Declared first: static fields start in the order they are written, and the language detection
    // of systemLanguage below reads this table.
    private static readonly Dictionary<string, SystemLanguage> LanguageByCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = SystemLanguage.Afrikaans, ["ar"] = SystemLanguage.Arabic, ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian, ["bg"] = SystemLanguage.Bulgarian, ["ca"] = SystemLanguage.Catalan,
        ["cs"] = SystemLanguage.Czech, ["da"] = SystemLanguage.Danish, ["nl"] = SystemLanguage.Dutch,
        ["en"] = SystemLanguage.English, ["et"] = SystemLanguage.Estonian, ["fo"] = SystemLanguage.Faroese,
        ["fi"] = SystemLanguage.Finnish, ["fr"] = SystemLanguage.French, ["de"] = SystemLanguage.German,
        ["el"] = SystemLanguage.Greek, ["he"] = SystemLanguage.Hebrew, ["hu"] = SystemLanguage.Hungarian,
        ["is"] = SystemLanguage.Icelandic, ["id"] = SystemLanguage.Indonesian, ["it"] = SystemLanguage.Italian,
        ["ja"] = SystemLanguage.Japanese, ["ko"] = SystemLanguage.Korean, ["lv"] = SystemLanguage.Latvian,
        ["lt"] = SystemLanguage.Lithuanian, ["nb"] = SystemLanguage.Norwegian, ["nn"] = SystemLanguage.Norwegian,
        ["no"] = SystemLanguage.Norwegian, ["pl"] = SystemLanguage.Polish, ["pt"] = SystemLanguage.Portuguese,
        ["ro"] = SystemLanguage.Romanian, ["ru"] = SystemLanguage.Russian, ["sr"] = SystemLanguage.SerboCroatian,
        ["hr"] = SystemLanguage.SerboCroatian, ["sk"] = SystemLanguage.Slovak, ["sl"] = SystemLanguage.Slovenian,
        ["es"] = SystemLanguage.Spanish, ["sv"] = SystemLanguage.Swedish, ["th"] = SystemLanguage.Thai,
        ["tr"] = SystemLanguage.Turkish, ["uk"] = SystemLanguage.Ukrainian, ["vi"] = SystemLanguage.Vietnamese,
        ["hi"] = SystemLanguage.Hindi,
    };

    /// <summary>The per-user folder the application may write to (persistent storage).</summary>
    public static string persistentDataPath { get; set; } =
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "GameClient");

    /// <summary>The read-only app package: content built beside the executable.</summary>
    public static string streamingAssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "AppPackage");

    /// <summary>The folder of the application's own files (beside the executable).</summary>
    public static string dataPath { get; set; } = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar, '/');

    /// <summary>A folder for files that may be deleted at any time.</summary>
    public static string temporaryCachePath { get; set; } = Path.Combine(Path.GetTempPath(), "GameClient");

    /// <summary>The platform the application runs on.</summary>
    public static RuntimePlatform platform { get; set; } = DetectPlatform();

    public static bool isMobilePlatform => platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    public static bool isEditor => false;

    /// <summary>The application's version text.</summary>
    public static string version { get; set; } = DetectVersion();

    /// <summary>The application's identifier (package name), reverse-domain style.</summary>
    public static string identifier { get; set; } = "com.game.client";

    public static string productName { get; set; } = "GameClient";

    public static string companyName { get; set; } = "GameClient";

    /// <summary>The language of the system's user interface.</summary>
    public static SystemLanguage systemLanguage { get; set; } = DetectLanguage(CultureInfo.CurrentUICulture);

    public static NetworkReachability internetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>True while an engine loop runs.</summary>
    public static bool isPlaying => EngineLoop.current != null && !EngineLoop.current.isStopped;

    /// <summary>True while the window has the input focus.</summary>
    public static bool isFocused { get; internal set; } = true;

    /// <summary>True while the application is in the background (the window minimised).</summary>
    public static bool isPaused { get; internal set; }

    public static bool runInBackground { get; set; } = true;

    /// <summary>Mirrors <see cref="Time.targetFrameRate"/>.</summary>
    public static int targetFrameRate
    {
        get => Time.targetFrameRate;
        set => Time.targetFrameRate = value;
    }

    /// <summary>Raised on the main thread after the components' quit steps, before the engine stops.</summary>
    public static event Action? quitting;

    /// <summary>Asks the running loop to stop after the current frame (quit steps run then).</summary>
    public static void Quit() => EngineLoop.current?.RequestQuit();

    internal static void RaiseQuitting()
    {
        Action? handlers = quitting;
        if (handlers != null)
        {
            Lifecycle.Call(handlers);
        }
    }

    internal static void ResetEvents()
    {
        quitting = null;
        isFocused = true;
        isPaused = false;
    }

    /// <summary>The language for a culture: Chinese scripts map to the simplified or traditional value.</summary>
    public static SystemLanguage DetectLanguage(CultureInfo culture)
    {
        string n = culture.Name;
        if (n.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
        {
            return n.Contains("Hant", StringComparison.OrdinalIgnoreCase) || n.EndsWith("TW", StringComparison.OrdinalIgnoreCase)
                || n.EndsWith("HK", StringComparison.OrdinalIgnoreCase) || n.EndsWith("MO", StringComparison.OrdinalIgnoreCase)
                ? SystemLanguage.ChineseTraditional
                : SystemLanguage.ChineseSimplified;
        }
        string code = culture.TwoLetterISOLanguageName;
        if (code == "iv" || code.Length == 0)
        {
            return SystemLanguage.English;
        }
        return LanguageByCode.TryGetValue(code, out SystemLanguage lang) ? lang : SystemLanguage.Unknown;
    }

    private static RuntimePlatform DetectPlatform() =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    private static string DetectVersion()
    {
        Version? v = Assembly.GetEntryAssembly()?.GetName().Version;
        return v == null ? "1.0.0" : $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}";
    }
}
