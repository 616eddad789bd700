using System.Text.Json;
using System.Text.RegularExpressions;
using ContentBuilder;

namespace EndToEnd.Tests;

/// <summary>
/// The sample's templates and window scripts name sprites of the game's UI atlas that the content
/// builder draws: a name the atlas lacks draws nothing, which no screenshot of a happy path shows
/// (a pressed or disabled look, a medal of the first three rows only).
/// </summary>
public sealed class UISamplesAtlasTests
{
    private static string Content => Path.Combine(GalleryWindowTest.GalleryContent(), "..");

    /// <summary>Every sprite name a template gives for a sprite of the atlas, with where it stands.</summary>
    private static IEnumerable<(string file, string sprite)> TemplateSprites()
    {
        foreach (string file in Directory.EnumerateFiles(Content, "*.prefab", SearchOption.AllDirectories))
        {
            string text = File.ReadAllText(file);
            if (!text.Contains(GameUiAtlas.TemplateReference, StringComparison.Ordinal) && !text.Contains(GameUiAtlas.BuiltinTemplateReference, StringComparison.Ordinal))
            {
                continue;
            }
            using JsonDocument doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            foreach (string sprite in Objects(doc.RootElement).SelectMany(SpritesOf))
            {
                yield return (Path.GetRelativePath(Content, file), sprite);
            }
        }
    }

    private static IEnumerable<JsonElement> Objects(JsonElement node)
    {
        yield return node;
        if (node.TryGetProperty("children", out JsonElement children))
        {
            foreach (JsonElement child in children.EnumerateArray().SelectMany(Objects))
            {
                yield return child;
            }
        }
    }

    // The sprite of an object drawn from the atlas, and the pressed and disabled sprites of its button.
    private static IEnumerable<string> SpritesOf(JsonElement node)
    {
        JsonElement[] components = node.TryGetProperty("components", out JsonElement c) ? c.EnumerateArray().ToArray() : Array.Empty<JsonElement>();
        JsonElement? sprite = components.Cast<JsonElement?>().FirstOrDefault(x => x!.Value.GetProperty("type").GetString() == "UISprite"
            && x.Value.TryGetProperty("fields", out JsonElement f) && f.TryGetProperty("mAtlas", out JsonElement a) && a.TryGetProperty("asset", out _));
        if (sprite == null)
        {
            yield break;
        }
        yield return sprite.Value.GetProperty("fields").GetProperty("mSpriteName").GetString()!;
        foreach (JsonElement button in components.Where(x => x.GetProperty("type").GetString() == "UIButton"))
        {
            foreach (string state in new[] { "normalSprite", "hoverSprite", "pressedSprite", "disabledSprite" })
            {
                if (button.TryGetProperty("fields", out JsonElement f) && f.TryGetProperty(state, out JsonElement name) && name.GetString() is { Length: > 0 } n)
                {
                    yield return n;
                }
            }
        }
    }

    [Fact]
    public void Every_sprite_the_templates_and_window_scripts_name_is_in_the_atlas()
    {
        var missing = new List<string>();
        var named = TemplateSprites().ToList();
        Assert.Contains(named, s => s.file.StartsWith("Resources", StringComparison.Ordinal));
        Assert.Contains(named, s => s.file.Contains("Samples", StringComparison.Ordinal));
        missing.AddRange(named.Where(s => GameUiAtlas.Find(s.sprite) == null).Select(s => s.file + ": " + s.sprite));

        // Sprite names the window scripts set at run time (row looks, medals, icons).
        Regex literal = new(@"""((?:icon|btn|row|panel|card|plate|bar|title|divider)(?:_[a-z]+)*)""");
        int scripted = 0;
        foreach (string file in Directory.EnumerateFiles(Path.Combine(Content, "LuaScript", "UI", "Samples"), "*.lua"))
        {
            foreach (Match m in literal.Matches(File.ReadAllText(file)))
            {
                scripted++;
                if (GameUiAtlas.Find(m.Groups[1].Value) == null)
                {
                    missing.Add(Path.GetFileName(file) + ": " + m.Groups[1].Value);
                }
            }
        }
        Assert.True(scripted > 10, $"only {scripted} sprite names found in the window scripts");
        Assert.True(missing.Count == 0, "not in the atlas:\n" + string.Join("\n", missing));
    }
}
