using System.Text.Json;
using System.Text.RegularExpressions;
using ContentBuilder;
using Engine;

namespace EndToEnd.Tests;

/// <summary>
/// The chat's emoji atlas that the content builder draws, the sprite list of the chat window's atlas
/// and the sample's "ChatEmojiSetting" rows must agree: a sprite named by a row but missing from the
/// atlas, or a rectangle off the drawn face, shows a blank or a cut emoji in the chat.
/// </summary>
public sealed class ChatEmojiAtlasTests
{
    private static string Content(string path) => Path.Combine(GalleryWindowTest.GalleryContent(), "..", path);

    [Fact]
    public void The_chat_windows_atlas_lists_the_drawn_faces_and_every_emoji_row_names_one()
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(Content("UI/Chat/ChatWin.prefab")),
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        JsonElement atlas = doc.RootElement.GetProperty("children").EnumerateArray().Single(c => c.GetProperty("name").GetString() == "EmojiAtlas")
            .GetProperty("components")[0].GetProperty("fields");
        Assert.Equal("Assets/ResourcesData/" + ChatEmojiAtlas.ResourcePath, atlas.GetProperty("material").GetProperty("mainTexture").GetProperty("asset").GetString());
        var listed = atlas.GetProperty("mSprites").EnumerateArray()
            .Select(s => (s.GetProperty("name").GetString()!, s.GetProperty("x").GetInt32(), s.GetProperty("y").GetInt32(),
                s.GetProperty("width").GetInt32(), s.GetProperty("height").GetInt32()))
            .ToList();
        Assert.Equal(ChatEmojiAtlas.Sprites().ToList(), listed);

        string data = File.ReadAllText(Content("LuaScript/Datas/GameLuaGlobalData.lua"));
        MatchCollection rows = Regex.Matches(data, @"changeUnicodeDec = ""(\[#\d+\])"", baseKey = ""\w+"", spriteName = ""(\w+)"", emojiSize = ""\[(\d+),(\d+)\]""");
        Assert.Equal(ChatEmojiAtlas.Faces.Length, rows.Count);
        foreach (Match row in rows)
        {
            Assert.Contains(listed, s => s.Item1 == row.Groups[2].Value && s.Item4 == int.Parse(row.Groups[3].Value) && s.Item5 == int.Parse(row.Groups[4].Value));
        }
    }

    [Fact]
    public void Each_face_is_drawn_inside_its_rectangle_with_clear_space_around_it()
    {
        Color32[] pixels = ChatEmojiAtlas.Pixels();
        Color32 At(int x, int y) => pixels[(ChatEmojiAtlas.Height - 1 - y) * ChatEmojiAtlas.Width + x];
        var inside = new HashSet<(int, int)>();
        foreach ((string name, int x, int y, int w, int h) in ChatEmojiAtlas.Sprites())
        {
            Color32 body = ChatEmojiAtlas.Faces.Single(f => f.name == name).body;
            Assert.Equal(body, At(x + w / 2, y + h / 2));
            Assert.Equal(0, At(x, y).a);
            for (int j = 0; j < h; j++)
            {
                for (int i = 0; i < w; i++)
                {
                    inside.Add((x + i, y + j));
                }
            }
        }
        // Nothing is drawn outside the rectangles (so filtering never bleeds a face into its neighbour).
        for (int y = 0; y < ChatEmojiAtlas.Height; y++)
        {
            for (int x = 0; x < ChatEmojiAtlas.Width; x++)
            {
                if (!inside.Contains((x, y)))
                {
                    Assert.Equal(0, At(x, y).a);
                }
            }
        }
        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(ChatEmojiAtlas.Png()));
        Assert.Equal(pixels, image.GetPixels32());
    }
}
