using System.Globalization;
using System.Text;
using Engine;

namespace GameFrameWork;

/// <summary>Text services for the scripts: digests, Base64, substrings and the escaped form of chat text.</summary>
public partial class LuaManager
{
    /// <summary>MD5 of the text's UTF-8 bytes as 32 uppercase hexadecimal digits.</summary>
    public static string GetMD5Value(string srcString)
    {
        ArgumentNullException.ThrowIfNull(srcString);
        return Md5Hex.Of(Encoding.UTF8.GetBytes(srcString));
    }

    /// <summary>The Base64 text decoded and read as UTF-8; malformed Base64 is an error.</summary>
    public static string DecodeBase64(string base64)
    {
        ArgumentNullException.ThrowIfNull(base64);
        return Encoding.UTF8.GetString(Convert.FromBase64String(base64));
    }

    /// <summary><paramref name="len"/> UTF-16 units from the zero-based <paramref name="startIndex"/>; a range outside the text is an error.</summary>
    public static string StringSub(string content, int startIndex, int len)
    {
        ArgumentNullException.ThrowIfNull(content);
        return content.Substring(startIndex, len);
    }

    /// <summary>
    /// The inverse of the escaped form: null or empty gives ""; otherwise every backslash is removed,
    /// the rest is split at every letter u, the first piece is dropped and each further piece is read
    /// as hexadecimal and appended as one UTF-16 unit. A piece that is not such a number is an error.
    /// </summary>
    public static string FromUnicodeString(string? str)
    {
        if (string.IsNullOrEmpty(str))
        {
            return "";
        }
        string[] pieces = str.Replace("\\", "", StringComparison.Ordinal).Split('u');
        var text = new StringBuilder(pieces.Length);
        for (int i = 1; i < pieces.Length; i++)
        {
            if (!ushort.TryParse(pieces[i], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ushort unit))
            {
                throw new FormatException("FromUnicodeString: \"" + pieces[i] + "\" is not one UTF-16 unit in hexadecimal");
            }
            text.Append((char)unit);
        }
        return text.ToString();
    }

    /// <summary>
    /// Every UTF-16 unit of the text as a backslash, the letter u and its value in lowercase
    /// hexadecimal without leading zeros ("A" becomes \u41); null gives "".
    /// </summary>
    internal static string ToEscapedForm(string? str)
    {
        if (string.IsNullOrEmpty(str))
        {
            return "";
        }
        var escaped = new StringBuilder(str.Length * 6);
        foreach (char c in str)
        {
            escaped.Append('\\').Append('u').Append(((int)c).ToString("x", CultureInfo.InvariantCulture));
        }
        return escaped.ToString();
    }
}
