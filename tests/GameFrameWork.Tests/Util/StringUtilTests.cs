/*
 * Checks how StringUtil reads text into bytes, booleans, integer lists, vectors and, through the
 * typed TryParse, into whatever a given Type asks for. The typed parse splits nested arrays and
 * lists at one separator per depth, from the outside in: comma, bar, colon, semicolon, caret.
 * Small helper types each lead it down one way of building a value, or to a failure. Tests that
 * expect or rule out logged errors open an OutputCapture before the call and inspect its Errors
 * afterwards.
 */
using System.Collections;

namespace GameFrameWork.Tests.Util;

public class StringUtilTests
{
    /// <summary>
    /// Despite its name the method returns bytes. A character outside ASCII becomes 63, the
    /// question mark, so "é€x" gives 63, 63, 120; null and the empty text both give an empty array.
    /// </summary>
    [Theory]
    [InlineData(null, new byte[0])]
    [InlineData("", new byte[0])]
    [InlineData("Ab1", new byte[] { 65, 98, 49 })]
    [InlineData("é€x", new byte[] { 63, 63, 120 })]
    public void GetStringForBytes_gives_one_ascii_byte_per_character(string? text, byte[] expected)
    {
        Assert.Equal(expected, StringUtil.GetStringForBytes(text));
    }

    /// <summary>
    /// The match is exact: words are refused and " 1" is not trimmed, unlike the integer lists,
    /// which accept " 3 ". A failure leaves the out value false, so the return value alone tells it
    /// from a read "0".
    /// </summary>
    [Theory]
    [InlineData("1", true, true)]
    [InlineData("0", true, false)]
    [InlineData("true", false, false)]
    [InlineData("false", false, false)]
    [InlineData("", false, false)]
    [InlineData(null, false, false)]
    [InlineData(" 1", false, false)]
    public void Booleans_read_only_from_one_and_zero(string? text, bool ok, bool value)
    {
        Assert.Equal(ok, StringUtil.TryParse(text, out bool parsed));
        Assert.Equal(value, parsed);
    }

    /// <summary>
    /// Reading stops at the first bad element and keeps what came before: "1", "x", "3" fails with
    /// just 1 in the list. A null array succeeds as empty, yet a null element fails, as does a
    /// number beyond the int range.
    /// </summary>
    public static TheoryData<string?[]?, bool, int[]> IntListCases => new()
    {
        { new[] { "1", "-2", " 3 " }, true, new[] { 1, -2, 3 } },
        { null, true, Array.Empty<int>() },
        { Array.Empty<string>(), true, Array.Empty<int>() },
        { new[] { "1", "x", "3" }, false, new[] { 1 } },
        { new[] { "4", "99999999999" }, false, new[] { 4 } },
        { new string?[] { null }, false, Array.Empty<int>() },
    };

    [Theory]
    [MemberData(nameof(IntListCases))]
    public void Int_lists_keep_what_was_read_before_a_failure(string?[]? texts, bool ok, int[] expected)
    {
        Assert.Equal(ok, StringUtil.TryParse(texts, out List<int> list));
        Assert.Equal(expected, list);
    }

    /// <summary>
    /// The gap between 0 and 3 shows that digits are read as the numeric value, not as a position;
    /// 7 has no member and is still accepted.
    /// </summary>
    public enum Shape
    {
        Round = 0,
        Square = 3,
    }

    /// <summary>
    /// Its one public constructor takes a single string, which is what makes the typed parse hand
    /// over the whole text.
    /// </summary>
    public sealed class Named
    {
        public Named(string name)
        {
            Name = name;
        }

        public string Name { get; }
    }

    /// <summary>
    /// Parts can change from outside through Init alone, so a filled Parts proves that the parser
    /// called it.
    /// </summary>
    public sealed class Initialised
    {
        public string[] Parts { get; private set; } = [];

        public void Init(string[] parts) => Parts = parts;
    }

    /// <summary>
    /// Has neither a constructor taking text nor an Init method, so the typed parse finds no way to
    /// build it.
    /// </summary>
    public sealed class Opaque
    {
    }

    public static TheoryData<string, Type, object> ScalarCases => new()
    {
        { "abc", typeof(string), "abc" },
        { "", typeof(string), "" },
        { "1", typeof(bool), true },
        { "0", typeof(bool), false },
        { "-12", typeof(int), -12 },
        { "1.5", typeof(float), 1.5f },
        { "9000000000", typeof(long), 9000000000L },
        { "2.25", typeof(double), 2.25 },
        { "3", typeof(Shape), Shape.Square },
        { "7", typeof(Shape), (Shape)7 },
        { "Round", typeof(Shape), Shape.Round },
    };

    [Theory]
    [MemberData(nameof(ScalarCases))]
    public void Scalars_parse_by_their_kind(string text, Type type, object expected)
    {
        Assert.True(StringUtil.TryParse(text, type, out object? value));
        Assert.Equal(expected, value);
    }

    /// <summary>
    /// A failure always comes with a null value, even when part of the text was readable, as with
    /// "1,x" for int[]. The last rows fail because of the type: Opaque, the interface IList and the
    /// nullable int are not supported targets.
    /// </summary>
    [Theory]
    [InlineData("x", typeof(int))]
    [InlineData("1.5", typeof(int))]
    [InlineData("3000000000", typeof(int))]
    [InlineData("abc", typeof(float))]
    [InlineData("1.5", typeof(long))]
    [InlineData("", typeof(double))]
    // A decimal comma, or a thousands separator, is no number: "1,5" is not 15.
    [InlineData("1,5", typeof(float))]
    [InlineData("1,5", typeof(double))]
    [InlineData("1,000.5", typeof(double))]
    [InlineData("true", typeof(bool))]
    [InlineData("1,x", typeof(int[]))]
    [InlineData("a", typeof(Opaque))]
    [InlineData("a", typeof(IList))]
    [InlineData("1", typeof(int?))]
    public void Texts_that_do_not_read_fail_with_no_value(string text, Type type)
    {
        Assert.False(StringUtil.TryParse(text, type, out object? value));
        Assert.Null(value);
    }

    /// <summary>
    /// Null counts as a valid string and comes back as null with success. The other types tried
    /// return false instead of throwing.
    /// </summary>
    [Fact]
    public void A_missing_text_fails_for_every_kind_but_text()
    {
        Assert.True(StringUtil.TryParse(null, typeof(string), out object? text));
        Assert.Null(text);
        Assert.False(StringUtil.TryParse(null, typeof(int), out _));
        Assert.False(StringUtil.TryParse(null, typeof(int[]), out _));
    }

    /// <summary>
    /// Enumerations are the exception to failing by return value: an unknown name raises, so a
    /// caller parsing names must be ready to catch.
    /// </summary>
    [Fact]
    public void An_enumeration_name_that_is_no_member_raises()
    {
        Assert.ThrowsAny<ArgumentException>(() => StringUtil.TryParse("Oval", typeof(Shape), out _));
    }

    [Fact]
    public void Nested_arrays_split_at_one_separator_per_depth()
    {
        Assert.True(StringUtil.TryParse("1|2|3,4|5", typeof(int[][]), out object? value));
        int[][] arrays = Assert.IsType<int[][]>(value);
        Assert.Equal(new[] { 1, 2, 3 }, arrays[0]);
        Assert.Equal(new[] { 4, 5 }, arrays[1]);
    }

    [Fact]
    public void Five_levels_of_arrays_use_every_separator()
    {
        // Read from the outside in, the comma splits off 6, the bar 5, the colon 4 and the
        // semicolon 3, which leaves 1^2 for the innermost array.
        Assert.True(StringUtil.TryParse("1^2;3:4|5,6", typeof(int[][][][][]), out object? value));
        int[][][][][] nested = Assert.IsType<int[][][][][]>(value);
        Assert.Equal(new[] { 1, 2 }, nested[0][0][0][0]);
        Assert.Equal(new[] { 3 }, nested[0][0][0][1]);
        Assert.Equal(new[] { 4 }, nested[0][0][1][0]);
        Assert.Equal(new[] { 5 }, nested[0][1][0][0]);
        Assert.Equal(new[] { 6 }, nested[1][0][0][0]);
    }

    /// <summary>
    /// Six array levels would need a sixth separator. The parse fails even for "1", which has
    /// nothing to split.
    /// </summary>
    [Fact]
    public void Nesting_deeper_than_the_separators_fails()
    {
        Assert.False(StringUtil.TryParse("1", typeof(int[][][][][][]), out object? value));
        Assert.Null(value);
    }

    [Fact]
    public void Lists_are_made_and_filled_through_their_indexer_type()
    {
        // The list itself uses up the outermost separator, the comma, so its int[] elements split
        // at the bar just as in an array of arrays.
        Assert.True(StringUtil.TryParse("1|2,3", typeof(List<int[]>), out object? value));
        List<int[]> list = Assert.IsType<List<int[]>>(value);
        Assert.Equal(2, list.Count);
        Assert.Equal(new[] { 1, 2 }, list[0]);
        Assert.Equal(new[] { 3 }, list[1]);
    }

    [Fact]
    public void A_list_element_that_does_not_read_fails_the_list()
    {
        // The 1 is read before x fails, but the half-filled list is not handed out.
        Assert.False(StringUtil.TryParse("1,x", typeof(List<int>), out object? value));
        Assert.Null(value);
    }

    /// <summary>A list whose indexer exists only behind the list interface.</summary>
    public sealed class HiddenIndexerList : CollectionBase, IList
    {
        /// <summary>
        /// An explicit interface member is not public on the class, so a search for a public
        /// indexer finds none and the element type stays unknown, although the class is an IList.
        /// </summary>
        object? IList.this[int index]
        {
            get => List[index];
            set => List[index] = value;
        }
    }

    [Fact]
    public void A_list_type_without_public_indexer_logs_and_fails()
    {
        using var capture = new OutputCapture();
        Assert.False(StringUtil.TryParse("1,2", typeof(HiddenIndexerList), out object? value));
        Assert.Null(value);
        Assert.Contains("找不到索引器 不能确定类型:" + nameof(HiddenIndexerList), capture.Errors);
    }

    /// <summary>
    /// A constructor taking one string wins over splitting: the comma stays part of the name.
    /// </summary>
    [Fact]
    public void A_type_made_from_one_text_gets_the_whole_text()
    {
        Assert.True(StringUtil.TryParse("a,b", typeof(Named), out object? value));
        Assert.Equal("a,b", Assert.IsType<Named>(value).Name);
    }

    /// <summary>
    /// The array level takes the comma and finds a single piece, so the element splits at the bar
    /// and passes a, b, c to Init.
    /// </summary>
    [Fact]
    public void A_type_with_Init_gets_the_pieces_of_its_depth()
    {
        Assert.True(StringUtil.TryParse("a|b|c", typeof(Initialised[]), out object? value));
        Initialised item = Assert.Single(Assert.IsType<Initialised[]>(value));
        Assert.Equal(new[] { "a", "b", "c" }, item.Parts);
    }

    /// <summary>
    /// Components count by position: the name before = is not matched, so "1,a=2,3" reads y as 2.
    /// Pieces after the third are ignored, and null or empty text succeeds as zero. Fewer than
    /// three pieces fail before anything is read; a bad plain piece gives error2, a bad value after
    /// = gives error3, and components read earlier keep their values.
    /// </summary>
    public static TheoryData<string?, char, bool, float, float, float, string?> VectorCases => new()
    {
        // text, separator, success, x, y, z, error line (null: none)
        { "1,2,3", ',', true, 1f, 2f, 3f, null },
        { "x=1.5,y=2,z=0", ',', true, 1.5f, 2f, 0f, null },
        { "1,a=2,3", ',', true, 1f, 2f, 3f, null },
        { " 1 | y = -2 |3|9|junk", '|', true, 1f, -2f, 3f, null },
        { "", ',', true, 0f, 0f, 0f, null },
        { null, ',', true, 0f, 0f, 0f, null },
        { "1,2", ',', false, 0f, 0f, 0f, "ParseVector error :1,2" },
        { "1|2|3", ',', false, 0f, 0f, 0f, "ParseVector error :1|2|3" },
        { "1,a,3", ',', false, 1f, 0f, 0f, "ParseVector error2 :1,a,3" },
        { "1,2,a=b", ',', false, 1f, 2f, 0f, "ParseVector error3 :1,2,a=b" },
        { "1,5|2|3", '|', false, 0f, 0f, 0f, "ParseVector error2 :1,5|2|3" },
    };

    [Theory]
    [MemberData(nameof(VectorCases))]
    public void Vector_components_read_as_numbers_or_name_value_pairs(
        string? text, char split, bool ok, float x, float y, float z, string? error)
    {
        using var capture = new OutputCapture();

        Assert.Equal(ok, StringUtil.TryParseVectorComponents(text, split, out float vx, out float vy, out float vz));
        Assert.Equal((x, y, z), (vx, vy, vz));
        if (error == null)
        {
            Assert.Empty(capture.Errors);
        }
        else
        {
            Assert.Equal(error, Assert.Single(capture.Errors));
        }
    }

    /// <summary>
    /// A lone vector splits at the comma; inside an array the comma parts the vectors and the bar
    /// their components. One short vector fails the whole array, even after a good one.
    /// </summary>
    public static TheoryData<string, Type, bool, Engine.Vector3[]> TypedVectorCases => new()
    {
        // text, type, success, vectors read
        { "1,2,3", typeof(Engine.Vector3), true, new[] { new Engine.Vector3(1, 2, 3) } },
        { "x=1.5,y=2,z=0", typeof(Engine.Vector3), true, new[] { new Engine.Vector3(1.5f, 2, 0) } },
        { "1|2|3,4|y=5|6", typeof(Engine.Vector3[]), true, new[] { new Engine.Vector3(1, 2, 3), new Engine.Vector3(4, 5, 6) } },
        { "1|2|3,4|5", typeof(Engine.Vector3[]), false, Array.Empty<Engine.Vector3>() },
        { "1|2", typeof(Engine.Vector3), false, Array.Empty<Engine.Vector3>() },
    };

    [Theory]
    [MemberData(nameof(TypedVectorCases))]
    public void The_typed_parse_reads_vectors_with_the_separator_of_their_depth(string text, Type type, bool ok, Engine.Vector3[] expected)
    {
        using var capture = new OutputCapture();

        Assert.Equal(ok, StringUtil.TryParse(text, type, out object? value));

        if (!ok)
        {
            Assert.Null(value);
            Assert.StartsWith("ParseVector error :", Assert.Single(capture.Errors), StringComparison.Ordinal);
            return;
        }
        // A lone vector is wrapped in an array so that both shapes compare against the same
        // column.
        Engine.Vector3[] read = value is Engine.Vector3 single ? [single] : Assert.IsType<Engine.Vector3[]>(value);
        Assert.Equal(expected, read);
    }

    [Fact]
    public void The_vector_parse_gives_the_components_it_read()
    {
        Assert.True(StringUtil.TryParse(" 1 ; y = -2 ;3", out Engine.Vector3 v, ';'));
        Assert.Equal(new Engine.Vector3(1, -2, 3), v);

        using var capture = new OutputCapture();
        // Unlike the typed parse, this overload keeps the part it read: 4 is stored, "a" stops the
        // parse, and 6 is never reached.
        Assert.False(StringUtil.TryParse("4,a,6", out v, ','));
        Assert.Equal(new Engine.Vector3(4, 0, 0), v);
    }
}
