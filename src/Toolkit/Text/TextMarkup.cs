/*
 * Recognises bracketed codes in label text and turns colours into hex digits. Parse looks at one
 * position, and the length it returns tells the caller how far to move on, with 0 meaning that the
 * character there is plain text. StripSymbols walks a string this way and keeps what Parse does
 * not claim. No state is kept between calls, so matching an opening code with its closer is left
 * to the caller.
 */
using System.Globalization;
using System.Text;
using Engine;

/// <summary>
/// The label markup: "[RRGGBB]" or "[RRGGBBAA]" starts a colour and "[-]" ends it, "[url=...]" ...
/// "[/url]" makes a link, "[u]" ... "[/u]" underlines; "[b]", "[i]", "[s]", "[sub]", "[sup]", "[c]" and
/// their closers are accepted and not drawn.
/// </summary>
public static class TextMarkup
{
    public enum Kind
    {
        None,
        Color,
        PopColor,
        Underline,
        EndUnderline,
        Url,
        EndUrl,
        Ignored,
    }

    private static readonly string[] IgnoredCodes = { "[b]", "[/b]", "[i]", "[/i]", "[s]", "[/s]", "[sub]", "[/sub]", "[sup]", "[/sup]", "[c]", "[/c]" };

    /// <summary>Reads a code at <paramref name="index"/>; returns its length (0 when there is none).</summary>
    public static int Parse(string text, int index, out Kind kind, out Color color, out string? url)
    {
        kind = Kind.None;
        color = default;
        url = null;
        if (index >= text.Length || text[index] != '[')
        {
            return 0;
        }
        // A '[' that ends the text makes the start index equal the length, which IndexOf accepts
        // and answers with -1.
        int close = text.IndexOf(']', index + 1);
        if (close < 0)
        {
            return 0;
        }
        // Counts both brackets: "[u]" at index 4 closes at 6, so the length is 3.
        int len = close - index + 1;
        string code = text.Substring(index, len);
        switch (code)
        {
            case "[-]":
                kind = Kind.PopColor;
                return len;
            case "[u]":
                kind = Kind.Underline;
                return len;
            case "[/u]":
                kind = Kind.EndUnderline;
                return len;
            case "[/url]":
                kind = Kind.EndUrl;
                return len;
        }
        // The comparison is case-sensitive, so "[B]" matches nothing and stays visible text.
        foreach (string ignored in IgnoredCodes)
        {
            if (code == ignored)
            {
                kind = Kind.Ignored;
                return len;
            }
        }
        if (code.StartsWith("[url=", StringComparison.Ordinal))
        {
            kind = Kind.Url;
            // "[url=abc]" gives "abc" and "[url=]" gives an empty string, not null. The address
            // ends at the first ']'.
            url = code[5..^1];
            return len;
        }
        // Six or eight digits plus the two brackets. TryHex then rejects words of the same length,
        // such as "[button]".
        if ((len == 8 || len == 10) && TryHex(code.AsSpan(1, len - 2), out color))
        {
            kind = Kind.Color;
            return len;
        }
        return 0;
    }

    private static bool TryHex(ReadOnlySpan<char> hex, out Color color)
    {
        color = default;
        // Checking the digits first keeps byte.Parse from throwing, and from accepting a leading
        // space, which HexNumber allows.
        foreach (char c in hex)
        {
            if (!Uri.IsHexDigit(c))
            {
                return false;
            }
        }
        byte r = byte.Parse(hex[..2], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        byte g = byte.Parse(hex.Slice(2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        byte b = byte.Parse(hex.Slice(4, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        byte a = hex.Length == 8 ? byte.Parse(hex.Slice(6, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) : (byte)255;
        color = new Color32(r, g, b, a);
        return true;
    }

    /// <summary>The text without any code the markup understands.</summary>
    public static string StripSymbols(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }
        var sb = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            int len = Parse(text, i, out _, out _, out _);
            if (len > 0)
            {
                // The loop's own i++ adds the last step: a code of length 3 at 4 sets i to 6, and
                // reading resumes at 7.
                i += len - 1;
                continue;
            }
            sb.Append(text[i]);
        }
        return sb.ToString();
    }

    /// <summary>The colour as "RRGGBB" (uppercase).</summary>
    public static string EncodeColor(Color c)
    {
        // Converting to Color32 gives whole bytes; alpha is dropped, and "X2" pads 10 to "0A".
        Color32 c32 = c;
        return c32.r.ToString("X2", CultureInfo.InvariantCulture) + c32.g.ToString("X2", CultureInfo.InvariantCulture) + c32.b.ToString("X2", CultureInfo.InvariantCulture);
    }
}
