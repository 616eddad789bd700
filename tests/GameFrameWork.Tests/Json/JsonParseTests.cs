/*
 * Pins what JSON.Parse accepts, drops and rejects, including much text that strict JSON forbids.
 * Theory tables pair an input with the compact text its tree writes, with the expected error, or
 * with the flags of a value. Failures surface as FormatException with a "JSON Parse:" prefix,
 * while text without a bracket gives null. One theory goes further, through
 * LuaManager.GetJsonData, to check the types that scripts receive. The depth limit and the current
 * culture are ambient settings, so tests that change them use scopes that restore them.
 */
namespace GameFrameWork.Tests.Json;

public sealed class JsonParseTests
{
    /// <summary>
    /// A value joins its container only at a comma or closing bracket. So {"a":{"b":1 loses the
    /// pending 1 and answers the empty inner object, while the same text with a comma after the 1
    /// answers {"b":1}. In [\1,2] the backslash swallows the 1, which leaves an empty token, and
    /// empty tokens are not added.
    /// </summary>
    public static TheoryData<string, string> TextsAndCompactForms => new()
    {
        // members, separators and nesting
        { """{"s":"x","n":5}""", """{"s":"x", "n":5}""" },
        { """{"a":[1,{"b":2}],"c":3}""", """{"a":[ 1, {"b":2} ], "c":3}""" },
        { """[[1,[2]],{"k":[true]}]""", """[ [ 1, [ 2 ] ], {"k":[ true ]} ]""" },
        // array items that are runs of digits and signs are taken as they stand, whatever follows them
        { "[0,-0,007,-,1-2,9223372036854775808,-1]", "[ 0, -0, 007, -, 1-2, 9223372036854775808, -1 ]" },
        { "[[1],[-2,3],4]", "[ [ 1 ], [ -2, 3 ], 4 ]" },
        { "[1.5,2e3,+4,5 ,6\\7,8]", "[ 1.5, 2e3, +4, 5, 6, 8 ]" },
        { "[\\1,2]", "[ 2 ]" },
        { "[\"\"5,\"6\"7]", "[ \"5\", \"67\" ]" },
        // empty containers
        { "{}", "{}" },
        { "[]", "[  ]" },
        { """{"a":{},"b":[]}""", """{"a":{}, "b":[  ]}""" },
        // white space outside quotes is dropped, inside kept; line breaks dropped everywhere
        { "{\r\n  \"a\" : [ 1 , 2 ],\t\"b\" : \"x y\"\n}", """{"a":[ 1, 2 ], "b":"x y"}""" },
        { "[1 2]", "[ 12 ]" },
        { "[\"a\r\nb\"]", """[ "ab" ]""" },
        // empty quoted values are not added
        { """{"a":""}""", "{}" },
        { """["","x"]""", """[ "x" ]""" },
        // bare words stay bare
        { """{"a":abc,"b":null,"c":TRUE}""", """{"a":abc, "b":null, "c":TRUE}""" },
        // brackets, colons and commas inside quotes belong to the text
        { """{"a":"{[:,]}"}""", """{"a":"{[:,]}"}""" },
        // the bracket kind is not checked
        { "[1,2}", "[ 1, 2 ]" },
        // a key with spaces: trimmed for containers and at a closing bracket, kept before a comma
        { """{" k ":{"x":1}}""", """{"k":{"x":1}}""" },
        { """{" k ":1}""", """{"k":1}""" },
        { """{" k ":1,"z":2}""", """{" k ":1, "z":2}""" },
        // text after the root's closing bracket is not added
        { """{"key":"open","params":"7"})""", """{"key":"open", "params":"7"}""" },
        { """{"a":1} tail""", """{"a":1}""" },
        // a missing closing bracket gives the innermost open container; a pending token is dropped
        { """{"a":{"b":1""", "{}" },
        { """{"a":{"b":1,""", """{"b":1}""" },
        // escapes
        { """["a\u0041"]""", """[ "aA" ]""" },
        { """["q\"q"]""", """[ "q\"q" ]""" },
        { """["\\\/\b\f\n\r\t"]""", """[ "\\/\b\f\n\r\t" ]""" },
        { """["\x"]""", """[ "x" ]""" },
        { """["é中"]""", """[ "é中" ]""" },
        { """["\u00e9\u4e2d"]""", """[ "é中" ]""" },
    };

    /// <summary>
    /// The compact form pads arrays but not objects, which is why an empty array is written with
    /// two spaces between its brackets.
    /// </summary>
    [Theory]
    [MemberData(nameof(TextsAndCompactForms))]
    public void Parses_and_writes_back_compact(string text, string compact)
    {
        JSONNode? node = JSON.Parse(text);

        Assert.NotNull(node);
        Assert.Equal(compact, node.ToString());
        // The compact form reads back to the same tree.
        Assert.Equal(compact, JSON.Parse(compact)!.ToString());
    }

    /// <summary>
    /// Nodes are returned only for containers, so a bare scalar gives null instead of a JSONData.
    /// Null input is accepted and does not throw.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("123")]
    [InlineData("abc")]
    [InlineData("\"text\"")]
    [InlineData("   \r\n")]
    public void Text_without_a_bracket_gives_no_node(string? text)
    {
        Assert.Null(JSON.Parse(text));
    }

    [Theory]
    [InlineData("}", "JSON Parse: Too many closing brackets")]
    [InlineData("{}}", "JSON Parse: Too many closing brackets")]
    [InlineData("[1]]", "JSON Parse: Too many closing brackets")]
    [InlineData("{\"a\":\"x}", "JSON Parse: Quotation marks seems to be messed up.")]
    [InlineData("{\"a\":1}\"", "JSON Parse: Quotation marks seems to be messed up.")]
    [InlineData("[\"\\u12\"]", null)]
    [InlineData("[\"\\u12", null)]
    [InlineData("[\"\\uZZZZ\"]", null)]
    [InlineData("[\"\\u+123\"]", null)]
    [InlineData("[\"abc\\", null)]
    public void Malformed_text_raises_a_parse_error(string text, string? message)
    {
        var error = Assert.Throws<FormatException>(() => JSON.Parse(text));

        Assert.StartsWith("JSON Parse:", error.Message);
        if (message != null)
        {
            Assert.Equal(message, error.Message);
        }
    }

    [Fact]
    public void A_backslash_outside_quotes_skips_itself_and_the_next_character()
    {
        // The 1 is kept, the backslash and the x are dropped, and the 2 joins the same token,
        // giving 12.
        Assert.Equal("[ 12 ]", JSON.Parse("[1\\x2]")!.ToString());
    }

    [Fact]
    public void Surrogate_pair_escapes_give_one_character_written_back_unescaped()
    {
        // Each escape yields one UTF-16 unit, and the two units together form U+1F600. The writer
        // leaves the pair as it is.
        JSONNode node = JSON.Parse("""["\ud83d\ude00!"]""")!;

        Assert.Equal("\U0001F600!", node[0]!.Value);
        Assert.Equal("[ \"\U0001F600!\" ]", node.ToString());
    }

    /// <summary>
    /// 512 levels is the deepest nesting accepted under the default limit; the next test starts at
    /// 513.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(512)]
    public void Nesting_up_to_the_limit_parses(int depth)
    {
        string text = new string('[', depth) + "7" + new string(']', depth);

        JSONNode? node = JSON.Parse(text);

        Assert.NotNull(node);
        // Padding each bracket turns the input into its compact form, for example [7] into [ 7 ].
        Assert.Equal(text.Replace("[", "[ ").Replace("]", " ]"), node.ToString());
    }

    /// <summary>
    /// None of these texts is closed, but a missing bracket alone is no error, so the exception has
    /// to come from the depth check. Objects count like arrays. The million-bracket case also shows
    /// that the check stops the read before the nesting can exhaust the stack.
    /// </summary>
    [Theory]
    [InlineData("[", 513)]
    [InlineData("{\"a\":", 513)]
    [InlineData("[", 1_000_000)]
    public void Nesting_beyond_the_limit_raises_a_parse_error(string opening, int depth)
    {
        string text = string.Concat(Enumerable.Repeat(opening, depth));

        var error = Assert.Throws<FormatException>(() => JSON.Parse(text));

        Assert.StartsWith("JSON Parse:", error.Message);
    }

    [Fact]
    public void The_depth_limit_is_a_setting()
    {
        // MaxDepth is static, so without the scope the limit of 2 would carry over into other
        // tests.
        using var scope = new MaxDepthScope(2);

        Assert.NotNull(JSON.Parse("[[1]]"));
        Assert.Throws<FormatException>(() => JSON.Parse("[[[1]]]"));
        // Brackets inside quotes do not count.
        Assert.NotNull(JSON.Parse("""[["[[[["]]"""));
    }

    /// <summary>
    /// A number that fits an int also reports isLong, as "a" and "g" show. Member "j" is too large
    /// for a long, so it has neither flag, and a bare null has no flag at all. Value keeps the
    /// spelling of the source, such as FALSE.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, bool, string> MemberKinds => new()
    {
        // member, isString, isBool, isInt, isLong, Value
        { "a", false, false, true, true, "1" },
        { "b", true, false, false, false, "1" },
        { "c", false, true, false, false, "true" },
        { "d", true, false, false, false, "true" },
        { "e", false, false, false, false, "null" },
        { "f", false, false, false, true, "3000000000" },
        { "g", false, false, true, true, "-12" },
        { "h", false, false, false, false, "1.5" },
        { "i", false, true, false, false, "FALSE" },
        { "j", false, false, false, false, "99999999999999999999" },
        { "k", true, false, false, false, "x y" },
    };

    [Theory]
    [MemberData(nameof(MemberKinds))]
    public void Values_remember_whether_they_were_quoted(string member, bool isString, bool isBool, bool isInt, bool isLong, string value)
    {
        JSONNode root = JSON.Parse("""
            {"a":1,"b":"1","c":true,"d":"true","e":null,"f":3000000000,"g":-12,"h":1.5,
             "i":FALSE,"j":99999999999999999999,"k":"x y"}
            """)!;

        JSONNode node = root[member]!;
        // IsType demands the exact class, so a container or a derived node would fail here.
        Assert.IsType<JSONData>(node);
        Assert.Equal(isString, node.isString);
        Assert.Equal(isBool, node.isBool);
        Assert.Equal(isInt, node.isInt);
        Assert.Equal(isLong, node.isLong);
        Assert.Equal(value, node.Value);
    }

    /// <summary>Number texts at the edges of the value tree's rule, and what a script gets for each.</summary>
    public static TheoryData<string, object?> NumberValues => new()
    {
        { "0", 0 },
        { "-0", 0 },
        { "01", 1 },
        { "+5", 5 },
        { "2147483647", int.MaxValue },
        { "-2147483648", int.MinValue },
        { "2147483648", 2147483648L },
        { "-2147483649", -2147483649L },
        { "9223372036854775807", long.MaxValue },
        { "-9223372036854775808", long.MinValue },
        { "9223372036854775808", 9223372036854775808.0 },
        { "99999999999999999999", 1e20 },
        { "1.5", 1.5 },
        { "1.0", 1.0 },
        { "-0.0", -0.0 },
        { "1e3", 1000.0 },
        { "1E-3", 0.001 },
        { "2.5e+2", 250.0 },
        { "1e400", double.PositiveInfinity },
        { "0x10", 0.0 },
        { "null", null },
        { "true", true },
        { "False", false },
        { "\"12\"", "12" },
        { "\"1e3\"", "1e3" },
    };

    /// <summary>
    /// The narrowest type that holds a whole number wins: int, then long, then double. So
    /// 2147483647 is an int, 2147483648 a long and 9223372036854775808 a double. A fraction or
    /// exponent makes a double even when the value is whole, as with 1.0 and 1e3. Unquoted text
    /// that is no number, such as 0x10, gives 0.0, and quoted digits stay strings.
    /// </summary>
    [Theory]
    [MemberData(nameof(NumberValues))]
    public void Number_texts_give_scripts_integers_longs_and_floats_by_the_same_rule_under_any_culture(string text, object? expected)
    {
        using var culture = new CultureScope("de-DE");
        // The text is placed both as an object member and as an array item, so the two positions
        // must follow the same rule.
        var table = Assert.IsType<System.Collections.Hashtable>(LuaManager.GetJsonData("{\"v\":" + text + ",\"w\":[" + text + "]}"));
        var list = Assert.IsType<System.Collections.ArrayList>(table["w"]);

        foreach (object? value in new[] { table["v"], list[0] })
        {
            // The boxed type matters as well as the value: 1.0 must reach a script as a double,
            // not as the integer 1.
            Assert.Equal(expected?.GetType(), value?.GetType());
            Assert.Equal(expected, value);
        }
        // Negative and positive zero compare equal, so the sign needs a check of its own. "-0" is
        // not affected, because it becomes an int, which has no signed zero.
        if (expected is double d)
        {
            Assert.Equal(double.IsNegative(d), double.IsNegative((double)table["v"]!));
        }
    }

    [Fact]
    public void A_quoted_number_still_reads_as_a_number()
    {
        JSONNode root = JSON.Parse("""{"b":"1"}""")!;

        // The quoted flag affects isInt and the written form, but AsInt still reads the digits.
        Assert.Equal(1, root["b"]!.AsInt);
    }

    [Fact]
    public void Containers_are_not_scalars()
    {
        JSONNode root = JSON.Parse("""{"o":{},"l":[]}""")!;

        foreach (JSONNode child in root.Childs)
        {
            Assert.False(child.isBool || child.isInt || child.isLong);
            Assert.Equal("", child.Value);
        }
    }

    [Fact]
    public void Members_keep_their_first_insertion_order_and_a_repeated_key_replaces_in_place()
    {
        // The second "a" overwrites the 2 in place instead of moving to the end.
        JSONNode root = JSON.Parse("""{"z":1,"a":2,"m":3,"a":4}""")!;

        Assert.Equal("""{"z":1, "a":4, "m":3}""", root.ToString());
    }

    [Fact]
    public void Large_documents_parse_without_deep_recursion()
    {
        // The document is wide, not deep: 100,000 objects in one array, only two levels of
        // nesting.
        var text = new System.Text.StringBuilder("[");
        for (int i = 0; i < 100_000; i++)
        {
            // The doubled backslash puts a JSON \n escape into the text, which the reader turns
            // into the real line break checked at the end.
            text.Append(i == 0 ? "" : ",").Append("{\"i\":").Append(i).Append(",\"s\":\"v\\n").Append(i).Append("\"}");
        }
        text.Append(']');

        JSONNode root = JSON.Parse(text.ToString())!;

        Assert.Equal(100_000, root.Count);
        Assert.Equal(99_999, root[99_999]!["i"]!.AsInt);
        Assert.Equal("v\n5", root[5]!["s"]!.Value);
    }
}
