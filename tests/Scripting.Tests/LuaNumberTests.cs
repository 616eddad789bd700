/*
 * Checks LuaNumber.ToText, which writes a double with up to fourteen significant digits unless a
 * precision is given. Fixed cases cover rounding, exponents and special values, and one test
 * compares the text with the interpreter's own string.format.
 */
using Lunex;

namespace Scripting.Tests;

public class LuaNumberTests
{
    /// <summary>
    /// Fourteen digits decide the form: 12345678901234 fits and stays plain, 123456789012345 has
    /// one digit too many and gets an exponent, and 99999999999999.9 rounds up to 1e+14. Small
    /// values switch to an exponent below 0.0001.
    /// </summary>
    [Theory]
    [InlineData(0.0, "0")]
    [InlineData(-0.0, "-0")]
    [InlineData(3.0, "3")]
    [InlineData(-7.0, "-7")]
    [InlineData(0.1, "0.1")]
    [InlineData(1.0 / 3.0, "0.33333333333333")]
    [InlineData(2.0 / 3.0, "0.66666666666667")]
    [InlineData(123456789012345.0, "1.2345678901234e+14")]
    [InlineData(12345678901234.0, "12345678901234")]
    [InlineData(99999999999999.9, "1e+14")]
    [InlineData(1e20, "1e+20")]
    [InlineData(1.5e-5, "1.5e-05")]
    [InlineData(0.0001, "0.0001")]
    [InlineData(0.00001, "1e-05")]
    [InlineData(1e300, "1e+300")]
    [InlineData(5e-324, "4.9406564584125e-324")]
    [InlineData(double.PositiveInfinity, "inf")]
    [InlineData(double.NegativeInfinity, "-inf")]
    [InlineData(double.NaN, "nan")]
    [InlineData(1700000000123.0, "1700000000123")]
    public void ToText_writes_the_fourteen_digit_general_form(double value, string expected)
    {
        Assert.Equal(expected, LuaNumber.ToText(value));
    }

    /// <summary>
    /// At two digits, 1234.5 needs more places than allowed and becomes 1.2e+03.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 3.0, 3, "0.333")]
    [InlineData(1234.5, 2, "1.2e+03")]
    [InlineData(0.5, 1, "0.5")]
    public void ToText_takes_a_precision(double value, int precision, string expected)
    {
        Assert.Equal(expected, LuaNumber.ToText(value, precision));
    }

    [Fact]
    public void ToText_matches_the_interpreter_for_floats()
    {
        using var host = new Support.ScriptHost();
        var format = (LuaFunction)host.Eval("return function(x) return string.format('%.14g', x) end")!;
        // Includes values at the rounding edge, such as 99999999999999.5, where the two sides
        // could most easily differ.
        foreach (double d in new[] { 0.1, 1.0 / 7, 1e15 + 0.5, -2.5e-7, 6.02214076e23, 1e14, 99999999999999.5 })
        {
            Assert.Equal(format.call(d), LuaNumber.ToText(d));
        }
    }
}
