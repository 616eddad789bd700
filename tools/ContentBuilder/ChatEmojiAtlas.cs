using Engine;

namespace ContentBuilder;

/// <summary>
/// The chat's emoji atlas, drawn here by code: a 256 × 128 page of eight round faces (32 × 32, four a
/// row, 60 pixels apart so that filtering never reaches a neighbour), each a disc of its own colour
/// with two eyes and a mouth. The chat window's template lists the same sprites
/// (<see cref="Sprites"/>); the "ChatEmojiSetting" table names them by token.
/// </summary>
public static class ChatEmojiAtlas
{
    /// <summary>Resource path of the page below the content folder.</summary>
    public const string ResourcePath = "UI/Chat/ChatEmoji.png";

    public const int Width = 256;
    public const int Height = 128;
    public const int Size = 32;
    public const int Pitch = 60;

    /// <summary>The faces: sprite name and body colour, in atlas order.</summary>
    public static readonly (string name, Color32 body)[] Faces =
    {
        ("emoji_smile", new Color32(250, 200, 40, 255)),
        ("emoji_angry", new Color32(220, 60, 50, 255)),
        ("emoji_sad", new Color32(70, 130, 230, 255)),
        ("emoji_sick", new Color32(90, 190, 80, 255)),
        ("emoji_cool", new Color32(240, 140, 40, 255)),
        ("emoji_love", new Color32(235, 90, 170, 255)),
        ("emoji_ghost", new Color32(225, 225, 235, 255)),
        ("emoji_alien", new Color32(140, 90, 210, 255)),
    };

    private static readonly Color32 Clear = new(255, 255, 255, 0);
    private static readonly Color32 Ink = new(40, 25, 20, 255);

    /// <summary>A face's rectangle on the page, from the top-left corner.</summary>
    public static (int x, int y) Origin(int face) => (4 + face % 4 * Pitch, 4 + face / 4 * Pitch);

    /// <summary>The page as PNG bytes.</summary>
    public static byte[] Png() => PngEncoder.Encode(Width, Height, Pixels());

    /// <summary>The page's pixels, bottom row first (as textures keep them).</summary>
    public static Color32[] Pixels()
    {
        var pixels = new Color32[Width * Height];
        Array.Fill(pixels, Clear);
        for (int f = 0; f < Faces.Length; f++)
        {
            (int ox, int oy) = Origin(f);
            for (int j = 0; j < Size; j++)
            {
                for (int i = 0; i < Size; i++)
                {
                    pixels[(Height - 1 - (oy + j)) * Width + ox + i] = Shade(f, i + 0.5f, j + 0.5f);
                }
            }
        }
        return pixels;
    }

    /// <summary>How a point of a face looks (x right, y down, in pixels of the face).</summary>
    private static Color32 Shade(int face, float x, float y)
    {
        float dx = x - 16f, dy = y - 16f;
        if (dx * dx + dy * dy > 15f * 15f)
        {
            return Clear;
        }
        bool eye = Near(x, y, 10.5f, 11.5f, 2.2f) || Near(x, y, 21.5f, 11.5f, 2.2f);
        float mouth = MathF.Sqrt((x - 16f) * (x - 16f) + (y - 17f) * (y - 17f));
        bool smile = y > 21f && mouth > 6f && mouth < 8f;
        return eye || smile ? Ink : Faces[face].body;
    }

    private static bool Near(float x, float y, float cx, float cy, float r) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;

    /// <summary>The sprites of the page as the template's atlas lists them.</summary>
    public static IEnumerable<(string name, int x, int y, int width, int height)> Sprites() =>
        Faces.Select((f, i) => (f.name, Origin(i).x, Origin(i).y, Size, Size));
}
