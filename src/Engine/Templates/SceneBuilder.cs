namespace Engine;

/// <summary>Builds the objects of a scene file into a scene, dormant (the caller runs their steps).</summary>
internal static class SceneBuilder
{
    /// <summary>
    /// The scene's root objects; a scene that cannot be read whole raises
    /// <see cref="TemplateFormatException"/> (naming the file and the field), with the objects built
    /// so far left in <paramref name="scene"/> for the caller to discard.
    /// </summary>
    public static List<GameObject> Build(SceneData data, Scene scene)
    {
        string source = data.path.Length > 0 ? data.path : data.name;
        var reader = new TemplateReader(source);
        var roots = new List<GameObject>();
        try
        {
            foreach (System.Text.Json.JsonElement node in data.objects.EnumerateArray())
            {
                roots.Add(reader.BuildObject(node, null, scene));
            }
            reader.Finish(path => FindInRoots(roots, path));
        }
        catch (Exception e) when (TemplateReader.IsValueFault(e))
        {
            throw new TemplateFormatException($"{source}: {e.Message}", e);
        }
        return roots;
    }

    /// <summary>"Root/Child/..." where the first part names a root object of the scene.</summary>
    internal static GameObject? FindInRoots(List<GameObject> roots, string path)
    {
        string p = path.Trim('/');
        int slash = p.IndexOf('/');
        string rootName = slash < 0 ? p : p[..slash];
        foreach (GameObject root in roots)
        {
            if (root.name != rootName)
            {
                continue;
            }
            if (slash < 0)
            {
                return root;
            }
            Transform? t = root.transform.Find(p[(slash + 1)..]);
            if (t != null)
            {
                return t.gameObject;
            }
        }
        return null;
    }
}
