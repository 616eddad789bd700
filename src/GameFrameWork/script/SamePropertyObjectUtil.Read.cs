using System.Collections;
using System.Globalization;
using System.Reflection;

namespace GameFrameWork;

public static partial class SamePropertyObjectUtil
{
    /// <summary>
    /// Copies the members of a JSON object into a table: objects into nested tables (an existing
    /// table or plain object under the key is filled in place), arrays into lists, values by the
    /// scalar rule. Anything but a JSON object changes nothing. An error on the way leaves the
    /// members copied so far and is raised.
    /// </summary>
    public static void CopyJsonToHashtable(JSONNode? origin, Hashtable? target, bool isLongToString)
    {
        if (target is null)
        {
            LogManager.instance.LogError("SamePropertyObjectUtil.CopyToHashtable()中target没有实例化");
            return;
        }
        if (origin == null)
        {
            LogManager.instance.LogError("SamePropertyObjectUtil.CopyValue()中origin没有实例化");
            return;
        }
        CopyJsonToHashtable(origin, target, isLongToString, 0);
    }

    /// <summary>A JSON object or array into a table, a list or a plain object.</summary>
    public static void CopyJsonValue(JSONNode? origin, object? target, bool isLongToString) =>
        CopyJsonValue(origin, target, isLongToString, 0);

    private static void CopyJsonToHashtable(JSONNode origin, Hashtable target, bool isLongToString, int depth)
    {
        if (origin is not JSONClass obj)
        {
            return;
        }
        CheckDepth(depth);
        foreach (KeyValuePair<string, JSONNode> member in obj)
        {
            string key = member.Key;
            JSONNode value = member.Value;
            if (value is JSONClass)
            {
                object? item = target[key];
                if (item is null)
                {
                    item = new Hashtable();
                    target[key] = item;
                }
                if (item is Hashtable table)
                {
                    CopyJsonToHashtable(value, table, isLongToString, depth + 1);
                }
                else
                {
                    CopyJsonValue(value, item, isLongToString, depth + 1);
                }
            }
            else if (value is JSONArray)
            {
                object? item = target[key];
                if (item is null)
                {
                    item = new ArrayList();
                    target[key] = item;
                }
                CopyJsonValue(value, item, isLongToString, depth + 1);
            }
            else
            {
                target[key] = ScalarValue(value, isLongToString);
            }
        }
    }

    private static void CopyJsonValue(JSONNode? origin, object? target, bool isLongToString, int depth)
    {
        if (target is null)
        {
            LogManager.instance.LogWarning("SamePropertyObjectUtil.CopyJsonValue()中target没有实例化");
            return;
        }
        if (origin == null)
        {
            LogManager.instance.LogWarning("SamePropertyObjectUtil.CopyJsonValue()中origin没有实例化");
            return;
        }
        if (target is Hashtable table)
        {
            CopyJsonToHashtable(origin, table, isLongToString, depth);
        }
        else if (origin is JSONClass obj)
        {
            parseObj(obj, target, depth);
        }
        else if (origin is JSONArray array)
        {
            parseArray(array, target, isLongToString, depth);
        }
    }

    /// <summary>A JSON object into the public fields and writable properties of a plain object.</summary>
    private static void parseObj(JSONClass originClas, object target, int depth)
    {
        CheckDepth(depth);
        Type type = target.GetType();
        foreach (KeyValuePair<string, JSONNode> member in originClas)
        {
            JSONNode value = member.Value;
            bool container = value is JSONClass or JSONArray;
            FieldInfo? field = ReflectedMembers.Field(type, member.Key);
            if (field is not null)
            {
                if (container)
                {
                    object? filled = FillMember(value, field.FieldType, field.GetValue(target), depth + 1, out bool store);
                    if (store && !field.IsInitOnly)
                    {
                        field.SetValue(target, filled);
                    }
                }
                else if (!field.IsInitOnly)
                {
                    field.SetValue(target, DataForType(value, field.FieldType));
                }
                continue;
            }
            PropertyInfo? property = ReflectedMembers.WritableProperty(type, member.Key);
            if (property is null)
            {
                continue;
            }
            if (container)
            {
                object? current = property.GetMethod is { IsPublic: true } ? property.GetValue(target) : null;
                object? filled = FillMember(value, property.PropertyType, current, depth + 1, out bool store);
                if (store)
                {
                    property.SetValue(target, filled);
                }
            }
            else
            {
                property.SetValue(target, DataForType(value, property.PropertyType));
            }
        }
    }

    /// <summary>
    /// A member's value filled from a JSON object or array: its <paramref name="current"/> value, or a
    /// new container when it is empty. <paramref name="store"/> says whether the result must be written
    /// back to the member (a new container, or a struct, which was filled as a copy).
    /// </summary>
    private static object? FillMember(JSONNode value, Type declared, object? current, int depth, out bool store)
    {
        store = declared.IsValueType;
        if (current is null)
        {
            current = NewContainer(declared, value);
            store = current is not null;
        }
        CopyJsonValue(value, current, false, depth);
        return current;
    }

    /// <summary>A JSON array into a list: typed lists get items of their element type, untyped ones value-tree items.</summary>
    private static void parseArray(JSONArray originAry, object target, bool isLongToString, int depth)
    {
        if (target is not IList list)
        {
            return;
        }
        CheckDepth(depth);
        Type? elementType = ReflectedMembers.ElementType(target.GetType());
        for (int i = 0; i < originAry.Count; i++)
        {
            JSONNode item = originAry.m_List[i];
            object? value;
            if (item is JSONClass or JSONArray)
            {
                object? element = i < list.Count ? list[i] : null;
                if (element is null)
                {
                    element = elementType is null
                        ? (item is JSONArray ? new ArrayList() : new Hashtable())
                        : Activator.CreateInstance(elementType);
                }
                if (element is Hashtable table)
                {
                    CopyJsonToHashtable(item, table, isLongToString, depth + 1);
                }
                else
                {
                    CopyJsonValue(item, element, isLongToString, depth + 1);
                }
                value = element;
            }
            else if (elementType is not null)
            {
                value = DataForType(item, elementType);
            }
            else
            {
                value = ScalarValue(item, isLongToString);
            }
            if (i < list.Count)
            {
                list[i] = value;
            }
            else
            {
                list.Add(value);
            }
        }
    }

    /// <summary>
    /// The value-tree form of a JSON value: quoted text as text, bare true/false as a boolean, a bare
    /// integer as a 32-bit integer when it fits, else as a 64-bit integer (or its text), the bare word
    /// null as null, and anything else as a double.
    /// </summary>
    internal static object? ScalarValue(JSONNode node, bool isLongToString)
    {
        if (node.isString)
        {
            return node.Value;
        }
        if (node.isBool)
        {
            return node.AsBool;
        }
        if (!node.isLong)
        {
            return node.ValueChars.SequenceEqual("null") ? null : node.AsDouble;
        }
        if (node.isInt)
        {
            return node.AsInt;
        }
        if (isLongToString)
        {
            return node.Value;
        }
        return node.AsLong;
    }

    /// <summary>A JSON value for a field, property or list item of the given type.</summary>
    private static object DataForType(JSONNode node, Type type) => type.Name switch
    {
        "Int32" => node.AsInt,
        "Int64" => long.Parse(node.Value, NumberStyles.Integer, CultureInfo.InvariantCulture),
        "Double" => node.AsDouble,
        "Boolean" => node.AsBool,
        "Single" => node.AsFloat,
        _ => node.Value,
    };

    /// <summary>
    /// A new container for an empty member, so that nested data is not lost: a table or list for
    /// members of type object, else a new instance of the member's type; null when none can be made.
    /// </summary>
    private static object? NewContainer(Type declared, JSONNode value)
    {
        if (declared == typeof(object))
        {
            return value is JSONArray ? new ArrayList() : new Hashtable();
        }
        if (declared.IsAbstract || declared.IsInterface || declared == typeof(string) || declared.ContainsGenericParameters)
        {
            return null;
        }
        if (declared.IsValueType || declared.GetConstructor(Type.EmptyTypes) is not null)
        {
            return Activator.CreateInstance(declared);
        }
        return null;
    }
}
