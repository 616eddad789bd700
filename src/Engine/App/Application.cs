namespace Engine;

/// <summary>Facts about the running application and its folders.</summary>
public static class Application
{
    /// <summary>The per-user folder the application may write to (persistent storage).</summary>
    public static string persistentDataPath { get; set; } =
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "GameClient");

    /// <summary>The read-only app package: content built beside the executable.</summary>
    public static string streamingAssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "AppPackage");
}
