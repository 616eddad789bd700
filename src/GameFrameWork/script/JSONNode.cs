using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;

namespace GameFrameWork;

/// <summary>
/// Base of the JSON document model. Every operation answers with an empty default here;
/// <see cref="JSONData"/>, <see cref="JSONArray"/>, <see cref="JSONClass"/> and
/// <see cref="JSONLazyCreator"/> give them their meaning.
/// </summary>
public partial class JSONNode
{
    /// <summary>True when the node's text was quoted in the JSON text it was read from; only values hold it.</summary>
    public virtual bool isString
    {
        get => false;
        set { }
    }

    /// <summary>
    /// The deepest nesting of objects and arrays accepted by the reader, the binary loader and the
    /// value-tree converters. No real file comes near it; it keeps hostile input from exhausting the stack.
    /// </summary>
    public static int MaxDepth = 512;

    public virtual JSONNode Add(string aKey, JSONNode aItem) => aItem;

    [DisallowNull]
    public virtual JSONNode? this[int aIndex]
    {
        get => null;
        set { }
    }

    [DisallowNull]
    public virtual JSONNode? this[string aKey]
    {
        get => null;
        set { }
    }

    public virtual string Value
    {
        get => "";
        set { }
    }

    public virtual int Count => 0;

    public virtual JSONNode Add(JSONNode aItem) => Add("", aItem);

    public virtual JSONNode? Remove(string aKey) => null;

    public virtual JSONNode? Remove(int aIndex) => null;

    public virtual JSONNode? Remove(JSONNode aNode) => aNode;

    public virtual IEnumerable<JSONNode> Childs => [];

    public override string ToString() => "JSONNode";

    /// <summary>The indented form, every line after the first starting with <paramref name="aPrefix"/>.</summary>
    public virtual string ToString(string aPrefix) => "JSONNode";

    /// <summary>Appends the compact form; containers call it on their children.</summary>
    internal virtual void WriteCompact(StringBuilder aText) => aText.Append(ToString());

    /// <summary>Appends the indented form; containers call it on their children.</summary>
    internal virtual void WriteIndented(StringBuilder aText, string aPrefix) => aText.Append(ToString(aPrefix));

    /// <summary>The compact form as written by <see cref="WriteCompact"/>.</summary>
    private protected string CompactText()
    {
        var text = new StringBuilder();
        WriteCompact(text);
        return text.ToString();
    }

    /// <summary>The indented form as written by <see cref="WriteIndented"/>.</summary>
    private protected string IndentedText(string aPrefix)
    {
        var text = new StringBuilder();
        WriteIndented(text, aPrefix);
        return text.ToString();
    }

    /// <summary>The characters of <see cref="Value"/>; a value read from a text answers them without making the string.</summary>
    internal virtual ReadOnlySpan<char> ValueChars => Value;

    public virtual int AsInt
    {
        get => ReadInt(ValueChars, out int v) ? v : 0;
        set => Value = value.ToString(CultureInfo.InvariantCulture);
    }

    public virtual long AsLong
    {
        get => ReadLong(ValueChars, out long v) ? v : 0;
        set => Value = value.ToString(CultureInfo.InvariantCulture);
    }

    public virtual float AsFloat
    {
        get => float.TryParse(ValueChars, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : 0f;
        set => Value = value.ToString(CultureInfo.InvariantCulture);
    }

    public virtual double AsDouble
    {
        get => double.TryParse(ValueChars, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) ? v : 0.0;
        set => Value = value.ToString(CultureInfo.InvariantCulture);
    }

    public virtual bool AsBool
    {
        get
        {
            ReadOnlySpan<char> text = ValueChars;
            if (bool.TryParse(text, out bool v))
            {
                return v;
            }
            return !text.IsEmpty;
        }
        set => Value = BoolText(value);
    }

    public virtual JSONArray? AsArray => this as JSONArray;

    public virtual JSONClass? AsObject => this as JSONClass;

    /// <summary>True for an unquoted "true" or "false" in any letter case.</summary>
    public bool isBool
    {
        get
        {
            if (isString)
            {
                return false;
            }
            ReadOnlySpan<char> text = ValueChars;
            return text.Equals("true", StringComparison.OrdinalIgnoreCase)
                || text.Equals("false", StringComparison.OrdinalIgnoreCase);
        }
    }

    /// <summary>True for an unquoted token that reads as a 32-bit signed integer.</summary>
    public bool isInt => !isString && ReadInt(ValueChars, out _);

    /// <summary>True for an unquoted token that reads as a 64-bit signed integer.</summary>
    public bool isLong => !isString && ReadLong(ValueChars, out _);

    internal static string BoolText(bool value) => value ? "true" : "false";

    private static bool ReadInt(ReadOnlySpan<char> text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    private static bool ReadLong(ReadOnlySpan<char> text, out long value) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    public static implicit operator JSONNode(string s) => new JSONData(s);

    public static implicit operator JSONNode(int n) => new JSONData(n);

    public static implicit operator JSONNode(long n) => new JSONData(n);

    public static implicit operator JSONNode(float n) => new JSONData(n);

    public static implicit operator JSONNode(double n) => new JSONData(n);

    public static implicit operator JSONNode(bool b) => new JSONData(b);

    /// <summary>The node's text; null for a missing node or a placeholder.</summary>
    public static implicit operator string?(JSONNode? d) => IsEmpty(d) ? null : d!.Value;

    /// <summary>A missing node and every placeholder compare equal to null; nodes otherwise compare by identity.</summary>
    public static bool operator ==(JSONNode? a, object? b)
    {
        if (b is null)
        {
            return IsEmpty(a);
        }
        if (a is null)
        {
            return b is JSONLazyCreator;
        }
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(JSONNode? a, object? b) => !(a == b);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    /// <summary>True for a missing node or a placeholder.</summary>
    internal static bool IsEmpty([NotNullWhen(false)] JSONNode? node) => node is null || node is JSONLazyCreator;
}
