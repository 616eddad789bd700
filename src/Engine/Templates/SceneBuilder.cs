namespace Engine;

/// <summary>Builds the objects of a scene file into a scene, dormant (the caller runs their steps).</summary>
internal static class SceneBuilder
{
    public static List<GameObject> Build(SceneData data, Scene scene)
    {
        var reader = new TemplateReader(data.path.Length > 0 ? data.path : data.name);
        var roots = new List<GameObject>();
        foreach (System.Text.Json.JsonElement node in data.objects.EnumerateArray())
        {
            try
            {
                roots.Add(reader.BuildObject(node, null, scene));
            }
            catch (TemplateFormatException e)
            {
                Debug.LogError(e.Message);
            }
        }
        reader.Finish(path => FindInRoots(roots, path));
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
