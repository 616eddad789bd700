using System.Collections;
using System.Globalization;
using System.Reflection;

namespace GameFrameWork;

public static partial class SamePropertyObjectUtil
{
    /// <summary>
    /// Copies a table into a plain object: each text key sets the writable public property of that
    /// name, else the public field, converted to its type (numbers between widths, numbers from texts,
    /// enumeration values from names or numbers, nested tables into nested objects, lists into typed
    /// lists and arrays). Keys matching no member are ignored; a key that is not a text or a value that
    /// does not convert raises.
    /// </summary>
    public static void CopyHashtableToLO(IDictionary? origin, object? target)
    {
        if (target is null)
        {
            LogManager.instance.LogError("SamePropertyObjectUtil.CopyHashtableToLO()中target没有实例化");
            return;
        }
        if (origin is null)
        {
            LogManager.instance.LogError("SamePropertyObjectUtil.CopyHashtableToLO()中origin没有实例化");
            return;
        }
        CopyHashtableToLO(origin, target, 0);
    }

    /// <summary>A deep copy of a value tree or of an object graph of serialisable types.</summary>
    public static object? CloneObject(object? origin) => ObjectCloner.DeepCopy(origin);

    /// <summary>One byte per character: ASCII characters as themselves, every other character as "?".</summary>
    public static byte[] GetStringForBytes(string? str)
    {
        if (string.IsNullOrEmpty(str))
        {
            return [];
        }
        var bytes = new byte[str.Length];
        for (int i = 0; i < str.Length; i++)
        {
            char c = str[i];
            bytes[i] = c < 128 ? (byte)c : (byte)'?';
        }
        return bytes;
    }

    private static void CopyHashtableToLO(IDictionary origin, object target, int depth)
    {
        CheckDepth(depth);
        Type type = target.GetType();
        foreach (DictionaryEntry entry in origin)
        {
            if (entry.Key is not string key)
            {
                throw new InvalidCastException(
                    "SamePropertyObjectUtil.CopyHashtableToLO(): the key " + Convert.ToString(entry.Key, CultureInfo.InvariantCulture)
                    + " of " + type.FullName + " is not a text");
            }
            PropertyInfo? property = ReflectedMembers.WritableProperty(type, key);
            if (property is not null)
            {
                object? current = entry.Value is IDictionary && property.GetMethod is { IsPublic: true } ? property.GetValue(target) : null;
                property.SetValue(target, ConvertTreeValue(entry.Value, property.PropertyType, current, depth + 1));
                continue;
            }
            FieldInfo? field = ReflectedMembers.Field(type, key);
            if (field is not null && !field.IsInitOnly)
            {
                object? current = entry.Value is IDictionary ? field.GetValue(target) : null;
                field.SetValue(target, ConvertTreeValue(entry.Value, field.FieldType, current, depth + 1));
            }
        }
    }

    /// <summary>A value-tree value converted to a member type; <paramref name="current"/> is filled by nested tables.</summary>
    private static object? ConvertTreeValue(object? value, Type type, object? current, int depth)
    {
        if (value is null)
        {
            if (type.IsValueType && Nullable.GetUnderlyingType(type) is null)
            {
                throw new InvalidCastException("Null cannot be converted to " + type.FullName);
            }
            return null;
        }
        if (type.IsInstanceOfType(value))
        {
            return value;
        }
        Type target = Nullable.GetUnderlyingType(type) ?? type;
        if (target.IsEnum)
        {
            return value is string name
                ? Enum.Parse(target, name)
                : Enum.ToObject(target, Convert.ChangeType(value, Enum.GetUnderlyingType(target), CultureInfo.InvariantCulture));
        }
        if (value is IDictionary table && !target.IsPrimitive && target != typeof(string) && !target.IsInterface && !target.IsAbstract)
        {
            object obj = current ?? Activator.CreateInstance(target)
                ?? throw new InvalidCastException("Cannot create " + target.FullName);
            CopyHashtableToLO(table, obj, depth);
            return obj;
        }
        if (value is IList items)
        {
            if (target.IsArray)
            {
                Type element = target.GetElementType()!;
                Array array = Array.CreateInstance(element, items.Count);
                for (int i = 0; i < items.Count; i++)
                {
                    array.SetValue(ConvertTreeValue(items[i], element, null, depth + 1), i);
                }
                return array;
            }
            if (typeof(IList).IsAssignableFrom(target) && !target.IsAbstract && !target.IsInterface)
            {
                var list = (IList)Activator.CreateInstance(target)!;
                Type element = ReflectedMembers.ElementType(target) ?? typeof(object);
                foreach (object? item in items)
                {
                    list.Add(ConvertTreeValue(item, element, null, depth + 1));
                }
                return list;
            }
        }
        return Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
    }
}
