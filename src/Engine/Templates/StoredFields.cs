using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// The stored state of components and plain objects: public instance fields and non-public fields
/// marked <see cref="SerializeFieldAttribute"/> (of the type and its bases), of storable types, not
/// read-only and not marked <see cref="NonSerializedAttribute"/>.
/// </summary>
internal static class StoredFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    public static FieldInfo[] Of(Type type) => Cache.GetOrAdd(type, Collect);

    private static FieldInfo[] Collect(Type type)
    {
        var result = new List<FieldInfo>();
        var seen = new HashSet<string>();
        for (Type? t = type; t != null && t != typeof(object) && t != typeof(EngineObject) && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), false))
                {
                    continue;
                }
                bool marked = f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute), false);
                if (!marked || !IsStorable(f.FieldType) || !seen.Add(f.Name))
                {
                    continue;
                }
                result.Add(f);
            }
        }
        return result.ToArray();
    }

    /// <summary>Finds a stored field by name, or a public settable property (templates may name either).</summary>
    public static MemberInfo? FindMember(Type type, string name)
    {
        foreach (FieldInfo f in Of(type))
        {
            if (f.Name == name)
            {
                return f;
            }
        }
        PropertyInfo? p = type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public);
        if (p != null && p.CanWrite && p.GetIndexParameters().Length == 0)
        {
            return p;
        }
        return null;
    }

    public static bool IsStorable(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal))
        {
            return true;
        }
        if (typeof(EngineObject).IsAssignableFrom(t))
        {
            return true;
        }
        if (t.IsArray)
        {
            Type e = t.GetElementType()!;
            return t.GetArrayRank() == 1 && IsStorableElement(e);
        }
        if (IsList(t))
        {
            return IsStorableElement(t.GetGenericArguments()[0]);
        }
        if (t.IsValueType)
        {
            return t.Namespace == typeof(Vector3).Namespace || t.IsDefined(typeof(SerializableAttribute), false);
        }
        return IsPlainStorable(t);
    }

    /// <summary>
    /// A plain class stored by value: marked serialisable (itself or a base class) or receiving the
    /// serialisation callbacks, not abstract, not an engine object nor a base-library type (those keep
    /// the value their owner's constructor gave them), made without arguments.
    /// </summary>
    public static bool IsPlainStorable(Type t) =>
        t.IsClass && !t.IsAbstract && !typeof(EngineObject).IsAssignableFrom(t)
        && !(t.Namespace ?? "").StartsWith("System", StringComparison.Ordinal)
        && (MarkedSerializable(t) || typeof(ISerializationCallbackReceiver).IsAssignableFrom(t))
        && !typeof(Delegate).IsAssignableFrom(t)
        && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null;

    private static bool MarkedSerializable(Type t)
    {
        for (Type? b = t; b != null && b != typeof(object); b = b.BaseType)
        {
            if (b.IsDefined(typeof(SerializableAttribute), false))
            {
                return true;
            }
        }
        return false;
    }

    private static bool IsStorableElement(Type e) =>
        !e.IsArray && !IsList(e) && IsStorable(e);

    /// <summary>True for a <see cref="List{T}"/> of any element type (stored like an array).</summary>
    public static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    public static object? Get(MemberInfo m, object target) => m is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)m).GetValue(target);

    public static void Set(MemberInfo m, object target, object? value)
    {
        if (m is FieldInfo f)
        {
            f.SetValue(target, value);
        }
        else
        {
            ((PropertyInfo)m).SetValue(target, value);
        }
    }

    public static Type TypeOf(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;
}
