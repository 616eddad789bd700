using System.Globalization;
using System.Text;

namespace Lunex;

/// <summary>
/// Numbers as the scripts know them: every script number is a double on the native side, and a
/// number turned into text looks the way the scripts' own conversion writes it ("%.14g").
/// </summary>
public static class LuaNumber
{
    /// <summary>Significant digits of the scripts' number-to-text conversion.</summary>
    public const int DefaultPrecision = 14;

    /// <summary>The text of a number in the "%.14g" form: 3 → "3", 0.1 → "0.1", 1e20 → "1e+20", 1/0 → "inf".</summary>
    public static string ToText(double value) => ToText(value, DefaultPrecision);

    /// <summary>The text of a number in the "%.{precision}g" form (precision 1 to 17).</summary>
    public static string ToText(double value, int precision)
    {
        if (precision < 1 || precision > 17)
        {
            throw new ArgumentOutOfRangeException(nameof(precision), "precision must be between 1 and 17");
        }
        if (double.IsNaN(value))
        {
            return "nan";
        }
        if (double.IsInfinity(value))
        {
            return value > 0 ? "inf" : "-inf";
        }
        if (value == 0)
        {
            return double.IsNegative(value) ? "-0" : "0";
        }

        // "E" with precision-1 decimals gives the rounded significant digits and the exponent after rounding.
        string e = value.ToString("E" + (precision - 1).ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        bool negative = e[0] == '-';
        int start = negative ? 1 : 0;
        int ePos = e.IndexOf('E');
        string mantissa = e.Substring(start, ePos - start);
        int exponent = int.Parse(e.AsSpan(ePos + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        string digits = mantissa.Replace(".", "", StringComparison.Ordinal).TrimEnd('0');
        if (digits.Length == 0)
        {
            digits = "0";
        }

        var sb = new StringBuilder(24);
        if (negative)
        {
            sb.Append('-');
        }
        if (exponent < -4 || exponent >= precision)
        {
            sb.Append(digits[0]);
            if (digits.Length > 1)
            {
                sb.Append('.').Append(digits, 1, digits.Length - 1);
            }
            sb.Append('e').Append(exponent < 0 ? '-' : '+');
            int abs = Math.Abs(exponent);
            if (abs < 10)
            {
                sb.Append('0');
            }
            sb.Append(abs.ToString(CultureInfo.InvariantCulture));
        }
        else if (exponent < 0)
        {
            sb.Append("0.").Append('0', -exponent - 1).Append(digits);
        }
        else
        {
            int intDigits = exponent + 1;
            if (digits.Length <= intDigits)
            {
                sb.Append(digits).Append('0', intDigits - digits.Length);
            }
            else
            {
                sb.Append(digits, 0, intDigits).Append('.').Append(digits, intDigits, digits.Length - intDigits);
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// True when the double is a whole number that the interpreter can hold as an integer
    /// (|value| &lt; 2^63), so that it reads back as the same double.
    /// </summary>
    public static bool IsIntegral(double value, out long integer)
    {
        if (value >= -9.2233720368547758E18 && value < 9.2233720368547758E18 && Math.Floor(value) == value)
        {
            integer = (long)value;
            return true;
        }
        integer = 0;
        return false;
    }
}
