namespace GameFrameWork;

/// <summary>
/// Folder and file names shared by all subsystems. The names made from the engine's folders are set
/// when the class is first used; most of them belong to the build tools and are not read at run time.
/// </summary>
public static class PathData
{
    /// <summary>Persistent and packaged folder of zipped files; server folder of zipped bundles.</summary>
    public const string URL_COMPRESS_ASSET = "AB";

    /// <summary>Persistent and packaged folder of bundles and version files; server folder of bundles.</summary>
    public const string URL_UNCOMPRESS_ASSET = "ABAsset";

    /// <summary>Persistent folder wiped by a new installation and by the repair action.</summary>
    public const string URL_CUSTOM_ASSET = "CustomDatas";

    public const string URL_MUL_COMPRESS_ASSET = "MulABAsset";
    public const string URL_PACKAGE_MUL_COMPRESS_ASSET = "MulAB";

    /// <summary>Persistent folder of the single-file downloader.</summary>
    public const string URL_DYNAMIC_DOWN_ASSET = "DynamicDown";

    /// <summary>Persistent folder created at start-up.</summary>
    public const string URL_CSDLL_ASSET = "CSDll";

    public const string URL_DYNAMIC_ASSET = "DynamicAssets";
    public const string URL_DYNAMIC_CUSTOM_ASSET = "DynamicCustomAssets";

    /// <summary>The repair marker, directly in the persistent root.</summary>
    public const string URL_FIXGAME_FILE = "FixGame.txt";

    public const string URL_LUA_AB_ASSET = "LuaAsset";

    /// <summary>Name of the bundle that holds the dependency manifest.</summary>
    public const string MAIN_FEAST_NAME = "ABAsset";

    /// <summary>Root of resource paths.</summary>
    public const string URL_RESOURCES = "Assets/ResourcesData";

    public const string URL_RESOURCES_LIB = "Assets/ResourcesLib";

    /// <summary>Resource root in resources mode.</summary>
    public const string PC_URL_RESOURCES = "Assets/ResourcesData";

    /// <summary>Resource root in the editor mode.</summary>
    public const string EDITOR_URL_RESROUCES = "Assets/ResourcesData";

    public const string CUSTOM_ASSET_PATH = "Assets/CustomDatas";
    public const string SHADER_LIST_PATH = "Assets/ResourcesLib/Shader";
    public const string TESSRA_SHADER_LIST_PATH = "Assets/ResourcesLib/Resources/TessraShader";
    public const string SHADER_GO_PATH = "Assets/ResourcesData/Shader";

    /// <summary>Folder marker of the one script bundle.</summary>
    public const string AB_A_FLODER_LUA_PATH = "ResourcesData/LuaScript";

    /// <summary>Folder marker of the one-bundle-per-directory data folders.</summary>
    public const string AB_F_FLODER_GAME_DATA_PATH = "ResourcesData/GameData";

    public const string AB_O_FLODER_GAME_BASE_DATA = "ResourcesData/GameData/basedb_F/basedata/";

    public const string SHADER_FILE_PATH = "ResourcesLib/Shader";

    public static string RELEASE_CUSTOM_ASSET_PATH = "";
    public static string AUDIO_SRC_PATH = "";
    public static string PACKAGE_PATH_PC = "";
    public static string PACKAGE_PATH_ANDROID = "";
    public static string PACKAGE_PATH_IOS = "";
    public static string RELEASE_PACKAGE_PATH_PC = "";
    public static string RELEASE_PACKAGE_PATH_ANDROID = "";
    public static string RELEASE_PACKAGE_PATH_IOS = "";
    public static string RESOURCE_UISOURCE_PATH = "";
    public static string RESOURCE_INFO_PATH = "";
    public static string RESOURCES_DEV_PATH = "";
    public static string DEV_LUA_PATH = "";
    public static string RELEASE_LUA_PATH = "";
    public static string WIN_RELEASE_PACKAGE_LUA_PATH = "";
    public static string WIN_GAME_DATA_PATH_WIN = "";
    public static string WIN_RELEASE_LUA_PATH = "";
    public static string WIN_RELEASE_PACKAGE_GAMEDATA_PATH = "";
    public static string WIN_RELEASE_PACKAGE_AUDIO_PATH = "";
    public static string CHOSE_EXPORT_PATH = "";
    public static string STREAMING_BACKUP_PATH_PC = "";
    public static string STREAMING_BACKUP_PATH_ANDROID = "";
    public static string STREAMING_BACKUP_PATH_IOS = "";

    static PathData()
    {
        SetFolderPaths();
    }

    /// <summary>Makes sure the names are set (start-up).</summary>
    public static void Init()
    {
    }

    /// <summary>
    /// The file name of a bundle named in the dependency manifest: the text before the first "_",
    /// followed by ".assetbundles" when the entry contains it; an entry without "_" is unchanged.
    /// </summary>
    public static string GetBundleName(string mainfestPath)
    {
        if (string.IsNullOrEmpty(mainfestPath))
        {
            return mainfestPath ?? "";
        }
        int underscore = mainfestPath.IndexOf('_');
        if (underscore < 0)
        {
            return mainfestPath;
        }
        string name = mainfestPath[..underscore];
        return mainfestPath.Contains(".assetbundles", StringComparison.Ordinal) ? name + ".assetbundles" : name;
    }

    /// <summary>The path unchanged (it replaces "/" by "/").</summary>
    public static string ReplaceWin(string path) => path?.Replace("/", "/") ?? "";

    /// <summary>Builds the names made from the engine's folders again (after a test changed them).</summary>
    internal static void SetFolderPaths()
    {
        string d = AppFolders.dataPath;
        string s = AppFolders.Slashes(Engine.Application.streamingAssetsPath);
        string p = d.Replace("/Assets", "", StringComparison.Ordinal);
        RELEASE_CUSTOM_ASSET_PATH = s + "/CustomDatas";
        AUDIO_SRC_PATH = d + "/Audio";
        PACKAGE_PATH_PC = p + "/Packages/PC";
        PACKAGE_PATH_ANDROID = p + "/Packages/Android";
        PACKAGE_PATH_IOS = p + "/Packages/IOS";
        RELEASE_PACKAGE_PATH_PC = p + "/Packages/PC/Release";
        RELEASE_PACKAGE_PATH_ANDROID = p + "/Packages/Android/Release";
        RELEASE_PACKAGE_PATH_IOS = p + "/Packages/IOS/Release";
        RESOURCE_UISOURCE_PATH = d + "/ResourcesLib/UI/UISource";
        RESOURCE_INFO_PATH = d + "/ResourcesLib/Resources";
        RESOURCES_DEV_PATH = d + "/ResourcesData";
        DEV_LUA_PATH = d + "/Script/LuaScript";
        RELEASE_LUA_PATH = d + "/ResourcesData/LuaScript";
        WIN_RELEASE_PACKAGE_LUA_PATH = s + "/LuaScript";
        WIN_GAME_DATA_PATH_WIN = d + "/Resources/GameData";
        WIN_RELEASE_LUA_PATH = d + "/Resources/LuaScript";
        WIN_RELEASE_PACKAGE_GAMEDATA_PATH = s + "/GameData";
        WIN_RELEASE_PACKAGE_AUDIO_PATH = s + "/Audio";
        CHOSE_EXPORT_PATH = AppFolders.temporaryCachePath;
        STREAMING_BACKUP_PATH_PC = p + "/Packages/PC/Streaming";
        STREAMING_BACKUP_PATH_ANDROID = p + "/Packages/Android/Streaming";
        STREAMING_BACKUP_PATH_IOS = p + "/Packages/IOS/Streaming";
    }
}
