namespace Engine;

/// <summary>The kinds of content the engine decodes, chosen by a file's extension.</summary>
public enum AssetKind
{
    /// <summary>Text (".txt", ".json", ".csv", ".xml", ".lua" and the like): a <see cref="TextAsset"/>.</summary>
    Text,

    /// <summary>Raw bytes (".bytes" and unknown extensions): a <see cref="TextAsset"/> read through its bytes.</summary>
    Bytes,

    /// <summary>An object template (".prefab"): a dormant <see cref="GameObject"/>.</summary>
    Template,

    /// <summary>An image (".png", ".jpg"): a <see cref="Texture2D"/> with its sprites as sub-assets.</summary>
    Texture,

    /// <summary>A material description (".mat"): a <see cref="Material"/>.</summary>
    Material,

    /// <summary>A TrueType or OpenType font (".ttf", ".otf"): a <see cref="Font"/>.</summary>
    Font,

    /// <summary>A scene (".scene"): loaded by name through the scene manager, never as an object.</summary>
    Scene,

    /// <summary>Encoded audio (".wav", ".ogg", ".mp3"): an <see cref="AudioClip"/> holding the file's bytes.</summary>
    Audio,

    /// <summary>The dependency table of all bundles: an <see cref="AssetBundleManifest"/>.</summary>
    Manifest,

    /// <summary>A binary glTF model (".glb"): a dormant <see cref="GameObject"/> tree (<see cref="GltfModel.LoadTemplate"/>).</summary>
    Model,
}

/// <summary>Maps file names to asset kinds.</summary>
public static class AssetKinds
{
    private static readonly Dictionary<string, AssetKind> ByExtension = new(StringComparer.OrdinalIgnoreCase)
    {
        [".txt"] = AssetKind.Text,
        [".json"] = AssetKind.Text,
        [".csv"] = AssetKind.Text,
        [".xml"] = AssetKind.Text,
        [".lua"] = AssetKind.Text,
        [".html"] = AssetKind.Text,
        [".htm"] = AssetKind.Text,
        [".yaml"] = AssetKind.Text,
        [".md"] = AssetKind.Text,
        [".fnt"] = AssetKind.Text,
        [".bytes"] = AssetKind.Bytes,
        [".prefab"] = AssetKind.Template,
        [".png"] = AssetKind.Texture,
        [".jpg"] = AssetKind.Texture,
        [".jpeg"] = AssetKind.Texture,
        [".mat"] = AssetKind.Material,
        [".ttf"] = AssetKind.Font,
        [".otf"] = AssetKind.Font,
        [SceneManager.sceneFileExtension] = AssetKind.Scene,
        [".wav"] = AssetKind.Audio,
        [".ogg"] = AssetKind.Audio,
        [".mp3"] = AssetKind.Audio,
        [".glb"] = AssetKind.Model,
    };

    /// <summary>The kind of a file by its extension; unknown extensions are bytes.</summary>
    public static AssetKind FromPath(string path)
    {
        string extension = Path.GetExtension(path);
        return ByExtension.TryGetValue(extension, out AssetKind kind) ? kind : AssetKind.Bytes;
    }

    /// <summary>The extensions of one kind, in a fixed order.</summary>
    public static IEnumerable<string> ExtensionsOf(AssetKind kind) =>
        ByExtension.Where(p => p.Value == kind).Select(p => p.Key);

    /// <summary>The kind's name as it is written in a bundle header.</summary>
    public static string ToName(AssetKind kind) => kind.ToString().ToLowerInvariant();

    /// <summary>The kind written as <paramref name="name"/> in a bundle header, or null for an unknown name.</summary>
    public static AssetKind? FromName(string? name) =>
        Enum.TryParse(name, ignoreCase: true, out AssetKind kind) && Enum.IsDefined(kind) ? kind : null;
}
