using System.Text;
using ContentBuilder;
using Engine;
using GameFrameWork;

namespace Tools.Tests.ContentBuilderTests;

/// <summary>A content folder built once into an app package and a server folder in a temporary place.</summary>
public sealed class BuiltContent : IDisposable
{
    public BuiltContent()
        : this(DefaultFiles(), false)
    {
    }

    internal BuiltContent(Dictionary<string, string> files, bool resourcesMode = false)
    {
        Root = Path.Combine(Path.GetTempPath(), "content-builder-" + Guid.NewGuid().ToString("N"));
        Content = Path.Combine(Root, "content");
        App = Path.Combine(Root, "app");
        Server = Path.Combine(Root, "server");
        foreach ((string path, string text) in files)
        {
            Write(path, text);
        }
        Result = Build(resourcesMode);
        List = JsonUtility.FromJson<Serialization>(Result.resourceList)!;
    }

    public string Root { get; }
    public string Content { get; }
    public string App { get; }
    public string Server { get; }
    public BuildResult Result { get; private set; }
    public Serialization List { get; private set; }
    public List<GameVersionABVO> Bundles => List.abList ?? new List<GameVersionABVO>();
    public List<GameVersionNotABVO> Plain => List.notABList ?? new List<GameVersionNotABVO>();

    public static Dictionary<string, string> DefaultFiles() => new()
    {
        ["VersionTime.txt"] = "1.2.3\n",
        ["Resources/DeCompress.txt"] = " LuaScript ;\r\nUI/Plain; ;",
        ["Resources/Language.txt"] = "hello",
        ["Scenes/Start.scene"] = "{\"name\": \"Start\", \"objects\": []}",
        ["LuaScript/GameLuaMain.lua"] = "function main() end",
        ["LuaScript/UI_A/win.lua"] = "return 1",
        ["UI/Common_A/sub/deep/a.prefab"] = "{\"name\": \"a\"}",
        ["UI/Common_A/top.txt"] = "top",
        ["UI/Outer_A/Inner_A/b.txt"] = "b",
        ["GameData/Items_A/c.txt"] = "c",
        ["GameData/config/d.txt"] = "d",
        ["GameData/config/e.txt"] = "e",
        ["GameData/other/f.txt"] = "f",
        ["Maps_F/region1/g.txt"] = "g",
        ["UI/icon_A.png"] = "png bytes",
        ["UI/icon_A.png.sprites.json"] = "{\"sprites\": [{\"name\": \"only\", \"rect\": [0, 0, 1, 1]}]}",
        ["UI/Plain/plain.prefab"] = "{\"name\": \"plain\", \"components\": [{\"type\": \"SpriteRenderer\", \"fields\": {\"sprite\": {\"asset\": \"Assets/ResourcesData/UI/icon_A.png\"}}}]}",
        ["UI/Plain/uses.mat"] = "{\"mainTexture\": {\"asset\": \"Assets/ResourcesData/UI/Common_A/top.txt\"}, \"x\": {\"asset\": \"Builtin/WhiteTexture\"}}",
        ["GameData/basedb_F/basedata_jit/h.txt"] = "jit data",
        ["Texts/readme.lua"] = "read me",
        ["CustomDatas/Audio/bank.json"] = "{\"bank\": true}",
        ["CustomDatas/UI/Plain/kept.txt"] = "kept plain",
        [".hidden/ignored.txt"] = "x",
        ["UI/.gitkeep"] = "",
    };

    public void Write(string path, string text)
    {
        string file = Path.Combine(Content, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    public BuildResult Build(bool resourcesMode = false)
    {
        Result = ContentBuild.Run(new BuildOptions { contentFolder = Content, appPackageFolder = App, serverFolder = Server, resourcesMode = resourcesMode });
        List = JsonUtility.FromJson<Serialization>(Result.resourceList)!;
        return Result;
    }

    public GameVersionABVO Row(string bundlePath) => Bundles.Single(r => r.pathName == bundlePath);

    /// <summary>The app package's manifest of the bundles and their dependencies.</summary>
    public AssetBundleManifest Manifest()
    {
        AssetBundle manifestBundle = AssetBundle.LoadFromFile(Path.Combine(App, "ABAsset", "ABAsset"))!;
        AssetBundleManifest manifest = manifestBundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;
        manifestBundle.Unload(false);
        return manifest;
    }

    /// <summary>The name the manifest knows a bundle by (its download name), from its path below "Assets/ResourcesData/".</summary>
    public string Download(string bundle)
    {
        GameVersionABVO row = Row("Assets/ResourcesData/" + bundle);
        return new ResVO { guidName = row.guidName, abHashStr = row.abHash }.wwwPath;
    }

    /// <summary>The stored bytes of a bundled text or data file (its resource path), read from its bundle in the app package.</summary>
    public byte[] BundledAsset(string full) => BundledAsset<TextAsset>(full).bytes;

    /// <summary>A bundled file (its resource path) as its bundle in the app package gives it.</summary>
    public T BundledAsset<T>(string full) where T : EngineObject
    {
        string bundlePath = TypeAB.isOneFile(full) ? full : TypeAB.GetFileABPath(full);
        GameVersionABVO row = Row(bundlePath);
        var vo = new ResVO { name = row.pathName, guidName = row.guidName, abHashStr = row.abHash, isZip = !UnCompressFile.instance.IsNoCompressFile(row.pathName) };
        byte[] packaged = File.ReadAllBytes(Path.Combine(App, vo.pathGuid));
        string file = Path.Combine(Root, Guid.NewGuid().ToString("N") + ".bundle");
        File.WriteAllBytes(file, vo.isZip ? LZCompresser.DecompressForByte(packaged) : packaged);
        AssetBundle bundle = AssetBundle.LoadFromFile(file)!;
        try
        {
            T? asset = bundle.LoadAsset<T>(TypeAB.GetFileABName(full));
            Assert.True(asset != null, full + " is not in its bundle");
            return asset;
        }
        finally
        {
            bundle.Unload(false);
        }
    }

    public static string Text(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    public void Dispose()
    {
        UnCompressFile.instance.SetText(null);
        AssetBundle.UnloadAllAssetBundles(true);
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
