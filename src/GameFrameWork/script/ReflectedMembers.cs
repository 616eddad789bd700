using System.Collections.Concurrent;
using System.Reflection;

namespace GameFrameWork;

/// <summary>
/// The public members the value converters read and write, looked up once per type.
/// Safe to use from any thread.
/// </summary>
internal static class ReflectedMembers
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> ReadableFields = new();
    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> FieldsByName = new();
    private static readonly ConcurrentDictionary<Type, Dictionary<string, PropertyInfo>> WritablePropertiesByName = new();
    private static readonly ConcurrentDictionary<Type, Type?> ElementTypes = new();

    /// <summary>Every public field, static ones included, in declaration order.</summary>
    public static FieldInfo[] Fields(Type type) => ReadableFields.GetOrAdd(type, static t => t.GetFields());

    /// <summary>The first public field of each name that can hold a value (constants left out).</summary>
    public static FieldInfo? Field(Type type, string name)
    {
        Dictionary<string, FieldInfo> byName = FieldsByName.GetOrAdd(type, static t =>
        {
            var map = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
            foreach (FieldInfo field in t.GetFields())
            {
                if (!field.IsLiteral)
                {
                    map.TryAdd(field.Name, field);
                }
            }
            return map;
        });
        return byName.GetValueOrDefault(name);
    }

    /// <summary>The first public property of that name with a public setter and no index.</summary>
    public static PropertyInfo? WritableProperty(Type type, string name)
    {
        Dictionary<string, PropertyInfo> byName = WritablePropertiesByName.GetOrAdd(type, static t =>
        {
            var map = new Dictionary<string, PropertyInfo>(StringComparer.Ordinal);
            foreach (PropertyInfo property in t.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static))
            {
                if (property.SetMethod is { IsPublic: true } && property.GetIndexParameters().Length == 0)
                {
                    map.TryAdd(property.Name, property);
                }
            }
            return map;
        });
        return byName.GetValueOrDefault(name);
    }

    /// <summary>
    /// The element type of a typed list (its generic list argument); null for untyped lists and for
    /// lists of <see cref="object"/>, which take value-tree items.
    /// </summary>
    public static Type? ElementType(Type listType) => ElementTypes.GetOrAdd(listType, static t =>
    {
        if (t.IsArray)
        {
            Type? item = t.GetElementType();
            return item == typeof(object) ? null : item;
        }
        Type? found = null;
        foreach (Type face in t.GetInterfaces())
        {
            if (face.IsGenericType && face.GetGenericTypeDefinition() == typeof(IList<>))
            {
                found = face.GetGenericArguments()[0];
                break;
            }
            if (face.IsGenericType)
            {
                found = face.GetGenericArguments()[0];
            }
        }
        return found == typeof(object) ? null : found;
    });
}
