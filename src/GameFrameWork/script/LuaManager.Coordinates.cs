using System.Globalization;
using System.Text.RegularExpressions;
using Lunex;

namespace GameFrameWork;

/// <summary>Finders of map-coordinate references in chat text, which the scripts turn into links.</summary>
public partial class LuaManager
{
    /// <summary>
    /// A kingdom number, an x of 1 to 3 digits and a y of 1 to 4 digits; each part is one character
    /// of any kind, a separator (":", "：" or "|"), at most one blank and the digits; the parts are
    /// separated by single blanks.
    /// </summary>
    public static readonly Regex KXY_REG = new(".[:|：|]\\s{0,1}[0-9]+ .[:|：|]\\s{0,1}([0-9]{1,3}) .[:|：|]\\s{0,1}([0-9]{1,4})");

    /// <summary>An x of 1 to 3 digits and a y of 1 to 4 digits, neither with a leading zero, around a separator.</summary>
    public static readonly Regex XY_REG = new("([1-9][0-9]{0,2})\\s{0,1}[:|：|]\\s{0,1}([1-9][0-9]{0,3})");

    /// <summary>
    /// The first kingdom-and-coordinates reference as a script table {startIndex (one-based), len}, or
    /// null when there is none or its x or y lies outside 1..<paramref name="maxX"/> or 1..<paramref name="maxY"/>.
    /// </summary>
    public static LuaTable? FormatKXY(string content, int maxX, int maxY) => FindCoordinates(KXY_REG, content, maxX, maxY);

    /// <summary>The same as <see cref="FormatKXY"/> for a plain x:y reference.</summary>
    public static LuaTable? FormatXAndY(string content, int maxX, int maxY) => FindCoordinates(XY_REG, content, maxX, maxY);

    private static LuaTable? FindCoordinates(Regex expression, string content, int maxX, int maxY)
    {
        ArgumentNullException.ThrowIfNull(content);
        Match match = expression.Match(content);
        if (!match.Success)
        {
            return null;
        }
        int x = int.Parse(match.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture);
        int y = int.Parse(match.Groups[2].Value, NumberStyles.None, CultureInfo.InvariantCulture);
        if (x <= 0 || y <= 0 || x > maxX || y > maxY)
        {
            return null;
        }
        LuaTable? found = CreatLuaTable();
        if (found != null)
        {
            found["startIndex"] = match.Index + 1;
            found["len"] = match.Length;
        }
        return found;
    }
}
