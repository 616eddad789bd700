/*
 * Checks comparers for untyped collections such as ArrayList, where items arrive as object and
 * each comparer reads them in its own way. CommomCompare takes only boxed ints and answers -1, 0
 * or 1. HastableCompare, IntCompare and ArrayListCompare turn the values into ints and answer the
 * difference, so the tests check its size as well as its sign. ArrayListCompare reports a value it
 * cannot read on the console and still answers, which is why its test captures the output, while
 * the other two throw.
 */
using System.Collections;

namespace GameFrameWork.Tests.Util;

public class ComparerTests
{
    /// <summary>
    /// The extreme values rule out a plain subtraction: int.MaxValue minus int.MinValue wraps to
    /// -1, which has the wrong sign.
    /// </summary>
    [Theory]
    [InlineData(1, 2, -1)]
    [InlineData(2, 1, 1)]
    [InlineData(5, 5, 0)]
    [InlineData(-3, 7, -1)]
    [InlineData(int.MaxValue, int.MinValue, 1)]
    [InlineData(int.MinValue, int.MaxValue, -1)]
    public void CommomCompare_orders_ints_ascending_and_answers_zero_for_equal_values(int x, int y, int expected)
    {
        Assert.Equal(expected, new CommomCompare().Compare(x, y));
    }

    [Fact]
    public void CommomCompare_answers_zero_for_an_item_compared_with_itself()
    {
        // The same box goes in on both sides, as a sort may do with its pivot. Any answer but zero
        // would make the order inconsistent.
        object item = 4;
        Assert.Equal(0, new CommomCompare().Compare(item, item));
    }

    /// <summary>
    /// 7919 and 301 share no factor, so (i * 7919) % 301 hits each of 0 to 300 once, in a scrambled
    /// order that is the same in every run. i % 7 gives some 57 copies of each of seven values.
    /// </summary>
    public static TheoryData<int[]> CommomSortCases => new()
    {
        new[] { 3, 1, 2 },
        new[] { 9 },
        Array.Empty<int>(),
        new[] { 4, 2, 4, 1, 2, 4 },
        // 17 distinct values: the first length the platform sorts by partitioning.
        new[] { 16, 3, 9, 1, 14, 7, 12, 5, 0, 11, 2, 15, 8, 13, 4, 10, 6 },
        Enumerable.Range(0, 301).Select(i => (i * 7919) % 301).ToArray(),
        Enumerable.Range(0, 200).Reverse().ToArray(),
        // Long runs of repeats past the insertion-sort length.
        Enumerable.Repeat(6, 50).ToArray(),
        Enumerable.Range(0, 400).Select(i => i % 7).ToArray(),
    };

    [Theory]
    [MemberData(nameof(CommomSortCases))]
    public void Sorting_with_CommomCompare_gives_ascending_order(int[] values)
    {
        var list = new ArrayList(values);
        list.Sort(new CommomCompare());
        // ArrayList hands back an object array, so the expected ints are boxed to match.
        Assert.Equal(values.OrderBy(v => v).Cast<object>().ToArray(), list.ToArray());
    }

    [Theory]
    [InlineData(17, 1)]
    [InlineData(50, 2)]
    [InlineData(3000, 3)]
    public void Sorting_random_permutations_with_CommomCompare_gives_ascending_order(int length, int seed)
    {
        // A fixed seed makes a failing round repeatable.
        var random = new Random(seed);
        for (int round = 0; round < 50; round++)
        {
            // Sorting 0 to length - 1 by random keys gives a permutation, so the expected result
            // is simply the range itself.
            int[] values = Enumerable.Range(0, length).OrderBy(_ => random.Next()).ToArray();
            var list = new ArrayList(values);
            list.Sort(new CommomCompare());
            Assert.Equal(Enumerable.Range(0, length).Cast<object>().ToArray(), list.ToArray());
        }
    }

    /// <summary>
    /// 1L and 1.0 hold the number 1, but a box can only be unboxed to its exact type, so they fail
    /// as the string and the null do.
    /// </summary>
    public static TheoryData<object?, object?> NotBothInts => new()
    {
        { 1L, 2 },
        { 1, "2" },
        { null, 2 },
        { 1.0, 2 },
    };

    [Theory]
    [MemberData(nameof(NotBothInts))]
    public void CommomCompare_refuses_anything_but_boxed_ints(object? x, object? y)
    {
        Assert.ThrowsAny<Exception>(() => new CommomCompare().Compare(x, y));
    }

    /// <summary>
    /// A null leaves the key out of the table, so these cases test a table without a sort item.
    /// </summary>
    private static Hashtable Table(object? sort)
    {
        var table = new Hashtable();
        if (sort != null)
        {
            table["sort"] = sort;
        }
        return table;
    }

    /// <summary>
    /// A missing item counts as 0, so null against 3 gives -3. Text is parsed, true is 1, and
    /// halves go to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
    /// </summary>
    public static TheoryData<object?, object?, int> HastableCases => new()
    {
        { 2, 10, -8 },
        { 10, 2, 8 },
        { null, 3, -3 },
        { "7", 2, 5 },
        { 4L, 1, 3 },
        { 2.5, 0, 2 },
        { 3.5, 0, 4 },
        { true, null, 1 },
    };

    [Theory]
    [MemberData(nameof(HastableCases))]
    public void HastableCompare_subtracts_the_sort_items(object? x, object? y, int expected)
    {
        Assert.Equal(expected, new HastableCompare().Compare(Table(x), Table(y)));
    }

    [Fact]
    public void Sorting_tables_with_HastableCompare_orders_them_by_sort()
    {
        var list = new ArrayList { Table(5), Table(null), Table("3"), Table(-1) };
        list.Sort(new HastableCompare());
        // The table without a sort item counts as 0 and so falls between -1 and "3". The items
        // keep their types, since only the comparison converts them.
        Assert.Equal(new object?[] { -1, null, "3", 5 }, list.Cast<Hashtable>().Select(t => t["sort"]).ToArray());
    }

    [Theory]
    [InlineData(3)]
    [InlineData("x")]
    [InlineData(null)]
    public void HastableCompare_refuses_anything_but_tables(object? other)
    {
        // The bad argument is tried on both sides, because a check of the first alone would let a
        // bad second one through.
        Assert.ThrowsAny<Exception>(() => new HastableCompare().Compare(Table(1), other));
        Assert.ThrowsAny<Exception>(() => new HastableCompare().Compare(other, Table(1)));
    }

    /// <summary>
    /// Blanks around the digits are allowed, null and false count as 0, and fractions are rounded:
    /// 2.5 to the even 2, 2.6 to 3.
    /// </summary>
    public static TheoryData<object?, object?, int> IntCases => new()
    {
        { "12", "3", 9 },
        { 3, "12", -9 },
        { null, 5, -5 },
        { true, false, 1 },
        { 7L, (short)2, 5 },
        { 2.5, 0, 2 },
        { 2.6f, 0, 3 },
        { " 4 ", 1, 3 },
        // Further apart than the 32-bit range: the difference wraps and the order flips.
        { int.MinValue, 1, int.MaxValue },
    };

    [Theory]
    [MemberData(nameof(IntCases))]
    public void IntCompare_subtracts_the_values_read_as_ints(object? x, object? y, int expected)
    {
        Assert.Equal(expected, new IntCompare().Compare(x, y));
    }

    /// <summary>
    /// The first is beyond the int range. "1.5" fails although the double 2.5 is accepted above,
    /// because text must hold a whole number.
    /// </summary>
    [Theory]
    [InlineData(5000000000L)]
    [InlineData("abc")]
    [InlineData("1.5")]
    public void IntCompare_raises_for_values_that_are_no_int(object x)
    {
        Assert.ThrowsAny<Exception>(() => new IntCompare().Compare(x, 0));
    }

    /// <summary>
    /// Offers one member of each kind to the lookup by name: level, an int property, can be read,
    /// while the long property and the public field both end in the console error.
    /// </summary>
    public sealed class Ranked
    {
        public int level { get; set; }

        public long wide { get; set; }

        public int field;
    }

    public sealed class Unranked
    {
        public string name { get; set; } = "";
    }

    /// <summary>
    /// The two sides fail differently. An unreadable x makes the whole answer 0, while an
    /// unreadable y counts as 0 itself, so level 6 against an Unranked gives 6 - 0 = 6. With an
    /// empty name the items themselves are compared as ints.
    /// </summary>
    public static TheoryData<string, object?, object?, int, string?> ArrayListCases => new()
    {
        // property name, x, y, answer, start of the console error (null: no error)
        { "level", new Ranked { level = 4 }, new Ranked { level = 9 }, -5, null },
        { "level", new Ranked { level = 9 }, new Ranked { level = 4 }, 5, null },
        { "level", new Unranked(), new Ranked { level = 4 }, 0, "ArrayListCompare>>" },
        { "level", new Ranked { level = 6 }, new Unranked(), 6, "ArrayListCompare>>" },
        { "level", null, new Ranked { level = 1 }, 0, "ArrayListCompare>>" },
        { "wide", new Ranked { wide = 1 }, new Ranked { wide = 2 }, 0, "ArrayListCompare>>" },
        { "field", new Ranked { field = 1 }, new Ranked { field = 2 }, 0, "ArrayListCompare>>" },
        { "", "12", 3, 9, null },
        { "", 8, "abc", 8, "ArrayListCompare>>" },
    };

    [Theory]
    [MemberData(nameof(ArrayListCases))]
    public void ArrayListCompare_reads_the_named_property_and_reports_what_it_cannot_read(
        string sortId, object? x, object? y, int expected, string? error)
    {
        using var capture = new OutputCapture();
        var comparer = ArrayListCompare.setSort(sortId);

        Assert.Equal(sortId, comparer.sortId);
        Assert.Equal(expected, comparer.Compare(x, y));
        if (error == null)
        {
            Assert.Empty(capture.Errors);
        }
        else
        {
            // Single also demands that a failed comparison reports just once.
            Assert.StartsWith(error, Assert.Single(capture.Errors));
        }
    }

    [Fact]
    public void A_new_ArrayListCompare_compares_the_items_as_ints()
    {
        var comparer = new ArrayListCompare();
        Assert.Equal("", comparer.sortId);
        Assert.Equal(-2, comparer.Compare(1, "3"));
    }

    [Fact]
    public void DelegateCompare_answers_its_callback()
    {
        var seen = new List<(object?, object?)>();
        var comparer = new DelegateCompare
        {
            fun = (x, y) =>
            {
                seen.Add((x, y));
                // 42 is neither -1, 0 nor 1, so it shows that the callback's answer is passed on
                // as it is.
                return 42;
            },
        };

        Assert.Equal(42, comparer.Compare("a", 1));
        Assert.Equal(("a", 1), Assert.Single(seen));
    }

    [Fact]
    public void DelegateCompare_without_callback_raises()
    {
        Assert.Throws<InvalidOperationException>(() => new DelegateCompare().Compare(1, 2));
    }
}
