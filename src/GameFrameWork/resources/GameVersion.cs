namespace GameFrameWork;

/// <summary>The version model of the packaged, installed and server resources.</summary>
public class GameVersion
{
    public static GameVersion instance { get; } = new GameVersion();

    /// <summary>Version stamp of the installed resources.</summary>
    public string curVersionTime = "";
}
