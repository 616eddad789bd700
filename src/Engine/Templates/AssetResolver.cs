namespace Engine;

/// <summary>
/// Resolves asset references of templates and scenes. Built-in assets ("Builtin/Quad", "Builtin/Cube",
/// "Builtin/Plane", "Builtin/WhiteTexture") are answered here; every other path goes to
/// <see cref="current"/>, which the content layer sets. Unresolved paths are logged and give null.
/// </summary>
public static class AssetResolver
{
    public const string BuiltinPrefix = "Builtin/";

    /// <summary>The content layer's resolver; null until one is set.</summary>
    public static IAssetResolver? current { get; set; }

    public static object? Load(string path, Type type)
    {
        if (path.StartsWith(BuiltinPrefix, StringComparison.Ordinal))
        {
            object? builtin = LoadBuiltin(path[BuiltinPrefix.Length..], type);
            if (builtin != null)
            {
                return builtin;
            }
        }
        object? found = null;
        try
        {
            found = current?.Load(path, type);
        }
        catch (Exception e)
        {
            Debug.LogError($"Loading the asset \"{path}\" failed: {e.Message}");
        }
        if (found == null)
        {
            Debug.LogError($"The asset \"{path}\" ({type.Name}) was not found.");
            return null;
        }
        if (!type.IsInstanceOfType(found))
        {
            Debug.LogError($"The asset \"{path}\" is a {found.GetType().Name}, not a {type.Name}.");
            return null;
        }
        return found;
    }

    private static object? LoadBuiltin(string name, Type type)
    {
        object? asset = name switch
        {
            "Quad" => Mesh.GetPrimitive(PrimitiveType.Quad),
            "Cube" => Mesh.GetPrimitive(PrimitiveType.Cube),
            "Plane" => Mesh.GetPrimitive(PrimitiveType.Plane),
            "WhiteTexture" => Texture2D.whiteTexture,
            _ => null,
        };
        return asset != null && type.IsInstanceOfType(asset) ? asset : null;
    }
}
