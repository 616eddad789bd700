using System.Globalization;
using Engine;
using GameFrameWork;

namespace Game.Gallery;

/// <summary>
/// Chat lines in rich labels without the game's scripts: the colour and emoji rows come from small
/// tables here (the rich text's row source is swapped for them), the emoji are sprites of the gallery
/// atlas. On its first frame it gives its child labels "Line1"... their texts and logs where each
/// coloured run and emoji landed, in pixels from the window's centre (x right, y up).
/// </summary>
public sealed class GalleryRichChat : Behaviour
{
    /// <summary>Colour rows by colour tag.</summary>
    public static readonly IReadOnlyDictionary<string, string> Colors = new Dictionary<string, string>
    {
        ["#C1"] = "#FFD700",
        ["#C2"] = "#40A0FF",
        ["#C3"] = "#FF4040",
    };

    /// <summary>Emoji rows by token: the sprite of the gallery atlas.</summary>
    public static readonly IReadOnlyDictionary<string, string> Emoji = new Dictionary<string, string>
    {
        ["[#1]"] = "star",
        ["[#2]"] = "gem",
        ["[#3]"] = "heart",
    };

    public static readonly string[] Lines =
    {
        "[#C1]Ada[#CEND]: the gates are open [#1]",
        "[#C2]Bo[#CEND]: [#2][#3] on my way, [#C3]three[#CEND] minutes",
        "[#C3]Cy[#CEND]: a long line that runs past the width of its label breaks at a space and goes on below [#1]",
    };

    private Func<string, string, string, IReadOnlyDictionary<string, object?>?>? _before;
    private bool _shown;

    public override void Awake()
    {
        _before = RichLabelManager.rowSource;
        RichLabelManager.rowSource = Row;
    }

    public override void Update()
    {
        if (_shown)
        {
            return;
        }
        _shown = true;
        for (int i = 0; i < Lines.Length; i++)
        {
            Transform? line = transform.Find("Line" + (i + 1).ToString(CultureInfo.InvariantCulture));
            if (line?.GetComponent<RichLabel>() is RichLabel label)
            {
                label.SetText(Lines[i], null);
                Log(i + 1, label);
            }
        }
    }

    public override void OnDestroy()
    {
        if (_before != null)
        {
            RichLabelManager.rowSource = _before;
        }
    }

    private static IReadOnlyDictionary<string, object?>? Row(string table, string attribute, string value) => table switch
    {
        "ChatColor" when Colors.TryGetValue(value, out string? color) => new Dictionary<string, object?> { ["color"] = color },
        "ChatEmojiSetting" when Emoji.TryGetValue(value, out string? sprite) =>
            new Dictionary<string, object?> { ["baseKey"] = "Gallery", ["spriteName"] = sprite, ["emojiSize"] = "[32,32]" },
        _ => null,
    };

    private void Log(int number, RichLabel label)
    {
        foreach (Transform piece in label.transform)
        {
            if (piece.localScale.x <= 0f)
            {
                continue;
            }
            Vector3 p = OnScreen(piece);
            string at = string.Format(CultureInfo.InvariantCulture, "{0:0} {1:0}", p.x, p.y);
            if (piece.GetComponent<UISprite>() is UISprite sprite)
            {
                Debug.Log(string.Format(CultureInfo.InvariantCulture, "[GalleryRichChat] line {0} emoji {1} at {2} size {3} {4}",
                    number, sprite.spriteName, at, sprite.width, sprite.height));
            }
            else if (piece.GetComponent<UILabel>() is UILabel text)
            {
                Debug.Log(string.Format(CultureInfo.InvariantCulture, "[GalleryRichChat] line {0} run at {1} size {2} {3}: {4}",
                    number, at, text.width, text.height, text.text));
            }
        }
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "[GalleryRichChat] line {0}: {1} lines, {2} x {3}",
            number, label.GetLineNum(), label.GetWidth(), label.GetHeight()));
    }

    /// <summary>A UI object's position below the UI root, which keeps one unit a pixel.</summary>
    private static Vector3 OnScreen(Transform t)
    {
        Vector3 p = Vector3.zero;
        for (; t != null && t.GetComponent<UIRoot>() == null; t = t.parent!)
        {
            p += t.localPosition;
        }
        return p;
    }
}
