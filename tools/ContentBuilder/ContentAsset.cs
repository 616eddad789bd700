using Engine;
using GameFrameWork;

namespace ContentBuilder;

/// <summary>One content file that goes into a bundle, with the names and form it is stored under.</summary>
internal sealed class ContentAsset
{
    public ContentAsset(string sourceFile, string resourcePath, byte[]? generated = null)
    {
        this.generated = generated;
        this.sourceFile = sourceFile;
        this.resourcePath = resourcePath;
        storedPath = MaskedScriptFile.StoredPath(resourcePath);
        masked = MaskedScriptFile.IsMaskedPath(resourcePath);
        bundlePath = ResourcePaths.BundlePathOf(storedPath);
        kind = AssetKinds.FromPath(storedPath);
    }

    /// <summary>The bytes of an asset the builder drew by code (it has no file in the content folder), or null.</summary>
    public byte[]? generated { get; }

    /// <summary>The file in the content folder.</summary>
    public string sourceFile { get; }

    /// <summary>"Assets/ResourcesData/" + its path below the content's bundled folder.</summary>
    public string resourcePath { get; }

    /// <summary>The path it is stored under in its bundle (scripts as ".bytes", other ".lua" files as ".txt").</summary>
    public string storedPath { get; }

    /// <summary>Stored masked (scripts and "_jit" files).</summary>
    public bool masked { get; }

    /// <summary>The resource path of the bundle that holds it (folder rules).</summary>
    public string bundlePath { get; }

    public AssetKind kind { get; }

    /// <summary>The bytes as stored in the bundle.</summary>
    public byte[] StoredBytes()
    {
        byte[] data = generated ?? File.ReadAllBytes(sourceFile);
        return masked ? MaskedScriptFile.Mask(data) : data;
    }

    /// <summary>The sprite sheet beside an image, or null.</summary>
    public SpriteSheet? ReadSpriteSheet(List<string> problems)
    {
        string sidecar = sourceFile + SpriteSheet.SidecarSuffix;
        if (kind != AssetKind.Texture || generated != null || !File.Exists(sidecar))
        {
            return null;
        }
        try
        {
            return JsonUtility.FromJson<SpriteSheet>(File.ReadAllText(sidecar));
        }
        catch (ArgumentException e)
        {
            problems.Add($"{sidecar}: not a sprite sheet: {e.Message}");
            return null;
        }
    }
}
