using System.Globalization;

namespace GameFrameWork;

/// <summary>
/// 64-bit integers carried as decimal text: script numbers are doubles and lose precision above 2^53,
/// so the scripts keep ids and large amounts as texts and do their arithmetic here. A text that is not
/// a signed 64-bit decimal integer is an error (a script error for a script caller).
/// </summary>
public partial class LuaManager
{
    /// <summary>1 when the first value is greater, -1 when it is smaller, 0 when they are equal (numeric order).</summary>
    public static int CompareLong(string longValue1, string longValue2) =>
        ParseLong(longValue1).CompareTo(ParseLong(longValue2)) switch
        {
            > 0 => 1,
            < 0 => -1,
            _ => 0,
        };

    /// <summary>
    /// "+", "-", "*" (wrapping on overflow) or "/" (truncating toward zero; the smallest value divided
    /// by -1 wraps to itself; a zero divisor is an error) of the two values, as decimal text; any other
    /// operation gives "0".
    /// </summary>
    public static string LongOperation(string longValue1, string longValue2, string operation)
    {
        long a = ParseLong(longValue1);
        long b = ParseLong(longValue2);
        long result;
        switch (operation)
        {
            case "+":
                result = unchecked(a + b);
                break;
            case "-":
                result = unchecked(a - b);
                break;
            case "*":
                result = unchecked(a * b);
                break;
            case "/":
                if (b == 0)
                {
                    throw new DivideByZeroException("LongOperation: " + longValue1 + " / 0");
                }
                result = b == -1 ? unchecked(-a) : a / b;
                break;
            default:
                return "0";
        }
        return result.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The value as a double, then "+", "-", "*" or "/" with <paramref name="doubleValue"/>, truncated
    /// toward zero to a 64-bit integer, as decimal text; any other operation gives "0". A result that is
    /// not a number or lies outside the 64-bit range (a zero divisor, say) is an error.
    /// </summary>
    public static string LongOperation2(string longSrcValue, double doubleValue, string operation)
    {
        double a = ParseLong(longSrcValue);
        double result;
        switch (operation)
        {
            case "+":
                result = a + doubleValue;
                break;
            case "-":
                result = a - doubleValue;
                break;
            case "*":
                result = a * doubleValue;
                break;
            case "/":
                result = a / doubleValue;
                break;
            default:
                return "0";
        }
        double whole = Math.Truncate(result);
        if (double.IsNaN(whole) || whole < -9.2233720368547758E18 || whole >= 9.2233720368547758E18)
        {
            throw new OverflowException("LongOperation2: " + longSrcValue + " " + operation + " "
                + doubleValue.ToString("R", CultureInfo.InvariantCulture) + " gives no 64-bit integer");
        }
        return ((long)whole).ToString(CultureInfo.InvariantCulture);
    }

    private static long ParseLong(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return long.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
    }
}
