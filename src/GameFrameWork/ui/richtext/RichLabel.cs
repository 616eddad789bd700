/*
 * Holds a rich label's settings and breaks its text into lines. SetText stores the text and its
 * add info, then FortMatText takes the line map from the cache or builds it by passing each parsed
 * piece to CalStrLen, and Place shows the result. While a map is built, row and tempLen carry the
 * current line and x position from one piece to the next, so the pieces must be handled in order.
 * Changing a field such as fontSize or curWidth shows only after the next SetText.
 */
using System.Text;
using System.Text.RegularExpressions;
using Engine;

namespace GameFrameWork;

/// <summary>
/// A widget that shows a chat text (colour regions, links, emoji, breaks) within a width: it breaks the
/// lines itself (at spaces for space-separated scripts, between characters otherwise), places emoji
/// sprites inline, and shows the result with pooled child labels and sprites. Layouts are cached by
/// text, width, font, font size and emoji height.
/// </summary>
public partial class RichLabel : UIWidget
{
    public const string NULL_TEXT_WARNING = "RichLabel.SetText(string value) value 不能为null 引发异常";
    public const string LABEL_NAME = "richalbel-label";
    public const string ICON_NAME = "richalbel-icon";

    /// <summary>At most this many emoji of one piece are recognised.</summary>
    public const int MaxEmojiPerPiece = 98;

    private string _text = "";
    public int fontSize = 20;
    public int gap = 4;
    public int maxLine = -1;
    private int _curHeight;
    private int _curWidth;
    /// <summary>
    /// The width at which lines are broken, set from outside; _curWidth is the width the placed
    /// pieces really reach.
    /// </summary>
    public int curWidth;
    public int labelWidget;
    public int iconWidget;
    public Color textColor = Color.black;
    public int mEffectStyle;
    public Color mEffectColor = Color.black;
    public float mFloatSpacingX;
    public float mFloatSpacingY;
    public UIFont? uiFont;
    public UIAtlas? uiAtlas;
    /// <summary>
    /// A piece is either in a pool or in the matching list in use; Place moves it between them.
    /// </summary>
    public readonly List<LabelObject> _labelPool = new();
    public readonly List<SpriteObject> _iconPool = new();
    public readonly List<LabelObject> _useLabelList = new();
    public readonly List<SpriteObject> _useIconList = new();
    private object? _addInfo;
    public int iconHeight;
    private int _lastLineWidth;
    /// <summary>
    /// Lines by row number, null until the first text is set. Numbers can have gaps, so Place goes
    /// by position and not by key.
    /// </summary>
    public SortedList<int, RichLineVO>? lineMap;
    /// <summary>
    /// The x at which the current run starts, which is the width taken by the finished pieces of
    /// the line; the open run's own width is not yet in it.
    /// </summary>
    private int tempLen;
    private int row;

    public int fontHeight => fontSize;

    public int lastLineWidth => _lastLineWidth;

    public string text
    {
        get => _text;
        // Sets no add info, and Place gives links a click box only when there is some.
        set => SetText(value, null);
    }

    public override void Awake()
    {
        base.Awake();
        if (curWidth <= 0)
        {
            curWidth = 100;
        }
        pivot = UIPivot.TopLeft;
    }

    public override void OnDestroy()
    {
        base.OnDestroy();
        _addInfo = null;
    }

    public void SetText(string? value, object? addInfo)
    {
        if (value == null)
        {
            Debug.LogWarning(NULL_TEXT_WARNING);
            value = "";
        }
        // The round trip through UTF-8 replaces unpaired surrogates with U+FFFD, so the measuring
        // and matching code gets well-formed text. _addInfo has to be stored before the layout,
        // because Place reads it.
        _text = Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(value));
        _addInfo = addInfo;
        FortMatText(_text);
    }

    public void SetTextWithParam(string? value, object? addInfo) => SetText(value, addInfo);

    public void SetWidth(int width) => curWidth = width <= 0 ? 20 : width;

    public int GetHeight() => _curHeight;

    public int GetWidth() => _curWidth;

    /// <summary>
    /// Counts the lines that maxLine hides as well.
    /// </summary>
    public int GetLineNum() => lineMap?.Count ?? 0;

    public bool GetOverLastLineWidth(int w) => w >= _lastLineWidth;

    /// <summary>What a cached line map must have been broken for: the same text breaks differently with another font, size or emoji height.</summary>
    private string CacheLayout() => (uiFont == null ? 0 : uiFont.GetInstanceID()) + "_" + fontSize + "_" + iconHeight;

    private void FortMatText(string value)
    {
        _lastLineWidth = 0;
        tempLen = 0;
        row = 0;
        string layout = CacheLayout();
        SortedList<int, RichLineVO>? cached = RichLabelManager.intance.GetStringMapFromCache(value, curWidth, layout);
        if (cached != null)
        {
            lineMap = cached;
        }
        else
        {
            lineMap = new SortedList<int, RichLineVO>();
            foreach (object piece in RichLabelManager.intance.ParsePieces(value))
            {
                (bool isNewLine, string content) = piece switch
                {
                    RichColorTextVO c => (c.isNewLine, c.content),
                    RichLinkTextVO l => (l.isNewLine, l.content),
                    _ => (false, ""),
                };
                // A break arrives as an empty piece with isNewLine set. CalStrLen still enters its
                // row into the map through LineAt, so two breaks in a row leave a blank line.
                if (isNewLine)
                {
                    tempLen = 0;
                    row += 1;
                }
                CalStrLen(content, piece);
            }
            RichLabelManager.intance.AddStringToCache(value, lineMap, curWidth, layout);
        }
        // Runs after a cache hit too, because colour, add info and maxLine are not part of the
        // cache key and take effect only here.
        Place();
    }

    private int Measure(string run) => RichLabelManager.intance.GetTextWidth(run, fontSize, uiFont);

    // The growing runs of the piece being broken into lines, measured by extension.
    private readonly RichLabelManager.RunWidths _runWidths = new();

    private RichLineVO LineAt(int number)
    {
        if (!lineMap!.TryGetValue(number, out RichLineVO? line))
        {
            line = new RichLineVO();
            lineMap[number] = line;
        }
        return line;
    }

    private Dictionary<int, RichEDataVO> EmojiAt(string str)
    {
        var found = new Dictionary<int, RichEDataVO>();
        try
        {
            foreach (Match m in RichLabelManager.emojReg.Matches(str).Take(MaxEmojiPerPiece))
            {
                // A token without a table row is left out and so is laid out as ordinary text,
                // though it counts towards the limit. After a timeout the same happens to tokens
                // not yet found.
                if (RichEDataVO.IsRichEData(m.Value))
                {
                    var e = new RichEDataVO { index = m.Index, name = m.Value };
                    e.Init();
                    found[m.Index] = e;
                }
            }
        }
        catch (RegexMatchTimeoutException e)
        {
            LogManager.instance.LogWarning("RichLabel: emoji not read (" + e.Message + ")");
        }
        return found;
    }

    /// <summary>Breaks one piece's text into the lines from <see cref="row"/> on, continuing at <see cref="tempLen"/>.</summary>
    private void CalStrLen(string str, object piece)
    {
        int w = curWidth;
        Dictionary<int, RichEDataVO> emoji = EmojiAt(str);
        RichLineVO line = LineAt(row);
        int a = 0;
        int rw = 0;
        RichStringVO? r = null;
        int n = 0;
        while (n < str.Length)
        {
            if (emoji.TryGetValue(n, out RichEDataVO? e))
            {
                int ie = iconHeight > 0 ? iconHeight : e.height;
                if (r != null)
                {
                    line.list.Add(Finished(r, str));
                }
                // With width 100 and an open run of 80 from x 0, a 25 wide emoji would end at 105
                // and moves to the next line at x 0; after a run of 70 it stays, at x 70, and
                // tempLen becomes 95.
                if (w < ie + rw + tempLen)
                {
                    line = NextLine(line);
                    e.startX = 0;
                    tempLen = ie;
                }
                else
                {
                    e.startX = tempLen + rw;
                    tempLen += rw + ie;
                }
                line.list.Add(e);
                n += e.name.Length;
                a = n;
                rw = 0;
                r = null;
                continue;
            }
            int tw = _runWidths.Width(str, a, n, fontSize, uiFont);
            // The first character of an empty line is accepted even if it is wider than the line.
            // Without this the break would restart at the same character and the loop would not
            // end.
            bool firstOfLine = tempLen == 0 && r == null;
            if (w < tempLen + tw && !firstOfLine)
            {
                int next;
                string t = str.Substring(a, n - a + 1);
                // At 10 per character and width 40, "ab cd" overflows at the d: "ab " stays, and n
                // goes back to the c so that the whole word moves down. Without a usable space the
                // break falls just before character n. If no run is open, t is a single space,
                // which is dropped.
                if (IsWordBreak(t))
                {
                    int space = a + t.LastIndexOf(' ');
                    if (r != null)
                    {
                        string kept = str.Substring(a, space - a + 1);
                        r.str = kept;
                        r.width = Measure(kept);
                        r.startIndex = a;
                        r.endIndex = space;
                        r.startX = tempLen;
                        r.height = fontSize;
                        r.otherInfo = piece;
                        line.list.Add(r);
                    }
                    next = space + 1;
                }
                else
                {
                    if (r != null)
                    {
                        line.list.Add(Finished(r, str));
                    }
                    next = n;
                }
                line = NextLine(line);
                r = null;
                tempLen = 0;
                rw = 0;
                a = next;
                n = next;
                continue;
            }
            r ??= new RichStringVO();
            r.startIndex = a;
            r.endIndex = n;
            r.otherInfo = piece;
            r.startX = tempLen;
            r.width = tw;
            r.height = fontSize;
            rw = tw;
            n++;
        }
        if (r != null)
        {
            line.list.Add(Finished(r, str));
        }
        // A line made by NextLine is not in the map yet; storing it here lets the next piece find
        // it through LineAt and continue it.
        if (line.list.Count > 0)
        {
            lineMap![row] = line;
        }
        tempLen += rw;
        _runWidths.Reset();
    }

    /// <summary>A run as it joins its line: its text is cut from the piece once, when it is final.</summary>
    private static RichStringVO Finished(RichStringVO r, string str)
    {
        r.str = str.Substring(r.startIndex, r.endIndex - r.startIndex + 1);
        return r;
    }

    private RichLineVO NextLine(RichLineVO line)
    {
        // An empty line is not stored, so its number can stay unused.
        if (line.list.Count > 0)
        {
            lineMap![row] = line;
        }
        row += 1;
        return new RichLineVO();
    }

    /// <summary>Space-separated text breaks after its last space; CJK text breaks between characters.</summary>
    private static bool IsWordBreak(string t)
    {
        // Only the low byte of the first character is tested: U+4E2D gives 45 and passes, and the
        // range check below is what rejects it. The text must not be empty.
        if ((t[0] & 0xFF) >= 127 || !t.Contains(' '))
        {
            return false;
        }
        foreach (char c in t)
        {
            if (c >= '\u4E00' && c <= '\u9FBB')
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Splits pieces at break tags and newlines; a break starts a new line before the piece that follows it.</summary>
    public static List<object> DoBrHandler(List<object> pieces)
    {
        var result = new List<object>();
        foreach (object piece in pieces)
        {
            string text = piece switch { RichColorTextVO c => c.content, RichLinkTextVO l => l.content, _ => "" };
            // Each pass cuts off either the text before a break or the break itself, so "a",
            // break, "b" becomes "a", an empty piece with isNewLine, and "b". Both patterns must
            // match at least one character, or the text would not get shorter.
            while (text.Length > 0)
            {
                Match br = RichLabelManager.brReg.Match(text);
                if (!br.Success)
                {
                    br = RichLabelManager.nReg.Match(text);
                }
                if (!br.Success)
                {
                    break;
                }
                if (br.Index == 0)
                {
                    text = text[br.Length..];
                    result.Add(Copy(piece, "", true));
                }
                else
                {
                    result.Add(Copy(piece, text[..br.Index], false));
                    text = text[br.Index..];
                }
            }
            if (text.Length > 0)
            {
                result.Add(Copy(piece, text, false));
            }
        }
        return result;
    }

    /// <summary>
    /// Each fragment is a new object because content and isNewLine differ, while a link keeps its
    /// id and source on both sides of a break.
    /// </summary>
    private static object Copy(object piece, string content, bool isNewLine) => piece switch
    {
        RichLinkTextVO l => new RichLinkTextVO { isNewLine = isNewLine, content = content, color = l.color, linkId = l.linkId, source = l.source },
        RichColorTextVO c => new RichColorTextVO { isNewLine = isNewLine, content = content, color = c.color },
        _ => piece,
    };
}
