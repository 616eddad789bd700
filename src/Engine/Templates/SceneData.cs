using System.Text.Json;

namespace Engine;

/// <summary>A parsed scene file: {"name": ..., "objects": [object, ...]}.</summary>
internal sealed class SceneData
{
    private SceneData(string name, string path, JsonElement objects)
    {
        this.name = name;
        this.path = path;
        this.objects = objects;
    }

    public string name { get; }

    public string path { get; }

    public JsonElement objects { get; }

    public static SceneData Parse(string json, string name, string path)
    {
        JsonElement root = TemplateReader.ParseJson(json, path.Length > 0 ? path : name);
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out JsonElement objects) || objects.ValueKind != JsonValueKind.Array)
        {
            throw new TemplateFormatException($"{name}: a scene is a JSON object with an \"objects\" array.");
        }
        return new SceneData(name, path, objects);
    }
}
