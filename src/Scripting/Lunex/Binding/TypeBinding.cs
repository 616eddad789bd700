using System.Collections.Concurrent;
using System.Reflection;

namespace Lunex;

internal enum BindingKind
{
    Class,
    Enum,
    Array,
    Opaque,
}

/// <summary>
/// What the scripts may use of one native type: its public constructors, static and instance
/// methods (overloads grouped by name), fields, properties, a one-argument indexer and operators.
/// Built once per type by reflection and shared by all states; the methods of a name are read when
/// the scripts first look the name up.
/// </summary>
internal sealed class TypeBinding
{
    // Each type is read once even when a worker reads ahead of the interpreter's thread (LuaRegistration.Prepare).
    private static readonly ConcurrentDictionary<Type, Lazy<TypeBinding>> Cache = new();
    private static readonly IdTable<TypeBinding> Ids = new(64);

    /// <summary>Objects whose type is not registered: they cross back to native code but expose nothing.</summary>
    public static readonly TypeBinding Opaque = new(typeof(object), BindingKind.Opaque);

    /// <summary>Arrays: "Length" and zero-based integer indexing.</summary>
    public static readonly TypeBinding Arrays = new(typeof(Array), BindingKind.Array);

    public readonly int Id;
    public readonly Type Type;
    public readonly BindingKind Kind;
    // Method groups, fields and properties are read by name on the first lookup from the scripts: the bound
    // types have thousands of public members, the scripts use a few hundred, and each one read keeps its
    // reflection objects (and loads its type) for the rest of the run. A name without a bindable member
    // is kept as null. The tables are written rarely and read every frame: one writer lock each.
    private readonly ConcurrentDictionary<string, Lazy<MethodGroup?>> _instanceMethods = NameTable<Lazy<MethodGroup?>>();
    private readonly ConcurrentDictionary<string, Lazy<MethodGroup?>> _staticMethods = NameTable<Lazy<MethodGroup?>>();
    private readonly ConcurrentDictionary<string, Lazy<MemberAccessor?>> _instanceMembers = NameTable<Lazy<MemberAccessor?>>();
    private readonly ConcurrentDictionary<string, Lazy<MemberAccessor?>> _staticMembers = NameTable<Lazy<MemberAccessor?>>();
    // The one-argument indexer, read on the first use that is not a member's name.
    private readonly Lazy<IndexerBinding?> _indexer;
    public readonly Dictionary<string, MethodGroup> Operators = new(StringComparer.Ordinal);
    public MethodGroup? Constructors;

    /// <summary>A one-argument indexer with the converters of its key and value.</summary>
    private sealed record IndexerBinding(PropertyInfo property, ArgConverter key, ArgConverter value);

    public PropertyInfo? Indexer => _indexer.Value?.property;
    public ArgConverter? IndexerKey => _indexer.Value?.key;
    public ArgConverter? IndexerValue => _indexer.Value?.value;

    private static ConcurrentDictionary<string, T> NameTable<T>() => new(concurrencyLevel: 1, capacity: 4, StringComparer.Ordinal);

    private static readonly (string Clr, string Meta)[] OperatorNames =
    {
        ("op_Addition", "__add"), ("op_Subtraction", "__sub"), ("op_Multiply", "__mul"),
        ("op_Division", "__div"), ("op_Modulus", "__mod"), ("op_UnaryNegation", "__unm"),
        ("op_LessThan", "__lt"), ("op_LessThanOrEqual", "__le"),
    };

    private TypeBinding(Type type, BindingKind kind)
    {
        Type = type;
        Kind = kind;
        Id = Ids.Add(this);
        _indexer = new Lazy<IndexerBinding?>(ReflectIndexer, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public static TypeBinding ById(int id) => Ids[id];

    public static TypeBinding For(Type type) =>
        Cache.GetOrAdd(type, static t => new Lazy<TypeBinding>(() => Build(t), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    private static TypeBinding Build(Type type)
    {
        if (type.IsEnum)
        {
            return new TypeBinding(type, BindingKind.Enum);
        }
        var b = new TypeBinding(type, BindingKind.Class);
        b.Reflect();
        return b;
    }

    private void Reflect()
    {
        foreach (var (clr, meta) in OperatorNames)
        {
            if (StaticMethod(clr) is { } group)
            {
                Operators[meta] = group;
            }
        }

        if (!Type.IsAbstract && !Type.IsInterface)
        {
            var ctors = Type.GetConstructors(BindingFlags.Public | BindingFlags.Instance)
                .Where(Bindable).Cast<MethodBase>().ToList();
            if (ctors.Count > 0 || Type.IsValueType)
            {
                Constructors = new MethodGroup(Type, ".ctor", true, ctors);
            }
        }
    }

    private const BindingFlags All = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    /// <summary>The instance field or property of that name, or null when the type has none the scripts can use.</summary>
    public MemberAccessor? InstanceMember(string name) => Named(_instanceMembers, name, false, static (b, n, s) => b.ReflectMember(n, s));

    /// <summary>The static field or property of that name, or null when the type has none the scripts can use.</summary>
    public MemberAccessor? StaticMember(string name) => Named(_staticMembers, name, true, static (b, n, s) => b.ReflectMember(n, s));

    /// <summary>The instance methods of that name, or null when the type has none the scripts can call.</summary>
    public MethodGroup? InstanceMethod(string name) => Named(_instanceMethods, name, false, static (b, n, s) => b.ReflectMethods(n, s));

    /// <summary>The static methods of that name, or null when the type has none the scripts can call.</summary>
    public MethodGroup? StaticMethod(string name) => Named(_staticMethods, name, true, static (b, n, s) => b.ReflectMethods(n, s));

    /// <summary>The table's answer for the name, read by <paramref name="reflect"/> on the first lookup (nothing is allocated on later ones).</summary>
    private T? Named<T>(ConcurrentDictionary<string, Lazy<T?>> table, string name, bool isStatic, Func<TypeBinding, string, bool, T?> reflect) where T : class
    {
        if (Kind != BindingKind.Class)
        {
            return null;
        }
        if (!table.TryGetValue(name, out Lazy<T?>? entry))
        {
            // Made once even when two threads look the name up together: the answer that lost is never read.
            entry = table.GetOrAdd(name, new Lazy<T?>(() => reflect(this, name, isStatic), LazyThreadSafetyMode.ExecutionAndPublication));
        }
        return entry.Value;
    }

    /// <summary>
    /// A field comes before a property of the same name; of the fields, the first the type lists; of the
    /// properties, the most derived one without index parameters.
    /// </summary>
    private MemberAccessor? ReflectMember(string name, bool isStatic)
    {
        foreach (MemberInfo member in Type.GetMember(name, MemberTypes.Field, All))
        {
            // GetMember reads a trailing '*' as a wildcard: keep the exact name only.
            if (member is FieldInfo f && f.Name == name && f.IsStatic == isStatic && BindableType(f.FieldType))
            {
                return new MemberAccessor(f);
            }
        }
        foreach (PropertyInfo p in Properties(name).OrderByDescending(p => Depth(p.DeclaringType)))
        {
            if (p.Name != name || !BindableType(p.PropertyType) || p.GetIndexParameters().Length > 0)
            {
                continue;
            }
            if ((p.GetMethod ?? p.SetMethod) is MethodInfo accessor && accessor.IsStatic == isStatic)
            {
                return new MemberAccessor(p);
            }
        }
        return null;
    }

    /// <summary>The type's properties of that name (all of them for null), with those of an interface's base interfaces.</summary>
    private IEnumerable<PropertyInfo> Properties(string? name)
    {
        IEnumerable<PropertyInfo> props = name == null ? Type.GetProperties(All) : Type.GetMember(name, MemberTypes.Property, All).OfType<PropertyInfo>();
        if (Type.IsInterface)
        {
            props = props.Concat(Type.GetInterfaces().SelectMany(i => name == null ? i.GetProperties()
                : i.GetMember(name, MemberTypes.Property, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static).OfType<PropertyInfo>()));
        }
        return props;
    }

    /// <summary>The most derived bindable property with one bindable index parameter and a public getter.</summary>
    private IndexerBinding? ReflectIndexer()
    {
        if (Kind != BindingKind.Class)
        {
            return null;
        }
        foreach (PropertyInfo p in Properties(null).OrderByDescending(p => Depth(p.DeclaringType)))
        {
            if (!BindableType(p.PropertyType))
            {
                continue;
            }
            ParameterInfo[] index = p.GetIndexParameters();
            if (index.Length == 1 && BindableType(index[0].ParameterType) && p.GetMethod?.IsPublic == true)
            {
                return new IndexerBinding(p, ArgConverter.For(index[0].ParameterType), ArgConverter.For(p.PropertyType));
            }
        }
        return null;
    }

    private MethodGroup? ReflectMethods(string name, bool isStatic)
    {
        IEnumerable<MethodInfo> methods = Type.GetMember(name, MemberTypes.Method, All).OfType<MethodInfo>();
        if (Type.IsInterface)
        {
            methods = methods.Concat(Type.GetInterfaces().SelectMany(i => i.GetMember(name, MemberTypes.Method, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static).OfType<MethodInfo>()));
        }
        var list = new List<MethodBase>();
        // Most derived first, so that an override or a new method hides the base's of the same signature.
        foreach (MethodInfo m in methods.OrderByDescending(m => Depth(m.DeclaringType)))
        {
            // GetMember reads a trailing '*' as a wildcard: keep the exact name only.
            if (m.Name != name || m.IsStatic != isStatic || m.IsGenericMethodDefinition || !Bindable(m))
            {
                continue;
            }
            if (!list.Any(existing => SameSignature(existing, m)))
            {
                list.Add(m);
            }
        }
        return list.Count == 0 ? null : new MethodGroup(Type, name, isStatic, list);
    }

    private static int Depth(Type? t)
    {
        int d = 0;
        for (; t != null; t = t.BaseType)
        {
            d++;
        }
        return d;
    }

    private static bool Bindable(MethodBase m) =>
        m.GetParameters().All(p => BindableType(p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType))
        && (m is not MethodInfo mi || BindableType(mi.ReturnType) || mi.ReturnType == typeof(void));

    private static bool BindableType(Type t) =>
        !t.IsPointer && !t.IsByRefLike && !t.ContainsGenericParameters && !t.IsFunctionPointer;

    private static bool SameSignature(MethodBase a, MethodBase b)
    {
        ParameterInfo[] pa = a.GetParameters();
        ParameterInfo[] pb = b.GetParameters();
        if (pa.Length != pb.Length)
        {
            return false;
        }
        for (int i = 0; i < pa.Length; i++)
        {
            if (pa[i].ParameterType != pb[i].ParameterType)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The name scripts see for the type in messages: its full name with nested types joined by ".".</summary>
    public string DisplayName => Kind switch
    {
        BindingKind.Opaque => "object",
        BindingKind.Array => "array",
        _ => ScriptName(Type),
    };

    /// <summary>The default script name of a type: its full name with nested types joined by ".".</summary>
    public static string ScriptName(Type type) => (type.FullName ?? type.Name).Replace('+', '.');
}
