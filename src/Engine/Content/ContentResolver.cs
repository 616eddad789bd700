namespace Engine;

/// <summary>
/// The content layer's answer to asset references of templates and scenes ({"asset": "path"}): an
/// asset of an open bundle under exactly that resource path, else the built-in resource of that path
/// (with a leading <see cref="builtinPathPrefixes"/> entry and the extension removed). Scenes inside
/// open bundles are found by name for the scene manager.
/// </summary>
public sealed class ContentResolver : IAssetResolver
{
    public static readonly ContentResolver instance = new();

    /// <summary>Leading parts of resource paths that the built-in resource folder leaves out.</summary>
    public static string[] builtinPathPrefixes = { "Assets/ResourcesData/" };

    private static readonly Func<string, string?> SceneLookup = FindSceneText;

    private ContentResolver()
    {
    }

    public object? Load(string path, Type type)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }
        string p = path.Replace('\\', '/');
        foreach (AssetBundle bundle in AssetBundle.GetAllLoadedAssetBundles())
        {
            if (bundle.HasPath(p))
            {
                return bundle.LoadAsset(p, type);
            }
        }
        return BuiltinResources.Load(BuiltinPath(p), type);
    }

    /// <summary>The built-in resource path of a resource path: known prefix and extension removed.</summary>
    public static string BuiltinPath(string path)
    {
        string p = path.Replace('\\', '/');
        foreach (string prefix in builtinPathPrefixes)
        {
            if (p.StartsWith(prefix, StringComparison.Ordinal))
            {
                p = p[prefix.Length..];
                break;
            }
        }
        int slash = p.LastIndexOf('/');
        int dot = p.LastIndexOf('.');
        return dot > slash ? p[..dot] : p;
    }

    /// <summary>The JSON text of a scene of an open bundle, by scene name; null when no open bundle has it.</summary>
    public static string? FindSceneText(string sceneName)
    {
        foreach (AssetBundle bundle in AssetBundle.GetAllLoadedAssetBundles())
        {
            string? text = bundle.ReadSceneText(sceneName);
            if (text != null)
            {
                return text;
            }
        }
        return null;
    }

    /// <summary>
    /// Starts the content layer for a new engine: closes every bundle of an earlier engine, forgets the
    /// decoded built-in resources, and makes this resolver answer asset references (unless another was
    /// set) and bundle scenes.
    /// </summary>
    internal static void ResetForNewEngine()
    {
        AssetBundle.UnloadAllAssetBundles(false);
        BuiltinResources.ForgetAll();
        AssetResolver.current ??= instance;
        if (!SceneManager.sceneResolvers.Contains(SceneLookup))
        {
            SceneManager.sceneResolvers.Add(SceneLookup);
        }
    }
}
