using System.Globalization;

namespace GameFrameWork;

/// <summary>An emoji of a chat text, filled from the scripts' "ChatEmojiSetting" table.</summary>
public class RichEDataVO
{
    /// <summary>Width and height of an emoji whose row is missing or whose size text is unusable.</summary>
    public const int DefaultSize = 25;

    /// <summary>Position of the token in its piece's text.</summary>
    public int index;
    /// <summary>The token, for example [#12].</summary>
    public string name = "";
    public int width;
    public int height;
    public int startX;
    public int startY;
    public string? baseKey = "";
    public string? spriteName = "";

    /// <summary>Whether the emoji table has a row for the token.</summary>
    public static bool IsRichEData(string token) => RichLabelManager.EmojiRow(token) != null;

    public void Init()
    {
        IReadOnlyDictionary<string, object?>? row = RichLabelManager.EmojiRow(name);
        width = DefaultSize;
        height = DefaultSize;
        if (row == null)
        {
            baseKey = "";
            spriteName = "";
            return;
        }
        baseKey = row.TryGetValue("baseKey", out object? key) ? key as string : null;
        spriteName = row.TryGetValue("spriteName", out object? sprite) ? sprite as string : null;
        if (row.TryGetValue("emojiSize", out object? size) && size is string sizeText && TryParseSize(sizeText, out int w, out int h))
        {
            width = w;
            height = h;
        }
        else
        {
            LogManager.instance.LogWarning("RichEDataVO: emoji " + name + " has no usable emojiSize (" + size + "); shown at "
                + DefaultSize + "x" + DefaultSize);
        }
    }

    /// <summary>Reads "[w,h]" (decimal integers) into the two sizes.</summary>
    public static bool TryParseSize(string text, out int w, out int h)
    {
        w = h = 0;
        string[] parts = text.Replace("[", "").Replace("]", "").Split(',');
        return parts.Length == 2
            && int.TryParse(parts[0].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out w)
            && int.TryParse(parts[1].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out h)
            && w >= 0 && h >= 0;
    }
}
