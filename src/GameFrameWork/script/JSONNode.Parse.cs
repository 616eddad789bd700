using System.Buffers;
using System.Globalization;
using System.Text;

namespace GameFrameWork;

public partial class JSONNode
{
    private static readonly SearchValues<char> QuotedStops = SearchValues.Create("\"\\\r\n");
    private static readonly SearchValues<char> EscapedChars = SearchValues.Create("\"\\\n\r\t\b\f");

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
        var stack = new Stack<JSONNode>();
        JSONNode? ctx = null;
        var token = new StringBuilder();
        string tokenName = "";
        bool quoteMode = false;
        bool tokenIsQuoted = false;
        int length = aJSON.Length;
        int i = 0;
        while (i < length)
        {
            if (quoteMode)
            {
                // Copy the run of plain characters inside quotes in one step.
                int run = aJSON.AsSpan(i).IndexOfAny(QuotedStops);
                if (run < 0)
                {
                    token.Append(aJSON, i, length - i);
                    break;
                }
                if (run > 0)
                {
                    token.Append(aJSON, i, run);
                    i += run;
                }
            }
            char c = aJSON[i];
            switch (c)
            {
                case '{':
                case '[':
                    if (quoteMode)
                    {
                        token.Append(c);
                        break;
                    }
                    if (stack.Count >= MaxDepth)
                    {
                        throw new FormatException("JSON Parse: Nesting deeper than " + MaxDepth.ToString(CultureInfo.InvariantCulture) + " levels");
                    }
                    JSONNode opened = c == '{' ? new JSONClass() : new JSONArray();
                    stack.Push(opened);
                    if (ctx is not null)
                    {
                        AddParsed(ctx, tokenName.Trim(), opened);
                    }
                    tokenName = "";
                    token.Clear();
                    tokenIsQuoted = false;
                    ctx = opened;
                    break;

                case '}':
                case ']':
                    if (quoteMode)
                    {
                        token.Append(c);
                        break;
                    }
                    if (stack.Count == 0)
                    {
                        throw new FormatException("JSON Parse: Too many closing brackets");
                    }
                    stack.Pop();
                    if (token.Length > 0 && ctx is not null)
                    {
                        AddParsed(ctx, tokenName.Trim(), new JSONData(token.ToString()) { isString = tokenIsQuoted });
                    }
                    tokenName = "";
                    token.Clear();
                    tokenIsQuoted = false;
                    if (stack.Count > 0)
                    {
                        ctx = stack.Peek();
                    }
                    break;

                case ':':
                    if (quoteMode)
                    {
                        token.Append(c);
                        break;
                    }
                    tokenName = token.ToString();
                    token.Clear();
                    tokenIsQuoted = false;
                    break;

                case '"':
                    quoteMode = !quoteMode;
                    tokenIsQuoted = true;
                    break;

                case ',':
                    if (quoteMode)
                    {
                        token.Append(c);
                        break;
                    }
                    if (token.Length > 0 && ctx is not null)
                    {
                        // After a comma the pending key is used as it stands, blanks included.
                        AddParsed(ctx, tokenName, new JSONData(token.ToString()) { isString = tokenIsQuoted });
                    }
                    tokenName = "";
                    token.Clear();
                    tokenIsQuoted = false;
                    break;

                case '\r':
                case '\n':
                    break;

                case ' ':
                case '\t':
                    if (quoteMode)
                    {
                        token.Append(c);
                    }
                    break;

                case '\\':
                    ++i;
                    if (quoteMode)
                    {
                        if (i >= length)
                        {
                            throw new FormatException("JSON Parse: Escape character at the end of the text");
                        }
                        char escaped = aJSON[i];
                        switch (escaped)
                        {
                            case 't':
                                token.Append('\t');
                                break;
                            case 'r':
                                token.Append('\r');
                                break;
                            case 'n':
                                token.Append('\n');
                                break;
                            case 'b':
                                token.Append('\b');
                                break;
                            case 'f':
                                token.Append('\f');
                                break;
                            case 'u':
                                if (i + 4 >= length
                                    || !int.TryParse(aJSON.AsSpan(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int unit))
                                {
                                    throw new FormatException("JSON Parse: Bad \\u escape at position " + (i - 1).ToString(CultureInfo.InvariantCulture));
                                }
                                token.Append((char)unit);
                                i += 4;
                                break;
                            default:
                                token.Append(escaped);
                                break;
                        }
                    }
                    break;

                default:
                    token.Append(c);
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

    /// <summary>Adds a parsed node to the current container: as an item of an array, else under a non-empty key.</summary>
    private static void AddParsed(JSONNode container, string key, JSONNode node)
    {
        if (container is JSONArray)
        {
            container.Add(node);
        }
        else if (key.Length > 0)
        {
            container.Add(key, node);
        }
    }

    /// <summary>
    /// Escapes a text for a JSON string: the double quote, the backslash, line feed, carriage return,
    /// tab, backspace and form feed; everything else is copied unchanged.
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

    internal static void AppendEscaped(StringBuilder aText, string aValue)
    {
        ReadOnlySpan<char> rest = aValue.AsSpan();
        while (true)
        {
            int stop = rest.IndexOfAny(EscapedChars);
            if (stop < 0)
            {
                aText.Append(rest);
                return;
            }
            aText.Append(rest[..stop]);
            aText.Append(rest[stop] switch
            {
                '"' => "\\\"",
                '\\' => "\\\\",
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                '\b' => "\\b",
                _ => "\\f",
            });
            rest = rest[(stop + 1)..];
        }
    }
}
