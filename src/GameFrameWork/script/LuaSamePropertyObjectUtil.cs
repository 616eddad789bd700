using System.Collections;
using System.Globalization;
using System.Reflection;
using Lunex;

namespace GameFrameWork;

/// <summary>
/// Moves data between script tables and the native side: a script table becomes a value tree (every
/// whole number a 64-bit integer, other numbers doubles, nested tables nested hash tables keyed as the
/// binding delivers the keys), and value trees, plain objects and JSON node trees become script tables
/// (64-bit integers and JSON numbers beyond 32 bits as decimal texts; lists and JSON arrays as script
/// arrays made by the main table's "CreatLuaArray" and filled through their "SetContent").
/// No script table can be made while the main table is not loaded: those conversions give null.
/// Missing arguments are logged as errors and give null. Main thread only.
/// </summary>
public static class LuaSamePropertyObjectUtil
{
    // ---- script table to value tree ---------------------------------------------------------

    /// <summary>The script table as a hash table; null for null.</summary>
    public static object? CopyLuaTableToObj(LuaTable? origin) => origin == null ? null : CopyLuaTableToObj(origin, 0);

    private static Hashtable CopyLuaTableToObj(LuaTable origin, int depth)
    {
        SamePropertyObjectUtil.CheckDepth(depth);
        var result = new Hashtable();
        foreach (KeyValuePair<object, object?> pair in origin.pairs())
        {
            object? value = pair.Value;
            try
            {
                result[pair.Key] = ParseLuaValue(value, depth + 1);
            }
            finally
            {
                if (value is LuaTable nested)
                {
                    nested.Dispose();
                }
            }
        }
        return result;
    }

    private static object? ParseLuaValue(object? value, int depth) => value switch
    {
        null => null,
        double number => ParseLuaDoubleValue(number),
        IList list => ParseLuaArrayListValue(list, depth),
        LuaTable table => CopyLuaTableToObj(table, depth),
        Hashtable hash => ParseLuaHashtableValue(hash, depth),
        _ => value,
    };

    /// <summary>A 64-bit integer when the double is a whole number within that range, else the double.</summary>
    private static object ParseLuaDoubleValue(double value) => LuaNumber.IsIntegral(value, out long whole) ? (object)whole : value;

    private static ArrayList ParseLuaArrayListValue(IList list, int depth)
    {
        SamePropertyObjectUtil.CheckDepth(depth);
        var result = new ArrayList(list.Count);
        foreach (object? item in list)
        {
            result.Add(ParseLuaValue(item, depth + 1));
        }
        return result;
    }

    private static Hashtable ParseLuaHashtableValue(Hashtable hash, int depth)
    {
        SamePropertyObjectUtil.CheckDepth(depth);
        var result = new Hashtable(hash.Count);
        foreach (DictionaryEntry entry in hash)
        {
            result[entry.Key] = ParseLuaValue(entry.Value, depth + 1);
        }
        return result;
    }

    // ---- value tree or object to script table -----------------------------------------------

    /// <summary>A table, list or plain object as a script table (a list as a script array).</summary>
    public static object? CopyObjToLuaTable(object? origin)
    {
        switch (origin)
        {
            case null:
                LogManager.instance.LogError("LuaSamePropertyObjectUtil.CopyObjToLuaTable()中origin没有实例化");
                return null;
            case IDictionary table:
                return CopyHashtableToLuaTable(table, 0);
            case IList list:
                return CopyArrayListToLuaTable(list, 0);
            default:
                return CopyClassToLuaTable(origin, 0);
        }
    }

    /// <summary>A table as a plain script table keyed by the keys' text forms.</summary>
    public static LuaTable? CopyHashtableToLuaTable(IDictionary? origin)
    {
        if (origin == null)
        {
            LogManager.instance.LogError("LuaSamePropertyObjectUtil.CopyHashtableToLuaTable()中origin没有实例化");
            return null;
        }
        return CopyHashtableToLuaTable(origin, 0);
    }

    /// <summary>A list as a script array: element k at position k, empty elements left as holes.</summary>
    public static LuaTable? CopyArrayListToLuaTable(IList? origin)
    {
        if (origin == null)
        {
            LogManager.instance.LogError("LuaSamePropertyObjectUtil.CopyArrayListToLuaTable()中origin没有实例化");
            return null;
        }
        return CopyArrayListToLuaTable(origin, 0);
    }

    /// <summary>The public fields of an object that hold a value, as a plain script table.</summary>
    public static LuaTable? CopyClassToLuaTable(object? origin)
    {
        if (origin == null)
        {
            LogManager.instance.LogError("LuaSamePropertyObjectUtil.CopyClassToLuaTable()中origin没有实例化");
            return null;
        }
        return CopyClassToLuaTable(origin, 0);
    }

    private static LuaTable? CopyHashtableToLuaTable(IDictionary origin, int depth)
    {
        SamePropertyObjectUtil.CheckDepth(depth);
        LuaTable? table = LuaManager.CreatLuaTable();
        if (table == null)
        {
            return null;
        }
        foreach (DictionaryEntry entry in origin)
        {
            string key = Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? "";
            object? value = entry.Value switch
            {
                IDictionary nested => CopyHashtableToLuaTable(nested, depth + 1),
                IList list => CopyArrayListToLuaTable(list, depth + 1),
                long whole => whole.ToString(CultureInfo.InvariantCulture),
                var other => other,
            };
            SetAndRelease(table, key, value, entry.Value);
        }
        return table;
    }

    private static LuaTable? CopyArrayListToLuaTable(IList origin, int depth)
    {
        SamePropertyObjectUtil.CheckDepth(depth);
        LuaTable? content = LuaManager.CreatLuaTable();
        if (content == null)
        {
            return null;
        }
        for (int i = 0; i < origin.Count; i++)
        {
            object? item = origin[i];
            if (item == null)
            {
                continue;
            }
            SetAndRelease(content, i + 1, ElementValue(item, depth + 1), item);
        }
        return ToScriptArray(content);
    }

    private static LuaTable? CopyClassToLuaTable(object origin, int depth)
    {
        SamePropertyObjectUtil.CheckDepth(depth);
        LuaTable? table = LuaManager.CreatLuaTable();
        if (table == null)
        {
            return null;
        }
        foreach (FieldInfo field in ReflectedMembers.Fields(origin.GetType()))
        {
            object? value = field.GetValue(origin);
            if (value != null)
            {
                SetAndRelease(table, field.Name, ElementValue(value, depth + 1), value);
            }
        }
        return table;
    }

    /// <summary>A list element or field value as it goes into a script table.</summary>
    private static object? ElementValue(object value, int depth) => value switch
    {
        IDictionary table => CopyHashtableToLuaTable(table, depth),
        IList list => CopyArrayListToLuaTable(list, depth),
        long whole => whole.ToString(CultureInfo.InvariantCulture),
        string or LuaVar or Delegate => value,
        _ when !value.GetType().IsValueType => CopyClassToLuaTable(value, depth),
        _ => value,
    };

    // ---- JSON to script table ---------------------------------------------------------------

    /// <summary>A JSON object as a plain script table, an array as a script array, a value as its script value.</summary>
    public static object? CopyJsonToLuaTable(JSONNode? origin)
    {
        if (JSONNode.IsEmpty(origin))
        {
            LogManager.instance.LogError("LuaSamePropertyObjectUtil.CopyJsonToLuaTable()中origin没有实例化");
            return null;
        }
        return origin switch
        {
            JSONClass obj => CopyJsonClasToLuaTable(obj, 0),
            JSONArray array => CopyJsonAryToLuaTable(array, 0),
            _ => JsonScalar(origin),
        };
    }

    private static LuaTable? CopyJsonClasToLuaTable(JSONClass? originClas, int depth)
    {
        if (originClas == null)
        {
            LogManager.instance.LogError("LuaSamePropertyObjectUtil.CopyJsonClasToLuaTable()中originClas没有实例化");
            return null;
        }
        SamePropertyObjectUtil.CheckDepth(depth);
        LuaTable? table = LuaManager.CreatLuaTable();
        if (table == null)
        {
            return null;
        }
        foreach (KeyValuePair<string, JSONNode> member in originClas)
        {
            object? value = JsonMember(member.Value, depth + 1);
            if (value != null)
            {
                SetAndRelease(table, member.Key, value, null);
            }
        }
        return table;
    }

    private static LuaTable? CopyJsonAryToLuaTable(JSONArray? originAry, int depth)
    {
        if (originAry == null)
        {
            LogManager.instance.LogError("LuaSamePropertyObjectUtil.CopyJsonAryToLuaTable()中originAry没有实例化");
            return null;
        }
        SamePropertyObjectUtil.CheckDepth(depth);
        LuaTable? content = LuaManager.CreatLuaTable();
        if (content == null)
        {
            return null;
        }
        for (int i = 0; i < originAry.Count; i++)
        {
            object? value = JsonMember(originAry.m_List[i], depth + 1);
            if (value != null)
            {
                SetAndRelease(content, i + 1, value, null);
            }
        }
        return ToScriptArray(content);
    }

    private static object? JsonMember(JSONNode node, int depth) => node switch
    {
        JSONClass obj => CopyJsonClasToLuaTable(obj, depth),
        JSONArray array => CopyJsonAryToLuaTable(array, depth),
        _ => JsonScalar(node),
    };

    /// <summary>Quoted text as text, true/false as booleans, null as null, numbers within 32 bits or with a fraction as numbers, larger whole numbers as text.</summary>
    private static object? JsonScalar(JSONNode node) => SamePropertyObjectUtil.ScalarValue(node, isLongToString: true);

    // ---- helpers ----------------------------------------------------------------------------

    /// <summary>
    /// Makes a script array with the main table's "CreatLuaArray" and fills it with
    /// <paramref name="content"/> through its "SetContent". When no script array can be made the
    /// plain table is returned instead, with a warning, so no data is lost.
    /// </summary>
    private static LuaTable ToScriptArray(LuaTable content)
    {
        LuaTable? array = LuaManager.CreatLuaArray();
        if (array == null)
        {
            LogManager.instance.LogWarning("LuaSamePropertyObjectUtil: the main table's CreatLuaArray gave no table; a plain table is used");
            return content;
        }
        object? setContent = array["SetContent"];
        if (setContent is not LuaFunction fill)
        {
            (setContent as LuaVar)?.Dispose();
            array.Dispose();
            LogManager.instance.LogWarning("LuaSamePropertyObjectUtil: the script array has no SetContent; a plain table is used");
            return content;
        }
        try
        {
            object? result = fill.call(array, content);
            (result as LuaVar)?.Dispose();
        }
        finally
        {
            fill.Dispose();
            content.Dispose();
        }
        return array;
    }

    /// <summary>Stores a converted value and releases the handle made for it (the table keeps the value itself).</summary>
    private static void SetAndRelease(LuaTable table, object key, object? value, object? source)
    {
        table.Set(key, value);
        if (value is LuaTable made && !ReferenceEquals(made, source))
        {
            made.Dispose();
        }
    }
}
