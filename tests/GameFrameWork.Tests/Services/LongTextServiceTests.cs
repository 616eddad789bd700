using GameFrameWork.Tests.Script;

namespace GameFrameWork.Tests.Services;

public sealed class LongTextServiceTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no interpreter state passes
    /// from one row to the next.
    /// </summary>
    private readonly ScriptHostScope _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The rows rule out two shortcuts. Comparing as text would put "10" before "9", and comparing
    /// as doubles would make the last row 0, since 9007199254740993 (2^53 + 1) rounds to
    /// 9007199254740992.
    /// </summary>
    [Theory]
    [InlineData("10", "9", 1)]
    [InlineData("9", "10", -1)]
    [InlineData("-5", "-5", 0)]
    [InlineData("9223372036854775807", "9223372036854775806", 1)]
    [InlineData("-9223372036854775808", "0", -1)]
    [InlineData("9007199254740993", "9007199254740992", 1)]
    public void CompareLong_compares_in_numeric_order(string first, string second, int expected)
    {
        Assert.Equal(expected, LuaManager.CompareLong(first, second));
    }

    /// <summary>
    /// Overflow wraps as in unchecked arithmetic: 2^62 * 2 is 2^63, which comes back as the lowest
    /// long. Division drops the fraction, so -7 / 2 is -3. The lowest long divided by -1 must yield
    /// itself, although C# division of those two longs throws. An operator outside the four, here
    /// "%" or an empty one, gives "0" and no error.
    /// </summary>
    [Theory]
    [InlineData("9223372036854775807", "1", "+", "-9223372036854775808")]
    [InlineData("-9223372036854775808", "1", "-", "9223372036854775807")]
    [InlineData("4611686018427387904", "2", "*", "-9223372036854775808")]
    [InlineData("9007199254740993", "2", "+", "9007199254740995")]
    [InlineData("7", "2", "/", "3")]
    [InlineData("-7", "2", "/", "-3")]
    [InlineData("-9223372036854775808", "-1", "/", "-9223372036854775808")]
    [InlineData("7", "2", "%", "0")]
    [InlineData("7", "2", "", "0")]
    public void LongOperation_works_on_64_bit_values_wrapping_on_overflow(string first, string second, string operation, string expected)
    {
        Assert.Equal(expected, LuaManager.LongOperation(first, second, operation));
    }

    /// <summary>
    /// The result is computed with its fraction and cut only at the end: 10 + 0.25 = 10.25 gives
    /// 10, 10 - 0.75 = 9.25 gives 9, and -7 / 2 = -3.5 gives -3, where rounding down would give -4.
    /// </summary>
    [Theory]
    [InlineData("100", 0.5, "*", "50")]
    [InlineData("7", 2.0, "/", "3")]
    [InlineData("-7", 2.0, "/", "-3")]
    [InlineData("10", 0.25, "+", "10")]
    [InlineData("10", 0.75, "-", "9")]
    [InlineData("10", 1.0, "^", "0")]
    public void LongOperation2_works_in_doubles_and_truncates_toward_zero(string value, double number, string operation, string expected)
    {
        Assert.Equal(expected, LuaManager.LongOperation2(value, number, operation));
    }

    /// <summary>
    /// Dividing by zero fails differently in the two methods: the integer form names its operands,
    /// while the double form gets infinity and reports that it fits no 64-bit integer. The same
    /// message covers a finite product that is too large, such as the highest long times 4.
    /// </summary>
    [Theory]
    [InlineData("LongOperation('1', '0', '/')", "1 / 0")]
    [InlineData("LongOperation2('1', 0, '/')", "gives no 64-bit integer")]
    [InlineData("LongOperation2('9223372036854775807', 4, '*')", "gives no 64-bit integer")]
    [InlineData("LongOperation('1x', '2', '+')", "not in a correct format")]
    [InlineData("CompareLong('1', '99999999999999999999')", "too large or too small")]
    [InlineData("CompareLong(nil, '1')", "cannot be null")]
    public void A_bad_64_bit_text_or_divisor_is_a_script_error(string call, string message)
    {
        ServiceScripts.Start(_host);

        // The pcall inside the chunk turns the error into a first result of false and a message,
        // so Eval returns normally with an array of two.
        object? result = _host.Eval("local ok, err = pcall(function() return LuaManager." + call + " end) return ok, tostring(err)");

        var pair = Assert.IsType<object?[]>(result);
        Assert.Equal(false, pair[0]);
        Assert.Contains(message, (string)pair[1]!, StringComparison.Ordinal);
    }

    [Fact]
    public void A_script_keeps_large_ids_exact_through_the_64_bit_texts()
    {
        ServiceScripts.Start(_host);

        // The id stays a string between the two calls. Written as a Lua number, 9007199254740993
        // would already have lost its last digit.
        object? result = _host.Eval("""
            local id = LuaManager.LongOperation('9007199254740993', '1', '+')
            return id, LuaManager.CompareLong(id, '9007199254740993')
            """);

        Assert.Equal(new object?[] { "9007199254740994", 1.0 }, result);
    }

    /// <summary>
    /// The comparison is case-sensitive, so lowercase hex digits would fail.
    /// </summary>
    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9E107D9D372BB6826BD81D3542A419D6")]
    public void GetMD5Value_is_the_uppercase_md5_of_the_utf8_bytes(string text, string expected)
    {
        Assert.Equal(expected, LuaManager.GetMD5Value(text));
    }

    /// <summary>
    /// The 12 Base64 characters carry 9 bytes: three for each Chinese character and one each for
    /// the space, "o" and "k".
    /// </summary>
    [Theory]
    [InlineData("5ZCN5a2XIG9r", "名字 ok")]
    [InlineData("", "")]
    public void DecodeBase64_reads_the_bytes_as_utf8(string base64, string expected)
    {
        Assert.Equal(expected, LuaManager.DecodeBase64(base64));
    }

    /// <summary>
    /// A range must end within the text: start 2 plus length 2 is 4, past the 3 units of 'abc'. An
    /// escape must be hex and fit one 16-bit unit, which 12345 does not. The four backslashes
    /// become two in the Lua source and one in the Lua string.
    /// </summary>
    [Theory]
    [InlineData("DecodeBase64('not base64!')")]
    [InlineData("StringSub('abc', 2, 2)")]
    [InlineData("StringSub('abc', -1, 1)")]
    [InlineData("FromUnicodeString('\\\\u12345')")]
    [InlineData("FromUnicodeString('\\\\uzz')")]
    public void Malformed_base64_a_range_outside_the_text_or_a_bad_escape_is_a_script_error(string call)
    {
        ServiceScripts.Start(_host);

        // The parentheses around pcall keep only its first result, so Eval returns a bare false
        // and not an array with the message.
        Assert.Equal(false, _host.Eval("return (pcall(function() return LuaManager." + call + " end))"));
    }

    /// <summary>
    /// The emoji is a surrogate pair and fills units 1 and 2, so a length of 1 would cut it in
    /// half. A start equal to the text's length is allowed when the length is 0.
    /// </summary>
    [Theory]
    [InlineData("名字abc", 1, 3, "字ab")]
    [InlineData("abc", 3, 0, "")]
    [InlineData("a😀b", 1, 2, "😀")]
    public void StringSub_counts_utf16_units_from_zero(string text, int start, int length, string expected)
    {
        Assert.Equal(expected, LuaManager.StringSub(text, start, length));
    }

    [Theory]
    [InlineData("A", "\\u41")]
    [InlineData("\n", "\\ua")]
    [InlineData("你", "\\u4f60")]
    [InlineData("😀", "\\ud83d\\ude00")]
    [InlineData("", "")]
    public void The_escaped_form_writes_each_unit_in_lowercase_hex_without_leading_zeros(string text, string escaped)
    {
        Assert.Equal(escaped, LuaManager.ToEscapedForm(text));
    }

    /// <summary>
    /// Unpadded escapes can still be told apart because "u" is no hex digit, so each "u" in the
    /// escaped form starts a new unit. The sample text mixes one- to four-digit units with a
    /// literal backslash and "u", which are escaped like the rest.
    /// </summary>
    [Theory]
    [InlineData("plain text")]
    [InlineData("\u0001\u000f\u00ff\u0fff 名字 ü 😀 \\ u")]
    [InlineData("")]
    public void FromUnicodeString_restores_the_text_of_its_escaped_form(string text)
    {
        Assert.Equal(text, LuaManager.FromUnicodeString(LuaManager.ToEscapedForm(text)));
    }

    /// <summary>
    /// Traced for the third row: without backslashes the text is u48u69, splitting at "u" gives an
    /// empty piece, 48 and 69, and dropping the first leaves "Hi". A text without any "u" is one
    /// single piece, so nothing remains of it.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("no escapes", "")]
    [InlineData("\\u48\\\\u69", "Hi")]
    [InlineData("x\\u41\\u42", "AB")]
    public void FromUnicodeString_drops_backslashes_and_the_piece_before_the_first_u(string? text, string expected)
    {
        Assert.Equal(expected, LuaManager.FromUnicodeString(text));
    }
}
