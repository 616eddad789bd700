using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;

namespace GameFrameWork;

/// <summary>A JSON value: number, boolean, bare word or text, always held as text.</summary>
public class JSONData : JSONNode
{
    // The value's text, or until it is first asked for, the JSON text it was read from: the value is
    // then the stretch of that length from _start, and numbers and booleans are read straight from there.
    // A value is always shorter than the text it came from, so the lengths tell the two apart, and
    // making the string is one store that readers on other threads see whole. The top bit of the length
    // field is the quoted flag, so that a value read from a text takes no more than its three fields.
    private string _text;
    private int _start;
    private int _lengthAndQuoted;

    private const int QuotedBit = int.MinValue;

    private int TextLength => _lengthAndQuoted & int.MaxValue;

    /// <summary>A quoted text value.</summary>
    public JSONData(string aData)
    {
        SetText(aData);
        isString = true;
    }

    /// <summary>A value read from <paramref name="source"/>: the <paramref name="length"/> characters at <paramref name="start"/>.</summary>
    internal JSONData(string source, int start, int length, bool quoted)
    {
        _text = source;
        _start = start;
        _lengthAndQuoted = quoted ? length | QuotedBit : length;
    }

    public override bool isString
    {
        get => _lengthAndQuoted < 0;
        set => _lengthAndQuoted = value ? _lengthAndQuoted | QuotedBit : _lengthAndQuoted & int.MaxValue;
    }

    /// <summary>The value's text.</summary>
    public string m_Data
    {
        get
        {
            string text = _text;
            return text.Length == TextLength ? text : MakeText(text);
        }
        set => SetText(value);
    }

    internal override ReadOnlySpan<char> ValueChars
    {
        get
        {
            string text = _text;
            int length = TextLength;
            return text.Length == length ? text : text.AsSpan(_start, length);
        }
    }

    [MemberNotNull(nameof(_text))]
    private void SetText(string? value)
    {
        value ??= "";
        _start = 0;
        _lengthAndQuoted = value.Length | (_lengthAndQuoted & QuotedBit);
        _text = value;
    }

    private string MakeText(string source)
    {
        string text = JSONKeyCache.current.Value(source.AsSpan(_start, TextLength));
        _text = text;
        return text;
    }

    public JSONData(float aData)
    {
        SetText(aData.ToString(CultureInfo.InvariantCulture));
    }

    public JSONData(double aData)
    {
        SetText(aData.ToString(CultureInfo.InvariantCulture));
    }

    public JSONData(bool aData)
    {
        SetText(BoolText(aData));
    }

    public JSONData(int aData)
    {
        SetText(aData.ToString(CultureInfo.InvariantCulture));
    }

    public JSONData(long aData)
    {
        SetText(aData.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The text; setting it keeps <see cref="JSONNode.isString"/> as it is.</summary>
    public override string Value
    {
        get => m_Data;
        set => SetText(value);
    }

    public override string ToString()
    {
        var text = new StringBuilder(ValueChars.Length + 2);
        WriteCompact(text);
        return text.ToString();
    }

    public override string ToString(string aPrefix) => ToString();

    internal override void WriteCompact(StringBuilder aText)
    {
        if (isString)
        {
            aText.Append('"');
            AppendEscaped(aText, ValueChars);
            aText.Append('"');
        }
        else
        {
            AppendEscaped(aText, ValueChars);
        }
    }

    internal override void WriteIndented(StringBuilder aText, string aPrefix) => WriteCompact(aText);

    /// <summary>
    /// Writes the narrowest binary form whose text equals the value exactly: a 32-bit integer, a float,
    /// a double, a boolean, else the text.
    /// </summary>
    public override void Serialize(BinaryWriter aWriter)
    {
        int asInt = AsInt;
        if (asInt.ToString(CultureInfo.InvariantCulture) == m_Data)
        {
            aWriter.Write((byte)JSONBinaryTag.IntValue);
            aWriter.Write(asInt);
            return;
        }
        float asFloat = AsFloat;
        if (asFloat.ToString(CultureInfo.InvariantCulture) == m_Data)
        {
            aWriter.Write((byte)JSONBinaryTag.FloatValue);
            aWriter.Write(asFloat);
            return;
        }
        double asDouble = AsDouble;
        if (asDouble.ToString(CultureInfo.InvariantCulture) == m_Data)
        {
            aWriter.Write((byte)JSONBinaryTag.DoubleValue);
            aWriter.Write(asDouble);
            return;
        }
        bool asBool = AsBool;
        if (BoolText(asBool) == m_Data)
        {
            aWriter.Write((byte)JSONBinaryTag.BoolValue);
            aWriter.Write(asBool);
            return;
        }
        aWriter.Write((byte)JSONBinaryTag.Value);
        aWriter.Write(m_Data);
    }
}
