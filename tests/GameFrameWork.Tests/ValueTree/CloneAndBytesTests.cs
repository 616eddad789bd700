/*
 * Tests how SamePropertyObjectUtil copies object graphs and turns text into bytes. Each copy test
 * builds a graph, passes it to CloneObject, then checks both the copied values and that the copy
 * shares no mutable part with its source. The plain types Node, Weapon and NotSerializable supply
 * the cases, since whether a type is marked serialisable decides if it can be copied.
 */
using System.Collections;
using System.Runtime.Serialization;

namespace GameFrameWork.Tests.ValueTree;

public sealed class CloneAndBytesTests
{
    [Fact]
    public void A_value_tree_is_copied_deeply()
    {
        var inner = new ArrayList { 1, "x", 3000000000L };
        var tree = new Hashtable { ["list"] = inner, ["table"] = new Hashtable { ["b"] = true }, ["d"] = 1.5, ["none"] = null };

        var copy = Assert.IsType<Hashtable>(SamePropertyObjectUtil.CloneObject(tree));
        // Changing the source after the copy shows up a shallow copy: a shared list would have
        // four items here, and a shared table would hold false.
        inner.Add("later");
        ((Hashtable)tree["table"]!)["b"] = false;

        var copiedList = Assert.IsType<ArrayList>(copy["list"]);
        Assert.NotSame(inner, copiedList);
        Assert.Equal(new ArrayList { 1, "x", 3000000000L }, copiedList);
        Assert.Equal(true, ((Hashtable)copy["table"]!)["b"]);
        Assert.Equal(1.5, copy["d"]);
        Assert.True(copy.ContainsKey("none"));
    }

    [Fact]
    public void A_serialisable_graph_keeps_shared_references_cycles_and_private_fields()
    {
        // Secret writes a private field and cache is marked NonSerialized, so the copy must carry
        // 7 but fall back to 0.
        var first = new Node { name = "a", values = { 1, 2 }, Secret = 7, cache = 99 };
        var second = new Node { name = "b", next = first };
        first.next = second;

        var copy = Assert.IsType<Node>(SamePropertyObjectUtil.CloneObject(first));

        Assert.NotSame(first, copy);
        Assert.Equal("a", copy.name);
        Assert.Equal(7, copy.Secret);
        Assert.Equal(0, copy.cache);
        Assert.Equal(new[] { 1, 2 }, copy.values);
        Assert.NotSame(first.values, copy.values);
        Assert.Equal("b", copy.next!.name);
        // The cycle runs first, second, first, so two steps from the copy must lead back to the
        // copy itself, not to a second clone or to the source.
        Assert.Same(copy, copy.next.next);
    }

    [Fact]
    public void Typed_collections_and_arrays_are_copied()
    {
        var origin = new ArrayList
        {
            new Dictionary<string, List<int>> { ["k"] = new() { 1 } },
            new[] { new Node { name = "n" } },
            new int[,] { { 1, 2 }, { 3, 4 } },
        };

        var copy = Assert.IsType<ArrayList>(SamePropertyObjectUtil.CloneObject(origin));

        var dictionary = Assert.IsType<Dictionary<string, List<int>>>(copy[0]);
        Assert.Equal(new[] { 1 }, dictionary["k"]);
        Assert.NotSame(((Dictionary<string, List<int>>)origin[0]!)["k"], dictionary["k"]);
        // Adding a key checks that the copied dictionary still works as one, beyond holding the
        // right entries.
        dictionary["new"] = new List<int>();
        Assert.Equal(2, dictionary.Count);
        Assert.Equal("n", Assert.IsType<Node[]>(copy[1])[0].name);
        Assert.Equal(4, Assert.IsType<int[,]>(copy[2])[1, 1]);
    }

    [Fact]
    public void An_object_that_cannot_be_serialised_raises()
    {
        Assert.Throws<SerializationException>(() => SamePropertyObjectUtil.CloneObject(new NotSerializable()));
        // The list itself can be serialised, but its Weapon item is not marked so, and one such
        // item fails the whole copy.
        Assert.Throws<SerializationException>(() => SamePropertyObjectUtil.CloneObject(new ArrayList { new Weapon() }));
        Assert.Null(SamePropertyObjectUtil.CloneObject(null));
    }

    /// <summary>
    /// A character outside ASCII becomes a question mark. The last case is one symbol stored as two
    /// UTF-16 chars, so it gives two bytes.
    /// </summary>
    [Theory]
    [InlineData(null, new byte[0])]
    [InlineData("", new byte[0])]
    [InlineData("é1", new byte[] { (byte)'?', (byte)'1' })]
    [InlineData("Ab~\u007f", new byte[] { (byte)'A', (byte)'b', (byte)'~', 0x7f })]
    [InlineData("\U0001F600", new byte[] { (byte)'?', (byte)'?' })]
    public void GetStringForBytes_gives_one_ascii_byte_per_character(string? text, byte[] expected)
    {
        Assert.Equal(expected, SamePropertyObjectUtil.GetStringForBytes(text));
    }
}
