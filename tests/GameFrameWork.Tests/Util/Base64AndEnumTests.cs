/*
 * Checks the Base64 text helpers and the enum description lookup, which both fall back instead of
 * throwing: input that is null or cannot be decoded comes back as it was, and an enum value
 * without a description gives its own text.
 */
using System.Text;

namespace GameFrameWork.Tests.Util;

public class Base64AndEnumTests
{
    [Theory]
    [InlineData("hello", "aGVsbG8=")]
    [InlineData("", "")]
    [InlineData("ab", "YWI=")]
    [InlineData("中文", "5Lit5paH")]
    public void Utf8_texts_round_trip_through_Base64(string text, string base64)
    {
        Assert.Equal(base64, Base64.EncodeBase64(text));
        Assert.Equal(text, Base64.DecodeBase64(base64));
    }

    [Fact]
    public void The_encoding_chosen_decides_the_bytes()
    {
        // Encoding.Unicode is little-endian UTF-16, so A becomes the bytes 41 00 and gives QQA=;
        // the single UTF-8 byte 41 would give QQ==.
        string encoded = Base64.EncodeBase64(Encoding.Unicode, "A");
        Assert.Equal("QQA=", encoded);
        Assert.Equal("A", Base64.DecodeBase64(Encoding.Unicode, encoded));
    }

    /// <summary>
    /// Each text breaks Base64 in its own way: foreign characters, a length that is no multiple of
    /// four, padding alone, and padding in the middle.
    /// </summary>
    [Theory]
    [InlineData("not base64!")]
    [InlineData("abc")]
    [InlineData("====")]
    [InlineData("YW=I")]
    public void Decoding_what_is_not_Base64_answers_the_input(string text)
    {
        Assert.Equal(text, Base64.DecodeBase64(text));
        Assert.Equal(text, Base64.DecodeBase64(Encoding.ASCII, text));
    }

    [Fact]
    public void Missing_inputs_come_back_unchanged()
    {
        Assert.Null(Base64.EncodeBase64(null!));
        Assert.Null(Base64.DecodeBase64(null!));
        Assert.Equal("abc", Base64.EncodeBase64(null!, "abc"));
        // YWI= is valid Base64, but without an encoding it stays undecoded.
        Assert.Equal("YWI=", Base64.DecodeBase64(null!, "YWI="));
    }

    [Flags]
    public enum Fruit
    {
        [EnumDescription("red and round")]
        Apple = 1,

        Pear = 2,

        [EnumDescription("first")]
        [EnumDescription("second")]
        Plum = 4,
    }

    /// <summary>
    /// 64 is no declared member and Apple | Pear is a combination, so neither has a field to carry
    /// a description. Flags makes ToString join the names with a comma.
    /// </summary>
    [Theory]
    [InlineData(Fruit.Apple, "red and round")]
    [InlineData(Fruit.Pear, "Pear")]
    [InlineData(Fruit.Plum, "first")]
    [InlineData((Fruit)64, "64")]
    [InlineData(Fruit.Apple | Fruit.Pear, "Apple, Pear")]
    public void GetEnumDescription_gives_the_description_or_the_value_text(Fruit value, string expected)
    {
        Assert.Equal(expected, EnumHelper.GetEnumDescription(value));
    }

    [Fact]
    public void GetEnumDescription_of_no_value_is_empty()
    {
        Assert.Equal("", EnumHelper.GetEnumDescription(null));
    }
}
