using Engine;

/// <summary>The current language id and the folder of its localisation files.</summary>
public static class XLocalizationTextPath
{
    public static string _currentLgId = "zh-CN";
    public static string _currentLgFolder = "zh-CN";
    public static string LgFatherFolder = "GameData";

    /// <summary>Not read by the system.</summary>
    public static string DEFAULTSHOWPATH => Application.dataPath + "/ResourcesData/GameData/language_F/zh-CN/";

    public static string GetCurrentLgId() => _currentLgId;

    public static string GetCurrentLgFolder() => _currentLgFolder;

    /// <summary>Sets both the language id and its folder.</summary>
    public static void ChangeLg(string lgId)
    {
        _currentLgId = lgId;
        _currentLgFolder = lgId;
    }
}
