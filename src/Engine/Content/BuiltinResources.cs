namespace Engine;

/// <summary>
/// The built-in resource folder of the app package: files addressed by their path without
/// extension ("Version" is &lt;app package&gt;/Resources/Version.txt, "UI/Alert/GameAlert" is
/// .../UI/Alert/GameAlert.prefab). Texts and bytes serve the application before any content bundle
/// is available; <see cref="Load(string, Type?)"/> decodes every other asset kind (templates,
/// textures with their sprites, materials, fonts, audio) and keeps each decoded asset until
/// <see cref="UnloadUnusedAssets"/>. A texture forgotten there while something still uses it (a scene
/// that is being left, a window that is still open) is handed out again instead of being decoded a
/// second time, so that two screens showing the same image hold one copy of it, on the GPU too.
/// </summary>
public static class BuiltinResources
{
    private static readonly Dictionary<string, DecodedAsset> Decoded = new(StringComparer.Ordinal);

    /// <summary>Textures forgotten by <see cref="UnloadUnusedAssets"/>, by file, held weakly: reused while alive and the file is unchanged.</summary>
    private static readonly Dictionary<string, Forgotten> Released = new(StringComparer.Ordinal);

    /// <summary>The decoded asset (with its sprites) of a forgotten texture, kept exactly as long as the texture.</summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineObject, DecodedAsset> AssetOf = new();

    private readonly record struct Forgotten(WeakReference<EngineObject> main, long length, DateTime written);

    /// <summary>Name of the built-in resource folder inside the app package.</summary>
    public static string FolderName = "Resources";

    /// <summary>Extensions a text or byte resource may carry, tried in this order.</summary>
    public static string[] TextExtensions = { ".txt", ".bytes", ".json", ".csv", ".xml", ".lua" };

    /// <summary>Extensions of the other asset kinds, tried after the text ones, in this order.</summary>
    public static string[] AssetExtensions = { ".prefab", ".png", ".jpg", ".jpeg", ".mat", ".ttf", ".otf", ".wav", ".ogg", ".mp3" };

    /// <summary>The folder the resources are read from.</summary>
    public static string Root => Path.Combine(Application.streamingAssetsPath, FolderName);

    /// <summary>
    /// The text or byte file of the resource <paramref name="path"/> (no extension), or null when there
    /// is none or the path would leave the resource folder.
    /// </summary>
    public static string? FindFile(string? path) => FindFile(path, TextExtensions);

    /// <summary>The bytes of the resource, or null when it is missing or cannot be read.</summary>
    public static byte[]? LoadBytes(string? path)
    {
        string? file = FindFile(path);
        return file == null ? null : ReadFile(file, path!);
    }

    /// <summary>The resource as UTF-8 text without a leading byte-order mark, or null when it is missing.</summary>
    public static string? LoadText(string? path)
    {
        byte[]? bytes = LoadBytes(path);
        return bytes == null ? null : TextAsset.DecodeUtf8(bytes);
    }

    /// <summary>The resource's main object (any kind), or null when it is missing or does not decode.</summary>
    public static EngineObject? Load(string? path) => Load(path, null);

    public static T? Load<T>(string? path) where T : EngineObject => Load(path, typeof(T)) as T;

    /// <summary>
    /// The resource's object of <paramref name="type"/> (null: its main object): a template for
    /// <see cref="GameObject"/>, a texture or one of its sprites for an image, and so on. Null when no
    /// file of a fitting kind exists or it does not decode (logged).
    /// </summary>
    public static EngineObject? Load(string? path, Type? type)
    {
        DecodedAsset? asset = Decode(path, ExtensionsFor(type));
        return asset == null ? null : AssetDecoder.Pick(asset, type);
    }

    /// <summary>
    /// As <see cref="Load(string, Type?)"/>, trying the file with <paramref name="extension"/> first, so
    /// that of two resources sharing a name ("common.png" and "common.mat") the one asked for is found.
    /// </summary>
    public static EngineObject? Load(string? path, Type? type, string? extension)
    {
        if (!string.IsNullOrEmpty(extension))
        {
            DecodedAsset? exact = Decode(path, new[] { extension });
            EngineObject? picked = exact == null ? null : AssetDecoder.Pick(exact, type);
            if (picked != null)
            {
                return picked;
            }
        }
        return Load(path, type);
    }

    /// <summary>Every object of the resource: the main object and its sub-assets (an image's sprites); empty when missing.</summary>
    public static EngineObject[] LoadAll(string? path)
    {
        DecodedAsset? asset = Decode(path, ExtensionsFor(null));
        return asset == null ? Array.Empty<EngineObject>() : asset.all.ToArray();
    }

    /// <summary>As <see cref="LoadAll(string?)"/>, trying the file with <paramref name="extension"/> first.</summary>
    public static EngineObject[] LoadAll(string? path, string? extension)
    {
        DecodedAsset? asset = string.IsNullOrEmpty(extension) ? null : Decode(path, new[] { extension });
        return asset == null ? LoadAll(path) : asset.all.ToArray();
    }

    /// <summary>
    /// Forgets the decoded resources; objects still referenced stay usable. The next load reads the
    /// file again, except for a texture that is still alive (not destroyed, its file unchanged): that
    /// one is handed out again with its sprites.
    /// </summary>
    public static void UnloadUnusedAssets()
    {
        foreach (KeyValuePair<string, DecodedAsset> kv in Decoded)
        {
            if (kv.Value.main is Texture && Stamp(kv.Key) is (long length, DateTime written))
            {
                AssetOf.AddOrUpdate(kv.Value.main, kv.Value);
                Released[kv.Key] = new Forgotten(new WeakReference<EngineObject>(kv.Value.main), length, written);
            }
        }
        Decoded.Clear();
        foreach (string file in Released.Where(kv => !kv.Value.main.TryGetTarget(out _)).Select(kv => kv.Key).ToList())
        {
            Released.Remove(file);
        }
    }

    /// <summary>Forgets every decoded resource, the textures still in use too (a new engine starts).</summary>
    internal static void ForgetAll()
    {
        Decoded.Clear();
        Released.Clear();
    }

    /// <summary>A texture forgotten from <paramref name="file"/> that is still alive and whose file has not changed since, or null.</summary>
    private static DecodedAsset? Reclaim(string file)
    {
        if (!Released.Remove(file, out Forgotten forgotten)
            || !forgotten.main.TryGetTarget(out EngineObject? main)
            || main.isDestroyed
            || Stamp(file) != (forgotten.length, forgotten.written)
            || !AssetOf.TryGetValue(main, out DecodedAsset? asset))
        {
            return null;
        }
        return asset;
    }

    private static (long length, DateTime written)? Stamp(string file)
    {
        try
        {
            var info = new FileInfo(file);
            return info.Exists ? (info.Length, info.LastWriteTimeUtc) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static DecodedAsset? Decode(string? path, IEnumerable<string> extensions)
    {
        string? file = FindFile(path, extensions);
        if (file == null)
        {
            return null;
        }
        if (Decoded.TryGetValue(file, out DecodedAsset? cached))
        {
            return cached;
        }
        if (Reclaim(file) is DecodedAsset reclaimed)
        {
            Decoded[file] = reclaimed;
            return reclaimed;
        }
        byte[]? data = ReadFile(file, path!);
        if (data == null)
        {
            return null;
        }
        SpriteSheet? sheet = null;
        AssetKind kind = AssetKinds.FromPath(file);
        if (kind == AssetKind.Texture && File.Exists(file + SpriteSheet.SidecarSuffix))
        {
            sheet = SpriteSheet.Parse(File.ReadAllText(file + SpriteSheet.SidecarSuffix), path + SpriteSheet.SidecarSuffix);
        }
        DecodedAsset? asset = AssetDecoder.Decode(kind, data, path + Path.GetExtension(file), sheet);
        if (asset != null)
        {
            Decoded[file] = asset;
        }
        return asset;
    }

    private static IEnumerable<string> ExtensionsFor(Type? type)
    {
        if (type == null || type == typeof(EngineObject) || type == typeof(object))
        {
            return TextExtensions.Concat(AssetExtensions);
        }
        if (typeof(GameObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type))
        {
            return new[] { Templates.templateFileExtension };
        }
        if (typeof(TextAsset).IsAssignableFrom(type))
        {
            return TextExtensions;
        }
        return AssetExtensions.Where(e => FitsKind(AssetKinds.FromPath(e), type));
    }

    private static bool FitsKind(AssetKind kind, Type type) => kind switch
    {
        AssetKind.Texture => type.IsAssignableFrom(typeof(Texture2D)) || type == typeof(Sprite),
        AssetKind.Material => type.IsAssignableFrom(typeof(Material)),
        AssetKind.Font => type.IsAssignableFrom(typeof(Font)),
        AssetKind.Audio => type.IsAssignableFrom(typeof(AudioClip)),
        _ => false,
    };

    private static string? FindFile(string? path, IEnumerable<string> extensions)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }
        string root = Root;
        foreach (string extension in extensions)
        {
            string? file = SafePath.Resolve(root, path + extension);
            if (file == null)
            {
                Debug.LogError("Refused a built-in resource path outside the resource folder: " + path);
                return null;
            }
            if (File.Exists(file))
            {
                return file;
            }
        }
        return null;
    }

    private static byte[]? ReadFile(string file, string path)
    {
        try
        {
            return File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Built-in resource " + path + " cannot be read: " + e.Message);
            return null;
        }
    }
}
