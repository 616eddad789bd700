using System.Text.Json;
using Engine;

namespace ContentBuilder;

/// <summary>The resource paths a template, material or scene refers to ({"asset": "path"} values anywhere in its JSON).</summary>
internal static class AssetReferences
{
    /// <summary>Whether files of this kind can refer to other assets.</summary>
    public static bool CanRefer(AssetKind kind) => kind is AssetKind.Template or AssetKind.Material or AssetKind.Scene;

    /// <summary>The referenced paths (backslashes as "/"); a text that is not JSON is reported and gives none.</summary>
    public static List<string> Find(byte[] json, string source, List<string> problems)
    {
        var found = new List<string>();
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions
            {
                AllowTrailingCommas = true,
                CommentHandling = JsonCommentHandling.Skip,
            });
            Walk(doc.RootElement, found);
        }
        catch (JsonException e)
        {
            problems.Add($"{source}: not valid JSON: {e.Message}");
        }
        return found;
    }

    private static void Walk(JsonElement e, List<string> found)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (JsonProperty p in e.EnumerateObject())
                {
                    if (p.Name == "asset" && p.Value.ValueKind == JsonValueKind.String)
                    {
                        found.Add(p.Value.GetString()!.Replace('\\', '/'));
                    }
                    else
                    {
                        Walk(p.Value, found);
                    }
                }
                break;
            case JsonValueKind.Array:
                foreach (JsonElement item in e.EnumerateArray())
                {
                    Walk(item, found);
                }
                break;
        }
    }
}
