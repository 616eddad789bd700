using System.Text;
using Engine;

namespace GameFrameWork.Tests.Resources;

/// <summary>
/// A content folder for the content builder, as files by their path below the content root. The
/// standard sample has one-file bundles with dependencies (a window template on an atlas material on
/// an atlas image), a folder bundle, per-directory data bundles, scripts, masked data, a scene, a plain
/// file and built-in resources.
/// </summary>
internal sealed class SampleContent
{
    public const string Icons = "UI/Atlas/icons.png";
    public const string IconsMat = "UI/Atlas/icons.mat";
    public const string MainWin = "UI/Main/MainWin.prefab";
    public const string OtherWin = "UI/Main/OtherWin.prefab";
    public const string ConfigA = "GameData/config/a.txt";
    public const string ConfigB = "GameData/config/b.txt";
    public const string JitItems = "GameData/basedb_F/basedata_jit/items.txt";
    public const string CommonX = "Common_A/sub/x.prefab";
    public const string CommonY = "Common_A/y.txt";
    public const string Harbour = "Scenes/Harbour.scene";
    public const string Readme = "Texts/readme.lua";
    public const string MainScript = "LuaScript/GameLuaMain.lua";
    public const string DataScript = "LuaScript/Datas/GameLuaGlobalData.lua";
    public const string Bank = "CustomDatas/Audio/bank.json";
    public const string MainScriptText = "function main() return { name = \"main\" } end\n";

    public Dictionary<string, byte[]> files { get; } = new(StringComparer.Ordinal);

    /// <summary>The full resource path of a bundled file given below the content root.</summary>
    public static string Full(string path) => "Assets/ResourcesData/" + path;

    public SampleContent Add(string path, string text) => Add(path, Encoding.UTF8.GetBytes(text));

    public SampleContent Add(string path, byte[] data)
    {
        files[path] = data;
        return this;
    }

    /// <summary>A bundled file (any folder of the content but the special ones).</summary>
    public SampleContent Bundled(string path, string text) => Add(path, text);

    public SampleContent Bundled(string path, byte[] data) => Add(path, data);

    public static SampleContent Standard(string noCompress = "Assets/ResourcesData;CustomDatas;ABAsset") => new SampleContent()
        .Add("VersionTime.txt", "1.0.0")
        .Add("Resources/DeCompress.txt", noCompress)
        .Add("Resources/UI/GameStart/GameStartContent.prefab", "{\"name\": \"GameStartContent\"}")
        .Bundled(Icons, Png(8, 8))
        .Bundled(Icons + SpriteSheet.SidecarSuffix, "{\"sprites\": [{\"name\": \"left\", \"rect\": [0, 0, 4, 8]}, {\"name\": \"right\", \"rect\": [4, 0, 4, 8]}]}")
        .Bundled(IconsMat, "{\"shader\": \"Unlit/Texture\", \"mainTexture\": {\"asset\": \"" + Full(Icons) + "\"}}")
        .Bundled(MainWin, Window("MainWin", "\"sprite\": {\"asset\": \"" + Full(Icons) + "\"}, \"sharedMaterial\": {\"asset\": \"" + Full(IconsMat) + "\"}"))
        .Bundled(OtherWin, Window("OtherWin", "\"sharedMaterial\": {\"asset\": \"" + Full(IconsMat) + "\"}"))
        .Bundled(ConfigA, "config a")
        .Bundled(ConfigB, "config b")
        .Bundled(JitItems, "items: 1, 2, 3")
        .Bundled(CommonX, "{\"name\": \"x\"}")
        .Bundled(CommonY, "common y")
        .Bundled(Harbour, "{\"name\": \"Harbour\", \"objects\": [{\"name\": \"Dock\"}]}")
        .Bundled(Readme, "read me")
        .Bundled(MainScript, MainScriptText)
        .Bundled(DataScript, "function main() return {} end\n")
        .Add(Bank, "{\"bank\": 1}");

    /// <summary>The repository's own content folder (the sample game).</summary>
    public static string RepositoryFolder()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string content = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(content, "LuaScript", "GameLuaMain.lua")))
            {
                return content;
            }
        }
        throw new DirectoryNotFoundException("the repository's content folder was not found");
    }

    /// <summary>Every file of a content folder.</summary>
    public static SampleContent FromFolder(string folder)
    {
        var content = new SampleContent();
        foreach (string file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            content.Add(Path.GetRelativePath(folder, file).Replace('\\', '/'), File.ReadAllBytes(file));
        }
        return content;
    }

    public static byte[] Png(int width, int height)
    {
        var texture = new Texture2D(width, height);
        texture.SetPixel(0, 0, Color.red);
        return texture.EncodeToPNG();
    }

    private static string Window(string name, string fields) =>
        "{\"name\": \"" + name + "\", \"components\": [{\"type\": \"SpriteRenderer\", \"fields\": {" + fields + "}}]}";
}
