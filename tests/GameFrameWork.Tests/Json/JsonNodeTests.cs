/*
 * Pins the behaviour of the JSON value tree, in which JSONClass holds members, JSONArray holds
 * items and JSONData holds one scalar as text plus a quoted flag. The tests build trees directly
 * or with JSON.Parse, change them through indexers, Add, Remove and the As properties, and mostly
 * judge the result by the compact text from ToString. Many rest on placeholders: indexing a
 * missing item gives a node that equals null, yet writing through it, or reading a number or flag
 * from it, creates the item in its parent.
 */
namespace GameFrameWork.Tests.Json;

public sealed class JsonNodeTests
{
    /// <summary>
    /// Only empty text and "false" in some casing read as false. "0" and a single space are true,
    /// so the text is neither taken as a number nor trimmed down to empty.
    /// </summary>
    [Theory]
    [InlineData("0", true)]
    [InlineData("", false)]
    [InlineData("FALSE", false)]
    [InlineData(" true ", true)]
    [InlineData("False", false)]
    [InlineData("yes", true)]
    [InlineData(" ", true)]
    public void AsBool_reads_true_and_false_in_any_case_and_any_other_text_as_true(string text, bool expected)
    {
        Assert.Equal(expected, new JSONData(text).AsBool);
    }

    /// <summary>
    /// Each getter reads the text by itself: 3000000000 does not fit an int, so AsInt gives 0 while
    /// AsLong gives the full value. The integer getters do not truncate, so "1.5" gives 0 and not
    /// 1.
    /// </summary>
    [Theory]
    [InlineData("42", 42, 42L, 42.0)]
    [InlineData(" -7 ", -7, -7L, -7.0)]
    [InlineData("+3", 3, 3L, 3.0)]
    [InlineData("3000000000", 0, 3000000000L, 3e9)]
    [InlineData("1.5", 0, 0L, 1.5)]
    [InlineData("-2.5e-3", 0, 0L, -0.0025)]
    [InlineData("1,5", 0, 0L, 0.0)]
    [InlineData("abc", 0, 0L, 0.0)]
    [InlineData("", 0, 0L, 0.0)]
    [InlineData("0x10", 0, 0L, 0.0)]
    public void Numbers_read_from_the_text_and_unreadable_ones_give_zero(string text, int asInt, long asLong, double asDouble)
    {
        var node = new JSONData(text);

        Assert.Equal(asInt, node.AsInt);
        Assert.Equal(asLong, node.AsLong);
        Assert.Equal(asDouble, node.AsDouble);
        Assert.Equal((float)asDouble, node.AsFloat);
    }

    [Fact]
    public void Numbers_are_written_and_read_with_a_decimal_point_under_any_culture()
    {
        // German formatting would write 1.5 as "1,5", and that comma would split the value in two
        // when read back. The scope lasts to the end of the method, so writing and reading both
        // run under it.
        using var culture = new CultureScope("de-DE");

        var node = new JSONClass();
        node["d"] = 1.5;
        node["f"] = 0.25f;
        node["big"] = 1e21;
        node["neg"] = -3000000000L;

        Assert.Equal("""{"d":1.5, "f":0.25, "big":1E+21, "neg":-3000000000}""", node.ToString());
        JSONNode back = JSON.Parse(node.ToString())!;
        Assert.Equal(1.5, back["d"]!.AsDouble);
        Assert.Equal(0.25f, back["f"]!.AsFloat);
        Assert.Equal(1e21, back["big"]!.AsDouble);
        Assert.Equal(-3000000000L, back["neg"]!.AsLong);
        // German rules would read this text as 1.5; the zero shows that the current culture is not
        // consulted.
        Assert.Equal(0.0, new JSONData("1,5").AsDouble);
    }

    [Theory]
    [InlineData(0.1)]
    [InlineData(1.0 / 3.0)]
    [InlineData(-123456.789e-200)]
    [InlineData(double.MaxValue)]
    public void A_written_double_reads_back_exactly(double value)
    {
        var node = new JSONArray();
        node.Add(value);

        // The comparison has no tolerance, so the written text needs enough digits to restore the
        // same bits. For double.MaxValue, rounding the text upwards could overflow on reading.
        Assert.Equal(value, JSON.Parse(node.ToString())![0]!.AsDouble);
    }

    [Fact]
    public void Setters_write_the_value_text_and_keep_the_quoted_flag()
    {
        // The constructor argument decides the quoted flag: a string sets it, an int does not.
        // Setters replace only the text, so this node writes "5" in quotes even after AsInt.
        var quoted = new JSONData("x");
        quoted.AsInt = 5;
        var bare = new JSONData(1);
        bare.AsBool = true;

        Assert.Equal("\"5\"", quoted.ToString());
        Assert.Equal("true", bare.ToString());
        // The kind is judged from the current text, so a node that began as the number 1 now
        // counts as a bool.
        Assert.True(bare.isBool);
    }

    [Fact]
    public void Conversions_into_nodes_mark_only_texts_as_quoted()
    {
        JSONNode text = "7";
        JSONNode integer = 7;
        JSONNode longer = 7L;
        JSONNode real = 0.5;
        JSONNode single = 0.5f;
        JSONNode flag = false;

        Assert.True(text.isString);
        Assert.All(new[] { integer, longer, real, single, flag }, n => Assert.False(n.isString));
        // The text is the lower-case JSON word, whereas bool.ToString() would give "False".
        Assert.Equal("false", flag.Value);
        Assert.Equal("0.5", single.Value);
    }

    [Fact]
    public void Missing_items_are_placeholders_that_compare_equal_to_null()
    {
        JSONNode root = JSON.Parse("""{"a":[1]}""")!;

        // These lookups return real objects, not null references. Only the overloaded == and
        // Equals make them look like null, so a reference check such as Assert.Null would fail on
        // them.
        JSONNode? missing = root["nope"];
        JSONNode? outOfRange = root["a"]![5];

        Assert.True(missing == null);
        Assert.True(outOfRange == null);
        Assert.False(missing != null);
        Assert.True(missing!.Equals(null));
        // The string conversion gives null for a placeholder but the text for a real item, while
        // ToString gives an empty string.
        Assert.Null((string?)missing);
        Assert.Equal("", missing!.ToString());
        Assert.False(root["a"] == null);
        Assert.Equal("1", (string?)root["a"]![0]);
        // Reading without writing changes nothing.
        Assert.Equal("""{"a":[ 1 ]}""", root.ToString());
    }

    [Fact]
    public void Reading_a_number_from_a_missing_member_adds_it()
    {
        JSONNode root = JSON.Parse("""{"name":"x","list":[1]}""")!;

        Assert.Equal(0, root["hp"]!.AsInt);
        // Index 3 lies past the end of a one-item list. The new 0 is appended at position 1 and no
        // gap is filled.
        Assert.Equal(0, root["list"]![3]!.AsInt);
        Assert.False(root["flag"]!.AsBool);

        Assert.Equal("""{"name":"x", "list":[ 1, 0 ], "hp":0, "flag":false}""", root.ToString());
    }

    /// <summary>
    /// The first use of a placeholder decides what it becomes: a string key or Add with a key makes
    /// an object, an integer index or Add with a value alone makes an array, and a scalar setter
    /// makes a plain value. In the first row two placeholders are chained, and setting 5 on the
    /// inner one creates both "b" and the object "a" around it.
    /// </summary>
    public static TheoryData<Action<JSONNode>, string> PlaceholderWrites => new()
    {
        { root => root["a"]!["b"]!.AsInt = 5, """{"a":{"b":5}}""" },
        { root => root["a"]![0]!.AsDouble = 1.5, """{"a":[ 1.5 ]}""" },
        { root => root["a"]!["b"] = "t", """{"a":{"b":"t"}}""" },
        { root => root["a"]![0] = 2, """{"a":[ 2 ]}""" },
        { root => root["a"]!.Add("k", 1), """{"a":{"k":1}}""" },
        { root => root["a"]!.Add(1), """{"a":[ 1 ]}""" },
        { root => root["a"]!.AsArray!.Add(true), """{"a":[ true ]}""" },
        { root => root["a"]!.AsObject!.Add("k", false), """{"a":{"k":false}}""" },
        { root => root["a"]!.AsLong = 5000000000, """{"a":5000000000}""" },
        { root => root["a"]!.AsFloat = 0.5f, """{"a":0.5}""" },
        { root => root["a"]!.AsBool = true, """{"a":true}""" },
    };

    [Theory]
    [MemberData(nameof(PlaceholderWrites))]
    public void Writing_through_a_placeholder_creates_the_item_in_its_parent(Action<JSONNode> write, string expected)
    {
        var root = new JSONClass();

        write(root);

        Assert.Equal(expected, root.ToString());
    }

    [Fact]
    public void A_second_write_through_the_same_placeholder_goes_to_the_node_it_created()
    {
        var root = new JSONClass();
        // The variable keeps pointing at the placeholder after the first write. If later writes
        // did not reach the created node, "y" would start a fresh object and "x" would be lost.
        JSONNode placeholder = root["a"]!;

        placeholder.Add("x", 1);
        placeholder.Add("y", 2);
        placeholder["z"] = 3;
        JSONNode counter = root["n"]!;
        counter.AsInt = 1;
        counter.AsInt = 2;

        Assert.Equal("""{"a":{"x":1, "y":2, "z":3}, "n":2}""", root.ToString());
    }

    [Fact]
    public void Object_members_by_key_and_position()
    {
        var obj = new JSONClass();
        obj.Add("a", 1);
        obj.Add("b", 2);
        // A repeated key replaces the value in its old position, so "a" stays first with the value
        // 3.
        obj.Add("a", 3);
        obj[1] = "B";
        // On an object, writing to a position past the end does nothing, as there is no key to
        // store the value under.
        obj[9] = "ignored";

        Assert.Equal("""{"a":3, "b":"B"}""", obj.ToString());
        Assert.Equal("3", obj[0]!.Value);
        // A position past the end gives a true null here, unlike a missing key, which gives a
        // placeholder.
        Assert.Null(obj[2]);
        Assert.Equal(new[] { "a", "b" }, obj.keys);

        // Adding to an object without a key stores the node under a generated GUID, which keeps it
        // countable and removable.
        JSONNode guidItem = obj.Add(9);
        Assert.Equal(3, obj.Count);
        Assert.True(Guid.TryParse(obj.keys.Last(), out _));
        Assert.Same(guidItem, obj.Remove(guidItem));
        Assert.Null(obj.Remove(guidItem));

        Assert.Equal("3", obj.Remove("a")!.Value);
        Assert.Null(obj.Remove("a"));
        // With "a" gone, "b" has moved up to position 0.
        Assert.Equal("B", obj.Remove(0)!.Value);
        Assert.Null(obj.Remove(0));
        Assert.Empty(obj.keys);
    }

    /// <summary>
    /// Both sizes must behave alike. With 5 members, k0 to k4, removing "k1" and then position 0
    /// leaves k2, k3, k4 and "late", so the replaced "k3" sits at position 1.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(40)]
    public void Members_keep_their_order_through_replacing_and_removing_in_small_and_large_objects(int count)
    {
        var obj = new JSONClass();
        for (int i = 0; i < count; i++)
        {
            obj["k" + i] = i;
        }

        obj["k3"] = "three";
        obj.Remove("k1");
        obj.Remove(0);
        obj["late"] = "x";

        var expected = Enumerable.Range(2, count - 2).Select(i => "k" + i).Append("late").ToArray();
        Assert.Equal(expected, obj.keys);
        Assert.Equal(expected.Length, obj.Count);
        Assert.Equal("three", obj["k3"]!.Value);
        Assert.Equal("three", obj[1]!.Value);
        Assert.Equal((count - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), obj["k" + (count - 1)]!.Value);
        Assert.Equal("x", obj["late"]!.Value);
        Assert.True(obj["k0"] == null && obj["k1"] == null);
        // Adding a member during enumeration must raise an error rather than let the loop go on
        // over a changed object.
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (KeyValuePair<string, JSONNode> member in obj)
            {
                obj["more"] = 1;
            }
        });
    }

    [Fact]
    public void Array_items_by_position()
    {
        var array = new JSONArray();
        array.Add("k", 1);
        // An array drops the key and appends, so the items are now 1 and 2.
        array["ignored key"] = 2;
        array[0] = 0;
        // Position 7 is past the end of two items, so 3 is appended as the third.
        array[7] = 3;
        JSONNode four = array.Add(4);

        Assert.Equal("[ 0, 2, 3, 4 ]", array.ToString());
        Assert.Equal(4, array.Count);
        Assert.Same(four, array.Remove(four));
        Assert.Equal("2", array.Remove(1)!.Value);
        Assert.Null(array.Remove(5));
        Assert.Equal(new[] { "0", "3" }, array.Select(n => n.Value));
        Assert.True(array["any"] == null);
    }

    [Fact]
    public void The_base_node_answers_with_empty_defaults()
    {
        var node = new JSONNode();
        JSONNode item = new JSONData(1);

        // The base node stores nothing: Add and Remove just hand back the node they were given,
        // and Count stays 0.
        Assert.Same(item, node.Add("k", item));
        Assert.Null(node["k"]);
        Assert.Null(node[0]);
        Assert.Equal("", node.Value);
        Assert.Equal(0, node.Count);
        Assert.Null(node.Remove("k"));
        Assert.Same(item, node.Remove(item));
        Assert.Empty(node.Childs);
        Assert.Equal("JSONNode", node.ToString());
        Assert.Null(node.AsArray);
        Assert.Null(node.AsObject);
    }

    [Fact]
    public void Nodes_compare_by_identity()
    {
        JSONNode a = new JSONData(1);
        JSONNode b = new JSONData(1);
        JSONNode same = a;

        // Equal text does not make nodes equal; two nodes match only when they are the same
        // object.
        Assert.False(a == b);
        Assert.True(a == same);
        Assert.False(a.Equals(b));
        Assert.False(a == null);
    }

    [Fact]
    public void The_indented_form_puts_each_item_on_its_own_line()
    {
        JSONNode root = JSON.Parse("""{"a":[1,"x"],"b":{},"c":[]}""")!;

        // Each level indents by three spaces, and an empty container still puts its closing
        // bracket on a line of its own.
        string expected = "{\n   \"a\" : [ \n      1, \n      \"x\"\n   ], \n   \"b\" : {\n   }, \n   \"c\" : [ \n   ]\n}";
        Assert.Equal(expected, root.ToString(""));
        Assert.Equal("\"x\"", root["a"]![1]!.ToString("  "));
    }

    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("q\"b\\s/", "q\\\"b\\\\s/")]
    [InlineData("\n\r\t\b\f", "\\n\\r\\t\\b\\f")]
    [InlineData("é中\u007f\u2028😀", "é中\u007f\u2028😀")]
    // Other control characters are not allowed raw in JSON text: they get \u escapes.
    [InlineData("\u0001é", "\\u0001é")]
    [InlineData("a\u0000b\u000b\u001fc", "a\\u0000b\\u000b\\u001fc")]
    public void Escape_writes_short_escapes_and_unicode_escapes_for_other_control_characters(string text, string escaped)
    {
        Assert.Equal(escaped, JSONNode.Escape(text));
        // Reading the escaped form back must give the starting text, so writer and reader have to
        // agree on each escape.
        Assert.Equal(text, JSON.Parse("[\"" + escaped + "\"]")![0]!.Value);
    }

    [Fact]
    public void Keys_are_escaped_when_written()
    {
        var obj = new JSONClass();
        // Unescaped, the quote inside this key would end it early and the text would not read
        // back.
        obj["a\"b"] = 1;

        Assert.Equal("""{"a\"b":1}""", obj.ToString());
        Assert.Equal(1, JSON.Parse(obj.ToString())!["a\"b"]!.AsInt);
    }
}
