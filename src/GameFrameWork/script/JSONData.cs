using System.Globalization;
using System.Text;

namespace GameFrameWork;

/// <summary>A JSON value: number, boolean, bare word or text, always held as text.</summary>
public class JSONData : JSONNode
{
    public string m_Data;

    /// <summary>A quoted text value.</summary>
    public JSONData(string aData)
    {
        m_Data = aData ?? "";
        isString = true;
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
        var text = new StringBuilder(m_Data.Length + 2);
        WriteCompact(text);
        return text.ToString();
    }

    public override string ToString(string aPrefix) => ToString();

    internal override void WriteCompact(StringBuilder aText)
    {
        if (isString)
        {
            aText.Append('"');
            AppendEscaped(aText, m_Data);
            aText.Append('"');
        }
        else
        {
            AppendEscaped(aText, m_Data);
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
