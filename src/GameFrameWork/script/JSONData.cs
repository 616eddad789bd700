using System.Globalization;
using System.Text;

namespace GameFrameWork;

/// <summary>A JSON value: number, boolean, bare word or text, always held as text.</summary>
public class JSONData : JSONNode
{
    // The text once made; until then a value read from a JSON text is a stretch of that text, made
    // into a string on first use (numbers and booleans read straight from the stretch never need one).
    private string? _data;
    private string? _source;
    private int _start;
    private int _length;

    /// <summary>A quoted text value.</summary>
    public JSONData(string aData)
    {
        _data = aData ?? "";
        isString = true;
    }

    /// <summary>A value read from <paramref name="source"/>: the <paramref name="length"/> characters at <paramref name="start"/>.</summary>
    internal JSONData(string source, int start, int length, bool quoted)
    {
        _source = source;
        _start = start;
        _length = length;
        isString = quoted;
    }

    /// <summary>The value's text.</summary>
    public string m_Data
    {
        get => _data ?? MakeText();
        set
        {
            _data = value ?? "";
            _source = null;
        }
    }

    internal override ReadOnlySpan<char> ValueChars
    {
        get
        {
            string? source = _source;
            return source is null ? (_data ?? "") : source.AsSpan(_start, _length);
        }
    }

    private string MakeText()
    {
        string? source = _source;
        if (source is null)
        {
            // Made meanwhile on another thread.
            return _data ?? "";
        }
        string text = JSONKeyCache.current.Value(source.AsSpan(_start, _length));
        _data = text;
        _source = null;
        return text;
    }

    public JSONData(float aData)
    {
        m_Data = aData.ToString(CultureInfo.InvariantCulture);
    }

    public JSONData(double aData)
    {
        m_Data = aData.ToString(CultureInfo.InvariantCulture);
    }

    public JSONData(bool aData)
    {
        m_Data = BoolText(aData);
    }

    public JSONData(int aData)
    {
        m_Data = aData.ToString(CultureInfo.InvariantCulture);
    }

    public JSONData(long aData)
    {
        m_Data = aData.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The text; setting it keeps <see cref="JSONNode.isString"/> as it is.</summary>
    public override string Value
    {
        get => m_Data;
        set => m_Data = value ?? "";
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
