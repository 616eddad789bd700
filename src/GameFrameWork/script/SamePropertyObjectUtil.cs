using System.Collections;
using System.Globalization;
using System.Reflection;

namespace GameFrameWork;

/// <summary>
/// Converts between JSON node trees, value trees (hash tables, lists, numbers, booleans, texts and
/// null) and plain objects whose public fields and properties carry the tree's key names.
/// Holds no state; safe to call from any thread.
/// </summary>
public static partial class SamePropertyObjectUtil
{
    /// <summary>A value tree or plain object as a JSON node tree; null (with a warning) for null.</summary>
    public static JSONNode? CopyObjToJson(object? origin)
    {
        if (origin is null)
        {
            LogManager.instance.LogWarning("SamePropertyObjectUtil.CopyObjToJson()中origin没有实例化");
            return null;
        }
        return origin switch
        {
            IDictionary table => HashtableToJson(table, 0),
            IList list => ArrayToJson(list, 0),
            _ => ClassToJson(origin, 0),
        };
    }

    /// <summary>A table as a JSON object keyed by the keys' text forms.</summary>
    public static JSONNode? HashtableToJson(IDictionary? origin)
    {
        if (origin is null)
        {
            LogManager.instance.LogWarning("SamePropertyObjectUtil.HashtableToJson()中origin没有实例化");
            return null;
        }
        return HashtableToJson(origin, 0);
    }

    /// <summary>A list as a JSON array, item by item.</summary>
    public static JSONNode? ArrayToJson(IList? origin)
    {
        if (origin is null)
        {
            LogManager.instance.LogWarning("SamePropertyObjectUtil.ArrayToJson()中origin没有实例化");
            return null;
        }
        return ArrayToJson(origin, 0);
    }

    private static JSONClass HashtableToJson(IDictionary origin, int depth)
    {
        CheckDepth(depth);
        var node = new JSONClass();
        foreach (DictionaryEntry entry in origin)
        {
            string key = Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? "";
            node[key] = ValueToJson(entry.Value, depth + 1);
        }
        return node;
    }

    private static JSONArray ArrayToJson(IList origin, int depth)
    {
        CheckDepth(depth);
        var node = new JSONArray();
        foreach (object? item in origin)
        {
            node.Add(ValueToJson(item, depth + 1));
        }
        return node;
    }

    /// <summary>The public fields (static ones included) that hold a value, as a JSON object.</summary>
    private static JSONClass ClassToJson(object? obj, int depth)
    {
        CheckDepth(depth);
        var node = new JSONClass();
        if (obj is null)
        {
            return node;
        }
        foreach (FieldInfo field in ReflectedMembers.Fields(obj.GetType()))
        {
            object? value = field.GetValue(obj);
            if (value is not null)
            {
                node[field.Name] = ValueToJson(value, depth + 1);
            }
        }
        return node;
    }

    private static JSONNode ValueToJson(object? value, int depth)
    {
        switch (value)
        {
            case null:
                return new JSONData("");
            case IDictionary table:
                return HashtableToJson(table, depth);
            case IList list:
                return ArrayToJson(list, depth);
            case string text:
                return new JSONData(text);
            case bool b:
                return new JSONData(b);
            case int i:
                return new JSONData(i);
            case long l:
                return new JSONData(l);
            case float f:
                return float.IsFinite(f) ? new JSONData(f) : NotFiniteToJson(f);
            case double d:
                return double.IsFinite(d) ? new JSONData(d) : NotFiniteToJson(d);
        }
        if (!value.GetType().IsValueType)
        {
            return ClassToJson(value, depth);
        }
        return new JSONData(Convert.ToString(value, CultureInfo.InvariantCulture) ?? "");
    }

    /// <summary>NaN and the infinities have no JSON form: they are written as a bare null, with a warning.</summary>
    private static JSONData NotFiniteToJson(double value)
    {
        LogManager.instance.LogWarning("SamePropertyObjectUtil: the number "
            + value.ToString(CultureInfo.InvariantCulture) + " has no JSON form and is written as null");
        return new JSONData("null") { isString = false };
    }

    /// <summary>Refuses trees nested deeper than <see cref="JSONNode.MaxDepth"/> (or holding themselves).</summary>
    internal static void CheckDepth(int depth)
    {
        if (depth >= JSONNode.MaxDepth)
        {
            throw new InvalidOperationException(
                "SamePropertyObjectUtil: nesting deeper than " + JSONNode.MaxDepth.ToString(CultureInfo.InvariantCulture)
                + " levels (is an object holding itself?)");
        }
    }
}
