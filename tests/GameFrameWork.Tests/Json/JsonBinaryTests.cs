/*
 * Tests the binary form of JSON nodes: which tag each value is stored under, round trips through
 * base64 and files, and the refusal of unknown tags, deep nesting and compressed forms. Values are
 * saved to memory to compare exact bytes, while whole trees are loaded again and compared as text.
 */
namespace GameFrameWork.Tests.Json;

public sealed class JsonBinaryTests : IDisposable
{
    /// <summary>
    /// Only the path is made here. The directory appears when a test saves a file, which is why
    /// Dispose checks for it first.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "json-binary-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    /// <summary>
    /// The first byte is the tag, followed by the value in little-endian order or, for text, by its
    /// length in UTF-8 bytes: "é" has length 2. "05" would come back from an integer as "5", so it
    /// stays text, and "True" stays text for the same reason.
    /// </summary>
    [Theory]
    [InlineData("5", new byte[] { 4, 5, 0, 0, 0 })]
    [InlineData("0.5", new byte[] { 7, 0, 0, 0, 0x3F })]
    [InlineData("0.1", new byte[] { 7, 0xCD, 0xCC, 0xCC, 0x3D })]
    [InlineData("true", new byte[] { 6, 1 })]
    [InlineData("false", new byte[] { 6, 0 })]
    [InlineData("True", new byte[] { 3, 4, (byte)'T', (byte)'r', (byte)'u', (byte)'e' })]
    [InlineData("05", new byte[] { 3, 2, (byte)'0', (byte)'5' })]
    [InlineData("é", new byte[] { 3, 2, 0xC3, 0xA9 })]
    public void A_value_takes_the_first_binary_form_that_writes_back_to_its_text(string text, byte[] expected)
    {
        using var memory = new MemoryStream();

        new JSONData(text).SaveToStream(memory);

        Assert.Equal(expected, memory.ToArray());
    }

    [Fact]
    public void A_double_that_a_float_cannot_hold_is_written_as_a_double()
    {
        using var memory = new MemoryStream();

        new JSONData(0.1).SaveToStream(memory);
        // 0.1 as text is also the text of the float nearest to it, so it is stored as that float.
        Assert.Equal((byte)JSONBinaryTag.FloatValue, memory.ToArray()[0]);

        memory.SetLength(0);
        new JSONData(1.0 / 3.0).SaveToStream(memory);
        Assert.Equal((byte)JSONBinaryTag.DoubleValue, memory.ToArray()[0]);
        // Saving leaves the position at the end, so the stream must be rewound before it is read.
        memory.Position = 0;
        Assert.Equal(1.0 / 3.0, JSONNode.LoadFromStream(memory).AsDouble);
    }

    [Fact]
    public void A_tree_round_trips_through_base64_and_files()
    {
        // 3000000000 does not fit a 32-bit integer, yet it must come back as a bare number.
        JSONNode tree = JSON.Parse("""{"n":5,"f":1.25,"b":true,"s":"x y","l":[1,"2",{"k":[]}],"big":3000000000}""")!;
        string path = Path.Combine(_root, "sub", "tree.bin");

        JSONNode fromBase64 = JSONNode.LoadFromBase64(tree.SaveToBase64());
        tree.SaveToFile(path);
        JSONNode fromFile = JSONNode.LoadFromFile(path);

        // The quoted flag is not stored: quoted numbers come back bare, other texts quoted.
        string expected = """{"n":5, "f":1.25, "b":true, "s":"x y", "l":[ 1, 2, {"k":[  ]} ], "big":3000000000}""";
        Assert.Equal(expected, fromBase64.ToString());
        Assert.Equal(expected, fromFile.ToString());
        // No temporary file may remain beside the saved one.
        Assert.Empty(Directory.GetFiles(Path.Combine(_root, "sub"), "*.tmp"));
    }

    [Fact]
    public void An_unknown_tag_raises()
    {
        var error = Assert.Throws<InvalidDataException>(() => JSONNode.LoadFromBase64(Convert.ToBase64String(new byte[] { 9 })));

        Assert.Equal("Error deserializing JSON. Unknown tag: 9", error.Message);
    }

    [Fact]
    public void Deep_binary_nesting_is_refused()
    {
        using var scope = new MaxDepthScope(3);
        var bytes = new List<byte>();
        for (int i = 0; i < 4; i++)
        {
            // Each group of five bytes is an array tag and a count of 1, so four groups nest four
            // arrays around the integer 0, one more than the limit of 3.
            bytes.AddRange(new byte[] { 1, 1, 0, 0, 0 });
        }
        bytes.AddRange(new byte[] { 4, 0, 0, 0, 0 });

        Assert.Throws<InvalidDataException>(() => JSONNode.LoadFromBase64(Convert.ToBase64String(bytes.ToArray())));
        // Skipping five bytes removes one array. Exactly three levels remain, which the limit
        // still allows.
        Assert.Equal("[ [ [ 0 ] ] ]", JSONNode.LoadFromBase64(Convert.ToBase64String(bytes.Skip(5).ToArray())).ToString());
    }

    [Fact]
    public void Compressed_forms_are_not_available()
    {
        var node = new JSONClass();

        Assert.Throws<NotSupportedException>(() => node.SaveToCompressedBase64());
        Assert.Throws<NotSupportedException>(() => node.SaveToCompressedStream(new MemoryStream()));
        Assert.Throws<NotSupportedException>(() => node.SaveToCompressedFile(Path.Combine(_root, "x")));
        Assert.Throws<NotSupportedException>(() => JSONNode.LoadFromCompressedBase64(""));
        Assert.Throws<NotSupportedException>(() => JSONNode.LoadFromCompressedStream(new MemoryStream()));
        Assert.Throws<NotSupportedException>(() => JSONNode.LoadFromCompressedFile(Path.Combine(_root, "x")));
    }
}
