using System.Buffers;
using System.Globalization;
using System.Text;

namespace GameFrameWork;

public partial class JSONNode
{
    /// <summary>The characters that end a run of plain text inside quotes.</summary>
    private static readonly SearchValues<char> QuotedStops = SearchValues.Create("\"\\\r\n");

    /// <summary>The characters that end a run of plain text outside quotes.</summary>
    private static readonly SearchValues<char> BareStops = SearchValues.Create("{}[]:,\"\\\r\n \t");

    /// <summary>Nesting levels whose container sizes are remembered while reading, and the largest size taken over.</summary>
    private const int SizeHintLevels = 32;
    private const int MaxSizeHint = 32;

    /// <summary>The characters a JSON string cannot hold as they are: the quote, the backslash and every control character.</summary>
    internal static readonly SearchValues<char> EscapedChars =
        SearchValues.Create("\"\\" + new string(Enumerable.Range(0, 0x20).Select(c => (char)c).ToArray()));

    /// <summary>The control characters with a one-letter escape, and their letters.</summary>
    internal const string ShortEscapeChars = "\b\f\n\r\t";
    internal const string ShortEscapeLetters = "bfnrt";

    internal const string HexDigits = "0123456789abcdef";

    /// <summary>
    /// Reads a JSON text in one lenient pass: only quotes and brackets are tracked, everything else
    /// is collected into tokens. Returns the last container left current (null when the text held no
    /// bracket). Raises <see cref="FormatException"/> with a "JSON Parse:" message for a closing bracket
    /// with nothing open, unbalanced quotes, a broken escape, or nesting deeper than <see cref="MaxDepth"/>.
    /// </summary>
    public static JSONNode? Parse(string? aJSON)
    {
        if (string.IsNullOrEmpty(aJSON))
        {
            return null;
        }
        var token = new JSONToken(aJSON);
        try
        {
            return Parse(aJSON, ref token);
        }
        finally
        {
            token.Dispose();
        }
    }

    private static JSONNode? Parse(string aJSON, ref JSONToken token)
    {
        ReadOnlySpan<char> text = aJSON;
        // The size of the last container closed at each nesting level: records in a list are usually
        // alike, so the next container at that level starts with room for as many members.
        Span<int> objectSizes = stackalloc int[SizeHintLevels];
        Span<int> arraySizes = stackalloc int[SizeHintLevels];
        objectSizes.Clear();
        arraySizes.Clear();
        JSONKeyCache texts = JSONKeyCache.current;
        var stack = new Stack<JSONNode>();
        JSONNode? ctx = null;
        JSONClass? ctxObject = null;
        string tokenName = "";
        bool quoteMode = false;
        bool tokenIsQuoted = false;
        int length = text.Length;
        int i = 0;
        while (i < length)
        {
            int run;
            if (!quoteMode && token.IsEmpty && !tokenIsQuoted && ctxObject is null && ctx is not null
                && PlainNumberLength(text, i) is int number and > 0)
            {
                // An item of an array that is a whole number followed by a comma or a bracket (most numbers
                // of a large array): added straight from the text; the loop goes on at the comma or bracket.
                ((JSONArray)ctx).m_List.Add(new JSONData(aJSON, i, number, false));
                i += number;
                run = 0;
            }
            else
            {
                // Take the run of plain characters up to the next one that means something in this mode.
                run = quoteMode ? RunLength(text[i..], QuotedStops, QuotedStop) : RunLength(text[i..], BareStops, BareStop);
            }
            if (run < 0)
            {
                token.AppendText(i, length - i);
                break;
            }
            if (run > 0)
            {
                token.AppendText(i, run);
                i += run;
            }
            char c = text[i];
            if (quoteMode)
            {
                if (c == '"')
                {
                    quoteMode = false;
                }
                else if (c == '\\')
                {
                    i = AppendEscape(aJSON, i, ref token);
                }
                // Line breaks are dropped inside quotes too.
                ++i;
                continue;
            }
            switch (c)
            {
                case '{':
                case '[':
                    if (stack.Count >= MaxDepth)
                    {
                        throw new FormatException("JSON Parse: Nesting deeper than " + MaxDepth.ToString(CultureInfo.InvariantCulture) + " levels");
                    }
                    int level = stack.Count;
                    JSONNode opened = c == '{'
                        ? new JSONClass(level < SizeHintLevels ? objectSizes[level] : 0)
                        : new JSONArray(level < SizeHintLevels ? arraySizes[level] : 0);
                    stack.Push(opened);
                    if (ctx is not null)
                    {
                        AddParsed(ctx, ctxObject, ctxObject is null ? tokenName : tokenName.Trim(), opened);
                    }
                    tokenName = "";
                    token.Clear();
                    tokenIsQuoted = false;
                    ctx = opened;
                    ctxObject = opened as JSONClass;
                    break;

                case '}':
                case ']':
                    if (stack.Count == 0)
                    {
                        throw new FormatException("JSON Parse: Too many closing brackets");
                    }
                    JSONNode closed = stack.Pop();
                    if (!token.IsEmpty && ctx is not null)
                    {
                        AddValue(ctx, ctxObject, tokenName, true, texts, ref token, tokenIsQuoted);
                    }
                    if (stack.Count < SizeHintLevels)
                    {
                        (closed is JSONClass ? objectSizes : arraySizes)[stack.Count] = Math.Min(closed.Count, MaxSizeHint);
                    }
                    tokenName = "";
                    token.Clear();
                    tokenIsQuoted = false;
                    if (stack.Count > 0)
                    {
                        ctx = stack.Peek();
                        ctxObject = ctx as JSONClass;
                    }
                    break;

                case ':':
                    tokenName = token.IsEmpty ? "" : texts.Key(token.Chars);
                    token.Clear();
                    tokenIsQuoted = false;
                    break;

                case '"':
                    tokenIsQuoted = true;
                    int end = RunLength(text[(i + 1)..], QuotedStops, QuotedStop);
                    if (end >= 0 && text[i + 1 + end] == '"')
                    {
                        // A quoted text without escapes or line breaks: taken whole, the quotes left out.
                        if (end > 0)
                        {
                            token.AppendText(i + 1, end);
                        }
                        i += end + 1;
                    }
                    else
                    {
                        quoteMode = true;
                    }
                    break;

                case ',':
                    if (!token.IsEmpty && ctx is not null)
                    {
                        // After a comma the pending key is used as it stands, blanks included.
                        AddValue(ctx, ctxObject, tokenName, false, texts, ref token, tokenIsQuoted);
                    }
                    tokenName = "";
                    token.Clear();
                    tokenIsQuoted = false;
                    break;

                case '\\':
                    // Outside quotes a backslash and the character after it are skipped.
                    ++i;
                    break;

                default:
                    // Line breaks, blanks and tabs outside quotes are dropped.
                    break;
            }
            ++i;
        }
        if (quoteMode)
        {
            throw new FormatException("JSON Parse: Quotation marks seems to be messed up.");
        }
        return ctx;
    }

    /// <summary>Flags of the ASCII characters that end a run outside quotes (1) and inside them (2).</summary>
    private static readonly byte[] StopFlags = MakeStopFlags();

    private const byte BareStop = 1;
    private const byte QuotedStop = 2;

    private static byte[] MakeStopFlags()
    {
        var flags = new byte[128];
        foreach (char c in "{}[]:,\"\\\r\n \t")
        {
            flags[c] |= BareStop;
        }
        foreach (char c in "\"\\\r\n")
        {
            flags[c] |= QuotedStop;
        }
        return flags;
    }

    /// <summary>
    /// The length of the run before the first stop character; -1 when none comes. Most runs (numbers,
    /// words, member names) are short: the first characters are looked at one by one, the rest of a
    /// long run is searched in blocks.
    /// </summary>
    private static int RunLength(ReadOnlySpan<char> rest, SearchValues<char> stops, byte flag)
    {
        byte[] flags = StopFlags;
        int direct = Math.Min(rest.Length, 16);
        for (int k = 0; k < direct; k++)
        {
            char c = rest[k];
            if (c < 128 && (flags[c] & flag) != 0)
            {
                return k;
            }
        }
        if (direct == rest.Length)
        {
            return -1;
        }
        int found = rest[direct..].IndexOfAny(stops);
        return found < 0 ? -1 : direct + found;
    }

    /// <summary>
    /// The length of the run of digits and minus signs at <paramref name="at"/> when a comma or a bracket
    /// follows it, else 0: the run would be taken whole as one token up to that character.
    /// </summary>
    private static int PlainNumberLength(ReadOnlySpan<char> text, int at)
    {
        int k = at;
        while (k < text.Length)
        {
            char c = text[k];
            if ((uint)(c - '0') <= 9 || c == '-')
            {
                k++;
                continue;
            }
            return c is ',' or ']' or '}' ? k - at : 0;
        }
        return 0;
    }

    /// <summary>Decodes the escape whose backslash is at <paramref name="at"/> into the token; answers the index of its last character.</summary>
    private static int AppendEscape(string aJSON, int at, ref JSONToken token)
    {
        int i = at + 1;
        if (i >= aJSON.Length)
        {
            throw new FormatException("JSON Parse: Escape character at the end of the text");
        }
        char escaped = aJSON[i];
        int shortEscape = ShortEscapeLetters.IndexOf(escaped);
        if (shortEscape >= 0)
        {
            token.AppendChar(ShortEscapeChars[shortEscape]);
        }
        else if (escaped == 'u')
        {
            if (i + 4 >= aJSON.Length
                || !int.TryParse(aJSON.AsSpan(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int unit))
            {
                throw new FormatException("JSON Parse: Bad \\u escape at position " + at.ToString(CultureInfo.InvariantCulture));
            }
            token.AppendChar((char)unit);
            i += 4;
        }
        else
        {
            // Any other escaped character stands for itself.
            token.AppendText(i, 1);
        }
        return i;
    }

    /// <summary>Adds the token as a value node: as an item of an array, else under a non-empty key (trimmed when <paramref name="trimKey"/>).</summary>
    private static void AddValue(JSONNode container, JSONClass? asObject, string key, bool trimKey, JSONKeyCache texts, ref JSONToken token, bool quoted)
    {
        if (asObject is not null)
        {
            key = trimKey ? key.Trim() : key;
            if (key.Length == 0)
            {
                return;
            }
        }
        JSONData value = token.IsBuffered
            ? new JSONData(texts.Value(token.Chars)) { isString = quoted }
            : new JSONData(token.Text, token.Start, token.Length, quoted);
        AddParsed(container, asObject, key, value);
    }

    /// <summary>Adds a parsed node to the current container: as an item of an array, else under a non-empty key.</summary>
    private static void AddParsed(JSONNode container, JSONClass? asObject, string key, JSONNode node)
    {
        if (asObject is null)
        {
            ((JSONArray)container).m_List.Add(node);
        }
        else if (key.Length > 0)
        {
            asObject.m_Dict[key] = node;
        }
    }

    /// <summary>
    /// Escapes a text for a JSON string: the double quote, the backslash, line feed, carriage return,
    /// tab, backspace and form feed get their short escapes, any other control character (below U+0020)
    /// a "\u00XX" escape, as JSON allows none of them raw; everything else is copied unchanged.
    /// </summary>
    public static string Escape(string aText)
    {
        if (aText.AsSpan().IndexOfAny(EscapedChars) < 0)
        {
            return aText;
        }
        var text = new StringBuilder(aText.Length + 8);
        AppendEscaped(text, aText);
        return text.ToString();
    }

    internal static void AppendEscaped(StringBuilder aText, ReadOnlySpan<char> aValue)
    {
        ReadOnlySpan<char> rest = aValue;
        while (true)
        {
            int stop = rest.IndexOfAny(EscapedChars);
            if (stop < 0)
            {
                aText.Append(rest);
                return;
            }
            aText.Append(rest[..stop]);
            char c = rest[stop];
            int shortEscape = ShortEscapeChars.IndexOf(c);
            if (shortEscape >= 0)
            {
                aText.Append('\\').Append(ShortEscapeLetters[shortEscape]);
            }
            else if (c is '"' or '\\')
            {
                aText.Append('\\').Append(c);
            }
            else
            {
                aText.Append("\\u00").Append(HexDigits[c >> 4]).Append(HexDigits[c & 0xF]);
            }
            rest = rest[(stop + 1)..];
        }
    }
}
