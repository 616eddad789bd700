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

    /// <summary>The scene of a text; any text that is not a scene raises <see cref="TemplateFormatException"/>.</summary>
    public static SceneData Parse(string json, string name, string path)
    {
        JsonElement root = TemplateReader.ParseJson(json, path.Length > 0 ? path : name);
        JsonElement objects = default;
        bool shaped;
        try
        {
            shaped = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("objects", out objects) && objects.ValueKind == JsonValueKind.Array;
        }
        catch (InvalidOperationException e)
        {
            // A member name whose escapes are not text (a lone surrogate) cannot be compared with "objects".
            throw new TemplateFormatException($"{name}: {e.Message}", e);
        }
        if (!shaped)
        {
            throw new TemplateFormatException($"{name}: a scene is a JSON object with an \"objects\" array.");
        }
        return new SceneData(name, path, objects);
    }
}
