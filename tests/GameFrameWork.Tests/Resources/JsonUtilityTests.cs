/*
 * Pins down how JsonUtility maps public fields to JSON and back, using a small class with a base
 * class, so that inherited fields, defaults and a property are all covered.
 */
using Engine;

namespace GameFrameWork.Tests.Resources;

public sealed class JsonUtilityTests
{
    public class BaseRow
    {
        public string first = "f";
        public int second = 2;
    }

    public sealed class Row : BaseRow
    {
        public bool third = true;
        public string fourth = "default";

        public string Ignored => "not written";
    }

    [Fact]
    public void Fields_are_written_compact_base_class_first_without_properties()
    {
        Assert.Equal("{\"first\":\"f\",\"second\":2,\"third\":true,\"fourth\":\"default\"}", JsonUtility.ToJson(new Row()));
        Assert.Equal("null", JsonUtility.ToJson(null));
    }

    [Fact]
    public void Missing_members_keep_their_defaults_and_unknown_ones_are_skipped()
    {
        // Only second and third are present, so first and fourth keep their initializers. The
        // unknown member holds a nested array and object, which must be skipped whole for third to
        // be read after it.
        Row row = JsonUtility.FromJson<Row>("{\"second\":5,\"extra\":[1,{}],\"third\":false}")!;

        Assert.Equal(("f", 5, false, "default"), (row.first, row.second, row.third, row.fourth));
    }

    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData(null)]
    public void Blank_text_reads_as_null(string? text)
    {
        Assert.Null(JsonUtility.FromJson<Row>(text));
    }

    /// <summary>
    /// Unlike blank text, which gives null, these throw: an unclosed object, a string and a
    /// fraction for an int field, and an array for an object.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("{\"second\":\"x\"}")]
    [InlineData("{\"second\":1.5}")]
    [InlineData("[1]")]
    public void Text_of_another_shape_is_refused(string text)
    {
        Assert.Throws<ArgumentException>(() => JsonUtility.FromJson<Row>(text));
    }
}
