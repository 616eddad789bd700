using System.Text;
using Engine;

namespace Engine.Tests.Content;

/// <summary>Small asset files and bundles for the content tests, in a temporary folder removed afterwards.</summary>
public sealed class ContentTestFiles : IDisposable
{
    public const string Icons = "Assets/ResourcesData/UI/icons.png";
    public const string IconsMat = "Assets/ResourcesData/UI/icons.mat";
    public const string Window = "Assets/ResourcesData/UI/Main/MainWin.prefab";
    public const string Note = "Assets/ResourcesData/Texts/note.txt";

    private readonly List<string> _errors = new();

    public ContentTestFiles()
    {
        Root = Path.Combine(Path.GetTempPath(), "engine-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Debug.MessageLogged += OnMessage;
    }

    public string Root { get; }

    public List<string> Errors
    {
        get
        {
            lock (_errors)
            {
                return _errors.ToList();
            }
        }
    }

    public static byte[] Png(int width, int height)
    {
        var texture = new Texture2D(width, height);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                texture.SetPixel(x, y, new Color(x / (float)width, y / (float)height, 0.5f, 1f));
            }
        }
        return texture.EncodeToPNG();
    }

    public static SpriteSheet TwoSprites() => new()
    {
        sprites =
        {
            new SpriteSheetEntry { name = "left", rect = new[] { 0f, 0f, 4f, 8f } },
            new SpriteSheetEntry { name = "right", rect = new[] { 4f, 0f, 4f, 8f }, pivot = new[] { 0f, 0f } },
        },
    };

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>A window template whose sprite and material come from other bundles.</summary>
    public static string WindowJson() =>
        "{\"name\": \"MainWin\", \"components\": [{\"type\": \"SpriteRenderer\", \"fields\": {" +
        "\"sprite\": {\"asset\": \"" + Icons + "\"}, \"sharedMaterial\": {\"asset\": \"" + IconsMat + "\"}}}]}";

    public static string MaterialJson() =>
        "{\"shader\": \"Unlit/Texture\", \"color\": [1, 0, 0, 1], \"mainTexture\": {\"asset\": \"" + Icons + "\"}, \"floats\": {\"_Cutoff\": 0.25}}";

    /// <summary>Writes a bundle file of the given assets and returns its path.</summary>
    public string WriteBundle(string bundleName, params (string path, byte[] data, SpriteSheet? sheet)[] assets)
    {
        var writer = new BundleWriter(bundleName);
        foreach ((string path, byte[] data, SpriteSheet? sheet) in assets)
        {
            writer.Add(path, data, null, sheet);
        }
        string file = Path.Combine(Root, bundleName);
        writer.Write(file);
        return file;
    }

    public string WriteFile(string relative, byte[] data)
    {
        string file = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, data);
        return file;
    }

    public void Dispose()
    {
        Debug.MessageLogged -= OnMessage;
        AssetBundle.UnloadAllAssetBundles(true);
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void OnMessage(LogLevel level, string text)
    {
        if (level == LogLevel.Error)
        {
            lock (_errors)
            {
                _errors.Add(text);
            }
        }
    }
}
