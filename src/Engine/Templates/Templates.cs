namespace Engine;

/// <summary>
/// Object templates: JSON object trees loaded into dormant objects outside every scene. A template
/// runs no steps; <see cref="EngineObject.Instantiate{T}(T)"/> of it makes a live deep copy in the
/// active scene. References inside a template are paths relative to its root ("" or "." is the root,
/// "Panel/Button" a descendant).
/// </summary>
public static class Templates
{
    /// <summary>The extension of template files.</summary>
    public const string templateFileExtension = ".prefab";

    /// <summary>Loads a template from its JSON text; malformed text raises <see cref="TemplateFormatException"/>.</summary>
    public static GameObject Load(string json, string source = "template")
    {
        System.Text.Json.JsonElement root = TemplateReader.ParseJson(json, source);
        try
        {
            if (root.ValueKind == System.Text.Json.JsonValueKind.Object && root.TryGetProperty("root", out System.Text.Json.JsonElement inner))
            {
                root = inner;
            }
            var reader = new TemplateReader(source);
            GameObject go = reader.BuildObject(root, null, null);
            reader.Finish(path => FindRelative(go, path));
            return go;
        }
        catch (Exception e) when (TemplateReader.IsValueFault(e))
        {
            // A value the reader did not expect anywhere in the tree (a lone surrogate in a field name).
            throw new TemplateFormatException($"{source}: {e.Message}", e);
        }
    }

    /// <summary>Loads a template file; null (logged) when it is missing or malformed.</summary>
    public static GameObject? LoadFile(string path)
    {
        try
        {
            return Load(File.ReadAllText(path), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or TemplateFormatException)
        {
            Debug.LogError($"The template \"{path}\" cannot be loaded: {e.Message}");
            return null;
        }
    }

    internal static GameObject? FindRelative(GameObject root, string path)
    {
        string p = path.Trim('/');
        if (p.Length == 0 || p == ".")
        {
            return root;
        }
        return root.transform.Find(p)?.gameObject;
    }
}
