using Engine;
using GameFrameWork;

namespace ContentBuilder;

/// <summary>One content file that goes into a bundle, with the names and form it is stored under.</summary>
internal sealed class ContentAsset
{
    public ContentAsset(string sourceFile, string resourcePath)
    {
        this.sourceFile = sourceFile;
        this.resourcePath = resourcePath;
        storedPath = MaskedScriptFile.StoredPath(resourcePath);
        masked = MaskedScriptFile.IsMaskedPath(resourcePath);
        bundlePath = ResourcePaths.BundlePathOf(storedPath);
        kind = AssetKinds.FromPath(storedPath);
    }

    /// <summary>An asset made by the builder itself (no file in the content folder).</summary>
    public ContentAsset(string resourcePath, byte[] generated)
        : this("(made by the builder) " + resourcePath, resourcePath)
    {
        _generated = generated;
    }

    private readonly byte[]? _generated;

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

    /// <summary>The asset's own bytes (the file's, or what the builder made).</summary>
    public byte[] SourceBytes() => _generated ?? File.ReadAllBytes(sourceFile);

    /// <summary>The bytes as stored in the bundle.</summary>
    public byte[] StoredBytes()
    {
        byte[] data = SourceBytes();
        return masked ? MaskedScriptFile.Mask(data) : data;
    }

    /// <summary>Lays the asset's own bytes (unmasked) as a loose file.</summary>
    public void CopyTo(string file)
    {
        if (_generated != null)
        {
            File.WriteAllBytes(file, _generated);
        }
        else
        {
            File.Copy(sourceFile, file, overwrite: true);
        }
    }

    /// <summary>The sprite sheet beside an image, or null.</summary>
    public SpriteSheet? ReadSpriteSheet(List<string> problems)
    {
        string sidecar = sourceFile + SpriteSheet.SidecarSuffix;
        if (kind != AssetKind.Texture || _generated != null || !File.Exists(sidecar))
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
