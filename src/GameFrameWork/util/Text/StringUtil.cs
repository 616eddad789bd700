using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using Engine;

namespace GameFrameWork;

/// <summary>
/// Parses texts into typed values. Nested values are split with one separator per nesting depth:
/// "," at depth 0, then "|", ":", ";" and "^"; nothing can be split deeper than that.
/// </summary>
public static class StringUtil
{
    private static readonly char[] Separators = [',', '|', ':', ';', '^'];

    /// <summary>One ASCII byte per character (non-ASCII characters become "?"); empty for an empty text.</summary>
    public static byte[] GetStringForBytes(string? str)
    {
        if (string.IsNullOrEmpty(str))
        {
            return [];
        }
        return Encoding.ASCII.GetBytes(str);
    }

    /// <summary>"1" reads as true and "0" as false; every other text (the words true and false included) fails.</summary>
    public static bool TryParse(string? s, out bool v)
    {
        v = false;
        switch (s)
        {
            case "1":
                v = true;
                return true;
            case "0":
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Reads every text as a 32-bit integer into a new list; a missing array succeeds with an empty
    /// list, and the first text that does not read fails, keeping what was read before it.
    /// </summary>
    public static bool TryParse(string?[]? a, out List<int> l)
    {
        l = [];
        if (a == null)
        {
            return true;
        }
        foreach (string? text in a)
        {
            if (!TryReadInt(text, out int value))
            {
                return false;
            }
            l.Add(value);
        }
        return true;
    }

    /// <summary>
    /// Reads a vector from three pieces of <paramref name="s"/> split at <paramref name="split"/>,
    /// each a number or a "name=number" pair (so "x=1.5,y=2,z=0" reads as (1.5, 2, 0)). An empty text
    /// reads as the zero vector; fewer than three pieces, or a piece that does not read, fail (logged).
    /// </summary>
    public static bool TryParse(string? s, out Vector3 v, char split)
    {
        bool ok = TryParseVectorComponents(s, split, out float x, out float y, out float z);
        v = new Vector3(x, y, z);
        return ok;
    }

    /// <summary>Parses a text as the given type, splitting nested values from depth 0.</summary>
    public static bool TryParse(string? val, Type type, out object? outVal) => TryParse(0, val, type, out outVal);

    private static bool TryParse(int depth, string? val, Type type, out object? outVal)
    {
        outVal = null;
        if (type == typeof(string))
        {
            outVal = val;
            return true;
        }
        if (val == null)
        {
            return false;
        }
        if (type == typeof(bool))
        {
            return Box(TryParse(val, out bool flag), flag, out outVal);
        }
        if (type == typeof(int))
        {
            return Box(TryReadInt(val, out int value), value, out outVal);
        }
        if (type == typeof(float))
        {
            return Box(TryReadFloat(val, out float value), value, out outVal);
        }
        if (type == typeof(long))
        {
            return Box(long.TryParse(val, NumberStyles.Integer, CultureInfo.InvariantCulture, out long value), value, out outVal);
        }
        if (type == typeof(double))
        {
            return Box(double.TryParse(val, NumberStyles.Float, CultureInfo.InvariantCulture, out double value), value, out outVal);
        }
        if (type == typeof(Vector3))
        {
            if (depth < 0 || depth >= Separators.Length)
            {
                return false;
            }
            return Box(TryParse(val, out Vector3 vector, Separators[depth]), vector, out outVal);
        }
        if (type.IsEnum)
        {
            // A name that is no member raises, as the enumeration's own parse does.
            outVal = TryReadInt(val, out int number) ? Enum.ToObject(type, number) : Enum.Parse(type, val);
            return true;
        }
        if (type.IsArray)
        {
            return TryParseArray(depth, val, type, out outVal);
        }
        if (typeof(IList).IsAssignableFrom(type))
        {
            return TryParseList(depth, val, type, out outVal);
        }
        ConstructorInfo? fromText = type.GetConstructor([typeof(string)]);
        if (fromText != null)
        {
            outVal = fromText.Invoke([val]);
            return true;
        }
        return TryParseByInit(depth, val, type, out outVal);
    }

    private static bool TryParseArray(int depth, string val, Type type, out object? outVal)
    {
        outVal = null;
        Type elementType = type.GetElementType()!;
        if (!TrySplit(depth, val, out string[] pieces))
        {
            return false;
        }
        Array array = Array.CreateInstance(elementType, pieces.Length);
        for (int i = 0; i < pieces.Length; i++)
        {
            if (!TryParse(depth + 1, pieces[i], elementType, out object? item))
            {
                return false;
            }
            array.SetValue(item, i);
        }
        outVal = array;
        return true;
    }

    private static bool TryParseList(int depth, string val, Type type, out object? outVal)
    {
        outVal = null;
        MethodInfo? indexer = type.GetMethod("get_Item", BindingFlags.Public | BindingFlags.Instance, [typeof(int)])
            ?? type.GetMethods(BindingFlags.Public | BindingFlags.Instance).FirstOrDefault(m => m.Name == "get_Item");
        if (indexer == null)
        {
            LogManager.instance.LogError("找不到索引器 不能确定类型:" + type.Name);
            return false;
        }
        if (!TryCreate(type, out object? created) || !TrySplit(depth, val, out string[] pieces))
        {
            return false;
        }
        var list = (IList)created!;
        foreach (string piece in pieces)
        {
            if (!TryParse(depth + 1, piece, indexer.ReturnType, out object? item))
            {
                return false;
            }
            list.Add(item);
        }
        outVal = list;
        return true;
    }

    private static bool TryParseByInit(int depth, string val, Type type, out object? outVal)
    {
        outVal = null;
        MethodInfo? init = type.GetMethod("Init", BindingFlags.Public | BindingFlags.Instance, [typeof(string[])]);
        if (init == null || !TryCreate(type, out object? created) || !TrySplit(depth, val, out string[] pieces))
        {
            return false;
        }
        init.Invoke(created, [pieces]);
        outVal = created;
        return true;
    }

    private static bool TryCreate(Type type, out object? instance)
    {
        instance = null;
        if (type.IsAbstract || type.IsInterface || type.ContainsGenericParameters)
        {
            return false;
        }
        if (!type.IsValueType && type.GetConstructor(Type.EmptyTypes) == null)
        {
            return false;
        }
        instance = Activator.CreateInstance(type);
        return instance != null;
    }

    /// <summary>Splits at the separator of a depth; there is none below depth 4, so deeper values fail.</summary>
    private static bool TrySplit(int depth, string val, out string[] pieces)
    {
        if (depth < 0 || depth >= Separators.Length)
        {
            pieces = [];
            return false;
        }
        pieces = val.Split(Separators[depth]);
        return true;
    }

    /// <summary>
    /// Reads three vector components from the pieces of <paramref name="s"/> split at
    /// <paramref name="split"/>. Each piece is a number or a "name=number" pair; further pieces are
    /// ignored. An empty text reads as the zero vector. Components read before a failure are kept.
    /// </summary>
    internal static bool TryParseVectorComponents(string? s, char split, out float x, out float y, out float z)
    {
        x = 0f;
        y = 0f;
        z = 0f;
        if (string.IsNullOrEmpty(s))
        {
            return true;
        }
        string[] pieces = s.Split(split);
        if (pieces.Length < 3)
        {
            LogManager.instance.LogError("ParseVector error :" + s);
            return false;
        }
        return TryReadComponent(s, pieces[0], out x) && TryReadComponent(s, pieces[1], out y) && TryReadComponent(s, pieces[2], out z);
    }

    /// <summary>One component of <paramref name="whole"/>; 0 (logged) when the piece does not read.</summary>
    private static bool TryReadComponent(string whole, string piece, out float value)
    {
        if (TryReadFloat(piece, out value) || TryReadFloat(piece.Trim(), out value))
        {
            return true;
        }
        string[] parts = piece.Trim().Split('=');
        if (parts.Length < 2)
        {
            LogManager.instance.LogError("ParseVector error2 :" + whole);
            return false;
        }
        if (!TryReadFloat(parts[1].Trim(), out value))
        {
            LogManager.instance.LogError("ParseVector error3 :" + whole);
            return false;
        }
        return true;
    }

    private static bool TryReadInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    private static bool TryReadFloat(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    private static bool Box<T>(bool ok, T value, out object? outVal)
        where T : struct
    {
        outVal = ok ? value : null;
        return ok;
    }
}
